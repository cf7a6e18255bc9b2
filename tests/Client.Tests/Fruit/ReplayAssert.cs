namespace Client.Tests.Fruit;

/// <summary>
/// Compares two plays of one object, frame by frame: the first built anew, the second taken back
/// from its pool. The first differing frame is named with both lines.
/// </summary>
static class ReplayAssert
{
    public static void SameAsNew((List<string> frames, bool reused) built, (List<string> frames, bool reused) again)
    {
        Assert.False(built.reused);
        Assert.True(again.reused);
        Assert.Equal(built.frames.Count, again.frames.Count);
        for (int i = 0; i < built.frames.Count; i++)
            Assert.True(built.frames[i] == again.frames[i], $"frame {i}:\n new    {built.frames[i]}\n reused {again.frames[i]}");
    }
}
