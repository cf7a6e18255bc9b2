/*
 * Generates the small textures for slicing effects from formulas, with no image files. Public
 * getters pass a key and a painter to one shared cache, which paints on the first ask for that key
 * and returns the same texture later. The slash, droplet, star and flash compute each pixel from
 * its distance to an axis or centre, while the splash and splats scatter shapes with a seeded
 * random sequence around a wobbling blob. Colours stay near white, apart from the seeds, because a
 * tint multiplies them.
 */
using Engine.Assets;
using Engine.Core;

/// <summary>
/// Textures of the slice effects, painted in white so a material colour tints them: the slash
/// mark, its critical form, juice droplets, the splash, six splats and six splats with a core,
/// the star and the flash glow. Deterministic and cached.
/// </summary>
public static class EffectArt
{
    /// <summary>
    /// Keyed by text, so two textures sharing a key would silently become whichever was painted
    /// first.
    /// </summary>
    static readonly ArtCache<string, Texture2D> _cache = new();

    static Texture2D Cached(string key, Func<Texture2D> paint) => _cache.Get(key, paint);

    public static Texture2D Slash() => Cached("slash", () => PaintSlash(new Color(1, 1, 1), "SliceDiamond"));
    public static Texture2D SlashCritical() => Cached("slashc", () => PaintSlash(new Color(0.55f, 0.8f, 1f), "SliceDiamondPlayer"));
    public static Texture2D Droplet() => Cached("drop", PaintDroplet);
    public static Texture2D Star() => Cached("star", PaintStar);
    public static Texture2D FlashGlow() => Cached("flash", PaintFlash);
    public static Texture2D Splash() => Cached("splash", PaintSplash);
    /// <summary>
    /// The "c" keeps the two families apart: index 3 is "splat3" without a core and "splatc3" with
    /// one.
    /// </summary>
    public static Texture2D Splat(int i, bool core) => Cached("splat" + (core ? "c" : "") + i, () => PaintSplat(i, core));

    static Texture2D PaintSlash(Color tint, string name)
    {
        var p = new Painter(48, 256);
        for (int y = 0; y < p.H; y++)
        {
            float v = (y + 0.5f) / p.H;
            // Half-width of the spindle in this row: 20 pixels at mid-height, about 12.3 a quarter
            // of the way down, near 0 at the tips. The 48-pixel canvas leaves a margin of 4 on
            // both sides.
            float half = 20f * MathF.Pow(MathF.Sin(MathF.PI * v), 1.4f);
            for (int x = 0; x < p.W; x++)
            {
                float d = MathF.Abs(x + 0.5f - p.W / 2f);
                // Protects the division below from a half-width close to zero.
                if (half <= 0.01f) continue;
                float k = MathEx.Clamp01(1 - d / half);
                float core = MathF.Pow(k, 3f);
                var c = Color.Lerp(tint, Color.White, core);
                // Halfway to the rim k = 0.5, so core = 0.125 and alpha = 0.7 × 0.56, about 0.39.
                // The tint survives at the rim while the centre turns white and opaque.
                p.Set(x, y, new Color(c.R, c.G, c.B, MathEx.Clamp01(k * 1.4f) * (0.5f + 0.5f * core)));
            }
        }
        return p.ToTexture(name);
    }

    static Texture2D PaintDroplet()
    {
        var p = new Painter(32, 32);
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
            {
                float d = MathF.Sqrt((x - 15.5f) * (x - 15.5f) + (y - 15.5f) * (y - 15.5f)) / 15f;
                // Solid up to two thirds of the radius, then a linear fall to zero at the rim.
                float a = MathEx.Clamp01((1 - d) * 3f);
                // A highlight 5 pixels in radius, up and left of the centre, lifting the grey from
                // 0.85 to 1.
                float hi = MathEx.Clamp01(1 - MathF.Sqrt((x - 11f) * (x - 11f) + (y - 11f) * (y - 11f)) / 5f);
                p.Set(x, y, new Color(0.85f + 0.15f * hi, 0.85f + 0.15f * hi, 0.85f + 0.15f * hi, a));
            }
        return p.ToTexture("JuiceDrop");
    }

    static Texture2D PaintStar()
    {
        var p = new Painter(64, 64);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                // Folding by absolute value lets one quadrant's formula draw four mirrored points.
                float dx = MathF.Abs(x - 31.5f) / 31.5f, dy = MathF.Abs(y - 31.5f) / 31.5f;
                // Four-pointed star: a thin astroid plus a round glow.
                float star = MathEx.Clamp01(1 - (MathF.Sqrt(dx) + MathF.Sqrt(dy)));
                float glow = MathEx.Clamp01(1 - MathF.Sqrt(dx * dx + dy * dy) * 1.6f);
                // The star term reaches far along the axes but ends at dx = dy = 0.25 on the
                // diagonal; the squared glow, which stops at radius 0.625, rounds the middle.
                float a = MathEx.Clamp01(star * 2.2f + glow * glow * 0.6f);
                p.Set(x, y, new Color(1, 1, 1, a));
            }
        return p.ToTexture("StarSmall");
    }

    static Texture2D PaintFlash()
    {
        var p = new Painter(128, 128);
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 128; x++)
            {
                float d = MathF.Sqrt((x - 63.5f) * (x - 63.5f) + (y - 63.5f) * (y - 63.5f)) / 63.5f;
                float a = MathEx.Clamp01(1 - d);
                // Smoothstep, flat at both the centre and the rim, so the glow shows no peak or
                // edge: a = 0.25 gives 0.16, a = 0.5 gives 0.5.
                p.Set(x, y, new Color(1, 0.98f, 0.92f, a * a * (3 - 2 * a)));
            }
        return p.ToTexture("FlashGlow");
    }

    /// <summary>A blob whose radius wobbles with the angle, drawn with a soft edge.</summary>
    static void Blob(Painter p, float cx, float cy, float r, Random rnd, float wobble, Color c, int lobes = 7)
    {
        var phases = new float[4]; var amps = new float[4];
        // Takes eight draws from the caller's sequence, so what the caller draws afterwards
        // depends on this call. Higher waves get smaller limits: wobble, then a half, a third and
        // a quarter of it.
        for (int i = 0; i < 4; i++) { phases[i] = (float)rnd.NextDouble() * 6.283f; amps[i] = wobble * (float)rnd.NextDouble() / (i + 1); }
        int x0 = (int)(cx - r * 1.6f), x1 = (int)(cx + r * 1.6f), y0 = (int)(cy - r * 1.6f), y1 = (int)(cy + r * 1.6f);
        for (int y = Math.Max(0, y0); y <= Math.Min(p.H - 1, y1); y++)
            for (int x = Math.Max(0, x0); x <= Math.Min(p.W - 1, x1); x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                float ang = MathF.Atan2(dy, dx), d = MathF.Sqrt(dx * dx + dy * dy);
                float rr = r;
                // Whole-number frequencies, 7, 10, 13 and 16 for the default lobes, make the
                // outline meet itself where Atan2 jumps from π to -π.
                for (int i = 0; i < 4; i++) rr += r * amps[i] * MathF.Sin(ang * (lobes + i * 3) + phases[i]);
                // Turns the distance inside the wobbling rim into coverage over 1.5 pixels.
                float a = MathEx.Clamp01((rr - d) / 1.5f);
                p.Blend(x, y, c, a);
            }
    }

    static Texture2D PaintSplash()
    {
        var p = new Painter(128, 128);
        var rnd = new Random(77);
        Blob(p, 64, 64, 26, rnd, 0.35f, new Color(1, 1, 1, 0.95f), 9);
        for (int i = 0; i < 14; i++)
        {
            float a = (float)rnd.NextDouble() * 6.283f, d = 34 + (float)rnd.NextDouble() * 24;
            float r = 2.5f + (float)rnd.NextDouble() * 5;
            p.Disc(64 + MathF.Cos(a) * d, 64 + MathF.Sin(a) * d, r, new Color(1, 1, 1, 0.95f), 1.3f);
            // a streak back towards the centre
            p.Line(64 + MathF.Cos(a) * (d - r * 2.5f), 64 + MathF.Sin(a) * (d - r * 2.5f), 64 + MathF.Cos(a) * d, 64 + MathF.Sin(a) * d, r * 0.9f, new Color(1, 1, 1, 0.9f));
        }
        return p.ToTexture("Splash");
    }

    static Texture2D PaintSplat(int index, bool core)
    {
        var p = new Painter(128, 128);
        // Each variant has its own seed, 1017 for index 1 and 1517 with a core, so its shape does
        // not depend on which splat is painted first.
        var rnd = new Random(1000 + index * 17 + (core ? 500 : 0));
        float r = 24 + (float)rnd.NextDouble() * 8;
        Blob(p, 64, 64, r, rnd, 0.45f, new Color(1, 1, 1, 0.9f), 5 + index);
        // Drips and satellites.
        int n = 6 + rnd.Next(6);
        for (int i = 0; i < n; i++)
        {
            float a = (float)rnd.NextDouble() * 6.283f, d = r + 6 + (float)rnd.NextDouble() * 22;
            float s = 2 + (float)rnd.NextDouble() * 6;
            p.Disc(64 + MathF.Cos(a) * d, 64 + MathF.Sin(a) * d, s, new Color(1, 1, 1, 0.9f), 1.3f);
        }
        // Lighter wet middle so the stain has depth.
        p.Glow(58, 58, r * 0.9f, new Color(0.25f, 0.25f, 0.25f), 0.6f, 1.5f);
        if (core)
        {
            // A pale core ring with dark seeds around it.
            p.Disc(64, 64, r * 0.45f, new Color(1, 1, 1, 0.95f), 2);
            int seeds = 8 + index;
            for (int i = 0; i < seeds; i++)
            {
                // Even steps plus up to 0.3 radians of jitter. With 8 seeds a step is 0.785, so
                // neighbours cannot swap places.
                float a = i / (float)seeds * 6.283f + (float)rnd.NextDouble() * 0.3f;
                float d = r * 0.62f;
                p.Ellipse(64 + MathF.Cos(a) * d, 64 + MathF.Sin(a) * d, 3.2f, 1.8f, new Color(0.22f, 0.2f, 0.18f, 1f), 1.2f, a);
            }
        }
        // Keep colours white-ish except the seeds: the material colour tints everything.
        return p.ToTexture((core ? "SplatCore" : "Splat") + index);
    }
}
