namespace ContentBuilder;

/// <summary>
/// A song, the file "&lt;name&gt;.song.json": tempo, length and the notes the player taps. The builder
/// makes from it both the music ("&lt;name&gt;.wav", a synthesised clip) and the beat map
/// ("&lt;name&gt;.beatmap.json"), so the map always matches the audio.
/// <code>
/// { "title": "First Light", "bpm": 120, "beats": 16, "sampleRate": 11025,
///   "notes": [ { "beat": 0, "lane": 1, "pitch": 72 }, { "beat": 2, "lane": 2, "pitch": 76, "hold": 1 } ] }
/// </code>
/// </summary>
public sealed record SongDescription
{
    /// <summary>The title the game shows.</summary>
    public required string Title { get; init; }

    /// <summary>Tempo in beats per minute, 40 to 300.</summary>
    public required double Bpm { get; init; }

    /// <summary>Length of the music in beats (4 beats to a bar).</summary>
    public required int Beats { get; init; }

    /// <summary>Samples per second of the clip, 8000 to 48000 (lower keeps the clip small).</summary>
    public int SampleRate { get; init; } = 11025;

    /// <summary>Number of lanes the notes are spread over.</summary>
    public int Lanes { get; init; } = 4;

    /// <summary>Peak level of the mix, 0 to 1.</summary>
    public double Volume { get; init; } = 0.8;

    /// <summary>The notes, in any order.</summary>
    public required List<SongNote> Notes { get; init; }
}
