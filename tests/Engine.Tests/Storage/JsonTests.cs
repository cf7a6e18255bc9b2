/*
 * Pins down how Json maps records to text and back, and that bad text gives false with a reason
 * instead of an exception.
 */
using Engine.Storage;
using Engine.Timing;

namespace Engine.Tests.Storage;

public class JsonTests
{
    /// <summary>
    /// The fields are declared out of alphabetical order, so the output shows which order is used.
    /// </summary>
    class Rec
    {
        public int b;
        public string a = "";
        public int c = 7;
    }

    [Fact]
    public void Records_are_written_in_field_order_and_read_by_name_with_defaults()
    {
        Headless.Reset();
        Assert.Equal("{\"b\":2,\"a\":\"中<文>\",\"c\":7}", Json.Write(new Rec { b = 2, a = "中<文>" }));
        // The unknown "zz" is skipped, "5" is converted to a number, and the absent c keeps its
        // initial 7.
        Assert.True(Json.TryRead<Rec>("{\"a\":\"x\",\"zz\":[1],\"b\":\"5\"}", out var r, out _));
        Assert.Equal(("x", 5, 7), (r.a, r.b, r.c));
    }

    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("{\"b\":\"five\"}")]
    [InlineData("{\"a\":1}")]
    [InlineData("{broken")]
    public void Text_that_does_not_map_is_refused_with_a_reason(string text)
    {
        Headless.Reset();
        Assert.False(Json.TryRead<Rec>(text, out _, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }
}
