/*
 * Tests ScriptManager, which finds the script bundles or raw files, runs main.lua and forwards
 * host calls to the table it returns. ScriptHostTests writes small bundles and a list through
 * ScriptWorld, starts loading, then checks call results, Lua globals and logged lines.
 * RawModeTests does the same with plain files in a temporary folder, and LuaLibraryTests covers
 * opening the native library. A call gives false until loading has finished, and Init discards the
 * loaded state, so tests load before they call and load again after Init.
 */
using PemoClient;
using PemoClient.Lua;

namespace Client.Tests.Script;

/// <summary>The script host: loading script bundles in list order, the module loaders, calls into the main table and the error hook.</summary>
public sealed class ScriptHostTests : IDisposable
{
    readonly ScriptWorld w = new();
    public void Dispose() => w.Dispose();

    /// <summary>
    /// A main module that records its calls in the global table calls, where a test can read their
    /// order and arguments. It has no Update, which one test relies on.
    /// </summary>
    const string Main = "local M = {} " +
        "calls = {} " +
        "function M.Init() calls[#calls + 1] = 'Init' end " +
        "function M.Preload() return 3 end " +
        "function M.OnPause(p) calls[#calls + 1] = 'OnPause ' .. tostring(p) end " +
        "function M.OnSDKEvent(ev, t) calls[#calls + 1] = ev .. ' ' .. t.appid end " +
        "function M.Fail() error('broken on purpose') end " +
        "return M";

    [Fact]
    public void Before_loading_every_main_table_call_is_false_and_logs_nothing()
    {
        // Counts the lines already logged, so the final comparison covers just the calls made in
        // between.
        int before = w.Lines().Length;
        Assert.False(w.Host.CallFunction("Init"));
        Assert.False(w.Host.CallFunction("Preload", out var result));
        Assert.Null(result);
        Assert.False(w.Host.CallFunction("OnPause", true));
        Assert.False(w.Host.CallFunction("OnSDKEvent", "InitSuccess", new Dictionary<string, string>()));
        w.Host.OnUpdate();
        AppDelegate.Instance.OnPause(true);
        AppDelegate.Instance.OnFocus(false);
        AppDelegate.Instance.OnQuit();
        AppDelegate.Instance.OnAppMemory();
        Assert.Equal(before, w.Lines().Length);
    }

    [Theory]
    [InlineData("\n\r\n\n")]
    [InlineData("")]
    public void A_list_that_names_no_bundle_never_loads(string list)
    {
        // A usable bundle is built in these cases as well, so the load fails because of the list
        // and not for want of scripts.
        w.ScriptBundle("lua/main.ab", ("main.lua", Main)).Build().SavedList(list);
        Assert.False(w.Load(1.5f));
        Assert.Equal(1, w.Count("ScriptManager: Load Script From Bundle Error!"));
        Assert.False(w.Host.CallFunction("Init"));
    }

    /// <summary>
    /// A carriage return right before a line feed does no harm. In the third case it stands alone
    /// between two names, so they are not read as two lines, and the last case shows that it cannot
    /// end a line at the end of the text either.
    /// </summary>
    [Theory]
    [InlineData("lua/main.ab\r\n", true)]
    [InlineData("lua/main.ab\n\n", true)]
    [InlineData("lua/main.ab\rlua/x.ab\n", false)]
    [InlineData("lua/main.ab\r", false)]
    public void Only_a_line_feed_ends_a_list_line(string list, bool loads)
    {
        w.ScriptBundle("lua/main.ab", ("main.lua", Main)).Build().SavedList(list);
        Assert.Equal(loads, w.Load(loads ? 10 : 1.5f));
        Assert.Equal(loads ? 0 : 1, w.Count("ScriptManager: Load Script From Bundle Error!"));
    }

    [Fact]
    public void The_first_listed_bundle_wins_a_name_and_dotted_modules_come_from_the_first_that_has_them()
    {
        // The bundles are built in the order b, a, c but listed as a, c, b, so the outcome shows
        // which order counts. main comes from a; a has no ui/login.lua, so the search goes on to c
        // and stops before b.
        w.ScriptBundle("lua/b.ab", ("main.lua", "return { from = 'b' }"), ("ui/login.lua", "return 'login of b'"))
         .ScriptBundle("lua/a.ab", ("main.lua", "return { from = 'a', login = require 'ui.login' }"))
         .ScriptBundle("lua/c.ab", ("ui/login.lua", "return 'login of c'"))
         .Build().SavedList("lua/a.ab\nlua/c.ab\nlua/b.ab\n");
        Assert.True(w.Load());
        Assert.True(w.Host.GetLuaState().DoBuffer(System.Text.Encoding.UTF8.GetBytes("local m = require 'main' return m.from, m.login"), "=t", null, 2, out var r));
        Assert.Equal(new object[] { "a", "login of c" }, r);
    }

    [Fact]
    public void The_packaged_list_serves_when_no_list_was_saved_and_is_copied_to_the_saved_place()
    {
        w.ScriptBundle("lua/main.ab", ("main.lua", Main)).Build();
        // Makes sure no saved list exists beforehand, so the file compared below must have been
        // written by the load.
        Assert.False(File.Exists(ScriptManager.ScriptListSavePath));
        Assert.True(w.Load());
        Assert.Equal(File.ReadAllBytes(AssetConfig.StreamingAssetsPath + "script_list.cfg"), File.ReadAllBytes(ScriptManager.ScriptListSavePath));
    }

    [Fact]
    public void Calls_reach_the_main_table_with_their_arguments_and_a_second_start_does_nothing()
    {
        w.ScriptBundle("lua/main.ab", ("main.lua", Main)).Build();
        Assert.True(w.Load());
        Assert.True(w.Host.CallFunction("Init"));
        Assert.True(w.Host.CallFunction("Preload", out var total));
        Assert.Equal(3.0, total);
        Assert.True(w.Host.CallFunction("OnPause", true));
        // The dictionary reaches the script as a table, so OnSDKEvent can read t.appid and record
        // "InitSuccess 77".
        SdkHelper.Instance.OnSdkEvent("InitSuccess", new Dictionary<string, string> { ["appid"] = "77" });
        SdkHelper.Instance.Update();
        var calls = ((LuaTable)w.Global("calls")).ToList();
        Assert.Equal(new object[] { "Init", "OnPause true", "InitSuccess 77" }, calls);

        // A main table without "Update": frames call nothing and nothing is logged.
        int lines = w.Lines().Length;
        for (int i = 0; i < 3; i++) w.Host.OnUpdate();
        Assert.Equal(lines, w.Lines().Length);

        // Without the saved list, a second start that did any work would have to get the list
        // again. The load must stay finished and the log unchanged.
        File.Delete(ScriptManager.ScriptListSavePath);
        w.Host.StartLoadScript();
        w.Run(0.3f);
        Assert.True(w.Host.IsLoadFinish());
        Assert.Equal(lines, w.Lines().Length);

        // Unlike the missing Update above, a function asked for by name and not found is logged,
        // once for this one call.
        Assert.False(w.Host.CallFunction("Missing"));
        Assert.Equal(1, w.Count("ScriptManager : Function Missing Not Found!"));
    }

    [Fact]
    public void Update_is_resolved_once_and_called_each_frame()
    {
        // frames is set to 0 when main.lua runs, so four frames after loading must give exactly 4.
        w.ScriptBundle("lua/main.ab", ("main.lua", "frames = 0 return { Update = function() frames = frames + 1 end }")).Build();
        Assert.True(w.Load());
        for (int i = 0; i < 4; i++) w.Host.OnUpdate();
        Assert.Equal(4.0, w.Global("frames"));
    }

    [Fact]
    public void A_script_error_names_module_and_line_and_after_loading_reaches_the_script_handler_once_even_when_the_handler_fails()
    {
        w.ScriptBundle("lua/main.ab",
            ("main.lua", "local M = require 'game.rules' " +
                         "seen = {} " +
                         "function __G__TRACKBACK__(msg) seen[#seen + 1] = msg; if broken then error('handler broke') end end " +
                         "return M"),
            ("game/rules.lua", "local M = {}\nfunction M.Fail()\n  error('broken on purpose')\nend\nreturn M")).Build();
        // Before loading: only logged.
        w.Host.Init();
        w.Host.DoString("error('early')");
        Assert.True(w.Logged("early"));
        Assert.True(w.Load());
        // The early error is not handed on later, when the handler comes into being.
        Assert.Empty(((LuaTable)w.Global("seen")).ToList());

        // The result is true although the function raises: it tells that the function was found
        // and called, not that it succeeded.
        Assert.True(w.Host.CallFunction("Fail"));
        var seen = ((LuaTable)w.Global("seen")).ToList();
        var msg = Assert.IsType<string>(Assert.Single(seen));
        Assert.StartsWith("game/rules.lua:3: broken on purpose", msg);
        Assert.Contains("stack traceback", msg);
        Assert.Contains(w.Lines(), l => l.StartsWith("game/rules.lua:3: broken on purpose"));

        w.Host.GetLuaState().SetGlobal("broken", true);
        Assert.True(w.Host.CallFunction("Fail"));
        // Two entries, one for each Fail. A third would mean that the handler had been called
        // again for its own error.
        Assert.Equal(2, ((LuaTable)w.Global("seen")).ToList().Count);
        Assert.True(w.Logged("handler broke"));
        Assert.Equal(1, w.Count("ScriptManager: __G__TRACKBACK__ raised an error of its own; it is not called for it"));
    }

    [Fact]
    public void Main_that_returns_no_table_stays_not_loaded()
    {
        // The chunk runs without an error but gives a number, so there is no table to call into
        // and loading must not count as finished.
        w.ScriptBundle("lua/main.ab", ("main.lua", "return 5")).Build();
        Assert.False(w.Load(1.5f));
        Assert.Equal(1, w.Count("ScriptManager: Load main.lua Error!"));
        Assert.False(w.Host.CallFunction("Init"));
    }

    // Inits in a row | the states closed and let go: only the last one is open, and the main table goes with its state.
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void Each_init_closes_the_state_before_and_lets_it_go(int inits)
    {
        w.ScriptBundle("lua/main.ab", ("main.lua", Main)).Build();
        Assert.True(w.Load());
        // Weak references let the test ask whether a state is still held by anything without
        // holding it itself.
        var states = new List<WeakReference<LuaServer>>();
        Record(states, w.Host);
        for (int i = 1; i < inits; i++)
        {
            w.Host.Init();
            Record(states, w.Host);
        }
        Assert.False(w.Host.IsLoadFinish());
        Assert.False(w.Host.CallFunction("Init")); // the old main table is gone with its state
        // The first collection queues unreachable objects that have finalizers, the wait lets
        // those run, and the second collection frees what they still held.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // Every state but the last is closed and no longer referenced; the last one is open.
        Assert.Equal(Enumerable.Repeat(false, inits - 1).Append(true), states.Select(r => r.TryGetTarget(out _)));
        Assert.True(w.Host.GetLuaState().IsOpen);
        // The newest state has to be usable, not merely open, so main is loaded into it again and
        // called.
        w.Host.StartLoadScript();
        Assert.True(w.Assets.Until(w.Host.IsLoadFinish));
        Assert.True(w.Host.CallFunction("Init"));
    }

    // Not inlined, so no local of the test keeps a state alive.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void Record(List<WeakReference<LuaServer>> states, ScriptManager host) => states.Add(new WeakReference<LuaServer>(host.GetLuaState()));

    [Fact]
    public void The_collector_is_driven_by_the_host()
    {
        w.Host.DoString("junk = {} for i = 1, 30000 do junk[i] = { i } end junk = nil");
        int before = w.Host.GetMemory();
        Assert.Equal(0, w.Host.RunGC(0));
        Assert.True(w.Host.GetMemory() < before);
        // The full collection above left little to free, so new garbage is made for the stepwise
        // run.
        w.Host.DoString("junk = {} for i = 1, 3000 do junk[i] = { i } end junk = nil");
        // RunGC(1) advances the collector a step and gives a non-zero value once a cycle is
        // complete. The limit turns a cycle that never completes into a failed check instead of an
        // endless loop.
        int steps = 0;
        while (w.Host.RunGC(1) == 0 && steps < 100000) steps++;
        Assert.True(steps < 100000);
        w.Host.StopGC();
    }
}

/// <summary>Raw mode: plain files from the script folder and configuration modules from their own folder.</summary>
public sealed class RawModeTests : IDisposable
{
    /// <summary>
    /// A new GUID gives each test case a folder of its own, so files of another run cannot be
    /// picked up.
    /// </summary>
    readonly string mRoot = Path.Combine(Path.GetTempPath(), "raw-scripts-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Made inside each test, because the configuration text needs paths that the test has just
    /// written to. It is still null in Dispose if a test fails before that.
    /// </summary>
    ScriptWorld w;

    public void Dispose()
    {
        w?.Dispose();
        // A folder that is missing or still in use must not turn a finished test into a failure.
        try { Directory.Delete(mRoot, true); } catch (IOException) { }
    }

    /// <summary>
    /// Takes a path relative to the temporary root and creates the folders on the way, as the names
    /// contain subfolders.
    /// </summary>
    void Write(string rel, string text)
    {
        var f = Path.Combine(mRoot, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(f));
        File.WriteAllText(f, text);
    }

    [Theory]
    [InlineData(false, "config of scripts")]
    [InlineData(true, "config of config folder")]
    public void Dotted_names_are_files_and_config_modules_use_their_folder_only_when_it_is_set(bool configFolder, string want)
    {
        // Covers both spellings: 'ui.login' is looked up as ui/login.lua, while 'config/items'
        // already has its slash. Both folders hold a config/items.lua with different text, so the
        // value returned tells which one was read.
        Write("scripts/main.lua", "return { login = require 'ui.login', cfg = require 'config/items' }");
        Write("scripts/ui/login.lua", "return 'login file'");
        Write("scripts/config/items.lua", "return 'config of scripts'");
        Write("cfg/config/items.lua", "return 'config of config folder'");
        var cnf = "{\"ScriptRawMode\":true,\"ScriptRawPath\":\"" + Path.Combine(mRoot, "scripts") + "\""
                  + (configFolder ? ",\"ScriptConfigPath\":\"" + Path.Combine(mRoot, "cfg") + "\"" : "") + "}";
        w = new ScriptWorld(cnf);
        Assert.True(w.Load());
        Assert.True(w.Host.GetLuaState().DoBuffer(System.Text.Encoding.UTF8.GetBytes("local m = require 'main' return m.login, m.cfg"), "=t", null, 2, out var r));
        // The login module comes from the script folder in both cases; setting ScriptConfigPath
        // changes where the config module is found and nothing else.
        Assert.Equal(new object[] { "login file", want }, r);
    }

    [Fact]
    public void An_upper_case_name_is_logged_and_loading_goes_on()
    {
        Write("scripts/main.lua", "return { v = require 'Lib' }");
        Write("scripts/Lib.lua", "return 9");
        w = new ScriptWorld("{\"ScriptRawMode\":true,\"ScriptRawPath\":\"" + Path.Combine(mRoot, "scripts") + "\"}");
        // The upper-case letter in the name brings a log line, not an error, so main.lua still
        // finishes.
        Assert.True(w.Load());
        Assert.True(w.Logged("大写脚本名字:Lib"));
    }
}

public class LuaLibraryTests
{
    [Fact]
    public void A_missing_library_is_one_reason_naming_the_package()
    {
        // A library that cannot be opened gives null and a reason instead of an exception.
        Assert.Null(LuaApi.TryOpen("liblua-not-installed.so.0", out var error));
        Assert.Contains("liblua5.1-0", error);
        // On success the reason stays null, so callers can use either value to tell the outcomes
        // apart.
        Assert.NotNull(LuaApi.Default(out var none));
        Assert.Null(none);
    }
}
