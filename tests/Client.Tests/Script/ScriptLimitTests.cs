using System.Text;
using PemoClient.Lua;

namespace Client.Tests.Script;

/// <summary>
/// The script state's memory ceiling and per-call budget, in the test process: what stays within
/// them keeps working. (What runs past them is the hostile-content tests', in a process of its own.)
/// </summary>
public sealed class ScriptLimitTests : IDisposable
{
    readonly LuaServer mLua;
    readonly List<string> mErrors = new();

    public ScriptLimitTests()
    {
        mLua = new LuaServer(LuaApi.Default(out var error) ?? throw new InvalidOperationException(error));
        mLua.ErrorHook = mErrors.Add;
        mLua.MemoryCeiling = 16 << 20;
    }

    public void Dispose() => mLua.Dispose();

    bool Run(string code) => mLua.DoBuffer(Encoding.UTF8.GetBytes(code), "=test", null, 0, out _);

    [Fact]
    public void Garbage_made_with_the_collector_stopped_never_reaches_the_ceiling()
    {
        Assert.True(Run("keep = {}"));
        mLua.GC(LuaApi.GCSTOP, 0);
        // A frame's worth of garbage, 1 MB a call, 100 calls: six ceilings' worth in all.
        for (int i = 0; i < 100; i++) Assert.True(Run("local t = {} for i = 1, 64 do t[i] = ('x'):rep(16384) .. i end"), string.Join("\n", mErrors));
        Assert.Empty(mErrors);
        Assert.InRange(mLua.MemoryInUse, 1, 16 << 20);
        // The collector is still stopped after the collections near the ceiling: nothing made is freed.
        Assert.True(Run("local before = collectgarbage('count') for i = 1, 1000 do local t = {} end assert(collectgarbage('count') > before)"), string.Join("\n", mErrors));
    }

    [Fact]
    public void Live_data_past_the_ceiling_fails_the_call_naming_it_and_the_state_goes_on()
    {
        Assert.False(Run("hoard = {} for i = 1, 1e7 do hoard[i] = i end"));
        Assert.StartsWith("script stopped: its memory reached the ceiling of 16 MB", Assert.Single(mErrors));
        Assert.True(Run("hoard = nil collectgarbage() ok = 1 + 1"), string.Join("\n", mErrors));
        Assert.Equal(2.0, mLua.GetGlobal("ok"));
    }

    [Fact]
    public void Each_call_has_a_budget_of_its_own()
    {
        mLua.InstructionBudget = 2_000_000;
        Assert.True(Run("function work() local x = 0 for i = 1, 500000 do x = x + i end return x end"));
        // About a million instructions each: three in a row would pass one shared budget.
        for (int i = 0; i < 3; i++) Assert.True(Run("work()"), string.Join("\n", mErrors));
        Assert.False(Run("for i = 1, 3 do work() end"));
        Assert.StartsWith("script stopped: it ran past its budget of 2000000 instructions in one call", Assert.Single(mErrors));
        Assert.True(Run("work()"), string.Join("\n", mErrors));
    }
}
