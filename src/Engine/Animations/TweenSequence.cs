using Engine.Logging;

namespace Engine.Animations;

/// <summary>
/// Tweens, waits and callbacks played one after another. Appended tweens stop running on their
/// own: the sequence drives them, each one starting (and reading its start value) when the ones
/// before it have ended. A sequence can itself be appended to another.
/// </summary>
public sealed class TweenSequence : Tween
{
    readonly struct Item
    {
        public readonly float Start;
        public readonly Tween Tween;
        public readonly Action Callback;
        public Item(float start, Tween tween, Action callback) { Start = start; Tween = tween; Callback = callback; }
    }

    readonly List<Item> mItems = new();
    readonly List<Tween> mTweens = new();
    float mEnd;
    int mCursor;

    internal TweenSequence() : base(0) { Ease = Ease.Linear; }

    public IReadOnlyList<Tween> Items => mTweens;
    public new TweenSequence SetAutoKill(bool value) { AutoKill = value; return this; }

    /// <summary>Appends a tween after everything before it; an endless one plays once here.</summary>
    public TweenSequence Append(Tween t)
    {
        if (t == null || t == this || t.Parent != null || !t.IsActive) return this;
        Tweens.Unregister(t);
        t.Parent = this;
        if (t.Loops < 0) t.SetLoops(1);
        mItems.Add(new Item(mEnd, t, null));
        mTweens.Add(t);
        mEnd += t.FullDuration;
        SetDuration(mEnd);
        return this;
    }

    /// <summary>Appends a call made when the sequence reaches this point.</summary>
    public TweenSequence AppendCallback(Action callback)
    {
        if (callback != null) mItems.Add(new Item(mEnd, null, callback));
        return this;
    }

    /// <summary>Appends a wait.</summary>
    public TweenSequence AppendInterval(float seconds)
    {
        mEnd += Math.Max(0f, seconds);
        SetDuration(mEnd);
        return this;
    }

    protected override void Begin() { }

    protected override void Apply(float k)
    {
        float at = k * mEnd;
        while (mCursor < mItems.Count)
        {
            var it = mItems[mCursor];
            if (at < it.Start) return;
            if (it.Callback != null)
            {
                mCursor++;
                try { it.Callback(); } catch (Exception e) { Log.Exception("sequence callback", e); }
                continue;
            }
            var child = it.Tween;
            if (!child.IsActive) { mCursor++; continue; }
            float local = at - it.Start;
            // Past its end the child is finished outright, so rounding in the sums of steps never
            // leaves it a hair short of its end value.
            if (local < child.FullDuration) { if (child.Step(local - child.Elapsed)) return; }
            else child.Step(float.PositiveInfinity);
            mCursor++;
        }
    }

    protected override void OnLoopStart() => ResetChildren();
    protected override void OnRewind() => ResetChildren();

    void ResetChildren()
    {
        mCursor = 0;
        foreach (var t in mTweens) t.Rewind();
    }

    protected override void OnKilled() { foreach (var t in mTweens) t.Kill(); }
}
