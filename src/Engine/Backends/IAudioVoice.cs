namespace Engine.Backends;

/// <summary>One clip's sound on the audio device, driven by an <see cref="AudioSource"/>: the
/// source's clock says where the music is, the voice follows it.</summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>Starts playing from <paramref name="seconds"/> into the clip.</summary>
    void Play(double seconds);

    void Pause();
    void Resume();
    void Stop();

    /// <summary>Moves the playing position to <paramref name="seconds"/> into the clip.</summary>
    void Seek(double seconds);

    /// <summary>Seconds into the clip that the device has played.</summary>
    double Position { get; }

    /// <summary>Volume from 0 to 1.</summary>
    float Volume { set; }

    /// <summary>True to start again at the end of the clip.</summary>
    bool Loop { set; }

    /// <summary>Once a frame while the voice lives: hands the device the samples it needs next.</summary>
    void Update();
}
