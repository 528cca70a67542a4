/*
 * Checks that AudioClips.FromWav turns WAV bytes into a clip with the right name, length and
 * samples, and that damaged bytes end in an AssetFormatException. WavBytes builds the input in
 * memory, and AudioClipData.Of gives back the decoded data of a clip to compare with it. Bad input
 * mostly starts as a small valid file in which a helper then breaks one place. The helpers' fixed
 * offsets rest on the plain 44-byte header: RIFF header at 0, fmt chunk at 12 with its body at 20,
 * data chunk at 36 and samples from 44. An extensible header or an extra chunk moves these
 * offsets.
 */
using System.Buffers.Binary;

namespace Engine.Tests.Assets;

public sealed class AudioClipsTests
{
    // ---------------------------------------------------------------- Good files

    [Theory]
    [InlineData(16, 1, 8000)]
    [InlineData(16, 2, 44100)]
    [InlineData(8, 1, 11025)]
    [InlineData(8, 2, 22050)]
    public void Reads_pcm_of_each_width_and_channel_count_with_its_length_and_samples(int bits, int channels, int rate)
    {
        // Integer division drops the fraction (11025 / 4 gives 2756), so the expected length below
        // is computed from frames and not taken as 0.25.
        int frames = rate / 4; // about a quarter of a second
        var data = new byte[frames * channels * bits / 8];
        // The cast keeps the low byte, and since 7 is odd the pattern repeats only after 256
        // bytes; shifted or swapped samples therefore show up in the comparison.
        for (int i = 0; i < data.Length; i++) data[i] = (byte)(i * 7);
        var wav = new WavBytes { BitsPerSample = (ushort)bits, Channels = (ushort)channels, SampleRate = (uint)rate, Data = data }.ToArray();

        var clip = AudioClips.FromWav("Music/test.wav", wav);

        Assert.Equal("Music/test.wav", clip.name);
        Assert.Equal(frames / (double)rate, clip.length, 6);
        var samples = AudioClipData.Of(clip)!;
        Assert.Equal((rate, channels, bits, frames), (samples.SampleRate, samples.Channels, samples.BitsPerSample, samples.FrameCount));
        Assert.Equal(data, samples.Samples);
        Assert.NotSame(wav, samples.Samples);
    }

    /// <summary>
    /// Goes bytes to clip to bytes to clip, so WriteWav and FromWav have to agree on the header as
    /// well as on the samples.
    /// </summary>
    [Theory]
    [InlineData(16, 2, 44100)]
    [InlineData(8, 1, 11025)]
    public void A_clip_written_as_a_wav_file_reads_back_the_same(int bits, int channels, int rate)
    {
        // Dividing by 10 first keeps whole frames: 44100 gives 4410 frames of 4 bytes, 17640 bytes
        // in all.
        var data = new byte[rate / 10 * channels * bits / 8];
        for (int i = 0; i < data.Length; i++) data[i] = (byte)(i * 13);
        var clip = AudioClipData.Of(AudioClips.FromWav("a.wav", new WavBytes { BitsPerSample = (ushort)bits, Channels = (ushort)channels, SampleRate = (uint)rate, Data = data }.ToArray()))!;

        // Three spare bytes show that WriteWav accepts a larger buffer; only the first WavLength
        // bytes are then read back. One byte too few, at the end of the test, must throw.
        var file = new byte[clip.WavLength + 3];
        clip.WriteWav(file);
        var again = AudioClipData.Of(AudioClips.FromWav("b.wav", file[..clip.WavLength]))!;

        Assert.Equal((clip.SampleRate, clip.Channels, clip.BitsPerSample), (again.SampleRate, again.Channels, again.BitsPerSample));
        Assert.Equal(data, again.Samples);
        Assert.Throws<ArgumentException>(() => clip.WriteWav(new byte[clip.WavLength - 1]));
    }

    /// <summary>
    /// 16-bit samples are signed and scaled by 32768, so 16384 gives 0.5. 8-bit samples are
    /// unsigned with silence at 128: 255 gives (255 - 128) / 128 = 127/128, and 0 gives -1.
    /// </summary>
    [Fact]
    public void Sample_values_follow_the_wav_conventions_for_8_and_16_bits()
    {
        var wide = AudioClips.FromWav("a.wav", new WavBytes { Channels = 2, Data = WavBytes.Pcm16(0, short.MinValue, 16384, -16384) }.ToArray());
        var narrow = AudioClips.FromWav("b.wav", new WavBytes { BitsPerSample = 8, Data = [128, 0, 255, 192] }.ToArray());

        var w = AudioClipData.Of(wide)!;
        Assert.Equal([0f, -1f, 0.5f, -0.5f], [w.Sample(0, 0), w.Sample(0, 1), w.Sample(1, 0), w.Sample(1, 1)]);
        var n = AudioClipData.Of(narrow)!;
        Assert.Equal([0f, -1f, 127 / 128f, 0.5f], [n.Sample(0, 0), n.Sample(1, 0), n.Sample(2, 0), n.Sample(3, 0)]);
        // Sample takes the frame first and the channel second. The wide clip has frames 0 and 1,
        // and the narrow one only channel 0, so both calls are just past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => w.Sample(2, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => n.Sample(0, 1));
    }

    [Fact]
    public void Skips_other_chunks_including_odd_sized_padded_ones_and_reads_the_extensible_header()
    {
        var wav = new WavBytes { Extensible = true, Channels = 2, Data = WavBytes.Pcm16(1, 2, 3, 4) };
        // The declared size of 15 leaves out the padding byte. A reader that steps 15 bytes
        // instead of 16 would look for the next chunk id one byte too early and miss 'fact' and
        // all that follows.
        wav.ChunksBeforeData.Add(("LIST", "INFOISFT\x03\0\0\0ab\0"u8.ToArray())); // 15 bytes, padded to 16
        wav.ChunksBeforeData.Add(("fact", [2, 0, 0, 0]));

        var clip = AudioClips.FromWav("ext.wav", wav.ToArray());

        var data = AudioClipData.Of(clip)!;
        // Four 16-bit samples over two channels make two frames.
        Assert.Equal(2, data.FrameCount);
        Assert.Equal(WavBytes.Pcm16(1, 2, 3, 4), data.Samples);
    }

    /// <summary>
    /// The size in the RIFF header ends the reading, so a tag appended after it does not count as a
    /// broken chunk. A data chunk of 0 bytes is valid and gives length 0 rather than an error.
    /// </summary>
    [Fact]
    public void Bytes_after_the_riff_chunk_are_ignored_and_an_empty_data_chunk_is_a_silent_clip()
    {
        var wav = new WavBytes { Data = WavBytes.Pcm16(5, 6) }.ToArray();
        var tagged = wav.Concat("TAG trailing junk"u8.ToArray()).ToArray();

        Assert.Equal(WavBytes.Pcm16(5, 6), AudioClipData.Of(AudioClips.FromWav("t.wav", tagged))!.Samples);
        var empty = AudioClips.FromWav("e.wav", new WavBytes().ToArray());
        Assert.Equal(0f, empty.length);
        Assert.Equal(0, AudioClipData.Of(empty)!.FrameCount);
    }

    // ---------------------------------------------------------------- Bad files

    public static TheoryData<string, Func<byte[]>, string> BadFiles => new()
    {
        { "empty", () => [], "too short to be a WAV file (0 bytes)" },
        { "text", () => "<html>502 Bad Gateway</html>"u8.ToArray(), "not a WAV file" },
        { "ogg", () => "OggS\0\x02\0\0\0\0\0\0\0\0"u8.ToArray(), "Ogg audio" },
        { "mp3", () => "ID3\x04\0\0\0\0\0\0\0\0\0\0"u8.ToArray(), "MPEG audio" },
        { "float samples", () => new WavBytes { FormatTag = 3, BitsPerSample = 32 }.ToArray(), "encoding 3" },
        { "extensible float", () => new WavBytes { Extensible = true, FormatTag = 3, BitsPerSample = 32 }.ToArray(), "encoding 3" },
        { "24-bit", () => new WavBytes { BitsPerSample = 24 }.ToArray(), "24-bit" },
        { "six channels", () => new WavBytes { Channels = 6 }.ToArray(), "6 channels" },
        { "zero rate", () => new WavBytes { SampleRate = 0 }.ToArray(), "sample rate of 0" },
        { "block align", () => new WavBytes { Channels = 2, BlockAlign = 2 }.ToArray(), "2-byte frames" },
        { "partial frame", () => new WavBytes { Channels = 2, Data = [1, 2, 3, 4, 5, 6] }.ToArray(), "not a whole number of 4-byte frames" },
        { "no data chunk", () => WithoutData(new WavBytes().ToArray()), "no 'data' chunk" },
        { "no fmt chunk", () => Rename(new WavBytes { Data = [1, 2] }.ToArray(), 12, "junk"u8), "no 'fmt ' chunk" },
        { "short fmt chunk", () => ShortFormat(), "fewer than the 16" },
        { "huge data size", () => SetUInt32(new WavBytes { Data = [1, 2] }.ToArray(), 40, uint.MaxValue), "the 'data' chunk at byte 36 declares 4294967295 bytes but only 2 follow (the file is truncated" },
        { "huge chunk size", () => SetUInt32(new WavBytes().ToArray(), 16, 0x7FFFFFF0), "the 'fmt ' chunk at byte 12 declares 2147483632 bytes" },
    };

    /// <summary>
    /// Several cases sit on a limit. Two 16-bit channels need 4-byte frames, so a block align of 2
    /// contradicts them, and 6 bytes of data leave half a frame over. The size 0x7FFFFFF0 still
    /// fits a signed 32-bit integer, but adding the chunk's position to it does not, so a bounds
    /// check in such arithmetic would overflow.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_fails_with_the_asset_name_and_what_is_wrong(string label, Func<byte[]> make, string problem)
    {
        var e = Assert.Throws<AssetFormatException>(() => AudioClips.FromWav("Music/bad.wav", make()));
        Assert.Equal("Music/bad.wav", e.Asset);
        Assert.StartsWith("asset \"Music/bad.wav\": ", e.Message);
        // The problem is only a fragment of the expected text, and the label serves to name the
        // case when the assertion fails.
        Assert.True(e.Problem.Contains(problem), $"{label}: \"{e.Problem}\" does not mention \"{problem}\"");
    }

    /// <summary>
    /// The file has 44 + 12 = 56 bytes, and every length from 0 to 55 is tried. Cuts between
    /// frames, such as 48, must fail too, because the data chunk still declares 12 bytes.
    /// Assert.Throws wants the exact type, so an index error from the reader fails the test.
    /// </summary>
    [Fact]
    public void Every_truncation_of_a_file_fails_cleanly()
    {
        var wav = new WavBytes { Channels = 2, SampleRate = 22050, Data = WavBytes.Pcm16(1, -1, 2, -2, 3, -3) }.ToArray();
        for (int length = 0; length < wav.Length; length++)
            Assert.Throws<AssetFormatException>(() => AudioClips.FromWav("cut.wav", wav[..length]));
    }

    /// <summary>
    /// Changes the given array in place and returns the same one, so that calls can be nested in an
    /// expression.
    /// </summary>
    static byte[] SetUInt32(byte[] bytes, int at, uint value)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(at), value);
        return bytes;
    }

    /// <summary>
    /// Overwrites a chunk id in place and leaves its size alone, so the reader can still step over
    /// the renamed chunk as an unknown one.
    /// </summary>
    static byte[] Rename(byte[] bytes, int at, ReadOnlySpan<byte> id)
    {
        id.CopyTo(bytes.AsSpan(at));
        return bytes;
    }

    /// <summary>The file with its (last) data chunk cut off and the RIFF size fixed.</summary>
    static byte[] WithoutData(byte[] wav)
    {
        // Eight bytes are just the id and size of an empty data chunk, so the file passed in must
        // have no samples. 44 bytes become 36, and the RIFF size, which leaves out the first 8
        // bytes, becomes 28.
        var cut = wav[..^8];
        return SetUInt32(cut, 4, (uint)(cut.Length - 8));
    }

    /// <summary>A file whose format chunk holds only 14 bytes (an old, incomplete header).</summary>
    static byte[] ShortFormat()
    {
        var bytes = new WavBytes().ToArray().ToList();
        // Removing bytes moves the data chunk from 36 to 34, so both sizes must follow: the fmt
        // size becomes 14 and the RIFF size 42 - 8 = 34. Otherwise the reader would stumble over a
        // wrong chunk boundary first.
        bytes.RemoveRange(34, 2); // the bits-per-sample field
        var wav = bytes.ToArray();
        SetUInt32(wav, 16, 14);
        return SetUInt32(wav, 4, (uint)(wav.Length - 8));
    }
}
