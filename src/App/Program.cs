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
        GameContent.Prewarm(); // providers registered and the art made before the window opens

        var options = new DesktopOptions();
        // FRUITGAME_LOG=1 is the developer's switch: it wins over the shipped "LogEnable" setting,
        // which start-up applies during the first frame.
        if (Log.Echo) options.BeforeFrame = _ => { if (!Log.Enabled) Log.Enabled = true; };
        string screenshot = null;
        int shotFrame = 0;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length: options.MaxFrames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--screenshot" when i + 1 < args.Length: screenshot = args[++i]; break;
                case "--shot-frame" when i + 1 < args.Length: shotFrame = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--no-audio": options.NoAudio = true; break;
                case "--help":
                    Console.WriteLine("FruitGame [--frames N] [--screenshot file.png] [--shot-frame N] [--no-audio]");
                    return 0;
            }
        }
        if (screenshot != null)
        {
            int at = shotFrame > 0 ? shotFrame : Math.Max(1, options.MaxFrames - 1);
            options.AfterDraw = f => { if (f == at) DesktopHost.RequestScreenshot(screenshot); };
        }

        using var accountServer = AccountServerLauncher.Start();
        DesktopHost.Run(options, () => Boot.CreateEntry());
        return 0;
    }
}
