using System.Diagnostics;
using Engine.Desktop;
using Engine.Devices;
using Engine.Logging;

namespace Bench;

/// <summary>
/// What reading the window's input costs a frame, with no input coming: through the X input
/// extension beside the window, and from the window library's states alone (where the extension
/// is missing), side by side in one window, rounds alternating.
/// </summary>
public static class InputPoll
{
    public static int Run()
    {
        const int Rounds = 20, Calls = 2000;
        var times = new Dictionary<string, List<double>> { ["extension"] = new(), ["states"] = new() };
        var bytes = new Dictionary<string, long> { ["extension"] = 0, ["states"] = 0 };
        string mode = null;
        var options = new DesktopOptions
        {
            MaxFrames = Rounds * 2 + 10, FixedFrameTime = 1f / 60f, VSync = false, NoAudio = true, Resizable = false,
            BeforeFrame = f =>
            {
                if (f < 10) return;
                bool raw = f % 2 == 0;
                using var input = new WindowInput(raw);
                if (raw) mode = input.Mode;
                if (raw != input.UsesInputExtension) return;
                var state = new InputState();
                for (int i = 0; i < 50; i++) input.Poll(state);
                long before = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < Calls; i++) { state.Events.Clear(); state.Touches.Clear(); input.Poll(state); }
                times[raw ? "extension" : "states"].Add(sw.Elapsed.TotalMilliseconds * 1000 / Calls);
                bytes[raw ? "extension" : "states"] += GC.GetAllocatedBytesForCurrentThread() - before;
            },
        };
        Log.Enabled = false;
        DesktopHost.Run(options, null);
        Console.WriteLine("| input read | µs a frame (median of " + Rounds + " rounds of " + Calls + ") | bytes allocated in all |");
        Console.WriteLine("|---|---|---|");
        foreach (var (name, list) in times)
        {
            if (list.Count == 0) { Console.WriteLine($"| {name} | (not available: {mode}) |"); continue; }
            list.Sort();
            Console.WriteLine($"| {name} | {list[list.Count / 2]:F2} | {bytes[name]} |");
        }
        return 0;
    }
}
