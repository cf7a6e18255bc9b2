namespace Engine;

/// <summary>Application settings and notices, as the platform exposes them.</summary>
public static class Application
{
    public const int NeverSleep = -1;

    /// <summary>Frames per second the loop aims at.</summary>
    public static int TargetFrameRate { get; set; } = 60;
    /// <summary>Screen sleep time-out; <see cref="NeverSleep"/> keeps the screen on.</summary>
    public static int SleepTimeout { get; set; } = -2;
    public static bool IsFocused { get; internal set; } = true;
    /// <summary>How much of each frame background loading may take: raised while a loading screen shows.</summary>
    public static ThreadPriority BackgroundLoadingPriority { get; set; } = ThreadPriority.BelowNormal;
    public static bool IsPaused { get; internal set; }
    public static bool QuitRequested { get; private set; }

    static volatile bool sEndRequested;
    /// <summary>
    /// The game is ending (asked by <see cref="Quit"/>, a signal or the window closing). Any thread
    /// may ask; work that can run long, such as a script call, checks it and stops soon.
    /// </summary>
    public static bool EndRequested => sEndRequested;
    public static void RequestEnd() => sEndRequested = true;
    /// <summary>A new window run starts with no end asked.</summary>
    internal static void ClearEndRequest() => sEndRequested = false;
    public static string Version { get; set; } = "1.0";
    public static string Platform { get; set; } = "Desktop";
    /// <summary>The application's name (its data folder and its device identifier use it).</summary>
    public static string ProductName { get; set; } = "FruitGame";

    /// <summary>The packaged-files folder (the app's Resources).</summary>
    public static string DataPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "Resources");

    static string sPersistent, sSecured;
    /// <summary>The persistent data folder of the user (created on first use, owner-only).</summary>
    public static string PersistentDataPath
    {
        get
        {
            if (sPersistent == null)
            {
                var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
                var baseDir = !string.IsNullOrEmpty(xdg) ? xdg
                    : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
                sPersistent = Path.Combine(baseDir, ProductName);
            }
            try
            {
                if (sSecured != sPersistent) { DataFiles.SecureFolder(sPersistent); sSecured = sPersistent; }
                else Directory.CreateDirectory(sPersistent);
            }
            catch (Exception e) { Log.Warning("persistent folder: " + e.Message); }
            return sPersistent;
        }
        set => sPersistent = value;
    }

    /// <summary>The engine's low-memory notice.</summary>
    public static event Action LowMemory;
    /// <summary>Raised when something asks the application to end.</summary>
    public static event Action QuitAsked;

    public static void RaiseLowMemory() => LowMemory?.Invoke();

    public static void Quit()
    {
        QuitRequested = true;
        sEndRequested = true;
        QuitAsked?.Invoke();
    }

    internal static void Reset()
    {
        TargetFrameRate = 60; SleepTimeout = -2; BackgroundLoadingPriority = ThreadPriority.BelowNormal; IsFocused = true; IsPaused = false; QuitRequested = false; sEndRequested = false;
        LowMemory = null; QuitAsked = null;
    }
}
