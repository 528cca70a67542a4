using Engine;
using Engine.Backends.Headless;
using Platform.Ads;
using Platform.Journal;
using Platform.Tests.Support;
using Shell;

namespace Platform.Tests.Ads;

[Collection(EngineStateCollection.Name)]
public sealed class AdsNetworkTests
{
    [Theory]
    [InlineData("rewarded=fill,watch;banner=nofill", null)]
    [InlineData("app-open=error, expired ; interstitial=skip,showfail", null)]
    [InlineData("video=fill", "unknown format \"video\"")]
    [InlineData("rewarded=full", "unknown outcome \"full\"")]
    [InlineData("rewarded", "is not format=outcome")]
    public void The_script_parses_formats_and_outcomes_and_names_what_is_wrong(string text, string? error)
    {
        // A null error marks a script that must parse; the other rows give the part of the message
        // that names the bad piece.
        if (error == null) { Assert.NotNull(AdsScript.Parse(text)); return; }
        var e = Assert.Throws<FormatException>(() => AdsScript.Parse(text));
        Assert.Contains(error, e.Message);
    }

    [Fact]
    public void Load_and_show_outcomes_come_from_their_own_queues_in_order()
    {
        // One list feeds two queues: fill and nofill answer loads, watch and skip answer shows.
        // Taking both load outcomes first and then reading Watch shows that emptying one queue
        // leaves the other alone.
        var script = AdsScript.Parse("rewarded=watch,fill,nofill,skip");
        Assert.Equal([AdOutcome.Fill, AdOutcome.NoFill], new[] { script.NextLoad(AdFormat.Rewarded)!.Value, script.NextLoad(AdFormat.Rewarded)!.Value });
        Assert.Null(script.NextLoad(AdFormat.Rewarded));
        Assert.Equal(AdOutcome.Watch, script.NextShow(AdFormat.Rewarded));
        Assert.Null(script.NextShow(AdFormat.Interstitial));
    }

    [Theory]
    [InlineData(1.5, 0.0)]
    [InlineData(0.5, -1.0)]
    public void Options_out_of_range_are_refused(double fill, double latency)
    {
        // Each row breaks one option and keeps the other valid, so neither check can hide behind
        // the other.
        Assert.Throws<ArgumentOutOfRangeException>(() => new MobileAdsStandIn(new AdsNetworkOptions { FillRate = fill, LoadLatencySeconds = latency }));
    }

    [Fact]
    public void Completions_come_on_a_later_frame_and_an_ad_shows_once_then_fails_as_reused()
    {
        using var host = new EngineHost(new EngineOptions { Backend = new HeadlessBackend(1.0 / 64) });
        var journal = new EventJournal();
        var network = new MobileAdsStandIn(new AdsNetworkOptions { LoadLatencySeconds = 0, AutoCloseSeconds = 0, InterstitialCloseAfterSeconds = 0 }, journal);
        IInterstitialAd? ad = null;
        int loadFrame = Time.FrameCount, completedFrame = -1;
        network.LoadInterstitialAd("unit", new AdRequest(), (a, e) => { ad = a; completedFrame = Time.FrameCount; Assert.Null(e); });
        // Even with zero latency the callback must not run inside the load call, so the ad is
        // still null here.
        Assert.Null(ad);
        host.Step(2);
        Assert.Equal(loadFrame + 1, completedFrame);
        Assert.True(ad!.CanShowAd());
        var failures = new List<string>();
        int closed = 0;
        ad.OnAdFullScreenContentFailed += e => failures.Add(e.Message);
        ad.OnAdFullScreenContentClosed += () => closed++;
        ad.Show();
        Assert.False(ad.CanShowAd());
        host.Step(5);
        Assert.Equal(1, closed);
        // The ad has already been shown and closed, so this second show ends in the failure event,
        // not in an exception.
        ad.Show();
        host.Step(2);
        Assert.Equal([AdErrors.Reused().Message], failures);
        Assert.Equal(["load", "loaded", "show", "opened", "impression", "paid", "closed", "show", "failed_to_show"],
            journal.Entries.Select(e => e.Call));
    }

    [Fact]
    public void An_ad_expires_after_the_set_time_and_a_destroyed_ad_raises_nothing()
    {
        using var host = new EngineHost(new EngineOptions { Backend = new HeadlessBackend(1.0 / 64) });
        var network = new MobileAdsStandIn(new AdsNetworkOptions { LoadLatencySeconds = 0, ExpirySeconds = 1 }, new EventJournal());
        IRewardedAd? ad = null;
        network.LoadRewardedAd("unit", new AdRequest(), (a, _) => ad = a);
        host.Step(2);
        Assert.True(ad!.CanShowAd());
        // 64 frames of 1/64 second add up to the full second of ExpirySeconds, on top of the two
        // frames used for loading.
        host.Step(64);
        Assert.False(ad.CanShowAd());
        int raised = 0;
        ad.OnAdFullScreenContentFailed += _ => raised++;
        // The handler is attached before Destroy, so a count of zero means the failure event was
        // silenced. The three steps afterwards give a late callback time to arrive.
        ad.Destroy();
        ad.Show(_ => { });
        host.Step(3);
        Assert.Equal(0, raised);
    }
}
