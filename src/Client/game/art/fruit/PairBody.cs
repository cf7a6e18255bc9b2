using System.Numerics;
using Engine.Rendering;
using static FruitParts;

/// <summary>Round fruits side by side; each is cut through its own middle.</summary>
public sealed record PairBody(RoundBody Fruit, params Vector3[] Centres) : FigureBody
{
    public override Surface Skin => Fruit.Skin;

    public override void Build(SurfaceBuilder sb, int side)
    {
        foreach (var c in Centres) Body(sb, Fruit.Skin, side, Fruit.Cols, Fruit.Rows, null, Matrix4x4.CreateTranslation(c));
    }
}
