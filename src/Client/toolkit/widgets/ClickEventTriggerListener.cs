/*
 * Turns an object's pointer and move events into script callbacks; each interface method passes
 * its event to a virtual handler that a subclass can override. A press starts a repeating timer
 * when a long-press callback is set, and the release stops it and reports the end. A click is
 * dropped if such a press lasted too long, fired at once if no double-click callback is set, and
 * otherwise held back until a second click can no longer follow.
 */
using Engine.SceneGraph;
using Engine.Timing;
using Engine.UI;
using PemoClient;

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
    /// <summary>
    /// Repeats fired during the present press, counted from 1; LongPressEnd puts it back to 0, so a
    /// value above zero means a long press has begun.
    /// </summary>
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
        // With a long-press callback set, a release 0.35 s after the press exceeds the 0.3 s delay
        // and gives no click.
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
                // The single click waits out the interval so that a second click can still cancel
                // it.
                Invoke(nameof(InvokeClick), DoubleClickInterval);
            }
            return;
        }
        onClick?.Invoke(e.Position.X, e.Position.Y);
    }

    protected virtual void OnPointerDownHandler(PointerEventData e)
    {
        if (touchEnable) onTouchDown?.Invoke(e.Position.X, e.Position.Y);
        // Held for 0.55 s, a press fires at about 0.3, 0.4 and 0.5 s, with counts 1, 2 and 3.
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
        // A press released before the first repeat leaves the counter at 0, so no end is reported
        // for it.
        if (longPressCounter <= 0) return;
        onLongPressEnd?.Invoke();
        longPressCounter = 0;
    }
}
