using System.Diagnostics;
using System.Runtime.InteropServices;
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
    static readonly Queue<string> sScreenshots = new();
    public static bool IsRunning { get; private set; }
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

    // The passes as the frame loop walks them, rebuilt only when the set changes.
    static IDrawPass[] sPassArray;
    static readonly Dictionary<IDrawPass, long> sPassTicks = new(ReferenceEqualityComparer.Instance);

    /// <summary>Raised once per window, after its first frame has been shown.</summary>
    public static event Action FirstFrameShown;

    /// <summary>Saves the next shown frame as a PNG file.</summary>
    public static void RequestScreenshot(string path) { lock (sScreenshots) sScreenshots.Enqueue(path); }

    /// <summary>Opens the window and runs frames until it closes or the app asks to quit.</summary>
    public static void Run(DesktopOptions o, Action onOpened)
    {
        var flags = (ConfigFlags)0;
        if (o.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (o.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        SystemFont.BeginOpen(); // read while the window opens
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(o.Width, o.Height, o.Title);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);
        if (!o.NoAudio && Environment.GetEnvironmentVariable("FRUITGAME_NOAUDIO") != "1")
        {
            try { Raylib.InitAudioDevice(); AudioReady = Raylib.IsAudioDeviceReady(); }
            catch (Exception e) { Log.Warning("audio: " + e.Message); AudioReady = false; }
            if (!AudioReady) Log.Warning("No audio device: the game runs silent.");
        }
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Input.SetSource(o.InputOverride ?? new WindowInput());
        IsRunning = true;
        int fps = Application.TargetFrameRate > 0 ? Application.TargetFrameRate : 60;
        Raylib.SetTargetFPS(fps);
        try { WindowOpened?.Invoke(); } catch (Exception e) { Log.Exception("WindowOpened", e); }
        try { onOpened?.Invoke(); } catch (Exception e) { Log.Exception("start-up", e); }

        bool focused = true, minimised = false;
        int frame = 0;
        var sw = new Stopwatch();
        while (true)
        {
            if (Raylib.WindowShouldClose() || Application.QuitRequested) break;
            if (o.MaxFrames > 0 && frame >= o.MaxFrames) break;
            frame++;
            sw.Restart();
            int want = Application.TargetFrameRate > 0 ? Application.TargetFrameRate : 60;
            if (want != fps) { fps = want; Raylib.SetTargetFPS(fps); }

            bool f = Raylib.IsWindowFocused();
            if (f != focused) { focused = f; World.NotifyFocus(f); }
            bool m = Raylib.IsWindowMinimized();
            if (m != minimised) { minimised = m; World.NotifyPause(m); }
            Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

            float dt = o.FixedFrameTime > 0 ? o.FixedFrameTime : Math.Min(Raylib.GetFrameTime(), 0.1f);
            if (frame == 1 && o.FixedFrameTime <= 0) dt = 1f / fps;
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
            }
            try { o.AfterDraw?.Invoke(frame); } catch (Exception e) { Log.Exception("AfterDraw", e); }
            TakePendingScreenshots();
            LastFrameMs = sw.Elapsed.TotalMilliseconds;
            Raylib.EndDrawing();
            if (frame == 1) { try { FirstFrameShown?.Invoke(); } catch (Exception e) { Log.Exception("FirstFrameShown", e); } }
        }

        var closing = Stopwatch.StartNew();
        try { WindowClosing?.Invoke(); } catch (Exception e) { Log.Exception("WindowClosing", e); }
        try { World.Shutdown(); } catch (Exception e) { Log.Exception("shutdown", e); }
        if (AudioReady) { try { Raylib.CloseAudioDevice(); } catch { } AudioReady = false; }
        Raylib.CloseWindow();
        IsRunning = false;
        Input.SetSource(null);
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
