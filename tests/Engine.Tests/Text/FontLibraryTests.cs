/*
 * Checks how a FontLibrary chooses a font for a codepoint: first from its ordered chain, then from
 * other installed fonts, and otherwise null. Most cases use CoreLibrary, which holds two known
 * fonts, so the answers do not vary with the machine. AddFont puts a shipped font at the front or
 * the end of the chain, and later lookups must take it into account. The last two tests cover
 * SystemFontLocator, which turns a fontconfig listing or a folder scan into font entries.
 */
using Engine.Text;
using static Engine.Tests.Text.TextTestSupport;

namespace Engine.Tests.Text;

public class FontLibraryTests
{
    [Fact]
    public void DefaultChainPutsTheLatinFontBeforeTheChineseFont()
    {
        var library = CoreLibrary();
        Assert.Equal(["DejaVu Sans", "Droid Sans Fallback"], library.Chain.Select(f => f.Family));
    }

    [Theory]
    [InlineData('A', "DejaVu Sans")]          // Latin
    [InlineData('é', "DejaVu Sans")]
    [InlineData('Ж', "DejaVu Sans")]          // Cyrillic
    [InlineData(0xFEB3, "DejaVu Sans")]       // Arabic presentation form (seen initial)
    [InlineData(0x4E2D, "Droid Sans Fallback")] // 中, simplified and traditional
    [InlineData(0x6C49, "Droid Sans Fallback")] // 汉, simplified
    [InlineData(0x570B, "Droid Sans Fallback")] // 國, traditional
    public void EachScriptResolvesToTheExpectedFontOfTheChain(int codepoint, string family)
    {
        Assert.Equal(family, CoreLibrary().Resolve(codepoint)?.Family);
    }

    [Fact]
    public void TheDefaultLibraryOfThisMachineCoversEveryScriptTheGameShows()
    {
        // Uses the fonts really installed here, so this test depends on the machine's setup,
        // unlike those built on CoreLibrary.
        var library = FontLibrary.CreateDefault();
        foreach (int cp in new[] { 'A', 'Ж', 0xFEB3, 0x4E2D, 0x570B })
            Assert.NotNull(library.Resolve(cp));
        Assert.Equal("DejaVu Sans", library.Chain[0].Family);
    }

    [Fact]
    public void ACodepointNoChainFontHasIsFoundInAnotherInstalledFont()
    {
        // DejaVu Sans listed under another family name does not qualify for the chain, so only the
        // search of the other installed fonts can find Latin letters in it.
        var fonts = CoreFonts();
        var library = new FontLibrary([fonts[1], fonts[0] with { Family = "Unlisted Sans" }]);

        Assert.Equal(["Droid Sans Fallback"], library.Chain.Select(f => f.Family));
        var face = library.Resolve('A');
        Assert.NotNull(face);
        // Source is the file path, which proves that the face came from the relisted DejaVu file.
        Assert.Equal(DejaVuSans, face.Source);
        // Finding a face outside the chain must not add it to the chain.
        Assert.DoesNotContain(face, library.Chain);
    }

    [Fact]
    public void ACodepointNoFontHasResolvesToNull()
    {
        // U+10FFFD is a private use codepoint near the very end of Unicode, and neither core font
        // has a glyph for it.
        Assert.Null(CoreLibrary().Resolve(0x10FFFD));
    }

    [Fact]
    public void AShippedPrimaryFontComesFirstAndWinsForWhatItCovers()
    {
        var library = CoreLibrary();
        // These are the same bytes as the installed Droid font, so both faces have one family
        // name. The checks below therefore compare the object itself, not the family.
        var shipped = library.AddFont("fonts/cjk.ttf", File.ReadAllBytes(DroidFallback), asPrimary: true);

        Assert.NotNull(shipped);
        Assert.True(shipped.IsShipped);
        Assert.Same(shipped, library.Chain[0]);
        Assert.Same(shipped, library.Resolve(0x4E2D));
        Assert.Equal("DejaVu Sans", library.Resolve('A')?.Family); // the shipped font has no Latin
    }

    [Fact]
    public void AShippedFallbackFontIsTriedAfterTheChain()
    {
        // Only DejaVu Sans is listed, so Chinese has no font until one is added.
        var library = new FontLibrary(CoreFonts()[..1]);
        // Asking now also gives the library a null answer to remember, which would surface in the
        // last assertion if AddFont did not discard it.
        Assert.Null(library.Resolve(0x4E2D));

        var shipped = library.AddFont("fonts/cjk.ttf", File.ReadAllBytes(DroidFallback));

        Assert.Same(shipped, library.Chain[^1]);
        Assert.Same(shipped, library.Resolve(0x4E2D)); // the earlier "none" answer was forgotten
    }

    [Theory]
    [InlineData("ttcf", "font collection")]
    [InlineData("junk", "not a TrueType or OpenType file")]
    public void UnusableShippedFontsAreLoggedAndIgnored(string magic, string reason)
    {
        // Beyond the four signature bytes the data is zero, so the signature alone decides which
        // reason is logged.
        var bytes = new byte[64];
        for (int i = 0; i < 4; i++) bytes[i] = (byte)magic[i];
        var name = $"fonts/bad-{magic}.ttf";
        // The name differs per case and serves as the marker, so lines about other fonts are not
        // counted. Capture has to begin before AddFont logs.
        using var log = new LogCapture(name);

        var library = CoreLibrary();
        Assert.Null(library.AddFont(name, bytes));

        // The two core fonts remain and the rejected one is not in the chain.
        Assert.Equal(2, library.Chain.Count);
        var line = Assert.Single(log.Lines);
        Assert.Contains(reason, line);
    }

    [Fact]
    public void CollectionsAndType1FilesAreNotOfferedAsSystemFonts()
    {
        // Lines hold path, family and style separated by tabs. Of the five, the .ttc and .pfb
        // lines are dropped, the repeated A.ttf counts once, and the upper-case .OTF extension is
        // accepted, which leaves two.
        var listing = "/f/A.ttf\tA\tRegular\n/f/B.ttc\tB\tRegular\n/f/C.pfb\tC\tRegular\n/f/D.OTF\tD\tBold\n/f/A.ttf\tA\tRegular\n";
        var fonts = SystemFontLocator.ParseFontconfigList(listing);
        Assert.Equal(["/f/A.ttf", "/f/D.OTF"], fonts.Select(f => f.Path));
        Assert.Equal("Bold", fonts[1].Style);
    }

    [Fact]
    public void ScanningAFolderReadsFamilyNamesFromTheFiles()
    {
        // Called for its checks alone, so a missing font fails with the name of the package to
        // install.
        CoreFonts();
        var fonts = SystemFontLocator.ScanFolders(["/usr/share/fonts/truetype/droid"]);
        // Selected by path, since the folder may hold other fonts as well.
        var droid = Assert.Single(fonts, f => f.Path == DroidFallback);
        Assert.Equal("Droid Sans Fallback", droid.Family);
    }
}
