/*
 * Tests cameras, layers, materials, built meshes, curves, animation and particles by building
 * small scenes and advancing them with Headless.Step, RunFor or RunUntil. The test runner creates
 * a new instance of the class for each case, so the constructor's Headless.Reset gives each one a
 * fresh engine. Time-dependent checks rely on simulated time and use loose tolerances where the
 * exact frame may shift the value.
 */
using System.Numerics;
using Engine.Animations;
using Engine.Core;
using Engine.Devices;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.Timing;

namespace Engine.Tests.Rendering;

public class RenderingTests
{
    public RenderingTests() { Headless.Reset(); Screen.SetSize(1334, 750); }

    /// <summary>
    /// Sets up the main camera ten units in front of the origin. Half the view height is 3.75
    /// units, so at 750 pixels high one unit covers 750 / 7.5 = 100 pixels. The tag is what lets
    /// Camera.Main find it.
    /// </summary>
    static Camera GameCamera(int w = 1334, int h = 750)
    {
        Screen.SetSize(w, h);
        var o = new SceneObject("Main Camera") { Tag = "MainCamera" };
        o.Transform.Position = new Vector3(0, 0, -10);
        var c = o.AddComponent<Camera>();
        c.Orthographic = true; c.OrthographicSize = 3.75f; c.NearClipPlane = 0.1f; c.FarClipPlane = 1010;
        return c;
    }

    [Theory]
    [InlineData(1334, 750, 6.67f)]
    [InlineData(1920, 1080, 6.6667f)]
    [InlineData(1000, 750, 5f)]
    public void Orthographic_viewport_corners_give_the_play_box(int w, int h, float halfWidth)
    {
        var cam = GameCamera(w, h);
        Assert.Same(cam, Camera.Main);
        // The half width is 3.75 times the aspect: 1000 / 750 * 3.75 = 5. The height stays fixed
        // whatever the screen's shape.
        var a = cam.ViewportToWorldPoint(Vector3.Zero);
        var b = cam.ViewportToWorldPoint(Vector3.One);
        Assert.Equal(-halfWidth, a.X, 2); Assert.Equal(-3.75f, a.Y, 4);
        Assert.Equal(halfWidth, b.X, 2); Assert.Equal(3.75f, b.Y, 4);
        // Z of a viewport point is the distance from the camera, so -10 + 1 = -9.
        Assert.Equal(-9f, b.Z, 4);
    }

    [Fact]
    public void Screen_and_world_points_round_trip_for_both_projections()
    {
        var cam = GameCamera();
        // The bottom right pixel at distance 10 lies in the world plane z = 0.
        var p = cam.ScreenToWorldPoint(new Vector3(1334, 0, 10));
        Assert.True(Vector3.Distance(new Vector3(6.67f, -3.75f, 0), p) < 1e-4f, p.ToString());
        var s = cam.WorldToScreenPoint(new Vector3(1, 2, 50));
        // The screen centre is (667, 375), and each unit adds 100 pixels. Z is the distance from
        // the camera: 50 + 10 = 60.
        Assert.Equal(667 + 100, s.X, 2); Assert.Equal(375 + 200, s.Y, 2); Assert.Equal(60, s.Z, 3);

        cam.Orthographic = false; cam.FieldOfView = 60;
        cam.Transform.EulerAngles = new Vector3(10, 20, 0);
        var world = new Vector3(0.5f, -1, 30);
        var back = cam.ScreenToWorldPoint(cam.WorldToScreenPoint(world));
        Assert.True(Vector3.Distance(world, back) < 1e-3f, back.ToString());
        var (origin, dir) = cam.ScreenPointToRay(cam.WorldToScreenPoint(world));
        // Measured from the ray's own origin, so the check holds wherever along the line of sight
        // the ray starts.
        Assert.True(Vector3.Distance(Vector3.Normalize(world - origin), dir) < 1e-3f);
    }

    [Fact]
    public void Cameras_draw_by_depth_and_main_needs_the_tag()
    {
        // Created first but with the higher depth, so creation order alone would give the wrong
        // result.
        var ui = new SceneObject("ui").AddComponent<Camera>(); ui.Depth = 100;
        var game = GameCamera(); game.Depth = 1;
        var order = new List<Camera>();
        Camera.GetDrawOrder(order);
        Assert.Equal(new[] { game, ui }, order);
        game.Owner.SetActive(false);
        // The remaining camera has no MainCamera tag, so it does not step in as main.
        Assert.Null(Camera.Main);
        // The list still holds two cameras from the first call; GetDrawOrder has to replace its
        // contents, not append.
        Camera.GetDrawOrder(order);
        Assert.Equal(new[] { ui }, order);
    }

    [Fact]
    public void Layer_masks_pick_what_a_camera_draws()
    {
        LayerMask.Define("Fruit", 8);
        var cam = GameCamera();
        cam.CullingMask = LayerMask.GetMask("Fruit", "Default");
        var r = new SceneObject("r").AddComponent<MeshRenderer>();
        Assert.True(r.VisibleTo(cam));
        // Changing the layer takes effect at once, because visibility is tested against the
        // camera's mask on each call.
        r.Owner.Layer = LayerMask.NameToLayer("UI");
        Assert.False(r.VisibleTo(cam));
        r.Owner.Layer = 8;
        Assert.True(r.VisibleTo(cam));
        Assert.Equal(-1, LayerMask.NameToLayer("Nope"));
    }

    [Fact]
    public void Renderer_material_is_copied_once_and_clones_get_their_own()
    {
        var shared = new Material("Standard") { Color = Color.Red };
        var o = new SceneObject("m");
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = shared;
        // The first read makes a private copy and later reads return it, so recolouring it leaves
        // the shared material red.
        var own = r.Material;
        Assert.NotSame(shared, own);
        Assert.Same(own, r.Material);
        own.Color = Color.Blue;
        Assert.Equal(Color.Red, shared.Color);
        var copy = SceneObject.Instantiate(o);
        var cr = copy.GetComponent<MeshRenderer>();
        // The clone starts from the current blue look but must not share the instance, or tinting
        // one object would tint both.
        Assert.NotSame(own, cr.Material);
        Assert.Equal(Color.Blue, cr.Material.Color);
        Assert.Equal(2, Renderer.All.Count);
        Assert.True(new Material("Particles/Additive").IsTransparent);
        Assert.False(shared.IsTransparent);
        // An unknown shader name falls back to Standard instead of failing.
        Assert.Equal("Standard", new Material("No/Such").Shader.Name);
    }

    public static IEnumerable<object[]> Meshes() => new[]
    {
        new object[] { "sphere", MeshBuilder.Sphere(0.5f, 8, 12), 200 },
        new object[] { "ellipsoid", MeshBuilder.Ellipsoid(new Vector3(0.6f, 0.4f, 0.5f), 7, 10), 200 },
        new object[] { "cylinder", MeshBuilder.Cylinder(0.3f, 1, 10), 100 },
        new object[] { "half", MeshBuilder.HalfEllipsoid(new Vector3(0.5f), true, 7, 7), 150 },
        new object[] { "other half", MeshBuilder.HalfEllipsoid(new Vector3(0.5f), false, 7, 7), 150 },
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Built_meshes_are_small_closed_and_wound_outwards(string name, Mesh m, int maxVertices)
    {
        Assert.True(m.IsValid, name);
        Assert.InRange(m.VertexCount, 8, maxVertices);
        // The bounds centre serves as an inside point for these convex shapes, so an outward
        // normal points away from it.
        var centre = m.BoundsCenter;
        for (int i = 0; i < m.Triangles.Length; i += 3)
        {
            var a = m.Vertices[m.Triangles[i]]; var b = m.Vertices[m.Triangles[i + 1]]; var c = m.Vertices[m.Triangles[i + 2]];
            // The order of the operands sets the expected winding: a = (0,0,0), b = (1,0,0), c =
            // (0,1,0) gives a normal of (0,0,-1).
            var n = Vector3.Cross(c - a, b - a);
            // Triangles collapsed to almost no area have no usable normal and are skipped.
            if (n.LengthSquared() < 1e-12f) continue;
            var mid = (a + b + c) / 3 - centre;
            Assert.True(Vector3.Dot(n, mid) > -1e-6f, name + " triangle " + i / 3 + " faces inwards");
        }
    }

    [Fact]
    public void The_cut_face_is_flat_and_faces_away_from_the_kept_half()
    {
        // The two colours tell the curved side from the cut, so the loop can pick out the face's
        // vertices by yellow.
        var half = MeshBuilder.HalfEllipsoid(new Vector3(0.5f), true, 6, 6, Color.Red, Color.Yellow);
        Assert.All(half.Vertices, v => Assert.True(v.X >= -1e-5f));
        int face = 0;
        for (int i = 0; i < half.VertexCount; i++)
            if (half.Colors[i] == Color.Yellow) { face++; Assert.Equal(0, half.Vertices[i].X, 5); Assert.Equal(-Vector3.UnitX, half.Normals[i]); Assert.True(half.Uvs[i].X >= 0.5f); }
        // Makes sure the checks in the loop really ran on a face with enough vertices.
        Assert.True(face > 6);
    }

    [Fact]
    public void Quad_faces_the_camera_and_plane_turned_for_the_background_reads_upright()
    {
        var q = MeshBuilder.Quad();
        Assert.All(q.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
        var p = MeshBuilder.Plane(10, 10);
        // Turned by Euler (90, 0, 180): the normal faces the camera, u runs right and v runs up.
        var rot = MathEx.Euler(90, 0, 180);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, Vector3.Transform(p.Normals[0], rot)) < 1e-5f);
        // Finds the corners by texture coordinate, so the check does not depend on vertex order.
        int uMax = Array.FindIndex(p.Uvs, uv => uv == new Vector2(1, 1));
        int uMin = Array.FindIndex(p.Uvs, uv => uv == new Vector2(0, 0));
        var hi = Vector3.Transform(p.Vertices[uMax], rot); var lo = Vector3.Transform(p.Vertices[uMin], rot);
        Assert.True(hi.X > lo.X && hi.Y > lo.Y);
    }
}

public class CurveAndAnimationTests
{
    public CurveAndAnimationTests() { Headless.Reset(); }

    [Fact]
    public void Curves_pass_through_keys_follow_tangents_and_hold_their_ends()
    {
        // The slopes 4, 0 and -4 are those of 4t(1 - t) at the three keys. A cubic through
        // matching values and slopes reproduces a parabola, so t = 0.25 gives 0.75.
        var c = new AnimationCurve(new Keyframe(0, 0, 4, 4), new Keyframe(0.5f, 1, 0, 0), new Keyframe(1, 0, -4, -4));
        for (float t = 0; t <= 1; t += 0.05f) Assert.Equal(4 * t * (1 - t), c.Evaluate(t), 4); // a parabola exactly
        Assert.Equal(0, c.Evaluate(-1)); Assert.Equal(0, c.Evaluate(2));
        var lin = AnimationCurve.Linear((0f, 0f), (0.1f, 1f), (0.9f, 1f), (1f, 0f));
        // Halfway between the keys at 0 and 0.1, so the value is 0.5.
        Assert.Equal(0.5f, lin.Evaluate(0.05f), 4);
        Assert.Equal(1f, lin.Evaluate(0.5f), 4);
        Assert.Equal(0, new AnimationCurve().Evaluate(0.3f));
        // An infinite outgoing tangent makes a step: the value stays 0 until the next key is
        // reached.
        var step = new AnimationCurve(new Keyframe(0, 0, 0, float.PositiveInfinity), new Keyframe(1, 1));
        Assert.Equal(0, step.Evaluate(0.99f)); Assert.Equal(1, step.Evaluate(1));
    }

    /// <summary>
    /// The clips and their events reach these members by name, including the private methods, so
    /// renaming one means changing the strings in the test too.
    /// </summary>
    sealed class Target : Component
    {
        // Written by the clips through their member paths, never by code.
#pragma warning disable CS0649
        public float Alpha; public bool Done; public int Count;
#pragma warning restore CS0649
        public readonly List<string> Calls = new();
        void Ping(string s) => Calls.Add("ping:" + s);
        void End() => Calls.Add("end@" + Time.FrameCount);
    }

    [Fact]
    public void Clips_drive_fields_and_transforms_and_fire_each_event_once_per_pass()
    {
        var o = new SceneObject("a");
        var child = SceneObject.Create("c", o.Transform);
        var t = o.AddComponent<Target>();
        // The events sit at both ends of the clip, where one is easily missed or fired twice. Done
        // is a bool driven by a number curve that reaches 1 only at the end.
        var clip = new AnimationClip("x")
            .SetCurve("", "Target.Alpha", AnimationCurve.Linear((0f, 1f), (1f, 0f)))
            .SetCurve("", "Target.Done", AnimationCurve.Linear((0f, 0f), (0.99f, 0f), (1f, 1f)))
            .SetCurve("c", "LocalPosition.y", AnimationCurve.Linear((0f, 0f), (1f, 2f)))
            .AddEvent(0f, "Ping", "start").AddEvent(1f, "End");
        var anim = o.AddComponent<Engine.Animations.Animation>();
        anim.AddClip(clip);
        // Play is not called: adding the first clip is enough to start it.
        Headless.RunFor(0.5f);
        Assert.Equal(0.5f, t.Alpha, 1);
        Assert.Equal(1f, child.Transform.LocalPosition.Y, 1);
        // Runs past the end of the one-second clip, so the final values must hold and the events
        // must not repeat.
        Headless.RunFor(1f);
        Assert.True(t.Done);
        Assert.Equal(0f, t.Alpha);
        // The frame number in the end entry is replaced by a fixed text, since only the order of
        // the calls matters here.
        Assert.Equal(new[] { "ping:start", "end@60" }, t.Calls.Select(s => s.StartsWith("end") ? "end@60" : s));
        Assert.Equal(2, t.Calls.Count);

        var loop = new AnimationClip("loop", loop: true).AddEvent(0.25f, "Ping", "tick");
        // With a length of 0.5 the event falls at 0.25, 0.75, 1.25 and 1.75 seconds, which makes
        // four calls in two seconds.
        loop.Length = 0.5f;
        anim.AddClip(loop);
        t.Calls.Clear();
        anim.Play("loop");
        Headless.RunFor(2.0f);
        Assert.Equal(4, t.Calls.Count);
        anim.Stop();
        Headless.RunFor(1f);
        Assert.Equal(4, t.Calls.Count);
    }

    [Fact]
    public void Animator_plays_states_cross_fades_and_follows_on()
    {
        var o = new SceneObject("bg");
        var up = new AnimationClip("up").SetCurve("", "LocalPosition.x", AnimationCurve.Linear((0f, 10f), (1f, 10f)));
        var pulse = new AnimationClip("pulse").SetCurve("", "LocalPosition.x", AnimationCurve.Linear((0f, 0f), (0.5f, 0f)));
        var anim = o.AddComponent<Animator>();
        // The third argument of the Pulse state names the state that follows when it has finished.
        anim.Controller = new AnimatorController().AddState(new AnimatorState("Idle", up)).AddState(new AnimatorState("Pulse", pulse, "Idle"));
        Headless.Step();
        Assert.Equal("Idle", anim.CurrentStateName);
        Assert.Equal(10f, o.Transform.LocalPosition.X);
        // Idle holds x at 10 and Pulse at 0, so x shows the blend directly: about 5 after 0.1 of
        // the 0.2 seconds.
        anim.CrossFadeInFixedTime("Pulse", 0.2f);
        Headless.RunFor(0.1f);
        Assert.InRange(o.Transform.LocalPosition.X, 1f, 9f); // half way through the blend
        Headless.RunFor(0.15f);
        Assert.Equal(0f, o.Transform.LocalPosition.X, 3);
        // Pulse lasts half a second, so by now it has ended and handed over to Idle.
        Headless.RunFor(0.5f);
        Assert.Equal("Idle", anim.CurrentStateName);
        // A state that does not exist is reported by the result, not by an exception.
        Assert.False(anim.Play("Missing"));
    }
}

public class ParticleTests
{
    public ParticleTests() { Headless.Reset(); }

    /// <summary>
    /// Builds a one-shot system: the rate is zero, so only the burst at time 0 emits. Equal
    /// lifetime bounds remove the randomness, and the cap of 64 must stay above count or the burst
    /// is cut short.
    /// </summary>
    static ParticleSystem Burst(int count, float life)
    {
        var ps = new SceneObject("p").AddComponent<ParticleSystem>();
        ps.Loop = false; ps.Duration = 0.1f; ps.RateOverTime = 0;
        ps.Bursts = new[] { new ParticleBurst(0, count) };
        ps.StartLifetime = new Vector2(life, life);
        ps.MaxParticles = 64;
        return ps;
    }

    [Fact]
    public void A_burst_emits_lives_falls_and_a_detached_system_removes_itself()
    {
        var parent = new SceneObject("fruit");
        var ps = Burst(12, 0.5f);
        ps.Transform.SetParent(parent.Transform, false);
        // With no starting speed, gravity alone moves the particles. At 9.81 a quarter of a second
        // gives a fall of about 0.31, past the 0.2 tested below.
        ps.GravityModifier = 1; ps.StartSpeed = new Vector2(0, 0);
        ps.SimulationSpace = ParticleSimulationSpace.World;
        Headless.Step();
        Assert.Equal(12, ps.ParticleCount);
        Headless.RunFor(0.25f);
        Assert.True(ps.Particles[0].Position.Y < -0.2f);
        // Must come before the parent is destroyed, or the system would go with it. The object
        // then lives until its last particle has died.
        ps.DetachAndFinish();
        SceneObject.Destroy(parent);
        Headless.Step();
        Assert.True(Alive.Is(ps.Owner));
        Assert.Null(ps.Transform.Parent);
        Assert.True(Headless.RunUntil(() => !Alive.Is(ps.Owner), 1f));
    }

    [Fact]
    public void A_stream_emits_at_its_rate_and_stop_lets_particles_finish()
    {
        var ps = new SceneObject("s").AddComponent<ParticleSystem>();
        ps.RateOverTime = 30; ps.StartLifetime = new Vector2(0.5f, 0.5f); ps.MaxParticles = 100;
        Headless.RunFor(1f);
        // Emission and death balance at 30 * 0.5 = 15; the range allows for two either way.
        Assert.InRange(ps.ParticleCount, 13, 17); // 30 a second living half a second
        ps.Stop();
        Assert.False(ps.IsEmitting);
        // Stopping ends emission only. The system counts as running until the last particle dies,
        // at most 0.5 seconds later.
        Assert.True(ps.IsRunning);
        Headless.RunFor(0.6f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsRunning);
        // Unlike a detached system, a stopped one keeps its object and can be played again.
        Assert.True(Alive.Is(ps.Owner));
        ps.Play();
        Headless.RunFor(0.2f);
        Assert.True(ps.ParticleCount > 0);
    }

    [Fact]
    public void Colour_and_size_follow_their_curves_over_life()
    {
        var ps = Burst(1, 1f);
        ps.StartSize = new Vector2(2, 2); ps.StartColor = new Color(1, 0.5f, 0, 1);
        // The alpha stays full until half of the life and then falls to zero, so at 0.75 it is
        // 0.5. Size is 2 * (1 - 0.75) = 0.5, and green keeps the starting 0.5 because the gradient
        // is white.
        ps.ColorOverLifetime = Gradient.Fade(Color.White, 0, 0.5f);
        ps.SizeOverLifetime = AnimationCurve.Linear((0f, 1f), (1f, 0f));
        Headless.Step();
        Headless.RunFor(0.75f);
        ps.Appearance(ps.Particles[0], out var c, out float size);
        Assert.Equal(0.5f, c.A, 1);
        Assert.Equal(0.5f, c.G, 3);
        Assert.Equal(0.5f, size, 1);
    }

    [Fact]
    public void Steady_state_simulation_allocates_nothing()
    {
        var ps = new SceneObject("s").AddComponent<ParticleSystem>();
        ps.RateOverTime = 200; ps.MaxParticles = 300; ps.ColorOverLifetime = Gradient.Fade(Color.White);
        ps.SizeOverLifetime = AnimationCurve.Linear((0f, 1f), (1f, 0f));
        // Warms the system up first, so that one-time allocations fall outside the measurement.
        Headless.RunFor(1f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) ps.Simulate(1f / 60f);
        // Still inside the measured span: reading a particle's look and place must not allocate
        // either.
        foreach (ref readonly var p in ps.Particles) { ps.Appearance(in p, out _, out _); _ = ps.WorldPosition(in p); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // A copy of a system has its own particles.
        var copy = SceneObject.Instantiate(ps.Owner).GetComponent<ParticleSystem>();
        Headless.Step();
        // The original has been running for seconds while the copy has had one step, so equal
        // counts would point to shared particles.
        Assert.NotEqual(ps.ParticleCount, copy.ParticleCount);
    }
}
