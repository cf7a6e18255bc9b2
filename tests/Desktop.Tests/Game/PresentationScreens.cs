using System.Numerics;
using Engine.Core;
using Engine.Desktop;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.Storage;
using Engine.Timing;
using PemoClient;
using StbImageSharp;

namespace Desktop.Tests.Game;

/// <summary>
/// What a player sees at a few telling moments, kept as screenshots: fruit close up from above
/// (the stem dimples), pop-ups started together at a corner, the game in windows of other shapes
/// and each kind of bomb going off.
/// </summary>
public class PresentationScreens
{
    const int Start = 150; // after the ready and go texts

    /// <summary>
    /// Runs an arcade game in a window of the given size with no waves of its own, calls
    /// <paramref name="begin"/> at frame 150 and shoots <paramref name="name"/> the given number of frames later.
    /// </summary>
    static ImageResult Shoot(string name, int width, int height, Action begin, int after, int scene = 0)
    {
        Headless.Reset(777);
        Application.DataPath = Path.Combine(AppContext.BaseDirectory, "Resources");
        GameConfig.ResetClientConfig();
        UIManager.DestroyInstance();
        var shot = Artifacts.PathFor(name);
        if (File.Exists(shot)) File.Delete(shot);
        GameModeTableItem mode = null;
        object[] saved = null;
        var fields = typeof(GameModeTableItem).GetFields();
        try
        {
            DesktopKit.Run(new DesktopOptions
            {
                Width = width, Height = height, Resizable = false,
                MaxFrames = Start + after + 2, FixedFrameTime = 1f / 60f, VSync = false, NoAudio = true,
                BeforeFrame = f =>
                {
                    Application.TargetFrameRate = 10000;
                    if (f == Start) begin?.Invoke();
                    if (f == Start + after) DesktopHost.RequestScreenshot(shot);
                },
            }, () =>
            {
                if (!SceneManager.IsRegistered("Game")) SceneManager.Register("Game");
                SceneManager.LoadImmediate("Game");
                Preferences.SetInt("gameid", 4);
                Preferences.SetInt("scene", scene);
                new SceneObject("Client").AddComponent<InitGameScene>();
                _ = GameManager.Instance;
                mode = FruitGameData.Instance.GameMode;
                saved = fields.Select(x => x.GetValue(mode)).ToArray();
                if (begin != null)
                {
                    // Only the scripted objects fly.
                    mode.BeginFruitWaves = mode.RepeatFruitWaves = mode.SlowFruitWaves = Array.Empty<int>();
                    FruitManager.Instance.ClearAllWaves();
                }
            });
        }
        finally
        {
            // The table rows outlive the test.
            if (mode != null) for (int i = 0; i < fields.Length; i++) fields[i].SetValue(mode, saved[i]);
            Preferences.Close();
            Directory.Delete(Headless.Folder, true);
        }
        Assert.True(File.Exists(shot), "no screenshot " + shot);
        return Artifacts.Load(shot);
    }

    /// <summary>A thrown object of the given type held still at a point of the screen.</summary>
    static FruitWhole Place(EFruitType type, Vector3 at)
    {
        var info = FruitGameData.Instance.FruitPrefabsDict[type];
        var o = SceneObject.Instantiate(info.FruitWhole, FruitManager.Instance.Transform);
        o.Transform.Position = at;
        o.Transform.LocalScale = Vector3.One * info.FruitTypeTableItem.Scale;
        var whole = o.AddComponent<FruitWhole>();
        whole.Init(FruitManager.Instance.Transform, type, info);
        return whole;
    }

    [Fact]
    public void Fruit_with_stems_close_up_from_above()
    {
        var img = Shoot("closeup-stems", 1334, 750, () =>
        {
            Camera.Main.OrthographicSize = 1.5f;
            // The big apple on the left, tipped so its top faces the camera; the others beside it.
            var apple = Place(EFruitType.Apple, new Vector3(-1.2f, 0, 5));
            apple.Transform.GetChild(0).LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -1.0f);
            apple.Transform.LocalScale = Vector3.One * 1.9f;
            var others = new[] { EFruitType.Peach, EFruitType.Tomatoes, EFruitType.Strawberry, EFruitType.Plum };
            for (int i = 0; i < others.Length; i++)
            {
                var f = Place(others[i], new Vector3(1.0f + (i % 2) * 1.3f, 0.65f - (i / 2) * 1.3f, 5 + i));
                f.Transform.GetChild(0).LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -1.0f);
                f.Transform.LocalScale = Vector3.One * 0.9f;
            }
            foreach (var w in SceneObject.FindObjectsOfType<FruitWhole>()) w.Enabled = false; // hold still
        }, 6);
        // Each fruit fills its place, and the top of each faces the camera: its leaf, crown or
        // stalk shows inside its outline. 250 pixels make a world unit here.
        static bool Sky(byte r, byte g, byte b) => b > r + 20;
        static bool Green(byte r, byte g, byte b) => g > r + 25 && g > b + 25;
        static bool Stalk(byte r, byte g, byte b) => r is > 50 and < 150 && g > 25 && r > g + 20 && g > b + 5;
        var places = new (string fruit, float x, float y, float radius, int green, int stalk)[]
        {
            ("apple", -1.2f, 0, 0.9f, 2000, 1000), ("peach", 1.0f, 0.65f, 0.4f, 400, 0), ("tomato", 2.3f, 0.65f, 0.4f, 1000, 0),
            ("strawberry", 1.0f, -0.65f, 0.4f, 1500, 0), ("plum", 2.3f, -0.65f, 0.4f, 0, 60),
        };
        foreach (var (fruit, x, y, radius, green, stalk) in places)
        {
            int cx = 667 + (int)(x * 250), cy = 375 - (int)(y * 250), half = (int)(radius * 250), inner = half * 3 / 5;
            int sky = Artifacts.Count(img, Sky, cx - inner, cy - inner, cx + inner, cy + inner);
            int leaves = Artifacts.Count(img, Green, cx - half, cy - half, cx + half, cy + half);
            int stalks = Artifacts.Count(img, Stalk, cx - half / 3, cy - half, cx + half / 3, cy);
            Assert.True(sky == 0 && leaves >= green && stalks >= stalk, $"{fruit}: sky {sky}, green {leaves}, stalk {stalks}");
        }
    }

    [Fact]
    public void Five_popups_started_at_one_slice_near_the_top_right_corner()
    {
        var img = Shoot("popups-corner", 1334, 750, () =>
        {
            var at = new Vector3(6.4f, 3.45f, 0);
            var hud = GameUIManager.Instance;
            hud.SetCombo(5, at);
            hud.ShowCritical(at);
            hud.ShowSubSocre(-10, at);
            hud.ShowSubSocre(1, at);
            hud.ShowBlitz(2);
        }, 20);
        // The texts' gold and red, right of the HUD's gauges and above the hills.
        static bool Ink(byte r, byte g, byte b) => r > 180 && b < 115 && r > b + 90;
        int edge = Artifacts.Count(img, Ink, 1334 - 3, 0, 1334, 560) + Artifacts.Count(img, Ink, 480, 0, 1334, 3);
        int centre = Artifacts.Count(img, Ink, 480, 230, 860, 460);
        int top = Artifacts.Count(img, Ink, 960, 0, 1334, 200), below = Artifacts.Count(img, Ink, 960, 200, 1334, 400);
        // All in view (nothing of them at the edges) and side by side, not in a knot at the corner.
        Assert.True(edge == 0 && centre > 1500 && top > 800 && below > 800, $"text pixels: {edge} at the edges, {centre} in the middle, {top} and {below} down the right");
    }

    [Theory]
    [InlineData(1334, 500, 0)]
    [InlineData(1000, 750, 1)]
    [InlineData(1750, 750, 1)]
    public void Game_in_a_window_of_another_shape(int width, int height, int scene)
    {
        var img = Shoot("window-" + width + "x" + height, width, height, null, 40, scene);
        // No bars of the camera's clear colour (49, 77, 121) at the sides.
        static bool Slate(byte r, byte g, byte b) => Math.Abs(r - 49) < 8 && Math.Abs(g - 77) < 8 && Math.Abs(b - 121) < 8;
        int edge = Artifacts.Count(img, Slate, 0, 0, 12) + Artifacts.Count(img, Slate, img.Width - 12);
        Assert.True(edge < img.Height * 24 / 20, "clear-colour pixels at the sides: " + edge);
    }

    [Theory]
    [InlineData(EFruitType.BombRed, 0)]    // red over everything
    [InlineData(EFruitType.BombPurple, 2)] // blue and red both well over green
    [InlineData(EFruitType.Mine, 1)]       // green
    public void Each_bomb_goes_off_in_its_own_colour(EFruitType bomb, int channel)
    {
        var img = Shoot("bomb-" + bomb, 1334, 750, () => Place(bomb, new Vector3(1.5f, 0.5f, 5)).Hit(new Vector2(30, 60)), 7);
        // The mean colour of the night sky (blue over red over green) is turned by the flash.
        var mean = new double[3];
        for (int i = 0; i < img.Data.Length; i += 4) for (int c = 0; c < 3; c++) mean[c] += img.Data[i + c];
        for (int c = 0; c < 3; c++) mean[c] /= img.Width * img.Height;
        string seen = $"mean colour {mean[0]:0} {mean[1]:0} {mean[2]:0}";
        if (channel == 0) Assert.True(mean[0] > mean[1] + 40 && mean[0] > mean[2] + 10, seen);
        if (channel == 1) Assert.True(mean[1] > mean[0] + 20 && mean[1] > mean[2], seen);
        if (channel == 2) Assert.True(mean[2] > mean[1] + 40 && mean[0] > mean[1] + 40, seen);
    }
}
