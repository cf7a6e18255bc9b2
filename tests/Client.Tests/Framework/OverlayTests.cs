/*
 * Checks the FPS label and the logger in a headless engine whose frames and window the tests drive
 * themselves. xUnit builds a new instance per case, so the constructor resets the engine each
 * time. Logger tests get their logger from MakeLogger, send messages through the static Log, step
 * frames, then look at the kept list, the log file or the rendered overlay. They end by destroying
 * the logger and stepping once more.
 */
using Engine.Core;
using Engine.Devices;
using Engine.Logging;
using Engine.SceneGraph;
using Engine.Timing;
using Engine.UI;
using PemoClient;

namespace Client.Tests.Framework;

public class OverlayTests
{
    public OverlayTests()
    {
        Headless.Reset();
        Screen.SetSize(1334, 750);
    }

    [Fact]
    public void Fps_label_shows_zero_until_more_than_a_second_passed()
    {
        // Four frames of 0.25 s make exactly 1 s, with no float rounding, so the label must still
        // show 0. The fifth gives 5 / 1.25 = 4.
        Headless.FrameTime = 0.25f;
        var o = new SceneObject("entry");
        o.AddComponent<FPSMonitor>();
        Headless.Step(4); // exactly 1 s: not more than the window
        var label = Overlay.Render().Single();
        Assert.Equal("FPS: 0", label.Text);
        Assert.Equal(new Rect(0, 730, 100, 50), label.Rect);
        Assert.Equal(new Color(1f, 0.5f, 0f, 1f), label.Style.TextColor);
        Assert.Equal(14, label.Style.FontSize);
        Assert.Null(label.Style.Background);
        Headless.Step(1); // 5 frames in 1.25 s
        Assert.Equal("FPS: 4", Overlay.Render().Single().Text);
    }

    /// <summary>
    /// Sets the config before the component is added and stepped, because the logger takes its
    /// settings from there while starting. Mode 2 keeps messages for the screen; mode 3 appends
    /// them to a file.
    /// </summary>
    static Logger MakeLogger(int mode, int level)
    {
        GameConfig.SetClientConfig("LogMode", mode.ToString());
        GameConfig.SetClientConfig("LogLevel", level.ToString());
        var logger = new SceneObject("entry").AddComponent<Logger>();
        Headless.Step();
        return logger;
    }

    /// <summary>
    /// Level is the lowest severity kept: 2 drops plain messages, 3 drops warnings too, but 0 keeps
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { LogKind.Warning, LogKind.Error, LogKind.Exception })]
    [InlineData(3, new[] { LogKind.Error, LogKind.Exception })]
    [InlineData(1, new[] { LogKind.Log, LogKind.Warning, LogKind.Error, LogKind.Exception })]
    [InlineData(0, new LogKind[0])]
    public void Level_decides_which_messages_are_kept(int level, LogKind[] kept)
    {
        var logger = MakeLogger(2, level);
        Log.Info("plain");
        Log.Warning("warn");
        Log.Error("err");
        Log.Exception(new InvalidOperationException("bad"));
        Assert.Equal(kept, logger.LogInfoList.Select(i => i.level));
        foreach (var i in logger.LogInfoList)
            Assert.Equal(i.level is LogKind.Error or LogKind.Exception, i.stack != null);
        SceneObject.Destroy(logger.Owner);
        Headless.Step();
    }

    [Fact]
    public void File_mode_writes_message_and_stack_lines_into_the_data_folder()
    {
        var path = Path.Combine(Application.PersistentDataPath, "outLog.txt");
        File.WriteAllText(path, "old\n");
        var logger = MakeLogger(3, 1);
        Assert.Equal(path, logger.LogFilePath);
        Assert.False(File.Exists(path)); // an old file is removed at start
        Log.Write("失败了", LogKind.Error, "at Somewhere()");
        Headless.Step();
        Assert.Equal(new[] { "失败了", "at Somewhere()" }, File.ReadAllLines(path));
        Log.Warning("warn only");
        Headless.Step();
        // Two lines from the error plus one from the warning, which gets no stack line.
        Assert.Equal(3, File.ReadAllLines(path).Length);
        Assert.Empty(logger.LogInfoList);
        SceneObject.Destroy(logger.Owner);
        Headless.Step();
    }

    [Fact]
    public void A_failing_file_write_is_reported_once_and_never_throws()
    {
        var logger = MakeLogger(3, 2);
        // Make the log path a directory so every append fails.
        Directory.CreateDirectory(logger.LogFilePath);
        var warnings = new List<string>();
        LogListener spy = (m, s, k) => { if (m.StartsWith("Logger: cannot write")) warnings.Add(m); };
        // The event is static, so without the removal in the finally block the spy would go on
        // listening in later tests.
        Log.MessageLogged += spy;
        try
        {
            // Each error gets its own frame, so a report per failed write would give five warnings
            // instead of one.
            for (int i = 0; i < 5; i++) { Log.Error("e" + i); Headless.Step(); }
            Assert.Single(warnings);
            Assert.True(logger.LogInfoList.Count <= 2);
        }
        finally { Log.MessageLogged -= spy; }
        SceneObject.Destroy(logger.Owner);
        Headless.Step();
    }

    [Fact]
    public void Screen_mode_draws_the_newest_message_and_clear_hides_the_list_for_ten_seconds()
    {
        var logger = MakeLogger(2, 1);
        Log.Info("first");
        Log.Warning("second");
        var items = Overlay.Render();
        Assert.Equal(2, items.Count);
        Assert.Equal("second", items[0].Text);
        Assert.Equal(Color.Yellow, items[0].Style.TextColor);
        Assert.Equal("clear", items[1].Text);
        Assert.Equal(OverlayItemKind.Button, items[1].Kind);

        // Press and release on "clear".
        var r = items[1].Rect;
        // Overlay rects count Y down from the top, the mouse position up from the bottom, hence
        // the flip.
        Headless.Input.MousePosition = new System.Numerics.Vector2(r.X + 3, Screen.Height - (r.Y + 3));
        Headless.Input.MouseHeld = true; Headless.Step(); Overlay.Render();
        Headless.Input.MouseHeld = false; Headless.Step(); Overlay.Render();
        Assert.Empty(logger.LogInfoList);
        Log.Error("third");
        // 9.5 s is still inside the hidden time; 9.5 + 0.6 = 10.1 s is just past it. The message
        // logged meanwhile is held back, not lost.
        Headless.RunFor(9.5f);
        Assert.Empty(Overlay.Render());
        Headless.RunFor(0.6f);
        Assert.Equal("third", Overlay.Render()[0].Text);
        Assert.Equal(Color.Red, Overlay.Items[0].Style.TextColor);
        SceneObject.Destroy(logger.Owner);
        Headless.Step();
    }
}
