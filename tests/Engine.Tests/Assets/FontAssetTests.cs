/*
 * Checks that FontAsset.FromBytes reads a font file's names, that Register adds its face to a font
 * library once, and that bad bytes fail with the asset's name. Register works on a library passed
 * to it or, without one, on the text fonts of the running engine's renderer. The tests therefore
 * cover an isolated library, a live host and no host at all. They share an xUnit collection with
 * the other engine tests because EngineHost.Current is static.
 */
using Engine.Backends.Headless;
using Engine.Tests.Support;
using Engine.Text;
using static Engine.Tests.Text.TextTestSupport;

namespace Engine.Tests.Assets;

[Collection("engine")]
public sealed class FontAssetTests
{
    static byte[] DejaVuBytes()
    {
        CoreFonts();
        return File.ReadAllBytes(DejaVuSans);
    }

    [Fact]
    public void A_font_file_is_read_with_its_names_and_registers_once_in_a_library()
    {
        var font = FontAsset.FromBytes("Fonts/GameSans.ttf", DejaVuBytes());
        // Starts with no fonts and no default chain, so whatever the chain holds later came from
        // Register.
        var library = new FontLibrary([], buildDefaultChain: false);

        Assert.Equal(("Fonts/GameSans.ttf", "DejaVu Sans", "Book"), (font.name, font.family, font.style));
        var face = font.Register(library);
        var again = font.Register(library, asPrimary: true);

        // A second Register returns the existing face, even when asked for as primary, and the
        // chain keeps one entry.
        Assert.Same(face, again);
        Assert.Equal([face], library.Chain);
        Assert.True(face.IsShipped);
        Assert.Equal("Fonts/GameSans.ttf", face.Source);
        Assert.Same(face, library.Resolve('Ж'));
    }

    [Fact]
    public void Register_adds_the_font_to_the_text_of_the_running_engines_renderer()
    {
        using var host = TestEngine.Create(out HeadlessBackend backend);
        var fonts = SharedText.For(backend.Renderer).Fonts;
        int version = fonts.Version;
        var font = FontAsset.FromBytes("Fonts/GameSans.ttf", DejaVuBytes());

        var face = font.Register(asPrimary: true);

        Assert.Same(face, fonts.Chain[0]);
        Assert.True(fonts.Version > version);
    }

    [Fact]
    public void Register_without_a_running_engine_says_so()
    {
        var font = FontAsset.FromBytes("Fonts/GameSans.ttf", DejaVuBytes());
        // Guards the precondition: with a host still alive from another test, Register would find
        // an engine and not throw.
        Assert.Null(EngineHost.Current);

        var e = Assert.Throws<InvalidOperationException>(() => font.Register());

        Assert.Contains("Fonts/GameSans.ttf", e.Message);
    }

    /// <summary>
    /// The two cuts fail at different depths: 12 bytes hold only the file header, so the table
    /// directory cannot be read, while 400 bytes keep the directory but not the tables it points
    /// to.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> BadFonts => new()
    {
        { "empty", () => [], "is truncated or damaged" },
        { "text", () => "<html>502 Bad Gateway</html>"u8.ToArray(), "is not a TrueType or OpenType file" },
        { "collection", () => "ttcf\0\x01\0\0\0\0\0\x01\0\0\0\x10"u8.ToArray(), "is a font collection" },
        { "table directory cut off", () => DejaVuBytes()[..12], "truncated or damaged (reading the 'table directory' table" },
        { "tables cut off", () => DejaVuBytes()[..400], "table 'head' lies outside the file" },
    };

    [Theory]
    [MemberData(nameof(BadFonts))]
    public void A_bad_font_fails_with_the_asset_name_and_what_is_wrong(string label, Func<byte[]> make, string problem)
    {
        var e = Assert.Throws<AssetFormatException>(() => FontAsset.FromBytes("Fonts/Bad.ttf", make()));
        Assert.Equal("Fonts/Bad.ttf", e.Asset);
        // The font reader's own message prefix must not show inside the asset error.
        Assert.DoesNotContain("FONT: [", e.Message);
        Assert.True(e.Problem.Contains(problem), $"{label}: \"{e.Problem}\" does not mention \"{problem}\"");
    }
}
