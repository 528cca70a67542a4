using Engine;
using Engine.UI;

namespace Shell;

/// <summary>
/// The banner: one adaptive banner view at the top or bottom of the screen, shown when the game
/// logic asks (also before the ads SDK is ready: an early request is shown, at the bottom, by
/// <see cref="Init"/>), moved between the two positions without a reload, and removed by
/// <see cref="Close"/>. A failed load is not retried while the view exists; only Close followed by
/// Show loads again. The banner manager starts no frame tasks.
/// </summary>
public static class BannerAdManager
{
    /// <summary>Raised at every load report of the view, and when its full-screen content closes.</summary>
    public static UIEvent onShowEvent = new();
    public static UIEvent onCloseEvent = new();

    static string? mobadsBannerAdId;
    static IBannerView? bannerAd;
    static CoroutineManager? host;
    static float _bannerAdWidth, _bannerAdHeight;
    static bool isShow;
    static bool isBottom;

    static readonly Action onLoaded = OnAdLoaded;
    static readonly Action<AdError> onLoadFailed = OnAdFailedToLoad;
    static readonly Action onOpened = OnAdOpened;
    static readonly Action onClosed = OnAdClosed;

    /// <summary>The banner's width and height in pixels at its last load; 0 before the first load,
    /// kept after <see cref="Close"/>.</summary>
    public static float bannerAdWidth => _bannerAdWidth;
    public static float bannerAdHeight => _bannerAdHeight;

    public static void Init(CoroutineManager taskHost, string id)
    {
        if (mobadsBannerAdId != null)
        {
            Log.Warning("BannerAdManager不允许重复执行初始化");
            return;
        }
        host = taskHost;
        mobadsBannerAdId = id;
        if (isShow) Show(true);
    }

    /// <summary>Shows the banner at the bottom (true) or top (false); moves an existing one.</summary>
    public static void Show(bool isBottom)
    {
        bool wasBottom = BannerAdManager.isBottom;
        isShow = true;
        BannerAdManager.isBottom = isBottom;
        if (bannerAd == null)
        {
            if (mobadsBannerAdId == null)
            {
                Log.Error("BannerAdManager未执行初始化");
                return;
            }
            var sdk = PlatformServices.MobileAds;
            var size = sdk.AnchoredAdaptivePortraitBannerSize(AdSize.FullWidth);
            bannerAd = sdk.CreateBannerView(mobadsBannerAdId, size, isBottom ? AdPosition.Bottom : AdPosition.Top);
            bannerAd.OnBannerAdLoaded += onLoaded;
            bannerAd.OnBannerAdLoadFailed += onLoadFailed;
            bannerAd.OnAdFullScreenContentOpened += onOpened;
            bannerAd.OnAdFullScreenContentClosed += onClosed;
            AdAnalytics.Send(AdAction.Request, AdEventType.Banner, mobadsBannerAdId);
            bannerAd.LoadAd(new AdRequest());
            return;
        }
        if (isBottom != wasBottom) bannerAd.SetPosition(isBottom ? AdPosition.Bottom : AdPosition.Top);
    }

    /// <summary>Removes the banner; the recorded size keeps its last value.</summary>
    public static void Close()
    {
        isShow = false;
        if (bannerAd == null) return;
        bannerAd.Destroy();
        bannerAd = null;
    }

    static void OnAdLoaded()
    {
        Log.Info("OnAdLoaded event received");
        if (bannerAd != null)
        {
            _bannerAdWidth = bannerAd.GetWidthInPixels();
            _bannerAdHeight = bannerAd.GetHeightInPixels();
        }
        AdAnalytics.Send(AdAction.Loaded, AdEventType.Banner, mobadsBannerAdId);
        AdAnalytics.Send(AdAction.Show, AdEventType.Banner, mobadsBannerAdId);
        onShowEvent?.Invoke();
    }

    static void OnAdFailedToLoad(AdError error)
    {
        Log.Warning(string.Format("OnAdFailedToLoad: {0}", AdAnalytics.MessageOf(error)));
        AdAnalytics.Send(AdAction.FailedShow, AdEventType.Banner, mobadsBannerAdId);
        AdAnalytics.Design("AdFailedToLoad:Banner:mobads");
    }

    static void OnAdOpened()
    {
        Log.Info("OnAdOpened");
        AdAnalytics.Send(AdAction.Clicked, AdEventType.Banner, mobadsBannerAdId);
    }

    static void OnAdClosed()
    {
        Log.Info("OnAdClosed");
        onCloseEvent?.Invoke();
    }

    // Read-only views for tests.
    internal static IBannerView? BannerView => bannerAd;
    internal static bool IsShow => isShow;
    internal static bool IsBottom => isBottom;
    internal static string? AdUnitId => mobadsBannerAdId;
    internal static CoroutineManager? TaskHost => host;

    internal static void ResetState()
    {
        onShowEvent = new();
        onCloseEvent = new();
        mobadsBannerAdId = null;
        bannerAd = null;
        host = null;
        _bannerAdWidth = _bannerAdHeight = 0;
        isShow = false;
        isBottom = false;
    }
}
