/*
 * Runs the client's start-up without a display and checks the state it ends in, what it logs and
 * what it loads. TestWorld.Reset lays down the configuration, StartEntry creates the entry object,
 * and frames are then stepped by Headless.Step or, for asynchronous loads, by RunUntilDone until a
 * condition holds. The debug console tests wait for "LoadDone:" lines and then look at requests
 * and the bundle's reference count. Other tests drive GameStateMachine and SdkHelper directly, and
 * a last class logs from several threads while frames run. The singletons and the log event are
 * shared by the process, so the reset has to come before StartEntry.
 */
using Engine.Core;
using Engine.Logging;
using Engine.SceneGraph;
using Engine.Storage;
using Engine.Timing;
using PemoClient;

namespace Client.Tests.Shell;

public class StartupTests
{
    [Fact]
    public void First_frame_runs_startup_in_order_and_enters_the_fruit_game()
    {
        TestWorld.Reset("{\"Splash\":0,\"LogEnable\":true,\"ShowFPS\":true}");
        var entry = TestWorld.StartEntry();
        Assert.True(entry.IsPersistent);
        Headless.Step();
        Assert.IsType<FruitGameState>(GameStateMachine.Instance.CurrentState);
        // The trace is compared as a whole, so adding, dropping or moving a start-up step means
        // changing this list too.
        Assert.Equal(new[] { "FrameRate", "LowMemory", "GameConfig", "LogEnable", "FPSMonitor", "Logger",
                             "AssetManager", "UIManager", "NeverSleep", "GameStates", "ChangeState" },
            AppDelegate.Instance.mStartTrace);
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.Equal(Application.NeverSleep, Application.SleepTimeout);
        Assert.NotNull(entry.GetComponent<InitGameScene>());
        Assert.NotNull(SceneObject.FindObjectOfType<GameManager>());
        // GameStateID.Splash is not registered, which is why a positive "Splash" setting ends in a
        // failed lookup in a later test.
        Assert.Equal(new[] { GameStateID.FruitLogin, GameStateID.FruitLobby, GameStateID.FruitGame },
            GameStateMachine.Instance.RegisteredIds);
    }

    [Fact]
    public void Debug_console_load_fails_cleanly_and_logs_LoadDone()
    {
        var packaged = TestWorld.Reset("{\"LogEnable\":true}");
        // The bundle has to be gone before StartEntry, because start-up itself asks for the
        // console.
        File.Delete(Path.Combine(packaged, "android", "debugconsole.ab"));
        var lines = new List<string>();
        Log.MessageLogged += (m, s, k) => lines.Add(m);
        TestWorld.StartEntry();
        // This matches a whole line: a failed load logs the prefix with no asset name after it, so
        // "LoadDone:DebugConsole" would not end the wait.
        Assert.True(TestWorld.RunUntilDone(() => lines.Contains("LoadDone:")));
        Assert.False(((FruitGameState)GameStateMachine.Instance.CurrentState).IsInstantiated);
        // The failed request is released: nothing holds the bundle record.
        Assert.Null(AssetManager.Instance.GetAssetLoadRequest(1));
        Assert.Equal(0, AssetManager.Instance.GetBundleInfo("debugconsole.ab").RefCount);
        TestWorld.Cleanup();
    }

    [Fact]
    public void Debug_console_is_instantiated_once_and_holds_its_bundle_until_destroyed()
    {
        TestWorld.Reset("{\"LogEnable\":true}");
        var lines = new List<string>();
        Log.MessageLogged += (m, s, k) => lines.Add(m);
        TestWorld.StartEntry();
        Assert.True(TestWorld.RunUntilDone(() => lines.Contains("LoadDone:DebugConsole")));
        var state = (FruitGameState)GameStateMachine.Instance.CurrentState;
        Assert.True(state.IsInstantiated);
        // The record is kept in a variable so that its count and loaded flag can still be read
        // after the bundle is unloaded.
        var info = AssetManager.Instance.GetBundleInfo("debugconsole.ab");
        Assert.Equal(1, info.RefCount);

        // Entering again loads again but instantiates nothing more, and lets its own request go.
        GameStateMachine.Instance.ChangeState(GameStateID.FruitGame);
        // The first load's line is still in the list, so the second load is done when the count
        // reaches two.
        Assert.True(TestWorld.RunUntilDone(() => lines.Count(l => l == "LoadDone:DebugConsole") == 2));
        Assert.Single(SceneObject.FindObjectsOfType<DebugConsole>());
        // Still 1 and not 2: the count belongs to the one living console, and the second request
        // has given its own hold back.
        Assert.Equal(1, info.RefCount);

        SceneObject.Destroy(SceneObject.FindObjectOfType<DebugConsole>().Owner);
        // Destroying the console does not unload the bundle on the spot, so frames are stepped
        // until it is unloaded and no task is left.
        Assert.True(TestWorld.RunUntilDone(() => !info.IsLoaded && AssetManager.Instance.GetTaskNum() == 0));
        Assert.Equal(0, info.RefCount);
        TestWorld.Cleanup();
    }

    [Fact]
    public void Waiting_for_the_console_leaves_other_callers_finished_ids_queued()
    {
        TestWorld.Reset("{\"LogEnable\":true}");
        var lines = new List<string>();
        Log.MessageLogged += (m, s, k) => lines.Add(m);
        TestWorld.StartEntry();
        Headless.Step(); // start-up: the console's request is id 1
        // A second request on the same bundle, made while the console's is under way. Its finished
        // id must stay in the queue for this caller.
        int other = AssetManager.Instance.LoadAssetAsync("debugconsole.ab", "panel");
        Assert.True(TestWorld.RunUntilDone(() => lines.Contains("LoadDone:DebugConsole")));
        // If the wait for the console had taken ids that were not its own, this one would be lost
        // and the result would not match.
        Assert.Equal(other, AssetManager.Instance.GetFinishRequest(out bool ok));
        Assert.True(ok);
        Assert.NotNull(AssetManager.Instance.GetTexture2D("debugconsole.ab", "panel"));
        // An id of 0 means the queue is empty, so the console's own id was not left behind either.
        Assert.Equal(0, AssetManager.Instance.GetFinishRequest(out _));
        TestWorld.Cleanup();
    }

    [Theory]
    [InlineData(null)]                 // no configuration file
    [InlineData("{}")]                 // no "Splash"
    [InlineData("{\"Splash\":-3}")]
    [InlineData("\uFEFF{\"Splash\":0}")] // byte-order mark
    [InlineData("{\"Splash\": 0,")]    // invalid JSON: logged, start-up goes on
    public void Without_positive_splash_the_game_state_is_entered(string cnf)
    {
        // The "x" only gets a file written; it is deleted or overwritten below, before start-up
        // reads it.
        var folder = TestWorld.Reset("x");
        var path = Path.Combine(folder, "data.cnf");
        if (cnf == null) File.Delete(path); else File.WriteAllText(path, cnf);
        TestWorld.StartEntry();
        Headless.Step();
        Assert.IsType<FruitGameState>(GameStateMachine.Instance.CurrentState);
    }

    public static TheoryData<string, byte[]> UnreadableConfigs()
    {
        // Latin-1 turns each character up to U+00FF into one byte, so "\xff" becomes the single
        // byte FF, which UTF-8 never contains. Encoding as UTF-8 would give the valid pair C3 BF
        // and spoil the case.
        static byte[] B(string ascii) => System.Text.Encoding.Latin1.GetBytes(ascii);
        // Valid settings lead each case, so a reader that applied values as it went would leave
        // ShowFPS true and be caught.
        const string ok = "{\"ShowFPS\":true,\"LogEnable\":true,";
        return new()
        {
            { "lone high surrogate in a value", B(ok + "\"AuditUrl\":\"\\ud800\"}") },
            { "lone low surrogate in a key", B(ok + "\"\\udc00\":1}") },
            { "surrogates in the wrong order", B(ok + "\"Splash\":\"\\udc00\\ud800\"}") },
            { "truncated escape", B(ok + "\"a\":\"\\u12\"}") },
            { "escape cut off by the end of the file", B(ok + "\"a\":\"\\") },
            { "NUL byte inside a text", B(ok + "\"a\":\"x\0y\"}") },
            { "NUL byte between values", B(ok + "\0\"a\":1}") },
            { "byte that is no UTF-8", B(ok + "\"a\":\"\xff\"}") },
        };
    }

    [Theory]
    [MemberData(nameof(UnreadableConfigs))]
    public void Unreadable_text_in_the_configuration_starts_the_game_on_defaults_with_one_log_line(string what, byte[] cnf)
    {
        var folder = TestWorld.Reset("x");
        try
        {
            File.WriteAllBytes(Path.Combine(folder, "data.cnf"), cnf);
            var lines = new List<string>();
            // Plain log lines are left out, so the single line expected below is the only warning,
            // error or exception of the whole start-up.
            Log.MessageLogged += (m, s, k) => { if (k != LogKind.Log) lines.Add(m); };
            TestWorld.StartEntry();
            Headless.Step();
            Assert.IsType<FruitGameState>(GameStateMachine.Instance.CurrentState);
            // Nothing of the file applies, not even what came before the fault.
            Assert.False(GameConfig.GetClientConfigBool("ShowFPS", false), what);
            Assert.Null(SceneObject.FindObjectOfType<FPSMonitor>());
            var line = Assert.Single(lines);
            Assert.Contains("data.cnf", line);
            Assert.Matches(@"line 1, position \d+", line);
        }
        finally
        {
            Preferences.Close();
            try { Directory.Delete(Headless.Folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Positive_splash_ends_startup_with_no_state_and_frames_keep_running()
    {
        // A positive Splash asks for a state that has not been registered. The lookup throws, so
        // CurrentState stays null.
        TestWorld.Reset("{\"Splash\":2,\"LogEnable\":true}");
        var errors = new List<string>();
        Log.MessageLogged += (m, s, k) => { if (k == LogKind.Exception || k == LogKind.Error) errors.Add(m); };
        TestWorld.StartEntry();
        // Ten frames show that the failure is not repeated: start-up is not tried again on later
        // frames.
        Headless.Step(10);
        Assert.Null(GameStateMachine.Instance.CurrentState);
        Assert.Single(errors); // the key-not-found of start-up, not one per frame
        Assert.Contains("KeyNotFoundException", errors[0]);
    }

    /// <summary>
    /// Writes down the calls it gets, so the tests can check their order as well as their number.
    /// </summary>
    sealed class Recorder : GameStateBase
    {
        public readonly List<string> Calls = new();
        public override void StateEnter() => Calls.Add("enter");
        public override void StateUpdate() => Calls.Add("update");
        public override void StateQuit() => Calls.Add("quit");
    }

    [Fact]
    public void State_machine_refuses_duplicates_and_unknown_ids_and_reenters()
    {
        TestWorld.Reset();
        var sm = GameStateMachine.Instance;
        var a = new Recorder();
        sm.AddState(GameStateID.FruitLogin, a);
        Assert.Throws<ArgumentException>(() => sm.AddState(GameStateID.FruitLogin, new Recorder()));
        sm.ChangeState(GameStateID.FruitLogin);
        // The id is looked up before the current state is left: the state stays the same and no
        // "quit" is recorded.
        Assert.Throws<KeyNotFoundException>(() => sm.ChangeState(GameStateID.Splash));
        Assert.Same(a, sm.CurrentState);
        Assert.Equal(new[] { "enter" }, a.Calls);
        // Changing to the state already current is not skipped; the same object is quit and then
        // entered again.
        sm.ChangeState(GameStateID.FruitLogin);
        Assert.Equal(new[] { "enter", "quit", "enter" }, a.Calls);
        sm.Update();
        Assert.Equal("update", a.Calls[^1]);
    }

    [Fact]
    public void Reentering_the_game_state_instantiates_nothing_twice_and_adds_a_second_setup()
    {
        TestWorld.Reset();
        var entry = TestWorld.StartEntry();
        Headless.Step();
        GameStateMachine.Instance.ChangeState(GameStateID.FruitGame);
        // The extra frames let the second setup run before the game managers are counted; it must
        // find the first one's and add none.
        Headless.Step(3);
        Assert.Equal(2, entry.GetComponents<InitGameScene>().Length);
        Assert.Single(SceneObject.FindObjectsOfType<GameManager>());
    }

    /// <summary>
    /// The message must begin with "InitSuccess", and the text after the first '#' is the app id,
    /// so "a#b" stays whole. Without a '#' the whole message is passed as the id. A null
    /// expectation means no event is queued.
    /// </summary>
    [Theory]
    [InlineData("InitSuccess#abc", "abc")]
    [InlineData("InitSuccess", "InitSuccess")]
    [InlineData("InitSuccess#a#b", "a#b")]
    [InlineData("xInitSuccess#1", null)]
    [InlineData("Hello#InitSuccess", null)]
    public void Host_init_message_queues_the_sdk_event(string msg, string appid)
    {
        TestWorld.Reset();
        // Events left waiting in an earlier instance would break the checks for an empty or single
        // entry.
        SdkHelper.DestroyInstance();
        var c = TestWorld.StartEntry().GetComponent<PemoClient.Client>();
        c.OnNativeMessage(msg);
        // No frame is stepped between the message and this read, so the event is looked at while
        // it still waits in the queue.
        var pending = SdkHelper.Instance.Pending;
        if (appid == null) { Assert.Empty(pending); return; }
        var e = Assert.Single(pending);
        Assert.Equal("InitSuccess", e.ev);
        Assert.Equal(appid, Assert.Single(e.param).Value);
        Assert.Equal("appid", e.param.Keys.Single());
    }

    [Fact]
    public void Framework_singleton_can_be_destroyed_and_made_anew()
    {
        var first = SdkHelper.Instance;
        // Creating while an instance exists keeps that instance; only destroying it first leads to
        // a new one.
        SdkHelper.CreateInstance();
        Assert.Same(first, SdkHelper.Instance);
        SdkHelper.DestroyInstance();
        Assert.NotSame(first, SdkHelper.Instance);
    }
}

/// <summary>
/// Covers logging away from the main thread: listeners get each message, while the overlay's list
/// takes only those of the main thread.
/// </summary>
public class LoggerThreadTests
{
    [Fact]
    public void Messages_of_other_threads_reach_the_log_but_never_the_overlay_list()
    {
        TestWorld.Reset("{\"Splash\":0,\"LogEnable\":true,\"LogMode\":2,\"LogLevel\":1}");
        var entry = TestWorld.StartEntry();
        Headless.Step(2);
        var logger = entry.GetComponent<Logger>();
        Assert.NotNull(logger);
        int delivered = 0;
        // Listeners can run on the logging threads at the same time, so a plain increment could
        // lose counts. The prefix leaves out lines the game logs itself.
        LogListener count = (m, s, k) => { if (m.StartsWith("worker ", StringComparison.Ordinal)) Interlocked.Increment(ref delivered); };
        using var log = new Client.Tests.Tables.LogCapture();
        Log.MessageLogged += count;
        try
        {
            // Four threads log 250 messages each while the game runs its frames.
            var workers = Enumerable.Range(0, 4).Select(w => new Thread(() =>
            {
                // Even numbers log as information and odd ones as warnings, so both kinds cross
                // threads: 4 threads with 250 messages each make the 1000 expected below.
                for (int i = 0; i < 250; i++) { if (i % 2 == 0) Log.Info("worker " + w + " " + i); else Log.Warning("worker " + w + " " + i); }
            })).ToList();
            workers.ForEach(t => t.Start());
            while (workers.Any(t => t.IsAlive)) Headless.Step();
            workers.ForEach(t => t.Join());
            // One more frame after the last worker has ended gives anything still waiting a chance
            // to reach the overlay before its list is read.
            Headless.Step();
            // Shows that the list does take messages; without it, the check for no worker lines
            // would also pass on a list that is never filled.
            Log.Warning("main thread");
        }
        finally { Log.MessageLogged -= count; }

        Assert.Equal(1000, delivered);
        Assert.Empty(log.Errors);
        Assert.DoesNotContain(logger.LogInfoList, i => i.msg.StartsWith("worker ", StringComparison.Ordinal));
        Assert.Contains(logger.LogInfoList, i => i.msg == "main thread");
    }
}
