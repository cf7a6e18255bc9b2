using static FruitParts;

/// <summary>A round body of radius R and half height H, its poles pulled into dimples.</summary>
public sealed record RoundBody(float R, float H) : FigureBody
{
    public float DimpleTop { get; init; }
    public float DimpleBottom { get; init; }
    public float DimpleWidth { get; init; } = 0.2f;
    /// <summary>Wider at the top (positive) or the bottom (negative).</summary>
    public float Taper { get; init; }
    public override Surface Skin => Round(R, H, DimpleTop, DimpleBottom, DimpleWidth, Mods.Length > 0 ? Mod : null, Taper);
}
