namespace ContentBuilder;

/// <summary>A song laid out in time: its length in beats, the drum strokes, the bass line and the
/// melody, whose notes are also the notes of the beat map. Made by <see cref="SongArrangement"/>.</summary>
public sealed record ArrangedSong(int Beats, IReadOnlyList<DrumHit> Drums, IReadOnlyList<SongNote> Bass, IReadOnlyList<SongNote> Melody);
