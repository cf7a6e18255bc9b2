/*
 * Checks the transform extension helpers for text, listeners, sprites, materials, rectangles,
 * sorting order, colours and visibility, mainly by comparing component state after a call. The
 * constructor resets the shared static world, fixes the screen size and starts collecting log
 * messages; Dispose undoes the listener and cleans up. Small factories and dispatchers (Make,
 * SpriteWorld, AddListener, Call) turn the plain strings and flags of the theory rows into objects
 * and calls. Cases that depend on layout, input or destruction step Headless before they look at
 * the result.
 */
using System.Numerics;
using Engine.Core;
using Engine.Devices;
using Engine.Logging;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.Timing;
using Engine.UI;
using PemoClient;

namespace Client.Tests.Toolkit;

/// <summary>The UI-object helpers the scripts and the boot screens call, each on the case that shows its rule.</summary>
public class UIHelperTests : IDisposable
{
    /// <summary>
    /// Filled by mTap from the constructor on. xUnit makes a new instance for each case, so a test
    /// sees only messages logged during its own run.
    /// </summary>
    readonly List<(string message, LogKind kind)> mLogs = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the very delegate that was added. Log's event is
    /// static, and a listener left on it would go on collecting after the test.
    /// </summary>
    readonly LogListener mTap;

    public UIHelperTests()
    {
        TestWorld.Reset();
        // Fixes the screen centre at (667, 375), which the real click test aims at.
        Screen.SetSize(1334, 750);
        mTap = (m, s, k) => { lock (mLogs) mLogs.Add((m, k)); };
        Log.MessageLogged += mTap;
    }

    public void Dispose() { Log.MessageLogged -= mTap; TestWorld.Cleanup(); }

    /// <summary>
    /// Adds the components named in a list such as "text+field", in that order; an empty string
    /// gives an object with none. Text kinds start as "old" and the input field as "field", so a
    /// test can tell which one was written or read.
    /// </summary>
    static Transform Make(string kinds)
    {
        var o = UIObject.Create("o");
        foreach (var k in kinds.Split('+', StringSplitOptions.RemoveEmptyEntries))
            switch (k)
            {
                case "text": o.AddComponent<Text>().Content = "old"; break;
                case "rich": o.AddComponent<EmojiText>().text = "old"; break;
                case "image": o.AddComponent<ImageText>().text = "old"; break;
                case "field": o.AddComponent<InputField>().SetTextWithoutNotify("field"); break;
            }
        return o.Transform;
    }

    /// <summary>
    /// Reads the component directly instead of through GetText, which is itself under test. Gives
    /// null when the object lacks that component.
    /// </summary>
    static string Held(Transform t, string kind) => kind switch
    {
        "text" => t.Owner.GetComponent<Text>()?.Content,
        "rich" => t.Owner.GetComponent<EmojiText>()?.text,
        "image" => t.Owner.GetComponent<ImageText>()?.text,
        _ => t.Owner.GetComponent<InputField>()?.Text,
    };

    /// <summary>
    /// Writing and reading follow different orders: SetText prefers a text component over the input
    /// field, while GetText prefers the field. With no text component at all, the write is skipped
    /// and the read gives an empty string.
    /// </summary>
    [Theory]
    // components | the one SetText writes | GetText afterwards
    [InlineData("text", "text", "新")]
    [InlineData("image", "image", "新")]
    [InlineData("field", "field", "新")]
    [InlineData("text+field", "text", "field")]     // written to the text, read from the field
    [InlineData("image+field", "image", "field")]
    [InlineData("text+image", "text", "新")]
    [InlineData("rich", "rich", "新[3]")]       // the markup, not the converted text
    [InlineData("rich+field", "rich", "field")]
    [InlineData("", null, "")]
    public void Set_text_writes_the_first_text_kind_and_get_text_reads_the_field_first(string kinds, string written, string got)
    {
        var t = Make(kinds);
        string set = kinds.StartsWith("rich") ? "新[3]" : "新";
        t.SetText(set);
        foreach (var k in new[] { "text", "rich", "image", "field" })
        {
            if (!kinds.Contains(k)) continue;
            // Of the components present, just the written one may hold the new string; the others
            // must keep what Make gave them.
            Assert.Equal(k == written ? set : k == "field" ? "field" : "old", Held(t, k));
        }
        Assert.Equal(got, t.GetText());
    }

    /// <summary>
    /// The same string is set twice with the watchers attached in between, so only the second call
    /// is observed. The closing change to "other" proves that the watchers do fire, as otherwise
    /// the two false checks would mean nothing.
    /// </summary>
    [Theory]
    [InlineData("text")]
    [InlineData("image")]
    [InlineData("field")]
    public void Set_text_with_the_shown_text_rebuilds_nothing(string kind)
    {
        var t = Make(kind);
        t.SetText("shown");
        bool dirtied = false, changed = false;
        var g = t.Owner.GetComponent<Graphic>();
        // Builds the mesh for the first text before listening, so that a later signal can only
        // come from the second SetText.
        if (g != null) { g.GetMesh(); g.Dirtied += () => dirtied = true; }
        t.Owner.GetComponent<InputField>()?.OnValueChanged.AddListener(_ => changed = true);
        t.SetText("shown");
        Assert.False(dirtied);
        Assert.False(changed);
        t.SetText("other");
        Assert.True(dirtied || changed);
    }

    /// <summary>
    /// Two listeners are added through the same helper and one change is made. Input helpers keep
    /// both in the order added, while the toggle, slider and list helpers drop the earlier one, so
    /// a script that adds twice hears only its last callback.
    /// </summary>
    [Theory]
    // control | what one change runs after two listeners were added
    [InlineData("input", "first,second")]
    [InlineData("input end", "first,second")]
    [InlineData("toggle", "second")]
    [InlineData("slider", "second")]
    [InlineData("list", "second")]
    public void Input_listeners_add_up_while_toggle_slider_and_list_listeners_replace(string control, string heard)
    {
        var calls = new List<string>();
        var o = UIObject.Create("c");
        var t = o.Transform;
        Action change;
        switch (control)
        {
            case "input":
            {
                var f = o.AddComponent<InputField>();
                t.AddInputValueChangeEventListener(() => calls.Add("first"));
                t.AddInputValueChangeEventListener(() => calls.Add("second"));
                change = () => f.Text = "abc";
                break;
            }
            case "input end":
            {
                var f = o.AddComponent<InputField>();
                t.AddInputEndEditEventListener(() => calls.Add("first"));
                t.AddInputEndEditEventListener(() => calls.Add("second"));
                // Raises the event directly, so no focus or keyboard input has to be simulated.
                change = () => f.OnEndEdit.Invoke("abc");
                break;
            }
            case "toggle":
                o.AddComponent<Toggle>();
                t.AddValueChangedListener(v => calls.Add("first"));
                // A wrong value is spelled into the recorded word, so the final string comparison
                // checks the argument as well as which listener ran. The slider and list cases do
                // the same.
                t.AddValueChangedListener(v => calls.Add(v ? "second" : "second-off"));
                change = () => t.SetSelected(true);
                break;
            case "slider":
                o.AddComponent<Slider>();
                t.AddSliderValueChangedListener(v => calls.Add("first"));
                t.AddSliderValueChangedListener(v => calls.Add(v == 0.25f ? "second" : "second@" + v));
                change = () => t.SetSliderValue(0.25f);
                break;
            default:
            {
                var list = o.AddComponent<InfiniteScrollView>();
                t.AddScrollViewEventListener(i => calls.Add("first"));
                t.AddScrollViewEventListener(i => calls.Add(i == 4 ? "second" : "second@" + i));
                change = () => list.valueChange.Invoke(4);
                break;
            }
        }
        change();
        Assert.Equal(heard, string.Join(",", calls));
    }

    /// <summary>
    /// The flag tells whether the helper gives an object without a graphic an invisible ray target.
    /// A name added here needs its own case in AddListener.
    /// </summary>
    public static TheoryData<string, bool> Listeners => new()
    {
        { nameof(TransformExtensions.AddClickEventListener), true },
        { nameof(TransformExtensions.AddDoubleClickEventListener), true },
        { nameof(TransformExtensions.AddLongPressEventListener), true },
        { nameof(TransformExtensions.AddLongPressEndEventListener), true },
        { nameof(TransformExtensions.AddTouchDownListener), false },
        { nameof(TransformExtensions.AddTouchUpListener), false },
        { nameof(TransformExtensions.AddTouchMoveListener), false },
        { nameof(TransformExtensions.AddDragBeginListener), false },
        { nameof(TransformExtensions.AddDragEndListener), false },
        { nameof(TransformExtensions.AddDragListener), false },
    };

    /// <summary>Adds the named listener and gives back whether its field now holds a callback.</summary>
    static bool AddListener(Transform t, string name)
    {
        // One empty callback serves the helpers that take a position. The component is fetched
        // without a null check, so a helper that failed to add it ends the test with an exception.
        // Names without a case fall to AddDragListener.
        EventPosDelegate pos = (x, y) => { };
        switch (name)
        {
            case nameof(TransformExtensions.AddClickEventListener): t.AddClickEventListener(pos); return t.Owner.GetComponent<ClickEventTriggerListener>().onClick != null;
            case nameof(TransformExtensions.AddDoubleClickEventListener): t.AddDoubleClickEventListener(() => { }); return t.Owner.GetComponent<ClickEventTriggerListener>().onDoubleClick != null;
            case nameof(TransformExtensions.AddLongPressEventListener): t.AddLongPressEventListener(n => { }); return t.Owner.GetComponent<ClickEventTriggerListener>().onLongPress != null;
            case nameof(TransformExtensions.AddLongPressEndEventListener): t.AddLongPressEndEventListener(() => { }); return t.Owner.GetComponent<ClickEventTriggerListener>().onLongPressEnd != null;
            case nameof(TransformExtensions.AddTouchDownListener): t.AddTouchDownListener(pos); return t.Owner.GetComponent<ClickEventTriggerListener>().onTouchDown != null;
            case nameof(TransformExtensions.AddTouchUpListener): t.AddTouchUpListener(pos); return t.Owner.GetComponent<ClickEventTriggerListener>().onTouchUp != null;
            case nameof(TransformExtensions.AddTouchMoveListener): t.AddTouchMoveListener(pos); return t.Owner.GetComponent<ClickEventTriggerListener>().onMove != null;
            case nameof(TransformExtensions.AddDragBeginListener): t.AddDragBeginListener(pos); return t.Owner.GetComponent<DragEventTriggerListener>().onDragBegin != null;
            case nameof(TransformExtensions.AddDragEndListener): t.AddDragEndListener(pos); return t.Owner.GetComponent<DragEventTriggerListener>().onDragEnd != null;
            default: t.AddDragListener(pos); return t.Owner.GetComponent<DragEventTriggerListener>().onDrag != null;
        }
    }

    /// <summary>
    /// An object without a graphic can't be hit by the raycaster, so the click helpers add a
    /// NoDrawingRayCast to it. A second call must not add another, and an object that already draws
    /// an Image needs none.
    /// </summary>
    [Theory]
    [MemberData(nameof(Listeners))]
    public void Click_listeners_make_an_empty_object_hittable_and_touch_and_drag_listeners_do_not(string name, bool addsTarget)
    {
        var empty = UIObject.Create("empty").Transform;
        Assert.True(AddListener(empty, name));
        Assert.Equal(addsTarget, empty.Owner.GetComponent<NoDrawingRayCast>() != null);
        AddListener(empty, name);
        Assert.True(empty.Owner.GetComponents<NoDrawingRayCast>().Length <= 1);

        var drawn = UIObject.Create<Image>("drawn").Transform;
        AddListener(drawn, name);
        Assert.Null(drawn.Owner.GetComponent<NoDrawingRayCast>());
    }

    /// <summary>
    /// Goes through the whole input path instead of calling onClick: the input module reads the
    /// mouse, the raycaster finds the button, and the callback gets the screen point. The button
    /// has no graphic of its own, so it can be hit only through the target that the helper added.
    /// </summary>
    [Fact]
    public void A_real_click_reaches_an_empty_object_through_its_invisible_target_and_the_last_callback_only()
    {
        var root = new SceneObject("canvas") { Layer = Layers.UI };
        root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        var es = new SceneObject("_EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        var button = UIObject.Create("button", root.Transform);
        RectTransform.Of(button).SizeDelta = new Vector2(200, 100);
        var heard = new List<string>();
        button.Transform.AddClickEventListener((x, y) => heard.Add("first"));
        button.Transform.AddClickEventListener((x, y) => heard.Add($"second {x},{y}"));
        // Lets a frame pass before the pointer is used, so the new canvas and event system have
        // been updated once.
        Headless.Step();
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        Headless.Input.MousePosition = centre;
        // Press and release each need their own frame. If both changed before one step, the input
        // module would see no change at all.
        Headless.Input.MouseHeld = true;
        Headless.Step();
        Headless.Input.MouseHeld = false;
        Headless.Step();
        Assert.Equal(new[] { $"second {centre.X},{centre.Y}" }, heard);

        // After the removal, a second full click at the same place must leave the list at its
        // single entry.
        button.Transform.RemoveClickEventListener();
        Headless.Input.MouseHeld = true;
        Headless.Step();
        Headless.Input.MouseHeld = false;
        Headless.Step();
        Assert.Single(heard);
    }

    // ---- sprites and materials ----

    static Assets.AssetWorld SpriteWorld(bool grayMaterial)
    {
        var w = new Assets.AssetWorld();
        w.Bundle("ui/t.ab", null, ("sheet", "texture", null, "{\"maker\":\"bar\",\"width\":128,\"height\":128}"),
            ("ui_atlas_desc", "atlas", "a.json",
             "{\"textures\":[\"sheet\"],\"sprites\":[" +
             "{\"name\":\"wide\",\"texture\":\"sheet\",\"rect\":[0,0,100,50],\"pivot\":[0.5,0.5]}," +
             "{\"name\":\"corner\",\"texture\":\"sheet\",\"rect\":[0,50,100,50],\"pivot\":[0.2,0.2]}," +
             "{\"name\":\"f0\",\"texture\":\"sheet\",\"rect\":[0,100,10,10]},{\"name\":\"f1\",\"texture\":\"sheet\",\"rect\":[10,100,11,11]}," +
             "{\"name\":\"f2\",\"texture\":\"sheet\",\"rect\":[30,100,12,12]},{\"name\":\"f3\",\"texture\":\"sheet\",\"rect\":[50,100,13,13]}]," +
             "\"animations\":[{\"name\":\"run\",\"sprites\":[\"f0\",\"f1\",\"f2\",\"f3\"]}]}"));
        var mats = new List<(string, string, string, string)>
        {
            ("mat_ui_default", "material", "d.json", "{\"shader\":\"UI/Default\"}"),
            ("mat_default_font", "material", "f.json", "{\"shader\":\"UI/Default\"}"),
        };
        if (grayMaterial) mats.Add(("mat_ui_gray", "material", "g.json", "{\"shader\":\"UI/Default\",\"color\":\"#808080FF\"}"));
        w.Bundle("default.ab", null, mats.ToArray()).Build();
        foreach (var (b, a) in new[] { ("ui/t.ab", "ui_atlas_desc"), ("default.ab", "mat_ui_default"), ("default.ab", "mat_default_font"), ("default.ab", "mat_ui_gray") })
            w.Manager.LoadAssetAsync(b, a);
        // Waits until every asset the tests rely on can be fetched. The gray material counts only
        // when it was built, as the wait could otherwise never succeed.
        Assert.True(w.Until(() => w.Manager.GetUIAtlasDesc("ui/t.ab", "ui_atlas_desc") != null && w.Manager.GetMaterial("default.ab", "mat_default_font") != null
            && w.Manager.GetMaterial("default.ab", "mat_ui_default") != null && (!grayMaterial || w.Manager.GetMaterial("default.ab", "mat_ui_gray") != null)));
        return w;
    }

    /// <summary>
    /// The pivot is the sprite's pivot in pixels divided by the rectangle's size. For "corner" that
    /// is (20, 10), which gives 20 / 100 = 0.2 at native size and 20 / 200 = 0.1 on the larger
    /// rectangle. Native sizing has to come first: against the old width of 10 the pivot would be
    /// 2.
    /// </summary>
    [Theory]
    // sprite | native size | rectangle size before | pivot after | size after
    [InlineData("wide", true, 10f, 10f, 0.5f, 0.5f, 100f, 50f)]     // 100 x 50, pivot at (50, 25) pixels
    [InlineData("corner", true, 10f, 10f, 0.2f, 0.2f, 100f, 50f)]   // pivot at (20, 10) pixels
    [InlineData("corner", false, 200f, 100f, 0.1f, 0.1f, 200f, 100f)] // the same pixels on a larger rectangle
    public void Set_sprite_moves_the_pivot_onto_the_sprite_s_pivot_in_pixels(string sprite, bool native, float w, float h, float px, float py, float sw, float sh)
    {
        using var aw = SpriteWorld(true);
        var img = UIObject.Create<Image>("img");
        img.RectTransform.SizeDelta = new Vector2(w, h);
        img.Transform.SetSprite("ui/t.ab", sprite, native, true);
        Assert.Equal(sprite, img.Sprite.Name);
        Assert.Equal(new Vector2(sw, sh), img.RectTransform.SizeDelta);
        Assert.Equal(px, img.RectTransform.Pivot.X, 4);
        Assert.Equal(py, img.RectTransform.Pivot.Y, 4);
        Assert.Same(img.Sprite, img.Transform.GetSprite());

        // An unknown sprite name leaves the current sprite in place instead of clearing the image.
        img.Transform.SetSprite("ui/t.ab", "missing", true, true);
        Assert.Equal(sprite, img.Sprite.Name);
    }

    /// <summary>
    /// Covers the root itself, an inactive child and a text, so the search has to include inactive
    /// objects. Without the gray material the graphics keep the material they had, rather than
    /// being given null.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Gray_reaches_every_image_and_text_below_or_without_its_material_changes_nothing(bool grayLoaded)
    {
        using var aw = SpriteWorld(grayLoaded);
        var root = UIObject.Create<Image>("root");
        var hidden = UIObject.Create("hidden", root.Transform);
        var img = hidden.AddComponent<Image>();
        hidden.SetActive(false);
        var label = UIObject.Create<Text>("label", root.Transform);
        var before = new Material("UI/Default");
        root.Material = img.Material = label.Material = before;

        root.Transform.SetGray(true);
        var gray = aw.Manager.GetMaterial("default.ab", "mat_ui_gray");
        var want = grayLoaded ? gray : before;
        Assert.All(new Graphic[] { root, img, label }, g => Assert.Same(want, g.Material));

        // Turning gray off doesn't bring back the earlier material: images get mat_ui_default and
        // texts get mat_default_font. A custom material set before is lost, and this holds even if
        // gray never took effect.
        root.Transform.SetGray(false);
        Assert.Same(aw.Manager.GetMaterial("default.ab", "mat_ui_default"), img.Material);
        Assert.Same(aw.Manager.GetMaterial("default.ab", "mat_default_font"), label.Material);
    }

    // ---- rectangles ----

    [Theory]
    // child anchor min, anchor max, pivot | own point | parent point
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f)]          // stretched, corners
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 1f, 0f, 0.25f, 0.75f)]
    [InlineData(0.2f, 0.1f, 0.6f, 0.9f, 0.3f, 0.8f, 0.5f, 0.5f, 1f, 0f)]
    public void Rect_positions_measure_between_two_points_and_moves_and_resizes_keep_to_them(
        float aminX, float aminY, float amaxX, float amaxY, float pvX, float pvY, float px, float py, float qx, float qy)
    {
        var parent = RectTransform.Of(UIObject.Create("parent"));
        // An off-centre pivot on the parent makes a formula that forgets it fail. In the first row
        // the parent's point lies (0.5 - 0.3) * 400 = 80 and (0.5 - 0.6) * 200 = -20 from that
        // pivot.
        parent.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.3f, 0.6f), Vector2.Zero, new Vector2(400, 200));
        var r = RectTransform.Of(UIObject.Create("child", parent.Transform));
        r.Set(new Vector2(aminX, aminY), new Vector2(amaxX, amaxY), new Vector2(pvX, pvY), new Vector2(30, -20), new Vector2(100, 50));
        var t = r.Transform;

        // Where the point is, told independently: the child's place in its parent plus the point's offset from the pivot.
        Vector2 Expected()
        {
            var lp = r.LocalPosition;
            return new Vector2(lp.X, lp.Y) + (new Vector2(px, py) - r.Pivot) * r.Size - (new Vector2(qx, qy) - parent.Pivot) * parent.Size;
        }

        t.GetUIRectPos(px, py, qx, qy, out float x, out float y);
        Assert.Equal(Expected().X, x, 3);
        Assert.Equal(Expected().Y, y, 3);

        t.SetUIRectPos(12, 34, px, py, qx, qy);
        t.GetUIRectPos(px, py, qx, qy, out x, out y);
        Assert.Equal(12f, x, 3);
        Assert.Equal(34f, y, 3);

        // The resize must hold the given own point still, so the distance read afterwards is the
        // 12, 34 set before. Growing about the pivot instead would move that point whenever it
        // isn't the pivot.
        t.SetUIRectSize(160, 90, px, py);
        Assert.Equal(160f, r.Size.X, 3);
        Assert.Equal(90f, r.Size.Y, 3);
        t.GetUIRectPos(px, py, qx, qy, out x, out y);
        Assert.Equal(12f, x, 3);
        Assert.Equal(34f, y, 3);
    }

    /// <summary>
    /// The parent exists but has no RectTransform, so there is nothing to measure against. The
    /// getter then gives zeros, and the setter leaves the position alone and logs a message saying
    /// that there is no parent node and setting the position failed.
    /// </summary>
    [Fact]
    public void Rect_positions_under_a_plain_parent_are_zero_and_a_move_there_logs_why_it_failed()
    {
        var plain = new SceneObject("plain");
        var r = RectTransform.Of(UIObject.Create("child", plain.Transform));
        r.AnchoredPosition = new Vector2(40, 50);
        r.Transform.GetUIRectPos(out float x, out float y);
        Assert.Equal((0f, 0f), (x, y));
        r.Transform.SetUIRectPos(5, 5);
        Assert.Equal(new Vector2(40, 50), r.AnchoredPosition);
        Assert.Contains(mLogs, l => l.message == "没有父节点，设置位置失败");

        // Without a rectangle at all the getters give zeros and the setters do nothing.
        var bare = new SceneObject("bare").Transform;
        bare.GetUIPosition(out x, out y);
        bare.GetUISize(out float w, out float h);
        Assert.Equal((0f, 0f, 0f, 0f), (x, y, w, h));
        bare.SetUIPosition(3, 4);
        // The setter must not add a rectangle as a side effect of being called.
        Assert.Null(bare.Owner.GetComponent<RectTransform>());
    }

    /// <summary>
    /// A canvas on the object takes the order for itself, and the renderers below stay at 0.
    /// Without one, the order goes to the renderers, and the flag decides whether inactive ones are
    /// included.
    /// </summary>
    [Theory]
    // has a canvas | include inactive | order on: the canvas, an active renderer below, an inactive one below
    [InlineData(false, true, 0, 10, 10)]
    [InlineData(false, false, 0, 10, 0)]
    [InlineData(true, true, 10, 0, 0)]
    public void Sorting_order_goes_to_the_canvas_or_else_to_the_renderers_below(bool canvas, bool inactive, int onCanvas, int onActive, int onInactive)
    {
        var root = new SceneObject("root");
        var cv = canvas ? root.AddComponent<Canvas>() : null;
        var active = new SceneObject("a");
        active.Transform.SetParent(root.Transform);
        var ra = active.AddComponent<MeshRenderer>();
        var off = new SceneObject("b");
        off.Transform.SetParent(active.Transform);
        var rb = off.AddComponent<MeshRenderer>();
        off.SetActive(false);

        root.Transform.SetSortingOrder(10, inactive);
        Assert.Equal(onCanvas, cv?.SortingOrder ?? 0);
        Assert.Equal(onActive, ra.SortingOrder);
        Assert.Equal(onInactive, rb.SortingOrder);

        // Sits below the inactive object, so the search for a canvas has to climb through an
        // inactive parent up to the root. Where no canvas is found the result is 0.
        var inner = new SceneObject("inner");
        inner.Transform.SetParent(off.Transform);
        Assert.Equal(onCanvas, inner.Transform.GetParentCanvasSortingOrder());
    }

    /// <summary>
    /// With three arguments SetColor keeps the alpha, here 0.5, which is 127.5 of 255 and is
    /// expected as byte 128. SetAlpha in turn keeps red, green and blue.
    /// </summary>
    [Fact]
    public void Colours_come_as_bytes_and_keep_the_channels_not_given()
    {
        var img = UIObject.Create<Image>("img");
        img.Color = new Color(1f, 1f, 1f, 0.5f);
        var t = img.Transform;
        t.SetColor(255, 0, 0);
        Assert.Equal(Color.FromBytes(255, 0, 0, 128), img.Color);
        t.SetAlpha(51);
        Assert.Equal(Color.FromBytes(255, 0, 0, 51), img.Color);
        t.SetColor(1, 2, 3, 4);
        Assert.Equal(Color.FromBytes(1, 2, 3, 4), img.Color);

        t.SetTextOutline(255, 255, 0);
        Assert.Null(img.Owner.GetComponent<Outline>()); // no text: no outline
        var label = UIObject.Create<Text>("label").Transform;
        label.SetTextOutline(255, 255, 0);
        // The second call must reuse the outline and overwrite its colour. A second Outline
        // component would fail the Assert.Single below.
        label.SetTextOutline(0, 0, 255, 128);
        var outline = Assert.Single(label.Owner.GetComponents<Outline>());
        Assert.Equal(Color.FromBytes(0, 0, 255, 128), outline.EffectColor);
    }

    /// <summary>
    /// Names a selection of helpers for the check on missing objects. A name added here needs its
    /// own case in Call, where any other name runs DoSpriteAnimation.
    /// </summary>
    public static TheoryData<string> Helpers => new()
    {
        nameof(TransformExtensions.SetText), nameof(TransformExtensions.GetText), nameof(TransformExtensions.SetPercent),
        nameof(TransformExtensions.AddClickEventListener), nameof(TransformExtensions.SetVisible), nameof(TransformExtensions.SetPositionX),
        nameof(TransformExtensions.SetSprite), nameof(TransformExtensions.SetColor), nameof(TransformExtensions.DOAlphaF),
        nameof(TransformExtensions.ShowItemInTop), nameof(TransformExtensions.SetGray), nameof(TransformExtensions.DoSpriteAnimation),
    };

    /// <summary>
    /// The bundle, sprite and animation names need not exist, as the call is expected to throw
    /// because of its transform.
    /// </summary>
    static void Call(string name, Transform t)
    {
        switch (name)
        {
            case nameof(TransformExtensions.SetText): t.SetText("x"); break;
            case nameof(TransformExtensions.GetText): t.GetText(); break;
            case nameof(TransformExtensions.SetPercent): t.SetPercent(0.5f); break;
            case nameof(TransformExtensions.AddClickEventListener): t.AddClickEventListener((x, y) => { }); break;
            case nameof(TransformExtensions.SetVisible): t.SetVisible(false); break;
            case nameof(TransformExtensions.SetPositionX): t.SetPositionX(1); break;
            case nameof(TransformExtensions.SetSprite): t.SetSprite("b", "s"); break;
            case nameof(TransformExtensions.SetColor): t.SetColor(1, 2, 3); break;
            case nameof(TransformExtensions.DOAlphaF): t.DOAlphaF(0, 1, false); break;
            case nameof(TransformExtensions.ShowItemInTop): t.ShowItemInTop(1); break;
            case nameof(TransformExtensions.SetGray): t.SetGray(true); break;
            default: t.DoSpriteAnimation("b", "a"); break;
        }
    }

    /// <summary>
    /// An extension method can be called on null, so the helper itself has to check its transform
    /// and name itself in the message. A destroyed object must give the same exception type as
    /// null, and nothing may be logged as an error on the way.
    /// </summary>
    [Theory]
    [MemberData(nameof(Helpers))]
    public void A_missing_or_destroyed_object_is_an_error_naming_the_helper(string name)
    {
        var e = Assert.Throws<ArgumentNullException>(() => Call(name, null));
        Assert.Contains("TransformExtensions." + name + ":", e.Message);

        var gone = UIObject.Create<Image>("gone");
        SceneObject.Destroy(gone.Owner);
        // Lets a frame pass after Destroy, so that the object is really gone when the helper is
        // called. The C# reference is still there, which is why a plain null check would not be
        // enough.
        Headless.Step();
        e = Assert.Throws<ArgumentNullException>(() => Call(name, gone.Transform));
        Assert.Contains(name, e.Message);
        Assert.DoesNotContain(mLogs, l => l.kind is LogKind.Error or LogKind.Exception);
    }

    /// <summary>
    /// Two groups of helpers treat an object without a rectangle differently: the pivot setters and
    /// DOMoveDeltaUI throw, while SetUIPivot and RebuildLayoutImmediate do nothing and add no
    /// rectangle. Assert.Throws wants the exact type, so the ArgumentNullException used for missing
    /// objects would not pass here.
    /// </summary>
    [Fact]
    public void Pivots_need_a_rectangle_while_the_UI_setters_quietly_skip_an_object_without_one()
    {
        var plain = new SceneObject("plain").Transform;
        Assert.Contains("SetPivotX", Assert.Throws<ArgumentException>(() => plain.SetPivotX(0.5f)).Message);
        Assert.Contains("SetPivot", Assert.Throws<ArgumentException>(() => plain.SetPivot(0.5f, 0.5f)).Message);
        Assert.Contains("DOMoveDeltaUI", Assert.Throws<ArgumentException>(() => plain.DOMoveDeltaUI(1, 0, 1, false)).Message);
        plain.SetUIPivot(0.1f, 0.1f);
        plain.RebuildLayoutImmediate();
        Assert.Null(plain.Owner.GetComponent<RectTransform>());

        var r = RectTransform.Of(UIObject.Create("r"));
        // Each setter changes one axis and must keep the other, so the pivot ends with both values
        // whichever is set first.
        r.Transform.SetPivotY(0.25f);
        r.Transform.SetPivotX(0.75f);
        Assert.Equal(new Vector2(0.75f, 0.25f), r.Pivot);
    }

    [Fact]
    public void Visible_changes_only_a_flag_that_differs_and_position_x_survives_the_rectangle_s_layout()
    {
        var parent = RectTransform.Of(UIObject.Create("tips"));
        parent.SizeDelta = new Vector2(600, 300);
        var ok = UIObject.Create<Image>("ok_btn", parent.Transform);
        ok.RectTransform.AnchoredPosition = new Vector2(-150, -80);
        var t = ok.Transform;
        int enabledCalls = 0;
        var probe = ok.Owner.AddComponent<EnableProbe>();
        // Assigned after the component is added, so an enable caused by the adding itself isn't
        // counted.
        probe.Enabled_ = () => enabledCalls++;
        int before = enabledCalls;
        // The object is visible already, so this call must not switch it off and on. The later
        // hide and show must then raise the enable exactly once.
        t.SetVisible(true);
        Assert.Equal(before, enabledCalls);
        t.SetVisible(false);
        t.SetVisible(true);
        Assert.Equal(before + 1, enabledCalls);

        t.SetPositionX(150);
        // The resize makes the layout work out the child's place again from its anchored position.
        // A helper that wrote only the local position would lose the 150 here, and y must still be
        // the -80 set at the start.
        parent.SizeDelta = new Vector2(800, 300); // a layout pass follows
        Headless.Step();
        Assert.Equal(150f, ok.RectTransform.LocalPosition.X, 3);
        Assert.Equal(-80f, ok.RectTransform.LocalPosition.Y, 3);
    }

    sealed class EnableProbe : Component
    {
        public Action Enabled_;
        /// <summary>
        /// The null check matters because the component can be enabled before the test has assigned
        /// its callback.
        /// </summary>
        protected override void OnEnabled() => Enabled_?.Invoke();
    }
}
