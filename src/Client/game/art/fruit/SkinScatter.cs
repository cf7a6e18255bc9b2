using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using static FruitParts;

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
