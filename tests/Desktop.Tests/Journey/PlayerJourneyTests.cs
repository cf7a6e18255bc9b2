using System.Numerics;
using AccountServer;
using Engine;
using Engine.Desktop;
using PemoClient;
using Raylib_cs;
using StbImageSharp;

namespace Desktop.Tests.Journey;

/// <summary>
/// A new player's road in the real window, with real pointer and key events: the start screen,
/// the agreement, registration, log-in, identity verification, the lobby, a classic game and back;
/// then the game started again, where the log-in panel shows the saved name and password.
/// </summary>
public class PlayerJourneyTests : IDisposable
{
    readonly string mFolder = Path.Combine(Path.GetTempPath(), "journey-" + Guid.NewGuid().ToString("N")[..12]);
    readonly AccountServerHost mServer;
    readonly List<string> mErrors = new();

    public PlayerJourneyTests()
    {
        Directory.CreateDirectory(mFolder);
        mServer = AccountServerHost.Start(0, Path.Combine(mFolder, "accounts.db"));
    }

    public void Dispose()
    {
        mServer.Dispose();
        Preferences.Close();
        try { Directory.Delete(mFolder, true); } catch (IOException) { }
    }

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

    /// <summary>A frame-by-frame script: each step runs once a frame until it reports done.</summary>
    internal sealed class Script
    {
        readonly List<(string what, Func<bool> step)> mSteps = new();
        int mAt, mFrames;
        public string Failed;
        public readonly Dictionary<string, string> Shots = new();
        public bool Done => mAt >= mSteps.Count;
        public string Current => Done ? "(done)" : mSteps[mAt].what;

        public void Add(string what, Func<bool> step) => mSteps.Add((what, step));
        public void Do(string what, Action a) => Add(what, () => { a(); return true; });
        public void Wait(int frames) { int left = 0; Add("wait " + frames, () => ++left >= frames); }
        public void Until(string what, Func<bool> cond) => Add(what, cond);

        public void Shot(string name)
        {
            Do("screenshot " + name, () =>
            {
                var path = Artifacts.PathFor(name);
                if (File.Exists(path)) File.Delete(path);
                Shots[name] = path;
                DesktopHost.RequestScreenshot(path);
            });
        }

        public void Frame()
        {
            if (Done || Failed != null) { Application.Quit(); return; }
            bool ok;
            try { ok = mSteps[mAt].step(); }
            catch (Exception e) { Failed = mSteps[mAt].what + ": " + e.Message; Application.Quit(); return; }
            if (ok) { mAt++; mFrames = 0; return; }
            if (++mFrames > 1800) { Failed = "timed out at: " + mSteps[mAt].what; Application.Quit(); }
        }
    }

    // ---- real input ----

    internal static Vector2 ScreenOf(Component c)
    {
        var rt = RectTransform.Of(c.Owner);
        rt.SyncAll();
        var root = Canvas.FindFor(c).RootCanvas;
        var world = c.Transform.TransformPoint(new Vector3(rt.Rect.Center, 0));
        var l = root.Transform.InverseTransformPoint(world);
        return root.CanvasToScreen(new Vector2(l.X, l.Y));
    }

    /// <summary>Engine screen point (origin bottom-left) to the root window's pixels.</summary>
    internal static (int x, int y) Root(Vector2 p)
    {
        var w = Raylib.GetWindowPosition();
        return ((int)MathF.Round(w.X + p.X), (int)MathF.Round(w.Y + Screen.Height - p.Y));
    }

    internal static T Find<T>() where T : class => SceneObject.FindObjectOfType<T>();

    internal static Button ButtonWith(string caption)
        => SceneObject.FindObjectsOfType<Button>().LastOrDefault(b => b.IsActiveAndEnabled && b.Owner.GetComponentsInChildren<Text>().Any(t => t.Content == caption));

    internal static void Click(Script s, XInput x, string what, Func<Component> target)
    {
        Component c = null;
        s.Until("find " + what, () => (c = target()) != null && c.IsActiveAndEnabled);
        s.Do("move to " + what, () => { var (rx, ry) = Root(ScreenOf(c)); x.Move(rx, ry); });
        s.Wait(2);
        s.Do("press on " + what, () => x.Button(true));
        s.Until("pressed on " + what, () => Engine.Input.GetMouseButton(0));
        s.Do("release on " + what, () => x.Button(false));
        s.Until("released on " + what, () => !Engine.Input.GetMouseButton(0));
        s.Wait(2);
    }

    internal static Key KeyOf(char c) => c switch
    {
        >= 'a' and <= 'z' => Key.A + (c - 'a'),
        >= '0' and <= '9' => Key.Alpha0 + (c - '0'),
        _ => throw new ArgumentException("no key for " + c),
    };

    internal static void Press(Script s, XInput x, ulong keysym, Key key)
    {
        s.Do("key down " + key, () => x.Key(keysym, true));
        s.Until("key seen " + key, () => Engine.Input.GetKey(key));
        s.Do("key up " + key, () => x.Key(keysym, false));
        s.Until("key gone " + key, () => !Engine.Input.GetKey(key));
    }

    internal static void Type(Script s, XInput x, string text)
    {
        foreach (var ch in text) Press(s, x, XInput.KeysymOf(ch), KeyOf(ch));
    }

    internal static void Paste(Script s, XInput x)
    {
        s.Do("ctrl down", () => x.Key(XInput.ControlL, true));
        s.Until("ctrl seen", () => Engine.Input.Control);
        Press(s, x, 'v', Key.V);
        s.Do("ctrl up", () => x.Key(XInput.ControlL, false));
        s.Until("ctrl gone", () => !Engine.Input.Control);
    }

    internal static bool InScene(string name) => SceneManager.ActiveScene?.Name == name;

    internal static bool Toasted(string text) => SceneObject.FindObjectsOfType<TipsView>().Any(t => t.tips.Content == text);

    void Run(Script script)
    {
        void OnLog(string message, string stack, LogKind kind)
        {
            if (kind is LogKind.Error or LogKind.Exception) lock (mErrors) mErrors.Add(message);
        }
        Log.MessageLogged += OnLog;
        var options = new DesktopOptions
        {
            MaxFrames = 20000, FixedFrameTime = 1f / 60f, VSync = false, NoAudio = true, Resizable = false,
            BeforeFrame = _ => { Application.TargetFrameRate = 240; script.Frame(); },
        };
        try
        {
            DesktopHost.Run(options, () =>
            {
                FruitGame.Boot.CreateEntry();
                UserDataManager.GetInstance().AuditUrl = mServer.BaseUrl;
            });
        }
        finally { Log.MessageLogged -= OnLog; }
        Assert.True(script.Failed == null, script.Failed);
        Assert.True(script.Done, "stopped at: " + script.Current);
        foreach (var (name, path) in script.Shots) Assert.True(File.Exists(path), "no screenshot " + name);
    }

    /// <summary>A fresh world over the same data folder, as a restarted game finds it.</summary>
    void NewProcessState(bool wipe)
    {
        if (wipe)
        {
            Headless.Reset();
            Application.PersistentDataPath = Path.Combine(mFolder, "data");
            Directory.CreateDirectory(Application.PersistentDataPath);
        }
        else World.Reset();
        Preferences.Close();
        Preferences.Open(Path.Combine(Application.PersistentDataPath, Preferences.FileName));
        Application.DataPath = Path.Combine(AppContext.BaseDirectory, "Resources");
        Time.Clock = new FixedClock(new DateTime(2026, 6, 1, 12, 0, 0));
        GameConfig.ResetClientConfig();
        AppDelegate.DestroyInstance();
        GameStateMachine.DestroyInstance();
        UIManager.DestroyInstance();
    }

    [Fact]
    public void A_new_player_registers_logs_in_verifies_plays_and_logs_in_again_after_a_restart()
    {
        using var x = new XInput();
        string number = AdultNumber();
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
        Click(s, x, "register button", () => ButtonWith("注 册"));
        s.Until("the registration panel", () => Find<Regisert>() is { IsActiveAndEnabled: true });
        Click(s, x, "account field", () => Find<Regisert>().accountText);
        Type(s, x, Name);
        Press(s, x, XInput.Tab, Key.Tab);
        Type(s, x, Password);
        s.Until("typed", () => Find<Regisert>().passwordText.Text == Password && Find<Regisert>().accountText.Text == Name);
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
        s.Until("the result panel", () => Find<ArcadeEnd>() is { IsActiveAndEnabled: true });
        s.Wait(10);
        s.Shot("journey-result");
        Click(s, x, "back to the lobby", () => ButtonWith("返回大厅"));
        s.Until("the lobby again", () => InScene("Lobby") && Find<global::Lobby>() != null);
        s.Do("nothing of the game left", () => Assert.Equal(0, UIManager.Instance.UIRootTrans.ChildCount));
        Run(s);
        Assert.Empty(mErrors);
        Assert.Equal(1, Preferences.GetInt("verified"));
        Assert.Equal(Name, Preferences.GetString("userName"));
        CheckShots();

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
        using var img = File.OpenRead(again.Shots["journey-relogin"]);
        var relogin = ImageResult.FromStream(img, ColorComponents.RedGreenBlueAlpha);
        Expect(relogin, IsCream, 400, 180, 930, 560, 40000, "no log-in dialog");
    }

    internal static Button ButtonIn(SceneObject panel, string caption)
        => panel.GetComponentsInChildren<Button>().FirstOrDefault(b => b.Owner.GetComponentsInChildren<Text>().Any(t => t.Content == caption));

    // ---- what the pictures must show ----

    static bool IsCream(byte r, byte g, byte b) => r > 235 && g > 225 && b > 190 && b < 240;
    static bool IsOrange(byte r, byte g, byte b) => r > 220 && g > 120 && g < 190 && b < 80;
    static bool IsGreen(byte r, byte g, byte b) => g > 150 && r < 140 && b < 90;
    static bool IsBlue(byte r, byte g, byte b) => b > 190 && r < 90 && g > 110 && g < 170;
    static bool IsInk(byte r, byte g, byte b) => r < 110 && g < 80 && b < 50;
    internal static bool IsTeal(byte r, byte g, byte b) => g > 130 && g < 190 && b > 110 && b < 175 && r < 70;
    internal static bool IsPurple(byte r, byte g, byte b) => r > 115 && r < 170 && g > 55 && g < 105 && b > 170;

    static int Count(ImageResult img, Func<byte, byte, byte, bool> pred, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(img.Height, y1); y++)
            for (int xx = Math.Max(0, x0); xx < Math.Min(img.Width, x1); xx++)
            {
                int i = (y * img.Width + xx) * 4;
                if (pred(img.Data[i], img.Data[i + 1], img.Data[i + 2])) n++;
            }
        return n;
    }

    static readonly List<string> sMissing = new();

    // Every picture is checked before the test reports, so one run names all that is missing.
    static void Expect(ImageResult img, Func<byte, byte, byte, bool> pred, int x0, int y0, int x1, int y1, int least, string what)
    {
        int n = Count(img, pred, x0, y0, x1, y1);
        if (n <= least) sMissing.Add(what + ": " + n + " pixels, more than " + least + " wanted");
    }

    static void CheckShots()
    {
        sMissing.Clear();
        ImageResult Load(string name) => Artifacts.Load(Artifacts.PathFor(name));
        // Start: the cream notice dialog with dark writing in the middle.
        var start = Load("journey-start");
        Expect(start, IsCream, 400, 300, 930, 500, 50000, "no health notice");
        Expect(start, IsInk, 450, 330, 880, 500, 1500, "no text on the notice");
        // Login: the orange and the green button in the middle.
        var login = Load("journey-login");
        Expect(login, IsOrange, 500, 340, 830, 420, 10000, "no log-in button");
        Expect(login, IsGreen, 500, 465, 830, 545, 10000, "no register button");
        // Register and verify: a cream dialog with its fields typed in (the password masked).
        var reg = Load("journey-register");
        Expect(reg, IsCream, 400, 180, 930, 560, 40000, "no registration dialog");
        Expect(reg, IsGreen, 520, 450, 810, 560, 8000, "no register confirm");
        Expect(reg, IsInk, 520, 280, 1000, 440, 600, "no typed text");
        var verify = Load("journey-verify");
        Expect(verify, IsCream, 380, 160, 950, 590, 40000, "no verification dialog");
        Expect(verify, IsInk, 500, 300, 1000, 450, 800, "no typed name and number");
        // Lobby: the two mode cards, teal and purple.
        var lobby = Load("journey-lobby");
        Expect(lobby, IsTeal, 290, 220, 630, 540, 40000, "no classic card");
        Expect(lobby, IsPurple, 710, 220, 1050, 540, 40000, "no arcade card");
        Assert.True(sMissing.Count == 0, string.Join("; ", sMissing));
    }
}
