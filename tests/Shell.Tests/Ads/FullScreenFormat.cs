/*
 * Wraps the calls and expected values of two static managers in two fixed instances, because a
 * static class cannot be passed as a value. A theory takes its name from Both, resolves it with Of
 * and reaches the manager through the delegates. The instances hold no state of their own: pools,
 * flags and events stay in the managers and are read at the moment of each call.
 */
using Platform.Ads;

namespace Shell.Tests.Ads;

/// <summary>
/// The rewarded or the interstitial manager behind one face, so the behaviour they share is tested
/// once for both, and the differences are spelled out as data next to each other.
/// </summary>
public sealed class FullScreenFormat
{
    public required string Name { get; init; }
    public required AdFormat Format { get; init; }
    public required string JournalFormat { get; init; }
    public required string AdType { get; init; }
    /// <summary>
    /// Expected after a failed display, not after a failed load.
    /// </summary>
    public required string DesignEvent { get; init; }
    /// <summary>
    /// Seconds from a failure to the retry; tests derive their waits from it, so it must match the
    /// manager's own delay.
    /// </summary>
    public required double RetryDelay { get; init; }
    public required Action<CoroutineManager, string> Init { get; init; }
    /// <summary>Plays and reports the result by its name.</summary>
    public required Action<Action<string>> Play { get; init; }
    public required Func<int> PoolCount { get; init; }
    public required Func<bool> OnScreen { get; init; }
    /// <summary>
    /// A function rather than the event itself, so the manager's current event is fetched when a
    /// test subscribes.
    /// </summary>
    public required Func<Engine.UI.UIEvent> ShowEvent { get; init; }
    public required Func<Engine.UI.UIEvent> CloseEvent { get; init; }

    public override string ToString() => Name;

    public static readonly FullScreenFormat Rewarded = new()
    {
        Name = "rewarded",
        Format = AdFormat.Rewarded,
        JournalFormat = "Rewarded",
        AdType = "RewardedVideo",
        DesignEvent = "AdFailedToLoad:RewardedVideo:mobads",
        RetryDelay = 60,
        Init = RewardedAdManager.Init,
        Play = report => RewardedAdManager.Play(r => report(r.ToString())),
        PoolCount = () => RewardedAdManager.rewardedAdList.Count,
        OnScreen = () => RewardedAdManager.isPlaying,
        ShowEvent = () => RewardedAdManager.onShowEvent,
        CloseEvent = () => RewardedAdManager.onCloseEvent,
    };

    /// <summary>
    /// OnScreen reads a held ad here, while the rewarded manager keeps a separate isPlaying flag.
    /// </summary>
    public static readonly FullScreenFormat Interstitial = new()
    {
        Name = "interstitial",
        Format = AdFormat.Interstitial,
        JournalFormat = "Interstitial",
        AdType = "Interstitial",
        DesignEvent = "AdFailedToLoad:Interstitial:mobads",
        RetryDelay = 45,
        Init = InterstitialAdManager.Init,
        Play = report => InterstitialAdManager.Play(r => report(r.ToString())),
        PoolCount = () => InterstitialAdManager.interstitialAdList.Count,
        OnScreen = () => InterstitialAdManager.interstitialAd != null,
        ShowEvent = () => InterstitialAdManager.onShowEvent,
        CloseEvent = () => InterstitialAdManager.onCloseEvent,
    };

    /// <summary>
    /// Names are used instead of instances because xUnit can serialise strings and so lists a
    /// separate case for each.
    /// </summary>
    public static TheoryData<string> Both => new() { "rewarded", "interstitial" };

    /// <summary>
    /// A name other than "rewarded" yields Interstitial.
    /// </summary>
    public static FullScreenFormat Of(string name) => name == "rewarded" ? Rewarded : Interstitial;
}
