/*
 * Lays out short strings with a real TextRenderer over a software renderer and checks the
 * resulting lines, glyphs and cache behaviour. Box widths are mostly measured from the same fonts
 * through Width, plus a few units of slack, so the expected breaks do not depend on hard-coded
 * glyph widths. LineTexts then turns a layout back into strings to compare. The cache tests watch
 * object identity and the LayoutsBuilt counter instead of the text.
 */
using Engine.Backends.Software;
using Engine.Text;
using static Engine.Tests.Text.TextTestSupport;

namespace Engine.Tests.Text;

/// <summary>Line breaking, alignment and the layout cache.</summary>
public class TextLayoutTests : IDisposable
{
    readonly SoftwareRenderer renderer = new(200, 200);
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the layout cache and its counter
    /// start fresh and no test sees another's layouts.
    /// </summary>
    readonly TextRenderer text;

    public TextLayoutTests() => text = new TextRenderer(renderer, CoreLibrary());

    public void Dispose() => text.Dispose();

    /// <summary>
    /// Cuts the layout's own text by each line's Start and exclusive End. Spaces or glue hanging at
    /// a line's end are part of the slice, while explicit line breaks are not.
    /// </summary>
    static string[] LineTexts(TextLayout layout)
    {
        var lines = new string[layout.LineCount];
        for (int i = 0; i < lines.Length; i++)
            lines[i] = layout.Text[layout.Lines[i].Start..layout.Lines[i].End];
        return lines;
    }

    /// <summary>Width of <paramref name="s"/> on one line, for boxes sized to the text.</summary>
    float Width(string s) => text.Layout(s, 20, new Vector2(0, 0), wrap: false).Lines[0].Width;

    // ---- Breaking --------------------------------------------------------------------------

    [Fact]
    public void ExplicitBreaksStartNewLinesAndATrailingBreakLeavesAnEmptyLine()
    {
        Assert.Equal(["one", "two", ""], LineTexts(text.Layout("one\ntwo\n", 20, new Vector2(500, 200))));
        // A carriage return with its line feed counts as one break, so two pairs give one empty
        // line between "a" and "b", not three.
        Assert.Equal(["a", "", "b"], LineTexts(text.Layout("a\r\n\r\nb", 20, new Vector2(500, 200))));
    }

    [Fact]
    public void WordsWrapAtTheBoxWidthAndSpacesHangAtTheLineEnd()
    {
        float box = Width("alpha beta") + 2;
        var layout = text.Layout("alpha beta gamma", 20, new Vector2(box, 200));

        Assert.Equal(["alpha beta ", "gamma"], LineTexts(layout));
        foreach (var line in layout.Lines) Assert.True(line.Width <= box, $"line width {line.Width} > box {box}");
        // Compared to three decimals: the line's text holds the trailing space, yet its width
        // equals that of "alpha beta" alone.
        Assert.Equal(Width("alpha beta"), layout.Lines[0].Width, 3); // the hanging space does not count
    }

    [Fact]
    public void WithoutWrapALineKeepsGoingPastTheBox()
    {
        var layout = text.Layout("alpha beta gamma", 20, new Vector2(30, 200), wrap: false);
        Assert.Equal(1, layout.LineCount);
        Assert.True(layout.Lines[0].Width > 30);
    }

    [Fact]
    public void AWordLongerThanTheBoxIsCutWhereItOverflows()
    {
        // Room for about four of the ten letters, so at least three lines are needed. The exact
        // cuts depend on letter widths, so the test checks only that no letter is lost and no line
        // overflows.
        float box = Width("abcd") + 1;
        var layout = text.Layout("abcdefghij", 20, new Vector2(box, 200));
        Assert.Equal("abcdefghij", string.Concat(LineTexts(layout)));
        Assert.True(layout.LineCount >= 3);
        foreach (var line in layout.Lines) Assert.True(line.Width <= box);
    }

    [Fact]
    public void ChineseBreaksBetweenAnyTwoCharactersButNotBeforeClosingPunctuation()
    {
        // Three characters fit, so six split three and three although the text has no spaces.
        float box = Width("中文中") + 1;
        Assert.Equal(["中文中", "文中文"], LineTexts(text.Layout("中文中文中文", 20, new Vector2(box, 200))));

        // "。" may not start a line, so it pulls the character before it onto the next line.
        Assert.Equal(["中文", "中。"], LineTexts(text.Layout("中文中。", 20, new Vector2(box, 200))));
    }

    [Theory]
    [InlineData('\u00A0')] // no-break space
    [InlineData('\u202F')] // narrow no-break space
    public void NoBreakSpacesAreKeptAndNeverBrokenAt(char glue)
    {
        string s = $"total 100{glue}km";
        float box = Width("total 100") + 2; // room for "total 100" but not for "total 100 km"

        var layout = text.Layout(s, 20, new Vector2(box, 200));

        // "total 100" would fit, but breaking after it would split the glue, so the line ends at
        // the plain space and the whole of "100 km" moves down.
        Assert.Equal(["total ", $"100{glue}km"], LineTexts(layout));
        var space = layout.Glyphs.ToArray().Single(g => g.Codepoint == glue);
        Assert.Equal("DejaVu Sans", space.Face?.Family); // kept as a real character with its width
        var k = layout.Glyphs.ToArray().Single(g => g.Codepoint == 'k');
        // The last zero of "100" is the glyph just before the glue, so the gap from its right edge
        // to the left edge of "k" is the room the glue takes up.
        var zero = layout.Glyphs.ToArray().Last(g => g.Codepoint == '0');
        Assert.True(k.Dest.x - zero.Dest.xMax >= 2, "the no-break space lost its width");
    }

    /// <summary>
    /// With no plain space in the run, glue becomes the fallback break, preferred to cutting a
    /// word.
    /// </summary>
    [Theory]
    [InlineData('\u00A0')] // no-break space
    [InlineData('\u202F')] // narrow no-break space
    [InlineData('\u2007')] // figure space
    [InlineData('\u2060')] // word joiner
    public void AGluedRunWiderThanTheBoxBreaksAtItsGlueBeforeInsideAWord(char glue)
    {
        string[] words = ["Mangyaring", "tingnan", "ang", "katayuan", "network"];
        string s = string.Join(glue, words);
        float box = Width("Mangyaring tingnan") + 4; // two words fit, the whole run does not

        var layout = text.Layout(s, 20, new Vector2(box, 200));

        var lines = LineTexts(layout);
        // The glue at a break must stay in the text of one of the lines; dropping it would make
        // the joined lines differ from the input.
        Assert.Equal(s, string.Concat(lines));
        Assert.True(lines.Length >= 2, $"expected the run to wrap, got [{string.Join(" | ", lines)}]");
        foreach (string line in lines)
        {
            // Every line is whole words: cut at a glue, never inside a word.
            foreach (string word in line.Split(glue, StringSplitOptions.RemoveEmptyEntries))
                Assert.True(words.Contains(word), $"line [{line}] holds a broken word [{word}]");
        }
        foreach (var line in layout.Lines) Assert.True(line.Width <= box, $"line width {line.Width} > box {box}: the glue at the end must hang");
    }

    [Fact]
    public void ARegularSpaceStillComesBeforeAGlueAndALongWordInAGluedRunIsStillCut()
    {
        float box = Width("abc def") + 2;
        // The plain space is the break; the glue is used only where a line has no other break.
        Assert.Equal(["one ", "abc\u00A0def"], LineTexts(text.Layout("one abc\u00A0def", 20, new Vector2(box, 200))));

        var cut = LineTexts(text.Layout("ab\u00A0abcdefghijklmnop", 20, new Vector2(box, 200)));
        Assert.Equal("ab\u00A0", cut[0]);
        Assert.Equal("abcdefghijklmnop", string.Concat(cut[1..]));
        Assert.True(cut.Length >= 3, "the word wider than the box is cut as the last resort");
    }

    [Fact]
    public void AWordJoinerAfterASpaceForbidsTheBreakThere()
    {
        // The joiner glues "efghij" to the space before it, so the line breaks at the space before "cd".
        float box = Width("ab cd efgh") + 2;
        // The box ends inside "efghij". Without the joiner the break would come after "cd "; with
        // it, "cd" has to move down too.
        Assert.Equal(["ab ", "cd \u2060efghij"], LineTexts(text.Layout("ab cd \u2060efghij", 20, new Vector2(box, 200))));
    }

    // ---- Alignment -------------------------------------------------------------------------

    [Theory]
    [InlineData(TextAlignment.UpperLeft, 0f, 0f)]
    [InlineData(TextAlignment.UpperCenter, 0.5f, 0f)]
    [InlineData(TextAlignment.MiddleRight, 1f, 0.5f)]
    [InlineData(TextAlignment.LowerCenter, 0.5f, 1f)]
    [InlineData(TextAlignment.LowerRight, 1f, 1f)]
    public void LinesSitWhereTheAlignmentPutsThem(TextAlignment alignment, float h, float v)
    {
        var box = new Vector2(180, 150);
        var layout = text.Layout("wide line\nnarrow", 20, box, alignment);

        foreach (var line in layout.Lines)
        {
            float expectedX = (box.x - line.Width) * h;
            Assert.InRange(line.X, expectedX - 1, expectedX + 1);
        }
        // The block of lines moves down by the free height times the vertical factor.
        var upper = text.Layout("wide line\nnarrow", 20, box, TextAlignment.UpperLeft);
        // Measuring from the top-aligned baseline keeps the font's ascent out of the sum. With
        // content 50 high in the 150 box, v = 0.5 moves the baseline down by 50 and v = 1 by 100.
        float expectedBaseline = upper.Lines[0].Baseline + (box.y - layout.ContentSize.y) * v;
        Assert.InRange(layout.Lines[0].Baseline, expectedBaseline - 1, expectedBaseline + 1);
        if (v == 1f) Assert.True(layout.Lines[1].Baseline < box.y, "the last line must stay inside the box");
    }

    [Fact]
    public void LineSpacingScalesTheDistanceBetweenBaselines()
    {
        var single = text.Layout("a\nb", 20, new Vector2(100, 200));
        var wide = text.Layout("a\nb", 20, new Vector2(100, 200), lineSpacing: 2f);
        // Taking the distance between two baselines cancels the first line's offset from the top,
        // so only the spacing factor is compared.
        float step1 = single.Lines[1].Baseline - single.Lines[0].Baseline;
        float step2 = wide.Lines[1].Baseline - wide.Lines[0].Baseline;
        Assert.InRange(step2, 2 * step1 - 1, 2 * step1 + 1);
    }

    // ---- Cache -----------------------------------------------------------------------------

    [Fact]
    public void UnchangedTextIsNotLaidOutAgainEvenWhenItsBoxMoves()
    {
        var first = text.Draw("Score: 10", 20, new Rect(0, 0, 150, 40), Color.white);
        int built = text.LayoutsBuilt;

        // Only the rectangle's position changes; its 150 by 40 size stays. Getting the same object
        // back shows that a layout does not depend on where it is drawn, so moving text costs no
        // new layout.
        var moved = text.Draw("Score: 10", 20, new Rect(30, 50, 150, 40), Color.white);

        Assert.Same(first, moved);
        Assert.Equal(built, text.LayoutsBuilt);
    }

    [Theory]
    [InlineData("Score: 11", 20, 150, TextAlignment.UpperLeft)]
    [InlineData("Score: 10", 22, 150, TextAlignment.UpperLeft)]
    [InlineData("Score: 10", 20, 120, TextAlignment.UpperLeft)]
    [InlineData("Score: 10", 20, 150, TextAlignment.MiddleCenter)]
    public void AChangeOfTextSizeBoxOrAlignmentLaysOutAgain(string s, float size, float width, TextAlignment alignment)
    {
        var first = text.Layout("Score: 10", 20, new Vector2(150, 40));
        // Read after the first layout so that its own build is not counted; the call below must
        // then add exactly one.
        int built = text.LayoutsBuilt;

        var other = text.Layout(s, size, new Vector2(width, 40), alignment);

        Assert.NotSame(first, other);
        Assert.Equal(built + 1, text.LayoutsBuilt);
    }

    [Fact]
    public void AddingAFontInvalidatesCachedLayouts()
    {
        // A separate library with only the first core font, which has no glyph for "中", so the
        // character comes out as a box.
        var library = new FontLibrary(CoreFonts()[..1]);
        using var renderer2 = new TextRenderer(renderer, library);
        var before = renderer2.Layout("中", 20, new Vector2(100, 40));
        Assert.True(before.Glyphs[0].IsBox);

        library.AddFont("cjk.ttf", File.ReadAllBytes(DroidFallback));
        // The arguments are the same as before the font was added, so a cache that ignored the
        // library's change would return the old layout with its box.
        var after = renderer2.Layout("中", 20, new Vector2(100, 40));

        Assert.False(after.Glyphs[0].IsBox);
    }
}
