/*
 * Runs the login scene in a real window at four sizes and steps through six panels, one at a time,
 * from a per-frame callback. Each panel is opened, left to settle, then measured and captured.
 * Off-screen boxes and screenshot paths are only collected during the run; the assertions come
 * after the window has closed and the temporary folder is dealt with.
 */
using System.Numerics;
using Engine.Core;
using Engine.Desktop;
using Engine.Devices;
using Engine.SceneGraph;
using Engine.Storage;
using Engine.Timing;
using Engine.UI;
using PemoClient;

namespace Desktop.Tests.Journey;

/// <summary>The login screen and its dialogs in windows of other shapes: everything stays on screen.</summary>
public class LoginShapesTests
{
    const int Gap = 20; // frames each dialog is shown: its pop-in and the toast's slide are over

    [Theory]
    [InlineData(1334, 750, "reference")]
    [InlineData(1024, 768, "4x3")]
    [InlineData(1800, 720, "wide")]
    [InlineData(700, 880, "tall")]
    public void Login_screen_and_dialogs_fit_the_window(int w, int h, string shape)
    {
        Headless.Reset();
        GameConfig.ResetClientConfig();
        UIManager.DestroyInstance();
        var outside = new List<string>();
        string[] panels = { PanelUrl.Register, PanelUrl.Verifiy, PanelUrl.Privacy, PanelUrl.Permission, PanelUrl.AgeAppropriate, PanelUrl.Login };
        var shots = new List<string>();
        // Six panels of 20 frames give a limit of 132; the last capture is requested at frame 128,
        // so a few frames remain to write it.
        var options = new DesktopOptions
        {
            Width = w, Height = h, MaxFrames = 12 + panels.Length * Gap, FixedFrameTime = 1f / 60f, VSync = false, NoAudio = true, Resizable = false,
            BeforeFrame = f =>
            {
                Application.TargetFrameRate = 240;
                int i = (f - 10) / Gap;
                // Integer division rounds toward zero, so frames below 10 would also give index 0;
                // the first test keeps them out.
                if (f < 10 || i >= panels.Length) return;
                if ((f - 10) % Gap == 0)
                {
                    if (i > 0) PanelEvents.Close(panels[i - 1]);
                    PanelEvents.Open(panels[i]);
                    if (i == 0) PanelEvents.Toast(global::Login.LoginNeedsAgreementText);
                }
                // Panel 0 opens at frame 10 and is measured at 28, two frames before panel 1
                // replaces it.
                if ((f - 10) % Gap == Gap - 2)
                {
                    var boxes = SceneObject.FindObjectsOfType<Button>().Select(b => RectTransform.Of(b.Owner))
                        .Concat(SceneObject.FindObjectsOfType<TipsView>().Select(t => RectTransform.Of(t.tips.Transform.Parent.Owner)));
                    foreach (var rt in boxes)
                    {
                        var r = rt.GetScreenRect();
                        // One pixel of overhang is tolerated on each side.
                        if (r.XMin < -1 || r.YMin < -1 || r.XMax > Screen.Width + 1 || r.YMax > Screen.Height + 1) outside.Add(panels[i] + ":" + rt.Name + " " + r);
                    }
                    var path = Artifacts.PathFor("login-" + shape + "-" + i);
                    shots.Add(path);
                    DesktopHost.RequestScreenshot(path);
                }
            },
        };
        try
        {
            DesktopKit.Run(options, () =>
            {
                FruitGame.Boot.RegisterScenes();
                SceneManager.LoadImmediate(FruitGame.Boot.LoginScene);
            });
        }
        finally
        {
            Preferences.Close();
            try { Directory.Delete(Headless.Folder, true); } catch (IOException) { }
        }
        Assert.Empty(outside);
        foreach (var p in shots)
        {
            var img = Artifacts.Load(p);
            // Proves the window really had the requested shape, without which the bounds check
            // would mean little.
            Assert.Equal((w, h), (img.Width, img.Height));
            Assert.True(Artifacts.DistinctColours(img) > 50, "a flat picture: " + p);
        }
    }
}
