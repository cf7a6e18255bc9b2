using System.Numerics;
using Engine;
using static FruitCanvas;
using static FruitParts;

/// <summary>
/// What one thrown object looks like: its atlas (skin and cut face) and its shape, built whole
/// (side 0) or as one of the two halves (side +1: x ≥ 0, side -1: x ≤ 0). At scale 1 a model is
/// about 1.2 units across.
/// </summary>
public sealed class FruitModel
{
    public string Name;
    public Func<Texture2D> Paint;
    public Action<SurfaceBuilder, int> Shape;
    /// <summary>Halo colour behind the object (alpha 0 for none).</summary>
    public Color Glow = Color.Clear;
    /// <summary>Glossy highlight in front of the object (bombs).</summary>
    public bool Gloss;
    /// <summary>Local position of a fuse tip that sparks, and the spark colour (bombs).</summary>
    public Vector3? FuseTip;
    public Color SparkColor = new(1f, 0.75f, 0.3f, 1f);
    /// <summary>Colour of the flash, explosion and juice when the object goes off (alpha 0: it does not).</summary>
    public Color Blast = Color.Clear;
}

/// <summary>The models of every thrown object type, by enum name.</summary>
public static class FruitModels
{
    static readonly Dictionary<string, FruitModel> sModels = new();

    public static FruitModel Get(string name)
    {
        lock (sModels)
        {
            if (sModels.Count == 0) Define();
            return sModels.TryGetValue(name, out var m) ? m : null;
        }
    }

    public static IEnumerable<string> Names { get { lock (sModels) { if (sModels.Count == 0) Define(); return sModels.Keys.ToArray(); } } }

    static void Add(string name, Func<Texture2D> paint, Action<SurfaceBuilder, int> shape, Action<FruitModel> more = null)
    {
        var m = new FruitModel { Name = name, Paint = paint, Shape = shape };
        more?.Invoke(m);
        sModels[name] = m;
    }

    const float Tau = MathF.PI * 2;

    static Color Speckle(Color c, float u, float v, int seed, float amount, int cells = 10)
        => Shade(c, 1 - amount * 0.5f + amount * SkinNoise(u, v, cells, seed));

    /// <summary>Thin skin band at the outline of a cut face, then the flesh.</summary>
    static Color Rim(float s, Color skin, Color flesh, float width = 0.06f)
        => Mix(flesh, skin, Smooth(1 - width - 0.02f, 1 - width + 0.01f, s));

    static void Define()
    {
        var white = Color.White;
        var brown = Rgb(95, 60, 30);
        var leafGreen = Rgb(70, 150, 40);

        // ---- Apple: red with yellow streaks, dimples, stem and leaf; cream flesh with a core ----
        Add("Apple",
            () => Atlas("Apple",
                (u, v) =>
                {
                    var red = Rgb(200, 25, 30);
                    var streak = SkinNoise(u, v * 0.3f, 24, 3);
                    var c = Mix(red, Rgb(235, 120, 40), streak * streak * 0.7f + Smooth(0.3f, 0f, v) * 0.35f);
                    float dots = Cells(u, v, 22, 12, 5, out _);
                    c = Mix(c, Rgb(245, 190, 120), Smooth(0.12f, 0.05f, dots) * 0.6f);
                    return Shade(c, 0.85f + 0.15f * Smooth(0f, 0.4f, v));
                },
                (s, a) =>
                {
                    var flesh = Rgb(250, 240, 200);
                    var c = Mix(flesh, Rgb(236, 224, 160), Smooth(0.5f, 0.15f, s) * 0.6f);
                    // Five-pointed core with seeds.
                    float star = 0.22f + 0.07f * MathF.Cos(5 * a);
                    c = Mix(c, Rgb(225, 215, 150), Smooth(star + 0.03f, star, s));
                    float seedA = MathF.Abs(((a / Tau * 5 + 10) % 1f) - 0.5f);
                    if (s > 0.12f && s < 0.24f && seedA < 0.09f) c = Mix(c, Rgb(90, 50, 25), Smooth(0.09f, 0.05f, seedA));
                    return Rim(s, Rgb(190, 25, 30), c, 0.04f);
                }),
            (sb, side) =>
            {
                var body = Round(0.6f, 0.52f, 0.16f, 0.08f, 0.22f, null, 0.1f);
                Body(sb, body, side, 16, 12);
                if (side >= 0)
                {
                    ColorTube(sb, t => new Vector3(0.04f * t, 0.38f + 0.3f * t, 0), t => 0.035f, brown, Rgb(70, 45, 20));
                    Leaf(sb, new Vector3(0.04f, 0.58f, 0), new Vector3(1f, 0.35f, 0.2f), 0.34f, 0.13f, leafGreen, Rgb(110, 180, 50), curl: 0.2f);
                }
            });

        // ---- Pear: yellow-green bulb with speckles and a stem ----
        Add("Pear",
            () => Atlas("Pear",
                (u, v) =>
                {
                    var c = Mix(Rgb(190, 205, 70), Rgb(225, 200, 70), SkinNoise(u, v, 6, 11));
                    c = Mix(c, Rgb(210, 120, 60), Smooth(0.6f, 0.9f, SkinNoise(u, v, 4, 12)) * 0.5f);
                    float d = Cells(u, v, 26, 16, 13, out _);
                    return Mix(c, Rgb(130, 100, 40), Smooth(0.1f, 0.04f, d) * 0.7f);
                },
                (s, a) =>
                {
                    var c = Mix(Rgb(250, 248, 225), Rgb(235, 235, 190), Smooth(0.4f, 0.1f, s));
                    return Rim(s, Rgb(180, 195, 60), c, 0.04f);
                }),
            (sb, side) =>
            {
                var body = Profile(new[] { (0f, -0.62f), (0.3f, -0.6f), (0.52f, -0.45f), (0.58f, -0.22f), (0.5f, 0.02f), (0.34f, 0.22f), (0.27f, 0.4f), (0.22f, 0.56f), (0.1f, 0.62f), (0f, 0.6f) });
                Body(sb, body, side, 16, 12);
                if (side >= 0) ColorTube(sb, t => new Vector3(0.05f * t * t, 0.6f + 0.22f * t, 0), t => 0.03f, brown, Rgb(70, 45, 20));
            });

        // ---- Peach: orange-yellow with a red blush, a crease, fuzzy; flesh with a big pit ----
        Add("Peach",
            () => Atlas("Peach",
                (u, v) =>
                {
                    float blush = Smooth(0.55f, 0.95f, 0.5f + 0.5f * MathF.Cos(Tau * (u - 0.1f)) * 0.8f + 0.25f * SkinNoise(u, v, 5, 21));
                    var c = Mix(Rgb(252, 190, 110), Rgb(235, 90, 75), blush * 0.85f);
                    c = Mix(c, Rgb(255, 215, 150), Smooth(0.3f, 0f, v) * 0.5f);
                    return Speckle(c, u, v, 22, 0.12f, 30);
                },
                (s, a) =>
                {
                    var c = Mix(Rgb(255, 190, 80), Rgb(240, 110, 60), Smooth(0.5f, 0.3f, s));
                    float pit = 0.3f + 0.02f * MathF.Sin(a * 9);
                    if (s < pit) c = Mix(Rgb(130, 60, 40), Rgb(95, 40, 30), SkinNoise(a / Tau, s, 12, 23));
                    return Rim(s, Rgb(230, 90, 60), c, 0.04f);
                }),
            (sb, side) =>
            {
                var body = Round(0.58f, 0.56f, 0.1f, 0.03f, 0.2f, (u, v) => 1 - 0.07f * MathF.Exp(-MathF.Pow(WrapDelta(u, 0.25f) * 18, 2)) * MathF.Sin(MathF.PI * v));
                Body(sb, body, side, 16, 12);
                if (side >= 0) Leaf(sb, new Vector3(0, 0.48f, 0), new Vector3(-0.8f, 0.5f, 0.2f), 0.3f, 0.11f, leafGreen, Rgb(120, 180, 60), curl: 0.15f);
            });

        // ---- Orange: dimpled orange peel; wheel of segments ----
        Add("Orange",
            () => Atlas("Orange",
                (u, v) =>
                {
                    var c = Rgb(250, 135, 15);
                    float d = Cells(u, v, 40, 22, 31, out float id);
                    c = Shade(c, 0.88f + 0.14f * Smooth(0.1f, 0.45f, d));
                    if (v > 0.97f) c = Mix(c, Rgb(90, 120, 30), Smooth(0.97f, 1f, v));
                    return c;
                },
                (s, a) =>
                {
                    var c = Rgb(255, 160, 30);
                    float seg = (a / Tau * 11 + 11) % 1f;
                    float line = MathF.Min(seg, 1 - seg);
                    c = Mix(c, Rgb(255, 195, 90), SkinNoise(a / Tau, s, 20, 33) * 0.4f);
                    c = Mix(c, Rgb(255, 235, 190), Smooth(0.06f, 0.02f, line * (s + 0.1f) * 4));
                    c = Mix(c, Rgb(255, 240, 210), Smooth(0.12f, 0.06f, s));
                    c = Mix(c, Rgb(255, 240, 200), Smooth(0.84f, 0.87f, s));
                    return Rim(s, Rgb(245, 130, 15), c, 0.06f);
                }),
            (sb, side) =>
            {
                Body(sb, Round(0.6f, 0.57f, 0.04f, 0.03f), side, 16, 12);
                if (side >= 0) Blob(sb, new Vector3(0, 0.54f, 0), new Vector3(0.07f, 0.04f, 0.07f), Rgb(80, 110, 30), null, 6, 3);
            });

        // ---- Watermelon: green with dark wavy stripes; red flesh with black seeds ----
        Add("Watermelon",
            () => Atlas("Watermelon",
                (u, v) =>
                {
                    float wave = u * 12 + 0.1f * MathF.Sin(v * 12 + u * 24) + 0.12f * (SkinNoise(u, v, 8, 41) - 0.5f);
                    float stripe = MathF.Abs((wave % 1f + 1f) % 1f - 0.5f);
                    var light = Rgb(120, 185, 70); var dark = Rgb(30, 85, 30);
                    var c = Mix(light, dark, Smooth(0.24f, 0.18f, stripe));
                    return Speckle(c, u, v, 42, 0.15f, 16);
                },
                (s, a) =>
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
                }),
            (sb, side) => Body(sb, Round(0.6f, 0.7f, 0.03f, 0.03f), side, 18, 12));

        // ---- Mango: green to yellow to red, kidney shaped; orange flesh, pale flat stone ----
        Add("Mango",
            () => Atlas("Mango",
                (u, v) =>
                {
                    float t = 0.5f + 0.5f * MathF.Cos(Tau * (u - 0.05f));
                    var c = Mix(Rgb(120, 170, 50), Rgb(250, 180, 40), Smooth(0.2f, 0.6f, v * 0.6f + t * 0.5f));
                    c = Mix(c, Rgb(225, 60, 50), Smooth(0.75f, 1.05f, v * 0.5f + t * 0.6f));
                    return Speckle(c, u, v, 51, 0.1f, 14);
                },
                (s, a) =>
                {
                    var c = Mix(Rgb(255, 170, 20), Rgb(255, 200, 60), s);
                    float sx = MathF.Cos(a) * s / 0.45f, sy = MathF.Sin(a) * s / 0.18f;
                    if (sx * sx + sy * sy < 1) c = Mix(Rgb(245, 235, 200), Rgb(220, 200, 150), sx * sx + sy * sy);
                    return Rim(s, Rgb(140, 170, 50), c, 0.04f);
                }),
            (sb, side) =>
            {
                var body = Lathe(v => 0.5f * MathF.Pow(SinPi0(MathF.PI * v), 0.85f) * (1 + 0.15f * (v - 0.5f)), v => -0.64f * MathF.Cos(MathF.PI * v),
                    (u, v) => 1 + 0.12f * MathF.Cos(Tau * u) * MathF.Sin(MathF.PI * v));
                Surface bent = (u, v) => { var q = body(u, v); q.Z = q.Z * 0.82f + 0.1f * MathF.Sin(MathF.PI * v) - 0.05f; return q; };
                Body(sb, bent, side, 16, 12);
            });

        // ---- Banana and the three special bananas ----
        AddBanana("Banana", Rgb(250, 215, 50), Rgb(140, 170, 40), Rgb(250, 240, 190), Color.Clear, 0);
        AddBanana("BananaSpecialDouble", Rgb(60, 120, 255), Rgb(150, 200, 255), Rgb(210, 230, 255), new Color(0.3f, 0.55f, 1f, 0.8f), 1);
        AddBanana("BananaSpecialFroze", Rgb(150, 230, 255), Rgb(240, 252, 255), Rgb(225, 248, 255), new Color(0.55f, 0.9f, 1f, 0.8f), 2);
        AddBanana("BananaSpecialFrenzy", Rgb(240, 60, 25), Rgb(255, 200, 40), Rgb(255, 200, 150), new Color(1f, 0.4f, 0.1f, 0.85f), 3);

        // ---- Tomato: glossy red, lobed, green calyx; chambers with seeds ----
        Add("Tomatoes",
            () => Atlas("Tomatoes",
                (u, v) =>
                {
                    var c = Mix(Rgb(225, 35, 25), Rgb(240, 90, 40), SkinNoise(u, v, 5, 61) * 0.4f);
                    return Mix(c, Rgb(170, 160, 50), Smooth(0.9f, 1f, v) * 0.5f);
                },
                (s, a) =>
                {
                    var c = Rgb(230, 45, 35);
                    float cham = MathF.Cos(4 * a);
                    bool inChamber = s > 0.22f && s < 0.78f && cham > -0.2f;
                    if (inChamber) c = Mix(Rgb(250, 120, 80), Rgb(240, 80, 50), SkinNoise(a / Tau, s, 10, 62));
                    float d = Cells(a / Tau, s, 24, 8, 63, out _);
                    if (inChamber && s > 0.35f && s < 0.7f) c = Mix(c, Rgb(245, 225, 140), Smooth(0.22f, 0.12f, d));
                    c = Mix(c, Rgb(240, 140, 110), Smooth(0.2f, 0.1f, s) * 0.6f);
                    return Rim(s, Rgb(200, 25, 20), c, 0.05f);
                }),
            (sb, side) =>
            {
                Body(sb, Round(0.6f, 0.48f, 0.1f, 0.04f, 0.25f, (u, v) => 1 + 0.05f * MathF.Cos(Tau * u * 5) * MathF.Sin(MathF.PI * v)), side, 20, 10);
                if (side >= 0)
                {
                    for (int i = 0; i < 5; i++)
                    {
                        float ang = i * Tau / 5 + 0.3f;
                        var dir = new Vector3(MathF.Sin(ang), 0.15f, -MathF.Cos(ang));
                        if (side > 0 && dir.X < -0.2f) continue;
                        Leaf(sb, new Vector3(0, 0.4f, 0), dir, 0.28f, 0.07f, Rgb(50, 120, 30), Rgb(90, 160, 40), curl: -0.1f, segs: 4, rows: 3);
                    }
                    ColorTube(sb, t => new Vector3(0, 0.4f + 0.14f * t, 0), t => 0.035f, Rgb(50, 120, 30), Rgb(70, 140, 40), 5, 2);
                }
            });

        // ---- Plum: deep purple with a bloom and a crease; amber flesh with a stone ----
        Add("Plum",
            () => Atlas("Plum",
                (u, v) =>
                {
                    var c = Mix(Rgb(150, 20, 65), Rgb(185, 45, 100), SkinNoise(u, v, 6, 71));
                    return Mix(c, Rgb(200, 150, 200), Smooth(0.55f, 0.9f, SkinNoise(u, v, 14, 72)) * 0.3f);
                },
                (s, a) =>
                {
                    var c = Mix(Rgb(250, 200, 70), Rgb(235, 120, 60), Smooth(0.6f, 0.9f, s));
                    float pit = 0.32f;
                    if (s < pit) c = Mix(Rgb(150, 80, 45), Rgb(120, 60, 35), s / pit);
                    return Rim(s, Rgb(150, 25, 70), c, 0.05f);
                }),
            (sb, side) =>
            {
                Body(sb, Round(0.56f, 0.6f, 0.08f, 0.04f, 0.2f, (u, v) => 1 - 0.06f * MathF.Exp(-MathF.Pow(WrapDelta(u, 0.75f) * 16, 2)) * MathF.Sin(MathF.PI * v)), side, 16, 12);
                if (side >= 0) ColorTube(sb, t => new Vector3(0.02f * t, 0.5f + 0.14f * t, 0), t => 0.025f, Rgb(110, 80, 40), Rgb(90, 60, 30), 5, 2);
            });

        // ---- Lemon: pointed ends, bright yellow pitted peel; pale segments ----
        Add("Lemon",
            () => Atlas("Lemon",
                (u, v) =>
                {
                    float d = Cells(u, v, 36, 26, 81, out _);
                    var c = Shade(Rgb(250, 225, 40), 0.9f + 0.12f * Smooth(0.1f, 0.45f, d));
                    return Mix(c, Rgb(180, 190, 40), Smooth(0.93f, 1f, v) * 0.6f + Smooth(0.07f, 0f, v) * 0.4f);
                },
                (s, a) =>
                {
                    var c = Rgb(250, 240, 110);
                    float seg = (a / Tau * 9 + 9) % 1f;
                    float line = MathF.Min(seg, 1 - seg);
                    c = Mix(c, Rgb(255, 250, 175), SkinNoise(a / Tau, s, 20, 83) * 0.5f);
                    c = Mix(c, Rgb(255, 253, 230), Smooth(0.05f, 0.015f, line * (s + 0.1f) * 4));
                    c = Mix(c, Rgb(255, 253, 235), Smooth(0.12f, 0.06f, s));
                    c = Mix(c, Rgb(255, 252, 225), Smooth(0.82f, 0.86f, s));
                    return Rim(s, Rgb(245, 215, 30), c, 0.07f);
                }),
            (sb, side) =>
            {
                // Lying on its side: the pointed ends along x would be cut across, so they go along y.
                var body = Lathe(v => 0.5f * MathF.Pow(SinPi0(MathF.PI * v), 0.75f), v =>
                {
                    float y = -0.6f * MathF.Cos(MathF.PI * v);
                    return y * (1 + 0.12f * MathF.Pow(MathF.Cos(MathF.PI * v), 8));
                });
                Body(sb, body, side, 16, 12);
            });

        // ---- Hami melon: netted yellow-green rind; orange flesh and a seed cavity ----
        Add("HamiMelon",
            () => Atlas("HamiMelon",
                (u, v) =>
                {
                    var c = Mix(Rgb(200, 180, 70), Rgb(150, 165, 60), SkinNoise(u, v, 5, 91));
                    float border = CellBorder(u, v, 22, 14, 92);
                    c = Mix(c, Rgb(235, 225, 175), Smooth(0.12f, 0.04f, border));
                    return c;
                },
                (s, a) =>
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
                }),
            (sb, side) => Body(sb, Round(0.58f, 0.7f, 0.03f, 0.02f), side, 18, 12));

        // ---- Pineapple: diamond-patterned body and a crown of leaves ----
        Add("Pineapple",
            () => Atlas("Pineapple",
                (u, v) =>
                {
                    float a = u * 12 + v * 5, b = u * 12 - v * 5;
                    float fa = MathF.Abs((a % 1f + 1) % 1f - 0.5f), fb = MathF.Abs((b % 1f + 1) % 1f - 0.5f);
                    float cell = MathF.Max(fa, fb);
                    var c = Mix(Rgb(235, 170, 50), Rgb(180, 110, 30), Smooth(0.2f, 0.45f, cell));
                    c = Mix(c, Rgb(110, 70, 20), Smooth(0.44f, 0.5f, cell));
                    float centre = MathF.Sqrt(fa * fa + fb * fb);
                    c = Mix(c, Rgb(120, 120, 40), Smooth(0.65f, 0.72f, 1 - centre) * 0.7f);
                    return c;
                },
                (s, a) =>
                {
                    var c = Mix(Rgb(255, 230, 90), Rgb(250, 215, 60), Smooth(0.3f, 0.8f, s));
                    c = Mix(c, Rgb(255, 245, 170), Smooth(0.2f, 0.12f, s));
                    float d = Cells(a / Tau, s, 30, 6, 101, out _);
                    if (s > 0.78f && s < 0.92f) c = Mix(c, Rgb(200, 150, 50), Smooth(0.3f, 0.15f, d));
                    return Rim(s, Rgb(190, 120, 40), c, 0.06f);
                }),
            (sb, side) =>
            {
                Body(sb, Round(0.5f, 0.6f, 0.02f, 0.05f, 0.2f, (u, v) => 1 + 0.03f * MathF.Sin(Tau * (u * 12 + v * 5))), side, 18, 12);
                for (int i = 0; i < 9; i++)
                {
                    float ang = i * Tau / 9f + (i % 2) * 0.2f;
                    float tilt = i % 3 == 0 ? 0.25f : 0.6f;
                    var dir = new Vector3(MathF.Sin(ang) * tilt, 1, -MathF.Cos(ang) * tilt);
                    if (side > 0 && dir.X < -0.05f) continue;
                    if (side < 0 && dir.X >= -0.05f) continue;
                    float len = i % 3 == 0 ? 0.7f : 0.5f;
                    Leaf(sb, new Vector3(0, 0.52f, 0), dir, len, 0.11f, Rgb(40, 120, 50), Rgb(110, 170, 70), 0.03f, 4, 3, -0.1f);
                }
            });

        // ---- Strawberry: heart shape, seeds, leafy calyx; red edge, pale centre ----
        Add("Strawberry",
            () => Atlas("Strawberry",
                (u, v) =>
                {
                    var c = Mix(Rgb(210, 20, 40), Rgb(240, 50, 50), SkinNoise(u, v, 6, 111) * 0.5f);
                    c = Mix(c, Rgb(250, 200, 160), Smooth(0.9f, 1f, v) * 0.6f);
                    float d = Cells(u, v, 14, 10, 112, out _, 0.35f);
                    c = Mix(c, Rgb(150, 10, 25), Smooth(0.25f, 0.12f, d) * 0.6f);
                    c = Mix(c, Rgb(250, 225, 90), Smooth(0.11f, 0.06f, d));
                    return c;
                },
                (s, a) =>
                {
                    var c = Mix(Rgb(255, 215, 210), Rgb(235, 60, 80), Smooth(0.3f, 0.8f, s));
                    float ray = MathF.Abs(MathF.Sin(a * 7));
                    c = Mix(c, Rgb(255, 235, 230), Smooth(0.1f, 0f, ray) * Smooth(0.85f, 0.4f, s) * 0.6f);
                    return Rim(s, Rgb(205, 20, 40), c, 0.04f);
                }),
            (sb, side) =>
            {
                var fixedBody = Profile(new[] { (0f, -0.64f), (0.1f, -0.58f), (0.26f, -0.4f), (0.42f, -0.12f), (0.53f, 0.15f), (0.54f, 0.34f), (0.42f, 0.46f), (0.15f, 0.5f), (0f, 0.47f) });
                Body(sb, fixedBody, side, 16, 10);
                if (side >= 0)
                {
                    for (int i = 0; i < 6; i++)
                    {
                        // On the shoulders of the berry, not under its skin.
                        float ang = i * Tau / 6;
                        var dir = new Vector3(MathF.Sin(ang), 0.06f, -MathF.Cos(ang));
                        if (side > 0 && dir.X < -0.3f) continue;
                        Leaf(sb, new Vector3(0, 0.5f, 0), dir, 0.33f, 0.1f, Rgb(40, 130, 40), Rgb(90, 170, 60), curl: -0.12f, segs: 4, rows: 3);
                    }
                    ColorTube(sb, t => new Vector3(0.03f * t, 0.45f + 0.16f * t, 0), t => 0.03f, Rgb(50, 130, 40), Rgb(80, 150, 50), 5, 2);
                }
            });

        // ---- Grape: a bunch of purple berries; pale green flesh ----
        Add("Grape",
            () => Atlas("Grape",
                (u, v) => Mix(Rgb(90, 30, 110), Rgb(150, 90, 170), SkinNoise(u, v, 6, 121) * 0.6f),
                (s, a) => Rim(s, Rgb(100, 35, 120), Mix(Rgb(200, 230, 150), Rgb(170, 210, 110), s), 0.1f)),
            GrapeShape);

        // ---- Cherry: a pair of dark red cherries on stems ----
        Add("Cherry",
            () => Atlas("Cherry",
                (u, v) => Mix(Rgb(160, 10, 30), Rgb(210, 30, 50), SkinNoise(u, v, 5, 131) * 0.6f),
                (s, a) =>
                {
                    var c = Mix(Rgb(170, 10, 40), Rgb(220, 50, 70), Smooth(0.9f, 0.4f, s));
                    if (s < 0.35f) c = Mix(Rgb(235, 210, 170), Rgb(215, 185, 140), s / 0.35f);
                    return Rim(s, Rgb(120, 5, 25), c, 0.06f);
                }),
            CherryShape);

        // ---- Coconut: hairy brown shell with three eyes; white meat ----
        Add("Coconut",
            () => Atlas("Coconut",
                (u, v) =>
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
                },
                (s, a) =>
                {
                    var c = Mix(Rgb(190, 205, 215), Rgb(215, 225, 232), s / 0.6f);
                    c = Mix(c, Rgb(252, 252, 248), Smooth(0.6f, 0.64f, s));
                    c = Mix(c, Rgb(235, 230, 215), Smooth(0.8f, 0.84f, s));
                    c = Mix(c, Mix(Rgb(110, 70, 35), Rgb(150, 100, 55), SkinNoise(a / Tau, s, 40, 143)), Smooth(0.84f, 0.87f, s));
                    return c;
                }),
            (sb, side) => Body(sb, Round(0.6f, 0.58f, 0.02f, 0.02f, 0.2f, (u, v) => 1 + 0.04f * MathF.Cos(Tau * u * 3) * MathF.Sin(MathF.PI * v)), side, 16, 12));

        // ---- Passion fruit: wrinkled purple shell; white pith, yellow pulp with black seeds ----
        Add("PassionFruit",
            () => Atlas("PassionFruit",
                (u, v) =>
                {
                    var c = Mix(Rgb(80, 25, 60), Rgb(120, 45, 90), SkinNoise(u, v, 8, 151, 3));
                    float d = Cells(u, v, 24, 12, 152, out _);
                    return Mix(c, Rgb(200, 150, 180), Smooth(0.08f, 0.03f, d) * 0.8f);
                },
                (s, a) =>
                {
                    var c = Rgb(255, 195, 30);
                    c = Mix(c, Rgb(250, 170, 20), SkinNoise(a / Tau, s, 16, 153));
                    float d = Cells(a / Tau, s, 26, 8, 154, out _);
                    if (s < 0.78f) c = Mix(c, Rgb(30, 20, 10), Smooth(0.22f, 0.14f, d));
                    c = Mix(c, Rgb(250, 245, 230), Smooth(0.78f, 0.81f, s));
                    return Rim(s, Rgb(90, 30, 70), c, 0.05f);
                }),
            (sb, side) =>
            {
                Body(sb, Round(0.58f, 0.6f, 0.03f, 0.02f), side, 16, 12);
                if (side >= 0) ColorTube(sb, t => new Vector3(0, 0.57f + 0.1f * t, 0), t => 0.03f, Rgb(90, 110, 50), Rgb(70, 90, 40), 5, 2);
            });

        // ---- Kiwifruit: fuzzy brown oval; bright green with a ring of black seeds ----
        Add("Kiwifruit",
            () => Atlas("Kiwifruit",
                (u, v) =>
                {
                    var c = Mix(Rgb(130, 95, 50), Rgb(165, 125, 70), SkinNoise(u, v, 30, 161, 3));
                    return Mix(c, Rgb(95, 65, 35), Smooth(0.6f, 0.8f, SkinNoise(u * 2, v * 2, 40, 162)) * 0.5f);
                },
                (s, a) =>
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
                }),
            (sb, side) => Body(sb, Round(0.5f, 0.62f, 0.02f, 0.02f), side, 16, 12));

        // ---- Mangosteen: dark purple with a green cap; thick red rind, white segments ----
        Add("Mangosteen",
            () => Atlas("Mangosteen",
                (u, v) => Mix(Rgb(70, 20, 45), Rgb(110, 35, 70), SkinNoise(u, v, 7, 171) * 0.7f),
                (s, a) =>
                {
                    var c = Mix(Rgb(150, 30, 70), Rgb(190, 60, 100), SkinNoise(a / Tau, s, 10, 172));
                    if (s < 0.6f)
                    {
                        float seg = (a / Tau * 6 + 6) % 1f; float line = MathF.Min(seg, 1 - seg);
                        c = Mix(Rgb(252, 250, 245), Rgb(235, 230, 225), s / 0.6f);
                        c = Mix(c, Rgb(215, 200, 200), Smooth(0.05f, 0f, line * s * 3));
                    }
                    return Rim(s, Rgb(70, 20, 45), c, 0.05f);
                }),
            (sb, side) =>
            {
                Body(sb, Round(0.58f, 0.52f, 0.06f, 0.05f), side, 16, 12);
                if (side >= 0)
                {
                    for (int i = 0; i < 5; i++)
                    {
                        float ang = i * Tau / 5;
                        var at = new Vector3(MathF.Sin(ang) * 0.15f, 0.45f, -MathF.Cos(ang) * 0.15f);
                        if (side > 0 && at.X < -0.1f) continue;
                        Blob(sb, at, new Vector3(0.13f, 0.05f, 0.16f), Rgb(60, 110, 40), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -ang), 6, 3, Rgb(90, 140, 50));
                    }
                    ColorTube(sb, t => new Vector3(0, 0.48f + 0.14f * t, 0), t => 0.04f, Rgb(80, 110, 45), Rgb(100, 90, 50), 5, 2);
                }
            });

        // ---- Pomegranate: red-pink with a crown; white pith full of red seeds ----
        Add("Pomegranate",
            () => Atlas("Pomegranate",
                (u, v) =>
                {
                    var c = Mix(Rgb(180, 20, 40), Rgb(220, 90, 80), SkinNoise(u, v, 5, 181) * 0.6f + Smooth(0.3f, 0f, v) * 0.3f);
                    return Speckle(c, u, v, 182, 0.12f, 20);
                },
                (s, a) =>
                {
                    var c = Rgb(250, 235, 210);
                    float d = Cells(a / Tau, s, 26, 9, 183, out float id);
                    if (s < 0.86f) c = Mix(c, Mix(Rgb(200, 10, 40), Rgb(240, 60, 80), id), Smooth(0.38f, 0.3f, d));
                    return Rim(s, Rgb(185, 30, 45), c, 0.06f);
                }),
            (sb, side) =>
            {
                Body(sb, Round(0.6f, 0.55f, 0.03f, 0.03f, 0.2f, (u, v) => 1 + 0.03f * MathF.Cos(Tau * u * 6) * MathF.Sin(MathF.PI * v)), side, 16, 12);
                if (side >= 0)
                {
                    Crown(sb, side);
                }
            });

        // ---- Pitaya: magenta with green-tipped scales; white flesh with black seeds ----
        Add("Pitaya",
            () => Atlas("Pitaya",
                (u, v) => Mix(Rgb(215, 30, 110), Rgb(240, 80, 150), SkinNoise(u, v, 6, 191) * 0.6f),
                (s, a) =>
                {
                    var c = Rgb(250, 248, 242);
                    float d = Cells(a / Tau, s, 40, 10, 192, out _);
                    c = Mix(c, Rgb(30, 25, 25), Smooth(0.14f, 0.08f, d));
                    c = Mix(c, Rgb(230, 50, 130), Smooth(0.88f, 0.92f, s));
                    return c;
                }),
            (sb, side) =>
            {
                Body(sb, Round(0.52f, 0.62f, 0.06f, 0.03f), side, 16, 12);
                for (int i = 0; i < 14; i++)
                {
                    float ang = i * Tau / 7f + (i / 7) * 0.45f;
                    float v = i < 7 ? 0.42f : 0.68f;
                    float y = -0.62f * MathF.Cos(MathF.PI * v), r = 0.52f * MathF.Sin(MathF.PI * v);
                    var at = new Vector3(MathF.Sin(ang) * r, y, -MathF.Cos(ang) * r);
                    if (side > 0 && at.X < 0.02f) continue;
                    if (side < 0 && at.X > -0.02f) continue;
                    var outDir = Vector3.Normalize(new Vector3(MathF.Sin(ang) * 0.55f, 1, -MathF.Cos(ang) * 0.55f));
                    Leaf(sb, at * 0.96f, outDir, 0.28f, 0.1f, Rgb(225, 50, 130), Rgb(120, 190, 60), 0.025f, 4, 3, -0.12f);
                }
                if (side >= 0) Leaf(sb, new Vector3(0, 0.55f, 0), new Vector3(0.1f, 1, 0), 0.22f, 0.08f, Rgb(220, 50, 120), Rgb(120, 190, 60), 0.025f, 4, 3, 0);
            });

        // ---- Durian: big spiky green-brown husk; pale yellow pods ----
        Add("Durian",
            () => Atlas("Durian",
                (u, v) =>
                {
                    float d = Cells(u, v, 14, 9, 201, out _, 0.3f);
                    var c = Mix(Rgb(150, 150, 50), Rgb(110, 120, 40), Smooth(0.05f, 0.5f, d));
                    return Mix(c, Rgb(180, 165, 80), SkinNoise(u, v, 10, 202) * 0.3f);
                },
                (s, a) =>
                {
                    var c = Rgb(250, 225, 120);
                    float lobe = MathF.Cos(5 * a);
                    c = Mix(c, Rgb(240, 210, 90), Smooth(0.3f, 0.8f, s) * (0.5f + 0.5f * lobe));
                    float wall = MathF.Abs(MathF.Sin(2.5f * a));
                    c = Mix(c, Rgb(245, 245, 215), Smooth(0.08f, 0f, wall) * Smooth(0.15f, 0.3f, s));
                    c = Mix(c, Rgb(200, 200, 150), Smooth(0.8f, 0.86f, s));
                    return Rim(s, Rgb(120, 125, 45), c, 0.06f);
                }),
            (sb, side) =>
            {
                Surface body = Round(0.55f, 0.62f, 0.02f, 0.02f, 0.2f, (u, v) => 1 + 0.03f * MathF.Cos(Tau * u * 5) * MathF.Sin(MathF.PI * v));
                Body(sb, body, side, 14, 10); // coarser than the others: the spikes take most of the budget
                for (int ring = 0; ring < 6; ring++)
                {
                    float v = 0.15f + ring * 0.14f;
                    int n = ring == 0 || ring == 5 ? 5 : 8;
                    for (int i = 0; i < n; i++)
                    {
                        float u = (i + 0.5f * (ring % 2)) / n;
                        var at = body(u, v);
                        if (side > 0 && at.X < 0.06f) continue;
                        if (side < 0 && at.X > -0.06f) continue;
                        var nrm = Vector3.Normalize(new Vector3(at.X, at.Y * 0.6f, at.Z));
                        Cone(sb, at * 0.97f, nrm, 0.17f, 0.08f, Rgb(120, 125, 45), Rgb(180, 160, 80), 3);
                    }
                }
                if (side >= 0) ColorTube(sb, t => new Vector3(0.03f * t, 0.6f + 0.16f * t, 0), t => 0.045f, Rgb(110, 100, 50), Rgb(90, 80, 40), 5, 2);
            });

        // ---- Lucky bag: red cloth sack tied with gold ----
        Add("LuckyBag",
            () => Atlas("LuckyBag",
                (u, v) =>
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
                },
                (s, a) =>
                {
                    float d = Cells(a / Tau, s, 12, 4, 212, out float id, 0.5f);
                    var c = Mix(Rgb(200, 130, 20), Rgb(160, 90, 10), s);
                    if (d < 0.38f) c = d > 0.3f ? Rgb(190, 130, 20) : Mix(Rgb(255, 220, 80), Rgb(250, 190, 50), id);
                    return Rim(s, Rgb(190, 20, 25), c, 0.08f);
                }),
            (sb, side) =>
            {
                var fixedBody = Profile(new[] { (0f, -0.6f), (0.28f, -0.57f), (0.47f, -0.44f), (0.58f, -0.2f), (0.56f, 0.04f), (0.43f, 0.22f), (0.24f, 0.33f), (0.13f, 0.38f), (0.13f, 0.42f), (0.2f, 0.48f), (0.27f, 0.55f), (0.2f, 0.6f), (0f, 0.58f) },
                    (u, v) => 1 + (v > 0.6f ? 0.12f * MathF.Sin(Tau * u * 9) : 0.02f * MathF.Sin(Tau * u * 7)));
                Body(sb, fixedBody, side, 18, 16);
                // Gold rope round the neck.
                float rope = 0.155f, tube = 0.045f;
                Surface torus = (u, t) =>
                {
                    float th = u * Tau, ph = t * Tau;
                    float rr = rope + tube * MathF.Cos(ph);
                    return new Vector3(MathF.Sin(th) * rr, 0.4f + tube * MathF.Sin(ph), -MathF.Cos(th) * rr);
                };
                float u0 = side < 0 ? 0.5f : 0, u1 = side > 0 ? 0.5f : 1;
                sb.Grid((u, t) => torus(u, t), side == 0 ? 14 : 7, 5, u0, u1, 0, 1, (u, v) => WhiteUv, (u, t, q) => Mix(Rgb(255, 215, 70), Rgb(200, 140, 20), 0.5f + 0.5f * MathF.Sin(t * Tau)), null, false,
                    (u, t) => new Vector3(MathF.Sin(u * Tau) * rope, 0.4f, -MathF.Cos(u * Tau) * rope));
                if (side != 0)
                {
                    // The rope is cut with the bag: its two ends are closed.
                    foreach (float ue in new[] { u0, u1 })
                    {
                        var ring = new List<Vector3>();
                        for (int k = 0; k < 5; k++) ring.Add(torus(ue, k / 5f));
                        var centre = new Vector3(MathF.Sin(ue * Tau) * rope, 0.4f, -MathF.Cos(ue * Tau) * rope);
                        var along = new Vector3(MathF.Cos(ue * Tau), 0, MathF.Sin(ue * Tau));
                        sb.Cap(centre, ring, ue == u0 ? -along : along, new[] { 1f }, (s, d) => WhiteUv, (s, d) => Rgb(230, 175, 45));
                    }
                }
                if (side >= 0)
                {
                    ColorTube(sb, t => new Vector3(0.1f + 0.12f * t, 0.36f - 0.25f * t, -0.14f - 0.03f * t), t => 0.025f, Rgb(255, 210, 60), Rgb(220, 160, 30), 5, 3);
                    Blob(sb, new Vector3(0.22f, 0.09f, -0.17f), new Vector3(0.05f, 0.07f, 0.05f), Rgb(250, 200, 50), null, 6, 4, Rgb(210, 150, 20));
                }
            });

        // ---- Bombs and the mine ----
        // Each kind goes off in its own colour: red ends the game, purple costs points, the mine's is acid green.
        AddBomb("BombRed", Rgb(30, 30, 34), Rgb(210, 25, 25), new Color(1f, 0.7f, 0.25f, 1f), new Color(1f, 0.16f, 0.08f, 1f));
        AddBomb("BombPurple", Rgb(70, 25, 95), Rgb(200, 70, 230), new Color(0.9f, 0.5f, 1f, 1f), new Color(0.7f, 0.25f, 1f, 1f));
        Add("Mine",
            () => Atlas("Mine",
                (u, v) =>
                {
                    var c = Mix(Rgb(55, 65, 60), Rgb(80, 90, 85), SkinNoise(u, v, 8, 231) * 0.6f);
                    float band = MathF.Abs(v - 0.5f);
                    if (band < 0.04f) c = Rgb(35, 40, 38);
                    float rivet = MathF.Abs(WrapDelta(u * 16, MathF.Round(u * 16)));
                    if (band > 0.05f && band < 0.085f && rivet < 0.16f) c = Rgb(140, 150, 140);
                    return Mix(c, Rgb(150, 40, 30), Smooth(0.6f, 0.8f, SkinNoise(u, v, 20, 232)) * 0.25f);
                }, null),
            (sb, side) =>
            {
                Body(sb, Round(0.5f, 0.5f), 0, 14, 10); // coarser: twelve closed spikes share the budget
                var dirs = new List<Vector3>();
                for (int i = 0; i < 8; i++) { float a = i * Tau / 8; dirs.Add(new Vector3(MathF.Cos(a), MathF.Sin(a), 0)); }
                dirs.Add(new Vector3(0.35f, 0.35f, -0.87f)); dirs.Add(new Vector3(-0.35f, -0.35f, -0.87f));
                dirs.Add(new Vector3(-0.35f, 0.35f, 0.87f)); dirs.Add(new Vector3(0.35f, -0.35f, 0.87f));
                foreach (var d0 in dirs)
                {
                    var d = Vector3.Normalize(d0);
                    ColorTube(sb, t => d * (0.42f + 0.22f * t), t => 0.075f - 0.03f * t, Rgb(70, 80, 75), Rgb(90, 95, 90), 4, 1);
                    Blob(sb, d * 0.66f, new Vector3(0.055f), Rgb(220, 40, 30), FromUp(d), 5, 3, Rgb(255, 120, 80));
                }
            },
            m => m.Blast = new Color(0.55f, 1f, 0.15f, 1f));
    }

    static void AddBanana(string name, Color skin, Color tipColor, Color flesh, Color glow, int kind)
    {
        Add(name,
            () => Atlas(name,
                (u, v) =>
                {
                    var c = skin;
                    if (kind == 0)
                    {
                        c = Mix(c, Rgb(200, 170, 40), Smooth(0.35f, 0.6f, SkinNoise(u, v, 4, 301)) * 0.3f);
                        float d = Cells(u, v * 3, 10, 12, 302, out float id);
                        if (id > 0.6f) c = Mix(c, Rgb(120, 80, 30), Smooth(0.12f, 0.05f, d) * 0.8f);
                    }
                    else if (kind == 1) c = Mix(c, Rgb(130, 180, 255), 0.5f + 0.5f * MathF.Sin(v * 30));
                    else if (kind == 2)
                    {
                        float d = Cells(u, v * 3, 10, 14, 303, out _);
                        c = Mix(c, Rgb(255, 255, 255), Smooth(0.15f, 0.05f, d) * 0.8f);
                    }
                    else c = Mix(c, Rgb(255, 190, 40), Smooth(0.4f, 0.9f, SkinNoise(u, v * 2, 6, 304) * 0.5f + 0.5f * MathF.Abs(MathF.Sin(v * 18 + u * 6))));
                    // Ridges (five faces) and the ends.
                    float ridge = MathF.Abs(MathF.Cos(u * Tau * 2.5f));
                    c = Shade(c, 0.9f + 0.1f * ridge);
                    c = Mix(c, tipColor, Smooth(0.86f, 0.95f, v));
                    c = Mix(c, kind == 0 ? Rgb(60, 40, 20) : Shade(tipColor, 0.6f), Smooth(0.06f, 0.02f, v));
                    return c;
                },
                (s, a) =>
                {
                    var c = flesh;
                    float tri = s * (1 + 0.25f * MathF.Cos(3 * a));
                    c = Mix(c, Shade(flesh, 0.85f), Smooth(0.3f, 0.15f, tri));
                    return Rim(s, skin, c, 0.1f);
                }),
            (sb, side) =>
            {
                // Along a bend in the x-y plane, concave upwards; the cut goes across the middle.
                const float arc = 0.95f, half = 0.72f;
                Func<float, Vector3> spine = t =>
                {
                    float a = (t - 0.5f) * 2 * half;
                    return new Vector3(arc * MathF.Sin(a), arc * (1 - MathF.Cos(a)) - 0.14f, 0);
                };
                Func<float, float> radius = t =>
                {
                    float body = 0.24f * MathF.Pow(SinPi0(MathF.PI * Math.Clamp(t * 1.08f, 0, 1)), 0.6f);
                    if (t > 0.86f) body = MathEx.Lerp(body, 0.05f, Smooth(0.86f, 0.93f, t));
                    return Math.Max(body, t > 0.9f ? 0.045f : 0.012f);
                };
                var tube = Tube(spine, radius, Vector3.UnitZ, (u, t) => 1 + 0.06f * MathF.Cos(u * Tau * 5));
                Func<float, float, Vector3> f = (u, t) => tube(u, t);
                Func<float, float, Vector3> inside = (u, t) => spine(t);
                float t0 = side > 0 ? 0.5f : 0, t1 = side < 0 ? 0.5f : 1;
                int rows = side == 0 ? 16 : 8;
                sb.Grid(f, 10, rows, 0, 1, t0, t1, (u, t) => SkinUv(u, t), null, null, false, inside);
                // The stalk and the flower end are closed by small discs of the tip colour.
                if (side <= 0) TubeEnd(sb, tube, spine, 0, 10, (s, d) => SkinUv(0.5f, 0.01f), null);
                if (side >= 0) TubeEnd(sb, tube, spine, 1, 10, (s, d) => SkinUv(0.5f, 0.99f), null);
                if (side != 0)
                {
                    var outline = new List<Vector3>();
                    for (int k = 0; k < 10; k++) outline.Add(tube(k / 10f, 0.5f));
                    var (c, n, b) = Frame(spine, 0.5f, Vector3.UnitZ);
                    var tan = Vector3.Normalize(spine(0.51f) - spine(0.49f));
                    sb.Cap(c, outline, side > 0 ? -tan : tan, new[] { 0.5f, 1f }, FleshUv);
                }
            },
            m => m.Glow = glow);
    }

    static void AddBomb(string name, Color body, Color mark, Color spark, Color blast)
    {
        Add(name,
            () => Atlas(name,
                (u, v) =>
                {
                    var c = Mix(body, Shade(body, 1.5f), SkinNoise(u, v, 6, 401) * 0.3f);
                    // A band round the middle and a skull on a disc at the front (u = 0 faces the viewer).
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
                }, null),
            (sb, side) =>
            {
                Body(sb, Round(0.55f, 0.55f), 0, 16, 12);
                // Metal cap and a curling fuse.
                ColorTube(sb, t => new Vector3(0, 0.48f + 0.14f * t, 0), t => 0.14f, Rgb(120, 120, 125), Rgb(170, 170, 175), 10, 1);
                Blob(sb, new Vector3(0, 0.62f, 0), new Vector3(0.14f, 0.02f, 0.14f), Rgb(170, 170, 175), null, 10, 2);
                ColorTube(sb, t => new Vector3(0.18f * t * t, 0.62f + 0.22f * t, 0), t => 0.035f, Rgb(190, 160, 110), Rgb(60, 40, 20), 6, 4);
            },
            m => { m.Gloss = true; m.FuseTip = new Vector3(0.18f, 0.85f, 0); m.SparkColor = spark; m.Blast = blast; });
    }

    /// <summary>
    /// The pomegranate's crown: a cup with pointed lobes, one closed surface of revolution whose
    /// section runs up the outside, over the rim, down the inside and back under the base.
    /// </summary>
    static void Crown(SurfaceBuilder sb, int side)
    {
        static float Lobes(float u, float t) => 1 + t * 0.35f * MathF.Max(0, MathF.Cos(Tau * u * 6));
        static Vector3 Wall(float u, float t, float inner)
        {
            float r = (0.13f + 0.03f * t) * Lobes(u, t) * inner;
            return new Vector3(MathF.Sin(u * Tau) * r, 0.48f + 0.16f * t, -MathF.Cos(u * Tau) * r);
        }
        const float Inner = 0.93f;
        // w over the section: outside up (0 to 0.4), rim (to 0.5), inside down (to 0.9), base (to 1).
        static Vector3 Section(float u, float w)
        {
            if (w <= 0.4f) return Wall(u, w / 0.4f, 1);
            if (w <= 0.5f) return Vector3.Lerp(Wall(u, 1, 1), Wall(u, 1, Inner), (w - 0.4f) / 0.1f);
            if (w <= 0.9f) return Wall(u, 1 - (w - 0.5f) / 0.4f, Inner);
            return Vector3.Lerp(Wall(u, 0, Inner), Wall(u, 0, 1), (w - 0.9f) / 0.1f);
        }
        static Color Paint(float w) => w <= 0.4f ? Mix(Rgb(150, 20, 35), Rgb(190, 80, 70), w / 0.4f) : w <= 0.5f ? Rgb(190, 80, 70) : Rgb(110, 15, 30);
        float u1 = side > 0 ? 0.5f : 1;
        sb.Grid((u, w) => Section(u, w), side > 0 ? 6 : 12, 10, 0, u1, 0, 1, (u, w) => WhiteUv, (u, w, q) => Paint(w), null, false,
            (u, w) => (Wall(u, 0.5f, 1) + Wall(u, 0.5f, Inner)) * 0.5f);
        if (side == 0) return;
        // The cut through the cup: a band between the two walls at each end.
        foreach (float ue in new[] { 0f, u1 })
        {
            var across = new Vector3(MathF.Cos(ue * Tau), 0, MathF.Sin(ue * Tau)) * (ue == 0 ? -1 : 1);
            sb.Grid((k, t) => Vector3.Lerp(Wall(ue, t, 1), Wall(ue, t, Inner), k), 1, 4, 0, 1, 0, 1, (k, t) => WhiteUv, (k, t, q) => Rgb(110, 15, 30), null, false,
                (k, t) => Vector3.Lerp(Wall(ue, t, 1), Wall(ue, t, Inner), k) - across);
        }
    }

    // ---- grape bunch ----
    static readonly Vector3[] sGrapes =
    {
        new(-0.2f, 0.32f, 0), new(0.2f, 0.32f, 0), new(0, 0.34f, -0.18f), new(0, 0.3f, 0.18f),
        new(-0.18f, 0.0f, -0.1f), new(0.18f, 0.0f, -0.1f), new(0, 0.02f, 0.14f),
        new(-0.1f, -0.28f, 0), new(0.1f, -0.28f, 0), new(0, -0.5f, -0.04f),
    };

    static void GrapeShape(SurfaceBuilder sb, int side)
    {
        const float r = 0.19f;
        for (int i = 0; i < sGrapes.Length; i++)
        {
            var c = sGrapes[i];
            var berry = Lathe(v => r * 0.95f * MathF.Sin(MathF.PI * v), v => -r * 1.08f * MathF.Cos(MathF.PI * v));
            int k = i;
            var m = Matrix4x4.CreateTranslation(c);
            if (side == 0 || (side > 0 && c.X > 0.05f) || (side < 0 && c.X < -0.05f))
                Body(sb, berry, 0, 8, 5, (u, v, q) => Shade(Color.White, 0.85f + 0.15f * Hash(k, 0, 5)), m);
            else if (MathF.Abs(c.X) <= 0.05f)
                Body(sb, berry, side, 8, 5, null, m);
        }
        if (side >= 0)
        {
            ColorTube(sb, t => new Vector3(0.03f * t, 0.45f + 0.2f * t, 0), t => 0.03f, Rgb(110, 120, 50), Rgb(90, 80, 40), 5, 2);
            ColorTube(sb, t => new Vector3(0.03f + 0.14f * t, 0.55f + 0.03f * MathF.Sin(t * 3), 0), t => 0.02f, Rgb(110, 120, 50), Rgb(100, 110, 45), 4, 2);
        }
    }

    static void CherryShape(SurfaceBuilder sb, int side)
    {
        var centres = new[] { new Vector3(-0.28f, -0.22f, 0.02f), new Vector3(0.25f, -0.3f, -0.04f) };
        var top = new Vector3(0.02f, 0.58f, 0);
        foreach (var c in centres)
        {
            var body = Round(0.27f, 0.25f, 0.06f, 0.02f, 0.1f);
            Body(sb, body, side, 12, 8, null, Matrix4x4.CreateTranslation(c));
            if (side >= 0)
            {
                var b = c + new Vector3(0, 0.17f, 0);
                ColorTube(sb, t =>
                {
                    var p = Vector3.Lerp(b, top, t);
                    p.X += (c.X > 0 ? -0.06f : 0.06f) * MathF.Sin(MathF.PI * t);
                    return p;
                }, t => 0.022f, Rgb(100, 140, 40), Rgb(90, 110, 40), 5, 4);
            }
        }
        if (side >= 0) Leaf(sb, top, new Vector3(0.9f, 0.3f, 0.1f), 0.3f, 0.1f, Rgb(70, 150, 40), Rgb(110, 180, 60), curl: 0.12f);
    }
}
