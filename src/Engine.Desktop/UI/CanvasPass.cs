using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>Hooks the canvas pass into every window the host opens.</summary>
internal static class CanvasPassHook
{
    static CanvasPass sPass;

    [ModuleInitializer]
    internal static void Init()
    {
        DesktopHost.WindowOpened += () =>
        {
            sPass = new CanvasPass(SystemFont.Shared());
            if (sPass.Font != null) TextGenerator.Source = sPass.Font;
            DesktopHost.AddPass(sPass);
        };
        DesktopHost.WindowClosing += () =>
        {
            if (sPass == null) return;
            DesktopHost.RemovePass(sPass);
            sPass.Dispose();
            sPass = null;
            TextGenerator.Source = null;
            TextureCache.Clear();
        };
    }

    /// <summary>The font the current window's UI uses (none when no window is open or no font was found).</summary>
    internal static SystemFont CurrentFont => sPass?.Font;
}

/// <summary>
/// Draws every canvas layer in sorting order over the world, scaled to the window by each
/// canvas's scaler, then the immediate-mode overlay. Geometry is gathered for the whole frame,
/// glyphs rasterised, atlas pages uploaded, then everything goes out as textured triangles in
/// runs of one texture.
/// </summary>
internal sealed class CanvasPass : IDrawPass
{
    public int Order => 1000;
    public SystemFont Font { get; }

    struct Vtx { public float X, Y, U, V; public byte R, G, B, A; }
    readonly List<Vtx> mVerts = new();
    readonly List<(uint tex, int start, int count, bool glyphPage)> mRuns = new();
    readonly List<Graphic> mGraphics = new();
    readonly List<Canvas> mLayers = new();
    uint mWhite;

    public CanvasPass(SystemFont font) { Font = font; }

    public void Dispose() => Font?.ReleaseTextures();

    public void Draw()
    {
        mVerts.Clear();
        mRuns.Clear();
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
        IReadOnlyList<OverlayItem> items;
        try { items = Overlay.Render(); }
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
            var m = g.Transform.LocalToWorld * toCanvas;
            if (g is Text text) { AddText(text, m, sf); continue; }
            var mesh = g.GetMesh();
            if (mesh.Indices.Count == 0) continue;
            uint tex = g.MainTexture != null ? TextureCache.Get(g.MainTexture) : mWhite;
            if (tex == 0) tex = mWhite;
            var verts = mesh.Vertices;
            foreach (var i in mesh.Indices)
            {
                var v = verts[i];
                var p = ToScreen(Vector3.Transform(new Vector3(v.Position, 0), m));
                Add(tex, p.X, p.Y, v.UV.X, 1f - v.UV.Y, v.Color);
            }
        }
    }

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

    void AddGlyph(SystemFont.AtlasGlyph ag, float penX, float baseY, Color topLeft, Color topRight, Color bottomLeft, Color bottomRight)
    {
        float x0 = penX + ag.OffX, y0 = baseY + ag.OffY, x1 = x0 + ag.W, y1 = y0 + ag.H;
        float s = SystemFont.PageSize;
        float u0 = ag.X / s, v0 = ag.Y / s, u1 = (ag.X + ag.W) / s, v1 = (ag.Y + ag.H) / s;
        uint tex = (uint)(ag.Page + 1);
        // Screen y grows downwards: y0 is the top edge.
        Add(tex, x0, y0, u0, v0, topLeft, true); Add(tex, x0, y1, u0, v1, bottomLeft, true); Add(tex, x1, y1, u1, v1, bottomRight, true);
        Add(tex, x1, y1, u1, v1, bottomRight, true); Add(tex, x1, y0, u1, v0, topRight, true); Add(tex, x0, y0, u0, v0, topLeft, true);
    }

    void AddGlyph(SystemFont.AtlasGlyph ag, float penX, float baseY, Color c)
    {
        float x0 = penX + ag.OffX, y0 = baseY + ag.OffY, x1 = x0 + ag.W, y1 = y0 + ag.H;
        float s = SystemFont.PageSize;
        float u0 = ag.X / s, v0 = ag.Y / s, u1 = (ag.X + ag.W) / s, v1 = (ag.Y + ag.H) / s;
        uint tex = (uint)(ag.Page + 1); // page number until the pages are uploaded
        AddQuad(tex, x0, y0, x1, y1, u0, v0, u1, v1, c, true);
    }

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
        var layout = TextGenerator.Generate(it.Text, s);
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
        if (mRuns.Count == 0 || mRuns[^1].tex != tex || mRuns[^1].glyphPage != glyph)
            mRuns.Add((tex, mVerts.Count, 0, glyph));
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
        foreach (var run in mRuns)
        {
            uint tex = run.glyphPage ? Font?.PageTexture((int)run.tex - 1) ?? 0 : run.tex;
            if (tex == 0) continue;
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
