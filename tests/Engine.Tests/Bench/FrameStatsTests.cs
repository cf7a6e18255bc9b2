namespace Engine.Tests.Bench;

/// <summary>The frame benchmark's row of a run counts what happened in that run, however late it is printed.</summary>
public class FrameStatsTests
{
    static void FullCollections(int n)
    {
        for (int i = 0; i < n; i++) GC.Collect(2, GCCollectionMode.Forced, blocking: true);
    }

    // Full collections during the run's frames | after its last frame (the later runs before the row is printed).
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 0)]
    [InlineData(2, 3)]
    public void The_gen2_column_counts_the_collections_of_its_own_run(int during, int after)
    {
        var stats = new global::Bench.FrameStats();
        stats.StartRun();
        for (int frame = 0; frame < 3; frame++)
        {
            stats.Begin();
            if (frame == 1) FullCollections(during);
            stats.End();
        }
        FullCollections(after);
        Assert.Equal(during, stats.Gen2Collections);
        Assert.Equal(3, stats.Count);
    }
}
