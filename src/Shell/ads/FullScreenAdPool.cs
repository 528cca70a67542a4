using System.Collections;
using Engine;

namespace Shell;

/// <summary>
/// The machinery of the rewarded and interstitial managers: a pool of loaded ads (newest at the
/// front), the ad on screen, the pending result callback and the preparation tasks that keep the
/// pool filled. All of it runs on the main thread; the SDK's completions and notifications arrive
/// there. The handlers act on the pool's state and on the ad on screen, never on the ad that
/// raised the notification, so a late or repeated notification only repeats the same steps.
/// </summary>
internal sealed class FullScreenAdPool<TAd, TResult> where TAd : class, IFullScreenAd where TResult : struct, Enum
{
    /// <summary>The fill target after a load or a display.</summary>
    public const int prepareAdNum = 2;

    /// <summary>The wait before the second load after the first one has loaded.</summary>
    public const float TopUpDelay = 2.0f;

    readonly FullScreenAdRules<TAd, TResult> rules;
    readonly List<TAd?> pool = new();
    readonly Action onOpened, onClosed;
    readonly Action<AdError> onFailedToShow;
    readonly Action<AdValue> onPaid;

    string? adUnitId;
    CoroutineManager? host;
    TAd? onScreen;
    Action<TResult>? callback;
    bool isEarnedReward;

    public FullScreenAdPool(FullScreenAdRules<TAd, TResult> rules)
    {
        this.rules = rules;
        onOpened = OnAdOpening;
        onClosed = OnAdClosed;
        onFailedToShow = OnAdFailedToShow;
        onPaid = OnUserEarnedReward;
    }

    // ----- State read by the managers and tests ---------------------------------------------------

    public string? AdUnitId => adUnitId;
    public IReadOnlyList<TAd?> Pool => pool;
    public TAd? OnScreen => onScreen;
    public bool HasPendingCallback => callback != null;
    public bool IsEarnedReward => isEarnedReward;

    // ----- Operations ---------------------------------------------------------------------------

    public void Init(CoroutineManager host, string id)
    {
        if (adUnitId != null)
        {
            Log.Warning(rules.ManagerName + "不允许重复执行初始化");
            return;
        }
        this.host = host;
        adUnitId = id;
        Launch(0, false);
    }

    /// <summary>True when a pooled ad passes its can-show query, scanning from the oldest.</summary>
    public bool CanShowAd()
    {
        for (int i = pool.Count - 1; i >= 0; i--)
            if (pool[i] is { } ad && ad.CanShowAd()) return true;
        return false;
    }

    public void Play(Action<TResult> resultCallback)
    {
        // A null callback would only fail later, inside a frame task or an SDK notification.
        ArgumentNullException.ThrowIfNull(resultCallback);
        isEarnedReward = false;
        if (onScreen != null)
        {
            resultCallback(rules.Playing);
            return;
        }
        int sizeBefore = pool.Count;
        for (int i = pool.Count - 1; i >= 0; i--)
        {
            var ad = pool[i];
            if (ad == null)
            {
                Log.Error("跟踪" + rules.ManagerName + ".Play " + rules.AdFieldName + "==null");
                pool.RemoveAt(i);
            }
            else if (ad.CanShowAd())
            {
                pool.RemoveAt(i);
                onScreen = ad;
                callback = resultCallback;
                rules.Show(ad);
                return;
            }
            else if (rules.PlayDropsUnshowable)
            {
                pool.RemoveAt(i);
            }
        }
        if (pool.Count != sizeBefore) Launch(0, rules.PlayTopUpFillsPool);
        resultCallback(rules.NotReady);
    }

    // ----- Preparation --------------------------------------------------------------------------

    void Launch(float delay, bool isAdd)
    {
        if (host == null || host.IsDestroyed)
        {
            Log.Error($"跟踪{rules.ManagerName}: no task host, the pool is not refilled");
            return;
        }
        host.StartTask(Prepare(delay, isAdd));
    }

    /// <summary>Waits, then starts one load if the pool holds fewer ads than the target. Loads in
    /// progress do not count, so several tasks can overfill the pool for a while.</summary>
    IEnumerator Prepare(float delay, bool isAdd)
    {
        if (delay > 0) yield return new WaitForSeconds(delay);
        int target = isAdd ? prepareAdNum : 1;
        if (pool.Count < target)
        {
            MakeAd();
            AdAnalytics.Send(AdAction.Request, rules.EventType, adUnitId);
        }
    }

    void MakeAd() => rules.Load(adUnitId!, new AdRequest(), OnLoadCompleted);

    void OnLoadCompleted(TAd? ad, AdError? error)
    {
        // Both steps run when the SDK hands back an ad and an error together.
        if (ad != null)
        {
            ad.OnAdFullScreenContentOpened += onOpened;
            ad.OnAdFullScreenContentFailed += onFailedToShow;
            ad.OnAdPaid += onPaid;
            ad.OnAdFullScreenContentClosed += onClosed;
            pool.Insert(0, ad);
            OnAdLoaded();
        }
        if (error != null) OnAdFailedToLoad(error);
    }

    // ----- Notification handlers ------------------------------------------------------------------

    void OnAdLoaded()
    {
        Log.Info(rules.LogName + " OnAdLoaded");
        AdAnalytics.Send(AdAction.Loaded, rules.EventType, adUnitId);
        Launch(TopUpDelay, true);
    }

    void OnAdFailedToLoad(AdError error)
    {
        Log.Warning(rules.LogName + " OnAdFailedToLoad: " + AdAnalytics.MessageOf(error));
        Launch(rules.RetryDelay, false);
    }

    void OnAdOpening()
    {
        Log.Info(rules.LogName + " OnAdOpening");
        AppOpenAdManager.preventTimes++;
        rules.ShowEvent()?.Invoke();
    }

    void OnAdFailedToShow(AdError error)
    {
        Log.Warning(rules.LogName + " OnAdFailedToShow: " + AdAnalytics.MessageOf(error));
        AppOpenAdManager.preventTimes--;
        DestroyOnScreen();
        AdAnalytics.Send(AdAction.FailedShow, rules.EventType, adUnitId);
        AdAnalytics.Design(rules.FailedShowDesignEvent);
        Launch(rules.RetryDelay, false);
        ExecuteCallback(rules.Error);
    }

    void OnAdClosed()
    {
        Log.Info(rules.LogName + " OnAdClosed");
        AdAnalytics.Send(AdAction.Show, rules.EventType, adUnitId);
        DestroyOnScreen();
        Launch(0, true);
        bool earned = isEarnedReward;
        isEarnedReward = false;
        ExecuteCallback(rules.ClosedResult(earned));
        // Same frame as the close: the listeners run before the result callback, which comes later.
        rules.CloseEvent()?.Invoke();
    }

    void OnUserEarnedReward(AdValue value)
    {
        Log.Info(rules.LogName + " OnUserEarnedReward");
        AdAnalytics.Send(AdAction.RewardReceived, rules.EventType, adUnitId);
        if (rules.PaidEarnsReward) isEarnedReward = true;
    }

    void DestroyOnScreen()
    {
        onScreen?.Destroy();
        onScreen = null;
    }

    /// <summary>Hands the pending callback its result on a later frame, never from inside the
    /// notification that produced it.</summary>
    void ExecuteCallback(TResult result)
    {
        var pending = callback;
        if (pending == null) return;
        callback = null;
        CoroutineManager.CallLater(() => pending(result));
    }
}
