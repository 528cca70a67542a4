using System.Text;
using Engine;

namespace Shell;

/// <summary>A text or raw-bytes asset, with its bytes decoded as UTF-8 (a leading byte-order mark dropped).</summary>
public sealed class TextAsset : ResourceAsset
{
    string decoded;

    public TextAsset(string name, AssetKind kind, byte[] bytes) : base(name, kind, bytes) => decoded = Decode(bytes);

    /// <summary>The text; empty once released.</summary>
    public string text => decoded;

    internal override void Release()
    {
        base.Release();
        decoded = "";
    }

    internal static string Decode(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}
