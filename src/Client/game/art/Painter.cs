/*
 * Paints in memory on one float array and turns it into a texture as the last step. The shape
 * methods work out how much of each pixel they cover and pass that to Blend or Add, which drop
 * pixels off the canvas, so shapes may overhang the edges. Calls build up in order, each over what
 * is already there. The static colour-stop and noise helpers touch no canvas and depend only on
 * their arguments. An instance has no locking, so one thread should paint it at a time.
 */
using Engine.Assets;
using Engine.Core;

/// <summary>
/// A small software painter for generated art: a float RGBA canvas (y down, row 0 at the top)
/// with gradients, soft shapes and value noise, turned into a texture at the end.
/// </summary>
public sealed class Painter
{
    public readonly int W, H;
    /// <summary>
    /// Four floats per pixel in R, G, B, A order, row after row: pixel (x, y) starts at (y * W + x)
    /// * 4. Values are nominally 0..1, but Set and Modulate may leave them outside until ToTexture
    /// clamps.
    /// </summary>
    readonly float[] _px;

    /// <summary>
    /// A new canvas is all zeros, that is, transparent black.
    /// </summary>
    public Painter(int w, int h) { W = w; H = h; _px = new float[w * h * 4]; }

    /// <summary>
    /// Unlike the writing methods this has no bounds check: x = W silently reads the first pixel of
    /// the next row, and an index beyond the array throws.
    /// </summary>
    public Color Get(int x, int y)
    {
        int i = (y * W + x) * 4;
        return new Color(_px[i], _px[i + 1], _px[i + 2], _px[i + 3]);
    }

    /// <summary>Blends a colour over a pixel with coverage a (0..1).</summary>
    public void Blend(int x, int y, Color c, float a)
    {
        // The cast to uint turns a negative coordinate into a huge one, so one comparison checks
        // both ends.
        if ((uint)x >= (uint)W || (uint)y >= (uint)H || a <= 0) return;
        a = MathF.Min(1, a * c.A);
        int i = (y * W + x) * 4;
        // Each channel moves towards its target by the fraction a, and alpha moves towards 1.
        // Opaque white at half coverage on an empty canvas leaves 0.5 in all four channels.
        _px[i] += (c.R - _px[i]) * a;
        _px[i + 1] += (c.G - _px[i + 1]) * a;
        _px[i + 2] += (c.B - _px[i + 2]) * a;
        _px[i + 3] += (1 - _px[i + 3]) * a;
    }

    /// <summary>Adds light (for glows and stars).</summary>
    public void Add(int x, int y, Color c, float a)
    {
        // The colour's own alpha plays no part here; only a sets the strength. Sums stop at 1, so
        // overlapping glows saturate to white.
        if ((uint)x >= (uint)W || (uint)y >= (uint)H || a <= 0) return;
        int i = (y * W + x) * 4;
        _px[i] = MathF.Min(1, _px[i] + c.R * a);
        _px[i + 1] = MathF.Min(1, _px[i + 1] + c.G * a);
        _px[i + 2] = MathF.Min(1, _px[i + 2] + c.B * a);
        _px[i + 3] = MathF.Min(1, _px[i + 3] + a);
    }

    /// <summary>Writes a pixel (colour and alpha as given).</summary>
    public void Set(int x, int y, Color c)
    {
        if ((uint)x >= (uint)W || (uint)y >= (uint)H) return;
        int i = (y * W + x) * 4;
        _px[i] = c.R; _px[i + 1] = c.G; _px[i + 2] = c.B; _px[i + 3] = c.A;
    }

    /// <summary>A vertical gradient through colour stops (t 0 at the top).</summary>
    public void VerticalGradient(params (float t, Color c)[] stops)
    {
        for (int y = 0; y < H; y++)
        {
            // Dividing by H - 1 puts t = 1 exactly on the last row. The rows are written with Set,
            // so this replaces anything painted earlier and belongs at the start of a picture.
            float t = y / (float)(H - 1);
            var c = Stop(stops, t);
            for (int x = 0; x < W; x++) Set(x, y, c);
        }
    }

    /// <summary>
    /// Needs at least one stop, in rising order of t; outside their range the end colours hold.
    /// With stops at 0, 0.4 and 1, t = 0.7 lies halfway between the second and third. Two stops at
    /// the same t give a hard change of colour.
    /// </summary>
    public static Color Stop((float t, Color c)[] stops, float t)
    {
        if (t <= stops[0].t) return stops[0].c;
        for (int i = 0; i < stops.Length - 1; i++)
            if (t <= stops[i + 1].t)
                return Color.Lerp(stops[i].c, stops[i + 1].c, (t - stops[i].t) / MathF.Max(1e-6f, stops[i + 1].t - stops[i].t));
        return stops[^1].c;
    }

    /// <summary>A filled disc with a soft edge of <paramref name="soft"/> pixels.</summary>
    public void Disc(float cx, float cy, float r, Color c, float soft = 1.2f, bool add = false)
    {
        // The box reaches past the soft edge by a pixel, so truncating to int cuts nothing off.
        int x0 = (int)(cx - r - soft - 1), x1 = (int)(cx + r + soft + 1), y0 = (int)(cy - r - soft - 1), y1 = (int)(cy + r + soft + 1);
        for (int y = Math.Max(0, y0); y <= Math.Min(H - 1, y1); y++)
            for (int x = Math.Max(0, x0); x <= Math.Min(W - 1, x1); x++)
            {
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                // Coverage is one half exactly at the radius. With r = 10 and soft = 2 it is full
                // up to 9 and gone at 11, measured from pixel centres.
                float a = MathEx.Clamp01((r + soft * 0.5f - d) / MathF.Max(0.5f, soft));
                if (add) Add(x, y, c, a); else Blend(x, y, c, a);
            }
    }

    /// <summary>An ellipse, optionally turned by an angle in radians.</summary>
    public void Ellipse(float cx, float cy, float rx, float ry, Color c, float soft = 1.2f, float angle = 0, bool add = false)
    {
        // A square around the longer radius holds the shape's outline at any angle, so the box
        // need not be turned.
        float rr = MathF.Max(rx, ry) + soft + 1;
        float ca = MathF.Cos(angle), sa = MathF.Sin(angle);
        for (int y = Math.Max(0, (int)(cy - rr)); y <= Math.Min(H - 1, (int)(cy + rr)); y++)
            for (int x = Math.Max(0, (int)(cx - rr)); x <= Math.Min(W - 1, (int)(cx + rr)); x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                // Turns the offset into the ellipse's own axes and scales it so that the outline
                // lies at distance 1. As y points down, a positive angle turns the shape clockwise
                // on screen.
                float u = (dx * ca + dy * sa) / rx, v = (-dx * sa + dy * ca) / ry;
                float d = MathF.Sqrt(u * u + v * v);
                // The softness is measured against the shorter radius: with radii 20 and 10 and
                // soft = 2 the edge is 2 pixels wide across the short axis and 4 along the long
                // one.
                float edge = soft / MathF.Min(rx, ry);
                float a = MathEx.Clamp01((1 + edge * 0.5f - d) / MathF.Max(1e-3f, edge));
                if (add) Add(x, y, c, a); else Blend(x, y, c, a);
            }
    }

    /// <summary>A radial glow: strength falls off as (1 - d/r)^power.</summary>
    public void Glow(float cx, float cy, float r, Color c, float strength = 1f, float power = 2f)
    {
        for (int y = Math.Max(0, (int)(cy - r)); y <= Math.Min(H - 1, (int)(cy + r)); y++)
            for (int x = Math.Max(0, (int)(cx - r)); x <= Math.Min(W - 1, (int)(cx + r)); x++)
            {
                float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / r;
                // Also keeps the base of Pow from going negative, which would give NaN for a
                // fractional power.
                if (d >= 1) continue;
                Add(x, y, c, strength * MathF.Pow(1 - d, power));
            }
    }

    /// <summary>
    /// Edges may fall between pixels, and a partly covered pixel is blended by the area covered:
    /// from y0 = 2.25 to y1 = 4, row 2 gets 0.75 and row 3 gets 1.
    /// </summary>
    public void Rect(float x0, float y0, float x1, float y1, Color c)
    {
        for (int y = Math.Max(0, (int)MathF.Floor(y0)); y < Math.Min(H, (int)MathF.Ceiling(y1)); y++)
        {
            float cy = MathEx.Clamp01(MathF.Min(y + 1, y1) - MathF.Max(y, y0));
            for (int x = Math.Max(0, (int)MathF.Floor(x0)); x < Math.Min(W, (int)MathF.Ceiling(x1)); x++)
            {
                float cx = MathEx.Clamp01(MathF.Min(x + 1, x1) - MathF.Max(x, x0));
                Blend(x, y, c, cx * cy);
            }
        }
    }

    /// <summary>A filled polygon (even-odd) with 4× vertical supersampling for smooth edges.</summary>
    public void Polygon(ReadOnlySpan<(float x, float y)> pts, Color c)
    {
        if (pts.Length < 3) return;
        float minY = float.MaxValue, maxY = float.MinValue;
        foreach (var p in pts) { minY = MathF.Min(minY, p.y); maxY = MathF.Max(maxY, p.y); }
        var xs = new List<float>(8);
        // One row of coverage, summed over the sample lines and blended once, so a translucent
        // colour is not laid four times over the same pixel.
        var cover = new float[W];
        for (int y = Math.Max(0, (int)minY); y <= Math.Min(H - 1, (int)maxY + 1); y++)
        {
            Array.Clear(cover);
            bool any = false;
            for (int s = 0; s < 4; s++)
            {
                float sy = y + (s + 0.5f) / 4f;
                xs.Clear();
                for (int i = 0; i < pts.Length; i++)
                {
                    var a = pts[i]; var b = pts[(i + 1) % pts.Length];
                    // Each edge counts one end and not the other, so a corner shared by two edges
                    // is crossed once and crossings stay paired. Level edges never pass, which
                    // also rules out a division by zero below.
                    if ((a.y <= sy && b.y > sy) || (b.y <= sy && a.y > sy))
                        xs.Add(a.x + (sy - a.y) / (b.y - a.y) * (b.x - a.x));
                }
                xs.Sort();
                // Sorted crossings are taken in pairs, inside from the first to the second; the
                // gaps between pairs stay empty, as in the middle of a self-crossing star.
                for (int k = 0; k + 1 < xs.Count; k += 2)
                {
                    float xa = xs[k], xb = xs[k + 1];
                    for (int x = Math.Max(0, (int)xa); x <= Math.Min(W - 1, (int)xb); x++)
                    {
                        float cv = MathEx.Clamp01(MathF.Min(x + 1, xb) - MathF.Max(x, xa));
                        cover[x] += cv * 0.25f; any = true;
                    }
                }
            }
            if (!any) continue;
            for (int x = 0; x < W; x++) if (cover[x] > 0) Blend(x, y, c, cover[x]);
        }
    }

    /// <summary>A straight stroke of a width.</summary>
    public void Line(float x0, float y0, float x1, float y1, float width, Color c)
    {
        // The lower limit on the length avoids dividing by zero; a stroke of no length collapses
        // to a point and paints nothing.
        float dx = x1 - x0, dy = y1 - y0, l = MathF.Max(1e-3f, MathF.Sqrt(dx * dx + dy * dy));
        // Half the width along the normal: a level stroke at y = 5 of width 2 becomes a quad from
        // y = 4 to 6, with square ends and no caps.
        float nx = -dy / l * width * 0.5f, ny = dx / l * width * 0.5f;
        Span<(float, float)> q = stackalloc (float, float)[] { (x0 + nx, y0 + ny), (x1 + nx, y1 + ny), (x1 - nx, y1 - ny), (x0 - nx, y0 - ny) };
        Polygon(q, c);
    }

    /// <summary>Fills below a curve y = f(x) (a hill line) with a colour.</summary>
    public void FillBelow(Func<float, float> top, Color c, Func<int, int, float> shade = null)
    {
        for (int x = 0; x < W; x++)
        {
            float t = top(x);
            for (int y = Math.Max(0, (int)t); y < H; y++)
            {
                // Only the row the curve passes through is partial: a top at 10.3 gives row 10 a
                // coverage of 0.7 and the rows below 1.
                float a = MathEx.Clamp01(y + 1 - t);
                var col = shade != null ? c * shade(x, y) : c;
                // Puts the alpha back after the multiplication, so shade changes the brightness
                // and never the opacity.
                col.A = c.A;
                Blend(x, y, col, a);
            }
        }
    }

    // ---- noise ----
    static float Hash(int x, int y, int seed)
    {
        // Overflow is part of the mixing and must wrap. The same inputs give the same value, so
        // generated art repeats from run to run.
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    /// <summary>Smooth value noise in 0..1.</summary>
    public static float Noise(float x, float y, int seed)
    {
        // Floor, not a cast, keeps the cells even across zero: -0.5 belongs to cell -1.
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        // Eases the position so the slope is zero at the cell borders and no grid shows.
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        float a = Hash(xi, yi, seed), b = Hash(xi + 1, yi, seed), c = Hash(xi, yi + 1, seed), d = Hash(xi + 1, yi + 1, seed);
        return MathEx.LerpUnclamped(MathEx.LerpUnclamped(a, b, fx), MathEx.LerpUnclamped(c, d, fx), fy);
    }

    /// <summary>Fractal noise of a few octaves in about 0..1.</summary>
    public static float Fbm(float x, float y, int seed, int octaves = 4)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        // Each octave has twice the detail, half the weight and its own seed. Four weights sum to
        // 0.9375, which the division below scales back to 1; at least one octave is needed, or
        // that sum is zero.
        for (int i = 0; i < octaves; i++) { sum += Noise(x, y, seed + i * 31) * amp; norm += amp; x *= 2; y *= 2; amp *= 0.5f; }
        return sum / norm;
    }

    /// <summary>Multiplies every pixel by a factor from a function of the position.</summary>
    public void Modulate(Func<int, int, float> f)
    {
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                // Alpha is left alone and nothing is clamped, so a factor above 1 can push a
                // channel past 1 for later steps to see.
                float k = f(x, y); int i = (y * W + x) * 4;
                _px[i] *= k; _px[i + 1] *= k; _px[i + 2] *= k;
            }
    }

    public Texture2D ToTexture(string name, bool opaque = false)
    {
        var bytes = new byte[W * H * 4];
        for (int i = 0; i < _px.Length; i++)
        {
            // Every fourth float is alpha; opaque writes it as 1 in the texture only, leaving the
            // canvas as it was.
            float v = (opaque && (i & 3) == 3) ? 1 : _px[i];
            // Adding 0.5 rounds to the nearest byte (0.5 becomes 128), and the clamp stops
            // out-of-range values from wrapping.
            bytes[i] = (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
        }
        return new Texture2D(W, H, bytes, name);
    }
}
