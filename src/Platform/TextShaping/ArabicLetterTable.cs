using System.Collections.Frozen;
using static Platform.TextShaping.JoiningType;

namespace Platform.TextShaping;

/// <summary>How a character connects to its neighbours (the joining types of Unicode's
/// ArabicShaping.txt; R joins to the letter before it, D to both sides).</summary>
enum JoiningType
{
    /// <summary>U: connects to neither side (hamza, spaces, Latin, digits).</summary>
    NonJoining,
    /// <summary>R: connects to the preceding letter only (alef, dal, reh, waw).</summary>
    RightJoining,
    /// <summary>D: connects to both sides (beh, seen, lam, yeh).</summary>
    DualJoining,
    /// <summary>C: makes its neighbours connect but has no forms of its own (tatweel, zero-width joiner).</summary>
    JoinCausing,
    /// <summary>T: marks that sit on a letter and do not break the joining around them.</summary>
    Transparent,
}

/// <summary>A letter's joining type and its presentation forms; <see cref="ArabicLetterTable.NoForm"/>
/// where Unicode has no presentation form for that position.</summary>
readonly record struct ArabicLetter(JoiningType Joining, char Isolated, char Final, char Initial, char Medial);

/// <summary>
/// The joining data of the Arabic letters U+0621..U+064A and the Persian letters peh, tcheh, jeh,
/// keheh, gaf and farsi yeh, with their presentation forms from U+FB50..U+FDFF and U+FE70..U+FEFF
/// (Unicode's ArabicShaping.txt and the compatibility decompositions of the presentation forms).
/// </summary>
static class ArabicLetterTable
{
    public const char NoForm = '\0';

    public const char Lam = '\u0644';
    const char ZeroWidthNonJoiner = '\u200C';
    const char ZeroWidthJoiner = '\u200D';

    static readonly FrozenDictionary<char, ArabicLetter> letters = new[]
    {
        //   letter    joining        isolated  final     initial   medial
        Row('\u0621', NonJoining,   '\uFE80', NoForm,   NoForm,   NoForm),   // hamza
        Row('\u0622', RightJoining, '\uFE81', '\uFE82', NoForm,   NoForm),   // alef with madda above
        Row('\u0623', RightJoining, '\uFE83', '\uFE84', NoForm,   NoForm),   // alef with hamza above
        Row('\u0624', RightJoining, '\uFE85', '\uFE86', NoForm,   NoForm),   // waw with hamza above
        Row('\u0625', RightJoining, '\uFE87', '\uFE88', NoForm,   NoForm),   // alef with hamza below
        Row('\u0626', DualJoining,  '\uFE89', '\uFE8A', '\uFE8B', '\uFE8C'), // yeh with hamza above
        Row('\u0627', RightJoining, '\uFE8D', '\uFE8E', NoForm,   NoForm),   // alef
        Row('\u0628', DualJoining,  '\uFE8F', '\uFE90', '\uFE91', '\uFE92'), // beh
        Row('\u0629', RightJoining, '\uFE93', '\uFE94', NoForm,   NoForm),   // teh marbuta
        Row('\u062A', DualJoining,  '\uFE95', '\uFE96', '\uFE97', '\uFE98'), // teh
        Row('\u062B', DualJoining,  '\uFE99', '\uFE9A', '\uFE9B', '\uFE9C'), // theh
        Row('\u062C', DualJoining,  '\uFE9D', '\uFE9E', '\uFE9F', '\uFEA0'), // jeem
        Row('\u062D', DualJoining,  '\uFEA1', '\uFEA2', '\uFEA3', '\uFEA4'), // hah
        Row('\u062E', DualJoining,  '\uFEA5', '\uFEA6', '\uFEA7', '\uFEA8'), // khah
        Row('\u062F', RightJoining, '\uFEA9', '\uFEAA', NoForm,   NoForm),   // dal
        Row('\u0630', RightJoining, '\uFEAB', '\uFEAC', NoForm,   NoForm),   // thal
        Row('\u0631', RightJoining, '\uFEAD', '\uFEAE', NoForm,   NoForm),   // reh
        Row('\u0632', RightJoining, '\uFEAF', '\uFEB0', NoForm,   NoForm),   // zain
        Row('\u0633', DualJoining,  '\uFEB1', '\uFEB2', '\uFEB3', '\uFEB4'), // seen
        Row('\u0634', DualJoining,  '\uFEB5', '\uFEB6', '\uFEB7', '\uFEB8'), // sheen
        Row('\u0635', DualJoining,  '\uFEB9', '\uFEBA', '\uFEBB', '\uFEBC'), // sad
        Row('\u0636', DualJoining,  '\uFEBD', '\uFEBE', '\uFEBF', '\uFEC0'), // dad
        Row('\u0637', DualJoining,  '\uFEC1', '\uFEC2', '\uFEC3', '\uFEC4'), // tah
        Row('\u0638', DualJoining,  '\uFEC5', '\uFEC6', '\uFEC7', '\uFEC8'), // zah
        Row('\u0639', DualJoining,  '\uFEC9', '\uFECA', '\uFECB', '\uFECC'), // ain
        Row('\u063A', DualJoining,  '\uFECD', '\uFECE', '\uFECF', '\uFED0'), // ghain
        Row('\u063B', DualJoining,  NoForm,   NoForm,   NoForm,   NoForm),   // keheh with two dots above
        Row('\u063C', DualJoining,  NoForm,   NoForm,   NoForm,   NoForm),   // keheh with three dots below
        Row('\u063D', DualJoining,  NoForm,   NoForm,   NoForm,   NoForm),   // farsi yeh with inverted v
        Row('\u063E', DualJoining,  NoForm,   NoForm,   NoForm,   NoForm),   // farsi yeh with two dots above
        Row('\u063F', DualJoining,  NoForm,   NoForm,   NoForm,   NoForm),   // farsi yeh with three dots above
        Row('\u0640', JoinCausing,  NoForm,   NoForm,   NoForm,   NoForm),   // tatweel
        Row('\u0641', DualJoining,  '\uFED1', '\uFED2', '\uFED3', '\uFED4'), // feh
        Row('\u0642', DualJoining,  '\uFED5', '\uFED6', '\uFED7', '\uFED8'), // qaf
        Row('\u0643', DualJoining,  '\uFED9', '\uFEDA', '\uFEDB', '\uFEDC'), // kaf
        Row('\u0644', DualJoining,  '\uFEDD', '\uFEDE', '\uFEDF', '\uFEE0'), // lam
        Row('\u0645', DualJoining,  '\uFEE1', '\uFEE2', '\uFEE3', '\uFEE4'), // meem
        Row('\u0646', DualJoining,  '\uFEE5', '\uFEE6', '\uFEE7', '\uFEE8'), // noon
        Row('\u0647', DualJoining,  '\uFEE9', '\uFEEA', '\uFEEB', '\uFEEC'), // heh
        Row('\u0648', RightJoining, '\uFEED', '\uFEEE', NoForm,   NoForm),   // waw
        Row('\u0649', DualJoining,  '\uFEEF', '\uFEF0', '\uFBE8', '\uFBE9'), // alef maksura
        Row('\u064A', DualJoining,  '\uFEF1', '\uFEF2', '\uFEF3', '\uFEF4'), // yeh
        Row('\u067E', DualJoining,  '\uFB56', '\uFB57', '\uFB58', '\uFB59'), // peh
        Row('\u0686', DualJoining,  '\uFB7A', '\uFB7B', '\uFB7C', '\uFB7D'), // tcheh
        Row('\u0698', RightJoining, '\uFB8A', '\uFB8B', NoForm,   NoForm),   // jeh
        Row('\u06A9', DualJoining,  '\uFB8E', '\uFB8F', '\uFB90', '\uFB91'), // keheh
        Row('\u06AF', DualJoining,  '\uFB92', '\uFB93', '\uFB94', '\uFB95'), // gaf
        Row('\u06CC', DualJoining,  '\uFBFC', '\uFBFD', '\uFBFE', '\uFBFF'), // farsi yeh
    }.ToFrozenDictionary(row => row.Letter, row => row.Forms);

    // Lam followed by one of the four alefs becomes one ligature (U+FEF5..U+FEFC), which like an
    // alef connects only to the letter before it.
    static readonly FrozenDictionary<char, (char Isolated, char Final)> lamAlef = new Dictionary<char, (char, char)>
    {
        ['\u0622'] = ('\uFEF5', '\uFEF6'), // alef with madda above
        ['\u0623'] = ('\uFEF7', '\uFEF8'), // alef with hamza above
        ['\u0625'] = ('\uFEF9', '\uFEFA'), // alef with hamza below
        ['\u0627'] = ('\uFEFB', '\uFEFC'), // alef
    }.ToFrozenDictionary();

    static (char Letter, ArabicLetter Forms) Row(char letter, JoiningType joining, char isolated, char final, char initial, char medial) =>
        (letter, new ArabicLetter(joining, isolated, final, initial, medial));

    /// <summary>The table row of <paramref name="c"/>, if it is one of the shaped letters.</summary>
    public static bool TryGetLetter(char c, out ArabicLetter letter) => letters.TryGetValue(c, out letter);

    /// <summary>The lam-alef ligature forms for an alef that follows a lam.</summary>
    public static bool TryGetLamAlef(char alef, out (char Isolated, char Final) ligature) => lamAlef.TryGetValue(alef, out ligature);

    /// <summary>The joining type of any character: the table's letters, the zero-width joiners,
    /// non-spacing marks (transparent), everything else non-joining.</summary>
    public static JoiningType JoiningOf(char c)
    {
        if (letters.TryGetValue(c, out var letter)) return letter.Joining;
        if (c == ZeroWidthJoiner) return JoiningType.JoinCausing;
        if (c == ZeroWidthNonJoiner) return JoiningType.NonJoining;
        return char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.NonSpacingMark
            ? JoiningType.Transparent
            : JoiningType.NonJoining;
    }
}
