using System.Numerics;
using Engine.Logging;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;
using Color = Engine.Core.Color;

namespace Engine.Desktop;

/// <summary>
/// Draws the world texts (pop-up scores and words) through the main camera, over the world and
/// under the canvases: glyphs from the UI font's atlas, the outline as one pre-outlined mask per
/// glyph drawn under it, and the top-to-bottom gradient as vertex colours. Glyph sizes are rounded
/// to steps of 4 pixels so a text that scales in does not fill the atlas with every size; the
/// quads are scaled to fit.
/// </summary>
public sealed class WorldTextPass : IDrawPass, IDisposable
{
    public int Order => 500;
    readonly List<WorldText> mVisible = new(64);

    // Holds no window resources of its own: its glyph pages belong to the canvas pass's font.
    public void Dispose() { }

    struct Vtx { public float X, Y, U, V; public Color C; }
    struct Quad { public int Page; public Vtx A, B, C, D; }
    // Sized once for a busy frenzy; it grows (rarely) by doubling.
    Quad[] mQuads = new Quad[2048];
    int mCount;

    public void Draw()
    {
        var font = CanvasPass.CurrentFont;
        var cam = Camera.Main;
        if (font == null || cam == null) return;
        mCount = 0;
        int h = Raylib.GetScreenHeight();
        WorldText.Visible(mVisible);
        foreach (var t in mVisible)
        {
            try { AddText(t, cam, font, h); }
            catch (Exception e) { Log.Exception("world text " + t.Name, e); }
        }
        if (mCount == 0) return;
        font.Upload();
        Flush(font);
    }

    void AddText(WorldText t, Camera cam, SystemFont font, int screenH)
    {
        var layout = t.Layout;
        var m = t.FontToWorld;
        var o0 = cam.WorldToScreenPoint(Vector3.Transform(Vector3.Zero, m));
        var o1 = cam.WorldToScreenPoint(Vector3.Transform(new Vector3(0, 1, 0), m));
        float pxPerUnit = Vector2.Distance(new Vector2(o0.X, o0.Y), new Vector2(o1.X, o1.Y));
        if (pxPerUnit <= 0.01f) return;
        float wantPx = t.FontSize * pxPerUnit;
        int atlasPx = Math.Clamp((int)MathF.Round(wantPx / 4f) * 4, 4, 256);
        float k = wantPx / atlasPx;

        // the ink box for the gradient
        float top = float.MinValue, bottom = float.MaxValue;
        foreach (var q in layout.Quads) if (q.Visible) { top = Math.Max(top, q.Max.Y); bottom = Math.Min(bottom, q.Min.Y); }
        float span = Math.Max(1e-3f, top - bottom);
        float s = SystemFont.PageSize;

        for (int pass = 0; pass < 2; pass++)
        {
            bool outline = pass == 0;
            if (outline && (!t.OutlineColor.HasValue || t.OutlineWidth <= 0)) continue;
            var oc = t.OutlineColor.GetValueOrDefault();
            // The outline's width in atlas pixels: its screen width over the atlas-to-screen scale.
            float radius = outline ? t.OutlineWidth * pxPerUnit / k : 0;
            float baseAlpha = oc.A;
            oc.A = Math.Clamp(t.Alpha, 0, 1);
            foreach (var q in layout.Quads)
            {
                if (!q.Visible) continue;
                SystemFont.AtlasGlyph ag;
                if (outline ? !font.TryGetOutlinedGlyph(q.Codepoint, atlasPx, radius, baseAlpha, out ag) : !font.TryGetAtlasGlyph(q.Codepoint, atlasPx, out ag)) continue;
                var o = cam.WorldToScreenPoint(Vector3.Transform(new Vector3(q.Origin, 0), m));
                float penX = o.X, baseY = screenH - o.Y;
                float x0 = penX + ag.OffX * k, y0 = baseY + ag.OffY * k, x1 = x0 + ag.W * k, y1 = y0 + ag.H * k;
                float u0 = ag.X / s, v0 = ag.Y / s, u1 = (ag.X + ag.W) / s, v1 = (ag.Y + ag.H) / s;
                if (outline) Add(ag.Page, x0, y0, x1, y1, u0, v0, u1, v1, oc, oc);
                else
                {
                    // screen y grows downwards: y0 is the glyph's top
                    float fyTop = (q.Max.Y - bottom) / span, fyBottom = (q.Min.Y - bottom) / span;
                    Add(ag.Page, x0, y0, x1, y1, u0, v0, u1, v1, t.ColourAt(q.Color, fyTop), t.ColourAt(q.Color, fyBottom));
                }
            }
        }
    }

    void Add(int page, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color top, Color bottom)
    {
        if (mCount == mQuads.Length) Array.Resize(ref mQuads, mQuads.Length * 2);
        ref var q = ref mQuads[mCount++];
        q.Page = page;
        q.A = new Vtx { X = x0, Y = y0, U = u0, V = v0, C = top };
        q.B = new Vtx { X = x0, Y = y1, U = u0, V = v1, C = bottom };
        q.C = new Vtx { X = x1, Y = y1, U = u1, V = v1, C = bottom };
        q.D = new Vtx { X = x1, Y = y0, U = u1, V = v0, C = top };
    }

    void Flush(SystemFont font)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        int i = 0;
        while (i < mCount)
        {
            int page = mQuads[i].Page;
            uint tex = font.PageTexture(page);
            int end = i;
            while (end < mCount && mQuads[end].Page == page && end - i < 2000) end++;
            if (tex != 0)
            {
                Rlgl.CheckRenderBatchLimit((end - i) * 4);
                Rlgl.SetTexture(tex);
                Rlgl.Begin(DrawMode.Quads);
                for (int j = i; j < end; j++)
                {
                    ref readonly var q = ref mQuads[j];
                    Emit(q.A); Emit(q.B); Emit(q.C); Emit(q.D);
                }
                Rlgl.End();
                Rlgl.SetTexture(0);
            }
            i = end;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    static void Emit(in Vtx v)
    {
        Rlgl.Color4ub(v.C.R8, v.C.G8, v.C.B8, v.C.A8);
        Rlgl.TexCoord2f(v.U, v.V);
        Rlgl.Vertex2f(v.X, v.Y);
    }
}
