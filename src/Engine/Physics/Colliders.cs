using System.Numerics;

namespace Engine;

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

/// <summary>A ball around <see cref="Center"/> (local) of <see cref="Radius"/>, scaled with its object.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;

    protected override bool LocalRaycast(Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var m = o - Center;
        float a = Vector3.Dot(d, d), b = Vector3.Dot(m, d), c = Vector3.Dot(m, m) - Radius * Radius;
        float disc = b * b - a * c;
        if (disc < 0 || Radius <= 0) return false;
        float sq = MathF.Sqrt(disc);
        t = (-b - sq) / a;
        if (t < 0) t = (-b + sq) / a; // from inside: the far side
        if (t < 0) return false;
        normal = o + d * t - Center;
        return true;
    }
}

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/> (local), turned and scaled with its object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    protected override bool LocalRaycast(Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        var half = Vector3.Abs(Size) * 0.5f;
        return RayBox(o, d, Center - half, Center + half, out t, out normal);
    }
}

/// <summary>
/// The triangles of a mesh, both faces. Added to an object, it takes the mesh that the object
/// draws (its mesh filter's, else its mesh renderer's) unless one is given.
/// </summary>
public sealed class MeshCollider : Collider
{
    public Mesh SharedMesh;

    protected override void OnCreate()
    {
        base.OnCreate();
        SharedMesh ??= GetComponent<MeshFilter>()?.SharedMesh ?? GetComponent<MeshRenderer>()?.Mesh;
    }

    protected override bool LocalRaycast(Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var mesh = SharedMesh;
        if (mesh == null || mesh.Triangles.Length < 3) return false;
        // The bounds first: a miss costs one box test, not every triangle.
        if (!RayBox(o, d, mesh.BoundsCenter - mesh.BoundsExtents - new Vector3(1e-4f), mesh.BoundsCenter + mesh.BoundsExtents + new Vector3(1e-4f), out _, out _)) return false;
        var v = mesh.Vertices;
        var tris = mesh.Triangles;
        float best = float.PositiveInfinity;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int ia = tris[i], ib = tris[i + 1], ic = tris[i + 2];
            if ((uint)ia >= (uint)v.Length || (uint)ib >= (uint)v.Length || (uint)ic >= (uint)v.Length) continue;
            // Möller–Trumbore, both faces.
            var e1 = v[ib] - v[ia]; var e2 = v[ic] - v[ia];
            var p = Vector3.Cross(d, e2);
            float det = Vector3.Dot(e1, p);
            if (MathF.Abs(det) < 1e-12f) continue;
            float inv = 1f / det;
            var s = o - v[ia];
            float u = Vector3.Dot(s, p) * inv;
            if (u < 0 || u > 1) continue;
            var q = Vector3.Cross(s, e1);
            float w = Vector3.Dot(d, q) * inv;
            if (w < 0 || u + w > 1) continue;
            float tt = Vector3.Dot(e2, q) * inv;
            if (tt < 0 || tt >= best) continue;
            best = tt;
            var n = Vector3.Cross(e1, e2);
            // The face the ray comes from.
            normal = Vector3.Dot(n, d) > 0 ? -n : n;
        }
        if (float.IsPositiveInfinity(best)) return false;
        t = best;
        return true;
    }
}
