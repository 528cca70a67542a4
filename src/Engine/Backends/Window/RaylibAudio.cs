using Raylib_cs;

namespace Engine.Backends.Window;

/// <summary>
/// The sound device. Opening it is said in one log line: the device is on, or there is none and the
/// engine runs silent (audio time follows the clock); the driver's and Raylib's own messages about
/// a missing device are kept off the console.
/// </summary>
internal sealed class RaylibAudio : IAudioDevice, IDisposable
{
    readonly HashSet<RaylibMusicVoice> voices = new();

    public RaylibAudio(bool open)
    {
        if (!open) return;
        DriverMessages.QuietAlsa();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error); // Raylib's warning is replaced by the log line below
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        IsReady = Raylib.IsAudioDeviceReady();
        if (!IsReady) Log.Warning("AUDIO: no sound device could be opened; running silent, audio time follows the clock");
    }

    public bool IsReady { get; private set; }

    public IAudioVoice? CreateVoice(string name, AudioClipData clip)
    {
        if (!IsReady) return null;
        var voice = RaylibMusicVoice.Open(clip, v => voices.Remove(v));
        if (voice == null) Log.Warning($"AUDIO: {name} ({clip.FrameCount} frames at {clip.SampleRate} Hz) could not be opened on the sound device; it plays silent");
        else voices.Add(voice);
        return voice;
    }

    public void Dispose()
    {
        if (!IsReady) return;
        foreach (var voice in voices.ToList()) voice.Dispose(); // their streams belong to the device
        Raylib.CloseAudioDevice();
        IsReady = false;
    }
}
