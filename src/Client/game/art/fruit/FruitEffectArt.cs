using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.SceneGraph;
using static FruitCanvas;

/// <summary>
/// Juice textures and the particle templates of a slice: soft white shapes with alpha, so the
/// material colour a caller sets tints them. Particle systems remove their object when done.
/// </summary>
public static class FruitEffectArt
{
    static readonly ArtCache<string, Texture2D> _textures = new();

    static Texture2D Cached(string key, Func<Texture2D> make) => _textures.Get(key, make);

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

    const string Additive = "Particles/Additive", Blended = "Particles/Alpha Blended";

    /// <summary>A burst of juice: drops flung out of the cut with gravity, and a fine spray.</summary>
    public static SceneObject BuildJuice()
    {
        var root = new SceneObject("JuiceParticle");
        new ParticleLook(Blended, JuiceDrop(), "Juice")
        {
            Loop = false, Duration = 0.1f, Rate = 0, Burst = (16, 22),
            Lifetime = new(0.5f, 0.95f), Speed = new(2.2f, 6f), Size = new(0.12f, 0.3f), Rotation = new(-25, 25),
            Cone = 70f, Gravity = 1.2f, Damping = 0.6f, World = true, Fade = (0, 0.6f), Shrink = (1f, 0.45f),
            DestroyWhenDone = true, MaxParticles = 32,
        }.AddTo(root);
        // A second, finer spray the other way along the cut.
        var spray = SceneObject.Create("Spray", root.Transform);
        spray.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        new ParticleLook(Blended, JuiceDrop(), "JuiceSpray")
        {
            Loop = false, Duration = 0.1f, Rate = 0, Burst = (10, 14),
            Lifetime = new(0.35f, 0.7f), Speed = new(1.5f, 4.5f), Size = new(0.06f, 0.16f),
            Cone = 80f, Gravity = 1f, Damping = 0.5f, World = true, Fade = (0, 0.5f),
            DestroyWhenDone = true, MaxParticles = 16,
        }.AddTo(spray);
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
        Burst(root, "Core", new(Additive, Glow(), root.Name + "Core")
        {
            Burst = (3, 3), Lifetime = new(0.3f, 0.45f), Speed = new(0f, 0.3f), Size = new(2.2f, 3f), Color = hot, ColorB = color, Fade = (0, 0.35f),
            Shrink = (0.6f, 1.3f), MaxParticles = 3,
        });
        Burst(root, "Sparks", new(Additive, Spark(), root.Name + "Sparks")
        {
            Burst = (26, 32), Lifetime = new(0.35f, 0.8f), Speed = new(4f, 9f), Size = new(0.12f, 0.3f), Color = hot, ColorB = color, Fade = (0, 0.4f),
            Damping = 1.6f, Gravity = 0.3f, Shrink = (1f, 0.3f), MaxParticles = 32,
        });
        Burst(root, "Juice", new(Blended, JuiceDrop(), root.Name + "Juice")
        {
            Burst = (14, 18), Lifetime = new(0.6f, 1.1f), Speed = new(2f, 5.5f), Size = new(0.14f, 0.32f), Color = color, ColorB = Shade(color, 0.7f), Fade = (0, 0.6f),
            Gravity = 1.2f, Damping = 0.5f, MaxParticles = 18,
        });
        Burst(root, "Smoke", new(Blended, Glow(), root.Name + "Smoke")
        {
            Burst = (6, 8), Lifetime = new(0.7f, 1.1f), Speed = new(0.4f, 1.2f), Size = new(0.9f, 1.5f),
            Color = new Color(dark.R, dark.G, dark.B, 0.55f), ColorB = new Color(0.15f, 0.15f, 0.17f, 0.45f), Fade = (0, 0.7f),
            Damping = 0.8f, Shrink = (0.7f, 1.6f), MaxParticles = 8,
        });
        return root;
    }

    /// <summary>A one-shot burst in every direction on a child of <paramref name="parent"/>, removed when done.</summary>
    static void Burst(SceneObject parent, string name, ParticleLook look)
        => (look with { Loop = false, Duration = 0.1f, Rate = 0, Cone = 180f, World = true, DestroyWhenDone = true }).AddTo(SceneObject.Create(name, parent.Transform));

    /// <summary>A ring of stars bursting out of a critical cut.</summary>
    public static SceneObject BuildCritical()
    {
        var root = new SceneObject("CriticalParticle");
        new ParticleLook(Additive, StarSmall(), "Critical")
        {
            Loop = false, Duration = 0.1f, Rate = 0, Burst = (12, 16),
            Lifetime = new(0.45f, 0.85f), Speed = new(1.5f, 4f), Size = new(0.25f, 0.5f), Spin = new(-240, 240),
            Cone = 180f, Damping = 0.15f, World = true,
            Color = new Color(1f, 0.95f, 0.55f, 1f), ColorB = new Color(0.55f, 0.8f, 1f, 1f), Fade = (0, 0.5f), Shrink = (1f, 0.2f),
            DestroyWhenDone = true, MaxParticles = 24,
        }.AddTo(root);
        return root;
    }

    /// <summary>A trail of twinkling stars behind a special banana (loops until handed off).</summary>
    public static SceneObject BuildBananaStars()
    {
        var root = new SceneObject("BananaStarParticle");
        new ParticleLook(Additive, StarSmall(), "BananaStars")
        {
            Rate = 26, Lifetime = new(0.4f, 0.7f), Speed = new(0.1f, 0.6f), Size = new(0.14f, 0.34f), Spin = new(-120, 120),
            Cone = 180f, Radius = 0.35f, World = true,
            Color = new Color(1f, 0.92f, 0.4f, 1f), ColorB = new Color(1f, 1f, 0.85f, 1f), Fade = (0, 0.4f), Shrink = (1f, 0.25f),
            MaxParticles = 40,
        }.AddTo(root);
        return root;
    }

    /// <summary>Sparks and a flicker at a bomb's fuse tip (loops while the bomb flies).</summary>
    public static void AddFuseSparks(Transform parent, Vector3 localTip, Color color)
    {
        var o = SceneObject.Create("FuseSparks", parent);
        o.Transform.LocalPosition = localTip;
        new ParticleLook(Additive, Spark(), "FuseSparks")
        {
            Rate = 45, Lifetime = new(0.15f, 0.4f), Speed = new(0.8f, 2.2f), Size = new(0.06f, 0.16f),
            Cone = 70f, Gravity = 0.25f, World = true,
            Color = color, ColorB = new Color(1f, 1f, 0.8f, 1f), Fade = (0, 0.3f), Shrink = (1f, 0.3f),
            MaxParticles = 40,
        }.AddTo(o);
        var flick = SceneObject.Create("FuseGlow", o.Transform);
        new ParticleLook(Additive, Glow(), "FuseGlow")
        {
            Rate = 20, Lifetime = new(0.1f, 0.18f), Speed = new(0f, 0.05f), Size = new(0.35f, 0.55f),
            Color = new Color(color.R, color.G, color.B, 0.7f), MaxParticles = 6,
        }.AddTo(flick);
    }
}

/// <summary>The colour an explosion is drawn in, for the flash and the stain that go with it.</summary>
public class BlastColor : Component
{
    public Color Color = Color.White;
}
