using Engine;
using Engine.Backends.Software;
using Engine.Text;
using Platform.TextShaping;

namespace Platform.Tests.TextShaping;

/// <summary>Shaped Arabic as the engine's text layout shows it: what a label puts on screen.</summary>
public sealed class ShapedTextLayoutTests : IDisposable
{
    const string DejaVuSans = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    readonly ArabicShaper shaper = new();
    readonly SoftwareRenderer renderer = new(400, 400);
    readonly TextRenderer text;

    public ShapedTextLayoutTests()
    {
        Assert.True(File.Exists(DejaVuSans), $"{DejaVuSans} is missing: install fonts-dejavu-core");
        text = new TextRenderer(renderer, new FontLibrary([new SystemFontInfo(DejaVuSans, "DejaVu Sans", "Book")]));
    }

    public void Dispose() => text.Dispose();

    /// <summary>The drawn glyphs of a layout (spaces and boxes have none) from left to right.</summary>
    static PlacedGlyph[] LeftToRight(IEnumerable<PlacedGlyph> glyphs) =>
        glyphs.Where(g => g.Texture.IsValid).OrderBy(g => g.Dest.x + g.Dest.width / 2).ToArray();

    /// <summary>The atlas cell each character of <paramref name="shown"/> is drawn from, on its own.</summary>
    Rect[] CellsOf(string shown) =>
        shown.Select(c => text.Layout(c.ToString(), 24, new Vector2(400, 100)).Glyphs[0])
            .Where(g => g.Texture.IsValid).Select(g => g.Source).ToArray();

    // Text → the characters it showed as on one line, left to right, when the shaper put them in
    // display order itself: a single-line label must look just as it did.
    [Theory]
    [InlineData("سلام", "\uFEE1\uFEFC\uFEB3")]
    [InlineData("محمد", "\uFEAA\uFEE4\uFEA4\uFEE3")]
    [InlineData("مرحبا بالإيقاع", "\uFEC9\uFE8E\uFED8\uFEF3\uFEF9\uFE8E\uFE91 \uFE8E\uFE92\uFEA3\uFEAE\uFEE3")]
    [InlineData("سلام 2024", "\u0662\u0660\u0662\u0664 \uFEE1\uFEFC\uFEB3")]
    [InlineData("م 3.5", "\u0663.\u0665 \uFEE1")]
    [InlineData("12:30 م", "\uFEE1 \u0661\u0662:\u0663\u0660")]
    [InlineData("مرحبا Ali", "Ali \uFE8E\uFE92\uFEA3\uFEAE\uFEE3")]
    [InlineData("Ali مرحبا", "\uFE8E\uFE92\uFEA3\uFEAE\uFEE3 Ali")]
    [InlineData("سلام hello world", "hello world \uFEE1\uFEFC\uFEB3")]
    [InlineData("(سلام)", "(\uFEE1\uFEFC\uFEB3)")]
    [InlineData("Level 3", "Level \u0663")]
    public void A_single_line_label_shows_as_before(string logical, string shownBefore)
    {
        var layout = text.Layout(shaper.Shape(logical), 24, new Vector2(400, 100), TextAlignment.MiddleCenter);

        Assert.Equal(1, layout.LineCount);
        Assert.Equal(CellsOf(shownBefore), LeftToRight(layout.Glyphs.ToArray()).Select(g => g.Source).ToArray());
    }

    [Fact]
    public void A_wrapped_Arabic_label_reads_from_its_top_line_each_line_right_to_left()
    {
        // "Welcome to the new rhythm game, play and enjoy": wraps onto three lines in a narrow label.
        const string sentence = "مرحبا بكم في لعبة الإيقاع الجديدة العب واستمتع";
        var layout = text.Layout(shaper.Shape(sentence), 24, new Vector2(200, 300), TextAlignment.MiddleCenter);
        Assert.InRange(layout.LineCount, 2, 4);

        // Each line read right to left, the lines from the top down.
        var glyphs = layout.Glyphs.ToArray();
        var read = new List<int>();
        foreach (var line in layout.Lines)
        {
            var onLine = glyphs.Where(g => g.CharIndex >= line.Start && g.CharIndex < line.End);
            read.AddRange(LeftToRight(onLine).Reverse().Select(g => g.Codepoint));
        }

        // The top line starts with "مرحبا" (meem initial, reh final, hah initial, beh medial, alef
        // final) and the bottom line ends with "واستمتع" (... teh medial, ain final).
        int[] firstWord = [0xFEE3, 0xFEAE, 0xFEA3, 0xFE92, 0xFE8E];
        int[] lastLetters = [0xFEE4, 0xFE98, 0xFECA];
        Assert.Equal(firstWord, read.Take(5));
        Assert.Equal(lastLetters, read.TakeLast(3));
        // And every word on the way is read in the order it was written.
        var words = sentence.Split(' ').Select(w => shaper.Shape(w)).ToArray();
        string readText = string.Concat(read.Select(c => (char)c));
        int at = 0;
        foreach (string word in words)
        {
            int found = readText.IndexOf(word, at, StringComparison.Ordinal);
            Assert.True(found >= at, $"the word {word} is not read after what comes before it");
            at = found + word.Length;
        }
    }
}
