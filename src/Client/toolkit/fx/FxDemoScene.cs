/*
 * Builds a small scene in steps spread over frames. Load creates the object and sets the options,
 * OnStart queues the asset requests, and OnUpdate polls them until all have been answered, then
 * calls Build once and sets Ready. Until then the properties for the fruit, the cameras and the
 * pond are null, so callers wait for Ready. Surface makes the visible objects, while the textures
 * of orange, floor and glint are computed pixel by pixel here.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Engine.SceneGraph;
using PemoClient;

/// <summary>
/// The render helpers' demo: an orange on a stone floor beside a pond, lit by the sun, with a
/// shadow-depth camera following the orange, the pond reflecting it, a glint that faces the
/// camera and a leaf that follows the orange. Loads the material and shader bundles through the
/// asset manager, starts the material pool with their descriptions, then builds.
/// </summary>
internal sealed class FxDemoScene : Component
{
    public const string MaterialBundle = "mat/common.ab";
    public const string ShaderBundle = "shader/extra.ab";

    /// <summary>With the planar reflection of the pond.</summary>
    public bool Reflection = true;
    /// <summary>With the shadow-depth camera (the orange's shadow).</summary>
    public bool DepthCamera = true;

    public bool Ready { get; private set; }
    public SceneObject Fruit { get; private set; }
    public MaterialController FruitLayers { get; private set; }
    public Camera MainCamera { get; private set; }
    public ReflectionFx Pond { get; private set; }
    public DepthCameraHelper Depth { get; private set; }

    /// <summary>
    /// True when no Client component was found at start; this component must then call the asset
    /// manager's Update itself, or the requests would not be pumped from here.
    /// </summary>
    bool mDriveAssets;
    int[] mRequests = Array.Empty<int>();

    public static FxDemoScene Load(bool reflection = true, bool depthCamera = true)
    {
        var o = new SceneObject("FxDemo");
        var d = o.AddComponent<FxDemoScene>();
        // Setting the options after AddComponent is early enough, because they are first read in
        // Build, which runs from OnUpdate.
        d.Reflection = reflection; d.DepthCamera = depthCamera;
        return d;
    }

    protected override void OnStart()
    {
        // Run on its own (tests, bench) the demo has an asset manager of its own and drives it as the
        // entry component would: one left from an earlier world still counts its closed bundles open.
        mDriveAssets = SceneObject.FindObjectOfType<PemoClient.Client>() == null;
        // The old manager has to go before Instance is read below, so that the dependency and the
        // requests land on the new one.
        if (mDriveAssets) AssetManager.DestroyInstance();
        var am = AssetManager.Instance;
        if (!am.IsStarted) am.Start();
        // The materials name shaders of the shader bundle: it opens first.
        am.AddDependency(MaterialBundle, new List<string> { ShaderBundle });
        // OnUpdate compares its count with this array's length. While the array is empty, 0 < 0 is
        // false and Build would run at once, so OnStart has to come before the first OnUpdate.
        mRequests = new[]
        {
            am.LoadAssetAsync(ShaderBundle, "shader_desc"),
            am.LoadAssetAsync(MaterialBundle, "material_desc"),
            am.LoadAssetAsync(MaterialBundle, "shader_rule_desc"),
            am.LoadAssetAsync(MaterialBundle, "mat_floor"),
            am.LoadAssetAsync(MaterialBundle, "mat_water"),
        };
    }

    /// <summary>
    /// Requests answered so far, failed ones included: a failure is logged but does not hold the
    /// scene back. The count relies on each id being reported as finished once.
    /// </summary>
    int mDone;

    protected override void OnUpdate()
    {
        // Comes before the Ready check, so a manager driven from here keeps being updated after
        // the scene is built.
        if (mDriveAssets) AssetManager.Instance.Update();
        if (Ready) return;
        var am = AssetManager.Instance;
        foreach (var id in mRequests)
            if (am.TakeFinishRequest(id, out bool ok)) { if (!ok) Log.Error("FxDemoScene: request " + id + " failed"); mDone++; }
        if (mDone < mRequests.Length) return;
        Build();
        Ready = true;
    }

    void Build()
    {
        var am = AssetManager.Instance;
        // The pool takes one catalogue per process life: a demo built again starts a fresh pool.
        MaterialManager.DestroyInstance();
        // Both descriptions are read from the bundle here, which is why Build waits for the
        // requests. The pool is started before any MaterialController exists that could ask it for
        // a common material.
        MaterialManager.Instance.Start(am.GetAssetObjWithType<MaterialDesc>(MaterialBundle, "material_desc"),
            am.GetAssetObjWithType<ShaderRuleDesc>(MaterialBundle, "shader_rule_desc"));

        RenderSettings.AmbientLight = new Color(0.42f, 0.45f, 0.52f, 1f);
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camObj.Transform.Position = new Vector3(0, 2.4f, -6.2f);
        // The view drops 5.65 * tan(17°), about 1.73, on its way to the orange's depth and arrives
        // at height 0.67, close to the orange's centre at 0.62.
        camObj.Transform.EulerAngles = new Vector3(17, 0, 0);
        MainCamera = camObj.AddComponent<Camera>();
        MainCamera.FieldOfView = 50;
        MainCamera.ClearFlags = CameraClearFlags.SolidColor;
        MainCamera.BackgroundColor = new Color(0.55f, 0.72f, 0.9f, 1f);

        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(62, 28, 0);
        sun.Color = new Color(1f, 0.95f, 0.85f, 1f);

        // Floor and water share an edge: 5 deep around z = 1.5 spans -1 to 4, and 3.2 deep around
        // z = -2.6 spans -4.2 to -1. Changing one depth or position opens a gap or an overlap. The
        // water lies 0.04 below the floor.
        var floor = Surface("Floor", MeshBuilder.Plane(8, 5), new Vector3(0, 0, 1.5f), am.GetMaterial(MaterialBundle, "mat_floor"), StoneTexture());
        floor.GetComponent<Renderer>().ShadowCastingMode = ShadowCastingMode.Off;
        var water = Surface("Water", MeshBuilder.Plane(8, 3.2f), new Vector3(0, -0.04f, -2.6f), am.GetMaterial(MaterialBundle, "mat_water"), null);
        water.GetComponent<Renderer>().ShadowCastingMode = ShadowCastingMode.Off;

        Fruit = Surface("Orange", MeshBuilder.Sphere(0.5f, 14, 20), new Vector3(0, 0.62f, -0.55f), new Material("Standard") { Name = "orange" }, OrangeTexture());
        // Added only after Surface has assigned the material, since the controller takes over the
        // renderer's materials when it is created and would otherwise find its slots empty.
        FruitLayers = Fruit.AddComponent<MaterialController>();

        // The zero position is provisional: FollowTarget overwrites it in its late update with the
        // orange's position plus the offset. The offset's 0.52 puts the leaf just above the
        // orange's radius of 0.5. Rotation following stays off, so a rolling orange does not swing
        // the leaf around.
        var leaf = Surface("Leaf", MeshBuilder.Ellipsoid(new Vector3(0.16f, 0.04f, 0.09f), 4, 8), Vector3.Zero, new Material("Standard") { Name = "leaf", Color = new Color(0.25f, 0.62f, 0.2f, 1f) }, null);
        var follow = leaf.AddComponent<FollowTarget>();
        follow.SetTarget(Fruit);
        follow.SetOffset(0.12f, 0.52f, 0);

        var glint = Surface("Glint", MeshBuilder.Quad(0.5f, 0.5f), new Vector3(0.45f, 1.35f, -0.7f), new Material("Particles/Additive") { Name = "glint", Color = new Color(1f, 0.95f, 0.7f, 0.9f) }, GlintTexture());
        glint.AddComponent<Billboard>().FollowCameraTransform = camObj;

        if (DepthCamera)
        {
            var d = new SceneObject("DepthCamera");
            var cam = d.AddComponent<Camera>();
            cam.Orthographic = true; cam.OrthographicSize = 2.2f;
            cam.NearClipPlane = 0.5f; cam.FarClipPlane = 16f;
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = Color.White;              // nothing in the way: as far as it goes
            Depth = d.AddComponent<DepthCameraHelper>();
            Depth.SetLight(sun);
            Depth.SetFollowObj(Fruit);
        }
        if (Reflection)
        {
            Pond = new SceneObject("Pond").AddComponent<ReflectionFx>();
            // The water must be added, and must already have its material, before Init, which
            // copies the object list and collects the materials from the renderers.
            Pond.AddReflectionObj(water);
            // Where the mirrored camera sees no object, the pond then shows the same sky colour as
            // the main view.
            Pond.clearColor = MainCamera.BackgroundColor;
            Pond.Init();
        }
    }

    static SceneObject Surface(string name, Mesh mesh, Vector3 at, Material shared, Texture2D texture)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        // A null material, as from a bundle lookup that found nothing, falls back to a plain
        // Standard one named after the object. A null texture leaves the material's own in place,
        // which the water relies on.
        r.SharedMaterial = shared ?? new Material("Standard") { Name = name };
        if (texture != null) r.Material.MainTexture = texture;
        return o;
    }

    /// <summary>
    /// Repeatable noise from 0 to 1 inclusive: the same cell gives the same value on every run. The
    /// integer products are meant to wrap, so this needs unchecked arithmetic.
    /// </summary>
    static float Hash(int x, int y) { uint h = (uint)(x * 374761393 + y * 668265263); h = (h ^ (h >> 13)) * 1274126177; return (h & 0xFFFF) / 65535f; }

    static Texture2D OrangeTexture()
    {
        var t = new Texture2D(128, 64, "demo orange");
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 128; x++)
            {
                // Halving the coordinates gives blocks of 2 by 2 pixels one shared shade, darkened
                // by at most 0.12.
                float dimple = Hash(x / 2, y / 2) * 0.12f;
                // Green patch around the stalk: full at row 2, 0.5 at row 0, 0.25 at row 5 and
                // gone from row 6 on.
                float top = MathF.Max(0, 1 - MathF.Abs(y - 2) / 4f);
                var c = new Color(1f - dimple, 0.55f - dimple * 0.8f, 0.08f, 1f);
                t.SetPixel(x, y, Color.Lerp(c, new Color(0.35f, 0.45f, 0.12f, 1f), top));
            }
        t.Apply();
        return t;
    }

    static Texture2D StoneTexture()
    {
        var t = new Texture2D(128, 128, "demo stone") { Wrap = WrapMode.Repeat };
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 128; x++)
            {
                // Joints are 2 pixels wide every 32. As 128 is a multiple of 32, the pattern of
                // slabs continues across the repeat.
                bool joint = x % 32 < 2 || y % 32 < 2;
                // Fine grain in 3-pixel cells plus one shade per slab. Together they darken by at
                // most 0.18, so red stays between 0.64 and 0.82.
                float n = Hash(x / 3, y / 3) * 0.08f + Hash(x / 32 + 7, y / 32) * 0.1f;
                t.SetPixel(x, y, joint ? new Color(0.45f, 0.42f, 0.38f, 1f) : new Color(0.82f - n, 0.78f - n, 0.7f - n, 1f));
            }
        t.Apply();
        return t;
    }

    static Texture2D GlintTexture()
    {
        var t = new Texture2D(64, 64, "demo glint");
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                // The centre lies between pixels 31 and 32, which keeps the star symmetric; the
                // values run from about -0.98 to 0.98.
                float dx = (x - 31.5f) / 32f, dy = (y - 31.5f) / 32f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // Two crossed arms, each fading to nothing 4 pixels from its axis (0.125 * 8 = 1)
                // and thinning out towards the border.
                float star = MathF.Max(0, 1 - MathF.Abs(dx) * 8) * MathF.Max(0, 1 - MathF.Abs(dy)) + MathF.Max(0, 1 - MathF.Abs(dy) * 8) * MathF.Max(0, 1 - MathF.Abs(dx));
                // The round glow ends at d = 0.625, or 20 pixels. Near the middle the arms alone
                // add up to about 1.72, hence the clamp.
                float a = Math.Clamp(MathF.Max(0, 1 - d * 1.6f) * 0.7f + star, 0, 1);
                t.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        t.Apply();
        return t;
    }
}
