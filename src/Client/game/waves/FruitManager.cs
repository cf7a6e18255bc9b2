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

    protected override void OnCreate()
    {
        _instance = this;
        SpeedUp = 1f;
        SpeedFroze = 1f;
        ElapsedBigFruit = 0f;
    }

    public static void SetBlitzLevel(int level) => SpeedUp = level * 0.1f + 1f;
}
