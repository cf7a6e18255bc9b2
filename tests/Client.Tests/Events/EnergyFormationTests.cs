/*
 * Follows the energy event from a filling bar to the end of its formations. Energy gathers through
 * Director.AddEnergy; at the maximum the screen is cleared, a title appears, and the formations of
 * the chosen wave fly one after another while further gains are ignored. The first two tests run
 * this inside a game and change the shared mode row, which the fixture puts back. The last one
 * flies each formation template alone, without a game or fruit.
 */
using Client.Tests.Fruit;
using Engine.Assets;
using Engine.SceneGraph;
using Engine.Timing;
using ScenarioKit;

namespace Client.Tests.Events;

public class EnergyFormationTests : EventFixture
{
    [Fact]
    public void Full_energy_clears_the_screen_then_title_sound_and_formation_follow_and_gains_meanwhile_add_nothing()
    {
        StartGame();
        // AddEnergy returns the filled share of this maximum, so 30 points give 30 / 50 = 0.6, and
        // adding 0 simply reads the share.
        Mode.EnergyScore = 50;
        Mode.EnergyFruitWaves = new[] { 481 }; // one formation: the line
        for (int i = 0; i < 3; i++) Director.Generator.Generate(EFruitType.Apple, EFruitPath.Normal, 1f);
        Assert.Equal(0f, Director.AddEnergy(0));
        // A loss on an empty bar stops at 0 instead of going negative.
        Assert.Equal(0f, Director.AddEnergy(-20));

        GameUIManager.Instance.AddScore(30); // through the score hub
        Assert.Equal(0.6f, Director.AddEnergy(0), 3);
        // 30 + 25 passes 50, so the bar resets at once and the call returns 0, not 1.1 or the 5
        // left over.
        Assert.Equal(0f, Director.AddEnergy(25)); // 55: full, the excess is lost
        Assert.Equal(0, Director.CurrentEnergy);
        Headless.Step();
        Assert.Empty(GameKit.Thrown());
        Assert.True(Director.IsFormation);
        Assert.Equal(0f, Director.AddEnergy(40)); // during the run
        Assert.Equal(0, Director.CurrentEnergy);

        // The added Dt is the frame already stepped above; times are counted from the moment the
        // bar filled.
        float title = Scenario.Until(() => Named("FormationText").Count > 0) + Dt;
        Assert.InRange(title, 1.2f - Tol, 1.2f + Tol);
        Assert.Equal(1, PlayCount("EnergyPower"));
        Assert.Same(GameManager.Instance.Transform, Named("FormationText")[0].Transform.Parent);

        float formation = title + Scenario.Until(() => SceneObject.FindObjectOfType<Formation>() != null);
        Assert.InRange(formation, 2.4f - Tol, 2.4f + Tol);
        // 49 stays just under the maximum, so a gain counted by mistake would show as 0.98 instead
        // of starting another event.
        Assert.Equal(0f, Director.AddEnergy(49));
        Assert.Equal(0, Director.CurrentEnergy);

        // The line passes; then the run is over and energy gathers again.
        Scenario.Until(() => !Director.IsFormation, 10f);
        Headless.Step();
        Assert.Null(SceneObject.FindObjectOfType<Formation>());
        Assert.Equal(0.2f, Director.AddEnergy(10), 3);
    }

    [Fact]
    public void Every_fruit_slot_holds_the_one_drawn_type_and_every_bomb_slot_a_purple_bomb()
    {
        StartGame();
        Mode.EnergyFruitWaves = new[] { 483 }; // formations 4, 5, 6
        Director.AddFormation();
        Assert.Equal(3, Director.QueuedFormationCount);
        var seen = new List<(int bombs, EFruitType fruit)>();
        for (int k = 0; k < 3; k++)
        {
            var f = SceneObject.FindObjectOfType<Formation>();
            // Searches afresh in each frame, because formations of one wave come one at a time
            // with a gap between them.
            Scenario.Until(() => (f = SceneObject.FindObjectOfType<Formation>()) != null, 15f);
            var root = f.Transform;
            int bombs = 0;
            var fruitTypes = new HashSet<EFruitType>();
            foreach (var group in root.Children)
                foreach (var slot in group.Children)
                {
                    // The tree is director, formation root, group, slot, and each slot carries
                    // exactly one thrown object.
                    Assert.Equal(1, slot.ChildCount);
                    var whole = slot.GetChild(0).Owner.GetComponent<FruitWhole>();
                    Assert.NotNull(whole);
                    Assert.Same(Director.Transform, slot.Parent.Parent.Parent);
                    if (slot.Owner.Name.Contains("Bomb_")) { Assert.Equal(EFruitType.BombPurple, whole.FruitType); bombs++; }
                    else fruitTypes.Add(whole.FruitType);
                }
            // The fruit type is drawn once per formation, not per slot, so the set ends with a
            // single entry.
            Assert.Single(fruitTypes);
            seen.Add((bombs, fruitTypes.First()));
            // It goes back to its pool at its end (or is destroyed when it was not pooled).
            Scenario.Until(() => !Alive.Is(f) || f.Owner.IsDestroyPending || ThrownPool.Instance.IsReleasePending(f.Owner) || !f.Owner.ActiveInHierarchy, 15f);
            // The wait above also stops at a pending destroy or release; one more frame lets it
            // happen, so that the next search does not find the old formation again.
            Headless.Step();
        }
        // Row ends, diamond centre, spiral: 2, 2 and 3 bombs.
        Assert.Equal(new[] { 2, 2, 3 }, seen.Select(s => s.bombs).ToArray());
        Assert.DoesNotContain(seen, s => s.fruit is EFruitType.BombPurple or EFruitType.BombRed);
        Scenario.Until(() => !Director.IsFormation, 10f);
        Assert.Equal(0, Director.QueuedFormationCount);
    }

    /// <summary>
    /// Each row is a template number, its groups and its bomb slots. Templates 4, 5 and 6 carry the
    /// 2, 2 and 3 bombs that wave 483 shows in the test above.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0)]
    [InlineData(2, 3, 1)]
    [InlineData(3, 2, 1)]
    [InlineData(4, 2, 2)]
    [InlineData(5, 5, 2)]
    [InlineData(6, 1, 3)]
    public void Formation_templates_fly_their_slots_across_the_screen_and_raise_complete_once(int id, int groups, int bombs)
    {
        NewWorld();
        var t = Resources.Load<Template>("Fruit/Formation/" + id + "/CleanFormation");
        Assert.NotNull(t);
        var o = SceneObject.Instantiate(t);
        Assert.Equal(groups, o.Transform.ChildCount);
        Assert.Equal(bombs, o.Transform.Children.SelectMany(g => g.Children).Count(s => s.Owner.Name.StartsWith("Bomb_")));
        int completes = 0;
        var f = o.AddComponent<Formation>();
        f.SetCompleteCallbak(() => completes++);
        var slots = o.Transform.Children.SelectMany(g => g.Children).ToList();
        static bool OnScreen(Transform s) => MathF.Abs(s.Position.X) < 6.2f && MathF.Abs(s.Position.Y) < 3.4f;
        Assert.DoesNotContain(slots, OnScreen); // they come in from outside
        float time = 0; int maxOnScreen = 0;
        while (completes == 0 && time < 10f)
        {
            Headless.Step(); time += Headless.FrameTime;
            // Keeps the highest count seen in a single frame; it equals the number of slots only
            // if all of them were inside the bounds together.
            maxOnScreen = Math.Max(maxOnScreen, slots.Count(OnScreen));
        }
        Assert.Equal(1, completes);
        Assert.InRange(time, 4f, 7f);
        Assert.Equal(slots.Count, maxOnScreen); // at some moment the whole formation is on screen
        Headless.Step();
        // This formation was instantiated directly and not taken from a pool, so it is destroyed
        // after completing.
        Assert.False(Alive.Is(o));
    }
}
