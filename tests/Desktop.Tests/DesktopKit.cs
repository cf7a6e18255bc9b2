using System.Numerics;
using Engine;
using Engine.Desktop;
using Desktop.Tests.Journey;
using PemoClient;

namespace Desktop.Tests;

/// <summary>Opens the real window with the app's own composition: the same passes, audio and content a player gets.</summary>
public static class DesktopKit
{
    public static void Run(DesktopOptions options, Action onOpened)
    {
        FruitGame.AppComposition.Install();
        // On a busy machine the X server now and then has no window to give for a moment, and the
        // host then runs no frame at all. The window is asked for again, and the test's own set-up
        // runs only in a window that opened, so a test fails on what it checks, not on the display.
        const int Tries = 3;
        for (int tried = 1; ; tried++)
        {
            bool ready = false;
            void OnWindow() => ready = Raylib_cs.Raylib.IsWindowReady();
            DesktopHost.WindowOpened += OnWindow;
            try { DesktopHost.Run(options, () => { if (ready) onOpened?.Invoke(); }); }
            finally { DesktopHost.WindowOpened -= OnWindow; }
            if (ready) return;
            Assert.True(tried < Tries, "the window could not be opened in " + Tries + " tries");
            Thread.Sleep(1000);
        }
    }

    /// <summary>
    /// Plays a journey script from the lobby of the player logged in on this device, against the
    /// account server at <paramref name="auditUrl"/>; the script must run to its end with no error
    /// or exception logged meanwhile.
    /// </summary>
    internal static void PlayFromLobby(PlayerJourneyTests.Script s, string auditUrl, int maxFrames)
    {
        var errors = new List<string>();
        void OnLog(string message, string stack, LogKind kind)
        {
            if (kind is LogKind.Error or LogKind.Exception) lock (errors) errors.Add(message);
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
        void OnLog(string m, string s, LogKind k) { if (k is LogKind.Error or LogKind.Exception) lock (errors) errors.Add(m); }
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
    internal static void Shot(List<(string name, string path)> shots, string name)
    {
        var path = Artifacts.PathFor(name);
        if (File.Exists(path)) File.Delete(path);
        shots.Add((name, path));
        DesktopHost.RequestScreenshot(path);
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
}
