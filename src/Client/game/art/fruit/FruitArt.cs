using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Engine.SceneGraph;

/// <summary>
/// The thrown objects' art, made in code and registered as resources: for every type the whole
/// template "Fruit/Prefabs2/{Name}" (a root whose child 0 is the lit model) and, for the types
/// that are cut, "{Name}_Half1" (the x ≥ 0 side) and "{Name}_Half2" (x ≤ 0), whose child 0 is the
/// half with its cut face; the juice textures; the juice, critical and star particles and their
/// textures. Meshes, textures and materials are built once on first use and shared by every
/// instance; each model draws in one call.
/// </summary>
public static class FruitArt
{
    public const string PrefabFolder = "Fruit/Prefabs2/";
    public const string TextureFolder = "Fruit/Textures/";
    public const string JuiceParticlePath = "Fruit/Effect/JuiceParticle";
    public const string CriticalParticlePath = "Fruit/Effect/CriticalParticle";
    public const string BananaStarParticlePath = "Fruit/Effect/BananaStarParticle";
    public const string StarSmallPath = "Fruit/Textures/StarSmall";
    public const string SliceCriticalPath = "Fruit/Textures/SliceDiamondPlayer";
    /// <summary>The explosion of an object that goes off: "{BlastFolder}{Name}" (bombs and the mine).</summary>
    public const string BlastFolder = "Fruit/Effect/Blast/";

    /// <summary>Types that leave no halves.</summary>
    static readonly HashSet<string> _wholeOnly = new() { "BombRed", "BombPurple", "Mine" };

    static readonly object _lock = new();
    static bool _registered;
    static readonly ArtCache<(string, int), Mesh> _meshes = new();
    static readonly ArtCache<string, Material> _materials = new();
    static Mesh _quad;

    /// <summary>Every type name the art covers (the enum names of the thrown object types).</summary>
    public static IReadOnlyCollection<string> TypeNames => FruitModels.Names.ToArray();

    public static bool HasHalves(string name) => !_wholeOnly.Contains(name);

    /// <summary>Registers every template and texture (once; later calls do nothing).</summary>
    public static void RegisterAll()
    {
        lock (_lock)
        {
            if (_registered) return;
            _registered = true;
        }
        foreach (var n in FruitModels.Names)
        {
            string name = n;
            Register(PrefabFolder + name, () => BuildWhole(name));
            if (HasHalves(name))
            {
                Register(PrefabFolder + name + "_Half1", () => BuildHalf(name, 1));
                Register(PrefabFolder + name + "_Half2", () => BuildHalf(name, -1));
            }
            var blast = FruitModels.Get(name).Blast;
            if (blast.A > 0) Register(BlastFolder + name, () => FruitEffectArt.BuildBlast(name, blast));
        }
        Resources.Register(TextureFolder + "Juice_Drop", FruitEffectArt.JuiceDrop);
        Resources.Register(TextureFolder + "Juice_Pulp", FruitEffectArt.JuicePulp);
        Resources.Register(TextureFolder + "Juice_Seed", FruitEffectArt.JuiceSeed);
        Resources.Register(TextureFolder + "Juice_Sparkle", FruitEffectArt.JuiceSparkle);
        Resources.Register(StarSmallPath, FruitEffectArt.StarSmall);
        Resources.Register(SliceCriticalPath, FruitEffectArt.SliceDiamondPlayer);
        Register(JuiceParticlePath, FruitEffectArt.BuildJuice);
        Register(CriticalParticlePath, FruitEffectArt.BuildCritical);
        Register(BananaStarParticlePath, FruitEffectArt.BuildBananaStars);
    }

    static void Register(string path, Func<SceneObject> build) => Resources.Register(path, () => new Template(path, build));

    /// <summary>The shared mesh of a model side (0 whole, 1 first half, -1 second half); none for an unknown name.</summary>
    public static Mesh GetMesh(string name, int side)
    {
        if (_meshes.TryGet((name, side), out var made)) return made; // no closure once made
        var model = FruitModels.Get(name);
        if (model == null) return null;
        return _meshes.Get((name, side), () =>
        {
            var sb = new SurfaceBuilder();
            try { model.Shape(sb, side); }
            catch (Exception e) { Log.Exception("FruitArt mesh " + name + ":" + side, e); }
            return sb.Build(name + (side == 0 ? "" : side > 0 ? "_Half1" : "_Half2"));
        });
    }

    /// <summary>The shared lit material of a model (its atlas as main texture).</summary>
    public static Material GetMaterial(string name)
    {
        if (_materials.TryGet(name, out var made)) return made; // no closure once made
        var model = FruitModels.Get(name);
        if (model == null) return null;
        return _materials.Get(name, () =>
        {
            Texture2D tex = null;
            try { tex = model.Paint?.Invoke(); }
            catch (Exception e) { Log.Exception("FruitArt texture " + name, e); }
            return new Material("Standard") { Name = name, MainTexture = tex };
        });
    }

    static Mesh Quad => _quad ??= MeshBuilder.Quad(1, 1, "FruitGlowQuad");

    static SceneObject NewRoot(string name)
    {
        var root = new SceneObject(name) { Layer = GameLayers.Fruit };
        return root;
    }

    static SceneObject AddModel(SceneObject root, string name, int side)
    {
        var vis = SceneObject.Create("Model", root.Transform);
        vis.Layer = GameLayers.Fruit;
        var r = vis.AddComponent<MeshRenderer>();
        r.Mesh = GetMesh(name, side);
        r.SharedMaterial = GetMaterial(name);
        return vis;
    }

    static void AddQuad(SceneObject parent, string name, Vector3 at, float size, Color color, string shader, int sorting)
    {
        var o = SceneObject.Create(name, parent.Transform);
        o.Layer = GameLayers.Fruit;
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = new Vector3(size, size, 1);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Quad;
        r.ReceiveLight = false;
        r.SortingOrder = sorting;
        r.SharedMaterial = new Material(shader) { Name = name, MainTexture = FruitEffectArt.Glow(), Color = color };
    }

    /// <summary>The whole object: child 0 is the model; a halo and a gloss stay upright beside it.</summary>
    public static SceneObject BuildWhole(string name)
    {
        var model = FruitModels.Get(name);
        var root = NewRoot(name);
        var vis = AddModel(root, name, 0);
        if (model == null) return root;
        if (model.FuseTip is Vector3 tip) FruitEffectArt.AddFuseSparks(vis.Transform, tip, model.SparkColor);
        if (model.Glow.A > 0) AddQuad(root, "Glow", new Vector3(0, 0, 0.7f), 2.2f, model.Glow, "Particles/Additive", 0);
        if (model.Gloss) AddQuad(root, "Gloss", new Vector3(-0.2f, 0.2f, -0.7f), 0.34f, new Color(1, 1, 1, 0.55f), "Particles/Additive", 1);
        return root;
    }

    /// <summary>A half: child 0 is the half model (moved by the drop and tumbled by its rigid body).</summary>
    public static SceneObject BuildHalf(string name, int side)
    {
        var root = NewRoot(name + (side > 0 ? "_Half1" : "_Half2"));
        AddModel(root, name, side);
        return root;
    }
}
