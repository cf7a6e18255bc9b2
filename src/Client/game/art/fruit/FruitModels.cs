using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using static FruitCanvas;
using static FruitPainters;

/// <summary>
/// What one thrown object looks like: its atlas (skin and cut face) and its shape, built whole
/// (side 0) or as one of the two halves (side +1: x ≥ 0, side -1: x ≤ 0). At scale 1 a model is
/// about 1.2 units across.
/// </summary>
public sealed class FruitModel
{
    /// <summary>
    /// The figure's name, which is also the key of the painting; the match is by exact text, case
    /// included.
    /// </summary>
    public string Name;
    /// <summary>
    /// Makes the atlas when it is invoked, not when the model is defined. It is null for a figure
    /// without a registered painting, so test it before the call.
    /// </summary>
    public Func<Texture2D> Paint;
    /// <summary>
    /// Writes the geometry into the builder it is given; the int is the side, passed straight on to
    /// the figure's Build.
    /// </summary>
    public Action<SurfaceBuilder, int> Shape;
    /// <summary>Halo colour behind the object (alpha 0 for none).</summary>
    public Color Glow = Color.Clear;
    /// <summary>Glossy highlight in front of the object (bombs).</summary>
    public bool Gloss;
    /// <summary>Local position of a fuse tip that sparks, and the spark colour (bombs).</summary>
    public Vector3? FuseTip;
    /// <summary>
    /// Define assigns this field for its models and repeats the same colour as its own fallback, so
    /// a change to this default alone does not reach them.
    /// </summary>
    public Color SparkColor = new(1f, 0.75f, 0.3f, 1f);
    /// <summary>Colour of the flash, explosion and juice when the object goes off (alpha 0: it does not).</summary>
    public Color Blast = Color.Clear;
}

/// <summary>
/// The models of every thrown object type, by enum name: the figure of each (its shape, in the
/// table <see cref="FruitFigures"/>) with the painting of its atlas (the table below, painted by
/// <see cref="FruitPainters"/>).
/// </summary>
public static class FruitModels
{
    static readonly Dictionary<string, FruitModel> _models = new();
    static readonly Dictionary<string, Func<Texture2D>> _painters = new();

    public static FruitModel Get(string name)
    {
        lock (_models)
        {
            if (_models.Count == 0) Define();
            return _models.TryGetValue(name, out var m) ? m : null;
        }
    }

    public static IEnumerable<string> Names { get { lock (_models) { if (_models.Count == 0) Define(); return _models.Keys.ToArray(); } } }

    static void Define()
    {
        DefinePainters();
        foreach (var f in FruitFigures.All)
        {
            if (!_painters.TryGetValue(f.Name, out var paint)) Log.WarningOnce("figure-paint:" + f.Name, "FruitModels: no painting for " + f.Name);
            var figure = f;
            _models[f.Name] = new FruitModel
            {
                Name = f.Name, Paint = paint, Shape = (sb, side) => figure.Build(sb, side),
                Glow = f.Glow, Gloss = f.Gloss, FuseTip = f.FuseTip, SparkColor = f.Spark ?? new Color(1f, 0.75f, 0.3f, 1f), Blast = f.Blast,
            };
        }
    }

    static void Paint(string name, Func<float, float, Color> skin, Func<float, float, Color> flesh)
        => _painters[name] = () => Atlas(name, skin, flesh);

    static void Paint(string name, (Func<float, float, Color> Skin, Func<float, float, Color> Flesh) look) => Paint(name, look.Skin, look.Flesh);

    /// <summary>The painting of every object: a family's painter with the object's numbers, or its own.</summary>
    static void DefinePainters()
    {
        Paint("Apple", AppleSkin, AppleFlesh);
        Paint("Pear", PearSkin, PearFlesh);
        Paint("Peach", PeachSkin, PeachFlesh);
        // Dimpled orange peel with a green stem end; a wheel of eleven segments.
        Paint("Orange",
            Peel(Rgb(250, 135, 15), 40, 22, 31, dark: 0.88f, lift: 0.14f, ends: Rgb(90, 120, 30), top: 0.97f, topAmount: 1f, bottom: 0.07f, bottomAmount: 0f),
            Segments(Rgb(255, 160, 30), 11, juice: Rgb(255, 195, 90), juiceSeed: 33, juiceAmount: 0.4f, membrane: Rgb(255, 235, 190), line: (0.06f, 0.02f),
                centre: Rgb(255, 240, 210), pithColor: Rgb(255, 240, 200), pith: (0.84f, 0.87f), rim: Rgb(245, 130, 15), rimWidth: 0.06f));
        Paint("Watermelon", WatermelonSkin, WatermelonFlesh);
        Paint("Mango", MangoSkin, MangoFlesh);
        Paint("Banana", Banana(Rgb(250, 215, 50), tip: Rgb(140, 170, 40), stalk: Rgb(60, 40, 20), flesh: Rgb(250, 240, 190), RipeSpots));
        Paint("BananaSpecialDouble", Banana(Rgb(60, 120, 255), tip: Rgb(150, 200, 255), stalk: Shade(Rgb(150, 200, 255), 0.6f), flesh: Rgb(210, 230, 255), Bands));
        Paint("BananaSpecialFroze", Banana(Rgb(150, 230, 255), tip: Rgb(240, 252, 255), stalk: Shade(Rgb(240, 252, 255), 0.6f), flesh: Rgb(225, 248, 255), Frost));
        Paint("BananaSpecialFrenzy", Banana(Rgb(240, 60, 25), tip: Rgb(255, 200, 40), stalk: Shade(Rgb(255, 200, 40), 0.6f), flesh: Rgb(255, 200, 150), Flames));
        Paint("Tomatoes", TomatoesSkin, TomatoesFlesh);
        Paint("Plum", PlumSkin, Stone(Rgb(250, 200, 70), ripe: Rgb(235, 120, 60), ripening: (0.6f, 0.9f), stone: 0.32f,
            stoneInner: Rgb(150, 80, 45), stoneOuter: Rgb(120, 60, 35), rim: Rgb(150, 25, 70), rimWidth: 0.05f));
        // Bright yellow pitted peel turning green at both pointed ends; pale segments.
        Paint("Lemon",
            Peel(Rgb(250, 225, 40), 36, 26, 81, dark: 0.9f, lift: 0.12f, ends: Rgb(180, 190, 40), top: 0.93f, topAmount: 0.6f, bottom: 0.07f, bottomAmount: 0.4f),
            Segments(Rgb(250, 240, 110), 9, juice: Rgb(255, 250, 175), juiceSeed: 83, juiceAmount: 0.5f, membrane: Rgb(255, 253, 230), line: (0.05f, 0.015f),
                centre: Rgb(255, 253, 235), pithColor: Rgb(255, 252, 225), pith: (0.82f, 0.86f), rim: Rgb(245, 215, 30), rimWidth: 0.07f));
        Paint("HamiMelon", HamiMelonSkin, HamiMelonFlesh);
        Paint("Pineapple", PineappleSkin, PineappleFlesh);
        Paint("Strawberry", StrawberrySkin, StrawberryFlesh);
        Paint("Grape", Mottled(Rgb(90, 30, 110), Rgb(150, 90, 170), 6, 121, 0.6f), GrapeFlesh);
        // A pair of dark red cherries; a pale stone.
        Paint("Cherry", Mottled(Rgb(160, 10, 30), Rgb(210, 30, 50), 5, 131, 0.6f), Stone(Rgb(170, 10, 40), ripe: Rgb(220, 50, 70), ripening: (0.9f, 0.4f), stone: 0.35f,
            stoneInner: Rgb(235, 210, 170), stoneOuter: Rgb(215, 185, 140), rim: Rgb(120, 5, 25), rimWidth: 0.06f));
        Paint("Coconut", CoconutSkin, CoconutFlesh);
        Paint("PassionFruit", PassionFruitSkin, PassionFruitFlesh);
        Paint("Kiwifruit", KiwifruitSkin, KiwifruitFlesh);
        Paint("Mangosteen", Mottled(Rgb(70, 20, 45), Rgb(110, 35, 70), 7, 171, 0.7f), MangosteenFlesh);
        Paint("Pomegranate", PomegranateSkin, PomegranateFlesh);
        Paint("Pitaya", Mottled(Rgb(215, 30, 110), Rgb(240, 80, 150), 6, 191, 0.6f), PitayaFlesh);
        Paint("Durian", DurianSkin, DurianFlesh);
        Paint("LuckyBag", LuckyBagSkin, LuckyBagFlesh);
        Paint("BombRed", Bomb(Rgb(30, 30, 34), Rgb(210, 25, 25)), null);
        Paint("BombPurple", Bomb(Rgb(70, 25, 95), Rgb(200, 70, 230)), null);
        Paint("Mine", MineSkin, null);
    }
}
