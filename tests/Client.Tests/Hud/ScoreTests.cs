/*
 * Plays the game scene frame by frame and checks how slices, combos, the blitz meter and double
 * score turn into points, texts and sounds. Each test begins a game with StartGame, feeds it
 * through Slices, AddScore or the meter itself, moves the clock on and compares Data.Score with
 * what the HUD shows. The score and the number on screen are separate values: the display catches
 * up with the score over later frames. Time moves when a test steps it, so the order of feeding,
 * stepping and asserting is part of each case.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Audio;
using Engine.SceneGraph;
using Engine.Timing;
using ScenarioKit;

namespace Client.Tests.Hud;

public class ScoreTests : HudFixture
{
    /// <summary>
    /// Filters on ActiveSelf so that a combo text that has been switched off is not counted as
    /// shown.
    /// </summary>
    static List<ComboText> ShownCombos() => SceneObject.FindObjectsOfType<ComboText>().Where(c => c.Owner.ActiveSelf).ToList();

    /// <summary>
    /// A run of 12 ends at 12 + 12 + 5 = 29 points. The wording stops at ninety-nine but the points
    /// do not: 120 slices read "九十九连斩!" and still pay and show +120.
    /// </summary>
    [Theory]
    [InlineData(2, 0, null, null)]
    [InlineData(3, 3, "三连斩!", "Combo3Fruit")]
    [InlineData(12, 12, "十二连斩!", "Combo9Fruit")]
    [InlineData(20, 20, "二十连斩!", "Combo9Fruit")]
    [InlineData(43, 43, "四十三连斩!", "Combo9Fruit")]
    [InlineData(120, 120, "九十九连斩!", "Combo9Fruit")]
    public void Combos_pay_one_point_per_slice_from_three_on(int slices, int bonus, string words, string sound)
    {
        StartGame();
        // Cleared after the start so that the sounds compared below come from this run alone.
        Audio.Clear();
        Slices(slices);
        Assert.Equal(slices, Data.Score); // each slice's own point
        // The bonus is paid when the run closes, not with its slices, so the combo window has to
        // pass before the score is read again.
        Headless.RunFor(0.2f);

        // a run of 9 or more from rest also reaches blitz level 1 and its bonus of 5
        Assert.Equal(slices + bonus + (slices >= 9 ? 5 : 0), Data.Score);
        var shown = ShownCombos();
        var combos = Played().Where(p => p.StartsWith("Combo")).ToList();
        if (words == null)
        {
            Assert.Empty(shown);
            Assert.Empty(combos);
            // -1 is the meter at rest: a run of two pays no bonus and does not feed the meter
            // either.
            Assert.Equal(-1, ScoreManager.Instance.Blitz.CurrentCount);
            return;
        }
        var text = Assert.Single(shown);
        Assert.Equal("+" + bonus, text.TextPoint.Text);
        Assert.Equal(words, text.TextDesc.Text);
        Assert.Equal(new Vector3(1, 2, 0), text.Transform.Position);
        Assert.Equal(new[] { sound }, combos);
    }

    /// <summary>
    /// Two pairs 0.1 s apart stay two runs of two and pay 4. Joined into one run of four they would
    /// pay 4 + 4 = 8 and show a text.
    /// </summary>
    [Fact]
    public void A_gap_longer_than_the_window_splits_the_run()
    {
        StartGame();
        Slices(2);
        Headless.RunFor(0.1f);
        Slices(2);
        Headless.RunFor(0.2f);
        Assert.Equal(4, Data.Score);
        Assert.Empty(ShownCombos());
    }

    /// <summary>
    /// From rest at -1, eight slices bring the count to 7, one short of the level. The next run of
    /// three passes 8, which raises the level and puts the count back to 0, so the surplus is not
    /// carried over.
    /// </summary>
    [Fact]
    public void Blitz_needs_nine_from_rest_then_eight_and_expires_after_five_seconds()
    {
        StartGame();
        var blitz = ScoreManager.Instance.Blitz;

        Slices(8);
        Headless.RunFor(0.2f);
        Assert.Equal(0, blitz.BlitzLevel);
        Assert.Equal(7, blitz.CurrentCount);
        int before = Data.Score;

        Slices(3);
        Headless.RunFor(0.2f);
        Assert.Equal(1, blitz.BlitzLevel);
        Assert.Equal(0, blitz.CurrentCount);
        Assert.Equal(1.1f, FruitManager.SpeedUp, 4);
        // 3 slices, 3 combo points and the level-1 bonus of 5
        Assert.Equal(before + 3 + 3 + 5, Data.Score);
        var text = Assert.Single(SceneObject.FindObjectsOfType<BlitzText>());
        Assert.Equal("+5", text.TextPoint.Text);
        Assert.Equal("连环出击", text.TextDesc.Text);
        // The backdrop fades in over about a second, so its alpha is read after 1.1 s, both on the
        // meter and on the material that draws it.
        Headless.RunFor(1.1f);
        Assert.Equal(25f / 255f, blitz.Alpha, 4);
        Assert.Equal(25f / 255f, blitz.PlaneMaterial.Color.A, 4);

        // 0.2 + 1.1 + 4.0 = 5.3 s have now passed since the last run, which is beyond the five
        // seconds. Level, count and speed reset together, while the backdrop needs another second
        // to fade out.
        Headless.RunFor(4.0f);
        Assert.Equal(0, blitz.BlitzLevel);
        Assert.Equal(-1, blitz.CurrentCount);
        Assert.Equal(1f, FruitManager.SpeedUp);
        Headless.RunFor(1.1f);
        Assert.Equal(0f, blitz.Alpha, 4);
    }

    /// <summary>
    /// Combo(9) on the meter itself reaches level 1 as nine slices would. No frame runs between
    /// ClearBlitz and the checks, so the reset must happen inside the call.
    /// </summary>
    [Fact]
    public void Screen_clear_ends_the_blitz_at_once()
    {
        StartGame();
        var blitz = ScoreManager.Instance.Blitz;
        blitz.Combo(9);
        Assert.Equal(1, blitz.BlitzLevel);
        ScoreManager.Instance.ClearBlitz();
        Assert.Equal(0, blitz.BlitzLevel);
        Assert.Equal(-1, blitz.CurrentCount);
        Assert.Equal(1f, FruitManager.SpeedUp);
    }

    /// <summary>
    /// Levels above 6 show and pay as 6 does; a negative one shows an empty text and pays 0.
    /// ShowBlitz adds the points itself, so the score is already changed when it returns.
    /// </summary>
    [Theory]
    [InlineData(1, "+5", "连环出击", 5)]
    [InlineData(6, "+30", "惊天出击", 30)]
    [InlineData(9, "+30", "惊天出击", 30)]
    [InlineData(-2, "+0", "", 0)]
    public void Blitz_texts_clamp_their_level(int level, string point, string desc, int score)
    {
        StartGame();
        int before = Data.Score;
        GameUIManager.Instance.ShowBlitz(level);
        var text = Assert.Single(SceneObject.FindObjectsOfType<BlitzText>());
        Assert.Equal(point, text.TextPoint.Text);
        Assert.Equal(desc, text.TextDesc.Text);
        Assert.Equal(new Vector3(0, 0, 19), text.Transform.LocalPosition);
        Assert.Equal(before + score, Data.Score);
    }

    [Fact]
    public void Blitz_backdrop_and_tween_work_when_the_meter_is_used_before_its_first_frame()
    {
        StartGame();
        // A fresh scorer: its meter is asked for a blitz in the same frame it is created.
        var blitz = ScoreManager.Instance.Blitz;
        blitz.Combo(12);
        Assert.NotNull(blitz.PlaneMaterial);
        Headless.RunFor(1.1f);
        Assert.Equal(25f / 255f, blitz.PlaneMaterial.Color.A, 4);
        // Guards against a second backdrop: one made on demand by Combo and another by the meter's
        // own start would both be found here.
        Assert.Single(World.AllObjects(), o => o.IsAlive && o.Name == "BlitzPlane");
    }

    /// <summary>
    /// Index 1 of the keeper is the double-score bucket. Points go there while it is open and
    /// Data.Score stays at 10; at the close they count twice, 10 + 2 * 40 = 90.
    /// </summary>
    [Fact]
    public void Double_score_fills_the_bucket_and_settles_it_twice()
    {
        var ui = StartGame();
        GameUIManager.Instance.AddScore(10);
        Scenario.To(1f);
        ui.ShowDoubleScore(true);
        Assert.True(ui.IsDoubleScore());
        ui.AddScore(40);
        Assert.Equal(10, Data.Score);
        Assert.Equal(40, ui.ScoreKeeper.RealScore(1));
        Headless.RunFor(2f);
        Assert.Equal(40, ui.ScoreKeeper.ShowScore(1));
        Assert.Equal("40", ui.ScoreKeeper.TextDoubleScore.Content);
        Assert.True(ui.ScoreKeeper.TextDoubleScore.IsActiveAndEnabled);

        // Opened at 1 s, the bucket closes at 8 s. The two reads lie 0.05 s either side of that
        // moment, so a change of duration has to move both.
        Scenario.To(7.95f);
        Assert.Equal(10, Data.Score);
        Scenario.To(8.05f);
        Assert.False(ui.IsDoubleScore());
        Assert.Equal(90, Data.Score);
        Assert.False(ui.ScoreKeeper.TextDoubleScore.Owner.ActiveInHierarchy);
        Headless.RunFor(3f);
        Assert.Equal("90", ui.ScoreKeeper.TextScore.Content);
        Assert.Equal(ScoreText.NormalTop, ui.ScoreKeeper.TextScore.TopLeft);
        Assert.Equal(ScoreText.NormalBottom, ui.ScoreKeeper.TextScore.BottomRight);
    }

    /// <summary>
    /// The second call at 6 s moves the end from 7 s to 13 s and keeps the 40 points in the bucket.
    /// They are settled once, as 80.
    /// </summary>
    [Fact]
    public void A_second_banana_renews_the_seven_seconds()
    {
        var ui = StartGame();
        ui.ShowDoubleScore(true);
        ui.AddScore(40);
        Scenario.To(6f);
        ui.ShowDoubleScore(true);
        Assert.Equal(40, ui.ScoreKeeper.RealScore(1));
        Scenario.To(12.95f);
        Assert.True(ui.IsDoubleScore());
        Assert.Equal(0, Data.Score);
        Scenario.To(13.05f);
        Assert.False(ui.IsDoubleScore());
        Assert.Equal(80, Data.Score);
        // the "Double" loop was started twice and stopped at the end
        Assert.Equal(2, Played().Count(p => p == "Double"));
        Assert.DoesNotContain(Audio.Playing.Keys, v => AudioManager.Instance.GetSound(v)?.Clip?.Name == "Double");
    }

    /// <summary>
    /// 5 - 20 stops at 0 in the bucket and does not touch the 30 points outside it. Closing by hand
    /// settles at once, and the main score has the same floor.
    /// </summary>
    [Fact]
    public void A_bomb_in_double_score_lowers_the_bucket_but_not_below_zero()
    {
        var ui = StartGame();
        ui.AddScore(30);
        ui.ShowDoubleScore(true);
        ui.AddScore(5);
        ui.AddScore(-20);
        Assert.Equal(0, ui.ScoreKeeper.RealScore(1));
        ui.ShowDoubleScore(false);
        Assert.Equal(30, Data.Score);
        ui.AddScore(-100);
        Assert.Equal(0, Data.Score);
    }

    /// <summary>
    /// Four frames of 25 show 100 while the real score is already 500. The gap is still 400 then,
    /// so the smaller steps near the end are left to the longer run.
    /// </summary>
    [Fact]
    public void Rolling_display_steps_by_the_gap_table()
    {
        var ui = StartGame();
        ui.AddScore(500);
        var text = ui.ScoreKeeper.TextScore;
        Headless.Step(4); // at 10 ms a frame: one step of 25 per frame while the gap is above 100
        Assert.Equal(100, ui.ScoreKeeper.ShowScore(0));
        Headless.RunFor(5f);
        Assert.Equal("500", text.Content);
        Assert.Equal(500, ui.ScoreKeeper.ShowScore(0));
    }

    [Fact]
    public void Game_over_in_double_score_settles_the_bucket_before_the_result_panel()
    {
        // Stays -1 if the panel is never built. The template's factory stores the score at the
        // moment of building, which proves that settling comes first: 10 + 2 * 40 = 90.
        int readByPanel = -1;
        var ui = StartGame(1, () => Resources.RegisterTemporary<Template>(GameUIManager.ResultPanelPath,
            () => new Template(GameUIManager.ResultPanelPath, () => { readByPanel = FruitGameData.Instance.Score; return new SceneObject("UIArcadeEnd"); })));
        ui.AddScore(10);
        ui.ShowDoubleScore(true);
        ui.AddScore(40);
        ui.GameOver(0);
        Assert.Equal(90, Data.Score);
        Headless.RunFor(2f);
        Assert.Equal(90, readByPanel);
        // Replaces the probe, so a panel built later does not run this test's closure.
        Resources.RegisterTemporary<Template>(GameUIManager.ResultPanelPath, () => null);
    }

    [Fact]
    public void Without_its_view_the_score_keeps_counting_and_a_banana_starts_nothing()
    {
        var ui = StartGame();
        ui.AddScore(10);
        ui.ShowDoubleScore(true);
        ui.AddScore(40);
        // The HUD goes while the bucket is open (a limit notice takes its place): it is settled.
        SceneObject.Destroy(ui.MainUI.Owner);
        Headless.Step();
        Assert.Equal(90, Data.Score);
        Assert.False(ui.IsDoubleScore());

        // A double banana now has no keeper to fill: the points count once and at once.
        ui.ShowDoubleScore(true);
        ui.AddScore(5);
        Assert.Equal(95, Data.Score);
        // Eight seconds outlast a double-score period. A bucket opened by mistake would settle
        // within them and spoil the total of 100.
        Headless.RunFor(8f);
        ui.AddScore(5);
        Assert.Equal(100, Data.Score);
    }

    [Fact]
    public void A_banana_sliced_after_game_over_starts_no_double_score()
    {
        var ui = StartGame();
        ui.AddScore(10);
        ui.GameOver(0);
        ui.ShowDoubleScore(true);
        Assert.False(ui.IsDoubleScore());
        ui.AddScore(3);
        Assert.Equal(13, Data.Score);
    }

    /// <summary>
    /// Seconds are cut, not rounded: 0.5 s still reads 0:00. The coarse frame time gets to 605 s in
    /// about 2,420 steps, and the normal one is restored before the frame that is checked.
    /// </summary>
    [Theory]
    [InlineData(75f, "1:15")]
    [InlineData(605f, "10:05")]
    [InlineData(0.5f, "0:00")]
    public void The_clock_shows_minutes_and_seconds(float at, string shown)
    {
        StartGame();
        var clock = SceneObject.FindObjectOfType<TimeText>();
        Headless.FrameTime = 0.25f;
        Scenario.To(at);
        Headless.FrameTime = Dt;
        Headless.Step();
        Assert.Equal(shown, clock.timeText.Content);
    }
}
