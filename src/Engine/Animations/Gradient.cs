/*
 * Builds a colour ramp from two independent key lists, one for colour and one for alpha. The
 * constructor copies and sorts both lists and replaces a null or empty one with a single default
 * key, so the samplers can index the first and last key unchecked. Evaluate samples each list at
 * the same time and joins the results; outside the keys the end values hold.
 */
using Engine.Core;

namespace Engine.Animations;

/// <summary>A colour over 0..1 from colour keys and alpha keys (linear between keys).</summary>
public sealed class Gradient
{
    readonly (float t, Color c)[] mColors;
    readonly (float t, float a)[] mAlphas;

    public Gradient((float t, Color c)[] colors, (float t, float a)[] alphas = null)
    {
        mColors = ByTime(colors ?? new[] { (0f, Color.White) });
        if (mColors.Length == 0) mColors = new[] { (0f, Color.White) };
        mAlphas = ByTime(alphas ?? new[] { (0f, 1f) });
        if (mAlphas.Length == 0) mAlphas = new[] { (0f, 1f) };
    }

    // A sorted copy, keys of one time kept in their order (effects built on every cut make gradients).
    static (float t, T v)[] ByTime<T>((float t, T v)[] keys)
    {
        var a = ((float t, T v)[])keys.Clone();
        for (int i = 1; i < a.Length; i++)
        {
            var k = a[i];
            int j = i - 1;
            // The strict comparison keeps equal times in order, which decides the side of a hard
            // step.
            for (; j >= 0 && a[j].t > k.t; j--) a[j + 1] = a[j];
            a[j + 1] = k;
        }
        return a;
    }

    /// <summary>
    /// With the defaults, alpha stays 1 until 0.6 and then falls, giving 0.5 at 0.8.
    /// </summary>
    public static Gradient Fade(Color c, float fadeInEnd = 0f, float fadeOutStart = 0.6f)
        => new(new[] { (0f, c) }, fadeInEnd > 0 ? new[] { (0f, 0f), (fadeInEnd, 1f), (fadeOutStart, 1f), (1f, 0f) } : new[] { (0f, 1f), (fadeOutStart, 1f), (1f, 0f) });

    public Color Evaluate(float t)
    {
        var c = Sample(mColors, t);
        float a = SampleA(mAlphas, t);
        // Alpha comes from the alpha keys alone; the alpha of a colour key is dropped.
        return new Color(c.R, c.G, c.B, a);
    }

    static Color Sample((float t, Color c)[] k, float t)
    {
        if (t <= k[0].t) return k[0].c;
        // At a time shared by two later keys, the strict test passes over the first, so the last
        // one wins.
        for (int i = 0; i < k.Length - 1; i++)
            if (t < k[i + 1].t) return Color.Lerp(k[i].c, k[i + 1].c, (t - k[i].t) / Math.Max(1e-6f, k[i + 1].t - k[i].t));
        return k[^1].c;
    }

    static float SampleA((float t, float a)[] k, float t)
    {
        if (t <= k[0].t) return k[0].a;
        for (int i = 0; i < k.Length - 1; i++)
            if (t < k[i + 1].t) return MathEx.Lerp(k[i].a, k[i + 1].a, (t - k[i].t) / Math.Max(1e-6f, k[i + 1].t - k[i].t));
        return k[^1].a;
    }
}
