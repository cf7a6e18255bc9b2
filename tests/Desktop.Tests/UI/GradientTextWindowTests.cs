/*
 * Draws one huge square glyph with a vertical gradient in a real window and reads the colours back
 * from a screenshot. The setup callback builds the text, AfterDraw requests the picture at frame 6
 * of 8, and the pixel checks start once the run has ended. They first find the glyph's rows, then
 * compare red with blue near its top and bottom.
 */
using System.Numerics;
using Engine.Core;
using Engine.Desktop;
using Engine.Timing;
using Engine.UI;
using PemoClient;

namespace Desktop.Tests.UI;

public class GradientTextWindowTests
{
    // A large solid glyph with red top corners and blue bottom corners: drawn in the window, its
    // upper rows must be red and its lower rows blue, not one blended colour per glyph.
    [Fact]
    public void Gradient_text_shows_its_corner_colours_across_each_glyph_in_the_window()
    {
        Headless.Reset();
        var shot = Artifacts.PathFor("gradient-text");
        if (File.Exists(shot)) File.Delete(shot);
        DesktopKit.Run(new DesktopOptions
        {
            MaxFrames = 8, FixedFrameTime = 1f / 60f, VSync = false, NoAudio = true,
            AfterDraw = f => { if (f == 6) DesktopHost.RequestScreenshot(shot); },
        }, () =>
        {
            UIManager.DestroyInstance();
            UIManager.Instance.Start();
            var text = UIObject.Create<GradientText>("gradient", UIManager.Instance.UIRootTrans);
            text.RectTransform.SizeDelta = new Vector2(900, 400);
            text.FontSize = 300;
            text.Alignment = TextAnchor.MiddleCenter;
            text.Content = "■";
            text.SetCorners(new Color(1, 0, 0), new Color(1, 0, 0), new Color(0, 0, 1), new Color(0, 0, 1));
        });
        Assert.True(File.Exists(shot), "no screenshot written");
        var img = Artifacts.Load(shot);
        int top = -1, bottom = -1;
        for (int y = 0; y < img.Height; y++)
            for (int x = img.Width / 2 - 20; x < img.Width / 2 + 20; x++)
            {
                int i = (y * img.Width + x) * 4;
                // Red plus blue stays near 255 all through the gradient, even halfway at about 128
                // each, so a sum under 200 marks background.
                if (img.Data[i] + img.Data[i + 2] < 200) continue;
                if (top < 0) top = y;
                bottom = y;
            }
        Assert.True(top >= 0 && bottom - top > 80, "no glyph drawn: rows " + top + ".." + bottom);
        (int r, int b) Row(int y) { int i = (y * img.Width + img.Width / 2) * 4; return (img.Data[i], img.Data[i + 2]); }
        // Sampling an eighth of the height inside each edge avoids the blended border: rows 200 to
        // 360 give samples at 220 and 340.
        var upper = Row(top + (bottom - top) / 8);
        var lower = Row(bottom - (bottom - top) / 8);
        Assert.True(upper.r > upper.b + 80, "upper rows should be red " + upper);
        Assert.True(lower.b > lower.r + 80, "lower rows should be blue " + lower);
    }
}
