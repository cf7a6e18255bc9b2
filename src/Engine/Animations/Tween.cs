using Engine.Logging;
using Engine.Timing;

namespace Engine.Animations;

/// <summary>
/// One running tween, and the handle its maker gets back: settings chain
/// (<c>SetEase(..).SetLoops(..)</c>), a routine waits for it with <c>yield return tween</c>, and
/// <see cref="Kill"/> stops it. It starts on its own: on its first step it reads its start value,
/// then writes the eased value each frame until its duration has passed, once per loop. A killed
/// tween writes nothing more.
/// </summary>
public abstract class Tween : IYield
{
    /// <summary>The loop count that repeats for ever.</summary>
    public const int Endless = -1;

    float mDuration;
    float mTime;       // within the current loop
    float mElapsed;    // since the start, over all loops
    int mLoops = 1, mLoopsDone;
    bool mStarted, mKilled;

    public Ease Ease = Tweens.DefaultEase;
    public bool UseUnscaledTime;
    /// <summary>Whether the tween is dropped once it has completed (else <see cref="Restart"/> plays it again).</summary>
    public bool AutoKill = true;
    /// <summary>Called once after the last value of the last loop was written.</summary>
    public Action OnComplete;

    /// <summary>The sequence that drives this tween, or none when it runs on its own.</summary>
    internal TweenSequence Parent;
    internal bool Registered;

    protected Tween(float duration) { mDuration = Math.Max(0f, duration); }

    /// <summary>False once killed (an auto-killed tween also after completing).</summary>
    public bool IsActive => !mKilled;
    public bool IsComplete { get; private set; }
    public float Elapsed => mElapsed;
    /// <summary>The length of one loop, in seconds.</summary>
    public float Duration => mDuration;
    public int Loops => mLoops;
    public int CompletedLoops => mLoopsDone;
    /// <summary>All loops together; infinite for endless ones.</summary>
    public float FullDuration => mLoops < 0 ? float.PositiveInfinity : mDuration * mLoops;

    bool IYield.KeepWaiting => !mKilled && !IsComplete;

    public Tween SetEase(Ease e) { Ease = e; return this; }
    /// <summary>Plays <paramref name="loops"/> times, each from the start value; <see cref="Endless"/> (any negative) repeats for ever, 0 plays once.</summary>
    public Tween SetLoops(int loops) { mLoops = loops < 0 ? Endless : Math.Max(1, loops); return this; }
    public Tween SetAutoKill(bool value) { AutoKill = value; return this; }
    public Tween SetUpdate(bool unscaledTime) { UseUnscaledTime = unscaledTime; return this; }
    public Tween SetOnComplete(Action action) { OnComplete = action; return this; }
    /// <summary>For a routine: <c>yield return tween.WaitForCompletion()</c> resumes once it completed or was killed.</summary>
    public IYield WaitForCompletion() => this;

    protected void SetDuration(float d) => mDuration = Math.Max(0f, d);

    /// <summary>Stops the tween where it is (optionally writing its end value first).</summary>
    public void Kill(bool complete = false)
    {
        if (mKilled) return;
        if (complete && !IsComplete) { EnsureStarted(); Write(1f); }
        mKilled = true;
        OnKilled();
    }

    /// <summary>Rewinds and plays again from the start values read the first time; a killed tween stays killed.</summary>
    public void Restart()
    {
        if (mKilled) return;
        Rewind();
        if (Parent == null) Tweens.Register(this);
    }

    /// <summary>
    /// Plays again from the start, reading its start values anew on its next step (a fade that
    /// changes its aim goes on in the same tween); a killed tween stays killed.
    /// </summary>
    public void Replay()
    {
        if (mKilled) return;
        Rewind();
        mStarted = false;
        if (Parent == null) Tweens.Register(this);
    }

    internal void Rewind()
    {
        mTime = mElapsed = 0;
        mLoopsDone = 0;
        IsComplete = false;
        OnRewind();
    }

    /// <summary>Reads the start value; called once, on the first step.</summary>
    protected abstract void Begin();
    /// <summary>Writes the value at the eased progress <paramref name="k"/> (0 start, 1 end; eases may overshoot).</summary>
    protected abstract void Apply(float k);
    protected virtual void OnRewind() { }
    protected virtual void OnLoopStart() { }
    protected virtual void OnKilled() { }

    bool EnsureStarted()
    {
        if (mStarted) return true;
        mStarted = true;
        try { Begin(); return true; }
        catch (Exception e) { Log.Exception(GetType().Name + " start", e); mKilled = true; return false; }
    }

    /// <summary>Advances by dt; returns false when the tween is over (completed or killed).</summary>
    internal bool Step(float dt)
    {
        if (mKilled || IsComplete) return false;
        if (!EnsureStarted()) return false;
        mElapsed += dt;
        mTime += dt;
        while (true)
        {
            if (mDuration > 0 && mTime < mDuration) { Write(mTime / mDuration); return !mKilled; }
            Write(1f);
            if (mKilled) return false;
            mLoopsDone++;
            if (mLoops >= 0 && mLoopsDone >= mLoops) { Finish(); return false; }
            // The next loop starts from the start value with what is left of this step.
            mTime = mDuration > 0 ? mTime - mDuration : 0;
            OnLoopStart();
            if (mDuration <= 0) return true; // an endless empty loop runs once a frame
        }
    }

    void Finish()
    {
        IsComplete = true;
        if (AutoKill && Parent == null) mKilled = true;
        try { OnComplete?.Invoke(); } catch (Exception e) { Log.Exception("tween completion", e); }
    }

    void Write(float t)
    {
        try { Apply(Tweens.Evaluate(Ease, t)); }
        catch (Exception e) { Log.Exception(GetType().Name + " setter", e); mKilled = true; }
    }
}
