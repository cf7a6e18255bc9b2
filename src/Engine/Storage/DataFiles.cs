using System.Globalization;
using Engine.Logging;
using Engine.Timing;

namespace Engine.Storage;

/// <summary>
/// Rules for the files in the persistent data folder: the folder is the owner's alone (0700)
/// and so is every file in it (0600), since the preferences hold the player's name, age and sex;
/// a damaged database is moved aside under a name with the date and a fresh one takes its place,
/// and the player is told once per file.
/// </summary>
public static class DataFiles
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>SQLite's "database disk image is malformed" and "file is not a database".</summary>
    public const int SqliteCorrupt = 11, SqliteNotADatabase = 26;

    static readonly List<string> sReplaced = new();

    /// <summary>Raised (on the thread that found the damage) with the player's notice for each file replaced.</summary>
    public static event Action<string> DamagedFileReplaced;

    /// <summary>The notices of every file replaced so far in this process.</summary>
    public static IReadOnlyList<string> ReplacedNotices { get { lock (sReplaced) return sReplaced.ToList(); } }

    public static bool IsDamage(int sqliteErrorCode) => sqliteErrorCode is SqliteCorrupt or SqliteNotADatabase;

    /// <summary>
    /// Creates a folder and every missing folder above it owner-only (0700). The mode given to
    /// the system's create call reaches only the last folder; the others would get the default.
    /// </summary>
    public static void CreateFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) { Directory.CreateDirectory(folder); return; }
        var full = Path.GetFullPath(folder);
        var missing = new Stack<string>();
        for (var d = full; !string.IsNullOrEmpty(d) && !Directory.Exists(d); d = Path.GetDirectoryName(d)) missing.Push(d);
        while (missing.Count > 0)
        {
            var d = missing.Pop();
            try { Directory.CreateDirectory(d, FolderMode); }
            catch (IOException) when (Directory.Exists(d)) { } // made meanwhile
            if ((File.GetUnixFileMode(d) & ~FolderMode) != 0) File.SetUnixFileMode(d, FolderMode);
        }
    }

    /// <summary>Creates the folder owner-only, or makes an existing one so, with the files already in it.</summary>
    public static void SecureFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) { Directory.CreateDirectory(folder); return; }
        if (!Directory.Exists(folder)) { CreateFolder(folder); return; }
        try
        {
            if ((File.GetUnixFileMode(folder) & ~FolderMode) != 0) File.SetUnixFileMode(folder, FolderMode);
            foreach (var f in Directory.EnumerateFiles(folder)) MakePrivate(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("data folder " + folder + ": cannot make it owner-only (" + e.Message + ")");
        }
    }

    /// <summary>Creates the file empty and owner-only when it does not exist, else makes it owner-only.</summary>
    public static void PrepareFile(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        if (OperatingSystem.IsWindows()) return;
        if (!File.Exists(path))
        {
            try
            {
                using (new FileStream(path, new FileStreamOptions { Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = FileMode })) { }
                return;
            }
            catch (IOException) when (File.Exists(path)) { } // made meanwhile
        }
        MakePrivate(path);
    }

    /// <summary>
    /// Writes a whole file owner-only: under a temporary name made 0600, then renamed into
    /// place, so the file is never seen half written nor open to others. Failures reach the caller.
    /// </summary>
    public static void WriteAllBytes(string path, byte[] data)
    {
        var temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = System.IO.FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FileMode;
        try
        {
            using (var fs = new FileStream(temp, options)) fs.Write(data, 0, data.Length);
            MakePrivate(temp); // a leftover temporary file keeps the mode it had
            File.Move(temp, path, true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { }
            throw;
        }
    }

    /// <summary>Whether a file can be made in the folder (made first when missing): tried, since permission bits do not tell it all.</summary>
    public static bool CanWrite(string folder)
    {
        if (string.IsNullOrEmpty(folder)) return false;
        var probe = Path.Combine(folder, ".write-check-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        try
        {
            Directory.CreateDirectory(folder);
            using (new FileStream(probe, System.IO.FileMode.Create, FileAccess.Write)) { }
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    static void MakePrivate(string path)
    {
        try
        {
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & ~FileMode) != 0) File.SetUnixFileMode(path, FileMode);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning(path + ": cannot make it owner-only (" + e.Message + ")"); }
    }

    /// <summary>
    /// Moves a damaged database (and its journal files) aside as "NAME.damaged-yyyyMMdd-HHmmss",
    /// logs it and tells the player once. Returns the new name, or null when it could not be moved.
    /// </summary>
    public static string MoveAside(string path, string what)
    {
        var stamp = Time.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = path + ".damaged-" + stamp;
        for (int n = 2; File.Exists(aside); n++) aside = path + ".damaged-" + stamp + "-" + n;
        try
        {
            File.Move(path, aside);
            foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
                if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(what + ": " + path + " is damaged and cannot be moved aside (" + e.Message + ")");
            return null;
        }
        Log.Warning(what + ": " + path + " was damaged; kept as " + aside + " and started afresh");
        var notice = Path.GetFileName(path) + " 已损坏，已另存为 " + Path.GetFileName(aside) + "，并重新建立。";
        lock (sReplaced) sReplaced.Add(notice);
        DamagedFileReplaced?.Invoke(notice);
        return aside;
    }
}
