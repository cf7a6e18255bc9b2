using System.Collections;
using Engine.Logging;
using Engine.SceneGraph;

namespace Engine.Timing;

/// <summary>Something a routine can wait on: it resumes once <see cref="KeepWaiting"/> is false.</summary>
public interface IYield
{
    bool KeepWaiting { get; }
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
