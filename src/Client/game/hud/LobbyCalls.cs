using System.Collections;
using System.Reflection;
using Engine;

/// <summary>
/// Calls into lobby pieces that the HUD reaches by name: the account service's play-time ticker
/// and absence check, and the modal notice's set-up. Each is looked up once; one that does not
/// exist yet is logged once and skipped.
/// </summary>
public static class LobbyCalls
{
    /// <summary>The account service's resumable routine of that name, or none.</summary>
    public static IEnumerator AccountRoutine(string name)
    {
        var mi = typeof(UserDataManager).GetMethod(name, BindingFlags.Public | BindingFlags.Instance, null, Type.EmptyTypes, null);
        if (mi == null || !typeof(IEnumerator).IsAssignableFrom(mi.ReturnType))
        {
            Log.WarningOnce("UserDataManager." + name, "UserDataManager has no " + name + " routine yet; not started.");
            return null;
        }
        try { return (IEnumerator)mi.Invoke(UserDataManager.GetInstance(), null); }
        catch (TargetInvocationException e) { Log.Exception("UserDataManager." + name, e.InnerException ?? e); }
        return null;
    }

    /// <summary>Finds the component named <paramref name="typeName"/> on the object and calls InitData(text, callBack); false when it has none.</summary>
    public static bool InitTipView(SceneObject view, string typeName, string text, Action callBack)
    {
        if (!Alive.Is(view)) return false;
        foreach (var c in view.GetComponentsInChildren<Component>(true))
        {
            if (c.GetType().Name != typeName) continue;
            var mi = c.GetType().GetMethod("InitData", BindingFlags.Public | BindingFlags.Instance, null, new[] { typeof(string), typeof(Action) }, null);
            if (mi == null) break;
            try { mi.Invoke(c, new object[] { text, callBack }); return true; }
            catch (TargetInvocationException e) { Log.Exception(typeName + ".InitData", e.InnerException ?? e); return false; }
        }
        Log.Warning("The notice view has no " + typeName + ".InitData(text, callBack).");
        return false;
    }
}
