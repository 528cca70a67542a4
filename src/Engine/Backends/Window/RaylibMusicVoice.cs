using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Backends.Window;

/// <summary>
/// A clip played on the sound device as a Raylib music stream: the clip is handed to Raylib as a WAV
/// file in native memory, which the stream reads from while it plays (so the memory lives as long
/// as the voice), and <see cref="Update"/> refills the device's buffers once a frame.
/// </summary>
internal sealed unsafe class RaylibMusicVoice : IAudioVoice
{
    readonly byte* file;
    readonly Action<RaylibMusicVoice> disposed;
    Music music;
    bool isDisposed;

    RaylibMusicVoice(byte* file, Music music, Action<RaylibMusicVoice> disposed)
    {
        this.file = file;
        this.disposed = disposed;
        this.music = music;
        this.music.Looping = false;
    }

    /// <summary>The voice of <paramref name="clip"/>, or null when Raylib cannot open it as a stream;
    /// <paramref name="disposed"/> is told when the voice goes.</summary>
    public static RaylibMusicVoice? Open(AudioClipData clip, Action<RaylibMusicVoice> disposed)
    {
        int length = clip.WavLength;
        var file = (byte*)NativeMemory.Alloc((nuint)length);
        clip.WriteWav(new Span<byte>(file, length));
        sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
        var music = Raylib.LoadMusicStreamFromMemory(type, file, length);
        if (Raylib.IsMusicValid(music)) return new RaylibMusicVoice(file, music, disposed);
        NativeMemory.Free(file);
        return null;
    }

    public double Position => Raylib.GetMusicTimePlayed(music);

    public float Volume { set => Raylib.SetMusicVolume(music, value); }

    public bool Loop { set => music.Looping = value; }

    public void Play(double seconds)
    {
        Raylib.PlayMusicStream(music);
        if (seconds > 0) Raylib.SeekMusicStream(music, (float)seconds);
    }

    public void Pause() => Raylib.PauseMusicStream(music);
    public void Resume() => Raylib.ResumeMusicStream(music);
    public void Stop() => Raylib.StopMusicStream(music);
    public void Seek(double seconds) => Raylib.SeekMusicStream(music, (float)Math.Max(0, seconds));
    public void Update() => Raylib.UpdateMusicStream(music);

    public void Dispose()
    {
        if (isDisposed) return;
        isDisposed = true;
        Raylib.UnloadMusicStream(music);
        NativeMemory.Free(file);
        disposed(this);
    }
}
