using Engine.Core;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.Timing;
using ScenarioKit;

namespace Bench;

/// <summary>
/// Where the garbage of play comes from, and whether a change leaves the game's course as it was:
/// "cost" prints the bytes of one launch, one cut and each slice effect once pools and caches are
/// warm; "cost-held" the bytes a frame at 200 objects with the blade and without it; "triangles"
/// the triangles of every model; "frenzy-trace N" the headless frenzy run of the window, a line
/// every 10 frames (score, counts, positions, the random stream), to diff between two builds.
/// </summary>
static class OpCost
{
    /// <summary>Triangles of every model, whole and each half.</summary>
    public static int Triangles()
    {
        static int Tris(SceneObject o)
        {
            int n = 0;
            foreach (var r in o.GetComponentsInChildren<MeshRenderer>(true)) n += (r.Mesh?.Triangles.Length ?? 0) / 3;
            return n;
        }
        foreach (var name in FruitModels.Names.OrderBy(x => x))
        {
            var w = FruitArt.BuildWhole(name);
            var h1 = FruitArt.BuildHalf(name, 1);
            var h2 = FruitArt.BuildHalf(name, -1);
            Console.WriteLine($"{name,-22} whole {Tris(w),5}  halves {Tris(h1),5} + {Tris(h2),5}");
        }
        return 0;
    }

    /// <summary>The frenzy run of the window, headless; each line also draws one random number, the same in every build.</summary>
    public static int FrenzyTrace(int frames)
    {
        Program.NewGame(Program.ArcadeMode, 4242, 1);
        Headless.RunUntil(() => !FruitGameData.Instance.GamePause, 5f);
        var blade = new AutoBlade(Headless.Input) { Rest = 0 };
        int k = 0;
        for (int f = 0; f < frames; f++)
        {
            var fm = FruitManager.Instance;
            if (!fm.IsFrenzy) fm.AddFrenzyWave();
            Program.TopUpFrenzy(60, 4, ref k);
            blade.Step();
            World.Tick(Headless.FrameTime);
            if (f % 10 == 0)
            {
                var live = SceneObject.FindObjectsOfType<FruitWhole>();
                float sx = 0; foreach (var w in live) sx += w.Transform.Position.X + w.Transform.Position.Y;
                Console.WriteLine($"{f}: score {FruitGameData.Instance.Score} wholes {live.Count} halves {SceneObject.FindObjectsOfType<FruitPiece>().Count} sum {sx:F3} strokes {blade.Strokes} speed {FruitManager.SpeedUp * FruitManager.SpeedFroze} rng {Rng.Range(0, 1000000)}");
            }
        }
        return 0;
    }

    /// <summary>
    /// A line every ten frames of a seeded arcade game on its own waves, the blade striking every
    /// fruit and now and then a bomb: the same lines before and after a change prove it plays the same.
    /// </summary>
    public static int GameTrace(int frames)
    {
        Program.NewGame(Program.ArcadeMode, 4242, 1);
        Headless.RunUntil(() => !FruitGameData.Instance.GamePause, 5f);
        // Fruit, and now and then a bomb (by its launch number), so the game runs its length.
        var blade = new AutoBlade(Headless.Input) { Rest = 0, Wants = w => AutoBlade.IsFruit(w) || w.Name.EndsWith('7') };
        for (int f = 0; f < frames; f++)
        {
            blade.Step();
            World.Tick(Headless.FrameTime);
            if (f % 10 == 0)
            {
                var live = SceneObject.FindObjectsOfType<FruitWhole>();
                float sx = 0; foreach (var w in live) sx += w.Transform.Position.X + w.Transform.Position.Y;
                // Systems still running: a pooled effect's stopped ones wait with it, where a new one's were gone.
                int systems = 0, particles = 0;
                foreach (var p in SceneObject.FindObjectsOfType<ParticleSystem>())
                    if (p.IsRunning) { systems++; particles += p.ParticleCount; }
                Console.WriteLine($"{f}: score {FruitGameData.Instance.Score} wholes {live.Count} halves {SceneObject.FindObjectsOfType<FruitPiece>().Count} sum {sx:F3} systems {systems} particles {particles} strokes {blade.Strokes} rng {Rng.Range(0, 1000000)}");
            }
        }
        return 0;
    }

    public static int Held()
    {
        foreach (bool withBlade in new[] { true, false, true })
        {
            Program.NewGame(Program.ArcadeMode, 1200);
            Headless.RunUntil(() => !FruitGameData.Instance.GamePause, 5f);
            var blade = new AutoBlade(Headless.Input) { Rest = 0 };
            int k = 0;
            for (int i = 0; i < 900; i++) { Program.TopUp(200, 20, ref k); blade.Step(); World.Tick(Headless.FrameTime); }
            Headless.Input.MouseHeld = withBlade; // without the blade the pointer stays up
            long sum = 0; int launches = 0;
            var hist = new Dictionary<long, int>();
            for (int i = 0; i < 900; i++)
            {
                int before = Program.InFlight();
                Program.TopUp(200, 20, ref k);
                launches += Program.InFlight() - before;
                if (withBlade) blade.Step();
                long a = GC.GetAllocatedBytesForCurrentThread();
                World.Tick(Headless.FrameTime);
                long d = GC.GetAllocatedBytesForCurrentThread() - a;
                sum += d;
                hist[d / 1000] = hist.GetValueOrDefault(d / 1000) + 1;
            }
            Console.WriteLine($"blade {withBlade}: {sum / 900} B a frame, {launches} launches; KB histogram " + string.Join(" ", hist.OrderBy(x => x.Key).Select(x => x.Key + ":" + x.Value)));
        }
        return 0;
    }

    public static int Run()
    {
        Program.NewGame(Program.ArcadeMode, 4242);
        Headless.RunUntil(() => !FruitGameData.Instance.GamePause, 5f);
        var gen = FruitManager.Instance.Generator;
        for (int round = 0; round < 8; round++)
        {
            FruitManager.Instance.ClearAllWaves();
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            var w = gen.Generate(EFruitType.Apple, EFruitPath.Normal, 1f);
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            World.Tick(Headless.FrameTime);
            long b2 = GC.GetAllocatedBytesForCurrentThread();
            w.HitFruit(20f, 100f, false);
            long b3 = GC.GetAllocatedBytesForCurrentThread();
            World.Tick(Headless.FrameTime);
            long b4 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 240; i++) { FruitManager.Instance.ClearAllWaves(); World.Tick(Headless.FrameTime); }
            long b5 = GC.GetAllocatedBytesForCurrentThread();
            Console.WriteLine($"round {round}: launch {b1 - b0} B, its frame {b2 - b1} B, cut {b3 - b2} B, its frame {b4 - b3} B, next 240 frames {b5 - b4} B");
        }
        var fm = FruitManager.Instance;
        var info = FruitGameData.Instance.FruitPrefabsDict[EFruitType.Apple];
        var at = new System.Numerics.Vector3(0, 0, 10);
        var one = System.Numerics.Vector3.One;
        var parts = new (string name, Action run)[]
        {
            ("slice mark", () => fm.ShowSliceDiamond(20f, at, one, null)),
            ("splash", () => fm.ShowSplash(20f, at, one, info.Color)),
            ("splat", () => fm.ShowSplat(false, 20f, at, one, info.Color)),
            ("juice", () => fm.ShowJuice(20f, at, one, info.Texture, Color.White)),
            ("score", () => ScoreManager.Instance.HitFruit(at, 1)),
        };
        for (int round = 0; round < 6; round++)
        {
            var line = "round " + round + ":";
            foreach (var (name, run) in parts)
            {
                long a = GC.GetAllocatedBytesForCurrentThread();
                run();
                long b = GC.GetAllocatedBytesForCurrentThread();
                World.Tick(Headless.FrameTime);
                long c = GC.GetAllocatedBytesForCurrentThread();
                line += $" {name} {b - a}+{c - b} B,";
                for (int i = 0; i < 240; i++) { fm.ClearAllWaves(); World.Tick(Headless.FrameTime); }
            }
            Console.WriteLine(line);
        }
        return 0;
    }
}
