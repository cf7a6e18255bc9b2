using Engine.Logging;

namespace Engine.UI;

/// <summary>A list of parameterless listeners, called in the order added.</summary>
public sealed class UIEvent
{
    readonly List<Action> mListeners = new();
    public void AddListener(Action a) { if (a != null) mListeners.Add(a); }
    public void RemoveListener(Action a) { int i = mListeners.LastIndexOf(a); if (i >= 0) mListeners.RemoveAt(i); }
    public void RemoveAllListeners() => mListeners.Clear();
    public int ListenerCount => mListeners.Count;

    /// <summary>Calls every listener; one that fails is logged and the rest still run.</summary>
    public void Invoke()
    {
        foreach (var a in mListeners.ToArray())
        {
            try { a(); } catch (Exception e) { Log.Exception("UI event listener", e); }
        }
    }
}

/// <summary>A list of listeners taking one value, called in the order added.</summary>
public sealed class UIEvent<T>
{
    readonly List<Action<T>> mListeners = new();
    public void AddListener(Action<T> a) { if (a != null) mListeners.Add(a); }
    public void RemoveListener(Action<T> a) { int i = mListeners.LastIndexOf(a); if (i >= 0) mListeners.RemoveAt(i); }
    public void RemoveAllListeners() => mListeners.Clear();
    public int ListenerCount => mListeners.Count;

    /// <summary>Calls every listener; one that fails is logged and the rest still run.</summary>
    public void Invoke(T value)
    {
        int n = mListeners.Count;
        if (n == 0) return;
        // A copy, so a listener may add or remove listeners; rented, so a value change each frame
        // (a scroll view's) allocates nothing.
        var copy = System.Buffers.ArrayPool<Action<T>>.Shared.Rent(n);
        mListeners.CopyTo(copy);
        try
        {
            for (int i = 0; i < n; i++)
            {
                try { copy[i](value); } catch (Exception e) { Log.Exception("UI event listener", e); }
            }
        }
        finally { Array.Clear(copy, 0, n); System.Buffers.ArrayPool<Action<T>>.Shared.Return(copy); }
    }
}
