/*
 * Makes the swipe trails the player cuts with: their textures, materials, trail settings and
 * particles. RegisterAll hands Resources one factory per index, and each factory calls Build,
 * which sets up the shared renderer parts and then lets one method per blade fill in its look.
 * Those methods take their textures from a cache that paints a picture, texel by texel, the first
 * time its name is asked for. TextureOf fills the same cache with the trail textures ahead of
 * time, from a background thread in GameContent, so the cache is locked. The ember and sparkle
 * pictures are left to the first Build that needs them.
 */
using System.Numerics;
using Engine.Animations;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.SceneGraph;

/// <summary>
/// The blade templates "Fruit/Prefabs/Blade{index}", one per blade the player can choose: a plain
/// blade (white-cyan light), a fire axe (a wide flame with embers) and a frost sword (an icy
/// faceted edge with sparkles). Their textures are drawn here once and cached.
/// </summary>
public static class BladeArt
{
    /// <summary>
    /// The placeholder takes an index from 0 to Count - 1.
    /// </summary>
    public const string PathFormat = "Fruit/Prefabs/Blade{0}";
    /// <summary>Blade indices that have a template.</summary>
    public const int Count = 3;

    static bool _registered;
    /// <summary>
    /// Keyed by name alone and also used as its own lock. Size, wrap and painter are not part of
    /// the key, so a name must go with one set of them.
    /// </summary>
    static readonly Dictionary<string, Texture2D> _textures = new();

    /// <summary>Registers the templates (once per process).</summary>
    public static void RegisterAll()
    {
        if (_registered) return;
        _registered = true;
        for (int i = 0; i < Count; i++)
        {
            // A copy for the lambda, which runs later: capturing i itself would make every
            // template build index 3, the loop's final value, and so a plain blade.
            int index = i;
            var path = string.Format(PathFormat, index);
            Resources.Register<Template>(path, () => new Template(path, () => Build(index)));
        }
    }

    /// <summary>Builds the blade object of an index (0 plain, 1 fire axe, 2 frost sword).</summary>
    public static SceneObject Build(int index)
    {
        var obj = new SceneObject("Blade" + index);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.ReceiveLight = false;
        // One below the particles' order of 101, so sparks are drawn over the trail.
        renderer.SortingOrder = 100;
        var trail = obj.AddComponent<BladeTrailRenderer>();
        trail.advancedParameters.nbSegmentToParametrize = 3;
        switch (index)
        {
            case 1: FireAxe(obj, renderer, trail); break;
            case 2: FrostSword(obj, renderer, trail); break;
            // Any other index also lands here and gets the plain look, though the object's name
            // still carries that index.
            default: PlainBlade(renderer, trail); break;
        }
        return obj;
    }

    /// <summary>
    /// Double-sided, so the strip shows whichever way a stroke turns it.
    /// </summary>
    static Material TrailMaterial(string shader, Texture2D tex, string name)
        => new(shader) { Name = name, MainTexture = tex, DoubleSided = true };

    /// <summary>
    /// The only blade without particles, hence no object parameter. Its additive material brightens
    /// what lies behind, where the other two trails are alpha blended and cover it.
    /// </summary>
    static void PlainBlade(MeshRenderer r, BladeTrailRenderer t)
    {
        t.height = 0.6f;
        t.width = 0.04f;
        t.emissionDistance = 0.2f;
        t.fadeType = BladeTrailRenderer.FadeType.MeshShrinking;
        t.fadeLengthEnd = 0.9f;
        t.maxTime = 0.2f;
        t.vertexColor = Color.White;
        r.SharedMaterial = TrailMaterial("Particles/Additive", Texture("Blade0", PlainTexel), "Blade0");
    }

    /// <summary>
    /// The highest and longest-lasting trail of the three, with a child particle system for the
    /// embers.
    /// </summary>
    static void FireAxe(SceneObject obj, MeshRenderer r, BladeTrailRenderer t)
    {
        t.height = 1.0f;
        t.width = 0.04f;
        t.emissionDistance = 0.2f;
        t.fadeType = BladeTrailRenderer.FadeType.MeshShrinking;
        t.fadeLengthEnd = 1.1f;
        t.maxTime = 0.24f;
        t.vertexColor = Color.White;
        r.SharedMaterial = TrailMaterial("Particles/Alpha Blended", Texture("Blade1", FireTexel), "Blade1");

        var ps = Sparks(obj, "Embers", Texture("Blade1_Ember", EmberTexel, 32, 32, WrapMode.Clamp));
        // The system's first material serves only to carry the texture out of Sparks. The right
        // side is evaluated first, so the texture is read before the new additive material takes
        // its place.
        ps.SharedMaterial = new Material("Particles/Additive") { Name = "Blade1_Ember", MainTexture = ps.SharedMaterial.MainTexture };
        ps.StartLifetime = new Vector2(0.35f, 0.7f);
        ps.StartSpeed = new Vector2(0.6f, 2.2f);
        ps.StartSize = new Vector2(0.07f, 0.2f);
        ps.StartColor = new Color(1f, 0.9f, 0.45f, 1f);
        ps.StartColorB = new Color(1f, 0.45f, 0.08f, 1f);
        // Negative, so embers drift up like hot ash instead of falling.
        ps.GravityModifier = -0.06f;
        ps.Damping = 0.25f;
        // Cools from white through orange to dark red. Alpha stays near full until 0.6 of the life
        // and then drops to nothing, so embers do not pop out of sight.
        ps.ColorOverLifetime = new Gradient(
            new[] { (0f, Color.White), (0.5f, new Color(1f, 0.6f, 0.3f, 1f)), (1f, new Color(0.8f, 0.15f, 0.05f, 1f)) },
            new[] { (0f, 1f), (0.6f, 0.9f), (1f, 0f) });
        ps.SizeOverLifetime = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(1f, 0.3f));
        var s = obj.AddComponent<BladeSparks>();
        // The system emits nothing over time by itself, so it is handed to BladeSparks together
        // with the amount and spread to use.
        s.System = ps; s.PerUnit = 14f; s.Spread = 0.3f;
    }

    /// <summary>
    /// Built like the fire axe, but its particles get no gravity setting, are slower and larger,
    /// and spin.
    /// </summary>
    static void FrostSword(SceneObject obj, MeshRenderer r, BladeTrailRenderer t)
    {
        t.height = 0.72f;
        t.width = 0.04f;
        t.emissionDistance = 0.2f;
        t.fadeType = BladeTrailRenderer.FadeType.MeshShrinking;
        t.fadeLengthEnd = 0.6f;
        t.maxTime = 0.22f;
        t.vertexColor = Color.White;
        r.SharedMaterial = TrailMaterial("Particles/Alpha Blended", Texture("Blade2", FrostTexel), "Blade2");

        var ps = Sparks(obj, "Sparkles", Texture("Blade2_Sparkle", SparkleTexel, 32, 32, WrapMode.Clamp));
        ps.SharedMaterial = new Material("Particles/Additive") { Name = "Blade2_Sparkle", MainTexture = ps.SharedMaterial.MainTexture };
        ps.StartLifetime = new Vector2(0.25f, 0.55f);
        ps.StartSpeed = new Vector2(0.05f, 0.4f);
        ps.StartSize = new Vector2(0.14f, 0.32f);
        ps.StartRotation = new Vector2(0f, 45f);
        // The range spans zero, so sparkles turn either way.
        ps.AngularVelocity = new Vector2(-90f, 90f);
        ps.StartColor = new Color(0.85f, 0.97f, 1f, 1f);
        ps.StartColorB = new Color(0.5f, 0.8f, 1f, 1f);
        ps.Damping = 0.5f;
        // One colour key keeps the tint constant and only alpha moves: in over the first 0.15 of
        // the life, out after 0.6.
        ps.ColorOverLifetime = new Gradient(new[] { (0f, Color.White) }, new[] { (0f, 0f), (0.15f, 1f), (0.6f, 0.8f), (1f, 0f) });
        // The dip to 0.55 at mid-life and the return to 0.9 make each sparkle twinkle once more
        // before it shrinks away.
        ps.SizeOverLifetime = new AnimationCurve(new Keyframe(0f, 0.3f), new Keyframe(0.2f, 1f), new Keyframe(0.5f, 0.55f), new Keyframe(0.7f, 0.9f), new Keyframe(1f, 0f));
        var s = obj.AddComponent<BladeSparks>();
        s.System = ps; s.PerUnit = 8f; s.Spread = 0.3f;
    }

    /// <summary>
    /// The settings both particle blades share; the caller must still set material, lifetime,
    /// speed, size and colours.
    /// </summary>
    static ParticleSystem Sparks(SceneObject parent, string name, Texture2D tex)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        var ps = o.AddComponent<ParticleSystem>();
        ps.SharedMaterial.MainTexture = tex;
        ps.PlayOnAwake = false;
        ps.Loop = true;
        // Zero rate and no play on awake: a resting blade sheds nothing.
        ps.RateOverTime = 0f;
        ps.ConeAngle = 180f;
        // In world space particles stay where they were shed while the blade moves on; in local
        // space they would be dragged along with it.
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.MaxParticles = 160;
        ps.SortingOrder = 101;
        return ps;
    }

    // ---- textures ---------------------------------------------------------------------------
    // Trail textures: x runs along the stroke (repeating), y across it; y = 0 and 1 are the edges.

    delegate Color Texel(float x, float y);

    /// <summary>
    /// Paints under the lock, so two threads asking for one name get the same texture and it is
    /// painted once; the price is that a request for another name waits too. The defaults suit
    /// trails. Particle pictures pass Clamp, so that filtering at their border does not mix in the
    /// opposite side.
    /// </summary>
    static Texture2D Texture(string name, Texel texel, int w = 128, int h = 64, WrapMode wrap = WrapMode.Repeat)
    {
        lock (_textures)
        {
            if (_textures.TryGetValue(name, out var cached)) return cached;
            var px = new byte[w * h * 4];
            for (int j = 0; j < h; j++)
                for (int i = 0; i < w; i++)
                {
                    // Samples at texel centres, which keeps the picture symmetric: with 64 rows y
                    // runs from about 0.008 to 0.992 and never touches 0 or 1.
                    var c = texel((i + 0.5f) / w, (j + 0.5f) / h);
                    int k = (j * w + i) * 4;
                    px[k] = c.R8; px[k + 1] = c.G8; px[k + 2] = c.B8; px[k + 3] = c.A8;
                }
            var tex = new Texture2D(w, h, px, "Blade/" + name) { Wrap = wrap, Filter = FilterMode.Bilinear };
            _textures[name] = tex;
            return tex;
        }
    }

    /// <summary>The texture a blade or its particles use (cached).</summary>
    public static Texture2D TextureOf(int index) => index switch
    {
        1 => Texture("Blade1", FireTexel),
        2 => Texture("Blade2", FrostTexel),
        _ => Texture("Blade0", PlainTexel),
    };

    /// <summary>
    /// Eased step from 0 at e0 to 1 at e1, flat at both ends; a quarter of the way gives about
    /// 0.16. The two limits must differ.
    /// </summary>
    static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    // 0 at the edges, 1 on the centre line.
    static float Across(float y) => 1f - MathF.Abs(y * 2f - 1f);

    /// <summary>
    /// Ignores x, so the stroke looks the same along its length. The centre line is solid white;
    /// halfway to an edge (Across = 0.5) there is no core and alpha is 0.45.
    /// </summary>
    static Color PlainTexel(float x, float y)
    {
        float a = Across(y);
        float core = Smooth(0.62f, 0.92f, a);
        float glow = Smooth(0f, 1f, a);
        var edge = new Color(0.15f, 0.75f, 1f, 1f);
        var mid = new Color(0.55f, 0.93f, 1f, 1f);
        var c = Color.Lerp(Color.Lerp(edge, mid, Smooth(0.25f, 0.6f, a)), Color.White, core);
        c.A = Math.Clamp(glow * 0.9f + core * 0.1f, 0f, 1f);
        return c;
    }

    // Periodic value noise along x (period 1), so the repeating texture has no seam.
    static float Wave(float x, float y, int seed)
    {
        float v = 0, amp = 0.5f, total = 0;
        for (int o = 1; o <= 3; o++)
        {
            // The seam closes because o is a whole number: as x goes from 0 to 1 both sines
            // advance by full turns. A fractional multiplier would break that.
            v += amp * (0.5f + 0.5f * MathF.Sin(MathF.PI * 2 * (x * o + seed * 0.37f * o) + y * (2.3f + o) + MathF.Sin(x * MathF.PI * 2 * o + seed) * 1.1f));
            total += amp;
            amp *= 0.6f;
        }
        // The weights are 0.5, 0.3 and 0.18; dividing by their sum keeps the result in 0..1.
        return v / total;
    }

    static Color FireTexel(float x, float y)
    {
        float a = Across(y);
        // Ragged flame edges: tongues of fire licking out from the core.
        float tongues = Wave(x, y * 2f, 7);
        // Shifts the distance from the edge by up to 0.175 either way. Where Across is 0.1, body
        // runs from -0.075, fully transparent, to 0.275, almost solid, and that makes the outline
        // ragged.
        float body = a + (tongues - 0.5f) * 0.35f;
        var red = new Color(0.9f, 0.1f, 0.02f, 1f);
        var orange = new Color(1f, 0.48f, 0.04f, 1f);
        var yellow = new Color(1f, 0.85f, 0.25f, 1f);
        var hot = new Color(1f, 0.98f, 0.8f, 1f);
        Color c;
        // Each ramp ends on the colour the next begins with, at the same limit, so there is no
        // visible step at 0.4 or 0.7. Moving a limit means changing it in both neighbours.
        if (body < 0.4f) c = Color.Lerp(red, orange, Smooth(0.1f, 0.4f, body));
        else if (body < 0.7f) c = Color.Lerp(orange, yellow, Smooth(0.4f, 0.7f, body));
        else c = Color.Lerp(yellow, hot, Smooth(0.7f, 0.95f, body));
        c.A = Math.Clamp(Smooth(0.0f, 0.3f, body), 0f, 1f);
        return c;
    }

    static Color FrostTexel(float x, float y)
    {
        float a = Across(y);
        // Facets: slanted bands of light, like the planes of a cut crystal.
        float band = x * 5f + (y - 0.5f) * 1.4f;
        // The fraction climbs from 0 to 1 in each band and then drops sharply, which draws the
        // facet's edge. Five whole bands fit in one repeat, so the texture joins without a seam.
        float f = band - MathF.Floor(band);
        // The power keeps most of a band dark: halfway across it is only about 0.18.
        float facet = MathF.Pow(f, 2.5f);
        var deep = new Color(0.08f, 0.38f, 1f, 1f);
        var ice = new Color(0.5f, 0.85f, 1f, 1f);
        var white = new Color(0.96f, 1f, 1f, 1f);
        float core = Smooth(0.68f, 0.9f, a);
        var c = Color.Lerp(deep, ice, Smooth(0.12f, 0.55f, a) * (0.6f + 0.4f * facet));
        // Taking the larger of the two, not their sum, keeps the blend within 1 where core and
        // facet overlap.
        c = Color.Lerp(c, white, MathF.Max(core, facet * Smooth(0.3f, 0.6f, a) * 0.55f));
        // A thin bright rim along each edge, like light caught on a blade.
        float rim = Smooth(0.06f, 0.12f, a) * (1f - Smooth(0.12f, 0.2f, a));
        // The rim peaks where Across is 0.12 and is gone below 0.06 and above 0.2.
        c = Color.Lerp(c, new Color(0.75f, 0.95f, 1f, 1f), rim * 0.8f);
        // Reaches its full 0.95 already at Across = 0.1, so the edge is crisp where the fire's is
        // soft.
        c.A = Math.Clamp(Smooth(0f, 0.1f, a) * 0.95f, 0f, 1f);
        return c;
    }

    static Color EmberTexel(float x, float y)
    {
        float d = Vector2.Distance(new Vector2(x, y), new Vector2(0.5f, 0.5f)) * 2f;
        // The clamp matters in the corners, where d is about 1.4: a negative base would make Pow
        // return NaN.
        float a = MathF.Pow(Math.Clamp(1f - d, 0f, 1f), 1.8f);
        var c = Color.Lerp(new Color(1f, 0.6f, 0.2f, 1f), Color.White, Smooth(0.4f, 0.9f, a));
        c.A = a;
        return c;
    }

    static Color SparkleTexel(float x, float y)
    {
        float dx = MathF.Abs(x - 0.5f) * 2f, dy = MathF.Abs(y - 0.5f) * 2f;
        // The product dx * dy is zero on the axes, which stretches the arms along them. At d = 0.5
        // star is 0.55 on an axis and 0 on a diagonal.
        float d = MathF.Sqrt(dx * dx + dy * dy);
        // A four-pointed star with a small round heart.
        float star = Math.Clamp(1f - (dx * dy * 14f + d * 0.9f), 0f, 1f);
        // The heart ends at d of about 0.31; it rounds off the middle and, below, whitens it.
        float heart = Math.Clamp(1f - d * 3.2f, 0f, 1f);
        float a = Math.Clamp(MathF.Pow(star, 1.5f) + heart, 0f, 1f);
        var c = Color.Lerp(new Color(0.6f, 0.85f, 1f, 1f), Color.White, Math.Clamp(heart * 2f + star * 0.4f, 0f, 1f));
        c.A = a;
        return c;
    }
}
