/*
 * Checks the moves that animate transforms and the paths that supply their start points and sizes.
 * Tests build a move on a bare object and call DoMove with chosen time steps, so no game loop is
 * involved. The constructor resets the engine, registers the content and then instantiates the
 * curve manager, which has to exist before curve-driven moves run. Speed factors, the big fruit
 * clock and the launch counter are static on FruitManager and NormalWayPath, so tests that depend
 * on them set them first.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.SceneGraph;
using Engine.Timing;

namespace Client.Tests.Motion;

public class MotionTests
{
    public MotionTests()
    {
        Headless.Reset();
        GameContent.RegisterAll();
        // The load goes by a resource path, so it comes after the content has been registered.
        SceneObject.Instantiate(Resources.Load<Template>(GameArt.CurveManagerPath));
    }

    static SceneObject Thing(Vector3 at)
    {
        var o = new SceneObject("thing");
        o.Transform.Position = at;
        return o;
    }

    /// <summary>Seconds until the motion reports complete, advancing it with a fine fixed step.</summary>
    static float RunToEnd(ITransformMove m, float step = 1f / 1000f, float max = 30)
    {
        // The limit ends the loop for a move that never completes; the returned 30 or so then
        // fails the comparison. The result is at most about one step late, which at 1 ms is finer
        // than the two decimals compared.
        float t = 0;
        while (!m.IsComplete() && t < max) { m.DoMove(step); t += step; }
        return t;
    }

    /// <summary>
    /// Selects which kind of move the test below builds, since each kind obeys different speed
    /// factors.
    /// </summary>
    public enum Clock { Flight, Drop, Spin, Shake }

    // row Speed, wave SpeedUp, blitz level, freeze on, the clock, expected seconds
    [Theory]
    [InlineData(Clock.Flight, 1f, 1f, 0, false, 1f)]
    [InlineData(Clock.Flight, 0.5f, 1f, 0, false, 2f)]
    [InlineData(Clock.Flight, 0.8f, 1.25f, 6, true, 1f / (0.8f * 1.25f * 1.6f * 0.5f))]
    [InlineData(Clock.Flight, 1f, 1f, 3, false, 1f / 1.3f)]
    [InlineData(Clock.Drop, 1f, 1f, 0, false, 2.5f)]
    [InlineData(Clock.Drop, 1f, 1f, 6, true, 2.5f / 0.8f)]
    [InlineData(Clock.Spin, 1f, 1f, 6, true, 1f / 0.8f)]
    [InlineData(Clock.Shake, 1f, 1f, 0, false, 1.2f)]
    [InlineData(Clock.Shake, 1f, 1f, 6, true, 1.2f)]
    public void Clocks_use_the_speed_factors_of_their_kind(Clock clock, float rowSpeed, float waveSpeedUp, int blitz, bool freeze, float expected)
    {
        // Level 3 speeds motion up 1.3 times and level 6 1.6 times; the freeze halves it. With
        // both, the factor is 1.6 × 0.5 = 0.8, so a drop takes 2.5 / 0.8 = 3.125 seconds and a
        // spin 1.25. A shake ignores both and stays at 1.2.
        FruitManager.SetBlitzLevel(blitz);
        // Both statics are set in every row, so a row never runs with the factors of the one
        // before.
        FruitManager.SpeedFroze = freeze ? 0.5f : 1f;
        var o = Thing(Vector3.Zero);
        ITransformMove m = clock switch
        {
            Clock.Flight => new ParabolaMove(o.Transform, 1, rowSpeed * waveSpeedUp, new NormalWayPath().GetPosition(), new Vector3(2, 7, 0)),
            // A drop path's flight: the row's speed and the wave's speed-up do not apply.
            Clock.Drop => new DropMove(o.Transform, 1, -9, 0.4f, -0.5f, new Vector3(0, 4.6f, 3), new Vector3(0, 1.6f, 0)),
            Clock.Spin => new RotateMove(o.Transform, new Vector3(0, 0, 1), 1, 1, 1),
            _ => new ShakeMove(o.Transform, 6, new Vector3(0.2f, -0.12f, 0), 1.2f),
        };
        Assert.Equal(expected, RunToEnd(m), 2);
    }

    [Fact]
    public void A_drop_path_falls_14_8_units_in_2_5_seconds()
    {
        var path = new DropWayPath();
        var start = path.GetPosition();
        // Half the height of the camera's view, so the start lies 0.8 to 1 unit above the upper
        // edge.
        float o = 3.75f;
        Assert.InRange(start.Y, o + 0.8f, o + 1f);
        Assert.InRange(start.Z, 0f, 9f);
        Assert.Equal(1.6f, path.GetSizeScale().Y);
        var thing = Thing(start);
        var drop = new DropMove(thing.Transform, 1, -9, 0.4f, -0.5f, start, path.GetSizeScale());
        int frames = 0;
        while (!drop.IsComplete() && frames < 1000) { drop.DoMove(1f / 60f); frames++; }
        // Adding 1/60 in floats can fall just short of 2.5 after 150 frames, which costs one frame
        // more.
        Assert.InRange(frames, 150, 151); // 2.5 s at 60 frames a second
        // At the end of the clock (2.5 s in one step) the fall is 1.6 × (9 + 0.25) = 14.8 units.
        var other = Thing(start);
        // A single step of exactly 2.5 seconds avoids the overshoot of the last frame, so the
        // distance can be compared to three decimals.
        new DropMove(other.Transform, 1, -9, 0.4f, -0.5f, start, path.GetSizeScale()).DoMove(2.5f);
        Assert.Equal(start.Y - 14.8f, other.Transform.Position.Y, 3);
        Assert.Equal(start.Z, thing.Transform.Position.Z);
    }

    [Fact]
    public void A_flight_follows_the_arc_and_ends_at_its_start_height()
    {
        var thing = Thing(Vector3.Zero);
        var start = new Vector3(-2, -4.6f, 15);
        var move = new ParabolaMove(thing.Transform, 1, 1, start, new Vector3(3, 6, 0));
        for (int i = 0; i < 30; i++) move.DoMove(1f / 60f); // half way
        var mid = thing.Transform.Position;
        // Half way, the arc is at its peak: half the sideways reach of 3 and the full height of 6,
        // which gives (-0.5, 1.4, 15).
        Assert.True(Vector3.Distance(start + new Vector3(1.5f, 6, 0), mid) < 1e-3f, mid.ToString());
        RunToEnd(move, 1f / 60f);
        var end = thing.Transform.Position;
        // The full reach is -2 + 3 = 1. One decimal is enough because the last frame may not land
        // exactly on the end of the clock.
        Assert.Equal(1f, end.X, 1);
        Assert.Equal(start.Y, end.Y, 1);
    }

    /// <summary>Walks a shake list from the last entry down as the game root does.</summary>
    static void Drive(List<ITransformMove> list, float dt)
    {
        // Going down the list lets RemoveAt drop a finished move without shifting the entries
        // still to be visited.
        for (int i = list.Count - 1; i >= 0; i--)
        {
            list[i].DoMove(dt);
            if (list[i].IsComplete()) list.RemoveAt(i);
        }
    }

    /// <summary>
    /// The gaps start the second shake early, midway and just before the first ends at 1.2 seconds.
    /// Four seconds cover the longest case, which ends near 2.4.
    /// </summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.31f)]
    [InlineData(1.19f)]
    public void Overlapping_shakes_leave_the_camera_at_rest(float gap)
    {
        var cam = Thing(new Vector3(0, 0, -10));
        var list = new List<ITransformMove> { new ShakeMove(cam.Transform, 6, new Vector3(0.2f, -0.12f, 0), 1.2f) };
        float t = 0, dt = 1f / 60f;
        bool second = false, displaced = false;
        while (t < 4)
        {
            // The second shake is built while the first may have the camera displaced. If it took
            // that place as its origin, the camera would come to rest off centre.
            if (!second && t >= gap) { list.Add(new ShakeMove(cam.Transform, 6, new Vector3(0.2f, -0.12f, 0), 1.2f)); second = true; }
            Drive(list, dt);
            if (cam.Transform.Position != new Vector3(0, 0, -10)) displaced = true;
            t += dt;
        }
        Assert.True(displaced);
        Assert.Empty(list);
        // Exact equality, with no tolerance: even a tiny leftover would add up over many shakes.
        Assert.Equal(new Vector3(0, 0, -10), cam.Transform.Position);
        // A later shake starts from the same rest position.
        var again = new ShakeMove(cam.Transform, 6, new Vector3(0.2f, -0.12f, 0), 1.2f);
        Assert.Equal(new Vector3(0, 0, -10), again.OriginPosition);
    }

    [Fact]
    public void Shake_amplitude_steps_down_each_period()
    {
        var cam = Thing(new Vector3(0, 0, -10));
        var shake = new ShakeMove(cam.Transform, 6, new Vector3(0.2f, -0.12f, 0), 1.2f);
        // A quarter into period k the curve is at its peak: offset × (1 - k/6).
        shake.DoMove(0.05f);
        Assert.Equal(0.2f, cam.Transform.Position.X, 3);
        shake.DoMove(0.2f);
        Assert.Equal(0.2f * 5 / 6, cam.Transform.Position.X, 3);
        Assert.Equal(-10f, cam.Transform.Position.Z);
    }

    [Fact]
    public void Rotate_with_a_mask_sets_angles_and_without_turns_per_frame()
    {
        var a = Thing(Vector3.Zero);
        var masked = new RotateMove(a.Transform, new Vector3(0.1f, 0.2f, 0.05f), 1, 1, 7);
        masked.DoMove(0.1f);
        // First frame: clock 0 before the advance, so angles are rotate × 360 on the inner rotation only.
        var expected = MathEx.Euler(36, 72, 18);
        // A quaternion and its negative are the same rotation, hence the absolute value; a result
        // near 1 means the two agree.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, a.Transform.LocalRotation)) > 0.9999f);

        var b = Thing(Vector3.Zero);
        var free = new RotateMove(b.Transform, new Vector3(0, 0, 10), 1, 1, 0);
        // With mask 0 the turn is 10 degrees per call whatever the time step: 0.5 and 0.001
        // seconds each add 10, giving 20.
        free.DoMove(0.5f);
        free.DoMove(0.001f);
        Assert.Equal(20f, b.Transform.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void Scale_pulse_follows_the_big_fruit_clock_and_never_completes()
    {
        var a = Thing(Vector3.Zero);
        var pulse = new ScaleMove(a.Transform, new Vector3(2, 2, 2));
        // The step passed in does not drive the pulse. The scale stays at 1 until the static big
        // fruit clock is moved, and at 0.5 it reaches the full factor of 2.
        pulse.DoMove(0.1f);
        Assert.Equal(Vector3.One, a.Transform.LocalScale);
        FruitManager.ElapsedBigFruit = 0.5f;
        pulse.DoMove(0.1f);
        Assert.Equal(new Vector3(2, 2, 2), a.Transform.LocalScale);
        Assert.False(pulse.IsComplete());
    }

    [Fact]
    public void Launch_paths_stay_in_their_ranges_and_share_the_depth_counter()
    {
        // The counter is static and shared by the path kinds. From 98 the depths are 490 and 495,
        // and the third path wraps to 0.
        NormalWayPath.Number = 98;
        float o = 3.75f;
        var n = new NormalWayPath();
        Assert.Equal(98 * 5, n.GetPosition().Z);
        Assert.Equal(99 * 5, new GreateWayPath().GetPosition().Z);
        Assert.Equal(0, new FrenzyWayPath().GetPosition().Z); // wraps every 100 launches
        // The paths pick random values, so many samples are checked against the ranges. With o at
        // 3.75, x stays within 5.625 and the height between 4.875 and 7.875; 1e-4 allows for float
        // rounding.
        for (int i = 0; i < 200; i++)
        {
            var p = new NormalWayPath();
            Assert.InRange(p.GetPosition().Y, -(o + 1f), -(o + 0.8f));
            Assert.InRange(MathF.Abs(p.GetPosition().X), 0, 1.5f * o + 1e-4f);
            Assert.InRange(p.GetSizeScale().Y, o * 1.3f - 1e-4f, o * 2.1f + 1e-4f);
            var g = new GreateWayPath();
            Assert.Equal(0, g.GetSizeScale().X);
        }
        // The two are created back to back because the side flips from one frenzy path to the
        // next.
        var f1 = new FrenzyWayPath(); var f2 = new FrenzyWayPath();
        Assert.True(MathF.Sign(f1.GetPosition().X) == -MathF.Sign(f2.GetPosition().X), "frenzy sides alternate");
        Assert.Equal(-0.5f - o, f1.GetPosition().Y);
        // The sideways reach has the opposite sign to the start, so a launch from the left travels
        // right.
        Assert.True(MathF.Sign(f1.GetSizeScale().X) == -MathF.Sign(f1.GetPosition().X), "frenzy sweeps across");
    }
}
