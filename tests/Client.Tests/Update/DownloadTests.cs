/*
 * Drives the download engine through bad checksums, wrong lengths, silent or slow servers and
 * failed recording. Start serves a file, creates its task and begins a batch; the test then steps
 * frames until the finish callback reports. A worker checks the received bytes, a background
 * thread writes the file, and a later Update records it and makes the report. Timeouts run on game
 * time, so large frame steps make minutes pass in a few real seconds. The last tests call the
 * engine directly, without a server.
 */
using System.Text;
using Engine.Logging;
using Engine.Storage;
using Engine.Timing;
using PemoClient;

namespace Client.Tests.Update;

/// <summary>The download engine against the update server: checksum and size faults, stalls on a fake clock, and how written files are recorded.</summary>
public class DownloadTests
{
    /// <summary>
    /// The cast keeps the low eight bits, so the values wrap: index 37 gives 259, stored as 3. The
    /// length of 200 is what the size errors below are measured against.
    /// </summary>
    static readonly byte[] File200 = Enumerable.Range(0, 200).Select(i => (byte)(i * 7)).ToArray();

    /// <summary>Serves one file, lists it, starts a batch with three workers, and records each report.</summary>
    static (ResDownloadTask task, List<string> reports) Start(UpdateWorld u, string name, byte[] bytes, string line = null)
    {
        u.Serve(name, bytes);
        u.Compare((line ?? UpdateWorld.Line(name, bytes, 0)) + "\n");
        // The task is taken before the batch starts, because a successful download removes it from
        // the map.
        var task = u.Mgr.TaskMap[name];
        var reports = new List<string>();
        // Reports are noted before the manager's own handler runs, and that handler must still be
        // called for the task map to be kept up to date.
        var inner = u.Mgr.mResDownloader.mDownloadFinishCallBack;
        u.Mgr.mResDownloader.mDownloadFinishCallBack = (n, ok) => { reports.Add(n + (ok ? " ok" : " failed")); inner(n, ok); };
        u.Mgr.SetTreadNum(3);
        u.Mgr.StartDownload(0);
        return (task, reports);
    }

    [Fact]
    public void A_bad_checksum_then_a_good_one_writes_the_file_once_reports_it_once_and_records_it()
    {
        using var u = new UpdateWorld();
        u.Server.Fault("android/ui/a.ab").CorruptCount = 1;
        var (task, reports) = Start(u, "ui/a.ab", File200);
        Assert.True(u.Pump(() => reports.Count > 0));
        // Pumps a little longer after the first report, so that a second one for the same file
        // would be seen.
        u.Pump(() => false, 0.3);
        Assert.Equal(new[] { "ui/a.ab ok" }, reports);
        // retryCount counts attempts, the first included: one corrupted and one good make 2, as do
        // the requests.
        Assert.Equal(2, task.retryCount);
        Assert.Equal(1, u.Count("download crc error:ui/a.ab    handler.GetCrc: "));
        Assert.Equal(2, u.Server.Requests.Length);
        var path = AssetConfig.PersistentDataPath + UpdatePaths.Folder + "ui/a.ab";
        Assert.Equal(File200, File.ReadAllBytes(path));
        if (!OperatingSystem.IsWindows()) Assert.Equal(DataFiles.FileMode, File.GetUnixFileMode(path));
        Assert.Empty(Directory.GetFiles(AssetConfig.PersistentDataPath, "*.download", SearchOption.AllDirectories));
        Assert.Null(task.data);
        // Recorded with version 1: the bundle now resolves to the persistent folder, by the database too.
        Assert.Equal(path, AssetPathCache.Instance.GetBundlePathFromDB("ui/a.ab"));
        Assert.Equal(path, AssetPathCache.Instance.GetBundlePath("ui/a.ab"));
        Assert.Equal(task.crc32.ToString(), AssetPathCache.Instance.GetFileCrc("ui/a.ab"));
        Assert.Empty(u.Mgr.TaskMap);
    }

    /// <summary>
    /// A body 50 short is reported with its exact length, 200 - 50 = 150. One that is 30 too long
    /// is only reported as more than a bound, without a total.
    /// </summary>
    [Theory]
    [InlineData(-50, "download size error:s.ab    received: 150   task.fileSize:200")]
    [InlineData(30, "download size error:s.ab    received: more than ")]
    public void A_body_of_another_length_than_listed_fails_the_attempt_and_is_retried(int delta, string error)
    {
        using var u = new UpdateWorld();
        u.Server.Fault("android/s.ab").BodyDelta = delta;
        var (task, reports) = Start(u, "s.ab", File200);
        Assert.True(u.Pump(() => reports.Count > 0));
        Assert.Equal(new[] { "s.ab failed" }, reports);
        // The fault stays on, so all three attempts fail with the same error, and only then is a
        // single failure reported.
        Assert.Equal(3, u.Count(error));
        Assert.Equal((3, false), (task.retryCount, task.result));
        Assert.False(File.Exists(AssetConfig.PersistentDataPath + UpdatePaths.Folder + "s.ab"));
        Assert.True(u.Mgr.NeedDownload("s.ab"));
    }

    [Fact]
    public void An_empty_file_with_the_start_checksum_succeeds_without_a_chunk()
    {
        using var u = new UpdateWorld();
        // With no bytes the checksum never leaves its starting value, 4294967295, so the list has
        // to carry that number for an empty file to pass.
        var (task, reports) = Start(u, "empty.ab", Array.Empty<byte>(), "empty.ab|empty.ab|0|4294967295|0");
        Assert.True(u.Pump(() => reports.Count > 0));
        Assert.Equal(new[] { "empty.ab ok" }, reports);
        Assert.Empty(File.ReadAllBytes(AssetConfig.PersistentDataPath + UpdatePaths.Folder + "empty.ab"));
    }

    [Fact]
    public void A_server_that_never_answers_is_aborted_after_60_seconds_each_attempt_and_fails_after_three()
    {
        // At a quarter second a frame, 60 game seconds are 240 steps, so three timeouts fit well
        // inside the 30 real seconds allowed.
        using var u = new UpdateWorld(frameTime: 0.25f);
        u.Server.Fault("android/x.ab").Stall = true;
        double started = Time.GameTimeD;
        var aborts = new List<double>();
        // The log event is static. The handler is removed in the finally block, or it would go on
        // collecting during later tests.
        Log.MessageLogged += OnLog;
        try
        {
            var (task, reports) = Start(u, "x.ab", File200);
            var end = DateTime.UtcNow.AddSeconds(30);
            while (reports.Count == 0 && DateTime.UtcNow < end)
            {
                Headless.Step();
                // The worker that holds the task retries it itself: it is never queued again.
                Assert.False(task.isUsing && u.Mgr.mResDownloader.IsQueued(task));
                Thread.Sleep(1);
            }
            Assert.Equal(new[] { "x.ab failed" }, reports);
            Assert.Equal(3, aborts.Count);
            Assert.InRange(aborts[0] - started, 60, 61.5);
            // The gap between aborts starts a second higher than the first wait, as the next
            // attempt does not begin its 60 seconds at the moment of the abort.
            Assert.InRange(aborts[1] - aborts[0], 61, 62.5);
            Assert.Equal(3, u.Count("资源下载超时：x.ab下载次数："));
            Assert.Equal(3, u.Count("释放www"));
            Assert.Equal(3, u.Count("download error:Request aborted"));
            Assert.Equal(0, u.Count("重新添加到下载列表:"));
            Assert.Equal(3, u.Server.Requests.Length);
            // An abort has to close the connection as well, which only the server's count of open
            // transfers can show.
            Assert.True(u.Pump(() => u.Server.OpenTransfers == 0, 10), "the aborted transfers stay open");
        }
        finally { Log.MessageLogged -= OnLog; }

        void OnLog(string m, string s, LogKind k) { if (m.StartsWith("资源下载超时：")) aborts.Add(Time.GameTimeD); }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_trickle_that_keeps_growing_is_never_aborted_and_one_that_stops_is_aborted_at_the_next_check(bool stops)
    {
        using var u = new UpdateWorld(frameTime: 0.5f);
        var f = u.Server.Fault("android/t.ab");
        // Ten bytes every 100 ms need about 2 real seconds for 200 bytes. That is some 200 frames
        // or 100 game seconds, well past the 60 a silent server gets, so the file only arrives if
        // growth extends the wait.
        f.TrickleBytes = 10; f.TrickleIntervalMs = 100;
        if (stops) f.TrickleStopAfter = 20;
        double sent = -1, aborted = -1;
        Log.MessageLogged += OnLog;
        try
        {
            var (task, reports) = Start(u, "t.ab", File200);
            var end = DateTime.UtcNow.AddSeconds(30);
            // Frames of half a second with 10 ms of real time each: a check every 30 game seconds sees 600 ms of trickle.
            while (reports.Count == 0 && DateTime.UtcNow < end)
            {
                Headless.Step();
                if (sent < 0 && task.retryCount == 1) sent = Time.GameTimeD; // the worker sends in the frame it starts the attempt
                if (aborted >= 0) f.TrickleBytes = 0; // the retry gets the whole file at once
                Thread.Sleep(10);
            }
            Assert.Equal(new[] { "t.ab ok" }, reports);
            Assert.Equal(File200, File.ReadAllBytes(AssetConfig.PersistentDataPath + UpdatePaths.Folder + "t.ab"));
            Assert.True(u.Logged("资源下载缓慢，增加超时等待时间：t.ab已下载长度:"));
            if (stops)
            {
                // A silent server is aborted after 60 seconds. Here the first 20 bytes count as
                // growth once and buy 30 more, so the abort comes at 90.
                Assert.InRange(aborted - sent, 90, 91.5);
                Assert.Equal(2, task.retryCount);
            }
            else
            {
                Assert.Equal(-1, aborted);
                Assert.Equal(1, task.retryCount);
            }
        }
        finally { Log.MessageLogged -= OnLog; }

        void OnLog(string m, string s, LogKind k) { if (m.StartsWith("资源下载超时：") && aborted < 0) aborted = Time.GameTimeD; }
    }

    [Fact]
    public void Files_written_in_one_frame_are_recorded_and_reported_one_a_frame_in_write_order_by_a_background_thread()
    {
        using var u = new UpdateWorld();
        var d = u.Mgr.mResDownloader;
        Assert.True(d.IsSaveThreadBackground);
        var reports = new List<string>();
        // The manager's handler is replaced, not wrapped: these tasks are handed straight to the
        // save queue and the manager has none of them.
        d.mDownloadFinishCallBack = (n, ok) => reports.Add(n + (ok ? " ok" : " failed"));
        var names = new[] { "w/c.ab", "w/a.ab", "w/b.ab", "w/none.ab" };
        foreach (var n in names)
            d.QueueSave(new ResDownloadTask { bundleName = n, filePath = n, crc32 = 9, data = n == "w/none.ab" ? null : Encoding.ASCII.GetBytes(n) });
        // Waits without calling Update, so all four are finished before the first report can be
        // made. This also shows that the writing does not depend on frames.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (d.FinishedWaiting < names.Length && DateTime.UtcNow < until) Thread.Sleep(5);
        var seen = new List<int>();
        for (int i = 0; i < 5; i++) { d.Update(); seen.Add(reports.Count); }
        // One report comes out per Update, and the fifth call finds nothing left. The names are
        // not in alphabetical order, so the order of the reports can only be that of the queue.
        Assert.Equal(new[] { 1, 2, 3, 4, 4 }, seen);
        Assert.Equal(new[] { "w/c.ab ok", "w/a.ab ok", "w/b.ab ok", "w/none.ab failed" }, reports);
        Assert.Equal("w/a.ab", File.ReadAllText(AssetConfig.PersistentDataPath + UpdatePaths.Folder + "w/a.ab"));
        // The update's folder and the folders under it are made owner-only, every level of them.
        if (!OperatingSystem.IsWindows())
            foreach (var dir in new[] { UpdatePaths.Folder, UpdatePaths.Folder + "w" })
                Assert.Equal(DataFiles.FolderMode, File.GetUnixFileMode(AssetConfig.PersistentDataPath + dir));
        Assert.Equal("9", AssetPathCache.Instance.GetFileCrc("w/b.ab"));
        Assert.Null(AssetPathCache.Instance.GetFileCrc("w/none.ab"));
    }

    [Fact]
    public void A_written_file_the_database_cannot_record_is_reported_failed()
    {
        using var u = new UpdateWorld();
        // The database is closed before the download starts. The transfer and the checks still
        // pass, so task.result is true, but the report follows the failed recording and the file
        // stays on the needed list.
        AssetPathCache.Instance.CloseDB();
        var (task, reports) = Start(u, "n.ab", File200);
        Assert.True(u.Pump(() => reports.Count > 0));
        Assert.Equal(new[] { "n.ab failed" }, reports);
        Assert.True(task.result);
        Assert.True(u.Mgr.NeedDownload("n.ab"));
    }

    [Fact]
    public void Picking_skips_a_task_that_a_worker_holds_and_removing_keeps_the_others_in_order()
    {
        var d = new ResDownloader();
        var held = new ResDownloadTask { bundleName = "held", isUsing = true };
        var a = new ResDownloadTask { bundleName = "a" };
        var b = new ResDownloadTask { bundleName = "b" };
        var c = new ResDownloadTask { bundleName = "c" };
        // The held task goes in first, so picking has to pass over it and not merely take the head
        // of the queue.
        foreach (var t in new[] { held, a, b, c }) d.AddDownloadTask(t);
        d.SetThreadNum(3);
        Assert.True(d.IsFullWork());
        d.RemoveDownloadTask(b);
        // A task that was never added is ignored, and the queue stays as it was.
        d.RemoveDownloadTask(new ResDownloadTask());
        Assert.Same(a, d.PickDownloadTask());
        Assert.Same(c, d.PickDownloadTask());
        Assert.Null(d.PickDownloadTask());
        // Four tasks filled the limit of three. With b removed and a and c handed out, only the
        // held one remains, so there is room again though nothing is left to pick.
        Assert.False(d.IsFullWork());
    }
}
