using Engine;

namespace ContentBuilder;

/// <summary>
/// Makes a song's music and beat map from its <see cref="SongDescription"/>. The music is a small synthesis:
/// a kick drum on every beat (louder on the first beat of a bar), a short noise hat between beats,
/// and a plucked tone for every note, mixed and scaled to the song's volume. A fixed-seed noise
/// source keeps the output the same from build to build, so the song's bundle keeps its name.
/// </summary>
public static class SongGenerator
{
    /// <summary>Largest clip accepted, in bytes: songs must stay small enough to download quickly.</summary>
    public const int MaxClipBytes = 200 * 1024;

    /// <summary>Silence after the last beat, in seconds, so the last notes can ring out.</summary>
    public const double TailSeconds = 0.5;

    /// <summary>The clip and the beat map of <paramref name="spec"/>, named after <paramref name="stem"/>
    /// (the source's path below the resources root without ".song.json").</summary>
    public static IEnumerable<BundleAsset> Make(SongDescription spec, string stem, string origin)
    {
        Check(spec, origin);
        float[] samples = Synthesise(spec);
        byte[] wav = WavWriter.Pcm16Mono(samples, spec.SampleRate);
        if (wav.Length > MaxClipBytes)
            throw new BuildFailure($"{origin}: the music would take {wav.Length / 1024} KiB, more than {MaxClipBytes / 1024} KiB",
                "use fewer beats, a faster tempo or a lower sampleRate");
        string audioPath = stem + ".wav";
        return
        [
            BundleAsset.Of(AssetRecipes.ResourcesPrefix + audioPath, AssetKind.AudioClip, wav),
            BundleAsset.Of(AssetRecipes.ResourcesPrefix + stem + ".beatmap.json", AssetKind.BeatMap, BeatMapWriter.Write(spec, audioPath)),
        ];
    }

    static void Check(SongDescription spec, string origin)
    {
        BuildFailure Bad(string problem) => new($"{origin}: {problem}", "fix the song file (content/Assets/README.md describes it)");
        if (spec.Bpm is < 40 or > 300) throw Bad($"bpm {spec.Bpm} is outside 40..300");
        if (spec.Beats < 1) throw Bad("beats must be at least 1");
        if (spec.SampleRate is < 8000 or > 48000) throw Bad($"sampleRate {spec.SampleRate} is outside 8000..48000");
        if (spec.Lanes is < 1 or > 8) throw Bad($"lanes {spec.Lanes} is outside 1..8");
        if (spec.Volume is <= 0 or > 1) throw Bad($"volume {spec.Volume} is outside 0..1");
        for (int i = 0; i < spec.Notes.Count; i++)
        {
            var n = spec.Notes[i];
            if (n.Beat < 0 || n.Hold < 0 || n.Beat + n.Hold > spec.Beats) throw Bad($"note {i} (beat {n.Beat}, hold {n.Hold}) does not lie within the song's {spec.Beats} beats");
            if (n.Lane < 0 || n.Lane >= spec.Lanes) throw Bad($"note {i} has lane {n.Lane}, outside 0..{spec.Lanes - 1}");
            if (n.Pitch is < 0 or > 127) throw Bad($"note {i} has pitch {n.Pitch}, outside the MIDI range 0..127");
        }
    }

    /// <summary>Length of the clip in seconds: the beats plus the tail.</summary>
    public static double LengthSeconds(SongDescription spec) => spec.Beats * 60.0 / spec.Bpm + TailSeconds;

    static float[] Synthesise(SongDescription spec)
    {
        int rate = spec.SampleRate;
        double secondsPerBeat = 60.0 / spec.Bpm;
        var mix = new float[(int)Math.Ceiling(LengthSeconds(spec) * rate)];
        var noise = new NoiseSource(0x2545F491u);

        for (int beat = 0; beat < spec.Beats; beat++)
        {
            AddKick(mix, rate, beat * secondsPerBeat, beat % 4 == 0 ? 0.55f : 0.35f);
            AddHat(mix, rate, (beat + 0.5) * secondsPerBeat, noise);
        }
        foreach (var note in spec.Notes)
            AddPluck(mix, rate, note.Beat * secondsPerBeat, Math.Max(note.Hold * secondsPerBeat, 0.2), 440 * Math.Pow(2, (note.Pitch - 69) / 12.0));

        float peak = mix.Length == 0 ? 0 : mix.Max(MathF.Abs);
        if (peak > 0)
        {
            float gain = (float)spec.Volume / peak;
            for (int i = 0; i < mix.Length; i++) mix[i] *= gain;
        }
        return mix;
    }

    /// <summary>A sine that falls from 140 Hz to 50 Hz within a few hundredths of a second.</summary>
    static void AddKick(float[] mix, int rate, double start, float level)
    {
        int first = (int)(start * rate), count = (int)(0.18 * rate);
        double phase = 0;
        for (int i = 0; i < count && first + i < mix.Length; i++)
        {
            double t = i / (double)rate;
            phase += 2 * Math.PI * (50 + 90 * Math.Exp(-t * 30)) / rate;
            mix[first + i] += level * (float)(Math.Exp(-t * 18) * Math.Sin(phase));
        }
    }

    /// <summary>A burst of noise of a few hundredths of a second.</summary>
    static void AddHat(float[] mix, int rate, double start, NoiseSource noise)
    {
        int first = (int)(start * rate), count = (int)(0.05 * rate);
        for (int i = 0; i < count && first + i < mix.Length; i++)
            mix[first + i] += 0.07f * (float)Math.Exp(-i / (double)rate * 60) * noise.Next();
    }

    /// <summary>A tone with two overtones, a 5 ms attack and a decay over its length plus a short release.</summary>
    static void AddPluck(float[] mix, int rate, double start, double length, double frequency)
    {
        int first = (int)(start * rate), count = (int)((length + 0.15) * rate);
        for (int i = 0; i < count && first + i < mix.Length; i++)
        {
            double t = i / (double)rate;
            double envelope = Math.Min(1, t / 0.005) * Math.Exp(-t * 2.5 / length) * Math.Min(1, (count - i) / (0.02 * rate));
            double w = 2 * Math.PI * frequency * t;
            mix[first + i] += (float)(0.3 * envelope * (Math.Sin(w) + 0.35 * Math.Sin(2 * w) + 0.12 * Math.Sin(3 * w)));
        }
    }

    /// <summary>Xorshift noise, −1 to 1, the same sequence for the same seed.</summary>
    sealed class NoiseSource(uint seed)
    {
        uint state = seed;

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state / (float)uint.MaxValue * 2f - 1f;
        }
    }
}
