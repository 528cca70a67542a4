/*
 * Checks how TimeManager obtains the time: it starts from the device clock, asks a list of hosts
 * in turn over UDP, adopts the first usable answer and adds run time to it. A test sets hosts,
 * port and device clock, calls Init, then steps frames until the query ends, since the client only
 * advances inside frames. Results are read from the recorded event names and from TimeManager's
 * static properties. That state is static, so tests must set it up before Init and must not run
 * side by side. Frames last 1/64 s of game time, while network waits take real time.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Engine;
using TestSupport;
using Xunit.Abstractions;

namespace Shell.Tests.Services;

/// <summary>Trusted time against real SNTP servers on loopback addresses, on the exact headless clock.</summary>
[Collection("shell")]
public sealed class TimeManagerTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the fixture and the server list
    /// start fresh every time and Dispose runs after each one.
    /// </summary>
    readonly NetworkTimeFixture f = new();
    readonly List<IDisposable> servers = [];

    const string Connect = "ServerTimes:Connect";
    const string Success = "ServerTimes:ConnectSuccess";
    /// <summary>
    /// A prefix: the reason for the failure follows directly, as in "ReceiveTimeOut".
    /// </summary>
    const string Fail = "ServerTimes:ConnectSuccessFail:";
    /// <summary>
    /// The .invalid top-level domain is reserved and never resolves, so this host fails at name
    /// lookup without any server being contacted.
    /// </summary>
    const string NoSuchHost = "no-such-ntp-host.invalid";

    /// <summary>
    /// A whole second, so rounding the base leaves it unchanged. Its second, 7, is odd, which
    /// matters to the half-to-even tests.
    /// </summary>
    static readonly DateTime DeviceClock = new(2026, 3, 4, 5, 6, 7, 0, DateTimeKind.Utc);

    public void Dispose()
    {
        // Servers go first, while the fixture that hosts the frame loop still exists.
        foreach (var s in servers) s.Dispose();
        f.Dispose();
    }

    /// <summary>
    /// Registers a server for disposal as soon as it exists, so a failing assertion later in the
    /// test cannot leave its socket open.
    /// </summary>
    T Keep<T>(T server) where T : IDisposable
    {
        servers.Add(server);
        return server;
    }

    /// <summary>
    /// The cast cuts the fraction off rather than rounding it, so it matches TimeManager's rounding
    /// only for times less than half a second past a whole one.
    /// </summary>
    static long UnixSeconds(DateTime utc) => (long)(utc - DateTime.UnixEpoch).TotalSeconds;

    /// <summary>
    /// The server reports the same fixed time however long the test takes, and the client is
    /// pointed at its port. The test still has to choose the hosts.
    /// </summary>
    SntpTestServer AnsweringServer(DateTime tells)
    {
        var server = Keep(new SntpTestServer());
        server.Now = () => tells;
        f.Port = server.Port;
        return server;
    }

    [Fact]
    public void A_silent_first_server_and_an_answering_second_give_one_failure_one_success_and_the_second_servers_time()
    {
        var (silent, answering) = SntpTestServer.Pair();
        Keep(silent);
        Keep(answering);
        silent.Respond = _ => null;
        var serverTime = new DateTime(2031, 5, 6, 7, 8, 9, 250, DateTimeKind.Utc);
        answering.Now = () => serverTime;
        // One port serves all hosts, so the two servers have to share it and differ only in their
        // loopback address.
        f.Port = answering.Port;
        f.Hosts = ["127.0.0.2", "localhost"];
        TimeManager.utcNow = () => DeviceClock;

        TimeManager.Init();
        Assert.True(f.StepUntil(() => f.QueryEnded()), string.Join(", ", f.TimeEvents()));

        // Connect is raised once for the whole query and not per host; each host that fails adds
        // its own entry.
        Assert.Equal([Connect, Fail + "ReceiveTimeOut", Success], f.TimeEvents());
        Assert.True(TimeManager.enabled);
        Assert.Equal(UnixSeconds(serverTime), TimeManager.timestamp);
        Assert.Single(silent.Requests);
        var request = Assert.Single(answering.Requests);
        AssertIsClientRequest(request, DeviceClock);
    }

    /// <summary>48 bytes: 0x1B, zeros, and the device clock as the transmit timestamp.</summary>
    static void AssertIsClientRequest(byte[] request, DateTime sentAt)
    {
        Assert.Equal(48, request.Length);
        Assert.Equal(0x1B, request[0]);
        // Bytes 1 to 39 must be zero; only the first byte and the transmit timestamp at offset 40
        // carry data. 0x1B is binary 00 011 011: leap indicator 0, version 3, mode 3 (client).
        Assert.All(request[1..40], b => Assert.Equal(0, b));
        Assert.Equal((uint)(UnixSeconds(sentAt) + SntpTestServer.NtpEraOffsetSeconds), BinaryPrimitives.ReadUInt32BigEndian(request.AsSpan(40)));
    }

    [Fact]
    public void Without_any_network_each_server_fails_once_and_the_device_clock_plus_run_time_stays_in_force()
    {
        f.Hosts = [NoSuchHost, "another-" + NoSuchHost];
        TimeManager.utcNow = () => DeviceClock;
        // Ten frames before Init give the base a run time other than 0, so forgetting to subtract
        // it could show in the result.
        f.Host.Step(10);

        TimeManager.Init();
        Assert.True(f.StepUntil(() => f.QueryEnded()));

        var events = f.TimeEvents();
        Assert.Equal(3, events.Count);
        Assert.Equal(Connect, events[0]);
        // The lookup error's text depends on the platform, so the test only requires that some
        // reason follows the prefix.
        Assert.All(events.Skip(1), e => Assert.True(e.StartsWith(Fail, StringComparison.Ordinal) && e.Length > Fail.Length, e));
        Assert.False(TimeManager.enabled);

        float sinceInit = (float)Time.UnscaledTime - TimeManager.UnscaledTimeAtBase;
        Assert.Equal(UnixSeconds(DeviceClock) + (long)MathF.Round(sinceInit, MidpointRounding.ToEven), TimeManager.timestamp);
        int framesBefore = Time.FrameCount;
        // 320 frames of 1/64 s are exactly 5 s, so the expected value moves on by 5 before
        // rounding.
        f.Host.Step(64 * 5);
        Assert.Equal(5, (Time.FrameCount - framesBefore) / 64);
        Assert.Equal(UnixSeconds(DeviceClock) + (long)MathF.Round(sinceInit + 5, MidpointRounding.ToEven), TimeManager.timestamp);
    }

    /// <summary>
    /// Each entry takes the valid answer the server would give and spoils one property, so a
    /// rejection can be traced to that property. In the last entry, 2,208,988,799 is one second
    /// before the Unix epoch in NTP seconds.
    /// </summary>
    public static TheoryData<string, Func<SntpTestServer, byte[], byte[]?>> RejectedAnswers => new()
    {
        { "47 bytes", (s, r) => s.Answer(r)[..47] },
        { "an empty datagram", (s, r) => [] },
        { "client mode", (s, r) => WithMode(s.Answer(r), 3) },
        { "broadcast mode", (s, r) => WithMode(s.Answer(r), 5) },
        { "symmetric active mode", (s, r) => WithMode(s.Answer(r), 1) },
        { "reserved mode 0", (s, r) => WithMode(s.Answer(r), 0) },
        { "a zero transmit time (server not synchronised)", (s, r) => { var a = s.Answer(r); a.AsSpan(40, 8).Clear(); return a; } },
        { "a transmit time before 1970", (s, r) => { var a = s.Answer(r); BinaryPrimitives.WriteUInt32BigEndian(a.AsSpan(40), 2_208_988_799); return a; } },
    };

    /// <summary>
    /// Replaces the low three bits and keeps leap indicator and version: 0x1C with mode 5 becomes
    /// 0x1D. The array is changed in place and returned for chaining.
    /// </summary>
    static byte[] WithMode(byte[] answer, int mode)
    {
        answer[0] = (byte)((answer[0] & ~7) | mode);
        return answer;
    }

    [Theory]
    [MemberData(nameof(RejectedAnswers))]
    public void An_unusable_answer_is_rejected_with_the_servers_address(string what, Func<SntpTestServer, byte[], byte[]?> answer)
    {
        var server = AnsweringServer(new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        server.Respond = request => answer(server, request);
        // The second host cannot resolve, so no later success can hide the rejection by the first.
        f.Hosts = ["127.0.0.1", NoSuchHost];
        TimeManager.utcNow = () => DeviceClock;

        TimeManager.Init();
        Assert.True(f.StepUntil(() => f.QueryEnded()), what);

        var events = f.TimeEvents();
        Assert.Equal(Fail + "Invalid response from 127.0.0.1", events[1]);
        Assert.False(TimeManager.enabled, what);
        Assert.Equal(UnixSeconds(DeviceClock), TimeManager.ServerTimestamp);
        // The server did send its answer, and only once: the failure comes from validation, not
        // from a timeout, and the host is not asked again.
        Assert.Equal(1, server.Answered);
    }

    /// <summary>
    /// 0xE4 is binary 11 100 100: leap indicator 3, version 4, mode 4 (server). 65,507 bytes is the
    /// IPv4 limit: 65,535 less 20 for the IP header and 8 for UDP.
    /// </summary>
    public static TheoryData<string, Func<SntpTestServer, byte[], byte[]?>> AcceptedAnswers => new()
    {
        { "version 4, leap indicator 3", (s, r) => { var a = s.Answer(r); a[0] = 0xE4; return a; } },
        { "68 bytes (with a key id and digest)", (s, r) => [.. s.Answer(r), .. new byte[20]] },
        { "a datagram of the largest UDP size", (s, r) => [.. s.Answer(r), .. new byte[65_507 - 48]] },
    };

    [Theory]
    [MemberData(nameof(AcceptedAnswers))]
    public void A_server_mode_answer_of_48_bytes_or_more_is_adopted(string what, Func<SntpTestServer, byte[], byte[]?> answer)
    {
        var tells = new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        var server = AnsweringServer(tells);
        server.Respond = request => answer(server, request);
        f.Hosts = ["127.0.0.1", NoSuchHost];

        TimeManager.Init();
        Assert.True(f.StepUntil(() => f.QueryEnded()), what);

        Assert.Equal([Connect, Success], f.TimeEvents());
        Assert.Equal(UnixSeconds(tells), TimeManager.timestamp);
        // Builds the answer again from a blank request just to learn its length: 48, 68 or 65,507.
        // The client has to keep the whole datagram and not only the first 48 bytes.
        Assert.Equal(answer(server, new byte[48])!.Length, TimeManager.CurrentClient!.SNTPData.Length);
    }

    [Fact]
    public void A_host_name_with_only_IPv6_addresses_fails_with_CanntgetIpInfo()
    {
        // An IPv6 literal stands for a name with no IPv4 address. Both hosts fail while the
        // address is chosen, so no server is needed.
        f.Hosts = ["::1", "::1"];
        TimeManager.Init();
        Assert.True(f.StepUntil(() => f.QueryEnded()));
        Assert.Equal([Connect, Fail + "CanntgetIpInfo", Fail + "CanntgetIpInfo"], f.TimeEvents());
    }

    [Fact]
    public void The_server_time_is_rounded_to_the_nearest_second_a_half_to_the_even_one()
    {
        var server = Keep(new SntpTestServer());
        f.Port = server.Port;
        f.Hosts = ["127.0.0.1", NoSuchHost];
        // The fractions are multiples of 1/8 s, which the NTP format carries exactly. Another
        // value such as 501 ms could arrive a millisecond lower, and a half must arrive as an
        // exact half to test the tie rule.
        var cases = new (DateTime Tells, long Expected)[]
        {
            (new DateTime(2030, 1, 1, 0, 0, 0, 500, DateTimeKind.Utc), UnixSeconds(new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc))), // even below
            (new DateTime(2030, 1, 1, 0, 0, 1, 500, DateTimeKind.Utc), UnixSeconds(new DateTime(2030, 1, 1, 0, 0, 2, DateTimeKind.Utc))), // even above
            (new DateTime(2030, 1, 1, 0, 0, 1, 875, DateTimeKind.Utc), UnixSeconds(new DateTime(2030, 1, 1, 0, 0, 2, DateTimeKind.Utc))),
            (new DateTime(2030, 1, 1, 0, 0, 1, 375, DateTimeKind.Utc), UnixSeconds(new DateTime(2030, 1, 1, 0, 0, 1, DateTimeKind.Utc))),
        };
        foreach (var (tells, expected) in cases)
        {
            // Once a time has been adopted, Init starts no new client, so each case needs a reset
            // first. Hosts and timeout are set again after it.
            TimeManager.ResetState();
            TimeManager.hostAry = ["127.0.0.1", NoSuchHost];
            TimeManager.stepTimeoutMilliseconds = 400;
            server.Now = () => tells;
            TimeManager.Init();
            Assert.True(f.StepUntil(() => TimeManager.enabled), $"{tells:O}");
            Assert.Equal(expected, TimeManager.ServerTimestamp);
        }
    }

    [Fact]
    public void A_second_Init_while_not_enabled_keeps_the_base_and_the_older_clients_late_answer_is_not_adopted()
    {
        var server = AnsweringServer(new DateTime(2032, 2, 2, 2, 2, 2, DateTimeKind.Utc));
        server.Delay = TimeSpan.FromMilliseconds(250);
        f.Hosts = ["127.0.0.1", NoSuchHost];
        // Well above the server's 250 ms delay, so the older client gets its answer instead of
        // timing out.
        TimeManager.stepTimeoutMilliseconds = 1500;
        TimeManager.utcNow = () => DeviceClock;

        TimeManager.Init();
        var older = TimeManager.CurrentClient!;
        // Waits until the request has reached the server, so the older client is truly in flight
        // when the second Init replaces it.
        Assert.True(f.StepUntil(() => server.Requests.Count == 1));

        // Five hours are 18,000 s, so a base wrongly taken again by the second Init would stand
        // out clearly.
        TimeManager.utcNow = () => DeviceClock.AddHours(5);
        f.Hosts = [NoSuchHost, NoSuchHost];
        TimeManager.Init();
        var newer = TimeManager.CurrentClient!;
        Assert.NotSame(older, newer);
        Assert.Equal(UnixSeconds(DeviceClock), TimeManager.ServerTimestamp);

        // The older client receives and validates its answer; the newer one fails twice.
        Assert.True(f.StepUntil(() => older.SNTPData.Length == 48 && older.Mode == TimeManager._Mode.Server && f.TimeEvents().Count(e => e.StartsWith(Fail)) == 2));
        // A few more frames give the older client the chance to adopt its valid answer, which it
        // must not take.
        f.Host.Step(5);
        Assert.False(TimeManager.enabled);
        Assert.DoesNotContain(Success, f.TimeEvents());
        Assert.Equal(2, f.TimeEvents().Count(e => e == Connect));
        Assert.Equal(UnixSeconds(DeviceClock), TimeManager.ServerTimestamp);
    }

    [Fact]
    public void Init_after_a_server_time_was_adopted_starts_no_new_client_and_keeps_the_time()
    {
        var tells = new DateTime(2029, 9, 9, 9, 9, 9, DateTimeKind.Utc);
        AnsweringServer(tells);
        f.Hosts = ["127.0.0.1", NoSuchHost];
        TimeManager.Init();
        Assert.True(f.StepUntil(() => TimeManager.enabled));
        var client = TimeManager.CurrentClient;

        TimeManager.Init();
        f.Host.Step(10);
        Assert.Same(client, TimeManager.CurrentClient);
        // A second Connect would mean that Init had started another query.
        Assert.Single(f.TimeEvents(), e => e == Connect);
        Assert.Equal(UnixSeconds(tells), TimeManager.ServerTimestamp);
    }

    [Theory]
    [InlineData(2.5, 2)]
    [InlineData(3.5, 4)]
    [InlineData(0.5, 0)]
    [InlineData(1.5, 2)]
    [InlineData(2.4375, 2)]
    [InlineData(2.5625, 3)]
    [InlineData(0, 0)]
    public void Run_time_since_the_base_is_added_rounded_a_half_to_even(double seconds, long added)
    {
        f.Hosts = [NoSuchHost, NoSuchHost];
        TimeManager.utcNow = () => DeviceClock;
        // Moves Init away from run time 0. Counted from the start of the app, 2.5 s would become
        // 2.609 s and round to 3 instead of 2.
        f.Host.Step(7);
        TimeManager.Init();
        // Every input is a multiple of 1/64 s, so the cast loses nothing: 2.4375 × 64 is 156
        // frames.
        f.Host.Step((int)(seconds * 64));
        Assert.Equal(UnixSeconds(DeviceClock) + added, TimeManager.timestamp);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(500, 0)]      // 0.5 s: to the even second below
    [InlineData(1500, 2)]     // 1.5 s: to the even second above
    [InlineData(1499, 1)]
    [InlineData(2501, 3)]
    public void The_device_clock_base_is_rounded_to_the_nearest_second_a_half_to_even(int milliseconds, long added)
    {
        // The tie rule depends on whether the second is even, so the base moves from 7 to 8
        // seconds past the minute. 500 ms then rounds down to 8, and 1500 ms (9.5) up to 10.
        var evenSecond = DeviceClock.AddSeconds(1);
        Assert.Equal(0, UnixSeconds(evenSecond) % 2);
        f.Hosts = [NoSuchHost, NoSuchHost];
        TimeManager.utcNow = () => evenSecond.AddMilliseconds(milliseconds);
        TimeManager.Init();
        Assert.Equal(UnixSeconds(evenSecond) + added, TimeManager.ServerTimestamp);
    }

    [Fact]
    public void Changing_the_device_clock_after_Init_changes_nothing()
    {
        f.Hosts = [NoSuchHost, NoSuchHost];
        TimeManager.utcNow = () => DeviceClock;
        TimeManager.Init();
        f.Host.Step(64);
        long before = TimeManager.timestamp;

        TimeManager.utcNow = () => DeviceClock.AddDays(-400);
        Assert.True(f.StepUntil(() => f.QueryEnded()));
        TimeManager.Init(); // a second start with the clock turned back keeps the base too
        long elapsed = (long)MathF.Round((float)Time.UnscaledTime - TimeManager.UnscaledTimeAtBase, MidpointRounding.ToEven);
        // The earlier reading included exactly 64 frames, or 1 s, of run time; taking 1 away gives
        // the base, to which the run time so far is added.
        Assert.Equal(before - 1 + elapsed, TimeManager.timestamp);
    }

    [Fact]
    public void Before_Init_the_timestamp_counts_the_seconds_since_the_app_started()
    {
        // 232 frames are 3.625 s, which rounds to 4.
        f.Host.Step(64 * 3 + 40);
        Assert.Equal(4, TimeManager.timestamp);
        Assert.False(TimeManager.enabled);
    }

    [Fact]
    public void The_query_starts_on_the_next_frame_and_moves_on_only_inside_frames()
    {
        var server = AnsweringServer(new DateTime(2030, 6, 6, 0, 0, 0, DateTimeKind.Utc));
        server.Delay = TimeSpan.FromMilliseconds(100);
        f.Hosts = ["127.0.0.1", NoSuchHost];

        TimeManager.Init();
        // Init only schedules the query; even the Connect event waits for the next frame.
        Assert.Empty(f.TimeEvents());
        f.Host.Step();
        Assert.Equal([Connect], f.TimeEvents());

        // The request is out and the answer arrives while no frame runs: the worker steps end, but
        // the client waits in the main-thread queue and changes nothing until a frame takes it up.
        Assert.True(f.StepUntil(() => server.Requests.Count == 1));
        // Real time passes here but no frame runs. Half a second is ample for the server's 100 ms
        // delay, so the answer has been sent before the checks below.
        Thread.Sleep(500);
        Assert.Equal(1, server.Answered);
        Assert.False(TimeManager.enabled);
        Assert.True(MainThread.PendingCount > 0, "the client's continuation waits in the main-thread queue");

        Assert.True(f.StepUntil(() => TimeManager.enabled, 2000));
        Assert.Equal([Connect, Success], f.TimeEvents());
    }

    [Fact]
    public void A_server_that_never_answers_costs_one_bounded_wait_while_frames_keep_running()
    {
        var slow = f;
        TimeManager.stepTimeoutMilliseconds = 3000;
        var silent = Keep(new SntpTestServer());
        silent.Respond = _ => null;
        slow.Port = silent.Port;
        slow.Hosts = ["127.0.0.1", NoSuchHost];

        var clock = Stopwatch.StartNew();
        TimeManager.Init();
        int frameAtStart = Time.FrameCount;
        // The bound: about 3 s for the receive, plus the quick failure of the second host.
        Assert.True(slow.StepUntil(() => slow.QueryEnded(), maxMilliseconds: 9000), "the query did not end within the bound");
        int frames = Time.FrameCount - frameAtStart;
        output.WriteLine($"query ended after {clock.ElapsedMilliseconds} ms of real time; {frames} frames ran meanwhile");

        Assert.Equal(Fail + "ReceiveTimeOut", slow.TimeEvents()[1]);
        // The frame count shows that the wait does not block the main thread: a blocking receive
        // would stop the frames for the whole 3 s.
        Assert.True(frames > 300, $"only {frames} frames ran while the client waited");
    }
}
