using System.Numerics;
using Engine.Animations;
using Engine.Core;
using Engine.SceneGraph;

namespace Engine.Rendering;

public enum ParticleSimulationSpace { Local, World }
public enum ParticleStopAction { None, Destroy, Disable }

/// <summary>One particle of a <see cref="ParticleSystem"/> (world or local space by the system's setting).</summary>
public struct Particle
{
    public Vector3 Position, Velocity;
    public float Age, Lifetime, StartSize, Rotation, AngularVelocity;
    public Color StartColor;
    public float Life01 => Lifetime > 0 ? Age / Lifetime : 1;
}

/// <summary>A burst: a number of particles emitted at a time of the cycle.</summary>
public struct ParticleBurst
{
    public float Time; public int Min, Max;
    public ParticleBurst(float time, int count) { Time = time; Min = Max = count; }
    public ParticleBurst(float time, int min, int max) { Time = time; Min = min; Max = max; }
}

/// <summary>
/// Particles simulated on the CPU each frame: a stream by rate and bursts, start speed in a
/// cone around the object's local up axis, gravity, colour and size over life. Drawn as
/// camera-facing quads with the material's texture. After the first frame the simulation
/// allocates nothing. With <see cref="StopAction"/> Destroy the object is removed once it has
/// stopped and its last particle has died.
/// </summary>
public sealed partial class ParticleSystem : Renderer
{
    public float Duration = 1f;
    public bool Loop = true;
    public bool PlayOnAwake = true;
    public float StartDelay;
    public Vector2 StartLifetime = new(1, 1);
    public Vector2 StartSpeed = new(5, 5);
    public Vector2 StartSize = new(1, 1);
    public Vector2 StartRotation = new(0, 0);
    public Vector2 AngularVelocity = new(0, 0);
    public Color StartColor = Color.White;
    /// <summary>Randomises the start colour between <see cref="StartColor"/> and this when set.</summary>
    public Color? StartColorB;
    /// <summary>Multiplier of world gravity (9.81 units a second² downward).</summary>
    public float GravityModifier;
    public float RateOverTime = 10f;
    public ParticleBurst[] Bursts = Array.Empty<ParticleBurst>();
    /// <summary>Half angle of the emission cone in degrees around the local +y axis (0 straight, 180 every way).</summary>
    public float ConeAngle = 25f;
    /// <summary>Emission from a disc of this radius (local x-z) rather than a point.</summary>
    public float ShapeRadius;
    public ParticleSimulationSpace SimulationSpace = ParticleSimulationSpace.Local;
    public Gradient ColorOverLifetime;
    public AnimationCurve SizeOverLifetime;
    /// <summary>Velocity kept per second (1 no drag).</summary>
    public float Damping = 1f;
    public int MaxParticles = 200;
    public ParticleStopAction StopAction = ParticleStopAction.None;
    /// <summary>Uses unscaled frame time (effects that run during a pause).</summary>
    public bool UseUnscaledTime;
    /// <summary>Told once the system has stopped and its last particle has died (after the stop action).</summary>
    public Action<ParticleSystem> Stopped;

    Particle[] mParticles;
    int mCount;
    float mTime;          // time in the current cycle (after the start delay)
    float mDelayLeft;
    float mEmitAccumulator;
    int mNextBurst;
    bool mPlaying, mEmitting, mPaused;
    // Past its start or played once: from then on, being enabled again plays it on awake.
    bool mAwake;

    public int ParticleCount => mCount;
    public bool IsPlaying => mPlaying && !mPaused;
    public bool IsEmitting => mPlaying && mEmitting;
    public bool IsPaused => mPaused;
    /// <summary>True while emitting or while particles are left.</summary>
    public bool IsRunning => (mPlaying && mEmitting) || mCount > 0;
    public float Time => mTime;

    /// <summary>Read-only view of the live particles (for the backend).</summary>
    public ReadOnlySpan<Particle> Particles => mParticles == null ? ReadOnlySpan<Particle>.Empty : new ReadOnlySpan<Particle>(mParticles, 0, mCount);

    protected override void OnCreate()
    {
        base.OnCreate();
        SharedMaterial ??= new Material("Particles/Alpha Blended") { Name = "Particle" };
    }

    protected override void OnCloned(Component original)
    {
        base.OnCloned(original);
        mParticles = null; mCount = 0; mPlaying = false; mAwake = false; mPaused = false;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        ParticleBuffers.Return(mParticles);
        mParticles = null; mCount = 0;
    }

    // A reused object's system: cleared and not yet awake, so its start plays it as a new one's.
    // The particle buffer is kept.
    protected override void OnRestart()
    {
        base.OnRestart();
        mCount = 0; mPlaying = false; mEmitting = false; mPaused = false; mAwake = false;
        mTime = 0; mEmitAccumulator = 0; mNextBurst = 0; mDelayLeft = 0;
    }

    protected override void OnStart()
    {
        mAwake = true;
        if (PlayOnAwake && !mPlaying) Play();
    }

    protected override void OnEnabled()
    {
        if (mAwake && PlayOnAwake && !mPlaying) Play();
    }

    void Ensure()
    {
        int cap = Math.Max(1, MaxParticles);
        if (mParticles == null || mParticles.Length != cap)
        {
            var old = mParticles;
            mParticles = ParticleBuffers.Rent(cap);
            if (old != null) { mCount = Math.Min(mCount, cap); Array.Copy(old, mParticles, mCount); ParticleBuffers.Return(old); }
        }
    }

    public void Play()
    {
        Ensure();
        if (mPaused) { mPaused = false; return; }
        if (mPlaying && mEmitting) return;
        mPlaying = true; mEmitting = true; mAwake = true;
        mTime = 0; mEmitAccumulator = 0; mNextBurst = 0; mDelayLeft = StartDelay;
    }

    public void Pause() { if (mPlaying) mPaused = true; }

    /// <summary>Stops emitting; live particles finish unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        mEmitting = false; mPaused = false;
        if (clear) mCount = 0;
        if (mCount == 0) Finish();
    }

    public void Clear() => mCount = 0;

    /// <summary>
    /// Hands the system to a new parent (none for the scene top level) keeping its world pose,
    /// stops it emitting and removes it once the last particle has died.
    /// </summary>
    public void DetachAndFinish(Transform newParent = null)
    {
        if (!IsRunning) { SceneObject.Destroy(Owner); return; }
        Transform.SetParent(newParent, true);
        StopAction = ParticleStopAction.Destroy;
        Stop();
    }

    /// <summary>Emits a number of particles now (plays the system when it is stopped).</summary>
    public void Emit(int count)
    {
        Ensure();
        if (!mPlaying) { mPlaying = true; mEmitting = false; }
        for (int i = 0; i < count; i++) Spawn();
    }

    protected override void OnUpdate()
    {
        if (!mPlaying || mPaused) return;
        float dt = UseUnscaledTime ? Engine.Timing.Time.UnscaledDeltaTime : Engine.Timing.Time.DeltaTime;
        Simulate(dt);
    }

    /// <summary>Advances the system by dt seconds (also used by tests and previews).</summary>
    public void Simulate(float dt)
    {
        Ensure();
        if (dt < 0) dt = 0;
        // Age and move.
        var g = new Vector3(0, -9.81f * GravityModifier, 0);
        if (SimulationSpace == ParticleSimulationSpace.Local)
            g = Vector3.Transform(g, Quaternion.Inverse(Transform.Rotation));
        float damp = Damping >= 1 ? 1 : MathF.Pow(MathEx.Clamp01(Damping), dt);
        for (int i = 0; i < mCount;)
        {
            ref var p = ref mParticles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) { mParticles[i] = mParticles[--mCount]; continue; }
            p.Velocity = (p.Velocity + g * dt) * damp;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            i++;
        }
        // Emit.
        if (mEmitting)
        {
            if (mDelayLeft > 0) { mDelayLeft -= dt; if (mDelayLeft > 0) return; dt = -mDelayLeft; mDelayLeft = 0; }
            float before = mTime;
            mTime += dt;
            while (mNextBurst < Bursts.Length && Bursts[mNextBurst].Time <= mTime)
            {
                var b = Bursts[mNextBurst++];
                int n = b.Max > b.Min ? Rng.Range(b.Min, b.Max + 1) : b.Min;
                for (int k = 0; k < n; k++) Spawn();
            }
            if (RateOverTime > 0)
            {
                float until = Math.Min(mTime, Duration);
                if (until > before) mEmitAccumulator += (until - before) * RateOverTime;
                while (mEmitAccumulator >= 1) { mEmitAccumulator -= 1; Spawn(); }
            }
            if (mTime >= Duration)
            {
                if (Loop) { mTime -= Duration; mNextBurst = 0; if (Duration <= 0) mTime = 0; }
                else mEmitting = false;
            }
        }
        if (!mEmitting && mCount == 0) Finish();
    }

    void Finish()
    {
        if (!mPlaying) return;
        mPlaying = false;
        switch (StopAction)
        {
            case ParticleStopAction.Destroy: SceneObject.Destroy(Owner); break;
            case ParticleStopAction.Disable: Owner.SetActive(false); break;
        }
        Stopped?.Invoke(this);
    }

    void Spawn()
    {
        if (mCount >= mParticles.Length) return;
        ref var p = ref mParticles[mCount++];
        // Direction in a cone around local +y.
        float half = MathEx.Clamp(ConeAngle, 0, 180) * MathEx.Deg2Rad;
        float cosT = MathEx.LerpUnclamped(1f, MathF.Cos(half), Rng.Value);
        float sinT = MathF.Sqrt(MathF.Max(0, 1 - cosT * cosT));
        float phi = Rng.Range(0f, MathF.PI * 2);
        var dir = new Vector3(sinT * MathF.Cos(phi), cosT, sinT * MathF.Sin(phi));
        var pos = Vector3.Zero;
        if (ShapeRadius > 0)
        {
            var d = Rng.InsideUnitCircle() * ShapeRadius;
            pos = new Vector3(d.X, 0, d.Y);
        }
        float speed = Rng.Range(StartSpeed.X, StartSpeed.Y);
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            pos = Transform.TransformPoint(pos);
            dir = Transform.TransformDirection(dir);
            speed *= Transform.LossyScale.Y;
        }
        p.Position = pos;
        p.Velocity = dir * speed;
        p.Age = 0;
        p.Lifetime = Math.Max(1e-3f, Rng.Range(StartLifetime.X, StartLifetime.Y));
        p.StartSize = Rng.Range(StartSize.X, StartSize.Y);
        p.Rotation = Rng.Range(StartRotation.X, StartRotation.Y) * MathEx.Deg2Rad;
        p.AngularVelocity = Rng.Range(AngularVelocity.X, AngularVelocity.Y) * MathEx.Deg2Rad;
        p.StartColor = StartColorB is Color b ? Color.Lerp(StartColor, b, Rng.Value) : StartColor;
    }

    /// <summary>The colour and size of a particle now (start values times the over-life curves).</summary>
    public void Appearance(in Particle p, out Color color, out float size)
    {
        float t = p.Life01;
        color = ColorOverLifetime != null ? p.StartColor * ColorOverLifetime.Evaluate(t) : p.StartColor;
        size = SizeOverLifetime != null ? p.StartSize * SizeOverLifetime.Evaluate(t) : p.StartSize;
    }

    /// <summary>A particle's world position.</summary>
    public Vector3 WorldPosition(in Particle p)
        => SimulationSpace == ParticleSimulationSpace.World ? p.Position : Transform.TransformPoint(p.Position);
}

/// <summary>
/// Particle buffers kept for reuse by size: a slice effect's systems come and go many times a
/// second, and each would otherwise leave its buffer to the collector. Main thread only, like the
/// systems themselves; at most a few dozen of a size are kept.
/// </summary>
internal static class ParticleBuffers
{
    const int KeepPerSize = 64;
    static readonly Dictionary<int, Stack<Particle[]>> sFree = new();

    public static Particle[] Rent(int size)
    {
        if (sFree.TryGetValue(size, out var stack) && stack.Count > 0) return stack.Pop();
        return new Particle[size];
    }

    public static void Return(Particle[] buffer)
    {
        if (buffer == null) return;
        if (!sFree.TryGetValue(buffer.Length, out var stack)) sFree[buffer.Length] = stack = new Stack<Particle[]>();
        if (stack.Count < KeepPerSize) stack.Push(buffer);
    }
}
