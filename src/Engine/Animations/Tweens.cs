using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.SceneGraph;
using Engine.Timing;

namespace Engine.Animations;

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
