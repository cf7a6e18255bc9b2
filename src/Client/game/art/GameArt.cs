/*
 * Builds the game's templates in code and registers them with Resources under path strings, so a
 * load by path ends in one of the Build methods here. RegisterAll has to run before those paths
 * are requested; it stores factories, and the objects, curves and materials are made when a
 * factory runs. Builders assemble a small object tree, attach components and hand it animation
 * clips whose curves address children by name and properties by string, so renaming either means
 * changing both places. Meshes and the clips of the cut effects are held in static fields and
 * shared between instances.
 */
using System.Numerics;
using Engine.Animations;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.SceneGraph;

/// <summary>
/// The game's built-in templates and textures, registered under the resource paths the game
/// loads: backgrounds, the flash, the curve holder, the slice effects and their particles.
/// </summary>
public static class GameArt
{
    public const string BackgroundPath = "Fruit/Prefabs/Background";
    public const string BackgroundTexturePrefix = "Fruit/Background";
    public const string FlashPath = "Fruit/Animation/FlashScreen";
    public const string CurveManagerPath = "Fruit/Prefabs/CurveManager";
    public const string SliceEffectPath = "Fruit/Prefabs/SliceEffect";
    public const string SplashPath = "Fruit/Animation/Splash";
    public const string JuiceParticlePath = "Fruit/Effect/JuiceParticle";
    public const string CriticalParticlePath = "Fruit/Effect/CriticalParticle";
    public const string BananaStarParticlePath = "Fruit/Effect/BananaStarParticle";
    public const string StarSmallPath = "Fruit/Textures/StarSmall";
    public const string SliceCriticalPath = "Fruit/Textures/SliceDiamondPlayer";

    static Mesh _quad, _plane;
    static Mesh Quad => _quad ??= MeshBuilder.Quad(1, 1, "EffectQuad");
    // Splashes and splats are round with empty corners: the cut quad spares blending those.
    // Each stain and splash texture gets a quad cut to its painted area, made once.
    static readonly Dictionary<Texture2D, Mesh> _fitted = new();
    static Mesh FittedQuad(Texture2D tex)
    {
        // A null texture has no painted area to fit and cannot be a dictionary key, so it takes
        // the generic cut quad before the lookup.
        if (tex == null) return MeshBuilder.CutQuad(1, 1, "EffectCutQuad");
        // The lock makes lookup and insert one step, so two threads asking for the same texture
        // get the same mesh. The key is the texture object, so reuse depends on callers passing
        // the same instance.
        lock (_fitted)
        {
            if (!_fitted.TryGetValue(tex, out var m)) _fitted[tex] = m = MeshBuilder.FittedQuad(tex, 1, 1, "Effect_" + tex.Name);
            return m;
        }
    }
    static Mesh Plane => _plane ??= MeshBuilder.Plane(10, 10, "BackgroundPlane");

    static bool _registered;

    /// <summary>Registers the world art's providers (once per process; <see cref="GameContent.RegisterAll"/> calls it).</summary>
    public static void RegisterAll()
    {
        if (_registered) return;
        // Set before the registrations below, so a later call returns at the check above and
        // registers nothing twice.
        _registered = true;
        Resources.RegisterPrefix<Texture2D>(BackgroundTexturePrefix, path =>
        {
            // Only the last path segment counts: "Fruit/Background3" gives "Background3", then 3,
            // then Backgrounds.Get(3).
            var name = path.Substring(path.LastIndexOf('/') + 1);
            if (!name.StartsWith("Background", StringComparison.Ordinal)) return null;
            // NumberStyles.None accepts digits alone, so "Background", "Background-1" and
            // "Background 1" all yield null instead of a texture.
            return int.TryParse(name.AsSpan("Background".Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int i) ? Backgrounds.Get(i) : null;
        });
        Resources.Register(BackgroundPath, () => new Template(BackgroundPath, BuildBackground));
        Resources.Register(FlashPath, () => new Template(FlashPath, BuildFlash));
        Resources.Register(CurveManagerPath, () => new Template(CurveManagerPath, BuildCurveManager));
        Resources.Register(SliceEffectPath, () => new Template(SliceEffectPath, BuildSliceEffect));
        Resources.Register(SplashPath, () => new Template(SplashPath, BuildSplash));
        for (int i = 1; i <= 6; i++)
        {
            // A for loop has one variable shared by its lambdas, and these run after the loop
            // ends. Without the copy, each would see i as 7 and build the wrong splat.
            int k = i;
            Resources.Register("Fruit/Animation/Splat" + k, () => new Template("Fruit/Animation/Splat" + k, () => BuildSplat(k, false)));
            Resources.Register("Fruit/Animation/SplatCore" + k, () => new Template("Fruit/Animation/SplatCore" + k, () => BuildSplat(k, true)));
        }
        // Juice, critical and banana-star particles and their textures come with the fruit art.
        FruitArt.RegisterAll();
    }

    static MeshRenderer AddQuad(SceneObject o, string shader, Texture2D tex, Color color)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Quad;
        // The mesh is shared but the material is new on each call, because clips animate its
        // colour alpha and a shared one would fade other objects too.
        r.SharedMaterial = new Material(shader) { Name = o.Name, MainTexture = tex, Color = color };
        return r;
    }

    // ---- background ----
    static SceneObject BuildBackground()
    {
        var root = new SceneObject("Background");
        var bg = SceneObject.Create("Bg", root.Transform);
        // 10 × 10 plane sized to cover the view with a margin for the camera shake (14.4 × 8.1
        // units round a 16:9 screen of 13.34 × 7.5), the painting in its own proportions.
        bg.Transform.LocalScale = new Vector3(1.44f, 1f, 0.81f);
        var fill = root.AddComponent<ViewFill>();
        fill.Target = bg.Transform;
        // The cast to float keeps this from being an integer division, which would drop the
        // fraction of the ratio.
        fill.Aspect = Backgrounds.Width / (float)Backgrounds.Height;
        fill.Grow = 1.04f;
        fill.Pad = new Vector2(0.5f, 0.3f);
        var r = bg.AddComponent<MeshRenderer>();
        r.Mesh = Plane;
        // The backdrop's queue puts it behind everything without a depth test (the renderer's background queue).
        r.SharedMaterial = new Material("Standard") { Name = "Background", MainTexture = Backgrounds.Get(0), RenderQueue = 1000 };
        var pulse = new AnimationClip("BgScaleAnimation");
        var s = AnimationCurve.Smooth((0f, 1f), (0.12f, 1.05f), (0.5f, 1f));
        // The empty path targets the root, while the fitted size sits on the child "Bg". The two
        // scales multiply, so the pulse peaks at 1.05 times the current size and returns to it
        // without overwriting the fit.
        pulse.SetCurve("", "LocalScale.x", s).SetCurve("", "LocalScale.y", s).SetCurve("", "LocalScale.z", s);
        var anim = root.AddComponent<Animator>();
        anim.Controller = new AnimatorController("Background")
            .AddState(new AnimatorState("Idle", new AnimationClip("Idle")))
            .AddState(new AnimatorState("BgScaleAnimation", pulse, "Idle"));
        return root;
    }

    // ---- flash ----
    static SceneObject BuildFlash()
    {
        var root = new SceneObject("FlashScreen");
        // Zero scale keeps the flash unseen until its clip is played, since automatic play is
        // turned off below. The grow curve also starts at 0, so there is no jump.
        root.Transform.LocalScale = Vector3.Zero;
        AddQuad(root, "Particles/Additive", EffectArt.FlashGlow(), Color.White);
        var clip = new AnimationClip("FlashScreen");
        var grow = AnimationCurve.Smooth((0f, 0f), (0.1f, 16f), (0.5f, 22f));
        clip.SetCurve("", "LocalScale.x", grow).SetCurve("", "LocalScale.y", grow).SetCurve("", "LocalScale.z", AnimationCurve.Constant(0, 0.5f, 1));
        clip.SetCurve("", "Material._Color.a", AnimationCurve.Linear((0f, 1f), (0.15f, 0.95f), (0.5f, 0f)));
        // The event sits at 0.5, where the scale and alpha curves end. If the clip's length
        // changes, move all of them together.
        clip.AddEvent(0.5f, "AnimationComplete");
        var a = root.AddComponent<Engine.Animations.Animation>();
        a.PlayAutomatically = false;
        a.AddClip(clip);
        root.AddComponent<FlashScreen>();
        return root;
    }

    // ---- curves ----
    /// <summary>The height of a flight over its clock: 4e(1 - e), up to 1 at the middle and back to 0.</summary>
    public static AnimationCurve ParabolaCurve() => new(new Keyframe(0, 0, 4, 4), new Keyframe(0.5f, 1, 0, 0), new Keyframe(1, 0, -4, -4));

    /// <summary>One shake period: a sine over the phase.</summary>
    public static AnimationCurve ShakeCurve()
    {
        // The slope of sin(2πe) is 2π at phase 0 and 1, -2π at 0.5 and 0 at the peaks. Using those
        // as tangents makes four spans follow the sine, and equal slopes at both ends let periods
        // repeat without a kink.
        float tp = 2 * MathF.PI;
        return new(new Keyframe(0, 0, tp, tp), new Keyframe(0.25f, 1, 0, 0), new Keyframe(0.5f, 0, -tp, -tp), new Keyframe(0.75f, -1, 0, 0), new Keyframe(1, 0, tp, tp));
    }

    /// <summary>
    /// Rises over the first tenth, holds at 1, and falls over the last tenth: 0.05 and 0.95 both
    /// give 0.5.
    /// </summary>
    public static AnimationCurve TrapeziumCurve() => AnimationCurve.Linear((0f, 0f), (0.1f, 1f), (0.9f, 1f), (1f, 0f));

    static SceneObject BuildCurveManager()
    {
        var o = new SceneObject("CurveManager");
        var cm = o.AddComponent<CurveManager>();
        cm.Normal = AnimationCurve.Linear((0f, 0f), (1f, 1f));
        // End slopes of 0 and 2 make the cubic between the keys exactly e², so the drop starts at
        // rest and speeds up: 0.5 gives 0.25.
        cm.Drop = new AnimationCurve(new Keyframe(0, 0, 0, 0), new Keyframe(1, 1, 2, 2));
        cm.Parobola = ParabolaCurve();
        cm.Shake = ShakeCurve();
        cm.Trapezium = TrapeziumCurve();
        return o;
    }

    // ---- slice effects ----
    static SceneObject BuildSliceEffect()
    {
        var root = new SceneObject("SliceEffect");
        var slash = SceneObject.Create("Slash", root.Transform);
        slash.Transform.LocalScale = new Vector3(0.4f, 2.8f, 1f);
        AddQuad(slash, "Particles/Additive", EffectArt.Slash(), Color.White);
        // The curve path "Slash" must match the child's name above. The streak thins from 0.55 to
        // 0.05 while it lengthens from 2.2 to 3.1, replacing the scale set at build time once the
        // clip runs.
        var clip = _clips.Get("Slash", () => new AnimationClip("Slash")
            .SetCurve("Slash", "LocalScale.x", AnimationCurve.Linear((0f, 0.55f), (0.1f, 0.4f), (0.35f, 0.05f)))
            .SetCurve("Slash", "LocalScale.y", AnimationCurve.Linear((0f, 2.2f), (0.1f, 2.9f), (0.35f, 3.1f)))
            .SetCurve("Slash", "Material._Color.a", AnimationCurve.Linear((0f, 1f), (0.12f, 1f), (0.35f, 0f))));
        root.AddComponent<Engine.Animations.Animation>().AddClip(clip);
        // Outlasts the 0.35 clip by a little, so the slash has faded to zero alpha before the
        // object is removed.
        root.AddComponent<TimedDestroy>().Seconds = 0.4f;
        return root;
    }

    // The clips of effects made on every cut, built once and shared by every instance (a clip is
    // read-only once built; each instance binds it to its own objects).
    static readonly ArtCache<string, AnimationClip> _clips = new();

    /// <summary>
    /// Shared builder for marks that appear, hold and fade. Times are in clip seconds: alpha eases
    /// from 0.95 to 0.85 at hold, then falls to 0 at end. Scale curves drive the child, so the clip
    /// leaves the root's own scale alone.
    /// </summary>
    static SceneObject BuildFading(string name, Texture2D tex, float size, float hold, float end, Func<AnimationCurve> scale)
    {
        var root = new SceneObject(name);
        var child = SceneObject.Create(name + "Mark", root.Transform);
        child.Transform.LocalScale = new Vector3(size, size, 1);
        // The colour starts fully transparent, so the mark does not show before its alpha is
        // driven. The plain quad from AddQuad is swapped for one fitted to this texture.
        AddQuad(child, "Unlit/Transparent", tex, new Color(0, 0, 0, 0)).Mesh = FittedQuad(tex);
        var ma = root.AddComponent<MaterialAnim>();
        // The cache key is the name alone, so one name must always come with the same hold, end
        // and scale; a second set of values would be ignored in favour of the first clip.
        var clip = _clips.Get(name, () =>
        {
            var c = new AnimationClip(name);
            c.SetCurve("", "MaterialAnim.Alpha", AnimationCurve.Linear((0f, 0.95f), (hold, 0.85f), (end, 0f)));
            // The infinite out tangent makes a step: the value stays 0 until end and then becomes
            // 1, instead of ramping between the keys.
            c.SetCurve("", "MaterialAnim.TimeOut", new AnimationCurve(new Keyframe(0, 0, 0, float.PositiveInfinity), new Keyframe(end, 1)));
            // The curve comes as a function so that it is built only when the clip is. A null
            // function or result leaves the mark at its fixed size.
            var curve = scale?.Invoke();
            if (curve != null)
            {
                c.SetCurve(name + "Mark", "LocalScale.x", curve);
                c.SetCurve(name + "Mark", "LocalScale.y", curve);
            }
            return c;
        });
        root.AddComponent<Engine.Animations.Animation>().AddClip(clip);
        return root;
    }

    /// <summary>
    /// The last scale key matches end at 0.45, so growth and fade finish together; at 0.285,
    /// halfway from hold to end, alpha is 0.425.
    /// </summary>
    static SceneObject BuildSplash()
        => BuildFading("Splash", EffectArt.Splash(), 2.2f, 0.12f, 0.45f, () => AnimationCurve.Smooth((0f, 1.2f), (0.15f, 2.3f), (0.45f, 2.7f)));

    /// <summary>
    /// Core and plain splats need different names, such as "SplatCore3" and "Splat3", because the
    /// name is also the clip's cache key. The mark spreads within 0.08, then barely grows while it
    /// lingers until 3.2.
    /// </summary>
    static SceneObject BuildSplat(int i, bool core)
        => BuildFading((core ? "SplatCore" : "Splat") + i, EffectArt.Splat(i, core), 2.4f, 2.2f, 3.2f, () => AnimationCurve.Linear((0f, 1.6f), (0.08f, 2.4f), (3.2f, 2.5f)));



}
