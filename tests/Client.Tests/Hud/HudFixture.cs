using System.Numerics;
using Engine.Audio;
using Engine.SceneGraph;
using Engine.Storage;
using Engine.Timing;
using PemoClient;

namespace Client.Tests.Hud;

/// <summary>A game of one mode in the "Game" scene with its HUD, stepped at a fixed 10 ms.</summary>
public abstract class HudFixture
{
    protected const float Dt = 0.01f;

    /// <summary>A fresh world whose frames are <see cref="Dt"/> long (the next test's reset puts them back).</summary>
    protected static void NewWorld()
    {
        TestWorld.Reset();
        Headless.FrameTime = Dt;
    }

    protected static FruitGameData Data => FruitGameData.Instance;
    protected static AudioRecorder Audio => AudioManager.Instance.Recorder;

    /// <summary>
    /// Starts a game of the mode; the HUD is built and its first frame has run. Unless asked, the
    /// ready sequence is stopped so the game stays paused and no wave interferes with the case.
    /// </summary>
    protected static GameUIManager StartGame(int mode = 1, Action beforeHud = null, bool keepPaused = true)
    {
        NewWorld();
        AudioManager.Instance.Backend = new AudioRecorder();
        if (!SceneManager.IsRegistered("Game")) SceneManager.Register("Game");
        SceneManager.LoadImmediate("Game");
        Preferences.SetInt("gameid", mode);
        FruitGameData.Instance.Init(mode);
        beforeHud?.Invoke();
        _ = GameManager.Instance;
        var ui = GameUIManager.Instance;
        Headless.Step();
        if (keepPaused) ui.StopAllRoutines();
        return ui;
    }

    /// <summary>Slices n fruits of 1 point each, gap seconds apart, at the origin.</summary>
    protected static void Slices(int n, float gap = 0.05f, int score = 1)
    {
        for (int i = 0; i < n; i++)
        {
            if (i > 0) Headless.RunFor(gap);
            ScoreManager.Instance.HitFruit(new Vector3(1, 2, 0), score);
        }
    }

    protected static List<SceneObject> Named(string name) => World.AllObjects().Where(o => o.IsAlive && o.Name == name).ToList();

    protected static List<string> Played() => Audio.Played();
}
