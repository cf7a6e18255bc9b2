using System.Numerics;
using System.Reflection;
using Engine.Logging;
using Engine.Timing;

namespace Engine.SceneGraph;

/// <summary>
/// An object of the scene graph: a name, a layer, an active flag, a transform and components.
/// Created objects belong to the active scene until marked to survive scene loads.
/// </summary>
public sealed class SceneObject
{
    string mName;
    string mNameStem;
    int mNameNumber;

    /// <summary>The object's name. A numbered name (<see cref="SetNumberedName"/>) is written out the first time it is read.</summary>
    public string Name
    {
        get
        {
            if (mName == null && mNameStem != null) mName = string.Concat(mNameStem, "_", mNameNumber.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return mName;
        }
        set { mName = value; mNameStem = null; }
    }

    /// <summary>
    /// Names the object "<paramref name="stem"/>_<paramref name="number"/>" without making the
    /// string until something reads <see cref="Name"/>: objects launched by the hundred and
    /// reused from pools are named at every launch, and hardly any of those names is ever read.
    /// </summary>
    public void SetNumberedName(string stem, int number)
    {
        mName = null;
        mNameStem = stem ?? "";
        mNameNumber = number;
    }

    /// <summary>
    /// The number of a numbered name (<see cref="SetNumberedName"/>), -1 for any other name: it
    /// tells one launch of a pooled object from the next without writing the name out.
    /// </summary>
    public int NameNumber => mNameStem != null ? mNameNumber : -1;

    public string Tag = "";
    /// <summary>Marked as not moving (batching and baked lighting may rely on it).</summary>
    public bool IsStatic;
    int mLayer;
    bool mActiveSelf = true;
    internal bool mDestroyed;
    internal bool mDestroyPending;
    internal bool mPersistent;
    internal Scene mScene;
    internal readonly List<Component> mComponents = new(4);
    internal int mSerial;

    public Transform Transform { get; }
    public int Layer { get => mLayer; set => mLayer = value; }
    public Scene Scene => mPersistent ? null : mScene;
    public bool IsPersistent => mPersistent;
    public bool IsAlive => !mDestroyed;
    /// <summary>True between <see cref="Destroy(SceneObject, float)"/> and the end of the frame.</summary>
    public bool IsDestroyPending => mDestroyPending;

    public SceneObject(string name = "Object") : this(name, true) { }

    SceneObject(string name, bool register)
    {
        Name = name ?? "Object";
        mSerial = World.NextSerial();
        Transform = new Transform();
        Transform.mOwner = this;
        Transform.mCreated = true;
        Transform.mSerial = mSerial;
        mComponents.Add(Transform);
        if (register) World.RegisterObject(this);
    }

    /// <summary>Creates an object under a parent (local pose identity).</summary>
    public static SceneObject Create(string name, Transform parent)
    {
        var o = new SceneObject(name);
        if (parent != null) o.Transform.SetParent(parent, false);
        return o;
    }

    // ---- activity ----
    public bool ActiveSelf => mActiveSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.mParent)
                if (!t.mOwner.mActiveSelf) return false;
            return !mDestroyed;
        }
    }

    public void SetActive(bool active)
    {
        if (mActiveSelf == active || mDestroyed) return;
        bool before = ActiveInHierarchy;
        mActiveSelf = active;
        bool after = ActiveInHierarchy;
        if (before != after) World.HierarchyActivityChanged(this, after);
    }

    /// <summary>
    /// Puts the callbacks of this object and its children last in the frame order, where those of
    /// a new object go (in a frame under way they wait for the next one): an object taken again
    /// from a pool then takes its turn as a new one would.
    /// </summary>
    public void MoveToEndOfFrameOrder()
    {
        if (!mDestroyed) World.Requeue(this);
    }

    /// <summary>
    /// Makes every component of this object and of those below it run its start again on its
    /// next frame, as a new object's do: for an object taken back from a pool, whose set-up
    /// (an animation that plays on its first frame, a timer set at start) must happen anew.
    /// Each component is told first (<see cref="Component.OnRestart"/>) to put back what its
    /// start and its run changed.
    /// </summary>
    public void StartAgain()
    {
        if (!mDestroyed) StartAgain(Transform);
    }

    static void StartAgain(Transform t)
    {
        // Drawn after older objects where blended surfaces of one depth tie, as a new one is.
        t.Owner.mSerial = World.NextSerial();
        t.mSerial = t.Owner.mSerial;
        var list = t.Owner.mComponents;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.mDestroyed) continue;
            try { c.CallOnRestart(); } catch (Exception e) { Log.Exception(c.GetType().Name + ".OnRestart", e); }
            c.mStarted = false;
            if (c is not Engine.SceneGraph.Transform) c.mSerial = World.NextSerial();
        }
        for (int i = 0; i < t.ChildCount; i++) StartAgain(t.GetChild(i));
    }

    internal void ParentChanged()
    {
        // Re-evaluate the enabled state of the moved hierarchy.
        World.RefreshEnabled(this);
        NotifyParentChanged(Transform);
    }

    // Indexed walks: a re-parent (a cut half, a pooled effect) allocates nothing for the notice.
    static void NotifyParentChanged(Transform t)
    {
        var list = t.Owner.mComponents;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsAlive)
                try { c.CallOnParentChanged(); } catch (Exception e) { Log.Exception(c.GetType().Name + ".OnParentChanged", e); }
        }
        for (int i = 0; i < t.ChildCount; i++) NotifyParentChanged(t.GetChild(i));
    }

    // ---- components ----
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T), () => new T());

    public Component AddComponent(Type type)
    {
        if (type == null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            Log.Error("AddComponent: " + type + " is not a component type");
            return null;
        }
        if (type == typeof(Transform)) return Transform;
        return AddComponent(type, () => (Component)Activator.CreateInstance(type, true));
    }

    Component AddComponent(Type type, Func<Component> make)
    {
        if (mDestroyed) { Log.Warning("AddComponent on a destroyed object " + Name); return null; }
        var c = make();
        c.mOwner = this;
        c.mSerial = World.NextSerial();
        mComponents.Add(c);
        World.RegisterComponent(c);
        c.mCreated = true;
        try { c.CallOnCreate(); }
        catch (Exception e) { Log.Exception(type.Name + ".OnCreate", e); }
        if (!c.mDestroyed && c.IsActiveAndEnabled) World.CallEnabled(c);
        return c;
    }

    public T GetComponent<T>() where T : class
    {
        for (int i = 0; i < mComponents.Count; i++)
            if (mComponents[i] is T t && !mComponents[i].mDestroyed) return t;
        return null;
    }

    public Component GetComponent(Type type)
    {
        for (int i = 0; i < mComponents.Count; i++)
            if (type.IsInstanceOfType(mComponents[i]) && !mComponents[i].mDestroyed) return mComponents[i];
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in mComponents) if (c is T t && !c.mDestroyed) list.Add(t);
        return list.ToArray();
    }

    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var c = GetComponent<T>();
            if (c != null) return c;
        }
        foreach (var child in Transform.mChildren)
        {
            if (child.mOwner.mDestroyed) continue;
            var c = child.mOwner.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false, List<T> into = null) where T : class
    {
        into ??= new List<T>();
        if (mDestroyed || (!includeInactive && !mActiveSelf)) return into;
        foreach (var c in mComponents) if (c is T t && !c.mDestroyed) into.Add(t);
        foreach (var child in Transform.mChildren) child.mOwner.GetComponentsInChildren(includeInactive, into);
        return into;
    }

    public T GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.mParent)
        {
            var c = t.mOwner.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal IReadOnlyList<Component> Components => mComponents;

    // ---- messages ----
    static readonly Dictionary<(Type, string), MethodInfo> sMessageCache = new();

    /// <summary>
    /// Calls the named method on every component of this object that has one (public or not,
    /// with no argument or with one argument that accepts <paramref name="arg"/>).
    /// </summary>
    public void SendMessage(string method, object arg = null)
    {
        if (mDestroyed) return;
        // Components added by a receiver are not called; destroyed ones are skipped.
        int n = mComponents.Count;
        for (int i = 0; i < n && i < mComponents.Count; i++)
        {
            var c = mComponents[i];
            if (c.mDestroyed) continue;
            var (mi, bare) = FindReceiver(c.GetType(), method);
            if (mi == null) continue;
            try
            {
                if (bare != null) bare(c);
                else
                {
                    var ps = mi.GetParameters();
                    mi.Invoke(c, ps.Length == 0 ? null : new[] { arg });
                }
            }
            catch (TargetInvocationException e) { Log.Exception(c.GetType().Name + "." + method, e.InnerException ?? e); }
            catch (Exception e) { Log.Exception(c.GetType().Name + "." + method, e); }
        }
    }

    /// <summary>
    /// As <see cref="SendMessage(string, object)"/> with a typed argument: receivers whose parameter
    /// is exactly <typeparamref name="T"/> (or that take none) are called through a delegate cached
    /// per type, so a repeated message allocates nothing.
    /// </summary>
    public void SendMessage<T>(string method, T arg)
    {
        if (mDestroyed) return;
        int n = mComponents.Count;
        for (int i = 0; i < n && i < mComponents.Count; i++)
        {
            var c = mComponents[i];
            if (c.mDestroyed) continue;
            var call = MessageCalls<T>.Find(c.GetType(), method);
            if (call == null) continue;
            try { call(c, arg); }
            catch (TargetInvocationException e) { Log.Exception(c.GetType().Name + "." + method, e.InnerException ?? e); }
            catch (Exception e) { Log.Exception(c.GetType().Name + "." + method, e); }
        }
    }

    static class MessageCalls<T>
    {
        static readonly Dictionary<(Type, string), Action<Component, T>> sCalls = new();
        static readonly MethodInfo sTyped = typeof(MessageCalls<T>).GetMethod(nameof(Typed), BindingFlags.Static | BindingFlags.NonPublic);
        static readonly MethodInfo sBare = typeof(MessageCalls<T>).GetMethod(nameof(Bare), BindingFlags.Static | BindingFlags.NonPublic);

        internal static Action<Component, T> Find(Type type, string name)
        {
            lock (sCalls)
            {
                if (sCalls.TryGetValue((type, name), out var call)) return call;
                var mi = FindMessage(type, name);
                if (mi != null) call = Make(type, mi, name);
                sCalls[(type, name)] = call;
                return call;
            }
        }

        static Action<Component, T> Make(Type type, MethodInfo mi, string name)
        {
            var ps = mi.GetParameters();
            bool isVoid = mi.ReturnType == typeof(void);
            if (isVoid && mi.DeclaringType != null && !mi.DeclaringType.IsValueType)
            {
                if (ps.Length == 1 && ps[0].ParameterType == typeof(T) && !ps[0].ParameterType.IsByRef)
                    return (Action<Component, T>)sTyped.MakeGenericMethod(mi.DeclaringType).Invoke(null, new object[] { mi });
                if (ps.Length == 0)
                    return (Action<Component, T>)sBare.MakeGenericMethod(mi.DeclaringType).Invoke(null, new object[] { mi });
            }
            // Other shapes (a wider parameter type, a result) go through reflection.
            if (ps.Length == 1 && !ps[0].ParameterType.IsAssignableFrom(typeof(T)))
            {
                Log.Warning(type.Name + "." + name + " does not take a " + typeof(T).Name);
                return null;
            }
            return (c, a) => mi.Invoke(c, ps.Length == 0 ? null : new object[] { a });
        }

        static Action<Component, T> Typed<TC>(MethodInfo mi) where TC : class
        {
            var d = (Action<TC, T>)Delegate.CreateDelegate(typeof(Action<TC, T>), mi);
            return (c, a) => d((TC)(object)c, a);
        }

        static Action<Component, T> Bare<TC>(MethodInfo mi) where TC : class
        {
            var d = (Action<TC>)Delegate.CreateDelegate(typeof(Action<TC>), mi);
            return (c, a) => d((TC)(object)c);
        }
    }

    // For each type, by message name: the receiving method (none when the type has none) and, for
    // one without parameters (an animation's end event), a delegate made once to call it by, so
    // such a message a frame allocates nothing.
    static readonly Dictionary<Type, List<(string name, MethodInfo mi, Action<Component> bare)>> sReceivers = new();

    static (MethodInfo, Action<Component>) FindReceiver(Type type, string name)
    {
        List<(string name, MethodInfo mi, Action<Component> bare)> known;
        lock (sReceivers)
        {
            if (!sReceivers.TryGetValue(type, out known)) sReceivers[type] = known = new();
            for (int i = 0; i < known.Count; i++)
                if (string.Equals(known[i].name, name, StringComparison.Ordinal)) return (known[i].mi, known[i].bare);
        }
        var mi = FindMessage(type, name);
        Action<Component> bare = null;
        if (mi != null && mi.GetParameters().Length == 0 && MessageCalls<object>.Find(type, name) is { } typed) bare = WithoutArgument(typed);
        lock (sReceivers) known.Add((name, mi, bare));
        return (mi, bare);
    }

    // Apart, so the look-up above captures nothing (its hits make no closure).
    static Action<Component> WithoutArgument(Action<Component, object> typed) => c => typed(c, null);

    static MethodInfo FindMessage(Type type, string name)
    {
        lock (sMessageCache)
        {
            if (sMessageCache.TryGetValue((type, name), out var mi)) return mi;
            for (var t = type; t != null && mi == null; t = t.BaseType)
            {
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (m.Name == name && m.GetParameters().Length <= 1) { mi = m; break; }
            }
            sMessageCache[(type, name)] = mi;
            return mi;
        }
    }

    // ---- lifetime ----
    /// <summary>Marks an object for destruction at the end of the frame (or after a delay).</summary>
    public static void Destroy(SceneObject obj, float delaySeconds = 0)
    {
        if (obj == null || obj.mDestroyed) return;
        World.ScheduleDestroy(obj, delaySeconds);
    }

    public static void Destroy(Component c)
    {
        if (c == null || c.mDestroyed) return;
        if (c is Transform) { Destroy(c.Owner); return; }
        World.ScheduleDestroy(c);
    }

    /// <summary>Destroys now (callbacks run inside the call). Prefer <see cref="Destroy(SceneObject, float)"/>.</summary>
    public static void DestroyImmediate(SceneObject obj)
    {
        if (obj == null || obj.mDestroyed) return;
        World.DestroyNow(obj);
    }

    public static void DontDestroyOnLoad(SceneObject obj)
    {
        if (obj == null) return;
        var root = obj.Transform.Root.Owner;
        World.MarkPersistent(root);
    }

    // ---- templates ----
    public static SceneObject Instantiate(Template template, Transform parent = null, bool worldStays = false)
    {
        if (template == null) { Log.Warning("Instantiate: no template"); return null; }
        SceneObject o;
        try { o = template.Build(); }
        catch (Exception e) { Log.Exception("Instantiate " + template.Path, e); return null; }
        if (o == null) return null;
        if (parent != null) o.Transform.SetParent(parent, worldStays);
        return o;
    }

    public static SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform parent = null)
    {
        var o = Instantiate(template, parent);
        if (o != null) { o.Transform.Position = position; o.Transform.Rotation = rotation; }
        return o;
    }

    /// <summary>Copies an object and its children with every component.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform parent = null)
    {
        if (!Alive.Is(original)) { Log.Warning("Instantiate: original is gone"); return null; }
        var map = new Dictionary<object, object>();
        // The copies with their originals, in tree order (an object's components, then its children's).
        var cloned = new List<(Component Copy, Component Original)>();
        var copy = CloneTree(original, map, cloned);
        foreach (var (cc, _) in cloned) if (cc is not Engine.SceneGraph.Transform) RemapFields(cc, map);
        if (parent != null) copy.Transform.SetParent(parent, false);
        else if (original.Transform.mParent != null) copy.Transform.SetParent(original.Transform.mParent, false);
        // Run creation after the whole tree exists so components see their children.
        foreach (var (c, orig) in cloned)
            try { c.CallOnCloned(orig); } catch (Exception e) { Log.Exception(c.GetType().Name + ".OnCloned", e); }
        foreach (var (c, _) in cloned)
        {
            World.RegisterComponent(c);
            c.mCreated = true;
            try { c.CallOnCreate(); } catch (Exception e) { Log.Exception(c.GetType().Name + ".OnCreate", e); }
        }
        foreach (var (c, _) in cloned) if (!c.mDestroyed && c.IsActiveAndEnabled) World.CallEnabled(c);
        return copy;
    }

    static SceneObject CloneTree(SceneObject src, Dictionary<object, object> map, List<(Component Copy, Component Original)> cloned)
    {
        var o = new SceneObject(src.Name);
        o.Tag = src.Tag; o.mLayer = src.mLayer; o.mActiveSelf = src.mActiveSelf; o.IsStatic = src.IsStatic;
        map[src] = o; map[src.Transform] = o.Transform;
        o.Transform.LocalPosition = src.Transform.LocalPosition;
        o.Transform.LocalRotation = src.Transform.LocalRotation;
        o.Transform.LocalScale = src.Transform.LocalScale;
        for (int i = 1; i < src.mComponents.Count; i++)
        {
            var sc = src.mComponents[i];
            if (sc.mDestroyed) continue;
            var cc = (Component)sMemberwiseClone.Invoke(sc, null);
            cc.mOwner = o; cc.mSerial = World.NextSerial(); cc.mStarted = false; cc.mCreated = false;
            cc.mEnabledCalled = false; cc.mDestroyed = false; cc.mRoutines = null;
            o.mComponents.Add(cc);
            map[sc] = cc;
            cloned.Add((cc, sc));
        }
        foreach (var ch in src.Transform.mChildren)
        {
            if (ch.mOwner.mDestroyed) continue;
            var cch = CloneTree(ch.mOwner, map, cloned);
            cch.Transform.SetParent(o.Transform, false);
            cch.Transform.LocalPosition = ch.LocalPosition;
            cch.Transform.LocalRotation = ch.LocalRotation;
            cch.Transform.LocalScale = ch.LocalScale;
        }
        return o;
    }

    static readonly MethodInfo sMemberwiseClone = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic);

    static void RemapFields(Component c, Dictionary<object, object> map)
    {
        for (var t = c.GetType(); t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly && f.FieldType.IsValueType) continue;
                var v = f.GetValue(c);
                if (v == null) continue;
                if ((v is SceneObject || v is Component) && map.TryGetValue(v, out var nv)) f.SetValue(c, nv);
            }
        }
    }

    // ---- finding ----
    /// <summary>The first live, active object with that name in the active scene or among survivors.</summary>
    public static SceneObject Find(string name) => World.FindByName(name);

    /// <summary>The first live, enabled component of a type in the loaded objects.</summary>
    public static T FindObjectOfType<T>(bool includeInactive = false) where T : class => World.FindComponent<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class => World.FindComponents<T>(includeInactive);
    /// <summary>The same components into a list the caller keeps (cleared first); allocates nothing once the list has grown.</summary>
    public static void FindObjectsOfType<T>(List<T> into, bool includeInactive = false) where T : class => World.FindComponents(into, includeInactive);

    public override string ToString() => Name;
}
