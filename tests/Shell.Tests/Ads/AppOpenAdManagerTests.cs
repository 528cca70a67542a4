using Engine;
using Platform.Ads;
using Shell;

namespace Shell.Tests.Ads;

[Collection("shell")]
public sealed class AppOpenAdManagerTests
{
    const string Unit = "app-open-unit";

    static AdsRig Rig(AdsScript? script = null) => new(new AdsNetworkOptions
    {
        LoadLatencySeconds = 0.25, InitDelaySeconds = 0.25, Script = script ?? new AdsScript(), AutoCloseSeconds = 0,
    });

    /// <summary>
    /// Init only starts the work; the ad arrives after the simulated delays, so frames must run
    /// before Show has anything to present.
    /// </summary>
    static void Ready(AdsRig rig)
    {
        AppOpenAdManager.Init(rig.TaskHost, Unit);
        rig.Until(() => AppOpenAdManager.isAvaliable, 5, "a loaded app-open ad");
    }

    [Theory]
    [InlineData(2, 3, 0)]   // two calls swallowed, the third shows
    [InlineData(0, 1, 0)]   // shows at once, the counter unchanged
    [InlineData(-1, 1, -1)] // below zero: shows and keeps the value
    public void The_hold_counter_swallows_one_Show_per_hold(int prevent, int callsUntilShown, int after)
    {
        using var rig = Rig();
        Ready(rig);
        AppOpenAdManager.preventTimes = prevent;
        for (int i = 1; i <= callsUntilShown; i++)
        {
            AppOpenAdManager.Show();
            // No frame runs between the calls, so the journal shows at once whether this very call
            // was swallowed. With 2 holds the counts after each call are 0, 0 and 1.
            Assert.Equal(i == callsUntilShown ? 1 : 0, rig.Ads("show").Count());
        }
        Assert.Equal(after, AppOpenAdManager.preventTimes);
        Assert.Equal("Show", rig.AdEvents("OfferWall").Last());
    }

    [Fact]
    public void A_rewarded_ad_that_fails_without_opening_leaves_minus_one_and_the_next_opening_brings_it_back_to_zero()
    {
        // The first rewarded ad fails to show and the second opens but is skipped.
        using var rig = Rig(new AdsScript().Add(AdFormat.Rewarded, AdOutcome.ShowFail, AdOutcome.Skip));
        Ready(rig);
        RewardedAdManager.Init(rig.TaskHost, "rewarded-unit");
        rig.Until(() => RewardedAdManager.CanShowAd(), 5, "a rewarded ad");
        string? result = null;
        RewardedAdManager.Play(r => result = r.ToString());
        rig.Until(() => result != null, 5, "the failure");
        Assert.Equal(-1, AppOpenAdManager.preventTimes);
        // Cleared so that the next wait cannot end on the first ad's result.
        result = null;
        rig.Until(() => RewardedAdManager.CanShowAd(), 5, "another rewarded ad");
        RewardedAdManager.Play(r => result = r.ToString());
        rig.Until(() => result != null, 10, "the display");
        // The second ad adds one in net: -1 + 1 = 0, so the Show below is not swallowed and
        // presents the ad loaded at the start.
        Assert.Equal(0, AppOpenAdManager.preventTimes);
        AppOpenAdManager.Show();
        Assert.Equal("app-open-1", rig.Ads("show").Last().GetString("ad"));
    }

    [Fact]
    public void Show_without_a_held_ad_does_nothing_and_isAvaliable_follows_the_ad()
    {
        using var rig = Rig();
        AppOpenAdManager.Init(rig.TaskHost, Unit);
        Assert.False(AppOpenAdManager.isAvaliable);
        // No frame has run since Init, so no ad can be held yet.
        AppOpenAdManager.Show();
        Assert.Empty(rig.Ads("show"));
        Assert.DoesNotContain("Show", rig.AdEvents("OfferWall"));
        rig.Seconds(1);
        Assert.True(AppOpenAdManager.isAvaliable);
        AppOpenAdManager.Show();
        rig.Frames(2);
        Assert.True(AppOpenAdManager.IsShowing);
        rig.Until(() => !AppOpenAdManager.IsShowing, 5, "the close");
        Assert.False(AppOpenAdManager.isAvaliable);
        // Closing has already begun the next load, which makes the second of the two loads counted
        // below.
        Assert.True(AppOpenAdManager.IsLoading);
        rig.Seconds(1);
        Assert.True(AppOpenAdManager.isAvaliable);
        Assert.Equal(2, rig.Ads("load").Count());
    }

    [Fact]
    public void Failed_loads_retry_every_60_seconds_with_both_events_each_time()
    {
        using var rig = Rig(new AdsScript().Add(AdFormat.AppOpen, AdOutcome.LoadError, AdOutcome.NoFill, AdOutcome.Fill));
        AppOpenAdManager.Init(rig.TaskHost, Unit);
        rig.Seconds(59);
        Assert.Single(rig.Ads("load"));
        rig.Seconds(2);
        Assert.Equal(2, rig.Ads("load").Count());
        rig.Seconds(60);
        Assert.Equal(3, rig.Ads("load").Count());
        rig.Seconds(1);
        Assert.Equal(["FailedShow", "FailedShow", "Loaded"], rig.AdEvents("OfferWall"));
        Assert.Equal(["AdFailedToLoad:OfferWall:mobads", "AdFailedToLoad:OfferWall:mobads"], rig.DesignEvents().Where(e => e.StartsWith("AdFailedToLoad")));
        var times = rig.Ads("load").Select(e => e.Time).ToList();
        // The 60 seconds run from the failure, not from the request: 0.25 of load latency + 60 =
        // 60.25. Two decimals are enough to notice a shift of one frame, 1/64 s.
        Assert.Equal(60.25, times[1] - times[0], 2);
        Assert.Equal(60.25, times[2] - times[1], 2);
        AppOpenAdManager.Show();
        // Failed loads use up numbers too, so the first ad that fills is the third.
        Assert.Equal("app-open-3", rig.Ads("show").Single().GetString("ad"));
    }

    [Fact]
    public void A_failed_presentation_drops_the_ad_and_loads_at_once_reporting_nothing()
    {
        using var rig = Rig(new AdsScript().Add(AdFormat.AppOpen, AdOutcome.ShowFail));
        Ready(rig);
        AppOpenAdManager.Show();
        rig.Frames(2);
        Assert.False(AppOpenAdManager.IsShowing);
        Assert.True(AppOpenAdManager.IsLoading);
        // Show is reported when it is called, before the outcome is known, and the failure adds no
        // event of its own.
        Assert.Equal(["Loaded", "Show"], rig.AdEvents("OfferWall"));
        Assert.Equal(2, rig.Ads("load").Count());
    }
}
