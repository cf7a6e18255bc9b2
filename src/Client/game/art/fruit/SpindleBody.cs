using static FruitCanvas;
using static FruitParts;

/// <summary>
/// A long body: radius R × sin^Power, half height H with the tips drawn out by TipPull, then bent
/// in depth (z × Squash + Bow × sin + Shift).
/// </summary>
public sealed record SpindleBody(float R, float H) : FigureBody
{
    public float Power { get; init; } = 1;
    public float Taper { get; init; }
    public float TipPull { get; init; }
    public float Squash { get; init; } = 1;
    public float Bow { get; init; }
    public float Shift { get; init; }
    public override Surface Skin
    {
        get
        {
            var lathe = Lathe(v => R * MathF.Pow(SinPi0(MathF.PI * v), Power) * (1 + Taper * (v - 0.5f)),
                v => -H * MathF.Cos(MathF.PI * v) * (1 + TipPull * MathF.Pow(MathF.Cos(MathF.PI * v), 8)),
                Mods.Length > 0 ? Mod : null);
            if (Squash == 1 && Bow == 0 && Shift == 0) return lathe;
            return (u, v) => { var q = lathe(u, v); q.Z = q.Z * Squash + Bow * MathF.Sin(MathF.PI * v) + Shift; return q; };
        }
    }
}
