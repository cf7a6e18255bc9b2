using System.Numerics;
using Engine.Assets;
using Engine.Core;

/// <summary>
/// Pixel painting for the fruit art. A fruit texture is one 256×128 atlas: the left half is the
/// skin, wrapped round the body (u round the axis, v from the bottom pole to the top), the right
/// half is the cut face, a disc painted in polar form (s from the centre to the outline, angle),
/// and a small white corner that the plain vertex-coloured parts (stems, leaves) sample.
/// </summary>
public static class FruitCanvas
{
    public const int W = 256, H = 128;

    /// <summary>UV of the white corner.</summary>
    public static readonly Vector2 WhiteUv = new(0.523f, 0.953f);

    /// <summary>UV of a skin point: u round the body (0..1, periodic), v from bottom (0) to top (1).</summary>
    public static Vector2 SkinUv(float u, float v)
        => new((0.5f + Frac(u) * 127f) / W, (0.5f + Math.Clamp(v, 0f, 1f) * 127f) / H);

    /// <summary>UV of a cut-face point: s from centre (0) to outline (1) along the unit direction dir.</summary>
    public static Vector2 FleshUv(float s, Vector2 dir) => new(0.75f + s * dir.X * 0.246f, 0.5f + s * dir.Y * 0.492f);

    static float Frac(float u) => Math.Clamp(u, 0f, 1f);

    /// <summary>Sine clamped at 0 (profiles raised to a power must not go below 0 at the poles).</summary>
    public static float SinPi0(float a) => MathF.Max(0f, MathF.Sin(a));

    /// <summary>Paints an atlas: skin(u, v) and flesh(s, angle in radians).</summary>
    public static Texture2D Atlas(string name, Func<float, float, Color> skin, Func<float, float, Color> flesh)
    {
        var px = new byte[W * H * 4];
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                Color c;
                if (x < W / 2)
                {
                    float u = Math.Min(x, 127) / 127f, v = (127 - y) / 127f;
                    c = skin != null ? skin(u == 1 ? 0 : u, v) : Color.White;
                }
                else if (x < 140 && y < 12) c = Color.White;
                else
                {
                    float U = (x + 0.5f) / W, V = 1 - (y + 0.5f) / H;
                    float dx = (U - 0.75f) / 0.246f, dy = (V - 0.5f) / 0.492f;
                    float s = MathF.Sqrt(dx * dx + dy * dy), a = MathF.Atan2(dy, dx);
                    c = flesh != null ? flesh(Math.Min(s, 1f), a) : Color.White;
                }
                Put(px, x, y, W, c);
            }
        return new Texture2D(W, H, px, name) { Filter = FilterMode.Bilinear, Wrap = WrapMode.Clamp };
    }

    /// <summary>A free texture: paint(x01, y01) with y01 = 0 at the top row.</summary>
    public static Texture2D Paint(string name, int w, int h, Func<float, float, Color> paint)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                Put(px, x, y, w, paint((x + 0.5f) / w, (y + 0.5f) / h));
        return new Texture2D(w, h, px, name) { Filter = FilterMode.Bilinear, Wrap = WrapMode.Clamp };
    }

    static void Put(byte[] px, int x, int y, int w, Color c)
    {
        int i = (y * w + x) * 4;
        px[i] = B(c.R); px[i + 1] = B(c.G); px[i + 2] = B(c.B); px[i + 3] = B(c.A);
    }

    static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    // ---- colour helpers ----
    public static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);
    public static Color Mix(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }
    /// <summary>Colour times a brightness (alpha kept).</summary>
    public static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
    public static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    // ---- noise ----
    public static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }

    /// <summary>Smooth value noise; x wraps with period <paramref name="periodX"/> cells when above 0.</summary>
    public static float Noise(float x, float y, int seed, int periodX = 0)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        int xa = x0, xb = x0 + 1;
        if (periodX > 0) { xa = ((xa % periodX) + periodX) % periodX; xb = ((xb % periodX) + periodX) % periodX; }
        float a = Hash(xa, y0, seed), b = Hash(xb, y0, seed), c = Hash(xa, y0 + 1, seed), d = Hash(xb, y0 + 1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Skin noise over (u, v): periodic round the body, <paramref name="cells"/> cells round it.</summary>
    public static float SkinNoise(float u, float v, int cells, int seed, int octaves = 2)
    {
        float sum = 0, amp = 1, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            int c = cells << o;
            sum += Noise(u * c, v * c * 0.5f, seed + o * 31, c) * amp;
            norm += amp; amp *= 0.5f;
        }
        return sum / norm;
    }

    /// <summary>
    /// Distance to the nearest point of a jittered grid over (u, v) wrapped in u, in cell units,
    /// and that point's hash: spots, seeds and cells.
    /// </summary>
    public static float Cells(float u, float v, int cellsU, int cellsV, int seed, out float id, float jitter = 0.8f)
    {
        float x = u * cellsU, y = v * cellsV;
        int cx = (int)MathF.Floor(x), cy = (int)MathF.Floor(y);
        float best = 9; id = 0;
        for (int j = -1; j <= 1; j++)
            for (int i = -1; i <= 1; i++)
            {
                int gx = cx + i, gy = cy + j;
                int wx = ((gx % cellsU) + cellsU) % cellsU;
                float px = gx + 0.5f + (Hash(wx, gy, seed) - 0.5f) * jitter;
                float py = gy + 0.5f + (Hash(wx, gy, seed + 7) - 0.5f) * jitter;
                float d = MathF.Sqrt((x - px) * (x - px) + (y - py) * (y - py));
                if (d < best) { best = d; id = Hash(wx, gy, seed + 13); }
            }
        return best;
    }

    /// <summary>Second-nearest minus nearest distance of the same grid: small along cell borders (netting).</summary>
    public static float CellBorder(float u, float v, int cellsU, int cellsV, int seed)
    {
        float x = u * cellsU, y = v * cellsV;
        int cx = (int)MathF.Floor(x), cy = (int)MathF.Floor(y);
        float d1 = 9, d2 = 9;
        for (int j = -1; j <= 1; j++)
            for (int i = -1; i <= 1; i++)
            {
                int gx = cx + i, gy = cy + j;
                int wx = ((gx % cellsU) + cellsU) % cellsU;
                float px = gx + Hash(wx, gy, seed), py = gy + Hash(wx, gy, seed + 7);
                float d = MathF.Sqrt((x - px) * (x - px) + (y - py) * (y - py));
                if (d < d1) { d2 = d1; d1 = d; } else if (d < d2) d2 = d;
            }
        return d2 - d1;
    }

    /// <summary>Wrapped difference of two round-the-body coordinates, in -0.5..0.5.</summary>
    public static float WrapDelta(float a, float b)
    {
        float d = a - b;
        d -= MathF.Round(d);
        return d;
    }
}
