/*
 * Checks the ribbon that a BladeTrailRenderer builds behind a moving object, the spline under it,
 * and the blade templates and textures. The constructor resets the headless world and adds a main
 * camera. Most tests then tune a trail with MakeTrail, move it with Drag while frames run, and
 * read the mesh back as numbers through DrawnArea and HalfWidths. Knots and mesh follow the
 * transform when a frame steps, so a position has to be set before the step that should show it.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.Storage;
using Engine.Timing;

namespace Client.Tests.Blade;

public class BladeTrailTests
{
    public BladeTrailTests()
    {
        Headless.Reset();
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -10);
        var c = cam.AddComponent<Camera>();
        c.Orthographic = true;
        c.OrthographicSize = 3.75f;
    }

    /// <summary>
    /// The tune callback runs before Init, so Init already works with the changed sizes and
    /// distances. Fields that a test sets on the returned trail come after Init.
    /// </summary>
    static BladeTrailRenderer MakeTrail(Action<BladeTrailRenderer> tune = null, Vector3? at = null)
    {
        var o = new SceneObject("Trail");
        o.Transform.Position = at ?? new Vector3(-4, 0, -3);
        o.AddComponent<MeshRenderer>();
        var t = o.AddComponent<BladeTrailRenderer>();
        tune?.Invoke(t);
        t.Init();
        return t;
    }

    /// <summary>Moves the ribbon in equal steps, one per frame.</summary>
    static void Drag(BladeTrailRenderer t, Vector3 to, int frames)
    {
        // The start is read once because the loop moves the transform itself. The last ratio is
        // exactly 1, so the ribbon ends on the target.
        var from = t.Transform.Position;
        for (int i = 1; i <= frames; i++)
        {
            t.Transform.Position = Vector3.Lerp(from, to, i / (float)frames);
            Headless.Step();
        }
    }

    /// <summary>Total area of the drawn triangles in world units².</summary>
    static float DrawnArea(BladeTrailRenderer t)
    {
        // Half the length of the cross product of two edges is a triangle's area. A triangle whose
        // indices or corners coincide adds 0, so unused and collapsed quads drop out of the sum.
        var m = t.Mesh; var l2w = t.Transform.LocalToWorld;
        float area = 0;
        for (int i = 0; i + 2 < m.Triangles.Length; i += 3)
        {
            var a = Vector3.Transform(m.Vertices[m.Triangles[i]], l2w);
            var b = Vector3.Transform(m.Vertices[m.Triangles[i + 1]], l2w);
            var c = Vector3.Transform(m.Vertices[m.Triangles[i + 2]], l2w);
            area += Vector3.Cross(b - a, c - a).Length() * 0.5f;
        }
        return area;
    }

    /// <summary>Half widths of the drawn quads, tail to head.</summary>
    static List<float> HalfWidths(BladeTrailRenderer t)
    {
        // Each quad owns four vertices in a row, and the first two lie across the ribbon on its
        // tail side. A collapsed quad therefore gives 0.
        var v = t.Mesh.Vertices; var list = new List<float>();
        for (int q = 0; q < t.QuadCount; q++) list.Add(Vector3.Distance(v[q * 4], v[q * 4 + 1]) * 0.5f);
        return list;
    }

    /// <summary>
    /// Init stacks its five knots on one spot, so the length is 0. The curve needs a knot beyond
    /// each end, which leaves 5 - 3 = 2 segments. The buffers start at 500 quads of 4 vertices, and
    /// unused triangles name vertex 0 three times.
    /// </summary>
    [Fact]
    public void Right_after_Init_the_spline_has_five_knots_and_nothing_is_drawn()
    {
        var t = MakeTrail();
        Assert.Equal(5, t.spline.knots.Count);
        Assert.All(t.spline.knots, k => Assert.Equal(new Vector3(-4, 0, -3), k.position));
        Assert.Equal(2, t.spline.NbSegments);
        Headless.Step();
        Assert.Equal(5, t.spline.knots.Count);
        Assert.Equal(0f, t.spline.Length());
        Assert.Equal(0, t.QuadCount);
        Assert.All(t.Mesh.Triangles, i => Assert.Equal(0, i));
        Assert.Equal(500, t.AllocatedQuadCount);
        Assert.Equal(2000, t.Mesh.Vertices.Length);
        Assert.True(t.Mesh.Dynamic);
    }

    /// <summary>
    /// The last two knots ride with the head until the emission distance is covered. The first move
    /// of 0.5 therefore shifts those two and leaves the third from the end at x = -4.
    /// </summary>
    [Fact]
    public void A_moving_pointer_adds_knots_by_distance_and_a_held_one_fades_to_nothing_after_the_max_time()
    {
        var t = MakeTrail();
        // Less than the emission distance: only the head follows.
        Drag(t, new Vector3(-3.5f, 0, -3), 3);
        Assert.Equal(5, t.spline.knots.Count);
        Assert.Equal(new Vector3(-3.5f, 0, -3), t.spline.knots[^1].position);
        Assert.Equal(new Vector3(-3.5f, 0, -3), t.spline.knots[^2].position);
        Assert.Equal(new Vector3(-4, 0, -3), t.spline.knots[^3].position);

        Drag(t, new Vector3(4, 1, -3), 20);
        Assert.True(t.spline.knots.Count >= 9, "knots: " + t.spline.knots.Count);
        Assert.True(t.QuadCount > 0);
        Assert.True(DrawnArea(t) > 0.5f, "a moving blade is drawn");
        Assert.True(t.dynamicLength > 0);

        // Held still: after 0.2 s every knot is too old to count.
        Headless.RunFor(0.1f);
        Assert.True(DrawnArea(t) > 0f, "still visible within the max time");
        Headless.RunFor(0.15f);
        Assert.Equal(0f, t.dynamicLength);
        Assert.Equal(0f, DrawnArea(t), 4);
    }

    [Fact]
    public void Release_stops_new_knots_and_Init_restarts_at_the_new_position()
    {
        var t = MakeTrail();
        Drag(t, new Vector3(2, 0, -3), 12);
        t.emit = false;
        int knots = t.spline.knots.Count;
        Drag(t, new Vector3(2, 3, -3), 10);
        Assert.Equal(knots, t.spline.knots.Count);
        Assert.NotEqual(new Vector3(2, 3, -3), t.spline.knots[^1].position);

        // The position is set before Init because Init puts its knots where the transform stands
        // at that moment.
        t.Transform.Position = new Vector3(-1, -2, -3);
        t.Init();
        t.emit = true;
        Assert.Equal(5, t.spline.knots.Count);
        Assert.All(t.spline.knots, k => Assert.Equal(new Vector3(-1, -2, -3), k.position));
        Headless.Step();
        Assert.Equal(0f, DrawnArea(t));
    }

    /// <summary>
    /// The first and last knots shape the curve without lying on it. Six knots at x = -1 to 4 give
    /// 6 - 3 = 3 segments, running from x = 0 to x = 3, hence the length of 3.
    /// </summary>
    [Fact]
    public void The_spline_is_Catmull_Rom_through_the_inner_knots_and_measured_by_arc_length()
    {
        var s = new BladeSpline();
        foreach (var x in new[] { -1f, 0f, 1f, 2f, 3f, 4f }) s.knots.Add(new Knot(new Vector3(x, 0, 0), 0, 0));
        Assert.Equal(3, s.NbSegments);
        Assert.False(s.IsSegmentValid(0));
        s.Parametrize(0, s.NbSegments - 1);
        Assert.Equal(3f, s.Length(), 4);
        Assert.Equal(s.ComputeLength(), s.Length(), 4);
        Assert.Equal(new Vector3(0, 0, 0), s.GetPositionOnSegment(0, 0));
        Assert.Equal(new Vector3(1, 0, 0), s.GetPositionOnSegment(0, 1));

        var m = new BladeSpline.Marker();
        // Distances count from the start of the curve, so 1.25 is a quarter into segment 1. Values
        // out of range are clamped and still succeed: -1 gives the first pair of sub knots with
        // ratio 0, and 99 the last pair of segment 2 with ratio 1.
        Assert.True(s.PlaceMarker(m, 1.25f));
        Assert.Equal(1, m.segmentIndex);
        Assert.True(Vector3.Distance(new Vector3(1.25f, 0, 0), s.GetPosition(m)) < 1e-3f);
        Assert.True(Vector3.Distance(Vector3.UnitX, s.GetTangent(m)) < 1e-3f);
        Assert.True(s.PlaceMarker(m, -1f));
        Assert.Equal((0, 0, 1, 0f), (m.segmentIndex, m.subKnotAIndex, m.subKnotBIndex, m.lerpRatio));
        Assert.True(s.PlaceMarker(m, 99f));
        Assert.Equal((2, 9, 10, 1f), (m.segmentIndex, m.subKnotAIndex, m.subKnotBIndex, m.lerpRatio));
        s.MoveMarker(m, 0.5f); // backwards from the end still finds the place
        Assert.True(Vector3.Distance(new Vector3(0.5f, 0, 0), s.GetPosition(m)) < 1e-3f);

        // A curved set: the curve still meets each inner knot, and the length exceeds the chords.
        var c = new BladeSpline();
        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(1, 1, 0), new Vector3(2, 0, 0), new Vector3(3, 1, 0), new Vector3(4, 0, 0) })
            c.knots.Add(new Knot(p, 0, 0));
        c.Parametrize();
        Assert.Equal(new Vector3(2, 0, 0), c.GetPositionOnSegment(1, 0));
        Assert.True(c.Length() > 2 * MathF.Sqrt(2));
        Assert.False(s.PlaceMarker(m, 1f) == false);
        // A spline without knots refuses to place a marker and answers zero for a position, even
        // for a marker that another spline has filled in.
        Assert.False(new BladeSpline().PlaceMarker(m, 1f));
        Assert.Equal(Vector3.Zero, new BladeSpline().GetPosition(m));
    }

    /// <summary>
    /// The visible part is the last dynamicLength of the spline. With 2 of 4 units visible it
    /// starts at 2, so 2.75 is 0.75 into a tail fade of 1.5 and gives 0.5, while 3.6 is 0.4 from
    /// the head with a head fade of 0.5 and gives 0.8. With 10 units visible the start is held at
    /// 0, and 1 / 9.5 gives 0.1053.
    /// </summary>
    [Theory]
    // dynamic length, head fade, distance, length, expected
    [InlineData(2f, 0.5f, 1.0f, 4f, 0f)]     // before the visible part
    [InlineData(2f, 0.5f, 4.0f, 4f, 0f)]     // at the head
    [InlineData(2f, 0.5f, 2.75f, 4f, 0.5f)]  // half way through the tail fade (1.5 long)
    [InlineData(2f, 0.5f, 3.6f, 4f, 0.8f)]   // in the head fade
    [InlineData(10f, 0.5f, 1.0f, 4f, 0.1052631f)] // visible part longer than the spline: starts at 0
    public void Fade_multiplier_is_zero_outside_the_visible_part_and_ramps_at_both_ends(float dyn, float fadeEnd, float distance, float length, float expected)
    {
        var t = MakeTrail(x => x.fadeLengthEnd = fadeEnd);
        t.dynamicLength = dyn;
        t.fadeLengthBegin = MathF.Max(0.1f, dyn - fadeEnd);
        if (dyn == 10f) t.fadeLengthBegin = 9.5f;
        Assert.Equal(expected, t.FadeMultiplier(distance, length), 4);
    }

    [Theory]
    [InlineData(BladeTrailRenderer.FadeType.None, false, false)]
    [InlineData(BladeTrailRenderer.FadeType.MeshShrinking, true, false)]
    [InlineData(BladeTrailRenderer.FadeType.Alpha, false, true)]
    [InlineData(BladeTrailRenderer.FadeType.Both, true, true)]
    public void Fade_types_taper_the_width_or_the_alpha(BladeTrailRenderer.FadeType fade, bool tapers, bool fadesAlpha)
    {
        var t = MakeTrail(x => { x.fadeType = fade; x.height = 0.5f; x.width = 0.1f; x.emissionDistance = 0.2f; x.fadeLengthEnd = 0.5f; });
        Drag(t, new Vector3(2, 0, -3), 40);
        // Collapsed quads are left out. Their zero width would satisfy the taper check without any
        // taper, and would break the check for a constant 0.25, half the height of 0.5.
        var widths = HalfWidths(t).Where(h => h > 0).ToList();
        Assert.NotEmpty(widths);
        if (tapers)
        {
            Assert.True(widths.Min() < 0.1f, "tapers to a point");
            Assert.True(widths.Max() > 0.2f);
        }
        else Assert.All(widths, h => Assert.Equal(0.25f, h, 3));

        var alphas = new List<float>();
        for (int q = 0; q < t.QuadCount; q++)
            if (Vector3.Distance(t.Mesh.Vertices[q * 4], t.Mesh.Vertices[q * 4 + 1]) > 0) alphas.Add(t.Mesh.Colors[q * 4].A);
        if (fadesAlpha) Assert.True(alphas.Min() < 0.5f && alphas.Max() > 0.9f, "alpha from " + alphas.Min() + " to " + alphas.Max());
        else Assert.All(alphas, a => Assert.Equal(1f, a));
    }

    [Fact]
    public void Continuous_repeats_the_texture_every_height_and_fragmented_shows_it_whole_per_quad()
    {
        var t = MakeTrail(x => { x.height = 0.5f; x.width = 0.1f; x.emissionDistance = 0.2f; });
        Drag(t, new Vector3(1, 0, -3), 8);
        // U grows with distance: quad q covers q * 0.1 to (q + 1) * 0.1 units, divided by the
        // height of 0.5. Five quads make one repeat, so quad 7 would run from 1.4 to 1.6.
        int q = t.QuadCount - 1;
        Assert.Equal(q * 0.1f / 0.5f, t.Mesh.Uvs[q * 4].X, 3);
        Assert.Equal(((q + 1) * 0.1f) / 0.5f, t.Mesh.Uvs[q * 4 + 2].X, 3);
        Assert.Equal((1f, 0f), (t.Mesh.Uvs[q * 4].Y, t.Mesh.Uvs[q * 4 + 1].Y));
        // Neighbouring quads share their edge.
        Assert.Equal(t.Mesh.Vertices[(q - 1) * 4 + 2], t.Mesh.Vertices[q * 4]);

        var f = MakeTrail(x => { x.meshDisposition = BladeTrailRenderer.MeshDisposition.Fragmented; x.width = 0.1f; x.emissionDistance = 0.2f; }, new Vector3(-4, 2, -3));
        Drag(f, new Vector3(1, 2, -3), 8);
        for (int k = 0; k < f.QuadCount; k++)
        {
            Assert.Equal(new Vector2(0, 1), f.Mesh.Uvs[k * 4]);
            Assert.Equal(new Vector2(1, 0), f.Mesh.Uvs[k * 4 + 3]);
        }
    }

    [Fact]
    public void Buffers_grow_in_steps_and_a_stroke_past_the_vertex_limit_restarts_the_ribbon()
    {
        var t = MakeTrail(x => { x.width = 0.01f; x.emissionDistance = 0.5f; x.maxTime = 100f; });
        // About 12 units: 1200 quads, so the buffers grow from 500 in steps of 200.
        Drag(t, new Vector3(4, 0, -3), 8);
        Drag(t, new Vector3(-4, 0.5f, -3), 8);
        Assert.True(t.AllocatedQuadCount > 500);
        Assert.Equal(0, (t.AllocatedQuadCount - 500) % 200);
        Assert.True(t.QuadCount < t.AllocatedQuadCount);
        Assert.Equal(t.AllocatedQuadCount * 4, t.Mesh.Vertices.Length);
        Assert.Equal(t.AllocatedQuadCount * 6, t.Mesh.Triangles.Length);
        Assert.All(t.Mesh.Normals, n => Assert.Equal(Vector3.UnitZ, n));
        Assert.True(t.Mesh.IsValid);

        // Keep going back and forth until the buffers would pass 65,000 vertices.
        bool restarted = false;
        int maxVertices = 0;
        // A stroke of about 8 units takes some 800 quads of 0.01. Growing by 200, the buffers can
        // reach 16,100 quads or 64,400 vertices, as the next step would need 65,200. The cap of 40
        // strokes ends the loop if no restart comes.
        for (int i = 0; i < 40 && !restarted; i++)
        {
            int before = t.spline.knots.Count;
            Drag(t, new Vector3(i % 2 == 0 ? 4 : -4, (i % 5) * 0.4f - 1, -3), 6);
            maxVertices = Math.Max(maxVertices, t.Mesh.Vertices.Length);
            restarted = t.spline.knots.Count < before;
        }
        Assert.True(restarted, "the ribbon restarted");
        Assert.True(maxVertices <= 65000, "vertices: " + maxVertices);
        Assert.Equal(500 * 4, t.Mesh.Vertices.Length);
    }

    /// <summary>
    /// Quads are 0.05 long, so an index times 0.05 is the distance from the ribbon's start. The
    /// first quad drawn must lie past half of the 8 units moved. If all were collapsed, FindIndex
    /// would return -1 and the check would fail too.
    /// </summary>
    [Fact]
    public void Quads_before_the_visible_part_are_not_rebuilt_and_collapse()
    {
        var t = MakeTrail(x => { x.width = 0.05f; x.emissionDistance = 0.2f; x.maxTime = 0.1f; });
        Drag(t, new Vector3(4, 0, -3), 30);
        Assert.True(t.LastStartingQuad > 0);
        var widths = HalfWidths(t);
        // Everything before the visible part is collapsed; the drawn part lies near the head.
        float drawnFrom = widths.FindIndex(h => h > 0) * 0.05f;
        Assert.True(drawnFrom > 4f, "drawn from " + drawnFrom);
    }

    /// <summary>
    /// Two unmeasured laps come first so that lists and buffers reach the size a lap needs. Init is
    /// called again after each jump back to the start, so the jump does not become part of the
    /// ribbon. The limit of 1024 bytes over 20 frames rules out even 52 bytes a frame.
    /// </summary>
    [Fact]
    public void Steady_emission_allocates_nothing_per_frame()
    {
        var t = MakeTrail(x => { x.width = 0.05f; x.emissionDistance = 0.2f; });
        for (int lap = 0; lap < 2; lap++) { t.Init(); Drag(t, new Vector3(4, 0, -3), 20); t.Transform.Position = new Vector3(-4, 0, -3); }
        t.Init();
        Headless.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Drag(t, new Vector3(4, 0, -3), 20);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes < 1024, "allocated " + bytes + " bytes in 20 frames");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Each_blade_index_has_a_textured_blended_double_sided_template(int index)
    {
        // The art is registered and the preference stored before BladeManager is first touched.
        // The name of the trail's owner later shows which index was taken.
        BladeArt.RegisterAll();
        Preferences.SetInt("blade", index);
        var bm = BladeManager.Instance;
        Headless.Step();
        var input = Headless.Input;
        input.MousePosition = new Vector2(300, 375);
        input.MouseHeld = true;
        Headless.Step();
        for (int i = 1; i <= 10; i++) { input.MousePosition = new Vector2(300 + 60 * i, 375 + 10 * i); Headless.Step(); }
        var trail = bm.Trail;
        Assert.NotNull(trail);
        Assert.Equal("Blade" + index, trail.Owner.Name);
        Assert.Equal(-3f, trail.Transform.Position.Z);
        var mr = trail.GetComponent<MeshRenderer>();
        Assert.Same(trail.Mesh, mr.Mesh);
        var mat = mr.SharedMaterial;
        Assert.True(mat.IsTransparent && mat.DoubleSided, mat + " " + mat.DoubleSided);
        Assert.True(new Material(mat).DoubleSided, "a material copy keeps both faces");
        Assert.NotNull(mat.MainTexture);
        Assert.Equal(WrapMode.Repeat, mat.MainTexture.Wrap);
        Assert.True(DrawnArea(trail) > 0.3f);
        // Edges fade to clear, the centre line is bright.
        var tex = mat.MainTexture;
        Assert.True(tex.GetPixel(5, 0).A < 0.15f && tex.GetPixel(5, tex.Height / 2).A > 0.7f);
        int sparks = trail.Owner.GetComponentsInChildren<ParticleSystem>(true).Sum(p => p.ParticleCount);
        if (index == 0) Assert.Equal(0, sparks);
        else Assert.True(sparks > 5, "particles: " + sparks);
    }

    [Fact]
    public void The_three_blades_look_different()
    {
        BladeArt.RegisterAll();
        var colours = new List<Color>();
        for (int i = 0; i < BladeArt.Count; i++)
        {
            var tex = BladeArt.TextureOf(i);
            // Colours are weighted by alpha, so clear pixels add nothing. Dividing by the pixel
            // count instead of the total alpha darkens the average, but the checks below compare
            // channels of one average, where that factor cancels out.
            Color sum = default; int n = 0;
            for (int y = 0; y < tex.Height; y++)
                for (int x = 0; x < tex.Width; x++) { var c = tex.GetPixel(x, y); sum += c * c.A; n++; }
            colours.Add(sum * (1f / n));
        }
        // Plain: cyan-white (blue ≥ red); fire: red well above blue; frost: blue well above red.
        Assert.True(colours[0].B >= colours[0].R && colours[0].G > 0.5f * colours[0].B);
        Assert.True(colours[1].R > 2 * colours[1].B);
        Assert.True(colours[2].B > 1.3f * colours[2].R);
        Assert.Null(Resources.Load<Template>("Fruit/Prefabs/Blade3"));
    }
}
