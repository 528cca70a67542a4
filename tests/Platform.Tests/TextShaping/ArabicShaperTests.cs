using Platform.TextShaping;

namespace Platform.Tests.TextShaping;

public sealed class ArabicShaperTests
{
    readonly ArabicShaper shaper = new();

    // Expected values are the presentation forms in logical order (the first letter first).
    [Theory]
    [InlineData("سلام", "\uFEB3\uFEFC\uFEE1")]          // seen initial, lam-alef final, meem isolated
    [InlineData("لا", "\uFEFB")]                        // lam-alef isolated
    [InlineData("محمد", "\uFEE3\uFEA4\uFEE4\uFEAA")]     // meem initial, hah medial, meem medial, dal final
    [InlineData("بسم", "\uFE91\uFEB4\uFEE2")]           // beh initial, seen medial, meem final
    [InlineData("ماء", "\uFEE3\uFE8E\uFE80")]           // hamza never joins; alef final after meem
    [InlineData("مرحبا", "\uFEE3\uFEAE\uFEA3\uFE92\uFE8E")] // reh does not join forward: hah starts again
    [InlineData("على", "\uFECB\uFEE0\uFEF0")]           // alef maksura final
    [InlineData("بـ", "\uFE91\u0640")]                  // tatweel makes beh initial and stays itself
    [InlineData("لا لا", "\uFEFB \uFEFB")]
    public void Arabic_words_take_their_contextual_forms(string text, string expected)
    {
        AssertShaped(expected, text);
    }

    [Theory]
    [InlineData("لآ", "\uFEF5")]
    [InlineData("لأ", "\uFEF7")]
    [InlineData("لإ", "\uFEF9")]
    [InlineData("فلإ", "\uFED3\uFEFA")]                 // feh initial, then the final ligature
    [InlineData("كلا", "\uFEDB\uFEFC")]
    [InlineData("لاب", "\uFEFB\uFE8F")]                 // the ligature does not join the letter after it
    public void Lam_and_alef_become_one_ligature(string text, string expected)
    {
        AssertShaped(expected, text);
    }

    [Theory]
    [InlineData("پیک", "\uFB58\uFBFF\uFB8F")]           // peh initial, farsi yeh medial, keheh final
    [InlineData("گژ", "\uFB94\uFB8B")]                 // gaf initial, jeh final
    [InlineData("چی", "\uFB7C\uFBFD")]                 // tcheh initial, farsi yeh final
    public void Persian_letters_take_their_contextual_forms(string text, string expected)
    {
        AssertShaped(expected, text);
    }

    [Theory]
    [InlineData("مُحَمَّد", "\uFEE3\uFEA4\uFEE4\uFEAA")]  // damma, fatha, shadda: left out, joining unbroken
    [InlineData("سَلَام", "\uFEB3\uFEFC\uFEE1")]          // a fatha between lam and alef keeps the ligature
    [InlineData("كِتَابٌ", "\uFEDB\uFE98\uFE8E\uFE8F")]     // tanwin dropped too; beh after alef is isolated
    [InlineData("هٰذا", "\uFEEB\uFEAC\uFE8D")]            // superscript alef dropped; alef after thal is isolated
    public void Harakat_are_left_out(string text, string expected)
    {
        AssertShaped(expected, text);
    }

    [Theory]
    [InlineData("0123456789", "\u0660\u0661\u0662\u0663\u0664\u0665\u0666\u0667\u0668\u0669")]
    [InlineData("سلام 2024", "\uFEB3\uFEFC\uFEE1 \u0662\u0660\u0662\u0664")]
    [InlineData("م 3.5", "\uFEE1 \u0663.\u0665")]
    [InlineData("12:30 م", "\u0661\u0662:\u0663\u0660 \uFEE1")]
    public void Digits_become_Arabic_Indic(string text, string expected)
    {
        AssertShaped(expected, text);
    }

    // The text keeps its logical order: the text layout shows each line right to left once it has
    // broken the lines, so a wrapped label starts on its top line.
    [Theory]
    [InlineData("مرحبا Ali", "\uFEE3\uFEAE\uFEA3\uFE92\uFE8E Ali")]
    [InlineData("سلام hello world", "\uFEB3\uFEFC\uFEE1 hello world")]
    [InlineData("(سلام)", "(\uFEB3\uFEFC\uFEE1)")]                    // brackets are mirrored when drawn, not here
    [InlineData("سلام 😀", "\uFEB3\uFEFC\uFEE1 😀")]
    [InlineData("Hello, world!", "Hello, world!")]
    [InlineData("مرحبا بكم في لعبة", "\uFEE3\uFEAE\uFEA3\uFE92\uFE8E \uFE91\uFEDC\uFEE2 \uFED3\uFEF2 \uFEDF\uFECC\uFE92\uFE94")]
    public void The_text_stays_in_logical_order(string text, string expected)
    {
        AssertShaped(expected, text);
    }

    [Theory]
    [InlineData("Ali مرحبا", "\u200FAli \uFEE3\uFEAE\uFEA3\uFE92\uFE8E")]     // a left-to-right word first: a right-to-left mark in front
    [InlineData("3 Ali مرحبا", "\u200F\u0663 Ali \uFEE3\uFEAE\uFEA3\uFE92\uFE8E")] // digits are not letters: the word decides
    [InlineData("Level 3", "Level \u0663")]                                        // no right-to-left letters: no mark
    [InlineData("مرحبا Ali", "\uFEE3\uFEAE\uFEA3\uFE92\uFE8E Ali")]           // already right to left: no mark
    public void A_line_with_Arabic_that_starts_with_a_Latin_word_is_marked_right_to_left(string text, string expected)
    {
        AssertShaped(expected, text);
    }

    [Fact]
    public void Each_line_is_shaped_and_marked_on_its_own()
    {
        AssertShaped("\uFEB3\uFEFC\uFEE1\n\uFEFB\r\n\u0661\n\u200Fok \uFEFB", "سلام\nلا\r\n1\nok لا");
    }

    [Fact]
    public void Text_already_shaped_and_the_empty_text_pass_through()
    {
        AssertShaped("", "");
        foreach (string text in new[] { "محمد", "Ali مرحبا", "سلام 2024" })
        {
            string once = shaper.Shape(text);
            Assert.Equal(once, shaper.Shape(once));
        }
    }

    void AssertShaped(string expected, string text)
    {
        string actual = shaper.Shape(text);
        Assert.True(expected == actual, $"Shape(\"{text}\"): expected {CodePoints(expected)}, got {CodePoints(actual)}");
    }

    static string CodePoints(string s) => string.Join(" ", s.Select(c => ((int)c).ToString("X4")));
}
