using Engine.UI;

namespace Shell;

/// <summary>
/// Interstitial ads: keeps up to two loaded ads, plays the oldest when the game logic asks and
/// reports the outcome; a closed display is always FINISHED. While one of its ads is on screen the
/// next app-open ad is held back. The machinery is shared with the rewarded manager
/// (<see cref="FullScreenAdPool{TAd,TResult}"/>); what is the interstitial manager's own is listed
/// in <see cref="rules"/>.
/// </summary>
public static class InterstitialAdManager
{
    public const int prepareAdNum = FullScreenAdPool<IInterstitialAd, InterstitialAdResult>.prepareAdNum;
    public const float delayForRetryDownload = 45.0f;

    /// <summary>Raised when an ad opens, and when it closes (before the result reaches the callback).
    /// The game logic adds listeners and may replace the events.</summary>
    public static UIEvent onShowEvent = new();
    public static UIEvent onCloseEvent = new();

    static readonly FullScreenAdRules<IInterstitialAd, InterstitialAdResult> rules = new()
    {
        ManagerName = nameof(InterstitialAdManager),
        AdFieldName = "interstitialAd",
        LogName = "InterstitialAd",
        RetryDelay = delayForRetryDownload,
        EventType = AdEventType.Interstitial,
        FailedShowDesignEvent = "AdFailedToLoad:Interstitial:mobads",
        // An ad that fails its can-show query stays pooled (and still counts towards the target);
        // only null entries are dropped, and the top-up then aims at one ad.
        PlayDropsUnshowable = false,
        PlayTopUpFillsPool = false,
        // Paid is only reported to analytics; every closed display is FINISHED.
        PaidEarnsReward = false,
        NotReady = InterstitialAdResult.NOT_READY,
        Playing = InterstitialAdResult.PLAYING,
        Error = InterstitialAdResult.ERROR,
        ClosedResult = _ => InterstitialAdResult.FINISHED,
        Load = (id, request, done) => PlatformServices.MobileAds.LoadInterstitialAd(id, request, done),
        Show = ad => ad.Show(),
        ShowEvent = () => onShowEvent,
        CloseEvent = () => onCloseEvent,
    };

    static FullScreenAdPool<IInterstitialAd, InterstitialAdResult> pool = new(rules);

    /// <summary>The interstitial ad unit; null until <see cref="Init"/>.</summary>
    public static string? mobadsInterstitialAdId => pool.AdUnitId;

    /// <summary>Starts the manager with its task host and ad unit, and the first load at once.</summary>
    public static void Init(CoroutineManager host, string id) => pool.Init(host, id);

    /// <summary>Shows the oldest ad that can be shown. NOT_READY and PLAYING reach
    /// <paramref name="callback"/> before Play returns; ERROR and FINISHED on a later frame. A null
    /// callback raises <see cref="ArgumentNullException"/> and changes nothing.</summary>
    public static void Play(Action<InterstitialAdResult> callback) => pool.Play(callback);

    /// <summary>True when a pooled ad passes its can-show query.</summary>
    public static bool CanShowAd() => pool.CanShowAd();

    // Read-only views for tests.
    internal static IReadOnlyList<IInterstitialAd?> interstitialAdList => pool.Pool;
    internal static IInterstitialAd? interstitialAd => pool.OnScreen;
    internal static bool HasPendingCallback => pool.HasPendingCallback;

    internal static void ResetState()
    {
        pool = new(rules);
        onShowEvent = new();
        onCloseEvent = new();
    }
}
