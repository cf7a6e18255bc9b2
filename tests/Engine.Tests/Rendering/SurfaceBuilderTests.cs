/*
 * Builds small meshes with SurfaceBuilder and checks winding and normals by geometry, not by
 * comparing stored numbers. One test closes a sphere grid on itself; the other joins a cap and a
 * grid whose points cannot be computed. Each calls Headless.Reset first and reads the vertex and
 * index arrays of the built mesh.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Timing;

namespace Engine.Tests.Rendering;

public class SurfaceBuilderTests
{
    /// <summary>
    /// Radius 0.5 about the origin: v runs from the bottom pole to the top, u once around Y. For u
    /// = 0, v = 0.5 the point is (0, 0, -0.5).
    /// </summary>
    static Vector3 SphereAt(float u, float v)
    {
        float th = u * MathF.PI * 2, ph = v * MathF.PI;
        return new Vector3(MathF.Sin(th) * MathF.Sin(ph), -MathF.Cos(ph), -MathF.Cos(th) * MathF.Sin(ph)) * 0.5f;
    }

    [Fact]
    public void A_closed_grid_has_outward_normals_without_a_seam_and_front_faces_that_agree()
    {
        Headless.Reset();
        var m = new SurfaceBuilder().Grid(SphereAt, 12, 8, 0, 1, 0, 1).Build("ball");
        Assert.True(m.IsValid);
        for (int i = 0; i < m.VertexCount; i++)
        {
            var p = m.Vertices[i];
            // Every normal points out from the centre, including at the seam (u = 0 and 1) and the poles.
            Assert.True(Vector3.Dot(m.Normals[i], Vector3.Normalize(p)) > 0.97f, "vertex " + i + " " + p + " normal " + m.Normals[i]);
        }
        for (int t = 0; t < m.Triangles.Length; t += 3)
        {
            var a = m.Vertices[m.Triangles[t]]; var b = m.Vertices[m.Triangles[t + 1]]; var c = m.Vertices[m.Triangles[t + 2]];
            // a + b + c is three times the triangle's centre, so it points outward here. A
            // triangle without area gives 0 and fails.
            Assert.True(Vector3.Dot(Vector3.Cross(c - a, b - a), a + b + c) > 0, "triangle " + t / 3 + " faces inward");
        }
    }

    [Fact]
    public void A_cap_faces_its_normal_and_a_bad_point_is_kept_drawable()
    {
        Headless.Reset();
        var outline = Enumerable.Range(0, 10).Select(i => new Vector3(0, MathF.Sin(i * 0.628f), MathF.Cos(i * 0.628f))).ToList();
        // The grid takes the root of a negative number for u from 0 to 1, so each X it supplies is
        // NaN.
        var m = new SurfaceBuilder()
            .Cap(Vector3.Zero, outline, -Vector3.UnitX, new[] { 0.5f, 1f }, (s, d) => new Vector2(s, 0))
            .Grid((u, v) => new Vector3(MathF.Sqrt(-1 - u), v, 0), 2, 2, 0, 1, 0, 1)
            .Build("cap");
        Assert.True(m.IsValid);
        Assert.All(m.Vertices, v => Assert.True(float.IsFinite(v.X + v.Y + v.Z)));
        // The cap was added first, so its indices lead: 10 triangles around the centre and 20
        // between the two rings.
        for (int t = 0; t < 3 * (10 + 20); t += 3)
        {
            var a = m.Vertices[m.Triangles[t]]; var b = m.Vertices[m.Triangles[t + 1]]; var c = m.Vertices[m.Triangles[t + 2]];
            Assert.True(Vector3.Cross(c - a, b - a).X < 0, "cap triangle " + t / 3 + " faces away from its normal");
        }
    }
}
