using System.Numerics;
using Engine.SceneGraph;
using Engine.UI;

/// <summary>Places the children of a row at a fixed spacing.</summary>
public static class HudLayout
{
    /// <summary>Child i at i × spacing to the left of the row's right edge.</summary>
    public static void RowRightToLeft(Transform row, float spacing)
    {
        if (row == null) return;
        for (int i = 0; i < row.ChildCount; i++)
        {
            var rt = row.GetChild(i).Owner.GetComponent<RectTransform>();
            if (rt == null) continue;
            rt.AnchorMin = rt.AnchorMax = new Vector2(1, 0.5f);
            rt.Pivot = new Vector2(1, 0.5f);
            rt.AnchoredPosition = new Vector2(-i * spacing, 0);
        }
    }

    /// <summary>Child i at i × spacing to the right of the row's left edge.</summary>
    public static void RowLeftToRight(Transform row, float spacing)
    {
        if (row == null) return;
        for (int i = 0; i < row.ChildCount; i++)
        {
            var rt = row.GetChild(i).Owner.GetComponent<RectTransform>();
            if (rt == null) continue;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0, 0);
            rt.Pivot = new Vector2(0, 0);
            rt.AnchoredPosition = new Vector2(i * spacing, 0);
        }
    }
}
