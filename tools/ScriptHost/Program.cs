using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Desktop;
using Engine.Logging;
using Engine.SceneGraph;
using Engine.Timing;
using PemoClient;

namespace ScriptHost;

/// <summary>
/// The game's script host in a process of its own, so that tests can hand it hostile scripts and
/// peers and see it survive (or not) from outside. It loads the scripts of a folder in raw mode and
/// calls them as the boot build's loading and playing states do: "Init", "Preload",
/// "UpdatePreload", then "Start" (the collector stopped after it) and "Update" every frame, with
/// the game channel connected when a port is given. Frames run in real time, headless or with
/// --window in the game's own window loop, until SIGTERM or Ctrl+C, the window closing or "quit"
/// on standard input, after which "OnQuit" is called as on the game's quit.
/// Every log line goes to standard output as "log KIND text"; "ping" on standard input is answered
/// "pong FRAME LUA_KB" between frames.
/// </summary>
public static class Program
{
    /// <summary>The title of the window in window mode.</summary>
    public const string WindowTitle = "ScriptHost";

    sealed class RoutineRunner : Component { }

    /// <summary>Runs the host's step in each frame of the window.</summary>
    sealed class FrameStep : Component
    {
        public Action Run;
        protected override void OnUpdate() => Run?.Invoke();
    }

    public static int Main(string[] args)
    {
        if (args.Length < 1 || args[0].StartsWith("--", StringComparison.Ordinal))
        {
            Console.Error.WriteLine("usage: ScriptHost SCRIPT_FOLDER [--data FOLDER] [--tcp PORT] [--time-budget S] [--instruction-budget N] [--stall-ms MS] [--window]");
            return 2;
        }
        string scripts = Path.GetFullPath(args[0]), data = null;
        int tcpPort = 0, stallMs = 0;
        bool window = false;
        double timeBudget = 0;
        long instructionBudget = 0;
        for (int i = 1; i < args.Length; i += 2)
        {
            if (args[i] == "--window") { window = true; i--; continue; }
            if (i + 1 >= args.Length) { Console.Error.WriteLine("option " + args[i] + " needs a value"); return 2; }
            switch (args[i])
            {
                case "--data": data = Path.GetFullPath(args[i + 1]); break;
                case "--tcp": tcpPort = int.Parse(args[i + 1]); break;
                case "--time-budget": timeBudget = double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--instruction-budget": instructionBudget = long.Parse(args[i + 1]); break;
                case "--stall-ms": stallMs = int.Parse(args[i + 1]); break;
                default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
            }
        }

        var output = new BlockingCollection<string>();
        var writer = new Thread(() => { foreach (var l in output.GetConsumingEnumerable()) { Console.Out.WriteLine(l); Console.Out.Flush(); } })
        { IsBackground = true };
        writer.Start();
        void Say(string line) => output.Add(line);

        Headless.Reset();
        if (data != null) Application.PersistentDataPath = data;
        Log.MessageLogged += (m, _, k) => Say("log " + k + " " + (m ?? "").Split('\n')[0]);

        var commands = new ConcurrentQueue<string>();
        var reader = new Thread(() =>
        {
            string l;
            while ((l = Console.In.ReadLine()) != null) commands.Enqueue(l.Trim());
        }) { IsBackground = true };
        reader.Start();

        GameConfig.Init();
        GameConfig.SetClientConfig("ScriptRawMode", "true");
        GameConfig.SetClientConfig("ScriptRawPath", scripts);
        var runner = new SceneObject("script host").AddComponent<RoutineRunner>();
        AppInterface.StartCoroutine = runner.StartRoutine;

        var host = ScriptManager.Instance;
        host.Init();
        var lua = host.GetLuaState();
        if (lua == null) { Say("no script state"); return 3; }
        if (timeBudget > 0) lua.TimeBudget = timeBudget;
        if (instructionBudget > 0) lua.InstructionBudget = instructionBudget;
        host.StartLoadScript();
        int frame = 0;
        while (!host.IsLoadFinish() && !host.IsLoadFailed() && frame < 600) { World.Tick(Headless.FrameTime); frame++; }
        Say(host.IsLoadFinish() ? "loaded" : "not loaded");

        int stage = 0;
        // One frame of the loading and playing states' calls (one step a frame), after the commands.
        void Step()
        {
            while (commands.TryDequeue(out var c))
            {
                if (c == "ping") Say("pong " + frame + " " + host.GetMemory());
                else if (c == "quit") Application.Quit();
            }
            if (Application.EndRequested || !host.IsLoadFinish()) return;
            switch (stage)
            {
                case 0: host.CallFunction("Init"); break;
                case 1: host.CallFunction("Preload", out _); break;
                case 2: host.CallFunction("UpdatePreload", out _); break;
                case 3:
                    if (tcpPort > 0)
                    {
                        NetManager.Instance.Connect("127.0.0.1", tcpPort);
                        if (stallMs > 0) NetManager.Instance.Connection.StallTimeout = TimeSpan.FromMilliseconds(stallMs);
                    }
                    host.CallFunction("Start");
                    host.StopGC();
                    Say("started");
                    break;
                default: host.OnUpdate(); break;
            }
            stage++;
        }

        if (window)
        {
            // The game's own window loop: its signal handling, its close button, its frame order.
            Say("window on display " + Environment.GetEnvironmentVariable("DISPLAY") + ", process " + Environment.ProcessId);
            new SceneObject("script steps").AddComponent<FrameStep>().Run = () => { frame++; Step(); };
            DesktopHost.Run(new DesktopOptions { Title = WindowTitle, NoAudio = true }, null);
        }
        else
        {
            using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnEndSignal);
            using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnEndSignal);
            var pace = Stopwatch.StartNew();
            while (!Application.EndRequested)
            {
                Step();
                if (Application.EndRequested) break;
                World.Tick(Headless.FrameTime);
                frame++;
                var wait = TimeSpan.FromMilliseconds(16) - pace.Elapsed;
                if (wait > TimeSpan.Zero) Thread.Sleep(wait);
                pace.Restart();
            }
        }
        Say("ending");
        host.CallFunction("OnQuit");
        Say("ended");
        output.CompleteAdding();
        writer.Join(2000);
        return 0;
    }

    static void OnEndSignal(PosixSignalContext c)
    {
        c.Cancel = true;
        Application.RequestEnd();
    }
}
