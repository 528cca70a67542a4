using Engine;

namespace ContentBuilder;

/// <summary>
/// Makes a song's music and beat map from its <see cref="SongDescription"/>, laid out in time by
/// <see cref="SongArrangement"/>. The music is a small synthesis of three voices mixed and scaled to
/// the song's volume: drums (a falling sine for the kick, noise for the snare and hats), a bass (a
/// soft square wave) and the melody (a plucked tone with two overtones). The beat map lists the
/// melody's notes at the same beats, so notes and music agree by construction. A fixed-seed noise
/// source keeps the output the same from build to build, so the song's bundle keeps its name.
/// </summary>
public static class SongGenerator
{
    /// <summary>Largest clip accepted, in bytes: a song must stay quick to download (a minute and a
    /// half at 11025 samples per second fits).</summary>
    public const int MaxClipBytes = 2 * 1024 * 1024;

    /// <summary>Silence after the last beat, in seconds, so the last notes can ring out.</summary>
    public const double TailSeconds = 0.5;

    /// <summary>The clip and the beat map of <paramref name="desc"/>, named after <paramref name="stem"/>
    /// (the source's path below the resources root without ".song.json").</summary>
    public static IEnumerable<BundleAsset> Make(SongDescription desc, string stem, string origin)
    {
        var song = SongArrangement.Arrange(desc, origin);
        Check(desc, song, origin);
        float[] samples = Synthesise(desc, song);
        byte[] wav = WavWriter.Pcm16Mono(samples, desc.SampleRate);
        if (wav.Length > MaxClipBytes)
            throw new BuildFailure($"{origin}: the music would take {wav.Length / 1024} KiB, more than {MaxClipBytes / 1024} KiB",
                "use fewer bars, a faster tempo or a lower sampleRate");
        string audioPath = stem + ".wav";
        return
        [
            BundleAsset.Of(AssetRecipes.ResourcesPrefix + audioPath, AssetKind.AudioClip, wav),
            BundleAsset.Of(AssetRecipes.ResourcesPrefix + stem + ".beatmap.json", AssetKind.BeatMap, BeatMapWriter.Write(desc, song, audioPath)),
        ];
    }

    static void Check(SongDescription desc, ArrangedSong song, string origin)
    {
        BuildFailure Bad(string problem) => new($"{origin}: {problem}", "fix the song file (content/Assets/README.md describes it)");
        if (desc.Bpm is < 40 or > 300) throw Bad($"bpm {desc.Bpm} is outside 40..300");
        if (song.Beats < 1) throw Bad("the song needs \"beats\" (at least 1) or an \"arrangement\" of patterns");
        if (desc.SampleRate is < 8000 or > 48000) throw Bad($"sampleRate {desc.SampleRate} is outside 8000..48000");
        if (desc.Lanes is < 1 or > 8) throw Bad($"lanes {desc.Lanes} is outside 1..8");
        if (desc.Volume is <= 0 or > 1) throw Bad($"volume {desc.Volume} is outside 0..1");
        for (int i = 0; i < song.Melody.Count; i++)
        {
            var n = song.Melody[i];
            if (n.Beat < 0 || n.Hold < 0 || n.Beat + n.Hold > song.Beats) throw Bad($"note {i} (beat {n.Beat}, hold {n.Hold}) does not lie within the song's {song.Beats} beats");
            if (n.Lane < 0 || n.Lane >= desc.Lanes) throw Bad($"note {i} has lane {n.Lane}, outside 0..{desc.Lanes - 1}");
            if (n.Pitch is < 0 or > 127) throw Bad($"note {i} has pitch {n.Pitch}, outside the MIDI range 0..127");
        }
    }

    /// <summary>Length of the clip in seconds: the beats plus the tail.</summary>
    public static double LengthSeconds(SongDescription desc, ArrangedSong song) => song.Beats * 60.0 / desc.Bpm + TailSeconds;

    static float[] Synthesise(SongDescription desc, ArrangedSong song)
    {
        int rate = desc.SampleRate;
        double secondsPerBeat = 60.0 / desc.Bpm;
        var mix = new float[(int)Math.Ceiling(LengthSeconds(desc, song) * rate)];
        var noise = new NoiseSource(0x2545F491u);

        foreach (var hit in song.Drums)
        {
            double at = hit.Beat * secondsPerBeat;
            switch (hit.Kind)
            {
                case DrumKind.Kick: AddKick(mix, rate, at, hit.Beat % 4 == 0 ? 0.55f : 0.42f); break;
                case DrumKind.Snare: AddNoise(mix, rate, at, 0.16, 22, 0.22f, noise); AddTone(mix, rate, at, 0.08, 190, 0.12f); break;
                case DrumKind.ClosedHat: AddNoise(mix, rate, at, 0.05, 60, 0.07f, noise); break;
                case DrumKind.OpenHat: AddNoise(mix, rate, at, 0.22, 12, 0.06f, noise); break;
            }
        }
        foreach (var note in song.Bass)
            AddBass(mix, rate, note.Beat * secondsPerBeat, Math.Max((note.Hold + 0.25) * secondsPerBeat, 0.12), Frequency(note.Pitch));
        foreach (var note in song.Melody)
            AddPluck(mix, rate, note.Beat * secondsPerBeat, Math.Max(note.Hold * secondsPerBeat, 0.2), Frequency(note.Pitch));

        float peak = mix.Length == 0 ? 0 : mix.Max(MathF.Abs);
        if (peak > 0)
        {
            float gain = (float)desc.Volume / peak;
            for (int i = 0; i < mix.Length; i++) mix[i] *= gain;
        }
        return mix;
    }

    static double Frequency(int midiPitch) => 440 * Math.Pow(2, (midiPitch - 69) / 12.0);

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

    /// <summary>A burst of noise of <paramref name="length"/> seconds that decays at <paramref name="decay"/> per second.</summary>
    static void AddNoise(float[] mix, int rate, double start, double length, double decay, float level, NoiseSource noise)
    {
        int first = (int)(start * rate), count = (int)(length * rate);
        for (int i = 0; i < count && first + i < mix.Length; i++)
            mix[first + i] += level * (float)Math.Exp(-i / (double)rate * decay) * noise.Next();
    }

    /// <summary>A short decaying sine: the body of the snare.</summary>
    static void AddTone(float[] mix, int rate, double start, double length, double frequency, float level)
    {
        int first = (int)(start * rate), count = (int)(length * rate);
        for (int i = 0; i < count && first + i < mix.Length; i++)
        {
            double t = i / (double)rate;
            mix[first + i] += level * (float)(Math.Exp(-t * 30) * Math.Sin(2 * Math.PI * frequency * t));
        }
    }

    /// <summary>A square wave softened to its first three odd harmonics, with a short attack and release.</summary>
    static void AddBass(float[] mix, int rate, double start, double length, double frequency)
    {
        int first = (int)(start * rate), count = (int)(length * rate);
        for (int i = 0; i < count && first + i < mix.Length; i++)
        {
            double t = i / (double)rate;
            double envelope = Math.Min(1, t / 0.01) * Math.Min(1, (count - i) / (0.03 * rate)) * (0.7 + 0.3 * Math.Exp(-t * 6));
            double w = 2 * Math.PI * frequency * t;
            mix[first + i] += (float)(0.22 * envelope * (Math.Sin(w) + Math.Sin(3 * w) / 3 + Math.Sin(5 * w) / 5));
        }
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
