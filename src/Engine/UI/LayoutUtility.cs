using System.Numerics;
using Engine.SceneGraph;

namespace Engine.UI;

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
