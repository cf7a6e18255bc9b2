using System.Numerics;
using Engine.SceneGraph;
using Engine.Timing;
using PemoClient;

namespace Client.Tests.Pools;

/// <summary>Object pools: handing out, caps, trimming over game time, and the registry's life.</summary>
public sealed class PoolTests : IDisposable
{
    public PoolTests()
    {
        TestWorld.Reset();
        PoolManager.isQuitting = false;
    }

    public void Dispose()
    {
        // The quitting test leaves this static flag set, and it would change how the registry is
        // torn down in later tests.
        PoolManager.isQuitting = false;
        TestWorld.Cleanup();
    }

    static Template Named(string name) => new(name, () => new SceneObject(name));

    [Fact]
    public void A_capped_pool_reuses_free_instances_and_gives_none_when_all_are_in_use()
    {
        var pool = PoolManager.AddPool(Named("Apple"), 3, 0, 1);
        var parent = new SceneObject("parent").Transform;
        var made = new List<SceneObject>();
        for (int i = 0; i < 3; i++)
        {
            made.Add(pool.Get(out bool isNew, new Vector3(i, 2, 0), Quaternion.Identity, parent));
            Assert.True(isNew);
            Assert.Same(parent, made[i].Transform.Parent);
            Assert.Equal(new Vector3(i, 2, 0), made[i].Transform.Position);
        }
        // All three instances are active and the cap is 3, so the result is null, and the out
        // value is false because nothing was made.
        Assert.Null(pool.Get(out bool capped, parent));
        Assert.False(capped);

        made[1].SetActive(false);
        var again = pool.Get(out bool reused, new Vector3(9, 9, 0), Quaternion.Identity, null);
        Assert.Same(made[1], again);
        Assert.False(reused);
        Assert.True(again.ActiveSelf);
        // A reused instance takes the position of the new request and does not keep its old one.
        Assert.Equal(new Vector3(9, 9, 0), again.Transform.Position);
        Assert.Equal(3, pool.Count);
    }

    [Fact]
    public void An_instance_destroyed_elsewhere_is_dropped_at_the_next_get()
    {
        var pool = PoolManager.AddPool(Named("Pear"), 2, 0, 1);
        var a = pool.Get(null);
        pool.Get(null);
        SceneObject.Destroy(a);
        // The destroy takes effect with the frame, so one has to pass before the pool can notice
        // it.
        Headless.Step();
        // The cap is 2, so this can succeed only if the destroyed instance no longer counts.
        Assert.NotNull(pool.Get(out bool isNew, null));
        Assert.True(isNew);
        Assert.Equal(2, pool.Count);
        Assert.DoesNotContain(a, pool.pooled);
    }

    /// <summary>
    /// The lower limit holds both in the constructor and in the setter, so each is checked with the
    /// same value.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0.1f)]
    [InlineData(-3f, 0.1f)]
    [InlineData(0.25f, 0.25f)]
    public void The_interval_never_goes_below_a_tenth_of_a_second(float set, float stored)
    {
        var pool = new Pool(Named("Kiwi"), 0, 0, set);
        Assert.Equal(stored, pool.Interval);
        pool.Interval = set;
        Assert.Equal(stored, pool.Interval);
    }

    /// <summary>
    /// Active instances are never removed, even above max. With 5 in total, 4 active and max 2,
    /// only the one free instance goes and 4 are left; with 1 active, three of the four free ones
    /// go, down to 2. A max above the total removes nothing.
    /// </summary>
    [Theory]
    [InlineData(5, 4, 2, 4)]
    [InlineData(5, 1, 2, 2)]
    [InlineData(5, 0, 7, 5)]
    [InlineData(3, 3, 0, 3)]
    public void Trimming_removes_free_instances_only(int total, int active, int max, int left)
    {
        var pool = new Pool(Named("Plum"), 0, 0, 1);
        var all = Enumerable.Range(0, total).Select(_ => pool.Get(null)).ToList();
        foreach (var o in all.Skip(active)) o.SetActive(false);
        pool.RemoveObject(max);
        Assert.Equal(left, pool.Count);
        Assert.All(all.Take(active), o => Assert.Contains(o, pool.pooled));
    }

    [Fact]
    public void The_trimming_routine_keeps_the_prepared_count_each_interval_and_stops_with_its_pool()
    {
        var template = Named("Lime");
        var pool = PoolManager.AddPool(template, 0, 1, 0.5f);
        var all = Enumerable.Range(0, 4).Select(_ => pool.Get(null)).ToList();
        foreach (var o in all) o.SetActive(false);
        // Just past one interval of 0.5 s, so a single trim has brought the four free instances
        // down to the one to be kept.
        Headless.RunFor(0.6f);
        Assert.Equal(1, pool.Count);

        // The pool still hands out instances after its removal, but it is no longer trimmed: 1.2 s
        // covers two intervals, and all three free instances remain.
        PoolManager.RemovePool(template, false);
        var kept = Enumerable.Range(0, 3).Select(_ => pool.Get(null)).ToList();
        foreach (var o in kept) o.SetActive(false);
        Headless.RunFor(1.2f);
        Assert.Equal(3, pool.Count);
        Assert.All(kept, o => Assert.True(Alive.Is(o)));
    }

    [Fact]
    public void A_second_pool_for_a_template_fails_and_leaves_the_registry_as_it_was()
    {
        var apple = Named("Fruit/Apple");
        var first = PoolManager.AddPool(apple, 1, 1, 1);
        var e = Assert.Throws<PoolException>(() => PoolManager.AddPool(apple, 5, 5, 5));
        // The message names only the last part of the template's path, "Apple" out of
        // "Fruit/Apple".
        Assert.Equal("\"Apple\" pool already exist.", e.Message);
        Assert.Equal(1, PoolManager.Instance.Count);
        Assert.Same(first, PoolManager.GetPool(apple));
        // An existing pool is returned as it is; the three nines do not lead to a second one.
        Assert.Same(first, PoolManager.GetPoolSafe(apple, 9, 9, 9));

        var none = Named("Melon");
        Assert.Equal("\"Melon\" pool does not exist.", Assert.Throws<PoolException>(() => PoolManager.GetPool(none)).Message);
        Assert.Equal("\"Melon\" pool does not exist.", Assert.Throws<PoolException>(() => PoolManager.RemovePool(none, true)).Message);
        // A pool made with its constructor is not in the registry, so it cannot be removed there.
        Assert.Equal("Pool does not exist.", Assert.Throws<PoolException>(() => PoolManager.RemovePool(new Pool(none, 0, 0, 1), true)).Message);
        Assert.Equal("template", Assert.Throws<ArgumentNullException>(() => PoolManager.AddPool(null, 0, 0, 1)).ParamName);
        Assert.Throws<ArgumentNullException>(() => new Pool(null, 0, 0, 1));
        // The cast picks the overload that takes a template; a null there gives false, whereas
        // AddPool throws.
        Assert.False(PoolManager.HasPool((Template)null));
        Assert.True(PoolManager.HasPool(first));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Destroying_the_registry_destroys_every_pooled_instance_unless_the_game_is_quitting(bool quitting)
    {
        var instances = new List<SceneObject>();
        foreach (var name in new[] { "A", "B", "C" })
        {
            var pool = PoolManager.AddPool(Named(name), 0, 5, 1);
            instances.Add(pool.Get(null));
            instances.Add(pool.Get(null));
            // Each pool ends up with one active and one free instance, so the check covers both
            // kinds.
            instances[^1].SetActive(false);
        }
        // Held in a local so that its Count can still be read after its owner has been destroyed.
        var registry = PoolManager.Instance;
        Assert.Equal("PoolManager", registry.Name);
        if (quitting) World.NotifyQuit();
        SceneObject.Destroy(registry.Owner);
        Headless.Step();
        // When quitting, the registry leaves its three pools and their six instances alone;
        // otherwise it empties itself and destroys them all, active ones included.
        Assert.Equal(quitting ? 3 : 0, registry.Count);
        Assert.All(instances, o => Assert.Equal(quitting, Alive.Is(o)));
        Assert.Equal(quitting, PoolManager.isQuitting);
    }
}
