/*
 * Runs the UI classes without a window and checks canvas scaling, rectangle layout, hit order,
 * buttons, text quads, image meshes and the overlay pass. The constructor resets the shared
 * headless state before each test, then a test builds its own canvas with the static helpers.
 * Pointer tests also need an event system, and they work by writing to Headless.Input and then
 * calling Headless.Step, which lets the engine see the new state. Layout, text and mesh tests
 * mostly read results straight from the objects without running a frame. Recorder and GuiProbe are
 * the listeners that turn delivered events into values to compare.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Devices;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.Timing;
using Engine.UI;

namespace Engine.Tests.UI;

public class UITests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs before each one. The screen
    /// equals the reference resolution, which gives scale factor 1: one canvas unit is one pixel
    /// until a test resizes the screen.
    /// </summary>
    public UITests()
    {
        Headless.Reset();
        Screen.SetSize(1334, 750);
    }

    /// <summary>
    /// A match of 0 scales by width / 1334 and 1 scales by height / 750. The raycaster is what lets
    /// graphics on this canvas be hit.
    /// </summary>
    static Canvas MakeCanvas(string name, int order = 0, float match = 0)
    {
        var o = new SceneObject(name) { Layer = Layers.UI };
        var c = o.AddComponent<Canvas>();
        c.SortingOrder = order;
        var s = o.AddComponent<CanvasScaler>();
        s.UIScaleMode = ScaleMode.ScaleWithScreenSize;
        s.ReferenceResolution = new Vector2(1334, 750);
        s.MatchWidthOrHeight = match;
        o.AddComponent<GraphicRaycaster>();
        return c;
    }

    /// <summary>
    /// Anchors and pivot stay as UIObject.Create left them; the tests count on a position of zero
    /// being the canvas centre, pixel (667, 375).
    /// </summary>
    static Image MakeImage(string name, Transform parent, Vector2 pos, Vector2 size)
    {
        var img = UIObject.Create<Image>(name, parent);
        img.RectTransform.AnchoredPosition = pos;
        img.RectTransform.SizeDelta = size;
        return img;
    }

    /// <summary>
    /// First row: matching height gives 1080 / 750 = 1.44, and the width is then 2160 / 1.44 = 1500
    /// units. Second row: matching width gives 1024 / 1334 = 0.76762 and a height of 768 / 0.76762
    /// = 1000.5.
    /// </summary>
    [Theory]
    [InlineData(2160, 1080, 1f, 1.44f, 1500f, 750f)]
    [InlineData(1024, 768, 0f, 0.76762f, 1334f, 1000.5f)]
    [InlineData(1334, 750, 0f, 1f, 1334f, 750f)]
    [InlineData(1334, 750, 1f, 1f, 1334f, 750f)]
    public void Scaler_maps_screen_to_reference_units(int w, int h, float match, float factor, float uiW, float uiH)
    {
        Screen.SetSize(w, h);
        var c = MakeCanvas("c", 0, match);
        Assert.Equal(factor, c.ScaleFactor, 3);
        var size = c.Size;
        Assert.Equal(uiW, size.X, 1);
        Assert.Equal(uiH, size.Y, 1);
        c.Refresh();
        Assert.Equal(uiW, c.RectTransform.Size.X, 1);
    }

    [Fact]
    public void Rect_layout_follows_anchors_pivot_and_offsets()
    {
        var c = MakeCanvas("c");
        // Stretched panel with 10 units of margin each side.
        var panel = UIObject.Create("panel", c.Transform).GetComponent<RectTransform>();
        // With the anchors on the parent's corners, the size is the parent's size plus OffsetMax
        // minus OffsetMin: 1334 - 20 = 1314 by 750 - 20 = 730.
        panel.AnchorMin = Vector2.Zero; panel.AnchorMax = Vector2.One;
        panel.OffsetMin = new Vector2(10, 10); panel.OffsetMax = new Vector2(-10, -10);
        Assert.Equal(new Vector2(1314, 730), panel.Size);

        // Top-right corner child, pivot top-right, 100x40.
        var child = UIObject.Create("child", panel.Transform).GetComponent<RectTransform>();
        child.Set(Vector2.One, Vector2.One, Vector2.One, new Vector2(-5, -5), new Vector2(100, 40));
        var corners = child.GetWorldCorners();
        var root = c.Transform;
        // Brings a world corner back to canvas units, so the expected numbers stay the same
        // whatever the screen's scale is.
        Vector2 Local(Vector3 w) { var l = root.InverseTransformPoint(w); return new Vector2(l.X, l.Y); }
        // Canvas local origin is its centre: right edge at 667 - 10 - 5, top at 375 - 10 - 5.
        AssertNear(new Vector2(652 - 100, 360 - 40), Local(corners[0]));
        AssertNear(new Vector2(652, 360), Local(corners[2]));

        // The screen point at the child's centre hits it; one outside does not.
        var centreScreen = c.CanvasToScreen(new Vector2(602, 340));
        // The child spans x 552 to 652 and y 320 to 360, so (602, 340) is its centre and x = 500
        // lies 52 units to its left.
        Assert.True(child.ContainsScreenPoint(centreScreen));
        Assert.False(child.ContainsScreenPoint(c.CanvasToScreen(new Vector2(500, 340))));

        // A resize keeps the layout relative to the edges.
        Screen.SetSize(2668, 1500); // same aspect: factor 2, same reference size
        corners = child.GetWorldCorners();
        AssertNear(new Vector2(652, 360), Local(corners[2]));
        Screen.SetSize(1500 * 2, 750 * 2); // wider: match 0 keeps width 1334 * (3000/2668)
        // The factor is now 3000 / 1334, about 2.249. The child's corner sits 10 + 5 = 15 units in
        // from the top and right edges, about 34 pixels, and 2 more pixels put the point just
        // inside.
        Assert.True(child.ContainsScreenPoint(new Vector2(3000 - 15 * c.ScaleFactor - 2, 1500 - 15 * c.ScaleFactor - 2)));
    }

    /// <summary>
    /// Compares by distance because the corners pass through several float transforms and need not
    /// be exact.
    /// </summary>
    static void AssertNear(Vector2 want, Vector2 got)
    {
        Assert.True(Vector2.Distance(want, got) < 0.01f, $"want {want} got {got}");
    }

    /// <summary>
    /// One list serves all recorders, so it keeps the order of events across objects. Being static
    /// it outlives a test instance and must be cleared before use.
    /// </summary>
    sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public static readonly List<string> Calls = new();
        public void OnPointerDown(PointerEventData e) => Calls.Add(Name + ":down");
        public void OnPointerUp(PointerEventData e) => Calls.Add(Name + ":up");
        public void OnPointerClick(PointerEventData e) => Calls.Add(Name + ":click");
    }

    static SceneObject MakeEventSystem()
    {
        var es = new SceneObject("_EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        return es;
    }

    /// <summary>
    /// Press and release need a frame each: set before a single step, the second value would
    /// overwrite the first and no press would be seen.
    /// </summary>
    void Click(Vector2 screen)
    {
        Headless.Input.MousePosition = screen;
        Headless.Input.MouseHeld = true;
        Headless.Step();
        Headless.Input.MouseHeld = false;
        Headless.Step();
    }

    [Fact]
    public void Raycast_orders_hits_nearest_first_and_delivers_to_the_top_hit()
    {
        Recorder.Calls.Clear();
        var es = MakeEventSystem().GetComponent<EventSystem>();
        var low = MakeCanvas("low", 0);
        var high = MakeCanvas("high", 5);
        var a = MakeImage("a", low.Transform, Vector2.Zero, new Vector2(200, 200));
        var b = MakeImage("b", low.Transform, Vector2.Zero, new Vector2(100, 100)); // later sibling: drawn over a
        var c = MakeImage("c", high.Transform, new Vector2(300, 0), new Vector2(100, 100));
        var noTarget = MakeImage("glass", high.Transform, Vector2.Zero, new Vector2(500, 500));
        // This image covers the centre on the higher canvas, so it would head the hit list if
        // RaycastTarget did not take it out.
        noTarget.RaycastTarget = false;
        foreach (var g in new Graphic[] { a, b, c }) g.AddComponent<Recorder>();

        var centre = new Vector2(667, 375);
        var hits = new List<RaycastResult>();
        es.RaycastAll(new PointerEventData(es) { Position = centre }, hits);
        Assert.Equal(new[] { "b", "a" }, hits.Select(h => h.Target.Name));

        // A graphic on the higher canvas covers the same point: it comes first.
        var cover = MakeImage("cover", high.Transform, Vector2.Zero, new Vector2(50, 50));
        // The list still holds b and a from the first call, yet exactly three names are expected,
        // so RaycastAll must replace old hits and not append.
        es.RaycastAll(new PointerEventData(es) { Position = centre }, hits);
        Assert.Equal(new[] { "cover", "b", "a" }, hits.Select(h => h.Target.Name));
        // The cover has to be gone before the click, or it would take the press and b would record
        // nothing.
        SceneObject.Destroy(cover.Owner);
        Headless.Step();

        Click(centre);
        Assert.Equal(new[] { "b:down", "b:up", "b:click" }, Recorder.Calls);

        // Press on c, release elsewhere: up on c but no click.
        Recorder.Calls.Clear();
        Headless.Input.MousePosition = centre + new Vector2(300, 0);
        Headless.Input.MouseHeld = true; Headless.Step();
        Headless.Input.MousePosition = new Vector2(5, 5);
        Headless.Input.MouseHeld = false; Headless.Step();
        Assert.Equal(new[] { "c:down", "c:up" }, Recorder.Calls);
    }

    /// <summary>
    /// The label stretches over the whole button, so a click can only count if it passes from the
    /// label to its parent. After Interactable is cleared the same click must leave the count at 1.
    /// </summary>
    [Fact]
    public void Button_clicks_only_while_interactable_and_reaches_parent_handler()
    {
        MakeEventSystem();
        var c = MakeCanvas("c");
        var img = MakeImage("btn", c.Transform, Vector2.Zero, new Vector2(200, 80));
        var btn = img.AddComponent<Button>();
        var label = UIObject.Create<Text>("label", img.Transform);
        label.RectTransform.StretchFull();
        label.Content = "开始";
        int clicks = 0;
        btn.OnClick.AddListener(() => clicks++);
        var centre = new Vector2(667, 375);
        Click(centre); // hits the label (drawn last), which bubbles to the button
        Assert.Equal(1, clicks);
        btn.Interactable = false;
        // No frame runs in between, so the tint must change as soon as the property is set.
        Assert.NotEqual(Color.White, img.TintColor);
        Click(centre);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Flattens a layout into one string, so a single Equal covers the totals and each quad, and a
    /// failure shows which value differs.
    /// </summary>
    static string Describe(TextLayout l)
        => $"{l.LineCount} {l.Width:F2} {l.Height:F2} " + string.Join(";", l.Quads.Select(q => $"{q.Index},{q.Codepoint},{q.Min},{q.Max},{q.Color},{q.Visible},{q.IsTag},{q.Line}"));

    [Fact]
    public void A_layout_made_again_in_place_equals_a_new_one_and_a_copied_text_lays_out_apart()
    {
        // From long to short, wrapped to not, tags and none, and back: nothing of the text before stays.
        var s = TextSettings.Default(20);
        s.Rect = new Rect(0, 0, 60, 100);
        s.Wrap = true;
        s.Alignment = TextAnchor.MiddleCenter;
        // This one object is refilled for each text and compared with a fresh layout, so leftover
        // quads, colours or lines would show as a difference.
        var reused = new TextLayout();
        foreach (var text in new[] { "hello world 一二三四", "<color=#ff0000>红</color>x", "+5", "", "a\nb\nc", "连斩! 十三" })
            Assert.Equal(Describe(TextGenerator.Generate(text, s)), Describe(TextGenerator.Generate(text, s, reused)));

        var o = new SceneObject("pop");
        var t = o.AddComponent<WorldText>();
        t.Text = "+10";
        // Reading the layout here makes it exist before the copy is made, which is the case where
        // the two could end up sharing it.
        var before = Describe(t.Layout);
        var copy = SceneObject.Instantiate(o).GetComponent<WorldText>();
        copy.Text = "一二三";
        Assert.NotEqual(before, Describe(copy.Layout));
        Assert.Equal(before, Describe(t.Layout));
        Assert.NotSame(t.Layout, copy.Layout);
    }

    [Fact]
    public void Text_gives_one_quad_per_character_with_colour_tags_wrap_and_alignment()
    {
        var c = MakeCanvas("c");
        var t = UIObject.Create<Text>("t", c.Transform);
        t.RectTransform.SizeDelta = new Vector2(100, 100);
        t.FontSize = 20; // fixed metrics: Latin 10 wide, CJK 20 wide
        t.Content = "ab<color=#ff0000>红</color>c";
        // Tag characters get quads too, hidden and marked IsTag, so a quad's index is its place in
        // Content: 2 + 15 + 1 + 8 + 1 = 27 here.
        var q = t.Glyphs;
        Assert.Equal(t.Content.Length, q.Count);
        Assert.Equal(Enumerable.Range(0, t.Content.Length), q.Select(g => g.Index));
        var red = q.Single(g => g.Codepoint == '红');
        Assert.Equal(Color.Red, red.Color);
        Assert.True(red.Visible);
        Assert.Equal(Color.White, q.Last().Color);
        Assert.True(q.Where(g => g.IsTag).All(g => !g.Visible));
        // Three Latin letters at 10 and one wide character at 20 make 50; the tags add no width.
        Assert.Equal(50, t.PreferredWidth, 2);

        // Wrapping at the rectangle's width: words move whole, CJK may break anywhere.
        t.Content = "hello world";
        t.RectTransform.SizeDelta = new Vector2(80, 100);
        // Eleven characters need 110 units and the box has 80, so "world" moves down whole and its
        // w starts at the same x as the h.
        Assert.Equal(2, t.Layout.LineCount);
        Assert.Equal(t.Glyphs.First(g => g.Codepoint == 'w').Origin.X, t.Glyphs[0].Origin.X, 2);
        t.Content = "一二三四五六";
        // Six characters at 20 units need 120, so four fit on the first line and two go to the
        // second.
        Assert.Equal(2, t.Layout.LineCount);
        Assert.Equal(24f + 16f + 4f, t.PreferredHeight, 2); // one line step, then ascent and descent

        // Right alignment puts the line's end on the rectangle's right edge.
        t.Content = "abc";
        t.Alignment = TextAnchor.UpperRight;
        var rect = t.RectTransform.Rect;
        Assert.Equal(rect.XMax, t.Glyphs[^1].Max.X, 2);
        // Unknown tags show as text.
        t.Content = "<b>x";
        Assert.Equal(4, t.Glyphs.Count(g => g.Visible));
    }

    [Fact]
    public void Image_fill_builds_partial_meshes()
    {
        var c = MakeCanvas("c");
        var img = MakeImage("i", c.Transform, Vector2.Zero, new Vector2(100, 50));
        img.Type = Image.ImageType.Filled;
        img.FillMethod = Image.FillMethodKind.Horizontal;
        img.FillAmount = 0.25f;
        var m = img.GetMesh();
        // The image runs from -50 to 50, and a quarter of its 100 units reaches from the left edge
        // to -25.
        Assert.Equal(-50 + 25, m.Vertices.Max(v => v.Position.X), 3);
        img.FillMethod = Image.FillMethodKind.Radial360;
        img.FillAmount = 0.5f;
        m = img.GetMesh();
        // Half a turn clockwise from the bottom: covers the left half.
        Assert.Equal(0f, m.Vertices.Max(v => v.Position.X), 3);
        Assert.Equal(-50f, m.Vertices.Min(v => v.Position.X), 3);
        img.FillAmount = 0f;
        Assert.Empty(img.GetMesh().Indices);

        // Nine-slice keeps the border widths and stretches the middle.
        var tex = new Texture2D(30, 30);
        img.Sprite = new Sprite(tex, new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 100, new Vector4(10, 10, 10, 10));
        img.Type = Image.ImageType.Sliced;
        m = img.GetMesh();
        // Nine cells of two triangles with three indices each make 54.
        Assert.Equal(9 * 6, m.Indices.Count);
        var xs = m.Vertices.Select(v => v.Position.X).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new[] { -50f, -40f, 40f, 50f }, xs);
        // The cut at x = -40 is 10 pixels into a 30 pixel texture, so its U is 10 / 30.
        Assert.Contains(m.Vertices, v => v.Position.X == -40f && MathF.Abs(v.UV.X - 1f / 3f) < 1e-5f);
    }

    [Fact]
    public void Overlay_button_fires_on_release_inside_after_press_inside()
    {
        var o = new SceneObject("gui");
        var g = o.AddComponent<GuiProbe>();
        Headless.Step();
        Overlay.Render();
        Assert.Equal("hi", Overlay.Items[0].Text);
        var r = Overlay.Items[1].Rect;
        // Overlay rectangles measure Y down from the top and the pointer measures it up from the
        // bottom, hence the flip. The 2 pixels keep the point off the button's edge.
        Headless.Input.MousePosition = new Vector2(r.X + 2, Screen.Height - (r.Y + 2));
        // Button is evaluated inside OnOverlay, so each input change needs a step and then a
        // render before Pressed can move.
        Headless.Input.MouseHeld = true; Headless.Step(); Overlay.Render();
        Assert.Equal(0, g.Pressed);
        Headless.Input.MouseHeld = false; Headless.Step(); Overlay.Render();
        Assert.Equal(1, g.Pressed);
    }

    /// <summary>
    /// The call order in OnOverlay fixes the item indices the test uses: the label is item 0 and
    /// the button item 1.
    /// </summary>
    sealed class GuiProbe : Component
    {
        public int Pressed;
        protected override void OnOverlay()
        {
            GuiLayer.Label("hi");
            if (GuiLayer.Button("press")) Pressed++;
        }
    }
}
