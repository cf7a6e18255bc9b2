using Engine.Desktop;

namespace Desktop.Tests.UI;

public class OutlinedGlyphTests
{
    // The outline mask must sit exactly round the glyph it is drawn under: padded by the same
    // amount it is offset, covering all the ink, reaching about the radius beyond it, no further.
    [Theory]
    [InlineData('田', 64, 1.5f)]
    [InlineData('O', 48, 3f)]
    [InlineData('8', 120, 6f)]
    public void Outline_mask_covers_the_glyph_and_reaches_its_radius(char ch, int px, float radius)
    {
        using var font = SystemFont.Open();
        Assert.NotNull(font);
        Assert.True(font.TryGetAtlasGlyph(ch, px, out var g));
        Assert.True(font.TryGetOutlinedGlyph(ch, px, radius, 0.9f, out var o));
        int pad = (o.W - g.W) / 2;
        Assert.True(pad >= radius, "pad " + pad);
        Assert.Equal((g.W + 2 * pad, g.H + 2 * pad), (o.W, o.H));
        Assert.Equal((g.OffX - pad, g.OffY - pad), (o.OffX, o.OffY));

        byte Plain(int x, int y) => font.AlphaAt(g.Page, g.X + x, g.Y + y);
        byte Mask(int x, int y) => font.AlphaAt(o.Page, o.X + x, o.Y + y);
        for (int y = 0; y < g.H; y++)
            for (int x = 0; x < g.W; x++)
                if (Plain(x, y) == 255) Assert.True(Mask(x + pad, y + pad) >= 250, $"ink at {x},{y} not covered");

        // Along the middle row: half the radius left of the first ink is outline, the mask's edge is clear.
        int row = g.H / 2, first = 0;
        while (first < g.W && Plain(first, row) < 200) first++;
        Assert.True(first < g.W);
        Assert.True(Mask(first + pad - (int)(radius / 2), row + pad) > 120, "no outline beside the ink");
        Assert.True(Mask(0, row + pad) < 10, "the outline reaches past its radius");
    }
}
