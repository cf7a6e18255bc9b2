/*
 * Plays the minefield event from the first counted slice to its end. IncreaseMineCount fills a
 * bar; the last slice needed switches the game state, clears the screen and queues the mode's
 * fields, which then appear one at a time. A field gives way when one of its mines is sliced or
 * when the field clock fires, and the event ends at its total time or when a mine of the last
 * queued field is sliced. Fields are recognised by the slot counts of their groups, since the four
 * shapes differ.
 */
using Client.Tests.Fruit;
using Engine.Animations;
using Engine.SceneGraph;
using Engine.Timing;
using ScenarioKit;

namespace Client.Tests.Events;

public class MinefieldTests : EventFixture
{
    static MinefieldManager Mines => MinefieldManager.Instance;

    /// <summary>A field's shape by its groups' slot counts: 1 "5", 2 "3,2", 3 "6,1", 4 "4,4,1".</summary>
    static string Shape(SceneObject field) => string.Join(",", field.Transform.Children.Select(g => g.ChildCount));
    static readonly Dictionary<int, string> sShapes = new() { [1] = "5", [2] = "3,2", [3] = "6,1", [4] = "4,4,1" };

    /// <summary>
    /// Five slices start the event, duration is the time of one field and total that of the whole
    /// event. The mode row is changed after StartGame, which first restores and saves it.
    /// </summary>
    static void StartMinefieldGame(int duration = 6, int total = 60)
    {
        StartGame();
        Mode.MineFieldNum = 5;
        Mode.MineFields = new[] { 1, 2, 3, 4, 2 };
        Mode.MineFieldDuration = duration;
        Mode.MineFieldTotalDuration = total;
    }

    static float Bar => GameUIManager.Instance.MainUI.MineImage.FillAmount;
    static List<FruitWhole> MinesOf(SceneObject field) => field.GetComponentsInChildren<FruitWhole>(true).ToList();

    [Fact]
    public void Five_mine_energy_slices_start_the_event_and_a_mine_slice_brings_the_next_field_after_1_3_seconds()
    {
        StartMinefieldGame();
        for (int i = 0; i < 3; i++) Director.Generator.Generate(EFruitType.Apple, EFruitPath.Normal, 1f);
        for (int i = 0; i < 4; i++) Mines.IncreaseMineCount();
        // Four of the five slices needed: 4 / 5 = 0.8.
        Assert.Equal(0.8f, Bar, 3);
        Assert.Equal(EGameState.Normal, Data.GameState);
        Assert.Equal(3, GameKit.Thrown().Count);

        Mines.IncreaseMineCount();
        // The state changes inside the fifth call, while the thrown fruit is gone only after the
        // next frame.
        Assert.Equal(EGameState.Minefield, Data.GameState);
        Assert.Equal(1f, Bar, 3);
        Headless.Step();
        Assert.Empty(GameKit.Thrown());
        Mines.IncreaseMineCount(); // not counted during the event
        Assert.Equal(1f, Bar, 3);

        // The leading Dt is the frame stepped above, so the text and the field are both timed from
        // the fifth slice.
        float text = Dt + Scenario.Until(() => Named("MinefieldText").Count > 0);
        Assert.InRange(text, 1.0f - Tol, 1.0f + Tol);
        Assert.Equal(1, PlayCount("Minefield"));
        float shown = text + Scenario.Until(() => Mines.CurrentField != null);
        Assert.InRange(shown, 2.3f - Tol, 2.3f + Tol);
        var field = Mines.CurrentField;
        Assert.Equal(sShapes[1], Shape(field));
        var mines = MinesOf(field);
        Assert.Equal(5, mines.Count);
        Assert.All(mines, m => Assert.Equal(EFruitType.Mine, m.FruitType));

        Headless.RunFor(0.5f);
        Slice(mines[0]);
        Slice(mines[1]); // same stroke: the change is already under way
        Assert.Null(Mines.CurrentField);
        Assert.False(field.ActiveInHierarchy);
        // The queue held 2, 3, 4, 2 while field 1 was shown. The first slice took the 2; had the
        // second slice counted too, only 4, 2 would be left.
        Assert.Equal(new[] { 3, 4, 2 }, Mines.Queue.ToArray()); // advanced once
        Headless.Step();
        Assert.False(Alive.Is(field));
        // The frame stepped since the slice is added, so the 1.3 s run from the slice itself.
        float next = Dt + Scenario.Until(() => Mines.CurrentField != null);
        Assert.InRange(next, 1.3f - Tol, 1.3f + Tol);
        Assert.Equal(sShapes[2], Shape(Mines.CurrentField));
        Assert.Single(SceneObject.FindObjectsOfType<Minefield>());

        // The field clock restarted at the slice: the next field comes 6 s after it.
        float change = next + Scenario.Until(() => Mines.CurrentField == null || Shape(Mines.CurrentField) != sShapes[2]);
        Assert.InRange(change, 6f - Tol, 6f + Tol);
    }

    [Fact]
    public void At_the_total_time_the_field_fades_out_and_unshown_fields_open_the_next_event()
    {
        StartMinefieldGame(duration: 6, total: 14); // fields at 2.3, 6 and 12: the end comes during the 3rd
        for (int i = 0; i < 5; i++) Mines.IncreaseMineCount();
        var shapes = new List<string>();
        SceneObject last = null;
        // The condition is also the recorder: it is evaluated frame by frame and notes a shape
        // whenever a different field is current.
        float t = Scenario.Until(() =>
        {
            var f = Mines.CurrentField;
            if (f != null && f != last) { last = f; shapes.Add(Shape(f)); }
            return Data.GameState != EGameState.Minefield;
        });
        Assert.InRange(t, 14f - 0.01f - Tol, 14f + Tol);
        Assert.Equal(new[] { sShapes[1], sShapes[2], sShapes[3] }, shapes);
        Assert.Equal(0f, Bar, 3);
        Assert.Equal(0, Mines.Count);
        // The mines can no longer be hit while the field fades out, so a late stroke has no effect
        // on the finished event.
        Assert.All(MinesOf(last), m => Assert.False(m.Collider.Enabled));
        Assert.Equal("out", last.GetComponent<Animator>().CurrentStateName);
        Assert.Equal(new[] { 4, 2 }, Mines.Queue.ToArray());
        Scenario.Until(() => !Alive.Is(last), 2f);

        // The mode's list is appended to what was left: 4, 2 becomes 4, 2, 1, 2, 3, 4, 2, and the
        // first entry is taken at once.
        for (int i = 0; i < 5; i++) Mines.IncreaseMineCount();
        Assert.Equal(new[] { 2, 1, 2, 3, 4, 2 }, Mines.Queue.ToArray()); // 4 was taken at once
        Scenario.Until(() => Mines.CurrentField != null);
        Assert.Equal(sShapes[4], Shape(Mines.CurrentField));
    }

    [Fact]
    public void A_field_clock_that_fires_while_the_next_field_is_pending_leaves_no_field_behind()
    {
        StartMinefieldGame(duration: 1, total: 60); // the clock fires before the first field has come
        for (int i = 0; i < 5; i++) Mines.IncreaseMineCount();
        Headless.RunFor(2.5f);
        Assert.Single(SceneObject.FindObjectsOfType<Minefield>());
        // The clock of 1 s has run out before the first field comes at about 2.3 s, yet field 1 is
        // neither skipped nor doubled.
        Assert.Equal(sShapes[1], Shape(Mines.CurrentField));
        Headless.RunFor(1.05f);
        Assert.Single(SceneObject.FindObjectsOfType<Minefield>());
        // At 3.55 s the queue has moved on by exactly one field, and the old one is gone.
        Assert.Equal(sShapes[2], Shape(Mines.CurrentField));
    }

    [Fact]
    public void Slicing_a_mine_of_the_last_field_ends_the_event()
    {
        StartMinefieldGame();
        // Must be set before the fifth slice, since the queue is filled from the mode when the
        // event starts.
        Mode.MineFields = new[] { 3 };
        for (int i = 0; i < 5; i++) Mines.IncreaseMineCount();
        Scenario.Until(() => Mines.CurrentField != null);
        Headless.RunFor(0.6f); // past "in": the mines have their size
        var field = Mines.CurrentField;
        Slice(MinesOf(field)[0]);
        // With nothing left in the queue the slice ends the event at once, without waiting for the
        // total time.
        Assert.Equal(EGameState.Normal, Data.GameState);
        Assert.Equal(0f, Bar, 3);
        // The last field plays its "out" animation before it is destroyed; a field sliced in
        // mid-event is switched off immediately.
        Assert.Equal("out", field.GetComponent<Animator>().CurrentStateName);
        Scenario.Until(() => !Alive.Is(field), 2f);
    }

    [Fact]
    public void An_empty_field_list_shows_no_field_and_ends_at_the_total_time()
    {
        StartMinefieldGame(duration: 3, total: 10);
        Mode.MineFields = new int[0];
        for (int i = 0; i < 5; i++) Mines.IncreaseMineCount();
        // Past every field clock of 3 s: the event goes on, full bar, nothing shown.
        Scenario.Throughout(9.9f, () => Data.GameState == EGameState.Minefield && Bar == 1f
            && SceneObject.FindObjectsOfType<Minefield>().Count == 0, "an event without fields");
        float t = 9.9f + Scenario.Until(() => Data.GameState != EGameState.Minefield, 1f);
        Assert.InRange(t, 10f - 0.01f - Tol, 10f + Tol);
        Assert.Equal(0f, Bar, 3);
    }

    [Fact]
    public void A_mode_without_minefields_never_counts()
    {
        StartGame();
        Mode.MineFieldNum = 0;
        // Eight slices are more than the five that start the event in the other tests, so a count
        // kept by mistake would show.
        for (int i = 0; i < 8; i++) Mines.IncreaseMineCount();
        Assert.Equal(0, Mines.Count);
        Assert.Equal(EGameState.Normal, Data.GameState);
    }
}
