using Engine.Backends;

namespace Engine;

/// <summary>
/// Plays an audio clip. Its playback <see cref="time"/> follows the game clock, so music-synchronised
/// code sees a smooth, exact time. On a machine with a sound device the clip's voice plays along:
/// started, paused, resumed, stopped and moved with the source, and put back on the clock's time
/// when the two drift apart by more than <see cref="ResyncSeconds"/> (a long stall of the game, for
/// example), at most once per <see cref="SettleSeconds"/>: a device reports its position in steps of
/// its buffers, and just after a move not at all exactly, so small differences are left alone.
/// <see cref="LargestDrift"/> tells how far apart the two were. Without a device (headless, or no
/// sound card) the source runs silent.
/// </summary>
public sealed class AudioSource : Behaviour
{
    /// <summary>Largest difference between the device's position and the clock's time that is left alone.</summary>
    public const double ResyncSeconds = 0.25;

    /// <summary>Seconds after the voice was started or moved before its position is compared again.</summary>
    public const double SettleSeconds = 1.0;

    float volumeValue = 1f;
    double startedAt;
    float pausedAt;
    bool playing;
    AudioClip? clipValue;
    IAudioVoice? voice;
    bool voiceMade; // a voice was asked for the current clip (it may be null: no device)
    double largestDrift;
    int resyncs;
    double movedAt; // game time of the voice's last start or move

    public AudioClip? clip
    {
        get => clipValue;
        set
        {
            if (ReferenceEquals(value, clipValue)) return;
            DropVoice();
            clipValue = value;
        }
    }

    public bool loop { get; set; }
    public bool playOnAwake { get; set; }

    /// <summary>Volume from 0 to 1 (clamped).</summary>
    public float volume { get => volumeValue; set => volumeValue = Mathf.Clamp01(value); }

    public bool isPlaying => playing && (loop || clip == null || time < clip.length);

    /// <summary>Seconds into the clip.</summary>
    public float time
    {
        get
        {
            if (!playing) return pausedAt;
            float t = (float)(Time.GameTime - startedAt);
            return clip != null && loop && clip.length > 0 ? t % clip.length : t;
        }
        set
        {
            pausedAt = value;
            startedAt = Time.GameTime - value;
            if (voice == null) return;
            voice.Seek(value);
            movedAt = Time.GameTime;
        }
    }

    protected override void Awake()
    {
        if (playOnAwake && clip != null) Play();
    }

    public void Play()
    {
        startedAt = Time.GameTime;
        pausedAt = 0;
        playing = true;
        if (Voice() is { } v)
        {
            Apply(v);
            v.Play(0);
            movedAt = Time.GameTime;
        }
    }

    public void Pause()
    {
        if (!playing) return;
        pausedAt = time;
        playing = false;
        voice?.Pause();
    }

    public void UnPause()
    {
        if (playing) return;
        startedAt = Time.GameTime - pausedAt;
        playing = true;
        voice?.Resume();
        movedAt = Time.GameTime;
    }

    /// <summary>The largest difference, in seconds, seen between the sound device's position and the
    /// clock's time while the current clip played (0 without a device).</summary>
    public double LargestDrift => largestDrift;

    public void Stop()
    {
        playing = false;
        pausedAt = 0;
        voice?.Stop();
    }

    /// <summary>Keeps the voice fed, at the source's volume, and on the clock's time.</summary>
    protected override void Update()
    {
        if (voice == null) return;
        Apply(voice);
        voice.Update();
        if (!isPlaying || Time.GameTime - movedAt < SettleSeconds) return;
        double drift = voice.Position - time;
        if (loop && clip is { length: > 0 } c) drift = Math.IEEERemainder(drift, c.length); // the nearer way round the loop
        largestDrift = Math.Max(largestDrift, Math.Abs(drift));
        if (Math.Abs(drift) <= ResyncSeconds) return;
        voice.Seek(time);
        movedAt = Time.GameTime;
        resyncs++;
    }

    protected override void OnDestroy() => DropVoice();

    void Apply(IAudioVoice v)
    {
        v.Volume = volumeValue * Mathf.Clamp01(AudioListener.volume);
        v.Loop = loop;
    }

    /// <summary>The device's voice of the clip, made the first time it plays; null without a device
    /// or without samples (a clip made without any).</summary>
    IAudioVoice? Voice()
    {
        if (voiceMade) return voice;
        voiceMade = true;
        if (clip?.DeviceData is AudioClipData data && EngineHost.Current?.Backend.Audio is { IsReady: true } device)
            voice = device.CreateVoice(clip.name, data);
        return voice;
    }

    void DropVoice()
    {
        if (voice != null)
            Log.Info($"AUDIO: {clip?.name} on the sound device: largest drift from the clock {largestDrift * 1000:0.#} ms, put back on time {resyncs} times");
        (largestDrift, resyncs) = (0, 0);
        voice?.Dispose();
        voice = null;
        voiceMade = false;
    }
}
