/*
 * Drives AssetTaskManager one Update per frame and compares the exact order of starts, updates and
 * ends. Scripted tasks write to one shared log, which Frame empties before each update and returns
 * as a copy. A fake stopwatch stands in for real time, so the time budget of a frame is decided by
 * the test. The running-task counter is static on AssetTask and shared by all schedulers, so it is
 * reset before and after each test.
 */
using PemoClient;

namespace Client.Tests.Assets;

/// <summary>The asset scheduler with scripted tasks: what starts, runs and ends in which frame.</summary>
public class SchedulerTests : IDisposable
{
    /// <summary>A stopwatch that advances a fixed number of milliseconds each time it is read.</summary>
    sealed class SteppingWatch : IFrameStopwatch
    {
        /// <summary>
        /// A step of 0 freezes the clock, so a frame walks the whole queue; a step of 3 spends the
        /// budget after one node.
        /// </summary>
        readonly long mStep; long mNow;
        public int Restarts;
        public SteppingWatch(long step) { mStep = step; }
        public void Restart() { mNow = 0; Restarts++; }
        public void Stop() { }
        /// <summary>
        /// Returns the time before advancing it: with a step of 3, the readings after a restart are
        /// 0, 3, 6.
        /// </summary>
        public long ElapsedMilliseconds { get { long t = mNow; mNow += mStep; return t; } }
    }

    /// <summary>A task of a given kind that finishes after a number of updates, writing what happens to a shared log.</summary>
    sealed class ScriptedTask : AssetTask
    {
        readonly string mName; readonly int mKind; readonly bool mSolo; readonly List<string> mLog;
        public int UpdatesToFinish = 1;
        /// <summary>
        /// While this gives false the task stays queued and logs nothing, and the scheduler asks
        /// again in a later frame.
        /// </summary>
        public Func<bool> CanStart = () => true;
        int mUpdates;
        public ScriptedTask(string name, int kind, List<string> log, bool solo = false) { mName = name; mKind = kind; mLog = log; mSolo = solo; }
        public override int TaskType => mKind;
        public override bool IsSolo => mSolo;
        protected override bool OnStart() { if (!CanStart()) return false; mLog.Add("start " + mName); return true; }
        /// <summary>
        /// Counts before comparing, so a value of 1 finishes on the first update. The update is
        /// logged ahead of the end that follows it.
        /// </summary>
        protected override bool OnUpdate() { mLog.Add("update " + mName); return ++mUpdates >= UpdatesToFinish; }
        /// <summary>
        /// Lets another task's CanStart wait for this one.
        /// </summary>
        public bool Ended;
        protected override void OnEnd() { Ended = true; mLog.Add("end " + mName); }
        protected override void OnReset() { }
    }

    readonly List<string> mLog = new();
    readonly AssetTaskManager mScheduler;
    readonly SteppingWatch mWatch = new(0);

    public SchedulerTests()
    {
        // Clears counts left by earlier tests; leftovers would take up start slots and change
        // which tasks begin.
        AssetTask.ResetCounters();
        mScheduler = new AssetTaskManager(mWatch);
    }

    public void Dispose() => AssetTask.ResetCounters();

    ScriptedTask Add(string name, int kind, bool solo = false, int updates = 1)
    {
        var t = new ScriptedTask(name, kind, mLog, solo) { UpdatesToFinish = updates };
        mScheduler.AddTask(t);
        return t;
    }

    /// <summary>
    /// Returns a copy because the next call clears mLog; frames collected in a list would otherwise
    /// all show the last one.
    /// </summary>
    List<string> Frame() { mLog.Clear(); mScheduler.Update(); return new List<string>(mLog); }

    [Fact]
    public void Seven_bundle_loads_start_five_at_once_and_the_sixth_after_one_ends()
    {
        // Only L1 finishes after one update. Its end lowers the running count from 5 to 4, which
        // lets L6 in, and 7 - 1 = 6 tasks remain.
        var tasks = Enumerable.Range(1, 7).Select(i => Add("L" + i, 1, updates: i == 1 ? 1 : 3)).ToList();
        Assert.Equal(new[] { "start L1", "start L2", "start L3", "start L4", "start L5" }, Frame()); // none updated in it
        Assert.Equal(5, AssetTask.CurTaskNum);
        // L1 ends first; its slot goes to L6 in the same walk, L7 still waits.
        Assert.Equal(new[] { "update L1", "end L1", "update L2", "update L3", "update L4", "update L5", "start L6" }, Frame());
        Assert.Equal(6, mScheduler.GetTaskNum());
    }

    [Fact]
    public void Kinds_run_in_queue_order_and_a_task_never_overtakes_another_kind()
    {
        var bundleA = Add("bundle A", 1);
        var assetA = Add("asset A", 1);
        // Both tasks are of kind 1 and the limit is five, so asset A could start in the first
        // frame; this condition alone holds it back, and everything queued behind it waits too.
        assetA.CanStart = () => bundleA.Ended; // waits for its bundle, as an asset load does
        Add("unload B", 2);
        Add("bundle C", 1);
        var frames = new List<List<string>>();
        // Five frames are expected; the limit of 8 ends the loop with a readable mismatch if a
        // task never finishes.
        for (int i = 0; i < 8 && mScheduler.GetTaskNum() > 0; i++) frames.Add(Frame());
        Assert.Equal(new[]
        {
            new[] { "start bundle A" },
            new[] { "update bundle A", "end bundle A", "start asset A" },
            new[] { "update asset A", "end asset A", "start unload B" },
            new[] { "update unload B", "end unload B", "start bundle C" },
            new[] { "update bundle C", "end bundle C" },
        }, frames.Select(f => f.ToArray()).ToArray());
    }

    [Fact]
    public void A_solo_release_waits_for_the_loads_before_it_and_holds_back_those_behind()
    {
        // Two updates keep load 1 running through the second frame, where the release is next in
        // the queue and still must not start.
        Add("load 1", 1, updates: 2);
        Add("release", 3, solo: true);
        Add("load 2", 1);
        Assert.Equal(new[] { "start load 1" }, Frame());
        Assert.Equal(new[] { "update load 1" }, Frame());
        Assert.Equal(new[] { "update load 1", "end load 1", "start release" }, Frame());
        Assert.Equal(new[] { "update release", "end release", "start load 2" }, Frame());
    }

    [Fact]
    public void Over_budget_each_frame_visits_one_node()
    {
        // T1 ends in the second frame and frees its slot, yet T2 starts only in the third, because
        // the budget ran out after T1's node.
        var slow = new SteppingWatch(3);
        var scheduler = new AssetTaskManager(slow);
        for (int i = 1; i <= 3; i++) scheduler.AddTask(new ScriptedTask("T" + i, 1, mLog));
        scheduler.Update();
        Assert.Equal(new[] { "start T1" }, mLog);
        mLog.Clear(); scheduler.Update();
        Assert.Equal(new[] { "update T1", "end T1" }, mLog);
        mLog.Clear(); scheduler.Update();
        Assert.Equal(new[] { "start T2" }, mLog);
    }

    [Fact]
    public void An_empty_queue_costs_nothing_and_finished_nodes_are_reused()
    {
        mScheduler.Update();
        // With nothing queued, Update returns without even restarting the stopwatch.
        Assert.Equal(0, mWatch.Restarts);
        Add("A", 1); Add("B", 1);
        Frame(); Frame();
        Assert.Equal(0, mScheduler.GetTaskNum());
        // The nodes of A and B go to the cache when they finish, giving 2; adding C takes one
        // back, leaving 1. C has not started, so the running count stays 0.
        Assert.Equal(2, mScheduler.CachedNodeCount);
        Add("C", 1);
        Assert.Equal(1, mScheduler.CachedNodeCount);
        Assert.Equal(0, AssetTask.CurTaskNum);
    }
}
