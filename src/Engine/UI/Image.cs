/*
 * Builds the mesh of a sprite, a whole texture or a plain colour, and answers pointer hits on it.
 * OnPopulateMesh takes the target rectangle from DrawRect and the texture region from UVRect, then
 * emits a plain quad, up to nine slices or a partial fill. HitTest reads the same two rectangles,
 * so the texel it tests follows the aspect-fitted area. Property setters only mark the graphic
 * dirty; the mesh is rebuilt when GetMesh next runs.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;

namespace Engine.UI;

/// <summary>A sprite (or a plain colour) drawn in a rectangle: simple, nine-sliced or partly filled.</summary>
public class Image : Graphic, ILayoutElement
{
    public enum ImageType { Simple, Sliced, Filled }
    public enum FillMethodKind { Horizontal, Vertical, Radial360 }
    /// <summary>Fill origins: horizontal Left 0 / Right 1; vertical Bottom 0 / Top 1; radial Bottom 0, Right 1, Top 2, Left 3.</summary>
    public static class Origin { public const int Left = 0, Right = 1, Bottom = 0, Top = 1, RadialBottom = 0, RadialRight = 1, RadialTop = 2, RadialLeft = 3; }

    Sprite mSprite;
    Texture2D mTexture;
    ImageType mType;
    FillMethodKind mFillMethod = FillMethodKind.Radial360;
    float mFillAmount = 1f;
    int mFillOrigin;
    bool mFillClockwise = true;
    bool mPreserveAspect;

    /// <summary>
    /// A new sprite can change the natural size as well as the vertices, so everything is marked
    /// dirty; the shape properties below mark only the vertices.
    /// </summary>
    public Sprite Sprite { get => mSprite; set { if (mSprite != value) { mSprite = value; SetAllDirty(); } } }
    /// <summary>A whole texture drawn without a sprite (used when <see cref="Sprite"/> is none).</summary>
    public Texture2D Texture { get => mTexture; set { if (mTexture != value) { mTexture = value; SetAllDirty(); } } }
    public ImageType Type { get => mType; set { if (mType != value) { mType = value; SetVerticesDirty(); } } }
    public FillMethodKind FillMethod { get => mFillMethod; set { if (mFillMethod != value) { mFillMethod = value; SetVerticesDirty(); } } }
    /// <summary>
    /// The value is clamped before it is compared, so setting 1.5 on a full image causes no
    /// rebuild.
    /// </summary>
    public float FillAmount { get => mFillAmount; set { var v = Math.Clamp(value, 0f, 1f); if (mFillAmount != v) { mFillAmount = v; SetVerticesDirty(); } } }
    public int FillOrigin { get => mFillOrigin; set { if (mFillOrigin != value) { mFillOrigin = value; SetVerticesDirty(); } } }
    public bool FillClockwise { get => mFillClockwise; set { if (mFillClockwise != value) { mFillClockwise = value; SetVerticesDirty(); } } }
    public bool PreserveAspect { get => mPreserveAspect; set { if (mPreserveAspect != value) { mPreserveAspect = value; SetVerticesDirty(); } } }

    public override Texture2D MainTexture => mSprite?.Texture ?? mTexture;

    Rect UVRect => mSprite != null ? mSprite.UV : new Rect(0, 0, 1, 1);

    Vector2 NativeSize => mSprite != null ? mSprite.Rect.Size
        : mTexture != null ? new Vector2(mTexture.Width, mTexture.Height) : Vector2.Zero;

    /// <summary>The sprite's (or texture's) size in pixels; 0 without either.</summary>
    public virtual float PreferredWidth => NativeSize.X;
    public virtual float PreferredHeight => NativeSize.Y;

    public override void SetNativeSize()
    {
        var s = NativeSize;
        // Without a sprite or texture the rectangle keeps its size instead of collapsing to zero.
        if (s == Vector2.Zero) return;
        RectTransform.SetSizeWithCurrentAnchors(0, s.X);
        RectTransform.SetSizeWithCurrentAnchors(1, s.Y);
        SetVerticesDirty();
    }

    /// <summary>
    /// Pointer hits on texels whose alpha is below this are ignored (0: the whole rectangle hits).
    /// Only textures kept in memory can be tested; the others hit as rectangles.
    /// </summary>
    public float AlphaHitTestMinimumThreshold;

    public override bool HitTest(Vector2 localPoint)
    {
        if (!base.HitTest(localPoint)) return false;
        var tex = MainTexture;
        // With no threshold or no pixels in memory the hit counts here, even in the bands that
        // PreserveAspect leaves empty.
        if (AlphaHitTestMinimumThreshold <= 0f || tex?.Pixels == null || tex.Width <= 0 || tex.Height <= 0) return true;
        var r = DrawRect();
        if (r.Width <= 0 || r.Height <= 0 || !r.Contains(localPoint)) return false;
        var uv = UVRect;
        // The point becomes a fraction of the drawn rectangle and then a place in the sprite's
        // region. The row is flipped afterwards: v = 0.25 in a texture 64 high reads row 48.
        float u = uv.XMin + (localPoint.X - r.XMin) / r.Width * uv.Width;
        float v = uv.YMin + (localPoint.Y - r.YMin) / r.Height * uv.Height;
        // Texture rows run from the top; texture coordinates from the bottom.
        int x = Math.Clamp((int)(u * tex.Width), 0, tex.Width - 1), y = Math.Clamp((int)((1f - v) * tex.Height), 0, tex.Height - 1);
        return tex.GetPixel(x, y).A >= AlphaHitTestMinimumThreshold;
    }

    /// <summary>
    /// Fits the natural aspect ratio inside the rectangle and shares the spare room by the pivot. A
    /// 100 by 50 sprite in 300 by 100 is drawn 200 wide, and a pivot of 0.5 leaves 50 on each side.
    /// </summary>
    Rect DrawRect()
    {
        var r = RectTransform.Rect;
        var n = NativeSize;
        if (!mPreserveAspect || n.X <= 0 || n.Y <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        float want = n.X / n.Y, have = r.Width / r.Height;
        if (have > want) { float w = r.Height * want; return new Rect(r.X + (r.Width - w) * RectTransform.Pivot.X, r.Y, w, r.Height); }
        float h = r.Width / want;
        return new Rect(r.X, r.Y + (r.Height - h) * RectTransform.Pivot.Y, r.Width, h);
    }

    protected override void OnPopulateMesh(UIMeshBuilder mb)
    {
        var r = DrawRect();
        var col = VertexColor;
        var uv = UVRect;
        switch (mType)
        {
            // Slicing needs a sprite with a border; otherwise the sliced type falls to the default
            // quad.
            case ImageType.Sliced when mSprite != null && mSprite.Border != Vector4.Zero:
                Sliced(mb, r, col, uv);
                break;
            case ImageType.Filled:
                Filled(mb, r, col, uv);
                break;
            default:
                mb.AddQuad(r, col, uv);
                break;
        }
    }

    void Sliced(UIMeshBuilder mb, Rect r, Color col, Rect uv)
    {
        var b = mSprite.Border; // left, bottom, right, top in pixels
        var sr = mSprite.Rect;
        float l = b.X, bo = b.Y, ri = b.Z, t = b.W;
        // Borders shrink together when the rectangle is smaller than both of them.
        float sx = l + ri > r.Width && l + ri > 0 ? r.Width / (l + ri) : 1f;
        float sy = bo + t > r.Height && bo + t > 0 ? r.Height / (bo + t) : 1f;
        // Borders of 30 and 30 in a width of 40 scale by two thirds to 20 each, which leaves the
        // middle column no width.
        float[] xs = { r.XMin, r.XMin + l * sx, r.XMax - ri * sx, r.XMax };
        float[] ys = { r.YMin, r.YMin + bo * sy, r.YMax - t * sy, r.YMax };
        // Texture cuts use the unscaled borders, so shrunken borders squeeze their texels instead
        // of cropping them. A border of 10 on a sprite 40 wide takes a quarter of the region.
        float[] us = { uv.XMin, uv.XMin + uv.Width * (l / sr.Width), uv.XMax - uv.Width * (ri / sr.Width), uv.XMax };
        float[] vs = { uv.YMin, uv.YMin + uv.Height * (bo / sr.Height), uv.YMax - uv.Height * (t / sr.Height), uv.YMax };
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 3; y++)
            {
                // Columns and rows without extent, from a missing border or a squeezed-out middle,
                // add no quad.
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0) continue;
                mb.AddQuad(Rect.MinMax(xs[x], ys[y], xs[x + 1], ys[y + 1]), col, Rect.MinMax(us[x], vs[y], us[x + 1], vs[y + 1]));
            }
    }

    void Filled(UIMeshBuilder mb, Rect r, Color col, Rect uv)
    {
        float f = mFillAmount;
        if (f <= 0) return;
        if (mFillMethod == FillMethodKind.Horizontal)
        {
            // Rectangle and texture region are cut by the same factor, so the picture is
            // uncovered, not squashed: at 0.25, a width of 200 shows 50 units holding a quarter of
            // the image.
            float w = r.Width * f, uw = uv.Width * f;
            if (mFillOrigin == Origin.Right) mb.AddQuad(new Rect(r.XMax - w, r.Y, w, r.Height), col, new Rect(uv.XMax - uw, uv.Y, uw, uv.Height));
            else mb.AddQuad(new Rect(r.X, r.Y, w, r.Height), col, new Rect(uv.X, uv.Y, uw, uv.Height));
            return;
        }
        if (mFillMethod == FillMethodKind.Vertical)
        {
            float h = r.Height * f, vh = uv.Height * f;
            if (mFillOrigin == Origin.Top) mb.AddQuad(new Rect(r.X, r.YMax - h, r.Width, h), col, new Rect(uv.X, uv.YMax - vh, uv.Width, vh));
            else mb.AddQuad(new Rect(r.X, r.Y, r.Width, h), col, new Rect(uv.X, uv.Y, uv.Width, vh));
            return;
        }
        // A full turn covers the whole rectangle, so one quad replaces the fan.
        if (f >= 1f) { mb.AddQuad(r, col, uv); return; }
        Radial(mb, r, col, uv, f);
    }

    // A fan from the centre sweeping f of a full turn from the origin side, clockwise or not.
    void Radial(UIMeshBuilder mb, Rect r, Color col, Rect uv, float f)
    {
        // Angles in radians, 0 pointing right, counter-clockwise positive.
        float start = (mFillOrigin & 3) switch { 1 => 0f, 2 => MathF.PI / 2, 3 => MathF.PI, _ => -MathF.PI / 2 };
        // Angles grow counter-clockwise, so a clockwise sweep runs negative.
        float dir = mFillClockwise ? -1f : 1f;
        float sweep = f * MathF.PI * 2f;
        var c = r.Center;
        Vector2 ToUV(Vector2 p) => new(uv.X + (p.X - r.X) / r.Width * uv.Width, uv.Y + (p.Y - r.Y) / r.Height * uv.Height);
        Vector2 OnEdge(float a)
        {
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            float hx = r.Width * 0.5f, hy = r.Height * 0.5f;
            float tx = MathF.Abs(d.X) > 1e-6f ? hx / MathF.Abs(d.X) : float.MaxValue;
            float ty = MathF.Abs(d.Y) > 1e-6f ? hy / MathF.Abs(d.Y) : float.MaxValue;
            // The ray meets the edge at the nearer of its crossings with the vertical and
            // horizontal sides. A direction almost parallel to a side gets a huge distance, which
            // avoids dividing by zero and lets the other side win.
            return c + d * MathF.Min(tx, ty);
        }
        // Corner directions, as angles; the sweep passes through those it crosses.
        var pts = new List<Vector2> { OnEdge(start) };
        // The angles come from the real width and height, so they point at the true corners of a
        // rectangle that isn't square.
        float[] corners =
        {
            MathF.Atan2(r.Height, r.Width), MathF.Atan2(r.Height, -r.Width),
            MathF.Atan2(-r.Height, -r.Width), MathF.Atan2(-r.Height, r.Width),
        };
        var crossed = new List<float>();
        foreach (var ca in corners)
        {
            // distance along the sweep direction from start to this corner, in [0, 2pi)
            float d = (ca - start) * dir;
            // The remainder keeps the sign of its left operand, so negative distances need a full
            // turn added.
            d %= MathF.PI * 2f; if (d < 0) d += MathF.PI * 2f;
            // Corners at the very start or end are left out because the end points already cover
            // them. On a square, half a turn clockwise from the bottom crosses the corners at 45
            // and 135 degrees, bottom-left and then top-left.
            if (d > 1e-6f && d < sweep) crossed.Add(d);
        }
        // The corners are listed counter-clockwise from the top right, but the fan needs them in
        // the order the sweep meets them.
        crossed.Sort();
        foreach (var d in crossed) pts.Add(OnEdge(start + d * dir));
        pts.Add(OnEdge(start + sweep * dir));
        int ci = mb.AddVert(c, col, ToUV(c));
        int first = mb.VertexCount;
        foreach (var p in pts) mb.AddVert(p, col, ToUV(p));
        // Each triangle joins the centre to two neighbouring edge points; the half turn above has
        // four points and so three triangles.
        for (int i = 0; i < pts.Count - 1; i++) mb.AddTriangle(ci, first + i, first + i + 1);
    }
}
