/*
 * Tests the panel shown after a game, from the score it reads to the awards it stores and the
 * profile it uploads. The constructor builds a headless Game scene, points UserDataManager at a
 * live test server and listens for toasts and item events. ShowPanel sets the score, creates the
 * panel and runs one frame, after which the tests read Preferences and the panel's texts. Old
 * totals and credentials must be stored before ShowPanel, because the panel does its work during
 * that frame.
 */
using System.Numerics;
using System.Text.Json;
using Client.Tests.Account;
using Engine.Assets;
using Engine.Audio;
using Engine.Devices;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.Storage;
using Engine.Timing;
using Engine.UI;
using PemoClient;

namespace Client.Tests.Lobby;

/// <summary>The result panel after a game: best score, the award track and its milestones, the upload, the way back.</summary>
public class ResultPanelTests : IClassFixture<LiveServer>, IDisposable
{
    /// <summary>
    /// One server is shared by the tests of this class, so accounts registered by one test remain
    /// there for the others.
    /// </summary>
    readonly LiveServer S;
    readonly List<string> mToasts = new(), mItemEvents = new();
    /// <summary>
    /// Kept in fields because Dispose has to hand StopListening the same delegates that were
    /// registered.
    /// </summary>
    readonly EventCallBack<(string, object)> mToastSpy;
    readonly EventCallBack<string> mItemSpy;

    public ResultPanelTests(LiveServer s)
    {
        S = s;
        Headless.Reset(packagedFolder: Path.Combine(AppContext.BaseDirectory, "Resources"));
        Screen.SetSize(1334, 750);
        AudioManager.Instance.Backend = new AudioRecorder();
        GameContent.RegisterAll();
        PanelTemplates.RegisterAll();
        LobbyTemplates.RegisterAll();
        foreach (var n in new[] { "Game", "Lobby" }) if (!SceneManager.IsRegistered(n)) SceneManager.Register(n);
        // The Game scene is made active first, so that reaching Lobby later shows a real change of
        // scene.
        SceneManager.LoadImmediate("Game");
        UserDataManager.GetInstance().AuditUrl = S.Host.BaseUrl;
        mToastSpy = e => { if (e.Item1 == PanelUrl.TipsMsg) mToasts.Add(e.Item2 as string); };
        mItemSpy = e => mItemEvents.Add(e);
        EventManager<(string, object)>.GetInstance.StartListening(MyEventType.OpenPanel, mToastSpy);
        EventManager<string>.GetInstance.StartListening(MyEventType.UpdateItemCount, mItemSpy);
    }

    public void Dispose()
    {
        EventManager<(string, object)>.GetInstance.StopListening(MyEventType.OpenPanel, mToastSpy);
        EventManager<string>.GetInstance.StopListening(MyEventType.UpdateItemCount, mItemSpy);
        try { Directory.Delete(Headless.Folder, true); } catch (IOException) { }
    }

    static ArcadeEnd ShowPanel(int score)
    {
        // The score goes in before the panel is created, since the panel reads it while starting
        // up.
        FruitGameData.Instance.Score = score;
        var canvas = new SceneObject("UIRoot") { Layer = Layers.UI };
        canvas.AddComponent<Canvas>();
        var panel = SceneObject.Instantiate(Resources.Load<Template>(GameUIManager.ResultPanelPath), canvas.Transform);
        Headless.Step();
        return panel.GetComponent<ArcadeEnd>();
    }

    /// <summary>
    /// Awards are paid for milestones above the old total and up to the new one. 400 + 700 = 1100
    /// passes 500 (two big fruit) and 1000 (two great waves). 1000 + 999 = 1999 pays nothing, as
    /// 1000 was already reached. The track ends at 10000: 9500 + 800 shows 10000, stores 0 and
    /// drops the surplus 300.
    /// </summary>
    [Theory]
    // old total, old best, game score | total shown, total stored, best, great wave and big fruit gained, toast
    [InlineData(400, 0, 700, 1100, 1100, 700, 2, 2, true)]
    [InlineData(9500, 3000, 800, 10000, 0, 3000, 10, 0, true)]
    [InlineData(300, 900, 0, 300, 300, 900, 0, 0, false)]
    [InlineData(0, 5000, 10000, 10000, 0, 10000, 17, 17, true)]
    [InlineData(2500, 600, 700, 3200, 3200, 700, 5, 0, true)]
    [InlineData(1000, 100, 999, 1999, 1999, 999, 0, 0, false)]
    public void A_game_adds_to_the_track_and_awards_the_milestones_it_passes(
        int oldTotal, int oldBest, int score, int shown, int stored, int best, int greatWave, int bigFruit, bool toast)
    {
        Preferences.SetInt("totalScore", oldTotal);
        Preferences.SetInt("bestScore", oldBest);
        // Starting from one great wave shows that awards are added to the stock and do not replace
        // it.
        Preferences.SetInt("item1_0", 1);
        var end = ShowPanel(score);
        Assert.Equal(stored, Preferences.GetInt("totalScore"));
        Assert.Equal(best, Preferences.GetInt("bestScore"));
        Assert.Equal(1 + greatWave, Preferences.GetInt("item1_0"));
        Assert.Equal(bigFruit, Preferences.GetInt("item1_1"));
        // Both item events are sent even when nothing was won, so the counters refresh after each
        // game.
        Assert.Equal(new[] { "1_0", "1_1" }, mItemEvents);
        Assert.Equal(toast ? new[] { ArcadeEnd.AwardText } : Array.Empty<string>(), mToasts.ToArray());
        if (toast) Assert.Equal(ArcadeEnd.AwardText, end.Owner.GetComponentInChildren<TipsView>().tips.Content);

        Assert.Equal(score.ToString(), end.scoreText.Content);
        Assert.Equal("最佳分数：" + best, end.bestText.Content);
        Assert.Equal(shown.ToString(), end.totalText.Content);
        Assert.Equal(shown, end.slider.Value);
        Assert.Equal(AwardTrack.StripY(shown), end.content.AnchoredPosition.Y);
        var marker = end.light.Transform.Position;
        // The strip is moved by hand and a frame run; the marker light must keep its place and not
        // scroll along with the strip.
        end.content.AnchoredPosition = new Vector2(0, 2000);
        Headless.Step();
        Assert.Equal(marker, end.light.Transform.Position);
    }


    /// <summary>
    /// The upload begins with the panel and must outlive it: the player leaves at once, the scene
    /// changes and the panel is destroyed, yet the server has to receive the new profile.
    /// </summary>
    [Fact]
    public void The_panel_uploads_the_new_scores_and_awards_itself_so_leaving_at_once_loses_nothing()
    {
        const string name = "result-player", pwd = "pw-result-1";
        using (var http = new HttpClient())
        {
            // The account must exist on the server before the upload, which is made under its name
            // and password.
            var reg = new StringContent(JsonSerializer.Serialize(new { user_name = name, pwd }), System.Text.Encoding.UTF8, "application/json");
            // Blocking on purpose: the headless world is stepped on this thread, which must stay the test's.
#pragma warning disable xUnit1031
            Assert.Contains("\"code\":0", http.PostAsync(S.Host.BaseUrl + "Reg", reg).Result.Content.ReadAsStringAsync().Result);
#pragma warning restore xUnit1031
        }
        Preferences.SetString("userName", name);
        // The name is in plain Preferences but the password is in ProtectedStore; the upload needs
        // both.
        ProtectedStore.SetString(UserDataManager.PasswordKey, pwd);
        Preferences.SetInt("totalScore", 400);
        Preferences.SetInt("bestScore", 650);

        var end = ShowPanel(700);
        end.ExitGame(); // the player leaves in the panel's first frame
        Headless.Step();
        Assert.Equal("Lobby", SceneManager.ActiveScene.Name);
        Assert.False(Alive.Is(end));

        var deadline = DateTime.UtcNow.AddSeconds(20);
        // Waits in real time, because the server works on its own threads. No frames are stepped
        // here, so the upload has to finish without help from the scene that was left.
        string content = null;
        while (DateTime.UtcNow < deadline && string.IsNullOrEmpty(content = S.Content(name, pwd))) Thread.Sleep(20);
        Assert.False(string.IsNullOrEmpty(content), "the result panel's upload never reached the server");
        using var doc = JsonDocument.Parse(content);
        var p = doc.RootElement;
        // 400 + 700 = 1100, and 700 beats the old best of 650. Passing 500 and 1000 gives two of
        // each item.
        Assert.Equal(1100, p.GetProperty("score").GetInt32());
        Assert.Equal(700, p.GetProperty("best").GetInt32());
        Assert.Equal(2, p.GetProperty("item1_0").GetInt32());
        Assert.Equal(2, p.GetProperty("item1_1").GetInt32());
    }

    /// <summary>
    /// Plays through the real game managers instead of creating the panel directly: 450 + 60 = 510
    /// passes the 500 milestone, which pays two big fruit.
    /// </summary>
    [Fact]
    public void A_classic_game_ends_on_the_result_panel_and_feeds_the_track_and_its_settings_panel_has_no_log_out()
    {
        Preferences.SetInt("totalScore", 450);
        Preferences.SetInt("gameid", 1);
        FruitGameData.Instance.Init(1);
        // Read only for its effect: asking for the instance brings the game manager into being.
        _ = GameManager.Instance;
        var ui = GameUIManager.Instance;
        Headless.Step();
        var setting = ui.MainUI.UISetting;
        Assert.False(setting.ActiveSelf);
        ui.MainUI.ButtonSetting.OnClick.Invoke();
        Headless.Step();
        Assert.True(setting.ActiveSelf);
        // The search includes inactive objects and Single demands that the button exists, so this
        // shows it hidden rather than missing.
        Assert.False(setting.GetComponentsInChildren<Button>(true).Single(b => b.Owner.Name == Setting.LogoutButtonName).Owner.ActiveSelf);

        ui.AddScore(60);
        ui.GameOver(0);
        // The result panel comes some time after GameOver, so frames are run until it appears, up
        // to the limit of 5.
        Assert.True(Headless.RunUntil(() => SceneObject.FindObjectOfType<ArcadeEnd>() != null, 5));
        Headless.Step();
        Assert.Equal(510, Preferences.GetInt("totalScore"));
        Assert.Equal(2, Preferences.GetInt("item1_1"));
        Assert.Equal(new[] { ArcadeEnd.AwardText }, mToasts);
        Assert.Null(ui.MainUI);
    }
}
