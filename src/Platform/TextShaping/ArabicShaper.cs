using System.Text;
using Shell;

namespace Platform.TextShaping;

/// <summary>
/// Our Arabic-script shaping routine. For each line of the text:
///   1. the harakat (U+064B..U+065F) and the superscript alef (U+0670) are left out;
///   2. Western digits 0-9 become Arabic-Indic digits U+0660..U+0669;
///   3. Arabic and Persian letters take their contextual presentation forms, lam-alef ligatures included;
///   4. a line with right-to-left letters that starts with a left-to-right word gets a right-to-left
///      mark (U+200F) in front, so that it still reads as a right-to-left line.
/// The text stays in logical order: the text layout breaks it into lines and then shows each line
/// right to left (the Unicode bidirectional algorithm), so a label that wraps reads from its top line.
/// Shaping shaped text again changes nothing.
/// </summary>
public sealed class ArabicShaper : ITextShaper
{
    const char RightToLeftMark = '\u200F';

    public string Shape(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var output = new StringBuilder(text.Length);
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            if (i > 0) output.Append('\n');
            AppendShapedLine(lines[i], output);
        }
        return output.ToString();
    }

    static void AppendShapedLine(string line, StringBuilder output)
    {
        string prepared = PrepareLetters(line);
        if (StartsLeftToRightWithRightToLeftLetters(prepared)) output.Append(RightToLeftMark);
        ArabicJoining.AppendShaped(prepared, output);
    }

    /// <summary>Steps 1 and 2: drops the diacritics and turns the digits.</summary>
    static string PrepareLetters(string line)
    {
        var prepared = new StringBuilder(line.Length);
        foreach (char c in line)
        {
            if (IsHaraka(c)) continue;
            prepared.Append(c is >= '0' and <= '9' ? (char)('\u0660' + (c - '0')) : c);
        }
        return prepared.ToString();
    }

    static bool IsHaraka(char c) => c is >= '\u064B' and <= '\u065F' or '\u0670';

    /// <summary>True when the first letter of the line is a left-to-right one and a right-to-left letter follows.</summary>
    static bool StartsLeftToRightWithRightToLeftLetters(string line)
    {
        int first = -1;
        for (int i = 0; i < line.Length && first < 0; i++)
            if (IsRightToLeft(line[i]) || IsLeftToRightLetter(line[i])) first = i;
        if (first < 0 || IsRightToLeft(line[first])) return false;
        for (int i = first + 1; i < line.Length; i++)
            if (IsRightToLeft(line[i])) return true;
        return false;
    }

    /// <summary>Hebrew, Arabic and the Arabic presentation forms, the marks among them excepted.</summary>
    static bool IsRightToLeft(char c) =>
        c is >= '\u0590' and <= '\u08FF' or >= '\uFB1D' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFE' or '\u200F'
        && char.GetUnicodeCategory(c) != System.Globalization.UnicodeCategory.NonSpacingMark
        && c is not (>= '\u0660' and <= '\u0669' or >= '\u06F0' and <= '\u06F9');

    static bool IsLeftToRightLetter(char c) => char.IsLetter(c) || c == '\u200E';
}
