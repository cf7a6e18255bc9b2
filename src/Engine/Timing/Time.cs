namespace Engine.Timing;

/// <summary>The clocks of the frame loop.</summary>
public static class Time
{
    /// <summary>The clocks of the world; a world reset starts a new one (and the machine's wall clock).</summary>
    internal sealed class State
    {
        internal double GameTime, RealTime, SceneStart, UnscaledTime;
        internal float DeltaTime, UnscaledDeltaTime;
        internal float TimeScale = 1f;
        internal float FixedDeltaTime = 0.02f;
        internal int FrameCount;
        internal IClock Clock = new SystemClock();
    }
    internal static State S => EngineState.Current.Time;

    /// <summary>Scaled seconds of the current frame.</summary>
    public static float DeltaTime => S.DeltaTime;
    /// <summary>Seconds of the current frame, ignoring <see cref="TimeScale"/>.</summary>
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    public static float TimeScale { get => S.TimeScale; set => S.TimeScale = value; }
    public static float FixedDeltaTime { get => S.FixedDeltaTime; set => S.FixedDeltaTime = value; }
    /// <summary>Game seconds since start (scaled).</summary>
    public static float GameTime => (float)S.GameTime;
    public static double GameTimeD => S.GameTime;
    /// <summary>Unscaled seconds of frames since start.</summary>
    public static float UnscaledTime => (float)S.UnscaledTime;
    /// <summary>Real seconds since start; in headless runs it follows the frame times given.</summary>
    public static float RealTime => (float)S.RealTime;
    public static double RealTimeD => S.RealTime;
    public static float TimeSinceSceneLoad => (float)(S.GameTime - S.SceneStart);
    public static int FrameCount => S.FrameCount;
    public static IClock Clock { get => S.Clock; set => S.Clock = value; }
    public static DateTime Now => Clock.Now;
}
