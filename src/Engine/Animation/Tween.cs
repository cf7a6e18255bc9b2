using System.Numerics;

namespace Engine;

/// <summary>
/// Easing curves of tweens; <see cref="Tweens.DefaultEase"/> is used when none is given. The first
/// six keep their numbers (templates and scripts store them); the rest follow.
/// </summary>
public enum Ease
{
    Linear, InQuad, OutQuad, InOutQuad, OutCubic, OutBack,
    InSine, OutSine, InOutSine,
    InCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>How a rotation tween reaches its end angles.</summary>
public enum RotateMode
{
    /// <summary>The shortest way from the start rotation to the end rotation.</summary>
    Shortest,
    /// <summary>Each Euler angle moves by the whole difference, so 720 degrees turns twice.</summary>
    WholeAngle,
}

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

/// <summary>A value tween: a getter for the start value, a setter for each step, an end value.</summary>
public sealed class ValueTween<T> : Tween
{
    readonly Func<T> mGetter;
    readonly Action<T> mSetter;
    readonly Func<T, T, float, T> mLerp;
    T mFrom;
    public T EndValue { get; }
    public T StartValue => mFrom;

    internal ValueTween(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp) : base(duration)
    {
        mGetter = getter; mSetter = setter; EndValue = end; mLerp = lerp;
    }

    protected override void Begin() => mFrom = mGetter();
    protected override void Apply(float k) => mSetter(mLerp(mFrom, EndValue, k));
}

/// <summary>
/// A rotation tween towards Euler angles: the shortest way between the two rotations, or the
/// whole difference of each angle from the start's angles (read back in 0 to 360).
/// </summary>
public sealed class RotationTween : Tween
{
    readonly Func<Quaternion> mGetter;
    readonly Action<Quaternion> mSetter;
    readonly RotateMode mMode;
    Quaternion mFromQ, mToQ;
    Vector3 mFromE;
    public Vector3 EndAngles { get; }

    internal RotationTween(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 endAngles, RotateMode mode, float duration) : base(duration)
    {
        mGetter = getter; mSetter = setter; EndAngles = endAngles; mMode = mode;
    }

    protected override void Begin()
    {
        mFromQ = mGetter();
        mFromE = MathEx.ToEuler(mFromQ);
        mToQ = MathEx.Euler(EndAngles);
    }

    protected override void Apply(float k)
    {
        if (mMode == RotateMode.WholeAngle) mSetter(MathEx.Euler(Vector3.Lerp(mFromE, EndAngles, k)));
        else mSetter(Tweens.SlerpUnclamped(mFromQ, mToQ, k));
    }
}

/// <summary>Turns a transform's forward axis towards a world point (world up), the shortest way.</summary>
public sealed class LookAtTween : Tween
{
    readonly Transform mTarget;
    readonly Vector3 mPoint;
    Quaternion mFrom, mTo;

    internal LookAtTween(Transform target, Vector3 point, float duration) : base(duration) { mTarget = target; mPoint = point; }

    protected override void Begin()
    {
        mFrom = mTarget.Rotation;
        mTo = Tweens.LookRotation(mPoint - mTarget.Position, Vector3.UnitY, mFrom);
    }

    protected override void Apply(float k)
    {
        if (Alive.Is(mTarget)) mTarget.Rotation = Tweens.SlerpUnclamped(mFrom, mTo, k);
    }
}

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

/// <summary>
/// The tween library: <see cref="To(Func{float}, Action{float}, float, float)"/> and its kin start a
/// value tween from a getter's current value to an end value. Tweens step once per frame on a
/// hidden runner object, after the per-frame callbacks of the objects created before it; a new
/// world forgets them.
/// </summary>
public static class Tweens
{
    /// <summary>The ease of tweens that do not set one.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    /// <summary>The world's running tweens and their runner; a world reset starts a new one.</summary>
    internal sealed class State
    {
        internal readonly List<Tween> Running = new();
        internal TweenRunner Runner;
    }
    static State S => EngineState.Current.Tweens;
    static readonly List<Tween> sStepping = new();

    /// <summary>Tweens running on their own (those inside sequences are counted by their sequence).</summary>
    public static int RunningCount => S.Running.Count;

    /// <summary>Tweens a float from getter() to <paramref name="endValue"/> over seconds.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration)
        => Start(getter, setter, endValue, duration, (a, b, k) => a + (b - a) * k);

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
        => Start(getter, setter, endValue, duration, (a, b, k) => a + (b - a) * k);

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
        => Start(getter, setter, endValue, duration, (a, b, k) => a + (b - a) * k);

    public static Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
        => Start(getter, setter, endValue, duration,
            (a, b, k) => new Color(a.R + (b.R - a.R) * k, a.G + (b.G - a.G) * k, a.B + (b.B - a.B) * k, a.A + (b.A - a.A) * k));

    /// <summary>A rotation tween to Euler angles (degrees), the shortest way or by the whole angle.</summary>
    public static Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 endAngles, float duration, RotateMode mode)
    {
        if (getter == null || setter == null) { Log.Warning("Tweens.To: no getter or setter"); return null; }
        return Register(new RotationTween(getter, setter, endAngles, mode, duration));
    }

    /// <summary>Turns the transform's forward axis towards a world point.</summary>
    public static Tween LookAt(Transform target, Vector3 worldPoint, float duration)
    {
        if (target == null) { Log.Warning("Tweens.LookAt: no transform"); return null; }
        return Register(new LookAtTween(target, worldPoint, duration));
    }

    /// <summary>A new, empty sequence; it plays from the next frame.</summary>
    public static TweenSequence Sequence() => Register(new TweenSequence());

    static Tween Start<T>(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
    {
        if (getter == null || setter == null) { Log.Warning("Tweens.To: no getter or setter"); return null; }
        return Register(new ValueTween<T>(getter, setter, end, duration, lerp));
    }

    internal static T Register<T>(T t) where T : Tween
    {
        if (!t.Registered) { t.Registered = true; S.Running.Add(t); }
        EnsureRunner();
        return t;
    }

    internal static void Unregister(Tween t)
    {
        if (!t.Registered) return;
        t.Registered = false;
        S.Running.Remove(t);
    }

    /// <summary>Stops every running tween.</summary>
    public static void KillAll()
    {
        sStepping.Clear();
        sStepping.AddRange(S.Running);
        foreach (var t in sStepping) { t.Registered = false; t.Kill(); }
        S.Running.Clear();
        sStepping.Clear();
    }

    static void EnsureRunner()
    {
        if (Alive.Is(S.Runner)) return;
        var o = new SceneObject("[Tweens]");
        SceneObject.DontDestroyOnLoad(o);
        S.Runner = o.AddComponent<TweenRunner>();
    }

    internal static void StepAll()
    {
        if (S.Running.Count == 0) return;
        // A copy kept between frames: tweens made or finished by a setter change the list.
        sStepping.Clear();
        sStepping.AddRange(S.Running);
        for (int i = 0; i < sStepping.Count; i++)
        {
            var t = sStepping[i];
            if (!t.Registered) continue;
            float dt = t.UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
            if (!t.Step(dt)) Unregister(t);
        }
        sStepping.Clear();
    }

    /// <summary>The value of an ease at t in 0..1 (the back and elastic ones leave 0..1 on the way).</summary>
    public static float Evaluate(Ease e, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        const float back = 1.70158f, backInOut = back * 1.525f;
        const float elastic = 2f * MathF.PI / 3f, elasticInOut = 2f * MathF.PI / 4.5f;
        switch (e)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return -t * (t - 2f);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = t - 1f; return u * u * u + 1f; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f;
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: return 1f - MathF.Pow(1f - t, 4f);
            case Ease.InOutQuart: return t < 0.5f ? 8f * t * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 4f) / 2f;
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: return 1f - MathF.Pow(1f - t, 5f);
            case Ease.InOutQuint: return t < 0.5f ? 16f * t * t * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 5f) / 2f;
            case Ease.InExpo: return t <= 0f ? 0f : MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t <= 0f || t >= 1f) return t;
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f : (MathF.Sqrt(1f - MathF.Pow(-2f * t + 2f, 2f)) + 1f) / 2f;
            case Ease.InBack: return (back + 1f) * t * t * t - back * t * t;
            case Ease.OutBack: { float u = t - 1f; return u * u * ((back + 1f) * u + back) + 1f; }
            case Ease.InOutBack:
                return t < 0.5f
                    ? (4f * t * t * ((backInOut + 1f) * 2f * t - backInOut)) / 2f
                    : (MathF.Pow(2f * t - 2f, 2f) * ((backInOut + 1f) * (t * 2f - 2f) + backInOut) + 2f) / 2f;
            case Ease.InElastic:
                if (t <= 0f || t >= 1f) return t;
                return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * elastic);
            case Ease.OutElastic:
                if (t <= 0f || t >= 1f) return t;
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * elastic) + 1f;
            case Ease.InOutElastic:
                if (t <= 0f || t >= 1f) return t;
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * elasticInOut)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * elasticInOut) / 2f + 1f;
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            default: return t;
        }
    }

    static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    /// <summary>Spherical blend that also runs past its ends, for eases that overshoot.</summary>
    internal static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float k)
    {
        if (k >= 0f && k <= 1f) return Quaternion.Slerp(a, b, k);
        if (Quaternion.Dot(a, b) < 0) b = -b;
        // Past the ends: turn further along the same axis.
        var delta = Quaternion.Normalize(b * Quaternion.Inverse(a));
        float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
        float s = MathF.Sqrt(Math.Max(0f, 1f - delta.W * delta.W));
        if (s < 1e-6f) return a;
        var axis = new Vector3(delta.X, delta.Y, delta.Z) / s;
        return Quaternion.Normalize(Quaternion.CreateFromAxisAngle(axis, angle * k) * a);
    }

    /// <summary>The rotation whose forward (+z) axis points along <paramref name="forward"/> with <paramref name="up"/> as near up as it can be; <paramref name="fallback"/> for a zero direction.</summary>
    internal static Quaternion LookRotation(Vector3 forward, Vector3 up, Quaternion fallback)
    {
        if (forward.LengthSquared() < 1e-12f) return fallback;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        // Looking straight up or down: any right axis across the look will do.
        if (r.LengthSquared() < 1e-12f) r = Vector3.Cross(Vector3.UnitZ, f);
        if (r.LengthSquared() < 1e-12f) r = Vector3.UnitX;
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}

/// <summary>Steps the tweens each frame.</summary>
internal sealed class TweenRunner : Component
{
    protected override void OnUpdate() => Tweens.StepAll();
}
