using System.Numerics;
using Engine.Devices;
using Engine.Host;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.Timing;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// The scroll view under a scripted pointer: a drag moves the content with the pointer and lets
/// go of the button under it, the glide after the release slows down, the ends stretch and spring
/// back or stop hard, the wheel scrolls, and every move is announced.
/// </summary>
public class ScrollRectTests : IDisposable
{
    readonly ScrollRect mScroll;
    readonly RectTransform mContent;
    readonly List<Vector2> mChanges = new();
    int mClicks;
    ScriptedInput In => Headless.Input;

    // A 400 by 300 window in the middle of the screen over a 400 by 1200 list hanging from its top.
    public ScrollRectTests()
    {
        Headless.Reset();
        Screen.SetSize(1334, 750);
        var es = new SceneObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        var canvasObj = new SceneObject("Canvas") { Layer = Layers.UI };
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<GraphicRaycaster>();
        var view = UIObject.Create<Image>("View", canvasObj.Transform);
        view.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 300));
        mScroll = view.Owner.AddComponent<ScrollRect>();
        mScroll.Horizontal = false;
        mScroll.ScrollSensitivity = 50;
        mContent = RectTransform.Of(UIObject.Create("Content", view.Transform));
        mContent.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(400, 1200));
        mScroll.Content = mContent;
        var button = UIObject.Create<Image>("Button", mContent.Transform);
        button.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), new Vector2(0, -150), new Vector2(300, 200));
        button.Owner.AddComponent<Button>().OnClick.AddListener(() => mClicks++);
        mScroll.OnValueChanged.AddListener(v => mChanges.Add(v));
        Headless.Step();
        mChanges.Clear();
    }

    public void Dispose() { try { Directory.Delete(Headless.Folder, true); } catch (IOException) { } }

    static readonly Vector2 Middle = new(667, 375);

    /// <summary>Presses at the middle, moves by <paramref name="dy"/> pixels in steps, and optionally lets go.</summary>
    void Drag(float dy, int steps, bool release = true)
    {
        In.MousePosition = Middle; In.MouseHeld = true; Headless.Step();
        for (int i = 1; i <= steps; i++) { In.MousePosition = Middle + new Vector2(0, dy * i / steps); Headless.Step(); }
        if (release) { In.MouseHeld = false; Headless.Step(); }
    }

    float Y => mContent.AnchoredPosition.Y;

    [Fact]
    public void A_drag_moves_the_content_with_the_pointer_and_the_pressed_button_gets_no_click()
    {
        // A press that does not move is a click on the button under it.
        In.MousePosition = Middle; In.MouseHeld = true; Headless.Step();
        In.MouseHeld = false; Headless.Step();
        Assert.Equal(1, mClicks);
        Assert.Equal(0f, Y);

        Drag(200, 10, release: false);
        Assert.True(mScroll.IsDragging);
        // It follows the pointer from where the drag began (the first step of 20 pixels).
        Assert.Equal(180f, Y, 1);
        In.MouseHeld = false; Headless.Step();
        Assert.False(mScroll.IsDragging);
        Assert.Equal(1, mClicks);
        Assert.NotEmpty(mChanges);
        Assert.All(mChanges, v => Assert.InRange(v.Y, 0f, 1f));
    }

    [Fact]
    public void After_the_release_the_content_glides_on_slows_down_and_stops()
    {
        Drag(240, 6);
        float released = Y;
        Assert.True(mScroll.Velocity.Y > 100);
        Headless.Step(10);
        float later = Y;
        Assert.True(later > released + 20, $"no glide: {released} -> {later}");
        var v = mScroll.Velocity.Y;
        Headless.Step(10);
        Assert.True(mScroll.Velocity.Y < v);
        Headless.RunFor(6);
        Assert.Equal(0f, mScroll.Velocity.Y);
        Assert.InRange(Y, released, 900.01f);
        // A press stops the glide at once.
        Drag(-240, 6);
        In.MousePosition = Middle; In.MouseHeld = true; Headless.Step();
        Assert.Equal(Vector2.Zero, mScroll.Velocity);
        In.MouseHeld = false; Headless.Step();
    }

    [Theory]
    // movement, pull (down past the top: negative content y) | while held: beyond the top?, at rest
    [InlineData(ScrollRect.MovementType.Elastic, -200, true, 0f)]
    [InlineData(ScrollRect.MovementType.Clamped, -200, false, 0f)]
    [InlineData(ScrollRect.MovementType.Unrestricted, -200, true, -175f)]
    public void Past_the_top_elastic_stretches_and_springs_back_clamped_stops_and_unrestricted_stays(ScrollRect.MovementType movement, float pull, bool beyond, float rest)
    {
        mScroll.Movement = movement;
        mScroll.Inertia = false; // the rest is where the pull ends (less the first step, before the drag began)
        Drag(pull, 8, release: false);
        if (beyond) Assert.True(Y < -1, "held at " + Y);
        else Assert.Equal(0f, Y, 1);
        // Elastic gives way less than the pull.
        if (movement == ScrollRect.MovementType.Elastic) Assert.True(Y > pull);
        In.MouseHeld = false; Headless.Step();
        Headless.RunFor(2);
        Assert.Equal(rest, Y, 1);
    }

    [Fact]
    public void The_wheel_scrolls_by_the_sensitivity_and_the_end_springs_back()
    {
        In.MousePosition = Middle;
        In.Scroll = -2; Headless.Step(); // toward the player: further down the list
        Assert.Equal(100f, Y, 1);
        In.Scroll = 1; Headless.Step();
        Assert.Equal(50f, Y, 1);
        Assert.Equal(2, mChanges.Count);
        // Far past the end, it comes back to the last place that fills the window.
        In.Scroll = -40; Headless.Step();
        Headless.RunFor(2);
        Assert.Equal(900f, Y, 1);
        Assert.Equal(0f, mScroll.NormalizedPosition.Y, 3);
    }

    [Fact]
    public void The_content_position_is_set_and_read_and_a_set_is_announced()
    {
        mScroll.ContentPosition = new Vector2(0, 450);
        Headless.Step();
        Assert.Equal(new Vector2(0, 450), mScroll.ContentPosition);
        Assert.Equal(0.5f, Assert.Single(mChanges).Y, 3);
        // The local position reads the same place and writes through the layout.
        Assert.Equal(150f + 450f, mContent.LocalPosition.Y, 1);
        mContent.LocalPosition = new Vector3(0, 300, 0);
        Assert.Equal(150f, Y, 1);
        mScroll.VerticalNormalizedPosition = 1;
        Assert.Equal(0f, Y, 1);
    }

    Scrollbar Bar(ScrollRect.ScrollbarVisibility visibility)
    {
        var area = UIObject.Create("Bar", mScroll.Transform);
        RectTransform.Of(area).Set(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(12, 0));
        var bar = area.AddComponent<Scrollbar>();
        bar.HandleRect = RectTransform.Of(UIObject.Create("Handle", area.Transform));
        mScroll.VerticalScrollbar = bar;
        mScroll.VerticalScrollbarVisibility = visibility;
        Headless.Step();
        return bar;
    }

    [Fact]
    public void The_bar_shows_the_view_s_share_and_place_and_moving_it_scrolls()
    {
        var bar = Bar(ScrollRect.ScrollbarVisibility.Permanent);
        Assert.Equal(300f / 1200, bar.Size, 3);
        Assert.Equal(1f, bar.Value, 3); // at the top
        Assert.Equal(1f, bar.HandleRect.AnchorMax.Y, 3);
        mScroll.VerticalNormalizedPosition = 0;
        Headless.Step();
        Assert.Equal(900f, Y, 1);
        Assert.Equal(0f, bar.Value, 3);
        bar.Value = 0.5f;
        Assert.Equal(450f, Y, 1);
        mScroll.HorizontalNormalizedPosition = 0.3f; // no horizontal scrolling: nothing moves
        Assert.Equal(0f, mContent.AnchoredPosition.X);
    }

    [Theory]
    [InlineData(ScrollRect.ScrollbarVisibility.Permanent, true, true)]
    [InlineData(ScrollRect.ScrollbarVisibility.AutoHide, true, false)]
    [InlineData(ScrollRect.ScrollbarVisibility.AutoHideAndExpandViewport, true, false)]
    public void Bars_hide_by_their_visibility_when_the_content_fits(ScrollRect.ScrollbarVisibility visibility, bool longShown, bool shortShown)
    {
        var viewport = RectTransform.Of(UIObject.Create("Viewport", mScroll.Transform));
        viewport.StretchFull();
        mScroll.Viewport = viewport;
        var bar = Bar(visibility);
        Assert.Equal(longShown, bar.Owner.ActiveSelf);
        if (visibility == ScrollRect.ScrollbarVisibility.AutoHideAndExpandViewport) Assert.Equal(-12f, viewport.OffsetMax.X);
        mContent.SizeDelta = new Vector2(400, 200);
        Headless.Step();
        Assert.Equal(shortShown, bar.Owner.ActiveSelf);
        if (visibility == ScrollRect.ScrollbarVisibility.AutoHideAndExpandViewport) Assert.Equal(0f, viewport.OffsetMax.X);
    }

    [Fact]
    public void A_wheel_step_reads_as_the_velocity_of_its_frame_and_leaves_no_glide()
    {
        var seen = new List<float>();
        mScroll.OnValueChanged.AddListener(_ => seen.Add(mScroll.Velocity.Y));
        In.MousePosition = Middle; In.Scroll = -2; Headless.Step();
        In.Scroll = 0; Headless.Step();
        Assert.True(seen.Count >= 1 && seen[0] > 0);
        Assert.Equal(0f, mScroll.Velocity.Y);
        float y = Y;
        Headless.Step(10);
        Assert.Equal(y, Y);
    }
}

/// <summary>The quad tag keeps room for an image on the line.</summary>
public class QuadTagTests
{
    public QuadTagTests() { EngineBackends.Use(EngineBackends.Current with { Glyphs = null }); }

    [Theory]
    [InlineData("a<quad size=20 width=1.5/>b", true, 30f)]
    [InlineData("a<quad width=2 size=10/>b", true, 20f)]
    [InlineData("a<quad size=0 width=1/>b", false, 0f)]
    [InlineData("a<quad width=1/>b", false, 0f)]
    [InlineData("a<quad size=20 width=1>b", false, 0f)]
    public void A_quad_tag_is_a_box_on_its_first_character(string text, bool isQuad, float width)
    {
        var s = TextSettings.Default(20);
        var layout = TextGenerator.Generate(text, s);
        Assert.Equal(text.Length, layout.Quads.Count); // one quad per character, tags included
        var first = layout.Quads[1];
        Assert.Equal(isQuad, first.IsQuad);
        if (!isQuad) return;
        Assert.False(first.Visible);
        Assert.Equal(width, first.Max.X - first.Min.X, 3);
        // The next letter comes after the box.
        var b = layout.Quads[^1];
        Assert.Equal(layout.Quads[0].Origin.X + 10 + width, b.Origin.X, 3);
        Assert.Equal(20 + width, TextGenerator.PreferredWidth(text, s), 3);
    }

    [Fact]
    public void A_quad_that_does_not_fit_moves_to_the_next_line()
    {
        var s = TextSettings.Default(20);
        s.Wrap = true;
        s.Rect = new Rect(0, 0, 50, 100);
        var layout = TextGenerator.Generate("aaaa<quad size=20 width=1/>", s);
        Assert.Equal(1, layout.Quads[4].Line);
    }
}
