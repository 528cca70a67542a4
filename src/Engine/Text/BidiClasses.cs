using System.Globalization;
using System.Text;

namespace Engine.Text;

/// <summary>
/// The bidirectional type of a code point, from the ranges of Unicode's DerivedBidiClass data that
/// matter for the scripts the game shows. Letters of scripts not listed as right-to-left are
/// left-to-right; everything unlisted that is not a letter is a neutral.
/// </summary>
internal static class BidiClasses
{
    public static BidiClass Of(int cp)
    {
        if (cp < 0x80) return OfAscii(cp);
        if (cp is 0x200E) return BidiClass.L;
        if (cp is 0x200F) return BidiClass.R;
        if (cp is 0x061C) return BidiClass.AL;
        if (cp is 0x85 or 0x2029) return BidiClass.B;
        if (cp is 0x1680 or (>= 0x2000 and <= 0x200A) or 0x2028 or 0x205F or 0x3000) return BidiClass.WS;
        if (cp is 0x00A0 or 0x202F or 0x060C or 0x2044 or 0xFE50 or 0xFE52 or 0xFE55 or 0xFF0C or 0xFF0E or 0xFF0F or 0xFF1A)
            return BidiClass.CS;
        if (cp is (>= 0x80 and <= 0x9F) or 0xAD or (>= 0x200B and <= 0x200D) or (>= 0x202A and <= 0x202E)
            or (>= 0x2060 and <= 0x206F) or 0xFEFF or (>= 0xFE00 and <= 0xFE0F) or (>= 0xE0000 and <= 0xE0FFF))
            return BidiClass.BN;
        if (cp is 0xB2 or 0xB3 or 0xB9 or (>= 0x06F0 and <= 0x06F9) or 0x2070 or (>= 0x2074 and <= 0x2079)
            or (>= 0x2080 and <= 0x2089) or (>= 0xFF10 and <= 0xFF19))
            return BidiClass.EN;
        if (cp is (>= 0x0660 and <= 0x0669) or 0x066B or 0x066C or (>= 0x0600 and <= 0x0605) or 0x06DD or 0x08E2)
            return BidiClass.AN;
        if (cp is 0x207A or 0x207B or 0x208A or 0x208B or 0x2212 or 0xFB29 or 0xFE62 or 0xFE63 or 0xFF0B or 0xFF0D)
            return BidiClass.ES;
        if (cp is (>= 0xA2 and <= 0xA5) or 0xB0 or 0xB1 or 0x066A or (>= 0x2030 and <= 0x2034) or (>= 0x20A0 and <= 0x20CF)
            or 0x2052 or (>= 0xFF03 and <= 0xFF05) or 0xFE5F or 0xFE69 or 0xFE6A)
            return BidiClass.ET;

        var category = Rune.IsValid(cp) ? Rune.GetUnicodeCategory(new Rune(cp)) : UnicodeCategory.OtherNotAssigned;
        if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark) return BidiClass.NSM;
        if (IsArabicLetterRange(cp)) return BidiClass.AL;
        if (IsRightToLeftRange(cp)) return BidiClass.R;
        return category switch
        {
            UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter or UnicodeCategory.SpacingCombiningMark
                or UnicodeCategory.DecimalDigitNumber or UnicodeCategory.LetterNumber => BidiClass.L,
            UnicodeCategory.SpaceSeparator => BidiClass.WS,
            UnicodeCategory.Format or UnicodeCategory.Control => BidiClass.BN,
            _ => BidiClass.ON,
        };
    }

    static BidiClass OfAscii(int cp) => cp switch
    {
        '\n' or '\r' or 0x1C or 0x1D or 0x1E => BidiClass.B,
        '\t' or 0x0B or 0x1F => BidiClass.S,
        ' ' or 0x0C => BidiClass.WS,
        >= '0' and <= '9' => BidiClass.EN,
        '+' or '-' => BidiClass.ES,
        '#' or '$' or '%' => BidiClass.ET,
        ',' or '.' or '/' or ':' => BidiClass.CS,
        < 0x20 or 0x7F => BidiClass.BN,
        >= 'A' and <= 'Z' or >= 'a' and <= 'z' => BidiClass.L,
        _ => BidiClass.ON,
    };

    /// <summary>Arabic, Syriac, Thaana, Arabic supplements and the Arabic presentation forms.</summary>
    static bool IsArabicLetterRange(int cp) =>
        cp is (>= 0x0600 and <= 0x07BF) or (>= 0x0860 and <= 0x08FF) or (>= 0xFB50 and <= 0xFDFF) or (>= 0xFE70 and <= 0xFEFE)
        or (>= 0x10D00 and <= 0x10D3F) or (>= 0x1EC70 and <= 0x1EEFF);

    /// <summary>Hebrew, NKo, Samaritan, Mandaic, the Hebrew presentation forms and the historic
    /// right-to-left scripts of the supplementary planes.</summary>
    static bool IsRightToLeftRange(int cp) =>
        cp is (>= 0x0590 and <= 0x05FF) or (>= 0x07C0 and <= 0x085F) or (>= 0xFB1D and <= 0xFB4F)
        or (>= 0x10800 and <= 0x10FFF) or (>= 0x1E800 and <= 0x1EC6F);

    /// <summary>True for the strong right-to-left types, the ones that make a line need reordering.</summary>
    public static bool IsRightToLeft(BidiClass c) => c is BidiClass.R or BidiClass.AL;

    /// <summary>The mirrored glyph of a paired punctuation mark, drawn in right-to-left runs; 0 when it has none.</summary>
    public static int MirrorOf(int cp) => cp switch
    {
        '(' => ')', ')' => '(',
        '[' => ']', ']' => '[',
        '{' => '}', '}' => '{',
        '<' => '>', '>' => '<',
        0xAB => 0xBB, 0xBB => 0xAB,
        0x2039 => 0x203A, 0x203A => 0x2039,
        0x2264 => 0x2265, 0x2265 => 0x2264,
        0xFF08 => 0xFF09, 0xFF09 => 0xFF08,
        0x300C => 0x300D, 0x300D => 0x300C,
        _ => 0,
    };
}
