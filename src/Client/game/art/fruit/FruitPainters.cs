using Engine.Core;
using static FruitCanvas;

/// <summary>
/// The paintings of the fruit atlases: skin(u, v) and cut face(s, angle) as <see cref="FruitCanvas.Atlas"/>
/// takes them. A family that several objects share is painted once from the numbers of each (the
/// table is <see cref="FruitModels"/>); a look that only one object has is its own code below.
/// </summary>
public static class FruitPainters
{
    const float Tau = MathF.PI * 2;

    static Color Speckle(Color c, float u, float v, int seed, float amount, int cells = 10)
        => Shade(c, 1 - amount * 0.5f + amount * SkinNoise(u, v, cells, seed));

    /// <summary>Thin skin band at the outline of a cut face, then the flesh.</summary>
    static Color Rim(float s, Color skin, Color flesh, float width = 0.06f)
        => Mix(flesh, skin, Smooth(1 - width - 0.02f, 1 - width + 0.01f, s));

    // ---- families ----

    /// <summary>Two colours mixed by skin noise: smooth berries and shells.</summary>
    public static Func<float, float, Color> Mottled(Color from, Color to, int cells, int seed, float amount)
        => (u, v) => Mix(from, to, SkinNoise(u, v, cells, seed) * amount);

    /// <summary>
    /// Citrus peel: dimples of a cell grid shade it, and it turns to <paramref name="ends"/> towards
    /// the top (from <paramref name="top"/>) and the bottom (below <paramref name="bottom"/>), by those amounts.
    /// </summary>
    public static Func<float, float, Color> Peel(Color peel, int cellsU, int cellsV, int seed, float dark, float lift,
        Color ends, float top, float topAmount, float bottom, float bottomAmount)
        => (u, v) =>
        {
            float d = Cells(u, v, cellsU, cellsV, seed, out _);
            var c = Shade(peel, dark + lift * Smooth(0.1f, 0.45f, d));
            return Mix(c, ends, Smooth(top, 1f, v) * topAmount + Smooth(bottom, 0f, v) * bottomAmount);
        };

    /// <summary>
    /// Citrus cut face: a wheel of segments with juicy noise and pale membranes between them, a pale
    /// centre, the white pith from <paramref name="pith"/> outwards and the peel at the rim.
    /// </summary>
    public static Func<float, float, Color> Segments(Color flesh, int count, Color juice, int juiceSeed, float juiceAmount,
        Color membrane, (float From, float To) line, Color centre, Color pithColor, (float From, float To) pith, Color rim, float rimWidth)
        => (s, a) =>
        {
            var c = flesh;
            float seg = (a / Tau * count + count) % 1f;
            float gap = MathF.Min(seg, 1 - seg);
            c = Mix(c, juice, SkinNoise(a / Tau, s, 20, juiceSeed) * juiceAmount);
            c = Mix(c, membrane, Smooth(line.From, line.To, gap * (s + 0.1f) * 4));
            c = Mix(c, centre, Smooth(0.12f, 0.06f, s));
            c = Mix(c, pithColor, Smooth(pith.From, pith.To, s));
            return Rim(s, rim, c, rimWidth);
        };

    /// <summary>Stone fruit cut face: the flesh ripening towards the edge over <paramref name="ripening"/>, a stone of that radius, the skin at the rim.</summary>
    public static Func<float, float, Color> Stone(Color flesh, Color ripe, (float From, float To) ripening, float stone,
        Color stoneInner, Color stoneOuter, Color rim, float rimWidth)
        => (s, a) =>
        {
            var c = Mix(flesh, ripe, Smooth(ripening.From, ripening.To, s));
            if (s < stone) c = Mix(stoneInner, stoneOuter, s / stone);
            return Rim(s, rim, c, rimWidth);
        };

    /// <summary>
    /// A banana: five ridges, its <paramref name="marks"/> on the skin, the skin turning to
    /// <paramref name="tip"/> at the top and to <paramref name="stalk"/> at the bottom end; a
    /// three-lobed pale core in the cut face.
    /// </summary>
    public static (Func<float, float, Color> Skin, Func<float, float, Color> Flesh) Banana(Color skin, Color tip, Color stalk, Color flesh,
        Func<Color, float, float, Color> marks)
        => ((u, v) =>
        {
            var c = marks(skin, u, v);
            float ridge = MathF.Abs(MathF.Cos(u * Tau * 2.5f));
            c = Shade(c, 0.9f + 0.1f * ridge);
            c = Mix(c, tip, Smooth(0.86f, 0.95f, v));
            c = Mix(c, stalk, Smooth(0.06f, 0.02f, v));
            return c;
        },
        (s, a) =>
        {
            var c = flesh;
            float tri = s * (1 + 0.25f * MathF.Cos(3 * a));
            c = Mix(c, Shade(flesh, 0.85f), Smooth(0.3f, 0.15f, tri));
            return Rim(s, skin, c, 0.1f);
        });

    /// <summary>The plain banana's marks: ripening patches and brown spots.</summary>
    public static Color RipeSpots(Color c, float u, float v)
    {
        c = Mix(c, Rgb(200, 170, 40), Smooth(0.35f, 0.6f, SkinNoise(u, v, 4, 301)) * 0.3f);
        float d = Cells(u, v * 3, 10, 12, 302, out float id);
        if (id > 0.6f) c = Mix(c, Rgb(120, 80, 30), Smooth(0.12f, 0.05f, d) * 0.8f);
        return c;
    }

    /// <summary>The double banana's marks: light bands along it.</summary>
    public static Color Bands(Color c, float u, float v) => Mix(c, Rgb(130, 180, 255), 0.5f + 0.5f * MathF.Sin(v * 30));

    /// <summary>The frozen banana's marks: white frost flakes.</summary>
    public static Color Frost(Color c, float u, float v)
    {
        float d = Cells(u, v * 3, 10, 14, 303, out _);
        return Mix(c, Rgb(255, 255, 255), Smooth(0.15f, 0.05f, d) * 0.8f);
    }

    /// <summary>The frenzy banana's marks: yellow flames licking along it.</summary>
    public static Color Flames(Color c, float u, float v)
        => Mix(c, Rgb(255, 190, 40), Smooth(0.4f, 0.9f, SkinNoise(u, v * 2, 6, 304) * 0.5f + 0.5f * MathF.Abs(MathF.Sin(v * 18 + u * 6))));

    /// <summary>A bomb's shell: a band round the middle and a skull on a disc at the front (u = 0 faces the viewer).</summary>
    public static Func<float, float, Color> Bomb(Color body, Color mark)
        => (u, v) =>
        {
            var c = Mix(body, Shade(body, 1.5f), SkinNoise(u, v, 6, 401) * 0.3f);
            float band = MathF.Abs(v - 0.5f);
            if (band < 0.06f && band > 0.03f) c = Shade(mark, 0.8f);
            float du = WrapDelta(u, 0) * 3.6f, dv = (v - 0.52f) * 1.8f;
            float r = MathF.Sqrt(du * du + dv * dv);
            if (r < 0.36f) c = r > 0.32f ? Shade(mark, 0.6f) : mark;
            // Skull: cranium, jaw, eyes, nose.
            var bone = Rgb(250, 245, 235);
            float cx = du / 0.2f, cy = (dv - 0.04f) / 0.17f;
            bool skull = cx * cx + cy * cy < 1 || (MathF.Abs(du) < 0.11f && dv < 0 && dv > -0.2f);
            if (skull) c = bone;
            float ex = (MathF.Abs(du) - 0.085f) / 0.055f, ey = (dv - 0.02f) / 0.06f;
            if (ex * ex + ey * ey < 1) c = Rgb(20, 20, 20);
            if (MathF.Abs(du) < 0.02f && dv < -0.05f && dv > -0.1f) c = Rgb(20, 20, 20);
            if (dv < -0.14f && dv > -0.2f && MathF.Abs(du) < 0.1f && MathF.Abs(WrapDelta(du * 20, MathF.Round(du * 20))) < 0.12f) c = Rgb(20, 20, 20);
            return c;
        };

    // ---- looks of one object each ----

    // Apple: red with yellow streaks, dimples, stem and leaf; cream flesh with a core
    public static Color AppleSkin(float u, float v)
    {
        var red = Rgb(200, 25, 30);
        var streak = SkinNoise(u, v * 0.3f, 24, 3);
        var c = Mix(red, Rgb(235, 120, 40), streak * streak * 0.7f + Smooth(0.3f, 0f, v) * 0.35f);
        float dots = Cells(u, v, 22, 12, 5, out _);
        c = Mix(c, Rgb(245, 190, 120), Smooth(0.12f, 0.05f, dots) * 0.6f);
        return Shade(c, 0.85f + 0.15f * Smooth(0f, 0.4f, v));
    }
    public static Color AppleFlesh(float s, float a)
    {
        var flesh = Rgb(250, 240, 200);
        var c = Mix(flesh, Rgb(236, 224, 160), Smooth(0.5f, 0.15f, s) * 0.6f);
        // Five-pointed core with seeds.
        float star = 0.22f + 0.07f * MathF.Cos(5 * a);
        c = Mix(c, Rgb(225, 215, 150), Smooth(star + 0.03f, star, s));
        float seedA = MathF.Abs(((a / Tau * 5 + 10) % 1f) - 0.5f);
        if (s > 0.12f && s < 0.24f && seedA < 0.09f) c = Mix(c, Rgb(90, 50, 25), Smooth(0.09f, 0.05f, seedA));
        return Rim(s, Rgb(190, 25, 30), c, 0.04f);
    }

    // Pear: yellow-green bulb with speckles and a stem
    public static Color PearSkin(float u, float v)
    {
        var c = Mix(Rgb(190, 205, 70), Rgb(225, 200, 70), SkinNoise(u, v, 6, 11));
        c = Mix(c, Rgb(210, 120, 60), Smooth(0.6f, 0.9f, SkinNoise(u, v, 4, 12)) * 0.5f);
        float d = Cells(u, v, 26, 16, 13, out _);
        return Mix(c, Rgb(130, 100, 40), Smooth(0.1f, 0.04f, d) * 0.7f);
    }
    public static Color PearFlesh(float s, float a)
    {
        var c = Mix(Rgb(250, 248, 225), Rgb(235, 235, 190), Smooth(0.4f, 0.1f, s));
        return Rim(s, Rgb(180, 195, 60), c, 0.04f);
    }

    // Peach: orange-yellow with a red blush, a crease, fuzzy; flesh with a big pit
    public static Color PeachSkin(float u, float v)
    {
        float blush = Smooth(0.55f, 0.95f, 0.5f + 0.5f * MathF.Cos(Tau * (u - 0.1f)) * 0.8f + 0.25f * SkinNoise(u, v, 5, 21));
        var c = Mix(Rgb(252, 190, 110), Rgb(235, 90, 75), blush * 0.85f);
        c = Mix(c, Rgb(255, 215, 150), Smooth(0.3f, 0f, v) * 0.5f);
        return Speckle(c, u, v, 22, 0.12f, 30);
    }
    public static Color PeachFlesh(float s, float a)
    {
        var c = Mix(Rgb(255, 190, 80), Rgb(240, 110, 60), Smooth(0.5f, 0.3f, s));
        float pit = 0.3f + 0.02f * MathF.Sin(a * 9);
        if (s < pit) c = Mix(Rgb(130, 60, 40), Rgb(95, 40, 30), SkinNoise(a / Tau, s, 12, 23));
        return Rim(s, Rgb(230, 90, 60), c, 0.04f);
    }

    // Watermelon: green with dark wavy stripes; red flesh with black seeds
    public static Color WatermelonSkin(float u, float v)
    {
        float wave = u * 12 + 0.1f * MathF.Sin(v * 12 + u * 24) + 0.12f * (SkinNoise(u, v, 8, 41) - 0.5f);
        float stripe = MathF.Abs((wave % 1f + 1f) % 1f - 0.5f);
        var light = Rgb(120, 185, 70); var dark = Rgb(30, 85, 30);
        var c = Mix(light, dark, Smooth(0.24f, 0.18f, stripe));
        return Speckle(c, u, v, 42, 0.15f, 16);
    }
    public static Color WatermelonFlesh(float s, float a)
    {
        var c = Mix(Rgb(235, 40, 55), Rgb(250, 90, 95), Smooth(0.8f, 0.88f, s) * 0.7f);
        c = Mix(c, Rgb(230, 245, 200), Smooth(0.86f, 0.9f, s));
        c = Mix(c, Rgb(40, 110, 40), Smooth(0.94f, 0.97f, s));
        // Two rings of teardrop seeds.
        foreach (var (ring, n, off) in new[] { (0.58f, 10, 0f), (0.34f, 6, 0.5f) })
        {
            float k = (a / Tau * n + off + n) % 1f - 0.5f;
            float dx = k * ring * Tau / n, dy = s - ring;
            float e = (dx * dx) / 0.0012f + (dy * dy) / 0.0035f;
            if (e < 1) c = Mix(c, Rgb(25, 15, 15), Smooth(1f, 0.6f, e));
        }
        return c;
    }

    // Mango: green to yellow to red, kidney shaped; orange flesh, pale flat stone
    public static Color MangoSkin(float u, float v)
    {
        float t = 0.5f + 0.5f * MathF.Cos(Tau * (u - 0.05f));
        var c = Mix(Rgb(120, 170, 50), Rgb(250, 180, 40), Smooth(0.2f, 0.6f, v * 0.6f + t * 0.5f));
        c = Mix(c, Rgb(225, 60, 50), Smooth(0.75f, 1.05f, v * 0.5f + t * 0.6f));
        return Speckle(c, u, v, 51, 0.1f, 14);
    }
    public static Color MangoFlesh(float s, float a)
    {
        var c = Mix(Rgb(255, 170, 20), Rgb(255, 200, 60), s);
        float sx = MathF.Cos(a) * s / 0.45f, sy = MathF.Sin(a) * s / 0.18f;
        if (sx * sx + sy * sy < 1) c = Mix(Rgb(245, 235, 200), Rgb(220, 200, 150), sx * sx + sy * sy);
        return Rim(s, Rgb(140, 170, 50), c, 0.04f);
    }

    // Tomato: glossy red, lobed, green calyx; chambers with seeds
    public static Color TomatoesSkin(float u, float v)
    {
        var c = Mix(Rgb(225, 35, 25), Rgb(240, 90, 40), SkinNoise(u, v, 5, 61) * 0.4f);
        return Mix(c, Rgb(170, 160, 50), Smooth(0.9f, 1f, v) * 0.5f);
    }
    public static Color TomatoesFlesh(float s, float a)
    {
        var c = Rgb(230, 45, 35);
        float cham = MathF.Cos(4 * a);
        bool inChamber = s > 0.22f && s < 0.78f && cham > -0.2f;
        if (inChamber) c = Mix(Rgb(250, 120, 80), Rgb(240, 80, 50), SkinNoise(a / Tau, s, 10, 62));
        float d = Cells(a / Tau, s, 24, 8, 63, out _);
        if (inChamber && s > 0.35f && s < 0.7f) c = Mix(c, Rgb(245, 225, 140), Smooth(0.22f, 0.12f, d));
        c = Mix(c, Rgb(240, 140, 110), Smooth(0.2f, 0.1f, s) * 0.6f);
        return Rim(s, Rgb(200, 25, 20), c, 0.05f);
    }

    // Plum: deep purple with a bloom and a crease; amber flesh with a stone
    public static Color PlumSkin(float u, float v)
    {
        var c = Mix(Rgb(150, 20, 65), Rgb(185, 45, 100), SkinNoise(u, v, 6, 71));
        return Mix(c, Rgb(200, 150, 200), Smooth(0.55f, 0.9f, SkinNoise(u, v, 14, 72)) * 0.3f);
    }

    // Hami melon: netted yellow-green rind; orange flesh and a seed cavity
    public static Color HamiMelonSkin(float u, float v)
    {
        var c = Mix(Rgb(200, 180, 70), Rgb(150, 165, 60), SkinNoise(u, v, 5, 91));
        float border = CellBorder(u, v, 22, 14, 92);
        c = Mix(c, Rgb(235, 225, 175), Smooth(0.12f, 0.04f, border));
        return c;
    }
    public static Color HamiMelonFlesh(float s, float a)
    {
        var c = Mix(Rgb(255, 165, 65), Rgb(255, 190, 110), Smooth(0.35f, 0.6f, s) * 0.5f);
        c = Mix(c, Rgb(200, 220, 120), Smooth(0.82f, 0.9f, s));
        if (s < 0.32f)
        {
            c = Rgb(240, 150, 60);
            float d = Cells(a / Tau, s, 14, 4, 93, out _);
            if (s > 0.1f) c = Mix(c, Rgb(250, 235, 190), Smooth(0.3f, 0.18f, d));
        }
        return Rim(s, Rgb(190, 180, 90), c, 0.05f);
    }

    // Pineapple: diamond-patterned body and a crown of leaves
    public static Color PineappleSkin(float u, float v)
    {
        float a = u * 12 + v * 5, b = u * 12 - v * 5;
        float fa = MathF.Abs((a % 1f + 1) % 1f - 0.5f), fb = MathF.Abs((b % 1f + 1) % 1f - 0.5f);
        float cell = MathF.Max(fa, fb);
        var c = Mix(Rgb(235, 170, 50), Rgb(180, 110, 30), Smooth(0.2f, 0.45f, cell));
        c = Mix(c, Rgb(110, 70, 20), Smooth(0.44f, 0.5f, cell));
        float centre = MathF.Sqrt(fa * fa + fb * fb);
        c = Mix(c, Rgb(120, 120, 40), Smooth(0.65f, 0.72f, 1 - centre) * 0.7f);
        return c;
    }
    public static Color PineappleFlesh(float s, float a)
    {
        var c = Mix(Rgb(255, 230, 90), Rgb(250, 215, 60), Smooth(0.3f, 0.8f, s));
        c = Mix(c, Rgb(255, 245, 170), Smooth(0.2f, 0.12f, s));
        float d = Cells(a / Tau, s, 30, 6, 101, out _);
        if (s > 0.78f && s < 0.92f) c = Mix(c, Rgb(200, 150, 50), Smooth(0.3f, 0.15f, d));
        return Rim(s, Rgb(190, 120, 40), c, 0.06f);
    }

    // Strawberry: heart shape, seeds, leafy calyx; red edge, pale centre
    public static Color StrawberrySkin(float u, float v)
    {
        var c = Mix(Rgb(210, 20, 40), Rgb(240, 50, 50), SkinNoise(u, v, 6, 111) * 0.5f);
        c = Mix(c, Rgb(250, 200, 160), Smooth(0.9f, 1f, v) * 0.6f);
        float d = Cells(u, v, 14, 10, 112, out _, 0.35f);
        c = Mix(c, Rgb(150, 10, 25), Smooth(0.25f, 0.12f, d) * 0.6f);
        c = Mix(c, Rgb(250, 225, 90), Smooth(0.11f, 0.06f, d));
        return c;
    }
    public static Color StrawberryFlesh(float s, float a)
    {
        var c = Mix(Rgb(255, 215, 210), Rgb(235, 60, 80), Smooth(0.3f, 0.8f, s));
        float ray = MathF.Abs(MathF.Sin(a * 7));
        c = Mix(c, Rgb(255, 235, 230), Smooth(0.1f, 0f, ray) * Smooth(0.85f, 0.4f, s) * 0.6f);
        return Rim(s, Rgb(205, 20, 40), c, 0.04f);
    }

    // Grape: a bunch of purple berries; pale green flesh
    public static Color GrapeFlesh(float s, float a)
        => Rim(s, Rgb(100, 35, 120), Mix(Rgb(200, 230, 150), Rgb(170, 210, 110), s), 0.1f);

    // Coconut: hairy brown shell with three eyes; white meat
    public static Color CoconutSkin(float u, float v)
    {
        float fib = SkinNoise(u * 3, v * 0.25f, 20, 141, 3);
        var c = Mix(Rgb(90, 55, 30), Rgb(150, 100, 55), fib);
        c = Mix(c, Rgb(60, 35, 20), Smooth(0.55f, 0.75f, SkinNoise(u, v, 30, 142)) * 0.5f);
        for (int i = 0; i < 3; i++)
        {
            float du = WrapDelta(u, i / 3f) * 2.2f, dv = v - 0.92f;
            if (du * du + dv * dv < 0.0022f) c = Rgb(40, 25, 15);
        }
        return c;
    }
    public static Color CoconutFlesh(float s, float a)
    {
        var c = Mix(Rgb(190, 205, 215), Rgb(215, 225, 232), s / 0.6f);
        c = Mix(c, Rgb(252, 252, 248), Smooth(0.6f, 0.64f, s));
        c = Mix(c, Rgb(235, 230, 215), Smooth(0.8f, 0.84f, s));
        c = Mix(c, Mix(Rgb(110, 70, 35), Rgb(150, 100, 55), SkinNoise(a / Tau, s, 40, 143)), Smooth(0.84f, 0.87f, s));
        return c;
    }

    // Passion fruit: wrinkled purple shell; white pith, yellow pulp with black seeds
    public static Color PassionFruitSkin(float u, float v)
    {
        var c = Mix(Rgb(80, 25, 60), Rgb(120, 45, 90), SkinNoise(u, v, 8, 151, 3));
        float d = Cells(u, v, 24, 12, 152, out _);
        return Mix(c, Rgb(200, 150, 180), Smooth(0.08f, 0.03f, d) * 0.8f);
    }
    public static Color PassionFruitFlesh(float s, float a)
    {
        var c = Rgb(255, 195, 30);
        c = Mix(c, Rgb(250, 170, 20), SkinNoise(a / Tau, s, 16, 153));
        float d = Cells(a / Tau, s, 26, 8, 154, out _);
        if (s < 0.78f) c = Mix(c, Rgb(30, 20, 10), Smooth(0.22f, 0.14f, d));
        c = Mix(c, Rgb(250, 245, 230), Smooth(0.78f, 0.81f, s));
        return Rim(s, Rgb(90, 30, 70), c, 0.05f);
    }

    // Kiwifruit: fuzzy brown oval; bright green with a ring of black seeds
    public static Color KiwifruitSkin(float u, float v)
    {
        var c = Mix(Rgb(130, 95, 50), Rgb(165, 125, 70), SkinNoise(u, v, 30, 161, 3));
        return Mix(c, Rgb(95, 65, 35), Smooth(0.6f, 0.8f, SkinNoise(u * 2, v * 2, 40, 162)) * 0.5f);
    }
    public static Color KiwifruitFlesh(float s, float a)
    {
        var c = Mix(Rgb(120, 190, 40), Rgb(165, 215, 70), Smooth(0.9f, 0.45f, s));
        float ray = MathF.Abs(MathF.Sin(a * 18 + s * 3));
        c = Mix(c, Rgb(190, 230, 110), Smooth(0.1f, 0f, ray) * Smooth(0.3f, 0.5f, s) * 0.6f);
        c = Mix(c, Rgb(245, 245, 210), Smooth(0.27f, 0.22f, s));
        float seedK = (a / Tau * 28 + 28) % 1f - 0.5f;
        float dy = s - 0.34f - 0.04f * Hash((int)(a / Tau * 28 + 28), 0, 163);
        float e = seedK * seedK / 0.06f + dy * dy / 0.0012f;
        if (e < 1) c = Mix(c, Rgb(20, 20, 15), Smooth(1f, 0.5f, e));
        return Rim(s, Rgb(120, 90, 45), c, 0.04f);
    }

    // Mangosteen: dark purple with a green cap; thick red rind, white segments
    public static Color MangosteenFlesh(float s, float a)
    {
        var c = Mix(Rgb(150, 30, 70), Rgb(190, 60, 100), SkinNoise(a / Tau, s, 10, 172));
        if (s < 0.6f)
        {
            float seg = (a / Tau * 6 + 6) % 1f; float line = MathF.Min(seg, 1 - seg);
            c = Mix(Rgb(252, 250, 245), Rgb(235, 230, 225), s / 0.6f);
            c = Mix(c, Rgb(215, 200, 200), Smooth(0.05f, 0f, line * s * 3));
        }
        return Rim(s, Rgb(70, 20, 45), c, 0.05f);
    }

    // Pomegranate: red-pink with a crown; white pith full of red seeds
    public static Color PomegranateSkin(float u, float v)
    {
        var c = Mix(Rgb(180, 20, 40), Rgb(220, 90, 80), SkinNoise(u, v, 5, 181) * 0.6f + Smooth(0.3f, 0f, v) * 0.3f);
        return Speckle(c, u, v, 182, 0.12f, 20);
    }
    public static Color PomegranateFlesh(float s, float a)
    {
        var c = Rgb(250, 235, 210);
        float d = Cells(a / Tau, s, 26, 9, 183, out float id);
        if (s < 0.86f) c = Mix(c, Mix(Rgb(200, 10, 40), Rgb(240, 60, 80), id), Smooth(0.38f, 0.3f, d));
        return Rim(s, Rgb(185, 30, 45), c, 0.06f);
    }

    // Pitaya: magenta with green-tipped scales; white flesh with black seeds
    public static Color PitayaFlesh(float s, float a)
    {
        var c = Rgb(250, 248, 242);
        float d = Cells(a / Tau, s, 40, 10, 192, out _);
        c = Mix(c, Rgb(30, 25, 25), Smooth(0.14f, 0.08f, d));
        c = Mix(c, Rgb(230, 50, 130), Smooth(0.88f, 0.92f, s));
        return c;
    }

    // Durian: big spiky green-brown husk; pale yellow pods
    public static Color DurianSkin(float u, float v)
    {
        float d = Cells(u, v, 14, 9, 201, out _, 0.3f);
        var c = Mix(Rgb(150, 150, 50), Rgb(110, 120, 40), Smooth(0.05f, 0.5f, d));
        return Mix(c, Rgb(180, 165, 80), SkinNoise(u, v, 10, 202) * 0.3f);
    }
    public static Color DurianFlesh(float s, float a)
    {
        var c = Rgb(250, 225, 120);
        float lobe = MathF.Cos(5 * a);
        c = Mix(c, Rgb(240, 210, 90), Smooth(0.3f, 0.8f, s) * (0.5f + 0.5f * lobe));
        float wall = MathF.Abs(MathF.Sin(2.5f * a));
        c = Mix(c, Rgb(245, 245, 215), Smooth(0.08f, 0f, wall) * Smooth(0.15f, 0.3f, s));
        c = Mix(c, Rgb(200, 200, 150), Smooth(0.8f, 0.86f, s));
        return Rim(s, Rgb(120, 125, 45), c, 0.06f);
    }

    // Lucky bag: red cloth sack tied with gold
    public static Color LuckyBagSkin(float u, float v)
    {
        var c = Mix(Rgb(200, 20, 25), Rgb(230, 50, 40), SkinNoise(u, v, 12, 211) * 0.4f);
        float weave = 0.5f + 0.5f * MathF.Sin(u * Tau * 60) * MathF.Sin(v * 120);
        c = Shade(c, 0.93f + 0.07f * weave);
        // Gold diamond patch with a coin on the front.
        float du = WrapDelta(u, 0) * 5.4f, dv = (v - 0.4f) * 2.6f;
        float dia = MathF.Abs(du) + MathF.Abs(dv);
        if (dia < 0.5f) c = Mix(Rgb(250, 200, 50), Rgb(220, 160, 30), dia * 2);
        if (dia < 0.5f && dia > 0.44f) c = Rgb(170, 110, 20);
        float rr = MathF.Sqrt(du * du + dv * dv);
        if (rr < 0.22f) c = rr > 0.17f ? Rgb(190, 20, 25) : (MathF.Abs(du) < 0.05f && MathF.Abs(dv) < 0.05f ? Rgb(190, 20, 25) : Rgb(255, 220, 80));
        // Gold hem near the mouth.
        if (v > 0.88f && v < 0.91f) c = Rgb(250, 200, 50);
        return c;
    }
    public static Color LuckyBagFlesh(float s, float a)
    {
        float d = Cells(a / Tau, s, 12, 4, 212, out float id, 0.5f);
        var c = Mix(Rgb(200, 130, 20), Rgb(160, 90, 10), s);
        if (d < 0.38f) c = d > 0.3f ? Rgb(190, 130, 20) : Mix(Rgb(255, 220, 80), Rgb(250, 190, 50), id);
        return Rim(s, Rgb(190, 20, 25), c, 0.08f);
    }
    // Mine: dull metal, a dark band with rivets, rust
    public static Color MineSkin(float u, float v)
    {
        var c = Mix(Rgb(55, 65, 60), Rgb(80, 90, 85), SkinNoise(u, v, 8, 231) * 0.6f);
        float band = MathF.Abs(v - 0.5f);
        if (band < 0.04f) c = Rgb(35, 40, 38);
        float rivet = MathF.Abs(WrapDelta(u * 16, MathF.Round(u * 16)));
        if (band > 0.05f && band < 0.085f && rivet < 0.16f) c = Rgb(140, 150, 140);
        return Mix(c, Rgb(150, 40, 30), Smooth(0.6f, 0.8f, SkinNoise(u, v, 20, 232)) * 0.25f);
    }
}
