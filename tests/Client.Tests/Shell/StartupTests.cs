using Engine;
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
        Assert.Equal(new[] { "FrameRate", "LowMemory", "GameConfig", "LogEnable", "FPSMonitor", "Logger",
                             "AssetManager", "UIManager", "NeverSleep", "GameStates", "ChangeState" },
            AppDelegate.Instance.mStartTrace);
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.Equal(Application.NeverSleep, Application.SleepTimeout);
        Assert.NotNull(entry.GetComponent<InitGameScene>());
        Assert.NotNull(SceneObject.FindObjectOfType<GameManager>());
        Assert.Equal(new[] { GameStateID.FruitLogin, GameStateID.FruitLobby, GameStateID.FruitGame },
            GameStateMachine.Instance.RegisteredIds);
    }

    [Fact]
    public void Debug_console_load_fails_cleanly_and_logs_LoadDone()
    {
        TestWorld.Reset("{\"LogEnable\":true}");
        var lines = new List<string>();
        Log.MessageLogged += (m, s, k) => lines.Add(m);
        TestWorld.StartEntry();
        Headless.Step(5);
        Assert.Contains("LoadDone:", lines);
        Assert.False(((FruitGameState)GameStateMachine.Instance.CurrentState).IsInstantiated);
    }

    [Theory]
    [InlineData(null)]                 // no configuration file
    [InlineData("{}")]                 // no "Splash"
    [InlineData("{\"Splash\":-3}")]
    [InlineData("\uFEFF{\"Splash\":0}")] // byte-order mark
    [InlineData("{\"Splash\": 0,")]    // invalid JSON: logged, start-up goes on
    public void Without_positive_splash_the_game_state_is_entered(string cnf)
    {
        var folder = TestWorld.Reset("x");
        var path = Path.Combine(folder, "data.cnf");
        if (cnf == null) File.Delete(path); else File.WriteAllText(path, cnf);
        TestWorld.StartEntry();
        Headless.Step();
        Assert.IsType<FruitGameState>(GameStateMachine.Instance.CurrentState);
    }

    public static TheoryData<string, byte[]> UnreadableConfigs()
    {
        static byte[] B(string ascii) => System.Text.Encoding.Latin1.GetBytes(ascii);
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
        TestWorld.Reset("{\"Splash\":2,\"LogEnable\":true}");
        var errors = new List<string>();
        Log.MessageLogged += (m, s, k) => { if (k == LogKind.Exception || k == LogKind.Error) errors.Add(m); };
        TestWorld.StartEntry();
        Headless.Step(10);
        Assert.Null(GameStateMachine.Instance.CurrentState);
        Assert.Single(errors); // the key-not-found of start-up, not one per frame
        Assert.Contains("KeyNotFoundException", errors[0]);
    }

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
        Assert.Throws<KeyNotFoundException>(() => sm.ChangeState(GameStateID.Splash));
        Assert.Same(a, sm.CurrentState);
        Assert.Equal(new[] { "enter" }, a.Calls);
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
        Headless.Step(3);
        Assert.Equal(2, entry.GetComponents<InitGameScene>().Length);
        Assert.Single(SceneObject.FindObjectsOfType<GameManager>());
    }

    [Theory]
    [InlineData("InitSuccess#app42", "app42")]
    [InlineData("InitSuccess", "InitSuccess")]
    [InlineData("InitSuccess#a#b", "a#b")]
    public void Host_init_message_raises_the_sdk_event(string msg, string appid)
    {
        TestWorld.Reset();
        SdkHelper.DestroyInstance();
        var c = TestWorld.StartEntry().GetComponent<PemoClient.Client>();
        c.OnNativeMessage(msg);
        Assert.Equal("InitSuccess", SdkHelper.Instance.LastEvent);
        Assert.Equal(appid, SdkHelper.Instance.LastEventData["appid"]);
    }

    [Fact]
    public void Other_host_messages_are_ignored()
    {
        TestWorld.Reset();
        SdkHelper.DestroyInstance();
        TestWorld.StartEntry().GetComponent<PemoClient.Client>().OnNativeMessage("Hello#InitSuccess");
        Assert.Null(SdkHelper.Instance.LastEvent);
    }

    [Fact]
    public void Framework_singleton_can_be_destroyed_and_made_anew()
    {
        var first = SdkHelper.Instance;
        SdkHelper.CreateInstance();
        Assert.Same(first, SdkHelper.Instance);
        SdkHelper.DestroyInstance();
        Assert.NotSame(first, SdkHelper.Instance);
    }
}
