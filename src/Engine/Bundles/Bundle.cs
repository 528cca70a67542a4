using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace Engine;

/// <summary>
/// A bundle: one file holding named assets, opened by reading only its table of contents; an asset's
/// bytes are read (and checked) only when it is taken.
///
/// <para>File layout (all integers little-endian):</para>
/// <code>
/// header, 48 bytes
///   0   4  magic "GSBF"
///   4   2  format version, 1
///   6   2  reserved, 0
///   8   4  asset count N
///  12   4  table length T in bytes (at most 16 MiB)
///  16  32  SHA-256 of the T table bytes
/// table of contents, T bytes: N entries, each
///   2   name length L (at least 1)
///   L   asset name, UTF-8 (unique within the bundle)
///   1   asset kind (<see cref="AssetKind"/>)
///   1   storage: 0 = as is, 1 = Brotli
///   8   payload offset from the start of the file (at or after 48 + T)
///   8   stored length (bytes in the file)
///   8   length once decompressed (equal to the stored length when stored as is)
///  32   SHA-256 of the decompressed payload
/// payloads, in table order
/// </code>
/// <para>Every number is checked against the file size before it is used, so a truncated or damaged
/// file fails with a <see cref="BundleFormatException"/> naming the file and the fault, and never
/// makes the reader allocate more than the file can justify.</para>
///
/// <para>Assets turned into engine objects are registered with <see cref="RegisterLoadedObject"/>, so
/// that <see cref="Unload"/> with true can release them.</para>
/// </summary>
public sealed class Bundle
{
    readonly Dictionary<string, Entry> byName;
    readonly List<BundleAssetInfo> assets;
    readonly List<(object Asset, Action<object>? Release)> loadedObjects = new();
    SafeFileHandle? file;

    Bundle(string path, SafeFileHandle file, List<BundleAssetInfo> assets, Dictionary<string, Entry> byName)
    {
        FilePath = path;
        this.file = file;
        this.assets = assets;
        this.byName = byName;
        AssetNames = assets.ConvertAll(a => a.Name);
    }

    // ---------------------------------------------------------------- Opening

    /// <summary>Opens the bundle at <paramref name="path"/>, reading its table of contents.
    /// Throws <see cref="BundleFormatException"/> for a damaged file and the usual I/O exceptions
    /// (<see cref="FileNotFoundException"/>, ...) when it cannot be read.</summary>
    public static Bundle LoadFromFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        try
        {
            var (assets, byName) = ReadTable(path, handle);
            return new Bundle(path, handle, assets, byName);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>Like <see cref="LoadFromFile"/>, without throwing: false with the reason in <paramref name="error"/>.</summary>
    public static bool TryLoadFromFile(string path, out Bundle? bundle, out string? error)
    {
        try
        {
            bundle = LoadFromFile(path);
            error = null;
            return true;
        }
        catch (Exception e) when (e is BundleFormatException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            bundle = null;
            error = e is BundleFormatException ? e.Message : $"bundle {path}: {e.Message}";
            return false;
        }
    }

    // ---------------------------------------------------------------- Contents

    /// <summary>Opens the bundle at <paramref name="path"/> and checks every asset against its hash, one
    /// asset in memory at a time: true when the whole file is sound, else false with the first fault.
    /// Used on a freshly downloaded file before it is taken for present.</summary>
    public static bool TryVerifyFile(string path, out string? error)
    {
        if (!TryLoadFromFile(path, out var bundle, out error)) return false;
        try
        {
            foreach (var name in bundle!.AssetNames)
                if (!bundle.TryLoadAssetBytes(name, out _, out error)) return false;
            return true;
        }
        finally { bundle!.Unload(false); }
    }

    /// <summary>The file the bundle was opened from.</summary>
    public string FilePath { get; }

    /// <summary>False once <see cref="Unload"/> has run.</summary>
    public bool IsLoaded => file != null;

    /// <summary>Asset names in file order.</summary>
    public IReadOnlyList<string> AssetNames { get; }

    /// <summary>Descriptions of the assets in file order.</summary>
    public IReadOnlyList<BundleAssetInfo> Assets => assets;

    /// <summary>True when the bundle holds an asset of that name (exact, case-sensitive).</summary>
    public bool Contains(string name) => byName.ContainsKey(name);

    /// <summary>The description of the named asset, or null when the bundle has none of that name.</summary>
    public BundleAssetInfo? GetAssetInfo(string name) => byName.TryGetValue(name, out var e) ? e.Info : null;

    /// <summary>Reads the named asset's bytes, decompresses them and checks their hash. Throws
    /// <see cref="KeyNotFoundException"/> for an unknown name and <see cref="BundleFormatException"/>
    /// when the payload is damaged.</summary>
    public byte[] LoadAssetBytes(string name)
    {
        var handle = file ?? throw new InvalidOperationException($"bundle {FilePath} is unloaded");
        if (!byName.TryGetValue(name, out var entry))
            throw new KeyNotFoundException($"bundle {FilePath} has no asset \"{name}\"");

        byte[] stored = ReadExactly(handle, entry.Offset, entry.Info.StoredLength, $"asset \"{name}\"");
        byte[] bytes = entry.Info.IsCompressed ? Decompress(stored, entry.Info.Length, name) : stored;
        Span<byte> hash = stackalloc byte[BundleLayout.HashSize];
        SHA256.HashData(bytes, hash);
        if (!hash.SequenceEqual(entry.Hash))
            throw Damaged($"asset \"{name}\" does not match its hash (damaged payload)");
        return bytes;
    }

    /// <summary>Like <see cref="LoadAssetBytes"/>, without throwing: false with the reason in <paramref name="error"/>.</summary>
    public bool TryLoadAssetBytes(string name, out byte[]? bytes, out string? error)
    {
        try
        {
            bytes = LoadAssetBytes(name);
            error = null;
            return true;
        }
        catch (Exception e) when (e is BundleFormatException or KeyNotFoundException or IOException or InvalidOperationException)
        {
            bytes = null;
            error = e.Message;
            return false;
        }
    }

    // ---------------------------------------------------------------- Loaded objects and unloading

    /// <summary>Records an engine object built from one of this bundle's assets. <paramref name="release"/>
    /// is called for it by <c>Unload(true)</c>; without one, an <see cref="IDisposable"/> object is disposed.</summary>
    public void RegisterLoadedObject(object asset, Action<object>? release = null)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (file == null) throw new InvalidOperationException($"bundle {FilePath} is unloaded");
        loadedObjects.Add((asset, release));
    }

    /// <summary>The objects registered so far and not yet released.</summary>
    public IReadOnlyList<object> LoadedObjects => loadedObjects.ConvertAll(o => o.Asset);

    /// <summary>Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> the objects taken from
    /// it are released too; without it they stay alive and only the bundle's link to them is dropped.
    /// A second call does nothing.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (file == null) return;
        file.Dispose();
        file = null;
        if (unloadAllLoadedObjects)
        {
            foreach (var (asset, release) in loadedObjects)
            {
                try
                {
                    if (release != null) release(asset);
                    else (asset as IDisposable)?.Dispose();
                }
                catch (Exception e) { Log.Error($"BUNDLE: [{FilePath}] releasing an asset failed: {e.Message}"); }
            }
        }
        loadedObjects.Clear();
    }

    public override string ToString() => $"Bundle({FilePath}, {assets.Count} assets{(IsLoaded ? "" : ", unloaded")})";

    // ---------------------------------------------------------------- Reading the table

    static (List<BundleAssetInfo>, Dictionary<string, Entry>) ReadTable(string path, SafeFileHandle handle)
    {
        long fileLength = RandomAccess.GetLength(handle);
        BundleFormatException Bad(string problem) => new(path, problem);

        if (fileLength < BundleLayout.HeaderSize)
            throw Bad($"the file has {fileLength} bytes, fewer than the {BundleLayout.HeaderSize}-byte header");
        Span<byte> header = stackalloc byte[BundleLayout.HeaderSize];
        ReadExactly(handle, 0, header, path, "the header");

        if (!header[..4].SequenceEqual(BundleLayout.Magic)) throw Bad("not a bundle (wrong magic number)");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(header[4..]);
        if (version != BundleLayout.FormatVersion) throw Bad($"format version {version} is not supported (expected {BundleLayout.FormatVersion})");
        if (BinaryPrimitives.ReadUInt16LittleEndian(header[6..]) != 0) throw Bad("reserved header field is not 0");
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(header[8..]);
        uint tableLength = BinaryPrimitives.ReadUInt32LittleEndian(header[12..]);
        if (tableLength > BundleLayout.MaxTableLength) throw Bad($"table length {tableLength} is larger than {BundleLayout.MaxTableLength}");
        if (tableLength > fileLength - BundleLayout.HeaderSize)
            throw Bad($"table length {tableLength} runs past the end of the file ({fileLength} bytes)");
        if (count > tableLength / (BundleLayout.EntryFixedSize + 1))
            throw Bad($"asset count {count} cannot fit in a table of {tableLength} bytes");

        var table = new byte[tableLength];
        ReadExactly(handle, BundleLayout.HeaderSize, table, path, "the table of contents");
        if (!SHA256.HashData(table).AsSpan().SequenceEqual(header.Slice(16, BundleLayout.HashSize)))
            throw Bad("the table of contents does not match its hash (damaged table)");

        long payloadStart = BundleLayout.HeaderSize + (long)tableLength;
        var assets = new List<BundleAssetInfo>((int)count);
        var byName = new Dictionary<string, Entry>((int)count, StringComparer.Ordinal);
        var reader = new TableReader(table, path);
        for (int i = 0; i < count; i++)
        {
            var entry = reader.ReadEntry(i, payloadStart, fileLength);
            if (!byName.TryAdd(entry.Info.Name, entry)) throw Bad($"entry {i}: asset name \"{entry.Info.Name}\" appears twice");
            assets.Add(entry.Info);
        }
        if (!reader.AtEnd) throw Bad($"the table of contents has {reader.Remaining} bytes after its {count} entries");
        return (assets, byName);
    }

    /// <summary>Walks the table bytes, checking every field of an entry before it is used.</summary>
    sealed class TableReader(byte[] table, string path)
    {
        int at;

        public bool AtEnd => at == table.Length;
        public int Remaining => table.Length - at;

        public Entry ReadEntry(int index, long payloadStart, long fileLength)
        {
            string file = path;
            BundleFormatException Bad(string problem) => new(file, $"entry {index}: {problem}");

            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(Take(2, index));
            if (nameLength == 0) throw Bad("empty asset name");
            string name;
            try { name = BundleLayout.Utf8.GetString(Take(nameLength, index)); }
            catch (System.Text.DecoderFallbackException) { throw Bad("asset name is not valid UTF-8"); }

            var fixedPart = Take(BundleLayout.EntryFixedSize - 2, index);
            byte kind = fixedPart[0], storage = fixedPart[1];
            long offset = BinaryPrimitives.ReadInt64LittleEndian(fixedPart[2..]);
            long stored = BinaryPrimitives.ReadInt64LittleEndian(fixedPart[10..]);
            long length = BinaryPrimitives.ReadInt64LittleEndian(fixedPart[18..]);
            byte[] hash = fixedPart.Slice(26, BundleLayout.HashSize).ToArray();

            if (!Enum.IsDefined((AssetKind)kind)) throw Bad($"\"{name}\" has unknown asset kind {kind}");
            if (storage is not (BundleLayout.StoredRaw or BundleLayout.StoredBrotli)) throw Bad($"\"{name}\" has unknown storage {storage}");
            if (offset < payloadStart || offset > fileLength) throw Bad($"\"{name}\" has offset {offset} outside the payload area {payloadStart}..{fileLength}");
            if (stored < 0 || stored > fileLength - offset) throw Bad($"\"{name}\" has {stored} stored bytes at offset {offset}, past the end of the file ({fileLength} bytes)");
            if (length < 0 || length > Array.MaxLength) throw Bad($"\"{name}\" has impossible length {length}");
            if (storage == BundleLayout.StoredRaw && length != stored) throw Bad($"\"{name}\" is stored as is but its length {length} differs from its stored length {stored}");

            var info = new BundleAssetInfo(name, (AssetKind)kind, length, stored, storage == BundleLayout.StoredBrotli);
            return new Entry(info, offset, hash);
        }

        ReadOnlySpan<byte> Take(int n, int index)
        {
            if (n > table.Length - at) throw new BundleFormatException(path, $"entry {index}: the table of contents ends in the middle of the entry");
            var span = table.AsSpan(at, n);
            at += n;
            return span;
        }
    }

    // ---------------------------------------------------------------- Reading payloads

    byte[] ReadExactly(SafeFileHandle handle, long offset, long length, string what)
    {
        if (length > Array.MaxLength) throw Damaged($"{what} is too large to read ({length} bytes)");
        var bytes = new byte[length];
        ReadExactly(handle, offset, bytes, FilePath, what);
        return bytes;
    }

    static void ReadExactly(SafeFileHandle handle, long offset, Span<byte> into, string path, string what)
    {
        int done = 0;
        while (done < into.Length)
        {
            int n = RandomAccess.Read(handle, into[done..], offset + done);
            if (n == 0) throw new BundleFormatException(path, $"the file ends in the middle of {what}");
            done += n;
        }
    }

    /// <summary>Decompresses into a buffer that grows with the output, so that a damaged length field
    /// cannot make us allocate more than the payload really yields.</summary>
    byte[] Decompress(byte[] stored, long length, string name)
    {
        var buffer = new byte[Math.Min(length, Math.Max(stored.LongLength * 4, 1 << 16))];
        using var decoder = new BrotliDecoder();
        int consumed = 0, written = 0;
        while (true)
        {
            var status = decoder.Decompress(stored.AsSpan(consumed), buffer.AsSpan(written), out int c, out int w);
            consumed += c;
            written += w;
            switch (status)
            {
                case System.Buffers.OperationStatus.Done:
                    if (written != length) throw Damaged($"asset \"{name}\" decompresses to {written} bytes, not {length}");
                    if (consumed != stored.Length) throw Damaged($"asset \"{name}\" has {stored.Length - consumed} bytes after its compressed data");
                    return buffer.Length == written ? buffer : buffer[..written];
                case System.Buffers.OperationStatus.DestinationTooSmall:
                    if (buffer.Length >= length) throw Damaged($"asset \"{name}\" decompresses to more than {length} bytes");
                    Array.Resize(ref buffer, (int)Math.Min(length, Math.Max(buffer.LongLength * 2, 1 << 16)));
                    break;
                case System.Buffers.OperationStatus.NeedMoreData:
                    throw Damaged($"asset \"{name}\": compressed data ends early");
                default:
                    throw Damaged($"asset \"{name}\": compressed data is damaged");
            }
        }
    }

    BundleFormatException Damaged(string problem) => new(FilePath, problem);

    sealed record Entry(BundleAssetInfo Info, long Offset, byte[] Hash);
}
