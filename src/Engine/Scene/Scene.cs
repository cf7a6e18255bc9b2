namespace Engine;

public sealed class Scene
{
    public string Name { get; }
    internal Scene(string name) { Name = name; }
    public List<SceneObject> RootObjects() => World.RootsOf(this);
    public override string ToString() => Name;
}

/// <summary>Scenes registered by name; a load takes effect at the end of the frame.</summary>
public static class SceneManager
{
    static readonly Dictionary<string, Action<Scene>> sBuilders = new();
    internal static string sPending;
    internal static float sProgress;

    /// <summary>Raised after a scene has been loaded and built.</summary>
    public static event Action<Scene> SceneLoaded;

    public static Scene ActiveScene => World.sActiveScene;

    public static void Register(string name, Action<Scene> build = null) => sBuilders[name] = build;
    public static bool IsRegistered(string name) => name != null && sBuilders.ContainsKey(name);

    /// <summary>Asks for a scene; the switch happens at the end of the current frame.</summary>
    public static bool LoadScene(string name)
    {
        if (!IsRegistered(name)) { Log.Error("LoadScene: no scene named " + name); return false; }
        sPending = name;
        return true;
    }

    /// <summary>
    /// Asynchronous form: the progress grows each frame and stops at 0.9 until activation is
    /// allowed; the operation is done once the scene has been switched (at the end of a frame).
    /// </summary>
    public static SceneLoadOperation LoadSceneAsync(string name)
    {
        var op = new SceneLoadOperation(name);
        if (!IsRegistered(name)) { Log.Error("LoadSceneAsync: no scene named " + name); op.Fail(); return op; }
        World.sAsyncLoads.Add(op);
        return op;
    }

    /// <summary>Switches scene inside the call (start-up only; game code uses <see cref="LoadScene"/>).</summary>
    public static bool LoadImmediate(string name)
    {
        if (!IsRegistered(name)) { Log.Error("LoadImmediate: no scene named " + name); return false; }
        DoLoad(name);
        return true;
    }

    internal static void DoLoad(string name)
    {
        sBuilders.TryGetValue(name, out var build);
        World.SwitchScene(name);
        try { build?.Invoke(World.sActiveScene); }
        catch (Exception e) { Log.Exception("Scene " + name, e); }
        try { SceneLoaded?.Invoke(World.sActiveScene); }
        catch (Exception e) { Log.Exception("SceneLoaded", e); }
    }

    internal static void Reset()
    {
        sBuilders.Clear(); sPending = null; SceneLoaded = null;
    }
}

/// <summary>A scene load in progress: progress stops at 0.9 until <see cref="AllowActivation"/>.</summary>
public sealed class SceneLoadOperation : IYield
{
    /// <summary>Progress made per frame until the load stops at 0.9.</summary>
    public const float ProgressPerFrame = 0.1f;
    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool AllowActivation { get; set; } = true;
    public bool IsDone { get; internal set; }
    internal int mFrames, mFramesLoaded;
    internal SceneLoadOperation(string name) { SceneName = name; }
    internal void Fail() { IsDone = true; Progress = 0; }
    public bool KeepWaiting => !IsDone;
}
