/*
 * Calls the helper methods on Transform and SceneObject on small trees built with Obj and checks
 * the components, poses and notices they leave. Destruction, layout and animation take effect
 * during a frame, so such tests run Headless.Step before they look. The constructor taps the log
 * into mLogs until Dispose, and NoticeProbe records when its object is switched on or off. Two
 * tables state the general contract: a helper whose component is absent does nothing and logs
 * nothing, while a null or destroyed object raises an ArgumentNullException that names the helper.
 */
using System.Numerics;
using Client.Tests.Assets;
using Engine.Animations;
using Engine.Audio;
using Engine.Collision;
using Engine.Devices;
using Engine.Logging;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.Timing;
using Engine.UI;

namespace Client.Tests.Toolkit;

/// <summary>Tells which activity notices its object went through.</summary>
public sealed class NoticeProbe : Component
{
    /// <summary>
    /// Setting up a test can add notices too, so tests clear the list just before the call they
    /// examine.
    /// </summary>
    public readonly List<string> Heard = new();
    protected override void OnEnabled() => Heard.Add("on");
    protected override void OnDisabled() => Heard.Add("off");
}

/// <summary>The scene-object helpers as scripts call them, on small trees of objects.</summary>
public sealed class SceneHelperTests : IDisposable
{
    /// <summary>
    /// The tap adds entries under a lock on this list, which keeps it whole if messages are logged
    /// from more than one thread.
    /// </summary>
    readonly List<(string message, LogKind kind)> mLogs = new();
    /// <summary>
    /// Kept in a field because Dispose must remove the same delegate that was added; otherwise the
    /// log would go on calling it during later tests.
    /// </summary>
    readonly LogListener mTap;

    public SceneHelperTests()
    {
        // The reset runs before the tap is attached, so its own messages do not land in mLogs.
        TestWorld.Reset();
        mTap = (m, s, k) => { lock (mLogs) mLogs.Add((m, k)); };
        Log.MessageLogged += mTap;
    }

    public void Dispose()
    {
        Log.MessageLogged -= mTap;
        TestWorld.Cleanup();
    }

    /// <summary>
    /// Without a parent the object becomes a root of the scene.
    /// </summary>
    static Transform Obj(string name, Transform parent = null) => SceneObject.Create(name, parent).Transform;

    [Theory]
    // active before, asked for -> notices heard
    [InlineData(true, true, "")]
    [InlineData(false, false, "")]
    [InlineData(false, true, "on")]
    [InlineData(true, false, "off")]
    public void SetVisible_changes_the_flag_only_when_it_differs(bool before, bool visible, string heard)
    {
        var t = Obj("o");
        var probe = t.Owner.AddComponent<NoticeProbe>();
        t.Owner.SetActive(before);
        // Drops what adding the probe and SetActive raised, leaving only the notices of
        // SetVisible.
        probe.Heard.Clear();
        t.SetVisible(visible);
        Assert.Equal(visible, t.Owner.ActiveSelf);
        // An empty text means that no notice came at all, so asking for the present state must not
        // switch the object off and on.
        Assert.Equal(heard, string.Join(" ", probe.Heard));
    }

    [Theory]
    // path below the root -> result, obj's parent afterwards
    [InlineData("a/b", true, "b")]
    [InlineData("a", true, "a")]
    [InlineData("a/x", false, "elsewhere")]
    [InlineData("", false, "elsewhere")]
    [InlineData(null, false, "elsewhere")]
    public void AddChild_by_path_moves_only_onto_a_named_descendant_keeping_the_local_pose(string path, bool result, string parent)
    {
        var root = Obj("root");
        // Root and elsewhere stand at different places, so keeping the local pose differs from
        // keeping the world pose: local x 1 is world 11 under elsewhere and -3 under root.
        root.Position = new Vector3(-4, 0, 0);
        Obj("b", Obj("a", root));
        var elsewhere = Obj("elsewhere");
        elsewhere.Position = new Vector3(10, 0, 0);
        var obj = Obj("obj", elsewhere);
        obj.LocalPosition = new Vector3(1, 2, 3);

        // A path that is empty, null or not found gives false and leaves the object under its
        // former parent.
        Assert.Equal(result, root.AddChild(obj, path));
        Assert.Equal(parent, obj.Parent.Name);
        Assert.Equal(new Vector3(1, 2, 3), obj.LocalPosition);

        // Without a path the object goes directly under root, wherever the first call left it.
        Assert.True(root.AddChild(obj));
        Assert.Same(root, obj.Parent);
        Assert.Equal(new Vector3(1, 2, 3), obj.LocalPosition);
    }

    [Fact]
    public void SetLayer_reaches_every_level_when_asked_and_gives_the_root_s_old_layer()
    {
        var root = Obj("root");
        root.Owner.Layer = 3;
        var mid = Obj("mid", root);
        var leaf = Obj("leaf", mid);
        var inactive = Obj("inactive", root);
        // An inactive child is included because the recursive form has to reach it as well.
        inactive.Owner.SetActive(false);

        // The result is the layer before the call. Without the second argument the children keep
        // theirs.
        Assert.Equal(3, root.SetLayer(7));
        Assert.Equal(new[] { 7, 0, 0, 0 }, new[] { root, mid, leaf, inactive }.Select(t => t.Owner.Layer));
        Assert.Equal(7, root.SetLayer(5, true));
        Assert.Equal(new[] { 5, 5, 5, 5 }, new[] { root, mid, leaf, inactive }.Select(t => t.Owner.Layer));

        // Layers run from 0 to 31, so 32 is refused, and the root's layer is still 5 afterwards.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => root.SetLayer(32, true));
        Assert.Contains("SetLayer", e.Message);
        Assert.Equal(5, root.Owner.Layer);
    }

    [Theory]
    // ground: its top's height, its layer, the mask asked -> height found
    [InlineData(float.NaN, 0, -1, -9999f)]   // nothing at all
    [InlineData(2f, 0, -1, 2f)]
    [InlineData(2f, 8, 1 << 8, 2f)]
    [InlineData(2f, 8, 1, -9999f)]           // its layer is not asked for
    [InlineData(-600f, 0, -1, -9999f)]       // deeper than the 1500 the ray reaches
    [InlineData(1200f, 0, -1, -9999f)]       // above where the ray starts
    public void GetHeightByRaycast_finds_the_ground_of_the_mask_under_a_point(float top, int layer, int mask, float expected)
    {
        // NaN marks the case without ground. It is not equal even to itself, so it has to be
        // tested with IsNaN.
        if (!float.IsNaN(top))
        {
            var ground = Obj("ground");
            ground.Owner.Layer = layer;
            // The box is 1 high and placed by its centre, so a top at 2 needs a centre at 1.5. It
            // spans x -7 to 13 and z -12 to 8, which covers the point asked for, (4, -1).
            ground.Position = new Vector3(3, top - 0.5f, -2);
            ground.Owner.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        }
        Assert.Equal(expected, Obj("asker").GetHeightByRaycast(4, -1, mask), 3);
    }

    /// <summary>
    /// Idle loops on x, while jump runs once on y and ends at height 2 after 0.5 s. With separate
    /// axes, a test can read the progress of the jump from y alone.
    /// </summary>
    static Animator Hero(Transform t)
    {
        var a = t.Owner.AddComponent<Animator>();
        a.Controller = new AnimatorController("hero")
            .AddState(new AnimatorState("idle", new AnimationClip("idle", loop: true).SetCurve("", "LocalPosition.x", AnimationCurve.Linear((0f, 0f), (1f, 1f)))))
            .AddState(new AnimatorState("jump", new AnimationClip("jump").SetCurve("", "LocalPosition.y", AnimationCurve.Linear((0f, 0f), (0.5f, 2f)))));
        return a;
    }

    [Theory]
    // duration asked -> seconds the cross-fade takes (0: at once)
    [InlineData(-0.5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.2f, 0.2f)]
    public void PlayAnimation_cross_fades_over_fixed_seconds_and_never_below_zero(float duration, float fade)
    {
        var t = Obj("hero");
        var a = Hero(t);
        // Lets the animator run a frame before the change, so there is a state to fade from.
        Headless.Step();
        t.PlayAnimation(Animator.StringToHash("jump"), 2f, duration);
        Assert.Equal(2f, a.Speed);
        // The state asked for is already the current one while the fade is still going on.
        Assert.Equal("jump", a.CurrentStateName);
        // A duration of -0.5 counts as 0, which means an immediate change with no transition.
        Assert.Equal(fade, a.TransitionDuration);
        Assert.Equal(fade > 0, a.IsInTransition);
    }

    [Fact]
    public void Replay_starts_the_state_again_and_the_end_is_read_on_layer_zero()
    {
        var t = Obj("hero");
        var a = Hero(t);
        int jump = Animator.StringToHash("jump");
        Headless.Step();
        t.PlayAnimation(jump, 1f, 0f);
        // The jump lasts 0.5 s: after 0.3 s it is still running, and after 0.6 s it has ended and
        // holds its last height of 2.
        Headless.RunFor(0.3f);
        Assert.False(t.IsAnimationEnd());
        Headless.RunFor(0.3f);
        Assert.True(t.IsAnimationEnd());
        Assert.Equal(2f, t.LocalPosition.Y, 3);

        t.ReplayAnimation(jump, 1f, 0f);
        // Read without a step, so replay must put the first pose of the state on the object within
        // the call.
        Assert.Equal(0f, t.LocalPosition.Y, 3);
        Assert.False(t.IsAnimationEnd());

        t.SetAnimSpeed(0.5f);
        Assert.Equal(0.5f, a.Speed);
        // Turning this off makes the animator stop completely while culled.
        t.SetAlwaysAnimate(false);
        Assert.Equal(AnimatorCullingMode.CullCompletely, a.CullingMode);
        t.SetAlwaysAnimate(true);
        Assert.Equal(AnimatorCullingMode.AlwaysAnimate, a.CullingMode);
    }

    [Fact]
    public void A_follower_keeps_its_switch_when_given_a_target()
    {
        var target = Obj("target");
        target.Position = new Vector3(5, 1, 0);
        var t = Obj("follower");
        t.SetFollowTargetOffset(1, 0, 0); // no follower yet: none is added
        Assert.Null(t.Owner.GetComponent<FollowTarget>());

        // The switch is turned off before there is a target, and giving a target afterwards must
        // not turn it on again.
        t.SetFollowEnable(false);
        t.SetFollowTarget(target, true, false);
        var f = t.Owner.GetComponent<FollowTarget>();
        Assert.False(f.mEnable);
        Assert.Same(target.Owner, f.mTarget);
        Assert.True(f.mFollowRotation);
        Headless.Step();
        // The target is set, but with the switch off the follower stays at the origin through a
        // frame.
        Assert.Equal(Vector3.Zero, t.Position);

        t.SetFollowEnable(true);
        // Leaving out the optional arguments turns the rotation off again; it does not keep the
        // earlier setting.
        t.SetFollowTarget(target);
        Assert.False(f.mFollowRotation);
        t.SetFollowTargetOffset(1, 0, 0);
        Headless.Step();
        // The target's x of 5 plus the offset of 1.
        Assert.Equal(new Vector3(6, 1, 0), t.Position);
        // Repeated calls reuse the same follower instead of adding more.
        Assert.Single(t.Owner.GetComponents<FollowTarget>());
    }

    [Theory]
    // the object has a camera, already a post effector -> one is given back, effectors on it afterwards
    [InlineData(false, false, false, 0)]
    [InlineData(true, false, true, 1)]
    [InlineData(false, true, true, 1)]
    [InlineData(true, true, true, 1)]
    public void EnablePostEffect_adds_an_effector_only_beside_a_camera(bool camera, bool existing, bool given, int count)
    {
        var t = Obj("o");
        if (camera) t.Owner.AddComponent<Camera>();
        if (existing) t.Owner.AddComponent<PostEffector>();
        // An effector already there is given back even without a camera; the camera is needed only
        // to add one.
        Assert.Equal(given, t.EnablePostEffect() != null);
        Assert.Equal(count, t.Owner.GetComponents<PostEffector>().Length);
        t.DisablePostEffect();
        // Removal is completed during the frame, so the components are counted after it. The first
        // case has nothing to remove and must pass too.
        Headless.Step();
        Assert.Empty(t.Owner.GetComponents<PostEffector>());
    }

    [Fact]
    public void Reset_puts_the_object_at_the_world_origin_with_a_local_scale_of_one()
    {
        var parent = Obj("parent");
        parent.Position = new Vector3(5, -3, 2);
        // The parent is moved, turned and scaled so that the world origin differs from the local
        // one. A reset of the local position alone would leave the object at (5, -3, 2).
        parent.EulerAngles = new Vector3(0, 90, 30);
        parent.LocalScale = new Vector3(2, 2, 2);
        var t = Obj("o", parent);
        t.LocalPosition = new Vector3(1, 1, 1);
        t.LocalScale = new Vector3(3, 3, 3);
        t.Owner.SetActive(false);

        t.Owner.Reset();
        Assert.True(t.Owner.ActiveSelf);
        Assert.Same(parent, t.Parent);
        // Only the local scale becomes one; the parent's scale of 2 still applies in the world.
        Assert.Equal(Vector3.One, t.LocalScale);
        Assert.True(Vector3.Distance(Vector3.Zero, t.Position) < 1e-4f, t.Position.ToString());
        var q = t.Rotation;
        // A quaternion and its negative are the same rotation, so a dot product of -1 is as good
        // as 1.
        Assert.True(MathF.Abs(MathF.Abs(Quaternion.Dot(q, Quaternion.Identity)) - 1) < 1e-5f, q.ToString());
    }

    [Fact]
    public void ClearAllChild_destroys_every_child_at_the_end_of_the_frame()
    {
        var t = Obj("o");
        // ToList creates the children once. Left lazy, the query would create new ones each time
        // it was read.
        var kids = Enumerable.Range(0, 5).Select(i => Obj("c" + i, t)).ToList();
        // Inactive children lie between active ones, so skipping them, or losing the place while
        // removing, would leave some behind.
        kids[1].Owner.SetActive(false);
        kids[3].Owner.SetActive(false);
        Obj("grandchild", kids[0]);
        t.ClearAllChild();
        // The children are destroyed during this frame, so neither their count nor their life is
        // checked before it.
        Headless.Step();
        Assert.Equal(0, t.ChildCount);
        Assert.All(kids, k => Assert.False(Alive.Is(k.Owner)));
        Assert.True(Alive.Is(t.Owner));
    }

    [Theory]
    // what draws the mesh, the parent -> notices the parent's probe heard, the parent active afterwards
    [InlineData("skinned", "active", "off on", true)]
    [InlineData("skinned", "inactive", "", false)]  // a hidden parent is not shown by the change
    [InlineData("skinned", "none", "", true)]       // no parent: the mesh is simply set
    [InlineData("filter", "active", "", true)]
    [InlineData("nothing", "active", "", true)]
    public void SetMesh_gives_the_skinned_renderer_or_the_filter_the_mesh(string drawer, string parentKind, string heard, bool parentActive)
    {
        Transform parent = parentKind == "none" ? null : Obj("parent");
        // The probe sits on the parent because a skinned mesh change switches the parent off and
        // on; "off on" records that refresh. A filter needs no such switch.
        var probe = parent?.Owner.AddComponent<NoticeProbe>();
        if (parentKind == "inactive") parent.Owner.SetActive(false);
        probe?.Heard.Clear();
        var t = Obj("body", parent);
        var skinned = drawer == "skinned" ? t.Owner.AddComponent<SkinnedMeshRenderer>() : null;
        var filter = drawer == "filter" ? t.Owner.AddComponent<MeshFilter>() : null;
        var mesh = MeshBuilder.Quad(1, 1, "new body");

        t.SetMesh(mesh);
        if (skinned != null) Assert.Same(mesh, skinned.SharedMesh);
        if (filter != null) Assert.Same(mesh, filter.Mesh);
        // Without a parent there is no probe, and its notices count as empty.
        Assert.Equal(heard, string.Join(" ", probe?.Heard ?? new List<string>()));
        if (parent != null) Assert.Equal(parentActive, parent.Owner.ActiveSelf);
    }

    [Fact]
    public void Pose_helpers_read_and_write_one_axis_or_one_vector_in_local_or_world_space()
    {
        var parent = Obj("parent");
        // The parent is shifted by 10 along x only, so a world x is the local x plus 10: -1 reads
        // as 9.
        parent.Position = new Vector3(10, 0, 0);
        var t = Obj("o", parent);
        t.SetPosition(1, 2, 3);
        t.SetPositionX(-1);
        t.SetPositionZ(5);
        t.GetPosition(out var x, out var y, out var z);
        Assert.Equal((-1f, 2f, 5f), (x, y, z));
        t.GetGlobalPosition(out x, out y, out z);
        Assert.Equal((9f, 2f, 5f), (x, y, z));
        // Moving to the world origin makes the local x -10, and it places the object for the look
        // test below.
        t.SetGlobalPosition(0, 0, 0);
        Assert.Equal(new Vector3(-10, 0, 0), t.LocalPosition);

        t.SetRotation(-90, 0, 0);
        t.GetRotation(out x, out y, out z);
        Assert.Equal(270f, x, 3); // read back in 0 to 360
        t.SetScale(2, 3, 4);
        t.GetScale(out x, out y, out z);
        Assert.Equal((2f, 3f, 4f), (x, y, z));

        // The object stands at the world origin, so looking at the point (0, 10, 0) means looking
        // straight up. SetLookDir below takes a direction instead of a point.
        t.SetLookAt(0, 10, 0);
        Assert.True(Vector3.Distance(Vector3.UnitY, t.Forward) < 1e-4f, t.Forward.ToString());
        t.SetLookDir(1, 0, 0);
        Assert.True(Vector3.Distance(Vector3.UnitX, t.Forward) < 1e-4f, t.Forward.ToString());
        // This resets the local pose, so the object ends at its parent's place and not at the
        // world origin.
        t.ResetPRS();
        Assert.Equal((Vector3.Zero, Quaternion.Identity, Vector3.One), (t.LocalPosition, t.LocalRotation, t.LocalScale));
    }

    [Fact]
    public void Positions_of_a_UI_object_go_through_its_rectangle_and_stay_after_the_layout()
    {
        Screen.SetSize(1334, 750);
        var canvas = new SceneObject("Canvas") { Layer = Layers.UI };
        canvas.AddComponent<Canvas>();
        var panel = UIObject.Create<Image>("Panel", canvas.Transform);
        panel.RectTransform.Set(new Vector2(0, 0), new Vector2(0, 0), new Vector2(0.5f, 0.5f), new Vector2(300, 200), new Vector2(400, 300));
        var t = UIObject.Create<Image>("Item", panel.Transform).Transform;
        Headless.Step();

        // The layout works from the rectangle, so a position written only to the transform would
        // be lost in the next frame. The values are therefore read after a step.
        t.SetPositionX(50);
        t.SetPositionY(-20);
        Headless.Step(); // the layout runs
        t.GetPosition(out var x, out var y, out _);
        Assert.Equal((50f, -20f), (x, y));

        t.GetGlobalPosition(out var wx, out var wy, out var wz);
        // Moves the world position by 1 along x, starting from the value just read, so the test
        // does not depend on where the canvas places the item.
        t.SetGlobalPosition(wx + 1, wy, wz);
        Headless.Step();
        t.GetGlobalPosition(out var wx2, out var wy2, out _);
        Assert.Equal(wx + 1, wx2, 3);
        Assert.Equal(wy, wy2, 3);

        t.ResetPRS();
        Headless.Step();
        t.GetPosition(out x, out y, out _);
        Assert.Equal((0f, 0f), (x, y));
    }

    [Fact]
    public void The_nearest_component_above_is_found_through_inactive_ancestors()
    {
        var top = Obj("top");
        var canvas = top.Owner.AddComponent<Canvas>();
        var mid = Obj("mid", top);
        var leaf = Obj("leaf", mid);
        Assert.Same(canvas, leaf.GetNeastComponentInParent<Canvas>());
        // An inactive object between the leaf and the canvas must not end the search upwards.
        mid.Owner.SetActive(false);
        Assert.Same(canvas, leaf.GetNeastComponentInParent<Canvas>());
        // The nearer canvas wins although its own object is inactive.
        var near = mid.Owner.AddComponent<Canvas>();
        Assert.Same(near, leaf.GetNeastComponentInParent<Canvas>());
        Assert.Null(leaf.GetNeastComponentInParent<Camera>());
    }

    [Theory]
    // keep the world pose -> the object's world x afterwards
    [InlineData(true, 1f)]
    [InlineData(false, 6f)]
    public void SetParent_of_an_object_keeps_the_world_or_the_local_pose(bool posStay, float worldX)
    {
        var parent = Obj("parent");
        parent.Position = new Vector3(5, 0, 0);
        var go = Obj("go").Owner;
        // At world x 1 under a parent at 5, keeping the world pose gives 1 and keeping the local
        // pose gives 1 + 5 = 6.
        go.Transform.Position = new Vector3(1, 0, 0);
        go.SetParent(parent, posStay);
        Assert.Same(parent, go.Transform.Parent);
        Assert.Equal(worldX, go.Transform.Position.X, 4);
        // The cast chooses the overload, since a bare null would fit both a Transform and a
        // SceneObject. With the world pose kept, the object stays in place when it leaves its
        // parent.
        go.SetParent((SceneObject)null, true);
        Assert.Null(go.Transform.Parent);
        Assert.Equal(worldX, go.Transform.Position.X, 4);
    }

    [Theory]
    // the listener kind -> the collider it stands on
    [InlineData("sphere", typeof(SphereCollider))]
    [InlineData("box", typeof(BoxCollider))]
    [InlineData("mesh", typeof(MeshCollider))]
    public void A_collider_click_listener_hears_a_click_on_the_3D_object_until_removed(string kind, Type colliderType)
    {
        // Fixes the size so that (667, 375), where the mouse clicks, is the middle of the screen.
        Screen.SetSize(1334, 750);
        var es = new SceneObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        // From here the middle of the view looks along +Z through the world origin, so the
        // target's collider must cover that point.
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.Owner.AddComponent<PhysicsRaycaster>();
        var t = Obj("target");
        t.Owner.AddComponent<MeshFilter>().Mesh = MeshBuilder.Sphere(0.5f);
        t.Position = new Vector3(0, kind == "sphere" ? -1.5f : 0, 0); // the ball's centre stands r above the origin: up to y -0.5
        var clicks = new List<(float x, float y)>();
        EventPosDelegate heard = (x, y) => clicks.Add((x, y));
        // With the radius of 1 the ball's centre is lifted from y -1.5 to -0.5, so it covers -1.5
        // to 0.5 and the click at 0 hits. Without the lift it would end at -0.5 and be missed.
        if (kind == "sphere") t.AddSphereClickEventListener(1f, heard);
        else if (kind == "box") t.AddBoxClickEventListener(heard);
        else t.AddMeshClickEventListener(heard);
        Assert.IsType(colliderType, t.Owner.GetComponent<Collider>());

        void Click()
        {
            Headless.Input.MousePosition = new Vector2(667, 375);
            // Press and release need a frame each, because the input module sees only the mouse
            // state at the time of a step.
            Headless.Input.MouseHeld = true;
            Headless.Step();
            Headless.Input.MouseHeld = false;
            Headless.Step();
            Headless.RunFor(0.5f); // past the double-click wait
        }
        Click();
        Assert.Single(clicks);
        t.RemoveColliderClickEventListener();
        // Collider and listener are removed during the frame; only after it can the second click
        // show that nothing hears it any more.
        Headless.Step();
        Assert.Null(t.Owner.GetComponent<Collider>());
        Assert.Null(t.Owner.GetComponent<ClickEventTriggerListener>());
        Click();
        Assert.Single(clicks);
    }

    /// <summary>
    /// Helpers that return something are checked in their row for the neutral answer: null, false
    /// or 0. The name also becomes the name of the test object.
    /// </summary>
    public static TheoryData<string, Action<Transform>> WithoutComponents => new()
    {
        { "SetRendererMaterial", t => t.SetRendererMaterial(new Material("Standard")) },
        { "GetRendererMaterial", t => Assert.Null(t.GetRendererMaterial(null)) },
        { "SetCastShadow", t => t.SetCastShadow(false) },
        { "SetLightmapInfo", t => t.SetLightmapInfo(1, 1, 1, 0, 0) },
        { "SetCommonMaterialColor", t => t.SetCommonMaterialColor("flash", 1, 1, 1, 1, 1) },
        { "ClearAllMaterial", t => t.ClearAllMaterial(true) },
        { "PlayAnimation", t => t.PlayAnimation(1, 1, 0) },
        { "IsAnimationEnd", t => Assert.False(t.IsAnimationEnd()) },
        { "SetAlwaysAnimate", t => t.SetAlwaysAnimate(true) },
        { "PlayAudio", t => t.PlayAudio("sound.ab", "pop", 0, false) },
        { "StopAudio", t => t.StopAudio() },
        { "GetAudioClipLength", t => Assert.Equal(0f, t.GetAudioClipLength()) },
        { "SetAudioVolume", t => t.SetAudioVolume(0.5f) },
        { "SetBillboardCameraTransform", t => t.SetBillboardCameraTransform(t) },
        { "PlayParitcle", t => t.PlayParitcle() },
        { "DisablePostEffect", t => t.DisablePostEffect() },
        { "AddRealtimeReflectionObj", t => t.AddRealtimeReflectionObj(t) },
        { "RealtimeReflectionInit", t => t.RealtimeReflectionInit() },
        { "SetMesh", t => t.SetMesh(MeshBuilder.Quad()) },
        { "SetDepthCameraLight", t => t.Owner.SetDepthCameraLight(null) },
    };

    [Theory]
    [MemberData(nameof(WithoutComponents))]
    public void Without_its_component_a_helper_does_nothing_and_logs_nothing(string name, Action<Transform> call)
    {
        var t = Obj(name);
        call(t);
        // A frame runs first, so a component added and removed late, or a message logged in the
        // update, would also be noticed.
        Headless.Step();
        Assert.Single(t.Owner.GetComponents<Component>()); // the transform alone
        Assert.Empty(mLogs);
    }

    /// <summary>
    /// PlayAnimation and EnablePostEffect, for example, accept an object without the component, but
    /// not a missing object. The name given here must occur in the exception's message.
    /// </summary>
    public static TheoryData<string, Action<Transform>> NeedingTheObject => new()
    {
        { "SetPositionX", t => t.SetPositionX(1) },
        { "GetGlobalRotation", t => t.GetGlobalRotation(out _, out _, out _) },
        { "AddChild", t => t.AddChild(Obj("child")) },
        { "SetVisible", t => t.SetVisible(true) },
        { "SetLayer", t => t.SetLayer(5, true) },
        { "PlayAnimation", t => t.PlayAnimation(1, 1, 0) },
        { "SetFollowTarget", t => t.SetFollowTarget(null) },
        { "EnablePostEffect", t => t.EnablePostEffect() },
        { "SetParent", t => t.Owner.SetParent((Transform)null, false) },
        { "Reset", t => t.Owner.Reset() },
    };

    [Theory]
    [MemberData(nameof(NeedingTheObject))]
    public void A_missing_or_destroyed_object_is_an_error_that_names_the_helper(string name, Action<Transform> call)
    {
        var t = Obj("gone");
        SceneObject.Destroy(t.Owner);
        Headless.Step(); // destroyed in an earlier frame, still held by a script
        // The variable still holds a reference, but a destroyed object has to be refused just like
        // null.
        var e = Assert.Throws<ArgumentNullException>(() => call(t));
        Assert.Contains(name, e.Message);
        // With null, reading t.Owner in the row itself would raise a NullReferenceException before
        // the helper was reached.
        if (name is "SetParent" or "Reset") return; // those take the object, not its node
        e = Assert.Throws<ArgumentNullException>(() => call(null));
        Assert.Contains(name, e.Message);
    }

    [Fact]
    public void AddChild_needs_the_object_it_moves()
    {
        // Root has no child "a", so a path lookup alone would only give false. The exception shows
        // that the moved object is checked first.
        var e = Assert.Throws<ArgumentNullException>(() => Obj("root").AddChild(null, "a"));
        Assert.Contains("AddChild", e.Message);
        // Called in static form because a bare null has no type on which an extension method could
        // be found.
        Assert.Throws<ArgumentNullException>(() => TransformExtensions.SetMaterialKeyword(null, "_FOG", true));
    }

    [Fact]
    public void Renderer_helpers_set_the_first_renderer_s_material_shadows_and_lightmap()
    {
        var t = Obj("o");
        var r = t.Owner.AddComponent<MeshRenderer>();
        var mat = new Material("Standard") { Name = "stone" };
        t.SetRendererMaterial(mat);
        // The very same material comes back, not a copy, so changes to it reach the renderer.
        Assert.Same(mat, t.GetRendererMaterial(null));
        t.SetCastShadow(false);
        t.SetReceiveShadow(false);
        // After the index come the scale in x and y and then the offset in x and y, stored in that
        // order in one vector.
        t.SetLightmapInfo(2, 0.5f, 0.5f, 0.25f, 0f);
        Assert.Equal((ShadowCastingMode.Off, false, 2, new Vector4(0.5f, 0.5f, 0.25f, 0)), (r.ShadowCastingMode, r.ReceiveShadows, r.LightmapIndex, r.LightmapScaleOffset));
        t.Owner.SetLightmapInfo(-1, 1, 1, 0, 0);
        Assert.Equal(-1, r.LightmapIndex);
        TransformExtensions.SetMaterialKeyword(mat, "_FOG", true);
        Assert.True(mat.IsKeywordEnabled("_FOG"));
        TransformExtensions.SetMaterialKeyword(mat, "_FOG", false);
        Assert.False(mat.IsKeywordEnabled("_FOG"));
    }

    [Fact]
    public void PlayAudio_takes_the_clip_from_a_loaded_bundle_and_plays_it_late_and_looping()
    {
        using var w = new AssetWorld();
        w.Bundle("sound/fx.ab", null, ("pop", "audio", "pop.wav", null));
        // Replaces the source file before the build, so the bundle holds this sound: 8000 samples
        // at 8000 a second, which is 1 s.
        File.WriteAllBytes(Path.Combine(w.Sources, "sound_fx.ab", "pop.wav"), new AudioClip("pop", new float[8000], 8000).ToWav());
        w.Build();
        w.Manager.LoadAssetAsync("sound/fx.ab", "pop");
        // Loading runs in the background, and PlayAudio takes only a clip that is already loaded,
        // so the test waits for it here.
        Assert.True(w.Until(() => w.Manager.GetAudioClipAsset("sound/fx.ab", "pop") != null));

        var t = Obj("speaker");
        var source = t.Owner.AddComponent<AudioSource>();
        var rec = AudioManager.Instance.Recorder;
        // Drops earlier sounds, so the lists below hold only what this test plays.
        rec.Clear();
        // An unknown name in a loaded bundle leaves the source without a clip and raises nothing.
        t.PlayAudio("sound/fx.ab", "missing", 0, false);
        Assert.Null(source.Clip);
        t.PlayAudio("sound/fx.ab", "pop", 0.5f, true);
        Assert.Equal(1f, t.GetAudioClipLength(), 3);
        // The start is delayed by 0.5 s, so nothing has been played after 0.3 s, though the clip
        // and its length are already set.
        Headless.RunFor(0.3f);
        Assert.Empty(rec.Played());
        Headless.RunFor(2f); // past the clip's end: it loops
        // After 2.3 s the first pass, from 0.5 to 1.5 s, is over. The loop goes on playing but is
        // recorded as one sound.
        Assert.Equal(new[] { "pop" }, rec.Played());
        Assert.True(source.IsPlaying);
        t.SetAudioVolume(0.25f);
        Assert.Equal(0.25f, source.Volume);
        t.StopAudio();
        Assert.False(source.IsPlaying);
        // Stopping also takes the clip away, so its length reads 0 and it must be given again
        // before the next play.
        Assert.Null(source.Clip);
        Assert.Equal(0f, t.GetAudioClipLength());
    }
}
