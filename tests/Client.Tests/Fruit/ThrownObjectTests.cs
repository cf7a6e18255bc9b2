using System.Numerics;
using Client.Tests.Tables;
using Engine.Assets;
using Engine.Collision;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.Timing;

namespace Client.Tests.Fruit;

public class ThrownObjectTests
{
    /// <summary>Order in which struck objects received "Hit", with whether a screen clear had already doomed them.</summary>
    static readonly List<(string name, bool doomed)> sStruck = new();

    sealed class HitRecorder : Component
    {
        void Hit(Vector2 arg) => sStruck.Add((Owner.Name, Owner.IsDestroyPending));
    }

    static FruitWhole Place(EFruitType type, float x, float y, bool record = false)
        => GameKit.Place(type, x, y, record ? typeof(HitRecorder) : null);

    static Vector2 ToScreen(Vector2 world) => new(667 + 100 * world.X, 375 + 100 * world.Y);

    static void Stroke(Vector2 from, Vector2 to)
    {
        Headless.Input.MousePosition = ToScreen(from);
        Headless.Input.MouseHeld = true;
        Headless.Step();
        Headless.Input.MousePosition = ToScreen(to);
        Headless.Step();
    }

    [Theory]
    [InlineData(3f, -3f, true)]    // the blade casts each piece from its newer point back: the bomb on the left comes first
    [InlineData(-3f, 3f, false)]   // the apple on the right comes first
    public void A_bomb_and_a_fruit_in_one_stroke_both_react_in_cast_order_and_only_the_halves_stay(float fromX, float toX, bool bombFirst)
    {
        var gm = GameKit.NewGame(gameId: 4);
        sStruck.Clear();
        Place(EFruitType.BombPurple, -1f, 0f, record: true);
        Place(EFruitType.Apple, 1f, 0f, record: true);
        Place(EFruitType.Pear, 2.5f, 2.5f); // not on the stroke: the clear takes it as well
        int before = FruitGameData.Instance.Score;

        Stroke(new Vector2(fromX, 0f), new Vector2(toX, 0f));

        // A fruit struck after the bomb's screen clear is already doomed, and still reacts.
        Assert.Equal(bombFirst ? new[] { ("BombPurple", false), ("Apple", true) } : new[] { ("Apple", false), ("BombPurple", false) }, sStruck);
        Assert.Empty(GameKit.Thrown());
        var halves = GameKit.Halves();
        Assert.Equal(2, halves.Count);
        Assert.All(halves, h => Assert.StartsWith("Apple_Half", h.Name));
        // Bomb -10, apple 1, maybe a critical 10; the score never drops below 0, so the order counts.
        int gained = FruitGameData.Instance.Score - before;
        Assert.Equal(0, before);
        Assert.Contains(gained, bombFirst ? new[] { 1, 1 + 10 } : new[] { 0, 1 });
        Assert.Equal(1, gm.MoveCount); // the camera shake
        Assert.False(FruitGameData.Instance.GameOver);
        Assert.Equal(1, FruitManager.Instance.QueuedWaveCount); // the slow wave after the clear
    }

    [Theory]
    [InlineData(4, EFruitType.Apple, false, 2, false)]
    [InlineData(4, EFruitType.BombRed, true, 0, false)]        // hit type GameOver ends any mode
    [InlineData(4, EFruitType.BombPurple, false, 0, false)]    // mine energy: no game over outside the classic mode
    [InlineData(1, EFruitType.BombPurple, true, 0, false)]     // the classic mode ends on any bomb
    [InlineData(4, EFruitType.Mine, false, 0, false)]
    [InlineData(4, EFruitType.BananaSpecialFroze, false, 2, true)]
    public void A_hit_reacts_by_the_rows_hit_type(int gameId, EFruitType type, bool gameOver, int halves, bool frozen)
    {
        GameKit.NewGame(gameId: gameId);
        var w = Place(type, 0f, 0f);
        w.Hit(new Vector2(0f, 80f));
        Assert.False(w.Collider.Enabled);
        Headless.Step();

        Assert.False(Alive.Is(w));
        Assert.Equal(gameOver, FruitGameData.Instance.GameOver);
        Assert.Equal(halves, GameKit.Halves().Count);
        Assert.Equal(frozen, FruitManager.SpeedFroze == 0.5f);
    }

    [Fact]
    public void Special_bananas_fly_frenzy_or_drop_paths_half_and_half_with_a_star_trail()
    {
        GameKit.NewGame(gameId: 4);
        var gen = FruitManager.Instance.Generator;
        int drops = 0;
        const int n = 400;
        for (int i = 0; i < n; i++)
        {
            var b = gen.Generate(EFruitType.BananaSpecialDouble, EFruitPath.Normal, 1f);
            var flight = b.Movements[0];
            if (flight is DropMove) drops++;
            else Assert.Equal(0.1f, Assert.IsType<ParabolaMove>(flight).Elapsed); // a frenzy flight starts part-way
            Assert.NotNull(b.Transform.Find("BananaStarParticle"));
            SceneObject.Destroy(b.Owner);
        }
        Assert.InRange(drops / (double)n, 0.42, 0.58);
    }

    [Fact]
    public void A_multiple_hit_object_flies_on_without_its_collider()
    {
        GameKit.NewGame(gameId: 4);
        var info = FruitGameData.Instance.FruitPrefabsDict[EFruitType.Coconut];
        var row = (FruitTypeTableItem)info.FruitTypeTableItem;
        var tough = new FruitInfo
        {
            FruitWhole = info.FruitWhole, FruitPieces = info.FruitPieces, Color = info.Color, HasColor = true,
            FruitTypeTableItem = new FruitTypeTableItem { Id = row.Id, Desc = "tough", PrafabNames = row.PrafabNames, Scale = 1, ColliderRadius = 0.6f, HitType = EFruitHitType.MultipleHit, DropType = EFruitDropType.ReduceLife, Speed = 0.4f, Rotate = 2, Score = 5 },
        };
        FruitGameData.Instance.FruitPrefabsDict[EFruitType.Coconut] = tough;
        var w = Place(EFruitType.Coconut, 0f, 0f);
        w.Hit(new Vector2(0f, 80f));
        Headless.Step(3);
        Assert.True(Alive.Is(w));
        Assert.False(w.Collider.Enabled);
        Assert.Empty(GameKit.Halves());
    }

    [Theory]
    [InlineData(1, EFruitType.Apple, 1)]        // classic: a missed fruit costs a life
    [InlineData(1, EFruitType.BombRed, 0)]      // an unsliced bomb costs nothing
    [InlineData(4, EFruitType.Apple, 0)]        // arcade counts no lives
    public void A_flight_that_ends_unsliced_may_cost_a_life(int gameId, EFruitType type, int lost)
    {
        GameKit.NewGame(gameId: gameId);
        int lives = FruitGameData.Instance.FruitLife;
        var w = FruitManager.Instance.Generator.Generate(type, EFruitPath.Normal, 1f);
        Assert.NotNull(w);
        Assert.True(Headless.RunUntil(() => !w.InPlay, 5f));
        Assert.Equal(lives - lost, FruitGameData.Instance.FruitLife);
    }

    [Fact]
    public void Normal_halves_hop_and_fall_while_critical_halves_shoot_out_along_the_cut()
    {
        var gm = GameKit.NewGame(gameId: 4);
        var apple = Place(EFruitType.Apple, 0f, 0f);
        apple.HitFruit(0f, 500f, false);
        var normal = GameKit.Halves();
        Assert.Equal(2, normal.Count);
        foreach (var h in normal)
        {
            Assert.IsType<DropMove>(Assert.Single(h.Movements));
            var rb = h.Child.Owner.GetComponent<Rigidbody>();
            Assert.False(rb.UseGravity);
            // Power 2.5 at a stroke speed of 500: the body's speed is 3 × power.
            Assert.Equal(7.5f, rb.Velocity.Length(), 3);
        }

        Headless.Step();
        var pear = Place(EFruitType.Pear, 0f, 1f);
        pear.HitFruit(30f, 50f, true);
        var critical = GameKit.Halves().Where(h => h.Name.StartsWith("Pear")).ToList();
        Assert.Equal(2, critical.Count);
        var v0 = critical[0].Child.Owner.GetComponent<Rigidbody>().Velocity;
        var v1 = critical[1].Child.Owner.GetComponent<Rigidbody>().Velocity;
        Assert.Equal(40f, v0.Length(), 3);
        Assert.Equal(-v0, v1);
        Assert.All(critical, h => Assert.Empty(h.Movements));
        Assert.All(critical, h => Assert.NotNull(h.Child.Owner.GetComponentInChildren<ParticleSystem>()));

        // 40 units a second leave the clean-up box within half a second; the sparkle is handed on to finish.
        Headless.RunFor(0.5f);
        Assert.DoesNotContain(GameKit.Halves(), h => h.Name.StartsWith("Pear"));
        Assert.True(gm.BoundingBoxExtra.Z > 13f);
        Assert.Contains(SceneObject.FindObjectsOfType<ParticleSystem>(), p => p.Owner.Name == "particles");
    }

    [Fact]
    public void Missing_art_is_logged_once_and_never_throws()
    {
        GameKit.Reset();
        FruitGameData.Instance.FruitPrefabsDict.Clear(); // as in a new process: no entries of earlier games
        foreach (var p in new[] { "Fruit/Prefabs2/Kiwifruit", "Fruit/Prefabs2/Apple_Half2", "Fruit/Animation/Splash", "Fruit/Prefabs/SliceEffect", "Fruit/Effect/JuiceParticle", "Fruit/Prefabs/Background", "Fruit/Animation/FlashScreen" })
            Resources.RegisterTemporary<Template>(p, () => null);
        using var log = new LogCapture();
        new SceneObject("Client").AddComponent<InitGameScene>();
        var gm = GameManager.Instance;
        var fm = FruitManager.Instance;

        for (int i = 0; i < 3; i++)
        {
            Assert.Null(fm.Generator.Generate(EFruitType.Kiwifruit, EFruitPath.Normal, 1f));
            var apple = fm.Generator.Generate(EFruitType.Apple, EFruitPath.Normal, 1f);
            apple.HitFruit(10f, 60f, i == 1);
            var bomb = fm.Generator.Generate(EFruitType.BombPurple, EFruitPath.Normal, 1f);
            bomb.Hit(new Vector2(0, 60));
            Headless.Step();
        }

        Assert.Empty(log.Errors);
        Assert.Single(log.Lines, l => l.Message == "Kiwifruit is null.");
        Assert.Single(log.Lines, l => l.Message == "Kiwifruit doesn't exist.");
        Assert.Single(log.Lines, l => l.Message.Contains("Fruit/Animation/Splash"));
        Assert.Empty(GameKit.Halves()); // the apple's second piece is missing: no halves, still scored
    }
}
