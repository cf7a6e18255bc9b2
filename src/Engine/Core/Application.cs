using Engine.Logging;
using Engine.Storage;
using Engine.Timing;

namespace Engine.Core;

/// <summary>Application settings and notices, as the platform exposes them.</summary>
public static class Application
{
    public const int NeverSleep = -1;

    /// <summary>
    /// What the world sets and hears of the application; a world reset starts a new one. Its
    /// name, version and folders are the process's and stay.
    /// </summary>
    internal sealed class State
    {
        internal int TargetFrameRate = 60;
        internal int SleepTimeout = -2;
        internal bool IsFocused = true;
        internal ThreadPriority BackgroundLoadingPriority = ThreadPriority.BelowNormal;
        internal bool IsPaused, QuitRequested;
        internal volatile bool EndRequested;
        internal Action LowMemory, QuitAsked;
    }
    static State S => EngineState.Current.App;

    /// <summary>Frames per second the loop aims at.</summary>
    public static int TargetFrameRate { get => S.TargetFrameRate; set => S.TargetFrameRate = value; }
    /// <summary>Screen sleep time-out; <see cref="NeverSleep"/> keeps the screen on.</summary>
    public static int SleepTimeout { get => S.SleepTimeout; set => S.SleepTimeout = value; }
    public static bool IsFocused { get => S.IsFocused; internal set => S.IsFocused = value; }
    /// <summary>How much of each frame background loading may take: raised while a loading screen shows.</summary>
    public static ThreadPriority BackgroundLoadingPriority { get => S.BackgroundLoadingPriority; set => S.BackgroundLoadingPriority = value; }
    public static bool IsPaused { get => S.IsPaused; internal set => S.IsPaused = value; }
    public static bool QuitRequested => S.QuitRequested;

    /// <summary>
    /// The game is ending (asked by <see cref="Quit"/>, a signal or the window closing). Any thread
    /// may ask; work that can run long, such as a script call, checks it and stops soon.
    /// </summary>
    public static bool EndRequested => S.EndRequested;
    public static void RequestEnd() => S.EndRequested = true;
    /// <summary>A new window run starts with no end asked.</summary>
    internal static void ClearEndRequest() => S.EndRequested = false;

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
    public static event Action LowMemory { add => S.LowMemory += value; remove => S.LowMemory -= value; }
    /// <summary>Raised when something asks the application to end.</summary>
    public static event Action QuitAsked { add => S.QuitAsked += value; remove => S.QuitAsked -= value; }

    public static void RaiseLowMemory() => S.LowMemory?.Invoke();

    public static void Quit()
    {
        S.QuitRequested = true;
        S.EndRequested = true;
        S.QuitAsked?.Invoke();
    }
}
