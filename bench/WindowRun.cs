using System.Diagnostics;
using Engine.Core;
using Engine.Desktop;
using Engine.Devices;
using Engine.Logging;
using Engine.Rendering;
using Engine.Timing;
using PemoClient;
using ScenarioKit;

namespace Bench;

/// <summary>
/// One window, measured in a process of its own (the suite starts one per run, so nothing a
/// window registers can leak into the next): "plain" is a whole three-minute arcade game played
/// by the scripted blade, "frenzy" keeps frenzy going with fruit topped up to 60 in the air.
/// The window is uncapped (no vsync, the frame-rate cap lifted) and the game steps 1/60 s a frame.
/// </summary>
public static class WindowRun
{
    public static int Run(string kind)
    {
        bool heavy = kind == "frenzy";
        if (!heavy && kind != "plain") { Console.Error.WriteLine("window plain|frenzy"); return 2; }
        if (!Suite.DisplayAnswers()) return 1;
        Headless.Reset(777, Path.Combine(AppContext.BaseDirectory, "Resources"));
        Log.Enabled = false;
        GameConfig.ResetClientConfig();
        UIManager.DestroyInstance();
        using var loh = Environment.GetEnvironmentVariable("BENCH_LOH") == "1" ? new LargeAllocListener() : null;
        GameContent.Prewarm();
        using var fullCollections = new FullCollectionListener();
        // BENCH_ALLOC=1: what the measured frames allocate, by type (sampled; its own events cost a little).
        using var allocs = Environment.GetEnvironmentVariable("BENCH_ALLOC") == "1" ? new AllocListener() : null;
        var input = new ScriptedInput();
        var blade = new AutoBlade(input) { Rest = heavy ? 0 : 1 };
        int frames = int.Parse(Environment.GetEnvironmentVariable("BENCH_FRAMES") ?? (heavy ? "1200" : "10800"));
        // Frames before the measured ones (BENCH_WARM): the frenzy's half a minute lets the pools
        // reach the load's peaks first, as they have a minute into a real frenzy; the plain game
        // is measured from its start, as a player sees it.
        int warm = int.Parse(Environment.GetEnvironmentVariable("BENCH_WARM") ?? (heavy ? "1800" : "180"));
        var wall = new double[frames];
        int n = 0;
        var sw = new Stopwatch();
        int start = -1, k = 0, gen2 = 0;
        long flight = 0, bytes = 0, bytesAt = 0, handedAt = 0;
        TimeSpan cpuAt = default, cpu = default;
        string shot = Environment.GetEnvironmentVariable("BENCH_SHOT");
        string census = null, memory = null;
        double peakMb = 0;
        bool checkedPasses = false;
        string passError = null;
        var options = new DesktopOptions
        {
            Width = 1334, Height = 750, Resizable = false, VSync = false, NoAudio = true,
            FixedFrameTime = 1f / 60f, InputOverride = input,
            BeforeFrame = f =>
            {
                Application.TargetFrameRate = 100000; // measure without the frame cap
                if (!checkedPasses) { checkedPasses = true; passError = CheckPasses(); }
                if (start < 0 && !FruitGameData.Instance.GamePause) start = f + warm;
                if (start < 0) return;
                if (heavy)
                {
                    var fm = FruitManager.Instance;
                    if (!fm.IsFrenzy) fm.AddFrenzyWave();
                    Program.TopUpFrenzy(60, 4, ref k);
                }
                blade.Step();
                if (f == start)
                {
                    sw.Restart();
                    gen2 = GC.CollectionCount(2);
                    fullCollections.On = true;
                    if (allocs != null) allocs.On = true;
                    bytesAt = GC.GetAllocatedBytesForCurrentThread();
                    cpuAt = CpuTime();
                    DesktopHost.ResetPassTimes();
                    handedAt = GpuSubmit.Handed;
                }
                else if (f > start && n < frames)
                {
                    wall[n++] = sw.Elapsed.TotalMilliseconds;
                    sw.Restart();
                    if (f % 10 == 0) flight += Program.InFlight();
                }
                // Plain play's picture half a minute in (halfway through a shorter run): the same moment of the same game each run.
                if (!heavy && f == start + Math.Min(1800, frames / 2) && shot != null) DesktopHost.RequestScreenshot(shot);
                if (heavy && f == start + frames / 2)
                {
                    if (shot != null) DesktopHost.RequestScreenshot(shot);
                    // What the census itself allocates is left out of the frame's bytes.
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    census = Census();
                    memory = MemoryCensus.Take();
                    bytesAt += GC.GetAllocatedBytesForCurrentThread() - before;
                }
            },
        };
        string passes = "";
        double handed = 0;
        options.AfterDraw = f =>
        {
            if (start <= 0 || bytes != 0 || (n < frames && !(!heavy && FruitGameData.Instance.GameOver))) return;
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytesAt;
            cpu = CpuTime() - cpuAt;
            peakMb = MemoryCensus.PeakMb();
            gen2 = GC.CollectionCount(2) - gen2; // in the window only: closing it is not counted
            fullCollections.On = false;
            if (allocs != null) allocs.On = false;
            handed = (GpuSubmit.Handed - handedAt) / (double)Math.Max(1, n);
            passes = string.Join(";", DesktopHost.PassTimes.Select(p => p.pass + ":" + (p.ms / Math.Max(1, n)).ToString("F2")));
            Application.Quit();
        };
        string gl = "?";
        bool opened = DesktopHost.Run(options, () =>
        {
            Suite.WindowOpened();
            try { gl = System.Runtime.InteropServices.Marshal.PtrToStringAnsi(GlGetString(0x1F01)) ?? "?"; } catch (Exception) { }
            Program.StartGame(Program.ArcadeMode, 1);
        });
        if (!opened) { Console.Error.WriteLine("the window could not be opened"); return 1; }
        if (passError != null) { Console.Error.WriteLine(passError); return 3; }
        if (n == 0) { Console.Error.WriteLine("the game never left its pause"); return 1; }
        var times = wall.AsSpan(0, n).ToArray();
        double total = times.Sum();
        Array.Sort(times);
        if (census != null) Console.Error.WriteLine("census: " + census);
        if (loh != null) lock (loh.Bytes) foreach (var kv in loh.Bytes.OrderByDescending(x => x.Value.bytes)) Console.Error.WriteLine($"LOH {kv.Value.bytes / 1e6,8:F1} MB in {kv.Value.count}: {kv.Key}");
        if (memory != null) Console.Error.WriteLine("memory at the census frame:\n" + memory);
        if (allocs != null)
            lock (allocs.Bytes)
                foreach (var kv in allocs.Bytes.OrderByDescending(x => x.Value).Take(25))
                    Console.Error.WriteLine($"{kv.Value / 1000,10} KB  {kv.Key}");
        Suite.Result(kind, ("fps", 1000.0 * n / total), ("mean", total / n), ("p50", Pct(times, 50)), ("p95", Pct(times, 95)),
            ("p99", Pct(times, 99)), ("frames", n), ("objects", flight / Math.Max(1.0, n / 10.0)), ("gen2", gen2),
            ("bytes", bytes / (double)n), ("cpu", cpu.TotalMilliseconds / n), ("rss", peakMb), ("passes", passes), ("parts", handed), ("gl", gl.Replace(' ', '_')));
        return 0;
    }

    /// <summary>
    /// CPU time of the whole process, every thread (the rasteriser's too): the work a frame takes,
    /// which other sessions on the machine change far less than they change the wall time.
    /// </summary>
    public static TimeSpan CpuTime() { using var p = Process.GetCurrentProcess(); return p.TotalProcessorTime; }

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glGetString")]
    static extern IntPtr GlGetString(uint name);

    /// <summary>The passes of the open window: one of each type, none refused; an error text otherwise.</summary>
    static string CheckPasses()
    {
        var list = DesktopHost.Passes;
        Console.Error.WriteLine("passes: " + string.Join(", ", list.Select(p => p.GetType().Name + "@" + p.Order)));
        if (DesktopHost.RefusedPasses > 0) return "a draw pass was registered twice (" + DesktopHost.RefusedPasses + " refused)";
        var twice = list.GroupBy(p => p.GetType()).FirstOrDefault(g => g.Count() > 1);
        return twice != null ? "draw pass " + twice.Key.Name + " registered twice" : null;
    }

    /// <summary>What a frenzy frame draws: renderers, triangles, particles, draw calls, blended pixels.</summary>
    static string Census()
    {
        int renderers = 0, particles = 0, meshes = 0, blended = 0; long tris = 0; double px = 0;
        foreach (var r in Renderer.All)
        {
            if (!r.IsActiveAndEnabled) continue;
            renderers++;
            if (r is ParticleSystem ps) { particles += ps.ParticleCount; continue; }
            if (r is not MeshRenderer mr || mr.Mesh == null || mr.SharedMaterial == null) continue;
            if (!mr.SharedMaterial.IsTransparent) { meshes++; tris += mr.Mesh.TriangleCount; continue; }
            if (mr.SharedMaterial.Color.A <= 0.002f) continue;
            var sc = mr.Transform.LossyScale;
            blended++;
            px += Math.Abs(sc.X * sc.Y) * 4 * mr.Mesh.BoundsExtents.X * mr.Mesh.BoundsExtents.Y * 10000;
        }
        var wr = WorldRenderer.Instance;
        return $"{renderers} renderers, {meshes} opaque meshes with {tris} triangles, {blended} blended surfaces over {px / 1e6:F1} M px, " +
               $"{particles} particles, {WorldRenderer.Instance?.DrawCalls} world draw calls, {wr?.Culled} culled";
    }

    static double Pct(double[] sorted, double p)
    {
        int i = (int)Math.Ceiling(p / 100.0 * sorted.Length) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
    }
}
