/*
 * Paints the HUD's art pixel by pixel and keeps the results for the life of the program. A
 * property or method hands a key and a maker to a cache; on the first request the maker calls
 * Paint with a function that returns the colour at a point. Most of those functions work out a
 * signed distance in pixels, negative inside the shape, turn it into alpha with Cover and stack
 * layers with Over. Sprites and bare textures have separate dictionaries under one lock.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.UI;

/// <summary>
/// The HUD's pictures, drawn in code with anti-aliased distance shapes (white shapes for tinting,
/// plus a few coloured icons). Each is made once and kept.
/// </summary>
public static class HudArt
{
    /// <summary>
    /// The key alone identifies a picture. Cross and BarFill leave their colours out of it, so a
    /// second call with a used key returns the first call's colours; new colours need a new key.
    /// </summary>
    static readonly Dictionary<string, Sprite> _cache = new();
    static readonly object _lock = new();

    internal static Sprite Cached(string key, Func<Sprite> make)
    {
        // Held while the picture is drawn, so a second thread waits instead of drawing it again.
        // If make throws, nothing is stored and the next request tries afresh.
        lock (_lock)
        {
            if (_cache.TryGetValue(key, out var s)) return s;
            s = make();
            _cache[key] = s;
            return s;
        }
    }

    delegate Color Shader(float x, float y);

    /// <summary>
    /// Calls f once per pixel, at the pixel's centre, and stores four bytes (R, G, B, A) per pixel,
    /// top row first. With h = 64, row 0 is sampled at y = 63.5 and row 63 at y = 0.5.
    /// </summary>
    static Texture2D Paint(string name, int w, int h, Shader f)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Row 0 is the top of the picture; shapes use y up from the bottom.
                var c = f(x + 0.5f, h - y - 0.5f);
                int i = (y * w + x) * 4;
                px[i] = c.R8; px[i + 1] = c.G8; px[i + 2] = c.B8; px[i + 3] = c.A8;
            }
        return new Texture2D(w, h, px, name);
    }

    /// <summary>
    /// Turns a distance into coverage over a ramp one pixel wide: 1 at -0.5 or less, 0.5 on the
    /// edge, 0 from 0.5 on. The distance must be in pixels, or the edge turns blurred or jagged.
    /// </summary>
    static float Cover(float d) => Math.Clamp(0.5f - d, 0f, 1f);

    /// <summary>
    /// Signed distance to a box centred on (cx, cy) with half sizes hw and hh and corner radius r.
    /// Abs folds the four corners into one, and q is measured from that corner's arc centre. At the
    /// centre of the pill (23, 15, radius 15) q is (-8, 0) and the result is -15, the depth below
    /// the nearest edge.
    /// </summary>
    static float RoundBox(float x, float y, float cx, float cy, float hw, float hh, float r)
    {
        float qx = MathF.Abs(x - cx) - hw + r, qy = MathF.Abs(y - cy) - hh + r;
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    /// <summary>
    /// Unsigned distance to the line from a to b. The clamp on h stops the projection at the ends,
    /// so subtracting a radius gives a stroke with round caps. The ends must differ, or the
    /// division is 0 / 0.
    /// </summary>
    static float Segment(float px, float py, float ax, float ay, float bx, float by)
    {
        float pax = px - ax, pay = py - ay, bax = bx - ax, bay = by - ay;
        float h = Math.Clamp((pax * bax + pay * bay) / (bax * bax + bay * bay), 0f, 1f);
        float dx = pax - bax * h, dy = pay - bay * h;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>
    /// Blends with straight alpha: the weighted colours are divided by the joint alpha, and the
    /// early return avoids dividing by zero. White at alpha 0.5 over opaque black gives 0.5 grey,
    /// opaque.
    /// </summary>
    static Color Over(Color top, Color under)
    {
        float a = top.A + under.A * (1 - top.A);
        if (a <= 0) return Color.Clear;
        return new Color((top.R * top.A + under.R * under.A * (1 - top.A)) / a,
            (top.G * top.A + under.G * under.A * (1 - top.A)) / a,
            (top.B * top.A + under.B * under.A * (1 - top.A)) / a, a);
    }

    /// <summary>A white rounded panel with a soft dark shadow below it, nine-sliced (tint it with the image colour).</summary>
    public static Sprite Panel => Cached("panel", () =>
    {
        const int S = 64; const float R = 18, Sh = 6;
        var tex = Paint("hud_panel", S, S, (x, y) =>
        {
            // The panel sits 2 pixels above the middle and its shadow 1 below, which leaves more
            // of the shadow showing underneath.
            float d = RoundBox(x, y, S / 2f, S / 2f + 2, S / 2f - Sh, S / 2f - Sh, R);
            float shadowD = RoundBox(x, y, S / 2f, S / 2f - 1, S / 2f - Sh, S / 2f - Sh, R);
            // Fades from 1 at 6 pixels inside the shadow's outline to 0 at 6 outside; squaring it
            // below softens the tail.
            float shadow = Math.Clamp(1 - (shadowD + Sh) / (Sh * 2), 0, 1);
            var sc = new Color(0, 0, 0, 0.35f * shadow * shadow);
            var fill = new Color(1, 1, 1, Cover(d));
            return Over(fill, sc);
        });
        // The 26 pixel borders must hold the whole corner: at the bottom the margin is 8 and the
        // radius 18.
        return Sprite.Create(tex, new Vector4(26, 26, 26, 26), "hud_panel");
    });

    /// <summary>A white pill for bars, nine-sliced.</summary>
    public static Sprite Pill => Cached("pill", () =>
    {
        const int W = 48, H = 32;
        var tex = Paint("hud_pill", W, H, (x, y) => new Color(1, 1, 1, Cover(RoundBox(x, y, W / 2f, H / 2f, W / 2f - 1, H / 2f - 1, H / 2f - 1))));
        // A margin of 1 plus the radius of 15 fits the 16 pixel side borders, so stretching leaves
        // the round ends alone.
        return Sprite.Create(tex, new Vector4(16, 15, 16, 15), "hud_pill");
    });

    /// <summary>A white disc.</summary>
    public static Sprite Disc => Cached("disc", () =>
    {
        const int S = 128;
        var tex = Paint("hud_disc", S, S, (x, y) =>
        {
            // Radius 62 in a half size of 64 leaves room for the soft edge.
            float d = MathF.Sqrt((x - S / 2f) * (x - S / 2f) + (y - S / 2f) * (y - S / 2f)) - (S / 2f - 2);
            return new Color(1, 1, 1, Cover(d));
        });
        return Sprite.Create(tex);
    });

    /// <summary>A white ring (annulus).</summary>
    public static Sprite Ring => Cached("ring", () =>
    {
        const int S = 128;
        var tex = Paint("hud_ring", S, S, (x, y) =>
        {
            float r = MathF.Sqrt((x - S / 2f) * (x - S / 2f) + (y - S / 2f) * (y - S / 2f));
            // Distance from a circle of radius 56, less 6, gives a band from radius 50 to 62.
            float d = MathF.Abs(r - (S / 2f - 8)) - 6;
            return new Color(1, 1, 1, Cover(d));
        });
        return Sprite.Create(tex);
    });

    /// <summary>A soft white glow.</summary>
    public static Sprite Glow => Cached("glow", () =>
    {
        const int S = 64;
        var tex = Paint("hud_glow", S, S, (x, y) =>
        {
            float r = MathF.Sqrt((x - S / 2f) * (x - S / 2f) + (y - S / 2f) * (y - S / 2f)) / (S / 2f);
            // The corners lie beyond r = 1, so the clamp keeps them at zero. Squaring makes the
            // fall steeper: halfway out, alpha is 0.25.
            float a = Math.Clamp(1 - r, 0, 1);
            return new Color(1, 1, 1, a * a);
        });
        return Sprite.Create(tex);
    });

    /// <summary>A bold cross with rounded ends and a dark rim; <paramref name="fill"/> gives its colour.</summary>
    public static Sprite Cross(string key, Color fill, Color rim) => Cached("cross_" + key, () =>
    {
        const int S = 64; const float T = 8f, Rim = 3f;
        var tex = Paint("hud_cross_" + key, S, S, (x, y) =>
        {
            // The smaller of two distances joins the strokes into one shape, with arms 16 pixels
            // thick.
            float d = MathF.Min(Segment(x, y, 14, 14, 50, 50), Segment(x, y, 14, 50, 50, 14)) - T;
            var inner = new Color(fill.R, fill.G, fill.B, fill.A * Cover(d));
            // a lighter streak on the top half gives the cross some body
            if (y > S / 2f && d < -2) inner = Color.Lerp(inner, new Color(1, 1, 1, inner.A), 0.18f);
            // Taking Rim off the distance grows the same shape by 3 pixels; laid under the inner
            // cross, only that border shows.
            var outer = new Color(rim.R, rim.G, rim.B, rim.A * Cover(d - Rim));
            return Over(inner, outer);
        });
        return Sprite.Create(tex);
    });

    /// <summary>A horizontal bar fill with a top-to-bottom shine, in the given colours.</summary>
    public static Sprite BarFill(string key, Color top, Color bottom) => Cached("bar_" + key, () =>
    {
        const int W = 64, H = 32;
        var tex = Paint("hud_bar_" + key, W, H, (x, y) =>
        {
            float d = RoundBox(x, y, W / 2f, H / 2f, W / 2f - 1, H / 2f - 1, H / 2f - 1);
            var c = Color.Lerp(bottom, top, y / H);
            if (y > H * 0.62f && y < H * 0.82f) c = Color.Lerp(c, Color.White, 0.35f);
            // Set last, so the shape alone decides the alpha and that of the given colours is
            // ignored.
            c.A = Cover(d);
            return c;
        });
        return Sprite.Create(tex, new Vector4(16, 15, 16, 15), "hud_bar_" + key);
    });

    /// <summary>A small round bomb with a lit fuse (the minefield bar's emblem).</summary>
    public static Sprite BombIcon => Cached("bomb", () =>
    {
        const int S = 64;
        var tex = Paint("hud_bomb", S, S, (x, y) =>
        {
            // The parts are layered from here on in drawing order: body, highlight, fuse, then the
            // spark over the fuse's tip.
            float body = MathF.Sqrt((x - 30) * (x - 30) + (y - 28) * (y - 28)) - 20;
            float fuse = Segment(x, y, 40, 44, 48, 54) - 3;
            float spark = MathF.Sqrt((x - 50) * (x - 50) + (y - 56) * (y - 56)) - 5;
            var c = new Color(0.12f, 0.12f, 0.16f, Cover(body));
            float hl = MathF.Sqrt((x - 23) * (x - 23) + (y - 35) * (y - 35)) - 5;
            c = Over(new Color(1, 1, 1, 0.55f * Cover(hl)), c);
            c = Over(new Color(0.55f, 0.42f, 0.3f, Cover(fuse)), c);
            c = Over(new Color(1f, 0.75f, 0.15f, Cover(spark)), c);
            return c;
        });
        return Sprite.Create(tex);
    });

    /// <summary>A lightning bolt (the energy tube's emblem).</summary>
    public static Sprite BoltIcon => Cached("bolt", () =>
    {
        const int S = 64;
        // Corners in order around the outline, y up; neighbours form the edges and the last joins
        // the first, so reordering them changes the shape.
        var pts = new Vector2[] { new(36, 60), new(14, 30), new(30, 30), new(24, 4), new(50, 38), new(34, 38), new(42, 60) };
        var tex = Paint("hud_bolt", S, S, (x, y) =>
        {
            bool inside = false;
            // Even-odd test: each edge crossed to the right of the point flips the flag. At (32,
            // 34) only the edge from (24, 4) to (50, 38) counts, at x of about 46.9, so the point
            // is inside. The first condition skips level edges, which would divide by zero.
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
                if ((pts[i].Y > y) != (pts[j].Y > y) && x < (pts[j].X - pts[i].X) * (y - pts[i].Y) / (pts[j].Y - pts[i].Y) + pts[i].X) inside = !inside;
            float edge = float.MaxValue;
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++) edge = MathF.Min(edge, Segment(x, y, pts[i].X, pts[i].Y, pts[j].X, pts[j].Y));
            // The distance to the nearest edge has no sign of its own; the flag supplies it for
            // Cover.
            float d = inside ? -edge : edge;
            var fill = Color.Lerp(new Color(1f, 0.55f, 0.05f), new Color(1f, 0.95f, 0.35f), y / S);
            var c = new Color(fill.R, fill.G, fill.B, Cover(d));
            return Over(c, new Color(0.25f, 0.1f, 0, 0.9f * Cover(d - 2.5f)));
        });
        return Sprite.Create(tex);
    });

    /// <summary>The prop icons: 0 the great wave, 1 the big fruit.</summary>
    public static Sprite PropIcon(int subType) => Cached("prop_" + subType, () =>
    {
        const int S = 96;
        Texture2D tex;
        // Any value other than 0 draws the fruit, cached under its own key.
        if (subType == 0)
        {
            tex = Paint("item_0", S, S, (x, y) =>
            {
                float disc = MathF.Sqrt((x - 48) * (x - 48) + (y - 48) * (y - 48)) - 42;
                var c = Color.Lerp(new Color(0.05f, 0.3f, 0.7f), new Color(0.35f, 0.8f, 1f), y / S);
                c.A = Cover(disc);
                for (int k = 0; k < 3; k++)
                {
                    // Wave lines centred at heights 28, 44 and 60, swinging 6 either way; k * 11
                    // shifts their phase so they do not run parallel.
                    float wy = 28 + k * 16 + 6 * MathF.Sin((x + k * 11) * 0.16f);
                    float d = MathF.Abs(y - wy) - 3.2f;
                    // The second Cover clips the waves to 4 pixels inside the disc's edge.
                    c = Over(new Color(1, 1, 1, 0.9f * Cover(d) * Cover(disc + 4)), c);
                }
                return c;
            });
        }
        else
        {
            tex = Paint("item_" + subType, S, S, (x, y) =>
            {
                float cx = 48, cy = 46, r = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                // Discs of radius 42, 37 and 33 go from largest to smallest, so each leaves a ring
                // of the one before.
                var c = new Color(0.1f, 0.45f, 0.12f, Cover(r - 42));
                c = Over(new Color(0.6f, 0.9f, 0.5f, Cover(r - 37)), c);
                c = Over(new Color(0.92f, 0.18f, 0.22f, Cover(r - 33)), c);
                for (int k = 0; k < 7; k++)
                {
                    float a = k * MathF.PI * 2 / 7, sx = cx + MathF.Cos(a) * 18, sy = cy + MathF.Sin(a) * 18;
                    // Weighting x by 1.8 narrows each seed to about 2.4 pixels either side,
                    // against 3.2 in height.
                    float d = MathF.Sqrt((x - sx) * (x - sx) * 1.8f + (y - sy) * (y - sy)) - 3.2f;
                    c = Over(new Color(0.1f, 0.05f, 0.05f, Cover(d)), c);
                }
                float hl = MathF.Sqrt((x - 34) * (x - 34) + (y - 62) * (y - 62)) - 7;
                return Over(new Color(1, 1, 1, 0.35f * Cover(hl)), c);
            });
        }
        return Sprite.Create(tex, default, "item_" + subType);
    });

    /// <summary>Three bars: the drawer's handle.</summary>
    public static Sprite MenuIcon => Cached("menu", () =>
    {
        const int S = 64;
        var tex = Paint("hud_menu", S, S, (x, y) =>
        {
            float d = float.MaxValue;
            // Bars at heights 20, 32 and 44, merged by taking the smallest distance.
            for (int k = 0; k < 3; k++) d = MathF.Min(d, Segment(x, y, 18, 20 + k * 12, 46, 20 + k * 12) - 3.5f);
            return new Color(1, 1, 1, Cover(d));
        });
        return Sprite.Create(tex);
    });

    /// <summary>A horizontally scrolling streak texture of the blitz backdrop.</summary>
    public static Texture2D BlitzStreaks => CachedTex("blitz", () =>
    {
        const int S = 128;
        // The fixed seed gives the same streaks on each run.
        var rng = new System.Random(7);
        var cols = new float[S];
        // Each of 18 picks lights five columns at 1/3, 2/3, 1, 2/3, 1/3. The index wraps (column 0
        // with k = -2 becomes 126), so streaks continue across the seam, and Max stops overlaps
        // from adding up.
        for (int i = 0; i < 18; i++) { int c = rng.Next(S); for (int k = -2; k <= 2; k++) cols[(c + k + S) % S] = Math.Max(cols[(c + k + S) % S], 1 - MathF.Abs(k) / 3f); }
        var t = Paint("blitz_streaks", S, S, (x, y) =>
        {
            // The sine makes two full turns over the height, so top and bottom meet when tiled; x
            // shifts the phase from column to column.
            float a = cols[(int)x] * (0.5f + 0.5f * MathF.Sin(y / S * MathF.PI * 4 + x));
            return new Color(1f, 0.85f, 0.4f, Math.Clamp(a, 0, 1));
        });
        // Needed for scrolling: coordinates past the edge tile instead of stretching the border
        // pixels.
        t.Wrap = WrapMode.Repeat;
        return t;
    });

    static readonly Dictionary<string, Texture2D> _tex = new();
    static Texture2D CachedTex(string key, Func<Texture2D> make)
    {
        // The same lock as the sprites use, again held while drawing.
        lock (_lock)
        {
            if (_tex.TryGetValue(key, out var t)) return t;
            t = make();
            _tex[key] = t;
            return t;
        }
    }
}
