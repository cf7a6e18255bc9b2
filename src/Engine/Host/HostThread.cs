using Engine.Logging;
using Engine.Timing;

namespace Engine.Host;

/// <summary>
/// Runnables posted to the host's own thread. On this platform that is the main thread: what is
/// posted during a frame runs after the frame (the last step of <see cref="World.Tick"/>).
/// </summary>
public static class HostThread
{
    static readonly Queue<Action> sPosted = new();

    public static void Post(Action runnable)
    {
        if (runnable == null) return;
        lock (sPosted) sPosted.Enqueue(runnable);
    }

    public static int Pending { get { lock (sPosted) return sPosted.Count; } }

    /// <summary>Runs what was posted before this call; a runnable posted by one of them waits for the next frame.</summary>
    public static void RunPosted()
    {
        int n;
        lock (sPosted) n = sPosted.Count;
        for (int i = 0; i < n; i++)
        {
            Action a;
            lock (sPosted) { if (sPosted.Count == 0) return; a = sPosted.Dequeue(); }
            try { a(); }
            catch (Exception e) { Log.Exception("host runnable", e); }
        }
    }

    internal static void Clear() { lock (sPosted) sPosted.Clear(); }
}
