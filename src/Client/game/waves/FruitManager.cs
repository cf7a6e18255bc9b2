using System.Numerics;
using Engine;

/// <summary>
/// The wave director of a game. For now it holds the two game speed factors that every flight
/// and spin reads; the waves grow here.
/// </summary>
public class FruitManager : Component
{
    static FruitManager _instance;

    /// <summary>Blitz speed-up: 1 + 0.1 × blitz level.</summary>
    public static float SpeedUp = 1f;
    /// <summary>Freeze factor: 0.5 while freeze is on, else 1.</summary>
    public static float SpeedFroze = 1f;
    /// <summary>The big-fruit clock, 0 to 1 while big fruit is on and 0 otherwise.</summary>
    public static float ElapsedBigFruit;

    static FruitManager() => World.OnReset(ResetFactors);

    static void ResetFactors() { SpeedUp = 1f; SpeedFroze = 1f; ElapsedBigFruit = 0f; _instance = null; }

    /// <summary>The remembered director while alive, else the first in the scene, else a new one.</summary>
    public static FruitManager Instance
    {
        get
        {
            if (Alive.Is(_instance)) return _instance;
            _instance = SceneObject.FindObjectOfType<FruitManager>();
            if (_instance == null) _instance = new SceneObject(nameof(FruitManager)).AddComponent<FruitManager>();
            return _instance;
        }
    }

    Template _sliceDiamond;
    Template _splash;
    readonly List<Template>[] _splatPrefabLists = { new(), new() };
    Template _juiceParticlePrefab;
    Template _criticalParticlePrefab;
    Texture2D _criticalTexture;
    Texture2D _sliceCriticalTexture;
    Template _bananaStarParticlePrefab;

    protected override void OnCreate()
    {
        _instance = this;
        SpeedUp = 1f;
        SpeedFroze = 1f;
        ElapsedBigFruit = 0f;
        GameArt.EnsureRegistered();
        _sliceDiamond = Resources.Load<Template>("Fruit/Prefabs/SliceEffect");
        _splash = Resources.Load<Template>("Fruit/Animation/Splash");
        for (int i = 1; i <= 6; i++)
        {
            _splatPrefabLists[0].Add(Resources.Load<Template>("Fruit/Animation/Splat" + i));
            _splatPrefabLists[1].Add(Resources.Load<Template>("Fruit/Animation/SplatCore" + i));
        }
        _juiceParticlePrefab = Resources.Load<Template>("Fruit/Effect/JuiceParticle");
        _criticalParticlePrefab = Resources.Load<Template>("Fruit/Effect/CriticalParticle");
        _criticalTexture = Resources.Load<Texture2D>("Fruit/Textures/StarSmall");
        _sliceCriticalTexture = Resources.Load<Texture2D>("Fruit/Textures/SliceDiamondPlayer");
        _bananaStarParticlePrefab = Resources.Load<Template>("Fruit/Effect/BananaStarParticle");
    }

    public Texture2D CriticalTexture => _criticalTexture;
    public Texture2D SliceCriticalTexture => _sliceCriticalTexture;
    public Template GetCriticalParticle() => _criticalParticlePrefab;

    static Quaternion AboutZ(float degree) => MathEx.Euler(0, 0, degree);

    SceneObject Spawn(Template t, Vector3 at, float degree, Vector3 scale)
    {
        var o = SceneObject.Instantiate(t, Transform);
        if (o == null) return null;
        o.Transform.Position = at;
        o.Transform.Rotation = AboutZ(degree);
        o.Transform.LocalScale = scale;
        return o;
    }

    /// <summary>The slash mark along the stroke; with a texture, every renderer of the mark shows it.</summary>
    public void ShowSliceDiamond(float degree, Vector3 position, Vector3 scale, Texture2D texture)
    {
        var o = Spawn(_sliceDiamond, new Vector3(position.X, position.Y, position.Z - 1), degree - 90, scale);
        if (o == null || texture == null) return;
        foreach (var r in o.GetComponentsInChildren<Renderer>(true)) r.Material.MainTexture = texture;
    }

    /// <summary>The fading juice splash just behind the object.</summary>
    public void ShowSplash(float degree, Vector3 position, Vector3 scale, Color color)
    {
        var o = Spawn(_splash, new Vector3(position.X, position.Y, position.Z + 1), degree - 90, scale);
        o?.GetComponent<MaterialAnim>()?.SetColor(color);
    }

    /// <summary>A juice stain on the wall in front of the background (a splat with a core for fruits that have one).</summary>
    public void ShowSplat(bool hasCore, float degree, Vector3 position, Vector3 scale, Color color)
    {
        var list = _splatPrefabLists[hasCore ? 1 : 0];
        if (list.Count == 0) return;
        var o = Spawn(list[Rng.Range(0, list.Count)], new Vector3(position.X, position.Y, 820), degree, scale);
        o?.GetComponent<MaterialAnim>()?.SetColor(color);
    }

    /// <summary>Juice droplets along the stroke, in the texture and colour given.</summary>
    public void ShowJuice(float degree, Vector3 position, Vector3 scale, Texture2D texture, Color color)
    {
        var o = Spawn(_juiceParticlePrefab, new Vector3(position.X, position.Y, position.Z - 2), degree - 90, scale);
        if (o == null) return;
        foreach (var r in o.GetComponentsInChildren<Renderer>(true))
        {
            // Without a texture the droplets keep their own.
            if (texture != null) r.Material.MainTexture = texture;
            r.Material.Color = color;
        }
    }

    /// <summary>The star trail of a special banana, under its object.</summary>
    public void AddBananaStarPartical(Transform tran)
    {
        if (Alive.Is(tran)) SceneObject.Instantiate(_bananaStarParticlePrefab, tran);
    }

    public static void SetBlitzLevel(int level) => SpeedUp = level * 0.1f + 1f;
}
