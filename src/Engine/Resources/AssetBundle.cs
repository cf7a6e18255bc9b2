using System.IO.Compression;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Work that runs in the background and is polled on the main thread: <see cref="IsDone"/> turns
/// true once, after the result is in place. A routine can yield it.
/// </summary>
public class AsyncOperation : IYield
{
    volatile bool mDone;
    public bool IsDone => mDone;
    public bool KeepWaiting => !mDone;
    internal void Finish() => mDone = true;

    /// <summary>An operation that is already done.</summary>
    public static AsyncOperation Completed() { var op = new AsyncOperation(); op.Finish(); return op; }
}

/// <summary>Opening a bundle file: the bundle, or none with the reason.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    public string Path { get; internal set; }
    public AssetBundle AssetBundle { get; internal set; }
    /// <summary>Why the file could not be read (missing, not a zip, bad manifest); empty on success.</summary>
    public string Error { get; internal set; } = "";
}

/// <summary>Loading one asset: the decoded object, or none when the bundle has no such asset.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    public string AssetName { get; internal set; }
    public object Asset { get; internal set; }
}

/// <summary>One asset of a bundle manifest.</summary>
public sealed class BundleAssetEntry
{
    public string Name = "";
    public string Kind = "";
    /// <summary>The file inside the bundle; empty for a kind that needs none (the UI font reference).</summary>
    public string File = "";
}

/// <summary>
/// "manifest.json" of a bundle: its name, its direct dependencies and every asset with its kind
/// and file. Bundle names are lower-case.
/// </summary>
public sealed class BundleManifest
{
    public const string FileName = "manifest.json";
    public string Name = "";
    public List<string> Dependencies = new();
    public List<BundleAssetEntry> Assets = new();

    /// <summary>Reads a manifest; none with the reason when it is not one.</summary>
    public static BundleManifest Parse(byte[] json, out string error)
    {
        error = null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { error = "the manifest is not an object"; return null; }
            var m = new BundleManifest();
            if (!root.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String || name.GetString().Length == 0)
            { error = "the manifest has no name"; return null; }
            m.Name = name.GetString().ToLowerInvariant();
            if (root.TryGetProperty("dependencies", out var deps))
            {
                if (deps.ValueKind != JsonValueKind.Array) { error = "dependencies is not a list"; return null; }
                foreach (var d in deps.EnumerateArray())
                {
                    if (d.ValueKind != JsonValueKind.String) { error = "a dependency is not a name"; return null; }
                    m.Dependencies.Add(d.GetString().ToLowerInvariant());
                }
            }
            if (!root.TryGetProperty("assets", out var assets) || assets.ValueKind != JsonValueKind.Array)
            { error = "the manifest has no asset list"; return null; }
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var a in assets.EnumerateArray())
            {
                string Str(string key) => a.ValueKind == JsonValueKind.Object && a.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
                var e = new BundleAssetEntry { Name = Str("name"), Kind = Str("kind"), File = Str("file") ?? "" };
                if (string.IsNullOrEmpty(e.Name) || string.IsNullOrEmpty(e.Kind)) { error = "an asset has no name or kind"; return null; }
                if (!seen.Add(e.Name)) { error = "asset " + e.Name + " is listed twice"; return null; }
                m.Assets.Add(e);
            }
            return m;
        }
        catch (JsonException e) { error = "the manifest is not JSON: " + e.Message; return null; }
    }
}

/// <summary>
/// An open bundle: a zip archive holding "manifest.json" and the asset files. Assets are decoded
/// in the background by their kind (<see cref="AssetKinds"/>) and kept until the bundle is
/// unloaded; decoding builds plain objects only, never scene objects. Open bundles are found by
/// name so that assets of one bundle can refer to assets of its dependencies.
/// </summary>
public sealed class AssetBundle
{
    static readonly Dictionary<string, AssetBundle> sOpen = new(StringComparer.Ordinal);

    public string Name => mManifest.Name;
    public string Path { get; }
    public IReadOnlyList<string> Dependencies => mManifest.Dependencies;
    public bool IsUnloaded { get; private set; }

    readonly BundleManifest mManifest;
    readonly Dictionary<string, BundleAssetEntry> mEntries = new(StringComparer.Ordinal);
    readonly ZipArchive mArchive;
    readonly object mLock = new();
    readonly Dictionary<string, object> mLoaded = new(StringComparer.Ordinal);

    AssetBundle(string path, BundleManifest manifest, ZipArchive archive)
    {
        Path = path; mManifest = manifest; mArchive = archive;
        foreach (var e in manifest.Assets) mEntries[e.Name] = e;
    }

    /// <summary>Names of the assets the bundle holds, in manifest order.</summary>
    public IEnumerable<string> AssetNames => mManifest.Assets.Select(a => a.Name);
    public bool Contains(string assetName) => assetName != null && mEntries.ContainsKey(assetName);

    /// <summary>The open bundle of that name, or none.</summary>
    public static AssetBundle GetOpen(string name)
    {
        lock (sOpen) return name != null && sOpen.TryGetValue(name.ToLowerInvariant(), out var b) ? b : null;
    }

    /// <summary>Starts opening a bundle file in the background.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path)
    {
        var op = new AssetBundleCreateRequest { Path = path };
        Task.Run(() =>
        {
            try { op.AssetBundle = Open(path, out var error); op.Error = error ?? ""; }
            catch (Exception e) { op.Error = e.Message; }
            finally { op.Finish(); }
        });
        return op;
    }

    /// <summary>Opens a bundle file at once; none with the reason when it cannot be read.</summary>
    public static AssetBundle Open(string path, out string error)
    {
        error = null;
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) { error = "missing"; return null; }
        ZipArchive archive;
        // Read from the file as assets are asked for, not whole: a bundle may be large.
        FileStream file = null;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
            archive = new ZipArchive(file, ZipArchiveMode.Read);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            file?.Dispose();
            error = "not a zip (" + e.Message + ")";
            return null;
        }
        var entry = archive.GetEntry(BundleManifest.FileName);
        if (entry == null) { archive.Dispose(); error = "bad manifest (no " + BundleManifest.FileName + ")"; return null; }
        byte[] json;
        try { json = ReadEntry(entry); }
        catch (Exception e) when (e is InvalidDataException or IOException) { archive.Dispose(); error = "bad manifest (" + e.Message + ")"; return null; }
        var manifest = BundleManifest.Parse(json, out var why);
        if (manifest == null) { archive.Dispose(); error = "bad manifest (" + why + ")"; return null; }
        var bundle = new AssetBundle(path, manifest, archive);
        lock (sOpen) sOpen[manifest.Name] = bundle;
        return bundle;
    }

    /// <summary>An entry whole, no more than the size it lists and never above <see cref="Inflation.MaxEntryBytes"/>.</summary>
    static byte[] ReadEntry(ZipArchiveEntry entry)
    {
        if (entry.Length > Inflation.MaxEntryBytes)
            throw new Inflation.LimitException("entry " + entry.FullName + " lists " + entry.Length + " bytes, over the limit of " + Inflation.MaxEntryBytes);
        using var s = entry.Open();
        return Inflation.ReadExactly(s, entry.Length, Inflation.MaxEntryBytes, "entry " + entry.FullName);
    }

    /// <summary>Starts decoding one asset in the background; its result is none when the bundle has no such asset.</summary>
    public AssetBundleRequest LoadAssetAsync(string assetName)
    {
        var op = new AssetBundleRequest { AssetName = assetName };
        Task.Run(() =>
        {
            try { op.Asset = LoadAsset(assetName); }
            catch (Exception e) { Log.Exception("AssetBundle " + Name + ":" + assetName, e); }
            finally { op.Finish(); }
        });
        return op;
    }

    /// <summary>Decodes one asset now (or gives the copy already decoded); none when absent or unloaded.</summary>
    public object LoadAsset(string assetName)
    {
        if (assetName == null || !mEntries.TryGetValue(assetName, out var entry)) return null;
        byte[] bytes = Array.Empty<byte>();
        lock (mLock)
        {
            if (IsUnloaded) return null;
            if (mLoaded.TryGetValue(assetName, out var done)) return done;
            if (entry.File.Length > 0)
            {
                var z = mArchive.GetEntry(entry.File);
                if (z == null) throw new InvalidDataException("bundle " + Name + " lacks the file " + entry.File);
                bytes = ReadEntry(z);
            }
        }
        var src = new AssetSource(Name, entry.Name, entry.Kind, bytes, Resolve);
        var obj = AssetKinds.Decode(src);
        if (obj is Material material) material.IsAsset = true;
        lock (mLock)
        {
            if (IsUnloaded) { ReleaseObject(obj); return null; }
            if (mLoaded.TryGetValue(assetName, out var first)) return first;
            mLoaded[assetName] = obj;
        }
        return obj;
    }

    /// <summary>"bundle:asset" from an open bundle, or "asset" of this one.</summary>
    object Resolve(string reference)
    {
        if (string.IsNullOrEmpty(reference)) return null;
        int colon = reference.IndexOf(':');
        if (colon < 0) return LoadAsset(reference);
        var bundle = reference[..colon].ToLowerInvariant();
        var asset = reference[(colon + 1)..];
        if (bundle == Name) return LoadAsset(asset);
        var other = GetOpen(bundle);
        if (other == null) Log.Warning("AssetBundle " + Name + ": " + reference + " refers to a bundle that is not open");
        return other?.LoadAsset(asset);
    }

    /// <summary>Closes the bundle; with true, every object loaded from it is released as well (textures drop their uploads).</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        List<object> loaded;
        lock (mLock)
        {
            if (IsUnloaded) return;
            IsUnloaded = true;
            loaded = mLoaded.Values.ToList();
            mLoaded.Clear();
            mArchive.Dispose();
        }
        lock (sOpen) if (sOpen.TryGetValue(Name, out var b) && b == this) sOpen.Remove(Name);
        if (unloadAllLoadedObjects) foreach (var o in loaded) ReleaseObject(o);
    }

    static void ReleaseObject(object o)
    {
        switch (o)
        {
            case Texture2D t: AssetRelease.Release(t); break;
            case Sprite s: AssetRelease.Release(s.Texture); break;
            case AudioClip c: AssetRelease.Release(c); break;
        }
    }

    /// <summary>Closes every open bundle (the world's reset).</summary>
    internal static void UnloadAll()
    {
        List<AssetBundle> all;
        lock (sOpen) all = sOpen.Values.ToList();
        foreach (var b in all) b.Unload(true);
    }

    public override string ToString() => Name;
}

/// <summary>What a kind's decoder gets: the asset's bytes and a way to reach the assets it refers to.</summary>
public sealed class AssetSource
{
    public string BundleName { get; }
    public string Name { get; }
    public string Kind { get; }
    public byte[] Bytes { get; }
    readonly Func<string, object> mResolve;
    public AssetSource(string bundleName, string name, string kind, byte[] bytes, Func<string, object> resolve)
    {
        BundleName = bundleName; Name = name; Kind = kind; Bytes = bytes ?? Array.Empty<byte>(); mResolve = resolve;
    }
    public string Text => TextAsset.DecodeUtf8(Bytes);
    /// <summary>An asset of this bundle by name, or "bundle:asset" of an open dependency; none when absent.</summary>
    public object Resolve(string reference) => mResolve?.Invoke(reference);
}

/// <summary>
/// The kinds of asset a bundle can hold, each with its decoder. The engine knows textures,
/// sprites, text and byte assets, sounds, fonts, materials, templates and navigation data; later
/// systems register their description kinds.
/// </summary>
public static class AssetKinds
{
    static readonly Dictionary<string, Func<AssetSource, object>> sKinds = new(StringComparer.Ordinal);

    static AssetKinds()
    {
        Register("texture", s => Texture2D.Decode(s.Name, s.Bytes));
        Register("sprite", s => Sprite.Create(Texture2D.Decode(s.Name, s.Bytes), name: s.Name));
        Register("text", s => new TextAsset(s.Name, s.Bytes));
        Register("bytes", s => new TextAsset(s.Name, s.Bytes));
        Register("audio", s => AudioClip.FromWav(s.Name, s.Bytes));
        Register("font", s => new Font(s.Name, s.Bytes.Length == 0 ? null : s.Bytes));
        Register("navmesh", s => new NavMeshData(s.Name, s.Bytes));
        Register("material", MaterialReader.Read);
        Register("template", TemplateReader.Read);
    }

    public static void Register(string kind, Func<AssetSource, object> decode)
    {
        lock (sKinds) sKinds[kind] = decode;
    }

    public static bool IsKnown(string kind) { lock (sKinds) return kind != null && sKinds.ContainsKey(kind); }

    /// <summary>Decodes an asset by its kind; an unknown kind is an error.</summary>
    public static object Decode(AssetSource src)
    {
        Func<AssetSource, object> decode;
        lock (sKinds) if (!sKinds.TryGetValue(src.Kind, out decode)) throw new InvalidDataException("unknown asset kind " + src.Kind);
        return decode(src);
    }
}

/// <summary>A font asset: the bytes of a font file, or none for the application's UI font.</summary>
public sealed partial class Font
{
    public string Name { get; }
    public byte[] Data { get; }
    public bool IsUiFont => Data == null;
    public Font(string name, byte[] data) { Name = name ?? ""; Data = data; }
    public override string ToString() => Name;
}

/// <summary>Navigation mesh data carried as bytes.</summary>
public sealed class NavMeshData
{
    public string Name { get; }
    public byte[] Data { get; }
    public NavMeshData(string name, byte[] data) { Name = name ?? ""; Data = data ?? Array.Empty<byte>(); }
    public override string ToString() => Name;
}

/// <summary>A material from JSON: "shader", "color" ("#RRGGBBAA") and "mainTexture" ("bundle:asset").</summary>
internal static class MaterialReader
{
    public static object Read(AssetSource s)
    {
        using var doc = JsonDocument.Parse(s.Bytes);
        var r = doc.RootElement;
        // "shader" is a built-in shader's name, or {"asset": "bundle:asset"}, a source shader of a shader bundle.
        Shader shader = null;
        if (r.TryGetProperty("shader", out var sh) && TemplateReader.IsAssetRef(sh, out var shaderRef)) shader = s.Resolve(shaderRef) as Shader;
        var m = shader != null ? new Material(shader) { Name = s.Name }
            : new Material(sh.ValueKind == JsonValueKind.String ? sh.GetString() : "Standard") { Name = s.Name };
        if (r.TryGetProperty("color", out var c) && Color.TryParseHtml(c.GetString(), out var col)) m.Color = col;
        if (r.TryGetProperty("mainTexture", out var t))
        {
            var tex = s.Resolve(t.GetString());
            m.MainTexture = tex as Texture2D ?? (tex as Sprite)?.Texture;
        }
        // Named values and keywords: "colors" {name: "#RRGGBBAA"}, "floats" {name: number}, "keywords" [...].
        if (r.TryGetProperty("colors", out var colors))
            foreach (var p in colors.EnumerateObject())
                if (Color.TryParseHtml(p.Value.GetString(), out var pc)) m.SetColor(p.Name, pc);
                else throw new InvalidDataException("material " + s.Name + ": colour " + p.Name + " is not #RRGGBB[AA]");
        if (r.TryGetProperty("floats", out var floats))
            foreach (var p in floats.EnumerateObject()) m.SetFloat(p.Name, p.Value.GetSingle());
        if (r.TryGetProperty("keywords", out var keywords))
            foreach (var k in keywords.EnumerateArray()) m.EnableKeyword(k.GetString());
        return m;
    }
}

/// <summary>
/// Objects closed with their bundle: their backend uploads are handed to the backend, which frees
/// them on the main thread. A sweep request asks the backend to free uploads of textures that
/// nothing references any more.
/// </summary>
public static class AssetRelease
{
    static readonly System.Collections.Concurrent.ConcurrentQueue<(object asset, object handle)> sReleased = new();
    static int sSweepRequested;

    public static void Release(Texture2D t)
    {
        if (t == null) return;
        var h = t.BackendHandle;
        t.BackendHandle = null;
        sReleased.Enqueue((t, h));
    }

    public static void Release(AudioClip c)
    {
        if (c == null) return;
        var h = c.BackendHandle;
        c.BackendHandle = null;
        sReleased.Enqueue((c, h));
    }

    /// <summary>Takes one released asset with the backend handle it had (the backend calls this each frame).</summary>
    public static bool TryTake(out object asset, out object handle)
    {
        bool got = sReleased.TryDequeue(out var e);
        asset = e.asset; handle = e.handle;
        return got;
    }

    /// <summary>True once after <see cref="UnloadUnusedAssets"/> ran (the backend sweeps then).</summary>
    public static bool TakeSweepRequest() => Interlocked.Exchange(ref sSweepRequested, 0) == 1;

    /// <summary>
    /// Releases assets that nothing references: a collection runs in the background, then the
    /// backend frees the uploads whose textures are gone.
    /// </summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        var op = new AsyncOperation();
        Task.Run(() =>
        {
            try { GC.Collect(); GC.WaitForPendingFinalizers(); }
            finally { Interlocked.Exchange(ref sSweepRequested, 1); op.Finish(); }
        });
        return op;
    }
}
