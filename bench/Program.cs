using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Engine;
using Engine.Desktop;
using PemoClient;
using ScenarioKit;

namespace Bench;

/// <summary>
/// Frame-cost benchmarks: "logic" runs seeded headless games with a scripted blade, "draw" runs the
/// real window during frenzy. Each prints markdown table rows.
/// </summary>
public static class Program
{
    public const int ArcadeMode = 4, ClassicMode = 1;

    public static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        string part = args.Length > 0 ? args[0] : "logic";
        // The app's own composition (window parts, generated content); as the app does at start,
        // every generated sound is made before play asks for it.
        FruitGame.AppComposition.Install();
        if (part != "accounts") GameSounds.Prewarm().Wait();
        float minutes = 3f;
        for (int i = 1; i < args.Length - 1; i++)
            if (args[i] == "--minutes") minutes = float.Parse(args[i + 1], CultureInfo.InvariantCulture);
        switch (part)
        {
            case "logic": Logic(minutes); return 0;
            case "draw": return Draw();
            case "fx": return FxBench.Run();
            case "hold": Population(args.Length > 1 ? int.Parse(args[1]) : 200); return 0;
            case "probe": AllocProbe.Run(args.Length > 1 ? args[1] : ""); return 0;
            case "accounts": return AccountLoad.Run(args);
            case "alloc": AllocProfile.Run(args.Length > 1 ? int.Parse(args[1]) : ClassicMode, args.Length > 2 ? int.Parse(args[2]) : 0); return 0;
            default: Console.Error.WriteLine("Bench logic [--minutes M] | draw"); return 2;
        }
    }

    /// <summary>A fresh world and a game of the mode built the way the game state builds one (paused until the HUD's ready-go).</summary>
    public static void NewGame(int mode, int seed, int blade = 0)
    {
        Headless.Reset(seed, Path.Combine(AppContext.BaseDirectory, "Resources"));
        Log.Enabled = false;
        GameConfig.ResetClientConfig();
        UIManager.DestroyInstance();
        Screen.SetSize(1334, 750);
        StartGame(mode, blade);
    }

    public static void StartGame(int mode, int blade)
    {
        if (!SceneManager.IsRegistered("Game")) SceneManager.Register("Game");
        SceneManager.LoadImmediate("Game");
        Preferences.SetInt("gameid", mode);
        Preferences.SetInt("blade", blade);
        new SceneObject("Client").AddComponent<InitGameScene>();
        _ = GameManager.Instance;
    }

    static readonly EFruitType[] sFruit =
    {
        EFruitType.Apple, EFruitType.Pear, EFruitType.Peach, EFruitType.Orange, EFruitType.Watermelon,
        EFruitType.Mango, EFruitType.Banana, EFruitType.Lemon, EFruitType.Strawberry, EFruitType.Coconut,
        EFruitType.Kiwifruit, EFruitType.Pineapple, EFruitType.Plum, EFruitType.Grape,
    };

    /// <summary>Thrown objects and halves in the air.</summary>
    public static int InFlight() => SceneObject.FindObjectsOfType<FruitWhole>().Count + SceneObject.FindObjectsOfType<FruitPiece>().Count;

    /// <summary>Launches fruit until <paramref name="target"/> objects are in the air (at most <paramref name="perFrame"/> a frame).</summary>
    public static void TopUp(int target, int perFrame, ref int k)
    {
        // The bench launches every object of a held population: the director's own waves (and their bombs) stay off.
        FruitManager.Instance.ClearAllWaves();
        int have = InFlight();
        var gen = FruitManager.Instance.Generator;
        for (int i = 0; i < perFrame && have < target; i++, have++)
            gen.Generate(sFruit[k++ % sFruit.Length], EFruitPath.Normal, 1f);
    }

    /// <summary>Extra fruit on top of a frenzy wave (which keeps its director running).</summary>
    static void TopUpFrenzy(int target, int perFrame, ref int k)
    {
        int have = InFlight();
        var gen = FruitManager.Instance.Generator;
        for (int i = 0; i < perFrame && have < target; i++, have++)
            gen.Generate(sFruit[k++ % sFruit.Length], EFruitPath.Normal, 1f);
    }

    // ---- logic ----

    static void Logic(float minutes)
    {
        Console.WriteLine("| logic run | objects in flight (mean) | frames | mean ms | p99 ms | max ms | bytes/frame (mean) | frames allocating | gen-2 GCs | note |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
        Population(100, record: false); // warm-up: the first run pays for compiling and for the art built on first use
        foreach (int n in new[] { 50, 100, 200 }) Population(n);
        FullGame(ArcadeMode, minutes);
        FullGame(ClassicMode, minutes);
    }

    static void WaitForReady()
    {
        Headless.RunUntil(() => !FruitGameData.Instance.GamePause, 5f);
    }

    /// <summary>An arcade game held at <paramref name="n"/> objects in the air while the blade slices.</summary>
    /// <summary>The same held run three times (the machine may be shared); the one with the median mean is printed.</summary>
    static void Population(int n, bool record = true)
    {
        var runs = new List<(FrameStats stats, double flight, string note)>();
        for (int r = 0; r < (record ? 3 : 1); r++) runs.Add(HeldRun(n));
        if (!record) return;
        var median = runs.OrderBy(x => x.stats.MeanMs).ElementAt(runs.Count / 2);
        string spread = string.Join(" / ", runs.Select(x => x.stats.MeanMs.ToString("F3")));
        Row("arcade held at " + n, median.flight, median.stats, median.note + "; means of 3 runs " + spread);
    }

    static (FrameStats, double, string) HeldRun(int n)
    {
        NewGame(ArcadeMode, 1000 + n);
        WaitForReady();
        var blade = new AutoBlade(Headless.Input) { Rest = 0 };
        int k = 0;
        for (int i = 0; i < 600; i++) { TopUp(n, 20, ref k); blade.Step(); World.Tick(Headless.FrameTime); } // fill and warm up
        var stats = new FrameStats();
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        stats.StartRun();
        long flight = 0;
        const int Frames = 1800;
        for (int i = 0; i < Frames; i++)
        {
            TopUp(n, 20, ref k);
            flight += InFlight();
            blade.Step();
            stats.Begin();
            World.Tick(Headless.FrameTime);
            stats.End();
        }
        string note = FruitGameData.Instance.GameOver ? "game over" : $"{blade.Strokes} strokes";
        World.Reset();
        return (stats, flight / (double)Frames, note);
    }

    /// <summary>A game of the mode played by the blade for <paramref name="minutes"/> of game time on its own waves.</summary>
    static void FullGame(int mode, float minutes)
    {
        NewGame(mode, 4242);
        var blade = new AutoBlade(Headless.Input) { Rest = 0 };
        var stats = new FrameStats();
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        stats.StartRun();
        int frames = (int)(minutes * 60f * 60f), overAt = -1, lastLife = FruitGameData.Instance.FruitLife;
        long flight = 0;
        for (int i = 0; i < frames; i++)
        {
            blade.Step();
            if (i % 10 == 0) flight += InFlight();
            stats.Begin();
            World.Tick(Headless.FrameTime);
            stats.End();
            if (overAt < 0 && FruitGameData.Instance.GameOver) overAt = i;
            if (Environment.GetEnvironmentVariable("BENCH_TRACE") == "1" && FruitGameData.Instance.FruitLife != lastLife)
            {
                lastLife = FruitGameData.Instance.FruitLife;
                Console.Error.WriteLine($"frame {i}: lives {lastLife}, live objects {string.Join(" ", blade.Scan().Select(f => f.FruitType + "@" + f.Transform.Position.ToString("F1", null)))}");
            }
        }
        string note = overAt >= 0 ? $"game over at {overAt / 60f:F0} s" : "played to the end";
        Row((mode == ArcadeMode ? "arcade" : "classic") + $" game, {minutes:0.#} min", flight / (frames / 10.0), stats, note + $", {blade.Strokes} strokes, score {FruitGameData.Instance.Score}");
        World.Reset();
    }

    static void Row(string name, double flight, FrameStats s, string note)
        => Console.WriteLine($"| {name} | {flight:F0} | {s.Count} | {s.MeanMs:F3} | {s.Percentile(99):F3} | {s.Percentile(100):F3} | {s.MeanBytes:F0} | {100 * s.FramesWithAlloc:F1}% | {s.Gen2Collections} | {note} |");

    // ---- drawing ----

    /// <summary>The real window at 1334x750, uncapped: normal arcade play, then frenzy waves topped up with fruit.</summary>
    static int Draw()
    {
        Console.WriteLine("| window run | objects in flight (mean) | frames | fps | mean ms | p50 ms | p95 ms | p99 ms | max ms | draw passes ms (mean) | gen-2 GCs |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|");
        int rc = DrawRun(false);
        rc |= DrawRun(true);
        if (sRenderer != null) Console.WriteLine("\nGL renderer: " + sRenderer);
        return rc;
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glGetString")]
    static extern IntPtr GlGetString(uint name);
    static string sRenderer;

    static int DrawRun(bool heavy)
    {
        Headless.Reset(777, Path.Combine(AppContext.BaseDirectory, "Resources"));
        Log.Enabled = false;
        GameConfig.ResetClientConfig();
        UIManager.DestroyInstance();
        var input = new ScriptedInput();
        var blade = new AutoBlade(input) { Rest = heavy ? 0 : 1 };
        const int Warm = 180; int Frames = int.Parse(Environment.GetEnvironmentVariable("BENCH_FRAMES") ?? "1200");
        var wall = new List<double>(Frames);
        var sw = new Stopwatch();
        int start = -1, k = 0, gen2 = 0;
        long flight = 0;
        string shot = Environment.GetEnvironmentVariable("BENCH_SHOT");
        TimedPass.Clear();
        var options = new DesktopOptions
        {
            Width = Size(0, 1334), Height = Size(1, 750), Resizable = false, VSync = false, NoAudio = true,
            FixedFrameTime = 1f / 60f, InputOverride = input,
            BeforeFrame = f =>
            {
                Application.TargetFrameRate = 100000; // measure without the frame cap
                if (start < 0 && !FruitGameData.Instance.GamePause) start = f + Warm;
                if (start < 0) return;
                if (heavy)
                {
                    var fm = FruitManager.Instance;
                    if (!fm.IsFrenzy) fm.AddFrenzyWave();
                    TopUpFrenzy(60, 4, ref k);
                }
                blade.Step();
                if (f == start) { sw.Restart(); gen2 = GC.CollectionCount(2); TimedPass.WrapAll(); }
                else if (f > start)
                {
                    wall.Add(sw.Elapsed.TotalMilliseconds);
                    sw.Restart();
                    flight += InFlight();
                }
                if (heavy && shot != null && f == start + Frames / 2) DesktopHost.RequestScreenshot(shot);
                if (heavy && f == start + Frames / 2) Census();
            },
            MaxFrames = 0,
        };
        options.AfterDraw = f => { if (start > 0 && f >= start + Frames) Application.Quit(); };
        DesktopHost.Run(options, () =>
        {
            try { sRenderer ??= System.Runtime.InteropServices.Marshal.PtrToStringAnsi(GlGetString(0x1F01)); } catch { }
            StartGame(ArcadeMode, 1);
        });
        gen2 = GC.CollectionCount(2) - gen2;
        if (wall.Count == 0) { Console.Error.WriteLine("the game never left its pause"); return 1; }
        double total = wall.Sum();
        string name = heavy ? "frenzy + fruit topped up to 60, 1334x750, uncapped" : "arcade play, 1334x750, uncapped";
        Console.WriteLine($"| {name} | {flight / (double)wall.Count:F0} | {wall.Count} | {1000.0 * wall.Count / total:F0} | {total / wall.Count:F2} | {Pct(wall, 50):F2} | {Pct(wall, 95):F2} | {Pct(wall, 99):F2} | {Pct(wall, 100):F2} | {TimedPass.Summary(wall.Count)} | {gen2} |");
        return 0;
    }

    /// <summary>A pass that times the one it stands for (the breakdown printed after the table).</summary>
    sealed class TimedPass : IDrawPass
    {
        static readonly List<TimedPass> sAll = new();
        readonly IDrawPass mInner;
        double mMs;
        TimedPass(IDrawPass inner) { mInner = inner; }
        public int Order => mInner.Order;
        public void Draw()
        {
            long t = Stopwatch.GetTimestamp();
            mInner.Draw();
            mMs += Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }

        public static void WrapAll()
        {
            foreach (var p in DesktopHost.Passes)
            {
                if (p is TimedPass) continue;
                var t = new TimedPass(p);
                sAll.Add(t);
                DesktopHost.RemovePass(p);
                DesktopHost.AddPass(t);
            }
        }

        public static void Clear()
        {
            foreach (var t in sAll) DesktopHost.RemovePass(t);
            sAll.Clear();
        }

        public static string Summary(int frames)
            => string.Join(", ", sAll.Select(t => $"{t.mInner.GetType().Name.Replace("Pass", "").Replace("Renderer", "")} {t.mMs / Math.Max(1, frames):F1}"));
    }

    static int Size(int i, int d)
    {
        var v = Environment.GetEnvironmentVariable("BENCH_SIZE");
        return v != null && v.Split('x') is { Length: 2 } p ? int.Parse(p[i]) : d;
    }

    static void Census()
    {
        int renderers = 0, particles = 0; long tris = 0;
        var byMesh = new Dictionary<string, (int n, long tris)>();
        foreach (var r in Renderer.All)
        {
            if (!r.IsActiveAndEnabled) continue;
            renderers++;
            if (r is ParticleSystem ps) particles += ps.ParticleCount;
            else if (r is MeshRenderer mr && mr.Mesh != null)
            {
                tris += mr.Mesh.TriangleCount;
                var key = mr.Mesh.Name;
                var v = byMesh.GetValueOrDefault(key);
                byMesh[key] = (v.n + 1, v.tris + mr.Mesh.TriangleCount);
            }
        }
        Console.Error.WriteLine($"census: {renderers} renderers, {tris} triangles, {particles} particles, {WorldRenderer.Instance?.DrawCalls} world draw calls, {WorldRenderer.Instance?.Culled} culled");
        var tr = new Dictionary<string, (int n, double px)>();
        foreach (var r in Renderer.All)
        {
            if (!r.IsActiveAndEnabled || r is not MeshRenderer mr || mr.SharedMaterial == null || !mr.SharedMaterial.IsTransparent) continue;
            var sc = mr.Transform.LossyScale; var key = mr.Owner.Name + " z" + (int)mr.Transform.Position.Z + " a" + mr.SharedMaterial.Color.A.ToString("F1");
            var v = tr.GetValueOrDefault(key); tr[key] = (v.n + 1, v.px + Math.Abs(sc.X * sc.Y) * (mr.Mesh != null ? 4 * mr.Mesh.BoundsExtents.X * mr.Mesh.BoundsExtents.Y : 1) * 10000);
        }
        foreach (var g in tr.GroupBy(x => new string(x.Key.TakeWhile(ch => ch != ' ' && !char.IsDigit(ch)).ToArray())).OrderByDescending(g => g.Sum(x => x.Value.px)))
            Console.Error.WriteLine($"  transparent {g.Key}: {g.Sum(x => x.Value.n)} x, {g.Sum(x => x.Value.px):F0} px");
        foreach (var kv in tr.OrderByDescending(x => x.Value.px).Where(x => !x.Key.StartsWith("Splat")).Take(25)) Console.Error.WriteLine($"  T {kv.Key}: {kv.Value.n} x, {kv.Value.px:F0} px");
        foreach (var kv in byMesh.OrderByDescending(x => x.Value.tris).Take(8)) Console.Error.WriteLine($"  {kv.Key}: {kv.Value.n} x, {kv.Value.tris} tris");
    }

    static double Pct(List<double> v, double p)
    {
        var s = v.OrderBy(x => x).ToList();
        int i = (int)Math.Ceiling(p / 100.0 * s.Count) - 1;
        return s[Math.Clamp(i, 0, s.Count - 1)];
    }
}
