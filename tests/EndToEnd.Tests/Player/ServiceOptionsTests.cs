/*
 * Checks the service options from two sides: real player processes show their effect, their
 * refusals and their help text, while a direct call to PlayerOptions.Parse shows the values they
 * become. The network-time test runs its own time servers on loopback addresses and compares the
 * player's journal with the requests those servers received.
 */
using EndToEnd.Tests.Support;
using Platform.Journal;
using TestSupport;

namespace EndToEnd.Tests.Player;

/// <summary>The player's network-time, vibrator and review options, on a real player process.</summary>
public sealed class ServiceOptionsTests
{
    [Fact]
    public void The_ntp_hosts_and_port_options_point_the_player_at_a_time_server_and_the_daily_reward_follows()
    {
        // A fixed date, so the day number expected in the reward event comes from the server's
        // answer and not from the machine's clock.
        var tells = new DateTime(2031, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        using var silent = new SntpTestServer("127.0.0.2");
        silent.Respond = _ => null;
        // Both servers share one port number on different loopback addresses, because the single
        // --ntp-port value applies to every host in the list.
        using var server = new SntpTestServer("127.0.0.1", silent.Port);
        server.Now = () => tells;
        using var run = new RunFolder();

        var result = PlayerProcess.Run(run.Args("--headless", "--seconds", "5", "--ntp-hosts", "127.0.0.2,127.0.0.1", "--ntp-port", server.Port.ToString()));

        Assert.Equal(0, result.ExitCode);
        var events = EventJournal.ReadFile(run.Journal).Where(e => e.Call == "design_event").Select(e => e.GetString("event_id")).ToList();
        Assert.Equal("EnterProgress:Loading", events[0]);
        // The order matters: the first host times out, then the second answers, with one Connect
        // event for the whole attempt.
        Assert.Equal(["ServerTimes:Connect", "ServerTimes:ConnectSuccessFail:ReceiveTimeOut", "ServerTimes:ConnectSuccess"],
            events.Where(e => e!.StartsWith("ServerTimes:")));
        // The cast drops the time of day: 2031-01-02 03:04:05 is about 22281.13 days after the
        // epoch, which gives 22281.
        long day = (long)(tells - DateTime.UnixEpoch).TotalDays;
        Assert.Contains(DailyReward.ClaimedEvent + day, events);
        // One request each: the silent host is not asked again, and the second is asked once.
        Assert.Single(silent.Requests);
        Assert.Single(server.Requests);
    }

    [Theory]
    [InlineData("--ntp-hosts", "only-one.example", "two host names")]
    [InlineData("--ntp-hosts", "a.example,", "two host names")]
    [InlineData("--ntp-port", "0", "from 1 to 65535")]
    [InlineData("--ntp-port", "70000", "from 1 to 65535")]
    [InlineData("--review-request-error", "BROKEN", "STORE_NOT_FOUND, INVALID_REQUEST, INTERNAL_ERROR")]
    [InlineData("--review-launch-error", "2", "STORE_NOT_FOUND")]
    [InlineData("--review-auto-close", "-1", "0 or more")]
    public void A_malformed_service_option_is_refused_with_what_it_needs(string option, string value, string said)
    {
        // If the value were accepted, --frames 1 would keep the run short and the exit code would
        // give it away.
        var result = PlayerProcess.Run([option, value, "--headless", "--frames", "1"]);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains(said, result.Stderr);
    }

    [Fact]
    public void The_service_options_are_in_the_help()
    {
        var result = PlayerProcess.Run(["--help"]);
        Assert.Equal(0, result.ExitCode);
        foreach (var option in new[] { "--ntp-hosts", "--ntp-port", "--no-vibrator", "--review-request-error", "--review-launch-error", "--review-auto-close" })
            Assert.Contains(option, result.Stdout);
    }
}

/// <summary>The service options as the player reads them.</summary>
public sealed class ServiceOptionsParsingTests
{
    [Fact]
    public void The_service_options_reach_the_players_options()
    {
        // The global:: prefix is needed because Player alone would mean this test namespace. The
        // input also covers spaces around host names, which are trimmed, and an error name in
        // lower case, which still matches.
        var options = global::Player.PlayerOptions.Parse(
            ["--no-vibrator", "--ntp-hosts", " a.example , b.example ", "--ntp-port", "10123",
             "--review-request-error", "store_not_found", "--review-launch-error", "INTERNAL_ERROR", "--review-auto-close", "2.5"], out int code)!;
        Assert.Equal(0, code);
        Assert.True(options.NoVibrator);
        Assert.Equal(["a.example", "b.example"], options.NtpHosts!);
        Assert.Equal(10123, options.NtpPort);
        Assert.Equal(Shell.ReviewErrorCode.STORE_NOT_FOUND, options.ReviewRequestError);
        Assert.Equal(Shell.ReviewErrorCode.INTERNAL_ERROR, options.ReviewLaunchError);
        Assert.Equal(2.5f, options.ReviewAutoClose);

        // With no arguments the host list and the auto-close time stay null, meaning not given,
        // while the port falls back to 123, the standard NTP port.
        var defaults = global::Player.PlayerOptions.Parse([], out _)!;
        Assert.Equal((false, null, 123, Shell.ReviewErrorCode.NO_ERROR, (float?)null),
            (defaults.NoVibrator, defaults.NtpHosts, defaults.NtpPort, defaults.ReviewRequestError, defaults.ReviewAutoClose));
    }
}
