namespace Engine.Rendering;

public sealed partial class ParticleSystem
{
    /// <summary>
    /// Simulates to time <paramref name="t"/> from a fresh start when <paramref name="restart"/>
    /// (time 0 with <c>t</c> = 0: cleared and at the beginning), on this system and with
    /// <paramref name="withChildren"/> every system below it. The systems stay paused there.
    /// </summary>
    public void Simulate(float t, bool withChildren, bool restart)
    {
        if (withChildren)
        {
            foreach (var ps in Owner.GetComponentsInChildren<ParticleSystem>(true)) ps.SimulateOne(t, restart);
        }
        else SimulateOne(t, restart);
    }

    void SimulateOne(float t, bool restart)
    {
        Ensure();
        if (restart)
        {
            mCount = 0; mTime = 0; mEmitAccumulator = 0; mNextBurst = 0; mDelayLeft = StartDelay;
            mPlaying = true; mEmitting = true; mAwake = true;
        }
        if (t > 0) Simulate(t);
        mPaused = true;
    }
}
