/*
 * Turns a tree of bundle.json folders into the bytes of a packaged output, then writes them to
 * disk as a separate step. Build first reads and checks every source through Read and
 * CheckNamesAndDependencies, and makes nothing if that finds a fault; then AssetFiles, Manifest
 * and Zip assemble each bundle in memory. Faults are gathered in one shared error list rather than
 * thrown, so one run can report several. Repeatable bytes rest on ordinal sorting and a fixed
 * entry time. Output.Sync takes the finished map and makes a folder match it, so callers need to
 * look at Errors before calling it.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using ICSharpCode.SharpZipLib.BZip2;

namespace BundleTool;

/// <summary>
/// File is the path the fault is reported against: usually the bundle.json, but the asset's own
/// file when its JSON is at fault, or the source root when that is missing.
/// </summary>
public sealed record BuildError(string File, string Message);

/// <summary>Everything one build produces: output-relative path to bytes, or the faults found.</summary>
public sealed class BuildResult
{
    /// <summary>
    /// Ordinal sorting makes the order of enumeration independent of the order of insertion and of
    /// the machine's culture.
    /// </summary>
    public readonly SortedDictionary<string, byte[]> Files = new(StringComparer.Ordinal);
    public readonly List<BuildError> Errors = new();
    /// <summary>
    /// Counts zipped bundles; loose sources are left out.
    /// </summary>
    public int BundleCount;
    /// <summary>Bundles that carry scripts: an asset "data" of kind "bytes" (a zip of ".lua" files), in name order.</summary>
    public readonly List<string> ScriptBundles = new();
}

/// <summary>
/// Reads every source folder that holds "bundle.json" (name, dependencies, priority and the
/// assets, each with a name, a kind and a file or an "art" recipe) and makes, byte for byte the
/// same each time:
/// - "android/NAME": a zip of "manifest.json" and the asset files;
/// - "android/filelistx2.db": the bzip2 file list, one "name|path|size|crc|priority" line a bundle;
/// - "NAME less extension/": the same manifest and files loose, for the resource mode.
/// </summary>
public static class Builder
{
    public const string SourceFile = "bundle.json";
    public const string FileListName = "filelistx2.db";

    /// <summary>The asset kinds the game can decode (the engine's and the client's registered kinds).</summary>
    public static readonly string[] Kinds = { "texture", "sprite", "text", "bytes", "audio", "font", "navmesh", "material", "template", "atlas",
        "layout", "shader", "shaderdesc", "mapdesc", "modeldesc", "particledesc", "audiodesc", "materialdesc", "shaderrule" };
    /// <summary>Kinds whose file is JSON and is checked to parse.</summary>
    static readonly HashSet<string> JsonKinds = new(StringComparer.Ordinal) { "material", "template", "atlas", "layout", "shader", "shaderdesc", "mapdesc", "modeldesc", "particledesc", "audiodesc", "materialdesc", "shaderrule" };

    /// <summary>
    /// The zip format cannot store a date before 1980. With the current time in the entries,
    /// unchanged sources would give a new zip, and so a new CRC in the file list, on each build.
    /// </summary>
    static readonly DateTimeOffset EntryTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Content comes from one of three places, tried in this order by Read: ScriptFolder, Art,
    /// SourceFile. ArtFile is the name inside the bundle for generated content (script zip, picture
    /// or tune); SourceFile is a path on disk.
    /// </summary>
    sealed class Asset { public string Name, Kind, SourceFile, ArtFile, ScriptFolder; public JsonElement Art; public bool HasArt; }

    /// <summary>The packaged list of the script bundles (bzip2, one bundle name a line), written when any bundle carries scripts.</summary>
    public const string ScriptListName = "script_list.cfg";
    /// <summary>
    /// Name and Deps are held in lower case, so the ordinal lookups between them ignore the case
    /// used in bundle.json. Assets keep their order from the file, which becomes the order of the
    /// manifest and the zip.
    /// </summary>
    sealed class Source { public string File, Name; public int Priority; public bool Loose; public List<string> Deps = new(); public List<Asset> Assets = new(); }

    public static BuildResult Build(string sourceRoot)
    {
        var result = new BuildResult();
        if (!Directory.Exists(sourceRoot)) { result.Errors.Add(new BuildError(sourceRoot, "source folder is missing")); return result; }
        var sources = new List<Source>();
        // The file system promises no order, so the paths are sorted. This also settles which of
        // two bundles with the same name is reported as the duplicate.
        foreach (var file in Directory.GetFiles(sourceRoot, SourceFile, SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            var s = Read(file, result.Errors);
            if (s != null) sources.Add(s);
        }
        CheckNamesAndDependencies(sources, result.Errors);
        // Assembly relies on checked names and dependencies, so it starts only from a faultless
        // set.
        if (result.Errors.Count > 0) return result;

        var list = new StringBuilder();
        foreach (var s in sources.OrderBy(s => s.Name, StringComparer.Ordinal))
        {
            var files = AssetFiles(s, result.Errors);
            // Null means a piece of art failed and its error is already recorded. Going on lets
            // the faults of later bundles show up in the same run.
            if (files == null) continue;
            // A loose source keeps its full name as the folder and gets no manifest, zip, file
            // list line or place in the script list.
            if (s.Loose)
            {
                foreach (var (name, bytes) in files) result.Files[s.Name + "/" + name] = bytes;
                continue;
            }
            var manifest = Manifest(s);
            var zip = Zip(manifest, files);
            result.Files["android/" + s.Name] = zip;
            string raw = FolderOf(s.Name) + "/";
            result.Files[raw + "manifest.json"] = manifest;
            foreach (var (name, bytes) in files) result.Files[raw + name] = bytes;
            // Size and CRC describe the finished zip, so this line can only be built after Zip has
            // returned.
            ulong crc = PemoClient.GameTool.GetCRC32(zip, zip.Length);
            // The name fills both the name and the path field. A bundle ui/main.ab of 1234 bytes
            // with CRC 567 and no priority gives "ui/main.ab|ui/main.ab|1234|567|0".
            list.Append(s.Name).Append('|').Append(s.Name).Append('|').Append(zip.Length).Append('|').Append(crc).Append('|').Append(s.Priority).Append('\n');
            if (s.Assets.Any(a => a.Name == "data" && a.Kind == "bytes")) result.ScriptBundles.Add(s.Name);
            result.BundleCount++;
        }
        // Art can still fail during assembly. Clearing the maps keeps a half-made build from being
        // taken for a whole one.
        if (result.Errors.Count > 0) { result.Files.Clear(); result.ScriptBundles.Clear(); return result; }
        result.Files["android/" + FileListName] = BZip2(Encoding.UTF8.GetBytes(list.ToString()));
        if (result.ScriptBundles.Count > 0)
            result.Files["android/" + ScriptListName] = BZip2(Encoding.UTF8.GetBytes(string.Concat(result.ScriptBundles.Select(n => n + "\n"))));
        return result;
    }

    /// <summary>
    /// Drops the last dot and what follows: ui/main.ab gives ui/main, and a name without a dot
    /// comes back unchanged.
    /// </summary>
    static string FolderOf(string bundleName)
    {
        int dot = bundleName.LastIndexOf('.');
        return dot < 0 ? bundleName : bundleName[..dot];
    }

    /// <summary>
    /// Returns null when the bundle as a whole is unusable. A fault in a single asset is recorded
    /// and that asset skipped, so the returned Source may be incomplete; Build does not use it
    /// then, because the error list is no longer empty.
    /// </summary>
    static Source Read(string file, List<BuildError> errors)
    {
        void Fail(string m) => errors.Add(new BuildError(file, m));
        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllBytes(file)); }
        catch (JsonException e) { Fail("not valid JSON: " + e.Message); return null; }
        using (doc)
        {
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object) { Fail("not an object"); return null; }
            var s = new Source { File = file };
            s.Name = Str(r, "name")?.ToLowerInvariant();
            if (string.IsNullOrEmpty(s.Name)) { Fail("the bundle has no \"name\""); return null; }
            // The name becomes part of output paths, hence the same path rule as for asset files.
            if (!IsSafeName(s.Name)) { Fail("bundle name " + s.Name + " must be a relative path without \"..\""); return null; }
            // Without "priority" the field stays 0. A number such as 1.5 is reported, but reading
            // goes on to find further faults.
            if (r.TryGetProperty("priority", out var p) && !p.TryGetInt32(out s.Priority)) Fail("\"priority\" is not a whole number");
            // "loose": the assets become packaged files under the name's folder only, no bundle.
            s.Loose = r.TryGetProperty("loose", out var loose) && loose.ValueKind == JsonValueKind.True;
            // A null entry becomes an empty name, which no bundle can have, so
            // CheckNamesAndDependencies reports it.
            if (r.TryGetProperty("dependencies", out var deps))
                foreach (var d in deps.EnumerateArray()) s.Deps.Add(d.GetString()?.ToLowerInvariant() ?? "");
            if (!r.TryGetProperty("assets", out var assets) || assets.ValueKind != JsonValueKind.Array) { Fail("the bundle has no \"assets\" list"); return null; }
            var names = new HashSet<string>(StringComparer.Ordinal);
            // Script folders and asset files are given relative to the folder of this bundle.json.
            string dir = Path.GetDirectoryName(file);
            foreach (var a in assets.EnumerateArray())
            {
                var asset = new Asset { Name = Str(a, "name"), Kind = Str(a, "kind") };
                if (string.IsNullOrEmpty(asset.Name)) { Fail("an asset has no \"name\""); continue; }
                if (!names.Add(asset.Name)) { Fail("asset " + asset.Name + " is named twice"); continue; }
                // A missing kind is null and fails here too. The match is case-sensitive.
                if (!Kinds.Contains(asset.Kind)) { Fail("asset " + asset.Name + " has the unknown kind \"" + asset.Kind + "\" (known: " + string.Join(", ", Kinds) + ")"); continue; }
                var f = Str(a, "file");
                var scripts = Str(a, "scripts");
                if (scripts != null)
                {
                    // A folder of Lua files packed into one zip: the script archive of a script bundle.
                    if (asset.Kind != "bytes" && asset.Kind != "text") { Fail("asset " + asset.Name + ": \"scripts\" makes a bytes or text asset"); continue; }
                    if (!IsSafeName(scripts)) { Fail("asset " + asset.Name + ": script folder " + scripts + " must lie inside the source folder"); continue; }
                    var folder = Path.Combine(dir, scripts);
                    if (!Directory.Exists(folder)) { Fail("asset " + asset.Name + ": missing script folder " + folder); continue; }
                    asset.ScriptFolder = folder;
                    asset.ArtFile = asset.Name + ".zip";
                }
                else if (a.TryGetProperty("art", out var art))
                {
                    bool tune = asset.Kind == "audio" && Str(art, "maker") == "tune";
                    if (asset.Kind != "texture" && asset.Kind != "sprite" && !tune) { Fail("asset " + asset.Name + ": only textures, sprites and tunes are made from \"art\""); continue; }
                    // The element is cloned because doc is disposed when Read returns, while the
                    // recipe is used later, in AssetFiles.
                    asset.Art = art.Clone(); asset.HasArt = true; asset.ArtFile = asset.Name + (tune ? ".wav" : ".png");
                    if (!tune && !ArtMakers.IsKnown(Str(art, "maker"))) { Fail("asset " + asset.Name + ": unknown art maker \"" + Str(art, "maker") + "\""); continue; }
                }
                else if (!string.IsNullOrEmpty(f))
                {
                    if (!IsSafeName(f)) { Fail("asset " + asset.Name + ": file " + f + " must lie inside the source folder"); continue; }
                    var full = Path.Combine(dir, f);
                    if (!File.Exists(full)) { Fail("asset " + asset.Name + ": missing file " + full); continue; }
                    asset.SourceFile = full;
                    // The file is parsed only as a check; AssetFiles reads it again and packs its
                    // bytes unchanged.
                    if (JsonKinds.Contains(asset.Kind))
                    {
                        try
                        {
                            using var json = JsonDocument.Parse(File.ReadAllBytes(full));
                            var repeated = RepeatedName(asset.Kind, json.RootElement);
                            if (repeated != null) { errors.Add(new BuildError(full, repeated)); continue; }
                        }
                        catch (JsonException e) { errors.Add(new BuildError(full, "not valid JSON: " + e.Message)); continue; }
                    }
                }
                else if (asset.Kind != "font") { Fail("asset " + asset.Name + " has neither \"file\" nor \"art\""); continue; }
                // A font may get here with no content at all. Its manifest entry then has an empty
                // "file" and AssetFiles adds nothing for it.
                s.Assets.Add(asset);
            }
            return s;
        }
    }

    // Names the game looks things up by: an atlas's sprite names and a layout's short child names.
    static readonly Dictionary<string, (string list, string key, string what)> sUniqueNames = new(StringComparer.Ordinal)
    {
        ["atlas"] = ("sprites", "name", "sprite"),
        ["layout"] = ("paths", "name", "short name"),
    };

    /// <summary>The fault when a description names one thing twice; none when every name is unique.</summary>
    static string RepeatedName(string kind, JsonElement root)
    {
        // Kinds without a rule, and descriptions that lack the expected list, count as having no
        // repeats.
        if (!sUniqueNames.TryGetValue(kind, out var rule) || root.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty(rule.list, out var list) || list.ValueKind != JsonValueKind.Array) return null;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in list.EnumerateArray())
        {
            var n = Str(e, rule.key);
            // Entries without a text name are passed over, and only the first repeat is reported,
            // for example "layout: the short name icon is named twice".
            if (n != null && !seen.Add(n)) return kind + ": the " + rule.what + " " + n + " is named twice";
        }
        return null;
    }

    /// <summary>
    /// Gives null for a missing key, a value that is not text or a parent that is not an object, so
    /// callers test for null instead of catching exceptions.
    /// </summary>
    static string Str(JsonElement e, string key)
        => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// Backslashes count as separators. Only a whole ".." segment is refused, so a/..b passes,
    /// while ../a, a\..\b, /a, C:a and an empty name fail.
    /// </summary>
    static bool IsSafeName(string p)
    {
        var n = p.Replace('\\', '/');
        return n.Length > 0 && !n.StartsWith('/') && !Path.IsPathRooted(p) && !n.Contains(':') && !n.Split('/').Contains("..");
    }

    /// <summary>
    /// A bundle that Read gave up on is absent from sources, so bundles depending on it are
    /// reported here as well.
    /// </summary>
    static void CheckNamesAndDependencies(List<Source> sources, List<BuildError> errors)
    {
        var byName = new Dictionary<string, Source>(StringComparer.Ordinal);
        foreach (var s in sources)
            if (!byName.TryAdd(s.Name, s)) errors.Add(new BuildError(s.File, "bundle " + s.Name + " is also built by " + byName[s.Name].File));
        foreach (var s in sources)
            foreach (var d in s.Deps)
                if (!byName.ContainsKey(d)) errors.Add(new BuildError(s.File, "dependency " + d + " is no bundle"));
        // Walk looks up each dependency by index, which would throw for an unknown name. The list
        // also holds the faults from Read, so any of those skips the cycle check.
        if (errors.Count > 0) return;
        // Depth-first walk; a bundle met again on the current path closes a cycle.
        var state = new Dictionary<string, int>();
        var path = new List<string>();
        bool Walk(Source s)
        {
            // In state, 1 means on the current path, 2 means finished, and a missing entry reads
            // as 0, not yet visited.
            state[s.Name] = 1; path.Add(s.Name);
            foreach (var d in s.Deps)
            {
                state.TryGetValue(d, out int st);
                if (st == 1)
                {
                    // The path is cut to start at the repeated bundle: with a, b, c on the path
                    // and c depending on b, the message reads b -> c -> b.
                    var cycle = path.Skip(path.IndexOf(d)).Append(d);
                    errors.Add(new BuildError(s.File, "dependency cycle " + string.Join(" -> ", cycle)));
                    return false;
                }
                if (st == 0 && !Walk(byName[d])) return false;
            }
            // A finished bundle is not walked again when another one depends on it, so shared
            // dependencies cost one visit.
            state[s.Name] = 2; path.RemoveAt(path.Count - 1);
            return true;
        }
        // Starting in name order makes the same sources report the same cycle. The search ends at
        // the first one found.
        foreach (var s in sources.OrderBy(s => s.Name, StringComparer.Ordinal))
            if (!state.ContainsKey(s.Name) && !Walk(s)) return;
    }

    /// <summary>The files of a bundle in manifest order: name inside the bundle to bytes.</summary>
    static List<(string name, byte[] bytes)> AssetFiles(Source s, List<BuildError> errors)
    {
        var files = new List<(string, byte[])>();
        foreach (var a in s.Assets)
        {
            if (a.HasArt)
            {
                // Only these exception types count as a bad recipe; others pass through to the
                // caller of Build. One failure gives up the whole bundle.
                try { files.Add((a.ArtFile, a.Kind == "audio" ? ArtMakers.Tune(a.Art) : ArtMakers.Make(a.Art))); }
                catch (Exception e) when (e is ArgumentException or KeyNotFoundException or InvalidOperationException or FormatException)
                { errors.Add(new BuildError(s.File, "asset " + a.Name + ": art cannot be made: " + e.Message)); return null; }
            }
            else if (a.ScriptFolder != null) files.Add((a.ArtFile, ScriptZip(a.ScriptFolder)));
            else if (a.SourceFile != null) files.Add((FileName(a), File.ReadAllBytes(a.SourceFile)));
        }
        return files;
    }

    /// <summary>
    /// Manifest and AssetFiles must agree on this name, or the manifest would point at a missing
    /// entry. Folders are dropped: icons/gold.png is packed as gold.png.
    /// </summary>
    static string FileName(Asset a) => a.ArtFile ?? (a.SourceFile == null ? "" : Path.GetFileName(a.SourceFile));

    static byte[] Manifest(Source s)
    {
        using var ms = new MemoryStream();
        // The writer buffers its output, so this block has to close before ToArray reads the
        // stream.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("name", s.Name);
            w.WriteStartArray("dependencies");
            foreach (var d in s.Deps) w.WriteStringValue(d);
            w.WriteEndArray();
            w.WriteStartArray("assets");
            foreach (var a in s.Assets)
            {
                w.WriteStartObject();
                w.WriteString("name", a.Name);
                w.WriteString("kind", a.Kind);
                w.WriteString("file", FileName(a));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>Every ".lua" file under the folder, by its path relative to it with "/" between folders, in name order.</summary>
    public static byte[] ScriptZip(string folder)
    {
        // Names are sorted after their separators are unified, so the order does not depend on the
        // platform's path style.
        var files = Directory.GetFiles(folder, "*.lua", SearchOption.AllDirectories)
            .Select(f => (name: Path.GetRelativePath(folder, f).Replace('\\', '/'), path: f))
            .OrderBy(f => f.name, StringComparer.Ordinal).ToList();
        using var ms = new MemoryStream();
        // The archive's central directory is written on disposal, so the block must end before
        // ToArray; leaveOpen keeps that disposal from closing the stream.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, path) in files)
            {
                var e = zip.CreateEntry(name, CompressionLevel.Optimal);
                // The time has to be set before Open, because an entry in create mode refuses the
                // change once it has been opened for writing.
                e.LastWriteTime = EntryTime;
                using var s = e.Open();
                s.Write(File.ReadAllBytes(path));
            }
        return ms.ToArray();
    }

    static byte[] Zip(byte[] manifest, List<(string name, byte[] bytes)> files)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            void Add(string name, byte[] bytes)
            {
                var e = zip.CreateEntry(name, CompressionLevel.Optimal);
                e.LastWriteTime = EntryTime;
                // In create mode one entry may be open at a time, so the stream is closed before
                // the next Add.
                using var s = e.Open();
                s.Write(bytes);
            }
            Add("manifest.json", manifest);
            foreach (var (name, bytes) in files) Add(name, bytes);
        }
        return ms.ToArray();
    }

    internal static byte[] BZip2(byte[] data)
    {
        using var ms = new MemoryStream();
        // Disposing the compressor writes the end of the bzip2 data; with IsStreamOwner off it
        // leaves the memory stream open.
        using (var bz = new BZip2OutputStream(ms, 9) { IsStreamOwner = false }) bz.Write(data);
        return ms.ToArray();
    }
}

/// <summary>Writes a build into the output folder: changed files only, and files no longer made are removed.</summary>
public static class Output
{
    /// <summary>
    /// Returns the number of files written; deletions are not counted. The folder must belong to
    /// the build alone, since everything in it that is missing from files is deleted: an empty map
    /// empties it of files, though its folders stay.
    /// </summary>
    public static int Sync(string outDir, IReadOnlyDictionary<string, byte[]> files)
    {
        Directory.CreateDirectory(outDir);
        int written = 0;
        var wanted = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (rel, bytes) in files)
        {
            // Full paths bring the map's "/" names and the paths found on disk to one form;
            // otherwise the clean-up below could delete files just written.
            var path = Path.GetFullPath(Path.Combine(outDir, rel));
            wanted.Add(path);
            // Files with equal bytes are left alone and so keep their time stamps.
            if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(path));
            File.WriteAllBytes(path, bytes);
            written++;
        }
        foreach (var f in Directory.GetFiles(outDir, "*", SearchOption.AllDirectories))
            if (!wanted.Contains(Path.GetFullPath(f))) File.Delete(f);
        return written;
    }
}
