using Engine.Desktop;
using Engine.Timing;

namespace Desktop.Tests.UI;

public class GlyphAtlasTests
{
    // Glyphs asked for at sizes far apart, in turns, as a frenzy's texts ask for them: each lands
    // inside its page, clear of every other by a texel (bilinear filtering reads one texel past a
    // glyph's edge), and holds the same coverage as the glyph rasterised alone.
    [Fact]
    public void Glyphs_of_mixed_sizes_share_pages_without_touching()
    {
        using var font = SystemFont.Open();
        Assert.NotNull(font);
        const string text = "连击冰冻狂暴得分最高纪录西瓜苹果香蕉0123456789ABCxyz";
        int[] sizes = { 12, 120, 28, 64, 152, 8, 40, 96 };
        var placed = new List<SystemFont.AtlasGlyph>();
        foreach (char ch in text)
            foreach (int px in sizes)
            {
                if (font.TryGetAtlasGlyph(ch, px, out var g)) placed.Add(g);
                if (font.TryGetOutlinedGlyph(ch, px, 2f, 0.9f, out var o)) placed.Add(o);
            }
        Assert.True(placed.Count > 500, placed.Count + " glyphs");
        foreach (var g in placed)
        {
            Assert.InRange(g.X, 1, SystemFont.PageSize - g.W - 1);
            Assert.InRange(g.Y, 1, SystemFont.PageSize - g.H - 1);
        }
        foreach (var page in placed.GroupBy(g => g.Page))
        {
            var list = page.OrderBy(g => g.Y).ToList();
            for (int i = 0; i < list.Count; i++)
                for (int j = i + 1; j < list.Count && list[j].Y <= list[i].Y + list[i].H; j++)
                {
                    var a = list[i]; var b = list[j];
                    bool apart = a.X + a.W + 1 <= b.X || b.X + b.W + 1 <= a.X || a.Y + a.H + 1 <= b.Y || b.Y + b.H + 1 <= a.Y;
                    Assert.True(apart, $"page {a.Page}: {a.X},{a.Y} {a.W}x{a.H} touches {b.X},{b.Y} {b.W}x{b.H}");
                }
        }

        using var alone = SystemFont.Open();
        foreach (var (ch, px) in new[] { ('冰', 152), ('7', 8), ('西', 40) })
        {
            Assert.True(font.TryGetAtlasGlyph(ch, px, out var g));
            Assert.True(alone.TryGetAtlasGlyph(ch, px, out var a));
            for (int y = 0; y < g.H; y++)
                for (int x = 0; x < g.W; x++)
                    Assert.Equal(alone.AlphaAt(a.Page, a.X + x, a.Y + y), font.AlphaAt(g.Page, g.X + x, g.Y + y));
        }
    }

    // In a window a page's glyphs live in the driver only, a glyph added after the first upload
    // going straight to the texture; the window that closes reads them back, so the next window
    // (and anything reading the coverage) finds every glyph as it was rasterised.
    [Fact]
    public void Glyphs_held_by_the_driver_come_back_when_the_window_closes()
    {
        Headless.Reset();
        SystemFont font = null;
        SystemFont.AtlasGlyph first = default, later = default;
        bool gotFirst = false, gotLater = false;
        DesktopKit.Run(new DesktopOptions
        {
            MaxFrames = 4, FixedFrameTime = 1f / 60f, VSync = false, NoAudio = true,
            AfterDraw = f =>
            {
                if (f != 2) return;
                font = SystemFont.Shared();
                gotFirst = font.TryGetAtlasGlyph('霜', 233, out first);
                font.Upload();
                gotLater = font.TryGetAtlasGlyph('冻', 233, out later);
                font.Upload();
            },
        }, null);
        Assert.True(gotFirst && gotLater);
        using var alone = SystemFont.Open();
        foreach (var (ch, g) in new[] { ('霜', first), ('冻', later) })
        {
            Assert.True(alone.TryGetAtlasGlyph(ch, 233, out var a));
            int ink = 0;
            for (int y = 0; y < g.H; y++)
                for (int x = 0; x < g.W; x++)
                {
                    byte want = alone.AlphaAt(a.Page, a.X + x, a.Y + y);
                    Assert.Equal(want, font.AlphaAt(g.Page, g.X + x, g.Y + y));
                    if (want > 128) ink++;
                }
            Assert.True(ink > 500, ch + ": " + ink + " texels of ink");
        }
    }
}
