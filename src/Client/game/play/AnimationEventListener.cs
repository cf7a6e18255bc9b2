using Engine.Logging;
using Engine.SceneGraph;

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
