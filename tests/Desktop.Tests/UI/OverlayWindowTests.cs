using System.Numerics;
using Engine;
using Engine.Desktop;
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
        if (File.Exists(shot)) File.Delete(shot);
        bool fontFound = false;

        DesktopHost.Run(new DesktopOptions { MaxFrames = 80, FixedFrameTime = 1f / 60f, VSync = false, NoAudio = true,
            BeforeFrame = f =>
            {
                if (f == 70) Log.Warning("警告：水果切片测试 Fruit slicing 123");
                if (f == 78) DesktopHost.RequestScreenshot(shot);
            },
        }, () =>
        {
            fontFound = CanvasPassHook.CurrentFont != null;
            var entry = new SceneObject("entry");
            entry.AddComponent<FPSMonitor>();
            entry.AddComponent<Logger>();
            UIManager.Instance.Start();
            var root = UIManager.Instance.UIRootTrans;
            var panel = UIObject.Create<Image>("panel", root);
            panel.Color = new Color(0.1f, 0.35f, 0.2f, 1f);
            panel.RectTransform.SizeDelta = new Vector2(700, 260);
            var title = UIObject.Create<Text>("title", panel.Transform);
            title.RectTransform.StretchFull();
            title.FontSize = 48;
            title.Alignment = TextAnchor.MiddleCenter;
            title.Content = "开始游戏 <color=#ffcc00>Start</color>";
            var gauge = UIObject.Create<Image>("gauge", root);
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
}
