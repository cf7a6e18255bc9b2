/*
 * Boots the whole game in a window and checks that the backquote key opens and closes the debug
 * console, and that destroying the console frees its panel texture. The test is a small state
 * machine inside BeforeFrame: openedAt and closedAt hold the frames of the two turning points, and
 * later steps are offsets from them. AfterDraw requests the two screenshots, the first of which
 * must be on disk before the key is pressed. Results are kept in locals and asserted after the
 * run, where Mean compares the two pictures.
 */
using Engine.Assets;
using Engine.Core;
using Engine.Desktop;
using Engine.Devices;
using Engine.Logging;
using Engine.SceneGraph;
using Engine.Storage;
using Engine.Timing;
using Engine.UI;
using PemoClient;

namespace Desktop.Tests.UI;

/// <summary>The debug console from its bundle, opened with the backquote key over a running game.</summary>
public class DebugConsoleScreens
{
    [Fact]
    public void Backquote_opens_the_console_over_the_game_and_closes_it()
    {
        var folder = Headless.Reset();
        Application.DataPath = Path.Combine(AppContext.BaseDirectory, "Resources");
        GameConfig.ResetClientConfig();
        AppDelegate.DestroyInstance();
        GameStateMachine.DestroyInstance();
        AssetManager.DestroyInstance();
        // CloseDB is reached through Instance, so it has to run before DestroyInstance drops that
        // object.
        AssetPathCache.Instance.CloseDB();
        AssetPathCache.DestroyInstance();
        UIManager.DestroyInstance();
        var closedShot = Artifacts.PathFor("debug-console-closed");
        var openShot = Artifacts.PathFor("debug-console-open");
        // A leftover closed shot would satisfy the File.Exists gate below and let the console open
        // before this run's own picture was taken.
        foreach (var f in new[] { closedShot, openShot }) if (File.Exists(f)) File.Delete(f);
        var input = new ScriptedInput();
        DebugConsole console = null;
        bool openSeen = false, closedAgain = false;
        string shown = "";
        Texture2D panel = null;
        // Starts as true so that a run which never reaches the final upload check fails instead of
        // passing by default.
        bool uploadedWhileOpen = false, uploadAfterClose = true;
        int closedAt = -1;
        int openedAt = -1;
        var options = new DesktopOptions
        {
            MaxFrames = 400, FixedFrameTime = 1f / 60f, VSync = false, NoAudio = true, Resizable = false, InputOverride = input,
            BeforeFrame = f =>
            {
                Application.TargetFrameRate = 10000;
                // Clearing the keys at the start of each frame makes a key added below last a
                // single frame, so it counts as one press and not as a held key.
                input.Keys.Clear();
                console ??= SceneObject.FindObjectsOfType<DebugConsole>().FirstOrDefault();
                if (console == null) return;
                // Opens once, from frame 60 on, when the shot requested at frame 58 exists. With
                // openedAt at 61, the text is read at 81, the second press comes at 91 and the
                // closing is checked at 93.
                if (openedAt < 0 && f >= 60 && File.Exists(closedShot)) { Log.Enabled = true; Log.Info("LoadDone:DebugConsole"); Log.Warning("a warning line for the console"); Log.Error("an error line for the console"); input.Keys.Add(Key.BackQuote); openedAt = f; }
                if (openedAt > 0 && f == openedAt + 20) { openSeen = console.IsOpen; shown = console.ShownText(); }
                if (openedAt > 0 && f == openedAt + 30) input.Keys.Add(Key.BackQuote);
                if (openedAt > 0 && f == openedAt + 32)
                {
                    closedAgain = !console.IsOpen;
                    // The texture reference is taken before the console is destroyed, since the
                    // panel can't be looked up through it afterwards.
                    panel = console.Transform.Find("Panel").Owner.GetComponent<Image>().Sprite.Texture;
                    uploadedWhileOpen = TextureCache.IsUploaded(panel);
                    SceneObject.Destroy(console.Owner);
                }
                // Destroying the console lets its bundle close, and the panel's upload goes with it.
                if (openedAt > 0 && f > openedAt + 32 && !AssetManager.Instance.GetBundleInfo("debugconsole.ab").IsLoaded && AssetManager.Instance.GetTaskNum() == 0)
                {
                    // The first frame with the bundle unloaded and no tasks pending is only noted;
                    // the upload is tested two frames later, which leaves the release time to
                    // happen.
                    if (closedAt < 0) closedAt = f;
                    else if (f > closedAt + 1) { uploadAfterClose = TextureCache.IsUploaded(panel); Application.Quit(); }
                }
            },
            AfterDraw = f =>
            {
                if (f == 58 && console != null) DesktopHost.RequestScreenshot(closedShot);
                if (openedAt > 0 && f == openedAt + 20) DesktopHost.RequestScreenshot(openShot);
            },
        };
        // Preferences is closed before the folder is deleted, because a file still open can block
        // the deletion on some systems.
        try { DesktopKit.Run(options, () => FruitGame.Boot.CreateGameEntry()); }
        finally { Preferences.Close(); Directory.Delete(folder, true); }

        Assert.NotNull(console);
        Assert.True(openSeen, "the console did not open");
        Assert.True(closedAgain, "the console did not close");
        Assert.True(uploadedWhileOpen, "the panel texture was never drawn");
        Assert.False(uploadAfterClose, "the closed bundle's texture kept its upload");
        Assert.Contains("a warning line for the console", shown);
        Assert.Contains("an error line for the console", shown);
        Assert.True(File.Exists(closedShot) && File.Exists(openShot));
        // The panel covers the upper part of the window: dark blue there once open, unlike the game behind it.
        var closed = Artifacts.Load(closedShot);
        var open = Artifacts.Load(openShot);
        var (cr, cg, cb) = Mean(closed, 0.1, 0.9, 0.1, 0.45);
        var (or, og, ob) = Mean(open, 0.1, 0.9, 0.1, 0.45);
        // Blue must beat red by more than 10 and also exceed green: a mean of 20,30,60 passes,
        // while a grey 60,60,60 fails.
        Assert.True(ob > or + 10 && ob > og, $"panel area mean {or:F0},{og:F0},{ob:F0} is not the console's blue");
        Assert.True(Math.Abs(ob - cb) + Math.Abs(or - cr) + Math.Abs(og - cg) > 20, "the console changed nothing on screen");
    }

    /// <summary>Mean colour of a box given as fractions of the width and height (from the top-left).</summary>
    static (double r, double g, double b) Mean(StbImageSharp.ImageResult img, double x0, double x1, double y0, double y1)
    {
        // Sampling every second pixel both ways is enough for a mean: in a 1000x500 picture the
        // box 0.1-0.9 by 0.1-0.45 gives 400 columns and 88 rows. A box without samples divides
        // zero by zero, and the resulting NaN fails the comparisons made with it.
        double r = 0, g = 0, b = 0; int n = 0;
        for (int y = (int)(y0 * img.Height); y < (int)(y1 * img.Height); y += 2)
            for (int x = (int)(x0 * img.Width); x < (int)(x1 * img.Width); x += 2)
            {
                int i = (y * img.Width + x) * 4;
                r += img.Data[i]; g += img.Data[i + 1]; b += img.Data[i + 2]; n++;
            }
        return (r / n, g / n, b / n);
    }
}
