namespace Engine;

/// <summary>Wall clock used for dates and hours; tests inject a fixed one.</summary>
public interface IClock
{
    DateTime Now { get; }
}

public sealed class SystemClock : IClock
{
    public DateTime Now => DateTime.Now;
}

public sealed class FixedClock : IClock
{
    public DateTime Value;
    public FixedClock(DateTime value) { Value = value; }
    public DateTime Now => Value;
}

/// <summary>The clocks of the frame loop.</summary>
public static class Time
{
    internal static double sGameTime, sRealTime, sSceneStart, sUnscaledTime;

    /// <summary>Scaled seconds of the current frame.</summary>
    public static float DeltaTime { get; internal set; }
    /// <summary>Seconds of the current frame, ignoring <see cref="TimeScale"/>.</summary>
    public static float UnscaledDeltaTime { get; internal set; }
    public static float TimeScale { get; set; } = 1f;
    public static float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Game seconds since start (scaled).</summary>
    public static float GameTime => (float)sGameTime;
    public static double GameTimeD => sGameTime;
    /// <summary>Unscaled seconds of frames since start.</summary>
    public static float UnscaledTime => (float)sUnscaledTime;
    /// <summary>Real seconds since start; in headless runs it follows the frame times given.</summary>
    public static float RealTime => (float)sRealTime;
    public static double RealTimeD => sRealTime;
    public static float TimeSinceSceneLoad => (float)(sGameTime - sSceneStart);
    public static int FrameCount { get; internal set; }
    public static IClock Clock { get; set; } = new SystemClock();
    public static DateTime Now => Clock.Now;

    internal static void Reset()
    {
        sGameTime = sRealTime = sSceneStart = sUnscaledTime = 0;
        DeltaTime = UnscaledDeltaTime = 0;
        TimeScale = 1; FixedDeltaTime = 0.02f; FrameCount = 0;
        Clock = new SystemClock();
    }
}
