using System.Text;
using Engine.Logging;
using Engine.UI;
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
internal sealed unsafe class SystemFont : IGlyphSource, IDisposable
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
    readonly long mFontBytes;
    public string Path { get; }
    public int FaceIndex { get; }
    public string FamilyName { get; }

    public struct AtlasGlyph
    {
        public int Page;
        public int X, Y, W, H;     // in the page, pixels
        public int OffX, OffY;     // bitmap's top-left from the pen on the baseline (y down)
    }

    // A page's glyphs are kept in one place at a time. Until the page is first uploaded, and
    // between windows, they are coverage outside the managed heap, one byte a texel (1 MB a page;
    // a new one made during play would otherwise land on the large-object heap and bring on a
    // full collection). Once uploaded they live in the driver only, as one red channel read
    // through a swizzle as white with the coverage as alpha, a byte a texel rather than the two of
    // grey and alpha or the four of RGBA (a software rasteriser holds its textures in the
    // process's memory, and a frenzy fills several pages); a glyph added later goes straight to
    // its place in the texture, and a window that closes reads its pages back for the next.
    sealed unsafe class AtlasPage
    {
        public const int Size = 1024;
        /// <summary>The glyphs as coverage, or none while the driver holds them.</summary>
        public byte* Coverage = (byte*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)(Size * Size));
        public Raylib_cs.Texture2D Tex;
        public bool Uploaded;
        public int DirtyTop = 0, DirtyBottom = Size; // rows [top, bottom) to upload; empty when top >= bottom
        // Glyphs sit on shelves, rows of one height each, opened one under another as needed.
        public readonly List<Shelf> Shelves = new();
        public int NextShelfY = 1;

        public void MarkDirty(int y0, int y1) { DirtyTop = Math.Min(DirtyTop, y0); DirtyBottom = Math.Max(DirtyBottom, y1); }
        public void FreeCoverage() { System.Runtime.InteropServices.NativeMemory.Free(Coverage); Coverage = null; }
    }

    sealed class Shelf
    {
        public int Y, Height, PenX = 1;
    }

    // A glyph goes on the tightest shelf it fits, of any page, that wastes at most this share of the
    // shelf's height above it (a quarter, and never less than 2 texels): texts shown at a dozen
    // sizes, and their outlines, then fill rows of their own height instead of leaving the space
    // above each small glyph empty on a row that a large one opened.
    static int Slack(int h) => Math.Max(2, h / 4);

    // A one-channel texture reads as (r, r, r, 1) unless told otherwise; a page is read as white
    // with its coverage as alpha (what the text shaders multiply by the text's colour).
    const int GlTexture2D = 0x0DE1, GlSwizzleRgba = 0x8E46, GlOne = 1, GlRed = 0x1903;
    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glBindTexture")]
    static extern void GlBindTexture(int target, uint texture);
    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glTexParameteriv")]
    static extern void GlTexParameteriv(int target, int name, int* values);
    // A glyph's rows are as long as the glyph is wide, not padded to four bytes.
    const int GlUnpackAlignment = 0x0CF5;
    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glPixelStorei")]
    static extern void GlPixelStorei(int name, int value);

    static void ReadAsWhiteWithAlpha(uint texture)
    {
        int* swizzle = stackalloc int[4] { GlOne, GlOne, GlOne, GlRed };
        GlBindTexture(GlTexture2D, texture);
        GlTexParameteriv(GlTexture2D, GlSwizzleRgba, swizzle);
        GlBindTexture(GlTexture2D, 0);
    }

    // Scratch buffers reused by every glyph rasterised (a glyph's coverage and its outlined form).
    byte[] mScratch = new byte[256 * 256];
    byte[] mScratch2 = new byte[300 * 300];
    readonly Dictionary<(int glyph, int px, int radius4, int alpha), AtlasGlyph> mOutlined = new();

    // The font file, mapped rather than read: a CJK collection is some 20 MB, of which drawing
    // touches the tables and the outlines of the glyphs shown; the system keeps the rest on disk.
    sealed class MappedFont : IDisposable
    {
        readonly System.IO.MemoryMappedFiles.MemoryMappedFile mFile;
        readonly System.IO.MemoryMappedFiles.MemoryMappedViewAccessor mView;
        public readonly byte* Data;
        public readonly long Length;

        public MappedFont(string path)
        {
            Length = new FileInfo(path).Length;
            if (Length < 12) throw new InvalidDataException("not a font: " + path);
            mFile = System.IO.MemoryMappedFiles.MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, System.IO.MemoryMappedFiles.MemoryMappedFileAccess.Read);
            mView = mFile.CreateViewAccessor(0, 0, System.IO.MemoryMappedFiles.MemoryMappedFileAccess.Read);
            byte* p = null;
            mView.SafeMemoryMappedViewHandle.AcquirePointer(ref p);
            Data = p + mView.PointerOffset;
        }

        public void Dispose()
        {
            mView.SafeMemoryMappedViewHandle.ReleasePointer();
            mView.Dispose();
            mFile.Dispose();
        }
    }

    readonly MappedFont mFile;

    SystemFont(string path, MappedFont file, int face, string family)
    {
        Path = path; FaceIndex = face; FamilyName = family;
        mFile = file;
        mFontBytes = file.Length;
        int offset = stbtt_GetFontOffsetForIndex(file.Data, face);
        mInfo = new stbtt_fontinfo();
        if (offset < 0 || stbtt_InitFont(mInfo, file.Data, offset) == 0) throw new InvalidDataException("not a font: " + path);
        mScale1 = stbtt_ScaleForMappingEmToPixels(mInfo, 1f);
        int a, d, g;
        stbtt_GetFontVMetrics(mInfo, &a, &d, &g);
        mAscent = a; mDescent = d; mLineGap = g;
    }

    // The font of the process: opened once (a CJK collection is tens of megabytes to read and
    // parse), kept across windows with its atlas, whose textures go with each window.
    static readonly object sSharedLock = new();
    static Task<SystemFont> sShared;
    static string sSharedChoice;

    static string Choice => ConfiguredPath ?? Environment.GetEnvironmentVariable(PathVariable) ?? "";

    /// <summary>Starts opening the shared font on a worker thread (the host calls it before the window opens).</summary>
    public static void BeginOpen()
    {
        lock (sSharedLock)
        {
            string choice = Choice;
            if (sShared != null && sSharedChoice == choice) return;
            var old = sShared;
            sSharedChoice = choice;
            sShared = Task.Run(Open);
            // A font chosen before is dropped with its atlas; its textures went with its window.
            old?.ContinueWith(t => t.Result?.FreePages(), TaskScheduler.Default);
        }
    }

    /// <summary>The shared font for the current setting (waits for an open under way); none when no font opens.</summary>
    public static SystemFont Shared()
    {
        BeginOpen();
        Task<SystemFont> t;
        lock (sSharedLock) t = sShared;
        return t.Result;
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
                var file = new MappedFont(p);
                try
                {
                    var (face, family) = PickFace(file.Data);
                    return new SystemFont(p, file, face, family);
                }
                catch { file.Dispose(); throw; }
            }
            catch (Exception e) { tried.Add(p + " (" + e.Message + ")"); }
        }
        Log.Warning("UI font: no usable font; texts are not drawn. Tried: " + string.Join(", ", tried));
        return null;
    }

    // In a collection, the Simplified Chinese face ("... SC") is preferred.
    static (int, string) PickFace(byte* data)
    {
        int n = stbtt_GetNumberOfFonts(data);
        if (n <= 1) return (0, "");
        string first = "";
        for (int i = 0; i < n; i++)
        {
            var info = new stbtt_fontinfo();
            int off = stbtt_GetFontOffsetForIndex(data, i);
            if (off < 0 || stbtt_InitFont(info, data, off) == 0) continue;
            string name = FamilyOf(info);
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
        if (!Rasterise(m.glyph, pixelSize, out g, out int w, out int h)) { mGlyphs[(m.glyph, pixelSize)] = g; return false; }
        Store(mScratch, w, h, out g.Page, out g.X, out g.Y);
        mGlyphs[(m.glyph, pixelSize)] = g;
        return true;
    }

    /// <summary>
    /// The outline of a glyph as one white mask: the union of the glyph's coverage shifted by
    /// <paramref name="radius"/> atlas pixels in eight directions, each copy at
    /// <paramref name="alpha"/> as if drawn over one another. Drawn under the glyph in the outline
    /// colour it gives the look of eight offset copies at the cost of one quad. The mask is
    /// padded by the radius on every side (<see cref="AtlasGlyph.OffX"/> and OffY include it).
    /// </summary>
    public bool TryGetOutlinedGlyph(int cp, int pixelSize, float radius, float alpha, out AtlasGlyph g)
    {
        var m = Metrics(cp);
        pixelSize = Math.Clamp(pixelSize, 1, 512);
        int r4 = Math.Clamp((int)MathF.Round(radius * 4), 1, 64 * 4);
        int a8 = Math.Clamp((int)MathF.Round(alpha * 255), 1, 255);
        var key = (m.glyph, pixelSize, r4, a8);
        if (mOutlined.TryGetValue(key, out g)) return g.W > 0;
        if (!Rasterise(m.glyph, pixelSize, out var inner, out int w, out int h)) { g = inner; mOutlined[key] = g; return false; }
        float r = r4 / 4f, a = a8 / 255f;
        int pad = (int)MathF.Ceiling(r) + 1;
        int ow = w + 2 * pad, oh = h + 2 * pad;
        if (ow > AtlasPage.Size - 2 || oh > AtlasPage.Size - 2) { g = default; mOutlined[key] = g; return false; }
        if (mScratch2.Length < ow * oh) mScratch2 = new byte[ow * oh];
        for (int y = 0; y < oh; y++)
            for (int x = 0; x < ow; x++)
            {
                // Transparency left after the eight copies; the copies sample with bilinear filtering.
                float clear = 1f;
                for (int d = 0; d < sOutlineDirs.Length; d++)
                {
                    float c = Sample(mScratch, w, h, x - pad - sOutlineDirs[d].X * r, y - pad - sOutlineDirs[d].Y * r);
                    clear *= 1f - a * c;
                }
                mScratch2[y * ow + x] = (byte)Math.Clamp((int)MathF.Round((1f - clear) * 255f), 0, 255);
            }
        g = new AtlasGlyph { W = ow, H = oh, OffX = inner.OffX - pad, OffY = inner.OffY - pad };
        Store(mScratch2, ow, oh, out g.Page, out g.X, out g.Y);
        mOutlined[key] = g;
        return true;
    }

    static readonly System.Numerics.Vector2[] sOutlineDirs =
    {
        new(-1, 0), new(1, 0), new(0, -1), new(0, 1), new(-0.7f, -0.7f), new(0.7f, -0.7f), new(-0.7f, 0.7f), new(0.7f, 0.7f),
    };

    // Coverage at a point between texel centres (0 outside the bitmap).
    static float Sample(byte[] bmp, int w, int h, float x, float y)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        float c00 = At(bmp, w, h, x0, y0), c10 = At(bmp, w, h, x0 + 1, y0), c01 = At(bmp, w, h, x0, y0 + 1), c11 = At(bmp, w, h, x0 + 1, y0 + 1);
        return ((c00 * (1 - fx) + c10 * fx) * (1 - fy) + (c01 * (1 - fx) + c11 * fx) * fy) / 255f;
    }

    static float At(byte[] bmp, int w, int h, int x, int y) => (uint)x < (uint)w && (uint)y < (uint)h ? bmp[y * w + x] : 0f;

    // Rasterises a glyph into the scratch buffer; false (with an empty glyph) when it has no ink or is too large.
    bool Rasterise(int glyph, int pixelSize, out AtlasGlyph g, out int w, out int h)
    {
        float s = mScale1 * pixelSize;
        int x0, y0, x1, y1;
        stbtt_GetGlyphBitmapBox(mInfo, glyph, s, s, &x0, &y0, &x1, &y1);
        w = x1 - x0; h = y1 - y0;
        g = new AtlasGlyph { OffX = x0, OffY = y0, W = w, H = h };
        if (w <= 0 || h <= 0 || w > AtlasPage.Size - 2 || h > AtlasPage.Size - 2) { g.W = 0; return false; }
        if (mScratch.Length < w * h) mScratch = new byte[w * h];
        fixed (byte* b = mScratch) stbtt_MakeGlyphBitmap(mInfo, b, w, h, w, s, s, glyph);
        return true;
    }

    // Places a coverage bitmap in the atlas: into the driver's copy of a page already uploaded,
    // else into the page's coverage, its rows marked for the next upload.
    void Store(byte[] coverage, int w, int h, out int pageIndex, out int px, out int py)
    {
        var page = Place(w, h, out px, out py, out pageIndex);
        if (page.Coverage == null)
        {
            GlPixelStorei(GlUnpackAlignment, 1);
            fixed (byte* b = coverage) Rlgl.UpdateTexture(page.Tex.Id, px, py, w, h, PixelFormat.UncompressedGrayscale, b);
            return;
        }
        for (int y = 0; y < h; y++)
            coverage.AsSpan(y * w, w).CopyTo(new Span<byte>(page.Coverage + (py + y) * AtlasPage.Size + px, w));
        page.MarkDirty(py, py + h);
    }

    AtlasPage Place(int w, int h, out int x, out int y, out int index)
    {
        Shelf best = null; int bestPage = -1;
        for (int i = 0; i < mPages.Count; i++)
            foreach (var shelf in mPages[i].Shelves)
                if (shelf.Height >= h && shelf.Height - h <= Slack(h) && shelf.PenX + w + 1 <= AtlasPage.Size
                    && (best == null || shelf.Height < best.Height))
                { best = shelf; bestPage = i; }
        if (best == null)
        {
            // A new shelf under the last one of the first page with room, else on a new page.
            for (int i = 0; i < mPages.Count && bestPage < 0; i++)
                if (mPages[i].NextShelfY + h + 1 <= AtlasPage.Size) bestPage = i;
            if (bestPage < 0) { mPages.Add(new AtlasPage()); bestPage = mPages.Count - 1; }
            var page = mPages[bestPage];
            best = new Shelf { Y = page.NextShelfY, Height = h };
            page.NextShelfY += h + 1;
            page.Shelves.Add(best);
        }
        x = best.PenX; y = best.Y;
        best.PenX += w + 1;
        index = bestPage;
        return mPages[bestPage];
    }

    /// <summary>Uploads the pages that hold glyphs as coverage, which the driver holds from then on; call before drawing glyphs.</summary>
    public void Upload()
    {
        foreach (var p in mPages)
        {
            if (p.Coverage == null) continue;
            if (!p.Uploaded)
            {
                // Storage only; every row is sent below (a new page is dirty from top to bottom).
                uint id = Rlgl.LoadTexture(null, AtlasPage.Size, AtlasPage.Size, PixelFormat.UncompressedGrayscale, 1);
                p.Tex = new Raylib_cs.Texture2D { Id = id, Width = AtlasPage.Size, Height = AtlasPage.Size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
                ReadAsWhiteWithAlpha(id);
                Raylib.SetTextureFilter(p.Tex, TextureFilter.Bilinear);
                p.Uploaded = true;
            }
            if (p.DirtyTop < p.DirtyBottom)
            {
                GlPixelStorei(GlUnpackAlignment, 1);
                Rlgl.UpdateTexture(p.Tex.Id, 0, p.DirtyTop, AtlasPage.Size, p.DirtyBottom - p.DirtyTop, PixelFormat.UncompressedGrayscale,
                    p.Coverage + p.DirtyTop * AtlasPage.Size);
            }
            p.DirtyTop = AtlasPage.Size; p.DirtyBottom = 0;
            p.FreeCoverage();
        }
    }

    /// <summary>Coverage of an atlas texel of a page not uploaded (tests read the masks back).</summary>
    internal byte AlphaAt(int page, int x, int y)
    {
        var p = mPages[page];
        if (p.Coverage == null) throw new InvalidOperationException("atlas page " + page + " is held by the driver");
        return p.Coverage[y * AtlasPage.Size + x];
    }

    /// <summary>Atlas pages, the texels their glyphs take (with the gap after each), and the font file's bytes held (the bench's memory census).</summary>
    internal (int pages, long bytes, long fontBytes, int glyphs, int outlined, int sizes, long texelsUsed) Census()
    {
        long used = 0, bytes = 0;
        foreach (var p in mPages) bytes += ((p.Uploaded ? 1 : 0) + (p.Coverage != null ? 1 : 0)) * (long)AtlasPage.Size * AtlasPage.Size;
        foreach (var g in mGlyphs.Values) if (g.W > 0) used += (long)(g.W + 1) * (g.H + 1);
        foreach (var g in mOutlined.Values) if (g.W > 0) used += (long)(g.W + 1) * (g.H + 1);
        return (mPages.Count, bytes, mFontBytes, mGlyphs.Count, mOutlined.Count, mGlyphs.Keys.Select(k => k.px).Concat(mOutlined.Keys.Select(k => k.px)).Distinct().Count(), used);
    }

    /// <summary>The shared font when it is open (none while it opens or when no font opens).</summary>
    internal static SystemFont SharedIfOpen()
    {
        lock (sSharedLock) return sShared != null && sShared.IsCompletedSuccessfully ? sShared.Result : null;
    }

    public uint PageTexture(int page) => page >= 0 && page < mPages.Count ? mPages[page].Tex.Id : 0;
    public const float PageSize = AtlasPage.Size;

    /// <summary>
    /// Lets go of the atlas textures of the window that is closing (while its context is still
    /// current); the pages read their glyphs back and are uploaded again in the next window.
    /// </summary>
    public void ReleaseTextures()
    {
        foreach (var p in mPages)
        {
            if (p.Uploaded && p.Coverage == null)
            {
                p.Coverage = (byte*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)(AtlasPage.Size * AtlasPage.Size));
                byte* back = (byte*)Rlgl.ReadTexturePixels(p.Tex.Id, AtlasPage.Size, AtlasPage.Size, PixelFormat.UncompressedGrayscale);
                if (back != null)
                {
                    Buffer.MemoryCopy(back, p.Coverage, AtlasPage.Size * AtlasPage.Size, AtlasPage.Size * AtlasPage.Size);
                    Raylib.MemFree(back);
                }
                else Log.Warning("UI font: an atlas page could not be read back; its glyphs are not drawn in the next window");
            }
            if (p.Uploaded) Raylib.UnloadTexture(p.Tex);
            p.Tex = default; p.Uploaded = false;
            p.DirtyTop = 0; p.DirtyBottom = AtlasPage.Size;
        }
    }

    /// <summary>Frees a font opened on its own (not the shared one) with its atlas and textures.</summary>
    public void Dispose() { ReleaseTextures(); FreePages(); mFile.Dispose(); }

    // Frees the atlas of a font no longer used (its textures already released).
    void FreePages()
    {
        foreach (var p in mPages) if (p.Coverage != null) p.FreeCoverage();
        mPages.Clear();
        mGlyphs.Clear();
        mOutlined.Clear();
    }
}
