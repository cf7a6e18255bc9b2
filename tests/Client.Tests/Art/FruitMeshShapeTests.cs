using System.Numerics;
using Engine.Rendering;

namespace Client.Tests.Art;

/// <summary>
/// The built models as solids: every whole model and every half is made of closed surfaces
/// (each edge shared by exactly two triangles, once in each direction) whose faces look outward,
/// so no part of a model shows a hole or its inside whatever way it turns.
/// </summary>
public class FruitMeshShapeTests
{
    public static TheoryData<string, int> Sides()
    {
        var data = new TheoryData<string, int>();
        foreach (var name in FruitModels.Names)
        {
            data.Add(name, 0);
            if (FruitArt.HasHalves(name)) { data.Add(name, 1); data.Add(name, -1); }
        }
        return data;
    }

    [Fact]
    public void There_are_29_models()
        => Assert.Equal(29, FruitModels.Names.Count());

    [Theory]
    [MemberData(nameof(Sides))]
    public void Every_model_and_half_is_closed_and_faces_outward(string name, int side)
    {
        var problems = SolidCheck.Problems(FruitArt.GetMesh(name, side));
        Assert.True(problems.Count == 0, name + " side " + side + ": " + string.Join("; ", problems.Take(6)));
    }

    [Fact]
    public void The_check_finds_a_hole_a_turned_face_and_a_shell_inside_out()
    {
        var closed = MeshBuilder.Ellipsoid(Vector3.One, 6, 8);
        Assert.Empty(SolidCheck.Problems(closed));

        var holed = MeshBuilder.Ellipsoid(Vector3.One, 6, 8);
        holed.Triangles = holed.Triangles.Take(holed.Triangles.Length - 3).ToArray();
        Assert.Contains(SolidCheck.Problems(holed), p => p.Contains("open"));

        var turned = MeshBuilder.Ellipsoid(Vector3.One, 6, 8);
        (turned.Triangles[4], turned.Triangles[5]) = (turned.Triangles[5], turned.Triangles[4]);
        Assert.Contains(SolidCheck.Problems(turned), p => p.Contains("twice in one direction"));

        var inverted = MeshBuilder.Ellipsoid(Vector3.One, 6, 8);
        for (int i = 0; i < inverted.Triangles.Length; i += 3)
            (inverted.Triangles[i + 1], inverted.Triangles[i + 2]) = (inverted.Triangles[i + 2], inverted.Triangles[i + 1]);
        Assert.Contains(SolidCheck.Problems(inverted), p => p.Contains("inside out"));
    }
}

/// <summary>Closed-surface and orientation checks over a triangle mesh, with vertices welded by position.</summary>
static class SolidCheck
{
    const float Weld = 1e-5f;

    public static List<string> Problems(Mesh m)
    {
        var problems = new List<string>();
        var id = WeldVertices(m.Vertices);
        var pos = new Vector3[id.Length == 0 ? 0 : id.Max() + 1];
        for (int i = 0; i < id.Length; i++) pos[id[i]] = m.Vertices[i];
        var tris = new List<(int a, int b, int c)>();
        for (int i = 0; i + 2 < m.Triangles.Length; i += 3)
        {
            int a = id[m.Triangles[i]], b = id[m.Triangles[i + 1]], c = id[m.Triangles[i + 2]];
            if (a == b || b == c || a == c) continue; // no area once welded
            tris.Add((a, b, c));
        }
        if (tris.Count == 0) { problems.Add("no triangles"); return problems; }
        var directed = new Dictionary<(int, int), int>();
        void Edge(int a, int b) => directed[(a, b)] = directed.GetValueOrDefault((a, b)) + 1;
        foreach (var (a, b, c) in tris) { Edge(a, b); Edge(b, c); Edge(c, a); }
        foreach (var ((a, b), n) in directed)
        {
            var at = pos[a];
            if (n > 1) problems.Add("edge at " + at + " used twice in one direction (a face turned against its neighbours)");
            else if (!directed.ContainsKey((b, a))) problems.Add("open edge at " + at);
        }
        // Shells: triangles joined through shared vertices. Each must enclose a positive volume
        // with the front side as the renderer takes it (cross(v2 - v0, v1 - v0) looks out).
        var parent = Enumerable.Range(0, pos.Length).ToArray();
        int Find(int x) { while (parent[x] != x) x = parent[x] = parent[parent[x]]; return x; }
        foreach (var (a, b, c) in tris) { parent[Find(b)] = Find(a); parent[Find(c)] = Find(a); }
        var volume = new Dictionary<int, double>();
        foreach (var (a, b, c) in tris)
        {
            int shell = Find(a);
            volume[shell] = volume.GetValueOrDefault(shell) + Vector3.Dot(pos[a], Vector3.Cross(pos[c], pos[b])) / 6.0;
        }
        foreach (var (shell, v) in volume)
            if (v <= 0) problems.Add("shell near " + pos[shell] + " is inside out (volume " + v.ToString("0.000000") + ")");
        return problems;
    }

    /// <summary>One id per distinct position (closer than <see cref="Weld"/> counts as the same).</summary>
    static int[] WeldVertices(Vector3[] v)
    {
        var cells = new Dictionary<(int, int, int), List<int>>();
        var id = new int[v.Length];
        int next = 0;
        const float cell = Weld * 10;
        for (int i = 0; i < v.Length; i++)
        {
            var p = v[i];
            int cx = (int)MathF.Floor(p.X / cell), cy = (int)MathF.Floor(p.Y / cell), cz = (int)MathF.Floor(p.Z / cell);
            int found = -1;
            for (int dx = -1; dx <= 1 && found < 0; dx++)
                for (int dy = -1; dy <= 1 && found < 0; dy++)
                    for (int dz = -1; dz <= 1 && found < 0; dz++)
                        if (cells.TryGetValue((cx + dx, cy + dy, cz + dz), out var list))
                            foreach (int j in list)
                                if (Vector3.DistanceSquared(v[j], p) < Weld * Weld) { found = id[j]; break; }
            id[i] = found >= 0 ? found : next++;
            if (!cells.TryGetValue((cx, cy, cz), out var own)) cells[(cx, cy, cz)] = own = new List<int>();
            own.Add(i);
        }
        return id;
    }
}
