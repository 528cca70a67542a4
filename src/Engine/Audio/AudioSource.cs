namespace Engine;

/// <summary>
/// Plays an audio clip. Without an audio device the source runs silent and its playback time
/// follows the game clock, so music-synchronised code keeps working.
/// </summary>
public sealed class AudioSource : Behaviour
{
    float volumeValue = 1f;
    double startedAt;
    float pausedAt;
    bool playing;

    public AudioClip? clip { get; set; }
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
    }

    public void Pause()
    {
        if (!playing) return;
        pausedAt = time;
        playing = false;
    }

    public void UnPause()
    {
        if (playing) return;
        startedAt = Time.GameTime - pausedAt;
        playing = true;
    }

    public void Stop()
    {
        playing = false;
        pausedAt = 0;
    }
}
