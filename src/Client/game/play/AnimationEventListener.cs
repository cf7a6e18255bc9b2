using Engine;

public delegate void EventVoidDelegate();
public delegate void EventIntDelegate(int val);
public delegate void EventFloatDelegate(float val);
public delegate void EventStringDelegate(string val);
public delegate void EventObjectDelegate(object val);

/// <summary>
/// Relays animation events to callbacks registered by code. Clips address the methods below by
/// name; each field holds one callback (registering replaces the previous one).
/// </summary>
public class AnimationEventListener : Component
{
    // The relay's start callback keeps its name; it hides only the name of the component's
    // before-the-first-frame method, which this class does not override.
    public new EventVoidDelegate OnStart;
    public EventVoidDelegate OnComplete;
    public EventVoidDelegate OnEventVoid;
    public EventIntDelegate OnEventInt;
    public EventFloatDelegate OnEventFloat;
    public EventStringDelegate OnEventString;
    public EventObjectDelegate OnEventObject;
    public int State;

    /// <summary>The relay on the object of <paramref name="t"/>, added when it has none.</summary>
    public static AnimationEventListener Get(Transform t)
    {
        if (!Alive.Is(t)) { Log.Warning("AnimationEventListener.Get: no object"); return null; }
        return t.Owner.GetComponent<AnimationEventListener>() ?? t.Owner.AddComponent<AnimationEventListener>();
    }

    public void StartAnim() => OnStart?.Invoke();
    public void Complete() => OnComplete?.Invoke();
    public void EventVoid() => OnEventVoid?.Invoke();
    public void EventInt(int val) => OnEventInt?.Invoke(val);
    public void EventFloat(float val) => OnEventFloat?.Invoke(val);
    public void EventString(string val) => OnEventString?.Invoke(val);
    public void EventObject(object val) => OnEventObject?.Invoke(val);
}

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
