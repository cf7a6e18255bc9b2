using System.Text;
using Raylib_cs;
using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Engine.Desktop;

/// <summary>Settings of the desktop UI drawing.</summary>
public static class DesktopUI
{
    /// <summary>
    /// Font file for UI texts, read when a window opens; when none, the variable FRUITGAME_FONT,
    /// then the system's CJK fonts.
    /// </summary>
    public static string FontPath { get; set; }
}

/// <summary>
/// The UI font: a CJK system font read with StbTrueTypeSharp. It gives the text generator its
/// metrics and rasterises glyphs on demand, at the pixel size they are shown, into atlas pages.
/// </summary>
internal sealed unsafe class SystemFont : IGlyphSource
{
    public const string PathVariable = "FRUITGAME_FONT";

    public static readonly string[] Candidates =
    {
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
    };

    public static string ConfiguredPath => DesktopUI.FontPath;

    readonly stbtt_fontinfo mInfo;
    readonly float mScale1; // scale for a size of one em pixel
    readonly int mAscent, mDescent, mLineGap;
    readonly Dictionary<int, (int glyph, int adv, int x0, int y0, int x1, int y1)> mMetrics = new();
    readonly Dictionary<(int glyph, int px), AtlasGlyph> mGlyphs = new();
    readonly List<AtlasPage> mPages = new();
    public string Path { get; }
    public int FaceIndex { get; }
    public string FamilyName { get; }

    public struct AtlasGlyph
    {
        public int Page;
        public int X, Y, W, H;     // in the page, pixels
        public int OffX, OffY;     // bitmap's top-left from the pen on the baseline (y down)
    }

    sealed class AtlasPage
    {
        public const int Size = 1024;
        public readonly byte[] Pixels = new byte[Size * Size * 4];
        public Raylib_cs.Texture2D Tex;
        public bool Dirty = true, Uploaded;
        public int PenX = 1, PenY = 1, RowH;
    }

    SystemFont(string path, byte[] data, int face, string family)
    {
        Path = path; FaceIndex = face; FamilyName = family;
        int offset;
        fixed (byte* p = data) offset = stbtt_GetFontOffsetForIndex(p, face);
        mInfo = CreateFont(data, offset);
        if (mInfo == null) throw new InvalidDataException("not a font: " + path);
        mScale1 = stbtt_ScaleForMappingEmToPixels(mInfo, 1f);
        int a, d, g;
        stbtt_GetFontVMetrics(mInfo, &a, &d, &g);
        mAscent = a; mDescent = d; mLineGap = g;
    }

    /// <summary>Finds and opens the UI font: the setting first, then the system fonts; none when nothing opens.</summary>
    public static SystemFont Open()
    {
        var tried = new List<string>();
        var configured = ConfiguredPath ?? Environment.GetEnvironmentVariable(PathVariable);
        var list = new List<string>();
        if (!string.IsNullOrWhiteSpace(configured)) list.Add(configured);
        list.AddRange(Candidates);
        foreach (var p in list)
        {
            if (!File.Exists(p)) { tried.Add(p + " (missing)"); continue; }
            try
            {
                var data = File.ReadAllBytes(p);
                var (face, family) = PickFace(data);
                return new SystemFont(p, data, face, family);
            }
            catch (Exception e) { tried.Add(p + " (" + e.Message + ")"); }
        }
        Log.Warning("UI font: no usable font; texts are not drawn. Tried: " + string.Join(", ", tried));
        return null;
    }

    // In a collection, the Simplified Chinese face ("... SC") is preferred.
    static (int, string) PickFace(byte[] data)
    {
        int n;
        fixed (byte* p = data) n = stbtt_GetNumberOfFonts(p);
        if (n <= 1) return (0, "");
        string first = "";
        for (int i = 0; i < n; i++)
        {
            string name;
            fixed (byte* p = data)
            {
                var info = new stbtt_fontinfo();
                int off = stbtt_GetFontOffsetForIndex(p, i);
                if (off < 0 || stbtt_InitFont(info, p, off) == 0) continue;
                name = FamilyOf(info);
            }
            if (i == 0) first = name;
            if (name.EndsWith(" SC", StringComparison.Ordinal) || name.Contains(" SC ", StringComparison.Ordinal) || name.Contains("CN")) return (i, name);
        }
        return (0, first);
    }

    static string FamilyOf(stbtt_fontinfo info)
    {
        int len;
        var s = stbtt_GetFontNameString(info, &len, 3, 1, 0x409, 1);
        if (s == null || len <= 0) return "";
        var bytes = new ReadOnlySpan<byte>((byte*)s, len);
        return Encoding.BigEndianUnicode.GetString(bytes);
    }

    (int glyph, int adv, int x0, int y0, int x1, int y1) Metrics(int cp)
    {
        if (mMetrics.TryGetValue(cp, out var m)) return m;
        int glyph = stbtt_FindGlyphIndex(mInfo, cp);
        int adv, lsb, x0, y0, x1, y1;
        stbtt_GetGlyphHMetrics(mInfo, glyph, &adv, &lsb);
        stbtt_GetGlyphBitmapBox(mInfo, glyph, 1f, 1f, &x0, &y0, &x1, &y1);
        m = (glyph, adv, x0, y0, x1, y1);
        mMetrics[cp] = m;
        return m;
    }

    public float Ascent(float size) => mAscent * mScale1 * size;
    public float Descent(float size) => -mDescent * mScale1 * size;
    public float LineHeight(float size) => (mAscent - mDescent + mLineGap) * mScale1 * size;

    public GlyphMetrics GetGlyph(int cp, float size)
    {
        if (cp == '\t') { var sp = GetGlyph(' ', size); sp.Advance *= 4; return sp; }
        var m = Metrics(cp);
        float s = mScale1 * size;
        return new GlyphMetrics
        {
            Advance = m.adv * s,
            OffsetX = m.x0 * s,
            OffsetY = -m.y0 * s,
            Width = (m.x1 - m.x0) * s,
            Height = (m.y1 - m.y0) * s,
        };
    }

    /// <summary>The glyph of a character at a pixel size, rasterised into an atlas page on first use.</summary>
    public bool TryGetAtlasGlyph(int cp, int pixelSize, out AtlasGlyph g)
    {
        var m = Metrics(cp);
        pixelSize = Math.Clamp(pixelSize, 1, 512);
        if (mGlyphs.TryGetValue((m.glyph, pixelSize), out g)) return g.W > 0;
        float s = mScale1 * pixelSize;
        int x0, y0, x1, y1;
        stbtt_GetGlyphBitmapBox(mInfo, m.glyph, s, s, &x0, &y0, &x1, &y1);
        int w = x1 - x0, h = y1 - y0;
        g = new AtlasGlyph { OffX = x0, OffY = y0, W = w, H = h };
        if (w <= 0 || h <= 0 || w > AtlasPage.Size - 2 || h > AtlasPage.Size - 2) { g.W = 0; mGlyphs[(m.glyph, pixelSize)] = g; return false; }
        var bmp = new byte[w * h];
        fixed (byte* b = bmp) stbtt_MakeGlyphBitmap(mInfo, b, w, h, w, s, s, m.glyph);
        var page = Place(w, h, out int px, out int py, out int pageIndex);
        for (int y = 0; y < h; y++)
        {
            int row = ((py + y) * AtlasPage.Size + px) * 4;
            for (int x = 0; x < w; x++)
            {
                int i = row + x * 4;
                page.Pixels[i] = 255; page.Pixels[i + 1] = 255; page.Pixels[i + 2] = 255;
                page.Pixels[i + 3] = bmp[y * w + x];
            }
        }
        page.Dirty = true;
        g.Page = pageIndex; g.X = px; g.Y = py;
        mGlyphs[(m.glyph, pixelSize)] = g;
        return true;
    }

    AtlasPage Place(int w, int h, out int x, out int y, out int index)
    {
        var page = mPages.Count > 0 ? mPages[^1] : null;
        if (page != null)
        {
            if (page.PenX + w + 1 > AtlasPage.Size) { page.PenX = 1; page.PenY += page.RowH + 1; page.RowH = 0; }
            if (page.PenY + h + 1 > AtlasPage.Size) page = null;
        }
        if (page == null) { page = new AtlasPage(); mPages.Add(page); }
        x = page.PenX; y = page.PenY;
        page.PenX += w + 1;
        page.RowH = Math.Max(page.RowH, h);
        index = mPages.Count - 1;
        return page;
    }

    /// <summary>Uploads changed pages; call before drawing glyphs.</summary>
    public void Upload()
    {
        foreach (var p in mPages)
        {
            if (!p.Dirty) continue;
            fixed (byte* px = p.Pixels)
            {
                if (!p.Uploaded)
                {
                    var img = new Raylib_cs.Image { Data = px, Width = AtlasPage.Size, Height = AtlasPage.Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    p.Tex = Raylib.LoadTextureFromImage(img);
                    Raylib.SetTextureFilter(p.Tex, TextureFilter.Bilinear);
                    p.Uploaded = true;
                }
                else Raylib.UpdateTexture(p.Tex, px);
            }
            p.Dirty = false;
        }
    }

    public uint PageTexture(int page) => page >= 0 && page < mPages.Count ? mPages[page].Tex.Id : 0;
    public const float PageSize = AtlasPage.Size;

    public void Dispose()
    {
        foreach (var p in mPages) if (p.Uploaded) Raylib.UnloadTexture(p.Tex);
        mPages.Clear();
        mGlyphs.Clear();
    }
}
