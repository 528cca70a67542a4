using Platform.TextShaping;

namespace Platform.Tests.TextShaping;

public sealed class ArabicShaperTests
{
    readonly ArabicShaper shaper = new();

    // Expected values are the presentation forms in display order (left to right on screen).
    [Theory]
    [InlineData("سلام", "\uFEE1\uFEFC\uFEB3")]          // seen initial, lam-alef final, meem isolated
    [InlineData("لا", "\uFEFB")]                        // lam-alef isolated
    [InlineData("محمد", "\uFEAA\uFEE4\uFEA4\uFEE3")]     // meem initial, hah medial, meem medial, dal final
    [InlineData("بسم", "\uFEE2\uFEB4\uFE91")]           // beh initial, seen medial, meem final
    [InlineData("ماء", "\uFE80\uFE8E\uFEE3")]           // hamza never joins; alef final after meem
    [InlineData("مرحبا", "\uFE8E\uFE92\uFEA3\uFEAE\uFEE3")] // reh does not join forward: hah starts again
    [InlineData("على", "\uFEF0\uFEE0\uFECB")]           // alef maksura final
    [InlineData("بـ", "\u0640\uFE91")]                  // tatweel makes beh initial and stays itself
    [InlineData("لا لا", "\uFEFB \uFEFB")]
    public void Arabic_words_take_their_contextual_forms(string text, string expected)
    {
        AssertShaped(expected, text);
    }

    [Theory]
    [InlineData("لآ", "\uFEF5")]
    [InlineData("لأ", "\uFEF7")]
    [InlineData("لإ", "\uFEF9")]
    [InlineData("فلإ", "\uFEFA\uFED3")]                 // feh initial, then the final ligature
    [InlineData("كلا", "\uFEFC\uFEDB")]
    [InlineData("لاب", "\uFE8F\uFEFB")]                 // the ligature does not join the letter after it
    public void Lam_and_alef_become_one_ligature(string text, string expected)
    {
        AssertShaped(expected, text);
    }

    [Theory]
    [InlineData("پیک", "\uFB8F\uFBFF\uFB58")]           // peh initial, farsi yeh medial, keheh final
    [InlineData("گژ", "\uFB8B\uFB94")]                 // gaf initial, jeh final
    [InlineData("چی", "\uFBFD\uFB7C")]                 // tcheh initial, farsi yeh final
    public void Persian_letters_take_their_contextual_forms(string text, string expected)
    {
        AssertShaped(expected, text);
    }

    [Theory]
    [InlineData("مُحَمَّد", "\uFEAA\uFEE4\uFEA4\uFEE3")]  // damma, fatha, shadda: left out, joining unbroken
    [InlineData("سَلَام", "\uFEE1\uFEFC\uFEB3")]          // a fatha between lam and alef keeps the ligature
    [InlineData("كِتَابٌ", "\uFE8F\uFE8E\uFE98\uFEDB")]     // tanwin dropped too; beh after alef is isolated
    [InlineData("هٰذا", "\uFE8D\uFEAC\uFEEB")]            // superscript alef dropped; alef after thal is isolated
    public void Harakat_are_left_out(string text, string expected)
    {
        AssertShaped(expected, text);
    }

    [Theory]
    [InlineData("0123456789", "\u0660\u0661\u0662\u0663\u0664\u0665\u0666\u0667\u0668\u0669")]
    [InlineData("سلام 2024", "\u0662\u0660\u0662\u0664 \uFEE1\uFEFC\uFEB3")]   // the number keeps its order
    [InlineData("م 3.5", "\u0663.\u0665 \uFEE1")]                           // a separator between digits stays inside
    [InlineData("12:30 م", "\uFEE1 \u0661\u0662:\u0663\u0660")]
    public void Digits_become_Arabic_Indic_and_read_left_to_right(string text, string expected)
    {
        AssertShaped(expected, text);
    }

    [Theory]
    [InlineData("مرحبا Ali", "Ali \uFE8E\uFE92\uFEA3\uFEAE\uFEE3")]
    [InlineData("سلام hello world", "hello world \uFEE1\uFEFC\uFEB3")]
    [InlineData("(سلام)", "(\uFEE1\uFEFC\uFEB3)")]                    // brackets mirror
    [InlineData("سلام 😀", "😀 \uFEE1\uFEFC\uFEB3")]                   // a surrogate pair stays whole
    [InlineData("Hello, world!", "Hello, world!")]                    // no right-to-left text: order kept
    public void Display_order_is_right_to_left_with_left_to_right_runs_kept(string text, string expected)
    {
        AssertShaped(expected, text);
    }

    [Fact]
    public void Each_line_is_shaped_and_ordered_on_its_own()
    {
        AssertShaped("\uFEE1\uFEFC\uFEB3\n\uFEFB\r\n\u0661", "سلام\nلا\r\n1");
    }

    [Fact]
    public void Text_already_in_presentation_forms_and_the_empty_text_pass_through()
    {
        AssertShaped("", "");
        // Shaping its own output again only reverses it: the forms themselves stay.
        string once = shaper.Shape("محمد");
        Assert.Equal(new string(once.Reverse().ToArray()), shaper.Shape(once));
    }

    void AssertShaped(string expected, string text)
    {
        string actual = shaper.Shape(text);
        Assert.True(expected == actual, $"Shape(\"{text}\"): expected {CodePoints(expected)}, got {CodePoints(actual)}");
    }

    static string CodePoints(string s) => string.Join(" ", s.Select(c => ((int)c).ToString("X4")));
}
