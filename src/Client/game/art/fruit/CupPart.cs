using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using static FruitCanvas;

/// <summary>
/// A cup with pointed lobes round the top pole (a crown): one closed surface of revolution whose
/// section runs up the outside, over the rim, down the inside and back under the base. It stands
/// on the whole figure and half 1, cut there at x = 0.
/// </summary>
public sealed record CupPart(float Base, float Height, float R0, float R1, int Lobes, float LobeDepth, Color Out0, Color Out1, Color Inside) : FigurePart
{
    public float Inner { get; init; } = 0.93f;

    Vector3 Wall(float u, float t, float inner)
    {
        float lobes = 1 + t * LobeDepth * MathF.Max(0, MathF.Cos(MathF.PI * 2 * u * Lobes));
        float r = (R0 + (R1 - R0) * t) * lobes * inner;
        return new Vector3(MathF.Sin(u * MathF.PI * 2) * r, Base + Height * t, -MathF.Cos(u * MathF.PI * 2) * r);
    }

    // w over the section: outside up (0 to 0.4), rim (to 0.5), inside down (to 0.9), base (to 1).
    Vector3 Section(float u, float w)
    {
        if (w <= 0.4f) return Wall(u, w / 0.4f, 1);
        if (w <= 0.5f) return Vector3.Lerp(Wall(u, 1, 1), Wall(u, 1, Inner), (w - 0.4f) / 0.1f);
        if (w <= 0.9f) return Wall(u, 1 - (w - 0.5f) / 0.4f, Inner);
        return Vector3.Lerp(Wall(u, 0, Inner), Wall(u, 0, 1), (w - 0.9f) / 0.1f);
    }

    public override void Build(SurfaceBuilder sb, int side, FigureBody body)
    {
        if (side < 0) return;
        float u1 = side > 0 ? 0.5f : 1;
        sb.Grid(Section, side > 0 ? 6 : 12, 10, 0, u1, 0, 1, (u, w) => WhiteUv,
            (u, w, q) => w <= 0.4f ? Mix(Out0, Out1, w / 0.4f) : w <= 0.5f ? Out1 : Inside, null, false,
            (u, w) => (Wall(u, 0.5f, 1) + Wall(u, 0.5f, Inner)) * 0.5f);
        if (side == 0) return;
        // The cut through the cup: a band between the two walls at each end.
        foreach (float ue in new[] { 0f, u1 })
        {
            var across = new Vector3(MathF.Cos(ue * MathF.PI * 2), 0, MathF.Sin(ue * MathF.PI * 2)) * (ue == 0 ? -1 : 1);
            sb.Grid((k, t) => Vector3.Lerp(Wall(ue, t, 1), Wall(ue, t, Inner), k), 1, 4, 0, 1, 0, 1, (k, t) => WhiteUv, (k, t, q) => Inside, null, false,
                (k, t) => Vector3.Lerp(Wall(ue, t, 1), Wall(ue, t, Inner), k) - across);
        }
    }
}
