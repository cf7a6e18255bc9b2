/*
 * Checks the scene-object helpers end to end in one scripted window run. Build makes the stage
 * while the window is running and returns a Stage, which both the click handler and the later
 * script steps use. The steps go in order: watch the idle loop, measure screen points, take a
 * picture, click with the mouse, wait for what the click starts, take a second picture. The
 * pictures are compared after the run at the same screen points, so the camera must stay where it
 * was when they were measured.
 */
using System.Numerics;
using Desktop.Tests.Journey;
using Engine.Animations;
using Engine.Audio;
using Engine.Collision;
using Engine.Core;
using Engine.Desktop;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.Timing;
using Engine.UI;
using PemoClient;
using static Desktop.Tests.DesktopKit;

namespace Desktop.Tests;

/// <summary>
/// A small 3D stage built only through the scene-object helpers: a ball set on the ground by the
/// height under it, clicked with the real mouse through its sphere collider (it grows, turns red
/// and plays a sound); a hero whose animator bobs its head and jumps on the click, its skinned
/// torso given a new mesh; a tower that leaves the camera's layers and a sign that shows itself.
/// Two screenshots, before and after the click.
/// </summary>
public class SceneHelperWindowTests : IDisposable
{
    /// <summary>
    /// Layers are bit positions: 1 &lt;&lt; 8 limits the height rays to the ground, and ~(1
    /// &lt;&lt; 9) gives the camera each layer but the hidden one.
    /// </summary>
    const int GroundLayer = 8, HiddenLayer = 9;
    /// <summary>
    /// xUnit makes a new instance for each test and disposes it afterwards, so the engine is reset
    /// on both sides of a test, also when an assertion fails.
    /// </summary>
    public SceneHelperWindowTests() => Headless.Reset();
    public void Dispose() => Headless.Reset();

    /// <summary>
    /// Filled in by Build. The click handler holds the Stage itself and not its fields, so it can
    /// use the hero, tower and sign although they are assigned after it is registered.
    /// </summary>
    sealed class Stage
    {
        public Camera Camera;
        public Transform Ball, Body, Hero, Tower, Sign;
        public AudioSource Sound;
        public int Clicks;
    }

    static Material Lit(Color c) => new("Standard") { Color = c };

    static Transform Shape(string name, Transform parent, Mesh mesh, Color colour)
    {
        var t = SceneObject.Create(name, parent).Transform;
        t.Owner.AddComponent<MeshFilter>().Mesh = mesh;
        t.Owner.AddComponent<MeshRenderer>();
        t.SetRendererMaterial(Lit(colour));
        return t;
    }

    /// <summary>
    /// Curve paths are looked up from the animator's object, the hero, so "Rig" and "Rig/Head" must
    /// match the names given in Build. Idle comes first, and the test expects it to play without
    /// being asked for.
    /// </summary>
    static AnimatorController HeroMoves()
    {
        // The curve starts and ends at 1.15, the height Build gives the head, so the loop closes
        // without a jerk.
        var idle = new AnimationClip("idle", loop: true).SetCurve("Rig/Head", "LocalPosition.y", AnimationCurve.Smooth((0f, 1.15f), (0.5f, 1.3f), (1f, 1.15f)));
        // The rig rises to 1.6 at 0.4 s, well over the 1.2 the test waits for, and its full turn
        // ends in the pose it began with.
        var jump = new AnimationClip("jump")
            .SetCurve("Rig", "LocalPosition.y", AnimationCurve.Smooth((0f, 0f), (0.4f, 1.6f), (0.8f, 0f)))
            .SetCurve("Rig", "LocalEulerAngles.y", AnimationCurve.Linear((0f, 0f), (0.8f, 360f)));
        return new AnimatorController("hero").AddState(new AnimatorState("idle", idle)).AddState(new AnimatorState("jump", jump, next: "idle"));
    }

    static Stage Build()
    {
        var st = new Stage();
        // A click reaches the ball through the event system and its input module, which ask the
        // camera's PhysicsRaycaster for the collider under the mouse; without one of the three the
        // handler is not called.
        var es = new SceneObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();

        var camT = new SceneObject("Main Camera") { Tag = "MainCamera" }.Transform;
        st.Camera = camT.Owner.AddComponent<Camera>();
        st.Camera.ClearFlags = CameraClearFlags.SolidColor;
        st.Camera.BackgroundColor = new Color(0.09f, 0.12f, 0.2f, 1f);
        st.Camera.FieldOfView = 50;
        st.Camera.CullingMask = ~(1 << HiddenLayer);
        camT.Owner.AddComponent<PhysicsRaycaster>();
        camT.SetGlobalPosition(0, 3.5f, -11);
        camT.SetLookAt(0, 0.3f, 0);
        var light = new SceneObject("Light").AddComponent<Light>();
        light.Transform.SetRotation(40, -30, 0);

        var ground = Shape("Ground", null, MeshBuilder.Plane(16, 9), new Color(0.3f, 0.55f, 0.3f));
        ground.SetGlobalPosition(0, -1, 0);
        // The collider and the layer must be in place before the ball and the hero are set down,
        // as their height rays look for this layer; both then stand at about y -1.
        ground.Owner.AddComponent<MeshCollider>();
        ground.SetLayer(GroundLayer);
        ground.SetReceiveShadow(true);

        // The ball stands on the ground wherever the ground is; its collider is a ball of its own size.
        st.Ball = SceneObject.Create("Ball", null).Transform;
        st.Ball.SetGlobalPosition(-3, st.Ball.GetHeightByRaycast(-3, 0, 1 << GroundLayer), 0);
        st.Body = Shape("Body", st.Ball, MeshBuilder.Sphere(1f, 12, 16), new Color(1f, 0.6f, 0.1f));
        // The ball's root is at its foot and the body one radius above it, so scaling the root
        // makes the ball grow upwards from the ground instead of sinking into it.
        st.Body.SetPosition(0, 1, 0);
        st.Sound = st.Ball.Owner.AddComponent<AudioSource>();
        st.Sound.Clip = SoundData.GetAudio("Fruit_Hit_Soft");
        st.Ball.AddSphereClickEventListener(1f, (x, y) =>
        {
            st.Clicks++;
            // The radius becomes 1.35 and the centre rises by 0.35. The rim point, 1.2 to the side
            // of the old centre, is then about 1.25 from the new one, so it lies inside.
            st.Ball.SetScale(1.35f, 1.35f, 1.35f);
            st.Body.GetRendererMaterial(null).Color = new Color(0.9f, 0.1f, 0.15f);
            st.Ball.SetAudioVolume(0.8f);
            st.Sound.Play();
            st.Hero.PlayAnimation(Animator.StringToHash("jump"), 1f, 0.1f);
            st.Hero.Find("Rig/Torso").SetMesh(MeshBuilder.Cylinder(0.5f, 1.1f, 12, "coat"));
            st.Tower.SetLayer(HiddenLayer, true);
            st.Sign.SetVisible(true);
        });

        // The hero: a body and a head under one root, its animator bobbing the head and jumping.
        st.Hero = SceneObject.Create("Hero", null).Transform;
        st.Hero.SetGlobalPosition(1, st.Hero.GetHeightByRaycast(1, 0, 1 << GroundLayer), 0);
        var rig = SceneObject.Create("Rig", st.Hero).Transform;
        // The torso is a skinned mesh whose mesh the click replaces (a coat for the jump).
        var torso = SceneObject.Create("Torso", rig).Transform;
        torso.Owner.AddComponent<SkinnedMeshRenderer>().SharedMesh = MeshBuilder.Ellipsoid(new Vector3(0.45f, 0.6f, 0.35f), 8, 12);
        torso.SetRendererMaterial(Lit(new Color(0.2f, 0.45f, 0.95f)));
        torso.SetPosition(0, 0.6f, 0);
        Shape("Head", rig, MeshBuilder.Sphere(0.32f, 8, 12), new Color(1f, 0.85f, 0.7f)).SetPosition(0, 1.15f, 0);
        var animator = st.Hero.Owner.AddComponent<Animator>();
        animator.Controller = HeroMoves();
        st.Hero.SetAlwaysAnimate(true);

        // A tower of three levels that leaves the camera's layers with one call; a sign that appears.
        st.Tower = Shape("Tower", null, MeshBuilder.Cylinder(0.5f, 1f, 12), new Color(0.85f, 0.85f, 0.9f));
        st.Tower.SetGlobalPosition(4, -0.5f, 1);
        var mid = Shape("Mid", st.Tower, MeshBuilder.Cylinder(0.4f, 1f, 12), new Color(0.7f, 0.75f, 0.9f));
        mid.SetPosition(0, 1, 0);
        Shape("Top", mid, MeshBuilder.Sphere(0.45f, 8, 12), new Color(0.95f, 0.8f, 0.2f)).SetPosition(0, 0.9f, 0);
        st.Sign = Shape("Sign", null, MeshBuilder.Ellipsoid(new Vector3(0.7f, 0.7f, 0.15f), 8, 12), new Color(0.95f, 0.95f, 0.2f));
        st.Sign.SetGlobalPosition(-0.8f, 3.3f, 2);
        st.Sign.SetVisible(false);
        return st;
    }

    /// <summary>
    /// The calls on the script only line up steps; they run frame by frame inside DesktopKit.Run,
    /// and the locals carry their findings to the assertions below it.
    /// </summary>
    [Fact]
    public void A_real_click_on_the_ball_through_its_sphere_collider_changes_the_stage()
    {
        using var x = new XInput();
        var s = new Script();
        Stage st = null;
        string torsoMesh = null;
        float heroHigh = 0, headLow = float.MaxValue, headHigh = float.MinValue;
        string before = Artifacts.PathFor("scene-helpers-before"), after = Artifacts.PathFor("scene-helpers-after");
        foreach (var p in new[] { before, after }) if (File.Exists(p)) File.Delete(p);
        Vector2 ballAt = default, towerAt = default, signAt = default, rimAt = default;

        s.Do("build", () => st = Build());
        int idleFrames = 0;
        s.Add("idle", () =>
        {
            // Over a second of the idle loop the head bobs.
            var y = st.Hero.Find("Rig/Head").LocalPosition.Y;
            headLow = MathF.Min(headLow, y);
            headHigh = MathF.Max(headHigh, y);
            return ++idleFrames >= 60;
        });
        s.Do("measure", () =>
        {
            Vector2 Screen(Vector3 w) { var p = st.Camera.WorldToScreenPoint(w); return new Vector2(p.X, p.Y); }
            ballAt = Screen(st.Body.Position);
            rimAt = Screen(st.Body.Position + new Vector3(1.2f, 0, 0)); // outside the ball until it grows
            towerAt = Screen(st.Tower.Position);
            signAt = Screen(st.Sign.Position);
        });
        s.Shot("scene-helpers-before");
        s.Wait(3);
        s.Do("move to the ball", () => { var (rx, ry) = Root(ballAt); x.Move(rx, ry); });
        s.Wait(2);
        s.Do("press", () => x.Button(true));
        // The release waits until the engine has seen the button down; sent at once, press and
        // release could fall in one frame and the press be missed.
        s.Until("pressed", () => Engine.Devices.Input.GetMouseButton(0));
        s.Do("release", () => x.Button(false));
        s.Until("clicked", () => st.Clicks > 0);
        s.Do("sound", () => Assert.True(st.Sound.IsPlaying, "the click sound does not play"));
        // Ends while the rig is above 1.2, so the second picture catches the hero in the air; the
        // mesh name is noted here while the stage is still live.
        s.Add("jump", () =>
        {
            heroHigh = MathF.Max(heroHigh, st.Hero.Find("Rig").LocalPosition.Y);
            torsoMesh = st.Hero.Find("Rig/Torso").Owner.GetComponent<SkinnedMeshRenderer>().SharedMesh.Name;
            return heroHigh > 1.2f;
        });
        s.Shot("scene-helpers-after");
        s.Wait(3);

        DesktopKit.Run(s.Options(3000), () => { });
        s.AssertFinished();
        Assert.Equal(1, st.Clicks);
        Assert.True(headHigh > headLow + 0.05f, "the head does not bob");
        Assert.Equal("coat", torsoMesh);

        var a = Artifacts.Load(before);
        var b = Artifacts.Load(after);
        (int r, int g, int b) Px(StbImageSharp.ImageResult img, Vector2 p)
        {
            // Measured points count y from the bottom and picture rows from the top, hence the
            // flip: y 100 in a picture 750 high is row 649. Clamping makes a point off the picture
            // read its border.
            int px = Math.Clamp((int)p.X, 0, img.Width - 1), py = Math.Clamp(img.Height - 1 - (int)p.Y, 0, img.Height - 1);
            int i = (py * img.Width + px) * 4;
            return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
        }
        var ballA = Px(a, ballAt); var ballB = Px(b, ballAt);
        Assert.True(ballA.r > 150 && ballA.g > 70 && ballA.b < 80, "the ball is not orange before " + ballA);
        Assert.True(ballB.r > 120 && ballB.g < 60, "the ball is not red after " + ballB);
        var rimA = Px(a, rimAt); var rimB = Px(b, rimAt);
        Assert.True(rimA.r < 120, "the rim point is on the ball before it grows " + rimA);
        Assert.True(rimB.r > 120 && rimB.g < 60, "the ball did not grow " + rimB);
        var towerA = Px(a, towerAt); var towerB = Px(b, towerAt);
        Assert.True(towerA.b > 150 && towerA.r > 130, "the tower is not drawn before " + towerA);
        Assert.True(towerB.b < 150, "the tower still shows after leaving the camera's layers " + towerB);
        var signA = Px(a, signAt); var signB = Px(b, signAt);
        Assert.True(signA.r < 100, "the sign shows before " + signA);
        Assert.True(signB.r > 150 && signB.g > 150 && signB.b < 100, "the sign is not shown after " + signB);
    }
}
