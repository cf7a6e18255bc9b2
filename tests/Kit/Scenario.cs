using System.Numerics;
using Engine.Timing;

namespace ScenarioKit;

/// <summary>
/// Play scripts over the headless engine, shared by the test projects and the benchmarks: do
/// something, wait until a condition holds, check a condition over frames. Frames last
/// <see cref="Headless.FrameTime"/>; a wait or a check that fails throws <see cref="ScenarioFailed"/>
/// saying what was awaited.
/// </summary>
public static class Scenario
{
    /// <summary>
    /// Steps frames until the condition holds (tested before each frame) and gives the game
    /// seconds that took; fails once <paramref name="maxSeconds"/> have passed without it.
    /// </summary>
    public static float Until(Func<bool> condition, float maxSeconds = 30f, string what = null)
    {
        float t = 0;
        while (!condition())
        {
            Headless.Step();
            t += Headless.FrameTime;
            if (t >= maxSeconds) throw new ScenarioFailed((what ?? "condition") + " not met within " + maxSeconds + " s");
        }
        return t;
    }

    /// <summary>Runs frames until the time since the scene was loaded reaches <paramref name="seconds"/> (within half a frame).</summary>
    public static void To(float seconds)
    {
        while (Time.TimeSinceSceneLoad < seconds - Headless.FrameTime * 0.5f) Headless.Step();
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of game time, the condition holding after every one.</summary>
    public static void Throughout(float seconds, Func<bool> condition, string what)
    {
        int frames = (int)MathF.Round(seconds / Headless.FrameTime);
        for (int i = 1; i <= frames; i++)
        {
            Headless.Step();
            if (!condition()) throw new ScenarioFailed(what + " stopped holding at frame " + i + " of " + frames);
        }
    }

    /// <summary>
    /// Steps frames with a little real time between them (network and writing threads finish
    /// meanwhile) until the condition holds, tested before each frame, or the wall-clock
    /// <paramref name="seconds"/> are over; gives the condition's last answer.
    /// </summary>
    public static bool Pump(Func<bool> done, double seconds)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            if (done()) return true;
            Headless.Step();
            Thread.Sleep(2);
        }
        return done();
    }

    /// <summary>Steps frames in real time for the wall-clock <paramref name="seconds"/>, for waits where nothing should finish.</summary>
    public static void Pump(double seconds) => Pump(() => false, seconds);

    /// <summary>
    /// Presses the pointer at <paramref name="from"/> (screen pixels) and drags it to
    /// <paramref name="to"/> in equal steps, one per frame, then releases it unless told not to.
    /// </summary>
    public static void Drag(Vector2 from, Vector2 to, int moves, bool release = true)
    {
        var input = Headless.Input;
        input.MousePosition = from;
        input.MouseHeld = true;
        Headless.Step();
        for (int i = 1; i <= moves; i++)
        {
            input.MousePosition = Vector2.Lerp(from, to, i / (float)moves);
            Headless.Step();
        }
        if (release) { input.MouseHeld = false; Headless.Step(); }
    }
}

/// <summary>A play script's wait or check that did not hold.</summary>
public sealed class ScenarioFailed : Exception
{
    public ScenarioFailed(string message) : base(message) { }
}
