using System.Numerics;
using Engine;
using static FruitCanvas;

/// <summary>
/// Juice textures and the particle templates of a slice: soft white shapes with alpha, so the
/// material colour a caller sets tints them. Particle systems remove their object when done.
/// </summary>
public static class FruitEffectArt
{
    static readonly ArtCache<string, Texture2D> sTextures = new();

    static Texture2D Cached(string key, Func<Texture2D> make) => sTextures.Get(key, make);

    static float Disc(float x, float y, float cx, float cy, float r, float soft)
    {
        float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
        return Math.Clamp((r - d) / soft, 0f, 1f);
    }

    /// <summary>A round drop with a bright highlight.</summary>
    public static Texture2D JuiceDrop() => Cached("Juice_Drop", () => Paint("Juice_Drop", 32, 32, (x, y) =>
    {
        // A drop: round at the bottom, pointed at the top.
        float dx = x - 0.5f, dy = y - 0.58f;
        float r = 0.36f - 0.18f * Math.Max(0, -dy) / 0.5f;
        float d = MathF.Sqrt(dx * dx + dy * dy * (dy < 0 ? 0.55f : 1));
        float a = Math.Clamp((r - d) / 0.06f, 0, 1);
        float hi = Disc(x, y, 0.4f, 0.5f, 0.08f, 0.06f);
        float k = 0.82f + 0.18f * hi;
        return new Color(k, k, k, a);
    }));

    /// <summary>An irregular fleck of pulp.</summary>
    public static Texture2D JuicePulp() => Cached("Juice_Pulp", () => Paint("Juice_Pulp", 32, 32, (x, y) =>
    {
        float dx = x - 0.5f, dy = y - 0.5f;
        float ang = MathF.Atan2(dy, dx), d = MathF.Sqrt(dx * dx + dy * dy);
        float r = 0.3f + 0.07f * MathF.Sin(ang * 3 + 0.6f) + 0.05f * MathF.Sin(ang * 5 + 2f);
        float a = Math.Clamp((r - d) / 0.05f, 0, 1);
        float fibre = 0.85f + 0.15f * MathF.Sin(ang * 11 + d * 30);
        return new Color(fibre, fibre, fibre, a * 0.95f);
    }));

    /// <summary>A drop carrying a dark seed (the tint colours the drop, the seed stays dark).</summary>
    public static Texture2D JuiceSeed() => Cached("Juice_Seed", () => Paint("Juice_Seed", 32, 32, (x, y) =>
    {
        float a = Disc(x, y, 0.5f, 0.5f, 0.4f, 0.06f);
        float sx = (x - 0.5f) / 0.11f, sy = (y - 0.52f) / 0.17f;
        float seed = Math.Clamp((1 - MathF.Sqrt(sx * sx + sy * sy)) / 0.25f, 0, 1);
        float k = 0.9f * (1 - seed) + 0.12f * seed;
        return new Color(k, k, k, Math.Max(a * 0.9f, seed));
    }));

    /// <summary>A four-pointed sparkle with a soft glow.</summary>
    public static Texture2D JuiceSparkle() => Cached("Juice_Sparkle", () => Paint("Juice_Sparkle", 32, 32, (x, y) => Sparkle(x, y)));

    static Color Sparkle(float x, float y)
    {
        float dx = MathF.Abs(x - 0.5f) * 2, dy = MathF.Abs(y - 0.5f) * 2;
        float star = Math.Clamp(1 - (MathF.Sqrt(dx) + MathF.Sqrt(dy)), 0, 1);
        float glow = Math.Clamp(1 - MathF.Sqrt(dx * dx + dy * dy) * 1.5f, 0, 1);
        return new Color(1, 1, 1, Math.Clamp(star * 2.4f + glow * glow * 0.7f, 0, 1));
    }

    /// <summary>A small five-pointed star.</summary>
    public static Texture2D StarSmall() => Cached("StarSmall", () => Paint("StarSmall", 64, 64, (x, y) =>
    {
        float dx = x - 0.5f, dy = 0.5f - y;
        float ang = MathF.Atan2(dy, dx) - MathF.PI / 2, d = MathF.Sqrt(dx * dx + dy * dy) * 2;
        float k = MathF.Cos(5 * ang);
        float r = 0.5f + 0.42f * (0.5f + 0.5f * k) * (0.5f + 0.5f * k);
        float a = Math.Clamp((r * 0.95f - d) / 0.06f, 0, 1);
        float glow = Math.Clamp(1 - d, 0, 1);
        float core = Math.Clamp(1 - d * 2.2f, 0, 1);
        float w = 0.85f + 0.15f * core;
        return new Color(w, w, w, Math.Max(a, glow * glow * 0.5f));
    }));

    /// <summary>The slash mark of a critical hit: a long diamond with a white core and blue edges.</summary>
    public static Texture2D SliceDiamondPlayer() => Cached("SliceDiamondPlayer", () => Paint("SliceDiamondPlayer", 64, 256, (x, y) =>
    {
        float half = 0.5f * MathF.Pow(SinPi0(MathF.PI * y), 1.3f);
        float d = MathF.Abs(x - 0.5f);
        if (half <= 1e-3f) return new Color(1, 1, 1, 0);
        float k = Math.Clamp(1 - d / half, 0, 1);
        float core = MathF.Pow(k, 3);
        var edge = new Color(0.35f, 0.65f, 1f, 1f);
        var c = Mix(edge, Color.White, core);
        return new Color(c.R, c.G, c.B, Math.Clamp(k * 1.6f, 0, 1) * (0.55f + 0.45f * core));
    }));

    /// <summary>A soft round glow (halos, sparks).</summary>
    public static Texture2D Glow() => Cached("FruitGlow", () => Paint("FruitGlow", 64, 64, (x, y) =>
    {
        float d = MathF.Sqrt((x - 0.5f) * (x - 0.5f) + (y - 0.5f) * (y - 0.5f)) * 2;
        float a = Math.Clamp(1 - d, 0, 1);
        return new Color(1, 1, 1, a * a * (3 - 2 * a));
    }));

    /// <summary>A spark: a hot dot with a short cross.</summary>
    public static Texture2D Spark() => Cached("FruitSpark", () => Paint("FruitSpark", 32, 32, (x, y) =>
    {
        var s = Sparkle(x, y);
        float d = MathF.Sqrt((x - 0.5f) * (x - 0.5f) + (y - 0.5f) * (y - 0.5f)) * 2;
        return new Color(1, 1, 1, Math.Clamp(s.A + (1 - d * 2.5f), 0, 1));
    }));

    static ParticleSystem AddSystem(SceneObject o, string shader, Texture2D tex, string name)
    {
        var ps = o.AddComponent<ParticleSystem>();
        ps.SharedMaterial = new Material(shader) { Name = name, MainTexture = tex };
        return ps;
    }

    /// <summary>A burst of juice: drops flung out of the cut with gravity, and a fine spray.</summary>
    public static SceneObject BuildJuice()
    {
        var root = new SceneObject("JuiceParticle");
        var ps = AddSystem(root, "Particles/Alpha Blended", JuiceDrop(), "Juice");
        ps.Loop = false; ps.Duration = 0.1f; ps.RateOverTime = 0;
        ps.Bursts = new[] { new ParticleBurst(0, 16, 22) };
        ps.StartLifetime = new Vector2(0.5f, 0.95f);
        ps.StartSpeed = new Vector2(2.2f, 6f);
        ps.StartSize = new Vector2(0.12f, 0.3f);
        ps.StartRotation = new Vector2(-25, 25);
        ps.ConeAngle = 70f;
        ps.GravityModifier = 1.2f;
        ps.Damping = 0.6f;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.ColorOverLifetime = Gradient.Fade(Color.White, 0, 0.6f);
        ps.SizeOverLifetime = AnimationCurve.Linear((0f, 1f), (1f, 0.45f));
        ps.StopAction = ParticleStopAction.Destroy;
        ps.MaxParticles = 32;
        // A second, finer spray the other way along the cut.
        var spray = SceneObject.Create("Spray", root.Transform);
        spray.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        var ps2 = AddSystem(spray, "Particles/Alpha Blended", JuiceDrop(), "JuiceSpray");
        ps2.Loop = false; ps2.Duration = 0.1f; ps2.RateOverTime = 0;
        ps2.Bursts = new[] { new ParticleBurst(0, 10, 14) };
        ps2.StartLifetime = new Vector2(0.35f, 0.7f);
        ps2.StartSpeed = new Vector2(1.5f, 4.5f);
        ps2.StartSize = new Vector2(0.06f, 0.16f);
        ps2.ConeAngle = 80f;
        ps2.GravityModifier = 1f;
        ps2.Damping = 0.5f;
        ps2.SimulationSpace = ParticleSimulationSpace.World;
        ps2.ColorOverLifetime = Gradient.Fade(Color.White, 0, 0.5f);
        ps2.StopAction = ParticleStopAction.Destroy;
        ps2.MaxParticles = 16;
        return root;
    }

    /// <summary>
    /// A bomb going off in its colour: a hot core, sparks flung out fast, heavier drops of its
    /// "juice" falling away and a slow puff of smoke. The colour rides on the root's <see cref="BlastColor"/>.
    /// </summary>
    public static SceneObject BuildBlast(string name, Color color)
    {
        var root = new SceneObject("Blast" + name);
        root.AddComponent<BlastColor>().Color = color;
        root.AddComponent<TimedDestroy>().Seconds = 1.3f; // the longest-lived part is done by then
        var hot = Mix(color, Color.White, 0.55f);
        var dark = Shade(color, 0.35f);
        var core = Burst(root, "Core", "Particles/Additive", Glow(), 3, 3, new(0.3f, 0.45f), new(0f, 0.3f), new(2.2f, 3f), hot, color, 0.35f);
        core.SizeOverLifetime = AnimationCurve.Linear((0f, 0.6f), (1f, 1.3f));
        var sparks = Burst(root, "Sparks", "Particles/Additive", Spark(), 26, 32, new(0.35f, 0.8f), new(4f, 9f), new(0.12f, 0.3f), hot, color, 0.4f);
        sparks.Damping = 1.6f; sparks.GravityModifier = 0.3f;
        sparks.SizeOverLifetime = AnimationCurve.Linear((0f, 1f), (1f, 0.3f));
        var drops = Burst(root, "Juice", "Particles/Alpha Blended", JuiceDrop(), 14, 18, new(0.6f, 1.1f), new(2f, 5.5f), new(0.14f, 0.32f), color, Shade(color, 0.7f), 0.6f);
        drops.GravityModifier = 1.2f; drops.Damping = 0.5f;
        var smoke = Burst(root, "Smoke", "Particles/Alpha Blended", Glow(), 6, 8, new(0.7f, 1.1f), new(0.4f, 1.2f), new(0.9f, 1.5f),
            new Color(dark.R, dark.G, dark.B, 0.55f), new Color(0.15f, 0.15f, 0.17f, 0.45f), 0.7f);
        smoke.Damping = 0.8f;
        smoke.SizeOverLifetime = AnimationCurve.Linear((0f, 0.7f), (1f, 1.6f));
        return root;
    }

    /// <summary>A one-shot burst in every direction on a child of <paramref name="parent"/>, removed when done.</summary>
    static ParticleSystem Burst(SceneObject parent, string name, string shader, Texture2D tex, int min, int max, Vector2 life, Vector2 speed, Vector2 size, Color a, Color b, float fadeFrom)
    {
        var ps = AddSystem(SceneObject.Create(name, parent.Transform), shader, tex, parent.Name + name);
        ps.Loop = false; ps.Duration = 0.1f; ps.RateOverTime = 0;
        ps.Bursts = new[] { new ParticleBurst(0, min, max) };
        ps.StartLifetime = life; ps.StartSpeed = speed; ps.StartSize = size;
        ps.ConeAngle = 180f;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.StartColor = a; ps.StartColorB = b;
        ps.ColorOverLifetime = Gradient.Fade(Color.White, 0, fadeFrom);
        ps.StopAction = ParticleStopAction.Destroy;
        ps.MaxParticles = max;
        return ps;
    }

    /// <summary>A ring of stars bursting out of a critical cut.</summary>
    public static SceneObject BuildCritical()
    {
        var root = new SceneObject("CriticalParticle");
        var ps = AddSystem(root, "Particles/Additive", StarSmall(), "Critical");
        ps.Loop = false; ps.Duration = 0.1f; ps.RateOverTime = 0;
        ps.Bursts = new[] { new ParticleBurst(0, 12, 16) };
        ps.StartLifetime = new Vector2(0.45f, 0.85f);
        ps.StartSpeed = new Vector2(1.5f, 4f);
        ps.StartSize = new Vector2(0.25f, 0.5f);
        ps.AngularVelocity = new Vector2(-240, 240);
        ps.ConeAngle = 180f;
        ps.Damping = 0.15f;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.StartColor = new Color(1f, 0.95f, 0.55f, 1f);
        ps.StartColorB = new Color(0.55f, 0.8f, 1f, 1f);
        ps.ColorOverLifetime = Gradient.Fade(Color.White, 0, 0.5f);
        ps.SizeOverLifetime = AnimationCurve.Linear((0f, 1f), (1f, 0.2f));
        ps.StopAction = ParticleStopAction.Destroy;
        ps.MaxParticles = 24;
        return root;
    }

    /// <summary>A trail of twinkling stars behind a special banana (loops until handed off).</summary>
    public static SceneObject BuildBananaStars()
    {
        var root = new SceneObject("BananaStarParticle");
        var ps = AddSystem(root, "Particles/Additive", StarSmall(), "BananaStars");
        ps.Loop = true; ps.Duration = 1f; ps.RateOverTime = 26;
        ps.StartLifetime = new Vector2(0.4f, 0.7f);
        ps.StartSpeed = new Vector2(0.1f, 0.6f);
        ps.StartSize = new Vector2(0.14f, 0.34f);
        ps.AngularVelocity = new Vector2(-120, 120);
        ps.ConeAngle = 180f;
        ps.ShapeRadius = 0.35f;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.StartColor = new Color(1f, 0.92f, 0.4f, 1f);
        ps.StartColorB = new Color(1f, 1f, 0.85f, 1f);
        ps.ColorOverLifetime = Gradient.Fade(Color.White, 0, 0.4f);
        ps.SizeOverLifetime = AnimationCurve.Linear((0f, 1f), (1f, 0.25f));
        ps.MaxParticles = 40;
        return root;
    }

    /// <summary>Sparks and a flicker at a bomb's fuse tip (loops while the bomb flies).</summary>
    public static void AddFuseSparks(Transform parent, Vector3 localTip, Color color)
    {
        var o = SceneObject.Create("FuseSparks", parent);
        o.Transform.LocalPosition = localTip;
        var ps = AddSystem(o, "Particles/Additive", Spark(), "FuseSparks");
        ps.Loop = true; ps.Duration = 1f; ps.RateOverTime = 45;
        ps.StartLifetime = new Vector2(0.15f, 0.4f);
        ps.StartSpeed = new Vector2(0.8f, 2.2f);
        ps.StartSize = new Vector2(0.06f, 0.16f);
        ps.ConeAngle = 70f;
        ps.GravityModifier = 0.25f;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.StartColor = color;
        ps.StartColorB = new Color(1f, 1f, 0.8f, 1f);
        ps.ColorOverLifetime = Gradient.Fade(Color.White, 0, 0.3f);
        ps.SizeOverLifetime = AnimationCurve.Linear((0f, 1f), (1f, 0.3f));
        ps.MaxParticles = 40;
        var flick = SceneObject.Create("FuseGlow", o.Transform);
        var g = AddSystem(flick, "Particles/Additive", Glow(), "FuseGlow");
        g.Loop = true; g.Duration = 1f; g.RateOverTime = 20;
        g.StartLifetime = new Vector2(0.1f, 0.18f);
        g.StartSpeed = new Vector2(0f, 0.05f);
        g.StartSize = new Vector2(0.35f, 0.55f);
        g.SimulationSpace = ParticleSimulationSpace.Local;
        g.StartColor = new Color(color.R, color.G, color.B, 0.7f);
        g.MaxParticles = 6;
    }
}

/// <summary>The colour an explosion is drawn in, for the flash and the stain that go with it.</summary>
public class BlastColor : Component
{
    public Color Color = Color.White;
}
