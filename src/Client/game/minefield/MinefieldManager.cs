using Engine;

/// <summary>The minefield event; this first form only exists so its callers compile and run.</summary>
public class MinefieldManager : Component
{
    static MinefieldManager _instance;

    public static MinefieldManager Instance
    {
        get
        {
            if (Alive.Is(_instance)) return _instance;
            _instance = SceneObject.FindObjectOfType<MinefieldManager>();
            if (_instance == null) _instance = new SceneObject(nameof(MinefieldManager)).AddComponent<MinefieldManager>();
            return _instance;
        }
    }

    protected override void OnCreate() => _instance = this;

    public void IncreaseMineCount() { }
    public void HitMine() { }
}
