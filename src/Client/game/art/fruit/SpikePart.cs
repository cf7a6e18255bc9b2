using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using static FruitParts;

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
