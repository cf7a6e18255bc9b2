/*
 * Adds one leaf blade to a fruit model through FruitParts.Leaf, but only when Carried accepts the
 * requested side for the x of Dir, so direction decides this and position does not.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using static FruitParts;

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
