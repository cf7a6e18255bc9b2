using Engine.Logging;
using Engine.SceneGraph;

// Pointer listeners: small components that turn the event system's pointer, drag, move and
// submit events into assignable callbacks. Attaching a callback replaces the one before; an
// empty callback is skipped. Each kind is attached with its static Get (get-or-add).

// EventVoidDelegate, EventIntDelegate and EventFloatDelegate are shared with the animation-event relay.
public delegate void EventPosDelegate(float x, float y);
public delegate void EventBoolDelegate(bool val);
public delegate void SubmitEventDelegate();
public delegate void GuideVoidDelegate();

static class ListenerAttach
{
    public static T GetOrAdd<T>(Transform t) where T : Component, new()
    {
        if (t == null || !Alive.Is(t.Owner)) { Log.Warning(typeof(T).Name + ".Get: no object"); return null; }
        return t.Owner.GetComponent<T>() ?? t.Owner.AddComponent<T>();
    }
}

static class DoubleClick
{
    /// <summary>
    /// Whether a click at <paramref name="now"/> is the second of a double click. The first one
    /// starts the wait (<paramref name="lastClickTime"/> = now); the second ends it (0). Whether a
    /// click waits is kept apart from the time, so a first click in the game's first moments (time
    /// near 0) is not taken for the second half of a double click.
    /// </summary>
    public static bool IsSecond(ref float lastClickTime, ref bool waiting, float now, float interval)
    {
        if (waiting && now - lastClickTime < interval) { lastClickTime = 0; waiting = false; return true; }
        lastClickTime = now;
        waiting = true;
        return false;
    }
}
