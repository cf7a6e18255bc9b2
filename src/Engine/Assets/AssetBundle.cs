using System.IO.Compression;
using System.Text.Json;
using Engine.Audio;
using Engine.Logging;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Assets;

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
