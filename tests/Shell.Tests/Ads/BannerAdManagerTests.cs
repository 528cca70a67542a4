/*
 * Drives the static BannerAdManager against a simulated ad network and checks what it leaves in
 * the journal, the analytics events, the log and its public fields. A test builds its own rig,
 * calls Init with the rig's task host, moves time on with Seconds and then reads the records. The
 * manager's state is static, so the "shell" collection matters: xUnit runs the tests of one
 * collection one after another.
 */
using Engine;
using Platform.Ads;
using Shell;

namespace Shell.Tests.Ads;

[Collection("shell")]
public sealed class BannerAdManagerTests
{
    const string Unit = "banner-unit";

    /// <summary>
    /// Init delay and load latency add up to 0.5 s, so the one-second waits below cover a whole
    /// first load.
    /// </summary>
    static AdsRig Rig(AdsScript? script = null, double refresh = 0) => new(new AdsNetworkOptions
    {
        LoadLatencySeconds = 0.25, InitDelaySeconds = 0.25, Script = script ?? new AdsScript(), BannerRefreshSeconds = refresh,
    });

    [Fact]
    public void Show_before_Init_logs_the_error_and_Init_then_shows_the_banner_at_the_bottom()
    {
        using var rig = Rig();
        // This false does not reach the view: Init creates it at Bottom, while Show(false) on a
        // live view moves it to Top, as the next test checks.
        BannerAdManager.Show(false);
        Assert.Contains("BannerAdManager未执行初始化", rig.LogOf(LogLevel.Error));
        Assert.Empty(rig.Ads("banner_create"));
        BannerAdManager.Init(rig.TaskHost, Unit);
        // No time has passed since Init, so the view is created inside that call.
        Assert.Equal("Bottom", rig.Ads("banner_create").Single().GetString("position"));
        rig.Seconds(1);
        Assert.Equal(AdPosition.Bottom, rig.Network.Banners.Single().Position);
        Assert.True(rig.Network.Banners.Single().IsLoaded);
    }

    [Fact]
    public void Two_shows_make_one_view_and_a_move_needs_no_reload()
    {
        using var rig = Rig();
        BannerAdManager.Init(rig.TaskHost, Unit);
        BannerAdManager.Show(true);
        BannerAdManager.Show(true);
        rig.Seconds(1);
        BannerAdManager.Show(false);
        Assert.Single(rig.Ads("banner_create"));
        Assert.Single(rig.Ads("banner_load"));
        // Two Shows and a move give one Request and one Show event, because the move changes the
        // position of the view that is already loaded.
        Assert.Equal(["Request", "Loaded", "Show"], rig.AdEvents("Banner"));
        Assert.Equal("Top", rig.Ads("banner_position").Single().GetString("position"));
        Assert.Equal(AdPosition.Top, rig.Network.Banners.Single().Position);
    }

    [Fact]
    public void Sizes_are_zero_before_the_first_load_and_kept_after_close_and_close_then_show_reloads()
    {
        using var rig = Rig();
        BannerAdManager.Init(rig.TaskHost, Unit);
        BannerAdManager.Show(true);
        Assert.Equal((0f, 0f), (BannerAdManager.bannerAdWidth, BannerAdManager.bannerAdHeight));
        rig.Seconds(1);
        Assert.Equal((720f, 112f), (BannerAdManager.bannerAdWidth, BannerAdManager.bannerAdHeight));
        BannerAdManager.Close();
        Assert.Single(rig.Ads("banner_destroy"));
        Assert.Empty(rig.Network.Banners);
        // The sizes outlive the view, so a non-zero size does not prove that a banner exists.
        Assert.Equal((720f, 112f), (BannerAdManager.bannerAdWidth, BannerAdManager.bannerAdHeight));
        BannerAdManager.Show(true);
        Assert.Equal(2, rig.Ads("banner_create").Count());
        Assert.Equal(2, rig.AdEvents("Banner").Count(a => a == "Request"));
    }

    [Fact]
    public void Every_load_report_repeats_the_log_line_the_size_both_events_and_the_show_event()
    {
        using var rig = Rig(refresh: 10);
        int shows = 0;
        BannerAdManager.onShowEvent.AddListener(() => shows++);
        BannerAdManager.Init(rig.TaskHost, Unit);
        BannerAdManager.Show(true);
        // The first report comes after about 0.5 s and two ten-second refreshes fit into the 21 s,
        // which makes three. The manager sends no request for a refresh, hence one Request before
        // three pairs of Loaded and Show.
        rig.Seconds(21);
        Assert.Equal(3, shows);
        Assert.Equal(3, rig.LogOf(LogLevel.Info).Count(l => l == "OnAdLoaded event received"));
        Assert.Equal(["Request", "Loaded", "Show", "Loaded", "Show", "Loaded", "Show"], rig.AdEvents("Banner"));
    }

    [Fact]
    public void After_a_failed_load_the_same_Show_does_nothing_and_Close_then_Show_loads_again()
    {
        // The script holds one outcome: the first load uses it up and fails, and the load after
        // Close fills.
        using var rig = Rig(new AdsScript().Add(AdFormat.Banner, AdOutcome.NoFill));
        BannerAdManager.Init(rig.TaskHost, Unit);
        BannerAdManager.Show(true);
        rig.Seconds(1);
        Assert.Contains("OnAdFailedToLoad: No fill.", rig.LogOf(LogLevel.Warning));
        // A failed load is recorded as FailedShow, although nothing was displayed.
        Assert.Equal(["Request", "FailedShow"], rig.AdEvents("Banner"));
        Assert.Equal(["AdFailedToLoad:Banner:mobads"], rig.DesignEvents().Where(e => e.StartsWith("AdFailedToLoad")));
        BannerAdManager.Show(true);
        rig.Seconds(1);
        Assert.Single(rig.Ads("banner_load"));
        BannerAdManager.Close();
        BannerAdManager.Show(true);
        rig.Seconds(1);
        Assert.Equal(2, rig.Ads("banner_load").Count());
        Assert.Equal(["Request", "FailedShow", "Request", "Loaded", "Show"], rig.AdEvents("Banner"));
    }

    [Fact]
    public void A_tap_sends_clicked_and_the_return_raises_the_close_event()
    {
        using var rig = Rig();
        int closes = 0;
        BannerAdManager.onCloseEvent.AddListener(() => closes++);
        BannerAdManager.Init(rig.TaskHost, Unit);
        BannerAdManager.Show(true);
        rig.Seconds(1);
        rig.Network.Banners.Single().Click();
        Assert.Equal("Clicked", rig.AdEvents("Banner").Last());
        Assert.Equal(0, closes);
        // The click is recorded at once, but the close event waits for the return to the app,
        // which falls within these 1.5 s.
        rig.Seconds(1.5);
        Assert.Equal(1, closes);
        BannerAdManager.Init(rig.TaskHost, "again");
        Assert.Contains("BannerAdManager不允许重复执行初始化", rig.LogOf(LogLevel.Warning));
    }
}
