using Engine.Core;
using Engine.Logging;
using Engine.SceneGraph;
using Engine.Storage;
using Engine.Timing;
using PemoClient;

namespace Client.Tests;

/// <summary>A fresh headless world with the framework singletons forgotten.</summary>
public static class TestWorld
{
    public static string Reset(string dataCnf = null)
    {
        var folder = Headless.Reset();
        // The game's generated content, as the app's composition registers it (once per process).
        GameContent.RegisterAll();
        var packaged = Path.Combine(folder, "packaged");
        Directory.CreateDirectory(packaged);
        // Copy the shipped resources so resource paths resolve, then apply the wanted data.cnf.
        CopyDir(Path.Combine(AppContext.BaseDirectory, "Resources"), packaged);
        var cnf = Path.Combine(packaged, "data.cnf");
        if (dataCnf != null) File.WriteAllText(cnf, dataCnf);
        Application.DataPath = packaged;
        GameConfig.ResetClientConfig();
        GameConfig.ClearServerConfig();
        AppDelegate.DestroyInstance();
        GameStateMachine.DestroyInstance();
        AssetManager.DestroyInstance();
        AssetPathCache.DestroyInstance();
        UIManager.DestroyInstance();
        UserRecord.Instance.CloseDB();
        UserRecord.DestroyInstance();
        AppInterface.StartCoroutine = null;
        AppInterface.StopCoroutine = null;
        AppInterface.AddComponent = null;
        Log.Enabled = true;
        return packaged;
    }

    /// <summary>
    /// Steps frames until the condition holds, giving background work (bundle reads and
    /// decoding) real time between frames; false after that many real seconds.
    /// </summary>
    public static bool RunUntilDone(Func<bool> condition, float maxSeconds = 10)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > maxSeconds) return false;
            Headless.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Forgets the world and removes the folder <see cref="Reset"/> made.</summary>
    public static void Cleanup()
    {
        World.Reset();
        AssetPathCache.Instance.CloseDB();
        UserRecord.Instance.CloseDB();
        Preferences.Close();
        try { if (Headless.Folder != null) Directory.Delete(Headless.Folder, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>Makes "Game" active and creates the entry object, as the app does.</summary>
    public static SceneObject StartEntry()
    {
        if (!SceneManager.IsRegistered("Game")) SceneManager.Register("Game");
        SceneManager.LoadImmediate("Game");
        var entry = new SceneObject("Client");
        entry.AddComponent<PemoClient.Client>();
        return entry;
    }

    static void CopyDir(string from, string to)
    {
        if (!Directory.Exists(from)) return;
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)), true);
    }
}
