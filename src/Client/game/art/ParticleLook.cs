using System.Numerics;
using Engine.Animations;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.SceneGraph;

/// <summary>
/// The set-up of one particle system of the game's art: what one effect differs from another by,
/// written as a row, and applied in one place. A number left out keeps the system's default (the
/// defaults here are the system's own).
/// </summary>
public sealed record ParticleLook(string Shader, Texture2D Texture, string MaterialName)
{
    public bool PlayOnAwake { get; init; } = true;
    public bool Loop { get; init; } = true;
    public float Duration { get; init; } = 1f;
    public float Rate { get; init; } = 10f;
    /// <summary>One burst at the start, of that many particles (none when null).</summary>
    public (int Min, int Max)? Burst { get; init; }
    public Vector2 Lifetime { get; init; } = new(1, 1);
    public Vector2 Speed { get; init; } = new(5, 5);
    public Vector2 Size { get; init; } = new(1, 1);
    public Vector2 Rotation { get; init; }
    public Vector2 Spin { get; init; }
    public Color Color { get; init; } = Color.White;
    public Color? ColorB { get; init; }
    public float Cone { get; init; } = 25f;
    public float Radius { get; init; }
    public float Gravity { get; init; }
    public float Damping { get; init; } = 1f;
    public bool World { get; init; }
    /// <summary>Alpha over the life: in until the first time, out from the second (<see cref="Gradient.Fade"/>); none when null.</summary>
    public (float In, float Out)? Fade { get; init; }
    /// <summary>Size over the life, from the first factor at birth to the second at death; none when null.</summary>
    public (float From, float To)? Shrink { get; init; }
    public int MaxParticles { get; init; } = 200;
    /// <summary>A one-shot effect removes its object when done.</summary>
    public bool DestroyWhenDone { get; init; }

    public ParticleSystem AddTo(SceneObject o)
    {
        var ps = o.AddComponent<ParticleSystem>();
        ps.SharedMaterial = new Material(Shader) { Name = MaterialName, MainTexture = Texture };
        ps.PlayOnAwake = PlayOnAwake;
        ps.Loop = Loop; ps.Duration = Duration; ps.RateOverTime = Rate;
        if (Burst is var (min, max)) ps.Bursts = new[] { new ParticleBurst(0, min, max) };
        ps.StartLifetime = Lifetime; ps.StartSpeed = Speed; ps.StartSize = Size;
        ps.StartRotation = Rotation; ps.AngularVelocity = Spin;
        ps.StartColor = Color; ps.StartColorB = ColorB;
        ps.ConeAngle = Cone; ps.ShapeRadius = Radius;
        ps.GravityModifier = Gravity; ps.Damping = Damping;
        ps.SimulationSpace = World ? ParticleSimulationSpace.World : ParticleSimulationSpace.Local;
        if (Fade is var (fadeIn, fadeOut)) ps.ColorOverLifetime = Gradient.Fade(Color.White, fadeIn, fadeOut);
        if (Shrink is var (from, to)) ps.SizeOverLifetime = AnimationCurve.Linear((0f, from), (1f, to));
        ps.MaxParticles = MaxParticles;
        if (DestroyWhenDone) ps.StopAction = ParticleStopAction.Destroy;
        return ps;
    }
}
