using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine.Backends.Software;

/// <summary>
/// Writes 8-bit RGBA images as PNG files (ISO/IEC 15948): signature, IHDR, one zlib-compressed
/// IDAT, IEND. Each scanline uses the Sub filter, which suits flat UI colours well. The file is
/// written beside its target and renamed over it, so a reader never sees half a screenshot.
/// </summary>
public static class PngWriter
{
    static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>Writes <paramref name="rgba"/> (width*height*4 bytes, rows top to bottom) to <paramref name="path"/>.</summary>
    public static void Write(string path, int width, int height, ReadOnlySpan<byte> rgba)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = full + ".tmp";
        using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write))
            Write(file, width, height, rgba);
        File.Move(temp, full, overwrite: true);
    }

    /// <summary>Writes the PNG to a stream.</summary>
    public static void Write(Stream output, int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"PNG size {width}x{height} must be positive");
        if (rgba.Length != (long)width * height * 4)
            throw new ArgumentException($"PNG pixels: expected {width}x{height}x4 = {(long)width * height * 4} bytes, got {rgba.Length}", nameof(rgba));

        output.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // colour type: RGBA
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering
        header[12] = 0; // no interlace
        WriteChunk(output, "IHDR", header);
        WriteChunk(output, "IDAT", Compress(width, height, rgba));
        WriteChunk(output, "IEND", []);
    }

    static byte[] Compress(int width, int height, ReadOnlySpan<byte> rgba)
    {
        int stride = width * 4;
        var row = new byte[stride + 1];
        using var buffer = new MemoryStream();
        using (var zlib = new ZLibStream(buffer, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                var src = rgba.Slice(y * stride, stride);
                row[0] = 1; // Sub: each byte minus the byte of the pixel to its left
                for (int i = 0; i < 4; i++) row[1 + i] = src[i];
                for (int i = 4; i < stride; i++) row[1 + i] = (byte)(src[i] - src[i - 4]);
                zlib.Write(row);
            }
        }
        return buffer.ToArray();
    }

    static void WriteChunk(Stream output, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        Span<byte> typeBytes = [(byte)type[0], (byte)type[1], (byte)type[2], (byte)type[3]];
        output.Write(typeBytes);
        output.Write(data);
        uint crc = UpdateCrc(UpdateCrc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    /// <summary>CRC-32 (polynomial 0xEDB88320, reflected) over chunk type and data, as PNG requires.</summary>
    internal static uint Crc32(ReadOnlySpan<byte> bytes) => UpdateCrc(0xFFFFFFFFu, bytes) ^ 0xFFFFFFFFu;

    static uint UpdateCrc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
