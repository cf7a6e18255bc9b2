using System.Globalization;
using Engine;
using Engine.Desktop;

namespace FruitGame;

public static class Program
{
    public static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Log.Echo = Environment.GetEnvironmentVariable("FRUITGAME_LOG") == "1";
        Application.DataPath = Path.Combine(AppContext.BaseDirectory, "Resources");

        var options = new DesktopOptions();
        // FRUITGAME_LOG=1 is the developer's switch: it wins over the shipped "LogEnable" setting,
        // which start-up applies during the first frame.
        if (Log.Echo) options.BeforeFrame = _ => { if (!Log.Enabled) Log.Enabled = true; };
        string screenshot = null;
        int shotFrame = 0;
        int? gameId = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string next = i + 1 < args.Length ? args[i + 1] : null;
            switch (a)
            {
                case "--frames": options.MaxFrames = Number(a, next); i++; break;
                case "--screenshot" when next != null: screenshot = next; i++; break;
                case "--shot-frame": shotFrame = Number(a, next); i++; break;
                case "--no-audio": options.NoAudio = true; break;
                case "--mode":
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
            int at = shotFrame > 0 ? shotFrame : Math.Max(1, options.MaxFrames - 1);
            options.AfterDraw = f => { if (f == at) DesktopHost.RequestScreenshot(screenshot); };
        }

        GameContent.Prewarm(); // providers registered; the art is painted on the other cores meanwhile
        // The embedded server starts while the window opens; the game's start waits for it, so
        // the first request finds it listening.
        var accountServer = Task.Run(AccountServerLauncher.Start);
        try { DesktopHost.Run(options, () => { accountServer.Wait(); Boot.CreateEntry(); }); }
        finally { accountServer.Wait(); accountServer.Result?.Dispose(); }
        return 0;
    }

    static int Number(string option, string text)
        => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : -1;

    static int Usage(string error)
    {
        if (error != null) Console.Error.WriteLine("FruitGame: " + error);
        var w = error != null ? Console.Error : Console.Out;
        w.WriteLine("usage: FruitGame [--mode classic|arcade] [--no-audio] [--frames N] [--screenshot file.png] [--shot-frame N]");
        w.WriteLine("  --mode        the mode of the next games (kept in the preferences; arcade by default)");
        w.WriteLine("  --no-audio    run silent");
        w.WriteLine("  --frames N    stop after N frames; with --screenshot, save frame N-1 (or --shot-frame N)");
        return error != null ? 2 : 0;
    }
}
