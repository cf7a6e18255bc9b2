/*
 * Lets scripts drive list widgets, and the links of a rich text, through the transform that
 * carries them. Find looks for the widget on that object itself, so a call meant for another kind
 * of widget does nothing, and the queries then answer 0 or false. Script callbacks are wrapped in
 * lambdas before they are registered, and what a null action does differs between the registering
 * helpers.
 */
using Engine.SceneGraph;
using Engine.UI;

/// <summary>
/// The scroll-list helpers for scripts: the recycling list and the scroll view with edge events.
/// A script's item index is 1-based; the recycling list counts from 0, the scroll view from 1.
/// </summary>
public static partial class TransformExtensions
{
    public static void InitSV(this Transform t) => Find<InfiniteScrollView>(t)?.Init();
    /// <summary>
    /// A negative count reaches the list as 0: -3 becomes 0, 12 stays 12.
    /// </summary>
    public static void SetScrollViewItemCount(this Transform t, int itemCount) => Find<InfiniteScrollView>(t)?.SetMaxItemCount(Math.Max(0, itemCount));

    public static void RegisterSVIndexChange(this Transform t, Action<int> action)
    {
        // Null is dropped here, so it cannot serve to remove a callback; it also returns before
        // Find could report a missing object.
        if (action == null) return;
        Find<InfiniteScrollView>(t)?.RegiseterSceneObjectIndexChange(i => action(i));
    }

    public static void AddScrollViewEventListener(this Transform t, Action<int> action)
    {
        var list = Find<InfiniteScrollView>(t);
        if (list == null) return;
        // Clearing first makes a new action replace the earlier one instead of stacking, and makes
        // null a plain removal.
        list.valueChange.RemoveAllListeners();
        if (action != null) list.valueChange.AddListener(i => action(i));
    }

    public static int GetSVItemCountPerPage(this Transform t) => Find<InfiniteScrollView>(t)?.GetItemCountPerPage() ?? 0;
    /// <summary>
    /// The list's answer is passed on unconverted, and 0 can also mean that the object has no list.
    /// </summary>
    public static int GetSVFirstItemIndex(this Transform t) => Find<InfiniteScrollView>(t)?.GetFirstItemIndex() ?? 0;
    public static void ResetSV(this Transform t) => Find<InfiniteScrollView>(t)?.ResetSV();
    public static void RefreshSV(this Transform t) => Find<InfiniteScrollView>(t)?.Refresh();

    public static void ShowItemInTop(this Transform t, int index)
    {
        // Script item 5 goes to the recycling list as 4 and to the scroll view as 5. No range
        // check happens here: index 0 reaches the list as -1.
        Find<InfiniteScrollView>(t)?.ShowItemInTop(index - 1);
        Find<ScrollView>(t)?.ShowItemInTop(index);
    }

    public static void ShowItemInBottom(this Transform t, int index)
    {
        Find<InfiniteScrollView>(t)?.ShowItemInBottom(index - 1);
        Find<ScrollView>(t)?.ShowItemInBottom(index);
    }

    /// <summary>Makes the item a child of the scroll rectangle's content (local pose kept); an index of 0 or more is its sibling place.</summary>
    public static void InsertScrollViewItem(this Transform t, Transform itemTransform, int index)
    {
        var content = Find<ScrollRect>(t)?.Content;
        // Leaves before the item is checked, so a missing item throws only when there is a content
        // to put it in.
        if (content == null) return;
        Need(itemTransform);
        itemTransform.SetParent(content.Transform, false);
        // Runs after SetParent because the place counts among the content's children. The index is
        // passed on without the 1-based shift, and a negative one leaves the item where SetParent
        // put it.
        if (index >= 0) itemTransform.SetSiblingIndex(index);
    }

    public static void ScrollToTop(this Transform t) => Find<ScrollView>(t)?.ScrollToTop();
    public static void ScrollToBottom(this Transform t) => Find<ScrollView>(t)?.ScrollToBottom();
    /// <summary>
    /// Null is passed on as null, because a lambda around it would look like a real callback and
    /// throw once called.
    /// </summary>
    public static void RegiseterEnterTopEvent(this Transform t, Action action) => Find<ScrollView>(t)?.RegiseterEnterTopEvent(action == null ? null : () => action());
    public static void RegiseterExitTopEvent(this Transform t, Action action) => Find<ScrollView>(t)?.RegiseterExitTopEvent(action == null ? null : () => action());
    public static void RegiseterEnterBottomEvent(this Transform t, Action action) => Find<ScrollView>(t)?.RegiseterEnterBottomEvent(action == null ? null : () => action());
    public static void RegiseterExitBottomEvent(this Transform t, Action action) => Find<ScrollView>(t)?.RegiseterExitBottomEvent(action == null ? null : () => action());
    public static void RebuildSVLayout(this Transform t) => Find<ScrollView>(t)?.RebuildLayout();
    /// <summary>
    /// False can also mean that there is no scroll view.
    /// </summary>
    public static bool IsSVInTop(this Transform t) => Find<ScrollView>(t)?.IsInTop() ?? false;
    public static bool IsSVInBottom(this Transform t) => Find<ScrollView>(t)?.IsInBottom() ?? false;

    /// <summary>The rich text's link callback: called with the link's 1-based number; replaces an earlier one.</summary>
    public static void AddClickHrefEventListener(this Transform t, Action<int> action)
        => Find<EmojiText>(t)?.RegisterClickHref(action == null ? null : i => action(i));
}
