using Engine.Logging;
using Engine.Timing;

namespace Engine.SceneGraph;

/// <summary>Scenes registered by name; a load takes effect at the end of the frame.</summary>
public static class SceneManager
{
    /// <summary>The world's scenes by name, the load asked for and the load listeners; a world reset starts a new one.</summary>
    internal sealed class State
    {
        internal readonly Dictionary<string, Action<Scene>> Builders = new();
        internal string Pending;
        internal Action<Scene> SceneLoaded;
    }
    internal static State S => EngineState.Current.Scenes;

    /// <summary>Raised after a scene has been loaded and built.</summary>
    public static event Action<Scene> SceneLoaded { add => S.SceneLoaded += value; remove => S.SceneLoaded -= value; }

    public static Scene ActiveScene => World.ActiveScene;

    public static void Register(string name, Action<Scene> build = null) => S.Builders[name] = build;
    public static bool IsRegistered(string name) => name != null && S.Builders.ContainsKey(name);

    /// <summary>Asks for a scene; the switch happens at the end of the current frame.</summary>
    public static bool LoadScene(string name)
    {
        if (!IsRegistered(name)) { Log.Error("LoadScene: no scene named " + name); return false; }
        S.Pending = name;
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
        World.AsyncLoads.Add(op);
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
        S.Builders.TryGetValue(name, out var build);
        World.SwitchScene(name);
        try { build?.Invoke(World.ActiveScene); }
        catch (Exception e) { Log.Exception("Scene " + name, e); }
        try { S.SceneLoaded?.Invoke(World.ActiveScene); }
        catch (Exception e) { Log.Exception("SceneLoaded", e); }
    }
}
