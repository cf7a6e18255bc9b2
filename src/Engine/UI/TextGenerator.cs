using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Host;

namespace Engine.UI;

/// <summary>Metrics of one glyph at a font size, in the same units as the size; y up from the baseline.</summary>
public struct GlyphMetrics
{
    public float Advance;
    /// <summary>Left edge of the ink box from the pen position.</summary>
    public float OffsetX;
    /// <summary>Top edge of the ink box above the baseline.</summary>
    public float OffsetY;
    public float Width, Height;
}

/// <summary>Where glyph metrics come from: the window's font in the desktop backend, fixed figures headless.</summary>
public interface IGlyphSource
{
    /// <summary>Height of the tallest glyphs above the baseline at a size.</summary>
    float Ascent(float size);
    /// <summary>Depth below the baseline at a size (positive).</summary>
    float Descent(float size);
    /// <summary>Distance between baselines at a size.</summary>
    float LineHeight(float size);
    GlyphMetrics GetGlyph(int codepoint, float size);
}

/// <summary>
/// One quad of generated text. Every character of the source string gets one, rich-text tags
/// and line breaks included; those are invisible (zero size at the pen position).
/// </summary>
public struct GlyphQuad
{
    /// <summary>Index of the character in the source string.</summary>
    public int Index;
    public int Codepoint;
    /// <summary>Pen position on the baseline (local units).</summary>
    public Vector2 Origin;
    public Vector2 Min, Max;
    public Color Color;
    public float FontSize;
    public bool Visible;
    /// <summary>Part of a rich-text tag.</summary>
    public bool IsTag;
    /// <summary>The first character of a quad tag: its box (Min to Max) is the room the tag keeps free for an image.</summary>
    public bool IsQuad;
    public int Line;
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Settings of one text layout.</summary>
public struct TextSettings
{
    public float FontSize;
    public Color Color;
    public TextAnchor Alignment;
    /// <summary>Break lines at the rectangle's width.</summary>
    public bool Wrap;
    public bool RichText;
    public float LineSpacing;
    /// <summary>The rectangle the text is placed in (local units, y up).</summary>
    public Rect Rect;

    public static TextSettings Default(float size) => new()
    {
        FontSize = size, Color = Color.White, Alignment = TextAnchor.UpperLeft, Wrap = false,
        RichText = true, LineSpacing = 1f, Rect = new Rect(0, 0, 0, 0),
    };
}

/// <summary>Result of a layout: the quads and the size the text would like.</summary>
public sealed class TextLayout
{
    public readonly List<GlyphQuad> Quads = new();
    public int LineCount;
    /// <summary>Width of the longest line.</summary>
    public float Width;
    /// <summary>Height of all lines.</summary>
    public float Height;
}

/// <summary>
/// Lays out text into per-character quads with line wrapping (at spaces, or between wide
/// characters), alignment, the rich-text colour tag <c>&lt;color=#rrggbb&gt;…&lt;/color&gt;</c>
/// (also colour names and #rrggbbaa), the quad tag <c>&lt;quad size=S width=W/&gt;</c> (room for an
/// image S high and S×W wide, sitting on the baseline; its box is on the tag's first character) and the link tag <c>&lt;link="id"&gt;…&lt;/link&gt;</c>.
/// </summary>
public static class TextGenerator
{
    static readonly FixedGlyphSource sFixed = new();

    /// <summary>Glyph metrics in use: the host's (<see cref="EngineBackends.Glyphs"/>), else the fixed metrics.</summary>
    public static IGlyphSource Source => EngineBackends.Current.Glyphs ?? sFixed;

    /// <summary>Changes whenever a host puts its backends in place, so texts lay themselves out again.</summary>
    public static int SourceVersion { get; private set; }

    internal static void GlyphsChanged() { unchecked { SourceVersion++; } }

    /// <summary>Characters drawn twice as wide as Latin letters (CJK and full-width forms).</summary>
    public static bool IsWide(int cp)
        => (cp >= 0x1100 && cp <= 0x115F) || (cp >= 0x2E80 && cp <= 0xA4CF) || (cp >= 0xAC00 && cp <= 0xD7A3)
           || (cp >= 0xF900 && cp <= 0xFAFF) || (cp >= 0xFE30 && cp <= 0xFE4F) || (cp >= 0xFF00 && cp <= 0xFF60)
           || (cp >= 0xFFE0 && cp <= 0xFFE6) || (cp >= 0x1F300 && cp <= 0x1FAFF) || (cp >= 0x20000 && cp <= 0x3FFFD);

    struct Item
    {
        public int Index, Cp; public bool Tag, Newline, Space, Wide, Quad; public float Adv, QuadHeight; public Color Color; public GlyphMetrics M;
    }

    // Working lists of a layout, one set per thread (art is painted on several), kept between layouts.
    [ThreadStatic] static List<Item> tItems;
    [ThreadStatic] static List<(int start, int end, float width)> tLines;
    [ThreadStatic] static Stack<Color> tColours;

    public static TextLayout Generate(string text, TextSettings s) => Generate(text, s, new TextLayout());

    /// <summary>
    /// Lays the text out into <paramref name="layout"/>, whose quads are replaced: a text laid out
    /// again and again (a score, a pop-up) reuses its layout and allocates nothing once its lists
    /// are large enough.
    /// </summary>
    public static TextLayout Generate(string text, TextSettings s, TextLayout layout)
    {
        layout.Quads.Clear();
        layout.LineCount = 0; layout.Width = 0; layout.Height = 0;
        text ??= "";
        var src = Source;
        float size = s.FontSize > 0 ? s.FontSize : 14;
        var items = Tokenise(text, s, size, src);

        // Lines: [start, end) ranges of items.
        var lines = tLines ??= new List<(int start, int end, float width)>();
        lines.Clear();
        float maxW = s.Rect.Width;
        bool wrap = s.Wrap && maxW > 0;
        int lineStart = 0;
        int i = 0;
        while (i <= items.Count)
        {
            float pen = 0;
            int lastBreak = -1; // break after this item
            int j = lineStart;
            bool broke = false;
            for (; j < items.Count; j++)
            {
                var it = items[j];
                if (it.Newline) { lines.Add((lineStart, j + 1, LineWidth(items, lineStart, j + 1))); lineStart = j + 1; broke = true; break; }
                // Closing punctuation never starts a line: it hangs past the edge instead.
                if (wrap && !it.Space && (!it.Tag || it.Quad) && !IsClosing(it.Cp) && pen + it.Adv > maxW + 0.01f && HasInk(items, lineStart, j))
                {
                    int end = lastBreak >= lineStart ? lastBreak + 1 : j;
                    lines.Add((lineStart, end, LineWidth(items, lineStart, end)));
                    lineStart = end;
                    broke = true;
                    break;
                }
                pen += it.Adv;
                if ((it.Space || it.Wide || (j + 1 < items.Count && items[j + 1].Wide)) && !(j + 1 < items.Count && IsClosing(items[j + 1].Cp))) lastBreak = j;
            }
            if (!broke) { lines.Add((lineStart, items.Count, LineWidth(items, lineStart, items.Count))); break; }
            i = lineStart;
        }

        float lineH = src.LineHeight(size) * (s.LineSpacing > 0 ? s.LineSpacing : 1f);
        float ascent = src.Ascent(size);
        float totalH = lines.Count > 0 ? lineH * (lines.Count - 1) + ascent + src.Descent(size) : 0;
        int col = (int)s.Alignment % 3, row = (int)s.Alignment / 3;
        var r = s.Rect;
        float top = row switch { 0 => r.YMax, 1 => r.Y + (r.Height + totalH) * 0.5f, _ => r.Y + totalH };

        float widest = 0;
        for (int li = 0; li < lines.Count; li++)
        {
            var (start, end, w) = lines[li];
            widest = Math.Max(widest, w);
            float x = col switch { 0 => r.X, 1 => r.X + (r.Width - w) * 0.5f, _ => r.XMax - w };
            float baseline = top - ascent - li * lineH;
            for (int k = start; k < end; k++)
            {
                var it = items[k];
                var origin = new Vector2(x, baseline);
                var q = new GlyphQuad
                {
                    Index = it.Index, Codepoint = it.Cp, Origin = origin, Color = it.Color, FontSize = size,
                    IsTag = it.Tag, IsQuad = it.Quad, Line = li,
                };
                if (it.Quad)
                {
                    q.Min = origin;
                    q.Max = new Vector2(x + it.Adv, baseline + it.QuadHeight);
                }
                else if (!it.Tag && !it.Newline && it.M.Width > 0 && it.M.Height > 0)
                {
                    q.Min = new Vector2(x + it.M.OffsetX, baseline + it.M.OffsetY - it.M.Height);
                    q.Max = new Vector2(x + it.M.OffsetX + it.M.Width, baseline + it.M.OffsetY);
                    q.Visible = true;
                }
                else { q.Min = q.Max = origin; }
                layout.Quads.Add(q);
                x += it.Adv;
            }
        }
        layout.LineCount = lines.Count;
        layout.Width = widest;
        layout.Height = totalH;
        return layout;
    }

    /// <summary>Width the text takes on one line per hard break (no wrapping).</summary>
    public static float PreferredWidth(string text, TextSettings s)
    {
        s.Wrap = false;
        return Generate(text, s, tMeasure ??= new TextLayout()).Width;
    }

    /// <summary>Height the text takes at the settings' width.</summary>
    public static float PreferredHeight(string text, TextSettings s) => Generate(text, s, tMeasure ??= new TextLayout()).Height;

    // The layout a measure is made in and read from at once.
    [ThreadStatic] static TextLayout tMeasure;

    /// <summary>Punctuation that closes a phrase (full stops, commas, closing brackets), which a line does not begin with.</summary>
    public static bool IsClosing(int cp) => cp switch
    {
        '。' or '，' or '、' or '；' or '：' or '？' or '！' or '）' or '》' or '」' or '』' or '】' or '〉' or '…' or '”' or '’'
            or '.' or ',' or ';' or ':' or '?' or '!' or ')' => true,
        _ => false,
    };

    static bool HasInk(List<Item> items, int from, int to)
    {
        for (int k = from; k < to; k++) if ((!items[k].Tag || items[k].Quad) && !items[k].Space) return true;
        return false;
    }

    // Trailing spaces do not count towards a line's width.
    static float LineWidth(List<Item> items, int from, int to)
    {
        float w = 0, inked = 0;
        for (int k = from; k < to; k++)
        {
            var it = items[k];
            if (it.Newline) break;
            w += it.Adv;
            if (!it.Space && (!it.Tag || it.Quad)) inked = w;
        }
        return inked;
    }

    static List<Item> Tokenise(string text, TextSettings s, float size, IGlyphSource src)
    {
        var items = tItems ??= new List<Item>();
        items.Clear();
        var colours = tColours ??= new Stack<Color>();
        colours.Clear();
        Color current = s.Color;
        for (int i = 0; i < text.Length; i++)
        {
            if (s.RichText && text[i] == '<' && TryLinkTag(text, i, out int linkEnd, out _))
            {
                for (int k = i; k <= linkEnd; k++) items.Add(new Item { Index = k, Cp = text[k], Tag = true, Color = current });
                i = linkEnd;
                continue;
            }
            if (s.RichText && text[i] == '<' && TryQuadTag(text, i, out int quadEnd, out float qSize, out float qWidth))
            {
                items.Add(new Item { Index = i, Cp = '<', Tag = true, Quad = true, Adv = qSize * qWidth, QuadHeight = qSize, Color = current });
                for (int k = i + 1; k <= quadEnd; k++) items.Add(new Item { Index = k, Cp = text[k], Tag = true, Color = current });
                i = quadEnd;
                continue;
            }
            if (s.RichText && text[i] == '<' && TryTag(text, i, out int tagEnd, out bool open, out Color tagColor))
            {
                if (open) { colours.Push(current); current = new Color(tagColor.R, tagColor.G, tagColor.B, tagColor.A * s.Color.A); }
                else current = colours.Count > 0 ? colours.Pop() : s.Color;
                for (int k = i; k <= tagEnd; k++) items.Add(new Item { Index = k, Cp = text[k], Tag = true, Color = current });
                i = tagEnd;
                continue;
            }
            int cp = text[i];
            bool pair = char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
            if (pair) cp = char.ConvertToUtf32(text[i], text[i + 1]);
            var it = new Item { Index = i, Cp = cp, Color = current };
            if (cp == '\n') it.Newline = true;
            else if (cp == '\r') it.Tag = true;
            else
            {
                it.M = src.GetGlyph(cp, size);
                it.Adv = it.M.Advance;
                it.Space = cp == ' ' || cp == '\t' || cp == 0x3000;
                it.Wide = IsWide(cp);
            }
            items.Add(it);
            if (pair)
            {
                i++;
                items.Add(new Item { Index = i, Cp = text[i], Tag = true, Color = current, Wide = it.Wide });
            }
        }
        return items;
    }

    /// <summary>
    /// A link tag at <paramref name="at"/>: <c>&lt;link="id"&gt;</c> (quotes optional) gives its id,
    /// <c>&lt;/link&gt;</c> gives none. Link tags change nothing of the look; they mark spans.
    /// </summary>
    public static bool TryLinkTag(string t, int at, out int end, out string id)
    {
        end = -1; id = null;
        if (at < 0 || at >= t.Length || t[at] != '<') return false;
        int close = t.IndexOf('>', at);
        if (close < 0) return false;
        var body = t.AsSpan(at + 1, close - at - 1);
        if (body.SequenceEqual("/link")) { end = close; return true; }
        if (!body.StartsWith("link=", StringComparison.Ordinal)) return false;
        id = body[5..].Trim().Trim('"').Trim('\'').ToString();
        end = close;
        return true;
    }

    /// <summary>
    /// A quad tag at <paramref name="at"/>: <c>&lt;quad size=S width=W/&gt;</c> with S above 0 and W
    /// (width over height, 1 when left out) above 0, attributes in any order, quotes optional.
    /// </summary>
    public static bool TryQuadTag(string t, int at, out int end, out float size, out float width)
    {
        end = -1; size = 0; width = 1;
        if (at < 0 || at + 6 > t.Length || string.CompareOrdinal(t, at, "<quad ", 0, 6) != 0) return false;
        int close = t.IndexOf("/>", at, StringComparison.Ordinal);
        int nextOpen = t.IndexOf('<', at + 1);
        if (close < 0 || (nextOpen >= 0 && nextOpen < close)) return false;
        bool haveSize = false;
        foreach (var part in t.Substring(at + 6, close - at - 6).Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = part.IndexOf('=');
            if (eq <= 0) return false;
            var key = part.Substring(0, eq);
            var val = part.Substring(eq + 1).Trim('"', '\'');
            if (!float.TryParse(val, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !(f > 0) || float.IsInfinity(f)) return false;
            if (key == "size") { size = f; haveSize = true; }
            else if (key == "width") width = f;
            // Other attributes (a material index, a texture rectangle) change nothing of the layout.
        }
        if (!haveSize) return false;
        end = close + 1;
        return true;
    }

    // <color=...> opens, </color> closes; anything else is plain text.
    static bool TryTag(string t, int at, out int end, out bool open, out Color color)
    {
        end = -1; open = false; color = Color.White;
        int close = t.IndexOf('>', at);
        if (close < 0) return false;
        var body = t.Substring(at + 1, close - at - 1);
        if (body == "/color") { end = close; return true; }
        if (body.StartsWith("color=", StringComparison.Ordinal))
        {
            var v = body.Substring(6).Trim().Trim('"', '\'');
            if (!ParseColour(v, out color)) return false;
            open = true; end = close;
            return true;
        }
        return false;
    }

    static bool ParseColour(string v, out Color c)
    {
        if (Color.TryParseHtml(v, out c)) return true;
        switch (v.ToLowerInvariant())
        {
            case "red": c = Color.Red; return true;
            case "green": c = new Color(0, 0.5f, 0); return true;
            case "lime": c = Color.Green; return true;
            case "blue": c = Color.Blue; return true;
            case "white": c = Color.White; return true;
            case "black": c = Color.Black; return true;
            case "yellow": c = new Color(1, 1, 0); return true;
            case "orange": c = new Color(1, 0.647f, 0); return true;
            case "grey": case "gray": c = new Color(0.5f, 0.5f, 0.5f); return true;
            case "cyan": case "aqua": c = new Color(0, 1, 1); return true;
            case "magenta": case "fuchsia": c = new Color(1, 0, 1); return true;
            case "purple": c = new Color(0.5f, 0, 0.5f); return true;
            case "brown": c = new Color(0.647f, 0.165f, 0.165f); return true;
        }
        c = Color.White;
        return false;
    }
}
