/*
 * Drives the loading state with small Lua scripts written to disk and watches the bar, the state
 * and the message box. WithScripts prepares the world and the script folder; a test then opens the
 * loading view, enters the state and steps frames by hand. The view must be open before the bar or
 * its text is read.
 */
using Engine.Core;
using Engine.Timing;
using Engine.UI;
using PemoClient;

namespace Client.Tests.Boot;

/// <summary>The script-loading state: the scripts' preload steps on the bar, and a load that ends without scripts.</summary>
public class ScriptLoadingTests
{
    /// <summary>
    /// A null main leaves the folder without main.lua, which is how the failing load is set up. The
    /// caller owns the returned world and disposes it.
    /// </summary>
    static BootWorld WithScripts(string main)
    {
        var b = new BootWorld("{}", ("ScriptRawMode", "true"), ("ScriptRawPath", "lua"));
        var folder = Path.Combine(b.World.Packaged, "lua");
        Directory.CreateDirectory(folder);
        if (main != null) File.WriteAllText(Path.Combine(folder, "main.lua"), main);
        ScriptManager.DestroyInstance();
        return b;
    }

    static float Bar => BootWorld.View.GetUIObj("loading_bar").GetComponent<Image>().FillAmount;

    [Theory]
    [InlineData("return 0", "return nil", 0)]
    [InlineData("return nil", "return 0", 0)]
    [InlineData("return 2.5", "n = (n or 0) + 1 return n", 2)]
    public void The_preload_counts_its_steps_and_an_empty_one_ends_the_next_frame(string preload, string update, int steps)
    {
        // The n in the third row is a Lua global, so it counts on between calls: 1, then 2.
        using var b = WithScripts("return { Init = function() end, Preload = function() " + preload + " end, " +
                                  "UpdatePreload = function() " + update + " end, Start = function() started = true end, Update = function() end }");
        b.OpenLoadingView();
        BootWorld.Change(GameStateID.Loading);
        Assert.True(b.Until(() => BootWorld.View.LoadingText == "正在加载游戏资源"), BootWorld.View.LoadingText);
        // A preload of 2.5 counts as 2 steps: kept whole, two updates would fill only 0.8 of the
        // bar. A total of 0 or nil still takes one frame, hence the Max.
        for (int i = 0; i < Math.Max(1, steps); i++)
        {
            Headless.Step();
            Assert.IsType<LoadingState>(BootWorld.State);
        }
        // The total reached (a total of 0 shows a full bar): the next frame plays.
        Assert.Equal(1f, Bar);
        Headless.Step();
        Assert.IsType<PlayingState>(BootWorld.State);
        Assert.Equal(60, Application.TargetFrameRate);
    }

    [Fact]
    public void A_load_that_ends_without_the_scripts_says_so_and_OK_quits()
    {
        using var b = WithScripts(null);
        b.OpenLoadingView();
        BootWorld.Change(GameStateID.Loading);
        Assert.True(b.Until(() => BootWorld.MessageBoxes().Length == 1));
        // Thirty more frames show that the box is not opened again while it waits.
        Headless.Step(30);
        var (title, content, ok) = Assert.Single(BootWorld.MessageBoxes());
        Assert.Equal("提 示", title);
        Assert.Equal("游戏脚本加载失败，请重新启动游戏。", content);
        Assert.False(Application.QuitRequested);
        BootWorld.Click(ok);
        Assert.True(Application.QuitRequested);
    }
}
