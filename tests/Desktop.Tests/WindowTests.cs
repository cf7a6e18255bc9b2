using System.Diagnostics;
using Engine.Desktop;
using Engine.Devices;
using Engine.Timing;
using PemoClient;

namespace Desktop.Tests;

public class WindowTests
{
    [Fact]
    public void Window_opens_runs_the_shell_and_takes_a_screenshot()
    {
        // A plain start-up whatever ran before: the shipped configuration and a UI made anew.
        Headless.Reset();
        GameConfig.ResetClientConfig();
        UIManager.DestroyInstance();
        AppDelegate.DestroyInstance();
        GameStateMachine.DestroyInstance();
        var shot = Artifacts.PathFor("window-startup");
        if (File.Exists(shot)) File.Delete(shot);
        var options = new DesktopOptions
        {
            MaxFrames = 20, FixedFrameTime = 1f / 60f, NoAudio = true,
            AfterDraw = f => { if (f == 18) DesktopHost.RequestScreenshot(shot); },
        };
        int width = 0, height = 0;
        options.BeforeFrame = f => { width = Screen.Width; height = Screen.Height; };
        // Closing is timed from its notice to the window gone. It takes milliseconds, and seconds
        // when the disk is busy (the data files are flushed); a wait that never ends passes the bound.
        var closing = new Stopwatch();
        void OnClosing() => closing.Restart();
        DesktopHost.WindowClosing += OnClosing;
        try { DesktopKit.Run(options, () => FruitGame.Boot.CreateEntry()); }
        finally { DesktopHost.WindowClosing -= OnClosing; }
        closing.Stop();
        Assert.True(closing.Elapsed > TimeSpan.Zero && closing.Elapsed.TotalSeconds < 15, "closing took " + closing.Elapsed);
        Assert.Equal((1334, 750), (width, height));
        Assert.True(GameStateMachine.Instance.CurrentState is FruitGameState,
            "state " + GameStateMachine.Instance.CurrentState + " after the start-up steps " + string.Join(", ", AppDelegate.Instance.mStartTrace));
        Assert.True(File.Exists(shot));
        var img = Artifacts.Load(shot);
        Assert.Equal((1334, 750), (img.Width, img.Height));
    }
}
