using System.Numerics;
using Engine.SceneGraph;

namespace Engine.UI;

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
