namespace Shell;

/// <summary>Reading the game's data files.</summary>
public static class BinaryReaderUtils
{
    /// <summary>A string written as an unsigned 16-bit little-endian count of characters followed
    /// by the characters in the reader's encoding. Past the stream's end the reader's own
    /// end-of-stream error applies.</summary>
    public static string ReadStringx(this BinaryReader target)
    {
        int count = target.ReadUInt16();
        return new string(target.ReadChars(count));
    }
}
