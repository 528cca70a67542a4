using System.Text;
using Engine.Backends.Software;
using Engine.Text;
using static Engine.Tests.Text.TextTestSupport;

namespace Engine.Tests.Text;

/// <summary>Right-to-left text: lines broken in logical order, each shown in display order.</summary>
public class BidiLayoutTests : IDisposable
{
    readonly SoftwareRenderer renderer = new(200, 200);
    readonly TextRenderer text;

    public BidiLayoutTests() => text = new TextRenderer(renderer, CoreLibrary());

    public void Dispose() => text.Dispose();

    /// <summary>The characters of each line in the order they show from left to right.</summary>
    static string[] DisplayLines(TextLayout layout)
    {
        var glyphs = layout.Glyphs.ToArray();
        var lines = new string[layout.LineCount];
        for (int l = 0; l < lines.Length; l++)
        {
            var line = layout.Lines[l];
            var shown = glyphs.Where(g => g.CharIndex >= line.Start && g.CharIndex < line.End).OrderBy(g => g.Pen);
            lines[l] = string.Concat(shown.Select(g => char.ConvertFromUtf32(g.Codepoint)));
        }
        return lines;
    }

    static string Reversed(string s) => new(s.Reverse().ToArray());

    float Width(string s) => text.Layout(s, 20, new Vector2(0, 0), wrap: false).Lines[0].Width;

    // Logical text → what shows from left to right, one line.
    [Theory]
    [InlineData("abc 123", "abc 123")]                                   // no right-to-left letters: unchanged
    [InlineData("سلام", "مالس")]                                         // Arabic reads right to left
    [InlineData("שלום עולם", "םלוע םולש")]                               // so does Hebrew
    [InlineData("سلام 2024", "2024 مالس")]                               // a number keeps its order
    [InlineData("م ١٢:٣٠", "١٢:٣٠ م")]                                   // Arabic-Indic digits too, joined by the colon
    [InlineData("مرحبا Ali Baba", "Ali Baba ابحرم")]                     // a left-to-right run keeps its order
    [InlineData("Hello سلام world", "Hello مالس world")]                 // a left-to-right paragraph keeps its words in place
    [InlineData("\u200Fok سلام", "مالس ok")]                             // a right-to-left mark (not drawn) makes the paragraph right to left
    [InlineData("بَت", "تبَ")]                                          // a mark stays after its letter
    [InlineData("سلام!", "!مالس")]                                       // end punctuation sits at the left end
    [InlineData("מחיר $100", "$100 ריחמ")]                               // a currency sign before a number joins it
    [InlineData("سعر $100", "100$ رعس")]                                 // after Arabic letters the digits are Arabic numbers, the sign stays apart
    [InlineData("-5 שקל", "לקש 5-")]                                     // a sign without a number before it is neutral
    [InlineData("abc 12 def", "abc 12 def")]                             // numbers in left-to-right text stay put
    public void A_line_shows_in_display_order(string logical, string shown)
    {
        var layout = text.Layout(logical, 20, new Vector2(1000, 100));
        Assert.Equal([shown], DisplayLines(layout));
        // The glyphs themselves stay in text order; the mark has no glyph.
        Assert.Equal(logical.Replace("\u200F", ""), string.Concat(layout.Glyphs.ToArray().Select(g => char.ConvertFromUtf32(g.Codepoint))));
    }

    [Fact]
    public void A_wrapped_right_to_left_paragraph_starts_on_its_top_line_and_each_line_reads_right_to_left()
    {
        string[] words = ["אחת", "שתיים", "שלוש", "ארבע", "חמש", "שש"];
        string s = string.Join(' ', words);
        float box = Width("אחת שתיים") + 4;

        var layout = text.Layout(s, 20, new Vector2(box, 200), TextAlignment.UpperRight);

        var shown = DisplayLines(layout);
        Assert.True(shown.Length >= 3, $"expected a wrap, got {shown.Length} line(s)");
        Assert.Equal(0, layout.Lines[0].Start); // the first line holds the start of the text
        // Read right to left, the lines in order give back the text.
        string read = string.Join("", shown.Select(l => Reversed(l).Trim() + " ")).Trim();
        Assert.Equal(s, read);
        Assert.Equal(Reversed("אחת שתיים"), shown[0].Trim());
    }

    [Fact]
    public void The_space_that_ends_a_right_to_left_line_hangs_beyond_its_left_edge()
    {
        float box = Width("אחת שתיים") + 4;
        var layout = text.Layout("אחת שתיים שלוש", 20, new Vector2(box, 200), TextAlignment.UpperRight);

        var first = layout.Lines[0];
        var hanging = layout.Glyphs.ToArray().Single(g => g.CharIndex == first.End - 1);
        Assert.Equal(' ', hanging.Codepoint);
        Assert.True(hanging.Pen < first.X, $"the hanging space at {hanging.Pen} is not left of the line at {first.X}");
        var shownGlyphs = layout.Glyphs.ToArray().Where(g => g.CharIndex >= first.Start && g.CharIndex < first.End - 1);
        Assert.True(shownGlyphs.Min(g => g.Pen) >= first.X - 0.5f, "the line's letters start left of its edge");
        Assert.InRange(first.X + first.Width, box - 1, box + 1); // right alignment holds without the space
    }

    [Fact]
    public void Brackets_in_a_right_to_left_run_are_drawn_mirrored()
    {
        var layout = text.Layout("(سلام)", 20, new Vector2(1000, 100));
        var open = text.Layout("(", 20, new Vector2(1000, 100)).Glyphs[0];
        var close = text.Layout(")", 20, new Vector2(1000, 100)).Glyphs[0];

        var glyphs = layout.Glyphs.ToArray().OrderBy(g => g.Pen).ToArray();
        // The leftmost character is the closing bracket of the text, drawn as an opening one.
        Assert.Equal(')', glyphs[0].Codepoint);
        Assert.Equal(open.Source, glyphs[0].Source);
        Assert.Equal('(', glyphs[^1].Codepoint);
        Assert.Equal(close.Source, glyphs[^1].Source);
    }

    [Fact]
    public void Each_paragraph_takes_its_own_direction()
    {
        var layout = text.Layout("abc דף\nדף abc", 20, new Vector2(1000, 100));
        Assert.Equal(["abc ףד", "abc ףד"], DisplayLines(layout));
        // Left-to-right first paragraph: "abc" at the left; right-to-left second one: "דף" at the right.
        var glyphs = layout.Glyphs.ToArray();
        Assert.True(glyphs[0].Pen < glyphs[4].Pen);                     // 'a' left of 'ד' on line 1
        var a2 = glyphs.Single(g => g.CharIndex == 10);
        var dalet2 = glyphs.Single(g => g.CharIndex == 7);
        Assert.True(a2.Pen < dalet2.Pen);
    }
}
