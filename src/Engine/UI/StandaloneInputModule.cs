using System.Numerics;
using Engine.Devices;
using Engine.SceneGraph;
using Engine.Timing;

namespace Engine.UI;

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
