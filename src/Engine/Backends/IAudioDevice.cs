namespace Engine.Backends;

/// <summary>The audio output. When no device exists, <see cref="IsReady"/> is false and the engine
/// runs silent, with audio time following the clock.</summary>
public interface IAudioDevice
{
    bool IsReady { get; }
}
