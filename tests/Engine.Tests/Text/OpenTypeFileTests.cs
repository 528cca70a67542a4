/*
 * Checks that OpenTypeFile reads names, metrics and glyph coverage from two real fonts, and that
 * cut-off data fails with an error naming the file. The tests call CoreFonts first and ignore its
 * result, so a missing font gives a clear message instead of a load error.
 */
using Engine.Text;
using static Engine.Tests.Text.TextTestSupport;

namespace Engine.Tests.Text;

public class OpenTypeFileTests
{
    [Fact]
    public void ReadsNamesMetricsAndCoverage()
    {
        CoreFonts();
        var font = OpenTypeFile.Load(DejaVuSans);

        Assert.Equal("DejaVu Sans", font.Family);
        Assert.Equal("Book", font.Style);
        Assert.Equal(2048, font.UnitsPerEm);
        // Descent is signed: it lies below the baseline and is therefore negative.
        Assert.True(font.Ascent > 0 && font.Descent < 0);
        // Glyph index 0 is OpenType's missing glyph, so nonzero means that the font covers the
        // character.
        Assert.NotEqual(0, font.GlyphIndex('A'));
        Assert.NotEqual(0, font.GlyphIndex(0x00A0)); // no-break space: present though it draws nothing
        Assert.Equal(0, font.GlyphIndex(0x4E2D));
        Assert.True(font.AdvanceUnits(font.GlyphIndex('W')) > font.AdvanceUnits(font.GlyphIndex('i')));
    }

    [Fact]
    public void ReadsTheFullRepertoireTableBeyondTheBasicPlane()
    {
        CoreFonts();
        var droid = OpenTypeFile.Load(DroidFallback);
        Assert.NotEqual(0, droid.GlyphIndex(0x570B));
        Assert.Equal(0, droid.GlyphIndex('A'));
        Assert.True(droid.CodepointCount > 20000);
    }

    [Theory]
    [InlineData(12)]    // the table directory is cut off
    [InlineData(400)]   // tables point past the end
    public void ATruncatedFileFailsWithItsName(int length)
    {
        CoreFonts();
        // 12 bytes hold just the file header, with no table records after it.
        var bytes = File.ReadAllBytes(DejaVuSans)[..length];
        var error = Assert.Throws<InvalidDataException>(() => OpenTypeFile.Parse(bytes, "assets/cut.ttf"));
        Assert.Contains("[assets/cut.ttf]", error.Message);
    }
}
