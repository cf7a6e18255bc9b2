using Engine.Logging;

namespace Engine.Core;

/// <summary>
/// One background thread for work that must not hold up the frame (file writes). It never keeps
/// the process alive, runs below normal priority, and an exception that escapes its body is
/// logged rather than ending the process.
/// </summary>
public sealed class BackgroundThread
{
    readonly Thread mThread;

    public BackgroundThread(Action body, string name)
    {
        ArgumentNullException.ThrowIfNull(body);
        mThread = new Thread(() =>
        {
            try { body(); }
            catch (Exception e) { Log.Exception("thread " + name, e); }
        })
        { IsBackground = true, Name = name, Priority = ThreadPriority.BelowNormal };
    }

    public bool IsAlive => mThread.IsAlive;
    public bool IsBackground => mThread.IsBackground;

    public void Start() => mThread.Start();

    /// <summary>Waits at most <paramref name="milliseconds"/> for the body to return; true when it did.</summary>
    public bool Join(int milliseconds) => !mThread.IsAlive || mThread.Join(milliseconds);

    public static void Sleep(int milliseconds) => Thread.Sleep(Math.Max(0, milliseconds));
}
