using System.Globalization;
using System.Text.Json;
using Engine.Core;
using Engine.Desktop;
using Engine.Logging;
using Engine.SceneGraph;
using Engine.Storage;
using Engine.Timing;
using PemoClient;
using static Desktop.Tests.DesktopKit;

namespace Desktop.Tests.Journey;

/// <summary>
/// A 15-year-old's account in the real window on a fixed clock that the account server shares:
/// a game started with --mode at night is refused as a log-in is, and the play time that reaches
/// the server grows by 60 for each minute in the lobby and in a game, across scene changes and a
/// restart on the same day.
/// </summary>
public class MinorsWindowTests : IDisposable
{
    readonly AccountVisit mVisit = new(Name, Password);
    readonly List<string> mErrors = new();
    const string Name = "xiaohong15", Password = "pw-minor-15";
    const string Today = "20260601";

    public void Dispose() => mVisit.Dispose();

    /// <summary>The verified minor's account on the server, saved on the device as the last log-in left it.</summary>
    void SavedMinor(DateTime clock)
    {
        NewProcessState(mVisit.Folder, wipe: true);
        Time.Clock = new FixedClock(clock);
        Assert.Contains("\"code\":0", mVisit.Post("Reg", new { user_name = Name, pwd = Password }));
        var profile = JsonSerializer.Serialize(new { id = "1780000015", nick = "小红", verified = 1, age = 15, day = Today, time = "0", item2_0 = 1, item3_0 = 1 });
        Assert.Contains("\"code\":0", mVisit.Post("SaveContent", new { user_name = Name, pwd = Password, content = profile }));
        Preferences.SetString("userName", Name);
        ProtectedStore.SetString(UserDataManager.PasswordKey, Password);
        Preferences.SetInt("age", 15);
        Preferences.SetInt("verified", 1);
    }

    /// <summary>The play time the server holds for the account today, in seconds.</summary>
    float ServerTime()
    {
        using var doc = JsonDocument.Parse(mVisit.Post("GetContent", new { user_name = Name, pwd = Password }));
        var text = doc.RootElement.GetProperty("data").GetProperty("content").GetString();
        using var profile = JsonDocument.Parse(text);
        Assert.Equal(Today, profile.RootElement.GetProperty("day").GetString());
        return float.Parse(profile.RootElement.GetProperty("time").GetString(), CultureInfo.InvariantCulture);
    }

    // A minute on screen is this many frames: the window runs on a fixed frame time.
    const float FrameTime = 1f / 20f;
    const int Minute = 1200;

    void Run(Script script, Action entry)
    {
        void OnLog(string message, string stack, LogKind kind)
        {
            if (DesktopKit.IsFault(message, kind)) lock (mErrors) mErrors.Add(message);
        }
        Log.MessageLogged += OnLog;
        var options = new DesktopOptions
        {
            MaxFrames = 12000, FixedFrameTime = FrameTime, VSync = false, NoAudio = true, Resizable = false,
            BeforeFrame = _ => { Application.TargetFrameRate = 400; script.Frame(); },
        };
        try
        {
            DesktopKit.Run(options, () =>
            {
                entry();
                UserDataManager.GetInstance().AuditUrl = mVisit.Server.BaseUrl;
            });
        }
        finally { Log.MessageLogged -= OnLog; }
        script.AssertFinished();
    }

    [Theory]
    [InlineData(23, 0, false)]
    [InlineData(1, 3, false)]
    [InlineData(12, 0, true)]
    public void A_mode_game_of_a_saved_minor_is_refused_at_night_as_a_log_in_is(int hour, int minute, bool plays)
    {
        SavedMinor(new DateTime(2026, 6, 1, hour, minute, 0));
        Preferences.SetInt("gameid", 4); // arcade: no lives, so the game is still on a minute later
        var s = new Script();
        string shot = "mode-minor-" + hour.ToString("00") + minute.ToString("00");
        if (plays)
        {
            s.Until("the game runs", () => InScene("Game") && Find<MainUIView>() != null && !FruitGameData.Instance.GamePause);
            s.Wait(20);
            s.Shot(shot);
            // Its ticker and absence check run as in any game: a minute later the server has it.
            s.Wait(Minute);
            s.Until("a minute counted", () => ServerTime() == 60f);
        }
        else
        {
            s.Until("the curfew toast on the login screen", () => InScene("Login") && Toasted(UserDataManager.CurfewLoginText));
            s.Wait(25);
            s.Shot(shot);
            s.Wait(Minute + 20);
            s.Do("still on the login screen", () => Assert.True(InScene("Login")));
        }
        Run(s, () => FruitGame.Boot.CreateModeEntry());
        Assert.Empty(mErrors);
        // Nothing of the refused game reached the server.
        Assert.Equal(plays ? 60f : 0f, ServerTime());
    }

    [Fact]
    public void A_minors_play_time_reaches_the_server_minute_by_minute_across_scenes_and_a_restart()
    {
        SavedMinor(new DateTime(2026, 6, 1, 12, 0, 0));
        var account = UserDataManager.GetInstance();
        var seen = new List<float>();
        void Expect(Script s, string what, float seconds)
            => s.Until(what + ": " + seconds + " s on the server", () => { float t = ServerTime(); if (seen.Count == 0 || seen[^1] != t) seen.Add(t); return t == seconds; });

        var s = new Script();
        s.Until("the login scene", () => InScene("Login") && Find<Login>() != null);
        s.Do("log in", () => account.GetUserData(Name, Password));
        s.Until("the lobby", () => InScene("Lobby") && Find<global::Lobby>() != null);
        s.Wait(Minute / 2);
        s.Shot("minor-lobby");
        s.Wait(Minute / 2);
        Expect(s, "a minute in the lobby", 60);
        s.Do("an arcade game", () => ModeStart.Play(4));
        s.Until("the game runs", () => InScene("Game") && Find<MainUIView>() != null);
        s.Wait(Minute - 60);
        s.Shot("minor-game");
        Expect(s, "the next minute, most of it in the game", 120);
        s.Wait(Minute);
        Expect(s, "a minute in the game", 180);
        s.Do("leave the game", () => SceneManager.LoadScene("Lobby"));
        s.Until("the lobby again", () => InScene("Lobby") && Find<global::Lobby>() != null);
        s.Wait(Minute / 2);
        s.Do("close the window half a minute into the next step", Application.Quit);
        Run(s, () => FruitGame.Boot.CreateEntry());
        Assert.Equal(180f, ServerTime());

        // Started again the same day: the server's time for today and the half minute kept on
        // the device go on from where they were.
        NewProcessState(mVisit.Folder, wipe: false);
        Time.Clock = new FixedClock(new DateTime(2026, 6, 1, 12, 30, 0));
        var again = new Script();
        again.Until("the login scene", () => InScene("Login") && Find<Login>() != null);
        again.Do("log in", () => UserDataManager.GetInstance().GetUserData(Name, Password));
        again.Until("the lobby", () => InScene("Lobby") && Find<global::Lobby>() != null);
        again.Wait(Minute / 2 + 10);
        Expect(again, "the half minute left of the step", 240);
        again.Wait(Minute);
        Expect(again, "one more minute", 300);
        Run(again, () => FruitGame.Boot.CreateEntry());
        Assert.Empty(mErrors);
        // Step by step: no minute skipped, none counted twice.
        Assert.Equal(new[] { 60f, 120f, 180f, 240f, 300f }, seen.Where(t => t > 0).Distinct().ToArray());
    }
}
