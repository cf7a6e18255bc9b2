using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A text coloured by a four-corner gradient over the box of its glyphs: each mesh vertex takes
/// the blend of the corner colours at its place, and each glyph's own colour is the blend at its
/// centre (for backends that colour whole glyphs). The colour tag still tints what it encloses.
/// With <see cref="EnableGradient"/> off it is a plain text.
/// </summary>
public class GradientText : Text
{
    Color mTopLeft = Color.White, mTopRight = Color.White, mBottomLeft = Color.White, mBottomRight = Color.White;
    bool mEnable = true;

    public bool EnableGradient { get => mEnable; set { if (mEnable != value) { mEnable = value; SetLayoutDirty(); } } }
    public Color TopLeft { get => mTopLeft; set { if (mTopLeft != value) { mTopLeft = value; SetLayoutDirty(); } } }
    public Color TopRight { get => mTopRight; set { if (mTopRight != value) { mTopRight = value; SetLayoutDirty(); } } }
    public Color BottomLeft { get => mBottomLeft; set { if (mBottomLeft != value) { mBottomLeft = value; SetLayoutDirty(); } } }
    public Color BottomRight { get => mBottomRight; set { if (mBottomRight != value) { mBottomRight = value; SetLayoutDirty(); } } }

    /// <summary>Sets all four corners: top-left, top-right, bottom-left, bottom-right.</summary>
    public void SetCorners(Color topLeft, Color topRight, Color bottomLeft, Color bottomRight)
    {
        mTopLeft = topLeft; mTopRight = topRight; mBottomLeft = bottomLeft; mBottomRight = bottomRight;
        SetLayoutDirty();
    }

    /// <summary>The gradient colour at a point given as fractions of the glyph box (0,0 bottom-left).</summary>
    public Color Sample(float fx, float fy)
    {
        fx = Math.Clamp(fx, 0f, 1f); fy = Math.Clamp(fy, 0f, 1f);
        var top = Color.Lerp(mTopLeft, mTopRight, fx);
        var bottom = Color.Lerp(mBottomLeft, mBottomRight, fx);
        return Color.Lerp(bottom, top, fy);
    }

    Rect mBox;
    readonly List<Color> mOwnColours = new();

    protected override void OnLayout(TextLayout layout)
    {
        mOwnColours.Clear();
        if (!mEnable) return;
        mBox = InkBox(layout);
        var q = layout.Quads;
        for (int i = 0; i < q.Count; i++)
        {
            var g = q[i];
            mOwnColours.Add(g.Color);
            if (!g.Visible) continue;
            var c = (g.Min + g.Max) * 0.5f;
            g.Color = g.Color * Sample(Frac(c.X, mBox.X, mBox.Width), Frac(c.Y, mBox.Y, mBox.Height));
            q[i] = g;
        }
    }

    protected override void OnPopulateMesh(UIMeshBuilder mb)
    {
        base.OnPopulateMesh(mb);
        if (!mEnable) return;
        // One quad of four vertices per glyph: each corner takes the gradient at its own place.
        var verts = mb.Vertices;
        for (int i = 0; i < verts.Count; i++)
        {
            int gi = i / 4;
            if (gi >= mOwnColours.Count) break;
            var v = verts[i];
            v.Color = mOwnColours[gi] * Sample(Frac(v.Position.X, mBox.X, mBox.Width), Frac(v.Position.Y, mBox.Y, mBox.Height));
            verts[i] = v;
        }
    }

    /// <summary>
    /// True when the glyphs carry the four-corner gradient; then <see cref="ColorAt"/> gives the
    /// colour of any point of glyph i (a drawing pass colours each corner of its glyph quad with it).
    /// </summary>
    public bool HasCornerColours => mEnable && mOwnColours.Count > 0;

    /// <summary>The colour of glyph i at a point in local units: the glyph's own colour times the gradient there.</summary>
    public Color ColorAt(int glyphIndex, Vector2 local)
    {
        GetMesh();
        var own = glyphIndex >= 0 && glyphIndex < mOwnColours.Count ? mOwnColours[glyphIndex] : Color;
        if (!mEnable) return own;
        return own * Sample(Frac(local.X, mBox.X, mBox.Width), Frac(local.Y, mBox.Y, mBox.Height));
    }

    static float Frac(float v, float min, float size) => size > 1e-4f ? (v - min) / size : 0.5f;

    static Rect InkBox(TextLayout layout)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var g in layout.Quads)
        {
            if (!g.Visible) continue;
            x0 = Math.Min(x0, g.Min.X); y0 = Math.Min(y0, g.Min.Y);
            x1 = Math.Max(x1, g.Max.X); y1 = Math.Max(y1, g.Max.Y);
        }
        return x0 > x1 ? new Rect(0, 0, 0, 0) : Rect.MinMax(x0, y0, x1, y1);
    }
}
