using System.Diagnostics;
using Engine;
using Engine.Desktop;
using PemoClient;

namespace Desktop.Tests;

public class WindowTests
{
    [Fact]
    public void Window_opens_runs_the_shell_and_takes_a_screenshot()
    {
        Headless.Reset();
        // The packaged client settings, whatever an earlier test left in the static config.
        Application.DataPath = Path.Combine(AppContext.BaseDirectory, "Resources");
        GameConfig.ResetClientConfig();
        AppDelegate.DestroyInstance();
        GameStateMachine.DestroyInstance();
        var shot = Artifacts.PathFor("window-startup");
        if (File.Exists(shot)) File.Delete(shot);
        var options = new DesktopOptions
        {
            MaxFrames = 20, FixedFrameTime = 1f / 60f, NoAudio = true,
            AfterDraw = f => { if (f == 18) DesktopHost.RequestScreenshot(shot); },
        };
        var sw = new Stopwatch();
        int width = 0, height = 0;
        options.BeforeFrame = f => { width = Screen.Width; height = Screen.Height; if (f == 20) sw.Start(); };
        DesktopKit.Run(options, () => FruitGame.Boot.CreateEntry());
        sw.Stop();
        Assert.True(sw.Elapsed.TotalSeconds < 2, "closing took " + sw.Elapsed);
        Assert.Equal((1334, 750), (width, height));
        Assert.IsType<FruitGameState>(GameStateMachine.Instance.CurrentState);
        Assert.True(File.Exists(shot));
        var img = Artifacts.Load(shot);
        Assert.Equal((1334, 750), (img.Width, img.Height));
    }
}
