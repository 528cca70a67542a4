using System.Text;

namespace Engine;

/// <summary>Text decoding shared by the decoders of JSON assets.</summary>
internal static class AssetText
{
    static readonly UTF8Encoding strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The UTF-8 text of <paramref name="bytes"/>, a leading byte-order mark dropped; invalid
    /// UTF-8 is an error rather than replacement characters that would make a file mean something else.</summary>
    public static string DecodeUtf8(string name, byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        try { return strictUtf8.GetString(span); }
        catch (DecoderFallbackException e)
        {
            throw new AssetFormatException(name, $"is not UTF-8 text (invalid byte at {e.Index + bytes.Length - span.Length})", e);
        }
    }
}
