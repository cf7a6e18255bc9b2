/*
 * Checks the running game without a window: how GameManager is set up, its play bounds, cut
 * effects and camera shakes, and one whole start-to-slice scenario. GameKit or TestWorld builds a
 * fresh game, Headless advances it frame by frame, and the tests then read the scene tree and the
 * managers' shared instances. The game's state is static, so each test builds its own game before
 * it looks at anything, and changed globals such as the screen size have to be put back.
 */
using System.Numerics;
using Client.Tests.Fruit;
using Engine;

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
        // Unlike the other managers, this one sits at the top of the scene and not under the
        // game's root.
        Assert.Null(CurveManager.Instance.Transform.Parent);

        var bg = root.Find("Background");
        Assert.NotNull(bg);
        Assert.Equal(new Vector3(0, 0, 900), bg.Position);
        var e = bg.EulerAngles;
        var expected = MathEx.Euler(90, 0, 180);
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared with 1 instead of the components.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, bg.Rotation)) > 0.9999f, "rotation " + e);
        Assert.NotNull(root.Find("FlashScreen")?.Owner.GetComponent<FlashScreen>());
        Assert.True(FruitGameData.Instance.GamePause);
        Assert.True(FruitManager.Instance.QueuedWaveCount > 0); // the begin waves
    }

    /// <summary>
    /// A null leaves the preference unset, which gives the first background and mode 4. NewGame
    /// takes the mode first and the scene second, the reverse of the order here.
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

    /// <summary>
    /// Half the height is 3.75, so half the width is 3.75 * 16 / 9 = 6.667. The extra box doubles
    /// both to 13.333 and 7.5, and the position check uses that one: x 13.3 is inside and 13.4
    /// outside, y -7.4 inside and -7.6 outside. Z plays no part, as the point at 500 shows.
    /// </summary>
    [Fact]
    public void The_play_bounds_at_16_to_9_are_the_screen_and_twice_the_screen()
    {
        GameKit.Reset();
        Screen.SetSize(1920, 1080);
        try
        {
            new SceneObject("Client").AddComponent<InitGameScene>();
            var gm = GameManager.Instance;
            float w = 3.75f * 16f / 9f;
            AssertNear(new Vector4(-w, -3.75f, w, 3.75f), gm.BoundingBox);
            AssertNear(new Vector4(-2 * w, -7.5f, 2 * w, 7.5f), gm.BoundingBoxExtra);
            Assert.False(gm.IsPositionOutOfBoundingBox(new Vector3(13.3f, -7.4f, 500f)));
            Assert.True(gm.IsPositionOutOfBoundingBox(new Vector3(13.4f, 0f, 0f)));
            Assert.True(gm.IsPositionOutOfBoundingBox(new Vector3(0f, -7.6f, 0f)));
            Assert.True(gm.IsPositionOutOfBoundingBox(new Vector3(-13.4f, 0f, 0f)));
            Assert.True(gm.IsPositionOutOfBoundingBox(new Vector3(0f, 7.6f, 0f)));
        }
        finally { Screen.SetSize(1334, 750); }
    }

    /// <summary>
    /// The distance covers all four components together, so rounding in the products does not fail
    /// the test.
    /// </summary>
    static void AssertNear(Vector4 expected, Vector4 actual)
        => Assert.True(Vector4.Distance(expected, actual) < 1e-3f, "expected " + expected + ", got " + actual);

    /// <summary>
    /// HasColor is false, so the blue has to come from the critical hit itself; hasCore decides
    /// which kind of splat is expected.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_critical_hit_without_juice_colour_still_shows_a_blue_splash_and_splat(bool hasCore)
    {
        GameKit.NewGame(gameId: 4);
        var fm = FruitManager.Instance;
        var info = new FruitInfo { HasColor = false, FruitTypeTableItem = new FruitTypeTableItem { Id = EFruitType.Apple, HasCore = hasCore } };
        // Taken before the hit, because the test checks the 10 points gained and not a total.
        int score = FruitGameData.Instance.Score;

        fm.ShowCriticalEffect(info, new Vector3(1, 2, 50), new Vector3(1.5f, 1.5f, 1.5f), 30f);
        Headless.Step();

        var fx = fm.Transform.Children.Select(c => c.Owner).ToList();
        var splash = Assert.Single(fx, o => o.Name == "Splash");
        var splat = Assert.Single(fx, o => o.Name.StartsWith(hasCore ? "SplatCore" : "Splat"));
        foreach (var o in new[] { splash, splat })
        {
            var c = o.GetComponentInChildren<Renderer>().Material.Color;
            Assert.Equal((0f, 0f, 1f), (c.R, c.G, c.B));
        }
        // The splash lies one unit behind the hit's z of 50, while the splat goes to 820 whatever
        // that z is.
        Assert.Equal(51f, splash.Transform.Position.Z);
        Assert.Equal(820f, splat.Transform.Position.Z);
        var marks = fx.Where(o => o.Name == "SliceEffect").ToList();
        Assert.Equal(2, marks.Count);
        Assert.All(marks, m => Assert.Equal("SliceDiamondPlayer", m.GetComponentInChildren<Renderer>().Material.MainTexture.Name));
        // The stroke of 30 degrees less a quarter turn is 300, and the two marks lie 15 degrees to
        // either side of it. They are sorted so that the order of the children does not matter.
        Assert.Equal(new[] { 285f, 315f }, marks.Select(m => MathF.Round(m.Transform.EulerAngles.Z)).OrderBy(z => z));
        var juice = Assert.Single(fx, o => o.Name == "JuiceParticle");
        var jc = juice.GetComponentInChildren<Renderer>().Material.Color;
        Assert.Equal((0.3f, 0.5f, 1f, 0.8f), (jc.R, jc.G, jc.B, jc.A));
        Assert.Equal(score + 10, FruitGameData.Instance.Score);
    }

    [Fact]
    public void A_normal_cut_shows_mark_splash_splat_and_juice_in_the_fruits_colour()
    {
        GameKit.NewGame(gameId: 4);
        var fm = FruitManager.Instance;
        // The expected colour is read from the fruit's own prefab entry, so a change to the art
        // data does not break the test.
        var apple = FruitGameData.Instance.FruitPrefabsDict[EFruitType.Apple];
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

    /// <summary>
    /// The first shake runs from 0 to 1.2 s and the second from 0.6 to 1.8 s. The counts are read
    /// at about 0.6, 1.25 and 1.9 s, giving 2, 1 and 0; a clock slowed by the flags set here would
    /// leave moves running at the later two.
    /// </summary>
    [Fact]
    public void The_shakes_run_on_plain_frame_time_whatever_the_game_flags()
    {
        var gm = GameKit.NewGame(gameId: 4);
        var cam = Camera.Main.Transform;
        FruitManager.SetBlitzLevel(6);
        FruitManager.SpeedFroze = 0.5f;
        FruitGameData.Instance.GameOver = true;
        gm.AddTransformMove(new ShakeMove(cam, 6, new Vector3(0.2f, -0.12f, 0), 1.2f));
        Headless.RunFor(0.6f);
        gm.AddTransformMove(new ShakeMove(cam, 6, new Vector3(0.2f, -0.12f, 0), 1.2f));
        Assert.Equal(2, gm.MoveCount);
        Headless.RunFor(0.65f);
        Assert.Equal(1, gm.MoveCount);
        Headless.RunFor(0.65f);
        Assert.Equal(0, gm.MoveCount);
        // The second shake began while the first was still moving the camera, so this also shows
        // that no displacement is left behind when shakes overlap.
        Assert.Equal(new Vector3(0, 0, -10), cam.Position);
    }
}

public class GameScenarioTests
{
    /// <summary>
    /// Maps world to mouse coordinates for a 1334 by 750 screen: the centre is (667, 375), and 750
    /// pixels over 7.5 units make 100 per unit. The world point (1, -1) becomes (767, 275).
    /// </summary>
    static Vector2 ToScreen(Vector3 world) => new(667 + 100 * world.X, 375 + 100 * world.Y);

    [Fact]
    public void The_shell_starts_a_game_whose_waves_fly_and_a_stroke_slices_them()
    {
        TestWorld.Reset("{ \"Splash\": 0, \"LogEnable\": true }");
        GameKit.RegisterArt();
        // Capturing starts before the entry does, so errors during start-up also count in the
        // final check.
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
            // The fruit must have risen above y -2, well inside the lower edge at -3.75, and be of
            // the kind that a single hit cuts. The lambda keeps its find in target for the steps
            // below.
            target = GameKit.Thrown().FirstOrDefault(f => f.Transform.Position.Y > -2f && f.Info.FruitTypeTableItem.HitType == EFruitHitType.OneHit);
            return target != null;
        }, 10f));

        var p = target.Transform.Position;
        // A stroke needs two held positions in successive frames: this one is to the left of the
        // fruit and slightly above it.
        Headless.Input.MousePosition = ToScreen(p + new Vector3(-1.5f, 0.3f, 0));
        Headless.Input.MouseHeld = true;
        Headless.Step();
        // The fruit has moved during the step, so the far end is taken from its present position
        // to make the line still cross it.
        Headless.Input.MousePosition = ToScreen(target.Transform.Position + new Vector3(1.5f, -0.3f, 0));
        Headless.Step();
        Headless.Input.MouseHeld = false;
        Headless.Step();

        Assert.False(target.InPlay);
        Assert.True(GameKit.Halves().Count >= 2);
        Assert.True(FruitGameData.Instance.Score >= 1);
        // Lets halves, effects and further waves run on, so that errors which come only later are
        // caught as well.
        Headless.RunFor(5f);
        Assert.Empty(log.Errors);
    }
}
