/*
 * Guards the shipped table data against edits that would break or hang the game. The tests read
 * the tables through the parser and the managers, then check rows alone, waves against types, and
 * modes against waves. Type, Wave, Lists and Launched do the lookups: a mode leads to wave ids, a
 * wave to the type numbers it can launch, and a number to its type row. A failure here usually
 * calls for a change in a table, or in a rule that the game code no longer needs.
 */
using Engine.Logging;
using Engine.Timing;
using PemoClient;

namespace Client.Tests.Tables;

/// <summary>The game's own tables, read from the Resources folder next to the tests.</summary>
public class ShippedTablesTests
{
    /// <summary>
    /// Type numbers that do not count as a way out of the one-type redraw checked in the wave test.
    /// Both bombs are among them.
    /// </summary>
    static readonly int[] OneTypeExcluded = { 26, 27, 7, 23, 25, 24, 29 };
    static readonly int[] Bombs = { 26, 27 };

    /// <summary>
    /// The cast matters: this manager is keyed by EFruitType, and a plain int finds no row, as the
    /// load test asserts. Wave ids are ints and need no cast.
    /// </summary>
    static FruitTypeTableItem Type(int t) => FruitTypeTableManager.Instance.GetItem((EFruitType)t);
    static FruitWaveTableItem Wave(int id) => FruitWaveTableManager.Instance.GetItem(id);

    /// <summary>
    /// Pairs each wave list with a name so that a failure can say which list holds the bad id.
    /// </summary>
    static IEnumerable<(string List, int[] Ids)> Lists(GameModeTableItem m) => new[]
    {
        ("Begin", m.BeginFruitWaves), ("Repeat", m.RepeatFruitWaves), ("Slow", m.SlowFruitWaves),
        ("Special", m.SpecialFruitWaves), ("Frenzy", m.FrenzyFruitWaves), ("Greate", m.GreateFruitWaves),
        ("Energy", m.EnergyFruitWaves), ("MineField", m.MineFieldFruitWaves), ("End", m.EndFruitWaves),
    };

    /// <summary>Types a wave can launch: drawn with a positive weight, or fixed.</summary>
    static IEnumerable<int> Launched(FruitWaveTableItem w) =>
        w.FruitWeight.Where(r => r[1] > 0).Select(r => r[0])
            .Concat((w.FixedFruitNumber ?? Array.Empty<int[]>()).Select(r => r[0]));

    /// <summary>
    /// Stricter than its name: any log line that is not of kind Log fails, warnings included. It
    /// also pins 29 types and modes 1 and 4 in that order, so adding a type or a mode means
    /// changing this test.
    /// </summary>
    [Fact]
    public void Shipped_tables_load_without_a_parse_error()
    {
        Headless.Reset();
        using var log = new LogCapture();

        var types = TableParser.Parse<FruitTypeTableItem>("FruitTypeTable");
        var waves = TableParser.Parse<FruitWaveTableItem>("FruitWaveTable");
        var modes = TableParser.Parse<GameModeTableItem>("GameModeTable");
        var formations = TableParser.Parse<FormationTableItem>("FormationTable");
        var samples = TableParser.Parse<SampleTableItem>("SampleTable");

        Assert.DoesNotContain(log.Lines, l => l.Kind != LogKind.Log);
        Assert.Equal(29, types.Length);
        Assert.NotEmpty(waves);
        Assert.Equal(new[] { 1, 4 }, modes.Select(m => m.Id));
        Assert.NotEmpty(formations);
        Assert.Single(samples);
        // Managers index what the parser read.
        Assert.Equal(waves.Length, FruitWaveTableManager.Instance.GetAllItem().Length);
        Assert.Null(FruitTypeTableManager.Instance.GetItem(1));
        Assert.Equal("Apple", FruitTypeTableManager.Instance.GetItem(EFruitType.Apple).PrafabNames.Split(',')[0]);
    }

    /// <summary>
    /// Walks the enum and not the table, so a new enum member without a row fails. The first prefab
    /// name must equal the member's name. Rows then split into bomb-like ones and sliceable ones,
    /// which have different rules for pieces, colour and score.
    /// </summary>
    [Fact]
    public void Every_type_has_a_sensible_row()
    {
        Headless.Reset();
        foreach (EFruitType t in Enum.GetValues<EFruitType>())
        {
            var row = FruitTypeTableManager.Instance.GetItem(t);
            Assert.True(row != null, t + " has no row");
            var names = row.PrafabNames.Split(',', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(t.ToString(), names[0]);
            Assert.True(row.Scale > 0 && row.ColliderRadius > 0 && row.Speed > 0 && row.Rotate >= 1, t + " size or speed");
            Assert.InRange(row.FiexedAxis, 0, 63);
            Assert.False(string.IsNullOrEmpty(row.HitSound), t + " has no hit sound");
            // Launch and move sounds may be empty and are then filtered out. The pattern rejects
            // spaces, dots and slashes, so a cell must hold a bare name without folder or
            // extension.
            foreach (var s in new[] { row.LaunchSound, row.HitSound, row.MoveSound }.Where(s => s.Length > 0))
                Assert.Matches("^[A-Za-z0-9_]+$", s);

            bool bombLike = row.HitType is EFruitHitType.GameOver or EFruitHitType.ReduceScore
                or EFruitHitType.MineFieldEnergy or EFruitHitType.Mine or EFruitHitType.ReduceLife;
            // Bomb-like types have a single template, as there are no halves to show, and missing
            // one costs nothing; the slicing rules below are skipped for them.
            if (bombLike)
            {
                Assert.Single(names);
                Assert.Equal(EFruitDropType.None, row.DropType);
                continue;
            }
            // Sliceable: two halves, a juice colour and a juice texture.
            Assert.Equal(3, names.Length);
            Assert.Equal(new[] { t + "_Half1", t + "_Half2" }, names.Skip(1));
            Assert.Equal(3, row.Color.Length);
            Assert.All(row.Color, c => Assert.InRange(c, 0, 255));
            Assert.False(string.IsNullOrEmpty(row.JuiceTexture));
            Assert.True(row.Score > 0, t + " scores nothing");
            // Numbers up to 22 are the ordinary fruit: one hit slices them and dropping one costs
            // a life. The energy-wave check relies on the same range.
            if ((int)t <= 22)
            {
                Assert.Equal(EFruitHitType.OneHit, row.HitType);
                Assert.Equal(EFruitDropType.ReduceLife, row.DropType);
            }
        }
        Assert.Equal(EFruitHitType.Double, Type(23).HitType);
        Assert.Equal(EFruitHitType.Froze, Type(24).HitType);
        Assert.Equal(EFruitHitType.Frenzy, Type(25).HitType);
        Assert.Equal(EFruitHitType.Mine, Type(28).HitType);
    }

    /// <summary>
    /// Weighted draws that repeat until they get an acceptable type need at least one such type
    /// with positive weight. A wave with weight on 23 and 26 alone would fail, since both are in
    /// OneTypeExcluded.
    /// </summary>
    [Fact]
    public void Every_wave_row_keeps_the_draws_finite()
    {
        Headless.Reset();
        foreach (var w in FruitWaveTableManager.Instance.GetAllItem())
        {
            string at = "wave " + w.Id;
            Assert.True(w.RandomFruitNumber.Length == 2, at + ": RandomFruitNumber needs two values");
            // Reads as 0 <= minimum <= maximum; equal values give a fixed count.
            Assert.InRange(w.RandomFruitNumber[0], 0, w.RandomFruitNumber[1]);

            Assert.NotNull(w.FruitWeight);
            Assert.All(w.FruitWeight, r => Assert.True(r.Length == 2 && r[1] >= 0 && Type(r[0]) != null, at + ": bad weight row"));
            Assert.True(w.FruitWeight.Sum(r => r[1]) > 0, at + ": no weight");
            Assert.True(w.FruitWeight.Any(r => r[1] > 0 && !OneTypeExcluded.Contains(r[0])), at + ": one-type redraw never ends");
            Assert.True(w.FruitWeight.Any(r => r[1] > 0 && !Bombs.Contains(r[0])), at + ": bomb replacement never ends");

            Assert.NotNull(w.NumberWeight);
            // A group size below 1 is tolerated on a row of zero weight, which cannot be drawn.
            Assert.All(w.NumberWeight, r => Assert.True(r.Length == 2 && r[1] >= 0 && (r[1] == 0 || r[0] >= 1), at + ": bad group size row"));
            Assert.True(w.NumberWeight.Sum(r => r[1]) > 0, at + ": no group weight");

            // A fixed row is a type followed by a lower and an upper count. The column may be
            // absent, hence the empty fallback.
            foreach (var f in w.FixedFruitNumber ?? Array.Empty<int[]>())
                Assert.True(f.Length == 3 && Type(f[0]) != null && f[1] >= 0 && f[1] <= f[2], at + ": bad fixed row");

            // A positive Interval keeps the division below valid, and a Duration no shorter than
            // it gives a ratio of at least 1, so at least one group.
            Assert.True(w.Interval > 0 && w.SpeedUp > 0 && w.Duration >= w.Interval, at + ": timing");
            // The group count truncates Duration / Interval: no ratio may land just below a whole number.
            float ratio = w.Duration / w.Interval;
            // A ratio of 2.9999 truncates to 2 but rounds to 3 and lies within 0.01 of it, so it
            // fails. 3.0001 passes because both give 3, and 2.6 passes because it is plainly not
            // meant as a whole number.
            Assert.True((int)ratio == (int)Math.Round(ratio) || Math.Abs(ratio - Math.Round(ratio)) > 0.01, at + ": group count truncates");
        }
    }

    /// <summary>
    /// First come rules that both modes share, with energy and minefield rules applied when the
    /// mode turns those features on, then what sets classic and arcade apart. Wave ids are resolved
    /// before anything else, because the later checks dereference the rows without a null test.
    /// </summary>
    [Fact]
    public void Shipped_modes_meet_the_game_constraints()
    {
        Headless.Reset();
        var classic = GameModeTableManager.Instance.GetItem(1);
        var arcade = GameModeTableManager.Instance.GetItem(4);
        Assert.NotNull(classic);
        Assert.NotNull(arcade);

        foreach (var m in new[] { classic, arcade })
        {
            foreach (var (list, ids) in Lists(m))
                foreach (int id in ids)
                    Assert.True(Wave(id) != null, "mode " + m.Id + " " + list + " names wave " + id + " without a row");
            Assert.NotEmpty(m.BeginFruitWaves);
            Assert.NotEmpty(m.RepeatFruitWaves);
            Assert.NotEmpty(m.SlowFruitWaves);
            if (m.EnergyScore > 0)
            {
                Assert.NotEmpty(m.EnergyFruitWaves);
                foreach (int id in m.EnergyFruitWaves)
                {
                    Assert.NotEmpty(Wave(id).FruitFormation);
                    // Every fruit slot of a formation gets the drawn type: ordinary fruit only.
                    Assert.All(Launched(Wave(id)), t => Assert.InRange(t, 1, 22));
                }
            }
            if (m.MineFieldNum > 0)
            {
                Assert.NotEmpty(m.MineFields);
                Assert.NotEmpty(m.MineFieldFruitWaves);
                Assert.True(m.MineFieldDuration > 2.3, "the first field shows 2.3 s into the event");
                Assert.True(m.MineFieldTotalDuration > m.MineFieldDuration);
            }
            // A gentle start: the first wave throws at most two fruits and no bomb.
            var first = Wave(m.BeginFruitWaves[0]);
            Assert.True(first.RandomFruitNumber[1] <= 2);
            // Besides the bombs, this bars types that score zero or less. Launched includes fixed
            // rows, so a bomb placed there is caught as well.
            Assert.DoesNotContain(Launched(first), t => Type(t).Score <= 0 || Bombs.Contains(t));
            // A wave counts as the midpoint of its minimum and maximum, and a list as the mean of
            // those. Waves of 1-2 and 2-4 give 1.5 and 3, so 2.25.
            double begin = m.BeginFruitWaves.Average(id => Wave(id).RandomFruitNumber.Average());
            double repeat = m.RepeatFruitWaves.Average(id => Wave(id).RandomFruitNumber.Average());
            Assert.True(repeat > begin, "mode " + m.Id + " does not grow harder");
        }

        // Classic: lives, fruit cost a life when dropped, any bomb ends the game, bombs appear.
        Assert.Equal(EGameType.Classic, classic.GameType);
        Assert.True(classic.FruitLife > 0);
        Assert.Contains(classic.RepeatFruitWaves.SelectMany(id => Launched(Wave(id))), t => Bombs.Contains(t));

        // Arcade: specials, props, energy formations, minefield, bombs that cost score, an end.
        Assert.NotEqual(EGameType.Classic, arcade.GameType);
        Assert.NotEmpty(arcade.GreateFruitWaves);
        Assert.NotEmpty(arcade.FrenzyFruitWaves);
        Assert.NotEmpty(arcade.SpecialFruitWaves);
        Assert.True(arcade.EnergyScore > 0 && arcade.MineFieldNum > 0);
        Assert.All(arcade.FrenzyFruitWaves, id => Assert.Equal(EFruitPath.Frenzy, Wave(id).FruitPath));
        Assert.All(arcade.GreateFruitWaves, id => Assert.Equal(EFruitPath.GreateWave, Wave(id).FruitPath));
        // Gathers the types of all nine lists, so a type needs to appear in just one of them to
        // count as present in the mode.
        var arcadeTypes = Lists(arcade).SelectMany(l => l.Ids).SelectMany(id => Launched(Wave(id))).ToHashSet();
        // The first argument is the containing set: 23, 24 and 25 must all be launched somewhere
        // in arcade.
        Assert.Subset(arcadeTypes, new HashSet<int> { 23, 24, 25 });
        // The "is X or Y" part is a single pattern, so the bomb and negative-score conditions
        // apply to both hit types.
        Assert.Contains(arcadeTypes, t => Bombs.Contains(t) && Type(t).Score < 0
            && Type(t).HitType is EFruitHitType.ReduceScore or EFruitHitType.MineFieldEnergy);
        Assert.Contains(arcadeTypes, t => Type(t).HitType == EFruitHitType.MineFieldEnergy);
        var repeatTypes = arcade.RepeatFruitWaves.SelectMany(id => Launched(Wave(id)));
        // Losing lives ends the game if the mode starts with some and launches a type that costs
        // one when dropped. The bomb route is looked for in the repeat list alone, so a
        // game-ending bomb in another list would not satisfy it.
        bool endsByLives = arcade.FruitLife > 0 && arcadeTypes.Any(t => Type(t).DropType == EFruitDropType.ReduceLife);
        bool endsByBomb = repeatTypes.Any(t => Type(t).HitType == EFruitHitType.GameOver);
        Assert.True(endsByLives || endsByBomb, "the arcade mode has no way to end");
    }

    /// <summary>
    /// Formation ids must have a row in their table. Minefield ids are checked for being positive
    /// and no further. The last assertion keeps at least one type that feeds the minefield.
    /// </summary>
    [Fact]
    public void Formation_and_minefield_ids_name_template_paths()
    {
        Headless.Reset();
        var formationIds = FruitWaveTableManager.Instance.GetAllItem().SelectMany(w => w.FruitFormation).Distinct();
        foreach (int id in formationIds)
        {
            Assert.True(id > 0);
            Assert.NotNull(FormationTableManager.Instance.GetItem(id));
        }
        foreach (var m in GameModeTableManager.Instance.GetAllItem())
            Assert.All(m.MineFields, id => Assert.True(id > 0));
        Assert.Contains(FruitTypeTableManager.Instance.GetAllItem(), r => r.HitType == EFruitHitType.MineFieldEnergy);
    }
}
