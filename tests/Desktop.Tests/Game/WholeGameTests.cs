using Engine.Core;
using Engine.Desktop;
using Engine.Devices;
using Engine.Logging;
using Engine.SceneGraph;
using Engine.Storage;
using Engine.Timing;
using PemoClient;
using ScenarioKit;
using StbImageSharp;

namespace Desktop.Tests.Game;

/// <summary>
/// Whole games in the real window, played by a scripted blade that aims at live fruit through the
/// main camera, with screenshots of the main moments kept as artefacts and checked for content.
/// </summary>
public class WholeGameTests
{
    const float Dt = 1f / 60f;

    sealed class Run
    {
        public readonly Dictionary<string, string> Shots = new();
        public readonly List<string> Errors = new();
        public int Frame, ReadyAt = -1, SliceAt = -1, BombAt = -1, OverAt = -1, OverTextAt = -1;
        public AutoBlade Blade;
        /// <summary>The juice colour of the first fruit cut (none when its row gives no colour).</summary>
        public Color? Juice;
        public int GameMode;
        public void Shot(string name)
        {
            if (Shots.ContainsKey(name)) return;
            var path = Artifacts.PathFor(name);
            if (File.Exists(path)) File.Delete(path);
            Shots[name] = path;
            DesktopHost.RequestScreenshot(path);
        }
        public double Seconds(int since) => (Frame - since) * Dt;
    }

    /// <summary>
    /// Plays a game of <paramref name="mode"/> with <paramref name="blade"/> over background
    /// <paramref name="scene"/>; <paramref name="script"/> runs before each frame once the game has
    /// left its ready-go pause. Ends two and a half seconds after game over or at the frame limit.
    /// </summary>
    static Run Play(int mode, int blade, int scene, string prefix, Action<Run> script, int maxFrames = 3600)
    {
        Headless.Reset(20260 + mode * 10 + blade);
        Application.DataPath = Path.Combine(AppContext.BaseDirectory, "Resources");
        GameConfig.ResetClientConfig();
        UIManager.DestroyInstance();
        var run = new Run { GameMode = mode };
        void OnLog(string message, string stack, LogKind kind)
        {
            if (DesktopKit.IsFault(message, kind)) lock (run.Errors) run.Errors.Add(message);
        }
        Log.MessageLogged += OnLog;
        var input = new ScriptedInput();
        run.Blade = new AutoBlade(input) { Enabled = false };
        var options = new DesktopOptions
        {
            MaxFrames = maxFrames, FixedFrameTime = Dt, VSync = false, NoAudio = true, Resizable = false, InputOverride = input,
            BeforeFrame = f =>
            {
                // The game asks for 60 frames a second; a scripted run goes as fast as it draws.
                Application.TargetFrameRate = 10000;
                run.Frame = f;
                var data = FruitGameData.Instance;
                if (f == 20) run.Shot(prefix + "-start-ready");
                if (f == 80) run.Shot(prefix + "-start-go");
                if (run.ReadyAt < 0 && !data.GamePause && f > 1) { run.ReadyAt = f; run.Blade.Enabled = true; }
                if (run.ReadyAt < 0) return;
                if (run.OverAt < 0 && data.GameOver) run.OverAt = f;
                if (run.SliceAt < 0 && SceneObject.FindObjectsOfType<FruitPiece>().Count > 0)
                {
                    run.SliceAt = f;
                    var info = run.Blade.LastTarget?.Info;
                    if (info != null && info.HasColor) run.Juice = info.Color;
                }
                if (run.SliceAt > 0 && f == run.SliceAt + 4) run.Shot(prefix + "-slice");
                // A stroke at its last pointer position, the trail at full length.
                if (run.SliceAt > 0 && run.OverAt < 0 && run.Blade.StrokeFrame == AutoBlade.StrokeFrames - 1 && run.Seconds(run.SliceAt) > 1.5)
                    run.Shot(prefix + "-trail-blade" + blade);
                // The game-over text shows for a while before the result panel comes over it.
                if (run.OverAt > 0 && run.OverTextAt < 0 && SceneObject.Find("GameOverText") != null) run.OverTextAt = f;
                if (run.OverTextAt > 0 && run.Seconds(run.OverTextAt) > 0.8) run.Shot(prefix + "-game-over");
                if (run.OverTextAt > 0 && run.Seconds(run.OverAt) > 2.5 && run.Seconds(run.OverTextAt) > 1.0) Application.Quit();
                script(run);
                if (run.OverAt > 0) run.Blade.Enabled = false;
                run.Blade.Step();
            },
        };
        try
        {
            DesktopKit.Run(options, () =>
            {
                if (!SceneManager.IsRegistered("Game")) SceneManager.Register("Game");
                SceneManager.LoadImmediate("Game");
                Preferences.SetInt("gameid", mode);
                Preferences.SetInt("blade", blade);
                Preferences.SetInt("scene", scene);
                new SceneObject("Client").AddComponent<InitGameScene>();
                _ = GameManager.Instance;
            });
        }
        finally { Log.MessageLogged -= OnLog; }
        Assert.True(run.ReadyAt > 0, "the game never left its ready-go pause");
        Assert.InRange(run.ReadyAt * Dt, 1.5, 3.0);
        Assert.True(run.SliceAt > 0, "the blade sliced nothing");
        Assert.True(run.OverAt > 0, "no game over within " + maxFrames + " frames");
        Assert.Empty(run.Errors);
        foreach (var (name, path) in run.Shots) Assert.True(File.Exists(path), "no screenshot " + name);
        return run;
    }

    /// <summary>When the blade should go for the bomb that ends the game, and what to do if none comes.</summary>
    static void EndWithBomb(Run run, Func<FruitWhole, bool> bomb, float after, float giveUp, Action fallback)
    {
        var t = run.Blade.LastTarget;
        if (run.BombAt < 0 && t != null && bomb(t) && (!Alive.Is(t) || t.Owner.IsDestroyPending || t.Collider == null || !t.Collider.Enabled))
            run.BombAt = run.Frame;
        if (run.BombAt > 0 && run.Frame == run.BombAt + 8) run.Shot(ShotPrefix(run) + "-bomb");
        if (run.OverAt > 0 || run.Seconds(run.ReadyAt) < after) return;
        run.Blade.Wants = run.BombAt < 0 ? bomb : AutoBlade.IsFruit;
        if (run.Seconds(run.ReadyAt) > giveUp) fallback();
    }

    static string ShotPrefix(Run run) => run.GameMode == 1 ? "game-classic" : "game-arcade";

    static bool RedBomb(FruitWhole f) => f.Info?.FruitTypeTableItem?.HitType == EFruitHitType.GameOver;
    static bool AnyBomb(FruitWhole f) => AutoBlade.IsBomb(f) && f.Info?.FruitTypeTableItem?.HitType != EFruitHitType.Mine;

    // ---- image checks ----

    static ImageResult Shot(Run run, string name)
    {
        var img = Artifacts.Load(run.Shots[name]);
        Assert.True(Artifacts.DistinctColours(img) > 150, name + " is nearly blank");
        return img;
    }

    /// <summary>The cut fruit's juice colour is splashed about the screen.</summary>
    static void AssertJuice(Run run, ImageResult img)
    {
        if (run.Juice is not Color j) return;
        int r0 = j.R8, g0 = j.G8, b0 = j.B8;
        int near = Artifacts.Count(img, (r, g, b) => Math.Abs(r - r0) + Math.Abs(g - g0) + Math.Abs(b - b0) < 90);
        Assert.True(near > 400, $"juice colour ({r0},{g0},{b0}) on {near} pixels");
    }

    static void AssertStart(Run run, string prefix)
    {
        var ready = Shot(run, prefix + "-start-ready");
        int cx = ready.Width / 2, cy = ready.Height / 2;
        Assert.True(Artifacts.Count(ready, (r, g, b) => r > 220 && g > 170 && b < 200, cx - 250, cy - 180, cx + 250, cy + 80) > 500, "no ready text");
        var go = Shot(run, prefix + "-start-go");
        Assert.True(Artifacts.Count(go, (r, g, b) => r > 220 && g > 90 && b < 90, cx - 250, cy - 180, cx + 250, cy + 80) > 500, "no go text");
    }

    static void AssertBomb(Run run, string prefix)
    {
        Assert.True(run.BombAt > 0, "the blade hit no bomb");
        var img = Shot(run, prefix + "-bomb");
        // The flash, in the colour of the kind of bomb that went off, washes over a large part of the screen.
        int bright = Artifacts.Count(img, (r, g, b) => Math.Max(r, Math.Max(g, b)) > 215);
        Assert.True(bright > img.Width * img.Height / 12, "no bomb flash: " + bright + " bright pixels");
    }

    static void AssertGameOver(Run run, string prefix)
    {
        var over = Shot(run, prefix + "-game-over");
        int cx = over.Width / 2, cy = over.Height / 2;
        Assert.True(Artifacts.Count(over, (r, g, b) => r > 150 && g < 110 && b < 100, cx - 230, cy - 90, cx + 230, cy + 50) > 3000, "no game-over text");
    }

    [Fact]
    public void Classic_game_with_the_plain_blade_ends_on_a_bomb()
    {
        const string P = "game-classic";
        var run = Play(1, 0, 0, P, r => EndWithBomb(r, RedBomb, 10f, 22f, () => r.Blade.Enabled = false));
        AssertStart(run, P);
        var slice = Shot(run, P + "-slice");
        Assert.True(run.Juice.HasValue, "the first fruit cut has no juice colour");
        AssertJuice(run, slice);
        Assert.True(Artifacts.Count(slice, (r, g, b) => r > 200 && g > 200 && b > 200) > 300, "no white blade core or juice highlight");
        var trail = Shot(run, P + "-trail-blade0");
        Assert.True(Artifacts.Count(trail, (r, g, b) => r > 215 && g > 215 && b > 215) > 800, "no white trail core");
        Assert.True(Artifacts.Count(trail, (r, g, b) => b > 140 && g > 115 && b > r + 40) > 400, "no cyan trail glow");
        AssertBomb(run, P);
        AssertGameOver(run, P);
        Assert.Equal(run.BombAt, run.OverAt);
    }

    [Fact]
    public void Arcade_game_with_the_fire_axe_slices_bombs_and_ends_from_the_menu()
    {
        const string P = "game-arcade";
        var run = Play(4, 1, 1, P, r => EndWithBomb(r, AnyBomb, 6f, 13f, () =>
        {
            // No bomb came: the player leaves by the menu's exit button.
            var ui = SceneObject.FindObjectOfType<MainUIView>();
            ui?.ButtonExitGame?.OnClick.Invoke();
            if (ui?.ButtonExitGame == null) GameUIManager.Instance.GameOver(0);
        }));
        AssertStart(run, P);
        AssertJuice(run, Shot(run, P + "-slice"));
        var trail = Shot(run, P + "-trail-blade1");
        Assert.True(Artifacts.Count(trail, (r, g, b) => r > 215 && g > 90 && g < 235 && b < 120) > 800, "no orange-yellow flame");
        AssertBomb(run, P);
        // A purple bomb costs points and leaves the game running.
        Assert.True(run.OverAt > run.BombAt + 60);
        AssertGameOver(run, P);
    }

    [Fact]
    public void Classic_game_with_the_frost_sword_ends_when_three_fruit_fall()
    {
        const string P = "game-frost";
        var run = Play(1, 2, 1, P, r => { if (r.Seconds(r.ReadyAt) > 6f) r.Blade.Enabled = false; });
        var trail = Shot(run, P + "-trail-blade2");
        Assert.True(Artifacts.Count(trail, (r, g, b) => b > 180 && b > r + 50) > 800, "no icy blue trail");
        AssertGameOver(run, P);
        Assert.Equal(0, FruitGameData.Instance.FruitLife);
    }
}
