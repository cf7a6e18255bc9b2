using System.Diagnostics;
using Engine;

/// <summary>
/// The game's generated content in one place: every resource provider (world art, fruit art,
/// blades, HUD templates, sounds) registered once, and the expensive art made ahead of play.
/// </summary>
public static class GameContent
{
    static int sPrewarmed;

    /// <summary>Registers every provider of the game's art and sounds (each registers once per process).</summary>
    public static void RegisterAll()
    {
        GameArt.EnsureRegistered();
        FruitArt.RegisterAll();
        BladeArt.RegisterAll();
        HudTemplates.RegisterAll();
        GameSounds.RegisterAll();
    }

    /// <summary>
    /// Registers everything and makes the art that would otherwise be painted during the first
    /// seconds of play (fruit models, backgrounds); sounds are made on a background thread.
    /// Later calls only register.
    /// </summary>
    public static void Prewarm()
    {
        RegisterAll();
        if (Interlocked.Exchange(ref sPrewarmed, 1) == 1) return;
        var sw = Stopwatch.StartNew();
        GameSounds.Prewarm();
        try
        {
            FruitArt.Prewarm();
            for (int i = 0; i < Backgrounds.Count; i++) Backgrounds.Get(i);
            // The slice effects' textures, painted on the first cut otherwise.
            EffectArt.Slash(); EffectArt.SlashCritical(); EffectArt.Droplet(); EffectArt.Star(); EffectArt.FlashGlow(); EffectArt.Splash();
            for (int i = 1; i <= 6; i++) { EffectArt.Splat(i, false); EffectArt.Splat(i, true); }
            FruitEffectArt.JuiceDrop(); FruitEffectArt.JuicePulp(); FruitEffectArt.JuiceSeed(); FruitEffectArt.JuiceSparkle();
            FruitEffectArt.StarSmall(); FruitEffectArt.SliceDiamondPlayer(); FruitEffectArt.Glow(); FruitEffectArt.Spark();
            for (int i = 0; i < BladeArt.Count; i++) BladeArt.TextureOf(i);
        }
        catch (Exception e) { Log.Exception("GameContent.Prewarm", e); }
        Log.Info("game art made in " + sw.ElapsedMilliseconds + " ms");
    }
}
