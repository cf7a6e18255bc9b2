using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using static FruitParts;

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
