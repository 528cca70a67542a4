using System.Buffers.Binary;
using System.Text;

namespace Engine;

/// <summary>The numbers of the bundle file layout, shared by <see cref="BundleWriter"/> and
/// <see cref="Bundle"/>; the layout itself is described at the top of <see cref="Bundle"/>.</summary>
internal static class BundleLayout
{
    public static ReadOnlySpan<byte> Magic => "GSBF"u8;
    public const ushort FormatVersion = 1;
    public const int HeaderSize = 48;
    public const int HashSize = 32;
    /// <summary>Bytes of a table entry besides its name.</summary>
    public const int EntryFixedSize = 2 + 1 + 1 + 8 + 8 + 8 + HashSize;
    /// <summary>A table larger than this is taken for damage, not for a bundle with very many assets.</summary>
    public const int MaxTableLength = 16 << 20;
    public const int MaxNameBytes = ushort.MaxValue;

    public const byte StoredRaw = 0;
    public const byte StoredBrotli = 1;

    /// <summary>Strict UTF-8: a damaged name fails instead of turning into replacement characters.</summary>
    public static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static void WriteHeader(Span<byte> header, int assetCount, int tableLength, ReadOnlySpan<byte> tableHash)
    {
        header.Clear();
        Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], FormatVersion);
        BinaryPrimitives.WriteUInt32LittleEndian(header[8..], (uint)assetCount);
        BinaryPrimitives.WriteUInt32LittleEndian(header[12..], (uint)tableLength);
        tableHash.CopyTo(header[16..]);
    }
}
