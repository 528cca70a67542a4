/*
 * Checks `ReadStringx` on in-memory streams, where a string is a two-byte count, low byte first,
 * followed by that many UTF-8 characters.
 */
using System.Text;

namespace Shell.Tests.Services;

public sealed class BinaryReaderUtilsTests
{
    /// <summary>
    /// In the first case the count 3 covers six bytes, as the characters take 1, 2 and 3 bytes.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x03, 0x00, 0x61, 0xC3, 0xA9, 0xE4, 0xB8, 0xAD }, "aé中")]   // count of characters, not bytes
    [InlineData(new byte[] { 0x00, 0x00, 0x41 }, "")]
    [InlineData(new byte[] { 0x05, 0x00, 0x61, 0x62 }, "ab")]                           // the stream ends early
    public void ReadStringx_reads_a_character_count_then_the_characters(byte[] bytes, string expected)
    {
        using var reader = new BinaryReader(new MemoryStream(bytes), Encoding.UTF8);
        Assert.Equal(expected, reader.ReadStringx());
    }

    [Fact]
    public void ReadStringx_reads_consecutive_strings_and_a_missing_count_raises()
    {
        // The last 0x01 is half a count, so the third read throws instead of returning an empty
        // string.
        var bytes = new byte[] { 0x01, 0x00, 0x78, 0x02, 0x00, 0x79, 0x7A, 0x01 };
        using var reader = new BinaryReader(new MemoryStream(bytes), Encoding.UTF8);
        Assert.Equal("x", reader.ReadStringx());
        Assert.Equal("yz", reader.ReadStringx());
        Assert.Throws<EndOfStreamException>(() => reader.ReadStringx());
    }
}
