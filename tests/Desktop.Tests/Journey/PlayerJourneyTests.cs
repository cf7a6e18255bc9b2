using System.Numerics;
using AccountServer;
using Engine;
using Engine.Desktop;
using PemoClient;
using Raylib_cs;
using StbImageSharp;
using ScenarioKit;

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
        // The server reckons ages from the clock the journey sets, never from the machine's date.
        mServer = AccountServerHost.Start(0, Path.Combine(mFolder, "accounts.db"), today: () => Time.Now);
    }

    public void Dispose()
    {
        mServer.Dispose();
        Preferences.Close();
        try { Directory.Delete(mFolder, true); } catch (IOException) { }
        try { if (Headless.Folder != null) Directory.Delete(Headless.Folder, true); } catch (IOException) { }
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
        readonly System.Diagnostics.Stopwatch mSince = System.Diagnostics.Stopwatch.StartNew();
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

        /// <summary>Window options that play the script a step at a time, uncapped, until it ends or the frames run out.</summary>
        public DesktopOptions Options(int maxFrames) => new()
        {
            MaxFrames = maxFrames, FixedFrameTime = 1f / 60f, VSync = false, NoAudio = true, Resizable = false,
            BeforeFrame = _ => { Application.TargetFrameRate = 240; Frame(); },
        };

        /// <summary>The script ran to its end with no step failed.</summary>
        public void AssertFinished()
        {
            Assert.True(Failed == null, Failed);
            Assert.True(Done, "stopped at: " + Current);
        }

        public void Frame()
        {
            if (Done || Failed != null) { Application.Quit(); return; }
            bool ok;
            try { ok = mSteps[mAt].step(); }
            catch (Exception e) { Failed = mSteps[mAt].what + ": " + e.Message; Application.Quit(); return; }
            if (ok) { mAt++; mFrames = 0; mSince.Restart(); return; }
            // Uncapped windows run many frames a second: a step times out only after both many
            // frames and a while on the clock, so background loads on a busy machine get their time.
            if (++mFrames > 1800 && mSince.Elapsed.TotalSeconds > 20) { Failed = "timed out at: " + mSteps[mAt].what; Application.Quit(); }
        }
    }

    // ---- real input ----

    internal static Vector2 ScreenOf(Component c) => RectTransform.Of(c.Owner).GetScreenRect().Center;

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

    /// <summary>
    /// Real strokes with the mouse across a fruit in flight, until one is cut (a few tries; the
    /// game may end first, on a bomb or three fallen fruit).
    /// </summary>
    internal static void Slice(Script s, XInput x, Action cut)
    {
        FruitWhole target = null;
        int tries = 0, step = 0;
        Vector2 from = default, to = default;
        s.Add("slice a fruit", () =>
        {
            var data = FruitGameData.Instance;
            if (data.Score > 0 || SceneObject.FindObjectsOfType<FruitPiece>().Count > 0) { cut(); x.Button(false); return true; }
            if (data.GameOver || tries > 12) { x.Button(false); return true; }
            if (target == null)
            {
                target = SceneObject.FindObjectsOfType<FruitWhole>().FirstOrDefault(f => AutoBlade.IsFruit(f) && f.Transform.Position.Y > -1.5f);
                if (target == null) return false;
                var p = Camera.Main.WorldToScreenPoint(target.Transform.Position);
                from = new Vector2(p.X - 160, p.Y - 60); to = new Vector2(p.X + 160, p.Y + 60);
                step = 0; tries++;
            }
            // Down at the start, eight moves across, up at the end: one move a frame.
            var (ax, ay) = Root(Vector2.Lerp(from, to, Math.Min(step, 8) / 8f));
            x.Move(ax, ay);
            if (step == 0) x.Button(true);
            if (step == 10) { x.Button(false); target = null; }
            step++;
            return false;
        });
        s.Until("the stroke ends", () => !Engine.Input.GetMouseButton(0));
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
            DesktopKit.Run(options, () =>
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
        => NewProcessState(mFolder, wipe);

    /// <summary>A fresh world whose data folder lies in <paramref name="folder"/>, on a fixed noon clock.</summary>
    internal static void NewProcessState(string folder, bool wipe)
    {
        if (wipe)
        {
            Headless.Reset();
            Application.PersistentDataPath = Path.Combine(folder, "data");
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
        // Bundles, materials and recorded paths of an earlier window belong to its GL context and
        // folders: a load left in flight there would hold every later request on that bundle.
        AssetManager.DestroyInstance();
        MaterialManager.DestroyInstance();
        AssetPathCache.Instance.CloseDB();
        AssetPathCache.DestroyInstance();
    }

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

    internal static Button ButtonIn(SceneObject panel, string caption)
        => panel.GetComponentsInChildren<Button>().FirstOrDefault(b => b.Owner.GetComponentsInChildren<Text>().Any(t => t.Content == caption));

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
