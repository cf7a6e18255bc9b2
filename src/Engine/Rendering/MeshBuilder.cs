using System.Numerics;
using Engine.Assets;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Low-vertex meshes built in code. Every mesh is centred on its local origin; front faces wind
/// counter-clockwise seen from outside; UV v runs upward (0 at the bottom of a texture).
/// </summary>
public static class MeshBuilder
{
    /// <summary>A quad in the x-y plane facing the camera (normal -z), of the given size.</summary>
    public static Mesh Quad(float width = 1, float height = 1, string name = "Quad")
    {
        float w = width * 0.5f, h = height * 0.5f;
        var m = new Mesh(name)
        {
            Vertices = new[] { new Vector3(-w, -h, 0), new Vector3(w, -h, 0), new Vector3(w, h, 0), new Vector3(-w, h, 0) },
            Normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ },
            Uvs = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) },
            Triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
        m.Apply();
        return m;
    }

    /// <summary>
    /// A quad facing -z with its corners cut off along lines touching the inscribed circle: an
    /// octagon with the quad's texture mapping. For round stains and glows whose texture is
    /// empty in the corners it covers about 17 % fewer pixels than the full quad, and nothing
    /// inside the circle is lost.
    /// </summary>
    public static Mesh CutQuad(float width = 1, float height = 1, string name = "CutQuad")
    {
        // On the unit square the cut line x + y = sqrt(2)/2 meets the edges 0.2071 from the corner.
        const float c = 0.70710678f - 0.5f;
        var uv = new[]
        {
            new Vector2(c, 0), new Vector2(1 - c, 0), new Vector2(1, c), new Vector2(1, 1 - c),
            new Vector2(1 - c, 1), new Vector2(c, 1), new Vector2(0, 1 - c), new Vector2(0, c),
        };
        return Octagon(uv, width, height, name);
    }

    // A flat octagon facing -z through eight texture points in order round it, as a triangle fan.
    static Mesh Octagon(Vector2[] uv, float width, float height, string name)
    {
        var verts = new Vector3[8];
        var normals = new Vector3[8];
        for (int i = 0; i < 8; i++) { verts[i] = new Vector3((uv[i].X - 0.5f) * width, (uv[i].Y - 0.5f) * height, 0); normals[i] = -Vector3.UnitZ; }
        var tris = new int[18];
        for (int i = 0; i < 6; i++) { tris[i * 3] = 0; tris[i * 3 + 1] = i + 1; tris[i * 3 + 2] = i + 2; }
        var m = new Mesh(name) { Vertices = verts, Normals = normals, Uvs = uv, Triangles = tris };
        m.Apply();
        return m;
    }

    /// <summary>
    /// A quad of <paramref name="width"/> by <paramref name="height"/> cut down to the octagon that
    /// holds every texel of <paramref name="texture"/> with any alpha (bounds in x, y and both
    /// diagonals, one texel of margin for filtering): the same picture as the full quad with fewer
    /// empty pixels to blend. A texture with no pixels gives the full quad's cut form.
    /// </summary>
    public static Mesh FittedQuad(Texture2D texture, float width = 1, float height = 1, string name = "FittedQuad")
    {
        var px = texture?.Pixels;
        int w = texture?.Width ?? 0, h = texture?.Height ?? 0;
        if (px == null || w <= 0 || h <= 0 || px.Length < w * h * 4) return CutQuad(width, height, name);
        float minU = 1, maxU = 0, minV = 1, maxV = 0, minS = 2, maxS = -1, minD = 1, maxD = -1;
        bool any = false;
        for (int row = 0; row < h; row++)
            for (int x = 0; x < w; x++)
            {
                if (px[(row * w + x) * 4 + 3] == 0) continue;
                any = true;
                // Texel corners with one texel of margin; texture row 0 is the quad's top (v = 1).
                for (int cy = -1; cy <= 2; cy += 3)
                    for (int cx = -1; cx <= 2; cx += 3)
                    {
                        float u = Math.Clamp((x + cx) / (float)w, 0, 1), v = Math.Clamp(1 - (row + cy) / (float)h, 0, 1);
                        minU = Math.Min(minU, u); maxU = Math.Max(maxU, u); minV = Math.Min(minV, v); maxV = Math.Max(maxV, v);
                        minS = Math.Min(minS, u + v); maxS = Math.Max(maxS, u + v); minD = Math.Min(minD, u - v); maxD = Math.Max(maxD, u - v);
                    }
            }
        if (!any) return CutQuad(width, height, name);
        Vector2 P(float u, float v) => new(Math.Clamp(u, minU, maxU), Math.Clamp(v, minV, maxV));
        var uv = new[]
        {
            P(minS - minV, minV), P(maxD + minV, minV), P(maxU, maxU - maxD), P(maxU, maxS - maxU),
            P(maxS - maxV, maxV), P(minD + maxV, maxV), P(minU, minU - minD), P(minU, minS - minU),
        };
        return Octagon(uv, width, height, name);
    }

    /// <summary>
    /// A plane in the x-z plane facing up (normal +y), width along x and length along z. Its
    /// texture runs with u towards -x and v towards -z, so a plane turned by Euler (90, 0, 180)
    /// to face the camera shows its texture upright and unmirrored.
    /// </summary>
    public static Mesh Plane(float width = 10, float length = 10, string name = "Plane")
    {
        float w = width * 0.5f, l = length * 0.5f;
        var m = new Mesh(name)
        {
            Vertices = new[] { new Vector3(-w, 0, -l), new Vector3(w, 0, -l), new Vector3(w, 0, l), new Vector3(-w, 0, l) },
            Normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY },
            Uvs = new[] { new Vector2(1, 1), new Vector2(0, 1), new Vector2(0, 0), new Vector2(1, 0) },
            Triangles = new[] { 0, 2, 1, 0, 3, 2 },
        };
        FixWinding(m);
        m.Apply();
        return m;
    }

    /// <summary>A sphere or ellipsoid of the given radii; rings from pole to pole, segments around y.</summary>
    public static Mesh Ellipsoid(Vector3 radii, int rings = 8, int segments = 12, Color? color = null, string name = "Sphere")
    {
        rings = Math.Max(2, rings); segments = Math.Max(3, segments);
        var verts = new List<Vector3>(); var norms = new List<Vector3>(); var uvs = new List<Vector2>();
        for (int r = 0; r <= rings; r++)
        {
            float v = r / (float)rings; float phi = v * MathF.PI; // 0 at the bottom pole
            float y = -MathF.Cos(phi), s = MathF.Sin(phi);
            for (int k = 0; k <= segments; k++)
            {
                float u = k / (float)segments; float th = u * MathF.PI * 2;
                var unit = new Vector3(MathF.Sin(th) * s, y, -MathF.Cos(th) * s);
                verts.Add(unit * radii);
                norms.Add(Vector3.Normalize(unit / Vector3.Max(radii, new Vector3(1e-6f))));
                uvs.Add(new Vector2(u, v));
            }
        }
        var tris = new List<int>();
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int k = 0; k < segments; k++)
            {
                int a = r * row + k, b = a + 1, c = a + row, d = c + 1;
                if (r > 0) { tris.Add(a); tris.Add(b); tris.Add(d); }
                if (r < rings - 1) { tris.Add(a); tris.Add(d); tris.Add(c); }
            }
        var m = new Mesh(name) { Vertices = verts.ToArray(), Normals = norms.ToArray(), Uvs = uvs.ToArray(), Triangles = tris.ToArray() };
        FixWinding(m);
        if (color is Color col) m.Colors = Enumerable.Repeat(col, m.Vertices.Length).ToArray();
        m.Apply();
        return m;
    }

    public static Mesh Sphere(float radius = 0.5f, int rings = 8, int segments = 12, string name = "Sphere")
        => Ellipsoid(new Vector3(radius), rings, segments, null, name);

    /// <summary>A closed cylinder along y of the given radius and height.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 12, string name = "Cylinder")
    {
        segments = Math.Max(3, segments);
        var verts = new List<Vector3>(); var norms = new List<Vector3>(); var uvs = new List<Vector2>(); var tris = new List<int>();
        float h = height * 0.5f;
        for (int k = 0; k <= segments; k++)
        {
            float u = k / (float)segments, th = u * MathF.PI * 2;
            var dir = new Vector3(MathF.Sin(th), 0, -MathF.Cos(th));
            verts.Add(dir * radius + new Vector3(0, -h, 0)); norms.Add(dir); uvs.Add(new Vector2(u, 0));
            verts.Add(dir * radius + new Vector3(0, h, 0)); norms.Add(dir); uvs.Add(new Vector2(u, 1));
        }
        for (int k = 0; k < segments; k++)
        {
            int a = k * 2, b = a + 1, c = a + 2, d = a + 3;
            tris.AddRange(new[] { a, c, d, a, d, b });
        }
        foreach (float sy in new[] { -1f, 1f })
        {
            int centre = verts.Count;
            verts.Add(new Vector3(0, sy * h, 0)); norms.Add(new Vector3(0, sy, 0)); uvs.Add(new Vector2(0.5f, 0.5f));
            for (int k = 0; k <= segments; k++)
            {
                float th = k / (float)segments * MathF.PI * 2;
                var dir = new Vector3(MathF.Sin(th), 0, -MathF.Cos(th));
                verts.Add(dir * radius + new Vector3(0, sy * h, 0)); norms.Add(new Vector3(0, sy, 0));
                uvs.Add(new Vector2(0.5f + dir.X * 0.5f, 0.5f - dir.Z * 0.5f));
            }
            for (int k = 0; k < segments; k++) tris.AddRange(new[] { centre, centre + 1 + k, centre + 2 + k });
        }
        var m = new Mesh(name) { Vertices = verts.ToArray(), Normals = norms.ToArray(), Uvs = uvs.ToArray(), Triangles = tris.ToArray() };
        FixWinding(m);
        m.Apply();
        return m;
    }

    /// <summary>
    /// Half of an ellipsoid cut by the plane x = 0, keeping the side x ≥ 0 (<paramref name="keepPositive"/>)
    /// or x ≤ 0, with a flat cut face on the plane. The rind takes UV u in 0..0.5 and vertex colour
    /// <paramref name="rind"/>; the cut face takes u in 0.5..1 (a disc mapped into that half) and
    /// <paramref name="flesh"/>, so one texture can carry both skin and flesh.
    /// </summary>
    public static Mesh HalfEllipsoid(Vector3 radii, bool keepPositive, int rings = 7, int segments = 7, Color? rind = null, Color? flesh = null, string name = "Half")
    {
        rings = Math.Max(2, rings); segments = Math.Max(2, segments);
        float side = keepPositive ? 1 : -1;
        var verts = new List<Vector3>(); var norms = new List<Vector3>(); var uvs = new List<Vector2>(); var cols = new List<Color>();
        var tris = new List<int>();
        var rc = rind ?? Color.White; var fc = flesh ?? Color.White;
        // Rind: latitude from bottom to top pole, longitude over half a turn on the kept side.
        for (int r = 0; r <= rings; r++)
        {
            float v = r / (float)rings, phi = v * MathF.PI;
            float y = -MathF.Cos(phi), s = MathF.Sin(phi);
            for (int k = 0; k <= segments; k++)
            {
                float u = k / (float)segments, th = u * MathF.PI; // 0..pi: from -z round through ±x to +z
                var unit = new Vector3(side * MathF.Sin(th) * s, y, -MathF.Cos(th) * s);
                verts.Add(unit * radii); norms.Add(Vector3.Normalize(unit / Vector3.Max(radii, new Vector3(1e-6f))));
                uvs.Add(new Vector2(u * 0.5f, v)); cols.Add(rc);
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int k = 0; k < segments; k++)
            {
                int a = r * row + k, b = a + 1, c = a + row, d = c + 1;
                if (r > 0) { tris.Add(a); tris.Add(b); tris.Add(d); }
                if (r < rings - 1) { tris.Add(a); tris.Add(d); tris.Add(c); }
            }
        // Cut face: a fan over the rim (the k = 0 and k = segments meridians form the outline).
        int centre = verts.Count;
        var faceNormal = new Vector3(-side, 0, 0);
        verts.Add(Vector3.Zero); norms.Add(faceNormal); uvs.Add(new Vector2(0.75f, 0.5f)); cols.Add(fc);
        int rimStart = verts.Count;
        int rimCount = rings * 2;
        for (int i = 0; i < rimCount; i++)
        {
            float a = i / (float)rimCount * MathF.PI * 2;
            var p = new Vector3(0, -MathF.Cos(a), -MathF.Sin(a));
            verts.Add(p * radii); norms.Add(faceNormal);
            uvs.Add(new Vector2(0.75f - p.Z * 0.25f, 0.5f + p.Y * 0.5f)); cols.Add(fc);
        }
        for (int i = 0; i < rimCount; i++) { tris.Add(centre); tris.Add(rimStart + i); tris.Add(rimStart + (i + 1) % rimCount); }
        var m = new Mesh(name) { Vertices = verts.ToArray(), Normals = norms.ToArray(), Uvs = uvs.ToArray(), Colors = cols.ToArray(), Triangles = tris.ToArray() };
        FixWinding(m);
        m.Apply();
        return m;
    }

    /// <summary>Turns every triangle whose winding disagrees with its vertex normals.</summary>
    public static void FixWinding(Mesh m)
    {
        if (m.Normals == null) return;
        var t = m.Triangles; var v = m.Vertices; var n = m.Normals;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var f = Vector3.Cross(v[t[i + 2]] - v[t[i]], v[t[i + 1]] - v[t[i]]);
            var avg = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            if (Vector3.Dot(f, avg) < 0) (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
        }
    }
}
