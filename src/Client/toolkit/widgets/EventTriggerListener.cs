/*
 * Forwards an object's pointer, move and drag events to optional script callbacks, each interface
 * method going through a virtual handler that a subclass can override. Only clicks need state:
 * when a double-click callback is set, a single click is delayed by a timer so that a second one
 * can replace it. The remaining events are passed on directly with their coordinates.
 */
using Engine.SceneGraph;
using Engine.Timing;
using Engine.UI;
using PemoClient;

/// <summary>All-in-one listener: click without position, double click, down, up, move and the three drag events.</summary>
[ScriptExport]
public class EventTriggerListener : Component, IPointerDownHandler, IPointerUpHandler, IMoveHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public static readonly float DoubleClickInterval = 0.2f;
    /// <summary>
    /// Passed by reference with mClickWaiting to DoubleClick.IsSecond, which judges each new click
    /// by them.
    /// </summary>
    public float lastClickTime;
    bool mClickWaiting;
    /// <summary>
    /// Read when an event arrives; while it is off, a click returns before it touches the
    /// double-click state.
    /// </summary>
    public bool touchEnable = true;
    public EventVoidDelegate onClick;
    public EventVoidDelegate onDoubleClick;
    public EventPosDelegate onTouchDown;
    public EventPosDelegate onTouchUp;
    public EventPosDelegate onMove;
    public EventPosDelegate onDragBegin;
    public EventPosDelegate onDragEnd;
    public EventPosDelegate onDrag;


    public static EventTriggerListener Get(Transform t) => ListenerAttach.GetOrAdd<EventTriggerListener>(t);
    public void SetTouchEnable(bool val) => touchEnable = val;

    public void OnPointerClick(PointerEventData e) => OnPointerClickHandler(e);
    public void OnPointerDown(PointerEventData e) => OnPointerDownHandler(e);
    public void OnPointerUp(PointerEventData e) => OnPointerUpHandler(e);
    public void OnMove(AxisEventData e) => OnMoveHandler(e);
    public void OnBeginDrag(PointerEventData e) => OnBeginDragHandler(e);
    public void OnEndDrag(PointerEventData e) => OnEndDragHandler(e);
    public void OnDrag(PointerEventData e) => OnDragHandler(e);

    protected virtual void OnPointerClickHandler(PointerEventData e)
    {
        if (!touchEnable) return;
        // With no double-click callback there is nothing to wait for, so the click fires without
        // delay.
        if (onDoubleClick == null) { onClick?.Invoke(); return; }
        if (DoubleClick.IsSecond(ref lastClickTime, ref mClickWaiting, Time.GameTime, DoubleClickInterval))
        {
            onDoubleClick();
            // Removes the single click that the first of the two clicks had scheduled, so the pair
            // does not also count as a click.
            CancelInvoke(nameof(InvokeClick));
        }
        else if (onClick != null) Invoke(nameof(InvokeClick), DoubleClickInterval);
    }

    /// <summary>
    /// Run by name from the timer once the interval has passed; no position is kept, since onClick
    /// takes none.
    /// </summary>
    public virtual void InvokeClick() => onClick?.Invoke();
    protected virtual void OnPointerDownHandler(PointerEventData e) { if (touchEnable) onTouchDown?.Invoke(e.Position.X, e.Position.Y); }
    protected virtual void OnPointerUpHandler(PointerEventData e) { if (touchEnable) onTouchUp?.Invoke(e.Position.X, e.Position.Y); }
    /// <summary>
    /// Passes on the movement vector, whereas the pointer and drag callbacks receive a position.
    /// </summary>
    protected virtual void OnMoveHandler(AxisEventData e) { if (touchEnable) onMove?.Invoke(e.MoveVector.X, e.MoveVector.Y); }
    protected virtual void OnBeginDragHandler(PointerEventData e) { if (touchEnable) onDragBegin?.Invoke(e.Position.X, e.Position.Y); }
    protected virtual void OnEndDragHandler(PointerEventData e) { if (touchEnable) onDragEnd?.Invoke(e.Position.X, e.Position.Y); }
    protected virtual void OnDragHandler(PointerEventData e) { if (touchEnable) onDrag?.Invoke(e.Position.X, e.Position.Y); }
}
