/*
 * Runs the wave director frame by frame on a headless game and checks when fruit groups and waves
 * appear. Each test sets up a new game, which starts paused, then clears the pause flag and steps
 * time while reading the thrown fruits and the current wave from the shared managers. Times are
 * counted in simulated seconds, so the length of the real run does not matter.
 */
using Client.Tests.Fruit;
using Engine.Devices;
using Engine.Timing;

namespace Client.Tests.Waves;

public class WaveTimingTests
{
    /// <summary>
    /// Exactly three fruits, always in groups of one and always apples, so the number and order of
    /// launches do not depend on the random draw.
    /// </summary>
    static FruitWaveTableItem ThreeGroups() => new()
    {
        Id = 9001, Desc = "three single apples", RandomFruitNumber = new[] { 3, 3 },
        FruitPath = EFruitPath.Normal, SpeedUp = 1f, Interval = 1f, Duration = 3f,
        NumberWeight = new[] { new[] { 1, 1 } }, FruitWeight = new[] { new[] { (int)EFruitType.Apple, 1 } },
    };

    [Theory]
    [InlineData(0, false)]
    [InlineData(0, true)]
    [InlineData(6, false)]
    [InlineData(6, true)]
    public void Groups_come_one_interval_apart_and_the_next_wave_follows_the_last(int blitz, bool freeze)
    {
        // The waves of the new game are cleared first, so the hand-made wave is current and wave
        // 421 is the one that must follow it.
        GameKit.NewGame(gameId: 4);
        var fm = FruitManager.Instance;
        fm.ClearAllWaves();
        var wave = ThreeGroups();
        fm.GenerateNormalWave(wave);
        fm.InitFruitWavesSequential(new[] { 421 });
        FruitManager.SetBlitzLevel(blitz);
        if (freeze) fm.ShowFroze(true);
        // The freeze halves SpeedFroze, yet the expected launch times below are the same with and
        // without it: the group clock must not slow down.
        Assert.Equal(freeze ? 0.5f : 1f, FruitManager.SpeedFroze);
        FruitGameData.Instance.GamePause = false;

        var launched = new List<float>();
        var seen = new HashSet<FruitWhole>();
        float nextWaveAt = -1;
        int nextWaveId = 0;
        float t = 0;
        while (t < 3.5f)
        {
            Headless.Step();
            t += Headless.FrameTime;
            // A fruit stays in the thrown list for many frames, so the set counts it once. The
            // launch check comes before the wave check, so the third apple still counts in the
            // frame where the wave changes.
            foreach (var f in GameKit.Thrown())
                if (seen.Add(f) && f.FruitType == EFruitType.Apple && nextWaveAt < 0) launched.Add(t);
            if (nextWaveAt < 0 && fm.CurrentWave != wave) { nextWaveAt = t; nextWaveId = fm.CurrentWave.Id; }
        }

        // Each blitz level shortens the interval by a tenth of the base speed: level 6 gives k =
        // 1.6 and launches at 0.625, 1.25 and 1.875 s, level 0 at 1, 2 and 3 s. The 3.5 s loop
        // covers both.
        float k = 1f + 0.1f * blitz;
        float tolerance = 1.5f * Headless.FrameTime;
        Assert.Equal(3, launched.Count);
        for (int i = 0; i < 3; i++)
            Assert.InRange(launched[i], (i + 1) / k - tolerance, (i + 1) / k + tolerance);
        // The next wave starts in the frame of the third group, right after it.
        Assert.Equal(launched[2], nextWaveAt);
        Assert.Equal(421, nextWaveId);
    }

    [Fact]
    public void A_paused_or_finished_game_holds_the_clocks()
    {
        GameKit.NewGame(gameId: 4);
        var fm = FruitManager.Instance;
        fm.ClearAllWaves();
        fm.GenerateNormalWave(ThreeGroups());
        Headless.RunFor(2f); // still paused after set-up
        Assert.Empty(GameKit.Thrown());
        // Only the game-over flag now holds the clock.
        FruitGameData.Instance.GamePause = false;
        FruitGameData.Instance.GameOver = true;
        Headless.RunFor(2f);
        Assert.Empty(GameKit.Thrown());
        FruitGameData.Instance.GameOver = false;
        // One interval is 1 s, so exactly one group is out after 1.05 s. Had the four held seconds
        // counted, more than one apple would have been thrown.
        Headless.RunFor(1.05f);
        Assert.Single(GameKit.Thrown());
    }

    [Fact]
    public void After_a_screen_clear_the_screen_stays_empty_for_1_8_seconds_then_a_slow_wave_begins()
    {
        GameKit.NewGame(gameId: 4);
        var fm = FruitManager.Instance;
        FruitGameData.Instance.GamePause = false;
        Headless.RunFor(3f);
        Assert.NotEmpty(GameKit.Thrown());

        fm.ClearScene();
        // The clearing moment is read before the next step, so the 1.8 s is measured from the call
        // itself.
        float clearedAt = Time.GameTime;
        Headless.Step();
        Assert.Empty(GameKit.Thrown());
        Assert.Equal(0, fm.QueuedGroupCount);
        Assert.Equal(1, fm.QueuedWaveCount);

        var slow = FruitGameData.Instance.GameMode.SlowFruitWaves;
        Assert.True(Headless.RunUntil(() => slow.Contains(fm.CurrentWave.Id), 3f));
        Assert.InRange(Time.GameTime - clearedAt, 1.8f - 0.03f, 1.8f + 0.03f);
    }

    [Fact]
    public void The_frenzy_key_works_only_while_the_game_runs_and_queues_a_frenzy_wave()
    {
        GameKit.NewGame(gameId: 4);
        DevKeys.Enabled = true;
        var fm = FruitManager.Instance;
        Headless.Input.Keys.Add(Key.Z);
        Headless.Step();
        Headless.Input.Keys.Clear();
        Assert.False(fm.IsFrenzy); // paused: the director step does nothing

        FruitGameData.Instance.GamePause = false;
        // One running frame without the key separates the two presses.
        Headless.Step();
        Headless.Input.Keys.Add(Key.Z);
        Headless.Step();
        Headless.Input.Keys.Clear();
        Assert.True(fm.IsFrenzy);
        Headless.Step();
        var frenzy = FruitGameData.Instance.GameMode.FrenzyFruitWaves;
        Assert.Contains(fm.CurrentWave.Id, frenzy); // the frenzy wave starts in the next running frame

        // The next refill outside a minefield ends the frenzy and takes a slow wave.
        Assert.True(Headless.RunUntil(() => !frenzy.Contains(fm.CurrentWave.Id), 20f));
        Assert.False(fm.IsFrenzy);
        Assert.Contains(fm.CurrentWave.Id, FruitGameData.Instance.GameMode.SlowFruitWaves);
    }
}
