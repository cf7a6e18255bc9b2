using Engine.Devices;
using Engine.Logging;
using Engine.SceneGraph;
using Engine.Timing;

namespace Engine.UI;

/// <summary>
/// The UI event system: casts the pointer against every raycaster (nearest first) and delivers
/// handler calls through its input module, which runs each frame.
/// </summary>
public sealed partial class EventSystem : Component
{
    /// <summary>The world's event system in use; a world reset starts a new one.</summary>
    internal sealed class State { internal EventSystem Current; }
    static EventSystem sCurrent { get => EngineState.Current.Events.Current; set => EngineState.Current.Events.Current = value; }

    /// <summary>The active event system (the last one enabled).</summary>
    public static EventSystem Current { get => Alive.Is(sCurrent) ? sCurrent : null; set => sCurrent = value; }

    protected override void OnEnabled() => sCurrent = this;
    protected override void OnDisabled() { if (sCurrent == this) sCurrent = null; }

    protected override void OnUpdate()
    {
        if (Current != this) return;
        var module = GetComponent<BaseInputModule>();
        if (module != null && module.IsActiveAndEnabled) { module.Process(); ProcessNavigation(module); }
    }

    /// <summary>
    /// Casts against every enabled raycaster and sorts the hits nearest first: higher sorting order,
    /// then later drawing depth, then shorter distance.
    /// </summary>
    public void RaycastAll(PointerEventData e, List<RaycastResult> results)
    {
        results.Clear();
        // The pointer is cast every frame: the list of casters is reused (a cast made from inside
        // a caster gets a list of its own).
        bool outer = !sCasting;
        var casters = outer ? sCasters : new List<BaseRaycaster>();
        sCasting = true;
        try
        {
            BaseRaycaster.CopyActive(casters);
            for (int i = 0; i < casters.Count; i++)
            {
                var r = casters[i];
                try { r.Raycast(e, results); }
                catch (Exception ex) { Log.Exception("raycast " + r.GetType().Name, ex); }
            }
        }
        finally
        {
            casters.Clear();
            if (outer) sCasting = false;
        }
        results.Sort(sCompare);
    }

    static readonly List<BaseRaycaster> sCasters = new();
    static bool sCasting;
    static readonly Comparison<RaycastResult> sCompare = Compare;

    static int Compare(RaycastResult a, RaycastResult b)
    {
        if (a.Module != b.Module)
        {
            int so = b.SortingOrder.CompareTo(a.SortingOrder);
            if (so != 0) return so;
        }
        int d = b.Depth.CompareTo(a.Depth);
        if (d != 0) return d;
        return a.Distance.CompareTo(b.Distance);
    }

    /// <summary>True when the pointer is over a UI element.</summary>
    public bool IsPointerOverObject()
    {
        var e = new PointerEventData(this) { Position = Input.MousePosition };
        var hits = new List<RaycastResult>();
        RaycastAll(e, hits);
        return hits.Count > 0;
    }
}
