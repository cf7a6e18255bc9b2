using System.Numerics;
using Engine.Desktop;
using Engine.SceneGraph;
using Engine.Storage;
using Engine.Timing;
using Engine.UI;
using PemoClient;
using static Desktop.Tests.DesktopKit;

namespace Desktop.Tests.Journey;

/// <summary>
/// Real X events sent with no pause between press and release, so that both reach the window
/// between two of its frames: a quick click is still a click, quick taps are still every tap, and
/// the feedback box wraps what is typed into it.
/// </summary>
public class QuickInputTests
{
    static SceneObject Panel(string url) => SceneObject.FindObjectOfType<PanelManager>()?.PanelOf(url);
    static bool Shown(string url) => Panel(url) is { } p && p.ActiveInHierarchy;

    static void RunOnLoginScreen(Script s, int maxFrames) => RunOnLoginScreen(s, s.Options(maxFrames));

    static void RunOnLoginScreen(Script s, DesktopOptions options)
    {
        Headless.Reset();
        GameConfig.ResetClientConfig();
        UIManager.DestroyInstance();
        try
        {
            DesktopKit.Run(options, () =>
            {
                FruitGame.Boot.RegisterScenes();
                UIManager.GetInstance().Start(); // the UI root and its event system, as the app makes them at its start
                SceneManager.LoadImmediate(FruitGame.Boot.LoginScene);
            });
        }
        finally
        {
            Preferences.Close();
            try { Directory.Delete(Headless.Folder, true); } catch (IOException) { }
        }
        s.AssertFinished();
    }

    // Checks over every frame: whether the frame saw a press and its release together, and whether the button was ever held at a frame's end.
    sealed class PointerWatch
    {
        public bool PressAndReleaseInOneFrame, EverHeld;
        public void Frame()
        {
            if (Engine.Devices.Input.GetMouseButtonDown(0) && Engine.Devices.Input.GetMouseButtonUp(0)) PressAndReleaseInOneFrame = true;
            if (Engine.Devices.Input.GetMouseButton(0)) EverHeld = true;
        }
    }

    [Fact]
    public void An_instant_click_on_the_age_hint_button_opens_its_panel()
    {
        using var x = new XInput();
        var s = new Script();
        var watch = new PointerWatch();
        Button age = null;
        s.Until("the login screen", () => (age = ButtonWith("适龄提示")) != null);
        s.Do("the reader", () => Assert.True(((WindowInput)Engine.Devices.Input.Source).UsesInputExtension, ((WindowInput)Engine.Devices.Input.Source).Mode));
        s.Do("move to the button", () => { var (rx, ry) = Root(ScreenOf(age)); x.Move(rx, ry); });
        s.Wait(3);
        s.Do("press and release at once", () => { x.Button(true); x.Button(false); });
        s.Add("the age hint shows", () => { watch.Frame(); return Shown(PanelUrl.AgeAppropriate); });
        s.Wait(20);
        s.Shot("quick-click-age-hint");
        RunOnLoginScreen(s, 3000);
        Assert.True(watch.PressAndReleaseInOneFrame, "the press and the release did not fall in one frame");
        Assert.False(watch.EverHeld);
    }

    /// <summary>
    /// Through the input extension the taps may come all at once (the window library keeps only
    /// the first of presses that carry one time); without it, from the window library's key list,
    /// they need a millisecond or more between them, as any typist's have.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 3)]
    public void Six_instant_backspace_taps_empty_a_six_character_field(bool inputExtension, int gapMs)
    {
        using var x = new XInput();
        var s = new Script();
        InputField account = null;
        void Tap(ulong keysym)
        {
            x.Key(keysym, true); x.Key(keysym, false);
            if (gapMs > 0) Thread.Sleep(gapMs);
        }
        s.Until("the login screen", () => ButtonWith("适龄提示") != null);
        s.Do("the reader", () => Assert.Equal(inputExtension, ((WindowInput)Engine.Devices.Input.Source).UsesInputExtension));
        s.Do("open the log-in panel", () => PanelEvents.Open(PanelUrl.Login));
        s.Until("its account field", () => (account = SceneObject.FindObjectOfType<LoginPanel>()?.accountText) != null && account.IsActiveAndEnabled);
        s.Do("six characters in it", () =>
        {
            var (rx, ry) = Root(ScreenOf(account));
            x.Move(rx, ry);
            account.Text = "abcdef";
            account.ActivateInputField();
            account.CaretPosition = 6;
        });
        s.Wait(3);
        s.Do("six taps at once", () => { for (int i = 0; i < 6; i++) Tap(XInput.BackSpace); });
        int frames = 0;
        s.Until("the field is empty", () => { frames++; return account.Text.Length == 0 || frames > 30; });
        s.Do("check", () => Assert.Equal("", account.Text));
        s.Do("typed at once, a tap each", () => { foreach (char c in "xyz") Tap(c); Tap(XInput.BackSpace); Tap('q'); });
        frames = 0;
        s.Until("typed in order", () => { frames++; return account.Text == "xyq" || frames > 30; });
        s.Do("check the order", () => Assert.Equal("xyq", account.Text));
        var options = s.Options(3000);
        if (!inputExtension) options.InputOverride = new WindowInput(inputExtension: false);
        RunOnLoginScreen(s, options);
    }

    [Fact]
    public void A_long_feedback_wraps_in_its_box_with_the_caret_after_its_last_character()
    {
        using var x = new XInput();
        var s = new Script();
        var watch = new PointerWatch();
        InputField box = null;
        const string Start = "切水果的时候炸弹出现得太频繁了，希望能在设置里调低炸弹的数量，";
        const string Typed = "and add a slower mode please";
        s.Until("the lobby", () => SceneObject.FindObjectOfType<global::Lobby>() != null);
        s.Do("open the feedback", () => PanelEvents.Open(PanelUrl.Feedback));
        s.Until("its box", () => (box = SceneObject.FindObjectOfType<UIFeedback>()?.input) != null && box.IsActiveAndEnabled);
        s.Wait(20);
        s.Do("move into the box", () => { var (rx, ry) = Root(ScreenOf(box)); x.Move(rx, ry); });
        s.Wait(2);
        s.Do("an instant click into it", () => { x.Button(true); x.Button(false); });
        s.Add("it has the keyboard", () => { watch.Frame(); return box.IsFocused; });
        s.Do("a start", () => { box.Text = Start; box.CaretPosition = Start.Length; });
        // Real taps, a few at a time, each pressed and released at once.
        for (int i = 0; i < Typed.Length; i += 4)
        {
            var part = Typed.Substring(i, Math.Min(4, Typed.Length - i));
            s.Do("type " + part, () => { foreach (char c in part) { x.Key(c, true); x.Key(c, false); } });
            s.Wait(2);
        }
        int frames = 0;
        s.Until("all typed", () => { frames++; return box.Text == Start + Typed || frames > 60; });
        s.Wait(5); // within the first half of the caret's blink, while it shows
        s.Shot("feedback-wrapped");
        s.Do("check", () =>
        {
            Assert.Equal(Start + Typed, box.Text);
            var text = box.TextComponent;
            Assert.True(text.Layout.LineCount >= 3, "no wrap: " + text.Layout.LineCount + " lines");
            Assert.True(text.Layout.Width <= text.RectTransform.Rect.Width + 0.5f, "a line runs past the box");
            var last = text.Glyphs[^1];
            var caret = RectTransform.Of(text.Transform.Find("Caret").Owner);
            var r = text.RectTransform.Rect;
            float baseline = last.Origin.Y - r.YMin;
            Assert.InRange(baseline, caret.AnchoredPosition.Y, caret.AnchoredPosition.Y + caret.SizeDelta.Y);
            Assert.True(caret.AnchoredPosition.X + r.XMin >= last.Max.X - 1, "the caret is not after the last character");
            Assert.True(caret.AnchoredPosition.X + r.XMin <= last.Max.X + text.FontSize, "the caret is far from the last character");
        });
        Assert.Empty(DesktopKit.RunInLobby(s.Options(4000), 4243, () => DesktopKit.WriteProfile(("id", "1767225600"), ("nick", "小明"))));
        s.AssertFinished();
        Assert.True(watch.PressAndReleaseInOneFrame, "the press and the release did not fall in one frame");
    }
}
