using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// In-place updates for meshes marked <see cref="Engine.Rendering.Mesh.Dynamic"/>: while the vertex and
/// index counts match the uploaded buffers, the new data is written into them; otherwise the
/// caller uploads the mesh afresh (a grown buffer).
/// </summary>
public static class DynamicMeshUpload
{
    /// <summary>In-place updates made so far (a diagnostic for tests and the frame statistics).</summary>
    public static int Updates { get; private set; }

    // Buffer slots of an uploaded mesh.
    const int PositionBuffer = 0, TexCoordBuffer = 1, NormalBuffer = 2, ColorBuffer = 3, IndexBuffer = 6;

    /// <summary>True when the uploaded buffers were updated; false means upload again.</summary>
    public static unsafe bool TryUpdate(Engine.Rendering.Mesh m, GpuMesh g)
    {
        ref var rm = ref g.Mesh;
        int n = m.Vertices.Length;
        if (n == 0 || n != rm.VertexCount || m.Triangles.Length != rm.TriangleCount * 3) return false;
        if (m.Normals == null || m.Normals.Length != n || m.Uvs == null || m.Uvs.Length != n) return false;
        if (m.Colors == null || m.Colors.Length != n || rm.Colors == null || rm.Indices == null) return false;
        var tris = m.Triangles;
        for (int i = 0; i < tris.Length; i++) if ((uint)tris[i] >= (uint)n) return false;

        var verts = m.Vertices; var normals = m.Normals; var uvs = m.Uvs; var cols = m.Colors;
        for (int i = 0; i < n; i++)
        {
            var v = verts[i]; var nn = normals[i]; var uv = uvs[i];
            rm.Vertices[i * 3] = v.X; rm.Vertices[i * 3 + 1] = v.Y; rm.Vertices[i * 3 + 2] = v.Z;
            rm.Normals[i * 3] = nn.X; rm.Normals[i * 3 + 1] = nn.Y; rm.Normals[i * 3 + 2] = nn.Z;
            rm.TexCoords[i * 2] = uv.X; rm.TexCoords[i * 2 + 1] = uv.Y;
            var c = cols[i];
            rm.Colors[i * 4] = c.R8; rm.Colors[i * 4 + 1] = c.G8; rm.Colors[i * 4 + 2] = c.B8; rm.Colors[i * 4 + 3] = c.A8;
        }
        for (int i = 0; i < tris.Length; i++) rm.Indices[i] = (ushort)tris[i];

        var mesh = rm;
        Raylib.UpdateMeshBuffer(mesh, PositionBuffer, rm.Vertices, n * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(mesh, TexCoordBuffer, rm.TexCoords, n * 2 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(mesh, NormalBuffer, rm.Normals, n * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(mesh, ColorBuffer, rm.Colors, n * 4, 0);
        Raylib.UpdateMeshBuffer(mesh, IndexBuffer, rm.Indices, tris.Length * sizeof(ushort), 0);
        Updates++;
        return true;
    }
}
