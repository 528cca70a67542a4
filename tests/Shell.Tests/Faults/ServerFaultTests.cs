/*
 * Drives complete start-ups through faults that the content server injects into chosen requests.
 * Only turns a Target into a name filter and Always combines it with a fault at rate 1, so a test
 * can break one stage while the others keep working. The usual path is to set Server.Faults, boot
 * a BootRig, wait with Expect for the prompt or the end, then clear the faults and click retry.
 * Request counts tell queue retries from refusals of complete answers, and the SignedContent
 * assertions compare stored files with the served bytes. Faults must be in place before Boot
 * unless start-up itself is meant to succeed.
 */
using ContentServer;
using Engine;
using Shell.Tests.BootNetwork;

namespace Shell.Tests.Faults;

/// <summary>
/// The whole start-up against the development content server with its faults switched on: each fault
/// ends where the start-up's rules say — the attempts are retried, a release build falls back to the
/// packaged version when no server answers, everything else waits on the retry prompt — and once the
/// server mends, one click completes the start-up with every bundle whole. Nothing damaged is kept.
/// </summary>
[Collection("shell")]
public sealed class ServerFaultTests
{
    /// <summary>
    /// Log text that stands as proof of the game logic having run; tests also check its absence
    /// while start-up waits on the prompt.
    /// </summary>
    const string GameLogicRan = "fixture: MainManager.Init ran";

    public enum Target { VersionReply, Manifest, SignedFileList, Bundles }

    /// <summary>
    /// Bundles falls to the default arm, which matches names ending in ".ab"; the other three match
    /// one exact name. A new Target without its own arm would therefore silently affect the
    /// bundles.
    /// </summary>
    static Func<string, bool> Only(Target target) => target switch
    {
        Target.VersionReply => name => name == SignedContent.VersionReplyName,
        Target.Manifest => name => name == SignedContent.ManifestName,
        Target.SignedFileList => name => name == SignedContent.SidecarName,
        _ => SignedContent.IsBundle,
    };

    /// <summary>
    /// A rate of 1 hits every request the filter accepts, so the queue's retries cannot get past
    /// the fault and the outcome does not depend on chance. Faults without an arm throw, so a new
    /// row in the theory data cannot run with no fault at all.
    /// </summary>
    static FaultSettings Always(Fault fault, Target target) => fault switch
    {
        Fault.ServerError => new FaultSettings { ErrorRate = 1, AppliesTo = Only(target) },
        Fault.NotFound => new FaultSettings { NotFoundRate = 1, AppliesTo = Only(target) },
        Fault.DropBody => new FaultSettings { DropRate = 1, AppliesTo = Only(target) },
        Fault.ShortBody => new FaultSettings { ShortBodyRate = 1, AppliesTo = Only(target) },
        Fault.UnsizedShortBody => new FaultSettings { UnsizedShortBodyRate = 1, AppliesTo = Only(target) },
        _ => throw new ArgumentOutOfRangeException(nameof(fault)),
    };

    /// <summary>
    /// The entry point is static state while the log belongs to the given rig, so checking both
    /// ties the run of the game logic to this start-up.
    /// </summary>
    static void AssertGameLogicRan(BootRig rig)
    {
        Assert.Equal("MainManager.Init", ScriptRuntimeManager.initEntryPoint);
        Assert.True(rig.Shell.Logged(LogLevel.Info, GameLogicRan), rig.LogText());
    }

    // ---------------------------------------------------------------- Version reply

    /// <summary>Faults that make a version request fail. (A short reply is no failure to HTTP: its
    /// first half is taken as the version, as any reply is.)</summary>
    public static TheoryData<Fault> FailingRequests => new() { Fault.ServerError, Fault.NotFound, Fault.DropBody };

    [Theory]
    [MemberData(nameof(FailingRequests))]
    public void A_release_build_whose_version_request_fails_starts_on_the_packaged_version(Fault fault)
    {
        using var content = new SignedContent();
        content.Server.Faults = Always(fault, Target.VersionReply);
        using var rig = new BootRig(development: false, content.BaseUrl).Boot();

        bool prompted = false;
        // The condition notes the prompt at each poll as a side effect. Looking only after
        // start-up is done would miss a prompt that had appeared and gone again.
        rig.Expect(() => { prompted |= BootRig.RetryVisible; return rig.StartupDone; }, "the start-up on the packaged version");
        Assert.False(prompted, "a release build showed the retry prompt");
        Assert.Equal((BootRig.PackagedVersion, true), (rig.Main.Version, rig.Main.VersionInside));
        // Falling back to the packaged version means the server's manifest is not asked for at
        // all.
        Assert.Equal(0, content.Server.RequestCount(SignedContent.ManifestName));
        Assert.True(rig.Shell.Logged(LogLevel.Info, "because every server failed"), rig.LogText());
    }

    [Theory]
    [MemberData(nameof(FailingRequests))]
    public void A_development_build_whose_version_request_fails_prompts_and_asks_again_after_the_click(Fault fault)
    {
        using var content = new SignedContent();
        content.Server.Faults = Always(fault, Target.VersionReply);
        using var rig = new BootRig(development: true, content.BaseUrl).Boot();

        rig.Expect(() => BootRig.RetryVisible, "the retry prompt");
        // While the prompt waits, the version is still the packaged one; it turns into the
        // server's only after the click has brought a good reply.
        Assert.True(rig.Main.VersionInside);
        // The faults are cleared before the click, because the click starts new requests at once
        // and they would otherwise fail again.
        content.Server.Faults = FaultSettings.None;
        rig.ClickRetry();

        rig.Expect(() => rig.StartupDone, "the start-up after the click");
        Assert.Equal((SignedContent.Version, false), (rig.Main.Version, rig.Main.VersionInside));
        AssertGameLogicRan(rig);
        content.AssertStartupSetStored(rig);
    }

    // ---------------------------------------------------------------- Manifest, signed list, bundles

    public static TheoryData<Target, Fault> BodyFaults
    {
        // Three targets times five faults, less the one skipped pair, gives 14 cases. The skipped
        // pair has a different outcome, because a build that does not require verified content
        // starts without the list.
        get
        {
            var data = new TheoryData<Target, Fault>();
            foreach (var target in new[] { Target.Manifest, Target.SignedFileList, Target.Bundles })
                foreach (var fault in new[] { Fault.ServerError, Fault.DropBody, Fault.ShortBody, Fault.UnsizedShortBody, Fault.NotFound })
                    if (!(target == Target.SignedFileList && fault == Fault.NotFound)) data.Add(target, fault); // a missing list: below
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(BodyFaults))]
    public void A_fault_on_the_manifest_its_signed_list_or_the_bundles_brings_the_retry_prompt_and_the_click_after_the_mend_completes(Target target, Fault fault)
    {
        using var content = new SignedContent();
        content.Server.Faults = Always(fault, target);
        using var rig = new BootRig(development: false, content.BaseUrl).Boot();

        rig.Expect(() => BootRig.RetryVisible, $"the retry prompt for {fault} on the {target}");
        Assert.False(rig.StartupDone);
        Assert.False(rig.Shell.Logged(LogLevel.Info, GameLogicRan));
        // A failed request is tried three times by the queue (the signed list once, beside the manifest);
        // a short body is a complete answer, so it is tried once and refused for what it holds.
        bool failsAsRequest = fault is Fault.ServerError or Fault.NotFound or Fault.DropBody;
        // Bundles are repeated by the queue even for a short body, so each needs at least
        // maxRetryNum requests whatever the fault. A manifest is different: ServerError gives 3
        // requests, ShortBody gives 1. No count is checked for the signed list.
        if (target == Target.Bundles)
            Assert.All(SignedContent.StartupSet, name => Assert.True(content.Server.RequestCount(name) >= ResManager.maxRetryNum, $"{name}: {content.Server.RequestCount(name)} requests"));
        else if (target == Target.Manifest)
            Assert.Equal(failsAsRequest ? ResManager.maxRetryNum : 1, content.Server.RequestCount(SignedContent.ManifestName));
        content.AssertNothingDamagedKept(rig);
        // Stricter than the check before it, which accepts a bundle stored whole: here no request
        // could deliver one, so the file must not exist.
        if (target == Target.Bundles)
            Assert.All(SignedContent.StartupSet, name => Assert.False(File.Exists(rig.PersistentPath(name)), $"{name} was kept although no attempt got it whole"));

        content.Server.Faults = FaultSettings.None;
        rig.ClickRetry();
        rig.Expect(() => rig.StartupDone, "the start-up after the click");
        AssertGameLogicRan(rig);
        content.AssertStartupSetStored(rig);
        Assert.True(rig.Shell.Logged(LogLevel.Info, "are verified by the signed file list"), rig.LogText());
    }

    /// <summary>
    /// Without the requirement, a missing list costs only a warning and start-up runs straight
    /// through. With it, start-up stops at the prompt before any start-up bundle is requested, and
    /// completes once the list can be fetched.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_signed_list_the_server_says_it_lacks_leaves_the_content_unverified_unless_the_build_requires_it(bool required)
    {
        using var content = new SignedContent();
        content.Server.Faults = Always(Fault.NotFound, Target.SignedFileList);
        // This setting is static, so it must be set before Boot and put back in the finally block,
        // or later tests would run with the requirement on. The rig is declared inside the try and
        // is thus disposed before the reset.
        BuildSettings.RequireVerifiedContent = required;
        try
        {
            using var rig = new BootRig(development: false, content.BaseUrl).Boot();
            if (required)
            {
                rig.Expect(() => BootRig.RetryVisible, "the retry prompt");
                Assert.True(rig.Shell.Logged(LogLevel.Error, "runs verified content only"), rig.LogText());
                Assert.All(SignedContent.StartupSet, name => Assert.Equal(0, content.Server.RequestCount(name)));
                content.Server.Faults = FaultSettings.None;
                rig.ClickRetry();
            }
            rig.Expect(() => rig.StartupDone, "the start-up");
            AssertGameLogicRan(rig);
            content.AssertStartupSetStored(rig);
            // Checks both directions: the warning must appear when verification is optional and
            // must be absent when it is required.
            Assert.Equal(!required, rig.Shell.Logged(LogLevel.Warning, "has no signed file list"));
        }
        finally
        {
            BuildSettings.RequireVerifiedContent = false;
        }
    }

    // ---------------------------------------------------------------- Timing faults

    [Fact]
    public void Latency_and_jitter_on_every_request_only_slow_the_start_up_down()
    {
        using var content = new SignedContent();
        content.Server.Faults = new FaultSettings { LatencyMs = 40, JitterMs = 160 };
        using var rig = new BootRig(development: false, content.BaseUrl).Boot();

        rig.Expect(() => rig.StartupDone, "the start-up", maxMilliseconds: 20_000);
        AssertGameLogicRan(rig);
        content.AssertStartupSetStored(rig);
        // Exactly one request per file shows that the delays were not taken for failures; a retry
        // would leave the same stored files but raise these counts.
        Assert.Equal(1, content.Server.RequestCount(SignedContent.ManifestName));
        Assert.All(SignedContent.StartupSet, name => Assert.Equal(1, content.Server.RequestCount(name)));
        Assert.False(rig.Shell.Logged(LogLevel.Warning, "failed"), rig.LogText());
    }

    [Fact]
    public void A_body_slower_than_the_time_out_fails_each_attempt_and_the_load_ends_with_null()
    {
        using var content = new SignedContent();
        using var rig = new BootRig(development: false, content.BaseUrl).Boot();
        // Start-up finishes before the fault is set, so the slow body affects only the song, which
        // is not in the start-up set.
        rig.Expect(() => rig.StartupDone, "the start-up");

        // The on-demand song: a piece of its body, then a pause longer than the 1-second time-out given.
        content.Server.Faults = new FaultSettings { SlowBodyRate = 1, SlowBodyChunkBytes = 512, SlowBodyChunkDelayMs = 2500, AppliesTo = SignedContent.IsBundle };
        // A marker string is used because null is the expected result: it tells "the callback ran
        // with null" from "the callback has not run yet".
        object? loaded = "not called";
        // The last argument is the time-out in seconds. The song's text alone is 6,000 characters
        // of 3 bytes, or 18,000 bytes, so a 512-byte piece cannot finish it and the 2.5 s pause
        // outlasts the 1 s allowed.
        ResManager.LoadAsync<TextAsset>(SignedContent.SongAsset, a => loaded = a, 1);
        rig.Expect(() => loaded is not "not called", "the end of the load", maxMilliseconds: 20_000);

        Assert.Null(loaded);
        Assert.Equal(ResManager.maxRetryNum, content.Server.RequestCount("music/song_1.ab"));
        Assert.True(rig.Shell.Logged(LogLevel.Warning, "sent no data for 1 s"), rig.LogText());
        Assert.True(ResManager.GetResItem(SignedContent.SongAsset)!.isDownloadError);
        content.AssertNothingDamagedKept(rig);
        Assert.False(File.Exists(rig.PersistentPath("music/song_1.ab")));

        // The same body at full speed arrives, and the asset loads.
        content.Server.Faults = FaultSettings.None;
        // The marker has to be restored, since the null left by the first load would satisfy the
        // next wait immediately.
        loaded = "not called";
        ResManager.LoadAsync<TextAsset>(SignedContent.SongAsset, a => loaded = a, 1);
        rig.Expect(() => loaded is not "not called", "the second load");
        Assert.Equal(new string('♪', 6_000), Assert.IsType<TextAsset>(loaded).text);
    }

    // ---------------------------------------------------------------- Servers that go away or lie

    [Fact]
    public void A_server_that_answers_the_version_and_then_vanishes_leaves_the_start_up_on_the_retry_prompt_until_it_is_back()
    {
        using var content = new SignedContent();
        // The single answered request is used up by the version reply, so the manifest is the
        // first thing to fail.
        content.Server.Faults = new FaultSettings { VanishAfterRequests = 1 };
        using var rig = new BootRig(development: false, content.BaseUrl).Boot();

        rig.Expect(() => BootRig.RetryVisible, "the retry prompt after the manifest could not be fetched");
        // The server's version stays adopted after the manifest fails: once a version has been
        // accepted, a release build waits on the prompt and does not return to the packaged one.
        Assert.Equal((SignedContent.Version, false), (rig.Main.Version, rig.Main.VersionInside));
        Assert.True(rig.Shell.Logged(LogLevel.Warning, $"attempt 3 of 3 for {content.BaseUrl}/{SignedContent.ManifestName} failed"), rig.LogText());
        Assert.False(rig.StartupDone);

        content.Server.Faults = FaultSettings.None; // back on the network
        rig.ClickRetry();
        rig.Expect(() => rig.StartupDone, "the start-up after the click");
        AssertGameLogicRan(rig);
        content.AssertStartupSetStored(rig);
    }

    [Fact]
    public void Of_two_servers_the_one_that_answers_first_is_used_even_when_it_lies_about_a_version_it_does_not_have()
    {
        // The liar answers at once with a version it holds no manifest for; the honest server is slower.
        using var liar = new ServedContent().VersionReply("3.0.0\nliar");
        // The 400 ms delay makes the liar win the race even though both servers are given to the
        // rig together.
        using var honest = new SignedContent(latencyMs: 400);
        using var rig = new BootRig(development: false, liar.BaseUrl, honest.BaseUrl).Boot();

        rig.Expect(() => BootRig.RetryVisible, "the retry prompt after the liar's manifest was not found");
        Assert.Equal(("3.0.0", liar.BaseUrl), (rig.Main.Version, rig.Main.HttpUrl));
        Assert.Equal(ResManager.maxRetryNum, liar.Server.RequestCount("res/manifest_3.0.0.dat"));
        // Each click asks the same server for the same manifest again; the honest one is never asked.
        rig.ClickRetry();
        // Both conditions are needed. The count, 2 × 3 = 6, rules out the prompt still showing
        // from the first round, and the visible prompt shows that the second round has ended.
        rig.Expect(() => liar.Server.RequestCount("res/manifest_3.0.0.dat") == 2 * ResManager.maxRetryNum && BootRig.RetryVisible, "a second round and the prompt again");
        // The honest server is checked for both names, the liar's manifest and its own, so neither
        // a switch of server nor a switch of version goes unnoticed.
        Assert.Equal(0, honest.Server.RequestCount("res/manifest_3.0.0.dat") + honest.Server.RequestCount(SignedContent.ManifestName));
        Assert.False(rig.StartupDone);
    }

    [Fact]
    public void Of_two_servers_a_liar_that_answers_later_is_never_heard()
    {
        // The delay is now on the liar, which is still listed first, so the outcome follows the
        // order of the answers and not the order of the addresses.
        using var liar = new ServedContent(latencyMs: 400).VersionReply("3.0.0\nliar");
        using var honest = new SignedContent();
        using var rig = new BootRig(development: false, liar.BaseUrl, honest.BaseUrl).Boot();

        rig.Expect(() => rig.StartupDone, "the start-up from the honest server");
        Assert.Equal((SignedContent.Version, honest.BaseUrl), (rig.Main.Version, rig.Main.HttpUrl));
        AssertGameLogicRan(rig);
        // A late reply must not start a second fetch: the liar's manifest is not requested even
        // though its version reply names one.
        Assert.Equal(0, liar.Server.RequestCount("res/manifest_3.0.0.dat"));
    }
}
