/*
 * Builds whole games on the headless engine and checks set-up, play bounds, effects, shakes and
 * slicing. Most tests get a game from GameKit.NewGame or ArtGame, call a manager directly, step
 * frames, and read the scene's children, materials and positions. Time is simulated, so the run
 * lengths are chosen to fall on one side or the other of an effect's end. The scenario at the end
 * goes through the shell's entry and real mouse input instead. Preferences and screen size have to
 * be in place before the game is set up, since set-up reads them.
 */
using System.Numerics;
using Client.Tests.Fruit;
using Engine.Core;
using Engine.Devices;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.Storage;
using Engine.Timing;

namespace Client.Tests.Play;

public class GameRootTests
{
    [Fact]
    public void The_set_up_builds_the_game_in_its_order_under_the_root()
    {
        var gm = GameKit.NewGame();
        var root = gm.Transform;
        Assert.Same(root, FruitManager.Instance.Transform.Parent);
        Assert.Same(root, BladeManager.Instance.Transform.Parent);
        Assert.Same(root, GameUIManager.Instance.Transform.Parent);
        Assert.NotNull(CurveManager.Instance);
        // The curve holder is the exception: it stands at the top of the scene, not under the
        // game's root.
        Assert.Null(CurveManager.Instance.Transform.Parent);

        var bg = root.Find("Background");
        Assert.NotNull(bg);
        Assert.Equal(new Vector3(0, 0, 900), bg.Position);
        var e = bg.EulerAngles;
        var expected = MathEx.Euler(90, 0, 180);
        // A quaternion and its negative are the same rotation, so the size of the dot product is
        // compared; near 1 means equal.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, bg.Rotation)) > 0.9999f, "rotation " + e);
        Assert.NotNull(root.Find("FlashScreen")?.Owner.GetComponent<FlashScreen>());
        Assert.True(FruitGameData.Instance.GamePause);
        Assert.True(FruitManager.Instance.QueuedWaveCount > 0); // the begin waves
    }

    /// <summary>
    /// The columns are scene, game id, expected background and expected mode. With no preference
    /// stored, the game takes background 0 and mode 4.
    /// </summary>
    [Theory]
    [InlineData(null, null, 0, 4)]
    [InlineData(1, 1, 1, 1)]
    [InlineData(0, 4, 0, 4)]
    public void The_scene_and_mode_preferences_pick_the_background_and_the_mode(int? scene, int? gameId, int texture, int mode)
    {
        var gm = GameKit.NewGame(gameId, scene);
        var renderer = gm.Transform.Find("Background").Owner.GetComponentInChildren<Renderer>();
        Assert.Same(GameKit.Backgrounds[texture], renderer.Material.MainTexture);
        Assert.Equal(mode, gm.GameId);
        Assert.Equal(mode, FruitGameData.Instance.GameMode.Id);
    }

    [Fact]
    public void The_play_bounds_at_16_to_9_are_the_screen_and_twice_the_screen()
    {
        GameKit.Reset();
        // Has to come before InitGameScene is added, as the bounds are worked out from the screen
        // size during set-up.
        Screen.SetSize(1920, 1080);
        try
        {
            new SceneObject("Client").AddComponent<InitGameScene>();
            var gm = GameManager.Instance;
            // Half the width at 16 to 9 is 3.75 * 16 / 9 = 6.667, so the outer box ends at 13.333.
            // That is why 13.3 is still inside and 13.4 is outside.
            float w = 3.75f * 16f / 9f;
            // The box is stored as left, bottom, right, top.
            AssertNear(new Vector4(-w, -3.75f, w, 3.75f), gm.BoundingBox);
            AssertNear(new Vector4(-2 * w, -7.5f, 2 * w, 7.5f), gm.BoundingBoxExtra);
            // The depth of 500 shows that z plays no part in the check.
            Assert.False(gm.IsPositionOutOfBoundingBox(new Vector3(13.3f, -7.4f, 500f)));
            Assert.True(gm.IsPositionOutOfBoundingBox(new Vector3(13.4f, 0f, 0f)));
            Assert.True(gm.IsPositionOutOfBoundingBox(new Vector3(0f, -7.6f, 0f)));
            Assert.True(gm.IsPositionOutOfBoundingBox(new Vector3(-13.4f, 0f, 0f)));
            Assert.True(gm.IsPositionOutOfBoundingBox(new Vector3(0f, 7.6f, 0f)));
        }
        finally { Screen.SetSize(1334, 750); }
    }

    static void AssertNear(Vector4 expected, Vector4 actual)
        => Assert.True(Vector4.Distance(expected, actual) < 1e-3f, "expected " + expected + ", got " + actual);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_critical_hit_without_juice_colour_still_shows_a_blue_splash_and_splat(bool hasCore)
    {
        GameKit.NewGame(gameId: 4);
        var fm = FruitManager.Instance;
        var info = new FruitInfo { HasColor = false, FruitTypeTableItem = new FruitTypeTableItem { Id = EFruitType.Apple, HasCore = hasCore } };
        int score = FruitGameData.Instance.Score;

        fm.ShowCriticalEffect(info, new Vector3(1, 2, 50), new Vector3(1.5f, 1.5f, 1.5f), 30f);
        // One frame lets the effects' components write their colours into the materials.
        Headless.Step();

        var fx = fm.Transform.Children.Select(c => c.Owner).ToList();
        var splash = Assert.Single(fx, o => o.Name == "Splash");
        // "Splash" does not match the prefix "Splat", as the two differ at the fifth letter.
        // Without a core the prefix would also accept a "SplatCore" object.
        var splat = Assert.Single(fx, o => o.Name.StartsWith(hasCore ? "SplatCore" : "Splat"));
        foreach (var o in new[] { splash, splat })
        {
            var c = o.GetComponentInChildren<Renderer>().Material.Color;
            Assert.Equal((0f, 0f, 1f), (c.R, c.G, c.B));
        }
        // The splash lies one unit behind the hit at depth 50. The splat takes a fixed depth of
        // 820, just in front of the background at 900.
        Assert.Equal(51f, splash.Transform.Position.Z);
        Assert.Equal(820f, splat.Transform.Position.Z);
        var marks = fx.Where(o => o.Name == "SliceEffect").ToList();
        Assert.Equal(2, marks.Count);
        Assert.All(marks, m => Assert.Equal("SliceDiamondPlayer", m.GetComponentInChildren<Renderer>().Material.MainTexture.Name));
        // A mark is turned by the stroke's angle less 90: 30 - 90 = -60, which is 300. The
        // critical hit draws two, 15 degrees to either side.
        Assert.Equal(new[] { 285f, 315f }, marks.Select(m => MathF.Round(m.Transform.EulerAngles.Z)).OrderBy(z => z));
        var juice = Assert.Single(fx, o => o.Name == "JuiceParticle");
        var jc = juice.GetComponentInChildren<Renderer>().Material.Color;
        Assert.Equal((0.3f, 0.5f, 1f, 0.8f), (jc.R, jc.G, jc.B, jc.A));
        // The critical hit itself adds ten points.
        Assert.Equal(score + 10, FruitGameData.Instance.Score);
    }

    [Fact]
    public void A_normal_cut_shows_mark_splash_splat_and_juice_in_the_fruits_colour()
    {
        GameKit.NewGame(gameId: 4);
        var fm = FruitManager.Instance;
        var apple = FruitGameData.Instance.FruitPrefabsDict[EFruitType.Apple];
        // A stroke angle of 0 makes the quarter turn below come out as -90, which reads back as
        // 270.
        fm.ShowAllEffect(EFruitType.Apple, new Vector3(0, 0, 10), Vector3.One, 0f, false);
        Headless.Step();
        var fx = fm.Transform.Children.Select(c => c.Owner).ToList();
        Assert.Single(fx, o => o.Name == "SliceEffect");
        var splash = Assert.Single(fx, o => o.Name == "Splash");
        var c = splash.GetComponentInChildren<Renderer>().Material.Color;
        Assert.Equal((apple.Color.R, apple.Color.G, apple.Color.B), (c.R, c.G, c.B));
        // The splash turns with the stroke less a quarter turn.
        Assert.Equal(270f, splash.Transform.EulerAngles.Z, 2);
        Assert.Single(fx, o => o.Name == "JuiceParticle");
    }

    [Fact]
    public void The_shakes_run_on_plain_frame_time_whatever_the_game_flags()
    {
        var gm = GameKit.NewGame(gameId: 4);
        var cam = Camera.Main.Transform;
        // These three settings change the state of play; if any of them slowed or stopped the
        // shakes, the counts below would be off.
        FruitManager.SetBlitzLevel(6);
        FruitManager.SpeedFroze = 0.5f;
        FruitGameData.Instance.GameOver = true;
        gm.AddTransformMove(new ShakeMove(cam, 6, new Vector3(0.2f, -0.12f, 0), 1.2f));
        Headless.RunFor(0.6f);
        gm.AddTransformMove(new ShakeMove(cam, 6, new Vector3(0.2f, -0.12f, 0), 1.2f));
        Assert.Equal(2, gm.MoveCount);
        // Now at 1.25 s: the first shake, 1.2 s long, is over, and the second, begun at 0.6 s,
        // runs until 1.8 s. At half speed the first would have lasted 2.4 s.
        Headless.RunFor(0.65f);
        Assert.Equal(1, gm.MoveCount);
        Headless.RunFor(0.65f);
        Assert.Equal(0, gm.MoveCount);
        Assert.Equal(new Vector3(0, 0, -10), cam.Position);
    }

    /// <summary>A game on the game's own art, at that screen size and on that background.</summary>
    static GameManager ArtGame(int w = 1334, int h = 750, int? scene = null)
    {
        GameKit.Reset(gameArt: true);
        // Written after the reset and before InitGameScene, which reads it as it sets up the game.
        if (scene.HasValue) Preferences.SetInt("scene", scene.Value);
        Screen.SetSize(w, h);
        new SceneObject("Client").AddComponent<InitGameScene>();
        return GameManager.Instance;
    }

    [Fact]
    public void Set_up_makes_the_camera_light_background_and_curve_holder()
    {
        var gm = ArtGame(scene: 1);
        var cam = Camera.Main;
        Assert.NotNull(cam);
        Assert.Equal(new Vector3(0, 0, -10), cam.Transform.Position);
        Assert.True(cam.Orthographic);
        // Half the visible height: 750 pixels over 7.5 units make 100 pixels to a unit.
        Assert.Equal(3.75f, cam.OrthographicSize);
        Assert.Equal(CameraClearFlags.SolidColor, cam.ClearFlags);
        Assert.Equal(LayerMask.GetMask("Fruit", "Blade", "Default"), cam.CullingMask);
        // From the camera at z -10 the far plane reaches z 1000, so the splats at 820 and the
        // background at 900 are both drawn.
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
    /// The half width is 3.75 times the aspect: 3.75 * 1334 / 750 = 6.67, and 6.6667 for 1920 by
    /// 1080.
    /// </summary>
    [Theory]
    [InlineData(1334, 750, 6.67f)]
    [InlineData(1920, 1080, 6.6667f)]
    public void Play_bounds_are_the_screen_box_and_twice_it_for_clean_up(int w, int h, float half)
    {
        var gm = ArtGame(w, h);
        // X is the left edge and W the top; in the next line Z is the right edge and Y the bottom.
        Assert.Equal(-half, gm.BoundingBox.X, 3); Assert.Equal(3.75f, gm.BoundingBox.W, 3);
        Assert.Equal(2 * half, gm.BoundingBoxExtra.Z, 3); Assert.Equal(-7.5f, gm.BoundingBoxExtra.Y, 3);
        Assert.False(gm.IsPositionOutOfBoundingBox(new Vector3(13, -7.4f, 999)));
        Assert.True(gm.IsPositionOutOfBoundingBox(new Vector3(0, -7.6f, 0)));
        Assert.True(gm.IsPositionOutOfBoundingBox(new Vector3(-13.5f, 0, 0)));
    }

    [Fact]
    public void Two_bomb_shakes_half_a_second_apart_leave_the_camera_at_rest()
    {
        var gm = ArtGame();
        var cam = Camera.Main.Transform;
        gm.AddTransformMove(new ShakeMove(cam, 6, new Vector3(0.2f, -0.12f, 0), 1.2f));
        Headless.RunFor(0.5f);
        Assert.NotEqual(new Vector3(0, 0, -10), cam.Position);
        // Starts while the camera is displaced. Had this shake taken that place as its rest point,
        // the camera would not end at (0, 0, -10).
        gm.AddTransformMove(new ShakeMove(cam, 6, new Vector3(0.2f, -0.12f, 0), 1.2f));
        Headless.RunFor(0.8f);
        // At 1.3 s the first shake has ended, and the second runs until 1.7 s.
        Assert.Equal(1, gm.MoveCount);
        Headless.RunFor(1f);
        Assert.Equal(0, gm.MoveCount);
        Assert.Equal(new Vector3(0, 0, -10), cam.Position);
    }

    [Fact]
    public void Flash_and_background_pulse_play_on_request()
    {
        var gm = ArtGame();
        Headless.Step();
        gm.ShowFlashScreen(new Vector3(2, 1, 0));
        var flash = gm.Owner.GetComponentInChildren<FlashScreen>();
        Assert.Equal(new Vector3(2, 1, -3), flash.Transform.Position);
        gm.ScaleBackground();
        // Catches the background while it is enlarged; a second later it must be back at scale 1
        // and the flash hidden again.
        Headless.RunFor(0.12f);
        var bg = gm.Transform.Find("Background");
        Assert.True(bg.LocalScale.X > 1.02f);
        Headless.RunFor(1f);
        Assert.Equal(1f, bg.LocalScale.X, 3);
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
        var gm = ArtGame();
        var fm = FruitManager.Instance;
        // Switched on before any splat is made, so that all of them live under the frenzy's rules.
        if (frenzy) fm.PlayFrenzyEffect(true);
        // At 1.6 times the speed, 3.2 s shrink to 2 s.
        float life = frenzy ? 2f : 3.2f;
        var splats = new List<SceneObject>();
        for (int i = 0; i < count; i++)
        {
            // Lays the splats out in rows of eight from (-6, -3). A spacing of 1.6 keeps them
            // apart; a spacing of 0 stacks them all on one spot.
            fm.ShowSplat(false, 0, new Vector3(-6 + (i % 8) * spacing, -3 + (i / 8) * spacing, 0), Vector3.One, Color.Red);
            // A new splat is the manager's last child, so the list runs from oldest to newest, and
            // the loop below depends on that.
            splats.Add(fm.Transform.Children[^1].Owner);
        }
        // Half a second is enough for the early fades to finish, while the others are still far
        // from their end.
        Headless.RunFor(0.5f);
        Assert.Equal(left, splats.Count(Showing));
        // The newest always stay; those still showing go on to their full time.
        for (int i = count - left; i < count; i++) Assert.True(Showing(splats[i]), "splat " + i);
        // Stops 0.3 s short of the full life, at 2.9 s or 1.7 s in a frenzy; the next run ends 0.2
        // s past it.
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
        var gm = ArtGame();
        var fm = FruitManager.Instance;
        var at = new Vector3(1, 2, 40);
        // The order of these four calls fixes the child indices used below: mark, splash, splat,
        // juice.
        fm.ShowSliceDiamond(30, at, Vector3.One, fm.SliceCriticalTexture);
        fm.ShowSplash(30, at, Vector3.One, Color.Blue);
        fm.ShowSplat(true, 30, at, new Vector3(1.5f, 1.5f, 1), Color.Blue);
        fm.ShowJuice(30, at, Vector3.One, null, new Color(1, 0, 0, 1));
        var kids = fm.Transform.Children;
        Assert.Equal(4, kids.Count);
        // Smaller z is nearer the camera. From a hit at 40, the juice goes to 38, the mark to 39
        // and the splash to 41, while the splat ignores the hit's depth.
        Assert.Equal(39f, kids[0].Position.Z);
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
        // Compares the blue channel alone, which must be 1.
        Assert.Equal(new Color(0, 0, 1, kids[1].Owner.GetComponent<MaterialAnim>().Alpha).B, kids[1].Owner.GetComponentInChildren<Renderer>().Material.GetColor("_Color").B);
        // Every effect removes itself (the freeze overlay stays).
        Assert.True(Headless.RunUntil(() => fm.Transform.Children.All(c => c.Owner.Name == "FreezeOverlay"), 5f));
    }
}

/// <summary>
/// Plays one short game from the shell's entry to a sliced fruit, driving it through the mouse as a
/// player would. It waits for a fruit in flight, draws a stroke across it over two frames, and then
/// checks the cut, the score and the error log.
/// </summary>
public class GameScenarioTests
{
    /// <summary>
    /// Turns a world position into pixels for a 1334 by 750 screen: the middle is (667, 375) and a
    /// unit is 100 pixels, so (1, -2) becomes (767, 175).
    /// </summary>
    static Vector2 ToScreen(Vector3 world) => new(667 + 100 * world.X, 375 + 100 * world.Y);

    [Fact]
    public void The_shell_starts_a_game_whose_waves_fly_and_a_stroke_slices_them()
    {
        TestWorld.Reset("{ \"Splash\": 0, \"LogEnable\": true }");
        GameKit.RegisterArt();
        // Opened before the entry starts, so that errors during start-up count as well.
        using var log = new Client.Tests.Tables.LogCapture();
        TestWorld.StartEntry();
        Headless.Step();
        var gm = SceneObject.FindObjectOfType<GameManager>();
        Assert.NotNull(gm);
        Assert.Equal(4, FruitGameData.Instance.GameMode.Id);
        // The HUD's ready-go sequence releases the pause in a real game.
        FruitGameData.Instance.GamePause = false;

        FruitWhole target = null;
        Assert.True(Headless.RunUntil(() =>
        {
            // Takes a fruit that one hit cuts, since there is a single stroke, and one that has
            // risen above y -2, so that the stroke falls on the screen.
            target = GameKit.Thrown().FirstOrDefault(f => f.Transform.Position.Y > -2f && f.Info.FruitTypeTableItem.HitType == EFruitHitType.OneHit);
            return target != null;
        }, 10f));

        var p = target.Transform.Position;
        // The stroke begins 1.5 units to the left and a little above the fruit. The frame after it
        // records this start with the button held.
        Headless.Input.MousePosition = ToScreen(p + new Vector3(-1.5f, 0.3f, 0));
        Headless.Input.MouseHeld = true;
        Headless.Step();
        // Reads the position again because the fruit has moved during the last frame. The second
        // point lies on its other side, so the line between the two crosses it.
        Headless.Input.MousePosition = ToScreen(target.Transform.Position + new Vector3(1.5f, -0.3f, 0));
        Headless.Step();
        Headless.Input.MouseHeld = false;
        Headless.Step();

        Assert.False(target.InPlay);
        // At least two, not exactly two, as the same stroke may cut another fruit on its way; the
        // score check leaves the same room.
        Assert.True(GameKit.Halves().Count >= 2);
        Assert.True(FruitGameData.Instance.Score >= 1);
        // Lets the halves, the effects and further waves run on, so that errors in their later
        // life also reach the log.
        Headless.RunFor(5f);
        Assert.Empty(log.Errors);
    }
}
