using System.Numerics;

namespace Engine;

public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
public interface IMoveHandler : IEventSystemHandler { void OnMove(AxisEventData e); }
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData e); }

public enum MoveDirection { Left, Up, Right, Down, None }

/// <summary>A navigation step: the arrow keys as a direction and a unit vector.</summary>
public class AxisEventData : BaseEventData
{
    public Vector2 MoveVector;
    public MoveDirection MoveDir = MoveDirection.None;
    public AxisEventData(EventSystem es) : base(es) { }
}

public sealed partial class EventSystem
{
    SceneObject mSelected;

    /// <summary>Pixels a held pointer must travel before a drag begins.</summary>
    public float DragThreshold = 10f;

    /// <summary>The object that takes move and submit events (the last pressed one that handles them).</summary>
    public SceneObject SelectedObject => Alive.Is(mSelected) ? mSelected : null;
    public void SetSelectedGameObject(SceneObject o) => mSelected = o;
}

public sealed partial class StandaloneInputModule
{
    AxisEventData mAxis;
    BaseEventData mSubmit;

    // Keys of the four directions with their vectors; one table for the navigation step.
    static readonly (Key key, MoveDirection dir, Vector2 v)[] sMoves =
    {
        (Key.Left, MoveDirection.Left, new Vector2(-1, 0)), (Key.Right, MoveDirection.Right, new Vector2(1, 0)),
        (Key.Up, MoveDirection.Up, new Vector2(0, 1)), (Key.Down, MoveDirection.Down, new Vector2(0, -1)),
    };

    /// <summary>Arrow keys send a move, Enter a submit, to the selected object.</summary>
    void ProcessKeys(EventSystem es)
    {
        var sel = es.SelectedObject;
        if (sel == null) return;
        foreach (var (key, dir, v) in sMoves)
        {
            if (!Input.GetKeyDown(key)) continue;
            mAxis ??= new AxisEventData(es);
            mAxis.Reset(); mAxis.MoveDir = dir; mAxis.MoveVector = v;
            ExecuteEvents.Execute<IMoveHandler>(sel, mAxis, static (h, d) => h.OnMove((AxisEventData)d));
        }
        if (Input.GetKeyDown(Key.Enter))
        {
            mSubmit ??= new BaseEventData(es);
            mSubmit.Reset();
            ExecuteEvents.Execute<ISubmitHandler>(sel, mSubmit, static (h, d) => h.OnSubmit(d));
        }
    }

    /// <summary>On a press: remember what would be dragged and select what takes keys.</summary>
    void PressForDrag(EventSystem es, PointerEventData p, SceneObject current)
    {
        p.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current) ?? ExecuteEvents.GetEventHandler<IBeginDragHandler>(current);
        p.Dragging = false;
        es.SetSelectedGameObject(ExecuteEvents.GetEventHandler<ISubmitHandler>(current) ?? ExecuteEvents.GetEventHandler<IMoveHandler>(current));
    }

    /// <summary>While held: a drag begins once the pointer left the press point by the threshold, then follows each move.</summary>
    void HoldForDrag(EventSystem es, PointerEventData p)
    {
        var target = p.PointerDrag;
        if (target == null || !Alive.Is(target)) return;
        if (!p.Dragging)
        {
            if (Vector2.Distance(p.Position, p.PressPosition) < es.DragThreshold) return;
            p.Dragging = true;
            ExecuteEvents.Execute<IBeginDragHandler>(target, p, static (h, d) => h.OnBeginDrag((PointerEventData)d));
            // A drag that another object took ends the press on the pressed one: no click follows.
            if (p.PointerPress != null && p.PointerPress != target)
            {
                ExecuteEvents.Execute<IPointerUpHandler>(p.PointerPress, p, static (h, d) => h.OnPointerUp((PointerEventData)d));
                p.EligibleForClick = false;
                p.PointerPress = null;
            }
        }
        if (p.Delta != Vector2.Zero)
            ExecuteEvents.Execute<IDragHandler>(target, p, static (h, d) => h.OnDrag((PointerEventData)d));
    }

    void ReleaseForDrag(PointerEventData p)
    {
        if (p.Dragging && p.PointerDrag != null)
            ExecuteEvents.Execute<IEndDragHandler>(p.PointerDrag, p, static (h, d) => h.OnEndDrag((PointerEventData)d));
        p.Dragging = false;
        p.PointerDrag = null;
    }
}
