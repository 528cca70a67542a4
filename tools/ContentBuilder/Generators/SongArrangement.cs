using System.Globalization;

namespace ContentBuilder;

/// <summary>
/// Lays a <see cref="SongDescription"/> out in time. A song with an arrangement plays its named
/// patterns bar after bar; the melody notes of the patterns, and any notes listed directly, are the
/// notes the player taps. Each melody note's lane follows its pitch: the song's distinct melody
/// pitches, low to high, are spread evenly over the lanes, so a rising line moves right. A song
/// without an arrangement keeps its listed notes (and their lanes) and gets a kick on every beat and
/// a hat between beats.
/// </summary>
public static class SongArrangement
{
    /// <summary>Steps of a bar; a step is a sixteenth note.</summary>
    public const int StepsPerBar = 16;

    const double BeatsPerStep = 0.25;

    public static ArrangedSong Arrange(SongDescription desc, string origin)
    {
        if (desc.Arrangement is not { Count: > 0 } bars)
            return new ArrangedSong(desc.Beats ?? 0, DefaultDrums(desc.Beats ?? 0), [], desc.Notes ?? []);

        var drums = new List<DrumHit>();
        var bass = new List<SongNote>();
        var melodyPitches = new List<(double Beat, int Pitch, double Hold)>();
        for (int bar = 0; bar < bars.Count; bar++)
        {
            string name = bars[bar];
            if (desc.Patterns == null || !desc.Patterns.TryGetValue(name, out var pattern))
                throw new BuildFailure($"{origin}: the arrangement's bar {bar + 1} names the pattern \"{name}\", which is not among the patterns", "add the pattern or fix the name");
            double start = bar * 4.0;
            ReadDrums(pattern.Drums, start, drums, $"{origin}: pattern \"{name}\"");
            foreach (var (beat, pitch, hold) in ReadVoice(pattern.Bass, start, $"{origin}: pattern \"{name}\", bass"))
                bass.Add(new SongNote { Beat = beat, Lane = 0, Pitch = pitch, Hold = hold });
            melodyPitches.AddRange(ReadVoice(pattern.Melody, start, $"{origin}: pattern \"{name}\", melody"));
        }
        var melody = AssignLanes(melodyPitches, desc.Lanes);
        if (desc.Notes != null) melody.AddRange(desc.Notes);
        return new ArrangedSong(bars.Count * 4, drums, bass, melody);
    }

    static List<DrumHit> DefaultDrums(int beats)
    {
        var hits = new List<DrumHit>();
        for (int beat = 0; beat < beats; beat++)
        {
            hits.Add(new DrumHit(beat, DrumKind.Kick));
            hits.Add(new DrumHit(beat + 0.5, DrumKind.ClosedHat));
        }
        return hits;
    }

    static void ReadDrums(string text, double start, List<DrumHit> hits, string where)
    {
        if (text.Length == 0) return;
        if (text.Length != StepsPerBar) throw new BuildFailure($"{where}: the drums have {text.Length} steps, not {StepsPerBar}", "write one character a step: K S h o or .");
        for (int step = 0; step < StepsPerBar; step++)
        {
            DrumKind? kind = text[step] switch
            {
                'K' => DrumKind.Kick, 'S' => DrumKind.Snare, 'h' => DrumKind.ClosedHat, 'o' => DrumKind.OpenHat, '.' => null,
                var c => throw new BuildFailure($"{where}: the drum step {step + 1} is \"{c}\"", "write one character a step: K S h o or ."),
            };
            if (kind is { } k) hits.Add(new DrumHit(start + step * BeatsPerStep, k));
        }
    }

    /// <summary>The notes of one voice of a bar: start beat, MIDI pitch and held length in beats
    /// (0 for a note of one step, so that short notes are taps).</summary>
    static List<(double Beat, int Pitch, double Hold)> ReadVoice(string text, double start, string where)
    {
        var notes = new List<(double, int, double)>();
        if (text.Trim().Length == 0) return notes;
        string[] tokens = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (tokens.Length != StepsPerBar) throw new BuildFailure($"{where}: {tokens.Length} steps, not {StepsPerBar}", "write sixteen tokens: note names, - or .");
        int? open = null;
        for (int step = 0; step < StepsPerBar; step++)
        {
            string token = tokens[step];
            if (token == "-")
            {
                if (open is not { } at) throw new BuildFailure($"{where}: step {step + 1} holds a note, but no note sounds before it");
                notes[at] = notes[at] with { Item3 = notes[at].Item3 + BeatsPerStep };
                continue;
            }
            open = null;
            if (token == ".") continue;
            notes.Add((start + step * BeatsPerStep, Pitch(token, $"{where}, step {step + 1}"), 0));
            open = notes.Count - 1;
        }
        return notes;
    }

    /// <summary>The MIDI number of a note name: C4 is 60, sharps with #, flats with b.</summary>
    public static int Pitch(string name, string where)
    {
        int[] offsets = [9, 11, 0, 2, 4, 5, 7]; // A B C D E F G
        BuildFailure Bad() => new($"{where}: \"{name}\" is not a note name", "write a letter A-G, an optional # or b, and an octave (C4 is middle C)");
        if (name.Length < 2 || name[0] is < 'A' or > 'G') throw Bad();
        int pitch = offsets[name[0] - 'A'];
        int at = 1;
        if (name[at] == '#') { pitch++; at++; }
        else if (name[at] == 'b') { pitch--; at++; }
        if (!int.TryParse(name.AsSpan(at), NumberStyles.None, CultureInfo.InvariantCulture, out int octave) || octave > 9) throw Bad();
        return (octave + 1) * 12 + pitch;
    }

    static List<SongNote> AssignLanes(List<(double Beat, int Pitch, double Hold)> notes, int lanes)
    {
        var pitches = notes.Select(n => n.Pitch).Distinct().Order().ToList();
        return notes.Select(n => new SongNote
        {
            Beat = n.Beat,
            Pitch = n.Pitch,
            Hold = n.Hold,
            Lane = pitches.Count <= 1 ? 0 : pitches.IndexOf(n.Pitch) * lanes / pitches.Count,
        }).ToList();
    }
}
