/*
 * Follows download tasks from the manager's waiting list through the engine's queue to a worker,
 * and checks the batch counters on the way. Publish puts files on the test server and hands the
 * manager a matching list, which creates the tasks; StartDownload then forms a batch from them.
 * Nothing advances unless frames are stepped, so the tests pump until a condition holds. Server
 * delays and the worker limit freeze a task in a chosen state while it is inspected.
 */
using System.Text;
using Engine.Timing;
using PemoClient;

namespace Client.Tests.Update;

/// <summary>Download batches: counting, the batch number, the hand-over order and cancelling, with workers against the update server.</summary>
public class BatchTests
{
    /// <summary>
    /// The content depends only on the first letter of the name and the length. The default of 64
    /// bytes is behind the totals below, such as 192 for three files.
    /// </summary>
    static byte[] Content(string name, int size = 64) => Enumerable.Range(0, size).Select(i => (byte)(name[0] + i)).ToArray();

    /// <summary>Serves each file and gives the manager a list of them, each at its priority.</summary>
    static Dictionary<string, byte[]> Publish(UpdateWorld u, params (string name, int priority)[] files)
    {
        var all = new Dictionary<string, byte[]>();
        var list = new StringBuilder();
        foreach (var (name, priority) in files)
        {
            var bytes = Content(name);
            all[name] = bytes;
            u.Serve(name, bytes);
            list.Append(UpdateWorld.Line(name, bytes, priority)).Append('\n');
        }
        // The files are served before the list is compared, so a task made from it already has
        // something to fetch.
        u.Compare(list.ToString());
        return all;
    }

    [Fact]
    public void A_second_batch_raises_the_tag_and_a_task_still_queued_from_the_first_is_neither_counted_again_nor_counts_when_done()
    {
        using var u = new UpdateWorld();
        Publish(u, ("a.ab", 5), ("b.ab", 3), ("c.ab", 1));
        // The delay keeps a.ab on the only worker long enough for the second batch to start while
        // all three tasks are in different places.
        u.Server.Fault("android/a.ab").DelayMs = 2500;
        u.Mgr.SetTreadNum(1);
        u.Mgr.StartDownload(0);
        Assert.Equal((1, 3, 192), (u.Mgr.DownloadTag, u.Mgr.DownloadTotalNum, u.Mgr.DownloadTotalLen));
        var a = u.Mgr.TaskMap["a.ab"]; var b = u.Mgr.TaskMap["b.ab"]; var c = u.Mgr.TaskMap["c.ab"];
        // a is held by the one worker; b waits in the engine's queue; c waits in the manager's list.
        Assert.True(u.Pump(() => a.isUsing && b.isDownloading && !b.isUsing));
        Assert.Equal(new[] { c }, u.Mgr.WaitingTasks);

        u.Mgr.StartDownload(0);
        // The new batch counts a, which is held, and c, which waits: 2 files, 128 bytes. b sits in
        // the engine's queue, is left out and keeps tag 1.
        Assert.Equal((2, 2, 128), (u.Mgr.DownloadTag, u.Mgr.DownloadTotalNum, u.Mgr.DownloadTotalLen));
        Assert.Equal(new[] { a }, u.Mgr.HeldTasks);
        Assert.Equal(new[] { c }, u.Mgr.WaitingTasks);
        Assert.Equal(1, b.tag);
        Assert.True(u.Logged("资源a.ab正在下载，不加入新的下载队列，放到正在下载队列中!a.ab"));

        var reports = new List<string>();
        // The manager's own handler is wrapped and still called, so its bookkeeping goes on while
        // the reports are recorded.
        var inner = u.Mgr.mResDownloader.mDownloadFinishCallBack;
        u.Mgr.mResDownloader.mDownloadFinishCallBack = (n, ok) => { reports.Add(n + (ok ? "" : " failed")); inner(n, ok); };
        Assert.True(u.Pump(() => u.Mgr.TaskMap.Count == 0));
        Assert.Equal(new[] { "a.ab", "b.ab", "c.ab" }, reports);
        // Three files were reported but two are counted, because b finished under the old tag.
        // Three requests in all show that a was not fetched a second time.
        Assert.Equal((2, 2, 128), (u.Mgr.DownloadCurNum, u.Mgr.DownloadTotalNum, u.Mgr.DownloadCurLen));
        Assert.Equal(3, u.Server.Requests.Length);
    }

    [Fact]
    public void Adding_priority_leaves_a_waiting_task_in_its_place_and_ten_files_go_three_at_a_time_highest_first()
    {
        using var u = new UpdateWorld();
        var files = Publish(u, Enumerable.Range(1, 10).Select(i => ("f" + i + ".ab", i * 10)).ToArray());
        u.Server.Fault(UpdateServer.UpdateServerHost.AnyPath).DelayMs = 400;
        u.Mgr.SetTreadNum(0);
        u.Mgr.StartDownload(0);
        var waiting = u.Mgr.WaitingTasks.ToList();
        Assert.Equal(Enumerable.Range(1, 10).Select(i => i * 10), waiting.Select(t => t.priority));
        // The amount is added to the present priority, 10 + 1000 = 1010, and a name without a task
        // is ignored.
        u.Mgr.AddResPriority("f1.ab", 1000);
        u.Mgr.AddResPriority("nothing.ab", 1000);
        Assert.Equal(waiting, u.Mgr.WaitingTasks);
        Assert.Equal(1010, waiting[0].priority);

        // With no worker allowed nothing is handed over and nothing is asked of the server.
        u.Pump(() => false, 0.3);
        Assert.Empty(u.Server.Requests);
        Assert.Equal(0, u.Mgr.mResDownloader.GetTaskNum());

        u.Mgr.SetTreadNum(3);
        var order = new List<string>();
        var tasks = waiting.ToList();
        var end = DateTime.UtcNow.AddSeconds(30);
        while (u.Mgr.TaskMap.Count > 0 && DateTime.UtcNow < end)
        {
            Headless.Step();
            // The tasks are scanned in ascending order, so two handed over in one frame would be
            // noted lowest first. The expected descending order therefore also needs them to go
            // out in separate frames. Checking result as well catches a task that has already
            // finished.
            foreach (var t in tasks)
                if ((t.isDownloading || t.result) && !order.Contains(t.bundleName)) order.Add(t.bundleName);
            Assert.True(u.Server.OpenTransfers <= 3);
            Thread.Sleep(2);
        }
        Assert.Empty(u.Mgr.TaskMap);
        // f1's added priority does not move it: it is still first in the ascending list, so it goes last.
        Assert.Equal(new[] { "f10.ab", "f9.ab", "f8.ab", "f7.ab", "f6.ab", "f5.ab", "f4.ab", "f3.ab", "f2.ab", "f1.ab" }, order);
        Assert.Equal(3, u.Server.MaxOpenTransfers);
        Assert.Equal(10, u.Server.Requests.Length);
        Assert.Equal((10, 640), (u.Mgr.DownloadCurNum, u.Mgr.DownloadCurLen));
        foreach (var (name, bytes) in files) Assert.Equal(bytes, File.ReadAllBytes(AssetConfig.PersistentDataPath + UpdatePaths.Folder + name));
    }

    [Fact]
    public void A_failed_file_stays_for_a_later_batch_and_cancelling_takes_a_waiting_task_out()
    {
        using var u = new UpdateWorld();
        Publish(u, ("ok.ab", 1), ("gone.ab", 1), ("later.ab", 0));
        // The file is removed after it was listed, so the manager has a task for it that the
        // server cannot satisfy.
        File.Delete(Path.Combine(u.Tree, "android", "gone.ab"));
        Assert.True(u.Mgr.IsBundlesDownloadSuccess(Array.Empty<string>()));
        u.Mgr.SetTreadNum(3);
        // The argument is a lowest priority, so later.ab at 0 stays out of this batch.
        u.Mgr.StartDownload(1);
        Assert.Equal(2, u.Mgr.DownloadTotalNum);
        // A failed file counts towards the finished number too; otherwise this would stop at 1.
        Assert.True(u.Pump(() => u.Mgr.DownloadCurNum == 2, 30));
        Assert.Equal(new[] { "gone.ab", "later.ab" }, u.Mgr.GetDownLoadList().OrderBy(n => n));
        // Success here means that no task is left for a name, which is why an unknown name passes.
        Assert.True(u.Mgr.IsBundlesDownloadSuccess(new[] { "ok.ab", "unknown.ab" }));
        Assert.False(u.Mgr.IsBundlesDownloadSuccess(new[] { "ok.ab", "gone.ab" }));
        Assert.Equal(3, u.Mgr.TaskMap["gone.ab"].retryCount);

        u.Mgr.SetTreadNum(0);
        u.Mgr.StartDownload(0);
        Assert.Equal(2, u.Mgr.WaitingTasks.Count);
        u.Mgr.CancelDownloadBundleList(new[] { "gone.ab", "unknown.ab" });
        Assert.Equal(new[] { "later.ab" }, u.Mgr.WaitingTasks.Select(t => t.bundleName));
        // Cancelling only takes the task off the waiting list. The file is still needed and a
        // later batch can pick it up.
        Assert.True(u.Mgr.NeedDownload("gone.ab"));
    }
}
