/*
 * Sweeps a circle of radius Thickness round the y axis into a ring, with At giving surface points
 * and Centre the middle of the rope. Build draws the whole ring or one half of it, and closes both
 * cut ends of a half with discs.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using static FruitCanvas;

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
            // k stops short of Rows because t = 1 would repeat the point at t = 0.
            for (int k = 0; k < Rows; k++) ring.Add(At(ue, k / (float)Rows));
            // The ring's direction towards rising u; it is negated at u0 so that both discs face
            // out of the half that is drawn.
            var along = new Vector3(MathF.Cos(ue * MathF.PI * 2), 0, MathF.Sin(ue * MathF.PI * 2));
            sb.Cap(Centre(ue), ring, ue == u0 ? -along : along, new[] { 1f }, (s, d) => WhiteUv, (s, d) => CutColor);
        }
    }
}
