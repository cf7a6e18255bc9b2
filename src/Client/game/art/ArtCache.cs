using System.Collections.Concurrent;

/// <summary>
/// A cache of generated art by key, safe to fill from several threads: each key is made once, by
/// the first thread that asks; a thread asking for a key being made waits for it, while other
/// keys are made at the same time (the start-up paints the game's art on every core).
/// </summary>
public sealed class ArtCache<TKey, TValue> where TKey : notnull
{
    readonly ConcurrentDictionary<TKey, Lazy<TValue>> _items = new();

    public TValue Get(TKey key, Func<TValue> make)
    {
        // Found: no closure for the adding path (art is looked up on every build of a template).
        if (_items.TryGetValue(key, out var found)) return found.Value;
        return _items.GetOrAdd(key, _ => new Lazy<TValue>(make, LazyThreadSafetyMode.ExecutionAndPublication)).Value;
    }

    public bool TryGet(TKey key, out TValue value)
    {
        if (_items.TryGetValue(key, out var lazy) && lazy.IsValueCreated) { value = lazy.Value; return true; }
        value = default;
        return false;
    }
}
