using System.Numerics;
using Engine.Devices;
using Engine.SceneGraph;

namespace Engine.UI;

public interface IMoveHandler : IEventSystemHandler { void OnMove(AxisEventData e); }
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData e); }

public enum MoveDirection { Left, Up, Right, Down, None }

/// <summary>
/// Keyboard navigation after the pointer's events: a press selects the object under it that
/// takes move or submit events; the arrow keys then send it a move and Enter a submit.
/// </summary>
public sealed partial class EventSystem
{
    SceneObject mSelected;
    AxisEventData mAxis;
    BaseEventData mSubmit;

    // The four directions with their keys and vectors.
    static readonly (Key key, MoveDirection dir, Vector2 v)[] sMoves =
    {
        (Key.Left, MoveDirection.Left, new Vector2(-1, 0)), (Key.Right, MoveDirection.Right, new Vector2(1, 0)),
        (Key.Up, MoveDirection.Up, new Vector2(0, 1)), (Key.Down, MoveDirection.Down, new Vector2(0, -1)),
    };

    /// <summary>The object that takes move and submit events, or none.</summary>
    public SceneObject SelectedObject => Alive.Is(mSelected) ? mSelected : null;
    public void SetSelectedGameObject(SceneObject o) => mSelected = o;

    void ProcessNavigation(BaseInputModule module)
    {
        bool pressed = Input.TouchCount > 0 ? Input.GetTouch(0).Phase == TouchPhase.Began : Input.GetMouseButtonDown(0);
        if (pressed && module is StandaloneInputModule sm && sm.Pointer != null)
        {
            var hit = sm.Pointer.PointerPressRaycast.Target;
            mSelected = ExecuteEvents.GetEventHandler<ISubmitHandler>(hit) ?? ExecuteEvents.GetEventHandler<IMoveHandler>(hit);
        }
        var sel = SelectedObject;
        if (sel == null) return;
        foreach (var (key, dir, v) in sMoves)
        {
            if (!Input.GetKeyDown(key)) continue;
            mAxis ??= new AxisEventData(this);
            mAxis.Reset(); mAxis.MoveDir = dir; mAxis.MoveVector = v;
            ExecuteEvents.Execute<IMoveHandler>(sel, mAxis, static (h, d) => h.OnMove((AxisEventData)d));
        }
        if (Input.GetKeyDown(Key.Enter))
        {
            mSubmit ??= new BaseEventData(this);
            mSubmit.Reset();
            ExecuteEvents.Execute<ISubmitHandler>(sel, mSubmit, static (h, d) => h.OnSubmit(d));
        }
    }
}
