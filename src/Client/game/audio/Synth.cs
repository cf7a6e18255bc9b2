using Engine.Audio;

/// <summary>Sound-making helpers: buffers, envelopes, tones, noise and the finishing steps.</summary>
public static class Synth
{
    public const int Rate = 44100;
    const float TwoPi = MathF.PI * 2f;

    public static int N(float seconds) => Math.Max(1, (int)(seconds * Rate));
    public static float[] Buffer(float seconds) => new float[N(seconds)];
    public static float Hz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    /// <summary>Attack, then exponential decay with time constant <paramref name="tau"/>.</summary>
    public static float Env(float t, float attack, float tau)
    {
        if (t < 0) return 0;
        if (t < attack) return t / attack;
        return MathF.Exp(-(t - attack) / tau);
    }

    /// <summary>Adds <paramref name="src"/> into <paramref name="dst"/> at a sample offset; with wrap, past the end continues at the start.</summary>
    public static void Mix(float[] dst, float[] src, int at, float gain, bool wrap = false)
    {
        int n = dst.Length;
        for (int i = 0; i < src.Length; i++)
        {
            int j = at + i;
            if (wrap) { j %= n; if (j < 0) j += n; }
            else if (j < 0 || j >= n) continue;
            dst[j] += src[i] * gain;
        }
    }

    /// <summary>A decaying FM tone (bell, tine, pluck) of <paramref name="seconds"/>.</summary>
    public static float[] FmTone(float freq, float seconds, float ratio, float index, float indexTau, float attack, float tau, float detune = 0f)
    {
        var b = Buffer(seconds);
        float pc = 0, pm = 0, pd = 0;
        float fm = freq * ratio, fd = freq * (1f + detune);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float idx = index * MathF.Exp(-t / indexTau);
            float m = MathF.Sin(pm) * idx;
            float s = MathF.Sin(pc + m);
            if (detune != 0) s = 0.5f * (s + MathF.Sin(pd + m));
            b[i] = s * Env(t, attack, tau);
            pc += TwoPi * freq / Rate; pm += TwoPi * fm / Rate; pd += TwoPi * fd / Rate;
            if (pc > TwoPi) pc -= TwoPi; if (pm > TwoPi) pm -= TwoPi; if (pd > TwoPi) pd -= TwoPi;
        }
        FadeOut(b, Math.Min(0.02f, seconds * 0.2f));
        return b;
    }

    /// <summary>A tone from harmonics with given amplitudes, through an attack/decay envelope and a low-pass.</summary>
    public static float[] Additive(float freq, float seconds, float[] partials, float attack, float tau, float lowpass = 8000f, float vibrato = 0f)
    {
        var b = Buffer(seconds);
        var ph = new float[partials.Length];
        var lp = Biquad.Make(Biquad.Kind.LowPass, lowpass, 0.707f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float f = freq * (1f + vibrato * MathF.Sin(TwoPi * 5.5f * t));
            float s = 0;
            for (int k = 0; k < partials.Length; k++)
            {
                s += MathF.Sin(ph[k]) * partials[k];
                ph[k] += TwoPi * f * (k + 1) / Rate;
                if (ph[k] > TwoPi) ph[k] -= TwoPi;
            }
            b[i] = lp.Process(s) * Env(t, attack, tau);
        }
        FadeOut(b, Math.Min(0.03f, seconds * 0.2f));
        return b;
    }

    /// <summary>A sine whose pitch glides exponentially from <paramref name="f0"/> to <paramref name="f1"/> over <paramref name="glide"/> seconds.</summary>
    public static float[] Glide(float f0, float f1, float glide, float seconds, float attack, float tau)
    {
        var b = Buffer(seconds);
        float p = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float k = Math.Min(1f, t / glide);
            float f = f0 * MathF.Pow(f1 / f0, k);
            b[i] = MathF.Sin(p) * Env(t, attack, tau);
            p += TwoPi * f / Rate; if (p > TwoPi) p -= TwoPi;
        }
        FadeOut(b, Math.Min(0.01f, seconds * 0.2f));
        return b;
    }

    /// <summary>Noise through a filter whose cutoff follows <paramref name="cutoff"/>(t), shaped by <paramref name="env"/>(t).</summary>
    public static float[] Noise(SynthRandom rng, float seconds, Biquad.Kind kind, Func<float, float> cutoff, float q, Func<float, float> env, int stages = 1)
    {
        var b = Buffer(seconds);
        var f1 = Biquad.Make(kind, cutoff(0), q);
        var f2 = Biquad.Make(kind, cutoff(0), q);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            if ((i & 15) == 0) { float c = cutoff(t); f1.Set(c, q); f2.Set(c, q); }
            float x = f1.Process(rng.Signed());
            if (stages > 1) x = f2.Process(x);
            b[i] = x * env(t);
        }
        FadeOut(b, Math.Min(0.008f, seconds * 0.3f));
        return b;
    }

    /// <summary>Bubble pops: short sine chirps rising in pitch.</summary>
    public static float[] Bubble(float freq, float seconds = 0.05f, float rise = 1.7f)
    {
        var b = Buffer(seconds);
        float p = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float f = freq * (1f + (rise - 1f) * t / seconds);
            b[i] = MathF.Sin(p) * Env(t, 0.002f, seconds * 0.3f);
            p += TwoPi * f / Rate;
        }
        FadeOut(b, seconds * 0.2f);
        return b;
    }

    public static void Scale(float[] b, float g) { for (int i = 0; i < b.Length; i++) b[i] *= g; }

    public static float Peak(float[] b) { float m = 0; foreach (var x in b) m = Math.Max(m, MathF.Abs(x)); return m; }

    public static void Normalize(float[] b, float peak)
    {
        float m = Peak(b);
        if (m > 1e-6f) Scale(b, peak / m);
    }

    /// <summary>Gentle saturation (tanh), keeping the level.</summary>
    public static void SoftClip(float[] b, float drive)
    {
        float norm = 1f / MathF.Tanh(drive);
        for (int i = 0; i < b.Length; i++) b[i] = MathF.Tanh(b[i] * drive) * norm;
    }

    /// <summary>Raised-cosine fade of the first <paramref name="seconds"/>; the first sample becomes 0.</summary>
    public static void FadeIn(float[] b, float seconds)
    {
        int n = Math.Min(b.Length, Math.Max(1, N(seconds)));
        for (int i = 0; i < n; i++) b[i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / n);
    }

    /// <summary>Raised-cosine fade of the last <paramref name="seconds"/>; the last sample becomes 0.</summary>
    public static void FadeOut(float[] b, float seconds)
    {
        int n = Math.Min(b.Length, Math.Max(1, N(seconds)));
        for (int i = 0; i < n; i++)
        {
            int j = b.Length - 1 - i;
            b[j] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / n);
        }
    }

    /// <summary>Removes any DC offset with a gentle high-pass (20 Hz).</summary>
    public static void DcBlock(float[] b)
    {
        float prevX = 0, prevY = 0, r = 1f - TwoPi * 20f / Rate;
        for (int i = 0; i < b.Length; i++)
        {
            float y = b[i] - prevX + r * prevY;
            prevX = b[i]; prevY = y; b[i] = y;
        }
    }

    /// <summary>Finishes a one-shot: DC removed, level set, soft start and a fade to silence.</summary>
    public static AudioClip OneShot(string name, float[] b, float peak, float fadeOut = 0.03f) => new(name, Finish(b, peak, fadeOut), Rate, 1);

    /// <summary>What <see cref="OneShot"/> does to the samples, in place, for a one-shot mixed into another.</summary>
    public static float[] Finish(float[] b, float peak, float fadeOut = 0.03f)
    {
        DcBlock(b);
        Normalize(b, peak);
        FadeIn(b, 0.0015f);
        FadeOut(b, fadeOut);
        return b;
    }

    /// <summary>
    /// Finishes a loop of <paramref name="b"/>'s length, whose content was mixed with wrap-around
    /// so its end runs on into its start: DC removed, level set, then turned so that it begins at
    /// a quiet rising zero crossing within the first <paramref name="searchSeconds"/> seconds.
    /// </summary>
    public static AudioClip Loop(string name, float[] b, float peak, float searchSeconds = 0.25f)
    {
        // A DC blocker's start-up would break the seam; subtract the mean instead.
        double mean = 0; foreach (var x in b) mean += x; mean /= b.Length;
        for (int i = 0; i < b.Length; i++) b[i] -= (float)mean;
        Normalize(b, peak);
        int n = b.Length, best = 0;
        float bestScore = float.MaxValue;
        int search = Math.Min(n, N(searchSeconds));
        for (int i = 0; i < search; i++)
        {
            float prev = b[(i - 1 + n) % n], cur = b[i];
            if (!(prev <= 0 && cur >= 0)) continue;
            float score = MathF.Abs(prev) + MathF.Abs(cur);
            if (score < bestScore) { bestScore = score; best = i; }
        }
        var r = new float[n];
        for (int i = 0; i < n; i++) r[i] = b[(i + best) % n];
        return new AudioClip(name, r, Rate, 1);
    }

    /// <summary>Loop seam by cross-fade: from a buffer of loop length plus <paramref name="overlap"/> samples.</summary>
    public static float[] CrossfadeLoop(float[] a, int loopLength)
    {
        int x = a.Length - loopLength;
        var r = new float[loopLength];
        Array.Copy(a, r, loopLength);
        for (int i = 0; i < x && i < loopLength; i++)
        {
            float w = (float)i / x;
            float wa = MathF.Sqrt(w), wb = MathF.Sqrt(1 - w);
            r[i] = a[i] * wa + a[loopLength + i] * wb;
        }
        return r;
    }

    /// <summary>A feedback echo added in place; with wrap the echoes of the end land at the start.</summary>
    public static void Echo(float[] b, float delaySeconds, float feedback, float mix, float damp, bool wrap)
    {
        int d = N(delaySeconds), n = b.Length;
        var wet = new float[n];
        float lp = 0;
        int passes = wrap ? 2 : 1;
        for (int pass = 0; pass < passes; pass++)
            for (int i = 0; i < n; i++)
            {
                int j = i - d;
                float back = j >= 0 ? wet[j] : (wrap && pass > 0 ? wet[j + n] : 0f);
                if (wrap && j < 0 && pass == 0) back = 0;
                lp += (back - lp) * damp;
                wet[i] = b[i] + lp * feedback;
            }
        for (int i = 0; i < n; i++) b[i] += (wet[i] - b[i]) * mix;
    }
}
