namespace ContentBuilder;

/// <summary>
/// One bar of a song (four beats, sixteen steps of a sixteenth note each), as three voices:
/// <code>
/// { "drums":  "K.h.S.h.K.hKS.h.",
///   "bass":   "C2 - . . C2 . . . G1 - . . A1 . . .",
///   "melody": "C5 . E5 . G5 - - . A5 . G5 . E5 . . ." }
/// </code>
/// Drums are one character a step: K kick, S snare, h closed hat, o open hat, . nothing. Bass and
/// melody are sixteen tokens separated by spaces: a note name (C5, F#4, Bb3; octave 4 holds middle
/// C), "-" to hold the note before one step longer, or "." for a rest. An empty voice is silent.
/// </summary>
public sealed record SongPattern
{
    /// <summary>Sixteen drum characters, or empty.</summary>
    public string Drums { get; init; } = "";

    /// <summary>Sixteen bass tokens, or empty.</summary>
    public string Bass { get; init; } = "";

    /// <summary>Sixteen melody tokens, or empty. The melody is what the player taps.</summary>
    public string Melody { get; init; } = "";
}
