using System.Globalization;
using System.Text;

namespace Platform.TextShaping;

/// <summary>
/// Puts one line of right-to-left text into display order for a renderer that draws left to right.
/// A reduced form of the Unicode bidirectional algorithm for a right-to-left paragraph: the line is
/// reversed, except that runs of left-to-right letters (Latin, Cyrillic, CJK, with the spaces and
/// punctuation between them) and runs of digits (with a single separator between two digits, as in
/// "1.5" or "12:30") keep their own order; brackets outside those runs are mirrored.
/// Works on text elements, so surrogate pairs and letters with their marks stay whole.
/// </summary>
static class DisplayOrder
{
    enum Kind { RightToLeft, LeftToRight, Digit, Neutral }

    public static bool HasRightToLeft(ReadOnlySpan<char> line)
    {
        foreach (char c in line)
            if (KindOf(c) == Kind.RightToLeft) return true;
        return false;
    }

    public static void AppendInDisplayOrder(string line, StringBuilder output)
    {
        var elements = TextElements(line);
        var kinds = elements.Select(e => KindOf(e[0])).ToArray();

        // Walk the runs from the last to the first: the first logical run ends up rightmost.
        int end = elements.Count;
        while (end > 0)
        {
            int start = RunStart(kinds, end);
            if (start == end - 1 && kinds[start] is Kind.RightToLeft or Kind.Neutral)
                output.Append(Mirror(elements[start]));
            else
                for (int i = start; i < end; i++) output.Append(elements[i]);
            end = start;
        }
    }

    /// <summary>The first element of the run that ends just before <paramref name="end"/>:
    /// a whole left-to-right or digit run, or a single right-to-left or neutral element.</summary>
    static int RunStart(Kind[] kinds, int end)
    {
        int last = end - 1;
        if (kinds[last] == Kind.Digit) return DigitRunStart(kinds, last);
        if (kinds[last] == Kind.LeftToRight) return LeftToRightRunStart(kinds, last);
        return last;
    }

    static int DigitRunStart(Kind[] kinds, int last)
    {
        int start = last;
        while (true)
        {
            if (start > 0 && kinds[start - 1] == Kind.Digit) start--;
            else if (start > 1 && kinds[start - 1] == Kind.Neutral && kinds[start - 2] == Kind.Digit) start -= 2;
            else return start;
        }
    }

    // Neutrals join the run only when a left-to-right letter lies on their other side too.
    static int LeftToRightRunStart(Kind[] kinds, int last)
    {
        int start = last;
        for (int i = last - 1; i >= 0; i--)
        {
            if (kinds[i] == Kind.LeftToRight) start = i;
            else if (kinds[i] != Kind.Neutral) break;
        }
        return start;
    }

    static List<string> TextElements(string line)
    {
        var elements = new List<string>(line.Length);
        var enumerator = StringInfo.GetTextElementEnumerator(line);
        while (enumerator.MoveNext()) elements.Add(enumerator.GetTextElement());
        return elements;
    }

    static Kind KindOf(char c)
    {
        if (c is >= '0' and <= '9' or >= '\u0660' and <= '\u0669' or >= '\u06F0' and <= '\u06F9') return Kind.Digit;
        if (c is >= '\u0590' and <= '\u08FF' or >= '\uFB1D' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF') return Kind.RightToLeft;
        // High surrogates stand for letters of other planes (CJK extensions) as often as for
        // emoji; only the letters of the basic plane are taken as left-to-right.
        return char.IsLetter(c) ? Kind.LeftToRight : Kind.Neutral;
    }

    static string Mirror(string element) => element switch
    {
        "(" => ")", ")" => "(",
        "[" => "]", "]" => "[",
        "{" => "}", "}" => "{",
        "<" => ">", ">" => "<",
        "«" => "»", "»" => "«",
        _ => element,
    };
}
