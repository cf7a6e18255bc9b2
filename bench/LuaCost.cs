using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using PemoClient.Lua;

namespace Bench;

/// <summary>
/// What the scripts' limits cost: the same chunks run in a bare Lua state (the library called
/// directly, the default allocator, no hook) and in the game's script state (its counted
/// allocator with the memory ceiling, the count hook of the budget, the guarded pattern
/// functions), side by side in one process, best of five runs each.
/// </summary>
static unsafe class LuaCost
{
    const string Lib = "liblua5.1.so.0";
    [DllImport(Lib)] static extern IntPtr luaL_newstate();
    [DllImport(Lib)] static extern void luaL_openlibs(IntPtr l);
    [DllImport(Lib)] static extern int luaL_loadbuffer(IntPtr l, byte* buff, nuint size, byte* name);
    [DllImport(Lib)] static extern int lua_pcall(IntPtr l, int nargs, int nresults, int errfunc);
    [DllImport(Lib)] static extern void lua_settop(IntPtr l, int idx);
    [DllImport(Lib)] static extern void lua_close(IntPtr l);

    static readonly (string name, string chunk)[] sChunks =
    {
        ("arithmetic loop, 2*10^7 steps", "local x = 0 for i = 1, 2e7 do x = x + i % 7 end return x"),
        ("10^6 small tables", "local t for i = 1, 1e6 do t = { i, i } end"),
        ("3*10^5 strings made", "local s for i = 1, 3e5 do s = 'k' .. i end"),
        ("10^5 gsub calls", "local n = 0 for i = 1, 1e5 do n = n + #string.gsub('a-b-c-d', '%-', '+') end"),
        ("10^5 coroutines", "for i = 1, 1e5 do coroutine.wrap(function() end)() end"),
    };

    public static int Run()
    {
        var api = LuaApi.Default(out var error);
        if (api == null) { Console.Error.WriteLine(error); return 1; }
        var bare = luaL_newstate();
        luaL_openlibs(bare);
        using var game = new LuaServer(api) { TimeBudget = 600, InstructionBudget = long.MaxValue / 2 };
        Console.WriteLine("| chunk | bare state ms | game state ms | ratio |");
        Console.WriteLine("|---|---:|---:|---:|");
        foreach (var (name, chunk) in sChunks)
        {
            var code = Encoding.UTF8.GetBytes(chunk);
            double b = Best(() => RunBare(bare, code)), g = Best(() => Check(game.DoBuffer(code, "=bench", null, 0, out _)));
            Console.WriteLine($"| {name} | {b:F1} | {g:F1} | {g / b:F2} |");
            game.GC(LuaApi.GCCOLLECT, 0);
        }
        lua_close(bare);
        return 0;
    }

    static void Check(bool ok) { if (!ok) throw new InvalidOperationException("the chunk failed in the game's state"); }

    static void RunBare(IntPtr l, byte[] code)
    {
        var name = Encoding.UTF8.GetBytes("=bench\0");
        fixed (byte* p = code) fixed (byte* n = name)
            if (luaL_loadbuffer(l, p, (nuint)code.Length, n) != 0 || lua_pcall(l, 0, 0, 0) != 0) throw new InvalidOperationException("the chunk failed in the bare state");
        lua_settop(l, 0);
    }

    static double Best(Action run)
    {
        double best = double.MaxValue;
        for (int i = 0; i < 5; i++)
        {
            var sw = Stopwatch.StartNew();
            run();
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
        }
        return best;
    }
}
