/*
 * Turns the bytes of a beat-map asset into arrays of checked events in one pass. Read parses the
 * bytes to a JSON document, then ReadMap, ReadTrack and ReadEvent go down the tree, each passing
 * on a place string that grows with the depth, such as "tracks[0] 'beat'.events[3].lane". The
 * nested Reader carries only the asset name and does the typed reads, so a bad value ends the load
 * with an exception and no partial map is returned.
 */
using System.Text.Json;

namespace Engine;

/// <summary>Reads the beat-map JSON into a <see cref="BeatMap"/>, checking every value it uses and
/// naming the place of the first fault. Fields it does not know are ignored.</summary>
internal static class BeatMapReader
{
    static readonly JsonDocumentOptions options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    public static BeatMap Read(string name, byte[] bytes)
    {
        ReadOnlyMemory<byte> json = bytes;
        // The JSON parser rejects a UTF-8 byte-order mark, so it is skipped; slicing moves the
        // start by three bytes without copying.
        if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, options); }
        catch (JsonException e)
        {
            string message = e.Message.IndexOf(" Path:", StringComparison.Ordinal) is int cut and > 0 ? e.Message[..cut] : e.Message;
            throw new AssetFormatException(name, $"line {(e.LineNumber ?? 0) + 1}: malformed JSON: {message}", e);
        }
        // The elements read from the document are unusable once it is disposed, so ReadMap must
        // finish here and keep only strings, numbers and arrays of its own.
        using (doc) return ReadMap(new Reader(name), doc.RootElement);
    }

    static BeatMap ReadMap(Reader r, JsonElement root)
    {
        r.ExpectObject(root, "top level");
        if (!root.TryGetProperty("format", out var format)) throw r.Fail("top level", "has no \"format\" number; is this a beat map?");
        // The kind is tested first because TryGetInt32 throws on a value that is not a number
        // instead of returning false.
        if (format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out int version) || version != BeatMap.FormatVersion)
            throw r.Fail("format", $"{format.GetRawText()} is not supported; this reader knows format {BeatMap.FormatVersion}");

        string title = r.OptionalString(root, "title");
        string audio = r.OptionalString(root, "audio");
        double bpm = r.OptionalNumber(root, "bpm", "bpm", min: 0);
        // A missing count and a written 0 both give 0, which turns off the upper lane check in
        // ReadEvent.
        int lanes = r.OptionalInt(root, "lanes", "lanes", min: 0, fallback: 0);
        double length = r.OptionalNumber(root, "lengthSeconds", "lengthSeconds", min: 0);

        if (!root.TryGetProperty("tracks", out var tracksEl)) throw r.Fail("top level", "has no \"tracks\" array");
        r.ExpectArray(tracksEl, "tracks");
        var tracks = new BeatMapTrack[tracksEl.GetArrayLength()];
        int i = 0;
        foreach (var t in tracksEl.EnumerateArray())
        {
            tracks[i] = ReadTrack(r, t, $"tracks[{i}]", lanes);
            i++;
        }
        return new BeatMap(r.Name, title, audio, bpm, lanes, length, tracks);
    }

    static BeatMapTrack ReadTrack(Reader r, JsonElement track, string place, int lanes)
    {
        r.ExpectObject(track, place);
        if (!track.TryGetProperty("name", out var nameEl) || nameEl.ValueKind != JsonValueKind.String)
            throw r.Fail(place, "a track needs a \"name\" string");
        string trackName = nameEl.GetString()!;
        place = $"{place} '{trackName}'";
        if (!track.TryGetProperty("events", out var eventsEl)) throw r.Fail(place, "a track needs an \"events\" array");
        r.ExpectArray(eventsEl, place + ".events");

        var events = new BeatEvent[eventsEl.GetArrayLength()];
        int i = 0;
        foreach (var e in eventsEl.EnumerateArray())
        {
            var ev = ReadEvent(r, e, $"{place}.events[{i}]", lanes);
            // BeatMapTrack finds events by binary search, so times may not go down. Equal times
            // pass: 1.0, 1.0, 0.5 fails only at events[2].
            if (i > 0 && ev.time < events[i - 1].time)
                throw r.Fail($"{place}.events[{i}]", $"time {ev.time} comes before the previous event's {events[i - 1].time}; events must be in time order");
            events[i++] = ev;
        }
        return new BeatMapTrack(trackName, events);
    }

    static BeatEvent ReadEvent(Reader r, JsonElement e, string place, int lanes)
    {
        r.ExpectObject(e, place);
        // OptionalNumber would turn a missing time into 0, hence the separate test for presence.
        if (!e.TryGetProperty("time", out _)) throw r.Fail(place, "an event needs a \"time\" in seconds");
        double time = r.OptionalNumber(e, "time", place + ".time", min: 0);
        double beat = r.OptionalNumber(e, "beat", place + ".beat", min: 0);
        bool downbeat = r.OptionalBool(e, "downbeat", place + ".downbeat");
        // The fallback skips the minimum check, so -1 means "no lane given" and stays distinct
        // from lane 0, while a -1 written in the file is refused. Pitch works the same way.
        int lane = r.OptionalInt(e, "lane", place + ".lane", min: 0, fallback: -1);
        // Lanes count from zero: with 4 lanes, 3 passes and 4 fails.
        if (lane >= 0 && lanes > 0 && lane >= lanes) throw r.Fail(place + ".lane", $"lane {lane} does not exist in a map of {lanes} lanes");
        int pitch = r.OptionalInt(e, "pitch", place + ".pitch", min: 0, fallback: -1);
        double duration = r.OptionalNumber(e, "duration", place + ".duration", min: 0);
        return new BeatEvent(time, beat, downbeat, lane, pitch, duration);
    }

    /// <summary>Typed reads of optional members that fail with the asset's name and the place.</summary>
    readonly struct Reader(string name)
    {
        public string Name => name;

        /// <summary>
        /// Returns the exception instead of throwing it, so that callers write "throw" and the
        /// compiler knows the path ends there.
        /// </summary>
        public AssetFormatException Fail(string place, string problem) => new(name, $"{place}: {problem}");

        public void ExpectObject(JsonElement e, string place)
        {
            // Must run before members are looked up, since TryGetProperty throws its own exception
            // on anything but an object.
            if (e.ValueKind != JsonValueKind.Object) throw Fail(place, $"expected an object, found {Describe(e)}");
        }

        public void ExpectArray(JsonElement e, string place)
        {
            if (e.ValueKind != JsonValueKind.Array) throw Fail(place, $"expected an array, found {Describe(e)}");
        }

        public string OptionalString(JsonElement obj, string member)
        {
            if (!obj.TryGetProperty(member, out var v)) return "";
            // Only an absent member gets the default; an explicit null is present and fails here.
            if (v.ValueKind != JsonValueKind.String) throw Fail(member, $"expected a string, found {Describe(v)}");
            return v.GetString()!;
        }

        public double OptionalNumber(JsonElement obj, string member, string place, double min)
        {
            if (!obj.TryGetProperty(member, out var v)) return 0;
            // A literal too large for a double, such as 1e999, can parse as infinity, which the
            // finite test refuses.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d))
                throw Fail(place, $"expected a number, found {Describe(v)}");
            if (d < min) throw Fail(place, $"{d} is below {min}");
            return d;
        }

        public int OptionalInt(JsonElement obj, string member, string place, int min, int fallback)
        {
            if (!obj.TryGetProperty(member, out var v)) return fallback;
            // Fractions and values outside the 32-bit range fail here, for example 2.5 or
            // 3000000000.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) throw Fail(place, $"expected a whole number, found {Describe(v)}");
            if (i < min) throw Fail(place, $"{i} is below {min}");
            return i;
        }

        public bool OptionalBool(JsonElement obj, string member, string place)
        {
            if (!obj.TryGetProperty(member, out var v)) return false;
            if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Fail(place, $"expected true or false, found {Describe(v)}");
            return v.GetBoolean();
        }

        static string Describe(JsonElement e)
        {
            string raw = e.GetRawText();
            // Keeps messages short when the value is a large object: 37 characters plus the dots
            // make 40.
            return raw.Length <= 40 ? raw : raw[..37] + "...";
        }
    }
}
