using System.Numerics;

namespace Engine;

public interface IEventSystemHandler { }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
/// <summary>Told at the press that a drag may follow (a scroll view stops its glide there).</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
/// <summary>The mouse wheel over the object: <see cref="PointerEventData.ScrollDelta"/> (y up for a wheel turned away from the player).</summary>
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }

public class BaseEventData
{
    public EventSystem EventSystem;
    public bool Used { get; private set; }
    public void Use() => Used = true;
    public void Reset() => Used = false;
    public BaseEventData(EventSystem es) { EventSystem = es; }
}

/// <summary>One hit of a raycast: the object, the raycaster, the layer's sorting order and the drawing depth.</summary>
public struct RaycastResult
{
    public SceneObject Target;
    public BaseRaycaster Module;
    public float Distance;
    public int SortingOrder;
    /// <summary>Drawing position within the canvas layer (higher is drawn later, nearer).</summary>
    public int Depth;
    public Vector2 ScreenPosition;
    public Vector3 WorldPosition;
    public bool IsValid => Target != null && Alive.Is(Target);
    public void Clear() => this = default;
    public override string ToString() => Target?.Name ?? "(none)";
}

/// <summary>A pointer's state as handed to handlers; positions in screen pixels from the bottom-left.</summary>
public class PointerEventData : BaseEventData
{
    public int PointerId;
    public int Button;
    public Vector2 Position;
    public Vector2 PressPosition;
    public Vector2 Delta;
    public RaycastResult PointerCurrentRaycast;
    public RaycastResult PointerPressRaycast;
    /// <summary>The object that handled the press (its click handler, else its down handler).</summary>
    public SceneObject PointerPress;
    public SceneObject RawPointerPress;
    public bool EligibleForClick;
    /// <summary>The object that takes the drag of this press (a scroll view), or none.</summary>
    public SceneObject PointerDrag;
    /// <summary>True from the drag's beginning to its end.</summary>
    public bool Dragging;
    /// <summary>Wheel movement of this frame, in notches.</summary>
    public Vector2 ScrollDelta;
    public int ClickCount;
    public float ClickTime;
    public PointerEventData(EventSystem es) : base(es) { }
}

/// <summary>Something the event system casts pointer positions against.</summary>
public abstract class BaseRaycaster : Component
{
    /// <summary>The raycasters of the world; a world reset starts a new one.</summary>
    internal sealed class State { internal readonly List<BaseRaycaster> All = new(); }
    static List<BaseRaycaster> sAll => EngineState.Current.Raycasters.All;

    internal override bool WantsUpdate => false;

    public static List<BaseRaycaster> All { get { lock (sAll) return sAll.Where(r => r.IsActiveAndEnabled).ToList(); } }

    /// <summary>Fills <paramref name="into"/> with the enabled raycasters, as <see cref="All"/> lists them.</summary>
    internal static void CopyActive(List<BaseRaycaster> into)
    {
        into.Clear();
        lock (sAll)
            for (int i = 0; i < sAll.Count; i++)
                if (sAll[i].IsActiveAndEnabled) into.Add(sAll[i]);
    }

    protected override void OnEnabled() { lock (sAll) if (!sAll.Contains(this)) sAll.Add(this); }
    protected override void OnDisabled() { lock (sAll) sAll.Remove(this); }
    protected override void OnDestroyed() { lock (sAll) sAll.Remove(this); }

    public abstract void Raycast(PointerEventData e, List<RaycastResult> results);
}

/// <summary>Hits the raycast-target graphics of its canvas's layer under the pointer.</summary>
public sealed class GraphicRaycaster : BaseRaycaster
{
    /// <summary>Layers whose objects are hit (all by default).</summary>
    public int BlockingMask = -1;
    readonly List<Graphic> mGraphics = new();

    public override void Raycast(PointerEventData e, List<RaycastResult> results)
    {
        var canvas = GetComponent<Canvas>();
        if (canvas == null || !canvas.IsActiveAndEnabled) return;
        mGraphics.Clear();
        canvas.CollectGraphics(mGraphics);
        int order = canvas.EffectiveSortingOrder;
        var root = canvas.RootCanvas;
        var cpt = root.ScreenToCanvas(e.Position);
        var world = root.Transform.TransformPoint(new Vector3(cpt, 0));
        for (int i = 0; i < mGraphics.Count; i++)
        {
            var g = mGraphics[i];
            if (!g.RaycastTarget || !LayerMask.Contains(BlockingMask, g.Owner.Layer)) continue;
            var local = g.Transform.InverseTransformPoint(world);
            if (!g.HitTest(new Vector2(local.X, local.Y))) continue;
            // What a mask clips away is not there for the pointer either.
            var mask = RectMask2D.Of(g);
            if (mask != null && !mask.Contains(e.Position)) continue;
            results.Add(new RaycastResult
            {
                Target = g.Owner, Module = this, SortingOrder = order, Depth = i,
                Distance = 0, ScreenPosition = e.Position, WorldPosition = g.Transform.TransformPoint(new Vector3(local.X, local.Y, 0)),
            });
        }
    }
}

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

/// <summary>Turns raw input into UI events for an event system.</summary>
public abstract class BaseInputModule : Component
{
    internal override bool WantsUpdate => false;
    public abstract void Process();
}

/// <summary>
/// The standard pointer module: the mouse's left button (or the first touch) as one pointer; a
/// press sends pointer-down to the object hit, the release sends pointer-up to it and a click
/// when the release is over the same click handler. A press over something that takes drags (a
/// scroll view) becomes a drag once the pointer has moved <see cref="DragThreshold"/> pixels:
/// the pressed button is let go without a click and the drag handler hears begin, each move and
/// end. The wheel goes to the scroll handler under the pointer.
/// </summary>
public sealed class StandaloneInputModule : BaseInputModule
{
    PointerEventData mPointer;
    readonly List<RaycastResult> mHits = new();
    public PointerEventData Pointer => mPointer;
    /// <summary>Screen pixels the pointer moves, held, before a press turns into a drag.</summary>
    public float DragThreshold = 10f;

    public override void Process()
    {
        var es = GetComponent<EventSystem>();
        if (es == null) return;
        mPointer ??= new PointerEventData(es);
        var p = mPointer;
        p.Reset();
        if (Input.TouchCount > 0)
        {
            var t = Input.GetTouch(0);
            bool down = t.Phase == TouchPhase.Began, up = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            MoveTo(p, t.Position, !down && p.PointerDrag != null);
            if (down) Press(es, p);
            if (up) Release(es, p);
            return;
        }
        float wheel = Input.ScrollDelta;
        if (wheel != 0) { MoveTo(p, Input.MousePosition, false); Scroll(es, p, wheel); }
        // Each press and release of the frame in its order, where it happened: a click that came
        // and went between two frames is still a press, a release and a click.
        var events = Input.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Button != 0 || e.Kind is not (InputEventKind.ButtonDown or InputEventKind.ButtonUp)) continue;
            bool down = e.Kind == InputEventKind.ButtonDown;
            // The move up to a release goes to the drag first.
            MoveTo(p, e.Position, !down && p.PointerDrag != null);
            if (down) Press(es, p); else Release(es, p);
        }
        // Moves of a held press go to its drag.
        MoveTo(p, Input.MousePosition, Input.GetMouseButton(0) && p.PointerDrag != null);
    }

    void MoveTo(PointerEventData p, Vector2 pos, bool drag)
    {
        p.Delta = pos - p.Position;
        p.Position = pos;
        if (drag) Drag(p);
    }

    void Press(EventSystem es, PointerEventData p)
    {
        es.RaycastAll(p, mHits);
        p.PointerCurrentRaycast = mHits.Count > 0 ? mHits[0] : default;
        var current = p.PointerCurrentRaycast.Target;
        p.PressPosition = p.Position;
        p.PointerPressRaycast = p.PointerCurrentRaycast;
        p.EligibleForClick = true;
        var handled = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(current, p, (h, d) => h.OnPointerDown((PointerEventData)d));
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        p.PointerPress = handled ?? clickHandler;
        p.RawPointerPress = current;
        p.Dragging = false;
        p.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current);
        if (p.PointerDrag != null)
            ExecuteEvents.Execute<IInitializePotentialDragHandler>(p.PointerDrag, p, (h, d) => h.OnInitializePotentialDrag((PointerEventData)d));
    }

    void Release(EventSystem es, PointerEventData p)
    {
        es.RaycastAll(p, mHits);
        p.PointerCurrentRaycast = mHits.Count > 0 ? mHits[0] : default;
        var current = p.PointerCurrentRaycast.Target;
        var press = p.PointerPress;
        if (press != null) ExecuteEvents.Execute<IPointerUpHandler>(press, p, (h, d) => h.OnPointerUp((PointerEventData)d));
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        if (press != null && p.EligibleForClick && clickHandler == press)
        {
            p.ClickCount++;
            p.ClickTime = Time.UnscaledTime;
            ExecuteEvents.Execute<IPointerClickHandler>(press, p, (h, d) => h.OnPointerClick((PointerEventData)d));
        }
        if (p.Dragging && p.PointerDrag != null)
            ExecuteEvents.Execute<IEndDragHandler>(p.PointerDrag, p, (h, d) => h.OnEndDrag((PointerEventData)d));
        p.EligibleForClick = false;
        p.PointerPress = null;
        p.RawPointerPress = null;
        p.PointerDrag = null;
        p.Dragging = false;
    }

    void Drag(PointerEventData p)
    {
        if (!Alive.Is(p.PointerDrag)) { p.PointerDrag = null; p.Dragging = false; return; }
        if (!p.Dragging)
        {
            if (Vector2.Distance(p.Position, p.PressPosition) < DragThreshold) return;
            p.Dragging = true;
            ExecuteEvents.Execute<IBeginDragHandler>(p.PointerDrag, p, (h, d) => h.OnBeginDrag((PointerEventData)d));
            // The press became a drag: what was pressed is let go and gets no click.
            if (p.PointerPress != null && p.PointerPress != p.PointerDrag)
                ExecuteEvents.Execute<IPointerUpHandler>(p.PointerPress, p, (h, d) => h.OnPointerUp((PointerEventData)d));
            p.PointerPress = null;
            p.EligibleForClick = false;
        }
        if (p.Delta != Vector2.Zero)
            ExecuteEvents.Execute<IDragHandler>(p.PointerDrag, p, (h, d) => h.OnDrag((PointerEventData)d));
    }

    void Scroll(EventSystem es, PointerEventData p, float wheel)
    {
        es.RaycastAll(p, mHits);
        var target = mHits.Count > 0 ? mHits[0].Target : null;
        p.ScrollDelta = new Vector2(0, wheel);
        ExecuteEvents.ExecuteHierarchy<IScrollHandler>(target, p, (h, d) => h.OnScroll((PointerEventData)d));
        p.ScrollDelta = Vector2.Zero;
    }
}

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
