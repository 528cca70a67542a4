namespace Engine.Text;

/// <summary>
/// Where a line may break, a small subset of the Unicode line-breaking rules (UAX #14) that
/// covers the scripts the game shows: break after spaces; Chinese and Japanese may break between
/// any two characters except before closing and after opening punctuation; no-break spaces
/// (U+00A0, U+202F, U+2007) and the word joiner give no break and glue their neighbours (the layout
/// breaks after one only when a glued run is wider than its box).
/// </summary>
internal static class LineBreaking
{
    /// <summary>Spaces after which a line may break; they hang at the end of a line.</summary>
    public static bool IsBreakableSpace(int cp) =>
        cp is ' ' or '\t' or 0x1680 or 0x205F or 0x3000 or 0x200B
        || (cp >= 0x2000 && cp <= 0x200A && cp != 0x2007);

    /// <summary>Characters that forbid a break on either side of them.</summary>
    public static bool IsGlue(int cp) => cp is 0x00A0 or 0x202F or 0x2007 or 0x2060 or 0xFEFF;

    /// <summary>Forced line breaks (a "\r\n" pair counts as one).</summary>
    public static bool IsNewline(int cp) => cp is '\n' or '\r' or 0x2028 or 0x2029;

    /// <summary>Characters with no width and no glyph of their own (formatting controls, variation selectors).</summary>
    public static bool IsZeroWidth(int cp) =>
        cp < 0x20 && cp != '\t' || cp is >= 0x7F and <= 0x9F
        || cp is 0x200B or 0x200C or 0x200D or 0x200E or 0x200F or 0x2060 or 0xFEFF
        || cp is >= 0xFE00 and <= 0xFE0F || cp is >= 0xE0100 and <= 0xE01EF;

    /// <summary>Chinese, Japanese kana and full-width forms: a line may break between any two.</summary>
    public static bool IsIdeographic(int cp) =>
        cp is >= 0x2E80 and <= 0x2FFF      // radicals, Kangxi
        or >= 0x3000 and <= 0x30FF         // CJK punctuation, hiragana, katakana
        or >= 0x3100 and <= 0x31FF         // bopomofo, kanbun, katakana extensions
        or >= 0x3400 and <= 0x4DBF         // extension A
        or >= 0x4E00 and <= 0x9FFF         // unified ideographs
        or >= 0xF900 and <= 0xFAFF         // compatibility ideographs
        or >= 0xFF00 and <= 0xFFEF         // half- and full-width forms
        or >= 0x20000 and <= 0x3FFFF;      // supplementary ideographic planes

    /// <summary>Closing punctuation that must not start a line.</summary>
    static bool ForbidsBreakBefore(int cp) =>
        cp is '.' or ',' or ';' or ':' or '!' or '?' or ')' or ']' or '}' or '%'
        or 0x3001 or 0x3002 or 0xFF0C or 0xFF0E or 0xFF01 or 0xFF1F or 0xFF1A or 0xFF1B or 0xFF09 or 0xFF3D or 0xFF5D
        or 0x300D or 0x300F or 0x3011 or 0x3009 or 0x300B or 0x3015 or 0x3017 or 0x3019
        or 0x30FC or 0x3005 or 0x2019 or 0x201D or 0x2026;

    /// <summary>Opening punctuation that must not end a line.</summary>
    static bool ForbidsBreakAfter(int cp) =>
        cp is '(' or '[' or '{'
        or 0xFF08 or 0xFF3B or 0xFF5B or 0x300C or 0x300E or 0x3010 or 0x3008 or 0x300A or 0x3014 or 0x3016 or 0x3018
        or 0x2018 or 0x201C;

    /// <summary>True when a line may end between <paramref name="before"/> and <paramref name="after"/>.</summary>
    public static bool CanBreakBetween(int before, int after)
    {
        if (IsGlue(before) || IsGlue(after)) return false;
        if (IsBreakableSpace(after)) return false;      // spaces stay with the line they end
        if (IsBreakableSpace(before)) return true;
        if (ForbidsBreakBefore(after) || ForbidsBreakAfter(before)) return false;
        return IsIdeographic(before) || IsIdeographic(after);
    }
}
