using Engine;

namespace Shell;

/// <summary>
/// App-open ads: keeps one loaded ad and shows it when the game logic calls <see cref="Show"/>;
/// loads again after each display and retries a failed load every 60 seconds. The rewarded and
/// interstitial managers hold back one <see cref="Show"/> call for each of their ads that opened,
/// through <see cref="preventTimes"/>. Its ad events carry the ad type offer wall: the analytics
/// SDK has no app-open type.
/// </summary>
public static class AppOpenAdManager
{
    public const float RetryDelaySeconds = 60f;

    /// <summary>The number of coming <see cref="Show"/> calls to swallow; it can go below 0.</summary>
    public static int preventTimes;

    static string? mobadsOpenAdId;
    static IAppOpenAd? ad;
    static bool isShowing;
    static bool isLoading;
    static CoroutineManager? host;
    static Engine.FrameTask? retryTimeout;

    static readonly Action onDismissed = HandleAdDidDismissFullScreenContent;
    static readonly Action<AdError> onFailedToPresent = HandleAdFailedToPresentFullScreenContent;
    static readonly Action onPresented = HandleAdDidPresentFullScreenContent;
    static readonly Action onImpression = HandleAdDidRecordImpression;
    static readonly Action<AdValue> onPaid = HandlePaidEvent;
    static readonly Action retryLoad = LoadAd;

    /// <summary>True while an ad is held and not yet shown.</summary>
    public static bool isAvaliable => ad != null;

    public static void Init(CoroutineManager taskHost, string mobadsAppOpenAdId)
    {
        if (mobadsOpenAdId != null)
        {
            Log.Warning("AppOpenAdManager不允许重复执行初始化");
            return;
        }
        host = taskHost;
        mobadsOpenAdId = mobadsAppOpenAdId;
        LoadAd();
    }

    /// <summary>Loads one ad unless one is held or loading. No request event is sent.</summary>
    public static void LoadAd()
    {
        if (isLoading || ad != null) return;
        isLoading = true;
        PlatformServices.MobileAds.LoadAppOpenAd(mobadsOpenAdId!, new AdRequest(), OnLoadCompleted);
    }

    static void OnLoadCompleted(IAppOpenAd? loaded, AdError? error)
    {
        isLoading = false;
        if (error != null)
        {
            AdAnalytics.Send(AdAction.FailedShow, AdEventType.OfferWall, mobadsOpenAdId);
            AdAnalytics.Design("AdFailedToLoad:OfferWall:mobads");
            // At most one retry timer: a new one replaces the old.
            CoroutineManager.ClearTimeout(retryTimeout);
            retryTimeout = CoroutineManager.SetTimeout(RetryDelaySeconds, retryLoad);
            return;
        }
        AdAnalytics.Send(AdAction.Loaded, AdEventType.OfferWall, mobadsOpenAdId);
        ad = loaded;
    }

    /// <summary>Shows the held ad, unless a rewarded or interstitial display holds this call back,
    /// no ad is held, or one is on screen.</summary>
    public static void Show()
    {
        if (preventTimes > 0)
        {
            preventTimes--;
            return;
        }
        if (ad == null || isShowing) return;
        // Handlers are attached at show time. Detaching first keeps one attachment per ad when Show
        // is called again before the ad reported that it opened.
        ad.OnAdFullScreenContentClosed -= onDismissed;
        ad.OnAdFullScreenContentFailed -= onFailedToPresent;
        ad.OnAdFullScreenContentOpened -= onPresented;
        ad.OnAdImpressionRecorded -= onImpression;
        ad.OnAdPaid -= onPaid;
        ad.OnAdFullScreenContentClosed += onDismissed;
        ad.OnAdFullScreenContentFailed += onFailedToPresent;
        ad.OnAdFullScreenContentOpened += onPresented;
        ad.OnAdImpressionRecorded += onImpression;
        ad.OnAdPaid += onPaid;
        ad.Show();
        AdAnalytics.Send(AdAction.Show, AdEventType.OfferWall, mobadsOpenAdId);
    }

    static void HandleAdDidPresentFullScreenContent() => isShowing = true;

    static void HandleAdDidDismissFullScreenContent()
    {
        // The used ad is let go, not destroyed through the SDK.
        ad = null;
        isShowing = false;
        LoadAd();
    }

    static void HandleAdFailedToPresentFullScreenContent(AdError error)
    {
        ad = null;
        LoadAd();
    }

    static void HandleAdDidRecordImpression() { }

    static void HandlePaidEvent(AdValue value) { }

    // Read-only views for tests.
    internal static string? AdUnitId => mobadsOpenAdId;
    internal static bool IsShowing => isShowing;
    internal static bool IsLoading => isLoading;
    internal static bool HasRetryTimer => retryTimeout is { IsRunning: true };
    internal static CoroutineManager? TaskHost => host;

    internal static void ResetState()
    {
        preventTimes = 0;
        mobadsOpenAdId = null;
        ad = null;
        isShowing = false;
        isLoading = false;
        host = null;
        retryTimeout = null;
    }
}
