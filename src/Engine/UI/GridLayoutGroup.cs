using System.Numerics;

namespace Engine.UI;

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
