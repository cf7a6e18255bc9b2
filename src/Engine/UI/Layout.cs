using System.Numerics;

namespace Engine;

/// <summary>Padding inside a layout group's rectangle, in reference units.</summary>
public struct RectOffset
{
    public float Left, Right, Top, Bottom;
    public RectOffset(float left, float right, float top, float bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>Overrides what a layout group reads of one child: its preferred size, or leaving it out.</summary>
public sealed class LayoutElement : Component
{
    /// <summary>Width the groups give the child; below 0 means "from its content".</summary>
    public float PreferredWidth = -1;
    public float PreferredHeight = -1;
    /// <summary>The groups neither place nor count the child.</summary>
    public bool IgnoreLayout;

    internal override bool WantsUpdate => false;
}

/// <summary>What a layout group and a size fitter read as an element's preferred size.</summary>
public static class LayoutUtility
{
    /// <summary>
    /// Preferred width (axis 0) or height (axis 1): a layout element's value when it gives one,
    /// else a group's content size, else a text's size (height at its current width), else the
    /// rectangle's current size.
    /// </summary>
    public static float GetPreferredSize(RectTransform rt, int axis)
    {
        if (rt == null) return 0;
        var le = rt.GetComponent<LayoutElement>();
        if (le != null && le.Enabled)
        {
            float v = axis == 0 ? le.PreferredWidth : le.PreferredHeight;
            if (v >= 0) return v;
        }
        var group = rt.GetComponent<LayoutGroup>();
        if (group != null && group.Enabled) return group.GetPreferredSize(axis);
        var text = rt.GetComponent<Text>();
        if (text != null && text.Enabled) return axis == 0 ? text.PreferredWidth : text.PreferredHeight;
        return axis == 0 ? rt.Size.X : rt.Size.Y;
    }

    internal static bool Counts(Transform child)
    {
        var o = child.Owner;
        if (!o.ActiveSelf || !Alive.Is(o)) return false;
        var le = o.GetComponent<LayoutElement>();
        return le == null || !le.Enabled || !le.IgnoreLayout;
    }

    /// <summary>0, 0.5 or 1 across (axis 0) or down (axis 1) for an alignment.</summary>
    internal static float AlignmentFactor(TextAnchor a, int axis)
        => axis == 0 ? ((int)a % 3) * 0.5f : ((int)a / 3) * 0.5f;

    /// <summary>
    /// Puts a child's rectangle at (x, y) from its parent's top-left corner (y downwards) with a
    /// size; its anchors move to the top-left corner, its pivot stays.
    /// </summary>
    internal static void Place(RectTransform child, float x, float y, float w, float h)
    {
        var p = child.Pivot;
        child.Set(new Vector2(0, 1), new Vector2(0, 1), p, new Vector2(x + p.X * w, -y - (1 - p.Y) * h), new Vector2(w, h));
    }
}

/// <summary>
/// Base of the components that place their active children: padding, child alignment, and a
/// rebuild when asked (<see cref="LayoutRebuilder"/>), before the first frame and at the end of a
/// frame in which <see cref="SetDirty"/> was called.
/// </summary>
public abstract class LayoutGroup : Component
{
    public RectOffset Padding;
    public TextAnchor ChildAlignment = TextAnchor.UpperLeft;
    bool mDirty = true;

    public RectTransform RectTransform => RectTransform.Of(Owner);

    protected override void OnCreate() => RectTransform.Of(Owner);
    protected override void OnStart() { if (mDirty) LayoutRebuilder.ForceRebuildLayoutImmediate(RectTransform); }
    protected override void OnLateUpdate() { if (mDirty) LayoutRebuilder.ForceRebuildLayoutImmediate(RectTransform); }

    /// <summary>Asks for a rebuild at the end of this frame.</summary>
    public void SetDirty() => mDirty = true;

    /// <summary>Size the children need along an axis, padding included.</summary>
    public abstract float GetPreferredSize(int axis);

    /// <summary>Places the children (their own content sizes are already settled).</summary>
    public void SetLayout()
    {
        mDirty = false;
        try { Arrange(); }
        catch (Exception e) { Log.Exception(GetType().Name + ".SetLayout", e); }
    }

    protected abstract void Arrange();

    protected readonly List<RectTransform> mChildren = new();

    protected List<RectTransform> CollectChildren()
    {
        mChildren.Clear();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (!LayoutUtility.Counts(c)) continue;
            var rt = c.Owner.GetComponent<RectTransform>();
            if (rt != null) mChildren.Add(rt);
        }
        return mChildren;
    }
}

/// <summary>
/// Children in one row (horizontal) or one column (vertical), in sibling order, with spacing
/// between them. A child keeps its preferred size unless the group controls it: with
/// <see cref="ChildControlWidth"/> the width is the child's preferred width, with
/// <see cref="ChildForceExpandWidth"/> the free room is shared out (likewise for heights).
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing;
    public bool ChildControlWidth, ChildControlHeight;
    public bool ChildForceExpandWidth, ChildForceExpandHeight;

    protected abstract int MainAxis { get; }

    float ChildSize(RectTransform c, int axis)
    {
        bool control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        return control ? LayoutUtility.GetPreferredSize(c, axis) : (axis == 0 ? c.Size.X : c.Size.Y);
    }

    public override float GetPreferredSize(int axis)
    {
        var kids = CollectChildren();
        float pad = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        float total = 0;
        for (int i = 0; i < kids.Count; i++)
        {
            float s = ChildSize(kids[i], axis);
            total = axis == MainAxis ? total + s : Math.Max(total, s);
        }
        if (axis == MainAxis && kids.Count > 1) total += Spacing * (kids.Count - 1);
        return total + pad;
    }

    protected override void Arrange()
    {
        var kids = CollectChildren();
        if (kids.Count == 0) return;
        var size = RectTransform.Size;
        int main = MainAxis, cross = 1 - main;
        float innerMain = (main == 0 ? size.X - Padding.Horizontal : size.Y - Padding.Vertical);
        float innerCross = (cross == 0 ? size.X - Padding.Horizontal : size.Y - Padding.Vertical);
        bool expandMain = main == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        bool expandCross = cross == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

        float used = Spacing * (kids.Count - 1);
        Span<float> mains = kids.Count <= 64 ? stackalloc float[kids.Count] : new float[kids.Count];
        for (int i = 0; i < kids.Count; i++) { mains[i] = ChildSize(kids[i], main); used += mains[i]; }
        float free = innerMain - used;
        if (expandMain && free > 0)
        {
            for (int i = 0; i < kids.Count; i++) mains[i] += free / kids.Count;
            free = 0;
        }
        float pos = (main == 0 ? Padding.Left : Padding.Top) + Math.Max(0, free) * LayoutUtility.AlignmentFactor(ChildAlignment, main);
        float crossStart = cross == 0 ? Padding.Left : Padding.Top;
        for (int i = 0; i < kids.Count; i++)
        {
            var c = kids[i];
            float cs = expandCross ? innerCross : ChildSize(c, cross);
            float at = crossStart + (innerCross - cs) * LayoutUtility.AlignmentFactor(ChildAlignment, cross);
            if (main == 0) LayoutUtility.Place(c, pos, at, mains[i], cs);
            else LayoutUtility.Place(c, at, pos, cs, mains[i]);
            pos += mains[i] + Spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 0;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 1;
}

/// <summary>
/// Children in cells of one size, left to right and then top to bottom, with spacing between
/// cells. The column count follows the constraint: a fixed number of columns, a fixed number of
/// rows, or as many columns as fit the width (flexible). The cell block is placed in the padded
/// rectangle by the child alignment.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum ConstraintKind { Flexible, FixedColumnCount, FixedRowCount }

    public Vector2 CellSize = new(100, 100);
    public Vector2 Spacing;
    public ConstraintKind Constraint = ConstraintKind.Flexible;
    int mConstraintCount = 2;

    /// <summary>Columns (fixed column count) or rows (fixed row count); at least 1.</summary>
    public int ConstraintCount { get => mConstraintCount; set => mConstraintCount = Math.Max(1, value); }

    /// <summary>Columns and rows for a number of children at the current width.</summary>
    public (int columns, int rows) GridShape(int count)
    {
        if (count <= 0) return (0, 0);
        int cols;
        switch (Constraint)
        {
            case ConstraintKind.FixedColumnCount: cols = Math.Min(ConstraintCount, count); break;
            case ConstraintKind.FixedRowCount: cols = (count + ConstraintCount - 1) / ConstraintCount; break;
            default:
                float inner = RectTransform.Size.X - Padding.Horizontal;
                cols = CellSize.X + Spacing.X > 0 ? (int)MathF.Floor((inner + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)) : count;
                cols = Math.Clamp(cols, 1, count);
                break;
        }
        int rows = (count + cols - 1) / cols;
        return (cols, rows);
    }

    public override float GetPreferredSize(int axis)
    {
        var (cols, rows) = GridShape(CollectChildren().Count);
        return axis == 0
            ? Padding.Horizontal + Block(cols, CellSize.X, Spacing.X)
            : Padding.Vertical + Block(rows, CellSize.Y, Spacing.Y);
    }

    static float Block(int n, float cell, float gap) => n <= 0 ? 0 : n * cell + (n - 1) * gap;

    protected override void Arrange()
    {
        var kids = CollectChildren();
        if (kids.Count == 0) return;
        var (cols, rows) = GridShape(kids.Count);
        var size = RectTransform.Size;
        float freeX = size.X - Padding.Horizontal - Block(cols, CellSize.X, Spacing.X);
        float freeY = size.Y - Padding.Vertical - Block(rows, CellSize.Y, Spacing.Y);
        float x0 = Padding.Left + Math.Max(0, freeX) * LayoutUtility.AlignmentFactor(ChildAlignment, 0);
        float y0 = Padding.Top + Math.Max(0, freeY) * LayoutUtility.AlignmentFactor(ChildAlignment, 1);
        for (int i = 0; i < kids.Count; i++)
        {
            int cx = i % cols, cy = i / cols;
            LayoutUtility.Place(kids[i], x0 + cx * (CellSize.X + Spacing.X), y0 + cy * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y);
        }
    }
}

/// <summary>Sets its rectangle's width and/or height to the preferred size of its content (a text, or a group's children).</summary>
public sealed class ContentSizeFitter : Component
{
    public enum FitMode { Unconstrained, PreferredSize }

    public FitMode HorizontalFit = FitMode.Unconstrained;
    public FitMode VerticalFit = FitMode.Unconstrained;

    internal override bool WantsUpdate => false;

    protected override void OnCreate() => RectTransform.Of(Owner);

    /// <summary>Applies the fit now (the width first, so a wrapped text's height follows it).</summary>
    public void Fit()
    {
        var rt = RectTransform.Of(Owner);
        if (HorizontalFit == FitMode.PreferredSize) rt.SetSizeWithCurrentAnchors(0, LayoutUtility.GetPreferredSize(rt, 0));
        if (VerticalFit == FitMode.PreferredSize) rt.SetSizeWithCurrentAnchors(1, LayoutUtility.GetPreferredSize(rt, 1));
    }
}

/// <summary>Rebuilds the layout of a UI subtree on request.</summary>
public static class LayoutRebuilder
{
    /// <summary>
    /// Lays out everything under <paramref name="root"/> at once: deepest first, each object's
    /// size fitter and then its group, so a parent sees its children's settled sizes; then the
    /// groups again from the top, since a parent's placement can change a stretched child's width.
    /// </summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        if (root == null || !Alive.Is(root)) return;
        BottomUp(root.Transform);
        TopDown(root.Transform);
    }

    static void BottomUp(Transform t)
    {
        if (!t.Owner.ActiveSelf) return;
        for (int i = 0; i < t.ChildCount; i++) BottomUp(t.GetChild(i));
        var fitter = t.Owner.GetComponent<ContentSizeFitter>();
        if (fitter != null && fitter.Enabled) fitter.Fit();
        var group = t.Owner.GetComponent<LayoutGroup>();
        if (group != null && group.Enabled) group.SetLayout();
    }

    static void TopDown(Transform t)
    {
        if (!t.Owner.ActiveSelf) return;
        var group = t.Owner.GetComponent<LayoutGroup>();
        if (group != null && group.Enabled) group.SetLayout();
        for (int i = 0; i < t.ChildCount; i++) TopDown(t.GetChild(i));
    }
}
