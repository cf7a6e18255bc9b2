using System.Numerics;
using Desktop.Tests.Journey;
using Engine.Core;
using Engine.Desktop;
using Engine.Devices;
using Engine.Logging;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.Storage;
using Engine.Timing;
using Engine.UI;
using PemoClient;
using ScenarioKit;

namespace Desktop.Tests;

/// <summary>Opens the real window with the app's own composition: the same passes, audio and content a player gets.</summary>
public static class DesktopKit
{
    public static void Run(DesktopOptions options, Action onOpened)
    {
        FruitGame.AppComposition.Install();
        // On a busy machine the X server now and then has no window to give for a moment (seconds
        // at a time under load), and the host then runs no frame at all. The window is asked for
        // again, a little later each time, and the test's own set-up runs only in a window that
        // opened, so a test fails on what it checks, not on the display.
        const int Tries = 5;
        for (int tried = 1; ; tried++)
        {
            bool ready = false;
            void OnWindow() => ready = Raylib_cs.Raylib.IsWindowReady();
            DesktopHost.WindowOpened += OnWindow;
            try { DesktopHost.Run(options, () => { if (ready) onOpened?.Invoke(); }); }
            finally { DesktopHost.WindowOpened -= OnWindow; }
            if (ready) return;
            Assert.True(tried < Tries, "the window could not be opened in " + Tries + " tries");
            Thread.Sleep(1000 * tried);
        }
    }

    /// <summary>
    /// A log line a window test fails on: an error or an exception, except the line of a window the
    /// display refused, which <see cref="Run"/> asks for again and fails on by itself after its last try.
    /// </summary>
    public static bool IsFault(string message, LogKind kind) =>
        kind is LogKind.Error or LogKind.Exception && !IsRefusedWindow(message);

    /// <summary>The line of a window the display refused (see <see cref="IsFault"/>).</summary>
    public static bool IsRefusedWindow(string message) =>
        message.StartsWith("The window could not be opened", StringComparison.Ordinal);

    /// <summary>
    /// Plays a journey script from the lobby of the player logged in on this device, against the
    /// account server at <paramref name="auditUrl"/>; the script must run to its end with no error
    /// or exception logged meanwhile.
    /// </summary>
    internal static void PlayFromLobby(Script s, string auditUrl, int maxFrames)
    {
        var errors = new List<string>();
        void OnLog(string message, string stack, LogKind kind)
        {
            if (IsFault(message, kind)) lock (errors) errors.Add(message);
        }
        Log.MessageLogged += OnLog;
        try
        {
            Run(s.Options(maxFrames), () =>
            {
                FruitGame.Boot.CreateEntry();
                global::UserDataManager.GetInstance().AuditUrl = auditUrl;
                SceneManager.LoadScene("Lobby");
            });
        }
        finally { Log.MessageLogged -= OnLog; }
        s.AssertFinished();
        Assert.Empty(errors);
    }

    /// <summary>
    /// Opens the lobby over a fresh world (seeded, the packaged resources, the client settings and
    /// the UI made anew) with <paramref name="profile"/> written to the preferences first, and runs
    /// the window until its frames end or a step quits. Gives the errors logged meanwhile; the
    /// preferences are closed and the world's folder removed afterwards.
    /// </summary>
    internal static List<string> RunInLobby(DesktopOptions options, int seed, Action profile)
    {
        Headless.Reset(seed);
        Application.DataPath = Path.Combine(AppContext.BaseDirectory, "Resources");
        GameConfig.ResetClientConfig();
        UIManager.DestroyInstance();
        var errors = new List<string>();
        void OnLog(string m, string s, LogKind k) { if (IsFault(m, k)) lock (errors) errors.Add(m); }
        Log.MessageLogged += OnLog;
        try
        {
            Run(options, () =>
            {
                profile();
                FruitGame.Boot.RegisterScenes();
                SceneManager.LoadImmediate(FruitGame.Boot.LobbyScene);
                UIManager.Instance.Start();
            });
        }
        finally
        {
            Log.MessageLogged -= OnLog;
            Preferences.Close();
            try { Directory.Delete(Headless.Folder, true); } catch (IOException) { }
        }
        return errors;
    }

    /// <summary>Writes a profile to the preferences: whole numbers as numbers, anything else as its text.</summary>
    internal static void WriteProfile(params (string key, object value)[] values)
    {
        foreach (var (key, value) in values)
            if (value is int n) Preferences.SetInt(key, n);
            else Preferences.SetString(key, value.ToString());
    }

    /// <summary>Asks for a screenshot after this frame's drawing, kept under the name in the list (an older one removed).</summary>
    internal static void Shot(List<(string name, string path)> shots, string name) => shots.Add((name, RequestShot(name)));

    /// <summary>Asks for a screenshot after this frame's drawing under the name (an older one removed); gives its path.</summary>
    static string RequestShot(string name)
    {
        var path = Artifacts.PathFor(name);
        if (File.Exists(path)) File.Delete(path);
        DesktopHost.RequestScreenshot(path);
        return path;
    }

    /// <summary>
    /// A green panel in the middle of the UI root with a title in Chinese and in colour over the
    /// whole of it, the UI started first; gives the title's text.
    /// </summary>
    internal static Text TitledPanel(Vector2 size, string titleName, int fontSize)
    {
        UIManager.Instance.Start();
        var panel = UIObject.Create<Image>("panel", UIManager.Instance.UIRootTrans);
        panel.Color = new Color(0.1f, 0.35f, 0.2f, 1f);
        panel.RectTransform.SizeDelta = size;
        var title = UIObject.Create<Text>(titleName, panel.Transform);
        title.RectTransform.StretchFull();
        title.FontSize = fontSize;
        title.Content = "开始游戏 <color=#ffcc00>Start</color>";
        return title;
    }

    /// <summary>Runs the asset manager's frame work and lends the framework its routines.</summary>
    sealed class AssetDriver : Component
    {
        protected override void OnUpdate() => AssetManager.Instance.Update();
        public Routine Run(System.Collections.IEnumerator body) => StartRoutine(body);
    }

    /// <summary>
    /// Runs the window over a UI and an asset manager made anew, with the shipped bundles' assets
    /// <paramref name="loads"/> asked for and an orthographic camera clearing to
    /// <paramref name="background"/> (of <paramref name="orthographicSize"/>, else its default).
    /// The framework's routines run on a driver of the window's scene until it closes.
    /// </summary>
    internal static void RunOverBundles(DesktopOptions options, (string bundle, string asset)[] loads, Color background, float? orthographicSize = null)
    {
        try
        {
            Run(options, () =>
            {
                UIManager.DestroyInstance();
                AssetManager.DestroyInstance();
                UIManager.Instance.Start();
                GameConfig.Init();
                var driver = new SceneObject("driver").AddComponent<AssetDriver>();
                AppInterface.StartCoroutine = driver.Run;
                AssetManager.Instance.Start(null);
                // The materials of default.ab take their shaders from the shader bundle: opened first.
                AssetManager.Instance.AddDependency("default.ab", new List<string> { "shader/default.ab" });
                foreach (var (bundle, asset) in loads) AssetManager.Instance.LoadAssetAsync(bundle, asset);
                var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
                cam.ClearFlags = CameraClearFlags.SolidColor;
                cam.BackgroundColor = background;
                cam.Orthographic = true;
                if (orthographicSize is float size) cam.OrthographicSize = size;
                cam.Transform.Position = new Vector3(0, 0, -10);
            });
        }
        finally { AppInterface.StartCoroutine = null; }
    }

    /// <summary>A frame-by-frame script: each step runs once a frame until it reports done.</summary>
    /// <remarks>
    /// The window's step vocabulary: <c>Do</c> an action, <c>Until</c> a condition holds, <c>Wait</c>
    /// frames, take a <c>Shot</c>; the real-input verbs below (<see cref="Click"/>, <see cref="Type"/>,
    /// <see cref="Slice"/>, ...) are made of these.
    /// </remarks>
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
            Do("screenshot " + name, () => Shots[name] = RequestShot(name));
        }

        /// <summary>Window options that play the script a step at a time, uncapped, until it ends or the frames run out.</summary>
        public DesktopOptions Options(int maxFrames) => new()
        {
            MaxFrames = maxFrames, FixedFrameTime = 1f / 60f, VSync = false, NoAudio = true, Resizable = false,
            BeforeFrame = _ => { Application.TargetFrameRate = 240; Frame(); },
        };

        /// <summary>The script ran to its end with no step failed, and every screenshot it asked for was taken.</summary>
        public void AssertFinished()
        {
            Assert.True(Failed == null, Failed);
            Assert.True(Done, "stopped at: " + Current);
            foreach (var (name, path) in Shots) Assert.True(File.Exists(path), "no screenshot " + name);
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

    // ---- real input, as script steps ----

    internal static Vector2 ScreenOf(Component c) => RectTransform.Of(c.Owner).GetScreenRect().Center;

    /// <summary>Engine screen point (origin bottom-left) to the root window's pixels.</summary>
    internal static (int x, int y) Root(Vector2 p)
    {
        var w = Raylib_cs.Raylib.GetWindowPosition();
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
        s.Until("pressed on " + what, () => Engine.Devices.Input.GetMouseButton(0));
        s.Do("release on " + what, () => x.Button(false));
        s.Until("released on " + what, () => !Engine.Devices.Input.GetMouseButton(0));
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
        s.Until("key seen " + key, () => Engine.Devices.Input.GetKey(key));
        s.Do("key up " + key, () => x.Key(keysym, false));
        s.Until("key gone " + key, () => !Engine.Devices.Input.GetKey(key));
    }

    internal static void Type(Script s, XInput x, string text)
    {
        foreach (var ch in text) Press(s, x, XInput.KeysymOf(ch), KeyOf(ch));
    }

    /// <summary>From the login screen with the agreement ticked: the registration panel opened and a name and password typed in it.</summary>
    internal static void FillRegistration(Script s, XInput x, string name, string password)
    {
        Click(s, x, "register button", () => ButtonWith("注 册"));
        s.Until("the registration panel", () => Find<Regisert>() is { IsActiveAndEnabled: true });
        Click(s, x, "account field", () => Find<Regisert>().accountText);
        Type(s, x, name);
        Press(s, x, XInput.Tab, Key.Tab);
        Type(s, x, password);
        s.Until("typed", () => Find<Regisert>().passwordText.Text == password && Find<Regisert>().accountText.Text == name);
    }

    internal static void Paste(Script s, XInput x)
    {
        s.Do("ctrl down", () => x.Key(XInput.ControlL, true));
        s.Until("ctrl seen", () => Engine.Devices.Input.Control);
        Press(s, x, 'v', Key.V);
        s.Do("ctrl up", () => x.Key(XInput.ControlL, false));
        s.Until("ctrl gone", () => !Engine.Devices.Input.Control);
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
        s.Until("the stroke ends", () => !Engine.Devices.Input.GetMouseButton(0));
    }

    internal static bool InScene(string name) => SceneManager.ActiveScene?.Name == name;

    internal static bool Toasted(string text) => SceneObject.FindObjectsOfType<TipsView>().Any(t => t.tips.Content == text);

    internal static Button ButtonIn(SceneObject panel, string caption)
        => panel.GetComponentsInChildren<Button>().FirstOrDefault(b => b.Owner.GetComponentsInChildren<Text>().Any(t => t.Content == caption));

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
}
