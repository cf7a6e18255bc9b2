using Engine.SceneGraph;
using Engine.UI;
using PemoClient;

/// <summary>
/// Scrolling between sections, shared by the shop and the warehouse: a tab chosen by the player
/// moves the content to its section; a scroll that brings a section to the top turns its tab on.
/// The content's local y is the section's offset plus half the viewport's height (the viewport's
/// centre is its origin and the content hangs from its top edge).
/// </summary>
static class SectionScroll
{
    /// <summary>
    /// Makes one section grid per list under the content, in order (the last one knows it is
    /// last), lays the content out at once and gives the section offsets.
    /// </summary>
    public static double[] BuildSections<T>(Template itemGroup, RectTransform content, List<List<T>> data, Action<SceneObject, List<T>, bool> init)
    {
        for (int i = 0; i < data.Count; i++)
        {
            var group = SceneObject.Instantiate(itemGroup, content?.Transform, false);
            if (group == null) continue;
            group.SetActive(true);
            init(group, data[i], i == data.Count - 1);
        }
        var pos = ShopCatalogue.SectionOffsets(data.Select(s => s.Count).ToList());
        if (content != null) LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        return pos;
    }

    public static void ScrollTo(ScrollRect scrollRect, RectTransform content, double[] posArr, int i)
    {
        if (content == null || posArr == null || i < 0 || i >= posArr.Length) return;
        scrollRect?.StopMovement();
        var p = content.LocalPosition;
        content.LocalPosition = new System.Numerics.Vector3(p.X, (float)(posArr[i] + ShopCatalogue.RowHeight), p.Z);
    }

    public static void OnScroll(RectTransform content, double[] posArr, ToggleViewState state)
    {
        if (content == null || posArr == null) return;
        float y = content.LocalPosition.Y;
        for (int i = 0; i < posArr.Length - 1; i++)
        {
            if (posArr[i] + ShopCatalogue.RowHeight < y && y < posArr[i + 1] + ShopCatalogue.RowHeight)
                EventManager<(int, ToggleViewState)>.GetInstance.TriggerEvent(MyEventType.Toggle, (i, state));
        }
    }
}
