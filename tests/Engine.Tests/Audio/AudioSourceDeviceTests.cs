using Engine.Backends;
using Engine.Backends.Headless;

namespace Engine.Tests.Audio;

/// <summary>
/// An audio source on a machine with a sound device (a recording stand-in for it): the clip's voice
/// is made when the source first plays and follows the source, and is put back on the clock's time
/// when it drifts; without a device, or for a clip without samples, the source runs silent with its
/// time on the clock.
/// </summary>
[Collection("engine")]
public sealed class AudioSourceDeviceTests : IDisposable
{
    const double Step = 1.0 / 64;

    readonly RecordingDevice device = new();
    readonly EngineHost host;
    readonly AudioSource source;

    public AudioSourceDeviceTests()
    {
        Log.SetConsole(false);
        host = new EngineHost(new EngineOptions { Backend = new HeadlessBackend(Step, audio: device) });
        source = new GameObject("Music", typeof(AudioSource)).GetComponent<AudioSource>()!;
        source.clip = Clip(seconds: 4);
    }

    public void Dispose() => host.Dispose();

    /// <summary>A 16-bit mono clip of silence at 8 kHz, decoded from WAV as a loaded clip is.</summary>
    static AudioClip Clip(int seconds)
    {
        var data = new AudioClipData(8000, 1, 16, new byte[8000 * 2 * seconds]);
        var wav = new byte[data.WavLength];
        data.WriteWav(wav);
        return AudioClips.FromWav("Music/test.wav", wav);
    }

    RecordingVoice Voice => Assert.Single(device.Voices);

    [Fact]
    public void The_voice_is_made_on_the_first_play_and_follows_the_source()
    {
        host.Step(2);
        Assert.Empty(device.Voices);

        source.volume = 0.5f;
        source.Play();
        host.Step(32);
        source.Pause();
        source.UnPause();
        source.time = 1.5f;
        source.Stop();
        source.Play();

        Assert.Equal(["Play 0", "Pause", "Resume", "Seek 1.5", "Stop", "Play 0"], Voice.Calls);
        Assert.Equal(0.5f, Voice.Volume);
        Assert.True(Voice.Updates >= 32, $"the voice was fed {Voice.Updates} times in 32 frames");
    }

    [Theory]
    [InlineData(0.1, false)]
    [InlineData(-0.1, false)]
    [InlineData(0.4, true)]
    [InlineData(-0.4, true)]
    public void A_voice_that_drifts_from_the_clock_by_more_than_the_tolerance_is_put_back_on_its_time_once_it_has_settled(double drift, bool resynced)
    {
        source.Play();
        host.Step(64); // the voice has settled after its start
        Voice.Calls.Clear();
        Voice.Position = source.time + drift;

        host.Step();

        Assert.Equal(Math.Abs(drift), source.LargestDrift, 3);
        if (!resynced)
        {
            Assert.Empty(Voice.Calls);
            return;
        }
        Assert.Equal([$"Seek {source.time:0.######}"], Voice.Calls);
        // Just after the move the device's position is not trusted: a new drift waits for the voice to settle.
        Voice.Position = source.time + drift;
        host.Step(32);
        Assert.Single(Voice.Calls);
        host.Step(40);
        Assert.Equal(2, Voice.Calls.Count);
    }

    [Fact]
    public void The_voice_goes_with_its_source_or_its_clip()
    {
        source.Play();
        var first = Voice;
        source.clip = Clip(seconds: 2);
        Assert.True(first.Disposed);
        source.Play();
        var second = device.Voices[1];
        EngineObject.Destroy(source.gameObject);
        host.Step();
        Assert.True(second.Disposed);
    }

    public enum Silence { NoDevice, ClipWithoutSamples }

    [Theory]
    [InlineData(Silence.NoDevice)]
    [InlineData(Silence.ClipWithoutSamples)]
    public void Without_a_device_or_samples_no_voice_is_made_and_the_time_follows_the_clock(Silence why)
    {
        if (why == Silence.NoDevice) device.Ready = false;
        else source.clip = new AudioClip("made in code", 4f);

        double playedAt = Time.GameTime;
        source.Play();
        host.Step(64);

        Assert.Empty(device.Voices);
        Assert.True(Time.GameTime - playedAt > 0.9);
        Assert.Equal(Time.GameTime - playedAt, source.time, 5);
        Assert.True(source.isPlaying);
    }

    sealed class RecordingDevice : IAudioDevice
    {
        public bool Ready = true;
        public readonly List<RecordingVoice> Voices = [];
        public bool IsReady => Ready;

        public IAudioVoice? CreateVoice(string name, AudioClipData clip)
        {
            if (!Ready) return null;
            var voice = new RecordingVoice(Step);
            Voices.Add(voice);
            return voice;
        }
    }

    /// <summary>Plays in step with the game clock: each frame's feed moves it on by one frame's time.</summary>
    sealed class RecordingVoice(double frameSeconds) : IAudioVoice
    {
        bool playing;
        public readonly List<string> Calls = [];
        public float Volume { get; set; }
        public int Updates;
        public bool Disposed;
        public double Position { get; set; }
        public bool Loop { set { } }

        public void Play(double seconds)
        {
            Calls.Add($"Play {seconds:0.######}");
            (Position, playing) = (seconds, true);
        }
        public void Pause() { Calls.Add("Pause"); playing = false; }
        public void Resume() { Calls.Add("Resume"); playing = true; }
        public void Stop() { Calls.Add("Stop"); (Position, playing) = (0, false); }
        public void Seek(double seconds)
        {
            Calls.Add($"Seek {seconds:0.######}");
            Position = seconds;
        }
        public void Update()
        {
            Updates++;
            if (playing) Position += frameSeconds;
        }
        public void Dispose() => Disposed = true;
    }
}
