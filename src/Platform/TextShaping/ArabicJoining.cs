using System.Text;

namespace Platform.TextShaping;

/// <summary>
/// Contextual shaping in logical order: every letter of the table takes its isolated, final,
/// initial or medial presentation form from whether it connects to the letter before and after
/// it, skipping transparent marks; lam followed by an alef becomes a lam-alef ligature.
/// </summary>
static class ArabicJoining
{
    public static void AppendShaped(ReadOnlySpan<char> text, StringBuilder output)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (!ArabicLetterTable.TryGetLetter(c, out var letter))
            {
                output.Append(c);
                continue;
            }
            bool joinsPrevious = ConnectsForward(JoiningBefore(text, i));
            int next = NextNonTransparent(text, i);

            if (c == ArabicLetterTable.Lam && next >= 0 && ArabicLetterTable.TryGetLamAlef(text[next], out var ligature))
            {
                output.Append(joinsPrevious ? ligature.Final : ligature.Isolated);
                // Marks between lam and alef stay, after the ligature that now carries them.
                output.Append(text[(i + 1)..next]);
                i = next;
                continue;
            }

            bool joinsNext = ConnectsForward(letter.Joining) && next >= 0 && ConnectsBackward(ArabicLetterTable.JoiningOf(text[next]));
            output.Append(FormOf(letter, joinsPrevious && ConnectsBackward(letter.Joining), joinsNext, c));
        }
    }

    static char FormOf(ArabicLetter letter, bool joinsPrevious, bool joinsNext, char original)
    {
        char form = (joinsPrevious, joinsNext) switch
        {
            (true, true) => letter.Medial,
            (true, false) => letter.Final,
            (false, true) => letter.Initial,
            _ => letter.Isolated,
        };
        // Letters without presentation forms (tatweel, the rarer keheh and yeh variants) stay as
        // they are; they still steer the forms of their neighbours.
        return form == ArabicLetterTable.NoForm ? original : form;
    }

    /// <summary>True for the types that connect to the following letter.</summary>
    static bool ConnectsForward(JoiningType type) => type is JoiningType.DualJoining or JoiningType.JoinCausing;

    /// <summary>True for the types that connect to the preceding letter.</summary>
    static bool ConnectsBackward(JoiningType type) => type is JoiningType.RightJoining or JoiningType.DualJoining or JoiningType.JoinCausing;

    static JoiningType JoiningBefore(ReadOnlySpan<char> text, int index)
    {
        for (int i = index - 1; i >= 0; i--)
        {
            var type = ArabicLetterTable.JoiningOf(text[i]);
            if (type != JoiningType.Transparent) return type;
        }
        return JoiningType.NonJoining;
    }

    static int NextNonTransparent(ReadOnlySpan<char> text, int index)
    {
        for (int i = index + 1; i < text.Length; i++)
            if (ArabicLetterTable.JoiningOf(text[i]) != JoiningType.Transparent) return i;
        return -1;
    }
}
