/*
 * Checks the game root: the scene it sets up, its play bounds, the list of running moves, and the
 * effects it and FruitManager show. NewGame sets the screen size, adds InitGameScene and returns
 * the GameManager that results; preferences that affect set-up must be written before that call.
 * Time passes only when a test steps the headless engine, so the expectations are tied to exact
 * amounts of simulated time. Effects appear as children of FruitManager and are identified by
 * their order there.
 */
using System.Numerics;
using Engine;

namespace Client.Tests.Motion;

public class GameRootTests
{
    /// <summary>
    /// xUnit builds the class anew for each case, so every theory row also starts from a reset
    /// engine.
    /// </summary>
    public GameRootTests() { Headless.Reset(); GameContent.RegisterAll(); }

    /// <summary>
    /// The size is set before the scene is built because the play bounds depend on the screen's
    /// aspect ratio.
    /// </summary>
    static GameManager NewGame(int w = 1334, int h = 750)
    {
        Screen.SetSize(w, h);
        new SceneObject("Client").AddComponent<InitGameScene>();
        return GameManager.Instance;
    }

    [Fact]
    public void Set_up_makes_the_camera_light_background_and_curve_holder()
    {
        Preferences.SetInt("scene", 1);
        var gm = NewGame();
        var cam = Camera.Main;
        Assert.NotNull(cam);
        Assert.Equal(new Vector3(0, 0, -10), cam.Transform.Position);
        Assert.True(cam.Orthographic);
        Assert.Equal(3.75f, cam.OrthographicSize);
        Assert.Equal(CameraClearFlags.SolidColor, cam.ClearFlags);
        Assert.Equal(LayerMask.GetMask("Fruit", "Blade", "Default"), cam.CullingMask);
        // The far plane has to reach the background: from the camera at z -10 to z 900 is 910
        // units, within 1010.
        Assert.Equal((0.1f, 1010f, 1f), (cam.NearClipPlane, cam.FarClipPlane, cam.Depth));
        Assert.Equal(new Color(0.78431374f, 0.78431374f, 0.78431374f, 1), Light.MainDirectional.Color);
        var bg = gm.Transform.Find("Background");
        Assert.NotNull(bg);
        Assert.Equal(new Vector3(0, 0, 900), bg.Position);
        Assert.Same(Backgrounds.Get(1), bg.Owner.GetComponentInChildren<Renderer>().Material.MainTexture);
        Assert.NotNull(CurveManager.Instance);
        Assert.Same(gm, GameManager.Instance);
        Assert.Same(gm.Transform, FruitManager.Instance.Transform.Parent);
        Assert.Equal(4, gm.GameId); // no "gameid" preference
    }

    /// <summary>
    /// The half width is 3.75 times the aspect ratio: 3.75 × 1334 / 750 = 6.67, and 3.75 × 1920 /
    /// 1080 = 6.6667.
    /// </summary>
    [Theory]
    [InlineData(1334, 750, 6.67f)]
    [InlineData(1920, 1080, 6.6667f)]
    public void Play_bounds_are_the_screen_box_and_twice_it_for_clean_up(int w, int h, float half)
    {
        var gm = NewGame(w, h);
        // The box is packed as X left, Y bottom, Z right and W top.
        Assert.Equal(-half, gm.BoundingBox.X, 3); Assert.Equal(3.75f, gm.BoundingBox.W, 3);
        Assert.Equal(2 * half, gm.BoundingBoxExtra.Z, 3); Assert.Equal(-7.5f, gm.BoundingBoxExtra.Y, 3);
        // The test uses the doubled box, about ±13.3 by ±7.5, and ignores depth: (13, -7.4) is
        // inside whatever its z, while y -7.6 and x -13.5 are outside.
        Assert.False(gm.IsPositionOutOfBoundingBox(new Vector3(13, -7.4f, 999)));
        Assert.True(gm.IsPositionOutOfBoundingBox(new Vector3(0, -7.6f, 0)));
        Assert.True(gm.IsPositionOutOfBoundingBox(new Vector3(-13.5f, 0, 0)));
    }

    [Fact]
    public void Two_bomb_shakes_half_a_second_apart_leave_the_camera_at_rest()
    {
        var gm = NewGame();
        var cam = Camera.Main.Transform;
        gm.AddTransformMove(new ShakeMove(cam, 6, new Vector3(0.2f, -0.12f, 0), 1.2f));
        Headless.RunFor(0.5f);
        Assert.NotEqual(new Vector3(0, 0, -10), cam.Position);
        gm.AddTransformMove(new ShakeMove(cam, 6, new Vector3(0.2f, -0.12f, 0), 1.2f));
        // At 1.3 seconds the first shake, 1.2 long, is gone and the second, due to end at 1.7,
        // still runs, so one move is left. One more second ends that too.
        Headless.RunFor(0.8f);
        Assert.Equal(1, gm.MoveCount);
        Headless.RunFor(1f);
        Assert.Equal(0, gm.MoveCount);
        Assert.Equal(new Vector3(0, 0, -10), cam.Position);
    }

    [Fact]
    public void Flash_and_background_pulse_play_on_request()
    {
        var gm = NewGame();
        Headless.Step();
        gm.ShowFlashScreen(new Vector3(2, 1, 0));
        var flash = gm.Owner.GetComponentInChildren<FlashScreen>();
        // The flash keeps the x and y it was given but is drawn at z -3, between the camera at -10
        // and the requested spot.
        Assert.Equal(new Vector3(2, 1, -3), flash.Transform.Position);
        gm.ScaleBackground();
        Headless.RunFor(0.12f);
        var bg = gm.Transform.Find("Background");
        Assert.True(bg.LocalScale.X > 1.02f);
        Headless.RunFor(1f);
        Assert.Equal(1f, bg.LocalScale.X, 3);
        // The flash object is not destroyed when done; it is shrunk to zero scale, so the
        // reference is still usable here.
        Assert.Equal(Vector3.Zero, flash.Transform.LocalScale);
    }

    [Theory]
    // Stacked on one spot: all but the newest two are buried and fade out early.
    [InlineData(5, 0f, 2, false)]
    // Apart from each other: all stay while fewer than the cap.
    [InlineData(12, 1.6f, 12, false)]
    // Apart, but more than the cap: the oldest go early.
    [InlineData(40, 1.6f, 28, false)]
    // In a frenzy the cap is lower and every splat fades sooner (3.2 s at 1.6 times the speed).
    [InlineData(40, 1.6f, 16, true)]
    [InlineData(12, 1.6f, 12, true)]
    public void Buried_and_surplus_splats_fade_out_early(int count, float spacing, int left, bool frenzy)
    {
        var gm = NewGame();
        var fm = FruitManager.Instance;
        if (frenzy) fm.PlayFrenzyEffect(true);
        // The full life is 3.2 seconds; in a frenzy it is 3.2 / 1.6 = 2.
        float life = frenzy ? 2f : 3.2f;
        var splats = new List<SceneObject>();
        for (int i = 0; i < count; i++)
        {
            // Splats are laid out in rows of eight. With a spacing of 0 they all land on (-6, -3);
            // with 1.6 the fortieth lands on (5.2, 3.4).
            fm.ShowSplat(false, 0, new Vector3(-6 + (i % 8) * spacing, -3 + (i / 8) * spacing, 0), Vector3.One, Color.Red);
            // The newest splat is the last child, so the list keeps the order of creation that the
            // check on the newest ones relies on.
            splats.Add(fm.Transform.Children[^1].Owner);
        }
        Headless.RunFor(0.5f);
        Assert.Equal(left, splats.Count(Showing));
        // The newest always stay; those still showing go on to their full time.
        for (int i = count - left; i < count; i++) Assert.True(Showing(splats[i]), "splat " + i);
        // This stops 0.3 seconds before the end of the life, when the survivors must still show,
        // and the next run goes 0.2 past it. For 3.2 the checks fall at 2.9 and 3.4.
        Headless.RunFor(life - 0.5f - 0.3f);
        Assert.Equal(left, splats.Count(Showing));
        Headless.RunFor(0.5f);
        Assert.Equal(0, splats.Count(Showing));
    }

    // A stain that faded out is given back to its pool: it no longer shows, though it lives on.
    static bool Showing(SceneObject o) => Alive.Is(o) && o.ActiveInHierarchy;

    [Fact]
    public void Slice_effects_land_at_their_depths_and_take_colour_and_texture()
    {
        var gm = NewGame();
        var fm = FruitManager.Instance;
        var at = new Vector3(1, 2, 40);
        fm.ShowSliceDiamond(30, at, Vector3.One, fm.SliceCriticalTexture);
        fm.ShowSplash(30, at, Vector3.One, Color.Blue);
        fm.ShowSplat(true, 30, at, new Vector3(1.5f, 1.5f, 1), Color.Blue);
        fm.ShowJuice(30, at, Vector3.One, null, new Color(1, 0, 0, 1));
        // The children stand in the order of the four calls. From a z of 40, juice lands at 38,
        // diamond at 39, splash at 41 and splat at 820, where a smaller z is nearer the camera.
        var kids = fm.Transform.Children;
        Assert.Equal(4, kids.Count);
        Assert.Equal(39f, kids[0].Position.Z);
        // 30 - 90 is -60, which reads back as 300.
        Assert.Equal(300f, kids[0].EulerAngles.Z, 2); // degree - 90
        Assert.Same(fm.SliceCriticalTexture, kids[0].Owner.GetComponentInChildren<Renderer>().Material.MainTexture);
        Assert.Equal(41f, kids[1].Position.Z);
        Assert.Equal(820f, kids[2].Position.Z);
        Assert.Equal(30f, kids[2].EulerAngles.Z, 2);
        Assert.StartsWith("SplatCore", kids[2].Name);
        Assert.Equal(38f, kids[3].Position.Z);
        var juice = kids[3].Owner.GetComponent<ParticleSystem>();
        Assert.Equal(new Color(1, 0, 0, 1), juice.Material.Color);
        Headless.Step(2);
        // Only the blue channel is compared, so the alpha, which the animation changes, does not
        // affect the result.
        Assert.Equal(new Color(0, 0, 1, kids[1].Owner.GetComponent<MaterialAnim>().Alpha).B, kids[1].Owner.GetComponentInChildren<Renderer>().Material.GetColor("_Color").B);
        // Every effect removes itself (the freeze overlay stays).
        Assert.True(Headless.RunUntil(() => fm.Transform.Children.All(c => c.Owner.Name == "FreezeOverlay"), 5f));
    }
}
