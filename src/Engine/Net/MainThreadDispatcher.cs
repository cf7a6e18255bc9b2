using Engine.Logging;
using Engine.SceneGraph;

namespace Engine.Net;

/// <summary>Runs work handed over by other threads on the main thread, in order, each frame.</summary>
public sealed class MainThreadDispatcher : Component
{
    readonly Queue<Action> mQueue = new();

    public void Post(Action work) { if (work != null) lock (mQueue) mQueue.Enqueue(work); }

    public void Enqueue(Action<object> work, object state) { if (work != null) Post(() => work(state)); }

    public int Pending { get { lock (mQueue) return mQueue.Count; } }

    protected override void OnUpdate() => RunPending();

    /// <summary>Runs what is queued now; work queued meanwhile waits for the next frame.</summary>
    public void RunPending()
    {
        int n;
        lock (mQueue) n = mQueue.Count;
        for (int i = 0; i < n; i++)
        {
            Action a;
            lock (mQueue) a = mQueue.Dequeue();
            try { a(); } catch (Exception e) { Log.Exception("main-thread work", e); }
        }
    }
}
