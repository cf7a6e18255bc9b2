using System.Collections;
using Engine.Timing;

namespace Engine.SceneGraph;

/// <summary>
/// Base of everything attached to a <see cref="SceneObject"/>. Each callback of the world's frame
/// is one overridable method; adding a component runs <see cref="OnCreate"/> inside the add call.
/// </summary>
public abstract partial class Component
{
    internal SceneObject mOwner;
    internal bool mEnabled = true;
    internal bool mStarted;
    internal bool mCreated;
    internal bool mEnabledCalled;
    internal bool mDestroyed;
    internal int mSerial;
    internal int mSlot = -1; // place in the world's frame order
    internal List<Routine> mRoutines;

    public SceneObject Owner => mOwner;
    public Transform Transform => mOwner?.Transform;
    public string Name => mOwner?.Name ?? "";

    /// <summary>False once the component (or its object) has been destroyed.</summary>
    public bool IsAlive => !mDestroyed && mOwner != null && !mOwner.mDestroyed;

    /// <summary>Component switch. Transforms are always enabled.</summary>
    public bool Enabled
    {
        get => mEnabled;
        set
        {
            if (mEnabled == value) return;
            mEnabled = value;
            World.ComponentSwitchChanged(this);
        }
    }

    public bool IsActiveAndEnabled => mEnabled && !mDestroyed && mOwner != null && mOwner.ActiveInHierarchy;

    // ---- callbacks ----
    /// <summary>At creation (inside the add call).</summary>
    protected virtual void OnCreate() { }
    /// <summary>When enabled (after creation when the object is active, and on each re-enable).</summary>
    protected virtual void OnEnabled() { }
    /// <summary>Before the component's first frame.</summary>
    protected virtual void OnStart() { }
    /// <summary>Each frame.</summary>
    protected virtual void OnUpdate() { }
    /// <summary>Each frame after all updates.</summary>
    protected virtual void OnLateUpdate() { }
    /// <summary>Each physics step.</summary>
    protected virtual void OnFixedStep() { }
    /// <summary>Before its camera renders (cameras only call this on their own object).</summary>
    protected virtual void OnPreRender() { }
    /// <summary>After its camera renders.</summary>
    protected virtual void OnPostRender() { }
    /// <summary>When the immediate-mode overlay is drawn (labels and buttons).</summary>
    protected virtual void OnOverlay() { }
    /// <summary>When disabled or its object deactivated.</summary>
    protected virtual void OnDisabled() { }
    /// <summary>On destruction.</summary>
    protected virtual void OnDestroyed() { }
    /// <summary>
    /// A reused object is about to start again as a new one would (<see cref="SceneObject.StartAgain"/>):
    /// put back what the start and the run since changed, so the start that follows finds the
    /// component as it was built.
    /// </summary>
    protected virtual void OnRestart() { }
    protected virtual void OnPause(bool paused) { }
    protected virtual void OnFocus(bool focused) { }
    protected virtual void OnQuit() { }

    // ---- engine-side invokers ----
    internal void CallOnCreate() => OnCreate();
    internal void CallOnEnabled() => OnEnabled();
    internal void CallOnStart() => OnStart();
    internal void CallOnUpdate() => OnUpdate();
    internal void CallOnLateUpdate() => OnLateUpdate();
    internal void CallOnFixedStep() => OnFixedStep();
    internal void CallOnPreRender() => OnPreRender();
    internal void CallOnPostRender() => OnPostRender();
    internal void CallOnOverlay() => OnOverlay();
    internal void CallOnDisabled() { DropInvokes(); OnDisabled(); }
    internal void CallOnDestroyed() { DropInvokes(); OnDestroyed(); }
    internal void CallOnPause(bool paused) => OnPause(paused);
    internal void CallOnFocus(bool focused) => OnFocus(focused);
    internal void CallOnQuit() => OnQuit();
    internal void CallOnCloned(Component original) => OnCloned(original);
    internal void CallOnRestart() => OnRestart();

    /// <summary>False for a type whose per-frame callbacks do nothing (the frame loop skips its calls).</summary>
    internal virtual bool WantsUpdate => true;

    // ---- routines ----
    /// <summary>Starts a routine owned by this component; its first step runs at once.</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        if (body == null) return null;
        var r = new Routine(this, body);
        (mRoutines ??= new List<Routine>()).Add(r);
        World.RegisterRoutine(r);
        r.Step(true);
        return r;
    }

    public void StopRoutine(Routine r)
    {
        if (r == null) return;
        r.Stop();
    }

    public void StopAllRoutines()
    {
        if (mRoutines == null) return;
        foreach (var r in mRoutines) r.Stop();
        mRoutines.Clear();
    }

    /// <summary>Calls an action after a delay in game seconds (a routine of this component).</summary>
    public Routine Invoke(Action action, float delaySeconds)
        => StartRoutine(DelayedCall(action, delaySeconds));

    static IEnumerator DelayedCall(Action action, float delay)
    {
        if (delay > 0) yield return new WaitSeconds(delay);
        action();
    }

    // ---- helpers ----
    public T GetComponent<T>() where T : class => mOwner?.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => mOwner?.AddComponent<T>();

    public override string ToString() => GetType().Name + "(" + Name + ")";

    /// <summary>
    /// Called on a copy made by <see cref="SceneObject.Instantiate(SceneObject, Transform)"/> after
    /// every field was copied and references inside the copied hierarchy were redirected.
    /// </summary>
    protected virtual void OnCloned(Component original) { }
}
