/*
 * Describes the meshes of the thrown objects as plain data, set up once when the class is
 * initialised; no geometry is made then. A caller takes a row from All and calls its Build with a
 * side, which builds the body and then the parts in listed order. Each part is handed the body, so
 * scales and cones can read its skin and follow a changed shape, while stems, leaves and caps sit
 * at fixed coordinates and must be moved by hand when a body is resized. Rows and their arrays are
 * shared, so treat them as read-only.
 */
using System.Numerics;
using Engine.Core;
using static FruitCanvas;

/// <summary>
/// The figures of every thrown object, one row each, by enum name: the body, the parts set on
/// it and how it shows beyond its mesh. Sizes are in world units at scale 1 (a fruit is about
/// 1.2 across); heights run from the bottom pole (negative y) to the top.
/// </summary>
public static class FruitFigures
{
    /// <summary>
    /// Static fields are initialised in the order they are written, so these colours and the spike
    /// directions below must stay above All, whose rows read them while it is being filled. Placed
    /// after it, the colours would still hold their default value and the mine would receive a null
    /// array, on which SpikePart's loop throws at build time. The browns colour the apple and pear
    /// stems, and _leafGreen the apple and peach leaves. The cherry's leaf spells out the same 70,
    /// 150, 40, so a change here does not reach it.
    /// </summary>
    static readonly Color _brown = Rgb(95, 60, 30), _darkBrown = Rgb(70, 45, 20), _leafGreen = Rgb(70, 150, 40);

    /// <summary>The twelve spikes of the mine: eight round its equator, four across it.</summary>
    static readonly Vector3[] _mineSpikes =
    {
        new(1, 0, 0), new(0.7071f, 0.7071f, 0), new(0, 1, 0), new(-0.7071f, 0.7071f, 0),
        new(-1, 0, 0), new(-0.7071f, -0.7071f, 0), new(0, -1, 0), new(0.7071f, -0.7071f, 0),
        new(0.35f, 0.35f, -0.87f), new(-0.35f, -0.35f, -0.87f), new(-0.35f, 0.35f, 0.87f), new(0.35f, -0.35f, 0.87f),
    };

    /// <summary>
    /// Every banana has the default BananaBody, so a change to its Arc, Half or Girth alters all
    /// the variants together and only the name and halo differ. It needs no parts, as the body
    /// closes its own stalk and flower ends. The middle line runs from x = -0.63 to 0.63: at t = 1
    /// the angle is 0.72, giving x = 0.95 × sin 0.72 = 0.63 and y = 0.95 × (1 - cos 0.72) - 0.14 =
    /// 0.10. At t = 0.5 x is 0, which is why the halves part there.
    /// </summary>
    static FruitFigure Banana(string name, Color glow) => new(name, new BananaBody()) { Glow = glow };

    /// <summary>
    /// The cap's tube starts at y = 0.48, inside the ball, whose surface at the cap's radius of
    /// 0.14 is near 0.53, so no gap shows at the joint. The flat blob at 0.62 has the same radius
    /// and rounds off the cap's top. The fuse's straight middle would be at x = 0.09; Bow counts in
    /// full there (4 × 0.5 × 0.5 = 1) and pulls it to 0.045, which makes the curl. FuseTip is a
    /// separate value 0.01 above the fuse's end at (0.18, 0.84), so move the two together.
    /// </summary>
    static FruitFigure Bomb(string name, Color spark, Color blast) => new(name, new RoundBody(0.55f, 0.55f),
        // Metal cap and a curling fuse.
        new TubePart(new(0, 0.48f, 0), new(0, 0.62f, 0), 0.14f, Rgb(120, 120, 125), Rgb(170, 170, 175)) { Segs = 10, Rows = 1 },
        new BlobPart(new(0, 0.62f, 0), new(0.14f, 0.02f, 0.14f), Rgb(170, 170, 175)) { Segs = 10, Rows = 2 },
        new TubePart(new(0, 0.62f, 0), new(0.18f, 0.84f, 0), 0.035f, Rgb(190, 160, 110), Rgb(60, 40, 20)) { Bow = new(-0.045f, 0, 0), Rows = 4 })
    { Gloss = true, FuseTip = new Vector3(0.18f, 0.85f, 0), Spark = spark, Blast = blast };

    /// <summary>
    /// A part without limits goes on the whole figure and half +1 only. The x tested is a tube's
    /// start, a leaf's direction or a scale's skin point. Equal limits share a ring out: with -0.05
    /// twice, pineapple leaf 0 (x = 0) goes to half +1 and leaf 5 (0.6 × sin 3.69 = -0.31) to half
    /// -1. Limits apart, as on the durian (0.06 and -0.06), leave parts near the cut off both
    /// halves. The strawberry sets only Half1From, so its two leaves at x = -0.87 appear on the
    /// whole berry alone.
    /// </summary>
    public static readonly FruitFigure[] All =
    {
        new("Apple", new RoundBody(0.6f, 0.52f) { DimpleTop = 0.16f, DimpleBottom = 0.08f, DimpleWidth = 0.22f, Taper = 0.1f },
            new TubePart(new(0, 0.38f, 0), new(0.04f, 0.68f, 0), 0.035f, _brown, _darkBrown),
            new LeafPart(new(0.04f, 0.58f, 0), new(1f, 0.35f, 0.2f), 0.34f, 0.13f, _leafGreen, Rgb(110, 180, 50)) { Curl = 0.2f }),

        new("Pear", new ProfileBody((0f, -0.62f), (0.3f, -0.6f), (0.52f, -0.45f), (0.58f, -0.22f), (0.5f, 0.02f), (0.34f, 0.22f), (0.27f, 0.4f), (0.22f, 0.56f), (0.1f, 0.62f), (0f, 0.6f)),
            new TubePart(new(0, 0.6f, 0), new(0.05f, 0.82f, 0), 0.03f, _brown, _darkBrown) { Bow = new(-0.0125f, 0, 0) }),

        new("Peach", new RoundBody(0.58f, 0.56f) { DimpleTop = 0.1f, DimpleBottom = 0.03f, Mods = new[] { new SkinMod(18, 0.07f) { CreaseAt = 0.25f } } },
            new LeafPart(new(0, 0.48f, 0), new(-0.8f, 0.5f, 0.2f), 0.3f, 0.11f, _leafGreen, Rgb(120, 180, 60)) { Curl = 0.15f }),

        new("Orange", new RoundBody(0.6f, 0.57f) { DimpleTop = 0.04f, DimpleBottom = 0.03f },
            new BlobPart(new(0, 0.54f, 0), new(0.07f, 0.04f, 0.07f), Rgb(80, 110, 30)) { Segs = 6, Rows = 3 }),

        new("Watermelon", new RoundBody(0.6f, 0.7f) { DimpleTop = 0.03f, DimpleBottom = 0.03f, Cols = 18 }),

        new("Mango", new SpindleBody(0.5f, 0.64f) { Power = 0.85f, Taper = 0.15f, Squash = 0.82f, Bow = 0.1f, Shift = -0.05f, Mods = new[] { new SkinMod(1, 0.12f) } }),

        Banana("Banana", Color.Clear),
        Banana("BananaSpecialDouble", new Color(0.3f, 0.55f, 1f, 0.8f)),
        Banana("BananaSpecialFroze", new Color(0.55f, 0.9f, 1f, 0.8f)),
        Banana("BananaSpecialFrenzy", new Color(1f, 0.4f, 0.1f, 0.85f)),

        new("Tomatoes", new RoundBody(0.6f, 0.48f) { DimpleTop = 0.1f, DimpleBottom = 0.04f, DimpleWidth = 0.25f, Cols = 20, Rows = 10, Mods = new[] { new SkinMod(5, 0.05f) } },
            new LeafRing(5, new(0, 0.4f, 0), 0.15f, 0.07f, Rgb(50, 120, 30), Rgb(90, 160, 40)) { Phase = 0.3f, Lengths = new[] { 0.28f }, Curl = -0.1f, Half1From = -0.2f },
            new TubePart(new(0, 0.4f, 0), new(0, 0.54f, 0), 0.035f, Rgb(50, 120, 30), Rgb(70, 140, 40)) { Segs = 5, Rows = 2 }),

        new("Plum", new RoundBody(0.56f, 0.6f) { DimpleTop = 0.08f, DimpleBottom = 0.04f, Mods = new[] { new SkinMod(16, 0.06f) { CreaseAt = 0.75f } } },
            new TubePart(new(0, 0.5f, 0), new(0.02f, 0.64f, 0), 0.025f, Rgb(110, 80, 40), Rgb(90, 60, 30)) { Segs = 5, Rows = 2 }),

        // Lying on its side the pointed ends along x would be cut across, so they go along y.
        new("Lemon", new SpindleBody(0.5f, 0.6f) { Power = 0.75f, TipPull = 0.12f }),

        new("HamiMelon", new RoundBody(0.58f, 0.7f) { DimpleTop = 0.03f, DimpleBottom = 0.02f, Cols = 18 }),

        new("Pineapple", new RoundBody(0.5f, 0.6f) { DimpleTop = 0.02f, DimpleBottom = 0.05f, Cols = 18, Mods = new[] { new SkinMod(12, 0.03f) { Twist = 5, Phase = -0.25f, FadeAtPoles = false } } },
            // The crown: tall leaves every third, the others spread; split between the halves.
            new LeafRing(9, new(0, 0.52f, 0), 1f, 0.11f, Rgb(40, 120, 50), Rgb(110, 170, 70))
            { Stagger = 0.2f, Tilts = new[] { 0.25f, 0.6f, 0.6f }, Lengths = new[] { 0.7f, 0.5f, 0.5f }, Thickness = 0.03f, Curl = -0.1f, Half1From = -0.05f, Half2To = -0.05f }),

        new("Strawberry", new ProfileBody((0f, -0.64f), (0.1f, -0.58f), (0.26f, -0.4f), (0.42f, -0.12f), (0.53f, 0.15f), (0.54f, 0.34f), (0.42f, 0.46f), (0.15f, 0.5f), (0f, 0.47f)) { Rows = 10 },
            // On the shoulders of the berry, not under its skin.
            new LeafRing(6, new(0, 0.5f, 0), 0.06f, 0.1f, Rgb(40, 130, 40), Rgb(90, 170, 60)) { Lengths = new[] { 0.33f }, Curl = -0.12f, Half1From = -0.3f },
            new TubePart(new(0, 0.45f, 0), new(0.03f, 0.61f, 0), 0.03f, Rgb(50, 130, 40), Rgb(80, 150, 50)) { Segs = 5, Rows = 2 }),

        new("Grape", new BunchBody(0.19f,
                new(-0.2f, 0.32f, 0), new(0.2f, 0.32f, 0), new(0, 0.34f, -0.18f), new(0, 0.3f, 0.18f),
                new(-0.18f, 0.0f, -0.1f), new(0.18f, 0.0f, -0.1f), new(0, 0.02f, 0.14f),
                new(-0.1f, -0.28f, 0), new(0.1f, -0.28f, 0), new(0, -0.5f, -0.04f)) { Cols = 8, Rows = 5 },
            new TubePart(new(0, 0.45f, 0), new(0.03f, 0.65f, 0), 0.03f, Rgb(110, 120, 50), Rgb(90, 80, 40)) { Segs = 5, Rows = 2 },
            new TubePart(new(0.03f, 0.55f, 0), new(0.17f, 0.554f, 0), 0.02f, Rgb(110, 120, 50), Rgb(100, 110, 45)) { Bow = new(0, 0.028f, 0), Segs = 4, Rows = 2 }),

        new("Cherry", new PairBody(new RoundBody(0.27f, 0.25f) { DimpleTop = 0.06f, DimpleBottom = 0.02f, DimpleWidth = 0.1f, Cols = 12, Rows = 8 },
                new(-0.28f, -0.22f, 0.02f), new(0.25f, -0.3f, -0.04f)),
            new TubePart(new(-0.28f, -0.05f, 0.02f), new(0.02f, 0.58f, 0), 0.022f, Rgb(100, 140, 40), Rgb(90, 110, 40)) { Bow = new(0.06f, 0, 0), Segs = 5, Rows = 4 },
            new TubePart(new(0.25f, -0.13f, -0.04f), new(0.02f, 0.58f, 0), 0.022f, Rgb(100, 140, 40), Rgb(90, 110, 40)) { Bow = new(-0.06f, 0, 0), Segs = 5, Rows = 4 },
            new LeafPart(new(0.02f, 0.58f, 0), new(0.9f, 0.3f, 0.1f), 0.3f, 0.1f, Rgb(70, 150, 40), Rgb(110, 180, 60)) { Curl = 0.12f }),

        new("Coconut", new RoundBody(0.6f, 0.58f) { DimpleTop = 0.02f, DimpleBottom = 0.02f, Mods = new[] { new SkinMod(3, 0.04f) } }),

        new("PassionFruit", new RoundBody(0.58f, 0.6f) { DimpleTop = 0.03f, DimpleBottom = 0.02f },
            new TubePart(new(0, 0.57f, 0), new(0, 0.67f, 0), 0.03f, Rgb(90, 110, 50), Rgb(70, 90, 40)) { Segs = 5, Rows = 2 }),

        new("Kiwifruit", new RoundBody(0.5f, 0.62f) { DimpleTop = 0.02f, DimpleBottom = 0.02f }),

        new("Mangosteen", new RoundBody(0.58f, 0.52f) { DimpleTop = 0.06f, DimpleBottom = 0.05f },
            new BlobRing(5, 0.15f, 0.45f, new(0.13f, 0.05f, 0.16f), Rgb(60, 110, 40), Rgb(90, 140, 50)) { Half1From = -0.1f },
            new TubePart(new(0, 0.48f, 0), new(0, 0.62f, 0), 0.04f, Rgb(80, 110, 45), Rgb(100, 90, 50)) { Segs = 5, Rows = 2 }),

        new("Pomegranate", new RoundBody(0.6f, 0.55f) { DimpleTop = 0.03f, DimpleBottom = 0.03f, Mods = new[] { new SkinMod(6, 0.03f) } },
            new CupPart(0.48f, 0.16f, 0.13f, 0.16f, 6, 0.35f, Rgb(150, 20, 35), Rgb(190, 80, 70), Rgb(110, 15, 30))),

        new("Pitaya", new RoundBody(0.52f, 0.62f) { DimpleTop = 0.06f, DimpleBottom = 0.03f },
            // Green-tipped scales in two staggered rings, leaning upwards.
            new SkinScatter(0.28f, 0.1f, Rgb(225, 50, 130), Rgb(120, 190, 60), (0.42f, 7, 0f), (0.68f, 7, 0.5014f))
            { Out = 0.55f, Up = 1, Curl = -0.12f, Half1From = 0.02f, Half2To = -0.02f },
            new LeafPart(new(0, 0.55f, 0), new(0.1f, 1, 0), 0.22f, 0.08f, Rgb(220, 50, 120), Rgb(120, 190, 60)) { Segs = 4, Rows = 3 }),

        // Coarser than the others: the spikes take most of the budget.
        new("Durian", new RoundBody(0.55f, 0.62f) { DimpleTop = 0.02f, DimpleBottom = 0.02f, Cols = 14, Rows = 10, Mods = new[] { new SkinMod(5, 0.03f) } },
            new SkinScatter(0.17f, 0.08f, Rgb(120, 125, 45), Rgb(180, 160, 80),
                (0.15f, 5, 0f), (0.29f, 8, 0.5f), (0.43f, 8, 0f), (0.57f, 8, 0.5f), (0.71f, 8, 0f), (0.85f, 5, 0.5f))
            { Cones = true, Segs = 3, Inset = 0.97f, OutByRadius = 1, Rise = 0.6f, Half1From = 0.06f, Half2To = -0.06f },
            new TubePart(new(0, 0.6f, 0), new(0.03f, 0.76f, 0), 0.045f, Rgb(110, 100, 50), Rgb(90, 80, 40)) { Segs = 5, Rows = 2 }),

        new("LuckyBag", new ProfileBody((0f, -0.6f), (0.28f, -0.57f), (0.47f, -0.44f), (0.58f, -0.2f), (0.56f, 0.04f), (0.43f, 0.22f), (0.24f, 0.33f), (0.13f, 0.38f), (0.13f, 0.42f), (0.2f, 0.48f), (0.27f, 0.55f), (0.2f, 0.6f), (0f, 0.58f))
            {
                Cols = 18, Rows = 16,
                // A ruffled mouth over a plain sack.
                Mods = new[] { new SkinMod(9, 0.12f) { Phase = -0.25f, FadeAtPoles = false, From = 0.6f }, new SkinMod(7, 0.02f) { Phase = -0.25f, FadeAtPoles = false, To = 0.6f } },
            },
            new RopePart(0.4f, 0.155f, 0.045f, Rgb(255, 215, 70), Rgb(200, 140, 20), Rgb(230, 175, 45)),
            new TubePart(new(0.1f, 0.36f, -0.14f), new(0.22f, 0.11f, -0.17f), 0.025f, Rgb(255, 210, 60), Rgb(220, 160, 30)) { Segs = 5 },
            new BlobPart(new(0.22f, 0.09f, -0.17f), new(0.05f, 0.07f, 0.05f), Rgb(250, 200, 50)) { Top = Rgb(210, 150, 20), Segs = 6, Rows = 4 }),

        // Each kind goes off in its own colour: red ends the game, purple costs points, the mine's is acid green.
        Bomb("BombRed", new Color(1f, 0.7f, 0.25f, 1f), new Color(1f, 0.16f, 0.08f, 1f)),
        Bomb("BombPurple", new Color(0.9f, 0.5f, 1f, 1f), new Color(0.7f, 0.25f, 1f, 1f)),
        // Coarser: twelve closed spikes share the budget.
        new("Mine", new RoundBody(0.5f, 0.5f) { Cols = 14, Rows = 10 },
            new SpikePart(0.42f, 0.64f, 0.075f, 0.045f, Rgb(70, 80, 75), Rgb(90, 95, 90), _mineSpikes)
            { TipAt = 0.66f, TipRadius = 0.055f, TipC = Rgb(220, 40, 30), TipTop = Rgb(255, 120, 80) })
        { Blast = new Color(0.55f, 1f, 0.15f, 1f) },
    };
}
