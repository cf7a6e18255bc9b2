/*
 * Checks two list components against positions worked out by hand from a fixed geometry. Each test
 * builds a fresh view through View, either by way of MakePool, which records the indexes the
 * recycling list hands to its items, or by way of Edges, which logs edge events as strings. The
 * test then sets the content's position itself and raises the value change, so most scrolling
 * needs no frames; Headless.Step is called only where a frame or pointer input matters. Expected
 * values come from Step and the paddings, so changing the item height, the gap or the view size
 * means reworking the literal numbers too.
 */
using System.Numerics;
using Engine.Devices;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.Timing;
using Engine.UI;

namespace Client.Tests.Toolkit;

/// <summary>
/// A 400 by 300 view in the middle of the screen over a vertical list whose items are 100 high
/// with 10 between them: the recycling list on a pool of five, and the scroll view with its
/// edge events. Scrolling is told to the lists as the scroll view's value change with a velocity.
/// </summary>
public class ScrollListTests : IDisposable
{
    /// <summary>
    /// Step is the distance from one item's top to the next, 110, so n items scrolled past move the
    /// content by n * Step.
    /// </summary>
    const float ItemH = 100, Gap = 10, Step = ItemH + Gap;
    readonly SceneObject mCanvas;
    ScriptedInput In => Headless.Input;

    /// <summary>
    /// xUnit builds a new instance for each test case, so every case starts from a reset world. The
    /// screen size also fixes the centre at (667, 375), where the drag test puts its pointer.
    /// </summary>
    public ScrollListTests()
    {
        TestWorld.Reset();
        Screen.SetSize(1334, 750);
        var es = new SceneObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        mCanvas = new SceneObject("Canvas") { Layer = Layers.UI };
        mCanvas.AddComponent<Canvas>();
        mCanvas.AddComponent<GraphicRaycaster>();
    }

    public void Dispose() => TestWorld.Cleanup();

    /// <summary>The view and its content with a vertical group and a size fitter; items with their 1-based shown index.</summary>
    (T scroll, RectTransform content, List<RectTransform> items) View<T>(int items, float padTop = 0, float padBottom = 0) where T : ScrollRect, new()
    {
        var view = UIObject.Create<Image>("View", mCanvas.Transform);
        view.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 300));
        var content = RectTransform.Of(UIObject.Create("Content", view.Transform));
        // The content hangs from the top edge of the view, so Y = 0 shows the first item and a
        // larger Y scrolls down.
        content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 0));
        var group = content.Owner.AddComponent<VerticalLayoutGroup>();
        group.Spacing = Gap;
        group.Padding = new RectOffset(0, 0, padTop, padBottom);
        content.Owner.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var list = new List<RectTransform>();
        for (int i = 0; i < items; i++)
        {
            var item = UIObject.Create<Image>("Item" + (i + 1), content.Transform);
            item.RectTransform.SizeDelta = new Vector2(400, ItemH);
            list.Add(item.RectTransform);
        }
        var scroll = view.Owner.AddComponent<T>();
        scroll.Horizontal = false;
        scroll.Content = content;
        // Runs the layout at once, so that tests can rely on item positions and the content height
        // without stepping a frame first.
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        return (scroll, content, list);
    }

    sealed class Pool
    {
        public InfiniteScrollView List;
        public ScrollRect Scroll;
        public RectTransform Content;
        public List<RectTransform> Items;
        /// <summary>
        /// The index each item shows by the last callback it got. Being keyed by item and not by
        /// position, it stays right when the list reorders its children.
        /// </summary>
        public readonly Dictionary<RectTransform, int> Shown = new();
        public readonly List<(int slot, int index)> Calls = new();

        /// <summary>Moves the content to y and tells the list, with the velocity's sign from the move.</summary>
        public void ScrollTo(float y)
        {
            float from = Content.AnchoredPosition.Y;
            Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, y);
            // The sign gives the direction: positive when scrolling down, negative when scrolling
            // up, and zero when y equals the current position.
            Scroll.Velocity = new Vector2(0, MathF.Sign(y - from) * 100);
            // The argument is always zero, so the position has to be read from the content, which
            // is why it is moved before this call.
            Scroll.OnValueChanged.Invoke(Vector2.Zero);
            Scroll.Velocity = Vector2.Zero;
        }

        public int[] TopToBottom() => List.ActiveChildren.Select(c => Shown[c]).ToArray();
    }

    Pool MakePool(int poolSize)
    {
        var (scroll, content, items) = View<ScrollRect>(poolSize);
        var p = new Pool { Scroll = scroll, Content = content, Items = items };
        p.List = scroll.Owner.AddComponent<InfiniteScrollView>();
        for (int k = 0; k < poolSize; k++)
        {
            // A for loop has one variable shared by all its lambdas. Without this copy every
            // callback would look up items[poolSize] and throw.
            int slot = k;
            // Seeds the starting index, as an item may get no callback before it is read. In the
            // scroll by four items, slot 4 is never called and its expected 5 comes from here.
            p.Shown[items[k]] = k + 1;
            p.List.RegiseterSceneObjectIndexChange(i => { p.Shown[items[slot]] = i; p.Calls.Add((slot, i)); });
        }
        return p;
    }

    [Fact]
    public void Setting_the_count_hides_or_calls_the_pool_items()
    {
        var p = MakePool(5);
        p.List.SetMaxItemCount(0);
        Assert.All(p.Items, i => Assert.False(i.Owner.ActiveSelf));
        Assert.Empty(p.List.ActiveChildren);
        p.ScrollTo(300); // scrolling an empty list does nothing
        Assert.Empty(p.Calls);

        p = MakePool(5);
        p.List.SetMaxItemCount(3);
        Assert.Equal(new[] { true, true, true, false, false }, p.Items.Select(i => i.Owner.ActiveSelf));
        // Slots count from 0 but the indexes given to callbacks count from 1, and the two hidden
        // items get no call.
        Assert.Equal(new[] { (0, 1), (1, 2), (2, 3) }, p.Calls);
    }

    [Fact]
    public void Scrolling_down_four_items_moves_them_to_the_end_with_the_next_indexes()
    {
        var p = MakePool(5);
        p.List.SetMaxItemCount(100);
        // At 445 the first four items, which end with their gaps at 440, are above the view and
        // the fifth is cut by 5. Four slots are therefore reused, for indexes 6 to 9.
        p.ScrollTo(4 * Step + 5);
        Assert.Equal(new[] { (0, 6), (1, 7), (2, 8), (3, 9) }, p.Calls);
        Assert.Equal(4, p.List.GetFirstItemIndex());
        Assert.Equal(new[] { 5, 6, 7, 8, 9 }, p.TopToBottom());
        // The items that stayed did not move: the top padding took the place of the four.
        Assert.Equal(4 * Step, p.Content.GetComponent<VerticalLayoutGroup>().Padding.Top);
        p.Calls.Clear();
        p.ScrollTo(0);
        Assert.Equal(0, p.List.GetFirstItemIndex());
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, p.TopToBottom());
    }

    [Theory]
    [InlineData(6, new[] { 2, 3, 4, 5, 6 }, 1)]
    [InlineData(5, new[] { 1, 2, 3, 4, 5 }, 0)] // the new count equals the pool: the window still moves back
    public void Shrinking_while_the_window_runs_past_the_new_end_moves_it_back(int newCount, int[] shown, int first)
    {
        var p = MakePool(5);
        p.List.SetMaxItemCount(100);
        // The list's own index is zero-based, so 10 puts the item shown as 11 at the top.
        p.List.ShowItemInTop(10);
        Assert.Equal(new[] { 11, 12, 13, 14, 15 }, p.TopToBottom());
        // The last possible window starts at the new count minus the pool size: 6 - 5 = 1 shows 2
        // to 6 with a top padding of 110, and 5 - 5 = 0 shows 1 to 5 with none.
        p.List.SetMaxItemCount(newCount);
        Assert.Equal(shown, p.TopToBottom());
        Assert.Equal(first, p.List.GetFirstItemIndex());
        Assert.True(p.List.GetFirstItemIndex() + p.List.ActiveItemCount <= newCount);
        Assert.Equal(first * Step, p.Content.GetComponent<VerticalLayoutGroup>().Padding.Top);
        Assert.Equal(shown, p.List.ActiveChildren.Select(c => c.Transform.GetSiblingIndex()).Select(i => p.Shown[p.Content.Transform.GetChild(i).Owner.GetComponent<RectTransform>()]));
    }

    [Fact]
    public void A_thousand_items_on_a_pool_of_five_scroll_to_the_end()
    {
        var p = MakePool(5);
        p.List.SetMaxItemCount(1000);
        // A step of 37 is less than one item, so each call passes at most one item boundary. The
        // loop ends only when the first index reaches 995, so a list that stops advancing would
        // hang the test.
        for (float y = 0; p.List.GetFirstItemIndex() + 5 < 1000; y += 37) p.ScrollTo(y);
        Assert.Equal(1000, p.Calls[^1].index);
        Assert.Equal(5, p.Content.Transform.ChildCount);
        Assert.Equal(new[] { 996, 997, 998, 999, 1000 }, p.TopToBottom());
    }

    [Fact]
    public void A_scroll_step_that_binds_nothing_allocates_nothing()
    {
        var p = MakePool(5);
        p.List.SetMaxItemCount(1000);
        // Position 370 makes item index 3 the first. The steps below run from 372 to 410, short of
        // the next boundary at 440, so no item is bound again.
        p.ScrollTo(3 * Step + 40); // warmed up, with moves behind it
        // The counter covers the current thread only, so allocations by tests running on other
        // threads do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i <= 20; i++) p.ScrollTo(3 * Step + 40 + i * 2);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Show_calls_on_short_or_empty_lists_do_nothing_and_never_divide_by_zero()
    {
        var p = MakePool(5);
        // Two items are 210 high in a view of 300, so there is nowhere to scroll and the position
        // must stay as it is.
        p.List.SetMaxItemCount(2);
        var before = p.Content.AnchoredPosition;
        p.List.ShowItemInTop(1);
        p.List.ShowItemInBottom(1);
        Assert.Equal(before, p.Content.AnchoredPosition);
        p.List.SetMaxItemCount(0);
        p.List.ShowItemInTop(-1);
        p.List.ShowItemInBottom(3);
        p.List.FirstItemIndexChange(4);
        Assert.Equal(-1, p.List.GetRealIndex(7));
        Assert.Null(p.List.GetTopItem());
        p.ScrollTo(200);
        // Both calls come from setting the count to 2; nothing done after that, on the short or
        // the empty list, may bind an item.
        Assert.Equal(new[] { (0, 1), (1, 2) }, p.Calls);
    }

    [Fact]
    public void Script_indexes_are_one_based_and_a_negative_count_is_none()
    {
        var p = MakePool(5);
        var t = p.Scroll.Transform;
        t.SetScrollViewItemCount(50);
        // These calls on the transform take one-based indexes but return a zero-based first index,
        // so 1 gives 0 and 21 gives 20.
        t.ShowItemInTop(1);
        Assert.Equal(0, t.GetSVFirstItemIndex());
        t.ShowItemInTop(21);
        Assert.Equal(20, t.GetSVFirstItemIndex());
        // The page count is the five active items, not the number that fits in the view, which is
        // under three steps high.
        Assert.Equal(5, t.GetSVItemCountPerPage());
        t.SetScrollViewItemCount(-3);
        Assert.Equal(0, p.List.MaxItemCount);
        Assert.False(t.IsSVInTop()); // no scroll view with edge events here
    }

    // ---- the scroll view with edge events ----

    (ScrollView view, RectTransform content, List<string> calls) Edges(int items)
    {
        // With paddings of 20, ten items make the content 1130 high and the scroll range 830. The
        // top zone then reaches down to 20 and the bottom zone starts at 810.
        var (view, content, _) = View<ScrollView>(items, padTop: 20, padBottom: 20);
        var calls = new List<string>();
        view.RegiseterEnterTopEvent(() => calls.Add("enter-top"));
        view.RegiseterExitTopEvent(() => calls.Add("exit-top"));
        view.RegiseterEnterBottomEvent(() => calls.Add("enter-bottom"));
        view.RegiseterExitBottomEvent(() => calls.Add("exit-bottom"));
        return (view, content, calls);
    }

    /// <summary>
    /// Unlike Pool.ScrollTo, this takes the velocity from the caller and leaves it set afterwards.
    /// </summary>
    static void Move(ScrollView view, RectTransform content, float y, float velocity)
    {
        content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, y);
        view.Velocity = new Vector2(0, velocity);
        view.OnValueChanged.Invoke(Vector2.Zero);
    }

    [Fact]
    public void Edge_events_fire_once_as_the_content_crosses_the_paddings()
    {
        var (view, content, calls) = Edges(10); // 20 + 10 items + 20 = 1130 high
        // Both states start as true, before any value change, so the first event for either edge
        // can only be an exit.
        Assert.True(view.InTopState && view.InBottomState);
        Headless.Step(); // the first value change, standing still, far from the bottom
        Assert.Equal(new[] { "exit-bottom" }, calls);
        Move(view, content, 10, 50);
        Assert.Single(calls); // still within the top padding
        Move(view, content, 30, 50);
        Move(view, content, 60, 50);
        Assert.Equal(new[] { "exit-bottom", "exit-top" }, calls);
        Move(view, content, 815, 50);
        // Jitters between 812 and 819 with changing direction. All of it lies beyond 810, so the
        // bottom event must not fire again.
        foreach (float v in new[] { -3f, 4, -1, 2, 0 }) Move(view, content, 815 + v, v);
        Assert.Equal(new[] { "exit-bottom", "exit-top", "enter-bottom" }, calls);
        Move(view, content, 700, -50);
        Move(view, content, 10, -50);
        Assert.Equal(new[] { "exit-bottom", "exit-top", "enter-bottom", "exit-bottom", "enter-top" }, calls);
    }

    [Fact]
    public void Scroll_to_bottom_records_both_states()
    {
        // Two items with paddings are 250 high, less than the view, so scrolling to the bottom
        // must neither move the content nor raise an event.
        var (shortView, shortContent, shortCalls) = Edges(2);
        var at = shortContent.AnchoredPosition;
        shortView.ScrollToBottom();
        Assert.Equal(at, shortContent.AnchoredPosition);
        Assert.Empty(shortCalls);

        var (view, content, calls) = Edges(10);
        Headless.Step(); // out of the bottom state
        calls.Clear();
        // One jump from 0 leaves the top and reaches the bottom, so it raises both events, with
        // the exit first.
        view.ScrollToBottom();
        Assert.Equal(new[] { "exit-top", "enter-bottom" }, calls);
        Assert.True(view.IsInBottom());
        Move(view, content, 500, -50);
        Assert.Equal(new[] { "exit-top", "enter-bottom", "exit-bottom" }, calls);
        view.ScrollToTop();
        Assert.True(view.IsInTop());
    }

    [Fact]
    public void Show_item_sets_the_states_without_callbacks_and_clamps_the_index()
    {
        var (view, content, calls) = Edges(10);
        // The index is one-based here, unlike in the recycling list: item 4 has three steps and
        // the top padding above it, which gives 350.
        view.ShowItemInTop(4);
        Assert.Equal(20 + 3 * Step, content.AnchoredPosition.Y, 1);
        Assert.False(view.InTopState);
        view.ShowItemInTop(1);
        Assert.True(view.InTopState);
        // The index is clamped to 10, but the position is not held to the scroll range: the
        // expected 1010 lies past 830, where the content's end meets the view's.
        view.ShowItemInTop(99); // the last child at the top, as far as the content goes
        Assert.Equal(20 + 9 * Step, content.AnchoredPosition.Y, 1);
        view.ShowItemInBottom(10);
        Assert.True(view.InBottomState);
        Assert.Empty(calls);
        // With no children there is no item to clamp to; these calls pass if they do not throw.
        var (empty, _, _) = Edges(0);
        empty.ShowItemInTop(1);
        empty.ShowItemInBottom(0);
    }

    [Fact]
    public void A_layout_rebuild_in_a_drag_goes_on_from_there()
    {
        var (view, content, _) = Edges(10);
        Headless.Step();
        var middle = new Vector2(667, 375);
        // The press gets a frame of its own at the view's centre, before the pointer starts to
        // move.
        In.MousePosition = middle; In.MouseHeld = true; Headless.Step();
        for (int i = 1; i <= 5; i++) { In.MousePosition = middle + new Vector2(0, 20 * i); Headless.Step(); }
        Assert.True(view.IsDragging);
        // Something above changed: the content is put elsewhere and laid out again.
        content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, 300);
        view.RebuildLayout();
        // The pointer goes from 100 to 120 above the centre, yet the content must stay at 300:
        // this frame only sets the new start of the drag. The next move, from 120 to 150, adds its
        // 30 to give 330.
        In.MousePosition = middle + new Vector2(0, 120); Headless.Step();
        Assert.Equal(300f, content.AnchoredPosition.Y, 1);
        In.MousePosition = middle + new Vector2(0, 150); Headless.Step();
        Assert.Equal(330f, content.AnchoredPosition.Y, 1);
        In.MouseHeld = false; Headless.Step();
    }
}
