using static FruitParts;

/// <summary>A body of revolution through (radius, height) points from the bottom pole to the top.</summary>
public sealed record ProfileBody(params (float r, float y)[] Points) : FigureBody
{
    public override Surface Skin => Profile(Points, Mods.Length > 0 ? Mod : null);
}
