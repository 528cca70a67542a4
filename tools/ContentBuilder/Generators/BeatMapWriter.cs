using System.Text.Json;

namespace ContentBuilder;

/// <summary>
/// Writes the beat map of a song: JSON, times in seconds from the start of the clip.
/// <code>
/// { "format": 1, "title": "First Light", "audio": "Music/song1.wav", "bpm": 120, "lanes": 4,
///   "lengthSeconds": 8.5,
///   "tracks": [
///     { "name": "beat",  "events": [ { "time": 0, "beat": 0, "downbeat": true }, … ] },
///     { "name": "notes", "events": [ { "time": 0.5, "beat": 1, "lane": 2, "pitch": 72, "duration": 0 }, … ] } ] }
/// </code>
/// "audio" is the clip's path below the resources root, as the game logic loads it. Events of a
/// track are in time order (notes at the same time by lane).
/// </summary>
public static class BeatMapWriter
{
    /// <summary>The version of the format; a reader refuses maps of a version it does not know.</summary>
    public const int FormatVersion = 1;

    /// <summary>The beat map's UTF-8 bytes: a beat track and the melody's notes.</summary>
    public static byte[] Write(SongDescription desc, ArrangedSong song, string audioPath)
    {
        double secondsPerBeat = 60.0 / desc.Bpm;
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, NewLine = "\n" }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteString("title", desc.Title);
            w.WriteString("audio", audioPath);
            w.WriteNumber("bpm", desc.Bpm);
            w.WriteNumber("lanes", desc.Lanes);
            w.WriteNumber("lengthSeconds", Seconds(SongGenerator.LengthSeconds(desc, song)));
            w.WriteStartArray("tracks");

            w.WriteStartObject();
            w.WriteString("name", "beat");
            w.WriteStartArray("events");
            for (int beat = 0; beat < song.Beats; beat++)
            {
                w.WriteStartObject();
                w.WriteNumber("time", Seconds(beat * secondsPerBeat));
                w.WriteNumber("beat", beat);
                w.WriteBoolean("downbeat", beat % 4 == 0);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();

            w.WriteStartObject();
            w.WriteString("name", "notes");
            w.WriteStartArray("events");
            foreach (var note in song.Melody.OrderBy(n => n.Beat).ThenBy(n => n.Lane))
            {
                w.WriteStartObject();
                w.WriteNumber("time", Seconds(note.Beat * secondsPerBeat));
                w.WriteNumber("beat", note.Beat);
                w.WriteNumber("lane", note.Lane);
                w.WriteNumber("pitch", note.Pitch);
                w.WriteNumber("duration", Seconds(note.Hold * secondsPerBeat));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();

            w.WriteEndArray();
            w.WriteEndObject();
        }
        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }

    /// <summary>Tenths of a millisecond are finer than any tap can be timed.</summary>
    static double Seconds(double s) => Math.Round(s, 4);
}
