namespace Engine.Backends;

/// <summary>The audio output. When no device exists, <see cref="IsReady"/> is false, no voice is
/// made and the engine runs silent, with audio time following the clock.</summary>
public interface IAudioDevice
{
    bool IsReady { get; }

    /// <summary>A voice that plays <paramref name="clip"/> (the clip named <paramref name="name"/>) on
    /// the device, stopped; null when the device is not ready or cannot play the clip.</summary>
    IAudioVoice? CreateVoice(string name, AudioClipData clip);
}
