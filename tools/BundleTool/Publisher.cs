using System.Globalization;
using System.Text;

namespace BundleTool;

/// <summary>
/// Makes the tree a resource server serves for one version, from a folder of bundle sources:
/// - "android/versionx": the version in decimal;
/// - "android/NAME": each bundle;
/// - "android/filelistx2_{v}.db": the bzip2 file list, "name|path|size|checksum|priority" a
///   line, the priority taken from each bundle's source;
/// - "android/script_list_{v}.db": the bzip2 list of the script bundles, one name a line.
/// Earlier versions' lists in the same tree stay, so a client that fetched an older version
/// number still finds its list; a bundle file of the same name is replaced.
/// </summary>
public static class Publisher
{
    public const string VersionFile = "android/versionx";

    public static BuildResult Publish(string sourceRoot, string version, string outDir)
    {
        if (!int.TryParse(version, NumberStyles.None, CultureInfo.InvariantCulture, out int v))
        {
            var bad = new BuildResult();
            bad.Errors.Add(new BuildError(version, "the version must be a whole number from 0 to " + int.MaxValue));
            return bad;
        }
        var built = Builder.Build(sourceRoot);
        if (built.Errors.Count == 0 && built.BundleCount == 0)
            built.Errors.Add(new BuildError(sourceRoot, "no bundle source (" + Builder.SourceFile + ") in the folder"));
        if (built.Errors.Count > 0) return built;

        var tree = new BuildResult { BundleCount = built.BundleCount };
        tree.ScriptBundles.AddRange(built.ScriptBundles);
        foreach (var (rel, bytes) in built.Files)
        {
            if (!rel.StartsWith("android/", StringComparison.Ordinal)) continue; // the loose copies are for the packaged build only
            if (rel == "android/" + Builder.ScriptListName) continue; // the update carries its own versioned list
            if (rel == "android/" + Builder.FileListName) tree.Files[FileListPath(v)] = bytes;
            else tree.Files[rel] = bytes;
        }
        tree.Files[VersionFile] = Encoding.ASCII.GetBytes(v.ToString(CultureInfo.InvariantCulture));
        var scripts = new StringBuilder();
        foreach (var name in built.ScriptBundles) scripts.Append(name).Append('\n');
        tree.Files[ScriptListPath(v)] = Builder.BZip2(Encoding.UTF8.GetBytes(scripts.ToString()));
        Write(outDir, tree.Files);
        return tree;
    }

    public static string FileListPath(int version) => "android/filelistx2_" + version.ToString(CultureInfo.InvariantCulture) + ".db";
    public static string ScriptListPath(int version) => "android/script_list_" + version.ToString(CultureInfo.InvariantCulture) + ".db";

    /// <summary>Writes the files that changed; removes nothing.</summary>
    static void Write(string outDir, IReadOnlyDictionary<string, byte[]> files)
    {
        foreach (var (rel, bytes) in files)
        {
            var path = Path.GetFullPath(Path.Combine(outDir, rel));
            if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(path));
            File.WriteAllBytes(path, bytes);
        }
    }
}
