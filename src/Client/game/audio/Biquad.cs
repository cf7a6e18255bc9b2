/// <summary>
/// A biquad filter (low-pass, high-pass or band-pass) whose cutoff may move per sample.
/// </summary>
public struct Biquad
{
    /// <summary>
    /// Coefficients, then the last two inputs and outputs. Process changes the history, so keep the
    /// struct in one mutable variable; a copy runs on with its own history.
    /// </summary>
    float _b0, _b1, _b2, _a1, _a2, _x1, _x2, _y1, _y2;
    public enum Kind { LowPass, HighPass, BandPass }
    Kind _kind;

    public static Biquad Make(Kind kind, float freq, float q)
    {
        var f = new Biquad { _kind = kind };
        f.Set(freq, q);
        return f;
    }

    /// <summary>
    /// Replaces the coefficients but leaves the sample history, so a sweep can call it mid-stream
    /// without restarting the filter. The ceiling of 0.45 × Rate keeps w below π, and so alpha
    /// above zero.
    /// </summary>
    public void Set(float freq, float q)
    {
        freq = Math.Clamp(freq, 10f, Synth.Rate * 0.45f);
        q = Math.Max(0.1f, q);
        float w = 2f * MathF.PI * freq / Synth.Rate;
        float cw = MathF.Cos(w), alpha = MathF.Sin(w) / (2f * q);
        float a0 = 1f + alpha;
        switch (_kind)
        {
            case Kind.LowPass: _b0 = (1 - cw) / 2; _b1 = 1 - cw; _b2 = (1 - cw) / 2; break;
            case Kind.HighPass: _b0 = (1 + cw) / 2; _b1 = -(1 + cw); _b2 = (1 + cw) / 2; break;
            default: _b0 = alpha; _b1 = 0; _b2 = -alpha; break;
        }
        _a1 = -2 * cw; _a2 = 1 - alpha;
        _b0 /= a0; _b1 /= a0; _b2 /= a0; _a1 /= a0; _a2 /= a0;
    }

    public float Process(float x)
    {
        float y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
        return y;
    }
}
