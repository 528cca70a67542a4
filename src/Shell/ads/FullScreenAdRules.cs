using Engine.UI;

namespace Shell;

/// <summary>
/// What sets the rewarded and the interstitial manager apart. Each manager fills one of these in
/// its own file, so the differences stay where they live; <see cref="FullScreenAdPool{TAd,TResult}"/>
/// runs the machinery they share.
/// </summary>
internal sealed class FullScreenAdRules<TAd, TResult> where TAd : class, IFullScreenAd where TResult : struct, Enum
{
    /// <summary>The manager's class name, for its warnings ("RewardedAdManager").</summary>
    public required string ManagerName { get; init; }

    /// <summary>The name of the manager's on-screen field in the trace error of Play ("rewardedAd").</summary>
    public required string AdFieldName { get; init; }

    /// <summary>The prefix of the handlers' log lines ("RewardedAd").</summary>
    public required string LogName { get; init; }

    /// <summary>Seconds before a new load after a failed load or a failed display.</summary>
    public required float RetryDelay { get; init; }

    /// <summary>The ad type of the manager's ad events.</summary>
    public required AdEventType EventType { get; init; }

    /// <summary>The design event of a failed display.</summary>
    public required string FailedShowDesignEvent { get; init; }

    /// <summary>Play removes pooled ads that fail their can-show query (true) or leaves them pooled (false).</summary>
    public required bool PlayDropsUnshowable { get; init; }

    /// <summary>The isAdd argument of the top-up Play starts after it dropped entries.</summary>
    public required bool PlayTopUpFillsPool { get; init; }

    /// <summary>The paid notification of the ad on screen earns the reward that decides the result.</summary>
    public required bool PaidEarnsReward { get; init; }

    public required TResult NotReady { get; init; }
    public required TResult Playing { get; init; }
    public required TResult Error { get; init; }

    /// <summary>The result of a closed display: whether the reward was earned → result.</summary>
    public required Func<bool, TResult> ClosedResult { get; init; }

    /// <summary>Asks the SDK for one ad of the format.</summary>
    public required Action<string, AdRequest, Action<TAd?, AdError?>> Load { get; init; }

    /// <summary>Asks the SDK to show a loaded ad.</summary>
    public required Action<TAd> Show { get; init; }

    /// <summary>The manager's events, read at each raise: the game logic may replace them.</summary>
    public required Func<UIEvent?> ShowEvent { get; init; }
    public required Func<UIEvent?> CloseEvent { get; init; }
}
