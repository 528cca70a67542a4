using System.Text.RegularExpressions;
using Engine;

namespace Shell.Tests.BootNetwork;

/// <summary>
/// The version check of a booting shell against real servers on 127.0.0.1: which server wins, the
/// release build's time limit on the real clock, the development build's retry prompt, and how a
/// reply is read. Timings that the shell itself defines (the 2 to 3 seconds of a release build) are
/// checked as ranges of the clock; every other wait is a condition polled frame by frame.
/// </summary>
[Collection("shell")]
public sealed partial class VersionCheckTests
{
    const string AppVersion = "1.0.0";

    [GeneratedRegex("^/rs_(?<tag>[0-9a-f]{32})_re/1\\.0\\.0\\.dat$")]
    private static partial Regex VersionPath();

    static List<string> VersionEvents(BootRig rig) => rig.DesignEvents().Where(e => e.StartsWith("LoadVersion:", StringComparison.Ordinal)).ToList();

    // ---------------------------------------------------------------- Who wins

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Of_two_replies_seen_in_the_same_frame_the_earlier_server_in_the_list_wins(bool betaFirst)
    {
        // Both servers hold their reply a little; no frame runs until both replies have long
        // arrived, so the next frame sees the two requests done together.
        using var alpha = new ServedContent(latencyMs: 150).VersionReply("2.0.0\nalpha");
        using var beta = new ServedContent(latencyMs: 150).VersionReply("2.1.0\nbeta");
        var (first, firstName, firstVersion) = betaFirst ? (beta, "beta", "2.1.0") : (alpha, "alpha", "2.0.0");
        var second = betaFirst ? alpha : beta;
        using var rig = new BootRig(development: false, first.BaseUrl, second.BaseUrl).Boot();

        rig.Expect(() => alpha.VersionRequests == 1 && beta.VersionRequests == 1, "both version requests reaching their servers");
        Assert.True(rig.Main.VersionInside, "a reply was taken before its server's latency had passed");
        Thread.Sleep(1500);
        rig.Shell.Host.Step();

        Assert.False(rig.Main.VersionInside);
        Assert.Equal((firstVersion, firstName, first.BaseUrl), (rig.Main.Version, rig.Main.Server, rig.Main.HttpUrl));
        Assert.Equal(["LoadVersion:Start:" + AppVersion, "LoadVersion:Success:" + AppVersion + ":127"], VersionEvents(rig));
    }

    [Fact]
    public void A_reply_seen_in_the_frame_in_which_the_time_limit_has_passed_wins_over_the_limit()
    {
        using var slow = new ServedContent(latencyMs: 1000).VersionReply("2.0.0\nslow");
        using var rig = new BootRig(development: false, slow.BaseUrl).Boot();

        rig.Expect(() => slow.VersionRequests == 1, "the version request reaching the server");
        // The attempt began no later than now. After three more seconds without a frame, the
        // whole-second clock is past the 2-second limit, and the reply (1 s latency) is there too.
        Assert.True(rig.Main.VersionInside);
        Thread.Sleep(TimeSpan.FromSeconds(3.2));
        rig.Shell.Host.Step();

        Assert.Equal(("2.0.0", false, "slow"), (rig.Main.Version, rig.Main.VersionInside, rig.Main.Server));
        Assert.Equal(["LoadVersion:Start:" + AppVersion, "LoadVersion:Success:" + AppVersion + ":127"], VersionEvents(rig));
        Assert.False(rig.Shell.Logged(LogLevel.Warning, BootRig.TimeoutWarning));
    }

    // ---------------------------------------------------------------- Release builds

    [Fact]
    public void A_release_build_gives_up_on_a_silent_server_after_more_than_two_and_at_most_three_seconds()
    {
        using var silent = LoopbackHttpServer.Silent();
        using var rig = new BootRig(development: false, silent.BaseUrl);

        // Frame by frame, noting the clock when each frame began and around the frame that gives up.
        var frameBegan = new Dictionary<int, DateTime>();
        DateTime before = DateTime.UtcNow, after = before, deadline = before.AddSeconds(8);
        rig.Boot();
        frameBegan[Time.FrameCount] = before;
        string fail = "LoadVersion:DownLoadFail:" + AppVersion;
        bool sawPrompt = false;
        while (!rig.DesignEvents().Contains(fail) && DateTime.UtcNow < deadline)
        {
            before = DateTime.UtcNow;
            rig.Shell.Host.Step();
            after = DateTime.UtcNow;
            frameBegan[Time.FrameCount] = before;
            sawPrompt |= BootRig.RetryVisible;
            Thread.Sleep(1);
        }
        Assert.Contains(fail, rig.DesignEvents());

        // The attempt began after the frame of the "Start" event began, and before its request arrived.
        int startFrame = rig.Shell.Journal.Entries.Single(e => e.Call == "design_event" && e.GetString("event_id") == "LoadVersion:Start:" + AppVersion).Frame;
        var begunAfter = frameBegan[startFrame];
        var begunBefore = silent.FirstArrivalUtc ?? throw new Xunit.Sdk.XunitException("the silent server saw no request");
        double atMost = (after - begunAfter).TotalSeconds, atLeast = (before - begunBefore).TotalSeconds;
        Assert.True(atMost > 2, $"gave up at most {atMost:0.000} s after the attempt began, before the 2-second limit had passed");
        // One frame's length of slack: the clock is looked at once per frame.
        Assert.True(atLeast <= 3.05, $"gave up at least {atLeast:0.000} s after the attempt began, later than 3 seconds");

        Assert.True(rig.Shell.Logged(LogLevel.Warning, BootRig.TimeoutWarning), rig.LogText());
        Assert.Equal(["LoadVersion:Start:" + AppVersion, fail], VersionEvents(rig));
        Assert.Equal((BootRig.PackagedVersion, true, silent.BaseUrl), (rig.Main.Version, rig.Main.VersionInside, rig.Main.HttpUrl));
        rig.Expect(() => rig.StartupDone, "the start-up on the packaged version");
        Assert.False(sawPrompt || BootRig.RetryVisible, "a release build showed the retry prompt");
        Assert.Single(silent.Paths); // no second attempt
    }

    [Fact]
    public void A_release_build_whose_servers_all_fail_at_once_keeps_the_packaged_version_silently()
    {
        using var error = LoopbackHttpServer.Always(500, "broken");
        using var missing = new ServedContent(); // no version reply for this app version: 404
        using var rig = new BootRig(development: false, error.BaseUrl, missing.BaseUrl).Boot();

        bool sawPrompt = false;
        rig.Expect(() => { sawPrompt |= BootRig.RetryVisible; return rig.StartupDone; }, "the start-up on the packaged version");

        Assert.False(sawPrompt, "a release build showed the retry prompt");
        Assert.Equal((BootRig.PackagedVersion, true, "cs", error.BaseUrl), (rig.Main.Version, rig.Main.VersionInside, rig.Main.Server, rig.Main.HttpUrl));
        Assert.Equal(["LoadVersion:Start:" + AppVersion], VersionEvents(rig));
        Assert.False(rig.Shell.Logged(LogLevel.Warning, BootRig.TimeoutWarning));
        Assert.Equal((1, 1), (error.Paths.Count, missing.VersionRequests));
    }

    // ---------------------------------------------------------------- Development builds

    [Fact]
    public void A_development_build_prompts_when_every_server_failed_and_asks_again_with_new_tags_after_each_click()
    {
        using var server = LoopbackHttpServer.Always(503);
        using var rig = new BootRig(development: true, server.BaseUrl).Boot();

        rig.Expect(() => BootRig.RetryVisible, "the retry prompt after the failed attempt");
        rig.Shell.Host.Step(30);
        Assert.True(BootRig.RetryVisible, "the prompt ended without a click");
        Assert.Single(server.Paths);

        rig.ClickRetry();
        rig.Expect(() => server.Paths.Count == 2 && BootRig.RetryVisible, "a second attempt and a second prompt");

        // The third attempt finds the server answering.
        server.Answer = path => VersionPath().IsMatch(path) ? new LoopbackHttpServer.Reply(200, "2.0.0\ndev") : new LoopbackHttpServer.Reply(404);
        rig.ClickRetry();
        rig.Expect(() => rig.ServerAnswered, "the version from the third attempt");

        var tags = server.Paths.Take(3).Select(p => VersionPath().Match(p)).ToList();
        Assert.All(tags, t => Assert.True(t.Success, $"not a version request path: {t.Value}"));
        Assert.Equal(3, tags.Select(t => t.Groups["tag"].Value).Distinct().Count());
        Assert.Equal(("2.0.0", "dev"), (rig.Main.Version, rig.Main.Server));
        Assert.Equal(["LoadVersion:Start:" + AppVersion, "LoadVersion:Success:" + AppVersion + ":127"], VersionEvents(rig));
        Assert.False(rig.Shell.Logged(LogLevel.Warning, BootRig.TimeoutWarning));
    }

    [Fact]
    public void A_development_build_waits_on_a_silent_server_past_the_release_limit_until_the_request_ends()
    {
        using var silent = LoopbackHttpServer.Silent();
        using var rig = new BootRig(development: true, silent.BaseUrl).Boot();

        rig.Expect(() => silent.Paths.Count == 1, "the version request reaching the server");
        // Frames run on for well past the 2 to 3 seconds after which a release build gives up.
        bool prompted = rig.StepUntil(() => BootRig.RetryVisible, maxMilliseconds: 3500);
        Assert.False(prompted, "the prompt came while the request was still running");
        Assert.Equal(["LoadVersion:Start:" + AppVersion], VersionEvents(rig));
        Assert.False(rig.Shell.Logged(LogLevel.Warning, BootRig.TimeoutWarning));
        Assert.True(rig.Main.VersionInside);

        // The server at last answers with an error: the request has failed, and the development build asks the person.
        silent.AnswerHeldAndLater(new LoopbackHttpServer.Reply(503));
        rig.Expect(() => BootRig.RetryVisible, "the retry prompt once the request ended");
        Assert.Equal(["LoadVersion:Start:" + AppVersion], VersionEvents(rig));
    }

    // ---------------------------------------------------------------- Reading a reply

    [Theory]
    [InlineData("1.0.7", "1.0.7", "cs")]                  // one line: the default server name
    [InlineData("1.0.7\n", "1.0.7", "")]                  // a second, empty line is a server name too
    [InlineData("1.0.7\nalpha", "1.0.7", "alpha")]
    [InlineData("1.0.7\r\nalpha\r\n", "1.0.7", "alpha")]  // CR LF reads as LF
    [InlineData("1.0.7\nalpha\n", "1.0.7", "alpha")]
    [InlineData("1.0.7 \nalpha", "1.0.7 ", "alpha")]      // nothing is trimmed
    [InlineData("1.0.7\nalpha\nmore\nlines", "1.0.7", "alpha")]
    public void A_reply_gives_the_version_and_the_server_name_as_written(string reply, string version, string server)
    {
        using var content = new ServedContent().VersionReply(reply);
        using var rig = new BootRig(development: false, content.BaseUrl).Boot();

        rig.Expect(() => rig.ServerAnswered, "the version from the server");
        Assert.Equal((version, server, content.BaseUrl), (rig.Main.Version, rig.Main.Server, rig.Main.HttpUrl));
        var events = rig.Shell.Journal.Entries.Where(e => e.Call == "design_event" && e.GetString("event_id")!.StartsWith("LoadVersion:")).ToList();
        Assert.Equal(["LoadVersion:Start:" + AppVersion, "LoadVersion:Success:" + AppVersion + ":127"], events.Select(e => e.GetString("event_id")));
        Assert.True(events[0].Frame <= events[1].Frame);
    }

    [Theory]
    [InlineData("../x")]
    [InlineData("../../../../tmp/x\nevil")]
    [InlineData("..\\x")]
    public void A_reply_whose_version_could_leave_the_data_folders_counts_as_a_failed_request(string reply)
    {
        using var evil = new ServedContent().VersionReply(reply);
        using var rig = new BootRig(development: false, evil.BaseUrl).Boot();

        rig.Expect(() => rig.StartupDone, "the start-up on the packaged version");
        Assert.Equal((BootRig.PackagedVersion, true), (rig.Main.Version, rig.Main.VersionInside));
        Assert.Equal(["LoadVersion:Start:" + AppVersion], VersionEvents(rig));
        Assert.Equal(1, evil.Server.TotalRequests); // no manifest was asked for
    }

    [Fact]
    public void After_a_refused_reply_the_next_server_can_still_win()
    {
        using var evil = new ServedContent().VersionReply("../x\nevil");
        using var good = new ServedContent(latencyMs: 300).VersionReply("2.0.0\ngood");
        using var rig = new BootRig(development: false, evil.BaseUrl, good.BaseUrl).Boot();

        rig.Expect(() => rig.ServerAnswered, "the version from the second server");
        Assert.Equal(("2.0.0", "good", good.BaseUrl), (rig.Main.Version, rig.Main.Server, rig.Main.HttpUrl));
    }

    [Fact]
    public void In_a_development_build_a_refused_reply_leads_to_the_retry_prompt()
    {
        using var evil = new ServedContent().VersionReply("../x");
        using var rig = new BootRig(development: true, evil.BaseUrl).Boot();

        rig.Expect(() => BootRig.RetryVisible, "the retry prompt");
        Assert.Equal((BootRig.PackagedVersion, true), (rig.Main.Version, rig.Main.VersionInside));
        Assert.Equal(1, evil.Server.TotalRequests);
    }
}
