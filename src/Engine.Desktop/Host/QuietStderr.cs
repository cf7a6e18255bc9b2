using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Runs a native call with the process's standard error pointed at /dev/null. The sound
/// library's device probing on a machine without a sound card writes dozens of lines straight to
/// file descriptor 2; the caller reports the outcome in one line of its own instead.
/// </summary>
static class QuietStderr
{
    [DllImport("libc", SetLastError = true)] static extern int dup(int fd);
    [DllImport("libc", SetLastError = true)] static extern int dup2(int fd, int fd2);
    [DllImport("libc", SetLastError = true)] static extern int close(int fd);
    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)] static extern int open(string path, int flags);

    const int StderrFd = 2, WriteOnly = 1;

    public static void Run(Action call)
    {
        if (!OperatingSystem.IsLinux()) { call(); return; }
        int saved = -1, sink = -1;
        try
        {
            Console.Error.Flush();
            saved = dup(StderrFd);
            sink = open("/dev/null", WriteOnly);
            if (saved >= 0 && sink >= 0) dup2(sink, StderrFd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { saved = -1; }
        try { call(); }
        finally
        {
            if (saved >= 0) { dup2(saved, StderrFd); close(saved); }
            if (sink >= 0) close(sink);
        }
    }
}
