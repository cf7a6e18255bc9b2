using Engine.Core;
using Engine.Logging;

namespace Engine.Assets;

/// <summary>
/// Bundle contents laid out as loose files under the resources folder, as
/// "bundle name less extension/asset": each such folder holds the bundle's "manifest.json"
/// beside the files, which tells each asset's kind. Used where bundles are not opened.
/// </summary>
public static class RawAssets
{
    /// <summary>Starts decoding the asset at a resource path ("folder/asset") in the background.</summary>
    public static AssetBundleRequest LoadAsync(string path)
    {
        var op = new AssetBundleRequest { AssetName = path };
        Task.Run(() =>
        {
            try { op.Asset = Load(path); }
            catch (Exception e) { Log.Exception("RawAssets " + path, e); }
            finally { op.Finish(); }
        });
        return op;
    }

    /// <summary>The folder of a bundle's loose files: its name up to the last ".".</summary>
    public static string FolderOf(string bundleName)
    {
        int dot = bundleName.LastIndexOf('.');
        return dot < 0 ? bundleName : bundleName[..dot];
    }

    /// <summary>Decodes the asset at a resource path now; none when it is absent.</summary>
    public static object Load(string path)
    {
        path = (path ?? "").Replace('\\', '/').Trim('/');
        int slash = path.LastIndexOf('/');
        if (slash < 0) return null;
        string folder = path[..slash], name = path[(slash + 1)..];
        var dir = System.IO.Path.Combine(Application.DataPath, folder);
        var manifestFile = System.IO.Path.Combine(dir, BundleManifest.FileName);
        if (!File.Exists(manifestFile)) return null;
        var manifest = BundleManifest.Parse(File.ReadAllBytes(manifestFile), out var error);
        if (manifest == null) { Log.Warning("RawAssets: " + manifestFile + ": " + error); return null; }
        var entry = manifest.Assets.FirstOrDefault(a => a.Name == name);
        if (entry == null) return null;
        var bytes = entry.File.Length > 0 ? File.ReadAllBytes(System.IO.Path.Combine(dir, entry.File)) : Array.Empty<byte>();
        var src = new AssetSource(manifest.Name, name, entry.Kind, bytes,
            r => r.Contains(':') ? Load(FolderOf(r[..r.IndexOf(':')].ToLowerInvariant()) + "/" + r[(r.IndexOf(':') + 1)..]) : Load(folder + "/" + r));
        return AssetKinds.Decode(src);
    }
}
