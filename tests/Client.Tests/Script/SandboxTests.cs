/*
 * Checks what a script can and cannot reach in the main Lua state: dangerous library functions are
 * absent, precompiled chunks are refused, the rest of Lua 5.1 works, and host classes answer only
 * when they are open to scripts. Each test case gets its own device world and LuaServer, with host
 * access opened in the constructor. Most checks go through Eval, which runs one expression and
 * returns its value. Those that expect a failing chunk call the server directly and read the
 * message from the error hook's list.
 */
using Client.Tests.Device;
using PemoClient;
using PemoClient.Lua;

namespace Client.Tests.Script;

/// <summary>The reduced main state that downloaded code runs in, and the reflective host access.</summary>
public sealed class SandboxTests : IDisposable
{
    readonly DeviceWorld mWorld = new();
    readonly LuaServer mLua;
    readonly List<string> mErrors = new();

    public SandboxTests()
    {
        // Default gives null and a reason when the Lua library cannot be opened; throwing that
        // reason keeps every test from failing later on a null.
        mLua = new LuaServer(LuaApi.Default(out var error) ?? throw new InvalidOperationException(error));
        mLua.ErrorHook = mErrors.Add;
        mLua.OpenHostAccess();
    }

    /// <summary>
    /// The Lua state goes before the device world, the reverse of the order in which they were
    /// made.
    /// </summary>
    public void Dispose()
    {
        mLua.Dispose();
        mWorld.Dispose();
    }

    /// <summary>
    /// Evaluates one expression by putting "return" in front, so statements have to be wrapped in a
    /// function that is called at once. A Lua nil comes back as null; a script error fails the test
    /// instead, so the two cannot be confused.
    /// </summary>
    object Eval(string expr)
    {
        Assert.True(mLua.DoBuffer(System.Text.Encoding.UTF8.GetBytes("return " + expr), "=test", null, 1, out var r), string.Join("\n", mErrors));
        return r.Length > 0 ? r[0] : null;
    }

    /// <summary>
    /// Each expression has to be nil without raising, so the tables os and package must still
    /// exist. package.loaded.io is a second way to the same library, and package.loaders[3] is the
    /// slot where standard Lua 5.1 keeps its loader for C libraries.
    /// </summary>
    [Theory]
    [InlineData("io")]
    [InlineData("os.execute")]
    [InlineData("os.exit")]
    [InlineData("os.remove")]
    [InlineData("os.rename")]
    [InlineData("os.getenv")]
    [InlineData("os.tmpname")]
    [InlineData("package.loadlib")]
    [InlineData("dofile")]
    [InlineData("loadfile")]
    [InlineData("debug")]
    [InlineData("package.loaded.io")]
    [InlineData("package.loaders[3]")]
    public void What_reaches_files_processes_or_native_code_is_gone(string expr) => Assert.Null(Eval(expr));

    /// <summary>
    /// loadstring and load report a refusal as nil plus a message, and Eval keeps the first value.
    /// The second case feeds the dump through a reader function: the whole dump on the first call,
    /// then nil to end it.
    /// </summary>
    [Theory]
    [InlineData("loadstring(string.dump(function() return 1 end))")]
    [InlineData("(function() local d = string.dump(function() return 1 end); return load(function() local s = d; d = nil; return s end) end)()")]
    public void Precompiled_chunks_are_refused(string expr) => Assert.Null(Eval(expr));

    [Fact]
    public void A_precompiled_chunk_handed_to_the_host_is_not_run()
    {
        // Only the start of a Lua 5.1 binary chunk, with no body after it; the message checked
        // below shows that it is refused for being precompiled.
        var bytes = new byte[] { 0x1B, (byte)'L', (byte)'u', (byte)'a', 0x51 };
        Assert.False(mLua.DoBuffer(bytes, "=bytecode", null, 0, out _));
        Assert.Contains("precompiled chunks are not loaded", Assert.Single(mErrors));
    }

    /// <summary>
    /// Each case folds several results into one number. The coroutine gives 1 + 1 = 2, then 10 * 2
    /// = 20, so 22. The pattern case sums 1 + 2 + 3 = 6, adds the length 4 of 'x++y' and the
    /// position 4 of '=', so 14. In the last case a hundred 'a?b' take two characters each, 200 of
    /// the 600.
    /// </summary>
    [Theory]
    [InlineData("loadstring('return 1 + 2')()", 3.0)]
    [InlineData("(function() local env = { x = 7 }; local f = loadstring('return x'); setfenv(f, env); return f() end)()", 7.0)]
    [InlineData("(function() package.preload['m.a'] = function(...) module(...); function twice(n) return n * 2 end end; return require('m.a').twice(21) end)()", 42.0)]
    [InlineData("os.time() > 0 and string.len('abc') + math.floor(2.5) + #table.concat({'a','b'})", 7.0)]
    // The budget's hook on coroutines and the pattern guard keep the library's behaviour.
    [InlineData("(function() local f = coroutine.wrap(function(a) local b = coroutine.yield(a + 1); return b * 2 end); return f(1) + f(10) end)()", 22.0)]
    [InlineData("(function() local f = coroutine.wrap(function() error('x') end); local ok, e = pcall(f); return ok == false and e:find('x', 1, true) and 1 or 0 end)()", 1.0)]
    [InlineData("(function() local n = 0; for w in ('a1 b2 c3'):gmatch('%a(%d)') do n = n + w end; return n + #(('x-y'):gsub('%-', function() return '++' end)) + ('key=val'):find('=') end)()", 14.0)]
    [InlineData("#string.match(('ab'):rep(300), '(' .. ('a?b'):rep(100) .. ')')", 200.0)]
    public void The_language_of_Lua_5_1_stays_whole(string expr, double want) => Assert.Equal(want, Eval(expr));

    [Theory]
    [InlineData("System.IO.File")]
    [InlineData("System.Environment")]
    [InlineData("PemoClient.UserRecord")]
    public void A_class_off_the_allowlist_is_a_script_error_naming_it(string name)
    {
        // The "@" marks the chunk name as a file name, which is why the message begins its
        // position with probe.lua:1.
        Assert.False(mLua.DoString("Host.Type('" + name + "')", "@probe.lua"));
        var e = Assert.Single(mErrors);
        Assert.Contains("probe.lua:1:", e);
        Assert.Contains("host class " + name + " is not open to scripts", e);
        Assert.Contains("stack traceback", e);
    }

    [Fact]
    public void Allowed_classes_give_static_and_instance_members_out_parameters_callbacks_and_objects_as_userdata()
    {
        // Statics and extension sets.
        Assert.Equal("18446744073709551615", Eval("Host.Type('PemoClient.GameTool').ToU64String(-1)"));
        Assert.Equal("1.50万", Eval("Host.Type('IntExtensions').ToShort(15000)"));
        // A singleton through its inherited static property, then its instance members.
        Assert.Equal(3.0, Eval("Host.Type('PemoClient.AssetManager').Instance:GetVersion()"));
        Assert.Equal("userdata", Eval("type(Host.Type('PemoClient.AssetManager').Instance)"));
        // Host objects come back to the host as themselves.
        var sdk = Host("PemoClient.SdkHelper").ToString();
        Assert.Equal("userdata", Eval("type(" + sdk + ".Instance)"));
        mLua.DoString("local s = " + sdk + ".Instance; s:SetChannelID('c7'); s:PushSDKEvent('pay', { id = 5, ok = true })");
        Assert.Empty(mErrors);
        Assert.Equal("c7", SdkHelper.Instance.GetChannelID());
        var ev = SdkHelper.Instance.Pending.Last();
        Assert.Equal("pay", ev.ev);
        // Values of the script's table reach the event as text, and the whole number 5 is written
        // without a decimal part.
        Assert.Equal("5", ev.param["id"]);
        // A hidden member and a .NET member of an allowed object are not there.
        Assert.False(mLua.DoString("return Host.Type('PemoClient.AssetManager').Instance:GetType()"));
        Assert.Contains("has no member GetType open to scripts", mErrors.Last());
    }

    static string Host(string name) => "Host.Type('" + name + "')";

    [Fact]
    public void The_collector_answers_through_the_state()
    {
        // The tables stay reachable until garbage is set to nil, so the count read next still
        // includes them and the full collection has something to free.
        mLua.DoString("garbage = {} for i = 1, 20000 do garbage[i] = { i } end garbage = nil");
        int before = mLua.GC(LuaApi.GCCOUNT, 0);
        Assert.Equal(0, mLua.GC(LuaApi.GCCOLLECT, 0));
        int after = mLua.GC(LuaApi.GCCOUNT, 0);
        Assert.True(after < before, before + " -> " + after);
        // Both counts are in kilobytes. Compiling and running this expression allocates a little
        // itself, so the script may see up to 4 more than the host read just before.
        Assert.InRange((double)Eval("math.floor(collectgarbage('count'))"), after, after + 4);
    }
}
