using System.Collections;

namespace Engine;

/// <summary>Something a routine can wait on: it resumes once <see cref="KeepWaiting"/> is false.</summary>
public interface IYield
{
    bool KeepWaiting { get; }
}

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

/// <summary>
/// A running routine: a C# iterator owned by a component. Yield null (or anything unknown) for one
/// frame, an <see cref="IYield"/>, a nested <see cref="IEnumerator"/> or another <see cref="Routine"/>.
/// It dies with its owner.
/// </summary>
public sealed class Routine : IYield
{
    readonly Component mOwner;
    readonly Stack<IEnumerator> mStack = new();
    IYield mWait;
    Routine mWaitRoutine;
    int mLastStepFrame = -1;
    public bool IsDone { get; private set; }
    public Component Owner => mOwner;
    public bool KeepWaiting => !IsDone;

    internal Routine(Component owner, IEnumerator body)
    {
        mOwner = owner;
        mStack.Push(body);
    }

    public void Stop()
    {
        IsDone = true;
        mStack.Clear();
    }

    /// <summary>Advances the routine; returns false once it has finished.</summary>
    internal bool Step(bool first = false)
    {
        if (IsDone) return false;
        if (!first && mLastStepFrame == Time.FrameCount) return true;
        if (!Alive.Is(mOwner)) { Stop(); return false; }
        if (mWaitRoutine != null)
        {
            if (!mWaitRoutine.IsDone) return true;
            mWaitRoutine = null;
        }
        if (mWait != null)
        {
            if (mWait.KeepWaiting) return true;
            mWait = null;
        }
        mLastStepFrame = Time.FrameCount;
        // Run until something asks to wait.
        while (mStack.Count > 0)
        {
            var top = mStack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception("Routine of " + mOwner?.GetType().Name, e);
                Stop();
                return false;
            }
            if (IsDone) return false;
            if (!moved) { mStack.Pop(); continue; }
            var y = top.Current;
            switch (y)
            {
                case null:
                    return true;
                case Routine r:
                    if (r.IsDone) continue;
                    mWaitRoutine = r;
                    return true;
                case IEnumerator nested:
                    mStack.Push(nested);
                    continue; // nested first step runs at once
                case IYield w:
                    if (!w.KeepWaiting) continue;
                    mWait = w;
                    return true;
                default:
                    return true;
            }
        }
        IsDone = true;
        return false;
    }
}
