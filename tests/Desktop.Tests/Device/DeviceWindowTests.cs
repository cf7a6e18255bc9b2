/*
 * Plays one scripted game in a real window and checks the start-up event, the quit dialog, the
 * screenshots and the brightness. The fact prepares a data folder and hands over to Run, which
 * installs the device, starts the loop and drives it from a callback keyed on the frame number.
 * Values and pictures captured there are asserted after the loop has ended. Frame order matters,
 * since each picture depends on the dialog and brightness left by the steps before it.
 */
using System.Numerics;
using Engine.Core;
using Engine.Desktop;
using Engine.Devices;
using Engine.Host;
using Engine.Rendering;
using Engine.Timing;
using Engine.UI;
using FruitGame;
using PemoClient;
using StbImageSharp;

namespace Desktop.Tests.Device;

/// <summary>The device host in the real window: start-up message, quit alert, read-back screenshot, brightness.</summary>
public class DeviceWindowTests
{
    /// <summary>
    /// Averages red, green and blue on a 0 to 255 scale, skipping each pixel's fourth byte, the
    /// alpha. A single pixel of 30, 60, 90 gives 180 / 3.0 = 60.
    /// </summary>
    static double MeanLevel(ImageResult img)
    {
        long sum = 0;
        for (int i = 0; i < img.Data.Length; i += 4) sum += img.Data[i] + img.Data[i + 1] + img.Data[i + 2];
        return sum / (img.Data.Length / 4 * 3.0);
    }

    [Fact]
    public void The_host_greets_the_entry_shows_the_quit_alert_and_dims_the_frame()
    {
        var folder = Headless.Reset();
        // The folder is removed even when an assertion fails, and a failed delete is swallowed so
        // it cannot replace the test's own result.
        try { Run(); }
        finally { try { Directory.Delete(folder, true); } catch { } }
    }

    static void Run()
    {
        Application.DataPath = Path.Combine(AppContext.BaseDirectory, "Resources");
        GameConfig.ResetClientConfig();
        // The whole start-up runs again: the framework's singletons from earlier windows are forgotten.
        AppDelegate.DestroyInstance();
        GameStateMachine.DestroyInstance();
        AssetManager.DestroyInstance();
        UIManager.DestroyInstance();
        SdkHelper.DestroyInstance();
        var input = new ScriptedInput();
        string alertShot = Artifacts.PathFor("device-quit-alert"), dimShot = Artifacts.PathFor("device-dimmed"), plainShot = Artifacts.PathFor("device-plain");
        // Pictures left by an earlier run would otherwise be loaded and pass the checks when this
        // run takes none.
        foreach (var p in new[] { alertShot, dimShot, plainShot }) if (File.Exists(p)) File.Delete(p);
        string readBack = null;
        SdkHelper.SdkEvent[] greeted = null;
        bool alertOpen = false;
        int quitAt = -1;

        // Scripts a click: the button goes down on the rectangle's centre at one frame and up two
        // frames later. The rectangle's y runs downwards and the mouse's upwards, hence the
        // subtraction from the screen height.
        void Press(int f, int at, Rect r)
        {
            if (f == at) { input.MousePosition = new Vector2(r.Center.X, Screen.Height - r.Center.Y); input.MouseHeld = true; }
            if (f == at + 2) input.MouseHeld = false;
        }

        try
        {
            DesktopDevice.Install(DesktopActivity.ClassName, GameConstant.GameWords, "Client", "InitSuccess#FruitGame");
            DesktopKit.Run(new DesktopOptions
            {
                MaxFrames = 400, FixedFrameTime = 1f / 60f, VSync = false, NoAudio = true, Resizable = false, InputOverride = input,
                BeforeFrame = f =>
                {
                    Application.TargetFrameRate = 10000;
                    if (f == 3) greeted = SdkHelper.Instance.Pending;
                    if (f == 150) DesktopHost.RequestScreenshot(plainShot);
                    // IsOpen is read straight after the call, so the alert has to open within it,
                    // not on a later frame.
                    if (f == 160) { GameTool.ShowQuitAlert(); alertOpen = HostDialog.IsOpen; }
                    if (f == 170)
                    {
                        DesktopHost.RequestScreenshot(alertShot);
                        readBack = GameTool.EncodeRenderTextureToPNGInPersistentDataPath(new RenderTexture(667, 375, "half"), "alert.png");
                    }
                    HostDialog.Layout(out _, out _, out _, out var ok, out var cancel);
                    // Cancel must not end the run: the dimming and the second alert, confirmed
                    // from frame 220, still have to follow.
                    Press(f, 180, cancel);
                    if (f == 190) GameTool.SetScreenBrightValue(GameTool.GetScreenBrightValue() * 0.4f);
                    if (f == 200) DesktopHost.RequestScreenshot(dimShot);
                    if (f == 210) GameTool.ShowQuitAlert();
                    Press(f, 220, ok);
                    quitAt = f;                                   // the last frame run
                },
            }, () => Boot.CreateGameEntry());
        }
        finally
        {
            // Brightness and dialog are static state that would carry over into later windows, so
            // both are put back even when the run throws.
            DesktopActivity.SetBrightness(-1);
            HostDialog.Close();
        }

        var init = Assert.Single(greeted);
        Assert.Equal(("InitSuccess", "FruitGame"), (init.ev, init.param["appid"]));
        Assert.True(alertOpen);
        Assert.True(Application.QuitRequested);
        // The click at 220 is released at 222, the earliest frame to quit on. A click without
        // effect would let the run go on towards its 400 frames and miss this range.
        Assert.InRange(quitAt, 222, 230);                        // the confirm button ended the run

        var plain = Artifacts.Load(plainShot);
        var alert = Artifacts.Load(alertShot);
        var dim = Artifacts.Load(dimShot);
        Assert.True(MeanLevel(alert) < MeanLevel(plain) * 0.8, "the alert dims the game behind it");
        // Brightness was multiplied by 0.4, so the limit of 0.6 leaves room for differences
        // between the two moments of play.
        Assert.True(MeanLevel(dim) < MeanLevel(plain) * 0.6, "the lowered brightness darkens the frame");
        // The alert's box: its confirm button is orange at the centre of its rectangle.
        HostDialog.Layout(out _, out _, out _, out var okRect, out _);
        // Picture rows run from the top, so the rectangle's y is used unflipped. The sample lies
        // 40 pixels left of the centre, and four bytes a pixel give the offset of its red byte.
        int i = ((int)okRect.Center.Y * alert.Width + (int)okRect.Center.X - 40) * 4;
        Assert.True(alert.Data[i] > 180 && alert.Data[i + 1] > 60 && alert.Data[i + 2] < 90, "confirm button colour");

        // The read-back screenshot is the game's picture with the alert, at the texture's size.
        Assert.Equal(Path.Combine(Application.PersistentDataPath, "screen_shots", "alert.png"), readBack);
        var half = ImageResult.FromMemory(File.ReadAllBytes(readBack), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((667, 375), (half.Width, half.Height));
        Assert.True(Artifacts.DistinctColours(half) > 50);
        Assert.InRange(MeanLevel(half), MeanLevel(alert) * 0.8, MeanLevel(alert) * 1.25);
        File.Copy(readBack, Artifacts.PathFor("device-read-back"), true);
    }
}
