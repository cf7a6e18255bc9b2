/*
 * Forwards the three stages of a drag to optional script callbacks, each interface method going
 * through a virtual handler that a subclass can override.
 */
using Engine.SceneGraph;
using Engine.UI;
using PemoClient;

/// <summary>Drag begin, drag and drag end with the pointer position.</summary>
[ScriptExport]
public class DragEventTriggerListener : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Read again at each event, so switching it off during a drag also silences that drag's end
    /// callback.
    /// </summary>
    public bool touchEnable = true;
    public EventPosDelegate onDragBegin;
    public EventPosDelegate onDragEnd;
    public EventPosDelegate onDrag;


    /// <summary>
    /// Goes through GetOrAdd, so callers need not attach the component beforehand.
    /// </summary>
    public static DragEventTriggerListener Get(Transform t) => ListenerAttach.GetOrAdd<DragEventTriggerListener>(t);
    public void SetTouchEnable(bool val) => touchEnable = val;

    public void OnBeginDrag(PointerEventData e) => OnBeginDragHandler(e);
    public void OnEndDrag(PointerEventData e) => OnEndDragHandler(e);
    public void OnDrag(PointerEventData e) => OnDragHandler(e);

    protected virtual void OnBeginDragHandler(PointerEventData e) { if (touchEnable) onDragBegin?.Invoke(e.Position.X, e.Position.Y); }
    protected virtual void OnEndDragHandler(PointerEventData e) { if (touchEnable) onDragEnd?.Invoke(e.Position.X, e.Position.Y); }
    protected virtual void OnDragHandler(PointerEventData e) { if (touchEnable) onDrag?.Invoke(e.Position.X, e.Position.Y); }
}
