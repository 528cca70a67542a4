using System.Buffers.Binary;

namespace Shell;

public static partial class TimeManager
{
    /// <summary>
    /// The 8-byte NTP timestamp (RFC 4330, section 3): seconds since 1900-01-01 00:00:00 UTC as an
    /// unsigned 32-bit big-endian number, then the fraction of a second in units of 2^-32 s, also
    /// unsigned 32-bit big-endian. Dates are handled with millisecond resolution.
    ///
    /// Only era 0 is represented: the seconds field wraps after 2036-02-07 06:28:15 UTC, and this
    /// code reads every timestamp as lying between 1900-01-01 and that moment. A date outside that
    /// range cannot be written (<see cref="ArgumentOutOfRangeException"/>). From the wrap on, a real
    /// server's answers would read as dates near 1900; the client refuses transmit times before 1970,
    /// so from then on the device clock stays in force.
    /// </summary>
    internal static class NtpTimestamp
    {
        /// <summary>The NTP epoch, 1900-01-01 00:00:00 UTC.</summary>
        public static readonly DateTime Epoch = new(1900, 1, 1, 0, 0, 0, DateTimeKind.Utc);

        /// <summary>The last moment era 0 can hold (2036-02-07 06:28:15.999 UTC, to the millisecond).</summary>
        public static readonly DateTime LastOfEra0 = Epoch.AddMilliseconds(((ulong)uint.MaxValue + 1) * 1000 - 1);

        /// <summary>Milliseconds since the NTP epoch: seconds × 1000 + floor(fraction × 1000 / 2^32).</summary>
        public static ulong ReadMilliseconds(ReadOnlySpan<byte> eightBytes)
        {
            ulong seconds = BinaryPrimitives.ReadUInt32BigEndian(eightBytes);
            ulong fraction = BinaryPrimitives.ReadUInt32BigEndian(eightBytes[4..]);
            return seconds * 1000 + (fraction * 1000 >> 32);
        }

        /// <summary>The UTC date of a timestamp, to the millisecond.</summary>
        public static DateTime Read(ReadOnlySpan<byte> eightBytes) => Epoch.AddMilliseconds(ReadMilliseconds(eightBytes));

        /// <summary>Writes <paramref name="date"/> (taken as UTC, truncated to whole milliseconds):
        /// seconds = m / 1000, fraction = (m mod 1000) × 2^32 / 1000 in integer division.</summary>
        public static void Write(Span<byte> eightBytes, DateTime date)
        {
            var utc = date.Kind == DateTimeKind.Local ? date.ToUniversalTime() : date;
            if (utc < Epoch || utc > LastOfEra0)
                throw new ArgumentOutOfRangeException(nameof(date), date, $"an NTP timestamp of era 0 holds dates from {Epoch:yyyy-MM-dd} to {LastOfEra0:yyyy-MM-dd HH:mm:ss} UTC");
            ulong milliseconds = (ulong)((utc - Epoch).Ticks / TimeSpan.TicksPerMillisecond);
            BinaryPrimitives.WriteUInt32BigEndian(eightBytes, (uint)(milliseconds / 1000));
            BinaryPrimitives.WriteUInt32BigEndian(eightBytes[4..], (uint)((milliseconds % 1000 << 32) / 1000));
        }
    }
}
