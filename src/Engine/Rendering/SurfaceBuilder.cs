using System.Numerics;
using Engine.Core;
using Engine.Logging;

namespace Engine.Rendering;

/// <summary>
/// Builds one mesh out of several parts so a model with many pieces (a body, a stem, a leaf)
/// still draws in one call: parametric grids with normals taken from the surface itself (no
/// crease at seams or poles), flat polygon caps with radial texture mapping, and copies of other
/// meshes under a transform. Every part carries vertex colours and UVs.
/// </summary>
public sealed class SurfaceBuilder
{
    readonly List<Vector3> mVerts = new();
    readonly List<Vector3> mNorms = new();
    readonly List<Vector2> mUvs = new();
    readonly List<Color> mCols = new();
    readonly List<int> mTris = new();

    public int VertexCount => mVerts.Count;
    public int TriangleCount => mTris.Count / 3;

    /// <summary>
    /// A grid over a parametric surface P(u, v), u from <paramref name="u0"/> to <paramref name="u1"/> in
    /// <paramref name="cols"/> steps, v from <paramref name="v0"/> to <paramref name="v1"/> in <paramref name="rows"/> steps.
    /// The outward side is the one of cross(dP/dv, dP/du) (for a surface of revolution whose angle grows from
    /// -z towards +x, that is outward); <paramref name="flip"/> turns it round. UV and colour are given per
    /// (u, v) and surface point. The part is placed by <paramref name="transform"/>. When <paramref name="inside"/>
    /// is given, the normals are turned, all together, to the side that points away from that point of (u, v) (the axis
    /// of a lathe, the spine of a tube) at most of the grid's points.
    /// </summary>
    public SurfaceBuilder Grid(Func<float, float, Vector3> p, int cols, int rows, float u0, float u1, float v0, float v1,
        Func<float, float, Vector2> uv = null, Func<float, float, Vector3, Color> color = null, Matrix4x4? transform = null, bool flip = false,
        Func<float, float, Vector3> inside = null)
    {
        cols = Math.Max(1, cols); rows = Math.Max(1, rows);
        var m = transform ?? Matrix4x4.Identity;
        int start = mVerts.Count;
        float eu = Math.Max(1e-4f, Math.Abs(u1 - u0) / cols * 0.25f), ev = Math.Max(1e-4f, Math.Abs(v1 - v0) / rows * 0.25f);
        int count = (rows + 1) * (cols + 1);
        var pos = new Vector3[count];
        var nrm = new Vector3[count];
        // The normals follow the parametrisation, so neighbours always agree. Which side is out is
        // decided once for the whole grid by a vote of its points: a point-by-point choice turns
        // the faces of a dimple (a stem hollow, where the surface leans towards the axis) inside out.
        int outward = 0;
        for (int r = 0, i = 0; r <= rows; r++)
        {
            float v = v0 + (v1 - v0) * r / rows;
            for (int k = 0; k <= cols; k++, i++)
            {
                float u = u0 + (u1 - u0) * k / cols;
                pos[i] = p(u, v);
                nrm[i] = SurfaceNormal(p, u, v, eu, ev);
                if (inside != null) outward += Math.Sign(Vector3.Dot(nrm[i], pos[i] - inside(u, v)));
            }
        }
        bool turn = (outward < 0) != flip;
        for (int r = 0, i = 0; r <= rows; r++)
        {
            float v = v0 + (v1 - v0) * r / rows;
            for (int k = 0; k <= cols; k++, i++)
            {
                float u = u0 + (u1 - u0) * k / cols;
                var n = turn ? -nrm[i] : nrm[i];
                AddVertex(Vector3.Transform(pos[i], m), Vector3.Normalize(Vector3.TransformNormal(n, m)),
                    uv != null ? uv(u, v) : new Vector2(u, v), color != null ? color(u, v, pos[i]) : Color.White);
            }
        }
        int row = cols + 1;
        for (int r = 0; r < rows; r++)
            for (int k = 0; k < cols; k++)
            {
                int a = start + r * row + k, b = a + 1, c = a + row, d = c + 1;
                if (!Degenerate(a, b, d)) Tri(a, b, d);
                if (!Degenerate(a, d, c)) Tri(a, d, c);
            }
        return this;
    }

    bool Degenerate(int a, int b, int c)
        => Vector3.Cross(mVerts[b] - mVerts[a], mVerts[c] - mVerts[a]).LengthSquared() < 1e-14f;

    static Vector3 SurfaceNormal(Func<float, float, Vector3> p, float u, float v, float eu, float ev)
    {
        var n = NormalAt(p, u, v, eu, ev);
        if (n.LengthSquared() > 1e-12f) return Vector3.Normalize(n);
        // A pole: average the normals of a small ring around it.
        var sum = Vector3.Zero;
        float vv = v < 0.5f ? v + ev * 2 : v - ev * 2;
        for (int i = 0; i < 8; i++)
        {
            var ni = NormalAt(p, i / 8f, vv, eu, ev);
            if (ni.LengthSquared() > 1e-12f) sum += Vector3.Normalize(ni);
        }
        return sum.LengthSquared() > 1e-12f ? Vector3.Normalize(sum) : Vector3.UnitY;
    }

    static Vector3 NormalAt(Func<float, float, Vector3> p, float u, float v, float eu, float ev)
    {
        var du = p(u + eu, v) - p(u - eu, v);
        var dv = p(u, v + ev) - p(u, v - ev);
        return Vector3.Cross(dv, du);
    }

    /// <summary>
    /// A flat cap over a closed outline (given in order), filled in rings from its centre so a
    /// texture can be mapped radially: <paramref name="uv"/> and <paramref name="color"/> get the
    /// fraction s (0 at the centre, 1 on the outline) and the unit direction in the cap plane.
    /// The face looks along <paramref name="normal"/>.
    /// </summary>
    public SurfaceBuilder Cap(Vector3 centre, IReadOnlyList<Vector3> outline, Vector3 normal, float[] rings,
        Func<float, Vector2, Vector2> uv, Func<float, Vector2, Color> color = null, Matrix4x4? transform = null)
    {
        if (outline.Count < 3) return this;
        var m = transform ?? Matrix4x4.Identity;
        normal = Vector3.Normalize(normal);
        // A frame in the cap plane for the radial direction.
        var axisA = Math.Abs(normal.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, normal)) : Vector3.UnitX;
        var axisB = Vector3.Normalize(Vector3.Cross(normal, axisA));
        var wn = Vector3.Normalize(Vector3.TransformNormal(normal, m));
        int centreIndex = mVerts.Count;
        AddVertex(Vector3.Transform(centre, m), wn, uv(0, Vector2.Zero), color?.Invoke(0, Vector2.Zero) ?? Color.White);
        int n = outline.Count;
        var ringList = rings is { Length: > 0 } ? rings : new[] { 1f };
        int firstRing = mVerts.Count;
        foreach (float s in ringList)
            for (int i = 0; i < n; i++)
            {
                var d = outline[i] - centre;
                var dir = new Vector2(Vector3.Dot(d, axisA), Vector3.Dot(d, axisB));
                dir = dir.LengthSquared() > 1e-12f ? Vector2.Normalize(dir) : Vector2.UnitX;
                AddVertex(Vector3.Transform(centre + d * s, m), wn, uv(s, dir), color?.Invoke(s, dir) ?? Color.White);
            }
        for (int i = 0; i < n; i++) Tri(centreIndex, firstRing + i, firstRing + (i + 1) % n);
        for (int r = 1; r < ringList.Length; r++)
        {
            int inner = firstRing + (r - 1) * n, outer = firstRing + r * n;
            for (int i = 0; i < n; i++)
            {
                int j = (i + 1) % n;
                Tri(inner + i, outer + i, outer + j);
                Tri(inner + i, outer + j, inner + j);
            }
        }
        return this;
    }

    /// <summary>Copies a mesh in under a transform, its colours times <paramref name="tint"/> (white where it has none).</summary>
    public SurfaceBuilder Add(Mesh mesh, Matrix4x4 transform, Color? tint = null)
    {
        if (mesh == null) return this;
        if (mesh.Normals == null) mesh.RecalculateNormals();
        int start = mVerts.Count;
        var t = tint ?? Color.White;
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            var c = mesh.Colors != null ? mesh.Colors[i] : Color.White;
            AddVertex(Vector3.Transform(mesh.Vertices[i], transform), Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], transform)),
                mesh.Uvs != null ? mesh.Uvs[i] : Vector2.Zero, c * t);
        }
        bool mirror = transform.GetDeterminant() < 0;
        for (int i = 0; i + 2 < mesh.Triangles.Length; i += 3)
        {
            if (mirror) Tri(start + mesh.Triangles[i], start + mesh.Triangles[i + 2], start + mesh.Triangles[i + 1]);
            else Tri(start + mesh.Triangles[i], start + mesh.Triangles[i + 1], start + mesh.Triangles[i + 2]);
        }
        return this;
    }

    void AddVertex(Vector3 p, Vector3 n, Vector2 uv, Color c)
    {
        // A surface function that strays outside its domain (a root of a negative number) gives NaN: keep the mesh drawable.
        if (!float.IsFinite(p.X + p.Y + p.Z)) { Log.WarningOnce("surface-nan", "SurfaceBuilder: a point is not a number; placed at the origin"); p = Vector3.Zero; }
        if (!float.IsFinite(n.X + n.Y + n.Z)) n = Vector3.UnitY;
        mVerts.Add(p); mNorms.Add(n); mUvs.Add(uv); mCols.Add(c);
    }
    void Tri(int a, int b, int c) { mTris.Add(a); mTris.Add(b); mTris.Add(c); }

    /// <summary>The mesh so far; triangles are turned to agree with their vertex normals.</summary>
    public Mesh Build(string name)
    {
        var m = new Mesh(name)
        {
            Vertices = mVerts.ToArray(), Normals = mNorms.ToArray(), Uvs = mUvs.ToArray(), Colors = mCols.ToArray(), Triangles = mTris.ToArray(),
        };
        MeshBuilder.FixWinding(m);
        m.Apply();
        return m;
    }
}
