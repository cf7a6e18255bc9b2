using System.Globalization;
using System.Numerics;
using Engine.Collision;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.Timing;
using PemoClient;

namespace Client.Tests.Fruit;

/// <summary>Thrown objects and halves come back from their pools looking and acting as new ones.</summary>
public class ReuseTests
{
    static FruitManager Director => FruitManager.Instance;

    static FruitWhole Launch(EFruitType type, EFruitPath path) => Director.Generator.Generate(type, path, 1f);

    static string F(Vector3 v) => string.Format(CultureInfo.InvariantCulture, "{0:F4},{1:F4},{2:F4}", v.X, v.Y, v.Z);
    static string F(Quaternion q) => string.Format(CultureInfo.InvariantCulture, "{0:F4},{1:F4},{2:F4},{3:F4}", q.X, q.Y, q.Z, q.W);

    /// <summary>
    /// Launches an apple on <paramref name="path"/> and slices another, after one apple flew out
    /// and one was sliced and its halves fell away. With <paramref name="fresh"/> the spares those
    /// left are destroyed first, so the second round is built anew. Gives what the second round
    /// did frame by frame and whether its apple was the first one's instance.
    /// </summary>
    static (List<string> frames, bool reused) Play(EFruitPath path, bool critical, bool fresh)
    {
        GameKit.NewGame(gameId: 4); // stays paused: the director launches nothing of its own
        NormalWayPath.Number = 0;   // the launch depth counts on across games
        var first = Launch(EFruitType.Apple, path);
        Assert.True(Headless.RunUntil(() => !first.InPlay, 6f));
        var cut = Launch(EFruitType.Apple, EFruitPath.Normal);
        Headless.Step();
        cut.HitFruit(30f, 200f, critical);
        var halves = GameKit.Halves();
        Assert.True(Headless.RunUntil(() => halves.All(h => !h.InPlay), 6f));
        Headless.Step();
        if (fresh)
            foreach (var spare in PoolManager.Instance.Transform.Children.ToList()) SceneObject.DestroyImmediate(spare.Owner);

        var frames = new List<string>();
        var whole = Launch(EFruitType.Apple, path);
        bool reused = ReferenceEquals(whole, first);
        var target = Launch(EFruitType.Apple, EFruitPath.Normal);
        Headless.Step();
        target.HitFruit(30f, 200f, critical);
        var parts = GameKit.Halves();
        Assert.Equal(2, parts.Count);
        // A critical half's sparkle: followed after it is handed on and until it is back in its pool.
        var sparkles = parts.Where(h => h.Child.ChildCount > 0).Select(h => h.Child.GetChild(h.Child.ChildCount - 1).Owner).ToList();
        Assert.Equal(critical ? 2 : 0, sparkles.Count);
        for (int i = 0; i < 90; i++)
        {
            var c = whole.Transform.GetChild(0);
            var line = $"{whole.InPlay} {whole.Name} {whole.Collider.Enabled} {whole.Movements.Count} {F(whole.Transform.Position)} {F(c.LocalRotation)} {F(c.LocalScale)}";
            foreach (var h in parts)
                line += $" | {h.InPlay} {h.Name} {F(h.Child.Position)} {F(h.Child.LocalRotation)} {F(h.Child.Owner.GetComponent<Rigidbody>().AngularVelocity)} {h.Child.ChildCount}";
            foreach (var fx in sparkles)
            {
                line += $" * {fx.ActiveInHierarchy} {fx.Transform.Parent?.Owner.Name} {F(fx.Transform.Position)}";
                foreach (var ps in fx.GetComponentsInChildren<ParticleSystem>(true))
                    line += $" {ps.ParticleCount} {ps.IsRunning}" + (ps.ParticleCount > 0 ? " " + F(ps.Particles[0].Position) : "");
            }
            frames.Add(line);
            Headless.Step();
        }
        return (frames, reused);
    }

    [Theory]
    [InlineData(EFruitPath.Normal, false)]
    [InlineData(EFruitPath.Frenzy, true)]
    [InlineData(EFruitPath.Drop, false)]
    public void A_reused_apple_and_its_halves_fly_as_new_ones_do(EFruitPath path, bool critical)
    {
        var built = Play(path, critical, fresh: true);
        var again = Play(path, critical, fresh: false);

        ReplayAssert.SameAsNew(built, again);
    }

    /// <summary>
    /// With the game's own art: a bomb that flew out (its fuse handed on to finish) or was struck
    /// (its screen clear and explosion), then another bomb through its whole flight, whose fuse is
    /// followed until it has finished and gone home. With <paramref name="fresh"/> the spares are
    /// destroyed first, so the second bomb is built anew.
    /// </summary>
    static (List<string> frames, bool reused) PlayBomb(bool struck, bool fresh)
    {
        GameKit.NewGame(gameId: 4, gameArt: true);
        NormalWayPath.Number = 0;
        var first = Launch(EFruitType.BombPurple, EFruitPath.Normal);
        Headless.Step(20);
        if (struck) first.Hit(new Vector2(30f, 200f));
        Assert.True(Headless.RunUntil(() => !first.InPlay, 6f));
        // Back in its pool once its fuse has finished and gone home.
        Assert.True(Headless.RunUntil(() => first.Owner.GetComponentsInChildren<ParticleSystem>(true).Count == 2, 3f));
        Headless.Step(60); // the explosion and its stain are gone too
        if (fresh)
            foreach (var spare in PoolManager.Instance.Transform.Children.ToList())
                if (spare.Owner.GetComponent<ThrownPool>() == null) SceneObject.DestroyImmediate(spare.Owner);

        var bomb = Launch(EFruitType.BombPurple, EFruitPath.Normal);
        var fuse = bomb.Owner.GetComponentsInChildren<ParticleSystem>(true);
        Assert.Equal(2, fuse.Count);
        var frames = new List<string>();
        for (int i = 0; i < 240; i++)
        {
            var c = bomb.Transform.GetChild(0);
            var line = $"{bomb.InPlay} {bomb.Name} {bomb.Collider.Enabled} {F(bomb.Transform.Position)} {F(c.LocalRotation)} {c.ChildCount}";
            foreach (var ps in fuse)
                line += $" | {ps.Owner.ActiveInHierarchy} {ps.Transform.Parent?.Owner.Name} {F(ps.Transform.Position)} {ps.ParticleCount} {ps.IsRunning}"
                        + (ps.ParticleCount > 0 ? " " + F(ps.Particles[^1].Position) : "");
            frames.Add(line);
            Headless.Step();
        }
        return (frames, ReferenceEquals(bomb, first));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_reused_bomb_flies_and_sparks_as_a_new_one_does(bool struck)
    {
        var built = PlayBomb(struck, fresh: true);
        var again = PlayBomb(struck, fresh: false);

        Assert.Contains(built.frames, l => l.StartsWith("False")); // the flight ended within the frames followed
        ReplayAssert.SameAsNew(built, again);
    }

    [Fact]
    public void An_object_cleared_and_struck_in_one_frame_goes_back_once_and_a_banana_brings_no_old_star_trail()
    {
        GameKit.NewGame(gameId: 4);
        var apple = Launch(EFruitType.Apple, EFruitPath.Normal);
        var banana = Launch(EFruitType.BananaSpecialDouble, EFruitPath.Normal);
        Headless.Step();
        Director.ClearAllFruits();
        apple.HitFruit(0f, 100f, false); // struck after the clear doomed it
        banana.HitFruit(0f, 100f, false);
        apple.Remove();
        Assert.False(apple.InPlay);
        Headless.Step();

        var a = Launch(EFruitType.Apple, EFruitPath.Normal);
        var b = Launch(EFruitType.Apple, EFruitPath.Normal);
        var again = Launch(EFruitType.BananaSpecialDouble, EFruitPath.Normal);
        Assert.Same(apple, a);
        Assert.NotSame(a, b);
        Assert.Same(banana, again);
        Assert.Same(Director.Transform, a.Transform.Parent);
        Assert.All(new[] { a, b, again }, w => Assert.True(w.InPlay));
        Assert.Single(again.Owner.GetComponentsInChildren<ParticleSystem>(true));
    }
}
