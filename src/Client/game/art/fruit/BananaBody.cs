/*
 * Builds a banana's mesh, whole or as one half, by sweeping a thickness profile along an arc.
 * Build grids the swept skin, closes the outer ends and, for a half, caps the cut at t = 0.5.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using static FruitCanvas;
using static FruitParts;

/// <summary>A banana: a ridged tube along an arc, concave upwards, cut across its middle.</summary>
public sealed record BananaBody : FigureBody
{
    public float Arc { get; init; } = 0.95f;
    public float Half { get; init; } = 0.72f;
    public float Girth { get; init; } = 0.24f;

    Vector3 Spine(float t)
    {
        // Runs from -Half to Half, so t = 0.5 lands on x = 0, the cut plane.
        float a = (t - 0.5f) * 2 * Half;
        return new Vector3(Arc * MathF.Sin(a), Arc * (1 - MathF.Cos(a)) - 0.14f, 0);
    }

    float Radius(float t)
    {
        float body = Girth * MathF.Pow(SinPi0(MathF.PI * Math.Clamp(t * 1.08f, 0, 1)), 0.6f);
        // The sine reaches zero at t = 0.926 (1 / 1.08); this blend holds a 0.05 stalk beyond it.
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
        // Ten points, like the grid's ten columns, keep the cap's rim on the skin's edge.
        for (int k = 0; k < 10; k++) outline.Add(tube(k / 10f, 0.5f));
        var tan = Vector3.Normalize(Spine(0.51f) - Spine(0.49f));
        // The tangent here points to +x, where half 1 lies, so its face looks to -x.
        sb.Cap(Spine(0.5f), outline, side > 0 ? -tan : tan, new[] { 0.5f, 1f }, FleshUv);
    }
}
