/*
 * Compares the bytes allocated in 30 quiet frames with those of 30 frames in which a formation, a
 * minefield and a freeze run together. Both measurements follow warm-up frames, so one-time start
 * costs stay out.
 */
using Client.Tests.Fruit;
using Engine.SceneGraph;
using Engine.Timing;

namespace Client.Tests.Events;

public class EventAllocationTests : EventFixture
{
    static long Measure(int frames)
    {
        // The counter covers the current thread only, so the work of other threads does not
        // disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Headless.Step(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void A_flying_formation_a_moving_minefield_freeze_and_a_great_wave_add_no_allocation_per_frame()
    {
        StartGame();
        Mode.RepeatFruitWaves = Array.Empty<int>();
        Mode.SlowFruitWaves = Array.Empty<int>();
        Headless.Step(20);
        long idle = Measure(30);

        Mode.MineFieldNum = 1;
        Mode.MineFields = new[] { 3 };
        Mode.MineFieldDuration = 30;
        Mode.MineFieldTotalDuration = 60;
        Mode.EnergyFruitWaves = new[] { 481 };
        MinefieldManager.Instance.IncreaseMineCount();
        Director.AddFormation();
        Headless.RunFor(3.2f); // the formation flies, the field has passed "in"
        Director.ShowFroze(true);
        Headless.Step(20);
        Assert.NotNull(MinefieldManager.Instance.CurrentField);
        Assert.NotNull(SceneObject.FindObjectOfType<Formation>());
        long busy = Measure(30);
        // 1024 bytes over 30 frames is about 34 a frame, which leaves room for stray allocations
        // but not for a steady one.
        Assert.True(busy - idle < 1024, "idle " + idle + " bytes, with the events " + busy + " bytes in 30 frames");
    }
}
