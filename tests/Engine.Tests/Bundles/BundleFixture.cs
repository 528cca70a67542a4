using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Engine.Tests.Bundles;

/// <summary>Bundles for tests, and a way to patch their table of contents with a valid table hash, so
/// that the checks behind the hash can be reached.</summary>
public static class BundleFixture
{
    public static readonly (string Name, AssetKind Kind, byte[] Bytes, bool Compress)[] Assets =
    [
        ("Assets/Resources/dll.bytes", AssetKind.Bytes, Enumerable.Range(0, 700).Select(i => (byte)(i * 7)).ToArray(), false),
        ("Assets/Resources/ui/texts.txt", AssetKind.Text, Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("hello, wörld; ", 60))), true),
        ("Assets/Resources/empty.bytes", AssetKind.Bytes, [], true),
        ("Assets/Resources/音乐/track.beats", AssetKind.BeatMap, Encoding.UTF8.GetBytes("{\"events\":[1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16]}"), true),
    ];

    public static byte[] Build()
    {
        var writer = new BundleWriter();
        foreach (var (name, kind, bytes, compress) in Assets) writer.Add(name, kind, bytes, compress);
        return writer.ToArray();
    }

    public const int HeaderSize = 48;

    public static int TableLength(byte[] bundle) => (int)BinaryPrimitives.ReadUInt32LittleEndian(bundle.AsSpan(12));

    /// <summary>Offset in the file of field <paramref name="field"/> (0 kind, 1 storage, 2 offset, 10 stored
    /// length, 18 length) of entry <paramref name="index"/>.</summary>
    public static int FieldOffset(byte[] bundle, int index, int field)
    {
        int at = HeaderSize;
        for (int i = 0; ; i++)
        {
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(bundle.AsSpan(at));
            if (i == index) return at + 2 + nameLength + field;
            at += 2 + nameLength + 58;
        }
    }

    /// <summary>Applies <paramref name="patch"/> and recomputes the table hash.</summary>
    public static byte[] PatchTable(byte[] bundle, Action<byte[]> patch)
    {
        var copy = (byte[])bundle.Clone();
        patch(copy);
        SHA256.HashData(copy.AsSpan(HeaderSize, TableLength(copy)), copy.AsSpan(16, 32));
        return copy;
    }
}
