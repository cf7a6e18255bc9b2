/*
 * Paints two fixed backdrops pixel by pixel and hands them out as textures. A request passes an
 * index check, then goes to the cache, which runs the matching painter on the first ask and
 * returns the same texture afterwards. Each painter works on its own canvas from back to front, so
 * a later shape covers an earlier one and the order of the drawing calls is part of the picture.
 * Grain and vignette come last because they modulate what is already there. Random details come
 * from fixed seeds, so adding or removing a single draw shifts the details drawn after it.
 */
using Engine.Assets;
using Engine.Core;

/// <summary>
/// The game's background paintings, one per scene index: 0 a starry night over dark hills,
/// 1 a farm on a sunny day. Painted once per process (deterministic) and cached.
/// </summary>
public static class Backgrounds
{
    /// <summary>
    /// Many positions are fractions of this size, but radii, line widths and hill waves are plain
    /// pixels, so changing it alters the composition instead of scaling it.
    /// </summary>
    public const int Width = 1024, Height = 576;
    /// <summary>
    /// Bounds the index in Get, where an index other than 0 leads to the farm; a further painting
    /// needs its own branch there as well as a higher count.
    /// </summary>
    public const int Count = 2;
    static readonly ArtCache<int, Texture2D> _cache = new();

    /// <summary>The painting of a scene index, or none for an unknown index.</summary>
    public static Texture2D Get(int index)
    {
        if (index < 0 || index >= Count) return null;
        // The painter is passed uncalled, so nothing is painted on a hit. Should a painter throw,
        // the Lazy in the cache keeps the exception and rethrows it for that index on later asks.
        return _cache.Get(index, index == 0 ? PaintNight : PaintFarm);
    }

    /// <summary>
    /// Splits 0xRRGGBB into channels from 0 to 1: 0x0e1440 gives 14/255, 20/255 and 64/255. Alpha
    /// is a separate argument because bits above the lowest 24 are masked off.
    /// </summary>
    static Color Hex(uint rgb, float a = 1) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, a);

    static Texture2D PaintNight()
    {
        var p = new Painter(Width, Height);
        int W = Width, H = Height;
        p.VerticalGradient((0f, Hex(0x050818)), (0.35f, Hex(0x0e1440)), (0.62f, Hex(0x24215a)), (0.8f, Hex(0x47346f)), (1f, Hex(0x5b3f6e)));
        // One sequence feeds the stars, the flares and the fireflies in turn.
        var rnd = new Random(20261227);
        // The milky way: a soft diagonal band of light from the lower left to the upper right.
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                float u = x / (float)W, v = y / (float)H;
                // Distance from the band's centre line, in units of 0.16 of the height. The centre
                // climbs from v = 0.75 at the left to 0.15 at the right; at u = 0.5 it is 0.45, so
                // v = 0.61 gives d = 1 and band = 0.37.
                float d = (v - (0.75f - 0.6f * u)) / 0.16f;
                float band = MathF.Exp(-d * d);
                // Skips the two noise calls where the band is invisible, about two units of d from
                // its centre.
                if (band < 0.02f) continue;
                float n = Painter.Fbm(x / 90f, y / 90f, 11, 5);
                float k = band * MathF.Max(0, n - 0.35f) * 0.55f;
                p.Add(x, y, new Color(0.55f, 0.5f, 0.85f), k);
                // dark dust lanes
                float lane = Painter.Fbm(x / 40f, y / 40f, 5, 3);
                // The strength starts from zero at the threshold, so a lane has no hard rim: lane
                // = 0.72 at the band's centre blends 0.16.
                if (lane > 0.62f) p.Blend(x, y, Hex(0x0a0c28), band * (lane - 0.62f) * 1.6f);
            }
        // Stars, denser along the band.
        for (int i = 0; i < 1400; i++)
        {
            float x = (float)rnd.NextDouble() * W, y = (float)rnd.NextDouble() * H * 0.8f;
            float u = x / W, v = y / H;
            float d = (v - (0.75f - 0.6f * u)) / 0.2f;
            // Keeps a star with a chance of 35% far from the band, rising to 100% on its centre
            // line. A rejected star has used three draws, and the brightness and tint draws are
            // skipped.
            if (rnd.NextDouble() > 0.35 + 0.65 * MathF.Exp(-d * d)) continue;
            // The power favours faint stars: a draw of 0.5 gives b = 0.41, not 0.63.
            float b = 0.25f + 0.75f * (float)Math.Pow(rnd.NextDouble(), 2.2);
            // Full strength down to v = 0.57, then fading towards the horizon; at v = 0.8, the
            // lowest a star can lie, 0.08 is left.
            float fade = MathEx.Clamp01((0.82f - v) / 0.25f);
            var tint = rnd.NextDouble() < 0.2 ? new Color(1f, 0.85f, 0.7f) : rnd.NextDouble() < 0.3 ? new Color(0.75f, 0.85f, 1f) : Color.White;
            p.Disc(x, y, 0.45f + b * 0.9f, tint * (b * fade), 1f, add: true);
        }
        for (int i = 0; i < 16; i++)
        {
            float x = (float)rnd.NextDouble() * W, y = (float)rnd.NextDouble() * H * 0.6f;
            p.Glow(x, y, 14, new Color(0.8f, 0.85f, 1f), 0.35f, 3f);
            for (int k = -12; k <= 12; k++)
            {
                // Falls from 0.8 at the centre to 0 at 12 pixels and is squared below, so the arms
                // taper quickly: 0.64 in the middle, 0.16 at 6 pixels.
                float a = 0.8f * (1 - MathF.Abs(k) / 12f);
                p.Add((int)x + k, (int)y, Color.White, a * a);
                p.Add((int)x, (int)y + k, Color.White, a * a);
            }
            p.Disc(x, y, 1.8f, Color.White, 1f, add: true);
        }
        // The moon, upper right, with a halo and a few maria.
        float mx = W * 0.8f, my = H * 0.2f, mr = 42;
        // Both halos go down before the disc, which then covers their bright centres and keeps a
        // crisp rim.
        p.Glow(mx, my, 220, Hex(0x8d8fd0), 0.35f, 2.2f);
        p.Glow(mx, my, 90, Hex(0xfff4d8), 0.45f, 1.5f);
        p.Disc(mx, my, mr, Hex(0xfbf3da), 1.5f);
        p.Ellipse(mx - 12, my - 8, 13, 9, Hex(0xd9cfb4, 0.8f), 6, 0.4f);
        p.Ellipse(mx + 14, my + 10, 10, 7, Hex(0xd9cfb4, 0.7f), 5, -0.3f);
        p.Ellipse(mx - 4, my + 18, 7, 5, Hex(0xd9cfb4, 0.6f), 4, 0.1f);
        p.Disc(mx + 20, my - 16, 5, Hex(0xe3dabf, 0.8f), 2);
        // Hills: a far misty ridge and a near dark one with a cottage and trees.
        p.FillBelow(x => H * 0.72f + 26 * MathF.Sin(x / 130f + 1.2f) + 14 * MathF.Sin(x / 47f), Hex(0x2a2456));
        p.FillBelow(x => H * 0.8f + 20 * MathF.Sin(x / 170f + 3.1f) + 9 * MathF.Sin(x / 61f + 0.5f), Hex(0x17143a));
        // Kept as a function because the cottage and the pines ask it for the ground height at
        // their own x; change the ridge and they follow.
        Func<float, float> near = x => H * 0.88f + 18 * MathF.Sin(x / 210f) + 6 * MathF.Sin(x / 33f + 2);
        p.FillBelow(near, Hex(0x0b0a1f));
        // Cottage on the left with a warm window.
        float hx = W * 0.16f, hy = near(hx) + 2;
        p.Rect(hx - 30, hy - 34, hx + 30, hy + 4, Hex(0x0b0a1f));
        Span<(float, float)> roof = stackalloc (float, float)[] { (hx - 38, hy - 32), (hx, hy - 62), (hx + 38, hy - 32) };
        p.Polygon(roof, Hex(0x0b0a1f));
        p.Rect(hx + 14, hy - 66, hx + 22, hy - 44, Hex(0x0b0a1f));
        // The light is laid before the pane, so the window stays sharp on top of it.
        p.Glow(hx - 10, hy - 18, 40, Hex(0xffb347), 0.35f, 2f);
        p.Rect(hx - 18, hy - 26, hx - 3, hy - 11, Hex(0xffc866));
        p.Rect(hx - 11, hy - 26, hx - 9.5f, hy - 11, Hex(0x0b0a1f));
        // Pines on the right of the ridge.
        Span<(float, float)> tree = stackalloc (float, float)[3];
        foreach (var (tx, th) in new[] { (0.62f, 50f), (0.66f, 70f), (0.7f, 44f), (0.9f, 60f), (0.94f, 40f) })
        {
            float x = W * tx, y = near(x) + 4;
            // The three corners are rewritten for each pine, which keeps the stack allocation out
            // of the loop. A height of 50 gives a foot 28 pixels wide.
            tree[0] = (x - th * 0.28f, y); tree[1] = (x, y - th); tree[2] = (x + th * 0.28f, y);
            p.Polygon(tree, Hex(0x07061a));
        }
        // Fireflies near the ground.
        for (int i = 0; i < 24; i++)
        {
            float x = (float)rnd.NextDouble() * W, y = H * (0.86f + (float)rnd.NextDouble() * 0.12f);
            p.Glow(x, y, 7, Hex(0xd8ff7a), 0.5f, 2);
        }
        Grain(p, 3, 0.035f);
        Vignette(p, 0.35f);
        return p.ToTexture("Background0", opaque: true);
    }

    static Texture2D PaintFarm()
    {
        var p = new Painter(Width, Height);
        int W = Width, H = Height;
        p.VerticalGradient((0f, Hex(0x3d8fe0)), (0.45f, Hex(0x8cc8f2)), (0.66f, Hex(0xd9eef5)), (1f, Hex(0xeaf4e6)));
        // Sun, upper left.
        float sx = W * 0.14f, sy = H * 0.17f;
        p.Glow(sx, sy, 260, Hex(0xfff1b0), 0.45f, 2.2f);
        p.Glow(sx, sy, 80, Hex(0xfffbe0), 0.6f, 1.3f);
        p.Disc(sx, sy, 36, Hex(0xfffbe8), 1.5f);
        // Clouds: clusters of soft puffs with a shaded belly.
        var rnd = new Random(4242);
        foreach (var (cx, cy, s) in new[] { (0.38f, 0.16f, 1f), (0.62f, 0.1f, 0.8f), (0.86f, 0.24f, 1.1f), (0.22f, 0.36f, 0.6f) })
        {
            float x0 = W * cx, y0 = H * cy;
            for (int k = 0; k < 9; k++)
            {
                float ox = ((float)rnd.NextDouble() - 0.5f) * 150 * s, oy = ((float)rnd.NextDouble() - 0.5f) * 26 * s;
                float r = (22 + (float)rnd.NextDouble() * 26) * s;
                // The grey belly sits a quarter radius lower and is drawn before its white puff,
                // so just its lower rim shows.
                p.Ellipse(x0 + ox, y0 + oy + r * 0.25f, r * 1.1f, r * 0.8f, Hex(0xc9d9ea, 0.9f), 10);
                p.Ellipse(x0 + ox, y0 + oy, r * 1.1f, r * 0.8f, Hex(0xffffff, 0.95f), 10);
            }
        }
        // Rolling hills: a far blue-green range, then greener nearer ones.
        p.FillBelow(x => H * 0.6f + 24 * MathF.Sin(x / 150f + 0.4f) + 10 * MathF.Sin(x / 55f), Hex(0x9cc9a2));
        Func<float, float> mid = x => H * 0.67f + 20 * MathF.Sin(x / 190f + 2.2f) + 8 * MathF.Sin(x / 70f + 1);
        p.FillBelow(mid, Hex(0x79b35a), (x, y) => 0.92f + 0.16f * Painter.Fbm(x / 60f, y / 60f, 3, 3));
        // Trees on the left hill.
        foreach (var (tx, r) in new[] { (0.08f, 26f), (0.13f, 34f), (0.19f, 24f), (0.33f, 20f), (0.37f, 28f) })
        {
            float x = W * tx, y = mid(x) + 6;
            p.Rect(x - 4, y - r * 0.9f, x + 4, y + 4, Hex(0x6b4a2b));
            p.Disc(x, y - r * 1.3f, r, Hex(0x3f7d32));
            // The light lobe lies up and to the left, towards the sun, and the dark one to the
            // right.
            p.Disc(x - r * 0.35f, y - r * 1.5f, r * 0.6f, Hex(0x5a9a40));
            p.Disc(x + r * 0.4f, y - r * 1.1f, r * 0.55f, Hex(0x356b2b));
        }
        // Barn and silo on the right.
        float bx = W * 0.74f, by = mid(bx) + 10, bw = 120, bh = 78;
        // A darker rectangle 3 pixels larger at the sides and foot, left visible as an outline by
        // the wall drawn over it.
        p.Rect(bx - bw / 2 - 3, by - bh, bx + bw / 2 + 3, by + 3, Hex(0x7c1e1a));
        p.Rect(bx - bw / 2, by - bh, bx + bw / 2, by, Hex(0xc0392b));
        Span<(float, float)> roof = stackalloc (float, float)[] { (bx - bw / 2 - 12, by - bh + 2), (bx - bw * 0.3f, by - bh - 34), (bx + bw * 0.3f, by - bh - 34), (bx + bw / 2 + 12, by - bh + 2) };
        p.Polygon(roof, Hex(0x5b2a24));
        p.Rect(bx - 26, by - 50, bx + 26, by, Hex(0xf4efe6));
        p.Rect(bx - 22, by - 46, bx + 22, by, Hex(0xa93226));
        p.Line(bx - 20, by - 44, bx + 20, by - 2, 4, Hex(0xf4efe6));
        p.Line(bx + 20, by - 44, bx - 20, by - 2, 4, Hex(0xf4efe6));
        p.Rect(bx - 14, by - bh + 10, bx + 14, by - bh + 30, Hex(0xf4efe6));
        p.Rect(bx - 10, by - bh + 14, bx + 10, by - bh + 26, Hex(0x3b2a20));
        float silx = bx + bw / 2 + 34;
        p.Rect(silx - 20, by - 120, silx + 20, by, Hex(0xb9c2c9));
        for (int k = 0; k < 6; k++) p.Rect(silx - 20, by - 120 + k * 20, silx + 20, by - 118 + k * 20, Hex(0x9aa3ab));
        p.Ellipse(silx, by - 120, 20, 16, Hex(0x8e979f), 1.5f);
        // Field: furrowed rows converging towards the horizon, then a fence in front.
        float fieldTop = H * 0.74f;
        float vpX = W * 0.5f, vpY = H * 0.55f;
        for (int y = (int)fieldTop; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                // Pixels on one ray from the vanishing point share an angle, which makes the rows
                // converge. The field starts at y = 426, below vpY = 316.8, so the second argument
                // stays positive.
                float ang = MathF.Atan2(x - vpX, y - vpY);
                // One furrow and one crop row take 2π/36 radians, which is 10 degrees.
                float rows = MathF.Sin(ang * 36f);
                float depth = (y - fieldTop) / (H - fieldTop);
                var soil = Color.Lerp(Hex(0x8a6a3c), Hex(0x6e512c), Painter.Noise(x / 9f, y / 9f, 9));
                var crop = Color.Lerp(Hex(0x8fc45a), Hex(0x5e9a3a), Painter.Fbm(x / 20f, y / 12f, 4, 3));
                // Steepens the sine into stripes: pure crop from rows = 0.16 upwards, pure soil
                // from -0.24 downwards, a short blend between.
                float cropMask = MathEx.Clamp01(rows * 2.5f + 0.6f);
                var c = Color.Lerp(soil, crop, cropMask);
                // The last argument softens the field's upper edge: the first row, y = 426 against
                // a top of 426.24, is blended at 0.76 and later rows at 1.
                p.Blend(x, y, c * (0.9f + 0.1f * depth) * 1f, MathEx.Clamp01(y + 1 - fieldTop));
            }
        float fy = H * 0.82f;
        for (int k = 0; k < 3; k++) p.Rect(0, fy + k * 16 - 2, W, fy + k * 16 + 3, Hex(0xd8c9a8));
        for (int x = 10; x < W; x += 58)
        {
            p.Rect(x - 5, fy - 14, x + 5, fy + 44, Hex(0x8b6b43));
            p.Rect(x - 5, fy - 14, x - 2, fy + 44, Hex(0xa8875a));
        }
        // A few flowers in the foreground.
        for (int i = 0; i < 60; i++)
        {
            float x = (float)rnd.NextDouble() * W, y = H * (0.9f + (float)rnd.NextDouble() * 0.1f);
            var c = i % 3 == 0 ? Hex(0xffffff) : i % 3 == 1 ? Hex(0xffd34d) : Hex(0xff8fb1);
            p.Disc(x, y, 2.4f, c, 1.2f);
        }
        Grain(p, 7, 0.03f);
        Vignette(p, 0.22f);
        return p.ToTexture("Background1", opaque: true);
    }

    /// <summary>
    /// Noise of 0.5 leaves a pixel unchanged; with amount 0.035, noise of 0 gives a factor of 0.965
    /// and noise of 1 gives 1.035.
    /// </summary>
    static void Grain(Painter p, int seed, float amount)
        => p.Modulate((x, y) => 1 + (Painter.Noise(x * 0.9f, y * 0.9f, seed) - 0.5f) * amount * 2);

    /// <summary>
    /// Leaves the middle untouched until u² + v² passes 0.068, then darkens outwards. In a corner
    /// the sum is 0.5, the clamped term 0.95, and strength 0.35 gives a factor of about 0.67.
    /// </summary>
    static void Vignette(Painter p, float strength)
        => p.Modulate((x, y) =>
        {
            float u = x / (float)p.W - 0.5f, v = y / (float)p.H - 0.5f;
            return 1 - strength * MathEx.Clamp01((u * u + v * v) * 2.2f - 0.15f);
        });
}
