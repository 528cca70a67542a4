/*
 * Checks the PNG encoder against known checksums and against StbImageSharp, a separate decoder, so
 * that an error shared by a writer and its own reader could not hide. The remaining tests cover a
 * wrongly sized buffer and what writing to a path leaves on disk.
 */
using System.Text;
using Engine.Backends.Software;
using StbImageSharp;

namespace Engine.Tests.Backends;

public class PngWriterTests
{
    [Theory]
    [InlineData("IEND", 0xAE426082u)] // the CRC every PNG ends with
    [InlineData("123456789", 0xCBF43926u)] // the standard CRC-32 check value
    public void Crc32MatchesTheStandardCheckValues(string text, uint crc)
    {
        Assert.Equal(crc, PngWriter.Crc32(Encoding.ASCII.GetBytes(text)));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 3)]
    [InlineData(300, 200)]
    public void AnotherDecoderReadsBackTheSamePixels(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        // Seeding from the size gives the same noise on each run, 220 for 7x3. Alpha is random
        // too, so colours must survive under any transparency.
        new Random(width * 31 + height).NextBytes(pixels);
        using var stream = new MemoryStream();

        PngWriter.Write(stream, width, height, pixels);

        var image = ImageResult.FromMemory(stream.ToArray(), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((width, height), (image.Width, image.Height));
        Assert.Equal(pixels, image.Data);
    }

    [Fact]
    public void APixelBufferOfTheWrongSizeIsRefused()
    {
        // One byte short of the 16 that a 2x2 image needs.
        var error = Assert.Throws<ArgumentException>(() => PngWriter.Write(new MemoryStream(), 2, 2, new byte[15]));
        Assert.Contains("expected 2x2x4 = 16 bytes", error.Message);
    }

    [Fact]
    public void WritingToAPathCreatesTheFolderAndLeavesNoTemporaryFile()
    {
        // Neither the unique folder nor "sub" exists yet, so the writer has to create both levels;
        // the cleanup removes the unique one.
        var dir = Path.Combine(Path.GetTempPath(), $"png-{Guid.NewGuid():N}", "sub");
        try
        {
            var path = Path.Combine(dir, "shot.png");
            PngWriter.Write(path, 1, 1, [1, 2, 3, 4]);
            Assert.Equal(["shot.png"], Directory.GetFiles(dir).Select(Path.GetFileName));
        }
        finally { Directory.Delete(Path.GetDirectoryName(dir)!, recursive: true); }
    }
}
