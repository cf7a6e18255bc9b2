using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using static FruitCanvas;

/// <summary>
/// Shape pieces for the fruit models: bodies of revolution (whole, or one side of the cut plane
/// x = 0 with its flat cut face), tubes along a curve, and small vertex-coloured parts (stems,
/// leaves, spikes, blobs) that sample the white corner of the fruit's atlas.
/// </summary>
public static class FruitParts
{
    public delegate Vector3 Surface(float u, float v);

    /// <summary>A body of revolution round y: radius r(v) (times mod(u, v)) at height y(v); angle from -z towards +x.</summary>
    public static Surface Lathe(Func<float, float> r, Func<float, float> y, Func<float, float, float> mod = null)
        => (u, v) =>
        {
            float th = u * MathF.PI * 2, rr = r(v) * (mod != null ? mod(u, v) : 1f);
            return new Vector3(MathF.Sin(th) * rr, y(v), -MathF.Cos(th) * rr);
        };

    /// <summary>
    /// A body of revolution through profile points (radius, height) from the bottom pole to the top,
    /// spaced evenly in v and joined by a smooth curve.
    /// </summary>
    public static Surface Profile((float r, float y)[] pts, Func<float, float, float> mod = null)
    {
        Func<float, (float r, float y)> at = v =>
        {
            float f = Math.Clamp(v, 0, 1) * (pts.Length - 1);
            int i = Math.Min((int)f, pts.Length - 2);
            float t = f - i;
            var p0 = pts[Math.Max(0, i - 1)]; var p1 = pts[i]; var p2 = pts[i + 1]; var p3 = pts[Math.Min(pts.Length - 1, i + 2)];
            float Cr(float a, float b, float c, float d) => 0.5f * (2 * b + (c - a) * t + (2 * a - 5 * b + 4 * c - d) * t * t + (3 * b - a - 3 * c + d) * t * t * t);
            return (Math.Max(0, Cr(p0.r, p1.r, p2.r, p3.r)), Cr(p0.y, p1.y, p2.y, p3.y));
        };
        return Lathe(v => v <= 0 || v >= 1 ? 0 : at(v).r, v => at(v).y, mod);
    }

    /// <summary>A round body of radius R and half height Hh, with the poles pulled in by the given depths.</summary>
    public static Surface Round(float R, float Hh, float dimpleTop = 0, float dimpleBottom = 0, float dimpleWidth = 0.2f, Func<float, float, float> mod = null, float taper = 0)
        => Lathe(v => R * MathF.Sin(MathF.PI * v) * (1 + taper * (v - 0.5f)),
            v =>
            {
                float y = -Hh * MathF.Cos(MathF.PI * v);
                float rr = R * MathF.Sin(MathF.PI * v);
                float k = MathF.Exp(-(rr / dimpleWidth) * (rr / dimpleWidth));
                return y + (v > 0.5f ? -dimpleTop * k : dimpleBottom * k);
            }, mod);

    static Vector3 Centre(Surface p, float v) { var q = p(0, v); var r = p(0.5f, v); return new Vector3(0, (q.Y + r.Y) * 0.5f, 0); }

    /// <summary>
    /// A body of revolution: side 0 the whole, +1 the x ≥ 0 half, -1 the x ≤ 0 half, each half with a
    /// flat cut face in the plane x = 0 painted from the flesh disc of the atlas.
    /// </summary>
    public static void Body(SurfaceBuilder sb, Surface p, int side, int cols = 16, int rows = 12, Func<float, float, Vector3, Color> tint = null, Matrix4x4? transform = null)
    {
        Func<float, float, Vector3> f = (u, v) => p(u, v);
        Func<float, float, Vector3> inside = (u, v) => new Vector3(0, p(u, v).Y, 0);
        if (side == 0) { sb.Grid(f, cols, rows, 0, 1, 0, 1, SkinUv, tint, transform, false, inside); return; }
        float u0 = side > 0 ? 0 : 0.5f, u1 = u0 + 0.5f;
        sb.Grid(f, cols / 2, rows, u0, u1, 0, 1, SkinUv, tint, transform, false, inside);
        var outline = new List<Vector3>();
        for (int i = 0; i <= rows; i++) outline.Add(Flat(p(u0, i / (float)rows)));
        for (int i = rows - 1; i >= 1; i--) outline.Add(Flat(p(u1, i / (float)rows)));
        sb.Cap(FanCentre(outline), outline, new Vector3(-side, 0, 0), new[] { 0.35f, 0.7f, 0.9f, 1f }, FleshUv, null, transform);
    }

    static Vector3 Flat(Vector3 q) => new(0, q.Y, q.Z);

    /// <summary>
    /// A centre in the cut plane x = 0 from which the whole outline is seen, so that the cap's fan
    /// of rings does not fold over itself: the outline's centroid when it will do (round bodies),
    /// else the point of the axis that sees it best (a sack whose neck is narrower than its mouth).
    /// </summary>
    static Vector3 FanCentre(List<Vector3> outline)
    {
        var c = Vector3.Zero; foreach (var o in outline) c += o; c /= outline.Count;
        c.X = 0;
        if (SeesAll(outline, c)) return c;
        float lo = outline.Min(o => o.Y), hi = outline.Max(o => o.Y);
        for (int i = 1; i < 64; i++)
        {
            var at = new Vector3(0, lo + (hi - lo) * i / 64f, c.Z);
            if (SeesAll(outline, at)) return at;
        }
        return c;
    }

    static bool SeesAll(List<Vector3> outline, Vector3 c)
    {
        int sign = 0;
        for (int i = 0; i < outline.Count; i++)
        {
            var a = outline[i] - c; var b = outline[(i + 1) % outline.Count] - c;
            float cross = a.Y * b.Z - a.Z * b.Y;
            if (MathF.Abs(cross) < 1e-9f) return false;
            int s = Math.Sign(cross);
            if (sign == 0) sign = s; else if (s != sign) return false;
        }
        return true;
    }

    /// <summary>Closes the end of a tube at t with a flat disc looking along the tube, outward.</summary>
    public static void TubeEnd(SurfaceBuilder sb, Surface tube, Func<float, Vector3> spine, float t, int segs, Func<float, Vector2, Vector2> uv, Func<float, Vector2, Color> color, Matrix4x4? transform = null)
    {
        var ring = new List<Vector3>();
        for (int k = 0; k < segs; k++) ring.Add(tube(k / (float)segs, t));
        var c = spine(t);
        if (ring.All(q => Vector3.DistanceSquared(q, c) < 1e-12f)) return; // the tube ends in a point
        float e = 1e-3f;
        var along = spine(Math.Min(1, t + e)) - spine(Math.Max(0, t - e));
        var outward = Vector3.Normalize(t < 0.5f ? -along : along);
        sb.Cap(c, ring, outward, new[] { 1f }, uv, color, transform);
    }

    /// <summary>
    /// A tube along a curve (t from 0 to 1) of radius r(t) times mod(u, t), with the cross-section frame
    /// built round <paramref name="reference"/>. Skin UVs (u round, t along) unless a colour part.
    /// </summary>
    public static Surface Tube(Func<float, Vector3> spine, Func<float, float> r, Vector3 reference, Func<float, float, float> mod = null)
        => (u, t) =>
        {
            var (c, n, b) = Frame(spine, t, reference);
            float th = u * MathF.PI * 2, rr = r(t) * (mod != null ? mod(u, t) : 1f);
            return c + (n * MathF.Cos(th) + b * MathF.Sin(th)) * rr;
        };

    public static (Vector3 c, Vector3 n, Vector3 b) Frame(Func<float, Vector3> spine, float t, Vector3 reference)
    {
        const float e = 1e-3f;
        var c = spine(t);
        var tan = spine(Math.Min(1, t + e)) - spine(Math.Max(0, t - e));
        tan = tan.LengthSquared() > 1e-12f ? Vector3.Normalize(tan) : Vector3.UnitY;
        var n = Vector3.Cross(tan, reference);
        n = n.LengthSquared() > 1e-8f ? Vector3.Normalize(n) : Vector3.UnitX;
        var b = Vector3.Cross(n, tan);
        return (c, n, b);
    }

    /// <summary>A vertex-coloured tube (stems, fuses, ropes), colour from c0 at t = 0 to c1 at t = 1.</summary>
    public static void ColorTube(SurfaceBuilder sb, Func<float, Vector3> spine, Func<float, float> r, Color c0, Color c1, int segs = 6, int rows = 3, Vector3? reference = null, Matrix4x4? transform = null)
    {
        var p = Tube(spine, r, reference ?? Vector3.UnitZ);
        sb.Grid((u, t) => p(u, t), segs, rows, 0, 1, 0, 1, (u, v) => WhiteUv, (u, t, q) => Mix(c0, c1, t), transform, false, (u, t) => spine(t));
        TubeEnd(sb, p, spine, 0, segs, (s, d) => WhiteUv, (s, d) => c0, transform);
        TubeEnd(sb, p, spine, 1, segs, (s, d) => WhiteUv, (s, d) => c1, transform);
    }

    /// <summary>A rotation that turns +y onto <paramref name="dir"/>.</summary>
    public static Quaternion FromUp(Vector3 dir)
    {
        dir = Vector3.Normalize(dir);
        float d = Vector3.Dot(Vector3.UnitY, dir);
        if (d > 0.9999f) return Quaternion.Identity;
        if (d < -0.9999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }

    static Matrix4x4 Place(Vector3 at, Quaternion q, Vector3 scale) => Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(at);

    /// <summary>A vertex-coloured ellipsoid (a grape, a pit, a cap lobe).</summary>
    public static void Blob(SurfaceBuilder sb, Vector3 at, Vector3 radii, Color c, Quaternion? q = null, int segs = 8, int rows = 5, Color? top = null)
    {
        var p = Lathe(v => MathF.Sin(MathF.PI * v), v => -MathF.Cos(MathF.PI * v));
        var ct = top ?? c;
        sb.Grid((u, v) => p(u, v), segs, rows, 0, 1, 0, 1, (u, v) => WhiteUv, (u, v, q2) => Mix(c, ct, v), Place(at, q ?? Quaternion.Identity, radii), false, (u, v) => new Vector3(0, p(u, v).Y, 0));
    }

    /// <summary>A leaf: a thin pointed blade from its base along dir, its flat side facing <paramref name="faceNormal"/>.</summary>
    public static void Leaf(SurfaceBuilder sb, Vector3 at, Vector3 dir, float length, float width, Color c, Color tip, float thickness = 0.025f, int segs = 6, int rows = 4, float curl = 0)
    {
        var p = Lathe(v => MathF.Pow(SinPi0(MathF.PI * v), 0.8f) * (1 - 0.35f * v), v => v);
        var q = FromUp(dir);
        Func<float, float, Vector3> f = (u, v) =>
        {
            var s = p(u, v);
            return new Vector3(s.X * width, s.Y * length, s.Z * thickness - curl * v * v * length);
        };
        sb.Grid(f, segs, rows, 0, 1, 0, 1, (u, v) => WhiteUv, (u, v, pp) => Mix(c, tip, v), Place(at, q, Vector3.One), false, (u, v) => new Vector3(0, f(u, v).Y, -curl * v * v * length));
    }

    /// <summary>A cone from its base along dir (spikes, horns, calyx points).</summary>
    public static void Cone(SurfaceBuilder sb, Vector3 at, Vector3 dir, float length, float radius, Color c, Color tip, int segs = 6)
    {
        var p = Lathe(v => radius * (1 - v), v => v * length);
        var place = Place(at, FromUp(dir), Vector3.One);
        sb.Grid((u, v) => p(u, v), segs, 1, 0, 1, 0, 1, (u, v) => WhiteUv, (u, v, q) => Mix(c, tip, v), place, false, (u, v) => new Vector3(0, p(u, v).Y - 0.01f, 0));
        TubeEnd(sb, (u, v) => p(u, v), v => new Vector3(0, v * length, 0), 0, segs, (s, d) => WhiteUv, (s, d) => c, place);
    }
}
