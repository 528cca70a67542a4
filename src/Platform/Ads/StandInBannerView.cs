using Platform.Journal;
using Shell;

namespace Platform.Ads;

/// <summary>
/// A banner view of the desktop ads network: a strip at the top or bottom of the screen, drawn by
/// the overlay once loaded. Loads complete after the network's latency; a loaded view reports a new
/// load at every refresh, if refreshes are on. A tap opens the advertiser's page (opened), and
/// the person comes back a moment later (closed). A destroyed view raises nothing.
/// </summary>
public sealed class StandInBannerView : IBannerView
{
    readonly MobileAdsStandIn network;
    int loadGeneration;

    internal StandInBannerView(MobileAdsStandIn network, string adUnitId, string id, AdSize size, AdPosition position)
    {
        this.network = network;
        AdUnitId = adUnitId;
        Id = id;
        Size = size;
        Position = position;
    }

    public string AdUnitId { get; }
    public string Id { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; private set; }
    public bool IsLoaded { get; private set; }
    public bool IsDestroyed { get; private set; }

    /// <summary>Counts loads that filled; the creative changes with it.</summary>
    public int CreativeNumber { get; private set; }

    public event Action? OnBannerAdLoaded;
    public event Action<AdError>? OnBannerAdLoadFailed;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;

    event Action IBannerView.OnBannerAdLoaded { add => OnBannerAdLoaded += value; remove => OnBannerAdLoaded -= value; }
    event Action<AdError> IBannerView.OnBannerAdLoadFailed { add => OnBannerAdLoadFailed += value; remove => OnBannerAdLoadFailed -= value; }
    event Action IBannerView.OnAdFullScreenContentOpened { add => OnAdFullScreenContentOpened += value; remove => OnAdFullScreenContentOpened -= value; }
    event Action IBannerView.OnAdFullScreenContentClosed { add => OnAdFullScreenContentClosed += value; remove => OnAdFullScreenContentClosed -= value; }

    public float GetWidthInPixels() => Size.Width * MobileAdsStandIn.PixelsPerUnit;
    public float GetHeightInPixels() => Size.Height * MobileAdsStandIn.PixelsPerUnit;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        network.Journal.Write(SdkNames.Ads, "banner_load", ("banner", Id));
        if (IsDestroyed) return;
        int generation = ++loadGeneration;
        var outcome = network.DecideLoad(AdFormat.Banner);
        network.Timers.After(network.Options.LoadLatencySeconds, () => CompleteLoad(generation, outcome));
    }

    void CompleteLoad(int generation, AdOutcome outcome)
    {
        if (IsDestroyed || generation != loadGeneration) return;
        if (outcome is AdOutcome.Fill or AdOutcome.Expired)
        {
            IsLoaded = true;
            CreativeNumber++;
            network.Journal.Write(SdkNames.Ads, "banner_loaded", ("banner", Id), ("width", GetWidthInPixels()), ("height", GetHeightInPixels()));
            Notify.Raise(OnBannerAdLoaded, Id + " loaded");
            if (network.Options.BannerRefreshSeconds > 0)
                network.Timers.After(network.Options.BannerRefreshSeconds, () => Refresh(generation));
            return;
        }
        var error = outcome == AdOutcome.NoFill ? AdErrors.NoFillError() : AdErrors.Network();
        network.Journal.Write(SdkNames.Ads, "banner_load_failed", ("banner", Id), ("code", error.Code), ("message", error.Message));
        Notify.Raise(OnBannerAdLoadFailed, error, Id + " load failed");
    }

    void Refresh(int generation)
    {
        if (IsDestroyed || generation != loadGeneration) return;
        CompleteLoad(generation, network.DecideLoad(AdFormat.Banner));
    }

    public void SetPosition(AdPosition position)
    {
        network.Journal.Write(SdkNames.Ads, "banner_position", ("banner", Id), ("position", position));
        if (!IsDestroyed) Position = position;
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        IsLoaded = false;
        network.Journal.Write(SdkNames.Ads, "banner_destroy", ("banner", Id));
        network.Forget(this);
    }

    /// <summary>A tap on the loaded banner: the advertiser's page opens, and closes after a moment.</summary>
    public void Click()
    {
        if (IsDestroyed || !IsLoaded) return;
        network.Journal.Write(SdkNames.Ads, "banner_opened", ("banner", Id));
        Notify.Raise(OnAdFullScreenContentOpened, Id + " opened");
        network.Timers.After(network.Options.BannerLandingSeconds, () =>
        {
            if (IsDestroyed) return;
            network.Journal.Write(SdkNames.Ads, "banner_closed", ("banner", Id));
            Notify.Raise(OnAdFullScreenContentClosed, Id + " closed");
        });
    }

    public override string ToString() => Id;
}
