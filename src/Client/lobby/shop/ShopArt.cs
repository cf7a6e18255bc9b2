using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.UI;

/// <summary>
/// The shop's and the warehouse's pictures, painted in code once each and kept: the gold coin and
/// the diamond of the counters and prices, the shop's unit pictures (coin stacks and gem piles that
/// grow with the pack), the prop slot backgrounds (empty, and holding an item), the warehouse's
/// chosen-item frame and the section tabs' emblems.
/// </summary>
public static class ShopArt
{
    public const string ShopAtlas = "UI/UIShop/atlas";
    public const string WarehouseAtlas = "UI/UIWarehouse/atlas";
    public const int CoinPacks = 4, GemPacks = 8;

    static bool sRegistered;

    /// <summary>Registers the pictures under the paths the screens load (once per process).</summary>
    public static void RegisterAll()
    {
        if (sRegistered) return;
        sRegistered = true;
        // Unknown names give none here, so the lobby's own pictures under the same folder still load.
        Resources.RegisterPrefix<Texture2D>(LobbyArt.LobbyAtlas, path => NameOf(path) switch
        {
            "icon_coin" => Coin,
            "icon_gem" => Gem,
            _ => null,
        });
        Resources.RegisterPrefix<Texture2D>(ShopAtlas, path => UnitPicture(NameOf(path)));
        Resources.RegisterPrefix<Texture2D>(WarehouseAtlas, path => NameOf(path) switch
        {
            "bg_empty" => SlotEmpty,
            "bg_item_replace" => SlotFilled,
            _ => null,
        });
    }

    static string NameOf(string path) => path[(path.LastIndexOf('/') + 1)..];

    static Texture2D Cached(string key, Func<Texture2D> make) => LobbyArt.Cached(key, make);

    static Color Hex(uint rgb, float a = 1) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, a);

    /// <summary>A shop unit picture by name ("shop_list_unit_coin_1".."_4", "shop_list_unit_gem_1".."_8"), or none.</summary>
    public static Texture2D UnitPicture(string name)
    {
        const string coin = "shop_list_unit_coin_", gem = "shop_list_unit_gem_";
        if (TryIndex(name, coin, CoinPacks, out int c)) return Cached(name, () => CoinPack(c, name));
        if (TryIndex(name, gem, GemPacks, out int g)) return Cached(name, () => GemPack(g, name));
        return null;
    }

    static bool TryIndex(string name, string prefix, int count, out int n)
    {
        n = 0;
        return name.StartsWith(prefix, StringComparison.Ordinal)
            && int.TryParse(name.AsSpan(prefix.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out n)
            && n >= 1 && n <= count;
    }

    // ---- coins ----

    static readonly Color sCoinDark = Hex(0xb06a08), sCoinMid = Hex(0xf2b51c), sCoinLight = Hex(0xffe27a), sCoinEdge = Hex(0x8a4f06);

    /// <summary>A gold coin seen from the front: rim, face, a star stamped in it and a shine.</summary>
    static void FrontCoin(Painter p, float cx, float cy, float r)
    {
        p.Disc(cx, cy + r * 0.08f, r, sCoinEdge);
        p.Disc(cx, cy, r, sCoinDark);
        p.Disc(cx, cy, r * 0.86f, sCoinMid);
        p.Disc(cx - r * 0.08f, cy - r * 0.1f, r * 0.7f, Color.Lerp(sCoinMid, sCoinLight, 0.45f));
        Star(p, cx, cy + r * 0.02f, r * 0.5f, r * 0.22f, sCoinDark);
        Star(p, cx - r * 0.03f, cy - r * 0.03f, r * 0.46f, r * 0.2f, sCoinLight);
        p.Ellipse(cx - r * 0.38f, cy - r * 0.42f, r * 0.28f, r * 0.12f, new Color(1, 1, 1, 0.75f), 1.5f, -0.7f);
    }

    /// <summary>A coin lying flat, seen from above at an angle (one layer of a stack).</summary>
    static void FlatCoin(Painter p, float cx, float cy, float r)
    {
        float ry = r * 0.42f;
        p.Ellipse(cx, cy + 4, r, ry, sCoinEdge);
        p.Rect(cx - r, cy, cx + r, cy + 4, sCoinDark);
        p.Ellipse(cx, cy, r, ry, sCoinMid);
        p.Ellipse(cx - r * 0.05f, cy - ry * 0.05f, r * 0.78f, ry * 0.72f, Color.Lerp(sCoinMid, sCoinLight, 0.5f));
        p.Ellipse(cx - r * 0.3f, cy - ry * 0.25f, r * 0.25f, ry * 0.2f, new Color(1, 1, 1, 0.6f));
    }

    static void Stack(Painter p, float cx, float bottom, float r, int layers)
    {
        for (int k = 0; k < layers; k++) FlatCoin(p, cx, bottom - k * 7, r);
    }

    static void Star(Painter p, float cx, float cy, float outer, float inner, Color c)
    {
        Span<(float, float)> pts = stackalloc (float, float)[10];
        for (int k = 0; k < 10; k++)
        {
            float a = -MathF.PI / 2 + k * MathF.PI / 5, rr = k % 2 == 0 ? outer : inner;
            pts[k] = (cx + MathF.Cos(a) * rr, cy + MathF.Sin(a) * rr);
        }
        p.Polygon(pts, c);
    }

    /// <summary>The counters' and prices' coin.</summary>
    public static Texture2D Coin => Cached("icon_coin", () =>
    {
        var p = new Painter(64, 64);
        FrontCoin(p, 32, 31, 27);
        return p.ToTexture("icon_coin");
    });

    // The packs: 1 a small stack, 2 two stacks, 3 three stacks and loose coins, 4 an open sack.
    static Texture2D CoinPack(int n, string name)
    {
        const int W = 180, H = 150;
        var p = new Painter(W, H);
        p.Glow(90, 84, 86, Hex(0xfff0a0), 0.55f, 1.6f);
        switch (n)
        {
            case 1:
                Stack(p, 86, 118, 30, 5);
                FrontCoin(p, 120, 104, 20);
                break;
            case 2:
                Stack(p, 64, 122, 28, 6);
                Stack(p, 112, 124, 28, 8);
                FrontCoin(p, 90, 110, 20);
                break;
            case 3:
                Stack(p, 48, 124, 26, 6);
                Stack(p, 92, 118, 28, 10);
                Stack(p, 134, 126, 26, 7);
                FrontCoin(p, 66, 118, 18);
                FrontCoin(p, 118, 120, 18);
                break;
            default:
                // A brown sack tied at the neck, gold spilling out of its mouth.
                p.Ellipse(92, 138, 70, 10, new Color(0, 0, 0, 0.25f), 6);
                p.Ellipse(90, 98, 58, 44, Hex(0x7a4a22));
                p.Ellipse(84, 92, 48, 34, Hex(0x9b6332));
                p.Ellipse(90, 56, 40, 12, Hex(0x5e3617));
                for (int k = 0; k < 9; k++) FlatCoin(p, 58 + (k % 5) * 16, 52 - (k / 5) * 10 - (k % 2) * 4, 14);
                p.Rect(70, 62, 110, 70, Hex(0xd8b04a));
                FrontCoin(p, 42, 116, 20);
                FrontCoin(p, 142, 118, 22);
                FrontCoin(p, 118, 130, 16);
                break;
        }
        Sparkle(p, 40, 40, 10);
        Sparkle(p, 150, 58, 7);
        return p.ToTexture(name);
    }

    // ---- diamonds ----

    /// <summary>A cut diamond: table, crown and pavilion facets in light, middle and deep tones.</summary>
    static void Diamond(Painter p, float cx, float cy, float s, Color light, Color mid, Color deep)
    {
        float top = cy - 0.62f * s, girdle = cy - 0.18f * s, tip = cy + 0.9f * s;
        Span<(float, float)> f = stackalloc (float, float)[4];
        // Shadow and outline.
        p.Polygon(stackalloc (float, float)[] { (cx - s - 2, girdle), (cx - 0.52f * s - 1, top - 2), (cx + 0.52f * s + 1, top - 2), (cx + s + 2, girdle), (cx, tip + 3) }, Color.Lerp(deep, Color.Black, 0.45f));
        p.Polygon(stackalloc (float, float)[] { (cx - 0.52f * s, top), (cx + 0.52f * s, top), (cx + 0.3f * s, girdle), (cx - 0.3f * s, girdle) }, Color.Lerp(light, Color.White, 0.35f));
        p.Polygon(stackalloc (float, float)[] { (cx - s, girdle), (cx - 0.52f * s, top), (cx - 0.3f * s, girdle) }, light);
        p.Polygon(stackalloc (float, float)[] { (cx + s, girdle), (cx + 0.52f * s, top), (cx + 0.3f * s, girdle) }, mid);
        p.Polygon(stackalloc (float, float)[] { (cx - s, girdle), (cx - 0.3f * s, girdle), (cx, tip) }, mid);
        p.Polygon(stackalloc (float, float)[] { (cx - 0.3f * s, girdle), (cx + 0.3f * s, girdle), (cx, tip) }, Color.Lerp(mid, light, 0.4f));
        p.Polygon(stackalloc (float, float)[] { (cx + 0.3f * s, girdle), (cx + s, girdle), (cx, tip) }, deep);
        p.Line(cx - s, girdle, cx + s, girdle, 1.2f, new Color(1, 1, 1, 0.55f));
        p.Line(cx - 0.4f * s, top + 0.12f * s, cx - 0.12f * s, top + 0.12f * s, 2f, new Color(1, 1, 1, 0.85f));
    }

    static readonly Color sGemLight = Hex(0x9ff0ff), sGemMid = Hex(0x36b8f0), sGemDeep = Hex(0x1463b8);
    static readonly Color sPinkLight = Hex(0xffb6e6), sPinkMid = Hex(0xf25cbf), sPinkDeep = Hex(0xa4237e);

    static void BlueGem(Painter p, float cx, float cy, float s) => Diamond(p, cx, cy, s, sGemLight, sGemMid, sGemDeep);

    /// <summary>The counters' and prices' diamond.</summary>
    public static Texture2D Gem => Cached("icon_gem", () =>
    {
        var p = new Painter(64, 64);
        BlueGem(p, 32, 30, 26);
        Sparkle(p, 48, 14, 6);
        return p.ToTexture("icon_gem");
    });

    // Gems per row of each pack, back row first; the two largest packs come in a chest.
    static readonly int[][] sGemRows = { new[] { 1 }, new[] { 2 }, new[] { 1, 2 }, new[] { 2, 3 }, new[] { 1, 2, 3 }, new[] { 2, 3, 4 }, null, null };

    static Texture2D GemPack(int n, string name)
    {
        const int W = 180, H = 150;
        var p = new Painter(W, H);
        p.Glow(90, 82, 86, Hex(0xb8f4ff), 0.55f, 1.6f);
        var rows = sGemRows[n - 1];
        if (rows != null)
        {
            // Back rows sit higher and smaller; the front ones cover them.
            int i = 0;
            for (int r = 0; r < rows.Length; r++)
            {
                int depth = rows.Length - 1 - r;
                float size = (rows.Length == 1 ? 36 : 30) - depth * 4;
                float y = 100 - depth * 24;
                for (int k = 0; k < rows[r]; k++)
                {
                    float x = 90 + (k - (rows[r] - 1) / 2f) * size * 1.75f;
                    if (i++ % 4 == 3) Diamond(p, x, y, size, sPinkLight, sPinkMid, sPinkDeep);
                    else BlueGem(p, x, y, size);
                }
            }
        }
        else Chest(p, n == GemPacks);
        Sparkle(p, 36, 36, 9);
        Sparkle(p, 146, 50, 7);
        return p.ToTexture(name);
    }

    /// <summary>An open wooden chest with gold bands, full of gems.</summary>
    static void Chest(Painter p, bool big)
    {
        p.Ellipse(90, 138, 76, 10, new Color(0, 0, 0, 0.25f), 6);
        // The lid, open behind.
        p.Polygon(stackalloc (float, float)[] { (30, 70), (42, 30), (138, 30), (150, 70) }, Hex(0x6e3b16));
        p.Polygon(stackalloc (float, float)[] { (38, 66), (48, 36), (132, 36), (142, 66) }, Hex(0x8f5122));
        // The gems heaped in the box.
        int heap = big ? 9 : 6;
        for (int k = 0; k < heap; k++)
        {
            float x = 48 + (k % 5) * 21 + (k / 5) * 10, y = 72 - (k / 5) * 14 - (k % 2) * 5;
            if (k % 3 == 1) Diamond(p, x, y, 15, sPinkLight, sPinkMid, sPinkDeep);
            else BlueGem(p, x, y, 15);
        }
        // The box.
        p.Rect(26, 80, 154, 132, Hex(0x7a4219));
        p.Rect(30, 84, 150, 128, Hex(0x9c5a26));
        for (int k = 0; k < 3; k++) p.Rect(26, 94 + k * 14, 154, 96 + k * 14, Hex(0x6b3512, 0.6f));
        p.Rect(26, 80, 154, 88, Hex(0xe0aa36));
        p.Rect(26, 124, 154, 132, Hex(0xe0aa36));
        p.Rect(52, 80, 60, 132, Hex(0xe0aa36));
        p.Rect(120, 80, 128, 132, Hex(0xe0aa36));
        p.Rect(82, 96, 98, 116, Hex(0xf5d46a));
        p.Disc(90, 106, 3.5f, Hex(0x5b3410));
        if (big) { Diamond(p, 150, 116, 16, sGemLight, sGemMid, sGemDeep); Diamond(p, 32, 120, 13, sPinkLight, sPinkMid, sPinkDeep); }
    }

    static void Sparkle(Painter p, float x, float y, float r)
    {
        p.Glow(x, y, r * 1.6f, Color.White, 0.6f, 2f);
        p.Line(x - r, y, x + r, y, 1.6f, new Color(1, 1, 1, 0.95f));
        p.Line(x, y - r, x, y + r, 1.6f, new Color(1, 1, 1, 0.95f));
    }

    // ---- the prop slots ----

    /// <summary>An empty prop slot: a dark round well with a dashed rim and a plus.</summary>
    public static Texture2D SlotEmpty => Cached("bg_empty", () =>
    {
        const int S = 112;
        var p = new Painter(S, S);
        p.Disc(56, 58, 52, new Color(0, 0, 0, 0.35f), 3);
        p.Disc(56, 56, 50, Hex(0x2a1a0e, 0.85f));
        p.Disc(56, 56, 44, Hex(0x3d2816, 0.9f));
        for (int k = 0; k < 16; k++)
        {
            float a0 = k * MathF.PI / 8, a1 = a0 + MathF.PI / 14;
            p.Line(56 + MathF.Cos(a0) * 46, 56 + MathF.Sin(a0) * 46, 56 + MathF.Cos(a1) * 46, 56 + MathF.Sin(a1) * 46, 3, Hex(0xd9b98a, 0.8f));
        }
        p.Line(56, 38, 56, 74, 7, Hex(0xd9b98a, 0.9f));
        p.Line(38, 56, 74, 56, 7, Hex(0xd9b98a, 0.9f));
        return p.ToTexture("bg_empty");
    });

    /// <summary>A prop slot holding an item: a golden ring round a warm light.</summary>
    public static Texture2D SlotFilled => Cached("bg_item_replace", () =>
    {
        const int S = 112;
        var p = new Painter(S, S);
        p.Disc(56, 58, 52, new Color(0, 0, 0, 0.35f), 3);
        p.Disc(56, 56, 51, Hex(0xa86a10));
        p.Disc(56, 56, 47, Hex(0xffd04a));
        p.Disc(56, 56, 41, Hex(0x5a2e70));
        p.Glow(56, 50, 40, Hex(0xffb0ff), 0.45f, 1.5f);
        p.Ellipse(40, 22, 16, 5, new Color(1, 1, 1, 0.7f), 1.5f, -0.5f);
        return p.ToTexture("bg_item_replace");
    });

    // ---- widgets ----

    /// <summary>
    /// The frame round a chosen warehouse item: a glowing gold rim with a green tick in its
    /// upper-right corner, nine-sliced so the corner keeps its tick at any size.
    /// </summary>
    public static Sprite ChosenFrame => HudArt.Cached("warehouse_chosen", () =>
    {
        const int S = 128; const float R = 22;
        var p = new Painter(S, S);
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                float qx = MathF.Abs(x + 0.5f - S / 2f) - (S / 2f - 10) + R, qy = MathF.Abs(y + 0.5f - S / 2f) - (S / 2f - 10) + R;
                float d = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - R;
                float rim = MathEx.Clamp01(1.5f - MathF.Abs(d + 2) / 2.6f);
                float glow = MathEx.Clamp01(1 - MathF.Abs(d) / 9f);
                if (glow > 0) p.Blend(x, y, Hex(0xffe9a0), glow * glow * 0.55f);
                if (rim > 0) p.Blend(x, y, Hex(0xffc21a), rim);
            }
        p.Disc(S - 22, 22, 15, Hex(0x1d6b12));
        p.Disc(S - 22, 22, 13, Hex(0x4cc236));
        p.Line(S - 29, 22, S - 24, 28, 3.4f, Color.White);
        p.Line(S - 24, 28, S - 14, 15, 3.4f, Color.White);
        return Sprite.Create(p.ToTexture("chosen_frame"), new Vector4(44, 44, 44, 44), "chosen_frame");
    });

    /// <summary>The "recommended" tab's emblem: a red ribbon badge with a star.</summary>
    public static Texture2D HotBadge => Cached("tab_hot", () =>
    {
        var p = new Painter(64, 64);
        p.Polygon(stackalloc (float, float)[] { (18, 36), (26, 62), (32, 54), (38, 62), (46, 36) }, Hex(0xb8281e));
        p.Disc(32, 28, 24, Hex(0xa31f16));
        p.Disc(32, 28, 21, Hex(0xf04a2e));
        Star(p, 32, 29, 15, 6.5f, Hex(0xffe27a));
        return p.ToTexture("tab_hot");
    });
}
