using System.Diagnostics;

namespace Engine.Logging;

/// <summary>Kind of a logged message; the numbers are the ones listeners store.</summary>
public enum LogKind { Error = 0, Assert = 1, Warning = 2, Log = 3, Exception = 4 }

public delegate void LogListener(string message, string stack, LogKind kind);

/// <summary>
/// The engine log. Messages go to every listener of <see cref="MessageLogged"/> when the log is
/// enabled, from whichever thread logged them; those logged on the main thread (the one that runs
/// the frames) also go to <see cref="MainThreadMessageLogged"/>, whose listeners need no lock.
/// With echo on every message is also written to standard error.
/// With echo on every message is also written to standard error, whether the log is on or off.
/// Warnings and errors that no listener hears (the log is off, or nothing listens yet, as during
/// start-up) are written to standard error too, so a start-up problem is never swallowed.
/// </summary>
public static class Log
{
    static readonly object sLock = new();
    static readonly HashSet<string> sOnce = new();

    /// <summary>When false nothing is delivered (the on/off switch).</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Write each message to standard error as well (the desktop app turns this on).</summary>
    public static bool Echo { get; set; }

    /// <summary>Every message, on the thread that logged it.</summary>
    public static event LogListener MessageLogged;

    /// <summary>Only the messages logged on the main thread; messages of other threads never reach it.</summary>
    public static event LogListener MainThreadMessageLogged;

    static volatile int sMainThreadId = -1;

    /// <summary>Makes the calling thread the main thread (the world does this each frame).</summary>
    public static void BindMainThread() => sMainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Whether the calling thread is the main thread.</summary>
    public static bool OnMainThread => Environment.CurrentManagedThreadId == sMainThreadId;

    public static void Info(string message) => Write(message, LogKind.Log, null);
    public static void Warning(string message) => Write(message, LogKind.Warning, null);
    public static void Error(string message) => Write(message, LogKind.Error, new StackTrace(1, true).ToString());
    public static void Exception(Exception e) => Write(e.GetType().Name + ": " + e.Message, LogKind.Exception, e.StackTrace ?? "");
    public static void Exception(string context, Exception e) => Write(context + ": " + e.GetType().Name + ": " + e.Message, LogKind.Exception, e.StackTrace ?? "");

    /// <summary>Logs a warning the first time a given key is seen in this process.</summary>
    public static void WarningOnce(string key, string message)
    {
        lock (sOnce) { if (!sOnce.Add(key)) return; }
        Warning(message);
    }

    public static void ResetOnce() { lock (sOnce) sOnce.Clear(); }

    public static void Write(string message, LogKind kind, string stack)
    {
        message ??= "";
        var handlers = Enabled ? MessageLogged : null;
        var mainHandlers = Enabled && OnMainThread ? MainThreadMessageLogged : null;
        if (Echo || handlers == null && mainHandlers == null && kind != LogKind.Log)
        {
            lock (sLock) Console.Error.WriteLine("[" + kind + "] " + message);
        }
        Deliver(handlers, message, stack, kind);
        Deliver(mainHandlers, message, stack, kind);
    }

    static void Deliver(LogListener handlers, string message, string stack, LogKind kind)
    {
        if (handlers == null) return;
        foreach (LogListener h in handlers.GetInvocationList())
        {
            try { h(message, stack ?? "", kind); }
            catch (Exception e) { if (Echo) lock (sLock) Console.Error.WriteLine("log listener failed: " + e.Message); }
        }
    }

    internal static void ClearListeners() { MessageLogged = null; MainThreadMessageLogged = null; }
}
