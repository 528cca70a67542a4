using Raylib_cs;

namespace Engine.Backends.Window;

/// <summary>The sound device. Without one, Raylib logs a warning and the engine runs silent.</summary>
internal sealed class RaylibAudio : IAudioDevice, IDisposable
{
    public RaylibAudio(bool open)
    {
        if (!open) return;
        Raylib.InitAudioDevice();
        IsReady = Raylib.IsAudioDeviceReady();
        if (!IsReady) Log.Warning("AUDIO: no sound device could be opened, running silent");
    }

    public bool IsReady { get; private set; }

    public void Dispose()
    {
        if (!IsReady) return;
        Raylib.CloseAudioDevice();
        IsReady = false;
    }
}
