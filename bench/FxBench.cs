using System.Diagnostics;
using Engine.Core;
using Engine.Desktop;
using Engine.Logging;
using Engine.Timing;

namespace Bench;

/// <summary>
/// Frames a second of the render helpers' demo scene in the window, run after run in one
/// process: with the planar reflection and the shadow-depth camera, with each alone, and with
/// neither (the same scene drawn plainly).
/// </summary>
public static class FxBench
{
    public static int Run()
    {
        Console.WriteLine("| demo scene, 1334x750, uncapped | frames | fps | mean ms | p95 ms | draw calls on screen a frame |");
        Console.WriteLine("|---|---|---|---|---|---|");
        int rc = 0;
        foreach (var (reflection, depth) in new[] { (false, false), (true, true), (true, false), (false, true), (false, false) })
            rc |= One(reflection, depth);
        return rc;
    }

    static int One(bool reflection, bool depth)
    {
        var folder = Headless.Reset(777, Path.Combine(AppContext.BaseDirectory, "Resources"));
        Log.Enabled = false;
        const int Warm = 60;
        int frames = int.Parse(Environment.GetEnvironmentVariable("BENCH_FRAMES") ?? "600");
        var wall = new List<double>(frames);
        var sw = new Stopwatch();
        var clock = Stopwatch.StartNew();
        FxDemoScene demo = null;
        int start = -1; long calls = 0;
        var options = new DesktopOptions
        {
            Resizable = false, VSync = false, NoAudio = true, FixedFrameTime = 1f / 60f,
            BeforeFrame = f =>
            {
                Application.TargetFrameRate = 100000;
                if (clock.Elapsed.TotalSeconds > 120) { Application.Quit(); return; }
                if (start < 0 && demo != null && demo.Ready) start = f + Warm;
                if (start < 0 || f < start) return;
                if (f == start) { sw.Restart(); return; }
                wall.Add(sw.Elapsed.TotalMilliseconds);
                sw.Restart();
                calls += WorldRenderer.Instance?.DrawCalls ?? 0;
                // The orange turns slowly, so the shadow and the reflection are drawn anew each frame.
                demo.Fruit.Transform.Rotate(new System.Numerics.Vector3(0, 1.5f, 0));
                if (wall.Count >= frames) Application.Quit();
            },
        };
        DesktopHost.Run(options, () => demo = FxDemoScene.Load(reflection, depth));
        try { Directory.Delete(folder, true); } catch (IOException) { }
        if (wall.Count == 0) { Console.Error.WriteLine("the demo scene was never built"); return 1; }
        wall.Sort();
        double total = wall.Sum();
        string name = reflection && depth ? "reflection and depth camera" : reflection ? "reflection only" : depth ? "depth camera only" : "neither";
        Console.WriteLine($"| {name} | {wall.Count} | {1000.0 * wall.Count / total:F0} | {total / wall.Count:F2} | {wall[(int)(wall.Count * 0.95)]:F2} | {calls / (double)wall.Count:F1} |");
        return 0;
    }
}
