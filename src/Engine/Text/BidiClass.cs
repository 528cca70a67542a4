namespace Engine.Text;

/// <summary>The bidirectional character types of the Unicode bidirectional algorithm (UAX #9)
/// that the layout resolves; the explicit embedding and isolate controls count as
/// <see cref="BN"/> and are ignored.</summary>
internal enum BidiClass : byte
{
    /// <summary>Left-to-right letters (Latin, Cyrillic, CJK) and the left-to-right mark.</summary>
    L,
    /// <summary>Right-to-left letters (Hebrew and others) and the right-to-left mark.</summary>
    R,
    /// <summary>Arabic letters, Arabic presentation forms and the Arabic letter mark.</summary>
    AL,
    /// <summary>European digits (and the extended Arabic-Indic digits of Persian).</summary>
    EN,
    /// <summary>Plus and minus.</summary>
    ES,
    /// <summary>Number prefixes and suffixes: currency, degree, percent, number sign.</summary>
    ET,
    /// <summary>Arabic-Indic digits and the Arabic decimal and thousands separators.</summary>
    AN,
    /// <summary>Separators inside numbers: comma, full stop, colon, slash, no-break space.</summary>
    CS,
    /// <summary>Non-spacing marks, which take the type of the character they sit on.</summary>
    NSM,
    /// <summary>Format controls with no effect on order (joiners, word joiner, byte order mark).</summary>
    BN,
    /// <summary>Paragraph separators.</summary>
    B,
    /// <summary>Segment separators (tab).</summary>
    S,
    /// <summary>Spaces.</summary>
    WS,
    /// <summary>All other neutrals: punctuation, symbols, emoji.</summary>
    ON,
}
