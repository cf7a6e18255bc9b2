/*
 * Checks how a bundle name is turned into a file path and a CRC by the path cache. Answers can
 * come from a database of recorded downloads, from the packaged file list, or from a default place
 * in the packaged folder, and paths already worked out are remembered in memory. InitFileList and
 * InitDB load the first two sources, so a test calls just those it needs. ClearPathCache drops the
 * remembered answers, and DestroyInstance drops the whole object to act out a restart. Tests that
 * need a row the cache would not write itself open the same database with SqliteTool.
 */
using System.Text;
using Engine.Core;
using PemoClient;

namespace Client.Tests.Assets;

public class PathCacheTests
{
    /// <summary>
    /// Looked up on each use and not stored, so that after DestroyInstance the next call reaches
    /// the new instance.
    /// </summary>
    static AssetPathCache Cache => AssetPathCache.Instance;

    /// <summary>
    /// The list is compressed as in a real package, because the cache unzips it before reading
    /// lines. InitFileList must be called afterwards for it to count.
    /// </summary>
    static void WriteList(AssetWorld w, string text)
        => File.WriteAllBytes(Path.Combine(w.Packaged, "android", "filelistx2.db"), ZipUtility.ZipData(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// Builds no bundles. Paths are worked out from names, so the bundle files themselves needn't
    /// exist, just the folder for the lists.
    /// </summary>
    static AssetWorld World()
    {
        var w = new AssetWorld();
        Directory.CreateDirectory(Path.Combine(w.Packaged, "android"));
        return w;
    }

    [Fact]
    public void Without_list_and_database_a_bundle_lies_in_the_packaged_folder_worked_out_each_call()
    {
        using var w = World();
        var expected = Application.DataPath + "/android/ui/main.ab";
        Assert.Equal(expected, Cache.GetBundlePath("ui/main.ab"));
        // The data folder moves without the cache being cleared, and the answer follows it. The
        // default path must therefore not be remembered.
        Application.DataPath = Path.Combine(w.Packaged, "moved");
        Assert.Equal(Application.DataPath + "/android/ui/main.ab", Cache.GetBundlePath("ui/main.ab"));
        Assert.Null(Cache.GetFileCrc("ui/main.ab"));
    }

    [Fact]
    public void Listed_bundles_resolve_by_the_list_and_bad_lines_are_left_out()
    {
        using var w = World();
        // A line holds name, path, size, CRC and priority, and needs exactly five fields. The text
        // mixes all three line endings, so b.ab is found just if each of them ends a line.
        WriteList(w,
            "a.ab|sub/a.ab|10|123|0\r\n" +
            "\n" +
            "four.ab|x|1|2\n" +            // four fields
            "six.ab|x|1|2|3|4\r" +         // six fields
            "a.ab|other/a.ab|10|999|0\n" + // listed twice: the first line counts
            "b.ab|b.ab|5|456|9000\n");
        Cache.InitFileList();
        Assert.Equal(AssetConfig.StreamingAssetsPath + "sub/a.ab", Cache.GetBundlePath("a.ab"));
        Assert.Equal("123", Cache.GetFileCrc("a.ab"));
        Assert.Equal("456", Cache.GetFileCrc("b.ab"));
        // The internal lookup gives null for an unlisted name, whereas GetBundlePath would fall
        // back to the default path and hide that the line was dropped.
        Assert.Null(Cache.GetBundlePathInternal("four.ab"));
        Assert.Null(Cache.GetBundlePathInternal("six.ab"));
        Assert.True(w.Logged("a.ab is listed twice"));
    }

    [Fact]
    public void A_list_that_does_not_decompress_leaves_the_maps_empty()
    {
        using var w = World();
        // The line itself is well formed but isn't compressed, so it must be the unzip step that
        // stops it.
        File.WriteAllText(Path.Combine(w.Packaged, "android", "filelistx2.db"), "a.ab|a.ab|1|2|3\n");
        Cache.InitFileList();
        Assert.Null(Cache.GetBundlePathInternal("a.ab"));
        Assert.True(w.Logged("[ZipUtility.UnzipData]: "));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(-2, false)]
    public void Recorded_bundles_resolve_by_their_version(int version, bool persistent)
    {
        using var w = World();
        Cache.InitDB();
        Assert.True(Cache.UpdateDBCache("a.ab", "dl/a.ab", "77", version));
        // Recording also fills the in-memory answers. Clearing them makes the next lookup read the
        // database row.
        Cache.ClearPathCache();
        // A version above zero means the file was downloaded and lies in the persistent folder.
        // Zero or less means it is still the packaged one.
        var folder = persistent ? AssetConfig.PersistentDataPath : AssetConfig.StreamingAssetsPath;
        Assert.Equal(folder + "dl/a.ab", Cache.GetBundlePathFromDB("a.ab"));
        Assert.Equal(folder + "dl/a.ab", Cache.GetBundlePath("a.ab"));
        Assert.Equal("77", Cache.GetFileCrc("a.ab"));
        Assert.True(File.Exists(Path.Combine(Application.PersistentDataPath, "game2.ndb")));
    }

    /// <summary>
    /// Rows written before downloads had the update's own folder: a bundle's path at the top of
    /// the data folder still opens; one naming a file of the game's own never does.
    /// </summary>
    [Theory]
    [InlineData("ui/a.ab", true)]
    [InlineData("a.ab", true)]
    [InlineData("update/accounts.db", true)]
    [InlineData("accounts.db", false)]
    [InlineData("secrets.key", false)]
    [InlineData("prefs.db", false)]
    [InlineData("prefs.db-wal", false)]
    [InlineData("user2.ndb.damaged-20270105-120000", false)]
    [InlineData("game2.ndb", false)]
    [InlineData("./feedback.txt", false)]
    [InlineData("screen_shots/a.png", false)]
    public void Rows_of_the_older_layout_still_open_unless_they_name_a_file_of_the_game(string path, bool opens)
    {
        using var w = World();
        Cache.InitDB();
        var db = new SqliteTool();
        // A second connection writes the row directly, because UpdateDBCache would refuse the
        // paths under test.
        db.OpenDB("URI=file:" + AssetConfig.PersistentDataPath + "game2.ndb");
        Assert.True(db.ExecuteCmd("INSERT OR REPLACE INTO ResInfo(BundleName, FilePath, Crc, Version) VALUES('old.ab', $p, '1', 1)", ("$p", path)));
        db.CloseDB();
        // The place counts as well as the name: update/accounts.db opens, accounts.db at the top
        // doesn't, and a leading "./" doesn't get feedback.txt past the rule.
        Assert.Equal(opens ? AssetConfig.PersistentDataPath + path : null, Cache.GetBundlePathFromDB("old.ab"));
        // The same rule is applied when recording, so a path that can't be opened later isn't
        // stored in the first place.
        Assert.Equal(opens, Cache.UpdateDBCache("new.ab", path, "1", 1));
        Assert.Equal(!opens, w.Logged("it is one of the game's own files"));
    }

    // Where a bundle's name comes from, as spelled there | the name it is asked for (the asset manager asks lower-cased).
    [Theory]
    [InlineData("download", "UI/UiInitial.ab", "ui/uiinitial.ab")]
    [InlineData("download", "ui/uiinitial.ab", "UI/UiInitial.ab")]
    [InlineData("earlier row", "UI/UiInitial.ab", "ui/uiinitial.ab")]
    [InlineData("list", "UI/UiInitial.ab", "ui/uiinitial.ab")]
    public void A_bundle_name_is_one_name_whatever_its_case_so_a_recorded_download_is_the_file_that_opens(string from, string spelled, string asked)
    {
        using var w = World();
        switch (from)
        {
            case "list":
                WriteList(w, spelled + "|sub/ui-initial.ab|10|123|0\n");
                Cache.InitFileList();
                Assert.Equal(AssetConfig.StreamingAssetsPath + "sub/ui-initial.ab", Cache.GetBundlePath(asked));
                Assert.Equal("123", Cache.GetFileCrc(asked));
                // The list points into the packaged folder and has no row to replace, so the
                // download checks below don't apply.
                return;
            case "earlier row":
                // A row as an earlier version recorded it, under the name as the file list spelled it.
                Cache.InitDB();
                // The first InitDB leaves the ResInfo table that the insert needs. The cache then
                // lets go of the file before the other connection writes to it.
                Cache.CloseDB();
                var db = new SqliteTool();
                db.OpenDB("URI=file:" + AssetConfig.PersistentDataPath + "game2.ndb");
                Assert.True(db.ExecuteCmd("INSERT INTO ResInfo(BundleName, FilePath, Crc, Version) VALUES($n, 'dl/ui.ab', '77', 1)", ("$n", spelled)));
                db.CloseDB();
                // A new instance holds nothing from before the insert, so it has to find the row
                // as it would after a restart.
                AssetPathCache.DestroyInstance();
                Cache.InitDB();
                break;
            default:
                Cache.InitDB();
                Assert.True(Cache.UpdateDBCache(spelled, "dl/ui.ab", "77", 1));
                Cache.ClearPathCache();
                break;
        }
        Assert.Equal(AssetConfig.PersistentDataPath + "dl/ui.ab", Cache.GetBundlePath(asked));
        Assert.Equal(AssetConfig.PersistentDataPath + "dl/ui.ab", Cache.GetBundlePathFromDB(asked));
        Assert.Equal("77", Cache.GetFileCrc(asked));
        // A newer download of the same bundle replaces the row, whichever spelling it came under.
        Assert.True(Cache.UpdateDBCache(asked, "dl2/ui.ab", "78", 1));
        // Without this the answer could come from memory and wouldn't show that the row itself was
        // replaced.
        Cache.ClearPathCache();
        // The update came under the asked spelling and is looked up under the other one. Had it
        // made a second row, one of the spellings could still give dl/ui.ab.
        Assert.Equal(AssetConfig.PersistentDataPath + "dl2/ui.ab", Cache.GetBundlePath(spelled));
        Assert.Equal("78", Cache.GetFileCrc(spelled));
        Cache.CloseDB();
    }

    [Fact]
    public void A_recorded_download_wins_over_a_path_given_before_and_outlives_a_reopening()
    {
        using var w = World();
        WriteList(w, "a.ab|a.ab|10|123|0\n");
        Cache.InitFileList();
        Assert.Equal(AssetConfig.StreamingAssetsPath + "a.ab", Cache.GetBundlePath("a.ab"));
        Assert.False(Cache.UpdateDBCache("a.ab", "new/a.ab", "5", 1)); // no database yet: not stored, but answered
        // The list's path was already remembered, so recording has to replace the remembered
        // answer even when nothing can be stored.
        Assert.Equal(AssetConfig.PersistentDataPath + "new/a.ab", Cache.GetBundlePath("a.ab"));
        Cache.InitDB();
        Assert.True(Cache.UpdateDBCache("a.ab", "v2/a.ab", "6", 1));
        Cache.CloseDB();
        // Closing and dropping the instance leaves the database file as the one place where
        // v2/a.ab can come from.
        AssetPathCache.DestroyInstance();
        Cache.InitDB();
        Assert.Equal(AssetConfig.PersistentDataPath + "v2/a.ab", Cache.GetBundlePath("a.ab"));
        Cache.DropDB();
        // Dropping the database is followed by clearing the memory, so no remembered path can
        // stand in for the lost row.
        Cache.ClearPathCache();
        Assert.Null(Cache.GetBundlePathFromDB("a.ab"));
    }

    [Theory]
    [InlineData("../outside.ab")]
    [InlineData("a/../../outside.ab")]
    [InlineData("/etc/passwd")]
    [InlineData("C:\\x.ab")]
    public void Paths_that_would_leave_the_content_folders_are_refused(string path)
    {
        using var w = World();
        WriteList(w, "listed.ab|" + path + "|1|2|0\n");
        Cache.InitFileList();
        Assert.Null(Cache.GetBundlePathInternal("listed.ab"));
        Assert.Equal(AssetConfig.StreamingAssetsPath + "listed.ab", Cache.GetBundlePath("listed.ab")); // the safe default stays
        Cache.InitDB();
        Assert.False(Cache.UpdateDBCache("recorded.ab", path, "1", 1));
        // A bad recorded path falls back to the default, which is built from the name. When the
        // name itself is the bad path there is no such default, so the result is null.
        Assert.Null(Cache.GetBundlePath(path)); // as a bundle name too
        Assert.True(w.Logged("refused"));
        // A row written behind the cache's back is refused when read.
        var db = new SqliteTool();
        db.OpenDB("URI=file:" + AssetConfig.PersistentDataPath + "game2.ndb");
        Assert.True(db.ExecuteCmd("INSERT OR REPLACE INTO ResInfo(BundleName, FilePath, Crc, Version) VALUES($n, $p, '1', 1)", ("$n", "evil.ab"), ("$p", path)));
        db.CloseDB();
        Assert.Null(Cache.GetBundlePathFromDB("evil.ab"));
        // The refused row counts as no row at all, and the bundle is looked for under its own name
        // in the packaged folder.
        Assert.Equal(AssetConfig.StreamingAssetsPath + "evil.ab", Cache.GetBundlePath("evil.ab"));
    }

    [Fact]
    public void Names_are_bound_parameters_not_statement_text()
    {
        using var w = World();
        Cache.InitDB();
        // The quote would end a string literal and run the DROP if the name were pasted into the
        // statement. As a bound parameter it is plain text that can be stored and found again.
        const string name = "x'; DROP TABLE ResInfo; --.ab";
        Assert.True(Cache.UpdateDBCache(name, "x.ab", "1", 1));
        Cache.ClearPathCache();
        Assert.Equal(AssetConfig.PersistentDataPath + "x.ab", Cache.GetBundlePathFromDB(name));
        // A second write succeeds only while the ResInfo table still exists.
        Assert.True(Cache.UpdateDBCache("after.ab", "after.ab", "2", 1));
    }

    [Fact]
    public void The_packaged_script_list_is_copied_unchanged_for_the_script_host()
    {
        using var w = World();
        var saved = Path.Combine(Application.PersistentDataPath, "_list.db");
        // The shipped build carries the boot scripts' list: this package starts without one.
        File.Delete(Path.Combine(w.Packaged, "android", "script_list.cfg"));
        // With no packaged list the result is null, and no empty file may be left for the script
        // host to find.
        Assert.Null(Cache.InitScriptList());
        Assert.False(File.Exists(saved));
        var bytes = ZipUtility.ZipData(Encoding.UTF8.GetBytes("lua/main.ab\nlua/game.ab\n"));
        File.WriteAllBytes(Path.Combine(w.Packaged, "android", "script_list.cfg"), bytes);
        // The bytes come back still compressed, the same as those saved. Unpacking them is left to
        // the reader.
        Assert.Equal(bytes, Cache.InitScriptList());
        Assert.Equal(bytes, File.ReadAllBytes(saved));
    }
}
