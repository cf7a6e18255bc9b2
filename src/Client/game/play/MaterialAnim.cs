using Engine.Core;
using Engine.Rendering;
using Engine.SceneGraph;

/// <summary>
/// Fades an effect: its animation drives <see cref="Alpha"/> and <see cref="TimeOut"/>; each
/// frame the alpha and the colour set by code go into "_Color" of the effect's materials, and
/// the effect is removed (given back to its pool when it came from one) once TimeOut is true.
/// </summary>
public class MaterialAnim : Component
{
    public float Alpha;
    public bool TimeOut;
    public List<Material> mats = new();
    Color _mainColor = new(0, 0, 0, 0);
    // As the copy was made, for a reused effect's restart.
    float _builtAlpha;
    bool _builtTimeOut;
    Color _builtColor;
    // Reused by the start's gathering of renderers.
    static readonly List<Renderer> _renderers = new();

    /// <summary>How many times the effect was taken again from its pool: a showing tells a reuse from the run before it.</summary>
    public int Uses { get; private set; }

    protected override void OnCloned(Component original)
    {
        mats = new List<Material>();
        _builtAlpha = Alpha; _builtTimeOut = TimeOut; _builtColor = _mainColor;
    }

    protected override void OnRestart()
    {
        Uses++;
        mats.Clear();
        Alpha = _builtAlpha; TimeOut = _builtTimeOut; _mainColor = _builtColor;
    }

    protected override void OnStart()
    {
        _renderers.Clear();
        Owner.GetComponentsInChildren(true, _renderers);
        for (int i = 0; i < _renderers.Count; i++)
        {
            var m = _renderers[i].Material;
            if (m != null) mats.Add(m);
        }
        _renderers.Clear();
    }

    protected override void OnUpdate()
    {
        if (TimeOut) { ThrownPool.Remove(Owner); return; }
        SetAlpha();
    }

    public void SetAlpha()
    {
        var c = new Color(_mainColor.R, _mainColor.G, _mainColor.B, Alpha);
        for (int i = 0; i < mats.Count; i++) mats[i].SetColor("_Color", c);
    }

    public void SetColor(Color color) => _mainColor = color;
}
