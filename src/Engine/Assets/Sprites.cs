using Engine.UI;
using StbImageSharp;

namespace Engine;

/// <summary>
/// Decodes sprite assets: PNG (also JPEG, BMP, TGA) through <see cref="Sprite.FromPng"/>, after the
/// image header is read and its size checked, so that a small damaged or hostile file cannot make
/// the decoder allocate gigabytes of pixels.
/// </summary>
public static class Sprites
{
    /// <summary>The largest image decoded, in pixels (4096 x 4096: 64 MiB of RGBA).</summary>
    public const long MaxPixels = 4096L * 4096;

    static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>A sprite showing the whole image of <paramref name="bytes"/>. Throws
    /// <see cref="AssetFormatException"/> naming <paramref name="name"/> when the bytes are not an
    /// image, are damaged, or hold more than <see cref="MaxPixels"/> pixels.</summary>
    public static Sprite FromPng(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(bytes);
        var (width, height) = ReadSize(name, bytes);
        if ((long)width * height > MaxPixels)
            throw new AssetFormatException(name, $"the image is {width}x{height} pixels, more than the {MaxPixels} a sprite may have");
        try { return Sprite.FromPng(bytes, name); }
        catch (Exception e) when (e is InvalidDataException or ArgumentException)
        {
            throw new AssetFormatException(name, $"the image cannot be decoded ({e.Message})", e);
        }
    }

    static (int Width, int Height) ReadSize(string name, byte[] bytes)
    {
        ImageInfo? info;
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            info = ImageInfo.FromStream(stream);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or EndOfStreamException)
        {
            throw new AssetFormatException(name, $"the image header is damaged ({e.Message})", e);
        }
        if (info is not { } i)
            throw new AssetFormatException(name, bytes.Length == 0 ? "is empty, not an image"
                : bytes.AsSpan().StartsWith(PngSignature) ? "is a PNG whose header cannot be read (damaged or cut short)"
                : "is not a PNG, JPEG, BMP or TGA image");
        if (i.Width <= 0 || i.Height <= 0) throw new AssetFormatException(name, $"the image header gives a size of {i.Width}x{i.Height}");
        return (i.Width, i.Height);
    }
}
