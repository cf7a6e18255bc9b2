/*
 * Plays an arcade game in a window, triggers one special event at a fixed frame and checks the
 * pictures taken after it. Each test gives Run a change to the mode's table row, an action that
 * starts the event and the frame offsets to shoot at. Run starts the game, empties its ordinary
 * waves, applies the change and returns the picture paths in the order of the offsets. The row is
 * shared with later tests, so its fields are saved before the change and written back at the end.
 */
using Engine.Core;
using Engine.Desktop;
using Engine.SceneGraph;
using Engine.Storage;
using Engine.Timing;
using PemoClient;

namespace Desktop.Tests.Events;

/// <summary>The special events and the minefield drawn in a game window, kept as screenshots.</summary>
public class EventScreens
{
    const int Start = 150; // after the ready and go texts

    /// <summary>Runs a game of the arcade mode, calls <paramref name="begin"/> at frame 150 and shoots at the given frames after it.</summary>
    static List<string> Run(string name, Action<GameModeTableItem> setUp, Action begin, params int[] shotsAfter)
    {
        Headless.Reset();
        Application.DataPath = Path.Combine(AppContext.BaseDirectory, "Resources");
        GameConfig.ResetClientConfig();
        UIManager.DestroyInstance();
        // Several offsets number the files from 1, as in formation-481-1, while a single offset
        // keeps the bare name.
        var shots = shotsAfter.Select((f, i) => Artifacts.PathFor(name + (shotsAfter.Length > 1 ? "-" + (i + 1) : ""))).ToList();
        foreach (var s in shots) if (File.Exists(s)) File.Delete(s);
        GameModeTableItem mode = null;
        object[] saved = null;
        var fields = typeof(GameModeTableItem).GetFields();
        try
        {
            // The run lasts three frames past the last shot, so that the requested picture can
            // still be written. Offsets 90, 274 and 344 shoot at frames 240, 424 and 494 of a
            // 497-frame run.
            DesktopKit.Run(new DesktopOptions
            {
                MaxFrames = Start + shotsAfter.Max() + 3, FixedFrameTime = 1f / 60f, VSync = false, NoAudio = true,
                BeforeFrame = f =>
                {
                    if (f == Start) begin();
                    for (int i = 0; i < shots.Count; i++)
                        if (f == Start + shotsAfter[i]) DesktopHost.RequestScreenshot(shots[i]);
                },
            }, () =>
            {
                if (!SceneManager.IsRegistered("Game")) SceneManager.Register("Game");
                SceneManager.LoadImmediate("Game");
                // The preferences are set before the component is added, so that start-up finds
                // them.
                Preferences.SetInt("gameid", 4);
                Preferences.SetInt("scene", 1);
                new SceneObject("Client").AddComponent<InitGameScene>();
                _ = GameManager.Instance;
                mode = FruitGameData.Instance.GameMode;
                // The copy is shallow: an array field keeps its reference only. A set-up must
                // therefore assign new arrays, since writing into an existing one would not be
                // undone.
                saved = fields.Select(x => x.GetValue(mode)).ToArray();
                // Only the event's objects fly.
                mode.BeginFruitWaves = mode.RepeatFruitWaves = mode.SlowFruitWaves = Array.Empty<int>();
                FruitManager.Instance.ClearAllWaves();
                setUp(mode);
            });
        }
        finally
        {
            // The table rows outlive the test.
            if (mode != null) for (int i = 0; i < fields.Length; i++) fields[i].SetValue(mode, saved[i]);
        }
        foreach (var s in shots) Assert.True(File.Exists(s), "no screenshot " + s);
        return shots;
    }

    [Theory]
    [InlineData(481)] // the line
    [InlineData(482)] // the V, then the ring
    [InlineData(483)] // the double row, the diamond, the spiral
    public void Energy_formation_flies_through_with_its_title_first(int wave)
    {
        // The 60 points added at frame 150 pass the EnergyScore of 50, which is what brings the
        // formation on.
        var shots = Run("formation-" + wave, m => { m.EnergyFruitWaves = new[] { wave }; m.EnergyScore = 50; },
            () => GameUIManager.Instance.AddScore(60),
            90, 144 + 130, 144 + 200);
        foreach (var s in shots) Assert.True(Artifacts.DistinctColours(Artifacts.Load(s)) > 300, s);
        var title = Artifacts.Load(shots[0]);
        // InUnits lets the test compare channels from 0 to 1, so red above 0.9 means a byte of 230
        // or more.
        Assert.True(Artifacts.Count(title, Artifacts.InUnits((r, g, b) => r > 0.9f && g > 0.6f && b < 0.4f)) > 1500, "golden title pixels");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Minefield_shows_its_text_then_the_field_of_mines(int id)
    {
        // Three increases match the MineFieldNum of 3 and so start the field. The first picture,
        // 75 frames later, is for the title and the second, after 198, for the mines.
        var shots = Run("minefield-" + id, m => { m.MineFields = new[] { id }; m.MineFieldNum = 3; m.MineFieldDuration = 20; m.MineFieldTotalDuration = 30; },
            () => { for (int i = 0; i < 3; i++) MinefieldManager.Instance.IncreaseMineCount(); },
            75, 138 + 60);
        var text = Artifacts.Load(shots[0]);
        Assert.True(Artifacts.Count(text, Artifacts.InUnits((r, g, b) => r > 0.75f && g < 0.35f && b < 0.3f)) > 800, "red title pixels");
        Assert.True(Artifacts.DistinctColours(Artifacts.Load(shots[1])) > 300);
    }

    [Fact]
    public void Freeze_frame_and_great_wave_burst()
    {
        var shots = Run("freeze-greatwave", m => m.GreateFruitWaves = new[] { 471 },
            () => { FruitManager.Instance.ShowFroze(true); FruitManager.Instance.AddGreateWave(); },
            12, 75);
        var img = Artifacts.Load(shots[1]);
        // Frost at the edges: light icy pixels along the left border.
        int frost = Artifacts.Count(img, (r, g, b) => b > 200 && g > 170, x1: 20);
        // Only the leftmost 20 columns are counted, and five icy pixels a row on average are asked
        // for: over 3750 of 15000 in a picture 750 high.
        Assert.True(frost > img.Height * 5, "icy edge pixels: " + frost);
    }
}
