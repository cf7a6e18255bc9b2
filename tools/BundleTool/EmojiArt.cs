/*
 * Paints a sheet of small animated pictures and returns it as width, height and RGBA bytes. Emoji
 * gives each frame a fresh Canvas, runs the painter of that row on it and copies the cell into the
 * sheet. Painters describe shapes as functions from a point to a signed distance; Canvas.Fill
 * turns the distance into edge coverage and blends with Over, so later calls cover earlier ones.
 * EmojiFrames and sEmoji are parallel tables, and Star and Flame hold per-frame tables that must
 * grow with their frame counts.
 */
using System.Numerics;
using System.Text.Json;

namespace BundleTool;

/// <summary>
/// The emoji sheet: one row per emoji, one cell per frame, painted with anti-aliased shapes from
/// signed distances, so they stay crisp at text size. The frame counts are in <see cref="EmojiFrames"/>.
/// </summary>
public static partial class ArtMakers
{
    /// <summary>Frames of emoji 1, 2, ... (some animate: a blink, a beat, a twinkle, a laugh, a fuse, a flame).</summary>
    public static readonly int[] EmojiFrames = { 3, 2, 4, 2, 1, 1, 1, 1, 1, 2, 3, 1 };

    delegate void Painter(Canvas c, int frame);

    /// <summary>
    /// Entry r paints row r with frames 0 to EmojiFrames[r] - 1, so both tables need the same
    /// length and order. A shorter table here would throw, and a longer one would leave its extra
    /// painters off the sheet.
    /// </summary>
    static readonly Painter[] sEmoji =
    {
        (c, f) => Face(c, eyes: f == 0 ? 1f : f == 1 ? 0.45f : 0.08f, smile: 0.6f),   // 1 smile, blinking
        (c, f) => Heart(c, f == 0 ? 0.86f : 1f),                                        // 2 heart, beating
        (c, f) => Star(c, f),                                                           // 3 star, twinkling
        (c, f) => Laugh(c, f == 0 ? 0.55f : 0.9f),                                      // 4 laughing
        (c, f) => Sad(c),                                                               // 5 sad with a tear
        (c, f) => Surprised(c),                                                         // 6 surprised
        (c, f) => Cool(c),                                                              // 7 sunglasses
        (c, f) => Angry(c),                                                             // 8 angry
        (c, f) => Melon(c),                                                             // 9 watermelon slice
        (c, f) => Bomb(c, f),                                                           // 10 bomb, fuse sparking
        (c, f) => Flame(c, f),                                                          // 11 flame, flickering
        (c, f) => Thumb(c),                                                             // 12 a gold coin
    };

    static (int, int, byte[]) Emoji(JsonElement a)
    {
        int cell = Int(a, "cell", 32);
        if (cell < 8 || cell > 256) throw new ArgumentException("cell must be 8 to 256");
        // The widest row sets the width, and cells past a row's last frame stay transparent. With
        // 4 columns and 12 rows, a cell of 32 gives 128 by 384.
        int cols = EmojiFrames.Max(), rows = EmojiFrames.Length;
        int w = cols * cell, h = rows * cell;
        var rgba = new byte[w * h * 4];
        for (int r = 0; r < rows; r++)
            for (int f = 0; f < EmojiFrames[r]; f++)
            {
                var c = new Canvas(cell);
                sEmoji[r](c, f);
                for (int y = 0; y < cell; y++)
                    for (int x = 0; x < cell; x++)
                    {
                        var p = c.Px[y * cell + x];
                        // Full sheet lines above the pixel, then its column, times four bytes.
                        // With cell 32 and width 128, row 1, frame 1, x 5, y 3 gives ((32 + 3) *
                        // 128 + 32 + 5) * 4 = 18068.
                        int i = (((r * cell) + y) * w + f * cell + x) * 4;
                        for (int k = 0; k < 4; k++) rgba[i + k] = (byte)Math.Clamp((int)MathF.Round(p[k] * 255f), 0, 255);
                    }
            }
        return (w, h, rgba);
    }

    /// <summary>One cell: coordinates from -1 to 1 across, y up; shapes are laid over in order.</summary>
    sealed class Canvas
    {
        public readonly int N;
        public readonly float[][] Px;
        /// <summary>
        /// Each pixel needs an array of its own, since Over blends into it in place. All start at
        /// zero, which is fully transparent.
        /// </summary>
        public Canvas(int n) { N = n; Px = new float[n * n][]; for (int i = 0; i < Px.Length; i++) Px[i] = new float[4]; }

        /// <summary>Lays a shape given by its signed distance (negative inside) with a colour per point.</summary>
        public void Fill(Func<Vector2, float> sdf, Func<Vector2, float[]> colour)
        {
            // The size of one pixel in shape units, 0.0625 for a cell of 32. Dividing by it below
            // keeps the soft edge one pixel wide at any cell size.
            float px = 2f / N;
            for (int y = 0; y < N; y++)
                for (int x = 0; x < N; x++)
                {
                    // Samples the pixel's centre and turns y upward: in a cell of 32 the top left
                    // pixel lies at (-0.96875, 0.96875).
                    var p = new Vector2(-1 + (x + 0.5f) * px, 1 - (y + 0.5f) * px);
                    // A point on the outline is half covered, one half a pixel inside fully and
                    // one half a pixel outside not at all.
                    float cover = Math.Clamp(0.5f - sdf(p) / px, 0, 1);
                    if (cover > 0) Over(Px[y * N + x], colour(p), cover);
                }
        }

        /// <summary>
        /// The same array is handed over for each covered pixel, so the blending must leave its
        /// colour argument unchanged.
        /// </summary>
        public void Fill(Func<Vector2, float> sdf, float[] colour) => Fill(sdf, _ => colour);
    }

    /// <summary>
    /// Takes the colour as 0xRRGGBB with alpha apart: 0xFF8000 gives 1, 0.502, 0 and the alpha
    /// passed in.
    /// </summary>
    static float[] Rgb(int hex, float a = 1) => new[] { ((hex >> 16) & 255) / 255f, ((hex >> 8) & 255) / 255f, (hex & 255) / 255f, a };
    /// <summary>
    /// Clamping t lets painters pass a plain slope of the position that runs past either end of the
    /// gradient.
    /// </summary>
    static float[] Mix(float[] a, float[] b, float t) { t = Math.Clamp(t, 0, 1); return new[] { a[0] + (b[0] - a[0]) * t, a[1] + (b[1] - a[1]) * t, a[2] + (b[2] - a[2]) * t, a[3] + (b[3] - a[3]) * t }; }

    static float Circle(Vector2 p, Vector2 c, float r) => (p - c).Length() - r;
    static float Ellipse(Vector2 p, Vector2 c, float rx, float ry)
    {
        // Measures in a space where the ellipse is a unit circle. The outline is exact, but the
        // distance is too short along the longer axis: with radii 0.26 and 0.13, a point 0.04
        // beyond the long end gives 0.02, so that edge is softer.
        var q = (p - c) / new Vector2(rx, ry);
        float k = q.Length();
        return (k - 1) * MathF.Min(rx, ry);
    }
    static float Segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a; var ba = b - a;
        // The nearest point of the line, held between the two ends, which gives round caps of
        // radius r. The ends must differ, or this divides zero by zero.
        float t = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0, 1);
        return (pa - ba * t).Length() - r;
    }
    /// <summary>An arc of a circle (centre, radius) from angle a0 to a1 (radians), drawn with thickness.</summary>
    static float Arc(Vector2 p, Vector2 c, float radius, float a0, float a1, float th)
    {
        var d = p - c;
        // Atan2 gives -pi to pi, so an arc needs a0 <= a1 inside that range and cannot cross the
        // left-hand axis. Outside the span, the distance to the nearer end rounds off the tips.
        float ang = MathF.Atan2(d.Y, d.X);
        if (ang >= a0 && ang <= a1) return MathF.Abs(d.Length() - radius) - th;
        var e0 = c + radius * new Vector2(MathF.Cos(a0), MathF.Sin(a0));
        var e1 = c + radius * new Vector2(MathF.Cos(a1), MathF.Sin(a1));
        return MathF.Min((p - e0).Length(), (p - e1).Length()) - th;
    }
    /// <summary>
    /// The larger distance is negative only where both are, that is, inside both shapes.
    /// </summary>
    static float Intersect(float a, float b) => MathF.Max(a, b);

    static readonly float[] sInk = Rgb(0x5A3A12);

    static void FaceBase(Canvas c, int light = 0xFFE36B, int dark = 0xF5A623)
    {
        // The rim disc is larger by 0.08, and that much stays visible round the face as its
        // outline.
        c.Fill(p => Circle(p, Vector2.Zero, 0.94f), Rgb(0xB8741A));
        c.Fill(p => Circle(p, Vector2.Zero, 0.86f), p => Mix(Rgb(light), Rgb(dark), (0.55f - p.Y + p.X * 0.2f) * 0.7f));
        c.Fill(p => Ellipse(p, new Vector2(-0.3f, 0.52f), 0.26f, 0.13f), Rgb(0xFFFFFF, 0.45f)); // shine
    }

    static void Eyes(Canvas c, float open, float y = 0.18f)
    {
        foreach (float x in new[] { -0.32f, 0.32f })
        {
            // Openness scales the height of the eye; at 0.2 or less a flat line is drawn instead.
            // The blink frames 1, 0.45 and 0.08 give half-heights of 0.17 and about 0.077, then
            // the line.
            if (open > 0.2f) c.Fill(p => Ellipse(p, new Vector2(x, y), 0.11f, 0.17f * open), sInk);
            else c.Fill(p => Segment(p, new Vector2(x - 0.13f, y), new Vector2(x + 0.13f, y), 0.045f), sInk);
        }
    }

    static void Face(Canvas c, float eyes, float smile)
    {
        FaceBase(c);
        Eyes(c, eyes);
        // The arc is centred on straight down, and smile sets its spread: 0.6 gives -0.71 pi to
        // -0.29 pi, about 76 degrees.
        c.Fill(p => Arc(p, new Vector2(0, 0.05f), 0.5f, -MathF.PI * (0.5f + smile * 0.35f), -MathF.PI * (0.5f - smile * 0.35f), 0.06f), sInk);
        c.Fill(p => Ellipse(p, new Vector2(-0.58f, -0.18f), 0.14f, 0.09f), Rgb(0xFF7A7A, 0.55f));
        c.Fill(p => Ellipse(p, new Vector2(0.58f, -0.18f), 0.14f, 0.09f), Rgb(0xFF7A7A, 0.55f));
    }

    static void Laugh(Canvas c, float open)
    {
        FaceBase(c);
        foreach (float x in new[] { -0.32f, 0.32f })
            c.Fill(p => Arc(p, new Vector2(x, 0.12f), 0.15f, 0.15f, MathF.PI - 0.15f, 0.05f), sInk);
        // The two frames, 0.55 and 0.9, give depths of 0.374 and 0.472, so the mouth opens and
        // shuts.
        float depth = 0.22f + 0.28f * open;
        // The second distance is negative below y = -0.12, which keeps only the lower half of the
        // ellipse.
        c.Fill(p => Intersect(Ellipse(p, new Vector2(0, -0.12f), 0.55f, depth), p.Y + 0.12f), Rgb(0x7A2A10));
        // The tongue is a circle centred on the lowest point of the mouth and cut by the mouth's
        // own shape, so it moves with depth and stays inside.
        c.Fill(p => Intersect(Intersect(Ellipse(p, new Vector2(0, -0.12f), 0.55f, depth), p.Y + 0.12f), Circle(p, new Vector2(0, -0.12f - depth), 0.3f)), Rgb(0xFF6F7F));
        c.Fill(p => Intersect(Ellipse(p, new Vector2(0, -0.12f), 0.55f, depth), -(p.Y + 0.2f)), Rgb(0xFFFFFF));
    }

    static void Sad(Canvas c)
    {
        FaceBase(c, 0xFFE9A0, 0xE9B040);
        Eyes(c, 0.8f, 0.2f);
        // With its centre low on the face, the upper part of the circle is drawn, which bends the
        // mouth down at its ends.
        c.Fill(p => Arc(p, new Vector2(0, -0.62f), 0.36f, MathF.PI * 0.22f, MathF.PI * 0.78f, 0.06f), sInk);
        c.Fill(p => MathF.Min(Circle(p, new Vector2(0.36f, -0.14f), 0.11f), Intersect(Segment(p, new Vector2(0.36f, -0.14f), new Vector2(0.36f, 0.06f), 0.02f + (0.06f - p.Y) * 0.4f), 0)), Rgb(0x4FB3FF));
    }

    static void Surprised(Canvas c)
    {
        FaceBase(c);
        foreach (float x in new[] { -0.32f, 0.32f })
        {
            c.Fill(p => Circle(p, new Vector2(x, 0.2f), 0.16f), Rgb(0xFFFFFF));
            c.Fill(p => Circle(p, new Vector2(x, 0.2f), 0.08f), sInk);
        }
        c.Fill(p => Ellipse(p, new Vector2(0, -0.38f), 0.15f, 0.2f), Rgb(0x7A2A10));
    }

    static void Cool(Canvas c)
    {
        FaceBase(c);
        var glass = Rgb(0x1E2230);
        c.Fill(p => Segment(p, new Vector2(-0.8f, 0.3f), new Vector2(0.8f, 0.3f), 0.05f), glass);
        // Each lens is cut flat at y = 0.32, inside the bar that spans 0.25 to 0.35, so frame and
        // lenses join without a gap.
        foreach (float x in new[] { -0.34f, 0.34f })
            c.Fill(p => Intersect(Ellipse(p, new Vector2(x, 0.22f), 0.3f, 0.2f), p.Y - 0.32f), p => Mix(Rgb(0x3A4A70), glass, (0.32f - p.Y) * 3));
        c.Fill(p => Ellipse(p, new Vector2(-0.42f, 0.26f), 0.08f, 0.03f), Rgb(0xFFFFFF, 0.7f));
        // The span is not even about straight down: its right end is higher, near y = -0.31
        // against -0.47 on the left, which makes the smile lopsided.
        c.Fill(p => Arc(p, new Vector2(0.08f, -0.05f), 0.45f, -MathF.PI * 0.62f, -MathF.PI * 0.2f, 0.06f), sInk);
    }

    static void Angry(Canvas c)
    {
        FaceBase(c, 0xFF8A5A, 0xE0302A);
        // The inner ends of the brows lie lower than the outer ones, 0.3 against 0.44, so they
        // slope toward the middle.
        c.Fill(p => Segment(p, new Vector2(-0.52f, 0.44f), new Vector2(-0.16f, 0.3f), 0.06f), sInk);
        c.Fill(p => Segment(p, new Vector2(0.52f, 0.44f), new Vector2(0.16f, 0.3f), 0.06f), sInk);
        Eyes(c, 0.6f, 0.12f);
        c.Fill(p => Arc(p, new Vector2(0, -0.72f), 0.38f, MathF.PI * 0.25f, MathF.PI * 0.75f, 0.07f), sInk);
    }

    static void Heart(Canvas c, float s)
    {
        float k = 1.6f * s;
        float Sdf(Vector2 p)
        {
            // Moves into heart units, where the lower tip is the origin. On the canvas the tip is
            // at -0.5 * k, so -0.8 at full size.
            var q = p / k + new Vector2(0, 0.5f);
            // Only the right half is worked out; the left mirrors it.
            q.X = MathF.Abs(q.X);
            float d;
            // Above the line x + y = 1 the outline is the round lobe, a circle about (0.25, 0.75).
            if (q.Y + q.X > 1) d = (q - new Vector2(0.25f, 0.75f)).Length() - MathF.Sqrt(2) / 4;
            else
            {
                // Below it, the nearest point is the notch at (0, 1) or the foot (m, m) on the
                // slanted side x = y, with m stopped at the tip. The sign is negative on the inner
                // side: (0, 0.5) gives m = 0.25 and a distance of -0.354.
                float m = MathF.Max(q.X + q.Y, 0) * 0.5f;
                d = MathF.Sqrt(MathF.Min((q - new Vector2(0, 1)).LengthSquared(), (q - new Vector2(m, m)).LengthSquared())) * MathF.Sign(q.X - q.Y);
            }
            return d * k;
        }
        // Subtracting 0.05 grows the shape by that much on all sides, and the rest of it shows as
        // the border.
        c.Fill(p => Sdf(p) - 0.05f, Rgb(0x9A0A22));
        c.Fill(Sdf, p => Mix(Rgb(0xFF6A88), Rgb(0xD0142E), (0.5f - p.Y + p.X * 0.3f) * 0.8f));
        c.Fill(p => Ellipse(p, new Vector2(-0.4f * s, 0.38f * s), 0.14f * s, 0.09f * s), Rgb(0xFFFFFF, 0.6f));
    }

    /// <summary>A five-pointed star: distance to its ten edges, negative inside.</summary>
    static float StarSdf(Vector2 p, float r, float inner, float rot)
    {
        Span<Vector2> v = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Corners start straight up and go clockwise, 36 degrees apart, with the even ones at
            // r and the odd ones drawn in to r * inner.
            float a = rot + i * MathF.PI / 5;
            float rr = i % 2 == 0 ? r : r * inner;
            v[i] = new Vector2(MathF.Sin(a), MathF.Cos(a)) * rr;
        }
        float d = float.MaxValue;
        bool inside = false;
        // j trails i by one and starts at 9, so the first edge closes the outline from the last
        // corner to the first.
        for (int i = 0, j = 9; i < 10; j = i++)
        {
            var a = v[j]; var b = v[i];
            var e = b - a; var w = p - a;
            float t = Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0, 1);
            d = MathF.Min(d, (w - e * t).Length());
            // Even-odd test with a ray to the right: each edge crossed flips the result. The first
            // condition also rules out level edges, so the division never has a zero height.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < a.X + (p.Y - a.Y) / (b.Y - a.Y) * (b.X - a.X)) inside = !inside;
        }
        return inside ? -d : d;
    }

    static void Star(Canvas c, int f)
    {
        // One radius per frame, so f must be 0 to 3. With the 0.08 border the largest star reaches
        // 0.96 and still fits the cell.
        float r = new[] { 0.88f, 0.8f, 0.72f, 0.8f }[f];
        float rot = f * 0.16f;
        c.Fill(p => StarSdf(p, r + 0.08f, 0.48f, rot), Rgb(0xC07800));
        c.Fill(p => StarSdf(p, r, 0.48f, rot), p => Mix(Rgb(0xFFF27A), Rgb(0xFFB300), (0.6f - p.Y) * 0.7f));
        // The two middle frames add a small white cross at two corners, each made of a level and
        // an upright stroke.
        if (f == 1 || f == 2)
            foreach (var s in new[] { new Vector2(0.72f, 0.7f), new Vector2(-0.74f, -0.6f) })
            {
                c.Fill(p => Segment(p, s - new Vector2(0.14f, 0), s + new Vector2(0.14f, 0), 0.025f), Rgb(0xFFFFFF));
                c.Fill(p => Segment(p, s - new Vector2(0, 0.14f), s + new Vector2(0, 0.14f), 0.025f), Rgb(0xFFFFFF));
            }
    }

    static void Melon(Canvas c)
    {
        var centre = new Vector2(0, 0.42f);
        // A disc cut off above y = 0.42. The falling radii 1.0, 0.9 and 0.82 leave bands of 0.1
        // and 0.08 showing as rind and pith.
        float Half(Vector2 p, float r) => Intersect(Circle(p, centre, r), p.Y - 0.42f);
        c.Fill(p => Half(p, 1.0f), Rgb(0x2E8B2E));
        c.Fill(p => Half(p, 0.9f), Rgb(0xD8F5B0));
        c.Fill(p => Half(p, 0.82f), p => Mix(Rgb(0xFF5060), Rgb(0xE02040), (0.42f - p.Y) * 0.8f));
        foreach (var s in new[] { new Vector2(-0.42f, 0.05f), new Vector2(0, -0.1f), new Vector2(0.42f, 0.05f), new Vector2(-0.2f, -0.32f), new Vector2(0.2f, -0.32f) })
            c.Fill(p => Ellipse(p, s, 0.045f, 0.08f), Rgb(0x2A1A12));
    }

    static void Bomb(Canvas c, int f)
    {
        // The fuse comes first, so the body and the neck laid later hide its lower end.
        c.Fill(p => Segment(p, new Vector2(0.3f, 0.45f), new Vector2(0.55f, 0.7f), 0.05f), Rgb(0x8A6A40));
        c.Fill(p => Circle(p, new Vector2(-0.08f, -0.14f), 0.72f), p => Mix(Rgb(0x4A4A5A), Rgb(0x101018), (0.4f - p.Y + p.X * 0.3f) * 0.6f));
        c.Fill(p => Ellipse(p, new Vector2(-0.35f, 0.16f), 0.16f, 0.1f), Rgb(0xFFFFFF, 0.45f));
        c.Fill(p => Segment(p, new Vector2(0.25f, 0.42f), new Vector2(0.4f, 0.57f), 0.12f), Rgb(0x30303A));
        float spark = f == 0 ? 0.16f : 0.24f;
        // Subtracting the fuse's end from the point moves the star there. The larger spark reaches
        // 0.76 + 0.24 = 1.0 at most, just the edge of the cell.
        c.Fill(p => StarSdf(p - new Vector2(0.62f, 0.76f), spark, 0.4f, f * 0.3f), Rgb(0xFFD040));
        c.Fill(p => Circle(p, new Vector2(0.62f, 0.76f), spark * 0.35f), Rgb(0xFFFFF0));
    }

    static void Flame(Canvas c, int f)
    {
        // One lean per frame, so f must be 0 to 2.
        float sway = new[] { 0f, 0.08f, -0.08f }[f];
        float Sdf(Vector2 p, float s)
        {
            var q = p / s;
            // Leans the flame by shifting points more the higher they are: a sway of 0.08 moves
            // the tip at 0.85 by 0.116 and the height -0.6 not at all.
            q.X -= sway * (q.Y + 0.6f);
            float body = Circle(q, new Vector2(0, -0.3f), 0.52f);
            // Distance to the upright centre line less a width that shrinks from 0.52 at y = -0.3
            // to nothing at 0.85, which tapers the body to a point.
            float tip = Segment(q, new Vector2(0, -0.3f), new Vector2(0, 0.85f), 0) - 0.52f * Math.Clamp((0.85f - q.Y) / 1.15f, 0, 1);
            // Multiplying by s undoes the scaling of the point, so the distance is in canvas units
            // again and the edge stays about one pixel soft.
            return MathF.Min(body, tip) * s;
        }
        c.Fill(p => Sdf(p, 1.0f), p => Mix(Rgb(0xFF3A10), Rgb(0xFF8A20), (0.4f - p.Y) * 0.6f));
        // Adding to the point moves the shape down, so the smaller inner flames sit low in the
        // outer one.
        c.Fill(p => Sdf(p + new Vector2(0, 0.22f), 0.6f), Rgb(0xFFD040));
        c.Fill(p => Sdf(p + new Vector2(0, 0.4f), 0.3f), Rgb(0xFFFFD0));
    }

    static void Thumb(Canvas c)
    {
        c.Fill(p => Circle(p, Vector2.Zero, 0.9f), Rgb(0xB07A00));
        c.Fill(p => Circle(p, Vector2.Zero, 0.82f), p => Mix(Rgb(0xFFE680), Rgb(0xF0A800), (0.5f - p.Y) * 0.7f));
        // The absolute distance to a circle less 0.035 makes a ring 0.07 wide, from 0.585 to
        // 0.655.
        c.Fill(p => MathF.Abs(Circle(p, Vector2.Zero, 0.62f)) - 0.035f, Rgb(0xC08A00));
        c.Fill(p => StarSdf(p, 0.4f, 0.48f, 0), Rgb(0xFFF6C0));
    }
}
