namespace PemoClient
{
    /// <summary>The stopwatch of the scheduler's frame budget (tests give one that advances as they say).</summary>
    public interface IFrameStopwatch
    {
        void Restart();
        void Stop();
        long ElapsedMilliseconds { get; }
    }
}
