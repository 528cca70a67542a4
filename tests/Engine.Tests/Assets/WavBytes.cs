/*
 * Builds a WAV file in memory from public fields that a test sets before calling ToArray. The
 * chunks go into a body stream first, so that their total length is known when the RIFF header is
 * written. Field values are not validated, which lets a test describe a broken file.
 */
using System.Buffers.Binary;

namespace Engine.Tests.Assets;

/// <summary>Writes WAV files by hand for the decoder tests: a RIFF header, a format chunk, optional
/// extra chunks, and a data chunk of the given bytes, with every field open to being set wrong.</summary>
internal sealed class WavBytes
{
    public ushort FormatTag = 1;
    public ushort Channels = 1;
    public uint SampleRate = 8000;
    public ushort BitsPerSample = 16;
    /// <summary>
    /// Null means the value is worked out from channels and bits; a set value is written as given
    /// and also changes the byte rate.
    /// </summary>
    public ushort? BlockAlign;
    public bool Extensible;
    public byte[] Data = [];
    public readonly List<(string Id, byte[] Body)> ChunksBeforeData = [];

    /// <summary>16-bit samples as little-endian bytes.</summary>
    public static byte[] Pcm16(params short[] samples)
    {
        var bytes = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(2 * i), samples[i]);
        return bytes;
    }

    public byte[] ToArray()
    {
        using var body = new MemoryStream();
        WriteChunk(body, "fmt ", FormatChunk());
        foreach (var (id, chunk) in ChunksBeforeData) WriteChunk(body, id, chunk);
        WriteChunk(body, "data", Data);

        using var file = new MemoryStream();
        file.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes but counts "WAVE" and any padding. With
        // the defaults the body is 24 + 8 = 32 bytes, so the size is 36 and the file 44 bytes.
        WriteUInt32(file, (uint)(4 + body.Length));
        file.Write("WAVE"u8);
        body.WriteTo(file);
        return file.ToArray();
    }

    byte[] FormatChunk()
    {
        // For 16-bit stereo this is 2 * 16 / 8 = 4 bytes per sample frame.
        ushort align = BlockAlign ?? (ushort)(Channels * BitsPerSample / 8);
        // The extensible form adds a 2-byte extension size and 22 bytes of extension to the basic
        // 16. Its tag is 0xFFFE, and FormatTag moves to offset 24.
        var fmt = new byte[Extensible ? 40 : 16];
        var s = fmt.AsSpan();
        BinaryPrimitives.WriteUInt16LittleEndian(s, Extensible ? (ushort)0xFFFE : FormatTag);
        BinaryPrimitives.WriteUInt16LittleEndian(s[2..], Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(s[8..], SampleRate * align);
        BinaryPrimitives.WriteUInt16LittleEndian(s[12..], align);
        BinaryPrimitives.WriteUInt16LittleEndian(s[14..], BitsPerSample);
        if (Extensible)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(s[16..], 22);            // extension size
            BinaryPrimitives.WriteUInt16LittleEndian(s[18..], BitsPerSample); // valid bits
            BinaryPrimitives.WriteUInt32LittleEndian(s[20..], Channels == 2 ? 3u : 4u); // speaker mask
            BinaryPrimitives.WriteUInt16LittleEndian(s[24..], FormatTag);     // sub-format GUID, first two bytes
            new byte[] { 0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71 }.CopyTo(s[26..]);
        }
        return fmt;
    }

    static void WriteChunk(Stream s, string id, byte[] body)
    {
        s.Write(System.Text.Encoding.ASCII.GetBytes(id));
        WriteUInt32(s, (uint)body.Length);
        s.Write(body);
        // RIFF chunks start on even offsets. The pad byte is not counted in the chunk's size: 3
        // data bytes give size 3 but take 4.
        if (body.Length % 2 == 1) s.WriteByte(0);
    }

    static void WriteUInt32(Stream s, uint value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, value);
        s.Write(b);
    }
}
