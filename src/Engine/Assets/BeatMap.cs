namespace Engine;

/// <summary>
/// Music-synchronisation data: events on named tracks, timed in seconds against an audio clip.
/// Read from the content builder's beat-map JSON (format 1):
/// <code>
/// { "format": 1, "title": "First Light", "audio": "Music/song1.wav", "bpm": 120, "lanes": 4,
///   "lengthSeconds": 8.5,
///   "tracks": [
///     { "name": "beat",  "events": [ { "time": 0, "beat": 0, "downbeat": true }, … ] },
///     { "name": "notes", "events": [ { "time": 0.5, "beat": 1, "lane": 2, "pitch": 72, "duration": 0 }, … ] } ] }
/// </code>
/// Query a track with <see cref="BeatMapTrack.EventsBetween"/>, or let a <see cref="BeatMapFollower"/>
/// report, frame by frame, the events the playing audio has passed.
/// </summary>
public sealed class BeatMap
{
    /// <summary>The version of the format read; maps of other versions are refused.</summary>
    public const int FormatVersion = 1;

    readonly BeatMapTrack[] trackArray;

    internal BeatMap(string name, string title, string audio, double bpm, int lanes, double lengthSeconds, BeatMapTrack[] tracks)
    {
        this.name = name;
        this.title = title;
        this.audio = audio;
        this.bpm = bpm;
        this.lanes = lanes;
        this.lengthSeconds = lengthSeconds;
        trackArray = tracks;
    }

    /// <summary>The asset's name.</summary>
    public string name { get; }

    /// <summary>The song's title ("" when the map has none).</summary>
    public string title { get; }

    /// <summary>Resource path of the clip the events are timed against ("" when not given).</summary>
    public string audio { get; }

    /// <summary>Tempo, beats per minute (0 when not given).</summary>
    public double bpm { get; }

    /// <summary>Number of lanes notes sit in (0 when not given).</summary>
    public int lanes { get; }

    /// <summary>Length of the clip, seconds (0 when not given).</summary>
    public double lengthSeconds { get; }

    /// <summary>The tracks, in file order.</summary>
    public IReadOnlyList<BeatMapTrack> tracks => trackArray;

    /// <summary>The first track called <paramref name="trackName"/>, or null.</summary>
    public BeatMapTrack? GetTrack(string trackName)
    {
        foreach (var t in trackArray)
            if (t.name == trackName) return t;
        return null;
    }

    /// <summary>The events of track <paramref name="trackName"/> from <paramref name="t0"/> (included)
    /// to <paramref name="t1"/> (excluded), seconds; empty when there is no such track.</summary>
    public BeatEventRange EventsBetween(string trackName, double t0, double t1) =>
        GetTrack(trackName)?.EventsBetween(t0, t1) ?? default;

    /// <summary>Reads the UTF-8 beat-map JSON <paramref name="bytes"/>. Throws
    /// <see cref="AssetFormatException"/> naming <paramref name="name"/> and the place in the file
    /// when it is not a beat map of format 1.</summary>
    public static BeatMap Parse(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(bytes);
        return BeatMapReader.Read(name, bytes);
    }

    public override string ToString() => $"BeatMap({name}, {trackArray.Length} tracks)";
}
