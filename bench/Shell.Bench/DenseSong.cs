using System.Text.Json;

/// <summary>
/// A song for the gameplay benchmark whose notes keep about 200 on screen at once: a sixteenth-note
/// grid at 150 beats per minute, two to four lanes struck on every step, chosen by a seeded random
/// generator so that every run gets the same map. Written as a song description of notes placed by
/// hand (the content builder's song generator makes the music and the beat map from it).
/// </summary>
static class DenseSong
{
    public const double Bpm = 150;

    /// <summary>One minute: the warm-up and the measured frames fit with room to spare.</summary>
    public const int Beats = 150;

    const int StepsPerBeat = 16;

    /// <summary>Beats of silence before the first note.</summary>
    const int LeadIn = 2;

    static readonly int[] LanePitches = [60, 64, 67, 72];

    /// <summary>The description "&lt;name&gt;.song.json" of the song titled <paramref name="title"/>.</summary>
    public static string Description(string title, int seed)
    {
        var random = new Random(seed);
        var notes = new List<object>();
        for (int step = LeadIn * StepsPerBeat; step < (Beats - 1) * StepsPerBeat; step++)
        {
            int count = random.Next(2, 5);
            int skipped = count == 4 ? -1 : random.Next(4);
            int second = count == 2 ? (skipped + 1 + random.Next(3)) % 4 : -1;
            for (int lane = 0; lane < 4; lane++)
            {
                if (lane == skipped || lane == second) continue;
                notes.Add(new { beat = (double)step / StepsPerBeat, lane, pitch = LanePitches[lane] });
            }
        }
        return JsonSerializer.Serialize(new { title, bpm = Bpm, beats = Beats, sampleRate = 11025, lanes = 4, volume = 0.5, notes });
    }
}
