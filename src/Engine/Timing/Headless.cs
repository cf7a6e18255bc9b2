using Engine.Core;
using Engine.Devices;
using Engine.Host;
using Engine.Logging;
using Engine.Storage;

namespace Engine.Timing;

/// <summary>
/// Runs the engine without a window: a fresh world in its own folders, frames of a fixed length,
/// a seeded random source and scripted input. Tests, tools and benchmarks use it.
/// </summary>
public static class Headless
{
    public static ScriptedInput Input { get; private set; } = new();
    /// <summary>Length of one stepped frame; <see cref="Reset"/> puts it back to 1/60 s.</summary>
    public static float FrameTime = DefaultFrameTime;
    public const float DefaultFrameTime = 1f / 60f;
    public static string Folder { get; private set; }

    static bool sCleanUpAtExit;

    /// <summary>
    /// Forgets the world, frames back to 1/60 s, and points the data folders at a new temporary
    /// folder. The folder of the previous reset is removed, and the last one when the process exits.
    /// </summary>
    public static string Reset(int seed = 12345, string packagedFolder = null)
    {
        World.Reset();
        Log.ResetOnce();
        Log.Enabled = true;
        Preferences.Close();
        RemoveFolder();
        if (!sCleanUpAtExit)
        {
            sCleanUpAtExit = true;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => { Preferences.Close(); RemoveFolder(); };
        }
        Folder = Path.Combine(Path.GetTempPath(), "fruitgame-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Folder);
        Application.PersistentDataPath = Path.Combine(Folder, "data");
        Directory.CreateDirectory(Application.PersistentDataPath);
        Preferences.Open(Path.Combine(Application.PersistentDataPath, Preferences.FileName));
        Application.DataPath = packagedFolder ?? Path.Combine(AppContext.BaseDirectory, "Resources");
        Rng.Seed(seed);
        FrameTime = DefaultFrameTime;
        Time.Clock = new FixedClock(new DateTime(2026, 6, 1, 12, 0, 0));
        Input = new ScriptedInput();
        EngineBackends.Use(new EngineBackends { Input = Input });
        return Folder;
    }

    static void RemoveFolder()
    {
        var folder = Folder;
        Folder = null;
        if (folder == null) return;
        try { Directory.Delete(folder, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("Headless: cannot remove " + folder + ": " + e.Message); }
    }

    public static void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Tick(FrameTime);
    }

    /// <summary>Runs frames for a number of game seconds (frame-count rounded).</summary>
    public static void RunFor(float seconds)
    {
        int frames = (int)MathF.Round(seconds / FrameTime);
        Step(Math.Max(0, frames));
    }

    /// <summary>Runs frames until the condition holds; false when it did not within the limit.</summary>
    public static bool RunUntil(Func<bool> condition, float maxSeconds = 30)
    {
        int frames = (int)(maxSeconds / FrameTime);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            World.Tick(FrameTime);
        }
        return condition();
    }
}
