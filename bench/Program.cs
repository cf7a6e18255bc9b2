using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Engine.Desktop;
using Engine.Devices;
using Engine.Logging;
using Engine.SceneGraph;
using Engine.Storage;
using Engine.Timing;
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
        // Processes of their own: the suite that starts them, the raw reference and the app's start.
        switch (part)
        {
            case "suite": return Suite.Run(args.Skip(1).ToArray());
            case "raw": return RawReference.Run(args.Length > 1 ? args[1] : "frenzy");
            case "raw-start": return RawReference.FirstFrame();
            case "app-start": return AppStart();
            case "compare" when args.Length >= 3: return ImageDiff.Run(args[1], args[2], args.Length > 3 ? args[3] : null);
            case "thumb" when args.Length >= 3: return ImageDiff.Thumbnail(args[1], args[2], args.Length > 3 ? int.Parse(args[3]) : 667);
        }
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
            case "window": return WindowRun.Run(args.Length > 1 ? args[1] : "frenzy");
            case "held": return HeldResult(args.Length > 1 ? int.Parse(args[1]) : 200);
            case "fx": return FxBench.Run();
            case "lua": return LuaCost.Run();
            case "hold": Population(args.Length > 1 ? int.Parse(args[1]) : 200); return 0;
            case "cost": return OpCost.Run();
            case "blockwords": return BlockWordsBench.Run();
            case "input": return InputPoll.Run();
            case "cost-held": return OpCost.Held();
            case "triangles": return OpCost.Triangles();
            case "frenzy-trace": return OpCost.FrenzyTrace(int.Parse(args[1]));
            case "game-trace": return OpCost.GameTrace(int.Parse(args[1]));
            case "probe": AllocProbe.Run(args.Length > 1 ? args[1] : ""); return 0;
            case "accounts": return AccountLoad.Run(args);
            case "alloc": AllocProfile.Run(args.Length > 1 ? int.Parse(args[1]) : ClassicMode, args.Length > 2 ? int.Parse(args[2]) : 0, args.Length > 3 && args[3] == "tick"); return 0;
            default: Console.Error.WriteLine("Bench suite [--runs N] | logic [--minutes M] | window plain|frenzy | raw plain|frenzy | held N | app-start | raw-start | cost | input | cost-held | triangles | frenzy-trace N"); return 2;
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
        // The in-game settings panel is built from the lobby's panel templates, as in the app.
        PanelTemplates.RegisterAll();
        LobbyTemplates.RegisterAll();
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
    public static int InFlight()
    {
        SceneObject.FindObjectsOfType(sWholes);
        SceneObject.FindObjectsOfType(sPieces);
        return sWholes.Count + sPieces.Count;
    }
    static readonly List<FruitWhole> sWholes = new(512);
    static readonly List<FruitPiece> sPieces = new(512);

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
    internal static void TopUpFrenzy(int target, int perFrame, ref int k)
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
        foreach (int n in new[] { 50, 100, 200 })
        {
            Population(n);
            var bare = BareLoop.Run(n);
            Row("bare loop at " + n + ", the same flight maths", n, bare, "no engine: arrays, the height curve, spins, transforms, stroke tests, relaunches");
        }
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
        // Fill and warm up for a minute (BENCH_WARM frames): the pools grow to the load's peaks,
        // which a formation or a screen clear followed by the load coming back at once sets.
        int warm = int.Parse(Environment.GetEnvironmentVariable("BENCH_WARM") ?? "3600");
        for (int i = 0; i < warm; i++) { TopUp(n, 20, ref k); blade.Step(); World.Tick(Headless.FrameTime); }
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

    /// <summary>One held run at <paramref name="n"/> objects, as a result line for the suite.</summary>
    static int HeldResult(int n)
    {
        Population(100, record: false); // warm-up, as in the logic table
        var (stats, flight, _) = HeldRun(n);
        var bare = BareLoop.Run(n);
        Suite.Result("held", ("objects", flight), ("bytes", stats.MeanBytes), ("mean", stats.MeanMs), ("p99", stats.Percentile(99)), ("gen2", stats.Gen2Collections),
            ("bare", bare.MeanMs), ("barep99", bare.Percentile(99)));
        return 0;
    }

    /// <summary>
    /// The app's own start (its Main, as the executable runs it) up to the first frame shown; the
    /// suite that started this process times it from the spawn to the line printed here.
    /// </summary>
    static int AppStart()
    {
        DesktopHost.FirstFrameShown += () => { Console.Out.WriteLine("FIRST-FRAME"); Console.Out.Flush(); };
        return FruitGame.Program.Main(new[] { "--frames", "2", "--no-audio" });
    }

    static void Row(string name, double flight, FrameStats s, string note)
        => Console.WriteLine($"| {name} | {flight:F0} | {s.Count} | {s.MeanMs:F3} | {s.Percentile(99):F3} | {s.Percentile(100):F3} | {s.MeanBytes:F0} | {100 * s.FramesWithAlloc:F1}% | {s.Gen2Collections} | {note} |");
}
