using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using static FruitCanvas;
using static FruitParts;

/// <summary>A bunch of berries; the cut halves the berries it crosses and leaves the others whole.</summary>
public sealed record BunchBody(float Berry, params Vector3[] Centres) : FigureBody
{
    /// <summary>Berries whose centre is within this of the cut are cut; the others go whole to their side.</summary>
    public float Band { get; init; } = 0.05f;
    public override Surface Skin => Lathe(v => Berry * 0.95f * MathF.Sin(MathF.PI * v), v => -Berry * 1.08f * MathF.Cos(MathF.PI * v));

    public override void Build(SurfaceBuilder sb, int side)
    {
        var berry = Skin;
        for (int i = 0; i < Centres.Length; i++)
        {
            var c = Centres[i];
            int k = i;
            var m = Matrix4x4.CreateTranslation(c);
            if (side == 0 || c.X * side > Band)
                Body(sb, berry, 0, Cols, Rows, (u, v, q) => Shade(Color.White, 0.85f + 0.15f * Hash(k, 0, 5)), m);
            else if (MathF.Abs(c.X) <= Band)
                Body(sb, berry, side, Cols, Rows, null, m);
        }
    }
}
