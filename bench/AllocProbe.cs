/*
 * Plays a seeded arcade game headless, warms it up, switches off what the argument names, then
 * measures the bytes the current thread allocates inside each of 600 world ticks. It prints the
 * commonest non-zero sizes, the spread, and the top two levels of the scene. Nothing is switched
 * back on here afterwards.
 */
using Engine.SceneGraph;
using Engine.Timing;
using ScenarioKit;

namespace Bench;

/// <summary>Bytes allocated per frame of steady play, with a named part of the game switched off (finding per-frame allocations).</summary>
static class AllocProbe
{
    public static void Run(string off)
    {
        Program.NewGame(Program.ArcadeMode, 4242);
        Headless.RunUntil(() => !FruitGameData.Instance.GamePause, 5f);
        // "type:X" disables components by type name and forces blade play; "blade:A,B" warms up
        // with the blade, then switches objects A and B off; "waves" plays without the blade;
        // other text is a comma list of object names, with the waves cleared first.
        string typeOff = off.StartsWith("type:") ? off[5..] : null;
        if (typeOff != null) off = "blade";
        bool blade = off.StartsWith("blade");
        string offAfter = blade && off.Contains(':') ? off[(off.IndexOf(':') + 1)..] : "";
        bool waves = off == "waves" || blade;
        var auto = blade ? new AutoBlade(Headless.Input) : null;
        if (waves) off = "";
        else FruitManager.Instance.ClearAllWaves();
        for (int i = 0; i < (waves ? 3600 : 120); i++) { auto?.Step(); World.Tick(Headless.FrameTime); }
        if (offAfter.Length > 0) off = offAfter;
        if (!string.IsNullOrEmpty(off))
            foreach (var name in off.Split(','))
            {
                var o = SceneObject.Find(name);
                Console.WriteLine(name + (o == null ? " not found" : " off"));
                o?.SetActive(false);
            }
        Headless.Step(60);
        var bytes = new List<long>();
        for (int i = 0; i < 600; i++)
        {
            auto?.Step();
            // Repeated each frame, since newly made or re-enabled objects would bring the
            // component back; done before the reading, so its lists are not counted.
            if (typeOff != null)
                foreach (var o in World.AllObjects().ToList())
                    foreach (var c in o.GetComponents<Component>())
                        if (c.GetType().Name == typeOff && c.Enabled) c.Enabled = false;
            long b = GC.GetAllocatedBytesForCurrentThread();
            World.Tick(Headless.FrameTime);
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - b);
        }
        var hist = bytes.Where(b => b > 0).GroupBy(b => b).OrderByDescending(g => g.Count()).Take(8).Select(g => $"{g.Key} B x{g.Count()}");
        Console.WriteLine("commonest sizes: " + string.Join(", ", hist));
        bytes.Sort();
        Console.WriteLine($"bytes/frame: min {bytes[0]} median {bytes[300]} max {bytes[^1]}");
        foreach (var t in World.AllObjects()) if (t.Transform.Parent == null || t.Transform.Parent.Parent == null) Console.WriteLine("  " + (t.Transform.Parent == null ? "" : "  ") + t.Name + (t.ActiveInHierarchy ? "" : " (off)"));
    }
}
