/*
 * Runs the process from command line to exit code. Options are parsed first, and a bad one prints
 * the usage text and returns 2 before any server or window exists. The game's composition, and
 * with --boot the update server, then start ahead of the window, and DesktopHost.Run calls back to
 * create the entry that suits the options. After Run returns or throws, the servers are disposed;
 * the exit code is 0 when the window opened and 1 when it did not.
 */
using System.Globalization;
using Engine.Core;
using Engine.Desktop;
using Engine.Logging;
using Engine.Storage;

namespace FruitGame;

public static class Program
{
    public static int Main(string[] args)
    {
        // Covers threads created later, while the next line covers the current one; without both,
        // a comma-decimal system could format 1.5 as 1,5 on some threads.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Log.Echo = Environment.GetEnvironmentVariable("FRUITGAME_LOG") == "1";
        Application.DataPath = Path.Combine(AppContext.BaseDirectory, "Resources");

        // FRUITGAME_LOG=1 echoes every message whatever "LogEnable" says.
        var options = new DesktopOptions();
        string screenshot = null;
        int shotFrame = 0;
        int? gameId = null;
        bool boot = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string next = i + 1 < args.Length ? args[i + 1] : null;
            switch (a)
            {
                // Number gives -1 for a missing or bad value, which the check after the switch
                // turns into a usage error naming this option. The extra i++ steps over the value.
                case "--frames": options.MaxFrames = Number(a, next); i++; break;
                case "--screenshot" when next != null: screenshot = next; i++; break;
                case "--shot-frame": shotFrame = Number(a, next); i++; break;
                case "--no-audio": options.NoAudio = true; break;
                case "--dev": DevKeys.Enabled = true; break;
                case "--boot": boot = true; break;
                case "--mode":
                    // A missing value is null and lands in the last arm, so it gets the same error
                    // as an unknown mode.
                    gameId = next switch { "classic" => 1, "arcade" => 4, _ => null };
                    if (gameId == null) return Usage("--mode takes classic or arcade");
                    i++;
                    break;
                case "--help": return Usage(null);
                default: return Usage("unknown option " + a);
            }
            if (options.MaxFrames < 0 || shotFrame < 0) return Usage(a + " takes a whole number of frames");
        }
        // The mode of a game comes from the "gameid" preference; --mode writes it before start-up.
        if (gameId != null) Preferences.SetInt("gameid", gameId.Value);
        if (screenshot != null)
        {
            // A positive --shot-frame wins; otherwise the last frame but one is taken, so --frames
            // 10 gives 9. Max keeps --frames 1 at frame 1, since frames count from 1.
            int at = shotFrame > 0 ? shotFrame : Math.Max(1, options.MaxFrames - 1);
            options.AfterDraw = f => { if (f == at) DesktopHost.RequestScreenshot(screenshot); };
        }

        if (boot && gameId != null) return Usage("--boot and --mode cannot be combined");
        // Window parts, game content and the device host; the account server starts while the window opens.
        var app = AppComposition.Start();
        // Stays null without --boot, which the null-conditional Dispose in the finally block
        // allows for.
        var updateServer = boot ? BootChain.StartServer(Application.DataPath, Path.Combine(AppContext.BaseDirectory, BootChain.UpdateFolder)) : null;
        bool opened;
        try
        {
            opened = DesktopHost.Run(options, () =>
            {
                // The game's start waits for the server, so the first request finds it listening.
                var (_, notice) = app.Result;
                // The start scene and the login by default; --mode logs the saved account in and goes into a game of that mode.
                if (boot) BootChain.CreateEntry();
                else if (gameId != null) Boot.CreateModeEntry();
                else Boot.CreateEntry();
                // What the player must know of start-up: the account server's port, files replaced.
                StartupNotice.Show(notice);
                foreach (var n in DataFiles.ReplacedNotices) StartupNotice.Show(n);
                DataFiles.DamagedFileReplaced += StartupNotice.Show;
            });
        }
        finally
        {
            // Reading Result waits for the composition to finish, so its server is disposed even
            // when the window failed before the callback ran.
            app.Result.server?.Dispose();
            updateServer?.Dispose();
        }
        return opened ? 0 : 1;
    }

    /// <summary>
    /// NumberStyles.None accepts digits only: "30" gives 30, while "-5", "+5", " 5", null and
    /// values beyond int all give -1, which callers treat as the error mark.
    /// </summary>
    static int Number(string option, string text)
        => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : -1;

    /// <summary>
    /// With an error, the message and help go to standard error and the result is 2; with null, the
    /// help goes to standard output and the result is 0.
    /// </summary>
    static int Usage(string error)
    {
        if (error != null) Console.Error.WriteLine("FruitGame: " + error);
        var w = error != null ? Console.Error : Console.Out;
        w.WriteLine("usage: FruitGame [--mode classic|arcade | --boot] [--no-audio] [--dev] [--frames N] [--screenshot file.png [--shot-frame N]]");
        w.WriteLine("  --mode classic|arcade  play a game of that mode straight away on the saved account,");
        w.WriteLine("                         without the login panel (the minors' rules still apply; the mode is kept)");
        w.WriteLine("  --boot                 the boot build: splash, loading screen, server information and the");
        w.WriteLine("                         hot update from the update server, then the boot scripts open the game");
        w.WriteLine("  --no-audio             run silent");
        w.WriteLine("  --dev                  development keys in a game: A +200 points, V a combo, Z frenzy,");
        w.WriteLine("                         F energy formation, M mine energy, G great wave");
        w.WriteLine("  --frames N             close the window after N frames");
        w.WriteLine("  --screenshot file.png  save one frame as a PNG: frame N-1 of --frames N, or the frame");
        w.WriteLine("                         given by --shot-frame N (frames count from 1)");
        w.WriteLine("  --help                 this text");
        w.WriteLine("Close the window to quit.");
        return error != null ? 2 : 0;
    }
}
