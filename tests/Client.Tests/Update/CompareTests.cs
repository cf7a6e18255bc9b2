/*
 * Checks how the text file list, with lines of name, path, size, checksum and priority, is turned
 * into download tasks. The path cache is filled first with what the device is meant to hold, then
 * the list is compared with it and the resulting tasks, lengths and flags are read from the
 * manager. Short lists go through UpdateWorld's Compare; the long one is passed in compressed and
 * stepped by hand to see how much is read in a frame.
 */
using System.Text;
using Engine.Timing;
using PemoClient;

namespace Client.Tests.Update;

/// <summary>The file-list comparison: what becomes a task, what is skipped, and how a long list spreads over frames.</summary>
public class CompareTests
{
    static string Lines(IEnumerable<string> lines) => string.Join("\n", lines) + "\n";

    [Fact]
    public void A_list_that_matches_the_device_needs_nothing()
    {
        using var u = new UpdateWorld();
        AssetPathCache.Instance.UpdateDBCache("a.ab", "a.ab", "123", 1);
        AssetPathCache.Instance.UpdateDBCache("b.ab", "sub/b.ab", "456", 1);
        // The checksums match the cache, which was given no sizes, so the lines need nothing
        // whatever their size or priority. Blank lines at the end are passed over.
        u.Compare("a.ab|a.ab|10|123|0\r\nb.ab|sub/b.ab|20|456|9000\r\n\r\n");
        Assert.True(u.Mgr.IsCompareFileListSuccess);
        Assert.False(u.Mgr.HasNewFileNeedDownload);
        Assert.Empty(u.Mgr.GetDownLoadList());
        Assert.Equal(0, u.Mgr.GetAllDownloadLen());
        Assert.Equal(0, u.Mgr.GetDownloadLenByPriority(0));
    }

    [Fact]
    public void Changed_lines_become_tasks_the_first_line_of_a_name_counts_and_lengths_sum_by_priority()
    {
        using var u = new UpdateWorld();
        AssetPathCache.Instance.UpdateDBCache("same.ab", "same.ab", "77", 1);
        AssetPathCache.Instance.UpdateDBCache("old.ab", "old.ab", "76", 1);
        // The lines end in a mix of \n, \r and \r\n. Only old.ab (76 against 78), new.ab and
        // odd.ab become tasks: same.ab matches, the second new.ab is dropped with its 999 bytes,
        // and lines of four or six fields are ignored.
        u.Compare("same.ab|same.ab|5|77|0\n" +
                  "old.ab|old.ab|10|78|9000\r" +
                  "new.ab|ui/new.ab|20|4294967295|100\r\n" +
                  "new.ab|elsewhere.ab|999|1|1\n" +
                  "odd.ab|odd.ab|10|5|z\n" +
                  "four.ab|four.ab|1|2\n" +
                  "six.ab|six.ab|1|2|3|4\n");
        Assert.True(u.Mgr.HasNewFileNeedDownload);
        Assert.Equal(new[] { "old.ab", "new.ab", "odd.ab" }, u.Mgr.GetDownLoadList());
        var t = u.Mgr.TaskMap["new.ab"];
        // The address is built from the path field, not from the name. The checksum is the largest
        // 32-bit value, which has to survive without a sign.
        Assert.Equal(("ui/new.ab", u.Server.BaseUrl + "android/ui/new.ab", 20, 4294967295ul, 100, 0, false),
            (t.filePath, t.url, t.fileSize, t.crc32, t.priority, t.tag, t.isDownloading));
        // A priority that does not read as a number is 0; a size or checksum that does not is refused (below).
        var odd = u.Mgr.TaskMap["odd.ab"];
        Assert.Equal((10, 5ul, 0), (odd.fileSize, odd.crc32, odd.priority));
        Assert.Equal(40, u.Mgr.GetAllDownloadLen());
        // The lower limit is inclusive: at 100 both old.ab and new.ab count (10 + 20), at 101 only
        // old.ab does, and at 9000 it still does.
        Assert.Equal(40, u.Mgr.GetDownloadLenByPriority(0));
        Assert.Equal(30, u.Mgr.GetDownloadLenByPriority(100));
        Assert.Equal(10, u.Mgr.GetDownloadLenByPriority(101));
        Assert.Equal(10, u.Mgr.GetDownloadLenByPriority(9000));
        Assert.True(u.Mgr.NeedDownload("old.ab"));
        Assert.False(u.Mgr.NeedDownload("same.ab"));

        var stack = new FakeStack(u.Mgr);
        // The return value is the number of results pushed: a success flag, then the table of
        // names.
        Assert.Equal(2, ResDownloadMgr.GetDownloadList(stack));
        Assert.Equal(new object[] { true, new[] { "old.ab", "new.ab", "odd.ab" } }, stack.Pushed);
    }

    /// <summary>
    /// Stands in for the script side with a single argument at index 1; other indexes give null.
    /// Tables are copied to an array when pushed, so later changes to the list do not alter what
    /// was recorded.
    /// </summary>
    internal sealed class FakeStack : IScriptStack
    {
        readonly object mFirst;
        public readonly List<object> Pushed = new();
        public FakeStack(object first) { mFirst = first; }
        public int GetTop() => 1;
        public object ToObject(int index) => index == 1 ? mFirst : null;
        public void PushBoolean(bool value) => Pushed.Add(value);
        public void PushValue(object value) => Pushed.Add(value);
        public void PushStringTable(IReadOnlyList<string> values) => Pushed.Add(values.ToArray());
    }

    /// <summary>
    /// The numeric rows sit just past a limit or are not plain digits: 536870913 is one over the
    /// largest size taken, 4294967296 one over 32 bits, and even a leading space is refused. The
    /// path rows cover absolute, parent, backslash, drive and empty paths.
    /// </summary>
    [Theory]
    [InlineData("bad.ab|bad.ab|-1|5|0", "the listed size \"-1\" is not")]
    [InlineData("bad.ab|bad.ab|536870913|5|0", "the listed size \"536870913\" is not")]
    [InlineData("bad.ab|bad.ab|999999999999|5|0", "the listed size \"999999999999\" is not")]
    [InlineData("bad.ab|bad.ab|16x|5|0", "the listed size \"16x\" is not")]
    [InlineData("bad.ab|bad.ab| 16|5|0", "the listed size \" 16\" is not")]
    [InlineData("bad.ab|bad.ab|16|5y|0", "the checksum \"5y\" is not")]
    [InlineData("bad.ab|bad.ab|16|4294967296|0", "the checksum \"4294967296\" is not")]
    [InlineData("bad.ab|/etc/passwd|1|5|0", "would leave the data folder")]
    [InlineData("bad.ab|../../bad.ab|1|5|0", "would leave the data folder")]
    [InlineData("bad.ab|sub\\bad.ab|1|5|0", "would leave the data folder")]
    [InlineData("bad.ab|C:/bad.ab|1|5|0", "would leave the data folder")]
    [InlineData("bad.ab||1|5|0", "would leave the data folder")]
    public void A_line_with_an_unreadable_size_or_checksum_or_an_escaping_path_is_skipped_with_a_log_line(string line, string why)
    {
        using var u = new UpdateWorld();
        // The good line comes after the bad one and lists exactly the largest size, so it shows
        // both that reading goes on and that the limit itself is accepted.
        u.Compare(line + "\ngood.ab|sub/good.ab|536870912|5|0\n");
        Assert.Equal(new[] { "good.ab" }, u.Mgr.GetDownLoadList());
        Assert.True(u.Logged("skipped bad.ab: "), "no log line");
        Assert.True(u.Logged(why));
        Assert.True(u.Mgr.UpdateFailed, "the player is not told");
    }

    [Fact]
    public void Long_lists_read_101_counted_lines_a_frame_and_finish_in_the_frame_after_the_last()
    {
        using var u = new UpdateWorld();
        for (int i = 0; i < 40; i++) AssetPathCache.Instance.UpdateDBCache("u" + i, "u" + i, "1", 1);
        // 40 unchanged lines (not counted), 99 changed, a 4- and a 6-field line (counted), then 150 changed: 250 changed in all.
        var lines = Enumerable.Range(0, 40).Select(i => "u" + i + "|u" + i + "|1|1|0")
            .Concat(Enumerable.Range(0, 99).Select(i => "c" + i + "|c" + i + "|1|2|0"))
            .Append("four|four|1|2").Append("six|six|1|2|3|4")
            .Concat(Enumerable.Range(99, 151).Select(i => "c" + i + "|c" + i + "|1|2|0"));
        u.Mgr.OnGetFileListSuccess(UpdateWorld.BZip(Lines(lines)));
        u.Mgr.StartCompareFileList();
        // The first count is taken before any frame, as StartCompareFileList reads the first
        // portion itself. Its 101 counted lines include the two malformed ones, leaving 99 tasks.
        // The next frame adds 101 to make 200, the one after adds the last 50, and the third adds
        // none but sets the finished flag.
        var seen = new List<int> { u.Mgr.TaskMap.Count };
        for (int f = 0; f < 3; f++)
        {
            Assert.False(u.Mgr.IsCompareFileListFinish);
            Headless.Step();
            seen.Add(u.Mgr.TaskMap.Count);
        }
        Assert.Equal(new[] { 99, 200, 250, 250 }, seen);
        Assert.True(u.Mgr.IsCompareFileListFinish && u.Mgr.IsCompareFileListSuccess && u.Mgr.HasNewFileNeedDownload);
    }

    [Fact]
    public void Without_a_file_list_the_comparison_ends_at_once_without_success()
    {
        using var u = new UpdateWorld();
        // Finished and successful are separate flags: a caller that waits only for the first must
        // still check the second.
        u.Mgr.StartCompareFileList();
        Assert.True(u.Mgr.IsCompareFileListFinish);
        Assert.False(u.Mgr.IsCompareFileListSuccess);
    }
}
