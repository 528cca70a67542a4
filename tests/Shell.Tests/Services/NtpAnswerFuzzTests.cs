using System.Buffers.Binary;
using CsCheck;
using Engine;
using TestSupport;

namespace Shell.Tests.Services;

/// <summary>
/// Random datagrams as answers: the client accepts exactly those of 48 bytes or more in server mode
/// with a transmit time from 1970 on, adopts exactly their time, and lets no exception out.
/// </summary>
[Collection("shell")]
public sealed class NtpAnswerFuzzTests : IDisposable
{
    readonly NetworkTimeFixture f = new(stepTimeoutMilliseconds: 500);

    public void Dispose() => f.Dispose();

    /// <summary>The rule, written independently of the client.</summary>
    static bool Acceptable(byte[] d) =>
        d.Length >= 48 && (d[0] & 7) == 4 && BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(40)) >= 2_208_988_800u;

    /// <summary>The adopted base: the transmit time in whole milliseconds since 1970, to the nearest second, a half to even.</summary>
    static long AdoptedSeconds(byte[] d)
    {
        ulong s = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(40));
        ulong fraction = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(44));
        decimal ms = s * 1000m + Math.Floor(fraction * 1000m / 4_294_967_296m) - 2_208_988_800_000m;
        return (long)Math.Round(ms / 1000m, MidpointRounding.ToEven);
    }

    /// <summary>Datagrams of any length and content, and many near-valid ones: 48 to 80 bytes with
    /// a mode byte that is often the server's and transmit seconds around the 1970 boundary.</summary>
    static readonly Gen<byte[]> Datagrams = Gen.Frequency(
        (2, (IGen<byte[]>)Gen.Byte.Array[0, 120]),
        (3, Gen.Select(Gen.Byte.Array[48, 80], Gen.Frequency((1, (IGen<int>)Gen.Const(4)), (1, Gen.Int[0, 7])), Gen.UInt, Gen.Bool, (d, mode, seconds, nearEpoch) =>
        {
            d[0] = (byte)((d[0] & ~7) | mode);
            BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(40), nearEpoch ? 2_208_988_800u + (seconds % 5) - 2 : seconds);
            return d;
        })));

    [Fact]
    public void The_answer_check_accepts_exactly_the_usable_datagrams_and_never_throws()
    {
        Datagrams.Sample(d =>
        {
            bool accepted = TimeManager.NTPClient.Reject(d) == null;
            Assert.Equal(Acceptable(d), accepted);
        }, iter: 50_000);
    }

    [Fact]
    public void Answers_made_from_the_seed_corpus_are_accepted_exactly_when_usable()
    {
        TestSupport.Fuzzing.FuzzRun.Check("sntp", d => Assert.Equal(Acceptable(d), TimeManager.NTPClient.Reject(d) == null),
            iterations: 20_000, "\u0004", "\u0000\u0000\u0000\u0000", "RATE");
    }

    [Fact]
    public void Random_answers_over_UDP_are_adopted_or_rejected_without_an_exception_escaping()
    {
        var server = new SntpTestServer();
        using var _ = server;
        f.Port = server.Port;
        var errors = new List<string>();
        void OnLine(LogLevel level, string text) { if (level == LogLevel.Error) lock (errors) errors.Add(text); }
        Log.LineLogged += OnLine;
        try
        {
            int query = 0;
            var random = new Random(20261223);
            Datagrams.Sample(generated =>
            {
                // Every 25th answer is a large one, up to the biggest UDP datagram.
                byte[] answer = query % 25 == 24 ? Oversized(random) : generated;
                server.Respond = _ => answer;
                TimeManager.ResetState();
                TimeManager.hostAry = ["127.0.0.1", "no-such-ntp-host.invalid"];
                TimeManager.stepTimeoutMilliseconds = 500;
                TimeManager.Init();
                int thisQuery = query++;
                Assert.True(f.StepUntil(() => f.QueryEnded(query: thisQuery) && f.EventsOfQuery(thisQuery).Count > 0), $"{answer.Length} bytes: the query did not end");

                Assert.Equal(Acceptable(answer), TimeManager.enabled);
                if (TimeManager.enabled) Assert.Equal(AdoptedSeconds(answer), TimeManager.ServerTimestamp);
                else Assert.Equal("ServerTimes:ConnectSuccessFail:Invalid response from 127.0.0.1", f.EventsOfQuery(thisQuery)[1]);
            }, iter: 150, threads: 1);
        }
        finally
        {
            Log.LineLogged -= OnLine;
        }
        Assert.Empty(errors);
    }

    static byte[] Oversized(Random random)
    {
        var d = new byte[random.Next(1_000, 65_508)];
        random.NextBytes(d);
        return d;
    }
}
