/*
 * Paints a fruit-slice picture and synthesizes a looping tune, both from JSON recipes. Slices
 * hands ToBytes a function that works out one pixel at a time, laying gradient, glow, shadow,
 * rind, pith and flesh with Over, so the order of those calls is the depth order. Tune mixes its
 * notes into a float buffer, adds one echo, scales by the loudest sample and writes a whole WAV
 * file. Builder calls Tune for audio assets and turns the argument, missing-key, invalid-operation
 * and format exceptions of a bad recipe into build errors.
 */
using System.Text.Json;

namespace BundleTool;

public static partial class ArtMakers
{
    /// <summary>
    /// A picture of fruit slices on a soft gradient: each slice a disc with a rind, a pale pith
    /// ring and juicy segments, with a drop shadow ("slices": [x, y, radius, "#rind", "#flesh"] in
    /// picture fractions of the height).
    /// </summary>
    static (int, int, byte[]) Slices(JsonElement a)
    {
        int w = Int(a, "width", 1334), h = Int(a, "height", 750);
        if (w <= 0 || h <= 0 || w > 2048 || h > 2048) throw new ArgumentException("width and height must be 1 to 2048");
        var top = Colour(a, "top", "#2A1646FF");
        var bottom = Colour(a, "bottom", "#0C0716FF");
        var slices = new List<(float x, float y, float r, float[] rind, float[] flesh, int segments)>();
        if (a.TryGetProperty("slices", out var list))
            foreach (var s in list.EnumerateArray())
            {
                var rind = ColourText(s[3].GetString());
                var flesh = ColourText(s[4].GetString());
                int segments = s.GetArrayLength() > 5 ? s[5].GetInt32() : 10;
                // x scales by the width but y and the radius by the height, so a slice stays round
                // in a wide picture: at 1334 by 750, the values 0.5, 0.5, 0.2 give centre (667,
                // 375) and radius 150.
                slices.Add((s[0].GetSingle() * w, s[1].GetSingle() * h, s[2].GetSingle() * h, rind, flesh, segments));
            }
        return (w, h, ToBytes(w, h, (x, y) =>
        {
            float px = x + 0.5f, py = y + 0.5f, t = py / h;
            var p = new[] { top[0] + (bottom[0] - top[0]) * t, top[1] + (bottom[1] - top[1]) * t, top[2] + (bottom[2] - top[2]) * t, 1f };
            // A warm glow in the middle lifts the scene.
            float gx = (px - w / 2f) / (w * 0.5f), gy = (py - h * 0.45f) / (h * 0.6f);
            Over(p, new[] { 1f, 0.55f, 0.2f, 0.28f }, Math.Clamp(1 - MathF.Sqrt(gx * gx + gy * gy), 0, 1));
            foreach (var s in slices)
            {
                float dx = px - s.x, dy = py - s.y, d = MathF.Sqrt(dx * dx + dy * dy);
                float sdx = px - s.x - s.r * 0.06f, sdy = py - s.y - s.r * 0.1f;
                // Full up to 0.94 of the radius from the shifted centre and gone at 1.02, which
                // gives the shadow its soft edge.
                Over(p, new[] { 0f, 0f, 0f, 0.35f }, (s.r * 1.02f - MathF.Sqrt(sdx * sdx + sdy * sdy)) / (s.r * 0.08f));
                Over(p, s.rind, s.r - d + 0.5f);
                Over(p, new[] { 1f, 0.96f, 0.86f, 1f }, s.r * 0.9f - d + 0.5f);
                // Segments: wedges of flesh parted by thin pith lines, lighter toward the centre.
                float angle = MathF.Atan2(dy, dx), wedge = MathF.Tau / s.segments;
                // A C# remainder keeps its sign, so the wedge is added before the second one. With
                // ten segments of 36 degrees, an angle of -10 becomes 26, then 8 degrees from the
                // pith line at local 0.
                float local = ((angle % wedge) + wedge) % wedge - wedge / 2f;
                // Distance from that line less half its width; where this is negative the flesh
                // leaves the pith disc below showing.
                float gap = MathF.Abs(MathF.Sin(local)) * d - s.r * 0.025f;
                float light = 1f + 0.35f * (1 - d / s.r);
                var flesh = new[] { Math.Min(1, s.flesh[0] * light), Math.Min(1, s.flesh[1] * light), Math.Min(1, s.flesh[2] * light), 1f };
                Over(p, flesh, Math.Min(s.r * 0.84f - d + 0.5f, gap + 0.5f));
                Over(p, new[] { 1f, 1f, 1f, 0.22f }, Math.Clamp(1 - MathF.Abs(d - s.r * 0.6f) / (s.r * 0.06f), 0, 1) * (dy < 0 ? 1 : 0));
            }
            return p;
        }));
    }

    /// <summary>
    /// Colour reads a named property, so the bare text is wrapped in a one-property object first.
    /// </summary>
    static float[] ColourText(string s)
    {
        using var doc = JsonDocument.Parse("{\"c\":\"" + s + "\"}");
        return Colour(doc.RootElement, "c", "#FFFFFFFF");
    }

    /// <summary>
    /// A short looping tune as 16-bit mono WAV: "notes" (semitones from A4, or null for a rest),
    /// "beat" seconds a note, soft plucked tones with a little echo.
    /// </summary>
    public static byte[] Tune(JsonElement a)
    {
        int rate = Int(a, "rate", 22050);
        float beat = Float(a, "beat", 0.25f);
        var notes = a.GetProperty("notes").EnumerateArray().Select(n => n.ValueKind == JsonValueKind.Number ? n.GetInt32() : (int?)null).ToList();
        var bass = a.TryGetProperty("bass", out var b) ? b.EnumerateArray().Select(n => n.GetInt32()).ToList() : new List<int>();
        int beatSamples = (int)(beat * rate), total = beatSamples * notes.Count;
        var mix = new float[total];
        void Pluck(int start, float freq, int length, float volume)
        {
            for (int i = 0; i < length; i++)
            {
                float t = i / (float)rate, env = MathF.Exp(-t * 5f) * Math.Min(1, i / (rate * 0.004f));
                float v = (MathF.Sin(MathF.Tau * freq * t) + 0.3f * MathF.Sin(MathF.Tau * freq * 2 * t) + 0.12f * MathF.Sin(MathF.Tau * freq * 3 * t)) * env * volume;
                // Wrapping at the end lets the last notes ring on into the start of the loop.
                mix[(start + i) % total] += v;
            }
        }
        static float Freq(int semitones) => 440f * MathF.Pow(2f, semitones / 12f);
        for (int n = 0; n < notes.Count; n++)
            if (notes[n] is int s) Pluck(n * beatSamples, Freq(s), beatSamples * 3, 0.28f);
        for (int n = 0; n < bass.Count; n++)
            Pluck(n * beatSamples * (notes.Count / Math.Max(1, bass.Count)), Freq(bass[n] - 24), beatSamples * 4, 0.3f);
        // A soft echo, wrapped so the loop joins.
        int delay = beatSamples * 3 / 2;
        var echoed = new float[total];
        for (int i = 0; i < total; i++) echoed[i] = mix[i] + 0.3f * mix[(i - delay + total) % total];
        // The floor avoids a division by zero when the tune is all rests.
        float peak = Math.Max(1e-3f, echoed.Max(MathF.Abs));
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + total * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(total * 2);
        foreach (var v in echoed) w.Write((short)Math.Clamp(v / peak * 0.8f * 32767f, -32768, 32767));
        // The writer is disposed only on leaving the method, after ToArray has run, so it is
        // flushed here.
        w.Flush();
        return ms.ToArray();
    }
}
