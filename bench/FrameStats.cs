using System.Diagnostics;

namespace Bench;

/// <summary>Per-frame samples of time and allocated bytes, with the summary the tables print.</summary>
public sealed class FrameStats
{
    readonly List<double> mMs = new();
    readonly List<long> mBytes = new();
    long mStartBytes;
    long mStartTicks;
    int mGen2Start, mGen2End;

    public void Begin()
    {
        mStartBytes = GC.GetAllocatedBytesForCurrentThread();
        mStartTicks = Stopwatch.GetTimestamp();
    }

    public void End()
    {
        long t = Stopwatch.GetTimestamp();
        mMs.Add((t - mStartTicks) * 1000.0 / Stopwatch.Frequency);
        mBytes.Add(GC.GetAllocatedBytesForCurrentThread() - mStartBytes);
        mGen2End = GC.CollectionCount(2);
    }

    public void StartRun() { mGen2Start = mGen2End = GC.CollectionCount(2); mMs.Clear(); mBytes.Clear(); }
    /// <summary>
    /// Full collections from the start of the run to its last frame: read when the row is printed,
    /// which may be after later runs, it still counts this run's own.
    /// </summary>
    public int Gen2Collections => mGen2End - mGen2Start;
    public int Count => mMs.Count;
    public double MeanMs => mMs.Count == 0 ? 0 : mMs.Average();
    public double Percentile(double p)
    {
        if (mMs.Count == 0) return 0;
        var s = mMs.OrderBy(x => x).ToList();
        int i = (int)Math.Ceiling(p / 100.0 * s.Count) - 1;
        return s[Math.Clamp(i, 0, s.Count - 1)];
    }
    public double MeanBytes => mBytes.Count == 0 ? 0 : mBytes.Average();
    public long MaxBytes => mBytes.Count == 0 ? 0 : mBytes.Max();
    public double FramesWithAlloc => mBytes.Count == 0 ? 0 : mBytes.Count(b => b > 0) / (double)mBytes.Count;
}
