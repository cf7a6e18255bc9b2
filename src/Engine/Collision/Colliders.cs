using System.Numerics;
using Engine.SceneGraph;

namespace Engine.Collision;

/// <summary>The first thing a ray met: the point, the surface normal there, the distance and the collider.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;
    public SceneObject Target => Collider?.Owner;
}

/// <summary>
/// A shape that rays meet: ground under a thing placed in the world, a model the pointer clicks.
/// Colliders are added at run time and meet rays only; bodies do not collide with them. A
/// collider is hit while it is enabled and its object is active.
/// </summary>
public abstract class Collider : Component
{
    internal override bool WantsUpdate => false;

    protected override void OnCreate() => Physics.Register(this);
    protected override void OnDestroyed() => Physics.Unregister(this);

    /// <summary>Where a world ray first meets this shape within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!(maxDistance > 0) || direction.LengthSquared() < 1e-12f) return false;
        direction = Vector3.Normalize(direction);
        // Every shape is tested in its own space, so rotation and scale of the object come for free.
        var l2w = Transform.LocalToWorld;
        if (!Matrix4x4.Invert(l2w, out var w2l)) return false;
        var o = Vector3.Transform(origin, w2l);
        var d = Vector3.TransformNormal(direction, w2l);
        if (d.LengthSquared() < 1e-20f) return false;
        if (!LocalRaycast(o, d, out float t, out var localNormal) || t < 0) return false;
        var point = Vector3.Transform(o + d * t, l2w);
        float dist = Vector3.Distance(origin, point);
        if (dist > maxDistance) return false;
        // Normals go back through the inverse transpose so a squashed shape keeps them upright.
        var n = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(w2l));
        hit = new RaycastHit { Point = point, Normal = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY, Distance = dist, Collider = this };
        return true;
    }

    /// <summary>The ray parameter (in units of the local direction) of the first meeting, from 0 on.</summary>
    protected abstract bool LocalRaycast(Vector3 o, Vector3 d, out float t, out Vector3 normal);

    /// <summary>Slab test against an axis-aligned box; from inside it the ray meets its far side.</summary>
    protected static bool RayBox(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float t, out Vector3 normal)
    {
        float tNear = float.NegativeInfinity, tFar = float.PositiveInfinity;
        int nearAxis = 0, farAxis = 0;
        float nearSign = -1, farSign = 1;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < lo || oa > hi) { t = 0; normal = default; return false; }
                continue;
            }
            float t1 = (lo - oa) / da, t2 = (hi - oa) / da;
            float s1 = -1, s2 = 1;
            if (t1 > t2) { (t1, t2) = (t2, t1); (s1, s2) = (s2, s1); }
            if (t1 > tNear) { tNear = t1; nearAxis = axis; nearSign = s1; }
            if (t2 < tFar) { tFar = t2; farAxis = axis; farSign = s2; }
            if (tNear > tFar) { t = 0; normal = default; return false; }
        }
        if (tFar < 0) { t = 0; normal = default; return false; }
        bool inside = tNear < 0;
        t = inside ? tFar : tNear;
        int a = inside ? farAxis : nearAxis;
        float s = inside ? farSign : nearSign;
        normal = a == 0 ? new Vector3(s, 0, 0) : a == 1 ? new Vector3(0, s, 0) : new Vector3(0, 0, s);
        return true;
    }
}
