using System.Numerics;
using Engine.Animations;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.Timing;

namespace Engine.Tests.Animations;

/// <summary>
/// An animator over two states, "idle" (a 1 s loop lifting x from 0 to 1) and "jump" (a 0.5 s
/// clip lifting y from 0 to 2), driven by state hashes as scripts drive it.
/// </summary>
public class AnimatorStateTests
{
    static readonly int Idle = Animator.StringToHash("idle"), Jump = Animator.StringToHash("jump");
    readonly Animator mAnimator;
    readonly AnimatorController mController;

    public AnimatorStateTests()
    {
        Headless.Reset();
        mController = new AnimatorController("hero")
            .AddState(new AnimatorState("idle", new AnimationClip("idle_clip", loop: true).SetCurve("", "LocalPosition.x", AnimationCurve.Linear((0f, 0f), (1f, 1f)))))
            .AddState(new AnimatorState("jump", new AnimationClip("jump_clip").SetCurve("", "LocalPosition.y", AnimationCurve.Linear((0f, 0f), (0.5f, 2f)))));
        mAnimator = new SceneObject("hero").AddComponent<Animator>();
        mAnimator.Controller = mController;
        Headless.Step();
    }

    Vector3 Pose => mAnimator.Transform.LocalPosition;
    float Normalized => mAnimator.GetCurrentAnimatorStateInfo(0).NormalizedTime;

    [Fact]
    public void Hashes_name_states_and_a_loop_counts_its_passes()
    {
        Assert.Equal(Animator.StringToHash("idle"), Idle); // stable
        Assert.NotEqual(Idle, Jump);
        Assert.True(mAnimator.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        Headless.RunFor(2.5f);
        Assert.InRange(Normalized, 2.45f, 2.55f); // a loop goes on past 1
        Assert.Equal(default, mAnimator.GetCurrentAnimatorStateInfo(1)); // only layer 0 exists

        Assert.True(mAnimator.Play(Jump, 0, 0.5f));
        Assert.Equal(1f, Pose.Y, 3);
        Assert.False(mAnimator.Play(Animator.StringToHash("nothing")));
        Assert.False(mAnimator.Play(Idle, 3)); // no such layer: nothing changes
        Assert.Equal("jump", mAnimator.CurrentStateName);

        // Without a time, the state playing goes on and another starts from its beginning.
        Headless.RunFor(0.1f);
        float y = Pose.Y;
        Assert.True(mAnimator.Play(Jump));
        Assert.Equal(y, Pose.Y, 3);
        Headless.RunFor(1f);
        Assert.True(Normalized >= 1f); // a clip that ends holds at 1
    }

    [Theory]
    // seconds of the cross-fade, seconds into the new state -> in a transition, y right after
    [InlineData(0f, 0f, false, 0f)]
    [InlineData(-0.5f, 0.25f, false, 1f)]
    [InlineData(0.25f, 0f, true, 0f)]
    public void Cross_fades_go_by_seconds_from_a_time_offset(float seconds, float offset, bool blending, float y)
    {
        Headless.RunFor(0.5f);
        Assert.True(mAnimator.CrossFadeInFixedTime(Jump, seconds, -1, offset));
        Assert.Equal(blending, mAnimator.IsInTransition);
        Assert.Equal(blending ? seconds : 0f, mAnimator.TransitionDuration);
        Assert.Equal(y, Pose.Y, 3);
        Headless.RunFor(0.3f);
        Assert.False(mAnimator.IsInTransition);
        Assert.Equal("jump", mAnimator.CurrentStateName);
    }

    [Fact]
    public void An_override_controller_replaces_clips_by_name_and_leaves_its_base_alone()
    {
        var high = new AnimationClip("high").SetCurve("", "LocalPosition.y", AnimationCurve.Linear((0f, 0f), (0.5f, 5f)));
        var over = new AnimatorOverrideController(mController) { ["jump_clip"] = high };
        Assert.Same(high, over["jump_clip"]);
        Assert.Equal("idle_clip", over["idle_clip"].Name);
        mAnimator.Controller = over;
        Assert.Equal("idle", mAnimator.CurrentStateName); // a new controller starts from its default state
        mAnimator.Play(Jump, 0, 1f);
        Assert.Equal(5f, Pose.Y, 3);
        Assert.Equal("jump_clip", mController.GetState(Jump).Clip.Name);

        over["jump_clip"] = null; // the base clip again
        mAnimator.Play(Jump, 0, 1f);
        Assert.Equal(2f, Pose.Y, 3);
    }

    [Theory]
    // culling mode, whether a camera sees the object's renderer -> whether the pose moves
    [InlineData(AnimatorCullingMode.AlwaysAnimate, false, true)]
    [InlineData(AnimatorCullingMode.CullCompletely, false, false)]
    [InlineData(AnimatorCullingMode.CullCompletely, true, true)]
    public void Culling_completely_stops_an_unseen_animator(AnimatorCullingMode mode, bool seen, bool moves)
    {
        var r = mAnimator.Owner.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Quad();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.CullingMask = seen ? -1 : 0;
        mAnimator.CullingMode = mode;
        float x = Pose.X;
        Headless.RunFor(0.25f);
        Assert.Equal(moves, Pose.X > x + 0.1f);
    }
}
