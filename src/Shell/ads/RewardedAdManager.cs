using Engine.UI;

namespace Shell;

/// <summary>
/// Rewarded ads: keeps up to two loaded ads, plays the oldest when the game logic asks and reports
/// how the display ended. A display that closes after the ad reported paid is FINISHED, one that
/// closes without it NOT_FINISHED. While one of its ads is on screen the next app-open ad is held
/// back. The pool, the refills and the handlers are shared with the interstitial manager
/// (<see cref="FullScreenAdPool{TAd,TResult}"/>); what is the rewarded manager's own is listed in
/// <see cref="rules"/>.
/// </summary>
public static class RewardedAdManager
{
    public const int prepareAdNum = FullScreenAdPool<IRewardedAd, RewardedAdResult>.prepareAdNum;
    public const float delayForRetryDownload = 60.0f;

    /// <summary>Raised when an ad opens, and when it closes (before the result reaches the callback).
    /// The game logic adds listeners and may replace the events.</summary>
    public static UIEvent onShowEvent = new();
    public static UIEvent onCloseEvent = new();

    static readonly Action<AdReward> ignoreReward = _ => { };

    static readonly FullScreenAdRules<IRewardedAd, RewardedAdResult> rules = new()
    {
        ManagerName = nameof(RewardedAdManager),
        AdFieldName = "rewardedAd",
        LogName = "RewardedAd",
        RetryDelay = delayForRetryDownload,
        EventType = AdEventType.RewardedVideo,
        FailedShowDesignEvent = "AdFailedToLoad:RewardedVideo:mobads",
        // An ad that can no longer be shown leaves the pool, and the top-up refills it to two.
        PlayDropsUnshowable = true,
        PlayTopUpFillsPool = true,
        // Paid means "watched to the end": it decides FINISHED against NOT_FINISHED.
        PaidEarnsReward = true,
        NotReady = RewardedAdResult.NOT_READY,
        Playing = RewardedAdResult.PLAYING,
        Error = RewardedAdResult.ERROR,
        ClosedResult = earned => earned ? RewardedAdResult.FINISHED : RewardedAdResult.NOT_FINISHED,
        Load = (id, request, done) => PlatformServices.MobileAds.LoadRewardedAd(id, request, done),
        // The reward callback does nothing: the paid notification is what counts.
        Show = ad => ad.Show(ignoreReward),
        ShowEvent = () => onShowEvent,
        CloseEvent = () => onCloseEvent,
    };

    static FullScreenAdPool<IRewardedAd, RewardedAdResult> pool = new(rules);

    /// <summary>The rewarded ad unit; null until <see cref="Init"/>.</summary>
    public static string? mobadsRewardedAdId => pool.AdUnitId;

    /// <summary>True while an ad is on screen.</summary>
    public static bool isPlaying => pool.OnScreen != null;

    /// <summary>Starts the manager with its task host and ad unit, and the first load at once.</summary>
    public static void Init(CoroutineManager host, string id) => pool.Init(host, id);

    /// <summary>Shows the oldest ad that can be shown. NOT_READY and PLAYING reach
    /// <paramref name="callback"/> before Play returns; ERROR, NOT_FINISHED and FINISHED on a later
    /// frame. A null callback raises <see cref="ArgumentNullException"/> and changes nothing.</summary>
    public static void Play(Action<RewardedAdResult> callback) => pool.Play(callback);

    /// <summary>True when a pooled ad passes its can-show query.</summary>
    public static bool CanShowAd() => pool.CanShowAd();

    // Read-only views for tests.
    internal static IReadOnlyList<IRewardedAd?> rewardedAdList => pool.Pool;
    internal static IRewardedAd? rewardedAd => pool.OnScreen;
    internal static bool isEarnedReward => pool.IsEarnedReward;
    internal static bool HasPendingCallback => pool.HasPendingCallback;

    internal static void ResetState()
    {
        pool = new(rules);
        onShowEvent = new();
        onCloseEvent = new();
    }
}
