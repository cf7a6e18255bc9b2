using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using Client.Tests.Boot;
using Engine.Core;
using Engine.Storage;
using PemoClient;
using Xunit.Abstractions;

namespace Client.Tests.Update;

/// <summary>
/// The boot chain against hostile update content. The device holds version 2 (as a first
/// download leaves it) and the player's own files; the server then offers version 3, made
/// hostile one way per case. Every case ends in its log line with the chain at the script
/// loading (the frames kept coming), the player's files as they were, the version the device
/// held still in use where the update was refused, the player told in one line when something
/// of the update went wrong, and the managed heap's peak growth under <see cref="HeapCeiling"/>.
/// </summary>
public class HostileUpdateTests
{
    /// <summary>The most the managed heap may grow over its level before the run, sampled every 2 ms.</summary>
    const long HeapCeiling = 80L << 20;
    /// <summary>The longest one frame may take: the inflations run on the main thread and stop at their ceilings.</summary>
    const double FrameCeilingSeconds = 2;

    readonly ITestOutputHelper mOut;
    public HostileUpdateTests(ITestOutputHelper output) { mOut = output; }

    /// <summary>The player's files and what they held before the run.</summary>
    static readonly string[] PlayerFiles = { "accounts.db", "secrets.key", "secrets.dat", "feedback.txt", "outLog.txt" };

    static readonly Lazy<byte[]> sListBomb = new(() => ZipUtility.ZipData(new byte[32 << 20]));
    /// <summary>A bundle whose one entry lists 100 MiB: it inflates to what it lists, over the entry limit.</summary>
    static readonly Lazy<byte[]> sLargeEntry = new(() => Zip(("manifest.json", Manifest), ("big", new byte[100 << 20])));
    /// <summary>A bundle whose entry lists 100 bytes and inflates to 32 MiB.</summary>
    static readonly Lazy<byte[]> sLyingEntry = new(() => ListedAs(Zip(("tex", new byte[32 << 20])), 100));
    static readonly byte[] Manifest = Encoding.UTF8.GetBytes("{\"name\":\"boot/picture.ab\",\"assets\":[]}");

    public sealed record Hostile(string[] Lines, (string path, byte[] bytes)[] Files, byte[] List = null, byte[] ScriptList = null,
                                 byte[] Version = null, bool DeadServer = false);

    /// <summary>
    /// Each case: what version 3 offers, the log line it ends in, whether the player is told that
    /// the update went wrong, and the requests that must not be made.
    /// </summary>
    static readonly Dictionary<string, (Func<Hostile> offer, string log, bool told, string notRequested)> Cases = new()
    {
        // Files named like the game's own land in the update's folder; the player's stay as they were.
        ["the game's own file names"] = (() => Files(PlayerFiles.Concat(new[] { "prefs.db", "user2.ndb", "game2.ndb", "_list.db", "prefs.db.damaged-20270105-120000" })
                .Select(n => (n, Encoding.UTF8.GetBytes("hostile " + n))).ToArray()),
            "ResDownloader: accounts.db written to update/accounts.db", false, null),
        ["paths leaving the data folder"] = (() => Files(("../accounts.db", "x"u8.ToArray()), ("/etc/hostname", "x"u8.ToArray())),
            "would leave the data folder", true, "/android/../"),
        ["a file list inflating to 32 MiB"] = (() => new Hostile(null, null, List: sListBomb.Value),
            "inflates past the limit of 4194304 bytes", true, null),
        ["a script list inflating to 32 MiB"] = (() => new Hostile(Array.Empty<string>(), Array.Empty<(string, byte[])>(), ScriptList: sListBomb.Value),
            "ScriptList Data Not Correct!", true, null),
        ["a bundle entry listing 100 MiB"] = (() => Files(("boot/picture.ab", sLargeEntry.Value)),
            "ResDownloader: refused boot/picture.ab: entry big lists 104857600 bytes, over the limit of 67108864", true, null),
        ["a bundle entry inflating past what it lists"] = (() => Files(("boot/picture.ab", sLyingEntry.Value)),
            "ResDownloader: refused boot/picture.ab: entry tex does not inflate to the 100 bytes it lists", true, null),
        ["sizes that do not read as a number"] = (() => new Hostile(new[] { "x.ab|x.ab|16x|1|0", "y.ab|y.ab|999999999999|1|0" }, Array.Empty<(string, byte[])>()),
            "skipped y.ab: the listed size \"999999999999\" is not a whole number", true, "/android/x.ab"),
        ["a file listed at 512 MiB that is 5 bytes"] = (() => new Hostile(new[] { "big.ab|big.ab|536870912|1|0" }, new[] { ("big.ab", "bbbbb"u8.ToArray()) }),
            "download size error:big.ab    received: 5   task.fileSize:536870912", true, null),
        ["a checksum that does not match"] = (() => new Hostile(new[] { "z.ab|z.ab|5|12345|0" }, new[] { ("z.ab", "zzzzz"u8.ToArray()) }),
            "download crc error:z.ab", true, null),
        ["a version of 5 MiB"] = (() => new Hostile(null, null, Version: Encoding.ASCII.GetBytes(new string('3', 5 << 20))),
            "over the limit of 4194304", true, "/android/filelistx2"),
        ["the server gone after its information"] = (() => new Hostile(null, null, DeadServer: true),
            "Get ResVersion Fail : ", true, "/android/versionx"),
    };

    public static IEnumerable<object[]> CaseNames => Cases.Keys.Select(k => new object[] { k });

    static Hostile Files(params (string path, byte[] bytes)[] files)
        => new(files.Select(f => f.path + "|" + f.path + "|" + f.bytes.Length + "|" + GameTool.GetCRC32(f.bytes, f.bytes.Length) + "|0").ToArray(), files);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Hostile_content_ends_in_a_log_line_with_the_game_going_on_and_the_players_files_untouched(string name)
    {
        var (offer, log, told, notRequested) = Cases[name];
        var hostile = offer();
        using var b = new BootWorld();
        BootSteps.OpenDatabases();
        var data = Application.PersistentDataPath;
        var before = HoldVersion2AndPlayerFiles(b, data);
        Serve(b, hostile);

        using var heap = new PeakHeap();
        var frame = Stopwatch.StartNew();
        double longest = 0;
        BootWorld.Change(GameStateID.GetServerInfo);
        bool reached = b.Until(() =>
        {
            longest = Math.Max(longest, frame.Elapsed.TotalSeconds);
            frame.Restart();
            return BootWorld.State is LoadingState;
        }, 60);
        heap.Stop();
        mOut.WriteLine($"{name}: heap peak +{heap.Growth >> 20} MiB, longest frame {longest * 1000:F0} ms");

        Assert.True(reached, "the chain did not reach the script loading; last lines: " + string.Join(" | ", b.World.Lines.TakeLast(5).Select(l => l.Message)));
        Assert.True(b.World.Lines.Any(l => l.Message.Contains(log)), "no log line \"" + log + "\" in " + string.Join(" | ", b.World.Errors));
        Assert.True(heap.Growth < HeapCeiling, $"the heap grew by {heap.Growth >> 20} MiB");
        Assert.True(longest < FrameCeilingSeconds, $"a frame took {longest:F1} s");
        if (notRequested != null) Assert.DoesNotContain(b.Server.Requests, r => r.StartsWith(notRequested, StringComparison.Ordinal));

        // Nothing of the player's changed, and the version held is the one in use.
        foreach (var (path, bytes) in before) Assert.Equal(bytes, File.ReadAllBytes(path));
        Assert.Equal("小明", Preferences.GetString("player_name"));
        Assert.Equal("42", UserRecord.Instance.GetString("best", ""));
        Assert.Equal(data + "/" + UpdatePaths.Folder + "boot/picture.ab", AssetPathCache.Instance.GetBundlePath("boot/picture.ab"));
        Assert.Equal(told, ResDownloadMgr.HasFailedUpdate);
        Assert.Equal(told ? ResDownloadMgr.UpdateFailedWords : null, BootWorld.View.Notice);
        Assert.Equal(told ? 2 : 3, UserRecord.Instance.GetInt("ResVersion", 0));
        if (told) Assert.Contains(b.World.Lines, l => l.Message.StartsWith("the update did not complete (", StringComparison.Ordinal));

        // Whatever the update wrote is the owner's alone.
        if (!OperatingSystem.IsWindows())
            foreach (var f in Directory.EnumerateFileSystemEntries(Path.Combine(data, UpdatePaths.Folder), "*", SearchOption.AllDirectories)
                         .Concat(new[] { Path.Combine(data, UpdatePaths.Folder), Path.Combine(data, "game2.ndb"), Path.Combine(data, "_list.db") }))
                Assert.Equal(Directory.Exists(f) ? DataFiles.FolderMode : DataFiles.FileMode, File.GetUnixFileMode(f));
    }

    /// <summary>
    /// The device as a download of version 2 left it, and the player's files beside it; gives the
    /// files the chain must leave as they are, with their bytes.
    /// </summary>
    static List<(string path, byte[] bytes)> HoldVersion2AndPlayerFiles(BootWorld b, string data)
    {
        var list = Encoding.UTF8.GetString(ZipUtility.UnzipData(File.ReadAllBytes(Path.Combine(b.Tree, "android", "filelistx2_2.db"))));
        var held = new List<(string, byte[])>();
        foreach (var line in list.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = line.Split('|');
            var local = Path.Combine(data, UpdatePaths.LocalPath(f[1]));
            DataFiles.SecureFolder(Path.GetDirectoryName(local));
            DataFiles.WriteAllBytes(local, File.ReadAllBytes(Path.Combine(b.Tree, "android", f[1])));
            AssetPathCache.Instance.UpdateDBCache(f[0], UpdatePaths.LocalPath(f[1]), f[3], 1);
            held.Add((local, File.ReadAllBytes(local)));
        }
        DataFiles.WriteAllBytes(ResDownloadMgr.ScriptListSavePath, File.ReadAllBytes(Path.Combine(b.Tree, "android", "script_list_2.db")));
        held.Add((ResDownloadMgr.ScriptListSavePath, File.ReadAllBytes(ResDownloadMgr.ScriptListSavePath)));
        UserRecord.Instance.SetInt("ResVersion", 2);
        UserRecord.Instance.SetString("best", "42");
        Preferences.SetString("player_name", "小明");
        foreach (var name in PlayerFiles)
        {
            var path = Path.Combine(data, name);
            DataFiles.WriteAllBytes(path, Encoding.UTF8.GetBytes("the player's " + name));
            held.Add((path, File.ReadAllBytes(path)));
        }
        return held;
    }

    /// <summary>Version 3 in the served tree: version 2's lines and script list unless the case says otherwise, with its lines and files.</summary>
    static void Serve(BootWorld b, Hostile h)
    {
        var android = Path.Combine(b.Tree, "android");
        File.WriteAllBytes(Path.Combine(android, "versionx"), h.Version ?? "3"u8.ToArray());
        var v2 = Encoding.UTF8.GetString(ZipUtility.UnzipData(File.ReadAllBytes(Path.Combine(android, "filelistx2_2.db"))));
        var lines = v2.TrimEnd('\n') + "\n" + string.Join("\n", h.Lines ?? Array.Empty<string>()) + "\n";
        File.WriteAllBytes(Path.Combine(android, "filelistx2_3.db"), h.List ?? ZipUtility.ZipData(Encoding.UTF8.GetBytes(lines)));
        File.WriteAllBytes(Path.Combine(android, "script_list_3.db"), h.ScriptList ?? File.ReadAllBytes(Path.Combine(android, "script_list_2.db")));
        foreach (var (path, bytes) in h.Files ?? Array.Empty<(string, byte[])>())
        {
            if (!UpdatePaths.IsSafeFilePath(path)) continue;
            var served = Path.Combine(android, path);
            Directory.CreateDirectory(Path.GetDirectoryName(served));
            File.WriteAllBytes(served, bytes);
        }
        if (h.DeadServer)
        {
            // The information names a port where nothing listens any more.
            var dead = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            dead.Start();
            var url = "http://127.0.0.1:" + ((System.Net.IPEndPoint)dead.LocalEndpoint).Port + "/";
            dead.Stop();
            b.Server.Fault("serverinfo").Body = Encoding.UTF8.GetBytes("{\"info\":\"1\",\"res_url\":\"" + url + "\",\"version_url\":\"" + url
                + "\",\"admin_url\":\"" + url + "\",\"pos_url\":\"pos\",\"shenhe\":\"0\"}");
        }
    }

    static byte[] Zip(params (string name, byte[] bytes)[] entries)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
            foreach (var (name, bytes) in entries)
            {
                using var s = zip.CreateEntry(name, CompressionLevel.Fastest).Open();
                s.Write(bytes);
            }
        return ms.ToArray();
    }

    /// <summary>The archive with its first entry's inflated size written as <paramref name="listed"/>, in its local header and its directory.</summary>
    static byte[] ListedAs(byte[] zip, uint listed)
    {
        BitConverter.TryWriteBytes(zip.AsSpan(22, 4), listed);
        for (int i = zip.Length - 46; i >= 0; i--)
            if (zip[i] == 'P' && zip[i + 1] == 'K' && zip[i + 2] == 1 && zip[i + 3] == 2) { BitConverter.TryWriteBytes(zip.AsSpan(i + 24, 4), listed); break; }
        return zip;
    }

    /// <summary>The managed heap's highest level while it runs, over its level after a full collection at the start.</summary>
    sealed class PeakHeap : IDisposable
    {
        readonly long mBaseline;
        long mPeak;
        volatile bool mStop;
        readonly Thread mThread;

        public PeakHeap()
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            mBaseline = mPeak = GC.GetTotalMemory(true);
            mThread = new Thread(() =>
            {
                while (!mStop)
                {
                    long now = GC.GetTotalMemory(false);
                    if (now > Interlocked.Read(ref mPeak)) Interlocked.Exchange(ref mPeak, now);
                    Thread.Sleep(2);
                }
            }) { IsBackground = true, Name = "PeakHeap" };
            mThread.Start();
        }

        public long Growth => Interlocked.Read(ref mPeak) - mBaseline;
        public void Stop() { mStop = true; mThread.Join(); }
        public void Dispose() { if (!mStop) Stop(); }
    }
}
