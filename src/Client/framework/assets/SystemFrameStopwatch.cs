using System.Diagnostics;

namespace PemoClient
{
    sealed class SystemFrameStopwatch : IFrameStopwatch
    {
        readonly Stopwatch mWatch = new();
        public void Restart() => mWatch.Restart();
        public void Stop() => mWatch.Stop();
        public long ElapsedMilliseconds => mWatch.ElapsedMilliseconds;
    }
}
