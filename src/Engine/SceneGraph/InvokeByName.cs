using System.Collections;
using System.Reflection;
using Engine.Logging;
using Engine.Timing;

namespace Engine.SceneGraph;

/// <summary>
/// Delayed and repeating calls of a component's own parameterless method by its name, on game
/// time. A call is cancelled by the same name; all of them are dropped when the component is
/// disabled or destroyed (they are routines of the component).
/// </summary>
public abstract partial class Component
{
    Dictionary<string, List<Routine>> mInvokes;
    static readonly Dictionary<(Type, string), MethodInfo> sMethods = new();

    /// <summary>Calls the method <paramref name="methodName"/> once after <paramref name="delay"/> game seconds.</summary>
    public void Invoke(string methodName, float delay) => StartInvoke(methodName, delay, -1f);

    /// <summary>Calls the method first after <paramref name="delay"/> seconds and then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate)
    {
        if (repeatRate <= 0) { Log.Warning(GetType().Name + ".InvokeRepeating " + methodName + ": the repeat rate must be above 0"); return; }
        StartInvoke(methodName, delay, repeatRate);
    }

    /// <summary>Cancels every pending call of that name.</summary>
    public void CancelInvoke(string methodName)
    {
        if (mInvokes == null || methodName == null || !mInvokes.Remove(methodName, out var list)) return;
        foreach (var r in list) r.Stop();
    }

    /// <summary>Cancels every pending call of this component.</summary>
    public void CancelInvoke()
    {
        if (mInvokes == null) return;
        foreach (var list in mInvokes.Values) foreach (var r in list) r.Stop();
        mInvokes.Clear();
    }

    public bool IsInvoking(string methodName)
        => mInvokes != null && methodName != null && mInvokes.TryGetValue(methodName, out var l) && l.Exists(r => !r.IsDone);

    void StartInvoke(string methodName, float delay, float repeat)
    {
        if (!IsActiveAndEnabled) return; // a disabled component takes no calls, as it would drop them
        var method = FindMethod(GetType(), methodName);
        if (method == null) { Log.WarningOnce("invoke:" + GetType().Name + "." + methodName, GetType().Name + ": no method " + methodName + " to invoke"); return; }
        mInvokes ??= new Dictionary<string, List<Routine>>(StringComparer.Ordinal);
        if (!mInvokes.TryGetValue(methodName, out var list)) mInvokes[methodName] = list = new List<Routine>();
        list.RemoveAll(static r => r.IsDone);
        var r = StartRoutine(InvokeBody(method, delay, repeat));
        if (r != null && !r.IsDone) list.Add(r);
    }

    IEnumerator InvokeBody(MethodInfo method, float delay, float repeat)
    {
        if (delay > 0) yield return new WaitSeconds(delay);
        while (true)
        {
            try { method.Invoke(this, null); }
            catch (TargetInvocationException e) { Log.Exception(GetType().Name + "." + method.Name, e.InnerException ?? e); }
            if (repeat <= 0) yield break;
            yield return new WaitSeconds(repeat);
        }
    }

    static MethodInfo FindMethod(Type type, string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (sMethods)
        {
            if (sMethods.TryGetValue((type, name), out var m)) return m;
            for (var t = type; t != null && m == null; t = t.BaseType)
                m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
            sMethods[(type, name)] = m;
            return m;
        }
    }

    /// <summary>Called when the component is disabled or destroyed: pending calls by name go.</summary>
    internal void DropInvokes() { if (mInvokes != null && mInvokes.Count > 0) CancelInvoke(); }

    /// <summary>After the object (or one of its ancestors) got a new parent.</summary>
    protected virtual void OnParentChanged() { }
    internal void CallOnParentChanged() => OnParentChanged();
}
