/*
 * Drives the login scene and the start scene with simulated clicks and checks which panels open,
 * which toasts appear and what is stored. The constructor loads the login scene and listens for
 * toasts; the tests then click by button label or by a computed point in the agreement text. The
 * agreement must be ticked before the login or register button opens its panel, so tests that need
 * the login panel do that first. Replies to a login come from a local capture server and are
 * awaited with Pump.
 */
using System.Text.RegularExpressions;
using Engine.SceneGraph;
using Engine.Storage;
using Engine.Timing;
using Engine.UI;
using PemoClient;
using ScenarioKit;

namespace Client.Tests.Lobby;

/// <summary>The login scene's view and panels, and the start scene's loading bar, driven by a scripted pointer.</summary>
public class LoginTests : PanelFixture
{
    readonly List<string> Toasts = new();
    /// <summary>
    /// Searched for on each use, so it follows the scene that is loaded at the time.
    /// </summary>
    Login View => Find<Login>();

    public LoginTests()
    {
        EventManager<(string, object)>.GetInstance.StartListening(MyEventType.OpenPanel, p => { if (p.Item1 == PanelUrl.TipsMsg) Toasts.Add((string)p.Item2); });
        // Destroyed before the load, so that Find and the clicks do not meet two canvases.
        SceneObject.Destroy(SceneCanvas.Owner); // the scene builds its own canvas
        SceneManager.Register("Login", LoginTemplates.BuildLoginScene);
        SceneManager.LoadImmediate("Login");
        Headless.Step();
    }

    /// <summary>
    /// A panel that PanelOf does not know gives null, and null == true is false, so it counts as
    /// closed.
    /// </summary>
    static bool IsOpen(string url) => SceneObject.FindObjectOfType<PanelManager>().PanelOf(url)?.ActiveSelf == true;

    static readonly string[] Panels = { PanelUrl.Login, PanelUrl.Register, PanelUrl.Permission, PanelUrl.Privacy, PanelUrl.AgeAppropriate };

    /// <summary>
    /// The panel paths are written out instead of taken from PanelUrl, so a changed constant shows
    /// up here.
    /// </summary>
    [Theory]
    [InlineData("登 录", "UI/UILogin/UILoginPanel", Login.LoginNeedsAgreementText)]
    [InlineData("注 册", "UI/UILogin/UIRegister", Login.RegisterNeedsAgreementText)]
    public void Without_the_agreement_ticked_the_buttons_only_remind_and_with_it_they_open_their_panel(string button, string panel, string reminder)
    {
        ClickButton(button);
        Assert.Equal(new[] { reminder }, Toasts);
        Assert.DoesNotContain(Panels, IsOpen);
        Assert.Equal("请先阅读下方的协议并勾选复选框再" + (button == "登 录" ? "登录" : "注册"), reminder);

        Click(View.toggle);
        Assert.True(View.toggle.IsOn);
        // The default of -1 tells a value that was never written from a stored 0, which matters
        // for the unticking below.
        Assert.Equal(1, Preferences.GetInt("agreeProtocol", -1));
        ClickButton(button);
        Assert.True(IsOpen(panel));
        // Still one toast: the second click opened the panel and did not remind again.
        Assert.Single(Toasts);
        // Its close button is the way back.
        ClickButton("×");
        Assert.False(IsOpen(panel));
        Click(View.toggle);
        Assert.Equal(0, Preferences.GetInt("agreeProtocol", -1));
    }

    /// <summary>The screen point of the n-th visible character of the agreement text.</summary>
    System.Numerics.Vector2 CharacterAt(int visibleIndex)
    {
        // Takes the centre of the glyph in the text's own space and carries it through world space
        // and the root canvas to the screen. Glyphs that belong to tags are skipped, so the link
        // markup does not shift the index.
        var t = View.text;
        var q = t.Glyphs.Where(g => !g.IsTag).ElementAt(visibleIndex);
        var world = t.Transform.TransformPoint(new System.Numerics.Vector3((q.Min + q.Max) * 0.5f, 0));
        var root = t.Canvas.RootCanvas;
        var l = root.Transform.InverseTransformPoint(world);
        return root.CanvasToScreen(new System.Numerics.Vector2(l.X, l.Y));
    }

    [Fact]
    public void The_agreement_links_open_their_pages_and_the_rest_of_the_text_opens_nothing()
    {
        // "我已阅读并同意《权限说明》和《隐私政策》": 0..6 plain, 7..12 "xk", 13 plain, 14..19 "ys".
        Click(CharacterAt(2));
        Assert.DoesNotContain(Panels, IsOpen);
        Click(CharacterAt(13));
        Assert.DoesNotContain(Panels, IsOpen);
        Click(CharacterAt(9));
        Assert.True(IsOpen(PanelUrl.Permission));
        Assert.False(IsOpen(PanelUrl.Privacy));
        // The page now covers the text: a press there reaches the page, not the link under it.
        Click(CharacterAt(16));
        Assert.False(IsOpen(PanelUrl.Privacy));
        ClickButton("×");
        Click(CharacterAt(16));
        Assert.True(IsOpen(PanelUrl.Privacy));
        ClickButton("×");
        ClickButton("适龄提示");
        Assert.True(IsOpen(PanelUrl.AgeAppropriate));
    }

    /// <summary>
    /// The panel object is kept between openings, so the fields must be filled on each opening. The
    /// empty password in the second round checks that the old one is cleared, not just overwritten
    /// by a longer text.
    /// </summary>
    [Fact]
    public void The_log_in_panel_shows_the_credentials_typed_last_every_time_it_opens()
    {
        Click(View.toggle);
        Preferences.SetString("userName", "老王");
        ProtectedStore.SetString(UserDataManager.PasswordKey, "pw-1");
        ClickButton("登 录");
        var panel = Find<LoginPanel>();
        Assert.Equal(("老王", "pw-1"), (panel.accountText.Text, panel.passwordText.Text));
        // One star for each of the four characters, while the field's Text still holds what was
        // typed.
        Assert.Equal("****", panel.passwordText.TextComponent.Content);
        ClickButton("×");
        Preferences.SetString("userName", "小李");
        ProtectedStore.SetString(UserDataManager.PasswordKey, "");
        ClickButton("登 录");
        Assert.Equal(("小李", ""), (panel.accountText.Text, panel.passwordText.Text));
    }

    static bool Pump(Func<bool> done, double seconds = 10) => Scenario.Pump(done, seconds);

    [Fact]
    public void A_second_click_while_logging_in_sends_nothing_and_a_refusal_leaves_the_panel_usable()
    {
        // The delay keeps the first request open while the second click arrives; with an instant
        // answer the double click would prove little.
        using var server = new Client.Tests.Account.CaptureServer { DelayMs = 400 };
        server.Reply = _ => "{\"code\":6,\"msg\":\"用户名或密码错误\",\"data\":null}";
        UserDataManager.GetInstance().AuditUrl = server.BaseUrl;
        Click(View.toggle);
        ClickButton("登 录");
        var panel = Find<LoginPanel>();
        panel.accountText.Text = "someone";
        panel.passwordText.Text = "bad-pass";
        var confirm = panel.Owner.GetComponentsInChildren<Button>().Single(b => b.Owner.Name == "LoginBtn");
        Click(confirm);
        Click(confirm);
        Assert.True(Pump(() => Toasts.Contains("用户名或密码错误")));
        Assert.Equal(1, server.Count);
        Assert.True(IsOpen(PanelUrl.Login));
        Assert.True(confirm.IsInteractable);
        // The block on sending must end with the refusal: this third click has to reach the server
        // as request number two.
        Click(confirm);
        Assert.True(Pump(() => Toasts.Count(t => t == "用户名或密码错误") == 2));
        Assert.Equal(2, server.Count);
        Assert.True(IsOpen(PanelUrl.Login));
    }

    /// <summary>
    /// 12.5 goes down to 12 and 37.5 up to 38, both to the even neighbour. 99.4 stays at 99, so
    /// 100% is not shown early by rounding.
    /// </summary>
    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(0.125f, "12%")]
    [InlineData(0.375f, "38%")]
    [InlineData(0.994f, "99%")]
    [InlineData(1f, "100%")]
    public void Progress_reads_a_whole_percentage_with_halves_to_the_even_neighbour(float p, string text)
        => Assert.Equal(text, Loading.ProgressText(p));

    [Fact]
    public void The_start_scene_shows_the_notice_for_three_seconds_then_fills_the_bar_to_100_as_login_activates()
    {
        SceneManager.Register("start", LoginTemplates.BuildStartScene);
        SceneManager.LoadImmediate("start");
        var loading = Find<Loading>();
        var health = loading.health;
        var texts = new List<string>();
        Headless.RunFor(2.9f);
        Assert.True(health.ActiveSelf);
        Assert.Equal("0%", loading.progressText.Content);
        // The counter ends the loop after 400 frames, so a scene that never changes fails the
        // assertion below instead of hanging the run.
        int guard = 0;
        while (SceneManager.ActiveScene.Name == "start" && guard++ < 400)
        {
            Headless.Step();
            // The bar goes away with its scene, so its text is read while it is alive.
            if (loading.IsAlive) texts.Add(loading.progressText.Content); // what this frame draws
        }
        Assert.Equal("Login", SceneManager.ActiveScene.Name);
        Assert.False(health.IsAlive);
        Assert.All(texts, t => Assert.Matches(new Regex(@"^(100|[1-9]?[0-9])%$"), t));
        var values = texts.Select(t => int.Parse(t.TrimEnd('%'))).ToList();
        // Equal to its own sorted copy, the sequence never falls back.
        Assert.Equal(values.OrderBy(v => v), values);
        Assert.Equal(100, values[^1]);
        // More than three different values rule out a bar that jumps from 0 straight to 100.
        Assert.True(values.Distinct().Count() > 3, string.Join(",", values));
        Assert.NotNull(Find<Login>());
    }
}
