/*
 * Starts the server with the dotnet command and learns its address from its output. The
 * constructor blocks until OnLine sees the start line, the process ends, or 30 seconds pass, so a
 * constructed object has a usable BaseUrl. Both output streams feed mLines, which Output joins
 * under its lock for assertions and error messages. Signal ends the process on a test's terms,
 * while Dispose kills whatever is still running.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace AccountServer.Tests;

/// <summary>The standalone account server program run as a child process.</summary>
public sealed class ServerProcess : IDisposable
{
    readonly Process mProcess;
    readonly List<string> mLines = new();
    /// <summary>
    /// Completed from output or exit callbacks; the Try forms let the first outcome stand, so the
    /// exit of a server that had started changes nothing.
    /// </summary>
    readonly TaskCompletionSource<string> mStarted = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>The first address it listens on, followed by the request path.</summary>
    public string BaseUrl { get; }
    public int Id => mProcess.Id;

    /// <param name="program">The server's main file; by default the one built beside the tests.</param>
    public ServerProcess(string db, string workingDirectory, string urls = "http://127.0.0.1:0", Action<ProcessStartInfo> adjust = null, string program = null)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            WorkingDirectory = workingDirectory,
        };
        psi.ArgumentList.Add(program ?? typeof(AccountServerHost).Assembly.Location);
        foreach (var a in new[] { "--urls", urls, "--db", db }) psi.ArgumentList.Add(a);
        // Runs after the defaults are set and before the start, so a caller can still change the
        // environment or arguments.
        adjust?.Invoke(psi);
        mProcess = Process.Start(psi)!;
        mProcess.OutputDataReceived += (_, e) => OnLine(e.Data);
        mProcess.ErrorDataReceived += (_, e) => OnLine(e.Data);
        mProcess.BeginOutputReadLine();
        mProcess.BeginErrorReadLine();
        mProcess.EnableRaisingEvents = true;
        mProcess.Exited += (_, _) => mStarted.TrySetException(new InvalidOperationException("the server ended: " + Output));
        if (!mStarted.Task.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("the server did not start: " + Output);
        BaseUrl = mStarted.Task.Result.TrimEnd('/') + AccountServerHost.BasePath;
    }

    void OnLine(string line)
    {
        // A null line marks the end of a redirected stream.
        if (line == null) return;
        lock (mLines) mLines.Add(line);
        var m = Regex.Match(line, @"account server started on (http://[^ ,]+)");
        if (m.Success) mStarted.TrySetResult(m.Groups[1].Value);
    }

    public string Output { get { lock (mLines) return string.Join("\n", mLines); } }

    /// <summary>Sends the signal and waits for the end; false when it did not end in time.</summary>
    public bool Signal(string signal, TimeSpan wait)
    {
        using (var kill = Process.Start("kill", new[] { "-" + signal, mProcess.Id.ToString() })) kill!.WaitForExit();
        return mProcess.WaitForExit((int)wait.TotalMilliseconds);
    }

    /// <summary>
    /// Readable only once the process has ended, so call Signal first and check that it returned
    /// true.
    /// </summary>
    public int ExitCode => mProcess.ExitCode;

    public void Dispose()
    {
        try { if (!mProcess.HasExited) { mProcess.Kill(true); mProcess.WaitForExit(5000); } } catch { }
        mProcess.Dispose();
    }
}
