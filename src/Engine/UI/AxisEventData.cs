using System.Numerics;

namespace Engine.UI;

/// <summary>A navigation step: the arrow keys as a direction and a unit vector.</summary>
public class AxisEventData : BaseEventData
{
    public Vector2 MoveVector;
    public MoveDirection MoveDir = MoveDirection.None;
    public AxisEventData(EventSystem es) : base(es) { }
}
