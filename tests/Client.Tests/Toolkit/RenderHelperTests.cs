/*
 * Builds small scenes, runs headless frames and reads the results from transforms, cameras, render
 * targets, materials and global shader values. The constructor resets the test world and fixes the
 * screen size, on which the reflection target's size depends. Most helpers do their work during a
 * frame, so the tests set them up, call Headless.Step and only then check. Where the tests check a
 * result before another step, as with disabling the reflection or replaying an effect, the change
 * has to happen inside the call itself.
 */
using System.Numerics;
using Engine.Animations;
using Engine.Assets;
using Engine.Devices;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.Timing;

namespace Client.Tests.Toolkit;

/// <summary>Reflection, shadow-depth camera, followers and effect playback over headless frames.</summary>
public class RenderHelperTests : IDisposable
{
    public RenderHelperTests() { TestWorld.Reset(); Screen.SetSize(1334, 750); }
    public void Dispose() => TestWorld.Cleanup();

    /// <summary>
    /// A positive pitch, in degrees about X, looks down. The object's name matters too: it becomes
    /// the end of the reflection camera's name.
    /// </summary>
    static Camera MainCamera(Vector3 at, float pitchDown)
    {
        var o = new SceneObject("Main Camera") { Tag = "MainCamera" };
        o.Transform.Position = at;
        o.Transform.EulerAngles = new Vector3(pitchDown, 0, 0);
        return o.AddComponent<Camera>();
    }

    /// <summary>
    /// The material is needed because the reflection is handed over as its "_ReflectionTex"
    /// texture; the mesh can stay empty, as no pixels are compared.
    /// </summary>
    static SceneObject Surface(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = new Mesh();
        r.SharedMaterial = new Material("Standard") { Name = name };
        return o;
    }

    /// <summary>
    /// Compares the length of the whole difference with eps, not axis by axis.
    /// </summary>
    static void AssertNear(Vector3 want, Vector3 got, float eps = 0.01f)
        => Assert.True(Vector3.Distance(want, got) < eps, $"expected {want}, got {got}");

    [Fact]
    public void The_reflection_camera_sits_mirrored_in_the_raised_plane_pitched_the_other_way_and_draws_once_a_frame()
    {
        var cam = MainCamera(new Vector3(0, 5, -10), 30);
        var water = Surface("water", new Vector3(0, 2, 0));
        var fx = new SceneObject("pond").AddComponent<ReflectionFx>();
        fx.AddReflectionObj(water);
        fx.Init();
        Headless.Step();
        var rc = fx.ReflectionCamera;
        Assert.NotNull(rc);
        Assert.Equal("pondReflectionMain Camera", rc.Owner.Name);
        Assert.NotNull(rc.Owner.GetComponent<CameraInvestCull>());
        // The plane lies 0.07 above the water's own height of 2, so the camera at height 5 is
        // mirrored to 2 * 2.07 - 5 = -0.86. X and Z stay as they are.
        AssertNear(new Vector3(0, -0.86f, -10), rc.Transform.Position);
        // A pitch of 30 mirrored is -30, which reads back as 330.
        Assert.Equal(330f, rc.Transform.EulerAngles.X, 2);
        Assert.Equal(1, rc.RenderCount);
        // The mirrored view: a point above the water seen from the reflection camera lies where
        // its mirror image lies for the main camera.
        var fruit = new Vector3(0.5f, 3f, 1f);
        // Height 3 mirrored in the plane at 2.07 gives 1.14.
        var mirrored = new Vector3(0.5f, 2 * 2.07f - 3f, 1f);
        AssertNear(Vector3.Transform(mirrored, cam.WorldToCameraMatrix), Vector3.Transform(fruit, rc.WorldToCameraMatrix));
        Assert.Same(rc.TargetTexture, water.GetComponent<Renderer>().Materials[0].GetTexture("_ReflectionTex"));
        Assert.Equal((1334, 750, 16), (rc.TargetTexture.Width, rc.TargetTexture.Height, rc.TargetTexture.DepthBits));

        fx.RenderHelpCameras(cam);                       // asked again in the same frame: nothing
        fx.RenderHelpCameras(cam);
        Headless.Step();
        // One draw for each of the two frames: the direct calls in between added none.
        Assert.Equal(2, rc.RenderCount);
        // The culling switch is global, so if it stayed inverted after the reflection was drawn,
        // later cameras would drop the wrong faces.
        Assert.False(GL.InvertCulling);
    }

    [Fact]
    public void The_nearest_visible_surface_is_used_and_the_first_of_equals()
    {
        MainCamera(new Vector3(0, 5, -10), 30);
        // Left and right are equally far from the camera, the root of 9 + 16 + 100, about 11.2,
        // while far is about 50.2 away.
        var left = Surface("left", new Vector3(-3, 1, 0));
        var right = Surface("right", new Vector3(3, 1, 0));
        var far = Surface("far", new Vector3(0, 1, 40));
        var fx = new SceneObject("fx").AddComponent<ReflectionFx>();
        // The far surface is added first, so being first in the list is not enough to win. Left
        // goes in before right, which settles the tie between them.
        foreach (var s in new[] { far, left, right }) fx.AddReflectionObj(s);
        fx.Init();
        Headless.Step();
        Assert.Same(left, fx.reflectiveSurfaceHeight);
        // A hidden surface no longer counts, so the choice moves to the other one at the same
        // distance.
        left.SetActive(false);
        Headless.Step();
        Assert.Same(right, fx.reflectiveSurfaceHeight);
    }

    [Fact]
    public void Disabling_gives_each_material_its_old_texture_back_and_a_resized_window_gets_a_new_target()
    {
        var cam = MainCamera(new Vector3(0, 5, -10), 30);
        var water = Surface("water", Vector3.Zero);
        var old = new Texture2D(1, 1, "still water");
        // Set before the effect starts, so that there is a texture to give back later.
        water.GetComponent<Renderer>().Materials[0].SetTexture("_ReflectionTex", old);
        var fx = new SceneObject("fx").AddComponent<ReflectionFx>();
        fx.AddReflectionObj(water);
        fx.Init();
        Headless.Step();
        var mat = water.GetComponent<Renderer>().Materials[0];
        var first = fx.ReflectionCamera.TargetTexture;
        Assert.Same(first, mat.GetTexture("_ReflectionTex"));

        // The size change is picked up in the next frame: a new target is made, the material gets
        // it and the first one is released, so no old target may be held across a resize.
        Screen.SetSize(800, 600);
        Headless.Step();
        var second = fx.ReflectionCamera.TargetTexture;
        Assert.Equal((800, 600), (second.Width, second.Height));
        Assert.True(first.Released);
        Assert.Same(second, mat.GetTexture("_ReflectionTex"));

        fx.Enabled = false;
        // Checked without a step: the old texture must be back as soon as the effect is disabled.
        Assert.Same(old, mat.GetTexture("_ReflectionTex"));
        // The reflection camera is an object of its own. It is fetched while the effect still
        // exists, to see afterwards that it goes together with its owner.
        var camObject = fx.ReflectionCamera.Owner;
        SceneObject.DestroyImmediate(fx.Owner);
        Headless.Step();
        Assert.False(Alive.Is(camObject));
        Assert.True(second.Released);
    }

    [Fact]
    public void The_depth_camera_follows_from_the_light_into_its_one_channel_target_once_a_frame()
    {
        var light = new SceneObject("sun").AddComponent<Light>();
        light.Transform.EulerAngles = new Vector3(90, 0, 0);       // straight down
        var fruit = new SceneObject("fruit");
        fruit.Transform.Position = new Vector3(1, 2, 3);
        var o = new SceneObject("depth");
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = true;
        var helper = o.AddComponent<DepthCameraHelper>();
        helper.SetLight(light);
        helper.SetFollowObj(fruit);
        Headless.Step();
        // The camera stands 10 units back from the followed object against the light's direction:
        // (1, 2, 3) - 10 * (0, -1, 0) = (1, 12, 3).
        AssertNear(new Vector3(1, 12, 3), o.Transform.Position);
        AssertNear(new Vector3(0, -1, 0), o.Transform.Forward);
        var t = helper.Target;
        Assert.Equal((1024, 1024, 0, RenderTextureFormat.R8, WrapMode.Clamp), (t.Width, t.Height, t.DepthBits, t.ColorFormat, t.Wrap));
        Assert.Same(t, cam.TargetTexture);
        // The texture is published under a global name, so the same target must be both there and
        // on the camera.
        Assert.Same(t, Shader.GetGlobalTexture("ShadowDepthTexture"));
        Assert.Equal(1, cam.RenderCount);
        Headless.Step();
        Assert.Equal(2, cam.RenderCount);

        // The correction matrix in column form (row, column): 0.5 on the diagonal and in the last column.
        var m = Shader.GetGlobalMatrix("ShadowCorrectMatrix");
        // System.Numerics keeps the translation in the last row, for row vectors. Swapping the
        // indices reads the matrix in column form, where At(0, 3) is the stored m[3, 0].
        float At(int row, int col) => m[col, row];
        // Halving and adding 0.5 takes the clip range -1 to 1 into the texture range 0 to 1: -1
        // gives 0, 0 gives 0.5 and 1 gives 1.
        foreach (var (r, c) in new[] { (0, 0), (1, 1), (2, 2), (0, 3), (1, 3), (2, 3) }) Assert.Equal(0.5f, At(r, c));
        Assert.Equal(1f, At(3, 3));
        Assert.Equal(0f, At(0, 1) + At(3, 0) + At(3, 1) + At(3, 2) + At(2, 0));

        // The published projection takes the followed object to the middle of the depth texture.
        var clip = Vector4.Transform(new Vector4(fruit.Transform.Position, 1), Shader.GetGlobalMatrix("ShadowProjectionMatrix") * m);
        // The object lies on the camera's axis, so its projected x and y are 0, and the
        // correction, applied after the projection, makes them 0.5.
        Assert.Equal(0.5f, clip.X / clip.W, 3);
        Assert.Equal(0.5f, clip.Y / clip.W, 3);
    }

    [Fact]
    public void Rotator_faces_back_along_sideways_motion_and_snaps_to_the_world_axes_after_a_jump()
    {
        var o = new SceneObject("walker");
        o.AddComponent<FollowRotator>();
        // A small sideways step of 0.5 along +Z turns the object to face -Z, opposite to its
        // motion.
        o.Transform.Position += new Vector3(0, 0, 0.5f);
        Headless.Step();
        AssertNear(new Vector3(0, 0, -1), o.Transform.Forward);
        AssertNear(Vector3.UnitY, o.Transform.Up);
        o.Transform.Position += new Vector3(0, 2, 0);          // height alone: no turn
        Headless.Step();
        AssertNear(new Vector3(0, 0, -1), o.Transform.Forward);
        // A jump of 4 in one frame is not treated as walking. Facing back along it would give -X,
        // but the rotation returns to the world axes.
        o.Transform.Position += new Vector3(4, 0, 0);
        Headless.Step();
        AssertNear(Vector3.UnitZ, o.Transform.Forward);
        AssertNear(Vector3.UnitX, o.Transform.Right);
    }

    [Fact]
    public void Followers_take_the_target_place_plus_offset_and_only_the_parts_they_are_asked_for()
    {
        var target = new SceneObject("target");
        target.Transform.Position = new Vector3(1, 1, 1);
        target.Transform.EulerAngles = new Vector3(0, 90, 0);
        var f = new SceneObject("follower").AddComponent<FollowTarget>();
        f.SetTarget(target);
        f.SetOffset(0, 2, 0);
        // Follower and target get different scales and rotations, so a copied part would show in
        // the checks below.
        f.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        target.Transform.LocalScale = new Vector3(3, 3, 3);
        Headless.Step();
        // Place and offset add up: (1, 1, 1) + (0, 2, 0).
        AssertNear(new Vector3(1, 3, 1), f.Transform.Position);
        AssertNear(new Vector3(0.5f, 0.5f, 0.5f), f.Transform.LocalScale);
        AssertNear(Vector3.UnitZ, f.Transform.Forward);
        // Scale and rotation are followed only from the next frame after their flags are set.
        f.mFollowScale = true; f.mFollowRotation = true;
        Headless.Step();
        AssertNear(new Vector3(3, 3, 3), f.Transform.LocalScale);
        AssertNear(target.Transform.Forward, f.Transform.Forward);

        var cam = new SceneObject("cam");
        cam.Transform.EulerAngles = new Vector3(20, 45, 0);
        var b = new SceneObject("sign").AddComponent<Billboard>();
        // The sign takes over the camera's direction; it does not turn towards the camera's
        // position.
        b.FollowCameraTransform = cam;
        Headless.Step();
        AssertNear(cam.Transform.Forward, b.Transform.Forward);
    }

    [Fact]
    public void Effects_play_pause_stop_and_replay_every_system_and_animator_below_them()
    {
        var fx = new SceneObject("fx");
        var child = new SceneObject("sparks");
        child.Transform.SetParent(fx.Transform);
        var ps = child.AddComponent<ParticleSystem>();
        // With PlayOnAwake off, only the controller can start the system. Particles live 5 s, far
        // longer than the frames run here, so none dies and a changed count can only come from the
        // controller.
        ps.PlayOnAwake = false; ps.RateOverTime = 100; ps.StartLifetime = new Vector2(5, 5);
        // The animator sits on the controller's own object and the particle system on a child, so
        // both levels must be reached.
        var anim = fx.AddComponent<Animator>();
        var ctl = fx.AddComponent<EffectController>();

        ctl.PlayParitcle();
        for (int i = 0; i < 10; i++) Headless.Step();
        Assert.True(ps.IsPlaying);
        Assert.Equal(1f, anim.Speed);
        int count = ps.ParticleCount;
        Assert.True(count > 0);

        ctl.PauseParitcle();
        Headless.Step();
        Assert.True(ps.IsPaused);
        // An animator is paused by a speed of 0. The particle count must be the same after a whole
        // frame, so nothing was emitted meanwhile.
        Assert.Equal((0f, count), (anim.Speed, ps.ParticleCount));

        ctl.ReplayParitcle();
        Assert.True(ps.IsPlaying);
        // Read before another frame runs: replay itself clears the particles and sets the time
        // back to 0.
        Assert.Equal((1f, 0, 0f), (anim.Speed, ps.ParticleCount, ps.Time));

        ctl.StopParitcle();
        Assert.False(ps.IsEmitting);
        Assert.Equal(0f, anim.Speed);
    }
}
