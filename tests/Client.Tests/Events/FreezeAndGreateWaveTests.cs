/*
 * Checks the timing of the freeze and of the great wave in a game stepped at 10 ms. A freeze
 * halves a shared speed factor until its clock runs out or a bomb is hit. A great wave announces
 * and throws sub-waves beside the normal waves for 8 seconds. Expected times are taken from the
 * wave table or counted in frames, with a tolerance of one and a half frames.
 */
using Client.Tests.Fruit;
using Engine.Timing;
using ScenarioKit;

namespace Client.Tests.Events;

public class FreezeAndGreateWaveTests : EventFixture
{
    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 2f)]
    public void Freeze_doubles_the_time_of_a_one_second_flight(bool freeze, float expected)
    {
        StartGame();
        if (freeze) Director.ShowFroze(true);
        var row = Data.FruitPrefabsDict[EFruitType.Apple].FruitTypeTableItem;
        // The factor 1 / row.Speed cancels the fruit's own speed, so the flight takes one second;
        // at the frozen factor of 0.5 it takes two.
        var apple = Director.Generator.Generate(EFruitType.Apple, EFruitPath.Normal, 1f / row.Speed);
        float t = Scenario.Until(() => !apple.InPlay, 5f);
        Assert.InRange(t, expected - Tol, expected + Tol);
    }

    [Fact]
    public void Freeze_lasts_7_seconds_of_fixed_steps_from_the_latest_banana_and_a_bomb_ends_it()
    {
        StartGame();
        var froze = Director.Froze;
        Headless.Step();
        var overlay = Named("FreezeOverlay").Single();
        Assert.Same(Director.Transform, overlay.Transform.Parent);
        Assert.Equal(-9f, overlay.Transform.Position.Z, 3);

        Director.ShowFroze(true);
        Assert.Equal(0.5f, FruitManager.SpeedFroze);
        Assert.Equal(FrozeFruit.ShowState, froze.OverlayAnimator.CurrentStateName);
        Headless.RunFor(5f);
        Assert.True(froze.IsFroze());
        Director.ShowFroze(true); // a second banana at 5 s
        Assert.Equal(2, PlayCount("Froze"));
        // 5 + 6.9 = 11.9 s: long past the first banana's 7 seconds, yet still frozen, because the
        // second one restarted the clock.
        Headless.RunFor(6.9f);
        Assert.True(froze.IsFroze());
        Headless.RunFor(0.15f); // 12 s
        Assert.False(froze.IsFroze());
        Assert.Equal(1f, FruitManager.SpeedFroze);
        Assert.Equal(FrozeFruit.HideState, froze.OverlayAnimator.CurrentStateName);

        Director.ShowFroze(true);
        Headless.RunFor(1f);
        GameKit.Place(EFruitType.BombPurple, 0, 0).Hit(new System.Numerics.Vector2(0, 100));
        // No frame is stepped between the hit and this check: the bomb ends the freeze within the
        // call.
        Assert.False(froze.IsFroze());
        Assert.Equal(1f, FruitManager.SpeedFroze);
    }

    [Fact]
    public void Great_wave_announces_sub_wave_k_at_k_times_D_throws_it_one_interval_later_and_ends_after_8_seconds()
    {
        StartGame(); // no wave has started yet: the first sub-waves fly at speed factor 1
        Mode.GreateFruitWaves = new[] { 471 };
        Mode.RepeatFruitWaves = Array.Empty<int>(); // only great-wave objects fly
        var row = FruitWaveTableManager.Instance.GetItem(471);
        float d = row.Duration, interval = row.Interval;
        Assert.Null(Director.CurrentWave);
        Director.AddGreateWave();
        Assert.True(Director.IsGreateWave);

        var announced = new List<float>();
        var thrown = new List<float>();
        var seen = new HashSet<FruitWhole>();
        int bursts = 0, sounds = 0;
        float t = 0, ended = -1;
        while (t < 9f)
        {
            Headless.Step();
            t += Dt;
            int b = Director.Transform.Children.Count(c => c.Owner.Name == "GreaateWaveParticle" && !c.Owner.IsDestroyPending);
            int s = PlayCount("GreateWave");
            // The recorder keeps all sounds played, so a higher count marks the frame of a new
            // announcement.
            if (s > sounds) { announced.Add(t); sounds = s; }
            bursts = Math.Max(bursts, b);
            bool any = false;
            // Add is true only for an object not seen before; several fruits thrown in the same
            // frame count as one throw.
            foreach (var f in GameKit.Thrown()) if (seen.Add(f)) any = true;
            if (any) thrown.Add(t);
            if (ended < 0 && !Director.IsGreateWave) ended = t;
        }
        // Sub-wave 0 starts at time 0, hence the rounding up: with a D of 3 s they would come at
        // 0, 3 and 6, and 8 / 3 rounds up to 3.
        int n = (int)MathF.Ceiling(8f / d); // k × D within the first 8 seconds
        Assert.Equal(n, announced.Count);
        Assert.Equal(n, thrown.Count);
        for (int k = 0; k < n; k++)
        {
            // The clock is advanced after the step, so an event of the very first frame is read as
            // 10 ms; the extra Dt allows for that.
            Assert.InRange(announced[k], k * d - Tol, k * d + Tol + Dt);
            Assert.InRange(thrown[k], k * d + interval - Tol, k * d + interval + Tol + Dt);
        }
        Assert.InRange(ended, 8f - Tol, 8f + Tol + Dt);
        Assert.True(bursts >= 1);
        // The great wave runs on its own and never takes the place of the current wave.
        Assert.Null(Director.CurrentWave);
    }

    [Fact]
    public void A_screen_clear_ends_the_great_wave_and_big_fruit_and_a_second_start_keeps_the_clock()
    {
        StartGame();
        Mode.GreateFruitWaves = new[] { 471, 472 };
        Director.AddGreateWave();
        Director.SetScaleFruit();
        Headless.RunFor(3f);
        Director.AddGreateWave(); // keeps running on the first start's clock
        // Now at 7.9 s. A clock restarted by the second call would keep the wave going until 11 s,
        // and the check at 8.7 s would fail.
        Headless.RunFor(4.9f);
        Assert.True(Director.IsGreateWave);
        Headless.RunFor(0.8f); // 8 s after the first start, plus the last sub-wave's interval
        Assert.False(Director.IsGreateWave);

        Director.AddGreateWave();
        Headless.RunFor(0.5f);
        Director.ClearScene();
        // The checks follow one frame after the clear.
        Headless.Step();
        Assert.False(Director.IsGreateWave);
        Assert.False(Director.IsBigFruit);
    }
}
