using System.Numerics;
using Engine.Devices;
using Engine.Host;
using Engine.Logging;
using Engine.UI;
using Raylib_cs;
using Color = Engine.Core.Color;

namespace Engine.Desktop;

/// <summary>
/// Draws every canvas layer in sorting order over the world, scaled to the window by each
/// canvas's scaler, then the immediate-mode overlay. Geometry is gathered for the whole frame,
/// glyphs rasterised, atlas pages uploaded, then everything goes out as textured triangles in
/// runs of one texture.
/// </summary>
public sealed partial class CanvasPass : IDrawPass, IDisposable, IBackendPart
{
    public int Order => 1000;
    internal SystemFont Font { get; }

    static CanvasPass sCurrent;

    /// <summary>The font the open window's UI uses (none when no window is open or no font was found).</summary>
    internal static SystemFont CurrentFont => sCurrent?.Font;

    struct Vtx { public float X, Y, U, V; public byte R, G, B, A; }
    readonly List<Vtx> mVerts = new();
    readonly List<(uint tex, int start, int count, bool glyphPage)> mRuns = new();
    readonly List<Graphic> mGraphics = new();
    readonly List<Canvas> mLayers = new();
    uint mWhite;

    /// <summary>Made when a window opens: the UI's texts are measured and drawn with the machine's CJK font.</summary>
    public CanvasPass() : this(SystemFont.Shared()) { }

    internal CanvasPass(SystemFont font)
    {
        Font = font;
        sCurrent = this;
    }

    /// <summary>Texts are measured with the machine's font and its glyphs rasterised into this pass's atlas.</summary>
    public EngineBackends Offer(EngineBackends set) => Font == null ? set : set with { Glyphs = Font, Rasterizer = new GlyphRasterizer(Font) };

    public void Dispose()
    {
        if (sCurrent == this) sCurrent = null;
        TextureCache.Clear();
        // The font is the process's own (opened once); only this window's uploads of it go.
        Font?.ReleaseTextures();
    }

    public void Draw()
    {
        mVerts.Clear();
        mRuns.Clear();
        mRunStyles.Clear();
        mWhite = Rlgl.GetTextureIdDefault();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Screen.SetSize(w, h);
        Canvas.DrawLayers(mLayers);
        foreach (var layer in mLayers)
        {
            if (layer.RenderMode == RenderMode.WorldSpace) continue;
            try { AddLayer(layer, w, h); }
            catch (Exception e) { Log.Exception("canvas " + layer.Name, e); }
        }
        mStyle = default; // the overlay draws with the default program
        IReadOnlyList<OverlayItem> items;
        // A read-back redraw shows the overlay as this frame drew it: its callbacks (and buttons) run once a frame.
        try { items = DesktopHost.IsReadingBack ? Overlay.Items : Overlay.Render(); }
        catch (Exception e) { Log.Exception("overlay", e); items = Array.Empty<OverlayItem>(); }
        for (int i = 0; i < items.Count; i++) AddOverlayItem(items[i]); // indexed: no boxed enumerator
        Font?.Upload();
        Flush();
    }

    void AddLayer(Canvas layer, int w, int h)
    {
        mGraphics.Clear();
        layer.CollectGraphics(mGraphics);
        var root = layer.RootCanvas;
        float sf = root.ScaleFactor;
        var toCanvas = root.Transform.WorldToLocal;
        mSf = sf; mW = w; mH = h;
        foreach (var g in mGraphics)
        {
            mStyle = StyleOf(g);
            mAlpha = g.GroupAlpha;
            if (mAlpha <= 0f) continue; // a group faded out draws nothing
            var m = g.Transform.LocalToWorld * toCanvas;
            mClipping = ClipOf(g, toCanvas, out mClip);
            bool imagesOnly = false;
            if (g is Text text)
            {
                AddText(text, m, sf);
                if (!text.MeshHoldsImages) continue;
                imagesOnly = true;
            }
            var mesh = g.GetMesh();
            if (mesh.Indices.Count == 0) continue;
            uint tex = g.MainTexture != null ? TextureCache.Get(g.MainTexture) : mWhite;
            if (tex == 0) tex = mWhite;
            var verts = mesh.Vertices;
            var idx = mesh.Indices;
            for (int k = 0; k + 2 < idx.Count; k += 3)
            {
                var a = verts[idx[k]]; var b = verts[idx[k + 1]]; var c = verts[idx[k + 2]];
                // A text's glyphs came from the font above; its mesh adds the images and the bars.
                if (imagesOnly && a.Color.A8 != 0 && a.UV.X < 1.5f) continue;
                var pa = ToScreen(Vector3.Transform(new Vector3(a.Position, 0), m));
                var pb = ToScreen(Vector3.Transform(new Vector3(b.Position, 0), m));
                var pc = ToScreen(Vector3.Transform(new Vector3(c.Position, 0), m));
                AddTriangle(tex, false,
                    new ClipVtx(pa, new Vector2(a.UV.X, 1f - a.UV.Y), Faded(a.Color)),
                    new ClipVtx(pb, new Vector2(b.UV.X, 1f - b.UV.Y), Faded(b.Color)),
                    new ClipVtx(pc, new Vector2(c.UV.X, 1f - c.UV.Y), Faded(c.Color)));
            }
        }
        mClipping = false;
        mAlpha = 1f;
    }

    // The canvas-group alpha of the graphic being gathered.
    float mAlpha = 1f;
    Color Faded(Color c) { if (mAlpha < 1f) c.A *= mAlpha; return c; }

    // ---- clipping by a rectangle mask (screen pixels, y down) ----

    bool mClipping;
    Rect mClip;
    readonly Vector3[] mCorners = new Vector3[4];

    readonly struct ClipVtx
    {
        public readonly Vector2 P, UV; public readonly Color C;
        public ClipVtx(Vector2 p, Vector2 uv, Color c) { P = p; UV = uv; C = c; }
        public static ClipVtx Lerp(in ClipVtx a, in ClipVtx b, float t)
            => new(Vector2.Lerp(a.P, b.P, t), Vector2.Lerp(a.UV, b.UV, t), Color.Lerp(a.C, b.C, t));
    }

    bool ClipOf(Graphic g, Matrix4x4 toCanvas, out Rect clip)
    {
        clip = default;
        var mask = RectMask2D.Of(g);
        if (mask == null) return false;
        var rt = RectTransform.Of(mask.Owner);
        var r = rt.Rect;
        var m = mask.Transform.LocalToWorld * toCanvas;
        var p0 = ToScreen(Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m));
        var p1 = ToScreen(Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m));
        clip = Rect.MinMax(MathF.Min(p0.X, p1.X), MathF.Min(p0.Y, p1.Y), MathF.Max(p0.X, p1.X), MathF.Max(p0.Y, p1.Y));
        return true;
    }

    // Up to 3 + 4 corners after cutting a triangle by the four edges.
    readonly ClipVtx[] mPolyA = new ClipVtx[8], mPolyB = new ClipVtx[8];

    void AddTriangle(uint tex, bool glyph, in ClipVtx a, in ClipVtx b, in ClipVtx c)
    {
        if (!mClipping)
        {
            Add(tex, a.P.X, a.P.Y, a.UV.X, a.UV.Y, a.C, glyph);
            Add(tex, b.P.X, b.P.Y, b.UV.X, b.UV.Y, b.C, glyph);
            Add(tex, c.P.X, c.P.Y, c.UV.X, c.UV.Y, c.C, glyph);
            return;
        }
        var r = mClip;
        float minX = MathF.Min(a.P.X, MathF.Min(b.P.X, c.P.X)), maxX = MathF.Max(a.P.X, MathF.Max(b.P.X, c.P.X));
        float minY = MathF.Min(a.P.Y, MathF.Min(b.P.Y, c.P.Y)), maxY = MathF.Max(a.P.Y, MathF.Max(b.P.Y, c.P.Y));
        if (maxX <= r.XMin || minX >= r.XMax || maxY <= r.YMin || minY >= r.YMax) return;
        if (minX >= r.XMin && maxX <= r.XMax && minY >= r.YMin && maxY <= r.YMax)
        {
            mClipping = false; AddTriangle(tex, glyph, a, b, c); mClipping = true;
            return;
        }
        var src = mPolyA; var dst = mPolyB;
        src[0] = a; src[1] = b; src[2] = c;
        int n = 3;
        for (int edge = 0; edge < 4 && n > 0; edge++)
        {
            int m = 0;
            for (int i = 0; i < n; i++)
            {
                var cur = src[i]; var nxt = src[(i + 1) % n];
                float dc = Inside(cur.P, edge, r), dn = Inside(nxt.P, edge, r);
                if (dc >= 0) dst[m++] = cur;
                if ((dc >= 0) != (dn >= 0)) dst[m++] = ClipVtx.Lerp(cur, nxt, dc / (dc - dn));
            }
            n = m;
            (src, dst) = (dst, src);
        }
        for (int i = 1; i + 1 < n; i++)
        {
            mClipping = false; AddTriangle(tex, glyph, src[0], src[i], src[i + 1]); mClipping = true;
        }
    }

    // Signed distance inside one edge of the clip rectangle: left, right, top, bottom.
    static float Inside(Vector2 p, int edge, Rect r) => edge switch
    {
        0 => p.X - r.XMin,
        1 => r.XMax - p.X,
        2 => p.Y - r.YMin,
        _ => r.YMax - p.Y,
    };

    // Canvas units to window pixels (y down) for the layer being gathered; a method on fields
    // rather than a closure, so gathering a frame allocates nothing.
    float mSf; int mW, mH;
    Vector2 ToScreen(Vector3 c) => new(c.X * mSf + mW * 0.5f, mH - (c.Y * mSf + mH * 0.5f));

    void AddText(Text text, Matrix4x4 m, float sf)
    {
        if (Font == null) return;
        var glyphs = text.Glyphs;
        float elemScale = new Vector2(m.M11, m.M12).Length();
        var gradient = text as GradientText;
        bool corners = gradient != null && gradient.HasCornerColours;
        var outline = text.GetComponent<Outline>();
        if (outline != null && outline.Enabled) AddOutline(text, outline, glyphs, m, sf * elemScale);
        for (int gi = 0; gi < glyphs.Count; gi++)
        {
            var q = glyphs[gi];
            if (!q.Visible) continue;
            int px = (int)MathF.Round(q.FontSize * sf * elemScale);
            if (px <= 0 || !Font.TryGetAtlasGlyph(q.Codepoint, px, out var ag)) continue;
            var o = ToScreen(Vector3.Transform(new Vector3(q.Origin, 0), m));
            float penX = MathF.Round(o.X), baseY = MathF.Round(o.Y);
            if (!corners) { AddGlyph(ag, penX, baseY, q.Color); continue; }
            // Each corner of the drawn glyph takes the gradient at its own place in the text's
            // local units (screen pixels back to local: divide by the scale, flip y).
            float k = sf * elemScale;
            float x0 = penX + ag.OffX, y0 = baseY + ag.OffY, x1 = x0 + ag.W, y1 = y0 + ag.H;
            Vector2 Local(float sx, float sy) => q.Origin + new Vector2((sx - penX) / k, -(sy - baseY) / k);
            AddGlyph(ag, penX, baseY,
                gradient.ColorAt(gi, Local(x0, y0)), gradient.ColorAt(gi, Local(x1, y0)),
                gradient.ColorAt(gi, Local(x0, y1)), gradient.ColorAt(gi, Local(x1, y1)));
        }
    }

    // The outline goes first, so that every glyph of the text lies on top of every outline copy.
    void AddOutline(Text text, Outline outline, IReadOnlyList<GlyphQuad> glyphs, Matrix4x4 m, float k)
    {
        float dx = outline.EffectDistance.X * k, dy = -outline.EffectDistance.Y * k; // screen y grows down
        if (dx == 0 && dy == 0) return;
        for (int gi = 0; gi < glyphs.Count; gi++)
        {
            var q = glyphs[gi];
            if (!q.Visible) continue;
            int px = (int)MathF.Round(q.FontSize * k);
            if (px <= 0 || !Font.TryGetAtlasGlyph(q.Codepoint, px, out var ag)) continue;
            var c = outline.EffectColor;
            if (outline.UseGraphicAlpha) c.A *= q.Color.A;
            var o = ToScreen(Vector3.Transform(new Vector3(q.Origin, 0), m));
            float penX = MathF.Round(o.X), baseY = MathF.Round(o.Y);
            for (int s = 0; s < 4; s++)
                AddGlyph(ag, penX + ((s & 1) == 0 ? dx : -dx), baseY + ((s & 2) == 0 ? dy : -dy), c);
        }
    }

    void AddGlyph(SystemFont.AtlasGlyph ag, float penX, float baseY, Color topLeft, Color topRight, Color bottomLeft, Color bottomRight)
    {
        topLeft = Faded(topLeft); topRight = Faded(topRight); bottomLeft = Faded(bottomLeft); bottomRight = Faded(bottomRight);
        float x0 = penX + ag.OffX, y0 = baseY + ag.OffY, x1 = x0 + ag.W, y1 = y0 + ag.H;
        float s = SystemFont.PageSize;
        float u0 = ag.X / s, v0 = ag.Y / s, u1 = (ag.X + ag.W) / s, v1 = (ag.Y + ag.H) / s;
        uint tex = (uint)(ag.Page + 1);
        // Screen y grows downwards: y0 is the top edge.
        var tl = new ClipVtx(new Vector2(x0, y0), new Vector2(u0, v0), topLeft);
        var bl = new ClipVtx(new Vector2(x0, y1), new Vector2(u0, v1), bottomLeft);
        var br = new ClipVtx(new Vector2(x1, y1), new Vector2(u1, v1), bottomRight);
        var tr = new ClipVtx(new Vector2(x1, y0), new Vector2(u1, v0), topRight);
        AddTriangle(tex, true, tl, bl, br);
        AddTriangle(tex, true, br, tr, tl);
    }

    void AddGlyph(SystemFont.AtlasGlyph ag, float penX, float baseY, Color c)
    {
        c = Faded(c);
        float x0 = penX + ag.OffX, y0 = baseY + ag.OffY, x1 = x0 + ag.W, y1 = y0 + ag.H;
        float s = SystemFont.PageSize;
        float u0 = ag.X / s, v0 = ag.Y / s, u1 = (ag.X + ag.W) / s, v1 = (ag.Y + ag.H) / s;
        uint tex = (uint)(ag.Page + 1); // page number until the pages are uploaded
        if (mClipping)
        {
            var tl = new ClipVtx(new Vector2(x0, y0), new Vector2(u0, v0), c);
            var bl = new ClipVtx(new Vector2(x0, y1), new Vector2(u0, v1), c);
            var br = new ClipVtx(new Vector2(x1, y1), new Vector2(u1, v1), c);
            var tr = new ClipVtx(new Vector2(x1, y0), new Vector2(u1, v0), c);
            AddTriangle(tex, true, tl, bl, br);
            AddTriangle(tex, true, br, tr, tl);
            return;
        }
        AddQuad(tex, x0, y0, x1, y1, u0, v0, u1, v1, c, true);
    }

    readonly TextLayout mOverlayLayout = new();

    void AddOverlayItem(OverlayItem it)
    {
        var st = it.Style ?? GuiStyle.Label();
        var r = it.Rect;
        Color? bg = st.Background;
        if (it.Kind == OverlayItemKind.Button)
        {
            bg ??= new Color(0.25f, 0.25f, 0.25f, 0.85f);
            if (it.Hot) bg = Color.Lerp(bg.Value, Color.White, 0.25f);
        }
        if (bg.HasValue) AddQuad(mWhite, r.X, r.Y, r.XMax, r.YMax, 0, 0, 1, 1, bg.Value, false);
        if (Font == null || string.IsNullOrEmpty(it.Text)) return;
        float pad = st.Padding;
        var s = TextSettings.Default(st.FontSize);
        s.Color = st.TextColor;
        s.Alignment = st.Alignment;
        s.Wrap = st.WordWrap;
        s.RichText = false;
        s.Rect = new Rect(0, 0, Math.Max(0, r.Width - pad * 2), Math.Max(0, r.Height - pad * 2));
        var layout = TextGenerator.Generate(it.Text, s, mOverlayLayout);   // read at once, so one layout serves every item
        foreach (var q in layout.Quads)
        {
            if (!q.Visible || !Font.TryGetAtlasGlyph(q.Codepoint, st.FontSize, out var ag)) continue;
            float penX = r.X + pad + q.Origin.X;
            float baseY = r.Y + pad + (s.Rect.Height - q.Origin.Y);
            AddGlyph(ag, MathF.Round(penX), MathF.Round(baseY), q.Color);
        }
    }

    void AddQuad(uint tex, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color c, bool glyph)
    {
        Add(tex, x0, y0, u0, v0, c, glyph); Add(tex, x0, y1, u0, v1, c, glyph); Add(tex, x1, y1, u1, v1, c, glyph);
        Add(tex, x1, y1, u1, v1, c, glyph); Add(tex, x1, y0, u1, v0, c, glyph); Add(tex, x0, y0, u0, v0, c, glyph);
    }

    void Add(uint tex, float x, float y, float u, float v, Color c, bool glyph = false)
    {
        if (mRuns.Count == 0 || mRuns[^1].tex != tex || mRuns[^1].glyphPage != glyph || !mRunStyles[^1].Same(mStyle))
        {
            mRuns.Add((tex, mVerts.Count, 0, glyph));
            mRunStyles.Add(mStyle);
        }
        var run = mRuns[^1];
        run.count++;
        mRuns[^1] = run;
        mVerts.Add(new Vtx { X = x, Y = y, U = u, V = v, R = c.R8, G = c.G8, B = c.B8, A = c.A8 });
    }

    // Triangles go out as quads with a repeated last corner: the batch stays in quad mode, the
    // mode raylib's own 2D drawing uses, so a texture set before the run is kept.
    void Flush()
    {
        if (mVerts.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        const int Chunk = 3000; // triangles per batch check
        for (int ri = 0; ri < mRuns.Count; ri++)
        {
            var run = mRuns[ri];
            uint tex = run.glyphPage ? Font?.PageTexture((int)run.tex - 1) ?? 0 : run.tex;
            if (tex == 0) continue;
            bool shaded = BeginStyle(mRunStyles[ri]);
            int end = run.start + run.count;
            for (int start = run.start; start < end; start += Chunk * 3)
            {
                int n = Math.Min(Chunk * 3, end - start);
                Rlgl.CheckRenderBatchLimit(n / 3 * 4);
                Rlgl.SetTexture(tex);
                Rlgl.Begin(DrawMode.Quads);
                for (int i = start; i + 2 < start + n; i += 3)
                {
                    Emit(mVerts[i]); Emit(mVerts[i + 1]); Emit(mVerts[i + 2]); Emit(mVerts[i + 2]);
                }
                Rlgl.End();
                Rlgl.SetTexture(0);
            }
            if (shaded) EndStyle();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    static void Emit(Vtx v)
    {
        Rlgl.Color4ub(v.R, v.G, v.B, v.A);
        Rlgl.TexCoord2f(v.U, v.V);
        Rlgl.Vertex2f(v.X, v.Y);
    }
}
