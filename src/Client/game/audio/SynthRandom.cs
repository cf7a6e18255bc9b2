/// <summary>A small deterministic random source for sound making (xorshift64*), seeded per clip.</summary>
public sealed class SynthRandom
{
    ulong _state;
    /// <summary>
    /// A zero seed is replaced because the xorshift steps turn 0 into 0, which would make each draw
    /// 0.
    /// </summary>
    public SynthRandom(ulong seed) { _state = seed == 0 ? 0x9E3779B97F4A7C15UL : seed; }
    /// <summary>
    /// Folds in one UTF-16 unit at a time, so equal names give equal sequences; null counts as
    /// empty.
    /// </summary>
    public static SynthRandom ForName(string name)
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in name ?? "") { h ^= c; h *= 1099511628211UL; }
        return new SynthRandom(h);
    }
    public ulong NextULong()
    {
        _state ^= _state >> 12; _state ^= _state << 25; _state ^= _state >> 27;
        return _state * 2685821657736338717UL;
    }
    /// <summary>Uniform in [0, 1).</summary>
    public float Float() => (NextULong() >> 40) / (float)(1UL << 24);
    /// <summary>Uniform in [-1, 1).</summary>
    public float Signed() => Float() * 2f - 1f;
    public float Range(float a, float b) => a + (b - a) * Float();
    /// <summary>
    /// Excludes b: Range(2, 5) gives 2, 3 or 4. When b &lt;= a it returns a without advancing the
    /// state.
    /// </summary>
    public int Range(int a, int b) => b <= a ? a : a + (int)(NextULong() % (ulong)(b - a));
}
