/*
 * Paints the lobby's textures in code and serves them through Resources by path. After
 * RegisterAll, a load under either atlas folder has its last path segment matched by LobbyTexture
 * or Icon, which choose a painting method; layouts also call Avatar, Backdrop and EmblemOf
 * directly. Painted textures pass through Cached, which keeps one per key in a shared dictionary
 * under a lock, so repeated requests get the same object. Prop icons come from HudArt instead, and
 * a name that matches nothing gives null.
 */
using Engine.Assets;
using Engine.Core;
using Engine.UI;

/// <summary>
/// The lobby's pictures, painted in code once each and kept: the sunburst backdrop, the avatars
/// (round fruit faces), the fruit-tip icons, the sex icons, the side-button emblems, the mode
/// emblems and the item icons (blades, props, scenes). They are served as textures under the
/// resource paths the screens load ("UI/UILobby/atlas/..." and "UI/UIWarehouse/atlas/icon/...").
/// </summary>
public static class LobbyArt
{
    public const string LobbyAtlas = "UI/UILobby/atlas";
    public const string IconAtlas = "UI/UIWarehouse/atlas/icon";
    /// <summary>
    /// Bounds the avatar names that load and the cells of the avatar picker. sAvatarColours holds
    /// one row per index, so raising the count without adding a row repeats the last colours
    /// through the clamp in Avatar.
    /// </summary>
    public const int AvatarCount = 8;

    /// <summary>
    /// One key space for all painted pictures, the shop's included. Two pictures under one key
    /// would collide: the first one painted is returned for both.
    /// </summary>
    static readonly Dictionary<string, Texture2D> sCache = new();
    static readonly object sLock = new();
    static bool sRegistered;

    /// <summary>Registers the texture providers under both atlas folders (once per process).</summary>
    public static void RegisterAll()
    {
        if (sRegistered) return;
        // Set before the providers go in, so a second call returns at once and registers nothing
        // twice.
        sRegistered = true;
        Resources.RegisterPrefix<Texture2D>(LobbyAtlas, path => LobbyTexture(NameOf(path)));
        Resources.RegisterPrefix<Texture2D>(IconAtlas, path => Icon(NameOf(path)));
        // The same icons as sprites, for images (the prop icons already have theirs).
        Resources.RegisterPrefix<Sprite>(IconAtlas, path =>
        {
            var name = NameOf(path);
            if (name.StartsWith("item_", StringComparison.Ordinal)) return null;
            var tex = Icon(name);
            // The texture comes from the cache, but the sprite around it is created on each run of
            // this provider.
            return tex != null ? Sprite.Create(tex, default, name) : null;
        });
    }

    /// <summary>
    /// "UI/UILobby/atlas/tips_icon2" gives "tips_icon2". Without a slash LastIndexOf returns -1,
    /// the slice starts at 0 and the whole string comes back.
    /// </summary>
    static string NameOf(string path) => path[(path.LastIndexOf('/') + 1)..];

    /// <summary>
    /// Matches the prefix followed by plain decimal digits below count. With prefix "avatar_64_"
    /// and count 8, "avatar_64_7" gives 7, while "avatar_64_8", "avatar_64_-1" and a bare
    /// "avatar_64_" are refused. NumberStyles.None is what rules out signs and spaces. Use n only
    /// after a true result: a refused name can leave -1, 0 or the out-of-range number in it.
    /// </summary>
    static bool Numbered(string name, string prefix, int count, out int n)
    {
        n = -1;
        return name.StartsWith(prefix, StringComparison.Ordinal)
            && int.TryParse(name.AsSpan(prefix.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out n)
            && n >= 0 && n < count;
    }

    /// <summary>A picture of the lobby atlas by name, or none for an unknown name.</summary>
    public static Texture2D LobbyTexture(string name)
    {
        if (Numbered(name, "avatar_64_", AvatarCount, out int a)) return Avatar(a);
        // The 3 matches the number of texts in FruitTips, whose drawn index is appended to this
        // name. A fourth text needs a higher count here and a painting case in TipIcon.
        if (Numbered(name, "tips_icon", 3, out int t)) return TipIcon(t);
        return name switch
        {
            "icon_m" => Cached(name, () => SexIcon(false)),
            "icon_fm" => Cached(name, () => SexIcon(true)),
            "lobby_bg" => Backdrop(),
            _ => null,
        };
    }

    /// <summary>An item icon by name ("blade_1", "item_0", "scene_1"), or none.</summary>
    public static Texture2D Icon(string name)
    {
        // Cached under the requested name, because BladeIcon itself paints afresh on each call;
        // the same holds for SceneIcon below.
        if (Numbered(name, "blade_", 3, out int b)) return Cached(name, () => BladeIcon(b));
        if (Numbered(name, "item_", 2, out int p)) return HudArt.PropIcon(p).Texture;
        if (Numbered(name, "scene_", Backgrounds.Count, out int s)) return Cached(name, () => SceneIcon(s));
        return null;
    }

    /// <summary>A lobby picture made once under its name and kept (the shop's pictures share the store).</summary>
    internal static Texture2D Cached(string key, Func<Texture2D> make)
    {
        // The lock is held while make runs, so a picture is painted once even when two threads ask
        // together, and requests for other keys wait meanwhile. The lock is re-entrant, so make
        // may itself call Cached with another key. If make throws, nothing is stored and the next
        // request paints again.
        lock (sLock)
        {
            if (sCache.TryGetValue(key, out var t)) return t;
            t = make();
            sCache[key] = t;
            return t;
        }
    }

    /// <summary>
    /// Splits 0xRRGGBB into channels from 0 to 1, with alpha given apart: 0xffd36b becomes 255/255,
    /// 211/255 and 107/255, about 1, 0.83 and 0.42.
    /// </summary>
    static Color Hex(uint rgb, float a = 1) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, a);

    // ---- the backdrop ----

    public const int BackdropWidth = 1334, BackdropHeight = 750;

    /// <summary>Warm rays from above the centre, a soft vignette, floating fruit slices and a wooden floor.</summary>
    public static Texture2D Backdrop() => Cached("lobby_bg", () =>
    {
        const int W = BackdropWidth, H = BackdropHeight;
        var p = new Painter(W, H);
        // Puts the light's centre at (667, 270). In these pictures y grows downwards, so 0.36 of
        // the height lies above the middle.
        float cx = W * 0.5f, cy = H * 0.36f;
        var light = Hex(0xffd36b); var mid = Hex(0xffa63d); var deep = Hex(0xe0612a); var edge = Hex(0x7a2a1a);
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                float dx = x - cx, dy = y - cy;
                // Distance in units of about 827 pixels: the side edges level with the centre
                // reach about 0.81 and the bottom corners about 0.99. The blend thresholds below
                // are tuned to that range.
                float r = MathF.Sqrt(dx * dx + dy * dy) / (W * 0.62f);
                // The angle jumps from pi to -pi on the left side. The ray count it is multiplied
                // by must stay a whole number, or the cosine would not meet there and a seam would
                // show.
                float ang = MathF.Atan2(dy, dx);
                // Eighteen rays, soft-edged.
                float ray = 0.5f + 0.5f * MathF.Cos(ang * 18f);
                // Turns the smooth wave into bands: values up to 0.45 become 0, from 0.70 they
                // become 1, and the short slope between them is the soft edge.
                ray = MathEx.Clamp01((ray - 0.45f) * 4f);
                // The colours overlap outwards: light has turned to mid by r 0.71, deep starts at
                // 0.45, and the dark edge starts at 0.85, reaching about a quarter in the bottom
                // corners. The ray adds up to 18 percent white near the centre, fading to nothing
                // at r 1.
                var c = Color.Lerp(light, mid, MathEx.Clamp01(r * 1.4f));
                c = Color.Lerp(c, deep, MathEx.Clamp01((r - 0.45f) * 1.6f));
                c = Color.Lerp(c, Color.Lerp(c, Color.White, 0.18f), ray * (1 - MathEx.Clamp01(r)));
                c = Color.Lerp(c, edge, MathEx.Clamp01((r - 0.85f) * 1.8f));
                c.A = 1;
                p.Set(x, y, c);
            }
        p.Glow(cx, cy, 360, Hex(0xfff1b8), 0.55f, 2.2f);
        // Fruit slices drifting in the light (fixed places, so the picture is the same each run).
        var rnd = new Random(7301);
        for (int i = 0; i < 16; i++)
        {
            // The order of the draws decides the picture. A slice skipped below takes no alpha
            // draw, and only melons draw a turn, so adding, removing or moving a draw shifts
            // everything after it.
            float fx = rnd.Next(40, W - 40), fy = rnd.Next(40, (int)(H * 0.72f)), fr = rnd.Next(14, 34);
            // Tests the slice's centre against a box 520 wide and 300 high around the light, so a
            // slice just outside may still reach in. A skipped one uses up its turn of the loop,
            // which makes 16 the upper limit.
            if (MathF.Abs(fx - cx) < 260 && MathF.Abs(fy - cy) < 150) continue; // keep the middle clear
            float alpha = 0.22f + rnd.Next(0, 20) / 100f;
            switch (i % 4)
            {
                case 0: OrangeSlice(p, fx, fy, fr, alpha); break;
                case 1: MelonSlice(p, fx, fy, fr * 1.2f, alpha, rnd.Next(0, 628) / 100f); break;
                case 2: Berry(p, fx, fy, fr * 0.7f, alpha); break;
                default: KiwiSlice(p, fx, fy, fr, alpha); break;
            }
        }
        // The wooden floor the buttons stand on.
        float floor = H * 0.8f;
        // The floor starts at row 600, painted over the rays; t runs from 0 there to almost 1 at
        // the bottom, darkening the wood on the way down.
        for (int y = (int)floor; y < H; y++)
        {
            float t = (y - floor) / (H - floor);
            var wood = Color.Lerp(Hex(0x9a5a2c), Hex(0x5a2f14), t);
            for (int x = 0; x < W; x++)
            {
                // Dividing x by 120 but y by 9 stretches the noise sideways, so the grain runs
                // along the planks. A noise value of 0.5 leaves the wood's colour unchanged, since
                // 0.86 + 0.14 is 1.
                float grain = Painter.Fbm(x / 120f, y / 9f, 51, 3);
                var c = wood * (0.86f + 0.28f * grain);
                c.A = 1;
                p.Set(x, y, c);
            }
        }
        // Plank gaps two pixels high at rows 602, 652 and 702. The light strip after them covers
        // rows 595 to 602, hiding the join between rays and floor.
        for (int k = 0; k < 3; k++) p.Rect(0, floor + 2 + k * 50, W, floor + 4 + k * 50, Hex(0x3a1c0a, 0.5f));
        p.Rect(0, floor - 5, W, floor + 2, Hex(0xffe3a3, 0.6f));
        return p.ToTexture("lobby_bg", true);
    });

    /// <summary>
    /// Rind, pith and flesh are discs painted from large to small, so the order matters; the eight
    /// spokes, 45 degrees apart, come last and end at the flesh's radius.
    /// </summary>
    static void OrangeSlice(Painter p, float x, float y, float r, float a)
    {
        p.Disc(x, y, r, Hex(0xf08a12, a));
        p.Disc(x, y, r * 0.86f, Hex(0xfff2c2, a));
        p.Disc(x, y, r * 0.78f, Hex(0xffae2e, a));
        for (int k = 0; k < 8; k++)
        {
            float ang = k * MathF.PI / 4;
            p.Line(x, y, x + MathF.Cos(ang) * r * 0.78f, y + MathF.Sin(ang) * r * 0.78f, 1.6f, Hex(0xfff2c2, a));
        }
    }

    static void MelonSlice(Painter p, float x, float y, float r, float a, float turn)
    {
        // Sixteen points make the half circle, k from 0 to 15 over an angle of pi, and the
        // seventeenth is the centre, which lies on the straight cut. The array length, the divisor
        // 15 and the index 16 have to change together.
        Span<(float, float)> rind = stackalloc (float, float)[17];
        Span<(float, float)> flesh = stackalloc (float, float)[17];
        for (int k = 0; k <= 15; k++)
        {
            float ang = turn + MathF.PI * k / 15f;
            rind[k] = (x + MathF.Cos(ang) * r, y + MathF.Sin(ang) * r);
            flesh[k] = (x + MathF.Cos(ang) * r * 0.8f, y + MathF.Sin(ang) * r * 0.8f);
        }
        rind[16] = (x, y); flesh[16] = (x, y);
        p.Polygon(rind, Hex(0x2f8a2b, a));
        p.Polygon(flesh, Hex(0xf2434a, a));
    }

    static void Berry(Painter p, float x, float y, float r, float a)
    {
        p.Disc(x, y, r, Hex(0xd3264a, a));
        p.Disc(x - r * 0.3f, y - r * 0.3f, r * 0.3f, Hex(0xffffff, a * 0.6f));
    }

    static void KiwiSlice(Painter p, float x, float y, float r, float a)
    {
        p.Disc(x, y, r, Hex(0x7b5a2e, a));
        p.Disc(x, y, r * 0.9f, Hex(0x8cc63f, a));
        p.Disc(x, y, r * 0.3f, Hex(0xf3f7d2, a));
    }

    // ---- avatars ----

    static readonly (uint body, uint dark, uint back)[] sAvatarColours =
    {
        (0xffa12b, 0xd86a0a, 0xfff0c9), // orange
        (0xe8383d, 0xa81f28, 0xffe0de), // apple
        (0x48b042, 0x1f6e22, 0xe3f6d5), // watermelon
        (0xffd93b, 0xc9a000, 0xfff8d2), // lemon
        (0x9b59d0, 0x5e2a8c, 0xf0e2fb), // grape
        (0x98c94a, 0x5f7d2a, 0xeef6dc), // kiwi
        (0xff9c8a, 0xd9604f, 0xffe9e3), // peach
        (0x4f79e0, 0x24469b, 0xe1e9fd), // blueberry
    };

    /// <summary>A round fruit face on a light disc with a cream rim.</summary>
    public static Texture2D Avatar(int index) => Cached("avatar_" + index, () =>
    {
        const int S = 128;
        // An index outside the table takes the nearest row's colours but keeps its own number in
        // the cache key and texture name.
        var (body, dark, back) = sAvatarColours[Math.Clamp(index, 0, sAvatarColours.Length - 1)];
        var p = new Painter(S, S);
        p.Disc(64, 64, 62, Hex(0xfff6e0));
        p.Disc(64, 64, 56, Hex(back));
        // The fruit's leaf and stalk.
        p.Line(64, 30, 66, 18, 4, Hex(0x6b3d1a));
        p.Ellipse(78, 22, 12, 6, Hex(0x3f9b32), 1.2f, -0.5f);
        // The dark disc is larger and sits two pixels lower than the body, so the rim shows 1
        // pixel at the top and 5 at the bottom, like a shadow.
        p.Disc(64, 70, 38, Hex(dark));
        p.Disc(64, 68, 35, Hex(body));
        // Stripes at x 38, 51, 64, 77 and 90 have half heights 23, 28, 33, 28 and 23, which keeps
        // them inside the body's circle of radius 35.
        if (index == 2) // melon stripes
            for (int k = -2; k <= 2; k++) p.Ellipse(64 + k * 13, 68, 3.5f, 33 - MathF.Abs(k) * 5, Hex(dark, 0.7f));
        if (index == 5) p.Disc(64, 68, 22, Hex(0xc8e57a)); // kiwi face
        p.Ellipse(50, 54, 10, 6, Hex(0xffffff, 0.45f), 1.2f, -0.6f);
        // Eyes, cheeks and a smile.
        p.Disc(52, 66, 5.5f, Hex(0x2a1a12)); p.Disc(76, 66, 5.5f, Hex(0x2a1a12));
        p.Disc(53.5f, 64.5f, 1.8f, Hex(0xffffff)); p.Disc(77.5f, 64.5f, 1.8f, Hex(0xffffff));
        p.Disc(44, 78, 6, Hex(0xff6f7a, 0.55f)); p.Disc(84, 78, 6, Hex(0xff6f7a, 0.55f));
        // Twelve short lines follow an arc from 27 to 153 degrees. The sine is positive there and
        // y grows downwards, so the curve hangs below its centre and reads as a smile.
        for (int k = 0; k < 12; k++)
        {
            float a0 = MathF.PI * (0.15f + 0.7f * k / 12f), a1 = MathF.PI * (0.15f + 0.7f * (k + 1) / 12f);
            p.Line(64 + MathF.Cos(a0) * 11, 76 + MathF.Sin(a0) * 8, 64 + MathF.Cos(a1) * 11, 76 + MathF.Sin(a1) * 8, 3f, Hex(0x2a1a12));
        }
        return p.ToTexture("avatar_64_" + index);
    });

    // ---- fruit-tip icons ----

    /// <summary>The tip icons: 0 a pear, 1 an apple, 2 a watermelon slice.</summary>
    public static Texture2D TipIcon(int index) => Cached("tips_icon" + index, () =>
    {
        const int S = 140;
        var p = new Painter(S, S);
        p.Disc(70, 72, 64, Hex(0xffffff, 0.9f));
        p.Disc(70, 72, 58, Hex(0xfff1c8));
        // The cases follow the order of FruitTips.Texts: the pear text is 0, the apple 1 and the
        // watermelon 2. Reordering the texts alone would pair a tip with the wrong fruit.
        switch (index)
        {
            case 0: // pear
                p.Disc(70, 90, 32, Hex(0x9fb82a));
                p.Disc(70, 88, 30, Hex(0xd7e04a));
                p.Disc(70, 58, 20, Hex(0x9fb82a));
                p.Disc(70, 57, 18, Hex(0xd7e04a));
                // The upper outline disc reaches down to row 78 over the body, while the light
                // disc on it ends at 75. This square covers the middle of the dark crescent left
                // between them and joins the pear's two halves.
                p.Rect(60, 60, 80, 80, Hex(0xd7e04a));
                p.Line(70, 40, 73, 24, 4, Hex(0x6b3d1a));
                p.Ellipse(84, 30, 12, 6, Hex(0x3f9b32), 1.2f, -0.4f);
                p.Ellipse(58, 84, 7, 12, Hex(0xffffff, 0.4f), 1.2f, 0.3f);
                break;
            case 1: // apple
                // Both dark discs go down before either red one; otherwise the second outline
                // would cut across the first half of the apple.
                p.Disc(56, 80, 30, Hex(0xa81f28)); p.Disc(84, 80, 30, Hex(0xa81f28));
                p.Disc(57, 78, 28, Hex(0xe8383d)); p.Disc(83, 78, 28, Hex(0xe8383d));
                p.Line(70, 56, 72, 34, 4, Hex(0x6b3d1a));
                p.Ellipse(86, 38, 13, 6, Hex(0x3f9b32), 1.2f, -0.4f);
                p.Ellipse(52, 70, 7, 12, Hex(0xffffff, 0.45f), 1.2f, 0.4f);
                break;
            default: // watermelon slice
                // Twenty arc points and the centre, as in MelonSlice. Radii 54, 47 and 42, painted
                // outside in, leave 7 pixels of rind and 5 of white.
                Span<(float, float)> rind = stackalloc (float, float)[21];
                Span<(float, float)> white = stackalloc (float, float)[21];
                Span<(float, float)> flesh = stackalloc (float, float)[21];
                for (int k = 0; k <= 19; k++)
                {
                    float a = MathF.PI * k / 19f;
                    rind[k] = (70 + MathF.Cos(a) * 54, 54 + MathF.Sin(a) * 54);
                    white[k] = (70 + MathF.Cos(a) * 47, 54 + MathF.Sin(a) * 47);
                    flesh[k] = (70 + MathF.Cos(a) * 42, 54 + MathF.Sin(a) * 42);
                }
                rind[20] = (70, 54); white[20] = (70, 54); flesh[20] = (70, 54);
                p.Polygon(rind, Hex(0x2f8a2b));
                p.Polygon(white, Hex(0xe8f5c8));
                p.Polygon(flesh, Hex(0xf2434a));
                for (int k = 0; k < 7; k++)
                {
                    // Seven seeds between 27 and 153 degrees alternate between radius 26 and 16,
                    // each tilted along its own angle.
                    float a = MathF.PI * (0.15f + 0.7f * k / 6f), rr = k % 2 == 0 ? 26 : 16;
                    p.Ellipse(70 + MathF.Cos(a) * rr, 54 + MathF.Sin(a) * rr, 2.6f, 4.2f, Hex(0x2a1a12), 1f, a);
                }
                break;
        }
        return p.ToTexture("tips_icon" + index);
    });

    // ---- small icons ----

    static Texture2D SexIcon(bool female)
    {
        const int S = 48;
        var p = new Painter(S, S);
        var col = female ? Hex(0xff5c9d) : Hex(0x3f8cff);
        p.Disc(24, 24, 23, col);
        var w = Hex(0xffffff);
        if (female)
        {
            Ring(p, 24, 19, 9, 3.2f, w);
            p.Line(24, 28, 24, 41, 3.4f, w);
            p.Line(18, 35, 30, 35, 3.4f, w);
        }
        else
        {
            Ring(p, 21, 27, 9, 3.2f, w);
            p.Line(27, 21, 36, 12, 3.4f, w);
            p.Line(28, 12, 37, 12, 3.4f, w);
            p.Line(36, 11, 36, 20, 3.4f, w);
        }
        return p.ToTexture(female ? "icon_fm" : "icon_m");
    }

    /// <summary>
    /// Approximates a circle with 28 straight lines. The last one ends at a full turn, exactly
    /// where the first began, so the ring closes; width is the stroke's thickness, centred on r.
    /// </summary>
    static void Ring(Painter p, float cx, float cy, float r, float width, Color c)
    {
        for (int k = 0; k < 28; k++)
        {
            float a0 = MathF.PI * 2 * k / 28, a1 = MathF.PI * 2 * (k + 1) / 28;
            p.Line(cx + MathF.Cos(a0) * r, cy + MathF.Sin(a0) * r, cx + MathF.Cos(a1) * r, cy + MathF.Sin(a1) * r, width, c);
        }
    }

    /// <summary>The blade icons: 0 a steel knife, 1 a flame axe, 2 a frost sword.</summary>
    static Texture2D BladeIcon(int index)
    {
        const int S = 96;
        var p = new Painter(S, S);
        // Handle from lower left, blade to upper right.
        p.Line(16, 82, 34, 64, 9, Hex(0x5a2f14));
        p.Line(18, 80, 32, 66, 4, Hex(0x9a5a2c));
        // The guard runs at right angles to the handle, across the point where it meets the blade.
        // Handle and guard are shared, and the switch adds the blade alone.
        p.Line(28, 58, 42, 72, 7, Hex(0xd4a640));
        switch (index)
        {
            case 0:
                p.Polygon(stackalloc (float, float)[] { (36, 62), (80, 14), (86, 10), (82, 18), (40, 66) }, Hex(0xc9d2dc));
                p.Line(38, 62, 82, 14, 2, Hex(0xffffff, 0.9f));
                break;
            case 1:
                p.Line(34, 62, 70, 26, 6, Hex(0x6b3d1a));
                // The glow is painted before the axe head so that it stays behind it; the smaller
                // bright polygon then leaves a red border.
                p.Glow(70, 26, 34, Hex(0xff7a1a), 0.9f, 1.6f);
                p.Polygon(stackalloc (float, float)[] { (58, 20), (78, 8), (90, 30), (76, 44), (64, 34) }, Hex(0xe2451c));
                p.Polygon(stackalloc (float, float)[] { (64, 22), (78, 14), (84, 30), (74, 38), (68, 30) }, Hex(0xffb02e));
                break;
            default:
                p.Glow(62, 34, 40, Hex(0x7fe8ff), 0.7f, 1.8f);
                p.Polygon(stackalloc (float, float)[] { (36, 62), (78, 14), (88, 8), (84, 20), (42, 66) }, Hex(0x8fe6ff));
                p.Line(38, 63, 84, 12, 2, Hex(0xffffff, 0.95f));
                for (int k = 0; k < 3; k++) p.Disc(52 + k * 12, 36 - k * 10, 2.4f, Hex(0xffffff), 1f, true);
                break;
        }
        return p.ToTexture("blade_" + index);
    }

    /// <summary>A scene's painting as a small rounded square (box-filtered from the middle of the picture).</summary>
    static Texture2D SceneIcon(int index)
    {
        const int S = 96;
        var src = Backgrounds.Get(index);
        var p = new Painter(S, S);
        // Takes the largest centred square. A picture of 1334 by 750 would give side 750, ox 292,
        // oy 0 and a step of 7.8125 source pixels per icon pixel.
        int side = Math.Min(src.Width, src.Height);
        int ox = (src.Width - side) / 2, oy = (src.Height - side) / 2;
        float step = side / (float)S;
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                float r = 0, g = 0, b = 0; int n = 0;
                // Averages the source box behind this icon pixel, reading every second pixel in
                // both directions. The source's shorter side must be at least 96: then each box
                // holds at least one sample, and n, the divisor below, is not 0.
                for (int sy = (int)(y * step); sy < (int)((y + 1) * step); sy += 2)
                    for (int sx = (int)(x * step); sx < (int)((x + 1) * step); sx += 2)
                    {
                        // Pixels are stored row by row with four values each; the first three are
                        // summed and the fourth is ignored.
                        int i = ((oy + sy) * src.Width + ox + sx) * 4;
                        r += src.Pixels[i]; g += src.Pixels[i + 1]; b += src.Pixels[i + 2]; n++;
                    }
                // Measures how far the pixel lies outside an inner square of 68 pixels. The middle
                // of an edge is 13.5 away, giving alpha 1; the outermost corner pixel is about 19
                // away, giving 0. The one-pixel slope between smooths the rounded corners.
                float qx = MathF.Max(MathF.Abs(x + 0.5f - S / 2f) - (S / 2f - 14), 0), qy = MathF.Max(MathF.Abs(y + 0.5f - S / 2f) - (S / 2f - 14), 0);
                float corner = MathEx.Clamp01(14.5f - MathF.Sqrt(qx * qx + qy * qy));
                p.Set(x, y, new Color(r / n / 255f, g / n / 255f, b / n / 255f, corner));
            }
        return p.ToTexture("scene_" + index);
    }

    // ---- emblems of the lobby's buttons ----

    public enum Emblem { Shop, Warehouse, Setting, Feedback, Announcement, Classic, Arcade }

    /// <summary>The picture on a lobby button.</summary>
    public static Texture2D EmblemOf(Emblem e) => Cached("emblem_" + e, () => e switch
    {
        Emblem.Classic => ClassicEmblem(),
        Emblem.Arcade => ArcadeEmblem(),
        _ => SideEmblem(e),
    });

    /// <summary>
    /// Classic and Arcade are handled in EmblemOf. The default branch draws the announcement
    /// megaphone, so a new Emblem member gets that picture until it has its own case.
    /// </summary>
    static Texture2D SideEmblem(Emblem e)
    {
        const int S = 72;
        var p = new Painter(S, S);
        var white = Hex(0xffffff); var shade = Hex(0x000000, 0.25f);
        switch (e)
        {
            case Emblem.Shop: // a shopping bag with a star
                p.Rect(16, 28, 58, 64, shade);
                p.Rect(14, 25, 56, 62, Hex(0xffc53a));
                Ring(p, 35, 25, 10, 4, Hex(0x8a4a12));
                Star(p, 35, 44, 10, Hex(0xffffff));
                break;
            case Emblem.Warehouse: // a chest with a gold band and a lock
                p.Rect(12, 30, 60, 60, Hex(0x8a4a12));
                p.Rect(14, 32, 58, 58, Hex(0xc07a32));
                p.Rect(12, 18, 60, 32, Hex(0xa45d22));
                p.Rect(12, 30, 60, 34, Hex(0xffd04a));
                p.Rect(31, 26, 41, 40, Hex(0xffd04a));
                p.Disc(36, 35, 2.5f, Hex(0x3a1c0a));
                break;
            case Emblem.Setting: // a gear
                // The eight teeth start at radius 14, inside the disc of radius 20 that covers
                // their inner ends. The hub is a painted colour, not a hole.
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.PI / 4;
                    p.Line(36 + MathF.Cos(a) * 14, 36 + MathF.Sin(a) * 14, 36 + MathF.Cos(a) * 27, 36 + MathF.Sin(a) * 27, 10, white);
                }
                p.Disc(36, 36, 20, white);
                p.Disc(36, 36, 8, Hex(0x5a6a80));
                break;
            case Emblem.Feedback: // a speech bubble with three dots
                p.Ellipse(36, 32, 28, 21, white);
                p.Polygon(stackalloc (float, float)[] { (20, 44), (14, 62), (34, 50) }, white);
                for (int k = -1; k <= 1; k++) p.Disc(36 + k * 12, 32, 4, Hex(0x2e9b5a));
                break;
            default: // a megaphone with sound arcs
                p.Polygon(stackalloc (float, float)[] { (14, 30), (38, 16), (38, 56), (14, 44) }, white);
                p.Rect(8, 29, 16, 45, white);
                p.Line(20, 46, 26, 60, 6, white);
                // Two arcs of radius 10 and 19 open to the right, about 40 degrees above and below
                // level, each made of eight lines.
                for (int k = 0; k < 2; k++)
                {
                    float r = 10 + k * 9;
                    for (int s = 0; s < 8; s++)
                    {
                        float a0 = -0.7f + 1.4f * s / 8, a1 = -0.7f + 1.4f * (s + 1) / 8;
                        p.Line(42 + MathF.Cos(a0) * r, 36 + MathF.Sin(a0) * r, 42 + MathF.Cos(a1) * r, 36 + MathF.Sin(a1) * r, 3.5f, white);
                    }
                }
                break;
        }
        return p.ToTexture("emblem_" + e);
    }

    static void Star(Painter p, float cx, float cy, float r, Color c)
    {
        Span<(float, float)> pts = stackalloc (float, float)[10];
        // Ten points 36 degrees apart alternate between r and 0.45 r. The first angle points
        // straight up, because y grows downwards.
        for (int k = 0; k < 10; k++)
        {
            float a = -MathF.PI / 2 + k * MathF.PI / 5, rr = k % 2 == 0 ? r : r * 0.45f;
            pts[k] = (cx + MathF.Cos(a) * rr, cy + MathF.Sin(a) * rr);
        }
        p.Polygon(pts, c);
    }

    /// <summary>The classic mode: a watermelon cut in two with a flash between the halves.</summary>
    static Texture2D ClassicEmblem()
    {
        const int S = 220;
        var p = new Painter(S, S);
        p.Glow(110, 110, 105, Hex(0xfff3b0), 0.8f, 1.8f);
        // Paints one half melon: 24 arc points plus the centre, then rind, white and flesh from
        // large to small. The two calls pass turns exactly pi apart, so the round sides face away
        // from each other, and the offset centres leave room for the flash.
        void Half(float cx, float cy, float turn)
        {
            Span<(float, float)> rind = stackalloc (float, float)[25];
            Span<(float, float)> white = stackalloc (float, float)[25];
            Span<(float, float)> flesh = stackalloc (float, float)[25];
            for (int k = 0; k <= 23; k++)
            {
                float a = turn + MathF.PI * k / 23f;
                rind[k] = (cx + MathF.Cos(a) * 72, cy + MathF.Sin(a) * 72);
                white[k] = (cx + MathF.Cos(a) * 63, cy + MathF.Sin(a) * 63);
                flesh[k] = (cx + MathF.Cos(a) * 57, cy + MathF.Sin(a) * 57);
            }
            rind[24] = (cx, cy); white[24] = (cx, cy); flesh[24] = (cx, cy);
            p.Polygon(rind, Hex(0x2a7f27));
            p.Polygon(white, Hex(0xeaf7cc));
            p.Polygon(flesh, Hex(0xef3b47));
            for (int k = 0; k < 8; k++)
            {
                float a = turn + MathF.PI * (0.12f + 0.76f * k / 7f), rr = k % 2 == 0 ? 36 : 22;
                p.Ellipse(cx + MathF.Cos(a) * rr, cy + MathF.Sin(a) * rr, 3.5f, 5.5f, Hex(0x2a1a12), 1f, a);
            }
        }
        Half(100, 118, MathF.PI * 0.08f);
        Half(122, 104, MathF.PI * 1.08f);
        p.Line(30, 176, 194, 40, 7, Hex(0xffffff, 0.95f));
        p.Line(30, 176, 194, 40, 16, Hex(0xffffff, 0.3f));
        return p.ToTexture("emblem_classic");
    }

    /// <summary>The arcade mode: an orange with a lightning bolt and speed streaks.</summary>
    static Texture2D ArcadeEmblem()
    {
        const int S = 220;
        var p = new Painter(S, S);
        p.Glow(110, 110, 105, Hex(0xb8f0ff), 0.8f, 1.8f);
        // The streaks thin from 6 to 3 pixels and are painted first, so the orange covers them
        // where they reach under it.
        for (int k = 0; k < 4; k++) p.Line(14, 70 + k * 26, 60, 70 + k * 26, 6 - k, Hex(0xffffff, 0.7f));
        p.Disc(116, 112, 68, Hex(0xd96a08));
        p.Disc(116, 110, 64, Hex(0xff9a1f));
        for (int k = 0; k < 40; k++)
        {
            // Steps of 2.4 radians scatter the dots. As 37 and 40 share no factor, the forty radii
            // from 18 to 57 are used once each, all within the orange's 64.
            float a = k * 2.4f, rr = 18 + (k * 37 % 40);
            p.Disc(116 + MathF.Cos(a) * rr, 110 + MathF.Sin(a) * rr, 1.4f, Hex(0xe07a10, 0.6f));
        }
        p.Ellipse(92, 84, 18, 10, Hex(0xffffff, 0.45f), 1.2f, -0.6f);
        p.Line(116, 46, 120, 30, 5, Hex(0x6b3d1a));
        p.Ellipse(136, 32, 16, 7, Hex(0x3f9b32), 1.2f, -0.4f);
        p.Polygon(stackalloc (float, float)[] { (128, 62), (96, 118), (118, 118), (104, 164), (146, 100), (124, 100), (140, 62) }, Hex(0xfff15a));
        return p.ToTexture("emblem_arcade");
    }
}
