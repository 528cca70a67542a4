using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;

namespace Engine;

/// <summary>
/// Builds a bundle file (layout at the top of <see cref="Bundle"/>). Assets keep the order in which
/// they were added; the same assets in the same order always give the same bytes, so a bundle's
/// file name can be derived from its content. Payloads are Brotli-compressed when asked for and only
/// when that makes them smaller.
/// </summary>
public sealed class BundleWriter
{
    readonly List<Entry> entries = new();
    readonly HashSet<string> names = new(StringComparer.Ordinal);
    readonly int quality;

    /// <param name="brotliQuality">Brotli quality, 0 (fastest) to 11 (smallest).</param>
    public BundleWriter(int brotliQuality = 6)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(brotliQuality, 0);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(brotliQuality, 11);
        quality = brotliQuality;
    }

    /// <summary>Number of assets added so far.</summary>
    public int Count => entries.Count;

    /// <summary>Adds an asset. Names must be unique within the bundle and at most 65535 UTF-8 bytes long.</summary>
    public void Add(string name, AssetKind kind, ReadOnlySpan<byte> bytes, bool compress = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!Enum.IsDefined(kind)) throw new ArgumentOutOfRangeException(nameof(kind), kind, "unknown asset kind");
        byte[] nameBytes = BundleLayout.Utf8.GetBytes(name);
        if (nameBytes.Length > BundleLayout.MaxNameBytes)
            throw new ArgumentException($"asset name \"{name[..40]}…\" is longer than {BundleLayout.MaxNameBytes} UTF-8 bytes", nameof(name));
        if (!names.Add(name)) throw new ArgumentException($"the bundle already has an asset named \"{name}\"", nameof(name));

        byte[] original = bytes.ToArray();
        byte[]? packed = compress && original.Length > 0 ? Compress(original) : null;
        bool useBrotli = packed != null && packed.Length < original.Length;
        entries.Add(new Entry(nameBytes, kind, useBrotli ? packed! : original, original.LongLength, useBrotli, SHA256.HashData(original)));
    }

    /// <summary>Writes the bundle to <paramref name="path"/> atomically (temporary file, then rename).</summary>
    public void Write(string path) => AtomicFile.Write(path, WriteTo);

    /// <summary>The bundle's bytes.</summary>
    public byte[] ToArray()
    {
        using var ms = new MemoryStream();
        WriteTo(ms);
        return ms.ToArray();
    }

    /// <summary>Writes the bundle to <paramref name="output"/>.</summary>
    public void WriteTo(Stream output)
    {
        byte[] table = BuildTable();
        Span<byte> header = stackalloc byte[BundleLayout.HeaderSize];
        BundleLayout.WriteHeader(header, entries.Count, table.Length, SHA256.HashData(table));
        output.Write(header);
        output.Write(table);
        foreach (var e in entries) output.Write(e.Stored);
    }

    byte[] BuildTable()
    {
        long tableLength = 0;
        foreach (var e in entries) tableLength += BundleLayout.EntryFixedSize + e.Name.Length;
        if (tableLength > BundleLayout.MaxTableLength)
            throw new InvalidOperationException($"the table of contents would take {tableLength} bytes, more than {BundleLayout.MaxTableLength}");

        var table = new byte[tableLength];
        Span<byte> at = table;
        long offset = BundleLayout.HeaderSize + tableLength;
        foreach (var e in entries)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(at, (ushort)e.Name.Length);
            e.Name.CopyTo(at[2..]);
            at = at[(2 + e.Name.Length)..];
            at[0] = (byte)e.Kind;
            at[1] = e.IsCompressed ? BundleLayout.StoredBrotli : BundleLayout.StoredRaw;
            BinaryPrimitives.WriteInt64LittleEndian(at[2..], offset);
            BinaryPrimitives.WriteInt64LittleEndian(at[10..], e.Stored.LongLength);
            BinaryPrimitives.WriteInt64LittleEndian(at[18..], e.Length);
            e.Hash.CopyTo(at[26..]);
            at = at[(26 + BundleLayout.HashSize)..];
            offset += e.Stored.LongLength;
        }
        return table;
    }

    byte[] Compress(byte[] original)
    {
        int bound = BrotliEncoder.GetMaxCompressedLength(original.Length);
        var buffer = new byte[bound];
        if (!BrotliEncoder.TryCompress(original, buffer, out int written, quality, window: 22))
            throw new InvalidOperationException("Brotli compression failed");
        return buffer.AsSpan(0, written).ToArray();
    }

    sealed record Entry(byte[] Name, AssetKind Kind, byte[] Stored, long Length, bool IsCompressed, byte[] Hash);
}
