using System.IO.Compression;
using System.Text.Json;

namespace Engine.Assets;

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
