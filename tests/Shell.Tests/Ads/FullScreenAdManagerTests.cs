/*
 * Runs the rewarded and the interstitial manager through loading, display, failure and close
 * against a simulated ad network. The shared tests receive a name, turn it into a FullScreenFormat
 * and call the static manager through its delegates; the later ones call one manager directly.
 * Most start with FillPool, then Play, then step frames or seconds until a result string arrives,
 * and compare journal, events and log. Pools, flags and AppOpenAdManager.preventTimes are static,
 * so the tests share the "shell" collection, which xUnit runs one test at a time.
 */
using Engine;
using Platform.Ads;

namespace Shell.Tests.Ads;

/// <summary>What the rewarded and the interstitial manager share, run for both; then each one's own rules.</summary>
[Collection("shell")]
public sealed class FullScreenAdManagerTests
{
    const string Unit = "unit-under-test";

    /// <summary>
    /// With autoClose null a normal display stays open until the test calls CloseAd; a scripted
    /// Watch or Skip ends it without that call. With expiry null the pooled ads stay showable,
    /// since 30 s of waiting brings no new load.
    /// </summary>
    static AdsRig Rig(AdsScript? script = null, double? expiry = null, double? autoClose = null) => new(new AdsNetworkOptions
    {
        LoadLatencySeconds = 0.25,
        InitDelaySeconds = 0.25,
        Script = script ?? new AdsScript(),
        ExpirySeconds = expiry,
        AutoCloseSeconds = autoClose,
    });

    /// <summary>Starts the manager and waits until its pool holds two ads.</summary>
    static void FillPool(AdsRig rig, FullScreenFormat f)
    {
        f.Init(rig.TaskHost, Unit);
        // A full pool takes about 2.5 s: 0.25 s for the first load, a pause of 2 s and 0.25 s for
        // the second. The limit of 10 s leaves ample room.
        rig.Until(() => f.PoolCount() == 2, 10, "a full pool");
    }

    [Theory]
    [MemberData(nameof(FullScreenFormat.Both), MemberType = typeof(FullScreenFormat))]
    public void The_pool_grows_to_two_the_second_load_two_seconds_after_the_first_has_loaded(string name)
    {
        var f = FullScreenFormat.Of(name);
        using var rig = Rig();
        double start = rig.Now;
        FillPool(rig, f);
        // Waiting far past the second load shows that the pool stops at two and no third request
        // follows.
        rig.Seconds(30);

        var loads = rig.Ads("load", f.JournalFormat).Select(e => e.Time).ToList();
        var loaded = rig.Ads("loaded", f.JournalFormat).Select(e => e.Time).ToList();
        Assert.Equal(2, loads.Count);
        Assert.Equal(start, loads[0], 3);
        // The pause runs from the loaded report and not from the request: load at 0, loaded at
        // 0.25, second load at 2.25.
        Assert.Equal(loaded[0] + 2.0, loads[1], 2);
        Assert.Equal(["Request", "Loaded", "Request", "Loaded"], rig.AdEvents(f.AdType));
        Assert.Equal(Unit, rig.Journal.Entries.First(e => e.Call == "ad_event").GetString("placement"));
    }

    [Theory]
    [MemberData(nameof(FullScreenFormat.Both), MemberType = typeof(FullScreenFormat))]
    public void A_failed_load_waits_the_retry_delay_and_then_loads_only_if_the_pool_is_empty(string name)
    {
        var f = FullScreenFormat.Of(name);
        // First case: the only load fails, the pool stays empty, the retry loads.
        using (var rig = Rig(new AdsScript().Add(f.Format, AdOutcome.NoFill)))
        {
            f.Init(rig.TaskHost, Unit);
            // The failure is reported at 0.25 s and the delay counts from there, so a retry due
            // after 60 s comes at 60.25 s. At 60 s there is still one load, and one second later
            // there are two.
            rig.Seconds(f.RetryDelay);
            Assert.Single(rig.Ads("load", f.JournalFormat));
            Assert.Contains(rig.LogOf(LogLevel.Warning), l => l == (name == "rewarded" ? "RewardedAd" : "InterstitialAd") + " OnAdFailedToLoad: No fill.");
            rig.Seconds(1);
            Assert.Equal(2, rig.Ads("load", f.JournalFormat).Count());
            // A failed load sends no design event from these managers. The AdFailedToLoad design
            // event comes from a failed display, as the ShowFail test checks.
            Assert.DoesNotContain(rig.DesignEvents(), e => e.StartsWith("AdFailedToLoad"));
        }
        // Second case: the top-up load fails while one ad is pooled: the retry finds the pool
        // holding its target of one and loads nothing.
        using (var rig = Rig(new AdsScript().Add(f.Format, AdOutcome.Fill, AdOutcome.NoFill)))
        {
            f.Init(rig.TaskHost, Unit);
            // The first ad fills at 0.25 s, the top-up starts at 2.25 s and fails at 2.5 s, so the
            // retry is due at 62.5 s or 47.5 s. Ten seconds beyond the delay steps past it.
            rig.Seconds(f.RetryDelay + 10);
            Assert.Equal(2, rig.Ads("load", f.JournalFormat).Count());
            Assert.Equal(1, f.PoolCount());
        }
    }

    [Theory]
    [MemberData(nameof(FullScreenFormat.Both), MemberType = typeof(FullScreenFormat))]
    public void Play_shows_the_older_of_two_ads_and_the_close_refills_the_pool(string name)
    {
        var f = FullScreenFormat.Of(name);
        using var rig = Rig(autoClose: 0);
        FillPool(rig, f);
        var results = new List<string>();
        f.Play(results.Add);
        // Play returns before the display ends, so the callback has not run yet.
        Assert.Empty(results);
        // Ad names carry their load number within the format, so "-1" is the ad that was loaded
        // first.
        Assert.Equal($"{f.Format switch { AdFormat.Rewarded => "rewarded", _ => "interstitial" }}-1", rig.Ads("show").Single().GetString("ad"));
        // The ad leaves the pool when it is shown, not when it closes.
        Assert.Equal(1, f.PoolCount());
        rig.Until(() => results.Count > 0, 20, "the result");
        Assert.Equal(["FINISHED"], results);
        rig.Until(() => f.PoolCount() == 2, 5, "the refill");
        // Two loads filled the pool at the start and one replaced the ad that was shown.
        Assert.Equal(3, rig.Ads("load", f.JournalFormat).Count());
    }

    [Theory]
    [MemberData(nameof(FullScreenFormat.Both), MemberType = typeof(FullScreenFormat))]
    public void Play_while_an_ad_is_on_screen_answers_PLAYING_inside_the_call_and_keeps_the_display(string name)
    {
        var f = FullScreenFormat.Of(name);
        using var rig = Rig();
        FillPool(rig, f);
        var first = new List<string>();
        f.Play(first.Add);
        // Lets the first display get under way before the second call; Play answers PLAYING while
        // the manager counts an ad as on screen.
        rig.Frames(2);
        var second = new List<string>();
        f.Play(second.Add);
        Assert.Equal(["PLAYING"], second);
        Assert.True(f.OnScreen());
        Assert.Single(rig.Ads("show"));
        rig.Seconds(6);
        Assert.True(rig.Network.CloseAd());
        // The result follows the close by one frame, so three frames are enough and would also
        // reveal a second delivery to either callback.
        rig.Frames(3);
        Assert.Single(first);
        Assert.Equal(["PLAYING"], second);
    }

    [Theory]
    [MemberData(nameof(FullScreenFormat.Both), MemberType = typeof(FullScreenFormat))]
    public void Play_before_Init_or_with_an_empty_pool_answers_NOT_READY_and_starts_nothing(string name)
    {
        var f = FullScreenFormat.Of(name);
        using var rig = Rig(new AdsScript().Add(f.Format, AdOutcome.NoFill));
        var results = new List<string>();
        f.Play(results.Add);
        Assert.Equal(["NOT_READY"], results);

        f.Init(rig.TaskHost, Unit);
        rig.Seconds(1);
        f.Play(results.Add);
        Assert.Equal(["NOT_READY", "NOT_READY"], results);
        // This brings the time since Init to one second short of the delay, 59 s for rewarded,
        // while the retry is due at 60.25 s. A second load here could come only from Play itself,
        // so the single load shows that it started none.
        rig.Seconds(f.RetryDelay - 2);
        Assert.Single(rig.Ads("load"));
    }

    [Theory]
    [MemberData(nameof(FullScreenFormat.Both), MemberType = typeof(FullScreenFormat))]
    public void A_failed_display_gives_ERROR_later_lowers_the_hold_counter_and_raises_no_event(string name)
    {
        var f = FullScreenFormat.Of(name);
        // ShowFail lets the ad load normally and fail at display, so the pool still fills to two.
        using var rig = Rig(new AdsScript().Add(f.Format, AdOutcome.ShowFail));
        FillPool(rig, f);
        int shows = 0, closes = 0;
        f.ShowEvent().AddListener(() => shows++);
        f.CloseEvent().AddListener(() => closes++);
        var results = new List<string>();
        f.Play(results.Add);
        rig.Until(() => !f.OnScreen(), 2, "the failure");
        // The screen is released first and the result follows one frame later, so code that waits
        // for OnScreen to turn false cannot yet expect its answer.
        Assert.Empty(results);
        rig.Frames(1);
        Assert.Equal(["ERROR"], results);
        // The failure lowers the counter without a raise before it and leaves -1; after a display
        // that opens and closes it stands at 1.
        Assert.Equal(-1, AppOpenAdManager.preventTimes);
        Assert.Equal((0, 0), (shows, closes));
        Assert.Equal("FailedShow", rig.AdEvents(f.AdType).Last());
        // The design event of a failed display keeps the AdFailedToLoad prefix, so the prefix
        // alone does not tell a load failure from a display failure.
        Assert.Equal([f.DesignEvent], rig.DesignEvents().Where(e => e.StartsWith("AdFailedToLoad")));
        Assert.Single(rig.Ads("destroy"));
        // The pool holds an ad (the second one, topped up by the load task of the second load),
        // so the retry after the delay loads nothing.
        rig.Seconds(f.RetryDelay - 1);
        // Counted about one second before the delay ends; the two seconds that follow step over
        // the moment of the retry.
        int loads = rig.Ads("load").Count();
        Assert.Equal(2, f.PoolCount());
        rig.Seconds(2);
        Assert.Equal(loads, rig.Ads("load").Count());
    }

    [Theory]
    [MemberData(nameof(FullScreenFormat.Both), MemberType = typeof(FullScreenFormat))]
    public void Close_listeners_run_in_the_close_frame_and_the_result_arrives_on_a_later_frame(string name)
    {
        var f = FullScreenFormat.Of(name);
        using var rig = Rig(autoClose: 0);
        FillPool(rig, f);
        // Frame numbers start at -1, so a listener that did not run fails the comparisons below
        // instead of matching by chance.
        int openedFrame = -1, closedFrame = -1, resultFrame = -1, closedNotification = -1;
        string? result = null;
        f.ShowEvent().AddListener(() => openedFrame = Time.FrameCount);
        f.CloseEvent().AddListener(() => closedFrame = Time.FrameCount);
        f.Play(r => { result = r; resultFrame = Time.FrameCount; });
        rig.Until(() => result != null, 20, "the result");
        closedNotification = rig.Ads("closed").Single().Frame;
        Assert.Equal(1, AppOpenAdManager.preventTimes);
        Assert.Equal(rig.Ads("opened").Single().Frame, openedFrame);
        Assert.Equal(closedNotification, closedFrame);
        // Close listeners run one frame before the caller's callback, so a listener must not rely
        // on the result having been delivered.
        Assert.Equal(closedFrame + 1, resultFrame);
        Assert.Equal("Show", rig.AdEvents(f.AdType).Where(a => a is "Show" or "FailedShow").Single());
    }

    [Fact]
    public void Play_with_a_null_callback_fails_at_once_and_changes_nothing()
    {
        using var rig = Rig();
        FillPool(rig, FullScreenFormat.Rewarded);
        // Both managers are filled in one rig, which shows that their pools are separate: each
        // reaches two on its own.
        FillPool(rig, FullScreenFormat.Interstitial);
        // The null check comes before any work, so no ad is taken from the pool and no display
        // starts.
        Assert.Throws<ArgumentNullException>(() => RewardedAdManager.Play(null!));
        Assert.Throws<ArgumentNullException>(() => InterstitialAdManager.Play(null!));
        Assert.Empty(rig.Ads("show"));
        Assert.Equal((2, 2), (RewardedAdManager.rewardedAdList.Count, InterstitialAdManager.interstitialAdList.Count));
    }

    [Theory]
    [MemberData(nameof(FullScreenFormat.Both), MemberType = typeof(FullScreenFormat))]
    public void A_second_Init_only_warns(string name)
    {
        var f = FullScreenFormat.Of(name);
        using var rig = Rig();
        f.Init(rig.TaskHost, Unit);
        f.Init(rig.TaskHost, "another-unit");
        rig.Seconds(1);
        Assert.Contains((name == "rewarded" ? "RewardedAdManager" : "InterstitialAdManager") + "不允许重复执行初始化", rig.LogOf(LogLevel.Warning));
        // The unit from the first Init stays in force for the loads; the second call changes
        // nothing besides the log.
        Assert.All(rig.Ads("load"), e => Assert.Equal(Unit, e.GetString("ad_unit")));
    }

    // ----- The rewarded manager's own rules ---------------------------------------------------------

    [Theory]
    [InlineData(AdOutcome.Watch, "FINISHED")]
    [InlineData(AdOutcome.Skip, "NOT_FINISHED")]
    public void A_rewarded_display_is_FINISHED_only_after_paid(AdOutcome viewer, string expected)
    {
        using var rig = Rig(new AdsScript().Add(AdFormat.Rewarded, viewer));
        FillPool(rig, FullScreenFormat.Rewarded);
        int closes = 0;
        RewardedAdManager.onCloseEvent.AddListener(() => closes++);
        string? result = null;
        RewardedAdManager.Play(r => result = r.ToString());
        rig.Until(() => result != null, 20, "the result");
        Assert.Equal(expected, result);
        Assert.Equal(1, closes);
        // Watch produces one paid report and Skip produces none, and that difference decides
        // between FINISHED and NOT_FINISHED. The close event comes once in both cases.
        Assert.Equal(viewer == AdOutcome.Watch ? 1 : 0, rig.Ads("paid").Count());
        Assert.Equal(viewer == AdOutcome.Watch, rig.AdEvents("RewardedVideo").Contains("RewardReceived"));
        // Show is recorded after RewardReceived, not when the ad opens. Request and Loaded are
        // filtered out because the refill adds them at its own time.
        Assert.Equal("Show", rig.AdEvents("RewardedVideo").Last(a => a != "Request" && a != "Loaded"));
        // The flag belongs to one display and is already cleared when the result is out, so read
        // the result and not the flag.
        Assert.False(RewardedAdManager.isEarnedReward);
    }

    [Fact]
    public void Play_while_a_rewarded_ad_is_on_screen_clears_the_reward_so_the_display_ends_NOT_FINISHED()
    {
        using var rig = Rig();
        FillPool(rig, FullScreenFormat.Rewarded);
        string? result = null;
        RewardedAdManager.Play(r => result = r.ToString());
        rig.Until(() => rig.Ads("paid").Any(), 10, "the end of the ad");
        Assert.True(RewardedAdManager.isEarnedReward);
        // A Play that is answered PLAYING still resets isEarnedReward. The result at close is
        // taken from that flag, so the first caller gets NOT_FINISHED although paid was reported.
        RewardedAdManager.Play(_ => { });
        Assert.False(RewardedAdManager.isEarnedReward);
        Assert.True(rig.Network.CloseAd());
        rig.Until(() => result != null, 2, "the result");
        Assert.Equal("NOT_FINISHED", result);
    }

    [Fact]
    public void Rewarded_Play_drops_every_pooled_ad_that_fails_can_show_and_tops_up_to_two()
    {
        using var rig = Rig(expiry: 10);
        FillPool(rig, FullScreenFormat.Rewarded);
        // The two ads were loaded about 2.25 s apart. Eleven seconds after the second one arrived
        // both are older than the expiry of 10 s.
        rig.Seconds(11);
        Assert.False(RewardedAdManager.CanShowAd());
        int loadsBefore = rig.Ads("load").Count();
        string? result = null;
        RewardedAdManager.Play(r => result = r.ToString());
        Assert.Equal("NOT_READY", result);
        // The top-up's first step runs inside Play: the pool is empty and one load starts at once.
        Assert.Empty(RewardedAdManager.rewardedAdList);
        Assert.Equal(loadsBefore + 1, rig.Ads("load").Count());
        Assert.Empty(rig.Ads("destroy"));
        // Refilling from empty takes about 2.5 s again, with the usual pause of 2 s between the
        // two loads.
        rig.Until(() => RewardedAdManager.rewardedAdList.Count == 2, 10, "the new pool");
    }

    // ----- The interstitial manager's own rules -------------------------------------------------------

    [Fact]
    public void Interstitial_ads_that_fail_can_show_stay_pooled_and_nothing_reloads()
    {
        using var rig = Rig(expiry: 10);
        FillPool(rig, FullScreenFormat.Interstitial);
        rig.Seconds(11);
        int loadsBefore = rig.Ads("load").Count();
        string? result = null;
        InterstitialAdManager.Play(r => result = r.ToString());
        Assert.Equal("NOT_READY", result);
        Assert.Equal(2, InterstitialAdManager.interstitialAdList.Count);
        // Waits well beyond the retry delay of 45 s, so neither the refused Play nor a timer
        // replaces the ads. The rewarded manager differs here: its Play empties the pool and loads
        // anew.
        rig.Seconds(120);
        Assert.Equal(loadsBefore, rig.Ads("load").Count());
    }

    [Theory]
    [InlineData(AdOutcome.Watch)]
    [InlineData(AdOutcome.Skip)]
    public void A_closed_interstitial_is_FINISHED_whether_or_not_paid_came(AdOutcome viewer)
    {
        using var rig = Rig(new AdsScript().Add(AdFormat.Interstitial, viewer));
        FillPool(rig, FullScreenFormat.Interstitial);
        string? result = null;
        InterstitialAdManager.Play(r => result = r.ToString());
        // The network reports paid at the impression; a stray second one after the close changes nothing.
        rig.Until(() => result != null, 20, "the result");
        Assert.Equal("FINISHED", result);
        // RewardReceived is recorded for Skip as well, because paid comes with the impression. The
        // event therefore says nothing about how the viewer left the ad.
        Assert.Contains("RewardReceived", rig.AdEvents("Interstitial"));
    }

    // ----- Notifications a network should not send ------------------------------------------------------

    [Theory]
    [MemberData(nameof(FullScreenFormat.Both), MemberType = typeof(FullScreenFormat))]
    public void Repeated_and_stray_notifications_follow_the_rules_and_never_throw(string name)
    {
        var f = FullScreenFormat.Of(name);
        using var rig = Rig();
        FillPool(rig, f);
        int closes = 0;
        f.CloseEvent().AddListener(() => closes++);
        // A pooled ad that was never shown reports closed and failed: the handlers act on the
        // (empty) screen, destroy nothing, deliver no result and still raise the close event.
        var stray = name == "rewarded" ? (StandInFullScreenAd)RewardedAdManager.rewardedAdList[0]! : (StandInFullScreenAd)InterstitialAdManager.interstitialAdList[0]!;
        rig.Network.SendNotification(stray, AdNotification.Closed);
        rig.Network.SendNotification(stray, AdNotification.FailedToShow);
        rig.Network.SendNotification(stray, AdNotification.Paid);
        // Results are delivered on a later frame, so two frames pass before checking that none is
        // pending.
        rig.Frames(2);
        Assert.False(name == "rewarded" ? RewardedAdManager.HasPendingCallback : InterstitialAdManager.HasPendingCallback);
        // The single close event comes from Closed; FailedToShow raises none but lowers the hold
        // counter, which gives the -1 below.
        Assert.Equal(1, closes);
        Assert.Equal(-1, AppOpenAdManager.preventTimes);
        // The notification carries no reason, so the warning ends right after the colon and space.
        Assert.Contains(rig.LogOf(LogLevel.Warning), l => l.EndsWith("OnAdFailedToShow: "));
        Assert.DoesNotContain(rig.LogOf(LogLevel.Error), l => l.Contains("failed"));
    }
}
