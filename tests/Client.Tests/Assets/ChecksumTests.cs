/*
 * Pins the checksum used in the bundle file list to fixed values and table entries, and checks
 * that one call's result can serve as the next call's start value.
 */
using System.Text;
using PemoClient;

namespace Client.Tests.Assets;

public class ChecksumTests
{
    /// <summary>
    /// With no bytes the start value comes back unchanged: 4294967295 is 0xFFFFFFFF, so no final
    /// inversion is applied.
    /// </summary>
    [Theory]
    [InlineData("abc", 640302372ul)]
    [InlineData("", 4294967295ul)]
    public void Known_values(string text, ulong expected)
    {
        var b = Encoding.ASCII.GetBytes(text);
        Assert.Equal(expected, GameTool.GetCRC32(b, b.Length, 0xFFFFFFFF));
    }

    [Theory]
    [InlineData(1, 0x04C11DB7u)]
    [InlineData(128, 0x690CE0EEu)]
    [InlineData(255, 0xB1F740B4u)]
    public void Table_entries(int index, uint expected) => Assert.Equal(expected, GameTool.CrcTable[index]);

    [Fact]
    public void Pieces_fed_in_turn_give_the_checksum_of_the_whole()
    {
        var whole = Encoding.UTF8.GetBytes("水果忍者的资源包 filelistx2.db 0123456789");
        ulong once = GameTool.GetCRC32(whole, whole.Length, 0xFFFFFFFF);
        // Byte 11 falls inside the fourth three-byte character, so the split ignores text
        // boundaries.
        var first = whole[..11]; var rest = whole[11..];
        Assert.Equal(once, GameTool.GetCRC32(rest, rest.Length, GameTool.GetCRC32(first, first.Length, 0xFFFFFFFF)));
        // Only the first len bytes count.
        Assert.Equal(GameTool.GetCRC32(first, first.Length, 0xFFFFFFFF), GameTool.GetCRC32(whole, 11, 0xFFFFFFFF));
    }
}
