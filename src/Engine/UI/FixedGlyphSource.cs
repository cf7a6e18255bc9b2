namespace Engine.UI;

/// <summary>Fixed metrics: half the size wide for narrow characters, the full size for wide ones.</summary>
public sealed class FixedGlyphSource : IGlyphSource
{
    public float Ascent(float size) => size * 0.8f;
    public float Descent(float size) => size * 0.2f;
    public float LineHeight(float size) => size * 1.2f;

    public GlyphMetrics GetGlyph(int cp, float size)
    {
        float adv = TextGenerator.IsWide(cp) ? size : size * 0.5f;
        bool ink = cp > 32 && !char.IsWhiteSpace((char)Math.Min(cp, 0xFFFF));
        return new GlyphMetrics
        {
            Advance = adv,
            OffsetX = 0,
            OffsetY = ink ? size * 0.7f : 0,
            Width = ink ? adv : 0,
            Height = ink ? size * 0.7f : 0,
        };
    }
}
