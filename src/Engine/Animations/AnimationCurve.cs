namespace Engine.Animations;

/// <summary>One key of a designer curve: a value at a time with the slopes either side.</summary>
public struct Keyframe
{
    public float Time, Value, InTangent, OutTangent;
    public Keyframe(float time, float value) { Time = time; Value = value; InTangent = OutTangent = 0; }
    public Keyframe(float time, float value, float inTangent, float outTangent) { Time = time; Value = value; InTangent = inTangent; OutTangent = outTangent; }
}

/// <summary>
/// A designer curve: keys with tangents, evaluated by cubic Hermite segments; before the first
/// key and after the last it holds the end values. An empty curve evaluates to 0.
/// </summary>
public sealed class AnimationCurve
{
    Keyframe[] mKeys;

    public AnimationCurve(params Keyframe[] keys) { mKeys = Sorted(keys); }

    static Keyframe[] Sorted(Keyframe[] keys)
    {
        var k = (Keyframe[])(keys ?? Array.Empty<Keyframe>()).Clone();
        Array.Sort(k, (a, b) => a.Time.CompareTo(b.Time));
        return k;
    }

    public Keyframe[] Keys { get => (Keyframe[])mKeys.Clone(); set => mKeys = Sorted(value); }
    public int Length => mKeys.Length;
    public Keyframe this[int i] => mKeys[i];

    public void AddKey(float time, float value)
    {
        var list = new List<Keyframe>(mKeys) { new(time, value) };
        mKeys = Sorted(list.ToArray());
    }

    public float Evaluate(float t)
    {
        var k = mKeys;
        if (k.Length == 0) return 0;
        if (k.Length == 1 || t <= k[0].Time) return k[0].Value;
        if (t >= k[^1].Time) return k[^1].Value;
        int i = 0;
        // Few keys: a linear walk is fastest and allocation-free.
        while (i < k.Length - 2 && t >= k[i + 1].Time) i++;
        var a = k[i]; var b = k[i + 1];
        float dt = b.Time - a.Time;
        if (dt <= 1e-9f) return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value; // stepped
        float s = (t - a.Time) / dt, s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    /// <summary>Straight segments between the keys (tangents set to the segment slopes).</summary>
    public static AnimationCurve Linear(params (float time, float value)[] points)
    {
        var keys = new Keyframe[points.Length];
        for (int i = 0; i < points.Length; i++) keys[i] = new Keyframe(points[i].time, points[i].value);
        Array.Sort(keys, (a, b) => a.Time.CompareTo(b.Time));
        for (int i = 0; i < keys.Length; i++)
        {
            if (i > 0) keys[i].InTangent = Slope(keys[i - 1], keys[i]);
            if (i < keys.Length - 1) keys[i].OutTangent = Slope(keys[i], keys[i + 1]);
        }
        return new AnimationCurve(keys);
    }

    /// <summary>Smooth curve through the points (Catmull-Rom style tangents, flat at the ends).</summary>
    public static AnimationCurve Smooth(params (float time, float value)[] points)
    {
        var keys = new Keyframe[points.Length];
        for (int i = 0; i < points.Length; i++) keys[i] = new Keyframe(points[i].time, points[i].value);
        Array.Sort(keys, (a, b) => a.Time.CompareTo(b.Time));
        for (int i = 1; i < keys.Length - 1; i++)
        {
            float m = (keys[i + 1].Value - keys[i - 1].Value) / Math.Max(1e-6f, keys[i + 1].Time - keys[i - 1].Time);
            keys[i].InTangent = keys[i].OutTangent = m;
        }
        return new AnimationCurve(keys);
    }

    public static AnimationCurve Constant(float t0, float t1, float value) => Linear((t0, value), (t1, value));
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) => new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    static float Slope(Keyframe a, Keyframe b) => (b.Value - a.Value) / Math.Max(1e-6f, b.Time - a.Time);
}
