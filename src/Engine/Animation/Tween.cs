namespace Engine;

/// <summary>Easing curves of tweens; <see cref="Tweens.DefaultEase"/> is used when none is given.</summary>
public enum Ease { Linear, InQuad, OutQuad, InOutQuad, OutCubic, OutBack }

/// <summary>
/// One running value tween: every frame it writes the eased value between its start and end
/// through its setter, until its duration has passed. A killed tween writes nothing more.
/// </summary>
public sealed class Tween
{
    readonly Action<float> mSetter;
    readonly float mFrom, mTo, mDuration;
    float mElapsed;
    public Ease Ease = Tweens.DefaultEase;
    public bool UseUnscaledTime;
    /// <summary>Called once after the last value was written.</summary>
    public Action OnComplete;

    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }
    public float Elapsed => mElapsed;

    internal Tween(float from, float to, float duration, Action<float> setter)
    {
        mFrom = from; mTo = to; mDuration = Math.Max(0f, duration); mSetter = setter;
    }

    public Tween SetEase(Ease e) { Ease = e; return this; }

    /// <summary>Stops the tween where it is (optionally writing its end value first).</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) Write(1f);
        IsActive = false;
    }

    /// <summary>Advances by dt; returns false when the tween is over.</summary>
    internal bool Step(float dt)
    {
        if (!IsActive) return false;
        mElapsed += dt;
        float t = mDuration <= 0 ? 1f : Math.Clamp(mElapsed / mDuration, 0f, 1f);
        Write(t);
        if (t < 1f) return true;
        IsActive = false;
        IsComplete = true;
        try { OnComplete?.Invoke(); } catch (Exception e) { Log.Exception("tween completion", e); }
        return false;
    }

    void Write(float t)
    {
        float v = mFrom + (mTo - mFrom) * Tweens.Evaluate(Ease, t);
        try { mSetter(v); }
        catch (Exception e) { Log.Exception("tween setter", e); IsActive = false; }
    }
}

/// <summary>
/// A list of tweens kept together; with automatic disposal off it stays usable after it has run.
/// </summary>
public sealed class TweenSequence
{
    readonly List<Tween> mTweens = new();
    public bool AutoKill { get; private set; } = true;
    public TweenSequence SetAutoKill(bool value) { AutoKill = value; return this; }
    public TweenSequence Append(Tween t) { if (t != null) mTweens.Add(t); return this; }
    public IReadOnlyList<Tween> Items => mTweens;
    public void Kill() { foreach (var t in mTweens) t.Kill(); mTweens.Clear(); }
}

/// <summary>
/// The tween library: <see cref="To"/> starts a float tween from a getter's current value to an
/// end value. Tweens step once per frame on a hidden runner object, after the per-frame callbacks
/// of the objects created before it; a new world forgets them.
/// </summary>
public static class Tweens
{
    /// <summary>The ease of tweens that do not set one.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    static readonly List<Tween> sRunning = new();
    static TweenRunner sRunner;

    static Tweens() { World.OnReset(() => { sRunning.Clear(); sRunner = null; }); }

    public static int RunningCount => sRunning.Count;

    /// <summary>Tweens a float from getter() to <paramref name="endValue"/> over seconds.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        if (getter == null || setter == null) { Log.Warning("Tweens.To: no getter or setter"); return null; }
        float from;
        try { from = getter(); } catch (Exception e) { Log.Exception("tween getter", e); return null; }
        var t = new Tween(from, endValue, duration, setter);
        sRunning.Add(t);
        EnsureRunner();
        return t;
    }

    public static TweenSequence Sequence() => new();

    /// <summary>Stops every running tween.</summary>
    public static void KillAll() { foreach (var t in sRunning) t.Kill(); sRunning.Clear(); }

    static void EnsureRunner()
    {
        if (Alive.Is(sRunner)) return;
        var o = new SceneObject("[Tweens]");
        SceneObject.DontDestroyOnLoad(o);
        sRunner = o.AddComponent<TweenRunner>();
    }

    internal static void StepAll()
    {
        if (sRunning.Count == 0) return;
        var list = sRunning.ToArray();
        foreach (var t in list)
        {
            float dt = t.UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
            if (!t.Step(dt)) sRunning.Remove(t);
        }
    }

    /// <summary>The value of an ease at t in 0..1.</summary>
    public static float Evaluate(Ease e, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (e)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return -t * (t - 2f);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t;
            case Ease.OutCubic: { float u = t - 1f; return u * u * u + 1f; }
            case Ease.OutBack: { const float s = 1.70158f; float u = t - 1f; return u * u * ((s + 1f) * u + s) + 1f; }
            default: return t;
        }
    }
}

/// <summary>Steps the tweens each frame.</summary>
internal sealed class TweenRunner : Component
{
    protected override void OnUpdate() => Tweens.StepAll();
}
