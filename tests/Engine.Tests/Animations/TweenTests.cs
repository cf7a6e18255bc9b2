/*
 * Drives value, rotation and look-at tweens, sequences and easing curves through headless frames
 * of 0.01 s and checks where each value stands at a given moment. Most tests hand Tweens a getter
 * and a setter over a local variable or a transform, let Headless advance time, then read the
 * variable back. The slideshow tests share mAlpha, which the fades move, and mLog, which the
 * callbacks fill in playing order. Time moves only when a test runs or steps Headless, so asserts
 * between two steps see one fixed moment.
 */
using System.Collections;
using System.Numerics;
using Engine.Animations;
using Engine.Core;
using Engine.SceneGraph;
using Engine.Timing;

namespace Engine.Tests.Animations;

public class TweenTests
{
    public TweenTests()
    {
        Headless.Reset();
        // The 0.01 s frame fits the numbers below: the snap in Slideshow lasts one frame, and 15
        // steps make 0.15 s.
        Headless.FrameTime = 0.01f;
    }

    float mAlpha = 1f;
    readonly List<string> mLog = new();

    /// <summary>
    /// The fade has no start value of its own. All fades of a slideshow are built while mAlpha is
    /// still 1, so the expected values hold only if the getter is read when a step begins, not when
    /// it is built.
    /// </summary>
    Tween Fade(float to, float seconds) => Tweens.To(() => mAlpha, v => mAlpha = v, to, seconds).SetEase(Ease.Linear);

    /// <summary>Per picture: show it, snap to clear, fade in over 1 s, hold 1 s, fade out over 1 s.</summary>
    TweenSequence Slideshow(params string[] pictures)
    {
        var seq = Tweens.Sequence();
        foreach (var p in pictures)
        {
            // One picture takes 0.01 + 1 + 1 + 1 = 3.01 s, as the callback adds no time. Nesting
            // it as one step makes the next picture wait for the whole of it.
            var sub = Tweens.Sequence();
            sub.AppendCallback(() => mLog.Add(p));
            sub.Append(Fade(0f, 0.01f)).Append(Fade(1f, 1f)).AppendInterval(1f).Append(Fade(0f, 1f));
            seq.Append(sub);
        }
        seq.AppendCallback(() => mLog.Add("done"));
        seq.Restart();
        return seq;
    }

    [Theory]
    // seconds from the start | alpha | pictures shown so far
    [InlineData(0.02f, 0f, "a")]            // snapped to clear in one frame
    [InlineData(0.51f, 0.5f, "a")]          // halfway up: the fade in starts from the 0 the snap left
    [InlineData(1.5f, 1f, "a")]             // holding
    [InlineData(2.51f, 0.5f, "a")]          // halfway down
    [InlineData(3.02f, 0f, "a,b")]          // the second picture has begun
    [InlineData(3.52f, 0.5f, "a,b")]
    [InlineData(6.1f, 0f, "a,b,done")]      // 2 x 3.01 s: over, the end callback ran once
    public void A_sequence_of_fades_and_waits_plays_each_step_from_where_the_last_left_off(float at, float alpha, string shown)
    {
        var seq = Slideshow("a", "b");
        Headless.RunFor(at);
        // Comparing to one decimal leaves room for a frame of rounding: at 2.51 s the fade out has
        // run 0.5 s, and 0.49 or 0.51 passes as 0.5.
        Assert.Equal(alpha, mAlpha, 1);
        Assert.Equal(shown, string.Join(",", mLog));
        Assert.Equal(at < 6.02f, !seq.IsComplete);
        Assert.Equal(6.02f, seq.Duration, 3);
    }

    [Fact]
    public void Restarting_a_kept_sequence_plays_it_again_and_a_killed_one_stays_still()
    {
        var seq = Slideshow("a");
        // Set before the sequence ends, so that it is kept at completion and the Restart below has
        // something to play.
        seq.SetAutoKill(false);
        Headless.RunFor(3.2f);
        Assert.True(seq.IsComplete);
        Assert.Equal("a,done", string.Join(",", mLog));
        seq.Restart();
        // 0.01 s of snap plus 0.5 s of the fade in puts alpha at 0.5 again, and the picture's
        // callback logs a second "a".
        Headless.RunFor(0.51f);
        Assert.Equal(0.5f, mAlpha, 1);
        Assert.Equal("a,done,a", string.Join(",", mLog));
        seq.Kill();
        // Alpha is noted between the kill and the restart, so a restart that revived the sequence
        // would show both as a moved value and as another log entry.
        float at = mAlpha;
        seq.Restart();
        Headless.RunFor(1f);
        Assert.Equal(at, mAlpha);
        Assert.Equal("a,done,a", string.Join(",", mLog));
    }

    [Theory]
    // loops | seconds | value | passes completed | still running
    [InlineData(1, 0.5f, 0.5f, 0, true)]
    [InlineData(1, 1.2f, 1f, 1, false)]
    [InlineData(3, 2.5f, 0.5f, 2, true)]       // each pass from the start value
    [InlineData(3, 3.2f, 1f, 3, false)]
    [InlineData(0, 1.2f, 1f, 1, false)]        // 0 plays once
    [InlineData(Tween.Endless, 10.5f, 0.5f, 10, true)]
    [InlineData(-7, 4.25f, 0.25f, 4, true)]    // any negative count repeats for ever
    public void Loops_restart_from_the_start_value(int loops, float seconds, float value, int passes, bool running)
    {
        float v = 0f;
        bool done = false;
        var tw = Tweens.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear).SetLoops(loops).SetOnComplete(() => done = true);
        Headless.RunFor(seconds);
        Assert.Equal(value, v, 1);
        Assert.Equal(passes, tw.CompletedLoops);
        Assert.Equal(running, tw.IsActive);
        // The completion callback belongs to the whole tween, not to a pass: 3 loops at 2.5 s have
        // completed two passes, yet done is still false.
        Assert.Equal(!running, done);
    }

    /// <summary>
    /// Yields the tween itself, so the log entry is written only once the routine is resumed, with
    /// the frame in which that happened.
    /// </summary>
    sealed class Waiter : Component
    {
        public readonly List<string> Log = new();
        public IEnumerator WaitFor(Tween t, string name)
        {
            yield return t;
            Log.Add(name + "@" + Time.FrameCount);
        }
    }

    [Fact]
    public void A_routine_waits_for_a_tween_and_a_kill_releases_it_where_it_stands()
    {
        float a = 0f, b = 0f;
        var ta = Tweens.To(() => a, x => a = x, 1f, 0.1f);
        var tb = Tweens.To(() => b, x => b = x, 1f, 1f);
        var w = new SceneObject("waiter").AddComponent<Waiter>();
        w.StartRoutine(w.WaitFor(ta, "a"));
        w.StartRoutine(w.WaitFor(tb, "b"));
        // 0.15 s is past the end of the 0.1 s tween but far from the end of the 1 s one, so just
        // one routine may have logged.
        Headless.Step(15);
        Assert.Equal(1f, a);
        Assert.Single(w.Log);
        Assert.StartsWith("a@1", w.Log[0]); // ends at 0.1 s: frame 10 or 11
        // Killed without completing, b must keep its part-way value, while the routine waiting on
        // it still has to resume instead of hanging.
        tb.Kill();
        float held = b;
        Headless.Step(2);
        Assert.Equal(2, w.Log.Count);
        Headless.Step(50);
        Assert.Equal(held, b);

        float c = 0f;
        var tc = Tweens.To(() => c, x => c = x, 5f, 10f);
        Headless.Step();
        // After one frame of a 10 s tween c has barely moved. Completing on kill writes the end
        // value 5 at once, with no further step.
        tc.Kill(complete: true);
        Assert.Equal(5f, c);
    }

    /// <summary>
    /// Signed degrees between two rotations, within -180 to 180. W is the cosine of half the angle,
    /// and since q and -q are the same rotation, its absolute value picks the shorter turn and its
    /// sign corrects the vector part. The clamp keeps rounding just above 1 from making Acos return
    /// NaN.
    /// </summary>
    static float TurnedAbout(Vector3 axis, Quaternion from, Quaternion to)
    {
        var d = Quaternion.Normalize(to * Quaternion.Inverse(from));
        float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(d.W), 0f, 1f)) * MathEx.Rad2Deg;
        return Vector3.Dot(new Vector3(d.X, d.Y, d.Z) * MathF.Sign(d.W), axis) >= 0 ? angle : -angle;
    }

    [Theory]
    // end z | mode | signed degrees turned in all
    [InlineData(720f, RotateMode.WholeAngle, 720f)]
    [InlineData(-360f, RotateMode.WholeAngle, -360f)]
    [InlineData(90f, RotateMode.WholeAngle, 90f)]
    [InlineData(270f, RotateMode.Shortest, -90f)]   // the short way round
    [InlineData(720f, RotateMode.Shortest, 0f)]     // already there
    public void Rotations_turn_the_whole_angle_or_the_shortest_way(float endZ, RotateMode mode, float turned)
    {
        var t = new SceneObject("spinner").Transform;
        var last = t.LocalRotation;
        // The turn is summed frame by frame because the end pose can't tell 720 degrees from none.
        // At 720 degrees in 1 s a frame turns about 7.2, far below the 180 at which TurnedAbout
        // would lose the direction.
        float sum = 0f;
        var tw = Tweens.To(() => t.LocalRotation, q => t.LocalRotation = q, new Vector3(0, 0, endZ), 1f, mode).SetEase(Ease.Linear);
        while (tw.IsActive)
        {
            Headless.Step();
            sum += TurnedAbout(Vector3.UnitZ, last, t.LocalRotation);
            last = t.LocalRotation;
        }
        Assert.Equal(turned, sum, 0);
        Assert.Equal(MathEx.Wrap360(endZ), t.LocalEulerAngles.Z, 1);
    }

    [Theory]
    [InlineData(5f, 0f, 0f)]
    [InlineData(0f, 3f, 4f)]
    [InlineData(-1f, -1f, -1f)]
    [InlineData(0f, 5f, 0f)]   // straight up: the world up cannot be kept
    public void A_look_at_tween_ends_with_the_forward_axis_on_the_point(float x, float y, float z)
    {
        var t = new SceneObject("looker").Transform;
        t.Position = new Vector3(0, 0, 0);
        // Starts turned 30 degrees about Y, so the forward axis matches none of the targets and
        // the tween has to move it.
        t.LocalEulerAngles = new Vector3(0, 30, 0);
        Tweens.LookAt(t, new Vector3(x, y, z), 0.5f);
        Headless.RunFor(0.6f);
        var want = Vector3.Normalize(new Vector3(x, y, z));
        Assert.True(Vector3.Distance(want, t.Forward) < 1e-3f, t.Forward.ToString());
        // A level right axis means no roll. It is tested only when the target isn't nearly
        // vertical: (-1, -1, -1) has a Y of about -0.58 and is checked, (0, 5, 0) has 1 and is
        // skipped.
        if (MathF.Abs(want.Y) < 0.99f) Assert.True(Vector3.Dot(t.Right, Vector3.UnitY) is > -1e-3f and < 1e-3f, "rolled: " + t.Right);
    }

    /// <summary>
    /// Takes the cases from the enum itself, so a newly added ease is tested without adding a row.
    /// </summary>
    public static IEnumerable<object[]> AllEases() => Enum.GetValues<Ease>().Select(e => new object[] { e });

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_runs_from_start_to_end_without_jumps(Ease ease)
    {
        Assert.Equal(0f, Tweens.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, Tweens.Evaluate(ease, 1f), 4);
        float prev = 0f;
        for (int i = 1; i <= 200; i++)
        {
            float v = Tweens.Evaluate(ease, i / 200f);
            // Steps are 0.005 of the time, so the limit of 0.2 allows 40 times the speed of a
            // linear ease. The absolute difference lets an ease run backwards or overshoot, as
            // long as it does so smoothly.
            Assert.True(MathF.Abs(v - prev) < 0.2f, $"{ease} jumps at {i / 200f}: {prev} -> {v}");
            prev = v;
        }
    }
}
