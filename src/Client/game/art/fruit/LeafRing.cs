using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using static FruitParts;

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
