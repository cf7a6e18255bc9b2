/*
 * Exercises ZipUtility from three sides: bzip2 packing of byte arrays, reading entries from
 * in-memory zip archives, and packing folders to disk and extracting them again. A test case works
 * in a scratch folder that the constructor creates and Dispose removes, with P turning path parts
 * into paths below it. A listener on the static log fills mLogs, because several failures show
 * only as a null or false result plus a logged line. Archive builds small zips with chosen entry
 * names for the extraction tests.
 */
using System.Text;
using Engine.Assets;
using Engine.Logging;
using ICSharpCode.SharpZipLib.Zip;
using PemoClient;

namespace Client.Tests.Assets;

public class ZipUtilityTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so twelve hex digits of a fresh GUID keep the
    /// cases out of each other's folders.
    /// </summary>
    readonly string mDir = Path.Combine(Path.GetTempPath(), "fruitgame-zip-" + Guid.NewGuid().ToString("N")[..12]);
    readonly List<(string message, LogKind kind)> mLogs = new();
    /// <summary>
    /// Kept in a field because Dispose must remove the very delegate the constructor added; an
    /// identical lambda written there would not match it.
    /// </summary>
    readonly LogListener mListener;

    public ZipUtilityTests()
    {
        Directory.CreateDirectory(mDir);
        Log.Enabled = true;
        mListener = (m, s, k) => mLogs.Add((m, k));
        Log.MessageLogged += mListener;
    }

    public void Dispose()
    {
        // The event is static, so a listener left on it would keep this instance reachable and go
        // on collecting other tests' messages.
        Log.MessageLogged -= mListener;
        Directory.Delete(mDir, true);
    }

    string P(params string[] parts) => Path.Combine(new[] { mDir }.Concat(parts).ToArray());

    [Theory]
    [InlineData(null)]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    public void Unzipping_what_is_not_bzip2_logs_and_gives_none(byte[] data)
    {
        Assert.Null(ZipUtility.UnzipData(data));
        Assert.Contains(mLogs, l => l.kind == LogKind.Error && l.message.StartsWith("[ZipUtility.UnzipData]: "));
    }

    [Fact]
    public void Bzip2_inflating_past_its_ceiling_logs_and_gives_none()
    {
        // One byte over the default ceiling, which applies because the next call passes no limit
        // of its own.
        var bomb = ZipUtility.ZipData(new byte[Inflation.MaxListBytes + 1]);
        Assert.Null(ZipUtility.UnzipData(bomb));
        Assert.Contains(mLogs, l => l.kind == LogKind.Error && l.message.Contains("inflates past the limit of " + Inflation.MaxListBytes));
        // A limit passed by the caller is inclusive: 1000 bytes come back under a limit of 1000,
        // while 1001 give null.
        Assert.Equal(1000, ZipUtility.UnzipData(ZipUtility.ZipData(new byte[1000]), 1000).Length);
        Assert.Null(ZipUtility.UnzipData(ZipUtility.ZipData(new byte[1001]), 1000));
    }

    /// <summary>A script archive's entry is read no further than it lists, and never above the entry limit.</summary>
    [Theory]
    [InlineData(100, 100, null)]
    [InlineData(100, 50, "inflates past its listed 50 bytes")]
    [InlineData(100, 200, "ends after 100 of its 200 bytes")]
    [InlineData(100, Inflation.MaxEntryBytes + 1L, "over the limit of 67108864")]
    public void An_entry_is_read_no_further_than_it_lists(int real, long listed, string error)
    {
        var bytes = new byte[real];
        using var ms = new MemoryStream();
        // The archive has to be disposed before the bytes are taken, since its central directory
        // is written only then; the final true keeps the stream open past that.
        using (var zip = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Create, true))
        using (var entry = zip.CreateEntry("a.lua").Open())
            entry.Write(bytes);
        var data = ms.ToArray();
        // The listed size, written alike in the local header and in the directory.
        BitConverter.TryWriteBytes(data.AsSpan(22, 4), (uint)listed);
        // A central directory record is at least 46 bytes long, so none can start later than this.
        // With a single entry, the first signature met going backwards is its record, where the
        // uncompressed size sits at offset 24 (22 in the local header).
        for (int i = data.Length - 46; i >= 0; i--)
            if (data[i] == 'P' && data[i + 1] == 'K' && data[i + 2] == 1 && data[i + 3] == 2)
            {
                BitConverter.TryWriteBytes(data.AsSpan(i + 24, 4), (uint)listed);
                break;
            }
        using var file = ZipUtility.CreateZipFile(data, null);
        // Only the row whose listed size equals the real 100 bytes takes this path; the other rows
        // must throw, unlike UnzipData, which logs and returns null.
        if (error == null) { Assert.Equal(bytes, ZipUtility.GetUnzipData(file, "a.lua", null)); return; }
        var e = Assert.ThrowsAny<Exception>(() => ZipUtility.GetUnzipData(file, "a.lua", null));
        Assert.Contains(error, e.Message);
    }

    [Fact]
    public void Bzip2_round_trips_and_a_cut_stream_fails()
    {
        var text = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("西瓜|fruit.ab|12|345|0\n", 500)));
        var packed = ZipUtility.ZipData(text);
        Assert.Equal("BZh9", Encoding.ASCII.GetString(packed, 0, 4)); // 900 000-byte blocks
        Assert.Equal(text, ZipUtility.UnzipData(packed));
        // Half a stream still begins with a valid header, so this shows that partly inflated
        // output is not handed back.
        Assert.Null(ZipUtility.UnzipData(packed[..(packed.Length / 2)]));
    }

    [Fact]
    public void Folder_entries_come_once_before_the_files_and_every_entry_carries_the_same_date()
    {
        Directory.CreateDirectory(P("pack", "scripts"));
        Directory.CreateDirectory(P("pack", "empty"));
        File.WriteAllText(P("pack", "scripts", "a.lua"), "return 1");
        File.WriteAllText(P("pack", "scripts", "b.lua"), "return 2");
        // A write time far from the expected 1980 date, so the date check below would fail if file
        // times were copied into the entries.
        File.SetLastWriteTime(P("pack", "scripts", "a.lua"), new DateTime(2024, 5, 6, 7, 8, 9));
        Assert.True(ZipUtility.ZipFileList(new[] { P("pack") }, P("out.zip"), "", null));

        using var zip = new ZipFile(P("out.zip"));
        var names = zip.Cast<ZipEntry>().Select(e => e.Name).ToList();
        Assert.Equal(new[] { "pack/", "pack/scripts/", "pack/scripts/a.lua", "pack/scripts/b.lua" }, names); // no entry for the empty folder
        // 1 January 1980 is the earliest date a zip entry's DOS time field can hold.
        Assert.All(zip.Cast<ZipEntry>(), e => Assert.Equal(new DateTime(1980, 1, 1, 0, 0, 0), e.DateTime));
        // The in-memory reader gives an entry whole, and none without a log line for an unknown name.
        using var mem = ZipUtility.CreateZipFile(File.ReadAllBytes(P("out.zip")), null);
        Assert.Equal("return 2", Encoding.UTF8.GetString(ZipUtility.GetUnzipData(mem, "pack/scripts/b.lua", null)));
        // Drops whatever packing and reading have logged so far, so the empty list below speaks
        // for the failed lookup alone.
        mLogs.Clear();
        Assert.Null(ZipUtility.GetUnzipData(mem, "pack/none.lua", null));
        Assert.Empty(mLogs);
    }

    [Fact]
    public void A_filtered_folder_is_left_out_with_everything_under_it()
    {
        Directory.CreateDirectory(P("pack", "skip"));
        File.WriteAllText(P("pack", "skip", "x.txt"), "x");
        File.WriteAllText(P("pack", "keep.txt"), "k");
        // A filter result of true means leave out. The filter does not match x.txt itself, so that
        // file is missing from the archive only because its folder was not entered.
        Assert.True(ZipUtility.ZipFileList(new[] { P("pack") }, P("out.zip"), "", (path, name, isDir) => isDir && name == "skip"));
        using var zip = new ZipFile(P("out.zip"));
        Assert.Equal(new[] { "pack/", "pack/keep.txt" }, zip.Cast<ZipEntry>().Select(e => e.Name));
    }

    [Fact]
    public void A_missing_path_fails_and_leaves_the_archive_file_behind()
    {
        Assert.False(ZipUtility.ZipFileList(new[] { P("nothing-here") }, P("out.zip"), "", null));
        // The output file exists even though the call returned false, so callers must judge
        // success by the result and not by the file.
        Assert.True(File.Exists(P("out.zip")));
    }

    [Fact]
    public void Extraction_with_a_password_and_utf8_names_round_trips()
    {
        Directory.CreateDirectory(P("src"));
        File.WriteAllText(P("src", "说明.txt"), "秘密"); // entry names travel as UTF-8
        Assert.True(ZipUtility.ZipFileList(new[] { P("src") }, P("locked.zip"), "pw", null));
        // The target folder does not exist yet; extraction creates it.
        Assert.True(ZipUtility.UnzipFile(P("locked.zip"), P("out"), "pw"));
        Assert.Equal("秘密", File.ReadAllText(P("out", "src", "说明.txt")));
        // Opened without the password: entry names can be listed, as only the contents are
        // encrypted. The block closes the archive before it is unpacked again.
        using (var zip = new ZipFile(P("locked.zip"))) Assert.Contains(zip.Cast<ZipEntry>(), e => e.Name == "src/说明.txt" && e.IsUnicodeText);
        Assert.False(ZipUtility.UnzipFile(P("locked.zip"), P("wrong"), "nope"));
        Assert.False(ZipUtility.UnzipFile(P("no.zip"), P("out"), ""));
        Assert.Contains(mLogs, l => l.message.StartsWith("[ZipUtility.UnzipFile]: "));
    }

    /// <summary>
    /// Builds a zip in memory in the order given. A name ending in a slash becomes an empty folder
    /// entry, any other a file holding "data".
    /// </summary>
    static byte[] Archive(params string[] entryNames)
    {
        // Written by the other zip library, which keeps a name exactly as given.
        using var ms = new MemoryStream();
        using (var z = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Create, true))
            foreach (var name in entryNames)
            {
                // Disposed at the end of each pass, which matters because an archive in Create
                // mode allows just one open entry stream at a time.
                using var s = z.CreateEntry(name).Open();
                if (!name.EndsWith('/')) s.Write(Encoding.UTF8.GetBytes("data"));
            }
        return ms.ToArray();
    }

    [Theory]
    [InlineData("../x.txt")]
    [InlineData("/x.txt")]
    [InlineData("a/../../x.txt")]
    [InlineData("dir/x.txt")] // a file in a folder that has no entry and does not exist
    public void Unsafe_or_unplaced_entries_fail_and_write_nothing_outside(string entry)
    {
        // Both climbing names resolve from here to x.txt directly in the scratch folder:
        // target/a/../../x.txt drops "a" and then "target". That is why one existence check serves
        // them both.
        var target = P("target");
        Assert.False(ZipUtility._UnzipFile(new MemoryStream(Archive(entry)), target, ""));
        Assert.False(File.Exists(P("x.txt")));
        // Looks at the file system root only for the rooted name; for the other rows the left side
        // is false and the check passes.
        Assert.False(entry.StartsWith('/') && File.Exists("/x.txt"));
        Assert.Contains(mLogs, l => l.message.StartsWith("[ZipUtility.UnzipFile]: "));
    }

    [Fact]
    public void Folders_with_entries_extract_with_their_files()
    {
        // Counterpart of the unplaced "dir/x.txt" case: with the folder's own entry listed first,
        // the folder exists by the time its file is written.
        Assert.True(ZipUtility._UnzipFile(new MemoryStream(Archive("dir/", "dir/x.txt")), P("target"), ""));
        Assert.Equal("data", File.ReadAllText(P("target", "dir", "x.txt")));
    }
}
