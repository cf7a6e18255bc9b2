using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using static FruitParts;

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
