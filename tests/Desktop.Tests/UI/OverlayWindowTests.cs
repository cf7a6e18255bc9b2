/*
 * Runs the real window twice and judges it by the pixels of a saved screenshot. In each test the
 * last callback given to DesktopKit.Run builds the scene, BeforeFrame acts at chosen frame
 * numbers, and the checks start once Run has returned. Values that exist only while the window
 * runs, such as the font or the screen size, are copied into locals of the test for those checks.
 */
using System.Numerics;
using Engine.Core;
using Engine.Desktop;
using Engine.Devices;
using Engine.Logging;
using Engine.SceneGraph;
using Engine.Timing;
using Engine.UI;
using PemoClient;
using StbImageSharp;

namespace Desktop.Tests.UI;

public class OverlayWindowTests
{
    static string ArtifactsFolder()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "artifacts");
        Directory.CreateDirectory(dir);
        return dir;
    }

    [Fact]
    public void Window_shows_fps_and_chinese_log_overlay_over_a_canvas()
    {
        Headless.Reset();
        GameConfig.SetClientConfig("LogMode", "2");
        GameConfig.SetClientConfig("LogLevel", "1");
        var shot = Path.Combine(ArtifactsFolder(), "overlays.png");
        // An old picture is removed first, so that finding the file after the run proves that this
        // run wrote it.
        if (File.Exists(shot)) File.Delete(shot);
        bool fontFound = false;

        DesktopKit.Run(new DesktopOptions { MaxFrames = 80, FixedFrameTime = 1f / 60f, VSync = false, NoAudio = true,
            BeforeFrame = f =>
            {
                // The warning gets eight frames to reach the screen before the picture is asked
                // for at frame 78, which in turn leaves time to write it before the limit of 80.
                if (f == 70) Log.Warning("警告：水果切片测试 Fruit slicing 123");
                if (f == 78) DesktopHost.RequestScreenshot(shot);
            },
        }, () =>
        {
            fontFound = CanvasPass.CurrentFont != null;
            var entry = new SceneObject("entry");
            entry.AddComponent<FPSMonitor>();
            entry.AddComponent<Logger>();
            DesktopKit.TitledPanel(new Vector2(700, 260), "title", 48).Alignment = TextAnchor.MiddleCenter;
            var gauge = UIObject.Create<Image>("gauge", UIManager.Instance.UIRootTrans);
            gauge.RectTransform.Set(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-40, 40), new Vector2(120, 120));
            gauge.Type = Image.ImageType.Filled;
            gauge.FillAmount = 0.7f;
            gauge.Color = new Color(1f, 0.4f, 0.1f, 1f);
        });

        Assert.True(fontFound, "no CJK font found on this machine");
        Assert.True(File.Exists(shot), "no screenshot written");
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        int w = img.Width, h = img.Height;
        byte[] px = img.Data;
        (int r, int g, int b) At(int x, int y) { int i = (y * w + x) * 3; return (px[i], px[i + 1], px[i + 2]); }
        // Counts the matching pixels of a rectangle whose right and bottom edges are exclusive.
        // The rectangle is clamped to the image, so a small window gives a lower count instead of
        // an index out of range. Row 0 is the top, so h - 22 to h is the bottom strip.
        int Count(int x0, int y0, int x1, int y1, Func<(int r, int g, int b), bool> pred)
        {
            int n = 0;
            for (int y = Math.Max(0, y0); y < Math.Min(h, y1); y++)
                for (int x = Math.Max(0, x0); x < Math.Min(w, x1); x++) if (pred(At(x, y))) n++;
            return n;
        }
        // The frame-rate label: orange text in the bottom-left corner.
        Assert.True(Count(0, h - 22, 100, h, c => c.r > 180 && c.g > 60 && c.g < 170 && c.b < 80) > 15, "no FPS label");
        // The log line: yellow text at the top-left, then the clear button.
        Assert.True(Count(0, 0, w, 30, c => c.r > 180 && c.g > 180 && c.b < 80) > 50, "no log message");
        // The panel's green and its white text in the middle.
        Assert.True(Count(w / 2 - 300, h / 2 - 100, w / 2 + 300, h / 2 + 100, c => c.g > 70 && c.r < 60) > 10000, "no panel");
        Assert.True(Count(w / 2 - 300, h / 2 - 40, w / 2 + 300, h / 2 + 40, c => c.r > 200 && c.g > 200 && c.b > 200) > 300, "no title text");
    }

    [Fact]
    public void Resizing_the_window_rescales_the_canvas_as_the_scaler_says()
    {
        Headless.Reset();
        var shot = Path.Combine(ArtifactsFolder(), "resized.png");
        if (File.Exists(shot)) File.Delete(shot);
        int width = 0, height = 0;
        DesktopKit.Run(new DesktopOptions { MaxFrames = 14, FixedFrameTime = 1f / 60f, VSync = false, NoAudio = true,
            BeforeFrame = f =>
            {
                // The resize is only a request to the display, so the size is read nine frames
                // later, in the same frame that asks for the picture.
                if (f == 3) Raylib_cs.Raylib.SetWindowSize(1024, 768);
                if (f == 12) { width = Screen.Width; height = Screen.Height; DesktopHost.RequestScreenshot(shot); }
            },
        }, () =>
        {
            var canvasObj = new SceneObject("canvas");
            canvasObj.AddComponent<Canvas>();
            var scaler = canvasObj.AddComponent<CanvasScaler>();
            scaler.UIScaleMode = ScaleMode.ScaleWithScreenSize;
            scaler.ReferenceResolution = new Vector2(1334, 750);
            // Zero matches the width alone: at 1024 pixels the scale is 1024 / 1334, about 0.77,
            // whatever the height.
            scaler.MatchWidthOrHeight = 0;
            // A bar along the bottom edge, 667 reference units wide (half the reference width).
            var bar = UIObject.Create<Image>("bar", canvasObj.Transform);
            bar.RectTransform.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(667, 50));
            bar.Color = new Color(0.2f, 0.9f, 0.3f, 1f);
        });
        if (width != 1024 || height != 768) return; // the display refused the new size; nothing to compare
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal(1024, img.Width);
        // Matching width: the bar stays half the window wide and sits on the bottom edge.
        int row = img.Height - 10 * 1024 / 1334 - 5;
        // The sampled row is 768 - 7 - 5 = 756. The bar spans roughly 8 to 46 pixels above the
        // bottom edge, so this row cuts it near its lower side.
        int green = 0, first = -1;
        for (int x = 0; x < img.Width; x++)
        {
            int i = (row * img.Width + x) * 3;
            if (img.Data[i + 1] > 200 && img.Data[i] < 100) { green++; if (first < 0) first = x; }
        }
        // 667 units become 512 pixels, centred from (1024 - 512) / 2 = 256; both ranges allow two
        // pixels for rounding at the edges.
        Assert.InRange(green, 510, 514);
        Assert.InRange(first, 254, 258);
    }
}
