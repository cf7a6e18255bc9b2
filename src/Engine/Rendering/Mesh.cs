using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// A triangle mesh built in code. Front faces wind counter-clockwise as seen from the side their
/// normal points to. The backend uploads it once and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    public string Name = "";
    public Vector3[] Vertices = Array.Empty<Vector3>();
    public Vector3[] Normals;
    public Vector2[] Uvs;
    public Color[] Colors;
    public int[] Triangles = Array.Empty<int>();
    public int Version { get; private set; } = 1;
    /// <summary>Centre and half size of the axis-aligned local bounds.</summary>
    public Vector3 BoundsCenter, BoundsExtents;
    /// <summary>Backend data (the uploaded mesh); owned by the backend.</summary>
    public object BackendHandle;
    /// <summary>Rewritten often (every frame): the backend updates its buffers in place while the sizes stay the same.</summary>
    public bool Dynamic;

    public Mesh() { }
    public Mesh(string name) { Name = name ?? ""; }

    public int VertexCount => Vertices.Length;
    public int TriangleCount => Triangles.Length / 3;

    /// <summary>Marks the data changed so the backend uploads it again; recomputes the bounds.</summary>
    public void Apply() { RecalculateBounds(); Version++; }

    public void RecalculateBounds()
    {
        if (Vertices.Length == 0) { BoundsCenter = BoundsExtents = Vector3.Zero; return; }
        var min = Vertices[0]; var max = Vertices[0];
        foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        BoundsCenter = (min + max) * 0.5f; BoundsExtents = (max - min) * 0.5f;
    }

    /// <summary>Smooth normals from the triangles (area weighted).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[Vertices.Length];
        for (int i = 0; i + 2 < Triangles.Length; i += 3)
        {
            int a = Triangles[i], b = Triangles[i + 1], c = Triangles[i + 2];
            // x right, y up, z away from the viewer: a counter-clockwise front face has its normal
            // along (c - a) x (b - a).
            var f = Vector3.Cross(Vertices[c] - Vertices[a], Vertices[b] - Vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
    }

    /// <summary>Checks the arrays agree; a broken mesh is logged and not drawn.</summary>
    public bool IsValid
    {
        get
        {
            int n = Vertices.Length;
            if ((Normals != null && Normals.Length != n) || (Uvs != null && Uvs.Length != n) || (Colors != null && Colors.Length != n)) return false;
            if (Triangles.Length % 3 != 0) return false;
            foreach (var t in Triangles) if ((uint)t >= (uint)n) return false;
            return true;
        }
    }

    public override string ToString() => Name;
}
