using System.Numerics;
using Engine.SceneGraph;

namespace Engine.UI;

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
