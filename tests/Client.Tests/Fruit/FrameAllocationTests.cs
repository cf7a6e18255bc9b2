using Engine.Timing;

namespace Client.Tests.Fruit;

public class FrameAllocationTests
{
    [Fact]
    public void Flights_falling_halves_and_the_director_step_allocate_nothing_per_frame()
    {
        GameKit.NewGame(gameId: 4);
        var fm = FruitManager.Instance;
        fm.ClearAllWaves();
        fm.InitFruitWavesSequential(new[] { 421 });
        for (int i = 0; i < 6; i++) fm.Generator.Generate(EFruitType.Apple, EFruitPath.Normal, 1f);
        GameKit.Place(EFruitType.Pear, 0f, 1f).HitFruit(20f, 90f, false);
        FruitGameData.Instance.GamePause = false;
        Headless.Step(10); // warm-up: first frames start components and fill caches

        long before = GC.GetAllocatedBytesForCurrentThread();
        Headless.Step(30); // the director's clocks run, but the wave clock stays short of its time
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(6, GameKit.Thrown().Count);
        Assert.Equal(2, GameKit.Halves().Count);
        Assert.True(allocated < 1024, allocated + " bytes in 30 frames");
    }
}
