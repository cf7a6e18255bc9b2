using System.Globalization;
using Engine.Core;
using Engine.Logging;
using Engine.Timing;

namespace Engine.Host;

/// <summary>
/// The desktop stand-in for the device's current activity: the methods the game calls by name,
/// answered from this machine where it can. The window's brightness is a level the backend
/// applies to the frame; the quit alert is the host's modal box; push registration, the photo
/// picker and the camera have nothing to serve them here and fail as unsupported.
/// </summary>
public static class DesktopActivity
{
    /// <summary>The name the desktop host class is registered under.</summary>
    public const string ClassName = "Engine.DesktopPlayer";
    const string Unsupported = "not supported on this platform: ";

    static readonly object sLock = new();
    /// <summary>
    /// The brightness, the machine reading and the crash information of the world (kept under
    /// the lock); a world reset starts a new one.
    /// </summary>
    internal sealed class State
    {
        internal float? MachineBrightness;
        internal float Brightness = -1;
        internal string CrashChannel, CrashVersion;
        internal readonly HashSet<string> CrashLogged = new();
    }
    static State S => EngineState.Current.Activity;

    /// <summary>Forgets the brightness, the machine reading and the crash information (tests).</summary>
    internal static void Reset() { lock (sLock) EngineState.Current.Activity = new State(); }

    /// <summary>Title, message, confirm and cancel texts of the quit alert.</summary>
    public static string[] QuitAlertTexts { get; set; } = { "", "", "OK", "Cancel" };

    /// <summary>Where the machine keeps its backlight levels (each device folder holds "brightness" and "max_brightness").</summary>
    internal static string BacklightFolder = "/sys/class/backlight";

    /// <summary>Builds the activity and registers its class under <paramref name="className"/>.</summary>
    public static HostObject Install(string className = ClassName)
    {
        var activity = Create();
        var statics = new HostObject(className);
        statics.Set("currentActivity", activity);
        HostClasses.Register(className, statics);
        return activity;
    }

    public static HostObject Create()
    {
        var a = new HostObject("DesktopActivity");
        a.Define("ShowQuitAlert", _ => ShowQuitAlert());
        a.Define("SetBuglyAppInfo", args => SetCrashReportInfo(Text(args, 0), Text(args, 1)));
        a.Define("runOnUiThread", args =>
        {
            if (args.Length < 1 || args[0] is not Action run) throw new ArgumentException("runOnUiThread takes a runnable");
            HostThread.Post(run);
        });
        a.Define("getWindow", _ => Window());
        a.Define("GetScreenBrightness", _ => (object)Brightness);
        a.Define("getProcessCpuRate", _ => (object)SystemInfo.ProcessCpuRate());
        foreach (var name in new[] { "XgPushRegister", "XgPushSetTag", "openPhoto", "openCamera" })
            a.Define(name, (Func<object[], object>)(_ => throw new HostException(Unsupported + name)));
        return a;
    }

    static HostObject Window()
    {
        var w = new HostObject("Window");
        w.Define("getAttributes", _ =>
        {
            var attrs = new HostObject("LayoutParams");
            attrs.Set("screenBrightness", Brightness);
            return attrs;
        });
        w.Define("setAttributes", args =>
        {
            if (args.Length < 1 || args[0] is not HostObject attrs) throw new ArgumentException("setAttributes takes the window's attributes");
            SetBrightness(attrs.Get<float>("screenBrightness"));
        });
        return w;
    }

    static string Text(object[] args, int i) => i < args.Length ? Convert.ToString(args[i], CultureInfo.InvariantCulture) ?? "" : "";

    // ---- quit alert ----
    public static void ShowQuitAlert()
    {
        var t = QuitAlertTexts;
        string At(int i) => t != null && i < t.Length ? t[i] : "";
        HostDialog.Show(At(0), At(1), At(2), At(3), Application.Quit);
    }

    // ---- crash report information ----
    public static (string Channel, string Version) CrashReportInfo { get { lock (sLock) return (S.CrashChannel, S.CrashVersion); } }

    /// <summary>Kept for a crash report; each distinct pair is logged once.</summary>
    static void SetCrashReportInfo(string channel, string version)
    {
        bool first;
        lock (sLock)
        {
            S.CrashChannel = channel; S.CrashVersion = version;
            first = S.CrashLogged.Add(channel + "\n" + version);
        }
        if (first) Log.Info("crash report info: channel " + channel + ", version " + version);
    }

    // ---- brightness ----
    /// <summary>The machine's backlight as a fraction when it can be read, else 1.</summary>
    public static float MachineBrightness
    {
        get
        {
            lock (sLock) return S.MachineBrightness ??= ReadBacklight();
        }
    }

    /// <summary>The window's brightness (0 to 1); it starts at the machine's backlight.</summary>
    public static float Brightness
    {
        get { lock (sLock) return S.Brightness >= 0 ? S.Brightness : MachineBrightness; }
    }

    /// <summary>Sets the window's brightness; a negative value gives the machine's own back.</summary>
    public static void SetBrightness(float value)
    {
        if (float.IsNaN(value)) return;
        lock (sLock) S.Brightness = value < 0 ? -1 : Math.Min(1f, value);
    }

    /// <summary>
    /// How bright the backend shows the frame (1 shows it as drawn): the window's brightness
    /// relative to the machine's, never quite black so the game stays visible.
    /// </summary>
    public static float FrameLevel
    {
        get
        {
            float machine = MachineBrightness;
            float level = machine > 0 ? Brightness / machine : 1f;
            return Math.Clamp(level, 0.15f, 1f);
        }
    }

    static float ReadBacklight()
    {
        try
        {
            if (!Directory.Exists(BacklightFolder)) return 1f;
            foreach (var dev in Directory.GetDirectories(BacklightFolder).OrderBy(d => d, StringComparer.Ordinal))
            {
                string cur = Path.Combine(dev, "brightness"), max = Path.Combine(dev, "max_brightness");
                if (!File.Exists(cur) || !File.Exists(max)) continue;
                if (!double.TryParse(File.ReadAllText(cur).Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var c)) continue;
                if (!double.TryParse(File.ReadAllText(max).Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var m) || m <= 0) continue;
                return (float)Math.Clamp(c / m, 0, 1);
            }
        }
        catch (Exception e) { Log.Warning("backlight: " + e.Message); }
        return 1f;
    }
}
