using Client.Tests.Fruit;
using Engine.Core;
using Engine.Timing;

namespace Client.Tests.Waves;

/// <summary>Seeded draws over many runs follow the director's odds (fixed seed, so the counts are repeatable).</summary>
public class DrawOddsTests
{
    const int Runs = 20000;
    static readonly int[] Excluded = { 26, 27, 7, 23, 24, 25, 29 };

    [Fact]
    public void Weighted_values_follow_their_weights()
    {
        Headless.Reset(seed: 7);
        var rows = new[] { new[] { 1, 10 }, new[] { 2, 30 }, new[] { 3, 60 } };
        var counts = new int[4];
        for (int i = 0; i < Runs; i++) counts[DataUtil.GetNumberFromWeight(rows)]++;
        Assert.InRange(counts[1] / (double)Runs, 0.085, 0.115);
        Assert.InRange(counts[2] / (double)Runs, 0.285, 0.315);
        Assert.InRange(counts[3] / (double)Runs, 0.585, 0.615);
        // A zero total gives the first row's value.
        Assert.Equal(5, DataUtil.GetNumberFromWeight(new[] { new[] { 5, 0 }, new[] { 6, 0 } }));
    }

    [Fact]
    public void Group_sizes_add_up_and_follow_the_size_weights()
    {
        Headless.Reset(seed: 8);
        var halfHalf = new[] { new[] { 1, 1 }, new[] { 2, 1 } };
        int evenSplits = 0;
        for (int i = 0; i < Runs; i++)
        {
            var sizes = DataUtil.GetNumberArrayFromWeight(2, 2, halfHalf);
            Assert.Equal(2, sizes.Length);
            Assert.Equal(2, sizes.Sum());
            if (sizes[0] == 1) evenSplits++;
        }
        // First draw 1 (50%) leaves 1 for the second group; first draw 2 leaves one group empty.
        Assert.InRange(evenSplits / (double)Runs, 0.48, 0.52);

        // Without a group count the sizes are drawn until all are placed, each clamped to the rest, unshuffled.
        var big = new[] { new[] { 3, 1 } };
        Assert.Equal(new[] { 3, 3, 1 }, DataUtil.GetNumberArrayFromWeight(7, 0, big));
    }

    static FruitWaveTableItem Wave(int[] count, int[][] weights, int[][] fixedRows = null) => new()
    {
        Id = 9100, RandomFruitNumber = count, FixedFruitNumber = fixedRows, FruitPath = EFruitPath.Normal,
        SpeedUp = 1, Interval = 1, Duration = 1, NumberWeight = new[] { new[] { 9, 1 } }, FruitWeight = weights,
    };

    [Fact]
    public void Eight_percent_of_waves_are_one_type_and_never_of_bombs_bananas_or_lucky_bags()
    {
        GameKit.NewGame(gameId: 4);
        Rng.Seed(9);
        var fm = FruitManager.Instance;
        var weights = new List<int[]>();
        for (int t = 1; t <= 10; t++) weights.Add(new[] { t, 10 });
        weights.Add(new[] { 26, 10 });
        weights.Add(new[] { 7, 10 });
        var wave = Wave(new[] { 4, 4 }, weights.ToArray());

        int oneType = 0;
        const int waves = 5000;
        for (int i = 0; i < waves; i++)
        {
            var queue = new Queue<EFruitType[]>();
            var sizes = fm.EnqueueFruitsFromWave(wave, queue);
            Assert.Single(sizes);
            var all = queue.SelectMany(g => g).ToArray();
            Assert.Equal(4, all.Length);
            if (all.Distinct().Count() == 1) oneType++;
        }
        // 8% one-type waves plus a few drawn waves that happen to repeat one type (about 0.05%).
        Assert.InRange(oneType / (double)waves, 0.068, 0.094);

        // Heavy weights on the excluded types never make a one-type wave of them.
        var heavy = Wave(new[] { 2, 2 }, new[] { new[] { 26, 50 }, new[] { 27, 50 }, new[] { 7, 50 }, new[] { 23, 50 }, new[] { 24, 50 }, new[] { 25, 50 }, new[] { 29, 50 }, new[] { 3, 1 } });
        for (int i = 0; i < 300; i++) Assert.Equal(new[] { 3, 3 }, fm.GetOneFruitTypeArray(heavy));
    }

    [Theory]
    [InlineData(new[] { 1, 26 }, 1, 0.15)]      // one entry kept before the bomb
    [InlineData(new[] { 1, 2, 26 }, 2, 0.80)]   // two kept
    [InlineData(new[] { 26, 1, 1 }, 0, 0.0)]    // the first entry is never replaced
    [InlineData(new[] { 27, 27 }, 1, 0.15)]     // a bomb left in place counts as kept
    [InlineData(new[] { 26, 1, 27 }, 2, 0.80)]
    // The second bomb stays 85% of the time (two kept, then 80%) and goes 15% (one kept, then 15%).
    [InlineData(new[] { 1, 27, 27 }, 2, 0.85 * 0.80 + 0.15 * 0.15)]
    public void Bomb_thinning_replaces_a_bomb_by_how_many_entries_were_kept_before_it(int[] source, int index, double expected)
    {
        Headless.Reset(seed: 10);
        var weights = new[] { new[] { 1, 1 }, new[] { 26, 5 }, new[] { 27, 5 }, new[] { 4, 1 } };
        var remove = new List<int> { 26, 27 };
        int replaced = 0;
        for (int i = 0; i < Runs; i++)
        {
            var result = DataUtil.ReduceSpecialNumber(source.ToList(), remove, weights);
            Assert.Equal(source.Length, result.Count);
            if (result[index] != source[index])
            {
                replaced++;
                Assert.DoesNotContain(result[index], remove);
            }
        }
        Assert.InRange(replaced / (double)Runs, expected - 0.015, expected + 0.015);
    }

    [Fact]
    public void Fixed_objects_are_added_after_thinning()
    {
        GameKit.NewGame(gameId: 4);
        Rng.Seed(11);
        var fm = FruitManager.Instance;
        var wave = Wave(new[] { 3, 5 }, new[] { new[] { 1, 1 }, new[] { 2, 1 } }, new[] { new[] { 26, 0, 1 } });
        var lengths = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            var types = fm.GetMulFruitTypeArray(wave);
            Assert.Equal(1, types.Count(t => t == 26));
            lengths.Add(types.Length);
        }
        Assert.Equal(new[] { 4, 5, 6 }, lengths.OrderBy(x => x));
    }

    [Fact]
    public void Tables_without_a_way_out_do_not_hang_the_draws()
    {
        GameKit.NewGame(gameId: 4);
        var fm = FruitManager.Instance;
        var bombsOnly = new[] { new[] { 26, 1 }, new[] { 27, 1 } };
        // Only bombs to draw: thinning keeps them, a one-type wave falls back to a drawn wave.
        Assert.Equal(new List<int> { 1, 1, 26 }, DataUtil.ReduceSpecialNumber(new List<int> { 1, 1, 26 }, new List<int> { 26, 27 }, bombsOnly));
        Assert.Equal(3, fm.GetOneFruitTypeArray(Wave(new[] { 3, 3 }, bombsOnly)).Length);
        // Size weights of 0 only: everything still lands in a group.
        var sizes = DataUtil.GetNumberArrayFromWeight(5, 2, new[] { new[] { 0, 1 } });
        Assert.Equal(5, sizes.Sum());
    }
}
