/*
 * Plays a user's part against the widgets and checks what they report. The constructor builds one
 * event system and one root canvas, and the tests hang their widgets on that canvas through Box
 * and Field. ScreenOf turns a place on a widget into the pixel to aim at; Click, Type and Press
 * write to the scripted input and run the frames that deliver it. A field must have the focus
 * before typed text or keys reach it, so tests click it or call ActivateInputField and step first.
 * The tween and scene loading tests drive time with Headless alone.
 */
using System.Numerics;
using Engine.Animations;
using Engine.Devices;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.Timing;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Input fields, toggles, link lookup, restartable tweens and panel hit order, driven by a scripted pointer and keyboard.</summary>
public class WidgetTests : IDisposable
{
    readonly Canvas mCanvas;
    ScriptedInput In => Headless.Input;

    /// <summary>
    /// The screen matches the scaler's reference size, so one canvas unit is one pixel. Tests rely
    /// on this when they add plain offsets to a ScreenOf result.
    /// </summary>
    public WidgetTests()
    {
        Headless.Reset();
        Screen.SetSize(1334, 750);
        var es = new SceneObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        mCanvas = MakeCanvas("Canvas", 0);
    }

    /// <summary>
    /// xUnit calls this after each test. A folder that is missing or still in use raises an
    /// IOException, which is dropped so that cleanup cannot fail a test that passed.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(Headless.Folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Without a parent this makes a scaled root canvas. With one it makes a nested panel that
    /// fills the parent, takes no scaler of its own, and overrides sorting so that its order counts
    /// against the root's.
    /// </summary>
    static Canvas MakeCanvas(string name, int order, Transform parent = null)
    {
        var o = new SceneObject(name) { Layer = Layers.UI };
        if (parent != null) o.Transform.SetParent(parent, false);
        var c = o.AddComponent<Canvas>();
        c.SortingOrder = order;
        c.OverrideSorting = parent != null;
        if (parent == null)
        {
            var s = o.AddComponent<CanvasScaler>();
            s.UIScaleMode = ScaleMode.ScaleWithScreenSize;
            s.ReferenceResolution = new Vector2(1334, 750);
        }
        else RectTransform.Of(o).StretchFull();
        o.AddComponent<GraphicRaycaster>();
        return c;
    }

    /// <summary>
    /// Anchors and pivot all sit at the middle, so pos is the distance from the parent's centre to
    /// the box's centre.
    /// </summary>
    static Image Box(string name, Transform parent, Vector2 pos, Vector2 size)
    {
        var img = UIObject.Create<Image>(name, parent);
        img.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), pos, size);
        return img;
    }

    /// <summary>
    /// A limit of 0 means no limit. Font size 20 gives the fixed widths the tests count with: 10
    /// units for a Latin letter and 20 for a wide character.
    /// </summary>
    InputField Field(string name, Vector2 pos, InputContentType type = InputContentType.Standard, int limit = 0)
    {
        var box = Box(name, mCanvas.Transform, pos, new Vector2(400, 60));
        var text = UIObject.Create<Text>("Text", box.Transform);
        text.RectTransform.StretchFull();
        text.FontSize = 20;
        text.Alignment = TextAnchor.MiddleLeft;
        var f = box.Owner.AddComponent<InputField>();
        f.TextComponent = text;
        f.ContentType = type;
        f.CharacterLimit = limit;
        return f;
    }

    /// <summary>
    /// Goes from the rectangle's centre plus local to world space, then to root canvas units, then
    /// to pixels. SyncAll comes first so that a widget built a moment ago has its final rectangle
    /// without a frame. For a field 400 wide, a local x of -200 is its left edge.
    /// </summary>
    Vector2 ScreenOf(Component c, Vector2 local = default)
    {
        var rt = RectTransform.Of(c.Owner);
        rt.SyncAll();
        var world = c.Transform.TransformPoint(new Vector3(rt.Rect.Center + local, 0));
        var l = mCanvas.RootCanvas.Transform.InverseTransformPoint(world);
        return mCanvas.CanvasToScreen(new Vector2(l.X, l.Y));
    }

    void Click(Vector2 at)
    {
        In.MousePosition = at; In.MouseHeld = true; Headless.Step();
        In.MouseHeld = false; Headless.Step();
    }

    /// <summary>
    /// The whole string arrives in one frame, so a field reports it as one change, however many
    /// characters it has.
    /// </summary>
    void Type(string s) { In.Typed = s; Headless.Step(); }

    /// <summary>
    /// The keys go down together, which makes a chord such as Shift+End. The second frame, with
    /// nothing held, lets the next call count as a new press, so two calls with Left move the caret
    /// twice.
    /// </summary>
    void Press(params Key[] keys)
    {
        foreach (var k in keys) In.Keys.Add(k);
        Headless.Step();
        In.Keys.Clear();
        Headless.Step();
    }

    [Fact]
    public void Input_field_takes_typing_editing_keys_and_reports_changes_and_the_end()
    {
        var f = Field("Account", new Vector2(0, 100));
        var changes = new List<string>(); var ends = new List<string>();
        f.OnValueChanged.AddListener(changes.Add);
        f.OnEndEdit.AddListener(ends.Add);
        Type("abc");
        Assert.Equal("", f.Text); // nothing before it has the keyboard

        Click(ScreenOf(f));
        Assert.True(f.IsFocused);
        Type("ab"); Type("c玩家");
        Assert.Equal("abc玩家", f.Text);
        Press(Key.Backspace);
        // The text is "abc玩" with the caret at 4; two steps left put it at 2, so X lands between b
        // and c.
        Press(Key.Left); Press(Key.Left);
        Type("X");
        Assert.Equal("abXc玩", f.Text);
        Press(Key.Home); Press(Key.Delete);
        Assert.Equal("bXc玩", f.Text);
        Press(Key.LeftShift, Key.End); // select to the end
        Assert.Equal("bXc玩", f.SelectedText);
        // Typing replaces the selection, here the whole text, and counts as one change.
        Type("z");
        Assert.Equal("z", f.Text);
        Type("\u0001\n\t"); // control characters are not text
        Assert.Equal("z", f.Text);
        // One entry for each real change: caret moves, selecting and the rejected control
        // characters add none.
        Assert.Equal(new[] { "ab", "abc玩家", "abc玩", "abXc玩", "bXc玩", "z" }, changes);

        Press(Key.Enter);
        Assert.False(f.IsFocused);
        Assert.Equal(new[] { "z" }, ends);
        Type("q");
        Assert.Equal("z", f.Text);
    }

    /// <summary>
    /// The limit counts UTF-16 units: the emoji takes two, so "a😀" fills a limit of 3 and b is
    /// dropped. In the last row the selected five characters go before the new ones are counted, so
    /// "xy" fits although the field was full.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.Password, 0, "pa55word", "pa55word", "********")]
    [InlineData(InputContentType.IntegerNumber, 0, "12a3-4", "1234", "1234")]
    [InlineData(InputContentType.Alphanumeric, 0, "ab_1 中", "ab1", "ab1")]
    [InlineData(InputContentType.Standard, 5, "1234567", "12345", "12345")]
    [InlineData(InputContentType.Standard, 3, "a😀b", "a😀", "a😀")]
    [InlineData(InputContentType.Standard, 5, "abcde", "xy", "xy", "xy")] // typed over the whole text at the limit
    public void Content_type_and_limit_decide_what_is_kept_and_shown(InputContentType type, int limit, string typed, string kept, string shown, string typedOverAll = null)
    {
        var f = Field("F", Vector2.Zero, type, limit);
        f.ActivateInputField();
        Headless.Step();
        Type(typed);
        if (typedOverAll != null) { f.SelectAll(); Type(typedOverAll); }
        Assert.Equal(kept, f.Text);
        // For a password only the shown text is masked, one star for each character; Text keeps
        // what was typed.
        Assert.Equal(shown, f.TextComponent.Content);
    }

    [Fact]
    public void Paste_copy_and_cut_go_through_the_clipboard_but_a_password_never_leaves()
    {
        var name = Field("Name", new Vector2(0, 100));
        var pwd = Field("Pwd", new Vector2(0, -100), InputContentType.Password);
        Clipboard.Text = "张三 ";
        name.ActivateInputField(); Headless.Step();
        Press(Key.LeftControl, Key.V);
        Press(Key.LeftControl, Key.V);
        Assert.Equal("张三 张三 ", name.Text);
        Press(Key.LeftControl, Key.A); Press(Key.LeftControl, Key.X);
        Assert.Equal("", name.Text);
        // This text stays on the clipboard as a marker for the password part below: if copy or cut
        // let anything out, it would be overwritten.
        Assert.Equal("张三 张三 ", Clipboard.Text);

        pwd.ActivateInputField(); Headless.Step();
        Type("secret");
        Press(Key.LeftControl, Key.A); Press(Key.LeftControl, Key.C); Press(Key.LeftControl, Key.X);
        Assert.Equal("张三 张三 ", Clipboard.Text);
        // Cut on a password field must leave the text in place as well, since removing it without
        // a copy would lose it.
        Assert.Equal("secret", pwd.Text);
    }

    [Fact]
    public void Focus_moves_with_clicks_and_tab_and_a_press_elsewhere_ends_editing()
    {
        var a = Field("A", new Vector2(0, 100));
        var b = Field("B", new Vector2(0, -100));
        Click(ScreenOf(a));
        Assert.Same(a, InputField.Focused);
        Press(Key.Tab);
        Assert.Same(b, InputField.Focused);
        Type("x");
        // Tab moves the focus and is not entered as text, so x is all that b holds and a stays
        // empty.
        Assert.Equal(("", "x"), (a.Text, b.Text));
        Click(ScreenOf(a));
        Assert.Same(a, InputField.Focused);
        // The fields cover x 467 to 867 and y 245 to 305 and 445 to 505, so this point is far from
        // both.
        Click(new Vector2(40, 40)); // on nothing
        Assert.Null(InputField.Focused);
    }

    [Fact]
    public void A_click_places_the_caret_at_the_nearest_character_boundary()
    {
        var f = Field("F", Vector2.Zero);
        f.Text = "abcdef";
        Click(ScreenOf(f));
        // Fixed metrics: 10 units per Latin letter at size 20, the text starts at the left edge.
        var left = ScreenOf(f, new Vector2(-200, 0));
        // 31 pixels is 3.1 letters from the text's start, so the nearest boundary is 3, between c
        // and d.
        In.MousePosition = left + new Vector2(31, 0); In.MouseHeld = true; Headless.Step();
        In.MouseHeld = false; Headless.Step();
        Assert.Equal(3, f.CaretPosition);
        Type("_");
        Assert.Equal("abc_def", f.Text);
    }

    [Fact]
    public void A_text_wider_than_the_box_shows_the_part_around_the_caret()
    {
        var f = Field("F", Vector2.Zero); // 400 wide: 20 wide characters at size 20
        f.ActivateInputField(); Headless.Step();
        // Twenty wide characters fill the 400 units exactly and the four letters add 40, so part
        // of the text has to be hidden. With the caret at the end, that part is the beginning.
        Type("一二三四五六七八九十一二三四五六七八九十ABCD");
        Assert.Equal(24, f.Text.Length);
        Assert.EndsWith("ABCD", f.TextComponent.Content);
        Assert.True(f.TextComponent.PreferredWidth <= 400.01f);
        Press(Key.Home);
        Assert.StartsWith("一二三", f.TextComponent.Content);
        Assert.True(f.TextComponent.PreferredWidth <= 400.01f);
        // With the four letters removed the text fits again, so the display must return to the
        // whole text and not stay scrolled.
        Press(Key.End); Press(Key.Backspace); Press(Key.Backspace); Press(Key.Backspace); Press(Key.Backspace);
        Assert.Equal("一二三四五六七八九十一二三四五六七八九十", f.TextComponent.Content);
    }

    [Fact]
    public void Toggles_flip_on_click_and_a_group_keeps_exactly_one_on()
    {
        var single = Box("Agree", mCanvas.Transform, new Vector2(-300, 0), new Vector2(60, 60)).Owner.AddComponent<Toggle>();
        var heard = new List<bool>();
        single.OnValueChanged.AddListener(heard.Add);
        Click(ScreenOf(single)); Click(ScreenOf(single));
        Assert.Equal(new[] { true, false }, heard);

        var group = new SceneObject("Group").AddComponent<ToggleGroup>();
        // ToArray matters: Select is lazy, and without it each later pass over tabs would build
        // three more toggles.
        var tabs = Enumerable.Range(0, 3).Select(i =>
        {
            // The tabs are 100 apart and 80 wide, so they do not overlap and a click reaches only
            // one.
            var t = Box("Tab" + i, mCanvas.Transform, new Vector2(i * 100, 200), new Vector2(80, 60)).Owner.AddComponent<Toggle>();
            t.Group = group;
            return t;
        }).ToArray();
        tabs[0].IsOn = true;
        Click(ScreenOf(tabs[2]));
        Assert.Equal(new[] { false, false, true }, tabs.Select(t => t.IsOn));
        Click(ScreenOf(tabs[2])); // the one that is on stays on
        Assert.True(tabs[2].IsOn);
        Assert.Same(tabs[2], group.ActiveToggle());
    }

    [Fact]
    public void Link_lookup_finds_the_span_under_the_point_and_nothing_beside_it()
    {
        var t = UIObject.Create<LinkText>("Agreement", mCanvas.Transform);
        t.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 40));
        t.FontSize = 20;
        t.Alignment = TextAnchor.MiddleLeft;
        t.Content = "阅读<link=\"xk\"><color=#ffcc00>《权限》</color></link>和<link=ys>《隐私》</link>";
        // An id may be written with or without quotes, and LinkInfo lists the links in text order.
        Assert.Equal(new[] { "xk", "ys" }, t.LinkInfo.Select(l => l.Id));
        // Visible characters: 阅读 (0..40), 《权限》 (40..120), 和 (120..140), 《隐私》 (140..220).
        var left = ScreenOf(t, new Vector2(-300, 0));
        Assert.Null(t.LinkIdAt(left + new Vector2(20, 0)));
        Assert.Equal("xk", t.LinkIdAt(left + new Vector2(60, 0)));
        Assert.Null(t.LinkIdAt(left + new Vector2(130, 0)));
        Assert.Equal("ys", t.LinkIdAt(left + new Vector2(200, 0)));
        // The box is 40 high, so 60 units above the middle is outside it although the x lies
        // within the first link.
        Assert.Null(t.LinkIdAt(left + new Vector2(60, 60)));
        Assert.DoesNotContain(t.Glyphs, q => q.Visible && (q.Codepoint == '<' || q.Codepoint == '='));
    }

    /// <summary>
    /// Three wide characters fit a line. In the last row six characters make two lines only as 3 +
    /// 3 within the width, and that split would begin with a comma, so the rule wins over the width
    /// and one line runs past the box.
    /// </summary>
    [Theory]
    [InlineData("一二三四。")]
    [InlineData("一二三。四")]
    [InlineData("一二三四》五")]
    [InlineData("一二三，，四")]
    public void A_wrapped_line_never_begins_with_closing_punctuation(string text)
    {
        // Fixed metrics: wide characters 20 units at size 20; the box fits three and a half.
        var s = TextSettings.Default(20);
        s.Wrap = true;
        s.Rect = new Rect(0, 0, 70, 100);
        var layout = TextGenerator.Generate(text, s);
        foreach (var q in layout.Quads.Where(q => q.Visible))
        {
            // True when no visible quad on the same line comes earlier in the text; hidden ones
            // are passed over.
            bool first = !layout.Quads.Any(o => o.Visible && o.Line == q.Line && o.Index < q.Index);
            Assert.False(first && TextGenerator.IsClosing(q.Codepoint), "a line begins with " + (char)q.Codepoint);
        }
        // Rules out passing by not wrapping at all, since a single line would meet the check
        // above.
        Assert.Equal(2, layout.LineCount);
    }

    [Fact]
    public void A_tween_animation_restarts_from_its_start_and_a_delayed_one_waits()
    {
        var img = Box("Toast", mCanvas.Transform, Vector2.Zero, new Vector2(100, 40));
        var fadeIn = img.Owner.AddComponent<TweenAnimation>();
        fadeIn.From = 0; fadeIn.To = 1; fadeIn.Duration = 0.2f; fadeIn.Ease = Ease.Linear;
        var fadeOut = img.Owner.AddComponent<TweenAnimation>();
        fadeOut.From = 1; fadeOut.To = 0; fadeOut.Delay = 1f; fadeOut.Duration = 0.5f; fadeOut.Ease = Ease.Linear;
        // Both tweens drive the same alpha from the start. At 0.1 s the fade in is half done; at
        // 0.8 s it has ended and the other still waits; at 1.7 s the fade out, which runs from 1.0
        // to 1.5 s, is over.
        Headless.RunFor(0.1f);
        Assert.InRange(img.FadeAlpha, 0.4f, 0.6f);
        Headless.RunFor(0.7f);
        Assert.Equal(1f, img.FadeAlpha, 3);
        Headless.RunFor(0.9f);
        Assert.Equal(0f, img.FadeAlpha, 3);
        fadeIn.Restart(); fadeOut.Restart();
        // Checked before any frame runs: the restart puts the alpha at fadeIn's start, and the
        // delayed tween must not write its own start value of 1 while it waits.
        Assert.Equal(0f, img.FadeAlpha, 3);
        Headless.RunFor(0.5f);
        Assert.Equal(1f, img.FadeAlpha, 3);
        Assert.Equal(2, fadeIn.Plays);
    }

    [Fact]
    public void A_panel_with_a_higher_order_takes_the_press_before_the_button_under_it()
    {
        int clicks = 0;
        var button = Box("Button", mCanvas.Transform, Vector2.Zero, new Vector2(200, 80)).Owner.AddComponent<Button>();
        button.OnClick.AddListener(() => clicks++);
        Click(ScreenOf(button));
        Assert.Equal(1, clicks);

        // The panel is nested in the same canvas, so only its order of 5 and its full-size shade
        // put it in front of the button.
        var panel = MakeCanvas("Panel", 5, mCanvas.Transform);
        var shade = UIObject.Create<Image>("Shade", panel.Transform);
        shade.RectTransform.StretchFull();
        Click(ScreenOf(button));
        Assert.Equal(1, clicks);

        shade.RaycastTarget = false; // a panel that lets the pointer through
        Click(ScreenOf(button));
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void An_asynchronous_load_stops_at_nine_tenths_until_allowed_and_holds_it_before_the_switch()
    {
        SceneManager.Register("Next");
        var op = SceneManager.LoadSceneAsync("Next");
        op.AllowActivation = false;
        var seen = new List<float>();
        // Twenty frames are enough to reach 0.9 and stay there; the samples are kept to check that
        // progress does not fall back.
        for (int i = 0; i < 20; i++) { Headless.Step(); seen.Add(op.Progress); }
        Assert.Equal(0.9f, seen[^1], 3);
        Assert.Equal(seen.OrderBy(p => p), seen);
        Assert.NotEqual("Next", SceneManager.ActiveScene.Name);
        op.AllowActivation = true;
        Headless.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Next", SceneManager.ActiveScene.Name);

        var second = SceneManager.LoadSceneAsync("Next");
        int framesAtEnd = 0;
        // IsDone is tested again after the step so that the frame which finishes the load is not
        // counted. The two counted frames are those where progress shows 0.9 before the switch,
        // with activation left at its default.
        while (!second.IsDone) { Headless.Step(); if (!second.IsDone && second.Progress >= 0.9f) framesAtEnd++; }
        Assert.Equal(2, framesAtEnd);
    }
}
