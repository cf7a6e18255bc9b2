using Engine.Audio;
using Engine.Core;
using Engine.Logging;
using Engine.Timing;
using Engine.UI;

namespace Engine.Assets;

/// <summary>
/// Resources by path: providers registered in code (templates, generated textures, meshes,
/// sounds) and files under <see cref="Application.DataPath"/>. A missing resource gives none and
/// is logged once; nothing here throws into game code.
/// </summary>
public static class Resources
{
    static readonly Dictionary<(Type, string), Func<object>> sProviders = new();
    static readonly List<(Type type, string prefix, Func<string, object> make)> sPrefixProviders = new();
    /// <summary>
    /// What the world loaded and what it provides for itself only (kept under the lock); a world
    /// reset starts a new one. The providers registered for the process stay.
    /// </summary>
    internal sealed class State
    {
        internal readonly Dictionary<(Type, string), object> Cache = new();
        internal readonly Dictionary<(Type, string), Func<object>> Temporary = new();
    }
    static State S => EngineState.Current.Resources;
    static readonly Dictionary<Type, (string[] exts, Func<string, byte[], object> decode)> sFileKinds = new();
    static readonly object sLock = new();

    /// <summary>Counts file reads (tests check caching with it).</summary>
    public static int FileReads { get; private set; }

    static Resources()
    {
        RegisterFileKind<TextAsset>(new[] { ".txt", ".bytes", ".json", ".csv", ".xml", ".lua", ".cnf", "" },
            (path, bytes) => new TextAsset(System.IO.Path.GetFileNameWithoutExtension(path), bytes));
        RegisterFileKind<Texture2D>(new[] { ".png", ".jpg" }, (path, bytes) => Texture2D.Decode(System.IO.Path.GetFileNameWithoutExtension(path), bytes));
        RegisterFileKind<AudioClip>(new[] { ".wav" }, (path, bytes) => AudioClip.FromWav(System.IO.Path.GetFileNameWithoutExtension(path), bytes));
        Sprite.RegisterFileKind();
    }

    /// <summary>Registers a resource built in code under an exact path.</summary>
    public static void Register<T>(string path, Func<T> make) where T : class
    {
        lock (sLock) { sProviders[(typeof(T), Norm(path))] = () => make(); S.Cache.Remove((typeof(T), Norm(path))); }
    }

    /// <summary>
    /// Registers a resource that shadows any other under that path until the world is reset
    /// (tests use it so their stand-ins never leak into the next test).
    /// </summary>
    public static void RegisterTemporary<T>(string path, Func<T> make) where T : class
    {
        lock (sLock) { S.Temporary[(typeof(T), Norm(path))] = () => make(); S.Cache.Remove((typeof(T), Norm(path))); }
    }

    /// <summary>Registers a maker for every path under a prefix (it may give none for unknown paths).</summary>
    public static void RegisterPrefix<T>(string prefix, Func<string, T> make) where T : class
    {
        lock (sLock) sPrefixProviders.Add((typeof(T), Norm(prefix), p => make(p)));
    }

    /// <summary>Teaches the loader a file kind: its extensions and its decoder.</summary>
    public static void RegisterFileKind<T>(string[] extensions, Func<string, byte[], T> decode) where T : class
    {
        lock (sLock) sFileKinds[typeof(T)] = (extensions, (p, b) => decode(p, b));
    }

    static string Norm(string p) => (p ?? "").Replace('\\', '/').Trim('/');

    public static T Load<T>(string path) where T : class
    {
        var key = (typeof(T), Norm(path));
        lock (sLock) if (S.Cache.TryGetValue(key, out var hit)) return hit as T;
        object result = null;
        try { result = LoadUncached(typeof(T), key.Item2); }
        catch (Exception e) { Log.Exception("Resources.Load " + path, e); }
        if (result == null)
        {
            Log.WarningOnce("res:" + typeof(T).Name + ":" + key.Item2, "Resource not found: " + path + " (" + typeof(T).Name + ")");
            return null;
        }
        lock (sLock) S.Cache[key] = result;
        return result as T;
    }

    /// <summary>True when a provider or file exists for the path (nothing is logged).</summary>
    public static bool Exists<T>(string path) where T : class
    {
        var p = Norm(path);
        lock (sLock)
        {
            if (S.Cache.ContainsKey((typeof(T), p)) || sProviders.ContainsKey((typeof(T), p)) || S.Temporary.ContainsKey((typeof(T), p))) return true;
        }
        return FindFile(typeof(T), p) != null;
    }

    static object LoadUncached(Type type, string path)
    {
        Func<object> provider;
        lock (sLock) { if (!S.Temporary.TryGetValue((type, path), out provider)) sProviders.TryGetValue((type, path), out provider); }
        if (provider != null) return provider();
        (Type type, string prefix, Func<string, object> make)[] prefixes;
        lock (sLock) prefixes = sPrefixProviders.ToArray();
        for (int i = prefixes.Length - 1; i >= 0; i--)
        {
            var pp = prefixes[i];
            if (pp.type == type && (path == pp.prefix || path.StartsWith(pp.prefix + "/", StringComparison.Ordinal) || pp.prefix.Length == 0))
            {
                var r = pp.make(path);
                if (r != null) return r;
            }
        }
        var file = FindFile(type, path);
        if (file == null) return null;
        (string[] exts, Func<string, byte[], object> decode) kind;
        lock (sLock) if (!sFileKinds.TryGetValue(type, out kind)) return null;
        var bytes = File.ReadAllBytes(file);
        FileReads++;
        return kind.decode(file, bytes);
    }

    static string FindFile(Type type, string path)
    {
        (string[] exts, Func<string, byte[], object> decode) kind;
        lock (sLock) if (!sFileKinds.TryGetValue(type, out kind)) return null;
        var root = Application.DataPath;
        foreach (var ext in kind.exts)
        {
            var f = System.IO.Path.Combine(root, path + ext);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    public static void ClearCache() { lock (sLock) S.Cache.Clear(); }

    /// <summary>Drops the temporary registrations and the cache (the world's reset calls it).</summary>
    public static void Unload(string path) { lock (sLock) foreach (var k in S.Cache.Keys.Where(k => k.Item2 == Norm(path)).ToList()) S.Cache.Remove(k); }
}
