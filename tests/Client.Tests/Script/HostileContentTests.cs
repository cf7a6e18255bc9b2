using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using ScriptHost;

namespace Client.Tests.Script;

/// <summary>
/// Hostile downloaded scripts and game-channel peers against the game's script host, run in a
/// process of its own (tools/ScriptHost loads the scripts and calls them as the boot build does),
/// so that a crash or a hang fails the case instead of the test run. Every case must end in its
/// log line with the host still answering between frames, the player's files and everything
/// outside the data folder unchanged, and the host's peak memory under <see cref="PeakCeilingMb"/>.
/// </summary>
public sealed class HostileContentTests : IDisposable
{
    /// <summary>Peak resident memory of the host: the scripts' ceiling (256 MB) and the runtime.</summary>
    const int PeakCeilingMb = 400;

    readonly string mRoot = Path.Combine(Path.GetTempPath(), "hostile-" + Guid.NewGuid().ToString("N")[..12]);
    readonly string mScripts, mData, mOutside, mTemp;
    static readonly string[] sPlayerFiles = { "prefs.db", "accounts.db", "secrets.key", "secrets.dat", "user2.ndb", "game2.ndb" };

    public HostileContentTests()
    {
        mScripts = Path.Combine(mRoot, "scripts");
        mData = Path.Combine(mRoot, "data");
        mOutside = Path.Combine(mRoot, "outside");
        mTemp = Path.Combine(mRoot, "tmp");
        foreach (var d in new[] { mScripts, mData, mOutside, mTemp, Path.Combine(mData, "screen_shots") }) Directory.CreateDirectory(d);
        foreach (var f in sPlayerFiles) File.WriteAllText(Path.Combine(mData, f), "the player's own " + f);
        File.WriteAllText(Path.Combine(mOutside, "keep.txt"), "outside");
        // Links a script could try to leave by: a folder link out, and a file link to a player's file.
        Directory.CreateSymbolicLink(Path.Combine(mData, "out"), mOutside);
        File.CreateSymbolicLink(Path.Combine(mData, "screen_shots", "inlink.png"), Path.Combine(mData, "prefs.db"));
    }

    public void Dispose()
    {
        try { Directory.Delete(mRoot, true); } catch (IOException) { }
    }

    const string G = "local G = Host.Type('PemoClient.GameTool') ";
    const string Budget = "script stopped: it ran past its budget of 100000000 instructions in one call";
    const string Ceiling = "script stopped: its memory reached the ceiling of 256 MB";

    /// <summary>Case name, main module (its "Start" body unless it is a whole module), the peer, the log line it ends in.</summary>
    public static readonly TheoryData<string, string, string, string> Cases = new()
    {
        // Lua's matcher recursed once per item: this overflowed the native stack and aborted the process.
        { "pattern deeper than the stack", "string.find(('a'):rep(3e5), ('a?'):rep(3e5)..('a'):rep(3e5))", null, "pattern too complex" },
        { "pattern deeper than the stack by the old name", "for _ in string.gfind(('a'):rep(3e5), ('a?'):rep(3e5)..('a'):rep(3e5)) do end", null, "pattern too complex" },
        { "endless loop", "while true do end", null, Budget },
        { "endless loop behind pcall", "while true do pcall(function() while true do end end) end", null, Budget },
        { "endless loop in coroutines", "coroutine.wrap(function() while true do pcall(coroutine.wrap(function() while true do end end)) end end)()", null, Budget },
        { "endless loop every frame", "return { Update = function() while true do end end }", null, Budget },
        { "table of 10^8 integers", "local t = {} for i = 1, 1e8 do t[i] = i end", null, Ceiling },
        { "string doubled without end", "local s = 'x' while true do s = s .. s end", null, Ceiling },
        { "write with .. steps", G + "G.WriteImage('../outside/x.png', 'x')", null, "GameTool.WriteImage: refused the path \"../outside/x.png\" (it has \"..\" steps)" },
        { "write at an absolute path outside", G + "G.WriteImage('{OUTSIDE}/x.png', 'x')", null, "(it is outside the game's data folder)" },
        { "write over the preferences", G + "G.WriteImage('prefs.db', 'x')", null, "(the top of the data folder holds the player's own files)" },
        { "write over the accounts by their full path", G + "G.WriteImage('{DATA}/accounts.db', 'x')", null, "(the top of the data folder holds the player's own files)" },
        { "write through a folder link out", G + "G.WriteImage('out/x.png', 'x')", null, "(a link on it leads out of the game's data folder)" },
        { "write through a link to the preferences", G + "G.WriteImage('screen_shots/inlink.png', 'x')", null, "(the top of the data folder holds the player's own files)" },
        { "read a system file", G + "G.ReadImageToBase64('/etc/hostname')", null, "GameTool.ReadImageToBase64: refused the path \"/etc/hostname\" (it is outside the game's data folder)" },
        { "read the credentials", G + "G.ReadImageToBase64('secrets.key')", null, "(the top of the data folder holds the player's own files)" },
        { "make a folder outside", G + "G.CreateDirectory('{OUTSIDE}/made')", null, "GameTool.CreateDirectory: refused the path" },
        { "make a folder in a database's way", G + "G.CreateDirectory('prefs.db-wal')", null, "(a folder at the top of the data folder needs a name without a dot)" },
        { "write and read inside a folder of the data folder", G + "G.CreateDirectory('photos') G.WriteImage('photos/ok.png', 'ok') error('read ' .. G.ReadImageToBase64('photos/ok.png'))", null, "read b2s=" },
        { "module by an absolute name", "require('/etc/passwd')", null, "ScriptManager: refused the module name /etc/passwd" },
        { "packaged file outside the package", "Host.Type('PemoClient.AssetManager').GetInstance():LoadStreamingAssetAsync('../../../../../../etc/hostname')", null, "StreamingAssetInfo: refused the path" },
        // Every 7-byte frame was posted to the main thread: memory grew by 370 MB a second.
        { "peer flooding short frames", "", "flood", "dropped: the peer sent faster than the game takes messages in" },
        { "peer stalling in a frame", "", "stall", "dropped: the peer stalled in the middle of a frame for 0.5 s" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hostile_case_ends_in_its_log_line_and_the_host_stays_alive_bounded_and_harmless(string name, string script, string peer, string line)
    {
        WriteMain(script);
        var before = Snapshot();
        using var server = peer == null ? null : new HostilePeer(peer);
        var extra = server == null ? Array.Empty<string>() : new[] { "--tcp", server.Port.ToString(), "--stall-ms", "500" };
        using var host = new HostProcess(mScripts, mData, mTemp, extra);

        Assert.True(host.WaitFor(line, 30), name + ": no line \"" + line + "\" in:\n" + host.Output);
        Assert.True(host.Ping(10), name + ": the host did not answer between frames:\n" + host.Output);
        long peakMb = host.PeakMegabytes();
        Assert.True(peakMb < PeakCeilingMb, name + ": peak memory " + peakMb + " MB");
        Assert.True(host.Quit(10), name + ": the host did not end on quit:\n" + host.Output);
        Assert.Equal(0, host.ExitCode);
        Assert.Equal(before, Snapshot());
    }

    /// <summary>
    /// The host in the game's own window loop (under an X server of its own) while a script loops
    /// for ever, and "OnQuit" too. SIGTERM stops even a call with budgets far beyond the test; the
    /// close button is seen between frames, so every frame's "Update" runs to the default budget.
    /// Either way the window ends within a second.
    /// </summary>
    [Theory]
    [InlineData("SIGTERM")]
    [InlineData("close button")]
    public void The_window_ends_within_a_second_of_being_told_while_a_script_loops_without_end(string how)
    {
        string[] args;
        if (how == "SIGTERM")
        {
            WriteMain("return { Start = function() while true do end end, OnQuit = function() while true do end end }");
            args = new[] { "--window", "--time-budget", "600", "--instruction-budget", "1000000000000000" };
        }
        else
        {
            WriteMain("return { Update = function() while true do end end, OnQuit = function() while true do end end }");
            args = new[] { "--window" };
        }
        using var host = StartUnderX(args);
        var m = System.Text.RegularExpressions.Regex.Match(host.Output, "window on display (\\S+), process (\\d+)");
        string display = m.Groups[1].Value;
        var shown = Stopwatch.StartNew();
        while (!XWindow.Exists(display, Program.WindowTitle) && shown.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(100);
        Thread.Sleep(1500); // the first frames have run: the script loops
        var told = Stopwatch.StartNew();
        if (how == "SIGTERM") HostProcess.Signal(int.Parse(m.Groups[2].Value), "TERM");
        else Assert.True(XWindow.Close(display, Program.WindowTitle), "no window named " + Program.WindowTitle + " on " + display);
        Assert.True(host.WaitFor("ended", 5), "not ended after the " + how + ":\n" + host.Output);
        Assert.True(told.Elapsed < TimeSpan.FromSeconds(1), "ended " + told.Elapsed.TotalSeconds + " s after the " + how);
        Assert.True(host.WaitForExit(10), host.Output);
        Assert.Equal(0, host.ExitCode);
        // What stopped the last call, "OnQuit": the end itself, or first the budget of every call.
        var afterEnd = host.Output[host.Output.IndexOf("\nending", StringComparison.Ordinal)..];
        Assert.Contains(how == "SIGTERM" ? "script stopped: the game is ending" : "script stopped: it ran past its budget", afterEnd);
    }

    /// <summary>
    /// A pattern match is one native step that no budget interrupts; one with endless backtracking
    /// holds the main thread, so the frame loop never takes up the signal. The process still ends
    /// soon after SIGTERM, saying why.
    /// </summary>
    [Fact]
    public void SIGTERM_ends_the_window_even_while_one_native_pattern_match_holds_it()
    {
        WriteMain("return { Start = function() string.find(('a'):rep(40), ('a*'):rep(40) .. 'b') end }");
        using var host = StartUnderX(new[] { "--window" });
        var m = System.Text.RegularExpressions.Regex.Match(host.Output, "window on display (\\S+), process (\\d+)");
        var shown = Stopwatch.StartNew();
        while (!XWindow.Exists(m.Groups[1].Value, Program.WindowTitle) && shown.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(100);
        Thread.Sleep(1500); // "Start" is in the matcher by now
        var told = Stopwatch.StartNew();
        HostProcess.Signal(int.Parse(m.Groups[2].Value), "TERM");
        Assert.True(host.WaitForExit(10), "still running after SIGTERM:\n" + host.Output);
        Assert.True(told.Elapsed < TimeSpan.FromSeconds(3), "ended " + told.Elapsed.TotalSeconds + " s after the SIGTERM");
        Assert.Equal(143, host.ExitCode);
        Assert.Contains("the frame loop did not answer", host.Output);
    }

    /// <summary>
    /// The host in its window under an X server of its own. xvfb-run -a can pick a display that
    /// another run on this machine takes at the same moment; the start is tried again then.
    /// </summary>
    HostProcess StartUnderX(string[] args)
    {
        for (int attempt = 1; ; attempt++)
        {
            var host = new HostProcess(mScripts, mData, mTemp, args, underX: true);
            Assert.True(host.WaitFor("window on display", 60), host.Output);
            if (!host.WaitFor("Failed to open display", 2) || attempt == 3) return host;
            host.Dispose();
        }
    }

    void WriteMain(string script)
    {
        script = script.Replace("{OUTSIDE}", mOutside).Replace("{DATA}", mData);
        var module = script.StartsWith("return", StringComparison.Ordinal) ? script : "return { Start = function() " + script + " end }";
        File.WriteAllText(Path.Combine(mScripts, "main.lua"), module);
    }

    /// <summary>The player's files, what lies outside the data folder and the top of the data folder.</summary>
    string Snapshot()
    {
        var parts = sPlayerFiles.Select(f => f + "=" + File.ReadAllText(Path.Combine(mData, f))).ToList();
        parts.AddRange(Directory.GetFileSystemEntries(mOutside, "*", SearchOption.AllDirectories).Select(p => "outside:" + Path.GetRelativePath(mOutside, p)));
        parts.AddRange(Directory.GetFileSystemEntries(mData).Select(p => "top:" + Path.GetFileName(p)).Where(p => p != "top:photos").Order());
        return string.Join("\n", parts);
    }

    /// <summary>The script host as a child process: its output lines, a ping between frames, its peak memory.</summary>
    sealed class HostProcess : IDisposable
    {
        readonly Process mProcess;
        readonly List<string> mLines = new();

        public HostProcess(string scripts, string data, string temp, string[] extra, bool underX = false)
        {
            var psi = new ProcessStartInfo(underX ? "xvfb-run" : "dotnet")
            {
                RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            if (underX) foreach (var a in new[] { "-a", "-s", "-screen 0 1334x750x24 -ac", "dotnet" }) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "ScriptHost.dll"));
            psi.ArgumentList.Add(scripts);
            psi.ArgumentList.Add("--data");
            psi.ArgumentList.Add(data);
            foreach (var a in extra) psi.ArgumentList.Add(a);
            psi.Environment["TMPDIR"] = temp;
            psi.Environment["FRUITGAME_NOAUDIO"] = "1";
            mProcess = Process.Start(psi)!;
            mProcess.OutputDataReceived += (_, e) => Add(e.Data);
            mProcess.ErrorDataReceived += (_, e) => Add(e.Data);
            mProcess.BeginOutputReadLine();
            mProcess.BeginErrorReadLine();
        }

        void Add(string l) { if (l != null) lock (mLines) { mLines.Add(l); Monitor.PulseAll(mLines); } }

        public string Output { get { lock (mLines) return string.Join("\n", mLines) + (mProcess.HasExited ? "\n(exit " + mProcess.ExitCode + ")" : ""); } }
        public int ExitCode => mProcess.ExitCode;

        public bool WaitFor(string part, double seconds, int from = 0)
        {
            var until = Stopwatch.StartNew();
            lock (mLines)
            {
                while (true)
                {
                    for (int i = from; i < mLines.Count; i++) if (mLines[i].Contains(part, StringComparison.Ordinal)) return true;
                    var left = TimeSpan.FromSeconds(seconds) - until.Elapsed;
                    if (left <= TimeSpan.Zero || mProcess.HasExited) return false;
                    Monitor.Wait(mLines, TimeSpan.FromMilliseconds(Math.Min(200, left.TotalMilliseconds)));
                }
            }
        }

        public bool Ping(double seconds)
        {
            int from;
            lock (mLines) from = mLines.Count;
            try { mProcess.StandardInput.WriteLine("ping"); mProcess.StandardInput.Flush(); }
            catch (IOException) { return false; }
            return WaitFor("pong ", seconds, from);
        }

        public bool Quit(double seconds)
        {
            try { mProcess.StandardInput.WriteLine("quit"); mProcess.StandardInput.Flush(); }
            catch (IOException) { }
            return WaitForExit(seconds);
        }

        public bool WaitForExit(double seconds)
        {
            if (!mProcess.WaitForExit(TimeSpan.FromSeconds(seconds))) return false;
            mProcess.WaitForExit(); // the output read to its end
            return true;
        }

        public static void Signal(int pid, string name)
        {
            using var kill = Process.Start("kill", new[] { "-" + name, pid.ToString() })!;
            kill.WaitForExit();
        }

        /// <summary>The most memory the process has held so far (VmHWM).</summary>
        public long PeakMegabytes()
        {
            foreach (var l in File.ReadAllLines("/proc/" + mProcess.Id + "/status"))
                if (l.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024;
            return -1;
        }

        public void Dispose()
        {
            if (!mProcess.HasExited) { mProcess.Kill(true); mProcess.WaitForExit(5000); }
            mProcess.Dispose();
        }
    }

    /// <summary>The window manager's close request (WM_DELETE_WINDOW) sent to a window found by its title.</summary>
    static class XWindow
    {
        const string X11 = "libX11.so.6";
        [DllImport(X11)] static extern IntPtr XOpenDisplay(string name);
        [DllImport(X11)] static extern int XCloseDisplay(IntPtr display);
        [DllImport(X11)] static extern IntPtr XDefaultRootWindow(IntPtr display);
        [DllImport(X11)] static extern int XQueryTree(IntPtr display, IntPtr w, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);
        [DllImport(X11)] static extern int XFetchName(IntPtr display, IntPtr w, out IntPtr name);
        [DllImport(X11)] static extern int XFree(IntPtr data);
        [DllImport(X11)] static extern IntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);
        [DllImport(X11)] static extern int XSendEvent(IntPtr display, IntPtr w, bool propagate, IntPtr mask, ref ClientMessage e);
        [DllImport(X11)] static extern int XFlush(IntPtr display);

        // XClientMessageEvent inside the 192 bytes of an XEvent.
        [StructLayout(LayoutKind.Sequential, Size = 192)]
        struct ClientMessage
        {
            public int Type;
            public IntPtr Serial;
            public int SendEvent;
            public IntPtr Display, Window, MessageType;
            public int Format;
            public IntPtr L0, L1, L2, L3, L4;
        }

        public static bool Exists(string display, string title)
        {
            var d = XOpenDisplay(display);
            if (d == IntPtr.Zero) return false;
            try { return Find(d, XDefaultRootWindow(d), title) != IntPtr.Zero; }
            finally { XCloseDisplay(d); }
        }

        public static bool Close(string display, string title)
        {
            var d = XOpenDisplay(display);
            if (d == IntPtr.Zero) return false;
            try
            {
                var w = Find(d, XDefaultRootWindow(d), title);
                if (w == IntPtr.Zero) return false;
                var e = new ClientMessage
                {
                    Type = 33, Display = d, Window = w, MessageType = XInternAtom(d, "WM_PROTOCOLS", false), Format = 32,
                    L0 = XInternAtom(d, "WM_DELETE_WINDOW", false),
                };
                XSendEvent(d, w, false, IntPtr.Zero, ref e);
                XFlush(d);
                return true;
            }
            finally { XCloseDisplay(d); }
        }

        static IntPtr Find(IntPtr d, IntPtr w, string title)
        {
            if (XFetchName(d, w, out var name) != 0 && name != IntPtr.Zero)
            {
                bool match = Marshal.PtrToStringUTF8(name) == title;
                XFree(name);
                if (match) return w;
            }
            if (XQueryTree(d, w, out _, out _, out var children, out uint count) == 0) return IntPtr.Zero;
            try
            {
                for (int i = 0; i < count; i++)
                {
                    var found = Find(d, Marshal.ReadIntPtr(children, i * IntPtr.Size), title);
                    if (found != IntPtr.Zero) return found;
                }
            }
            finally { if (children != IntPtr.Zero) XFree(children); }
            return IntPtr.Zero;
        }
    }

    /// <summary>A game server on loopback that floods the game with short frames or stalls inside one.</summary>
    sealed class HostilePeer : IDisposable
    {
        readonly TcpListener mListener = new(IPAddress.Loopback, 0);
        readonly CancellationTokenSource mStop = new();
        public int Port { get; }

        public HostilePeer(string mode)
        {
            mListener.Start();
            Port = ((IPEndPoint)mListener.LocalEndpoint).Port;
            new Thread(() => Serve(mode)) { IsBackground = true }.Start();
        }

        void Serve(string mode)
        {
            try
            {
                using var client = mListener.AcceptTcpClient();
                var s = client.GetStream();
                if (mode == "stall")
                {
                    s.Write(new byte[] { 0x46, 0x53, 0x00, 0x10, 0x00 });
                    mStop.Token.WaitHandle.WaitOne();
                    return;
                }
                // Frames of an empty message: head, length 0, message id 5, the closing zero.
                var frame = new byte[] { 0x46, 0x53, 0x00, 0x00, 0x00, 0x05, 0x00 };
                var burst = Enumerable.Repeat(frame, 4096).SelectMany(b => b).ToArray();
                while (!mStop.IsCancellationRequested) s.Write(burst);
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException) { }
        }

        public void Dispose()
        {
            mStop.Cancel();
            mListener.Stop();
        }
    }
}
