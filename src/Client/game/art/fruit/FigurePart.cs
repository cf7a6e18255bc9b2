using Engine.Rendering;

// ---- parts ----

/// <summary>
/// Something set on a body (a stem, a leaf, a ring of scales). The whole figure carries every
/// part; half 1 those whose x reaches <see cref="Half1From"/>; half 2 those whose x is below
/// <see cref="Half2To"/> (none, unless set).
/// </summary>
public abstract record FigurePart
{
    public float Half1From { get; init; } = float.NegativeInfinity;
    public float Half2To { get; init; } = float.NegativeInfinity;

    protected bool Carried(int side, float x) => side == 0 || (side > 0 ? x >= Half1From : x < Half2To);

    public abstract void Build(SurfaceBuilder sb, int side, FigureBody body);
}
