using Engine;
using Platform.Journal;
using Shell;

namespace Platform.Ads;

/// <summary>
/// Desktop stand-in for the mobile ads SDK: an ads network that really loads, shows, fails, expires
/// and calls back, with the timings and failures set in <see cref="AdsNetworkOptions"/>. Every
/// completion and notification runs on the main thread, from the engine's main-thread queue, on a
/// later frame than the call that caused it. Full-screen ads and banners are drawn over the game by
/// <see cref="AdsOverlay"/> when an engine runs; without a window nothing is drawn and everything
/// else happens the same way.
///
/// Journal lines (sdk "ads"): "initialize", "initialized"; "load" {format, ad_unit}, "loaded"
/// {format, ad}, "load_failed" {format, ad_unit, code, message}; "show" {ad}, "opened", "impression",
/// "reward" {ad, type, amount}, "paid" {ad, value_micros, currency}, "failed_to_show" {ad, code,
/// message}, "closed", "destroy" {ad}; "banner_create" {banner, ad_unit, position, width, height},
/// "banner_load", "banner_loaded" {banner, width, height}, "banner_load_failed" {banner, code,
/// message}, "banner_position" {banner, position}, "banner_opened", "banner_closed",
/// "banner_destroy". Queries (can-show, sizes) are not journalled.
/// </summary>
public sealed class MobileAdsStandIn : IMobileAdsSdk
{
    /// <summary>Screen pixels per banner size unit (the emulated phone's density).</summary>
    public const float PixelsPerUnit = 2f;

    readonly EventJournal? journal;
    readonly Random random;
    readonly Dictionary<AdFormat, int> counters = new();
    readonly List<StandInBannerView> banners = new();
    readonly Action sessionTick;
    FullScreenAdSession? session;
    AdsOverlay? overlay;

    /// <param name="journal">Where lines go; null means <see cref="EventJournal.Default"/> at the time of each call.</param>
    public MobileAdsStandIn(AdsNetworkOptions? options = null, EventJournal? journal = null)
    {
        Options = options ?? new AdsNetworkOptions();
        Options.Validate();
        this.journal = journal;
        random = new Random(Options.Seed);
        sessionTick = TickSession;
    }

    public AdsNetworkOptions Options { get; }
    internal EventJournal Journal => journal ?? EventJournal.Default;
    internal MainThreadTimers Timers { get; } = new("ADS");

    /// <summary>The full-screen ad on screen, or null.</summary>
    public FullScreenAdSession? CurrentSession => session;

    /// <summary>The banner views that exist (not destroyed), in creation order.</summary>
    public IReadOnlyList<StandInBannerView> Banners => banners;

    /// <summary>Whether work is waiting on a later frame (tests, benchmarks).</summary>
    public bool IsIdle => Timers.PendingCount == 0;

    // ----- Start ----------------------------------------------------------------------------------

    public void Initialize(Action<AdsInitializationStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        Journal.Write(SdkNames.Ads, "initialize");
        AttachOverlay();
        Timers.After(Options.InitDelaySeconds, () =>
        {
            Journal.Write(SdkNames.Ads, "initialized");
            onComplete(new AdsInitializationStatus(new Dictionary<string, bool> { ["desktop-network"] = true }));
        });
    }

    /// <summary>The desktop has no ads debug view to show: the call is journalled and reports, on a
    /// later frame, that the inspector is not available.</summary>
    public void OpenAdDebugView(Action<AdDebugViewError?> onClosed)
    {
        ArgumentNullException.ThrowIfNull(onClosed);
        Journal.Write(SdkNames.Ads, "open_ad_debug_view");
        Timers.After(0, () => onClosed(new AdDebugViewError(1, "the ads debug view is not available on the desktop")));
    }

    /// <summary>Puts the overlay into the running engine, once per engine.</summary>
    void AttachOverlay()
    {
        if (EngineHost.Current == null) return;
        if (overlay != null && !overlay.IsDestroyed && overlay.Host == EngineHost.Current) return;
        overlay = AdsOverlay.Create(this);
    }

    // ----- Loads ----------------------------------------------------------------------------------

    public void LoadRewardedAd(string adUnitId, AdRequest request, Action<IRewardedAd?, AdError?> onComplete) =>
        Load(AdFormat.Rewarded, adUnitId, request, (ad, error) => onComplete(ad, error));

    public void LoadInterstitialAd(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> onComplete) =>
        Load(AdFormat.Interstitial, adUnitId, request, (ad, error) => onComplete(ad, error));

    public void LoadAppOpenAd(string adUnitId, AdRequest request, Action<IAppOpenAd?, AdError?> onComplete) =>
        Load(AdFormat.AppOpen, adUnitId, request, (ad, error) => onComplete(ad, error));

    void Load(AdFormat format, string adUnitId, AdRequest request, Action<StandInFullScreenAd?, AdError?> onComplete)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(onComplete);
        Journal.Write(SdkNames.Ads, "load", ("format", format), ("ad_unit", adUnitId));
        var outcome = string.IsNullOrEmpty(adUnitId) ? AdOutcome.LoadError : DecideLoad(format);
        string id = NextId(format);
        Timers.After(Options.LoadLatencySeconds, () =>
        {
            if (string.IsNullOrEmpty(adUnitId))
            {
                Fail(new AdError(AdErrors.InvalidRequest, "Invalid request: the ad unit id is empty."));
                return;
            }
            switch (outcome)
            {
                case AdOutcome.Fill or AdOutcome.Expired:
                    var ad = new StandInFullScreenAd(this, format, adUnitId, id, Time.UnscaledTime, outcome == AdOutcome.Expired);
                    Journal.Write(SdkNames.Ads, "loaded", ("format", format), ("ad", id));
                    onComplete(ad, null);
                    break;
                case AdOutcome.NoFill: Fail(AdErrors.NoFillError()); break;
                default: Fail(AdErrors.Network()); break;
            }
        });

        void Fail(AdError error)
        {
            Journal.Write(SdkNames.Ads, "load_failed", ("format", format), ("ad_unit", adUnitId), ("code", error.Code), ("message", error.Message));
            onComplete(null, error);
        }
    }

    /// <summary>The outcome of the next load of <paramref name="format"/>: scripted, else from the rates.</summary>
    internal AdOutcome DecideLoad(AdFormat format)
    {
        if (Options.Script.NextLoad(format) is { } scripted) return scripted;
        double errorDraw = random.NextDouble(), fillDraw = random.NextDouble();
        if (errorDraw < Options.LoadErrorRate) return AdOutcome.LoadError;
        return fillDraw < Options.FillRate ? AdOutcome.Fill : AdOutcome.NoFill;
    }

    string NextId(AdFormat format)
    {
        counters.TryGetValue(format, out int n);
        counters[format] = ++n;
        return format switch
        {
            AdFormat.Rewarded => "rewarded-",
            AdFormat.Interstitial => "interstitial-",
            AdFormat.AppOpen => "app-open-",
            _ => "banner-",
        } + n;
    }

    internal bool IsExpired(StandInFullScreenAd ad) =>
        ad.BornExpired || (Options.ExpirySeconds is { } e && Time.UnscaledTime - ad.LoadedAt >= e);

    // ----- Displays -------------------------------------------------------------------------------

    internal void ShowAd(StandInFullScreenAd ad, Action<AdReward>? rewardCallback)
    {
        Journal.Write(SdkNames.Ads, "show", ("ad", ad.Id));
        if (ad.IsDestroyed)
        {
            Log.Warning($"ADS: show called on {ad.Id}, which was destroyed; nothing happens");
            return;
        }
        AdError? failure = ad.WasShown ? AdErrors.Reused()
            : IsExpired(ad) ? AdErrors.Expired()
            : session != null ? AdErrors.AnotherShowing()
            : null;
        AdOutcome? scripted = failure == null ? Options.Script.NextShow(ad.Format) : null;
        double failDraw = random.NextDouble();
        if (failure == null && (scripted == AdOutcome.ShowFail || (scripted == null && failDraw < Options.ShowFailRate)))
            failure = AdErrors.ShowFailed();
        ad.WasShown = true;
        if (failure != null)
        {
            Timers.After(0, () =>
            {
                Journal.Write(SdkNames.Ads, "failed_to_show", ("ad", ad.Id), ("code", failure.Code), ("message", failure.Message));
                ad.RaiseFailed(failure);
            });
            return;
        }
        session = NewSession(ad, rewardCallback, scripted);
        var opening = session;
        Timers.After(0, () => Open(opening));
    }

    FullScreenAdSession NewSession(StandInFullScreenAd ad, Action<AdReward>? rewardCallback, AdOutcome? scripted)
    {
        // Opened on the next frame; times count from there, about one frame later than now.
        double now = Time.UnscaledTime;
        double closeAfter = ad.Format switch
        {
            AdFormat.Rewarded => Options.RewardedCloseAfterSeconds,
            AdFormat.Interstitial => Options.InterstitialCloseAfterSeconds,
            _ => Options.AppOpenCloseAfterSeconds,
        };
        double length = ad.Format == AdFormat.Rewarded ? Options.RewardedSeconds : 0;
        double? viewerAt = scripted switch
        {
            AdOutcome.Skip => closeAfter,
            AdOutcome.Watch => Math.Max(closeAfter, length) + (Options.AutoCloseSeconds ?? 0.5),
            _ => Options.AutoCloseSeconds is { } a ? Math.Max(closeAfter, length) + a : null,
        };
        return new FullScreenAdSession(ad, rewardCallback, now, closeAfter, length, viewerAt is { } v ? now + v : null);
    }

    void Open(FullScreenAdSession opened)
    {
        var ad = opened.Ad;
        Journal.Write(SdkNames.Ads, "opened", ("ad", ad.Id));
        ad.RaiseOpened();
        Journal.Write(SdkNames.Ads, "impression", ("ad", ad.Id));
        ad.RaiseImpression();
        // Interstitial and app-open displays are paid when seen; a rewarded one when watched to the end.
        if (ad.Format != AdFormat.Rewarded) Pay(ad);
        if (session == opened) Timers.AddPerFrame(sessionTick);
    }

    void TickSession()
    {
        var s = session;
        if (s == null) { Timers.RemovePerFrame(sessionTick); return; }
        double now = Time.UnscaledTime;
        if (s.Ad.Format == AdFormat.Rewarded && !s.Completed && now >= s.EndsAt)
        {
            s.Completed = true;
            var reward = new AdReward("coins", 10);
            Journal.Write(SdkNames.Ads, "reward", ("ad", s.Ad.Id), ("type", reward.Type), ("amount", reward.Amount));
            try { s.RewardCallback?.Invoke(reward); }
            catch (Exception e) { Log.Error($"ADS: the reward callback of {s.Ad.Id} failed: {e}"); }
            Pay(s.Ad);
        }
        if (s.ViewerClosesAt is { } t && now >= t) CloseAd();
    }

    void Pay(StandInFullScreenAd ad)
    {
        long micros = ad.Format switch { AdFormat.Rewarded => 12_000, AdFormat.Interstitial => 8_000, _ => 3_000 };
        var value = new AdValue(micros, "USD", AdValuePrecision.Estimated);
        Journal.Write(SdkNames.Ads, "paid", ("ad", ad.Id), ("value_micros", value.ValueMicros), ("currency", value.CurrencyCode));
        ad.RaisePaid(value);
    }

    /// <summary>The close button: closes the ad on screen if its close button is there. The closed
    /// notification follows on the next frame. Returns whether an ad was closed.</summary>
    public bool CloseAd()
    {
        var s = session;
        if (s == null || !s.CanClose(Time.UnscaledTime)) return false;
        s.IsClosing = true;
        session = null;
        Timers.RemovePerFrame(sessionTick);
        Timers.After(0, () =>
        {
            Journal.Write(SdkNames.Ads, "closed", ("ad", s.Ad.Id));
            s.Ad.RaiseClosed();
        });
        return true;
    }

    /// <summary>Sends a notification of <paramref name="ad"/> now, whatever its state, as a network
    /// that repeats or mistimes its notifications would (tests). A destroyed ad still raises nothing.</summary>
    public void SendNotification(StandInFullScreenAd ad, AdNotification notification)
    {
        switch (notification)
        {
            case AdNotification.Opened: ad.RaiseOpened(); break;
            case AdNotification.FailedToShow: ad.RaiseFailed(new AdError(AdErrors.InternalError, "")); break;
            case AdNotification.Paid: ad.RaisePaid(new AdValue(0, "USD", AdValuePrecision.Unknown)); break;
            case AdNotification.Closed: ad.RaiseClosed(); break;
            case AdNotification.Impression: ad.RaiseImpression(); break;
        }
    }

    // ----- Banners --------------------------------------------------------------------------------

    /// <summary>Full width is the emulated phone's 360 units; the height is a sixth of the width
    /// and a half more, kept between 50 and 90 units, as adaptive banners are.</summary>
    public AdSize AnchoredAdaptivePortraitBannerSize(int width)
    {
        int w = width == AdSize.FullWidth ? (int)(ScreenWidth / PixelsPerUnit) : width;
        if (w <= 0) throw new ArgumentOutOfRangeException(nameof(width), width, "banner width must be positive or AdSize.FullWidth");
        return new AdSize(w, Math.Clamp((int)Math.Round(w / 6.4), 50, 90));
    }

    static int ScreenWidth => Engine.Screen.Width > 0 ? Engine.Screen.Width : 720;

    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position)
    {
        var view = new StandInBannerView(this, adUnitId, NextId(AdFormat.Banner), size, position);
        Journal.Write(SdkNames.Ads, "banner_create", ("banner", view.Id), ("ad_unit", adUnitId), ("position", position),
            ("width", view.GetWidthInPixels()), ("height", view.GetHeightInPixels()));
        banners.Add(view);
        AttachOverlay();
        return view;
    }

    internal void Forget(StandInBannerView view) => banners.Remove(view);
}
