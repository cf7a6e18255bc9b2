using System.Numerics;
using Engine;
using Engine.Desktop;
using PemoClient;

namespace Desktop.Tests.Journey;

/// <summary>The login screen and its dialogs in windows of other shapes: everything stays on screen.</summary>
public class LoginShapesTests
{
    internal static Rect ScreenRect(RectTransform rt)
    {
        var corners = rt.GetWorldCorners();
        var root = Canvas.FindFor(rt).RootCanvas;
        Vector2 S(Vector3 w) { var l = root.Transform.InverseTransformPoint(w); return root.CanvasToScreen(new Vector2(l.X, l.Y)); }
        var a = S(corners[0]); var b = S(corners[2]);
        return Rect.MinMax(a.X, a.Y, b.X, b.Y);
    }

    [Theory]
    [InlineData(1024, 768, "4x3")]
    [InlineData(1800, 720, "wide")]
    [InlineData(700, 880, "tall")]
    public void Login_screen_and_dialogs_fit_the_window(int w, int h, string shape)
    {
        Headless.Reset();
        GameConfig.ResetClientConfig();
        UIManager.DestroyInstance();
        var outside = new List<string>();
        string[] panels = { PanelUrl.Register, PanelUrl.Verifiy, PanelUrl.Privacy };
        var shots = new List<string>();
        var options = new DesktopOptions
        {
            Width = w, Height = h, MaxFrames = 12 + panels.Length * 8, FixedFrameTime = 1f / 60f, VSync = false, NoAudio = true, Resizable = false,
            BeforeFrame = f =>
            {
                Application.TargetFrameRate = 240;
                int i = (f - 10) / 8;
                if (f < 10 || i >= panels.Length) return;
                if ((f - 10) % 8 == 0)
                {
                    if (i > 0) UserDataManager.ClosePanel(panels[i - 1]);
                    UserDataManager.OpenPanel(panels[i]);
                }
                if ((f - 10) % 8 == 6)
                {
                    foreach (var rt in SceneObject.FindObjectsOfType<Button>().Select(b => RectTransform.Of(b.Owner)))
                    {
                        var r = ScreenRect(rt);
                        if (r.XMin < -1 || r.YMin < -1 || r.XMax > Screen.Width + 1 || r.YMax > Screen.Height + 1) outside.Add(panels[i] + ":" + rt.Name + " " + r);
                    }
                    var path = Artifacts.PathFor("login-" + shape + "-" + i);
                    shots.Add(path);
                    DesktopHost.RequestScreenshot(path);
                }
            },
        };
        DesktopHost.Run(options, () =>
        {
            FruitGame.Boot.RegisterScenes();
            SceneManager.LoadImmediate(FruitGame.Boot.LoginScene);
        });
        Assert.Empty(outside);
        foreach (var p in shots)
        {
            var img = Artifacts.Load(p);
            Assert.Equal((w, h), (img.Width, img.Height));
            Assert.True(Artifacts.DistinctColours(img) > 200, "a flat picture: " + p);
        }
    }
}
