/*
 * Checks what one frame does with several clicks, keys and characters that arrive together, and
 * how a text field of many lines wraps, scrolls and places its caret. The constructor builds an
 * event system and a canvas; the helpers add boxes and fields to it and turn their points into
 * screen pixels. A test queues events or held states on the shared scripted input, and
 * Headless.Step runs the frame that takes them. Everything queued before one Step belongs to one
 * frame, so the place of each Step is part of what is tested.
 */
using System.Numerics;
using Engine.Devices;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.Timing;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// Presses, releases, keys and characters that come and go within one frame, and input fields of
/// many lines: driven by a scripted pointer and keyboard that hands each frame its events in order.
/// </summary>
public class FrameEventTests : IDisposable
{
    readonly Canvas mCanvas;
    ScriptedInput In => Headless.Input;

    /// <summary>
    /// Reset comes first because the scripted input and the headless engine are static and shared
    /// between tests. The screen and the scaler's reference are both 1334 by 750, so one canvas
    /// unit is one pixel.
    /// </summary>
    public FrameEventTests()
    {
        Headless.Reset();
        // Written with its namespace because the Screen method below hides the type of that name.
        Engine.Devices.Screen.SetSize(1334, 750);
        var es = new SceneObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        var o = new SceneObject("Canvas") { Layer = Layers.UI };
        mCanvas = o.AddComponent<Canvas>();
        var scaler = o.AddComponent<CanvasScaler>();
        scaler.UIScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1334, 750);
        o.AddComponent<GraphicRaycaster>();
    }

    public void Dispose()
    {
        try { Directory.Delete(Headless.Folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Anchors and pivot all sit at the centre, so pos is the offset of the box's centre from the
    /// canvas's centre.
    /// </summary>
    Image Box(string name, Vector2 pos, Vector2 size)
    {
        var img = UIObject.Create<Image>(name, mCanvas.Transform);
        img.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), pos, size);
        return img;
    }

    /// <summary>
    /// The text fills the box, so the box's width is where lines wrap. The widths and line counts
    /// expected further down are worked out from font size 20.
    /// </summary>
    InputField Field(Vector2 size, bool multiLine)
    {
        var box = Box("Field", Vector2.Zero, size);
        var text = UIObject.Create<Text>("Text", box.Transform);
        text.RectTransform.StretchFull();
        text.FontSize = 20;
        text.Alignment = multiLine ? TextAnchor.UpperLeft : TextAnchor.MiddleLeft;
        var f = box.Owner.AddComponent<InputField>();
        f.TextComponent = text;
        f.MultiLine = multiLine;
        return f;
    }

    Vector2 Screen(Component c, Vector2 local)
    {
        var world = c.Transform.TransformPoint(new Vector3(local, 0));
        var l = mCanvas.Transform.InverseTransformPoint(world);
        return mCanvas.CanvasToScreen(new Vector2(l.X, l.Y));
    }

    Vector2 Centre(Component c) { var rt = RectTransform.Of(c.Owner); rt.SyncAll(); return Screen(c, rt.Rect.Center); }

    // ---- pointer ----

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    public void Clicks_that_come_and_go_within_one_frame_each_click_the_button(int clicksInFrame, int heard)
    {
        var button = Box("Btn", new Vector2(0, 0), new Vector2(200, 80)).Owner.AddComponent<Button>();
        int clicked = 0;
        button.OnClick.AddListener(() => clicked++);
        var at = Centre(button);
        for (int i = 0; i < clicksInFrame; i++) In.Click(at);
        Headless.Step();
        Assert.Equal(heard, clicked);
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButtonUp(0));
        // Down and up are both reported for this frame, while the held state is that of the
        // frame's end, after the last release.
        Assert.False(Input.GetMouseButton(0));
        Assert.Equal(Enumerable.Repeat(new[] { InputEventKind.ButtonDown, InputEventKind.ButtonUp }, clicksInFrame).SelectMany(k => k),
            Input.Events.Select(e => e.Kind));
        Headless.Step();
        Assert.False(Input.GetMouseButtonDown(0));
        Assert.False(Input.GetMouseButtonUp(0));
        Assert.Equal(heard, clicked);
    }

    [Fact]
    public void A_release_and_a_new_press_in_one_frame_click_where_each_happened()
    {
        var left = Box("Left", new Vector2(-300, 0), new Vector2(200, 80)).Owner.AddComponent<Button>();
        var right = Box("Right", new Vector2(300, 0), new Vector2(200, 80)).Owner.AddComponent<Button>();
        var heard = new List<string>();
        left.OnClick.AddListener(() => heard.Add("left"));
        right.OnClick.AddListener(() => heard.Add("right"));
        // This first press comes from the held state alone. MouseHeld then stays true through the
        // next frame, so the state at that frame's end agrees with the queued press on the right.
        In.MousePosition = Centre(left); In.MouseHeld = true; Headless.Step();
        // Released on the left, pressed on the right and still held at the frame's end.
        In.Events.Add(InputEvent.Release(0, Centre(left)));
        In.Events.Add(InputEvent.Press(0, Centre(right)));
        In.MousePosition = Centre(right);
        Headless.Step();
        Assert.Equal(new[] { "left" }, heard);
        Assert.True(Input.GetMouseButton(0));
        In.MouseHeld = false; Headless.Step();
        Assert.Equal(new[] { "left", "right" }, heard);
    }

    [Fact]
    public void A_source_of_states_alone_still_gives_the_press_and_the_release_as_events()
    {
        In.MousePosition = new Vector2(10, 10);
        In.MouseHeld = true; In.Keys.Add(Key.A); Headless.Step();
        Assert.Equal(new[] { InputEventKind.ButtonDown, InputEventKind.KeyDown }, Input.Events.Select(e => e.Kind));
        Assert.True(Input.GetMouseButtonDown(0) && Input.GetKeyDown(Key.A));
        // Button and key are still held but nothing has changed, so the frame has no events.
        Headless.Step();
        Assert.Empty(Input.Events);
        In.MouseHeld = false; In.Keys.Clear(); Headless.Step();
        Assert.Equal(new[] { InputEventKind.ButtonUp, InputEventKind.KeyUp }, Input.Events.Select(e => e.Kind));
        Assert.True(Input.GetMouseButtonUp(0) && Input.GetKeyUp(Key.A));
    }

    // ---- keys ----

    [Theory]
    [InlineData(6, "")]
    [InlineData(2, "abcd")]
    [InlineData(9, "")]
    public void Quick_backspaces_within_one_frame_each_erase_one_character(int taps, string left)
    {
        var f = Field(new Vector2(400, 60), false);
        f.Text = "abcdef";
        f.ActivateInputField(); Headless.Step();
        // The caret goes behind the sixth character, so the backspaces have the whole text before
        // them: 2 taps leave abcd, 6 leave nothing, and the last 3 of 9 find nothing to erase.
        f.CaretPosition = 6;
        In.Tap(Key.Backspace, taps);
        Headless.Step();
        Assert.Equal(left, f.Text);
    }

    [Fact]
    public void Keys_and_characters_of_one_frame_act_in_the_order_they_were_typed()
    {
        var f = Field(new Vector2(400, 60), false);
        f.ActivateInputField(); Headless.Step();
        var changes = new List<string>();
        f.OnValueChanged.AddListener(changes.Add);
        // a b ⌫ c ← ← 玩 End 家: one frame.
        void Char(char c) => In.Events.Add(InputEvent.Typed(c));
        void Tap(Key k) { In.Events.Add(InputEvent.KeyPress(k)); In.Events.Add(InputEvent.KeyRelease(k)); }
        Char('a'); Char('b'); Tap(Key.Backspace); Char('c'); Tap(Key.Left); Tap(Key.Left); Char('玩'); Tap(Key.End); Char('家');
        Headless.Step();
        // The caret decides each place: after ac it stands at 2, two steps left bring it to 0,
        // where 玩 goes in, and End takes it behind c for 家.
        Assert.Equal("玩ac家", f.Text);
        // Neighbouring characters are announced together: a and b arrive as one change to ab, with
        // no separate a. Caret moves announce nothing.
        Assert.Equal(new[] { "ab", "a", "ac", "玩ac", "玩ac家" }, changes);
        // Ctrl+A then a character, with the control key let go in between: the selection is replaced.
        In.Events.Add(InputEvent.KeyPress(Key.LeftControl)); Tap(Key.A); In.Events.Add(InputEvent.KeyRelease(Key.LeftControl)); Char('z');
        // Control is already up when the frame ends, so A selects the text only if the modifier is
        // taken as it was at that event.
        Headless.Step();
        Assert.Equal("z", f.Text);
    }

    [Fact]
    public void Tab_hands_the_rest_of_the_frame_typing_to_the_next_field()
    {
        var a = Field(new Vector2(400, 60), false);
        var b = Field(new Vector2(400, 60), false);
        // Both fields are created at the canvas centre, so b moves 100 down, clear of a, which is
        // 60 high.
        RectTransform.Of(b.Owner).AnchoredPosition = new Vector2(0, -100);
        a.ActivateInputField(); Headless.Step();
        In.Events.Add(InputEvent.Typed('1'));
        In.Events.Add(InputEvent.KeyPress(Key.Tab)); In.Events.Add(InputEvent.KeyRelease(Key.Tab));
        In.Events.Add(InputEvent.Typed('2'));
        Headless.Step();
        Assert.Equal("1", a.Text);
        Assert.Equal("2", b.Text);
        Assert.Same(b, InputField.Focused);
    }

    // ---- many lines ----

    // Fixed metrics at size 20: wide characters 20 units, Latin letters 10; lines 24 apart, 16
    // above the baseline and 4 below. A box 200 wide and 100 high holds 10 wide characters a line
    // and four lines.

    // The caret's rectangle from the text's lower left corner.
    static Rect CaretRect(InputField f)
    {
        var rt = RectTransform.Of(f.TextComponent.Transform.Find("Caret").Owner);
        return new Rect(rt.AnchoredPosition.X, rt.AnchoredPosition.Y, rt.SizeDelta.X, rt.SizeDelta.Y);
    }

    [Theory]
    [InlineData("一二三四五六七八九十一二三四五六七八九十一二三四五", 3, 100f)]
    [InlineData("apples and pears and plums or figs", 2, 130f)]
    public void A_many_line_field_wraps_at_its_width_with_the_caret_after_the_last_character(string text, int lines, float caretX)
    {
        var f = Field(new Vector2(200, 100), true);
        f.ActivateInputField(); Headless.Step();
        In.Typed = text; Headless.Step();
        var t = f.TextComponent;
        Assert.Equal(text, t.Content);
        // 25 wide characters of 20 units fill two lines of 10 and leave 5, so the caret stands at
        // 100. In the Latin case the first 20 letters and spaces take exactly 200, the space at
        // the break takes no room, and the 13 characters of the last line end at 130.
        Assert.Equal(lines, t.Layout.LineCount);
        Assert.True(t.Layout.Width <= 200.01f);
        var last = t.Glyphs[^1];
        Assert.Equal(lines - 1, last.Line);
        var r = t.RectTransform.Rect;
        var caret = CaretRect(f);
        Assert.Equal(caretX, caret.Center.X, 1);
        Assert.InRange(last.Origin.Y - r.YMin, caret.YMin, caret.YMax);  // on the last line's baseline
    }

    [Fact]
    public void A_full_many_line_field_scrolls_to_keep_the_caret_line_in_view_and_back()
    {
        var f = Field(new Vector2(200, 100), true);
        f.ActivateInputField(); Headless.Step();
        var text = string.Concat(Enumerable.Repeat("一二三四五六七八九十", 5)) + "甲乙"; // six lines
        In.Typed = text; Headless.Step();
        var t = f.TextComponent;
        // The text component holds only the lines in view. The caret is behind character 52, on
        // line six, so the four lines that fit begin at index 20.
        Assert.Equal(text[20..], t.Content);             // lines three to six
        Assert.Equal(4, t.Layout.LineCount);
        var box = RectTransform.Of(f.Owner).Rect;
        var caret = CaretRect(f);
        Assert.True(caret.YMin >= 0 && caret.YMax <= box.Height, "the caret stays inside the box");
        // Home goes to the start of the whole text, not of the caret's line, so the view returns
        // to line one.
        In.Tap(Key.Home); Headless.Step();
        Assert.Equal(text[..40], t.Content);             // lines one to four
        In.Tap(Key.Down, 5); Headless.Step();            // down past the fourth line
        Assert.Equal(text[20..], t.Content);
        Assert.Equal(50, f.CaretPosition);               // the sixth line, below the first column
        // End puts the caret at 52, and 40 erasures leave 12 characters: ten on the first line and
        // two on the second.
        In.Tap(Key.End); In.Tap(Key.Backspace, 40); Headless.Step();  // back to two lines: nothing hidden above
        Assert.Equal("一二三四五六七八九十一二", f.Text);
        Assert.Equal(f.Text, t.Content);
    }

    [Fact]
    public void A_click_in_a_many_line_field_places_the_caret_on_the_line_and_character_under_it()
    {
        var f = Field(new Vector2(200, 100), true);
        f.Text = "一二三四五六七八九十abcdefghij";
        var t = f.TextComponent;
        var r = t.RectTransform.Rect;
        // Second line (baseline 24 below the first), between c and d.
        var at = Screen(t, new Vector2(r.XMin + 31, r.YMax - 16 - 24 + 6));
        In.Click(at); Headless.Step();
        Assert.True(f.IsFocused);
        // 31 units from the left is nearest to the edge at 30, behind the third letter, and line
        // one holds 10 characters: 10 + 3.
        Assert.Equal(13, f.CaretPosition);
        // Past the right end of the first line's text: after its last character.
        In.Click(Screen(t, new Vector2(r.XMin + 199, r.YMax - 10))); Headless.Step();
        Assert.Equal(10, f.CaretPosition);
        In.Events.Add(InputEvent.KeyPress(Key.LeftShift)); In.Tap(Key.Home); In.Events.Add(InputEvent.KeyRelease(Key.LeftShift));
        // Shift is up again, so this is a plain End: from the selection's side at 0 it must reach
        // the end of the whole text, 20.
        In.Tap(Key.End);
        Headless.Step();
        Assert.Equal(20, f.CaretPosition);
        // A selection over both lines shows a band on each.
        f.SelectAll(); Headless.Step();
        var bands = t.Owner.GetComponentsInChildren<Image>().Where(i => i.Owner.Name == "Selection" && i.Enabled).ToList();
        Assert.Equal(2, bands.Count);
    }
}
