/*
 * Checks that BeatMap.Parse reads a JSON beat map into tracks of events, that time windows select
 * the right events, and that bad input is refused with its place named. Song parses the shared
 * SongJson, and the tests read tracks by name and events by index, by Events or through
 * EventsBetween. Bad maps are listed in BadMaps and must end in an AssetFormatException that
 * carries the asset name and a problem text. BeatMapFollowerTests uses Song as well, so its times
 * and counts depend on this JSON.
 */
using System.Text;

namespace Engine.Tests.Assets;

public sealed class BeatMapTests
{
    /// <summary>A map as the content builder writes it: 120 bpm, eight beats, three notes.</summary>
    internal const string SongJson = """
    {
      "format": 1,
      "title": "First Light",
      "audio": "Music/song1.wav",
      "bpm": 120,
      "lanes": 4,
      "lengthSeconds": 4.5,
      "tracks": [
        { "name": "beat", "events": [
          { "time": 0, "beat": 0, "downbeat": true }, { "time": 0.5, "beat": 1, "downbeat": false },
          { "time": 1, "beat": 2, "downbeat": false }, { "time": 1.5, "beat": 3, "downbeat": false },
          { "time": 2, "beat": 4, "downbeat": true }, { "time": 2.5, "beat": 5, "downbeat": false },
          { "time": 3, "beat": 6, "downbeat": false }, { "time": 3.5, "beat": 7, "downbeat": false } ] },
        { "name": "notes", "events": [
          { "time": 0.5, "beat": 1, "lane": 0, "pitch": 72, "duration": 0 },
          { "time": 0.5, "beat": 1, "lane": 3, "pitch": 76, "duration": 0 },
          { "time": 1.75, "beat": 3.5, "lane": 1, "pitch": 74, "duration": 0.5 } ] }
      ]
    }
    """;

    /// <summary>
    /// Parses anew on each call, so tests share the text but not a map object.
    /// </summary>
    internal static BeatMap Song() => BeatMap.Parse("Music/song1.beatmap.json", Encoding.UTF8.GetBytes(SongJson));

    [Fact]
    public void Reads_the_header_tracks_and_every_event_field()
    {
        var map = Song();

        Assert.Equal(("Music/song1.beatmap.json", "First Light", "Music/song1.wav"), (map.name, map.title, map.audio));
        Assert.Equal((120.0, 4, 4.5), (map.bpm, map.lanes, map.lengthSeconds));
        Assert.Equal(["beat", "notes"], map.tracks.Select(t => t.name));
        var beats = map.GetTrack("beat")!;
        Assert.Equal([true, false, false, false, true, false, false, false], beats.Events.Select(e => e.downbeat));
        // Beat events have no lane, pitch or duration in the JSON, and isNote is false for them;
        // the events of the "notes" track give them all.
        Assert.All(beats.Events, e => Assert.False(e.isNote));
        var held = map.GetTrack("notes")![2];
        Assert.Equal((1.75, 3.5, 1, 74, 0.5, true), (held.time, held.beat, held.lane, held.pitch, held.duration, held.isNote));
        // An unknown track name gives null here, whereas EventsBetween on the map answers it with
        // an empty range.
        Assert.Null(map.GetTrack("drums"));
    }

    /// <summary>
    /// A window may start before 0 or end after the last event without an error, and a reversed one
    /// is empty rather than refused. The window from 0.5 to 2 holds 0.5, 1 and 1.5 but leaves 2 to
    /// the window that follows.
    /// </summary>
    [Theory]
    [InlineData(0, 0.5, new[] { 0.0 })]             // the start is included, the end is not
    [InlineData(0.5, 2, new[] { 0.5, 1, 1.5 })]
    [InlineData(0.25, 0.75, new[] { 0.5 })]
    [InlineData(3.5, 100, new[] { 3.5 })]
    [InlineData(1, 1, new double[0])]                // an empty window
    [InlineData(2, 1, new double[0])]                // a reversed window
    [InlineData(-5, 0.001, new[] { 0.0 })]
    public void EventsBetween_finds_the_events_from_the_start_time_up_to_the_end_time(double t0, double t1, double[] expected)
    {
        var range = Song().GetTrack("beat")!.EventsBetween(t0, t1);

        var times = new List<double>();
        foreach (var e in range) times.Add(e.time);
        Assert.Equal(expected, times);
        // Count must agree with what the enumeration yields, since callers may use either.
        Assert.Equal(expected.Length, range.Count);
    }

    [Fact]
    public void Windows_that_tile_the_clip_see_every_event_once_also_events_at_the_same_time()
    {
        var map = Song();
        var seen = new List<BeatEvent>();
        // 0.25 is exact in binary, so each window ends precisely where the next begins. The two
        // notes at 0.5 belong to the window from 0.5 to 0.75 alone; were both ends included, they
        // would be seen twice.
        for (double t = 0; t < map.lengthSeconds; t += 0.25)
        {
            var range = map.EventsBetween("notes", t, t + 0.25);
            for (int i = 0; i < range.Count; i++) seen.Add(range[i]);
        }

        Assert.Equal(map.GetTrack("notes")!.Events, seen);
        Assert.Equal(0, map.EventsBetween("drums", 0, 10).Count);
        // The window from 0 to 1 holds two notes, so index 2 is the first one outside the range,
        // even though the track itself has a third note.
        Assert.Throws<ArgumentOutOfRangeException>(() => map.EventsBetween("notes", 0, 1)[2]);
    }

    [Fact]
    public void Missing_optional_fields_take_their_defaults_and_unknown_ones_are_ignored()
    {
        // The text starts with a byte order mark, which the reader has to skip before the JSON.
        // The unknown "extra" and "colour" must not stop it either.
        var map = BeatMap.Parse("m.json", "\uFEFF{ \"format\": 1, \"extra\": [1], \"tracks\": [ { \"name\": \"t\", \"events\": [ { \"time\": 2, \"colour\": \"red\" } ] } ] }"u8.ToArray());

        Assert.Equal(("", "", 0.0, 0, 0.0), (map.title, map.audio, map.bpm, map.lanes, map.lengthSeconds));
        var e = map.tracks[0][0];
        // Lane and pitch default to -1 because 0 is a real lane, as the first note of SongJson
        // shows; beat, duration and the header numbers default to 0.
        Assert.Equal((2.0, 0.0, false, -1, -1, 0.0, false), (e.time, e.beat, e.downbeat, e.lane, e.pitch, e.duration, e.isNote));
    }

    /// <summary>
    /// Each row is a label, the JSON and a fragment of the expected problem. Places read like a
    /// path, such as tracks[0] 'n'.events[0].time, with indexes from 0. Limits shown here: 4 lanes
    /// are numbered 0 to 3, so lane 4 fails, and times may not go down, though equal times are
    /// allowed, as in SongJson. Values are not converted: the string "1" is no format number and 1
    /// is no downbeat. The "cut short" row takes the first 200 characters of SongJson, so that text
    /// must stay longer than this.
    /// </summary>
    public static TheoryData<string, string, string> BadMaps => new()
    {
        { "empty", "", "malformed JSON" },
        { "cut short", SongJson[..200], "malformed JSON" },
        { "an array", "[1, 2]", "top level: expected an object, found [1, 2]" },
        { "no format", """{ "tracks": [] }""", "top level: has no \"format\" number" },
        { "format 2", """{ "format": 2, "tracks": [] }""", "format: 2 is not supported; this reader knows format 1" },
        { "format text", """{ "format": "1", "tracks": [] }""", "format: \"1\" is not supported" },
        { "no tracks", """{ "format": 1 }""", "has no \"tracks\" array" },
        { "tracks object", """{ "format": 1, "tracks": {} }""", "tracks: expected an array, found {}" },
        { "nameless track", """{ "format": 1, "tracks": [ { "events": [] } ] }""", "tracks[0]: a track needs a \"name\" string" },
        { "no events", """{ "format": 1, "tracks": [ { "name": "beat" } ] }""", "tracks[0] 'beat': a track needs an \"events\" array" },
        { "event without time", """{ "format": 1, "tracks": [ { "name": "n", "events": [ { "beat": 1 } ] } ] }""", "tracks[0] 'n'.events[0]: an event needs a \"time\"" },
        { "negative time", """{ "format": 1, "tracks": [ { "name": "n", "events": [ { "time": -1 } ] } ] }""", "events[0].time: -1 is below 0" },
        { "time as text", """{ "format": 1, "tracks": [ { "name": "n", "events": [ { "time": "soon" } ] } ] }""", "events[0].time: expected a number, found \"soon\"" },
        { "out of order", """{ "format": 1, "tracks": [ { "name": "n", "events": [ { "time": 2 }, { "time": 1 } ] } ] }""", "events[1]: time 1 comes before the previous event's 2" },
        { "lane too high", """{ "format": 1, "lanes": 4, "tracks": [ { "name": "n", "events": [ { "time": 0, "lane": 4 } ] } ] }""", "events[0].lane: lane 4 does not exist in a map of 4 lanes" },
        { "fractional lane", """{ "format": 1, "tracks": [ { "name": "n", "events": [ { "time": 0, "lane": 1.5 } ] } ] }""", "events[0].lane: expected a whole number, found 1.5" },
        { "downbeat number", """{ "format": 1, "tracks": [ { "name": "n", "events": [ { "time": 0, "downbeat": 1 } ] } ] }""", "events[0].downbeat: expected true or false" },
        { "title number", """{ "format": 1, "title": 5, "tracks": [] }""", "title: expected a string, found 5" },
        { "negative bpm", """{ "format": 1, "bpm": -120, "tracks": [] }""", "bpm: -120 is below 0" },
    };

    [Theory]
    [MemberData(nameof(BadMaps))]
    public void A_bad_map_fails_with_the_asset_name_and_the_place(string label, string json, string problem)
    {
        var e = Assert.Throws<AssetFormatException>(() => BeatMap.Parse("Music/bad.beatmap.json", Encoding.UTF8.GetBytes(json)));
        Assert.Equal("Music/bad.beatmap.json", e.Asset);
        // Only a part of the problem has to match, so text around the fragment may change freely;
        // the label tells which row failed.
        Assert.True(e.Problem.Contains(problem), $"{label}: \"{e.Problem}\" does not mention \"{problem}\"");
    }

    [Fact]
    public void Bytes_that_are_not_utf8_fail_as_malformed()
    {
        // 0xFF and 0xFE never occur in UTF-8, and text encoded from a string could not contain
        // them, so the bytes are given directly. Without them the input would be the well-formed
        // {}, which could not fail as malformed.
        var e = Assert.Throws<AssetFormatException>(() => BeatMap.Parse("b.json", [(byte)'{', 0xFF, 0xFE, (byte)'}']));
        Assert.Contains("malformed JSON", e.Problem);
    }
}
