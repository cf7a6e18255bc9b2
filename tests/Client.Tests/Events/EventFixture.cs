using System.Numerics;
using Client.Tests.Fruit;
using Engine.Audio;
using Engine.SceneGraph;
using Engine.Timing;

namespace Client.Tests.Events;

/// <summary>A running game of the arcade mode (4), stepped at a fixed 10 ms, its sounds recorded.</summary>
public abstract class EventFixture : IDisposable
{
    protected const float Dt = 0.01f;
    protected const float Tol = 1.5f * Dt;

    public void Dispose() => RestoreMode();

    // The table rows are shared by every test: the cases change the mode row, so it is put back.
    static GameModeTableItem sSaved, sRow;

    static void SaveMode()
    {
        sRow = FruitGameData.Instance.GameMode;
        sSaved = (GameModeTableItem)typeof(object).GetMethod("MemberwiseClone", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.Invoke(sRow, null);
    }

    static void RestoreMode()
    {
        if (sRow == null) return;
        foreach (var f in typeof(GameModeTableItem).GetFields()) f.SetValue(sRow, f.GetValue(sSaved));
        sRow = null;
    }

    /// <summary>A fresh world with no game, its frames <see cref="Dt"/> long.</summary>
    protected static void NewWorld()
    {
        GameKit.Reset();
        Headless.FrameTime = Dt;
    }

    protected static FruitGameData Data => FruitGameData.Instance;
    protected static GameModeTableItem Mode => FruitGameData.Instance.GameMode;
    protected static AudioRecorder Audio => AudioManager.Instance.Recorder;
    protected static FruitManager Director => FruitManager.Instance;

    /// <summary>A game of mode 4 with no wave running, unpaused; the HUD's ready sequence is stopped.</summary>
    protected static void StartGame()
    {
        RestoreMode();
        GameKit.NewGame(gameId: 4);
        Headless.FrameTime = Dt;
        SaveMode();
        AudioManager.Instance.Backend = new AudioRecorder();
        Headless.Step();
        GameUIManager.Instance.StopAllRoutines();
        Director.ClearAllWaves();
        Data.GamePause = false;
    }

    protected static List<SceneObject> Named(string name) => World.AllObjects().Where(o => o.IsAlive && !o.IsDestroyPending && o.Name == name).ToList();

    protected static int PlayCount(string clip) => Audio.Played().Count(c => c == clip);

    /// <summary>The blade's stroke over an object.</summary>
    protected static void Slice(FruitWhole w) => w.Hit(new Vector2(0f, 100f));
}
