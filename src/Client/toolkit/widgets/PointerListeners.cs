using Engine;
using PemoClient;

// Pointer listeners: small components that turn the event system's pointer, drag, move and
// submit events into assignable callbacks. Attaching a callback replaces the one before; an
// empty callback is skipped. Each kind is attached with its static Get (get-or-add).

// EventVoidDelegate, EventIntDelegate and EventFloatDelegate are shared with the animation-event relay.
public delegate void EventPosDelegate(float x, float y);
public delegate void EventBoolDelegate(bool val);
public delegate void SubmitEventDelegate();
public delegate void GuideVoidDelegate();

static class ListenerAttach
{
    public static T GetOrAdd<T>(Transform t) where T : Component, new()
    {
        if (t == null || !Alive.Is(t.Owner)) { Log.Warning(typeof(T).Name + ".Get: no object"); return null; }
        return t.Owner.GetComponent<T>() ?? t.Owner.AddComponent<T>();
    }
}

static class DoubleClick
{
    /// <summary>
    /// Whether a click at <paramref name="now"/> is the second of a double click. The first one
    /// starts the wait (<paramref name="lastClickTime"/> = now); the second ends it (0). Whether a
    /// click waits is kept apart from the time, so a first click in the game's first moments (time
    /// near 0) is not taken for the second half of a double click.
    /// </summary>
    public static bool IsSecond(ref float lastClickTime, ref bool waiting, float now, float interval)
    {
        if (waiting && now - lastClickTime < interval) { lastClickTime = 0; waiting = false; return true; }
        lastClickTime = now;
        waiting = true;
        return false;
    }
}

/// <summary>
/// Click with the pointer position, double click, long press with a repeat count and its end,
/// touch down, up and move. A long press runs whatever <see cref="touchEnable"/> says; the switch
/// silences only the down, up, click and move callbacks.
/// </summary>
[ScriptExport]
public class ClickEventTriggerListener : Component, IPointerDownHandler, IPointerUpHandler, IMoveHandler, IPointerClickHandler
{
    public static readonly float DoubleClickInterval = 0.2f;
    public static readonly float LongPressDelayTime = 0.3f;
    public static readonly float LongPressInvokeRepeatTime = 0.1f;

    public float lastPointerDownTime;
    public float lastClickTime;
    bool mClickWaiting;
    public int longPressCounter;
    PointerEventData mCacheEventData;
    // The kept click's position: the event object is the input module's and changes after this frame.
    float mCacheX, mCacheY;
    public bool touchEnable = true;
    public EventPosDelegate onClick;
    public EventVoidDelegate onDoubleClick;
    public EventPosDelegate onTouchDown;
    public EventPosDelegate onTouchUp;
    public EventPosDelegate onMove;
    public EventIntDelegate onLongPress;
    public EventVoidDelegate onLongPressEnd;


    public static ClickEventTriggerListener Get(Transform t) => ListenerAttach.GetOrAdd<ClickEventTriggerListener>(t);
    public void SetTouchEnable(bool val) => touchEnable = val;

    public void OnPointerClick(PointerEventData e) => OnPointerClickHandler(e);
    public void OnPointerDown(PointerEventData e) => OnPointerDownHandler(e);
    public void OnPointerUp(PointerEventData e) => OnPointerUpHandler(e);
    public void OnMove(AxisEventData e) => OnMoveHandler(e);

    protected virtual void OnPointerClickHandler(PointerEventData e)
    {
        if (!touchEnable) return;
        float now = Time.GameTime;
        if (onLongPress != null && now - lastPointerDownTime > LongPressDelayTime) return; // that press was a long press
        if (onDoubleClick != null)
        {
            if (DoubleClick.IsSecond(ref lastClickTime, ref mClickWaiting, now, DoubleClickInterval))
            {
                onDoubleClick();
                CancelInvoke(nameof(InvokeClick));
            }
            else if (onClick != null)
            {
                mCacheEventData = e;
                mCacheX = e.Position.X; mCacheY = e.Position.Y;
                Invoke(nameof(InvokeClick), DoubleClickInterval);
            }
            return;
        }
        onClick?.Invoke(e.Position.X, e.Position.Y);
    }

    protected virtual void OnPointerDownHandler(PointerEventData e)
    {
        if (touchEnable) onTouchDown?.Invoke(e.Position.X, e.Position.Y);
        if (onLongPress != null) InvokeRepeating(nameof(InvokeLongPress), LongPressDelayTime, LongPressInvokeRepeatTime);
        lastPointerDownTime = Time.GameTime;
    }

    protected virtual void OnPointerUpHandler(PointerEventData e)
    {
        if (touchEnable) onTouchUp?.Invoke(e.Position.X, e.Position.Y);
        if (onLongPress != null) CancelInvoke(nameof(InvokeLongPress));
        LongPressEnd();
    }

    protected virtual void OnMoveHandler(AxisEventData e)
    {
        if (touchEnable) onMove?.Invoke(e.MoveVector.X, e.MoveVector.Y);
    }

    public virtual void InvokeClick()
    {
        if (mCacheEventData != null) onClick?.Invoke(mCacheX, mCacheY);
    }

    public virtual void InvokeLongPress()
    {
        longPressCounter++;
        onLongPress?.Invoke(longPressCounter);
    }

    public virtual void LongPressEnd()
    {
        if (longPressCounter <= 0) return;
        onLongPressEnd?.Invoke();
        longPressCounter = 0;
    }
}

/// <summary>All-in-one listener: click without position, double click, down, up, move and the three drag events.</summary>
[ScriptExport]
public class EventTriggerListener : Component, IPointerDownHandler, IPointerUpHandler, IMoveHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public static readonly float DoubleClickInterval = 0.2f;
    public float lastClickTime;
    bool mClickWaiting;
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
        if (onDoubleClick == null) { onClick?.Invoke(); return; }
        if (DoubleClick.IsSecond(ref lastClickTime, ref mClickWaiting, Time.GameTime, DoubleClickInterval))
        {
            onDoubleClick();
            CancelInvoke(nameof(InvokeClick));
        }
        else if (onClick != null) Invoke(nameof(InvokeClick), DoubleClickInterval);
    }

    public virtual void InvokeClick() => onClick?.Invoke();
    protected virtual void OnPointerDownHandler(PointerEventData e) { if (touchEnable) onTouchDown?.Invoke(e.Position.X, e.Position.Y); }
    protected virtual void OnPointerUpHandler(PointerEventData e) { if (touchEnable) onTouchUp?.Invoke(e.Position.X, e.Position.Y); }
    protected virtual void OnMoveHandler(AxisEventData e) { if (touchEnable) onMove?.Invoke(e.MoveVector.X, e.MoveVector.Y); }
    protected virtual void OnBeginDragHandler(PointerEventData e) { if (touchEnable) onDragBegin?.Invoke(e.Position.X, e.Position.Y); }
    protected virtual void OnEndDragHandler(PointerEventData e) { if (touchEnable) onDragEnd?.Invoke(e.Position.X, e.Position.Y); }
    protected virtual void OnDragHandler(PointerEventData e) { if (touchEnable) onDrag?.Invoke(e.Position.X, e.Position.Y); }
}

/// <summary>Drag begin, drag and drag end with the pointer position.</summary>
[ScriptExport]
public class DragEventTriggerListener : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public bool touchEnable = true;
    public EventPosDelegate onDragBegin;
    public EventPosDelegate onDragEnd;
    public EventPosDelegate onDrag;


    public static DragEventTriggerListener Get(Transform t) => ListenerAttach.GetOrAdd<DragEventTriggerListener>(t);
    public void SetTouchEnable(bool val) => touchEnable = val;

    public void OnBeginDrag(PointerEventData e) => OnBeginDragHandler(e);
    public void OnEndDrag(PointerEventData e) => OnEndDragHandler(e);
    public void OnDrag(PointerEventData e) => OnDragHandler(e);

    protected virtual void OnBeginDragHandler(PointerEventData e) { if (touchEnable) onDragBegin?.Invoke(e.Position.X, e.Position.Y); }
    protected virtual void OnEndDragHandler(PointerEventData e) { if (touchEnable) onDragEnd?.Invoke(e.Position.X, e.Position.Y); }
    protected virtual void OnDragHandler(PointerEventData e) { if (touchEnable) onDrag?.Invoke(e.Position.X, e.Position.Y); }
}

/// <summary>The submit event (Enter on the selected object, or a click let through a guide mask).</summary>
[ScriptExport]
public class SubmitEventTriggerListener : Component, ISubmitHandler
{
    public SubmitEventDelegate onSubmit;

    public static SubmitEventTriggerListener Get(Transform t) => ListenerAttach.GetOrAdd<SubmitEventTriggerListener>(t);
    public void OnSubmit(BaseEventData e) => OnSubmitHandler(e);
    protected virtual void OnSubmitHandler(BaseEventData e) => onSubmit?.Invoke();
}
