using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Devices;
using Engine.Host;
using Engine.Logging;
using Engine.Storage;
using Engine.Timing;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>Settings of one run of the desktop window.</summary>
public sealed class DesktopOptions
{
    public int Width = 1334;
    public int Height = 750;
    public string Title = "FruitGame";
    public bool Resizable = true;
    public bool VSync = true;
    /// <summary>Stop after this many frames (0 runs until the window closes).</summary>
    public int MaxFrames;
    /// <summary>When set, every frame lasts exactly this long for the game (scripted runs).</summary>
    public float FixedFrameTime;
    /// <summary>Called before each frame's game step with the frame number (from 1).</summary>
    public Action<int> BeforeFrame;
    /// <summary>Called after each frame is drawn, before it is shown.</summary>
    public Action<int> AfterDraw;
    /// <summary>Input used instead of the window's own (scripted strokes).</summary>
    public IInputSource InputOverride;
    /// <summary>Disables audio output (for runs with no sound device).</summary>
    public bool NoAudio;
}

/// <summary>
/// One drawing pass of the backend (the world, the canvas, overlays), run each frame in order
/// of <see cref="Order"/>.
/// </summary>
public interface IDrawPass
{
    int Order { get; }
    void Draw();
}

/// <summary>
/// The desktop backend: a real window that runs the engine loop, reports focus, minimising and
/// closing as the focus, pause and quit notices, and draws each registered pass.
/// </summary>
public static class DesktopHost
{
    static readonly List<IDrawPass> sPasses = new();
    // What lives as long as a window, in the order it was asked for: made when a window opens,
    // disposed in reverse when it closes. One maker per type; asking again replaces it.
    static readonly List<(Type type, Func<IDisposable> make)> sWindowParts = new();
    static readonly List<IDisposable> sOpenParts = new();
    static readonly Queue<string> sScreenshots = new();
    public static bool IsRunning { get; private set; }
    /// <summary>True while the passes redraw the picture into a render texture that is being read back.</summary>
    public static bool IsReadingBack { get; internal set; }
    public static bool AudioReady { get; private set; }
    public static double LastFrameMs { get; private set; }
    public static event Action WindowOpened;
    public static event Action WindowClosing;

    /// <summary>
    /// Adds a pass to the frame. A pass of a type already registered is refused and logged: two
    /// copies would draw the same content twice each frame, which looks right and costs double.
    /// </summary>
    public static bool AddPass(IDrawPass pass)
    {
        lock (sPasses)
        {
            foreach (var p in sPasses)
            {
                if (p.GetType() != pass.GetType()) continue;
                if (!ReferenceEquals(p, pass))
                {
                    RefusedPasses++;
                    Log.Error("draw pass " + pass.GetType().Name + " is already registered; the second copy is refused");
                }
                return false;
            }
            sPasses.Add(pass);
            sPasses.Sort((a, b) => a.Order.CompareTo(b.Order));
            sPassArray = null;
            return true;
        }
    }

    public static void RemovePass(IDrawPass pass) { lock (sPasses) { if (sPasses.Remove(pass)) { sPassArray = null; sPassTicks.Remove(pass); } } }

    /// <summary>Passes refused because one of their type was already registered (since the process started).</summary>
    public static int RefusedPasses { get; private set; }

    /// <summary>The registered passes in drawing order.</summary>
    public static IReadOnlyList<IDrawPass> Passes { get { lock (sPasses) return sPasses.ToArray(); } }

    /// <summary>
    /// CPU time each pass has spent drawing, in milliseconds, since <see cref="ResetPassTimes"/>
    /// (or since it was added), by pass type name.
    /// </summary>
    public static IReadOnlyList<(string pass, double ms)> PassTimes
    {
        get
        {
            lock (sPasses)
            {
                var list = new List<(string, double)>();
                foreach (var p in sPasses) list.Add((p.GetType().Name, sPassTicks.GetValueOrDefault(p) * 1000.0 / Stopwatch.Frequency));
                return list;
            }
        }
    }

    public static void ResetPassTimes() { lock (sPasses) sPassTicks.Clear(); }

    /// <summary>
    /// Asks for a part that lives with each window (a draw pass, the audio output): made by
    /// <paramref name="make"/> when a window opens, after the audio device and before the game
    /// starts, and disposed when it closes. A part that is an <see cref="IDrawPass"/> is drawn each
    /// frame. Asking again for the same type replaces its maker, so a composition can run twice.
    /// </summary>
    public static void UseWithWindow<T>(Func<T> make) where T : class, IDisposable
    {
        lock (sWindowParts)
        {
            int at = sWindowParts.FindIndex(p => p.type == typeof(T));
            if (at >= 0) sWindowParts[at] = (typeof(T), make);
            else sWindowParts.Add((typeof(T), make));
        }
    }

    static void OpenWindowParts()
    {
        (Type type, Func<IDisposable> make)[] parts;
        lock (sWindowParts) parts = sWindowParts.ToArray();
        foreach (var (type, make) in parts)
        {
            try
            {
                var part = make();
                if (part == null) continue;
                sOpenParts.Add(part);
                if (part is IDrawPass pass) AddPass(pass);
            }
            catch (Exception e) { Log.Exception("window part " + type.Name, e); }
        }
    }

    // The window's backends in one set: its input and clipboard, the device's reader, and what
    // the open parts give.
    static EngineBackends WindowBackends(IInputSource input)
    {
        var set = new EngineBackends { Input = input, Clipboard = new WindowClipboard(), TextureReader = DesktopDevice.Reader };
        foreach (var part in sOpenParts)
        {
            try { if (part is IBackendPart p) set = p.Offer(set); }
            catch (Exception e) { Log.Exception("backends of " + part.GetType().Name, e); }
        }
        return set;
    }

    static void CloseWindowParts()
    {
        for (int i = sOpenParts.Count - 1; i >= 0; i--)
        {
            var part = sOpenParts[i];
            try
            {
                if (part is IDrawPass pass) RemovePass(pass);
                part.Dispose();
            }
            catch (Exception e) { Log.Exception("closing " + part.GetType().Name, e); }
        }
        sOpenParts.Clear();
    }

    // The passes as the frame loop walks them, rebuilt only when the set changes.
    static IDrawPass[] sPassArray;
    static readonly Dictionary<IDrawPass, long> sPassTicks = new(ReferenceEqualityComparer.Instance);

    /// <summary>Raised once per window, after its first frame has been shown.</summary>
    public static event Action FirstFrameShown;

    /// <summary>Saves the next shown frame as a PNG file.</summary>
    public static void RequestScreenshot(string path) { lock (sScreenshots) sScreenshots.Enqueue(path); }

    static volatile bool sEndSignalled, sEndSeen;

    /// <summary>How long the frame loop has to take up an end signal before the process ends without it.</summary>
    public static readonly TimeSpan EndSignalGrace = TimeSpan.FromSeconds(1);

    /// <summary>
    /// SIGTERM or Ctrl+C asks the loop to end like closing the window does, so the game quits
    /// through its usual path; a second one, while that is under way, ends the process at once.
    /// </summary>
    static void OnEndSignal(PosixSignalContext c)
    {
        if (sEndSignalled) return;
        sEndSignalled = true;
        // A script running on the main thread sees this at once and stops.
        Application.RequestEnd();
        c.Cancel = true;
        // One native step (a script's pattern match, a driver call) can hold the main thread past
        // any budget; then the signal is honoured here instead of waiting for a frame that never comes.
        new Thread(() =>
        {
            Thread.Sleep(EndSignalGrace);
            if (!sEndSeen)
            {
                Log.Error("Told to end, and the frame loop did not answer within " + EndSignalGrace.TotalSeconds + " s: ending the process.");
                Environment.Exit(143);
            }
            // Taken up: the quit path (saves, the scripts' last call) has a few seconds more of its own.
            Thread.Sleep(EndSignalGrace * 3);
            Log.Error("Told to end, and quitting did not finish: ending the process.");
            Environment.Exit(143);
        }) { IsBackground = true, Name = "end-signal watchdog" }.Start();
    }

    static PosixSignalRegistration Register(PosixSignal signal)
    {
        try { return PosixSignalRegistration.Create(signal, OnEndSignal); }
        catch (PlatformNotSupportedException) { return null; }
    }

    /// <summary>What one window's frames carry from one to the next.</summary>
    sealed class WindowRun
    {
        public DesktopOptions Options;
        public WindowInput Input;
        public int Fps, Frame;
        public bool Focused = true, Minimised;
        public readonly Stopwatch Watch = new();
    }

    /// <summary>
    /// Opens the window and runs frames until it closes, the app asks to quit, or the process is
    /// told to end. False when no window could be opened (no display, or the display refused it):
    /// that is logged and nothing of the app ran.
    /// </summary>
    public static bool Run(DesktopOptions o, Action onOpened)
    {
        sEndSignalled = sEndSeen = false;
        Application.ClearEndRequest();
        using var onTerm = Register(PosixSignal.SIGTERM);
        using var onInt = Register(PosixSignal.SIGINT);
        var run = Open(o, onOpened);
        if (run == null) return false;
        while (Frame(run)) { }
        Close(run);
        return true;
    }

    /// <summary>Opens the window, the audio device and the window's parts, then starts the app.</summary>
    static WindowRun Open(DesktopOptions o, Action onOpened)
    {
        var flags = (ConfigFlags)0;
        if (o.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (o.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        SystemFont.BeginOpen(); // read while the window opens
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        string noWindow = null;
        if (!XRawInput.DisplayAnswers(out string why)) noWindow = why;
        else
        {
            Raylib.InitWindow(o.Width, o.Height, o.Title);
            if (!Raylib.IsWindowReady()) noWindow = "the display refused it";
        }
        if (noWindow != null)
        {
            Log.Error("The window could not be opened: " + noWindow + "."); // errors reach standard error too
            return null;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);
        if (!o.NoAudio && Environment.GetEnvironmentVariable("FRUITGAME_NOAUDIO") != "1")
        {
            // Without a sound card the device probing is noisy; one line of ours says what happened.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            try { QuietStderr.Run(() => { Raylib.InitAudioDevice(); AudioReady = Raylib.IsAudioDeviceReady(); }); }
            catch (Exception e) { Log.Warning("audio: " + e.Message); AudioReady = false; }
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (!AudioReady)
            {
                Console.Error.WriteLine("no audio device; running silent");
                Log.Warning("no audio device; running silent");
            }
        }
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var windowInput = o.InputOverride == null ? new WindowInput() : null;
        IsRunning = true;
        int fps = Application.TargetFrameRate > 0 ? Application.TargetFrameRate : 60;
        Raylib.SetTargetFPS(fps);
        OpenWindowParts();
        EngineBackends.Use(WindowBackends(o.InputOverride ?? windowInput));
        try { WindowOpened?.Invoke(); } catch (Exception e) { Log.Exception("WindowOpened", e); }
        try { onOpened?.Invoke(); } catch (Exception e) { Log.Exception("start-up", e); }
        return new WindowRun { Options = o, Input = windowInput, Fps = fps };
    }

    /// <summary>
    /// Runs one frame: the notices, the game step and every pass drawn and shown. False once the
    /// window closes, the app asks to quit, the frames run out or the process is told to end.
    /// </summary>
    static bool Frame(WindowRun run)
    {
        var o = run.Options;
        if (sEndSignalled && !Application.QuitRequested)
        {
            sEndSeen = true;
            Log.Info("Told to end (SIGTERM or Ctrl+C): quitting.");
            Application.Quit();
        }
        if (Raylib.WindowShouldClose() || Application.QuitRequested) return false;
        if (o.MaxFrames > 0 && run.Frame >= o.MaxFrames) return false;
        int frame = ++run.Frame;
        run.Watch.Restart();
        int want = Application.TargetFrameRate > 0 ? Application.TargetFrameRate : 60;
        if (want != run.Fps) { run.Fps = want; Raylib.SetTargetFPS(want); }

        bool f = Raylib.IsWindowFocused();
        if (f != run.Focused) { run.Focused = f; World.NotifyFocus(f); }
        bool m = Raylib.IsWindowMinimized();
        if (m != run.Minimised) { run.Minimised = m; World.NotifyPause(m); }
        if (run.Minimised && o.FixedFrameTime <= 0)
        {
            // In the background nothing runs, as on a phone: no frame, no routine. Rules that
            // count wall-clock time (the absence check) see the whole gap on return.
            Raylib.PollInputEvents();
            Thread.Sleep(50);
            run.Frame--;
            return true;
        }
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        float dt = o.FixedFrameTime > 0 ? o.FixedFrameTime : Math.Min(Raylib.GetFrameTime(), 0.1f);
        if (frame == 1 && o.FixedFrameTime <= 0) dt = 1f / run.Fps;
        try { o.BeforeFrame?.Invoke(frame); } catch (Exception e) { Log.Exception("BeforeFrame", e); }
        World.Tick(dt);

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        IDrawPass[] passes;
        lock (sPasses) passes = sPassArray ??= sPasses.ToArray();
        foreach (var p in passes)
        {
            long t0 = Stopwatch.GetTimestamp();
            try { p.Draw(); } catch (Exception e) { Log.Exception("draw " + p.GetType().Name, e); }
            long spent = Stopwatch.GetTimestamp() - t0;
            lock (sPasses) { ref long acc = ref CollectionsMarshal.GetValueRefOrAddDefault(sPassTicks, p, out _); acc += spent; }
            GpuSubmit.Now();   // the rasteriser works on this pass while the next is built
        }
        try { o.AfterDraw?.Invoke(frame); } catch (Exception e) { Log.Exception("AfterDraw", e); }
        TakePendingScreenshots();
        LastFrameMs = run.Watch.Elapsed.TotalMilliseconds;
        Raylib.EndDrawing();
        GpuSubmit.FrameShown();
        GpuTextures.FreeReleased();
        if (frame == 1) { try { FirstFrameShown?.Invoke(); } catch (Exception e) { Log.Exception("FirstFrameShown", e); } }
        return true;
    }

    /// <summary>Tells the app the window closes, shuts the world down and releases the window, the audio device and the backends.</summary>
    static void Close(WindowRun run)
    {
        var closing = Stopwatch.StartNew();
        Application.RequestEnd();
        try { WindowClosing?.Invoke(); } catch (Exception e) { Log.Exception("WindowClosing", e); }
        CloseWindowParts();
        EngineBackends.Use(null);
        try { World.Shutdown(); } catch (Exception e) { Log.Exception("shutdown", e); }
        // Everything is written through already; closing checkpoints the file and releases it.
        Preferences.Close();
        if (AudioReady) { try { Raylib.CloseAudioDevice(); } catch { } AudioReady = false; }
        run.Input?.Dispose();
        Raylib.CloseWindow();
        IsRunning = false;
        if (closing.Elapsed.TotalSeconds > 1.5) Log.Warning("closing took " + closing.Elapsed.TotalSeconds.ToString("F2") + " s");
    }

    static void TakePendingScreenshots()
    {
        lock (sScreenshots)
        {
            while (sScreenshots.Count > 0)
            {
                var path = sScreenshots.Dequeue();
                try
                {
                    var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                    if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                    var img = Raylib.LoadImageFromScreen();
                    Raylib.ExportImage(img, path);
                    Raylib.UnloadImage(img);
                }
                catch (Exception e) { Log.Warning("screenshot " + path + ": " + e.Message); }
            }
        }
    }
}
