using Engine.Assets;
using Engine.Core;
using Engine.SceneGraph;

/// <summary>Fruit catalogue entry: everything a thrown object of one type is built from.</summary>
public class FruitInfo
{
    /// <summary>The whole object's template; none until its template exists.</summary>
    public Template FruitWhole;
    /// <summary>Cut pieces in the order of the row's names after the first; an entry stays none when missing.</summary>
    public Template[] FruitPieces;
    public FruitTypeTableItem FruitTypeTableItem;
    /// <summary>Juice colour (r/255, g/255, b/255, 1) when <see cref="HasColor"/>.</summary>
    public Color Color;
    public bool HasColor;
    /// <summary>Juice particle texture, or none.</summary>
    public Texture2D Texture;
}
