using System.Diagnostics;
using Engine.Logging;

/// <summary>
/// The game's generated content in one place: every resource provider (world art, fruit art,
/// blades, HUD templates, sounds) registered once, and the expensive art made ahead of play.
/// </summary>
public static class GameContent
{
    /// <summary>Registers every provider of the game's art and sounds (each registers once per process).</summary>
    public static void RegisterAll()
    {
        GameArt.RegisterAll();
        EventArt.RegisterAll();
        FruitArt.RegisterAll();
        BladeArt.RegisterAll();
        HudTemplates.RegisterAll();
        GameSounds.RegisterAll();
    }

    /// <summary>
    /// Registers everything (on the calling thread) and starts making, on the other cores, the art
    /// that would otherwise be painted during the first seconds of play (the backdrops first, then
    /// fruit models, slice effects and blades); sounds are made on a background thread too. The
    /// caller goes on at once: whatever the first frames ask for before it is done waits only for
    /// that piece. Later calls only register and give the same task.
    /// </summary>
    public static Task Prewarm()
    {
        RegisterAll();
        lock (_lock)
        {
            if (_prewarm != null) return _prewarm;
            GameSounds.Prewarm();
            _prewarm = Task.Run(PaintAll);
            return _prewarm;
        }
    }

    static readonly object _lock = new();
    static Task _prewarm;

    /// <summary>Milliseconds the start-up painting took on its threads (0 until done).</summary>
    public static long PaintMilliseconds { get; private set; }

    static void PaintAll()
    {
        var sw = Stopwatch.StartNew();
        var jobs = new List<Action>();
        for (int i = 0; i < Backgrounds.Count; i++) { int k = i; jobs.Add(() => Backgrounds.Get(k)); }
        foreach (var n in FruitModels.Names)
        {
            string name = n;
            jobs.Add(() =>
            {
                FruitArt.GetMesh(name, 0);
                if (FruitArt.HasHalves(name)) { FruitArt.GetMesh(name, 1); FruitArt.GetMesh(name, -1); }
                FruitArt.GetMaterial(name);
            });
        }
        // The slice effects' textures, painted on the first cut otherwise.
        jobs.Add(() => { EffectArt.Slash(); EffectArt.SlashCritical(); EffectArt.Droplet(); EffectArt.Star(); EffectArt.FlashGlow(); EffectArt.Splash(); });
        for (int i = 1; i <= 6; i++) { int k = i; jobs.Add(() => { EffectArt.Splat(k, false); EffectArt.Splat(k, true); }); }
        jobs.Add(() =>
        {
            FruitEffectArt.JuiceDrop(); FruitEffectArt.JuicePulp(); FruitEffectArt.JuiceSeed(); FruitEffectArt.JuiceSparkle();
            FruitEffectArt.StarSmall(); FruitEffectArt.SliceDiamondPlayer(); FruitEffectArt.Glow(); FruitEffectArt.Spark();
        });
        jobs.Add(() => { for (int i = 0; i < BladeArt.Count; i++) BladeArt.TextureOf(i); });
        // One core is left to the main thread, which opens the window meanwhile.
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1) };
        try { Parallel.Invoke(options, jobs.ToArray()); }
        catch (AggregateException e) { Log.Exception("GameContent.Prewarm", e.InnerException ?? e); }
        PaintMilliseconds = Math.Max(1, sw.ElapsedMilliseconds);
        // The painters' float canvases (two 9 MB backdrops among some 30 large arrays) are garbage
        // now, on the large-object heap, and play allocates nothing, so no full collection would
        // ever come for them. One collection here, which also hands the freed regions back, takes
        // some 20 ms once at start-up and keeps the process some 20 MB smaller for its whole life.
        HandBack();
    }

    /// <summary>
    /// Once a game's scene is built and its opening shown (the call comes as play begins): the
    /// garbage its building left (the clips made for the fruit table's sounds, templates, the
    /// first texts) and the allocation room of the youngest generation are handed back. Play
    /// allocates next to nothing, so no collection would otherwise come for them; the pause is
    /// some milliseconds, once a game, before the first fruit is thrown.
    /// </summary>
    public static void Settle() => HandBack();

    // A blocking, compacting collection that also returns the freed regions to the system.
    static void HandBack() => GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
}
