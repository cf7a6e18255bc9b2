using Engine.Logging;
using Engine.SceneGraph;

namespace Engine.UI;

/// <summary>Delivers one handler kind to an object's components.</summary>
public static class ExecuteEvents
{
    /// <summary>Calls the handler on every enabled component of the target that implements it; true when one did.</summary>
    public static bool Execute<T>(SceneObject target, BaseEventData data, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        if (target == null || !Alive.Is(target) || !target.ActiveInHierarchy) return false;
        bool any = false;
        foreach (var c in target.mComponents.ToArray())
        {
            if (c is T h && c.IsActiveAndEnabled)
            {
                try { call(h, data); any = true; }
                catch (Exception e) { Log.Exception("UI event " + typeof(T).Name, e); }
            }
        }
        return any;
    }

    /// <summary>Delivers to the first object, from the target up through its parents, that handles T; that object, or none.</summary>
    public static SceneObject ExecuteHierarchy<T>(SceneObject target, BaseEventData data, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        var h = GetEventHandler<T>(target);
        if (h == null) return null;
        Execute(h, data, call);
        return h;
    }

    public static bool CanHandle<T>(SceneObject o) where T : class, IEventSystemHandler
    {
        if (o == null || !Alive.Is(o)) return false;
        foreach (var c in o.mComponents) if (c is T && c.IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>The object, from the target up through its parents, that handles T.</summary>
    public static SceneObject GetEventHandler<T>(SceneObject target) where T : class, IEventSystemHandler
    {
        for (var t = target?.Transform; t != null; t = t.Parent)
            if (CanHandle<T>(t.Owner)) return t.Owner;
        return null;
    }
}
