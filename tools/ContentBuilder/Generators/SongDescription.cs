namespace ContentBuilder;

/// <summary>
/// A song, the file "&lt;name&gt;.song.json": tempo, length and the notes the player taps. The builder
/// makes from it both the music ("&lt;name&gt;.wav", a synthesised clip) and the beat map
/// ("&lt;name&gt;.beatmap.json"), so the map always matches the audio. A song is written either as
/// patterns played in an arrangement (drums, bass and a melody; see <see cref="SongPattern"/>) or as a
/// list of notes over a plain beat:
/// <code>
/// { "title": "First Light", "bpm": 120, "sampleRate": 11025,
///   "patterns": { "a": { "drums": "K.h.S.h.K.h.S.h.", "bass": "C2 - . . …", "melody": "C5 . E5 . …" } },
///   "arrangement": ["a", "a"] }
/// { "title": "Short", "bpm": 120, "beats": 16,
///   "notes": [ { "beat": 0, "lane": 1, "pitch": 72 }, { "beat": 2, "lane": 2, "pitch": 76, "hold": 1 } ] }
/// </code>
/// </summary>
public sealed record SongDescription
{
    /// <summary>The title the game shows.</summary>
    public required string Title { get; init; }

    /// <summary>Tempo in beats per minute, 40 to 300.</summary>
    public required double Bpm { get; init; }

    /// <summary>Length of the music in beats (4 beats to a bar) of a song without an arrangement;
    /// with one, the arrangement's bars decide.</summary>
    public int? Beats { get; init; }

    /// <summary>Samples per second of the clip, 8000 to 48000 (lower keeps the clip small).</summary>
    public int SampleRate { get; init; } = 11025;

    /// <summary>Number of lanes the notes are spread over.</summary>
    public int Lanes { get; init; } = 4;

    /// <summary>Peak level of the mix, 0 to 1.</summary>
    public double Volume { get; init; } = 0.8;

    /// <summary>Notes placed by hand, in any order, besides the melody of the patterns.</summary>
    public List<SongNote>? Notes { get; init; }

    /// <summary>The bars a song is made of, by name.</summary>
    public Dictionary<string, SongPattern>? Patterns { get; init; }

    /// <summary>The patterns in the order they play, one bar each.</summary>
    public List<string>? Arrangement { get; init; }
}
