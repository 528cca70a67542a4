/*
 * Checks that PNG bytes become a sprite with the right name, size and pixels, and that bad bytes
 * fail with an asset error naming the file. Pixels makes a colour pattern, Png encodes it in
 * memory, and the tests hand the result to Sprites.FromPng whole, cut, damaged or with its header
 * rewritten by WithSize.
 */
using System.Buffers.Binary;
using Engine.Backends.Software;

namespace Engine.Tests.Assets;

public sealed class SpritesTests
{
    /// <summary>Opaque pixels, each with its own colour, so a swapped row or column shows.</summary>
    static byte[] Pixels(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < width * height; i++)
        {
            // The casts keep the low byte, so larger images wrap: at i = 7 red is 280 - 256 = 24.
            rgba[4 * i] = (byte)(40 * i);
            rgba[4 * i + 1] = (byte)(255 - 30 * i);
            rgba[4 * i + 2] = (byte)(i % 2 * 200);
            rgba[4 * i + 3] = 255;
        }
        return rgba;
    }

    static byte[] Png(int width, int height, byte[] rgba)
    {
        using var stream = new MemoryStream();
        PngWriter.Write(stream, width, height, rgba);
        return stream.ToArray();
    }

    [Fact]
    public void A_png_becomes_a_named_sprite_of_its_size_showing_its_pixels()
    {
        var rgba = Pixels(3, 2);

        var sprite = Sprites.FromPng("Sprites/note.png", Png(3, 2, rgba));

        Assert.Equal("Sprites/note.png", sprite.name);
        Assert.Equal((3, 2), (sprite.textureWidth, sprite.textureHeight));
        Assert.Equal(new Rect(0, 0, 3, 2), sprite.rect);
        var renderer = new SoftwareRenderer(3, 2, TextureSampling.Nearest);
        renderer.BeginFrame(Color.black);
        // Drawn one texel to one pixel with a white tint, and opaque, so the frame must hold the
        // source bytes exactly.
        renderer.DrawTexture(sprite.TextureFor(renderer), sprite.rect, new Rect(0, 0, 3, 2), Color.white);
        renderer.EndFrame();
        Assert.Equal(rgba, renderer.FramePixels.ToArray());
    }

    /// <summary>
    /// Images are built only when a case runs. The cut at 33 keeps the 8-byte signature and the
    /// 25-byte header chunk, nothing after; 5000x4000 is 20,000,000 pixels, over the limit of
    /// 16,777,216.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> BadImages => new()
    {
        { "empty", () => [], "is empty" },
        { "text", () => "<html>502 Bad Gateway</html>"u8.ToArray(), "not a PNG, JPEG, BMP or TGA image" },
        { "signature only", () => Png(3, 2, Pixels(3, 2))[..8], "PNG whose header cannot be read" },
        { "header only", () => Png(3, 2, Pixels(3, 2))[..33], "PNG whose header cannot be read" },
        { "half a file", () => { var b = Png(8, 8, Pixels(8, 8)); return b[..(b.Length / 2)]; }, "cannot be decoded" },
        { "too many pixels", () => WithSize(Png(1, 1, Pixels(1, 1)), 5000, 4000), "5000x4000 pixels, more than the 16777216" },
    };

    [Theory]
    [MemberData(nameof(BadImages))]
    public void A_bad_image_fails_with_the_asset_name_and_what_is_wrong(string label, Func<byte[]> make, string problem)
    {
        var e = Assert.Throws<AssetFormatException>(() => Sprites.FromPng("Sprites/bad.png", make()));
        Assert.Equal("Sprites/bad.png", e.Asset);
        Assert.True(e.Problem.Contains(problem), $"{label}: \"{e.Problem}\" does not mention \"{problem}\"");
    }

    [Fact]
    public void Truncated_and_damaged_files_either_decode_at_their_size_or_fail_with_an_asset_error()
    {
        var png = Png(4, 4, Pixels(4, 4));
        // First every proper prefix, from empty to one byte short, then one copy per byte after
        // the signature with that byte changed. Each copy is a clone, so damage does not add up.
        // An exception of another type fails the test.
        var damaged = Enumerable.Range(0, png.Length).Select(n => png[..n])
            .Concat(Enumerable.Range(8, png.Length - 8).Select(i => { var b = (byte[])png.Clone(); b[i] ^= 0x5A; return b; }));
        foreach (var bytes in damaged)
        {
            try
            {
                var sprite = Sprites.FromPng("fuzz.png", bytes);
                Assert.True(sprite.textureWidth * sprite.textureHeight <= Sprites.MaxPixels);
            }
            catch (AssetFormatException e)
            {
                Assert.Equal("fuzz.png", e.Asset);
            }
        }
    }

    /// <summary>The PNG with another size in its header, the header's checksum fixed to match.</summary>
    static byte[] WithSize(byte[] png, int width, int height)
    {
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        // The header chunk has its type at 12, width at 16, height at 20 and checksum at 29. The
        // checksum covers type and data, 4 + 13 = 17 bytes, so it must be computed after both
        // sizes are written.
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), PngWriter.Crc32(png.AsSpan(12, 17)));
        return png;
    }
}
