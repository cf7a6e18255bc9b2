/*
 * Runs animation events, material effects and the flash screen on a headless engine, stepping
 * frames by hand and then reading the scene. In the event tests a clip carries named events at set
 * times, and the listener fetched for the same transform turns each name into a callback that
 * counts it. In the effect tests a component animates alpha or scale, and the test reads the
 * material, the transform or whether the object still lives. The constructor resets the engine and
 * registers the content first, so each test starts from an empty scene.
 */
using System.Numerics;
using Engine.Animations;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.Timing;

namespace Client.Tests.Motion;

public class RelayTests
{
    public RelayTests() { Headless.Reset(); GameContent.RegisterAll(); }

    [Fact]
    public void An_event_at_a_mark_calls_the_relays_callback_once()
    {
        var o = new SceneObject("popup");
        var clip = new AnimationClip("Pop").SetCurve("", "LocalScale.x", AnimationCurve.Linear((0f, 0f), (0.5f, 1f)));
        clip.AddEvent(0.25f, "StartAnim").AddEvent(0.5f, "Complete").AddEvent(0.3f, "EventInt", 7);
        var anim = o.AddComponent<Engine.Animations.Animation>();
        anim.AddClip(clip);
        var relay = AnimationEventListener.Get(o.Transform);
        Assert.Same(relay, AnimationEventListener.Get(o.Transform));
        // After the run, first must still be 0: assigning OnComplete replaces the callback instead
        // of adding one.
        int first = 0, completes = 0, starts = 0, got = 0;
        relay.OnComplete = () => first++;
        relay.OnComplete = () => completes++; // replaces the first
        relay.OnStart = () => starts++;
        relay.OnEventInt = v => got = v;
        Headless.RunFor(2f);
        Assert.Equal((0, 1, 1, 7), (first, completes, starts, got));
        Assert.False(anim.IsPlaying);
        // Events without a callback are ignored.
        relay.OnComplete = null;
        anim.Play("Pop");
        Headless.RunFor(1f);
        Assert.True(Alive.Is(o));
    }

    [Fact]
    public void Animator_state_events_reach_the_relay()
    {
        var o = new SceneObject("formation");
        var clip = new AnimationClip("Show").AddEvent(0.4f, "Complete");
        // The clip has no curves, so its length is set by hand; 0.5 s puts the event at 0.4 s
        // inside it.
        clip.Length = 0.5f;
        var animator = o.AddComponent<Animator>();
        // The third argument of Show names the state that follows it, which is why the animator is
        // back in Idle after one second.
        animator.Controller = new AnimatorController().AddState(new AnimatorState("Idle", new AnimationClip("Idle"))).AddState(new AnimatorState("Show", clip, "Idle"));
        int done = 0;
        AnimationEventListener.Get(o.Transform).OnComplete = () => done++;
        Headless.Step();
        animator.CrossFadeInFixedTime("Show", 0.1f);
        Headless.RunFor(1f);
        Assert.Equal(1, done);
        Assert.Equal("Idle", animator.CurrentStateName);
    }

    [Fact]
    public void MaterialAnim_writes_colour_with_the_animated_alpha_and_removes_the_effect_on_time_out()
    {
        var splash = SceneObject.Instantiate(Resources.Load<Template>(GameArt.SplashPath));
        var ma = splash.GetComponent<MaterialAnim>();
        ma.SetColor(new Color(1, 0.5f, 0.25f, 0.1f));
        Headless.Step(3);
        var mat = splash.GetComponentInChildren<Renderer>().Material;
        Assert.Single(ma.mats);
        Assert.Same(mat, ma.mats[0]);
        var c = mat.GetColor("_Color");
        Assert.Equal((1f, 0.5f, 0.25f), (c.R, c.G, c.B));
        Assert.Equal(ma.Alpha, c.A, 1); // written each frame (from the previous frame's sample)
        // The alpha of 0.1 given to SetColor lies outside this range, so passing shows that the
        // animated alpha took its place.
        Assert.InRange(c.A, 0.5f, 1f);
        Assert.True(Headless.RunUntil(() => !Alive.Is(splash), 2f));
        Assert.True(ma.TimeOut);
    }

    [Fact]
    public void An_effect_timed_out_at_once_goes_in_its_first_frame_and_an_unset_colour_is_black()
    {
        var o = new SceneObject("fx");
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Quad();
        r.SharedMaterial = new Material("Unlit/Transparent");
        var ma = o.AddComponent<MaterialAnim>();
        ma.Alpha = 0.7f;
        Headless.Step();
        Assert.Equal(new Color(0, 0, 0, 0.7f), r.Material.GetColor("_Color"));
        Assert.NotSame(r.SharedMaterial, new Material("Unlit/Transparent"));
        ma.TimeOut = true;
        Headless.Step();
        Assert.False(Alive.Is(o));
    }

    [Fact]
    public void Flash_plays_at_a_point_and_hides_when_its_clip_ends()
    {
        var flash = SceneObject.Instantiate(Resources.Load<Template>(GameArt.FlashPath));
        var fs = flash.GetComponent<FlashScreen>();
        Headless.Step();
        // Zero scale is the hidden state: the object stays alive and can be played again.
        Assert.Equal(Vector3.Zero, flash.Transform.LocalScale);
        fs.Play(new Vector3(1.5f, -2, 40));
        // Play keeps x and y but puts the flash at z -3, whatever depth was asked for (40 here).
        Assert.Equal(new Vector3(1.5f, -2, -3), flash.Transform.Position);
        Headless.RunFor(0.2f);
        Assert.True(flash.Transform.LocalScale.X > 5);
        Headless.RunFor(0.5f);
        Assert.Equal(Vector3.Zero, flash.Transform.LocalScale);
        Assert.False(flash.GetComponent<Engine.Animations.Animation>().IsPlaying);
    }
}
