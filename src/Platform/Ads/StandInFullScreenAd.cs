using Platform.Journal;
using Shell;

namespace Platform.Ads;

/// <summary>
/// A loaded full-screen ad of the desktop ads network (rewarded, interstitial or app-open). It can
/// be shown once, while it has not expired or been destroyed. Showing it hands it to the network,
/// which puts it on screen (<see cref="FullScreenAdSession"/>) and raises its notifications on
/// later frames; a destroyed ad raises nothing.
/// </summary>
public sealed class StandInFullScreenAd : IRewardedAd, IInterstitialAd, IAppOpenAd
{
    readonly MobileAdsStandIn network;

    internal StandInFullScreenAd(MobileAdsStandIn network, AdFormat format, string adUnitId, string id, double loadedAt, bool expired)
    {
        this.network = network;
        Format = format;
        AdUnitId = adUnitId;
        Id = id;
        LoadedAt = loadedAt;
        BornExpired = expired;
    }

    public AdFormat Format { get; }
    public string AdUnitId { get; }

    /// <summary>The network's name for this ad ("rewarded-3"), used in the journal.</summary>
    public string Id { get; }

    /// <summary>Clock time of the load, in seconds.</summary>
    public double LoadedAt { get; }

    internal bool BornExpired { get; }
    public bool WasShown { get; internal set; }
    public bool IsDestroyed { get; private set; }

    /// <summary>The creative's headline and colour index, made from the ad's number.</summary>
    public string Headline => Creatives.HeadlineOf(this);

    public event Action? OnAdFullScreenContentOpened;
    public event Action<AdError>? OnAdFullScreenContentFailed;
    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdFullScreenContentClosed;
    public event Action? OnAdImpressionRecorded;

    event Action IFullScreenAd.OnAdFullScreenContentOpened { add => OnAdFullScreenContentOpened += value; remove => OnAdFullScreenContentOpened -= value; }
    event Action<AdError> IFullScreenAd.OnAdFullScreenContentFailed { add => OnAdFullScreenContentFailed += value; remove => OnAdFullScreenContentFailed -= value; }
    event Action<AdValue> IFullScreenAd.OnAdPaid { add => OnAdPaid += value; remove => OnAdPaid -= value; }
    event Action IFullScreenAd.OnAdFullScreenContentClosed { add => OnAdFullScreenContentClosed += value; remove => OnAdFullScreenContentClosed -= value; }
    event Action IFullScreenAd.OnAdImpressionRecorded { add => OnAdImpressionRecorded += value; remove => OnAdImpressionRecorded -= value; }

    public bool CanShowAd() => !IsDestroyed && !WasShown && !network.IsExpired(this);

    public void Show() => network.ShowAd(this, null);

    public void Show(Action<AdReward> onUserEarnedReward) => network.ShowAd(this, onUserEarnedReward);

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        network.Journal.Write(SdkNames.Ads, "destroy", ("ad", Id));
    }

    // ----- Raised by the network, on the main thread --------------------------------------------

    internal void RaiseOpened() { if (!IsDestroyed) Notify.Raise(OnAdFullScreenContentOpened, Id + " opened"); }
    internal void RaiseFailed(AdError error) { if (!IsDestroyed) Notify.Raise(OnAdFullScreenContentFailed, error, Id + " failed to show"); }
    internal void RaisePaid(AdValue value) { if (!IsDestroyed) Notify.Raise(OnAdPaid, value, Id + " paid"); }
    internal void RaiseClosed() { if (!IsDestroyed) Notify.Raise(OnAdFullScreenContentClosed, Id + " closed"); }
    internal void RaiseImpression() { if (!IsDestroyed) Notify.Raise(OnAdImpressionRecorded, Id + " impression"); }

    public override string ToString() => Id;
}
