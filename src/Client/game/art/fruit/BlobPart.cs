using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using static FruitParts;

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
