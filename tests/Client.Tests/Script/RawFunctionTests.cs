/*
 * Exercises the calls from Lua into host code, in two test classes that each own a device world, a
 * LuaServer and a list fed by the server's error hook. HostAccessTests opens one probe class by
 * reflection and checks callbacks, out parameters, fields and refusals. RawFunctionTests runs the
 * client's own script functions and looks at the values pushed back, using a fake Android activity
 * for the activity calls. xUnit builds a new instance per test case, so the constructor sets up
 * and Dispose tears down around every run. In both classes a Run helper executes a chunk and fails
 * with the collected script errors.
 */
using Client.Tests.Device;
using Engine.Host;
using PemoClient;
using PemoClient.Lua;

namespace Client.Tests.Script;

/// <summary>A host class of the tests' own, opened to a state of its own.</summary>
[ScriptExport]
public class ScriptProbe
{
    public int Count;
    public string Label = "probe";
    [ScriptHidden] public string Secret = "hidden";
    public static int Apply(Func<int, int> f, int x) => f(x);
    /// <summary>
    /// Keeps the delegate without calling it, so a test can invoke the Lua function after the chunk
    /// that passed it has returned.
    /// </summary>
    public static void Later(Action<string> done) => sLater = done;
    public static Action<string> sLater;
    /// <summary>
    /// Splits at the first space: "fruit ninja" gives true, "fruit", "ninja". Without a space the
    /// whole text is the head, the tail is empty and the result is false. A script receives the
    /// return value first, then head and tail in declaration order.
    /// </summary>
    public static bool Split(string text, out string head, out string tail)
    {
        int i = text.IndexOf(' ');
        head = i < 0 ? text : text[..i];
        tail = i < 0 ? "" : text[(i + 1)..];
        return i >= 0;
    }
    /// <summary>
    /// Returns the running total, not the amount added: 2 then 3 leaves Count at 5.
    /// </summary>
    public int Add(int n) => Count += n;
    public static ScriptProbe Make() => new();
}

public sealed class HostAccessTests : IDisposable
{
    readonly DeviceWorld mWorld = new();
    readonly LuaServer mLua;
    readonly List<string> mErrors = new();

    public HostAccessTests()
    {
        // The access list names ScriptProbe alone, which is why asking for GameTool in the refusal
        // cases below is an error.
        mLua = new LuaServer(LuaApi.Default(out _), new ScriptAccess(new[] { typeof(ScriptProbe) }));
        mLua.ErrorHook = mErrors.Add;
        mLua.OpenHostAccess();
    }

    /// <summary>
    /// sLater is static and outlives the test, while its callback belongs to this test's Lua state.
    /// It is cleared before that state is disposed, so no later test finds a callback into a closed
    /// state.
    /// </summary>
    public void Dispose() { ScriptProbe.sLater = null; mLua.Dispose(); mWorld.Dispose(); }

    /// <summary>
    /// Runs a chunk and returns n results. A chunk that fails ends the test here, with the hook's
    /// messages as the reason.
    /// </summary>
    object[] Run(string code, int n)
    {
        Assert.True(mLua.DoBuffer(System.Text.Encoding.UTF8.GetBytes(code), "=t", null, n, out var r), string.Join("\n", mErrors));
        return r;
    }

    [Fact]
    public void Lua_functions_become_callbacks_out_parameters_come_back_as_extra_results_and_fields_read_and_write()
    {
        var r = Run("local P = Host.Type('Client.Tests.Script.ScriptProbe') " +
                    "local ok, head, tail = P.Split('fruit ninja') " +
                    "local p = P.Make() p:Add(2) p:Add(3) p.Label = 'set' " +
                    "return P.Apply(function(x) return x * 10 end, 4), ok, head, tail, p.Count, p.Label", 6);
        // Lua 5.1 numbers are doubles, so the int results of Apply and Count are expected as 40.0
        // and 5.0.
        Assert.Equal(new object[] { 40.0, true, "fruit", "ninja", 5.0, "set" }, r);

        // A callback kept by the host and called later, after the chunk has ended; its error goes to the hook.
        Run("Host.Type('Client.Tests.Script.ScriptProbe').Later(function(s) result = s; error('late ' .. s) end)", 0);
        ScriptProbe.sLater("x");
        // The callback assigns the global before it raises, so the value shows that the body ran
        // with the argument the host passed.
        Assert.Equal("x", mLua.GetGlobal("result"));
        Assert.Contains("late x", Assert.Single(mErrors));
    }

    [Theory]
    [InlineData("p.Secret", "has no member Secret open to scripts")]
    [InlineData("p:ToString()", "has no member ToString open to scripts")]
    [InlineData("p:Add('many')", "no form of Client.Tests.Script.ScriptProbe.Add takes these 1 arguments")]
    [InlineData("P.Nothing()", "has no member Nothing open to scripts")]
    [InlineData("Host.Type('PemoClient.GameTool')", "host class PemoClient.GameTool is not open to scripts")]
    public void What_is_not_open_is_a_script_error_that_scripts_can_catch(string expr, string message)
    {
        // pcall catches the refusal inside the script, so the chunk itself succeeds and returns
        // false with the message. The hook list must therefore stay empty.
        var r = Run("local P = Host.Type('Client.Tests.Script.ScriptProbe') local p = P.Make() " +
                    "local ok, e = pcall(function() return " + expr + " end) return ok, e", 2);
        Assert.Equal(false, r[0]);
        Assert.Contains(message, (string)r[1]);
        Assert.Empty(mErrors);
    }
}

/// <summary>The host functions written against the script stack, called from a script as the scripts call them.</summary>
public sealed class RawFunctionTests : IDisposable
{
    readonly DeviceWorld mWorld = new();
    readonly LuaServer mLua;
    readonly List<string> mErrors = new();
    readonly List<object[]> mCalls = new();

    public RawFunctionTests()
    {
        mLua = new LuaServer(LuaApi.Default(out _));
        mLua.ErrorHook = mErrors.Add;
        mLua.OpenHostAccess();
        var activity = new HostObject("activity");
        activity.Define("openPhoto", a => { lock (mCalls) mCalls.Add(a); });
        // Runs the action at once on the calling thread, so a call made through the UI thread is
        // already in mCalls when the script returns.
        activity.Define("runOnUiThread", a => ((Action)a[0])());
        var player = new HostObject(GameTool.AndroidPlayerClass);
        player.Set("currentActivity", activity);
        // The registration goes by class name and is not tied to this instance, so Dispose has to
        // take it out again.
        HostClasses.Register(GameTool.AndroidPlayerClass, player);
    }

    public void Dispose()
    {
        HostClasses.Unregister(GameTool.AndroidPlayerClass);
        mLua.Dispose();
        mWorld.Dispose();
    }

    /// <summary>
    /// With the default of -1, Lua's LUA_MULTRET, every result of the chunk comes back, so the
    /// tests can compare the exact number of values too.
    /// </summary>
    object[] Run(string code, int n = -1)
    {
        Assert.True(mLua.DoBuffer(System.Text.Encoding.UTF8.GetBytes(code), "=t", null, n, out var r), string.Join("\n", mErrors));
        return r;
    }

    [Fact]
    public void Json_becomes_a_table_and_text_that_is_no_json_gives_true_alone()
    {
        // A JSON null in an array keeps its position: b[2] is nil and b[3] is still "x".
        // select('#', ...) counts the values pushed, which tells a lone true for '{oops' (1) from
        // true plus an empty table for '[]' (2).
        var r = Run("local J = Host.Type('PemoClient.JsonConverter') " +
                    "local ok, t = J.ParseJsonToLua('{\"a\":1.5,\"b\":[1,null,\"x\"],\"c\":{\"d\":true},\"e\":null,\"名\":\"值\"}') " +
                    "return ok, t.a, t.b[1], t.b[2], t.b[3], t.c.d, t.e, t['名'], select('#', J.ParseJsonToLua('{oops')), select('#', J.ParseJsonToLua('[]'))");
        Assert.Equal(new object[] { true, 1.5, 1.0, null, "x", true, null, "值", 1.0, 2.0 }, r);
    }

    [Fact]
    public void Activity_calls_pass_texts_whole_numbers_and_bools_only_and_a_failure_pushes_nothing()
    {
        // A call that is not last in a Lua list is cut to one value, so the first two calls give
        // one bool each. The select at the end counts what the failed call pushes, which is zero.
        var r = Run("local G = Host.Type('PemoClient.GameTool') " +
                    "return G.CallAndroidFunc('openPhoto', {}, 'a.png', 2.7, true, nil), " +
                    "G.CallAndroidFuncOnUIThread('openPhoto', -2.7), select('#', G.CallAndroidFunc('noSuchMethod'))");
        Assert.Equal(new object[] { true, true, 0.0 }, r);
        // The table and the nil are dropped, not passed as null, and 2.7 arrives as the int 2. The
        // next check has -2.7 arriving as -2, so fractions are cut toward zero, not rounded down.
        Assert.Equal(new object[] { "a.png", 2, true }, mCalls[0]);
        Assert.Equal(new object[] { -2 }, mCalls[1]);
    }

    [Fact]
    public void Dependency_lists_are_registered_with_three_values_only()
    {
        // The colon passes the manager itself as the first value, so a path and a table make
        // three. The second call has two values and the third has four; both return false.
        var r = Run("local am = Host.Type('PemoClient.AssetManager').Instance " +
                    "return am:InitDependency('ui/a.ab', { 'ui/common.ab' }), am:InitDependency('ui/b.ab'), am:InitDependency('ui/c.ab', {}, 1)");
        Assert.Equal(new object[] { true, false, false }, r);
        var info = AssetManager.Instance.GetBundleInfo("ui/a.ab");
        Assert.Contains(info.Dependencies, d => d.AssetBundleName == "ui/common.ab");
    }

    [Fact]
    public void Descriptions_give_their_bundle_and_asset_lists_as_new_tables()
    {
        var model = new ModelPrefabDesc { mDepBundleList = { "m/a.ab", "m/b.ab" } };
        var empty = new ParticlePrefabDesc();
        var ui = new UIPrefabDesc();
        ui.mAtlasBundleList.Add("ui/atlas.ab");
        var map = new MapDesc();
        map.AddAsset("map.ab", "tree");
        map.AddAsset("map.ab", "rock");
        // Repeats the first asset on purpose: the list must hold two entries, tree and rock, in
        // the order they were first added.
        map.AddAsset("map.ab", "tree");
        mLua.SetGlobal("model", model);
        mLua.SetGlobal("fx", empty);
        mLua.SetGlobal("ui", ui);
        mLua.SetGlobal("map", map);
        mLua.SetGlobal("nomap", new MapDesc());
        // The helper n stores "or false" for a missing entry. Storing nil would leave the length
        // of out unchanged, so the next value would take that slot and shift the rest.
        var r = Run("local out = {} " +
                    "local function n(ok, t) out[#out + 1] = ok; out[#out + 1] = #t; out[#out + 1] = t[1] or false; out[#out + 1] = t[2] or false end " +
                    "n(model:GetDependBundleList()) n(fx:GetDependBundleList()) n(ui:GetDependBundleList()) " +
                    "local ok, list = map:GetAssetList() " +
                    "local a, b = nomap:GetAssetList() " +
                    "return out, ok, #list, list[1][1], list[1][2], list[2][2], a, #b");
        // Puts the table's 12 values (four for each of three descriptions) in front of the chunk's
        // other seven results, so one flat array can be compared.
        r = ((LuaTable)r[0]).ToList().Concat(r.Skip(1)).ToArray();
        Assert.Equal(new object[] { true, 2.0, "m/a.ab", "m/b.ab", true, 0.0, false, false, true, 1.0, "ui/atlas.ab", false,
                                    true, 2.0, "map.ab", "tree", "rock", true, 0.0 }, r);
        // The scripts' tables are copies: changing one leaves the description alone.
        Run("local _, t = model:GetDependBundleList() t[1] = 'changed'");
        Assert.Equal("m/a.ab", model.mDepBundleList[0]);
    }
}
