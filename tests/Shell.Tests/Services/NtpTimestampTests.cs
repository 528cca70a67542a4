/*
 * Pins the binary form of the timestamps TimeManager puts in and takes from SNTP packets, and the
 * packet fields read from it. The first tests write a date into an 8-byte buffer, compare it with
 * bytes built separately by the Bytes helper and read it back, covering precision loss, local
 * times and the limits of the range. The last two place raw packets in a client object that never
 * queries anything, and check the mode and transmit time it reports. No socket or frame loop takes
 * part.
 */
using System.Buffers.Binary;

namespace Shell.Tests.Services;

/// <summary>The 8-byte NTP timestamp: seconds since 1900 and 2^-32 fractions, big-endian, era 0.</summary>
public sealed class NtpTimestampTests
{
    /// <summary>
    /// Builds the expected wire form without the code under test: seconds in bytes 0 to 3, fraction
    /// in bytes 4 to 7.
    /// </summary>
    static byte[] Bytes(uint seconds, uint fraction)
    {
        var b = new byte[8];
        BinaryPrimitives.WriteUInt32BigEndian(b, seconds);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(4), fraction);
        return b;
    }

    static DateTime Utc(int y, int mo, int d, int h = 0, int mi = 0, int s = 0, int ms = 0) => new(y, mo, d, h, mi, s, ms, DateTimeKind.Utc);

    /// <summary>
    /// The fractions here are multiples of 1/8 s, which 32 binary digits hold exactly, so the same
    /// date must come back: 0.875 × 2^32 is 0xE000_0000 with no remainder.
    /// </summary>
    public static TheoryData<DateTime, uint, uint> KnownDates => new()
    {
        { Utc(1900, 1, 1), 0, 0 },
        { Utc(1970, 1, 1), 2_208_988_800, 0 },                  // the Unix epoch
        { Utc(1970, 1, 1, 0, 0, 0, 500), 2_208_988_800, 0x8000_0000 },
        { Utc(2000, 1, 1), 3_155_673_600, 0 },
        { Utc(2026, 12, 23, 5, 0, 0, 125), 4_006_990_800, 0x2000_0000 },
        { Utc(2036, 2, 7, 6, 28, 15, 875), uint.MaxValue, 0xE000_0000 }, // the last second of era 0
    };

    [Theory]
    [MemberData(nameof(KnownDates))]
    public void Known_dates_are_written_as_their_wire_values_and_read_back_unchanged(DateTime date, uint seconds, uint fraction)
    {
        var written = new byte[8];
        TimeManager.NtpTimestamp.Write(written, date);
        Assert.Equal(Bytes(seconds, fraction), written);
        Assert.Equal(date, TimeManager.NtpTimestamp.Read(written));
        Assert.Equal(DateTimeKind.Utc, TimeManager.NtpTimestamp.Read(written).Kind);
    }

    /// <summary>
    /// Milliseconds are fraction × 1000 / 2^32, cut to a whole number. The last row needs a 64-bit
    /// result: 4,294,967,295 × 1000 + 999.
    /// </summary>
    [Theory]
    [InlineData(0u, 0u, 0ul)]
    [InlineData(1u, 0xFFFF_FFFFu, 1999ul)]        // a fraction just below one second reads as 999 ms
    [InlineData(0u, 4_294_967u, 0ul)]             // 0.99999... ms is floored
    [InlineData(0u, 4_294_968u, 1ul)]
    [InlineData(0xFFFF_FFFFu, 0xFFFF_FFFFu, 4_294_967_295_999ul)]
    public void Reading_floors_the_fraction_to_whole_milliseconds(uint seconds, uint fraction, ulong milliseconds) =>
        Assert.Equal(milliseconds, TimeManager.NtpTimestamp.ReadMilliseconds(Bytes(seconds, fraction)));

    /// <summary>
    /// Both directions cut, so the loss shows on reading: 999 ms scales to 4,290,672,328.704, is
    /// stored as 4,290,672,328, and reads as 998.9999... ms, hence 998.
    /// </summary>
    [Theory]
    [InlineData(1, 4_294_967u, 0)]     // 1 ms: the fraction is truncated, so it reads back as 0 ms
    [InlineData(999, 4_290_672_328u, 998)]
    [InlineData(375, 0x6000_0000u, 375)] // multiples of 1/8 s are exact both ways
    public void Writing_truncates_the_fraction_so_most_milliseconds_read_back_one_lower(int ms, uint fraction, int readBack)
    {
        var written = new byte[8];
        TimeManager.NtpTimestamp.Write(written, Utc(2020, 1, 1, 0, 0, 0, ms));
        Assert.Equal(fraction, BinaryPrimitives.ReadUInt32BigEndian(written.AsSpan(4)));
        Assert.Equal(Utc(2020, 1, 1, 0, 0, 0, readBack), TimeManager.NtpTimestamp.Read(written));
    }

    [Fact]
    public void Sub_millisecond_parts_are_dropped_and_local_times_are_taken_as_what_they_are_in_UTC()
    {
        var written = new byte[8];
        // 9,999 ticks of 100 ns are 0.9999 ms, one tick short of the first millisecond that would
        // give a non-zero fraction.
        TimeManager.NtpTimestamp.Write(written, Utc(2000, 1, 1).AddTicks(9_999));
        Assert.Equal(Bytes(3_155_673_600, 0), written);

        var local = Utc(2000, 1, 1, 12).ToLocalTime();
        TimeManager.NtpTimestamp.Write(written, local);
        Assert.Equal(3_155_673_600u + 12 * 3600, BinaryPrimitives.ReadUInt32BigEndian(written));
    }

    [Fact]
    public void Dates_outside_era_0_cannot_be_written()
    {
        var written = new byte[8];
        // One second past the last one that fits: its count would be 2^32, which needs a 33rd bit.
        var after = Assert.Throws<ArgumentOutOfRangeException>(() => TimeManager.NtpTimestamp.Write(written, Utc(2036, 2, 7, 6, 28, 16)));
        Assert.Contains("2036-02-07 06:28:15", after.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => TimeManager.NtpTimestamp.Write(written, Utc(1899, 12, 31, 23, 59, 59)));
        // The buffer is still all zeros after both refusals, so the range check has to come before
        // the first byte is written.
        Assert.Equal(new byte[8], written);
    }

    [Fact]
    public void The_packet_mode_follows_the_low_three_bits_of_the_first_byte()
    {
        var client = NewIdleClient();
        TimeManager._Mode[] expected =
        [
            TimeManager._Mode.Unknown, TimeManager._Mode.SymmetricActive, TimeManager._Mode.SymmetricPassive, TimeManager._Mode.Client,
            TimeManager._Mode.Server, TimeManager._Mode.Broadcast, TimeManager._Mode.Unknown, TimeManager._Mode.Unknown,
        ];
        for (int bits = 0; bits < 8; bits++)
        {
            // 0xF8 sets the five bits above the mode, so reading the whole byte instead of masking
            // it would fail here.
            client.SNTPData = [(byte)(0xF8 | bits)];
            Assert.Equal(expected[bits], client.Mode);
        }
        // An empty packet has no first byte to read; the mode must then be Unknown and not an
        // index error.
        client.SNTPData = [];
        Assert.Equal(TimeManager._Mode.Unknown, client.Mode);
    }

    [Fact]
    public void The_transmit_timestamp_property_reads_and_writes_offset_40()
    {
        var client = NewIdleClient();
        // The client was created without running its constructor, so the packet buffer must be
        // assigned before the property can write into it.
        client.SNTPData = new byte[48];
        client.TransmitTimestamp = Utc(1970, 1, 1, 0, 0, 0, 500);
        Assert.Equal(Bytes(2_208_988_800, 0x8000_0000), client.SNTPData[40..48]);
        Assert.All(client.SNTPData[..40], b => Assert.Equal(0, b));
        Assert.Equal(Utc(1970, 1, 1, 0, 0, 0, 500), client.TransmitTimestamp);
    }

    /// <summary>A client object for packet tests; its query is never run because no frame runs its
    /// first step.</summary>
    static TimeManager.NTPClient NewIdleClient() =>
        (TimeManager.NTPClient)System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(typeof(TimeManager.NTPClient));
}
