using System.Numerics;
using Engine.Core;
using Engine.Rendering;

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
