/*
 * Checks when a fetched script list replaces the saved one, and takes a published update through
 * the whole client path. Sources writes two small bundle sources, Publisher turns them into the
 * tree the test server serves, and the manager then goes through version, file list, compare,
 * download and script list in that order. Each step uses what the one before left: the version
 * names the lists, the compare fills the download, and the script-list check needs the downloaded
 * bundles.
 */
extern alias tool;
using System.IO.Compression;
using System.Text;
using PemoClient;
using Publisher = tool::BundleTool.Publisher;

namespace Client.Tests.Update;

/// <summary>The script-list check, and a whole update published by the bundle tool and fetched, compared and downloaded from the update server.</summary>
public class ScriptListAndPublishTests
{
    /// <summary>
    /// Either \r or \n ends a name. One missing bundle refuses the whole list, and so does a list
    /// of blank lines, which names nothing.
    /// </summary>
    [Theory]
    [InlineData("lua/a.ab\nlua/b.ab\n", true)]
    [InlineData("lua/a.ab\rlua/b.ab", true)]
    [InlineData("lua/a.ab\r\nlua/missing.ab\n", false)]
    [InlineData("\n\r\n", false)]
    public void A_list_is_saved_byte_for_byte_only_when_it_names_bundles_the_device_holds(string text, bool saved)
    {
        using var u = new UpdateWorld();
        // The test writes no bundle files: an entry in AssetPathCache is enough for a bundle to
        // count as held.
        AssetPathCache.Instance.UpdateDBCache("lua/a.ab", "lua/a.ab", "11", 1);
        AssetPathCache.Instance.UpdateDBCache("lua/b.ab", "lua/b.ab", "12", 1);
        // Known old content makes a refused save visible, because the file must still read the
        // same afterwards.
        File.WriteAllText(ResDownloadMgr.ScriptListSavePath, "old list");
        var fetched = UpdateWorld.BZip(text);
        // Handing over the bytes directly skips the server. It only stores them; the check runs,
        // and finishes, inside StartCheckScriptList, so no frames are pumped.
        u.Mgr.OnGetScriptListSuccess(fetched);
        Assert.False(u.Mgr.IsCheckScriptListFinish);
        u.Mgr.StartCheckScriptList();
        Assert.True(u.Mgr.IsCheckScriptListFinish);
        if (saved) Assert.Equal(fetched, File.ReadAllBytes(ResDownloadMgr.ScriptListSavePath));
        else Assert.Equal("old list", File.ReadAllText(ResDownloadMgr.ScriptListSavePath));
    }

    /// <summary>
    /// Writes the two bundle sources under root and returns their folder. The priorities, 10 and
    /// 9000, lie far apart so that the tests can tell the two bundles' download sizes apart.
    /// </summary>
    static string Sources(string root)
    {
        var src = Path.Combine(root, "sources");
        void Bundle(string folder, string json, string file, byte[] bytes)
        {
            var dir = Path.Combine(src, folder);
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, "bundle.json"), json);
            File.WriteAllBytes(Path.Combine(dir, file), bytes);
        }
        using var ms = new MemoryStream();
        // The archive's directory is written when it is disposed, so this block must end before
        // ms.ToArray() is called; the true leaves the stream open.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
        using (var w = new StreamWriter(zip.CreateEntry("main.lua").Open()))
            w.Write("return { Init = function() end }");
        Bundle("lua", "{\"name\":\"lua/main.ab\",\"priority\":10,\"assets\":[{\"name\":\"data\",\"kind\":\"bytes\",\"file\":\"data.zip\"}]}", "data.zip", ms.ToArray());
        Bundle("extra", "{\"name\":\"ui/extra.ab\",\"priority\":9000,\"assets\":[{\"name\":\"hello\",\"kind\":\"text\",\"file\":\"hello.txt\"}]}", "hello.txt", Encoding.UTF8.GetBytes("你好"));
        return src;
    }

    [Fact]
    public void A_published_update_is_fetched_compared_downloaded_and_its_script_list_saved()
    {
        using var u = new UpdateWorld();
        var tree = Publisher.Publish(Sources(u.World.Folder), "5", u.Tree);
        Assert.Empty(tree.Errors);
        Assert.Equal(new[] { "lua/main.ab" }, tree.ScriptBundles);
        var list = Encoding.UTF8.GetString(ZipUtility.UnzipData(File.ReadAllBytes(Path.Combine(u.Tree, "android", "filelistx2_5.db"))));
        var main = File.ReadAllBytes(Path.Combine(u.Tree, "android", "lua", "main.ab"));
        var extra = File.ReadAllBytes(Path.Combine(u.Tree, "android", "ui", "extra.ab"));
        // The list must match exactly, with lua/main.ab first and a newline after the last line
        // too.
        Assert.Equal(UpdateWorld.Line("lua/main.ab", main, 10) + "\n" + UpdateWorld.Line("ui/extra.ab", extra, 9000) + "\n", list);

        var m = u.Mgr;
        m.StartGetVersion();
        Assert.True(u.Pump(() => m.IsGetVersionFinish));
        Assert.Equal(5, m.NewVersion);
        m.StartGetFileList();
        Assert.True(u.Pump(() => m.IsGetFileListFinish));
        m.StartCompareFileList();
        Assert.True(u.Pump(() => m.IsCompareFileListFinish));
        // The total covers both bundles, while the figure for priority 9000 leaves out
        // lua/main.ab, which has priority 10.
        Assert.Equal((main.Length + extra.Length, extra.Length), (m.GetAllDownloadLen(), m.GetDownloadLenByPriority(9000)));
        m.SetTreadNum(3);
        // Starting with 0 takes in both priorities, so two finished files are awaited.
        m.StartDownload(0);
        Assert.True(u.Pump(() => m.DownloadCurNum == 2));
        Assert.Equal(main.Length + extra.Length, m.DownloadCurLen);
        Assert.Equal(main, File.ReadAllBytes(AssetConfig.PersistentDataPath + UpdatePaths.Folder + "lua/main.ab"));
        Assert.Equal(AssetConfig.PersistentDataPath + UpdatePaths.Folder + "ui/extra.ab", AssetPathCache.Instance.GetBundlePath("ui/extra.ab"));

        m.StartGetScriptList();
        Assert.True(u.Pump(() => m.IsGetScriptListFinish));
        // This must follow the download: the list names lua/main.ab, which the device holds only
        // from then on.
        m.StartCheckScriptList();
        Assert.Equal(File.ReadAllBytes(Path.Combine(u.Tree, "android", "script_list_5.db")), File.ReadAllBytes(ResDownloadMgr.ScriptListSavePath));

        // The same files a second time: nothing is left to download.
        m.StartCompareFileList();
        Assert.True(u.Pump(() => m.IsCompareFileListFinish));
        Assert.False(m.HasNewFileNeedDownload);
    }

    /// <summary>
    /// The folder missing is never created, empty has no bundle.json, and broken holds cut-off
    /// JSON. A -1 is refused just like v5, so a sign is not allowed here.
    /// </summary>
    [Theory]
    [InlineData("missing", "5", "source folder is missing")]
    [InlineData("empty", "5", "no bundle source (bundle.json) in the folder")]
    [InlineData("sources", "-1", "the version must be a whole number")]
    [InlineData("sources", "v5", "the version must be a whole number")]
    [InlineData("broken", "5", "not valid JSON")]
    public void Publishing_a_bad_folder_or_version_fails_with_a_clear_error_and_writes_nothing(string folder, string version, string error)
    {
        var root = Path.Combine(Path.GetTempPath(), "fruitgame-publish-" + Guid.NewGuid().ToString("N")[..12]);
        try
        {
            // Also creates root itself, which the delete in the finally block needs to exist.
            Sources(root);
            Directory.CreateDirectory(Path.Combine(root, "empty"));
            Directory.CreateDirectory(Path.Combine(root, "broken", "b"));
            File.WriteAllText(Path.Combine(root, "broken", "b", "bundle.json"), "{ oops");
            var result = Publisher.Publish(Path.Combine(root, folder), version, Path.Combine(root, "out"));
            Assert.Contains(result.Errors, e => e.Message.Contains(error));
            // Even the output folder must be absent, so errors have to be found before anything is
            // created.
            Assert.False(Directory.Exists(Path.Combine(root, "out")));
        }
        finally { Directory.Delete(root, true); }
    }
}
