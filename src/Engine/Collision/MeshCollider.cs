using System.Numerics;
using Engine.Rendering;

namespace Engine.Collision;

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
