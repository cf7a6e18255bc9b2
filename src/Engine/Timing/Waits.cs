namespace Engine;

/// <summary>Wait a number of game seconds (scaled frame time).</summary>
public sealed class WaitSeconds : IYield
{
    readonly float mUntil;
    public WaitSeconds(float seconds) { mUntil = Time.GameTime + seconds; }
    public bool KeepWaiting => Time.GameTime < mUntil - 1e-6f;
}

/// <summary>Wait a number of real seconds, unaffected by the time scale.</summary>
public sealed class WaitRealSeconds : IYield
{
    readonly double mUntil;
    public WaitRealSeconds(float seconds) { mUntil = Time.RealTimeD + seconds; }
    public bool KeepWaiting => Time.RealTimeD < mUntil - 1e-6;
}

/// <summary>Wait until a condition holds.</summary>
public sealed class WaitUntil : IYield
{
    readonly Func<bool> mCond;
    public WaitUntil(Func<bool> cond) { mCond = cond; }
    public bool KeepWaiting => !mCond();
}
