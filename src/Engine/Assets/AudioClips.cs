using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// Decodes audio clip assets. WAV (RIFF WAVE) files of linear PCM are read: 8 or 16 bits, mono or
/// stereo, any sample rate, also in the extensible format header when its sub-format is PCM. Chunks
/// other than "fmt " and "data" are skipped. Every chunk size is checked against the file, so a
/// truncated or damaged file fails with an <see cref="AssetFormatException"/> and the samples kept
/// are never more than the file holds.
/// </summary>
public static class AudioClips
{
    const ushort PcmFormat = 1;
    const ushort ExtensibleFormat = 0xFFFE;

    /// <summary>The layout of the samples, from the "fmt " chunk.</summary>
    readonly record struct PcmFormatChunk(int Channels, int SampleRate, int BlockAlign, int BitsPerSample);

    /// <summary>A clip of the WAV file <paramref name="bytes"/>, its samples kept as
    /// <see cref="AudioClipData"/> for the audio backend. Throws <see cref="AssetFormatException"/>
    /// naming <paramref name="name"/> when the bytes are not a PCM WAV file it can read.</summary>
    public static AudioClip FromWav(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(bytes);
        ReadOnlySpan<byte> file = bytes;
        CheckRiffHeader(name, file);

        PcmFormatChunk? format = null;
        int dataStart = -1, dataLength = 0;
        int end = RiffEnd(file);
        for (int at = 12; at + 8 <= end;)
        {
            var id = file.Slice(at, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(file[(at + 4)..]);
            int body = at + 8;
            if (size > (uint)(end - body))
                throw new AssetFormatException(name,
                    $"the '{ChunkName(id)}' chunk at byte {at} declares {size} bytes but only {end - body} follow (the file is truncated or damaged)");
            if (id.SequenceEqual("fmt "u8) && format == null) format = ReadFormat(name, file.Slice(body, (int)size));
            else if (id.SequenceEqual("data"u8) && dataStart < 0) (dataStart, dataLength) = (body, (int)size);
            at = body + (int)size + (int)(size & 1); // chunks are padded to an even length
        }

        if (format is not { } f) throw new AssetFormatException(name, "has no 'fmt ' chunk describing its samples");
        if (dataStart < 0) throw new AssetFormatException(name, "has no 'data' chunk");
        if (dataLength % f.BlockAlign != 0)
            throw new AssetFormatException(name, $"the data chunk's {dataLength} bytes are not a whole number of {f.BlockAlign}-byte frames");

        var samples = file.Slice(dataStart, dataLength).ToArray();
        var data = new AudioClipData(f.SampleRate, f.Channels, f.BitsPerSample, samples);
        return new AudioClip(name, (float)((double)data.FrameCount / f.SampleRate), data);
    }

    static void CheckRiffHeader(string name, ReadOnlySpan<byte> file)
    {
        if (file.Length >= 12 && file.StartsWith("RIFF"u8) && file.Slice(8, 4).SequenceEqual("WAVE"u8)) return;
        string what = file.StartsWith("OggS"u8) ? "is Ogg audio; only WAV files are read"
            : file.StartsWith("ID3"u8) || (file.Length >= 2 && file[0] == 0xFF && (file[1] & 0xE0) == 0xE0) ? "is MPEG audio; only WAV files are read"
            : file.Length < 12 ? $"is too short to be a WAV file ({file.Length} bytes)"
            : "is not a WAV file (no RIFF/WAVE header)";
        throw new AssetFormatException(name, what);
    }

    /// <summary>Where the RIFF chunk ends: bytes after it are not part of the file (some tools append
    /// tags); a RIFF size past the end of the bytes is left to the chunk checks to report.</summary>
    static int RiffEnd(ReadOnlySpan<byte> file)
    {
        uint riffSize = BinaryPrimitives.ReadUInt32LittleEndian(file[4..]);
        return riffSize <= (uint)(file.Length - 8) ? 8 + (int)riffSize : file.Length;
    }

    static PcmFormatChunk ReadFormat(string name, ReadOnlySpan<byte> chunk)
    {
        if (chunk.Length < 16) throw new AssetFormatException(name, $"the 'fmt ' chunk has {chunk.Length} bytes, fewer than the 16 it needs");
        ushort tag = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
        uint rate = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
        int blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(chunk[12..]);
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
        // The extensible header names the real encoding in the first two bytes of its sub-format GUID.
        if (tag == ExtensibleFormat && chunk.Length >= 26) tag = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);

        if (tag != PcmFormat) throw new AssetFormatException(name, $"uses encoding {tag}; only linear PCM (1) is read");
        if (bits is not (8 or 16)) throw new AssetFormatException(name, $"has {bits}-bit samples; only 8 and 16 bits are read");
        if (channels is not (1 or 2)) throw new AssetFormatException(name, $"has {channels} channels; only mono and stereo are read");
        if (rate == 0 || rate > int.MaxValue) throw new AssetFormatException(name, $"has a sample rate of {rate}");
        if (blockAlign != channels * bits / 8)
            throw new AssetFormatException(name, $"declares {blockAlign}-byte frames, but {channels} channel(s) of {bits} bits take {channels * bits / 8}");
        return new PcmFormatChunk(channels, (int)rate, blockAlign, bits);
    }

    /// <summary>A chunk id for a message: printable ASCII as is, anything else as hex.</summary>
    static string ChunkName(ReadOnlySpan<byte> id)
    {
        foreach (byte b in id)
            if (b < 0x20 || b > 0x7E) return "0x" + Convert.ToHexString(id);
        return System.Text.Encoding.ASCII.GetString(id);
    }
}
