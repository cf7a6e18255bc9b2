using System.Numerics;
using Engine.Assets;
using Engine.Collision;
using Engine.Devices;
using Engine.Logging;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.Storage;
using Engine.Timing;

namespace Client.Tests.Blade;

public class BladeTests
{
    /// <summary>Order in which targets were struck, across all of them.</summary>
    static readonly List<string> sStruck = new();

    public BladeTests()
    {
        Headless.Reset();
        sStruck.Clear();
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -10);
        var c = cam.AddComponent<Camera>();
        c.Orthographic = true;
        c.OrthographicSize = 3.75f;
    }

    /// <summary>A thrown object as the blade sees it: a circle that reacts to "Hit".</summary>
    sealed class Target : Component
    {
        public readonly List<(Vector2 arg, int frame)> Hits = new();
        /// <summary>Switch the collider off on the first hit, as a sliced object does.</summary>
        public bool Once = true;
        public Action OnHit;
        public CircleCollider2D Collider;

        void Hit(Vector2 arg)
        {
            if (Once) Collider.Enabled = false;
            Hits.Add((arg, Time.FrameCount));
            sStruck.Add(Name);
            OnHit?.Invoke();
        }
    }

    static Target Put(string name, float x, float y, float r = 0.3f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(x, y, 0);
        var c = o.AddComponent<CircleCollider2D>();
        c.Radius = r;
        var t = o.AddComponent<Target>();
        t.Collider = c;
        return t;
    }

    static void Near(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, "expected " + expected + ", got " + actual);

    static Vector2 Screen(Vector2 world) => new(667 + 100 * world.X, 375 + 100 * world.Y);

    /// <summary>Presses at <paramref name="from"/> and drags to <paramref name="to"/> in equal steps, one per frame.</summary>
    static void Stroke(Vector2 from, Vector2 to, int moves, bool release = true)
        => ScenarioKit.Scenario.Drag(Screen(from), Screen(to), moves, release);

    [Theory]
    [InlineData(-3f, 0f, 3f, 0f, 0f)]     // left to right
    [InlineData(0f, -3f, 0f, 3f, 90f)]    // upward
    [InlineData(0f, 3f, 0f, -3f, -90f)]   // downward
    [InlineData(3f, 0f, -3f, 0f, 180f)]   // right to left: +180 or -180
    [InlineData(-2f, -2f, 2f, 2f, 45f)]   // diagonal
    public void Stroke_direction_gives_the_angle_in_degrees(float x0, float y0, float x1, float y1, float expected)
    {
        var blade = BladeManager.Instance;
        var t = Put("fruit", 0.05f, 0.05f);
        Stroke(new Vector2(x0, y0), new Vector2(x1, y1), 12);
        var hit = Assert.Single(t.Hits);
        float angle = hit.arg.X;
        if (expected == 180f) Assert.InRange(MathF.Abs(angle), 179f, 180f);
        else Assert.InRange(angle, expected - 1, expected + 1);
        // 0.5 units a frame at 60 frames a second (0.707 on the diagonal)
        float step = new Vector2(x1 - x0, y1 - y0).Length() / 12;
        Assert.Equal(step * 60, hit.arg.Y, 1);
        Assert.NotNull(blade);
    }

    [Fact]
    public void The_ring_keeps_the_last_nine_points()
    {
        var blade = BladeManager.Instance;
        for (int i = 0; i < 10; i++) blade.RecordPoints(new Vector2(i, 0), i * 0.1f);
        Assert.Equal(BladeManager.MaxPoints, blade.PointsCount);
        Assert.Equal(new Vector2(1, 0), blade.GetPoint(0).Point); // the 10th point dropped the first
        Assert.Equal(new Vector2(9, 0), blade.GetPoint(8).Point);
        Assert.Equal(0.9f, blade.GetPoint(8).Time, 4);

        // A long stroke never holds more than nine.
        Stroke(new Vector2(-3, 0), new Vector2(3, 0), 20, release: false);
        Assert.Equal(9, blade.PointsCount);
        Assert.Equal(3f, blade.GetPoint(8).Point.X, 3);
    }

    [Fact]
    public void One_recorded_point_casts_nothing_and_the_second_casts_one_line()
    {
        var blade = BladeManager.Instance;
        var t = Put("fruit", 0, 0);
        var input = Headless.Input;
        input.MousePosition = Screen(Vector2.Zero); // pressed right on the fruit
        input.MouseHeld = true;
        Headless.Step();
        Assert.Equal(1, blade.PointsCount);
        Assert.Empty(t.Hits);
        input.MousePosition = Screen(new Vector2(0.2f, 0));
        Headless.Step();
        Assert.Equal(2, blade.PointsCount);
        Assert.Single(t.Hits);
    }

    [Fact]
    public void Two_objects_on_one_segment_are_both_struck_in_that_frame_nearest_the_new_point_first()
    {
        var blade = BladeManager.Instance;
        var left = Put("left", -1, 0);
        var right = Put("right", 1, 0);
        Stroke(new Vector2(-3, 0), new Vector2(3, 0), 1); // a single segment through both
        Assert.Single(left.Hits);
        Assert.Single(right.Hits);
        Assert.Equal(left.Hits[0].frame, right.Hits[0].frame);
        // The line runs from the newer point back to the older one.
        Assert.Equal(new[] { "right", "left" }, sStruck);
    }

    [Fact]
    public void A_stroke_piece_strikes_every_object_it_crosses_however_many()
    {
        _ = BladeManager.Instance;
        // 150 small targets packed along one line, more than the blade's first buffer holds.
        var targets = Enumerable.Range(0, 150).Select(i => Put("t" + i, -3f + i * 0.04f, 0, 0.015f)).ToList();
        Stroke(new Vector2(-3.5f, 0), new Vector2(3.5f, 0), 1);
        Assert.All(targets, t => Assert.Single(t.Hits));
        // Nearest the newer point first, as for two.
        Assert.Equal(targets.Select(t => t.Name).Reverse(), sStruck);
    }

    [Fact]
    public void An_object_crossed_by_several_segments_of_one_frame_gets_one_hit()
    {
        var blade = BladeManager.Instance;
        var once = Put("once", 0, 0, 0.25f);
        var many = Put("many", 0, 0, 0.25f);
        many.Once = false; // stays hittable: shows how often the casts cross it
        once.Collider.Enabled = false;
        many.Collider.Enabled = false;
        // A zigzag across the centre, recorded while neither could be hit.
        var input = Headless.Input;
        input.MouseHeld = true;
        for (int i = 0; i < 6; i++)
        {
            input.MousePosition = Screen(new Vector2(i % 2 == 0 ? -1 : 1, 0));
            Headless.Step();
        }
        once.Collider.Enabled = true;
        many.Collider.Enabled = true;
        input.MousePosition = Screen(new Vector2(-1, 0.01f));
        Headless.Step();
        Assert.Single(once.Hits);
        Assert.True(many.Hits.Count >= 6, "the frame's segments cross the centre " + many.Hits.Count + " times");
        Assert.All(many.Hits, h => Assert.Equal(once.Hits[0].frame, h.frame));
    }

    [Fact]
    public void A_screen_clear_by_the_first_hit_still_lets_later_objects_of_the_stroke_react()
    {
        BladeManager.Instance.ToString();
        var bomb = Put("bomb", 1, 0);   // met first: the line runs from the newer point back
        var fruit = Put("fruit", -1, 0);
        var other = Put("other", 2.5f, 2); // off the stroke, removed by the clear
        // The bomb clears every thrown object at once; destruction waits for the end of the frame.
        bomb.OnHit = () => { foreach (var t in SceneObject.FindObjectsOfType<Target>(true)) SceneObject.Destroy(t.Owner); };
        var halves = new SceneObject("halves");
        fruit.OnHit = () => SceneObject.Create("half", halves.Transform);

        Stroke(new Vector2(-3, 0), new Vector2(3, 0), 1, release: false);

        Assert.Equal(new[] { "bomb", "fruit" }, sStruck);
        Assert.Equal(bomb.Hits[0].frame, Assert.Single(fruit.Hits).frame);
        Assert.False(Alive.Is(bomb.Owner));
        Assert.False(Alive.Is(fruit.Owner));
        Assert.False(Alive.Is(other.Owner));
        Assert.Equal(1, halves.Transform.ChildCount); // what the fruit left behind stays
    }

    sealed class Counter : Component
    {
        public int Count;
        void Hit(Vector2 arg) => Count++;
    }

    [Fact]
    public void The_hit_test_of_a_full_ring_allocates_nothing()
    {
        var blade = BladeManager.Instance;
        for (int i = 0; i < 3; i++)
        {
            var o = new SceneObject("f" + i);
            o.Transform.Position = new Vector3(i - 1, 0, 0);
            o.AddComponent<CircleCollider2D>().Radius = 0.4f;
            o.AddComponent<Counter>();
        }
        for (int i = 0; i < 9; i++) blade.RecordPoints(new Vector2(i % 2 == 0 ? -2 : 2, 0), i / 60f);
        blade.CheckHit(); // warm up
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) { blade.RecordPoints(new Vector2(i % 2 == 0 ? 2 : -2, 0), 1 + i / 60f); blade.CheckHit(); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // eight segments across three objects, 101 times
        Assert.Equal(8 * 3 * 101, SceneObject.FindObjectsOfType<Counter>().Sum(c => c.Count));
    }

    [Theory]
    [InlineData(0f, 1.3f)]
    [InlineData(10f, 1.3f)]
    [InlineData(30f, 1.3f)]
    [InlineData(90f, 1.9f)]
    [InlineData(150f, 2.5f)]
    [InlineData(500f, 2.5f)]
    public void Stroke_speed_maps_to_slice_power(float speed, float power)
        => Assert.Equal(power, BladeManager.SlicePower(speed), 4);

    [Fact]
    public void The_trail_is_made_on_the_first_touch_restarted_per_stroke_and_stops_on_release()
    {
        // An index of its own, so the real blade templates stay registered for other tests.
        Preferences.SetInt("blade", 12);
        int builds = 0;
        Resources.RegisterTemporary<Template>("Fruit/Prefabs/Blade12", () => new Template("Fruit/Prefabs/Blade12", () =>
        {
            builds++;
            var o = new SceneObject("Blade12");
            o.AddComponent<BladeTrailRenderer>();
            return o;
        }));
        var blade = BladeManager.Instance;
        Headless.Step();
        Assert.Null(blade.Trail); // nothing before the first touch

        Headless.Input.MousePosition = Screen(new Vector2(-1, 1));
        Headless.Input.MouseHeld = true;
        Headless.Step();
        var trail = blade.Trail;
        Assert.NotNull(trail);
        Near(new Vector3(-1, 1, -3), trail.Transform.Position);
        Assert.True(trail.emit);
        Stroke(new Vector2(-1, 1), new Vector2(1, 1), 3);
        Assert.Same(trail, blade.Trail);
        Assert.Same(blade.Transform, trail.Transform.Parent);
        Near(new Vector3(1, 1, -3), trail.Transform.Position);
        Assert.False(trail.emit);

        // A new stroke elsewhere restarts the same ribbon and is not joined to the old points.
        Headless.Input.MousePosition = Screen(new Vector2(2, -2));
        Headless.Input.MouseHeld = true;
        Headless.Step();
        Assert.Equal(1, builds);
        Near(new Vector3(2, -2, -3), trail.Transform.Position);
        Assert.True(trail.emit);
        Assert.Equal(1, blade.PointsCount);
        Near(new Vector3(2, -2, 0), new Vector3(blade.GetPoint(0).Point, 0));
    }

    [Fact]
    public void Without_a_trail_template_the_blade_logs_once_and_still_slices()
    {
        var logged = new List<string>();
        LogListener listen = (m, s, k) => logged.Add(m);
        Log.MessageLogged += listen;
        try
        {
            Preferences.SetInt("blade", 7); // an index without a template
            var blade = BladeManager.Instance;
            var a = Put("a", 0, 0);
            Stroke(new Vector2(-2, 0), new Vector2(2, 0), 4);
            var b = Put("b", 0, 1);
            Stroke(new Vector2(-2, 1), new Vector2(2, 1), 4);
            Assert.Single(a.Hits);
            Assert.Single(b.Hits);
            Assert.Null(blade.Trail);
            Assert.Single(logged, m => m.StartsWith("BladeManager:"));
            Assert.DoesNotContain(logged, m => m.Contains("Exception"));
        }
        finally { Log.MessageLogged -= listen; }
    }

    [Fact]
    public void A_touch_drives_the_blade_like_the_mouse()
    {
        var blade = BladeManager.Instance;
        var t = Put("fruit", 0, 0);
        var input = Headless.Input;
        void Touch(Vector2 w, TouchPhase phase)
        {
            input.Touches.Clear();
            input.Touches.Add(new Touch { FingerId = 0, Position = Screen(w), Phase = phase });
            Headless.Step();
        }
        Touch(new Vector2(-2, 0), TouchPhase.Began);
        Assert.Equal(1, blade.PointsCount);
        Touch(new Vector2(2, 0), TouchPhase.Moved);
        var hit = Assert.Single(t.Hits);
        Assert.InRange(hit.arg.X, -1f, 1f);
        Touch(new Vector2(2, 0), TouchPhase.Ended);
        input.Touches.Clear();
        Headless.Step();
        Assert.Equal(2, blade.PointsCount); // points stay until the next stroke
    }

    [Fact]
    public void Instance_finds_the_scene_manager_or_makes_one()
    {
        var made = BladeManager.Instance;
        Assert.Equal("BladeManager", made.Name);
        Assert.Same(made, BladeManager.Instance);
        SceneObject.Destroy(made.Owner);
        Headless.Step();
        var placed = new SceneObject("Game").AddComponent<BladeManager>();
        Assert.Same(placed, BladeManager.Instance);
    }
}
