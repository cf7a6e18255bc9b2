using Engine.SceneGraph;

namespace Engine.UI;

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
