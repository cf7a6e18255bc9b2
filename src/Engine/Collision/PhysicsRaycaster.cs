using Engine.Rendering;
using Engine.UI;

namespace Engine.Collision;

/// <summary>
/// Lets the event system hit 3D objects through their colliders: on a camera's object, it casts
/// the pointer's ray through that camera against the colliders of the layers the camera draws
/// and the <see cref="EventMask"/> allows. UI hits come first: 3D hits sort below every canvas.
/// </summary>
public sealed class PhysicsRaycaster : BaseRaycaster
{
    /// <summary>Layers whose colliders take pointer events (all by default).</summary>
    public int EventMask = -1;
    /// <summary>Farthest distance along the ray; below 0 up to the camera's far plane.</summary>
    public float MaxRayDistance = -1;
    readonly List<RaycastHit> mHits = new();

    public override void Raycast(PointerEventData e, List<RaycastResult> results)
    {
        var cam = GetComponent<Camera>();
        if (cam == null || !cam.IsActiveAndEnabled) return;
        var r = cam.PixelRect;
        if (e.Position.X < r.X || e.Position.Y < r.Y || e.Position.X > r.X + r.Z || e.Position.Y > r.Y + r.W) return;
        var (origin, dir) = cam.ScreenPointToRay(new System.Numerics.Vector3(e.Position, 0));
        float max = MaxRayDistance >= 0 ? MaxRayDistance : cam.FarClipPlane - cam.NearClipPlane;
        Physics.RaycastAll(origin, dir, mHits, max, cam.CullingMask & EventMask);
        for (int i = 0; i < mHits.Count; i++)
        {
            var h = mHits[i];
            results.Add(new RaycastResult
            {
                Target = h.Target, Module = this, SortingOrder = int.MinValue, Depth = 0,
                Distance = h.Distance, ScreenPosition = e.Position, WorldPosition = h.Point,
            });
        }
    }
}
