using Engine.Assets;
using Engine.Audio;
using Engine.Core;
using Engine.Devices;
using Engine.Host;
using Engine.Logging;
using Engine.Net;
using Engine.SceneGraph;

namespace Engine.Timing;

/// <summary>
/// The engine's world and frame loop. One frame, in this order:
/// 1. clocks advance and the input snapshot is taken; streaming web requests hand what they
///    received to their handlers (<see cref="WebRequest.DeliverStreams"/>);
/// 2. per-frame callbacks in creation order (a component's first one is preceded by its start callback);
/// 3. routines step;
/// 4. after-update callbacks;
/// 5. fixed steps from an accumulator (physics hooks, then each fixed-step callback);
/// 6. deferred destroys;
/// 7. a requested scene change;
/// 8. runnables posted to the host's thread during the frame (<see cref="HostThread"/>).
/// Headless runs of the same frame times and input give the same result.
/// </summary>
public static class World
{
    /// <summary>
    /// The objects, components and routines of the world in creation order, what waits to be
    /// destroyed, the scene and the frame listeners; a world reset starts a new one.
    /// </summary>
    internal sealed class State
    {
        internal readonly List<SceneObject> Objects = new();
        internal readonly List<Component> Components = new();
        internal readonly List<Routine> Routines = new();
        internal readonly List<SceneObject> DestroyQueue = new();
        internal readonly List<Component> ComponentDestroyQueue = new();
        internal readonly List<SceneObject> ObjectsDestroying = new();
        internal readonly List<Component> ComponentsDestroying = new();
        internal bool ProcessingDestroys;
        internal readonly List<(SceneObject obj, double at)> DelayedDestroys = new();
        internal readonly List<SceneLoadOperation> AsyncLoads = new();
        internal Scene ActiveScene = new("Untitled");
        internal double FixedAccumulator;
        internal int DeadComponents, DeadObjects;
        internal Action<float> PhysicsStep;
        internal Action FrameEnded;
    }
    static State S => EngineState.Current.World;
    internal static Scene ActiveScene => S.ActiveScene;
    internal static List<SceneLoadOperation> AsyncLoads => S.AsyncLoads;
    static int sSerial;
    static readonly List<Action> sResetHooks = new();

    /// <summary>Engine systems that step with physics (before components' fixed-step callbacks).</summary>
    public static event Action<float> PhysicsStep { add => S.PhysicsStep += value; remove => S.PhysicsStep -= value; }
    /// <summary>Raised at the end of every frame after destroys (renderers and recorders use it).</summary>
    public static event Action FrameEnded { add => S.FrameEnded += value; remove => S.FrameEnded -= value; }

    public static int MaxFixedStepsPerFrame = 5;

    internal static int NextSerial() => ++sSerial;

    /// <summary>
    /// Lets the game clear what it keeps across worlds (its singletons) when the world is reset;
    /// the engine's areas keep theirs in <see cref="EngineState"/>, which the reset replaces.
    /// </summary>
    public static void OnReset(Action hook) { lock (sResetHooks) sResetHooks.Add(hook); }

    internal static void RegisterObject(SceneObject o)
    {
        o.mScene = S.ActiveScene;
        S.Objects.Add(o);
    }

    internal static void RegisterComponent(Component c)
    {
        c.mSlot = S.Components.Count;
        S.Components.Add(c);
    }

    // Holds the old place of a component moved to the end of the frame order; every loop skips
    // it as a destroyed one, and compaction drops it.
    sealed class VacatedSlot : Component { public VacatedSlot() { mDestroyed = true; } }
    static readonly VacatedSlot sVacated = new();

    /// <summary>
    /// Moves the callbacks of <paramref name="o"/> and everything below it to the end of the frame
    /// order, where those of a new object go: in a frame under way they wait for the next one.
    /// </summary>
    // Components of an object being moved to the end of the frame order, reused between moves.
    static readonly List<Component> sRequeue = new();

    /// <summary>
    /// Puts the components of <paramref name="o"/> and of those below it last in the frame order,
    /// keeping the order they run in among themselves: for an object taken again from a pool that
    /// is the order it was built in (a component added to the root after its children were made
    /// still runs after theirs), as a new object's would.
    /// </summary>
    internal static void Requeue(SceneObject o)
    {
        sRequeue.Clear();
        Gather(o);
        // Stable insertion sort by the present place (a handful of components): ties keep the
        // hierarchy order.
        for (int i = 1; i < sRequeue.Count; i++)
        {
            var c = sRequeue[i];
            int j = i - 1;
            while (j >= 0 && sRequeue[j].mSlot > c.mSlot) { sRequeue[j + 1] = sRequeue[j]; j--; }
            sRequeue[j + 1] = c;
        }
        for (int i = 0; i < sRequeue.Count; i++)
        {
            var c = sRequeue[i];
            int s = c.mSlot;
            if (s >= 0 && s < S.Components.Count && ReferenceEquals(S.Components[s], c))
            {
                S.Components[s] = sVacated;
                S.DeadComponents++;
            }
            c.mSlot = S.Components.Count;
            S.Components.Add(c);
        }
        sRequeue.Clear();
    }

    static void Gather(SceneObject o)
    {
        var comps = o.mComponents;
        for (int i = 0; i < comps.Count; i++)
            if (!comps[i].mDestroyed) sRequeue.Add(comps[i]);
        var children = o.Transform.mChildren;
        for (int i = 0; i < children.Count; i++) Gather(children[i].mOwner);
    }

    internal static void RegisterRoutine(Routine r) => S.Routines.Add(r);

    internal static void ComponentSwitchChanged(Component c)
    {
        if (c.mDestroyed || c.mOwner == null) return;
        bool want = c.IsActiveAndEnabled;
        if (want) CallEnabled(c); else CallDisabled(c, false);
    }

    internal static void CallEnabled(Component c)
    {
        if (c.mEnabledCalled || !c.mCreated) return;
        c.mEnabledCalled = true;
        try { c.CallOnEnabled(); } catch (Exception e) { Log.Exception(c.GetType().Name + ".OnEnabled", e); }
    }

    internal static void CallDisabled(Component c, bool objectInactive)
    {
        if (!c.mEnabledCalled) return;
        c.mEnabledCalled = false;
        try { c.CallOnDisabled(); } catch (Exception e) { Log.Exception(c.GetType().Name + ".OnDisabled", e); }
        if (objectInactive) c.StopAllRoutines();
    }

    internal static void HierarchyActivityChanged(SceneObject o, bool nowActive) => RefreshEnabled(o);

    internal static void RefreshEnabled(SceneObject o)
    {
        if (o.mDestroyed) return;
        bool active = o.ActiveInHierarchy;
        var comps = o.mComponents;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.mDestroyed || c is Transform) continue;
            bool want = active && c.mEnabled;
            if (want) CallEnabled(c); else CallDisabled(c, !active);
        }
        var children = o.Transform.mChildren;
        for (int i = 0; i < children.Count; i++) RefreshEnabled(children[i].mOwner);
    }

    internal static void MarkPersistent(SceneObject root)
    {
        void Mark(SceneObject o) { o.mPersistent = true; foreach (var c in o.Transform.mChildren) Mark(c.mOwner); }
        Mark(root);
    }

    internal static void ScheduleDestroy(SceneObject o, float delay)
    {
        if (delay > 0) { S.DelayedDestroys.Add((o, Time.S.GameTime + delay)); return; }
        if (o.mDestroyPending) return;
        o.mDestroyPending = true;
        S.DestroyQueue.Add(o);
    }

    internal static void ScheduleDestroy(Component c) => S.ComponentDestroyQueue.Add(c);

    internal static void DestroyNow(SceneObject o)
    {
        if (o.mDestroyed) return;
        DestroyTree(o);
        o.Transform.mParent?.mChildren.Remove(o.Transform);
        o.Transform.mParent = null;
    }

    static void DestroyTree(SceneObject o)
    {
        if (o.mDestroyed) return;
        var comps = o.mComponents;
        for (int i = comps.Count - 1; i >= 1; i--) DestroyComponentNow(comps[i]);
        o.mDestroyed = true;
        o.Transform.mDestroyed = true;
        S.DeadObjects++;
        var children = o.Transform.mChildren;
        for (int i = children.Count - 1; i >= 0; i--) DestroyTree(children[i].mOwner);
    }

    static void DestroyComponentNow(Component c)
    {
        if (c.mDestroyed) return;
        CallDisabled(c, true);
        c.StopAllRoutines();
        try { c.CallOnDestroyed(); } catch (Exception e) { Log.Exception(c.GetType().Name + ".OnDestroyed", e); }
        c.mDestroyed = true;
        S.DeadComponents++;
    }

    // ---- frame ----
    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> real seconds.</summary>
    public static void Tick(float deltaSeconds)
    {
        Log.BindMainThread();
        var world = S;
        var components = world.Components;
        if (deltaSeconds < 0) deltaSeconds = 0;
        var clocks = Time.S;
        clocks.FrameCount++;
        clocks.UnscaledDeltaTime = deltaSeconds;
        clocks.DeltaTime = deltaSeconds * clocks.TimeScale;
        clocks.GameTime += clocks.DeltaTime;
        clocks.UnscaledTime += deltaSeconds;
        clocks.RealTime += deltaSeconds;
        Input.BeginFrame();
        WebRequest.DeliverStreams();

        for (int i = world.DelayedDestroys.Count - 1; i >= 0; i--)
        {
            if (world.DelayedDestroys[i].at <= Time.S.GameTime + 1e-9)
            {
                var o = world.DelayedDestroys[i].obj;
                world.DelayedDestroys.RemoveAt(i);
                if (!o.mDestroyed) ScheduleDestroy(o, 0);
            }
        }

        int n = components.Count;
        for (int i = 0; i < n; i++)
        {
            var c = components[i];
            if (!c.WantsUpdate || c.mDestroyed || !c.mEnabled || !c.mOwner.ActiveInHierarchy) continue;
            if (!c.mStarted)
            {
                c.mStarted = true;
                try { c.CallOnStart(); } catch (Exception e) { Log.Exception(c.GetType().Name + ".OnStart", e); }
                if (c.mDestroyed || !c.mEnabled) continue;
            }
            try { c.CallOnUpdate(); } catch (Exception e) { Log.Exception(c.GetType().Name + ".OnUpdate", e); }
        }

        int rn = world.Routines.Count;
        for (int i = 0; i < rn; i++)
        {
            var r = world.Routines[i];
            if (r.IsDone) continue;
            var owner = r.Owner;
            if (!Alive.Is(owner)) { r.Stop(); continue; }
            if (!owner.mOwner.ActiveInHierarchy) continue;
            r.Step();
        }
        world.Routines.RemoveAll(static r => r.IsDone);

        n = components.Count;
        for (int i = 0; i < n; i++)
        {
            var c = components[i];
            if (!c.WantsUpdate || !c.mStarted || c.mDestroyed || !c.mEnabled || !c.mOwner.ActiveInHierarchy) continue;
            try { c.CallOnLateUpdate(); } catch (Exception e) { Log.Exception(c.GetType().Name + ".OnLateUpdate", e); }
        }

        world.FixedAccumulator += Time.DeltaTime;
        int steps = 0;
        float fdt = Time.FixedDeltaTime;
        while (world.FixedAccumulator >= fdt - 1e-7 && fdt > 0)
        {
            world.FixedAccumulator -= fdt;
            if (++steps > MaxFixedStepsPerFrame) { world.FixedAccumulator = 0; break; }
            try { world.PhysicsStep?.Invoke(fdt); } catch (Exception e) { Log.Exception("PhysicsStep", e); }
            n = components.Count;
            for (int i = 0; i < n; i++)
            {
                var c = components[i];
                if (!c.WantsUpdate || !c.mStarted || c.mDestroyed || !c.mEnabled || !c.mOwner.ActiveInHierarchy) continue;
                try { c.CallOnFixedStep(); } catch (Exception e) { Log.Exception(c.GetType().Name + ".OnFixedStep", e); }
            }
        }

        ProcessDestroys();
        ProcessSceneChange();
        Compact();
        try { S.FrameEnded?.Invoke(); } catch (Exception e) { Log.Exception("FrameEnded", e); }
        HostThread.RunPosted();
    }

    static void ProcessDestroys()
    {
        // Destroys asked for by destroy callbacks are done in the same pass.
        for (int guard = 0; guard < 8 && (S.DestroyQueue.Count > 0 || S.ComponentDestroyQueue.Count > 0); guard++)
        {
            // Destroyed from a copy: what the callbacks queue waits for the next round. The copies
            // are kept for the next frame unless a callback got here again through a scene load.
            bool outer = !S.ProcessingDestroys;
            S.ProcessingDestroys = true;
            try
            {
                var comps = outer ? S.ComponentsDestroying : new List<Component>();
                comps.Clear(); comps.AddRange(S.ComponentDestroyQueue);
                S.ComponentDestroyQueue.Clear();
                for (int i = 0; i < comps.Count; i++) DestroyComponentNow(comps[i]);
                comps.Clear();
                var objs = outer ? S.ObjectsDestroying : new List<SceneObject>();
                objs.Clear(); objs.AddRange(S.DestroyQueue);
                S.DestroyQueue.Clear();
                for (int i = 0; i < objs.Count; i++) DestroyNow(objs[i]);
                objs.Clear();
            }
            finally { if (outer) S.ProcessingDestroys = false; }
        }
    }

    static void ProcessSceneChange()
    {
        for (int i = S.AsyncLoads.Count - 1; i >= 0; i--)
        {
            var op = S.AsyncLoads[i];
            // Loading goes on for a few frames and stops at 0.9. The switch waits one whole frame
            // more, so whoever shows the progress shows it at its end before the scene changes.
            op.mFrames++;
            op.Progress = Math.Min(0.9f, op.mFrames * SceneLoadOperation.ProgressPerFrame);
            if (op.Progress >= 0.9f) op.mFramesLoaded++;
            if (op.mFramesLoaded > 2 && op.AllowActivation)
            {
                S.AsyncLoads.RemoveAt(i);
                SceneManager.S.Pending = null;
                SceneManager.DoLoad(op.SceneName);
                op.Progress = 1; op.IsDone = true;
                return;
            }
        }
        var pending = SceneManager.S.Pending;
        if (pending == null) return;
        SceneManager.S.Pending = null;
        SceneManager.DoLoad(pending);
    }

    internal static void SwitchScene(string name)
    {
        foreach (var o in S.Objects.ToArray())
        {
            if (o.mDestroyed || o.mPersistent || o.Transform.mParent != null) continue;
            DestroyNow(o);
        }
        ProcessDestroys();
        S.ActiveScene = new Scene(name);
        Time.S.SceneStart = Time.S.GameTime;
        Compact(true);
    }

    static void Compact(bool force = false)
    {
        if (force || S.DeadComponents > 256)
        {
            int w = 0;
            for (int r = 0; r < S.Components.Count; r++)
            {
                var c = S.Components[r];
                if (c.mDestroyed) continue;
                c.mSlot = w;
                S.Components[w++] = c;
            }
            S.Components.RemoveRange(w, S.Components.Count - w);
            S.DeadComponents = 0;
        }
        if (force || S.DeadObjects > 128)
        {
            S.Objects.RemoveAll(static o => o.mDestroyed);
            S.DeadObjects = 0;
        }
    }

    // ---- notices ----
    public static void NotifyPause(bool paused) { Application.IsPaused = paused; ForEachActive(c => c.CallOnPause(paused)); }
    public static void NotifyFocus(bool focused) { Application.IsFocused = focused; ForEachActive(c => c.CallOnFocus(focused)); }
    public static void NotifyQuit() => ForEachActive(c => c.CallOnQuit());
    public static void DrawOverlays() => ForEachActive(c => c.CallOnOverlay(), started: true);

    static void ForEachActive(Action<Component> call, bool started = false)
    {
        int n = S.Components.Count;
        for (int i = 0; i < n; i++)
        {
            var c = S.Components[i];
            if (c.mDestroyed || !c.mEnabled || c is Transform || !c.mOwner.ActiveInHierarchy) continue;
            if (started && !c.mStarted) continue;
            try { call(c); } catch (Exception e) { Log.Exception(c.GetType().Name, e); }
        }
    }

    /// <summary>The quit notice, then every object destroyed with its callbacks.</summary>
    public static void Shutdown()
    {
        NotifyQuit();
        foreach (var o in S.Objects.ToArray())
            if (!o.mDestroyed && o.Transform.mParent == null) DestroyNow(o);
        ProcessDestroys();
        Compact(true);
    }

    // ---- finding ----
    internal static SceneObject FindByName(string name)
    {
        foreach (var o in S.Objects)
            if (!o.mDestroyed && o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    internal static T FindComponent<T>(bool includeInactive) where T : class
    {
        foreach (var c in S.Components)
        {
            if (c.mDestroyed || c is not T t) continue;
            if (!includeInactive && !c.IsActiveAndEnabled) continue;
            return t;
        }
        return null;
    }

    internal static List<T> FindComponents<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        FindComponents(list, includeInactive);
        return list;
    }

    internal static void FindComponents<T>(List<T> into, bool includeInactive) where T : class
    {
        into.Clear();
        foreach (var c in S.Components)
        {
            if (c.mDestroyed || c is not T t) continue;
            if (!includeInactive && !c.IsActiveAndEnabled) continue;
            into.Add(t);
        }
    }

    internal static List<SceneObject> RootsOf(Scene s)
    {
        var list = new List<SceneObject>();
        foreach (var o in S.Objects)
            if (!o.mDestroyed && o.Transform.mParent == null && o.mScene == s && !o.mPersistent) list.Add(o);
        return list;
    }

    /// <summary>Every live object in creation order (survivors included).</summary>
    public static IEnumerable<SceneObject> AllObjects()
    {
        foreach (var o in S.Objects) if (!o.mDestroyed) yield return o;
    }

    public static int ObjectCount { get { int n = 0; foreach (var o in S.Objects) if (!o.mDestroyed) n++; return n; } }

    /// <summary>Forgets every object, routine and scene without callbacks; tests start from here.</summary>
    public static void Reset()
    {
        Log.BindMainThread();
        foreach (var o in S.Objects) { o.mDestroyed = true; foreach (var c in o.mComponents) c.mDestroyed = true; }
        EngineState.Renew();
        HostThread.Clear();
        WebRequest.AbortStreams();
        // What holds more than state lets go of it: open bundles release their assets, the audio
        // voices end on their backend.
        AssetBundle.UnloadAll();
        AudioManager.Instance.ResetWithWorld();
        // The game's own singletons forget themselves here.
        Action[] hooks; lock (sResetHooks) hooks = sResetHooks.ToArray();
        foreach (var h in hooks) { try { h(); } catch (Exception e) { Log.Exception("reset hook", e); } }
    }
}
