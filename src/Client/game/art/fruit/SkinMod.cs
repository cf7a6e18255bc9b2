using static FruitCanvas;

/// <summary>A wave round the body: Depth × cos(2π (Count u + Twist v + Phase)), over v in [From, To).</summary>
public sealed record SkinMod(int Count, float Depth)
{
    public float Twist { get; init; }
    public float Phase { get; init; }
    /// <summary>The wave dies away towards the poles.</summary>
    public bool FadeAtPoles { get; init; } = true;
    public float From { get; init; }
    public float To { get; init; } = 1.01f;
    /// <summary>A crease instead: a dent of Depth, Width sharp, along the meridian at u = CreaseAt.</summary>
    public float CreaseAt { get; init; } = -1;

    public float At(float u, float v)
    {
        if (v < From || v >= To) return 0;
        float pole = FadeAtPoles ? MathF.Sin(MathF.PI * v) : 1;
        if (CreaseAt >= 0) return -Depth * MathF.Exp(-MathF.Pow(WrapDelta(u, CreaseAt) * Count, 2)) * pole;
        return Depth * MathF.Cos(MathF.PI * 2 * (Count * u + Twist * v + Phase)) * pole;
    }
}
