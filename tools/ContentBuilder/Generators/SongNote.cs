namespace ContentBuilder;

/// <summary>One note of a song.</summary>
public sealed record SongNote
{
    /// <summary>When it is hit, in beats from the start (fractions allowed).</summary>
    public required double Beat { get; init; }

    /// <summary>The lane, 0 to lanes − 1.</summary>
    public required int Lane { get; init; }

    /// <summary>The pitch it plays, as a MIDI note number (60 = middle C).</summary>
    public required int Pitch { get; init; }

    /// <summary>How long it is held, in beats; 0 for a tap.</summary>
    public double Hold { get; init; }
}
