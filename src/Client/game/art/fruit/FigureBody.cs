using Engine.Rendering;
using static FruitParts;

// ---- bodies ----

/// <summary>The main solid of a figure; a half is cut at x = 0 with a flat face of flesh.</summary>
public abstract record FigureBody
{
    public int Cols { get; init; } = 16;
    // Nine rows from pole to pole, 20 degrees each: at a fruit's size on screen (about 120 px
    // across) the outline strays from round by under a pixel, less than the 16 columns round the
    // axis already do, for a quarter fewer triangles than twelve rows.
    public int Rows { get; init; } = 9;
    /// <summary>Gentle waves and creases over the skin (none by default).</summary>
    public SkinMod[] Mods { get; init; } = Array.Empty<SkinMod>();

    /// <summary>The skin as a surface of (u round the axis, v from the bottom pole to the top).</summary>
    public abstract Surface Skin { get; }

    public virtual void Build(SurfaceBuilder sb, int side) => Body(sb, Skin, side, Cols, Rows);

    protected float Mod(float u, float v)
    {
        float m = 1;
        foreach (var k in Mods) m += k.At(u, v);
        return m;
    }
}
