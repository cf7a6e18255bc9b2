namespace Engine.Timing;

/// <summary>Wait a number of game seconds (scaled frame time).</summary>
public sealed class WaitSeconds : IYield
{
    float mUntil;
    public WaitSeconds(float seconds) { mUntil = Time.GameTime + seconds; }
    /// <summary>The same wait set anew from now, for a routine that waits again and again (no wait made a pass).</summary>
    public WaitSeconds Restart(float seconds) { mUntil = Time.GameTime + seconds; return this; }
    public bool KeepWaiting => Time.GameTime < mUntil - 1e-6f;
}

/// <summary>Wait a number of real seconds, unaffected by the time scale.</summary>
public sealed class WaitRealSeconds : IYield
{
    double mUntil;
    public WaitRealSeconds(float seconds) { mUntil = Time.RealTimeD + seconds; }
    /// <summary>The same wait set anew from now, for a routine that waits again and again (no wait made a pass).</summary>
    public WaitRealSeconds Restart(float seconds) { mUntil = Time.RealTimeD + seconds; return this; }
    public bool KeepWaiting => Time.RealTimeD < mUntil - 1e-6;
}

/// <summary>Wait until a condition holds.</summary>
public sealed class WaitUntil : IYield
{
    readonly Func<bool> mCond;
    public WaitUntil(Func<bool> cond) { mCond = cond; }
    public bool KeepWaiting => !mCond();
}
