using System.Numerics;
using Engine;
using static FruitCanvas;
using static FruitParts;

/// <summary>
/// One row of the figure table: a thrown object's shape as a body and the parts set on it, and
/// how it shows beyond its mesh (halo, gloss, fuse sparks, the colour it goes off in).
/// </summary>
public sealed record FruitFigure(string Name, FigureBody Body, params FigurePart[] Parts)
{
    public Color Glow { get; init; } = Color.Clear;
    public bool Gloss { get; init; }
    public Vector3? FuseTip { get; init; }
    public Color? Spark { get; init; }
    public Color Blast { get; init; } = Color.Clear;

    /// <summary>Builds side 0 (whole), +1 (the x ≥ 0 half) or -1 (the x ≤ 0 half).</summary>
    public void Build(SurfaceBuilder sb, int side)
    {
        Body.Build(sb, side);
        foreach (var p in Parts) p.Build(sb, side, Body);
    }
}

// ---- bodies ----

/// <summary>The main solid of a figure; a half is cut at x = 0 with a flat face of flesh.</summary>
public abstract record FigureBody
{
    public int Cols { get; init; } = 16;
    // Nine rows from pole to pole, 20 degrees each: at a fruit's size on screen (about 120 px
    // across) the outline strays from round by under a pixel, less than the 16 columns round the
    // axis already do, for a quarter fewer triangles than twelve rows.
    public int Rows { get; init; } = 9;
    /// <summary>Gentle waves and creases over the skin (none by default).</summary>
    public SkinMod[] Mods { get; init; } = Array.Empty<SkinMod>();

    /// <summary>The skin as a surface of (u round the axis, v from the bottom pole to the top).</summary>
    public abstract Surface Skin { get; }

    public virtual void Build(SurfaceBuilder sb, int side) => Body(sb, Skin, side, Cols, Rows);

    protected float Mod(float u, float v)
    {
        float m = 1;
        foreach (var k in Mods) m += k.At(u, v);
        return m;
    }
}

/// <summary>A round body of radius R and half height H, its poles pulled into dimples.</summary>
public sealed record RoundBody(float R, float H) : FigureBody
{
    public float DimpleTop { get; init; }
    public float DimpleBottom { get; init; }
    public float DimpleWidth { get; init; } = 0.2f;
    /// <summary>Wider at the top (positive) or the bottom (negative).</summary>
    public float Taper { get; init; }
    public override Surface Skin => Round(R, H, DimpleTop, DimpleBottom, DimpleWidth, Mods.Length > 0 ? Mod : null, Taper);
}

/// <summary>
/// A long body: radius R × sin^Power, half height H with the tips drawn out by TipPull, then bent
/// in depth (z × Squash + Bow × sin + Shift).
/// </summary>
public sealed record SpindleBody(float R, float H) : FigureBody
{
    public float Power { get; init; } = 1;
    public float Taper { get; init; }
    public float TipPull { get; init; }
    public float Squash { get; init; } = 1;
    public float Bow { get; init; }
    public float Shift { get; init; }
    public override Surface Skin
    {
        get
        {
            var lathe = Lathe(v => R * MathF.Pow(SinPi0(MathF.PI * v), Power) * (1 + Taper * (v - 0.5f)),
                v => -H * MathF.Cos(MathF.PI * v) * (1 + TipPull * MathF.Pow(MathF.Cos(MathF.PI * v), 8)),
                Mods.Length > 0 ? Mod : null);
            if (Squash == 1 && Bow == 0 && Shift == 0) return lathe;
            return (u, v) => { var q = lathe(u, v); q.Z = q.Z * Squash + Bow * MathF.Sin(MathF.PI * v) + Shift; return q; };
        }
    }
}

/// <summary>A body of revolution through (radius, height) points from the bottom pole to the top.</summary>
public sealed record ProfileBody(params (float r, float y)[] Points) : FigureBody
{
    public override Surface Skin => Profile(Points, Mods.Length > 0 ? Mod : null);
}

/// <summary>A wave round the body: Depth × cos(2π (Count u + Twist v + Phase)), over v in [From, To).</summary>
public sealed record SkinMod(int Count, float Depth)
{
    public float Twist { get; init; }
    public float Phase { get; init; }
    /// <summary>The wave dies away towards the poles.</summary>
    public bool FadeAtPoles { get; init; } = true;
    public float From { get; init; }
    public float To { get; init; } = 1.01f;
    /// <summary>A crease instead: a dent of Depth, Width sharp, along the meridian at u = CreaseAt.</summary>
    public float CreaseAt { get; init; } = -1;

    public float At(float u, float v)
    {
        if (v < From || v >= To) return 0;
        float pole = FadeAtPoles ? MathF.Sin(MathF.PI * v) : 1;
        if (CreaseAt >= 0) return -Depth * MathF.Exp(-MathF.Pow(WrapDelta(u, CreaseAt) * Count, 2)) * pole;
        return Depth * MathF.Cos(MathF.PI * 2 * (Count * u + Twist * v + Phase)) * pole;
    }
}

/// <summary>A banana: a ridged tube along an arc, concave upwards, cut across its middle.</summary>
public sealed record BananaBody : FigureBody
{
    public float Arc { get; init; } = 0.95f;
    public float Half { get; init; } = 0.72f;
    public float Girth { get; init; } = 0.24f;

    Vector3 Spine(float t)
    {
        float a = (t - 0.5f) * 2 * Half;
        return new Vector3(Arc * MathF.Sin(a), Arc * (1 - MathF.Cos(a)) - 0.14f, 0);
    }

    float Radius(float t)
    {
        float body = Girth * MathF.Pow(SinPi0(MathF.PI * Math.Clamp(t * 1.08f, 0, 1)), 0.6f);
        if (t > 0.86f) body = MathEx.Lerp(body, 0.05f, Smooth(0.86f, 0.93f, t));
        return Math.Max(body, t > 0.9f ? 0.045f : 0.012f);
    }

    public override Surface Skin => Tube(Spine, Radius, Vector3.UnitZ, (u, t) => 1 + 0.06f * MathF.Cos(u * MathF.PI * 2 * 5));

    public override void Build(SurfaceBuilder sb, int side)
    {
        var tube = Skin;
        float t0 = side > 0 ? 0.5f : 0, t1 = side < 0 ? 0.5f : 1;
        sb.Grid((u, t) => tube(u, t), 10, side == 0 ? 16 : 8, 0, 1, t0, t1, (u, t) => SkinUv(u, t), null, null, false, (u, t) => Spine(t));
        // The stalk and the flower end are closed by small discs of the tip colour.
        if (side <= 0) TubeEnd(sb, tube, Spine, 0, 10, (s, d) => SkinUv(0.5f, 0.01f), null);
        if (side >= 0) TubeEnd(sb, tube, Spine, 1, 10, (s, d) => SkinUv(0.5f, 0.99f), null);
        if (side == 0) return;
        var outline = new List<Vector3>();
        for (int k = 0; k < 10; k++) outline.Add(tube(k / 10f, 0.5f));
        var tan = Vector3.Normalize(Spine(0.51f) - Spine(0.49f));
        sb.Cap(Spine(0.5f), outline, side > 0 ? -tan : tan, new[] { 0.5f, 1f }, FleshUv);
    }
}

/// <summary>A bunch of berries; the cut halves the berries it crosses and leaves the others whole.</summary>
public sealed record BunchBody(float Berry, params Vector3[] Centres) : FigureBody
{
    /// <summary>Berries whose centre is within this of the cut are cut; the others go whole to their side.</summary>
    public float Band { get; init; } = 0.05f;
    public override Surface Skin => Lathe(v => Berry * 0.95f * MathF.Sin(MathF.PI * v), v => -Berry * 1.08f * MathF.Cos(MathF.PI * v));

    public override void Build(SurfaceBuilder sb, int side)
    {
        var berry = Skin;
        for (int i = 0; i < Centres.Length; i++)
        {
            var c = Centres[i];
            int k = i;
            var m = Matrix4x4.CreateTranslation(c);
            if (side == 0 || c.X * side > Band)
                Body(sb, berry, 0, Cols, Rows, (u, v, q) => Shade(Color.White, 0.85f + 0.15f * Hash(k, 0, 5)), m);
            else if (MathF.Abs(c.X) <= Band)
                Body(sb, berry, side, Cols, Rows, null, m);
        }
    }
}

/// <summary>Round fruits side by side; each is cut through its own middle.</summary>
public sealed record PairBody(RoundBody Fruit, params Vector3[] Centres) : FigureBody
{
    public override Surface Skin => Fruit.Skin;

    public override void Build(SurfaceBuilder sb, int side)
    {
        foreach (var c in Centres) Body(sb, Fruit.Skin, side, Fruit.Cols, Fruit.Rows, null, Matrix4x4.CreateTranslation(c));
    }
}

// ---- parts ----

/// <summary>
/// Something set on a body (a stem, a leaf, a ring of scales). The whole figure carries every
/// part; half 1 those whose x reaches <see cref="Half1From"/>; half 2 those whose x is below
/// <see cref="Half2To"/> (none, unless set).
/// </summary>
public abstract record FigurePart
{
    public float Half1From { get; init; } = float.NegativeInfinity;
    public float Half2To { get; init; } = float.NegativeInfinity;

    protected bool Carried(int side, float x) => side == 0 || (side > 0 ? x >= Half1From : x < Half2To);

    public abstract void Build(SurfaceBuilder sb, int side, FigureBody body);
}

/// <summary>A closed vertex-coloured tube from From to To, bowed sideways by Bow at its middle (stems, fuses, tassels).</summary>
public sealed record TubePart(Vector3 From, Vector3 To, float R, Color C0, Color C1) : FigurePart
{
    public Vector3 Bow { get; init; }
    /// <summary>Radius at the far end (the near end's when not set).</summary>
    public float? R1 { get; init; }
    public int Segs { get; init; } = 6;
    public int Rows { get; init; } = 3;

    public override void Build(SurfaceBuilder sb, int side, FigureBody body)
    {
        if (!Carried(side, From.X)) return;
        float r1 = R1 ?? R;
        ColorTube(sb, t => From + (To - From) * t + Bow * (4 * t * (1 - t)), t => R + (r1 - R) * t, C0, C1, Segs, Rows);
    }
}

/// <summary>A leaf: a thin pointed blade from At along Dir.</summary>
public sealed record LeafPart(Vector3 At, Vector3 Dir, float Length, float Width, Color C, Color Tip) : FigurePart
{
    public float Thickness { get; init; } = 0.025f;
    public int Segs { get; init; } = 6;
    public int Rows { get; init; } = 4;
    public float Curl { get; init; }

    public override void Build(SurfaceBuilder sb, int side, FigureBody body)
    {
        if (Carried(side, Dir.X)) Leaf(sb, At, Dir, Length, Width, C, Tip, Thickness, Segs, Rows, Curl);
    }
}

/// <summary>
/// Leaves round a point (a calyx, a crown): leaf i at angle 2πi/Count + Phase (+ Stagger on odd
/// ones), pointing out by the cycled Tilts and up by Rise, as long as the cycled Lengths.
/// </summary>
public sealed record LeafRing(int Count, Vector3 At, float Rise, float Width, Color C, Color Tip) : FigurePart
{
    public float Phase { get; init; }
    public float Stagger { get; init; }
    public float[] Tilts { get; init; } = { 1f };
    public float[] Lengths { get; init; } = { 0.3f };
    public float Thickness { get; init; } = 0.025f;
    public int Segs { get; init; } = 4;
    public int Rows { get; init; } = 3;
    public float Curl { get; init; }

    public override void Build(SurfaceBuilder sb, int side, FigureBody body)
    {
        for (int i = 0; i < Count; i++)
        {
            float ang = i * MathF.PI * 2 / Count + Phase + (i % 2) * Stagger;
            float tilt = Tilts[i % Tilts.Length];
            var dir = new Vector3(MathF.Sin(ang) * tilt, Rise, -MathF.Cos(ang) * tilt);
            if (Carried(side, dir.X)) Leaf(sb, At, dir, Lengths[i % Lengths.Length], Width, C, Tip, Thickness, Segs, Rows, Curl);
        }
    }
}

/// <summary>A vertex-coloured ellipsoid (a nub, a cap, a tassel's knot).</summary>
public sealed record BlobPart(Vector3 At, Vector3 Radii, Color C) : FigurePart
{
    public Color? Top { get; init; }
    public int Segs { get; init; } = 8;
    public int Rows { get; init; } = 5;

    public override void Build(SurfaceBuilder sb, int side, FigureBody body)
    {
        if (Carried(side, At.X)) Blob(sb, At, Radii, C, null, Segs, Rows, Top);
    }
}

/// <summary>Ellipsoids in a ring of radius Radius at height Y, each turned to face out (a cap of sepals).</summary>
public sealed record BlobRing(int Count, float Radius, float Y, Vector3 Radii, Color C, Color Top) : FigurePart
{
    public int Segs { get; init; } = 6;
    public int Rows { get; init; } = 3;

    public override void Build(SurfaceBuilder sb, int side, FigureBody body)
    {
        for (int i = 0; i < Count; i++)
        {
            float ang = i * MathF.PI * 2 / Count;
            var at = new Vector3(MathF.Sin(ang) * Radius, Y, -MathF.Cos(ang) * Radius);
            if (Carried(side, at.X)) Blob(sb, at, Radii, C, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -ang), Segs, Rows, Top);
        }
    }
}

/// <summary>
/// Leaves or cones standing on the body's skin in rings (v, count, phase in steps): each at the
/// skin point pulled in by Inset, pointing along Out × the outward unit + OutByRadius × the
/// point's distance from the axis + (Up + Rise × height) upwards.
/// </summary>
public sealed record SkinScatter(float Length, float Width, Color C, Color Tip, params (float v, int count, float phase)[] Rings) : FigurePart
{
    public bool Cones { get; init; }
    public float Inset { get; init; } = 0.96f;
    public float Out { get; init; }
    public float OutByRadius { get; init; }
    public float Up { get; init; }
    public float Rise { get; init; }
    public float Thickness { get; init; } = 0.025f;
    public int Segs { get; init; } = 4;
    public int Rows { get; init; } = 3;
    public float Curl { get; init; }

    public override void Build(SurfaceBuilder sb, int side, FigureBody body)
    {
        var skin = body.Skin;
        foreach (var (v, count, phase) in Rings)
            for (int i = 0; i < count; i++)
            {
                float u = (i + phase) / count;
                var at = skin(u, v);
                if (!Carried(side, at.X)) continue;
                var radial = new Vector3(at.X, 0, at.Z);
                var unit = radial.LengthSquared() > 1e-8f ? Vector3.Normalize(radial) : Vector3.Zero;
                var dir = Vector3.Normalize(unit * Out + radial * OutByRadius + new Vector3(0, Up + Rise * at.Y, 0));
                if (Cones) Cone(sb, at * Inset, dir, Length, Width, C, Tip, Segs);
                else Leaf(sb, at * Inset, dir, Length, Width, C, Tip, Thickness, Segs, Rows, Curl);
            }
    }
}

/// <summary>Spikes out of a ball, each a tapering tube from From to To along its direction with a knob at TipAt.</summary>
public sealed record SpikePart(float From, float To, float R0, float R1, Color C0, Color C1, params Vector3[] Dirs) : FigurePart
{
    public int Segs { get; init; } = 4;
    public float TipAt { get; init; }
    public float TipRadius { get; init; }
    public Color TipC { get; init; }
    public Color TipTop { get; init; }

    public override void Build(SurfaceBuilder sb, int side, FigureBody body)
    {
        foreach (var d0 in Dirs)
        {
            var d = Vector3.Normalize(d0);
            if (!Carried(side, d.X)) continue;
            ColorTube(sb, t => d * (From + (To - From) * t), t => R0 + (R1 - R0) * t, C0, C1, Segs, 1);
            if (TipRadius > 0) Blob(sb, d * TipAt, new Vector3(TipRadius), TipC, FromUp(d), 5, 3, TipTop);
        }
    }
}

/// <summary>A rope ring round the body at height Y; it is cut with the body and its ends closed.</summary>
public sealed record RopePart(float Y, float Radius, float Thickness, Color C0, Color C1, Color CutColor) : FigurePart
{
    public int Segs { get; init; } = 14;
    public int Rows { get; init; } = 5;

    Vector3 At(float u, float t)
    {
        float th = u * MathF.PI * 2, ph = t * MathF.PI * 2;
        float rr = Radius + Thickness * MathF.Cos(ph);
        return new Vector3(MathF.Sin(th) * rr, Y + Thickness * MathF.Sin(ph), -MathF.Cos(th) * rr);
    }

    Vector3 Centre(float u) => new(MathF.Sin(u * MathF.PI * 2) * Radius, Y, -MathF.Cos(u * MathF.PI * 2) * Radius);

    public override void Build(SurfaceBuilder sb, int side, FigureBody body)
    {
        float u0 = side < 0 ? 0.5f : 0, u1 = side > 0 ? 0.5f : 1;
        sb.Grid(At, side == 0 ? Segs : Segs / 2, Rows, u0, u1, 0, 1, (u, v) => WhiteUv,
            (u, t, q) => Mix(C0, C1, 0.5f + 0.5f * MathF.Sin(t * MathF.PI * 2)), null, false, (u, t) => Centre(u));
        if (side == 0) return;
        foreach (float ue in new[] { u0, u1 })
        {
            var ring = new List<Vector3>();
            for (int k = 0; k < Rows; k++) ring.Add(At(ue, k / (float)Rows));
            var along = new Vector3(MathF.Cos(ue * MathF.PI * 2), 0, MathF.Sin(ue * MathF.PI * 2));
            sb.Cap(Centre(ue), ring, ue == u0 ? -along : along, new[] { 1f }, (s, d) => WhiteUv, (s, d) => CutColor);
        }
    }
}

/// <summary>
/// A cup with pointed lobes round the top pole (a crown): one closed surface of revolution whose
/// section runs up the outside, over the rim, down the inside and back under the base. It stands
/// on the whole figure and half 1, cut there at x = 0.
/// </summary>
public sealed record CupPart(float Base, float Height, float R0, float R1, int Lobes, float LobeDepth, Color Out0, Color Out1, Color Inside) : FigurePart
{
    public float Inner { get; init; } = 0.93f;

    Vector3 Wall(float u, float t, float inner)
    {
        float lobes = 1 + t * LobeDepth * MathF.Max(0, MathF.Cos(MathF.PI * 2 * u * Lobes));
        float r = (R0 + (R1 - R0) * t) * lobes * inner;
        return new Vector3(MathF.Sin(u * MathF.PI * 2) * r, Base + Height * t, -MathF.Cos(u * MathF.PI * 2) * r);
    }

    // w over the section: outside up (0 to 0.4), rim (to 0.5), inside down (to 0.9), base (to 1).
    Vector3 Section(float u, float w)
    {
        if (w <= 0.4f) return Wall(u, w / 0.4f, 1);
        if (w <= 0.5f) return Vector3.Lerp(Wall(u, 1, 1), Wall(u, 1, Inner), (w - 0.4f) / 0.1f);
        if (w <= 0.9f) return Wall(u, 1 - (w - 0.5f) / 0.4f, Inner);
        return Vector3.Lerp(Wall(u, 0, Inner), Wall(u, 0, 1), (w - 0.9f) / 0.1f);
    }

    public override void Build(SurfaceBuilder sb, int side, FigureBody body)
    {
        if (side < 0) return;
        float u1 = side > 0 ? 0.5f : 1;
        sb.Grid(Section, side > 0 ? 6 : 12, 10, 0, u1, 0, 1, (u, w) => WhiteUv,
            (u, w, q) => w <= 0.4f ? Mix(Out0, Out1, w / 0.4f) : w <= 0.5f ? Out1 : Inside, null, false,
            (u, w) => (Wall(u, 0.5f, 1) + Wall(u, 0.5f, Inner)) * 0.5f);
        if (side == 0) return;
        // The cut through the cup: a band between the two walls at each end.
        foreach (float ue in new[] { 0f, u1 })
        {
            var across = new Vector3(MathF.Cos(ue * MathF.PI * 2), 0, MathF.Sin(ue * MathF.PI * 2)) * (ue == 0 ? -1 : 1);
            sb.Grid((k, t) => Vector3.Lerp(Wall(ue, t, 1), Wall(ue, t, Inner), k), 1, 4, 0, 1, 0, 1, (k, t) => WhiteUv, (k, t, q) => Inside, null, false,
                (k, t) => Vector3.Lerp(Wall(ue, t, 1), Wall(ue, t, Inner), k) - across);
        }
    }
}
