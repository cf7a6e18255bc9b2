/*
 * Turns a JSON recipe into a PNG held in memory. Make looks up the painter named by the recipe's
 * maker property; a painter such as Panel reads its parameters with defaults, checks the size and
 * gives ToBytes a function for the colour of one pixel, and Png.Encode packs the resulting bytes.
 * Panel and Digits get smooth edges by turning the distance from a pixel's centre to a shape into
 * coverage for Over. Colours are four floats from 0 to 1, alpha not multiplied in, until ToBytes
 * rounds them.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text.Json;

namespace BundleTool;

/// <summary>
/// Art painted at build time from a recipe ("art": {"maker": ..., parameters}), written as PNG.
/// Same recipe, same bytes.
/// </summary>
public static partial class ArtMakers
{
    static readonly Dictionary<string, Func<JsonElement, (int w, int h, byte[] rgba)>> sMakers = new(StringComparer.Ordinal)
    {
        ["panel"] = Panel,
        ["bar"] = Bar,
        ["digits"] = Digits,
        ["radial"] = Radial,
        ["emoji"] = Emoji,
        ["slices"] = Slices,
    };

    public static bool IsKnown(string maker) => maker != null && sMakers.ContainsKey(maker);

    /// <summary>
    /// An unknown maker name throws KeyNotFoundException here, so ask IsKnown first. Names are
    /// case-sensitive.
    /// </summary>
    public static byte[] Make(JsonElement art)
    {
        var (w, h, rgba) = sMakers[art.GetProperty("maker").GetString()](art);
        return Png.Encode(w, h, rgba);
    }

    static int Int(JsonElement e, string key, int def) => e.TryGetProperty(key, out var v) ? v.GetInt32() : def;
    static float Float(JsonElement e, string key, float def) => e.TryGetProperty(key, out var v) ? v.GetSingle() : def;

    /// <summary>"#RRGGBB" or "#RRGGBBAA" as four floats 0..1.</summary>
    static float[] Colour(JsonElement e, string key, string def)
    {
        var s = (e.TryGetProperty(key, out var v) ? v.GetString() : def).TrimStart('#');
        if (s.Length != 6 && s.Length != 8) throw new FormatException(key + " must be #RRGGBB or #RRGGBBAA");
        float C(int i) => int.Parse(s.Substring(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f;
        return new[] { C(0), C(2), C(4), s.Length == 8 ? C(6) : 1f };
    }

    /// <summary>Signed distance from a pixel centre to a rounded rectangle inset by <paramref name="inset"/>.</summary>
    static float RoundedDistance(float x, float y, int w, int h, float radius, float inset)
    {
        // The result is negative inside, 0 on the outline and positive outside. For 64 by 64 with
        // radius 12 and no inset, the point (32, 0.5) gives qx = -20 and qy = 11.5, so 11.5 - 12 =
        // -0.5, half a pixel inside the top. The inset shrinks the sides and the radius together,
        // which keeps the corners concentric.
        float hw = w / 2f - inset, hh = h / 2f - inset, r = Math.Max(0, radius - inset);
        float qx = Math.Abs(x - w / 2f) - (hw - r), qy = Math.Abs(y - h / 2f) - (hh - r);
        float ox = Math.Max(qx, 0), oy = Math.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + Math.Min(Math.Max(qx, qy), 0) - r;
    }

    /// <summary>
    /// Lays src over dst in place. Cover may lie outside 0 to 1, since it is clamped here, so
    /// callers pass plain distance sums. Half-covered opaque white over opaque black gives a = 0.5,
    /// outA = 1 and mid grey.
    /// </summary>
    static void Over(float[] dst, float[] src, float cover)
    {
        float a = src[3] * Math.Clamp(cover, 0, 1);
        float outA = a + dst[3] * (1 - a);
        // Nothing is visible in either colour; leaving here avoids dividing by zero below.
        if (outA <= 0) { dst[0] = dst[1] = dst[2] = dst[3] = 0; return; }
        for (int i = 0; i < 3; i++) dst[i] = (src[i] * a + dst[i] * dst[3] * (1 - a)) / outA;
        dst[3] = outA;
    }

    static byte[] ToBytes(int w, int h, Func<int, int, float[]> pixel)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var p = pixel(x, y);
                int i = (y * w + x) * 4;
                for (int c = 0; c < 4; c++) rgba[i + c] = (byte)Math.Clamp((int)MathF.Round(p[c] * 255f), 0, 255);
            }
        return rgba;
    }

    /// <summary>
    /// A rounded panel: a fill that darkens toward the bottom, a thin edge and a soft highlight
    /// along the top, all anti-aliased (meant to be drawn nine-sliced).
    /// </summary>
    static (int, int, byte[]) Panel(JsonElement a)
    {
        int w = Int(a, "width", 64), h = Int(a, "height", 64);
        // Checked before ToBytes allocates w * h * 4 bytes, at most 16 MiB.
        if (w <= 0 || h <= 0 || w > 2048 || h > 2048) throw new ArgumentException("width and height must be 1 to 2048");
        float radius = Float(a, "radius", 12), edgeWidth = Float(a, "edgeWidth", 2);
        var fill = Colour(a, "fill", "#101828E0");
        var edge = Colour(a, "edge", "#60C0FFFF");
        float shade = Float(a, "shade", 0.35f);
        return (w, h, ToBytes(w, h, (x, y) =>
        {
            float px = x + 0.5f, py = y + 0.5f;
            var p = new float[4];
            float d = RoundedDistance(px, py, w, h, radius, 0);
            float t = py / h;
            var body = new[] { fill[0] * (1 - shade * t), fill[1] * (1 - shade * t), fill[2] * (1 - shade * t), fill[3] };
            // Coverage falls from 1 to 0 over one pixel across the outline: d = -0.5 gives 1, d =
            // 0 gives 0.5 and d = 0.5 gives 0.
            Over(p, body, 0.5f - d);
            float inner = RoundedDistance(px, py, w, h, radius, edgeWidth);
            // The smaller of inside the outer outline and outside the inner one leaves a ring
            // edgeWidth thick.
            Over(p, edge, Math.Min(0.5f - d, 0.5f + inner));
            // Strongest at the top row and gone at 1.5 radii down, 18 pixels for a radius of 12.
            // With radius 0 the division gives infinity and the clamp leaves no highlight.
            float glow = Math.Clamp(1 - py / (radius * 1.5f), 0, 1) * 0.18f;
            Over(p, new[] { 1f, 1f, 1f, glow }, Math.Min(0.5f - inner, 1));
            return p;
        }));
    }

    // Seven segments a to g as (x0, y0, x1, y1) in cell fractions (y down), and which each digit lights.
    static readonly float[][] sSegments =
    {
        new[] { 0.25f, 0.1f, 0.75f, 0.1f }, new[] { 0.8f, 0.15f, 0.8f, 0.45f }, new[] { 0.8f, 0.55f, 0.8f, 0.85f },
        new[] { 0.25f, 0.9f, 0.75f, 0.9f }, new[] { 0.2f, 0.55f, 0.2f, 0.85f }, new[] { 0.2f, 0.15f, 0.2f, 0.45f },
        new[] { 0.25f, 0.5f, 0.75f, 0.5f },
    };
    /// <summary>
    /// Indexed by the digit; each letter less 'a' is an index into sSegments, so 1 lights b and c,
    /// the two strokes on the right.
    /// </summary>
    static readonly string[] sLit = { "abcdef", "bc", "abdeg", "abcdg", "bcfg", "acdfg", "acdefg", "abc", "abcdefg", "abcdfg" };

    /// <summary>
    /// The digits 0 to 9 side by side, one cell each, drawn as rounded seven-segment strokes with a
    /// dark outline and a top-to-bottom colour fade (a sprite font for score texts).
    /// </summary>
    static (int, int, byte[]) Digits(JsonElement a)
    {
        int cw = Int(a, "cellWidth", 24), ch = Int(a, "cellHeight", 36);
        if (cw <= 4 || ch <= 4 || cw * 10 > 2048 || ch > 2048) throw new ArgumentException("cells must be 5 to 204 wide and 5 to 2048 high");
        var top = Colour(a, "top", "#FFF3A0FF");
        var bottom = Colour(a, "bottom", "#FF9A1EFF");
        var outline = Colour(a, "outline", "#5A2A00FF");
        float half = cw * Float(a, "stroke", 0.16f) * 0.5f;
        return (cw * 10, ch, ToBytes(cw * 10, ch, (x, y) =>
        {
            int digit = x / cw;
            float px = x % cw + 0.5f, py = y + 0.5f;
            float d = float.MaxValue;
            foreach (char seg in sLit[digit])
            {
                var s = sSegments[seg - 'a'];
                // The smallest distance over the lit strokes joins them into one shape, so outline
                // and fill are each laid only once.
                d = Math.Min(d, SegmentDistance(px, py, s[0] * cw, s[1] * ch, s[2] * cw, s[3] * ch));
            }
            var p = new float[4];
            // The outline reaches 1.5 pixels past the stroke and goes down first, so the fill
            // hides all but its rim.
            Over(p, outline, half + 1.5f - d + 0.5f);
            float t = py / ch;
            var fill = new[] { top[0] + (bottom[0] - top[0]) * t, top[1] + (bottom[1] - top[1]) * t, top[2] + (bottom[2] - top[2]) * t, 1f };
            Over(p, fill, half - d + 0.5f);
            return p;
        }));
    }

    static float SegmentDistance(float px, float py, float x0, float y0, float x1, float y1)
    {
        float dx = x1 - x0, dy = y1 - y0, len2 = dx * dx + dy * dy;
        // Clamping holds the nearest point between the two ends, which gives strokes round caps; a
        // segment of no length counts as a point.
        float t = len2 <= 0 ? 0 : Math.Clamp(((px - x0) * dx + (py - y0) * dy) / len2, 0, 1);
        float ex = px - (x0 + dx * t), ey = py - (y0 + dy * t);
        return MathF.Sqrt(ex * ex + ey * ey);
    }

    /// <summary>A round fade from an inner colour at the centre to an outer colour at the given fraction of the half size and beyond.</summary>
    static (int, int, byte[]) Radial(JsonElement a)
    {
        int w = Int(a, "width", 64), h = Int(a, "height", 64);
        if (w <= 0 || h <= 0 || w > 2048 || h > 2048) throw new ArgumentException("width and height must be 1 to 2048");
        var inner = Colour(a, "inner", "#FFFFFFFF");
        var outer = Colour(a, "outer", "#000000FF");
        float reach = Float(a, "reach", 1f);
        return (w, h, ToBytes(w, h, (x, y) =>
        {
            float nx = (x + 0.5f - w / 2f) / (w / 2f), ny = (y + 0.5f - h / 2f) / (h / 2f);
            float t = Math.Clamp(MathF.Sqrt(nx * nx + ny * ny) / Math.Max(reach, 1e-3f), 0, 1);
            // Smoothstep flattens the fade at both ends: 0.25 becomes 0.15625, while 0.5 stays.
            t = t * t * (3 - 2 * t);
            return new[] { inner[0] + (outer[0] - inner[0]) * t, inner[1] + (outer[1] - inner[1]) * t, inner[2] + (outer[2] - inner[2]) * t, inner[3] + (outer[3] - inner[3]) * t };
        }));
    }

    /// <summary>A horizontal band that fades from one colour to another, top to bottom.</summary>
    static (int, int, byte[]) Bar(JsonElement a)
    {
        int w = Int(a, "width", 4), h = Int(a, "height", 32);
        if (w <= 0 || h <= 0 || w > 2048 || h > 2048) throw new ArgumentException("width and height must be 1 to 2048");
        var top = Colour(a, "top", "#3A6EA8FF");
        var bottom = Colour(a, "bottom", "#1C3354FF");
        return (w, h, ToBytes(w, h, (x, y) =>
        {
            // Dividing by h - 1 makes the last row exactly the bottom colour; a single row would
            // divide 0 by 0, so it takes the top colour.
            float t = h == 1 ? 0 : y / (float)(h - 1);
            return new[] { top[0] + (bottom[0] - top[0]) * t, top[1] + (bottom[1] - top[1]) * t, top[2] + (bottom[2] - top[2]) * t, top[3] + (bottom[3] - top[3]) * t };
        }));
    }
}

/// <summary>A plain PNG writer: RGBA, 8 bits a channel, no filter, one zlib stream.</summary>
public static class Png
{
    static readonly uint[] sCrc = MakeTable();

    /// <summary>
    /// Table for the CRC-32 that PNG uses: each entry is the remainder for one byte value, low bit
    /// first, so Chunk can take a whole byte per step.
    /// </summary>
    static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    public static byte[] Encode(int w, int h, byte[] rgba)
    {
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var ihdr = new byte[13];
        // Bytes 10 to 12 stay 0: deflate, the standard filter method, no interlacing.
        BE(ihdr, 0, (uint)w); BE(ihdr, 4, (uint)h);
        ihdr[8] = 8; ihdr[9] = 6; // 8 bits, RGBA
        Chunk(ms, "IHDR", ihdr);
        using (var raw = new MemoryStream())
        {
            // Disposing the zlib stream writes its last block and checksum, so it must close
            // before raw.ToArray; leaveOpen keeps raw usable after that.
            using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
                for (int y = 0; y < h; y++)
                {
                    // Each row starts with its filter type, 0 for none.
                    z.WriteByte(0);
                    z.Write(rgba, y * w * 4, w * 4);
                }
            Chunk(ms, "IDAT", raw.ToArray());
        }
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    static void BE(byte[] b, int at, uint v) { b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v; }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        // The length counts the data alone, while the checksum below covers type and data but not
        // the length.
        BE(head, 0, (uint)data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        uint c = 0xFFFFFFFFu;
        for (int i = 4; i < 8; i++) c = sCrc[(c ^ head[i]) & 0xFF] ^ (c >> 8);
        foreach (var b in data) c = sCrc[(c ^ b) & 0xFF] ^ (c >> 8);
        var tail = new byte[4];
        BE(tail, 0, c ^ 0xFFFFFFFFu);
        s.Write(tail);
    }
}
