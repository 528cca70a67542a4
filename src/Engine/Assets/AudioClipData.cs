using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// The samples of a decoded audio clip, kept as the clip's device data so that an audio backend can
/// upload them when it first plays the clip. Linear PCM, frames interleaved (left then right for
/// stereo): 8-bit samples unsigned with silence at 128, 16-bit samples signed little-endian, as in a
/// WAV file.
/// </summary>
public sealed class AudioClipData
{
    internal AudioClipData(int sampleRate, int channels, int bitsPerSample, byte[] samples)
    {
        SampleRate = sampleRate;
        Channels = channels;
        BitsPerSample = bitsPerSample;
        Samples = samples;
    }

    /// <summary>Frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>1 (mono) or 2 (stereo).</summary>
    public int Channels { get; }

    /// <summary>8 or 16.</summary>
    public int BitsPerSample { get; }

    /// <summary>The interleaved sample bytes.</summary>
    public byte[] Samples { get; }

    /// <summary>Bytes of one frame (one sample per channel).</summary>
    public int BytesPerFrame => Channels * BitsPerSample / 8;

    /// <summary>Number of frames.</summary>
    public int FrameCount => Samples.Length / BytesPerFrame;

    /// <summary>The sample of <paramref name="channel"/> in frame <paramref name="frame"/>, from −1 to 1.</summary>
    public float Sample(int frame, int channel)
    {
        if ((uint)frame >= (uint)FrameCount) throw new ArgumentOutOfRangeException(nameof(frame), $"frame {frame} is outside the clip's {FrameCount} frames");
        if ((uint)channel >= (uint)Channels) throw new ArgumentOutOfRangeException(nameof(channel), $"channel {channel} is outside the clip's {Channels} channels");
        int at = frame * BytesPerFrame + channel * (BitsPerSample / 8);
        return BitsPerSample == 8
            ? (Samples[at] - 128) / 128f
            : (short)(Samples[at] | Samples[at + 1] << 8) / 32768f;
    }

    /// <summary>Bytes of the clip as a PCM WAV file (<see cref="WriteWav"/>).</summary>
    public int WavLength => WavHeaderLength + Samples.Length;

    const int WavHeaderLength = 44;

    /// <summary>Writes the clip as a PCM WAV file (a "fmt " and a "data" chunk) into the first
    /// <see cref="WavLength"/> bytes of <paramref name="file"/>, for players that read files.</summary>
    public void WriteWav(Span<byte> file)
    {
        if (file.Length < WavLength) throw new ArgumentException($"the WAV file needs {WavLength} bytes, not {file.Length}", nameof(file));
        "RIFF"u8.CopyTo(file);
        BinaryPrimitives.WriteInt32LittleEndian(file[4..], WavLength - 8);
        "WAVEfmt "u8.CopyTo(file[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(file[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(file[20..], 1); // linear PCM
        BinaryPrimitives.WriteInt16LittleEndian(file[22..], (short)Channels);
        BinaryPrimitives.WriteInt32LittleEndian(file[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(file[28..], SampleRate * BytesPerFrame);
        BinaryPrimitives.WriteInt16LittleEndian(file[32..], (short)BytesPerFrame);
        BinaryPrimitives.WriteInt16LittleEndian(file[34..], (short)BitsPerSample);
        "data"u8.CopyTo(file[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(file[40..], Samples.Length);
        Samples.CopyTo(file[WavHeaderLength..]);
    }

    /// <summary>The samples of <paramref name="clip"/>, or null when it was not decoded from PCM bytes.</summary>
    public static AudioClipData? Of(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return clip.DeviceData as AudioClipData;
    }
}
