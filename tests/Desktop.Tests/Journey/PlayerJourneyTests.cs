using System.Numerics;
using AccountServer;
using Engine.Desktop;
using Engine.Devices;
using Engine.Logging;
using Engine.Storage;
using PemoClient;
using Raylib_cs;
using ScenarioKit;
using StbImageSharp;
using static Desktop.Tests.DesktopKit;

namespace Desktop.Tests.Journey;

/// <summary>
/// A new player's road in the real window, with real pointer and key events: the start screen,
/// the agreement, registration, log-in, identity verification, the lobby, a classic game and back;
/// then the game started again, where the log-in panel shows the saved name and password.
/// </summary>
public class PlayerJourneyTests : IDisposable
{
    readonly AccountVisit mVisit = new(Name, Password);
    readonly List<string> mErrors = new();

    public void Dispose() => mVisit.Dispose();

    const string Name = "xiaoming7", Password = "pw73519";

    static string AdultNumber()
    {
        // A number whose check digit is a digit, so every key of it is on the keyboard.
        for (int seq = 100; ; seq++)
        {
            var first = "110101" + "19900307" + seq;
            char check = IdentityNumber.CheckDigit(first);
            if (char.IsDigit(check)) return first + check;
        }
    }

    void Run(Script script)
    {
        void OnLog(string message, string stack, LogKind kind)
        {
            if (DesktopKit.IsFault(message, kind)) lock (mErrors) mErrors.Add(message);
        }
        Log.MessageLogged += OnLog;
        try
        {
            DesktopKit.Run(script.Options(20000), () =>
            {
                FruitGame.Boot.CreateEntry();
                UserDataManager.GetInstance().AuditUrl = mVisit.Server.BaseUrl;
            });
        }
        finally { Log.MessageLogged -= OnLog; }
        script.AssertFinished();
    }

    /// <summary>A fresh world over the same data folder, as a restarted game finds it.</summary>
    void NewProcessState(bool wipe)
        => DesktopKit.NewProcessState(mVisit.Folder, wipe);


    [Fact]
    public void A_new_player_registers_logs_in_verifies_plays_and_logs_in_again_after_a_restart()
    {
        using var x = new XInput();
        string number = AdultNumber();
        bool sliced = false;
        NewProcessState(wipe: true);
        var s = new Script();
        s.Wait(40);
        s.Shot("journey-start");
        s.Until("the login scene", () => InScene("Login") && Find<Login>() != null);
        s.Wait(10);
        s.Shot("journey-login");

        // Without the agreement the button only reminds.
        Click(s, x, "register button", () => ButtonWith("注 册"));
        s.Until("the agreement reminder", () => Toasted(global::Login.RegisterNeedsAgreementText));
        Click(s, x, "agreement toggle", () => Find<Login>()?.toggle);
        s.Until("agreement ticked", () => Find<Login>().toggle.IsOn);
        FillRegistration(s, x, Name, Password);
        s.Wait(4);
        s.Shot("journey-register");
        Click(s, x, "register confirm", () => Find<Regisert>() is { } r ? ButtonIn(r.Owner, "注 册") : null);
        s.Until("registered", () => Toasted("注册成功") && Find<Regisert>() == null);

        // Log in: the panel already holds what registration stored.
        Click(s, x, "login button", () => ButtonWith("登 录"));
        s.Until("the log-in panel with the saved name", () => Find<LoginPanel>() is { IsActiveAndEnabled: true } p && p.accountText.Text == Name && p.passwordText.Text == Password);
        Click(s, x, "login confirm", () => Find<LoginPanel>() is { } p ? ButtonIn(p.Owner, "登 录") : null);
        s.Until("the verification panel", () => Find<Verifiy>() is { IsActiveAndEnabled: true });
        s.Do("a name on the clipboard", () => Clipboard.Text = "张小明");
        Click(s, x, "name field", () => Find<Verifiy>().nameText);
        Paste(s, x);
        Press(s, x, XInput.Tab, Key.Tab);
        Type(s, x, number);
        s.Until("verification typed", () => Find<Verifiy>().nameText.Text == "张小明" && Find<Verifiy>().idText.Text == number);
        s.Wait(4);
        s.Shot("journey-verify");
        Click(s, x, "verify confirm", () => Find<Verifiy>() is { } v ? ButtonIn(v.Owner, "认 证") : null);
        s.Until("the lobby", () => InScene("Lobby") && Find<global::Lobby>() != null);
        s.Wait(20);
        s.Shot("journey-lobby");

        // A classic game, played until it is over, then back to the lobby.
        Click(s, x, "classic", () => ButtonWith("经典模式"));
        Click(s, x, "start the classic game", () => Find<ClassicStart>() is { IsActiveAndEnabled: true } c ? ButtonIn(c.Owner, "开始游戏") : null);
        s.Until("the game runs", () => InScene("Game") && !FruitGameData.Instance.GamePause);
        s.Wait(30);
        s.Shot("journey-game");
        Slice(s, x, () => sliced = true);
        s.Until("the result panel", () => Find<ArcadeEnd>() is { IsActiveAndEnabled: true });
        s.Wait(10);
        s.Shot("journey-result");
        Click(s, x, "back to the lobby", () => ButtonWith("返回大厅"));
        s.Until("the lobby again", () => InScene("Lobby") && Find<global::Lobby>() != null);
        s.Do("nothing of the game left", () => Assert.Equal(0, UIManager.Instance.UIRootTrans.ChildCount));
        Run(s);
        Assert.Empty(mErrors);
        Assert.True(sliced, "no stroke cut a fruit");
        Assert.Equal(1, Preferences.GetInt("verified"));
        Assert.Equal(Name, Preferences.GetString("userName"));
        CheckShots("journey-start", "journey-login", "journey-register", "journey-verify", "journey-lobby");

        // Started again: the agreement, the log-in panel with the saved name and password, the lobby.
        NewProcessState(wipe: false);
        var again = new Script();
        again.Until("the login scene", () => InScene("Login") && Find<Login>() != null);
        Click(again, x, "agreement toggle", () => Find<Login>()?.toggle);
        Click(again, x, "login button", () => ButtonWith("登 录"));
        again.Until("the saved name and password", () => Find<LoginPanel>() is { IsActiveAndEnabled: true } p && p.accountText.Text == Name && p.passwordText.Text == Password);
        again.Wait(4);
        again.Shot("journey-relogin");
        Click(again, x, "login confirm", () => Find<LoginPanel>() is { } p ? ButtonIn(p.Owner, "登 录") : null);
        again.Until("the lobby", () => InScene("Lobby"));
        Run(again);
        Assert.Empty(mErrors);
        CheckShots("journey-relogin");
    }


    // ---- what the pictures must show ----

    static bool IsCream(byte r, byte g, byte b) => r > 235 && g > 225 && b > 190 && b < 240;
    static bool IsOrange(byte r, byte g, byte b) => r > 220 && g > 120 && g < 190 && b < 80;
    static bool IsGreen(byte r, byte g, byte b) => g > 150 && r < 140 && b < 90;
    static bool IsInk(byte r, byte g, byte b) => r < 110 && g < 80 && b < 50;
    static bool IsTeal(byte r, byte g, byte b) => g > 130 && g < 190 && b > 110 && b < 175 && r < 70;
    static bool IsPurple(byte r, byte g, byte b) => r > 115 && r < 170 && g > 55 && g < 105 && b > 170;

    /// <summary>What each screenshot must hold: a colour, the box (x0, y0, x1, y1 from the top left) and the least pixel count.</summary>
    static readonly (string shot, string what, Func<byte, byte, byte, bool> colour, int x0, int y0, int x1, int y1, int least)[] Expected =
    {
        ("journey-start", "the health notice", IsCream, 400, 300, 930, 500, 50000),
        ("journey-start", "the notice's text", IsInk, 450, 330, 880, 500, 1500),
        ("journey-login", "the log-in button", IsOrange, 500, 340, 830, 420, 10000),
        ("journey-login", "the register button", IsGreen, 500, 465, 830, 545, 10000),
        ("journey-register", "the registration dialog", IsCream, 400, 180, 930, 560, 40000),
        ("journey-register", "the register confirm", IsGreen, 520, 450, 810, 560, 8000),
        ("journey-register", "the typed name and mask", IsInk, 520, 280, 1000, 440, 600),
        ("journey-verify", "the verification dialog", IsCream, 380, 160, 950, 590, 40000),
        ("journey-verify", "the typed name and number", IsInk, 500, 300, 1000, 450, 800),
        ("journey-lobby", "the classic card", IsTeal, 290, 220, 630, 540, 40000),
        ("journey-lobby", "the arcade card", IsPurple, 710, 220, 1050, 540, 40000),
        ("journey-relogin", "the log-in dialog", IsCream, 400, 180, 930, 560, 40000),
    };

    /// <summary>Every picture is checked before the test reports, so one run names all that is missing.</summary>
    static void CheckShots(params string[] shots)
    {
        var missing = new List<string>();
        foreach (var e in Expected.Where(e => shots.Contains(e.shot)))
        {
            int n = Artifacts.Count(Artifacts.Load(Artifacts.PathFor(e.shot)), e.colour, e.x0, e.y0, e.x1, e.y1);
            if (n <= e.least) missing.Add(e.shot + ", " + e.what + ": " + n + " pixels, more than " + e.least + " wanted");
        }
        Assert.True(missing.Count == 0, string.Join("; ", missing));
    }
}
