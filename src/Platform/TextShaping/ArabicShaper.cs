using System.Text;
using Shell;

namespace Platform.TextShaping;

/// <summary>
/// Our Arabic-script shaping routine, for renderers that draw code points one by one from left to
/// right. For each line of the text:
///   1. the harakat (U+064B..U+065F) and the superscript alef (U+0670) are left out;
///   2. Western digits 0-9 become Arabic-Indic digits U+0660..U+0669;
///   3. Arabic and Persian letters take their contextual presentation forms, lam-alef ligatures included;
///   4. a line that holds right-to-left text is put into display order (see <see cref="DisplayOrder"/>);
///      a line without any keeps its order.
/// Line breaks stay where they are, so a label's lines keep their order top to bottom.
/// </summary>
public sealed class ArabicShaper : ITextShaper
{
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
        // A Windows line end stays at the end, not at the front of the reversed line.
        bool carriageReturn = line.EndsWith('\r');
        if (carriageReturn) line = line[..^1];

        var shaped = new StringBuilder(line.Length);
        ArabicJoining.AppendShaped(PrepareLetters(line), shaped);
        string logical = shaped.ToString();

        if (DisplayOrder.HasRightToLeft(logical)) DisplayOrder.AppendInDisplayOrder(logical, output);
        else output.Append(logical);
        if (carriageReturn) output.Append('\r');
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
}
