/*
 * Plays headless games and checks what the HUD shows and what it does to the shared game state:
 * start sequence, lives, energy, game over, pop-up texts, props and notices. Most tests begin with
 * StartGame, which makes a new world, loads the "Game" scene, runs an optional callback, then
 * touches the managers and steps one frame. Preferences that the HUD reads while it is built
 * therefore belong in that callback. After that a test calls the UI manager or clicks a button,
 * moves time on with Headless or Scenario, and reads the result from Data, Preferences, the
 * recorded sounds or the scene objects.
 */
using System.Numerics;
using Engine.Assets;
using Engine.SceneGraph;
using Engine.Storage;
using Engine.Timing;
using Engine.UI;
using PemoClient;
using ScenarioKit;

namespace Client.Tests.Hud;

/// <summary>
/// Frames are 10 ms long here, so timed checks sit a few frames to either side of the moment they
/// test. Tighter margins would depend on which frame a timer fires in.
/// </summary>
public class GameFlowTests : HudFixture
{
    /// <summary>
    /// Sets the game up by hand because StartGame, by default, stops the UI manager's routines, and
    /// with them the ready sequence under test.
    /// </summary>
    [Fact]
    public void Ready_at_zero_go_at_one_play_at_two()
    {
        NewWorld();
        if (!SceneManager.IsRegistered("Game")) SceneManager.Register("Game");
        SceneManager.LoadImmediate("Game");
        Preferences.SetInt("gameid", 1);
        Data.Init(1);
        Assert.True(Data.GamePause);
        // The value is discarded: only the access to Instance matters. The next line does the same
        // for the UI manager, in the order StartGame uses.
        _ = GameManager.Instance;
        GameUIManager.Instance.ToString();
        Headless.Step();
        var ready = Assert.Single(Named("ReadyText"));
        Assert.Same(GameManager.Instance.Transform, ready.Transform.Parent);
        Assert.Empty(Named("GoText"));
        Assert.True(Data.GamePause);
        // Times count seconds from the scene load. "Go" is bracketed by 0.95 and 1.02, the end of
        // the pause by 1.98 and 2.03.
        Scenario.To(0.95f);
        Assert.Empty(Named("GoText"));
        Scenario.To(1.02f);
        Assert.Single(Named("GoText"));
        Assert.True(Data.GamePause);
        Scenario.To(1.98f);
        Assert.True(Data.GamePause);
        Scenario.To(2.03f);
        Assert.False(Data.GamePause);
        // the HUD view lives under the UI root
        var view = GameUIManager.Instance.MainUI;
        Assert.Same(UIManager.Instance.UIRootTrans, view.Transform.Parent);
    }

    [Fact]
    public void Lives_count_down_come_back_with_points_and_the_last_one_ends_the_game()
    {
        var ui = StartGame(1);
        var view = ui.MainUI;
        Assert.Equal(3, view.FruitCountItems.Count);
        Assert.All(view.FruitCountItems, i => Assert.False(i.XLight.Enabled));

        // Lives are crossed off from the end: going from 3 to 2 marks index 2, and regaining the
        // life clears the same icon.
        ui.ReduceLife();
        Assert.Equal(2, Data.FruitLife);
        Assert.True(view.FruitCountItems[2].XLight.Enabled);

        // A score of 90 is too low to return a life. 230 returns one and leaves the next threshold
        // at 300; the later 80 makes 310, which passes 300 and moves it to 400 while lives stay at
        // 3.
        ui.AddScore(90);
        Assert.Equal(2, Data.FruitLife);
        ui.AddScore(140); // 90 -> 230
        Assert.Equal(3, Data.FruitLife);
        Assert.Equal(300, Data.NextScoreLife);
        Assert.False(view.FruitCountItems[2].XLight.Enabled);
        ui.AddScore(80); // full lives: the threshold still moves
        Assert.Equal(3, Data.FruitLife);
        Assert.Equal(400, Data.NextScoreLife);

        // Two losses take 3 lives to 1 and play goes on. The third sets GameOver within the call
        // itself, while the text is looked for a frame later.
        ui.ReduceLife(); ui.ReduceLife();
        Assert.False(Data.GameOver);
        ui.ReduceLife();
        Assert.Equal(0, Data.FruitLife);
        Assert.True(Data.GameOver);
        Headless.Step();
        Assert.Single(Named("GameOverText"));
        // Once the game has ended, a gain followed by a loss must leave the count at 0, not below
        // it.
        ui.IncreaseLife();
        ui.ReduceLife();
        Assert.Equal(0, Data.FruitLife);
    }

    [Fact]
    public void Classic_bomb_shows_game_over_then_hands_over_to_the_result_panel()
    {
        // The panel is just an object named "UIArcadeEnd", enough for the test to find it by name
        // and check its parent.
        var ui = StartGame(1, () => Resources.RegisterTemporary<Template>(GameUIManager.ResultPanelPath,
            () => new Template(GameUIManager.ResultPanelPath, () => new SceneObject("UIArcadeEnd"))));
        Scenario.To(3f);
        var before = FruitManager.Instance.Generator.Generate(EFruitType.Apple, EFruitPath.Normal, 1f);
        Audio.Clear();
        // Origin of the timeline below: with a delay of 1.5 the text appears at T + 1.5 and the
        // result panel at T + 3.
        float T = Time.TimeSinceSceneLoad;
        ui.GameOver(1.5f);
        Assert.True(Data.GameOver);
        Headless.Step();
        Assert.False(before.InPlay); // the screen was cleared
        Scenario.To(T + 1.0f);
        var after = FruitManager.Instance.Generator.Generate(EFruitType.Apple, EFruitPath.Normal, 1f);
        Audio.Clear(); // its launch sound
        // Comes one second into the first countdown. If it restarted the delay, the text would
        // appear at T + 2.5 and the check at T + 1.55 would fail; if it cleared the screen again,
        // the second apple would be gone.
        ui.GameOver(1.5f); // a second bomb
        ui.MainUI.ButtonExitGame.OnClick.Invoke(); // the exit button
        Headless.Step();
        Assert.True(after.InPlay); // cleared once only
        Scenario.To(T + 1.45f);
        Assert.Empty(Named("GameOverText"));
        Scenario.To(T + 1.55f);
        Assert.Single(Named("GameOverText"));
        Scenario.To(T + 2.95f);
        Assert.Empty(Named("UIArcadeEnd"));
        Assert.DoesNotContain("endgame", Played());
        Scenario.To(T + 3.05f);
        var panel = Assert.Single(Named("UIArcadeEnd"));
        Assert.Same(UIManager.Instance.UIRootTrans, panel.Transform.Parent);
        // The recorder was emptied after the second apple's launch, so this exact match also shows
        // that the end sound played once and nothing else did.
        Assert.Equal(new[] { "endgame" }, Played());
        // The HUD is checked one frame after the panel appears; the game over text has to outlive
        // it.
        Headless.Step();
        Assert.Null(ui.MainUI);
        Assert.Empty(Named("UIMain"));
        Assert.Single(Named("GameOverText"));
        // A registration outlasts the test that made it, so the path is set back to yield nothing
        // for tests that run later.
        Resources.RegisterTemporary<Template>(GameUIManager.ResultPanelPath, () => null);
    }

    /// <summary>
    /// The counterpart of the hand-over above: when the path yields no panel, the HUD must not be
    /// taken down, or the player would be left with nothing to replace it.
    /// </summary>
    [Fact]
    public void Without_a_result_panel_the_game_over_screen_stays()
    {
        var ui = StartGame(4);
        // Other tests of the process may have registered the real one.
        Resources.RegisterTemporary<Template>(GameUIManager.ResultPanelPath, () => null);
        ui.MainUI.ButtonExitGame.OnClick.Invoke();
        Assert.True(Data.GameOver);
        Headless.RunFor(2f);
        Assert.Single(Named("GameOverText"));
        Assert.NotNull(ui.MainUI);
    }

    [Fact]
    public void The_combo_pool_grows_when_more_texts_are_needed_and_takes_them_back()
    {
        var ui = StartGame();
        Assert.Equal(10, ui.ComboTextQueue.Count);
        // Twelve requests against ten pooled texts: the queue runs dry and two more are created.
        // All twelve return to it afterwards, so the pool keeps its larger size.
        for (int i = 0; i < 12; i++) ui.SetCombo(3 + i, new Vector3(i * 0.1f, 0, 0));
        Assert.Empty(ui.ComboTextQueue);
        Assert.Equal(12, SceneObject.FindObjectsOfType<ComboText>().Count);
        Headless.RunFor(1.5f);
        Assert.Equal(12, ui.ComboTextQueue.Count);
        Assert.All(ui.ComboTextQueue, c => Assert.False(c.Owner.ActiveSelf));
    }

    /// <summary>
    /// ShowCritical adds its 10 points itself, whereas ShowSubSocre only displays a number: the
    /// score is still 10 after "-10" has been shown.
    /// </summary>
    [Fact]
    public void Critical_and_floating_texts_score_and_remove_themselves()
    {
        var ui = StartGame();
        ui.ShowCritical(new Vector3(1, 1, 3));
        Assert.Equal(10, Data.Score);
        var crit = Assert.Single(SceneObject.FindObjectsOfType<CriticalText>());
        Assert.Equal("+10", crit.TextPoint.Text);
        Assert.Equal("精准命中", crit.TextDesc.Text);
        // The depth passed in is not kept: 3 becomes 0 here, and 5 becomes 0.5 for the floating
        // score, while its x and y stay as given.
        Assert.Equal(0, crit.Transform.LocalPosition.Z);
        ui.ShowSubSocre(-10, new Vector3(2, -1, 5));
        var sub = Assert.Single(Named("SubScoreText"));
        Assert.Equal("-10", sub.GetComponent<WorldText>().Text);
        Assert.Equal(new Vector3(2, -1, 0.5f), sub.Transform.LocalPosition);
        Headless.RunFor(1.2f);
        Assert.Empty(SceneObject.FindObjectsOfType<CriticalText>());
        // Gone from play: back in its pool, switched off below the registry.
        Assert.All(Named("SubScoreText"), o => Assert.False(o.ActiveInHierarchy));
        Assert.All(Named("SubScoreText"), o => Assert.Equal(PoolManager.Instance.Transform, o.Transform.Parent));
        Assert.Equal(10, Data.Score);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(100)]
    public void The_energy_tube_follows_the_energy_only_in_modes_with_energy(int energyScore)
    {
        // The row belongs to a table shared with other tests, so its old value is put back in the
        // finally block even when an assertion fails. It is changed before StartGame so that the
        // HUD is built with it.
        var mode = GameModeTableManager.Instance.GetItem(4);
        int old = mode.EnergyScore;
        mode.EnergyScore = energyScore;
        try
        {
            var ui = StartGame(4);
            ui.AddScore(60);
            var fill = ui.MainUI.PowerRect;
            // 60 points of 100 fill 0.6 of the tube's width. With an energy score of 0 there is
            // nothing to divide by, and the width stays 0.
            float want = energyScore > 0 ? 0.6f * MainUIView.PowerTubeWidth : 0;
            Assert.Equal(want, fill.SizeDelta.X, 3);
            Assert.Equal(28, fill.SizeDelta.Y);
            Assert.Equal(energyScore > 0, fill.Owner.Transform.Parent.Parent.Owner.ActiveSelf);
            // Full energy sets off a formation run and the tube empties.
            ui.AddScore(40);
            // 60 + 40 reaches the full 100, so the width drops back to 0. Without energy it was 0
            // all along, which is why one assertion serves both cases; the queued formations tell
            // them apart.
            Assert.Equal(new Vector2(0, 28), fill.SizeDelta);
            Assert.Equal(energyScore > 0, FruitManager.Instance.QueuedFormationCount > 0);
        }
        finally { mode.EnergyScore = old; }
    }

    [Fact]
    public void Classic_mode_hides_the_mine_and_energy_bars()
    {
        var classic = StartGame(1).MainUI;
        // The fill sits two levels below the object that is switched on or off for the whole bar,
        // hence the two Parent steps.
        Assert.False(classic.MineImage.Transform.Parent.Parent.Owner.ActiveSelf);
        Assert.False(classic.PowerRect.Transform.Parent.Parent.Owner.ActiveSelf);
        Assert.Equal(new Vector2(-80, -120), classic.Transform.Find("top_right/drawer").Owner.GetComponent<RectTransform>().AnchoredPosition);
    }

    [Fact]
    public void Arcade_mode_shows_the_mine_bar_and_the_drawer_opens_and_closes()
    {
        var arcade = StartGame(4);
        var view = arcade.MainUI;
        Assert.True(view.MineImage.Transform.Parent.Parent.Owner.ActiveSelf);
        // Arcade counts no lives, so no life icons are built.
        Assert.Empty(view.FruitCountItems);
        arcade.SetMineProgress(0.8f);
        Assert.Equal(0.8f, view.MineImage.FillAmount);
        view.ButtonOpenDrawer.OnClick.Invoke();
        // The panel's state is read 0.3 s after the click, which leaves time for the drawer to
        // finish opening or closing.
        Headless.RunFor(0.3f);
        Assert.True(view.Transform.Find("top_right/drawer/panel").Owner.ActiveSelf);
        view.ButtonCloseDrawer.OnClick.Invoke();
        Headless.RunFor(0.3f);
        Assert.False(view.Transform.Find("top_right/drawer/panel").Owner.ActiveSelf);
    }

    /// <summary>
    /// Fills the two prop slots, which hold a prop's number as text, and the owned counts of props
    /// 0 and 1. Pass it to StartGame as the callback: the values must be written after the world is
    /// reset and before the HUD reads them.
    /// </summary>
    static void Props(string prop1, string prop2, int item0, int item1)
    {
        Preferences.SetString("prop1", prop1);
        Preferences.SetString("prop2", prop2);
        Preferences.SetInt("item1_0", item0);
        Preferences.SetInt("item1_1", item1);
    }

    /// <summary>
    /// A slot yields a button only if the mode takes props, its text is an integer, at least one of
    /// that prop is owned, and the other slot has not already supplied it.
    /// </summary>
    [Theory]
    [InlineData(1, "0", "1", 2, 2, 0)] // classic: no props
    [InlineData(4, "0", "1", 2, 2, 2)]
    [InlineData(4, "1", "1", 2, 2, 1)] // the same prop in both slots
    [InlineData(4, "x", "", 2, 2, 0)]  // not an integer
    [InlineData(4, "0", "1", 0, 3, 1)] // none left of the first
    public void Prop_buttons_come_from_the_preferences(int mode, string p1, string p2, int c0, int c1, int buttons)
    {
        var ui = StartGame(mode, () => Props(p1, p2, c0, c1));
        Assert.Equal(buttons, SceneObject.FindObjectsOfType<SkillItem>().Count);
    }

    [Fact]
    public void Using_a_prop_cools_down_for_eight_seconds_and_spends_it()
    {
        var ui = StartGame(4, () => Props("0", "1", 1, 5));
        var director = FruitManager.Instance;
        var items = SceneObject.FindObjectsOfType<SkillItem>();
        var wave = items.Single(i => i.SubType == 0);
        Assert.True(wave.IsReady);
        Assert.Equal("1", wave.CountText.Content);

        wave.Button.OnPointerClick(null);
        Assert.True(director.IsGreateWave);
        // Resets the flag by hand so that the later check, after the used-up prop is tried again,
        // can only see an effect of that second use.
        director.ClearGreateWave();
        Assert.False(wave.IsReady);
        Assert.False(wave.Button.Interactable);
        // The only one owned is spent, so its slot is emptied as well; the other slot is left
        // alone.
        Assert.Equal(0, Preferences.GetInt("item1_0"));
        Assert.Equal("", Preferences.GetString("prop1"));
        Assert.Equal("1", Preferences.GetString("prop2"));
        // Four of the eight seconds put the ring near one half; 4.1 more pass the end of the
        // cooldown.
        Headless.RunFor(4f);
        Assert.InRange(wave.ProgressRing.FillAmount, 0.45f, 0.55f);
        Headless.RunFor(4.1f);
        Assert.True(wave.IsReady);
        wave.UseSkill(); // used up: no effect
        Assert.False(director.IsGreateWave);

        var fruit = items.Single(i => i.SubType == 1);
        fruit.UseSkill();
        Assert.True(director.IsBigFruit);
        Assert.Equal(1, Played().Count(c => c == "BigFruit"));
        Assert.Equal(4, Preferences.GetInt("item1_1"));
    }

    /// <summary>
    /// The prop is in stock and not cooling down, so only the game over can be what keeps it from
    /// being used.
    /// </summary>
    [Fact]
    public void Props_are_not_spent_after_game_over()
    {
        var ui = StartGame(4, () => Props("0", "", 3, 0));
        var wave = Assert.Single(SceneObject.FindObjectsOfType<SkillItem>());
        ui.GameOver(0);
        wave.UseSkill();
        Assert.False(FruitManager.Instance.IsGreateWave);
        Assert.Equal(3, Preferences.GetInt("item1_0"));
    }

    [Fact]
    public void A_limit_notice_replaces_the_hud_and_stops_the_game_behind_it()
    {
        PanelTemplates.RegisterAll();
        // The ready sequence is left running, and the game is seen unpaused at 2.1 s, so the pause
        // found later must come from the notice.
        var ui = StartGame(4, keepPaused: false);
        Scenario.To(2.1f);
        Assert.False(Data.GamePause);
        // With double score on, the 20 points are held in a bucket and count as 40 once it is
        // settled.
        ui.ShowDoubleScore(true);
        ui.AddScore(20);
        int confirmed = 0;
        ui.ShowTips("今日累计游戏时长已达1.5小时，请下线休息！", () => confirmed++);
        Headless.Step();
        var notice = Assert.Single(SceneObject.FindObjectsOfType<global::UITipView>());
        Assert.Equal("今日累计游戏时长已达1.5小时，请下线休息！", notice.content.Content);
        Assert.Null(ui.MainUI);
        // the bucket was settled when the keeper went with the HUD
        Assert.Equal(40, Data.Score);
        // Behind the notice nothing flies, the blade is off, and the game is not over.
        Assert.True(Data.GamePause);
        Assert.False(BladeManager.Instance.Enabled);
        Headless.RunFor(6f);
        Assert.Empty(SceneObject.FindObjectsOfType<FruitWhole>());
        Assert.False(Data.GameOver);
        Assert.DoesNotContain("endgame", Played());
        notice.onClick();
        Assert.Equal(1, confirmed);
    }

    [Fact]
    public void Leaving_the_game_takes_its_views_off_the_ui_root()
    {
        PanelTemplates.RegisterAll();
        var ui = StartGame(4, keepPaused: false);
        Headless.Step(3);
        ui.ShowTips("提示", () => { });
        var root = UIManager.Instance.UIRootTrans;
        // Shows that the root holds views before the scene change; otherwise the count of 0
        // afterwards would prove nothing.
        Assert.True(root.ChildCount > 0);
        SceneManager.Register("Lobby");
        // LoadScene, unlike LoadImmediate, is given a frame before its effects are checked. The
        // same UI root is still in use afterwards, so the views have to be removed from it.
        SceneManager.LoadScene("Lobby");
        Headless.Step();
        Assert.Equal(0, root.ChildCount);
        Assert.Empty(SceneObject.FindObjectsOfType<global::UITipView>(true));
        Assert.Empty(SceneObject.FindObjectsOfType<MainUIView>(true));
    }

    [Fact]
    public void The_ticker_of_a_game_shows_its_notice_over_the_game_and_confirming_it_goes_to_log_in()
    {
        PanelTemplates.RegisterAll();
        // Age and played time are set before the managers start. The default StartGame keeps the
        // game paused, so the ticker has to raise its notice without waiting for play to begin.
        var ui = StartGame(1, () =>
        {
            Preferences.SetInt("age", 12);
            UserDataManager.GetInstance().time = 5400;
        });
        UserDataManager.GetInstance().StartCoroutine = null; // no upload here
        SceneManager.Register("Login");
        Headless.RunFor(61f);
        var notice = Assert.Single(SceneObject.FindObjectsOfType<global::UITipView>());
        Assert.Equal(UserDataManager.DailyLimitNoticeText, notice.content.Content);
        Assert.Null(ui.MainUI);
        Assert.False(Data.GameOver);
        // Confirming leads to the "Login" scene, checked a frame later; the notice must leave the
        // UI root along with the game.
        notice.onClick();
        Headless.Step();
        Assert.Equal("Login", SceneManager.ActiveScene.Name);
        Assert.Equal(0, UIManager.Instance.UIRootTrans.ChildCount);
    }
}
