using Shell;

namespace Platform.Ads;

/// <summary>
/// The full-screen ad on screen: when it opened, when its close button appears, when a rewarded
/// ad has been watched to the end, and when the emulated viewer (if any) closes it. The network
/// ticks it once per frame; the overlay draws it. Times are seconds of the run's clock.
/// </summary>
public sealed class FullScreenAdSession
{
    internal FullScreenAdSession(StandInFullScreenAd ad, Action<AdReward>? rewardCallback, double openedAt,
        double closeAfter, double length, double? closeByViewerAt)
    {
        Ad = ad;
        RewardCallback = rewardCallback;
        OpenedAt = openedAt;
        CloseAvailableAt = openedAt + closeAfter;
        EndsAt = openedAt + length;
        ViewerClosesAt = closeByViewerAt;
    }

    public StandInFullScreenAd Ad { get; }
    internal Action<AdReward>? RewardCallback { get; }
    public double OpenedAt { get; }

    /// <summary>When the close button appears.</summary>
    public double CloseAvailableAt { get; }

    /// <summary>When a rewarded ad has been watched to the end (= opened for the other formats).</summary>
    public double EndsAt { get; }

    /// <summary>When the emulated viewer closes the ad; null: only a person does.</summary>
    public double? ViewerClosesAt { get; }

    /// <summary>True once a rewarded ad was watched to the end (paid and the reward were reported).</summary>
    public bool Completed { get; internal set; }

    public bool IsClosing { get; internal set; }

    public bool CanClose(double now) => now >= CloseAvailableAt && !IsClosing;

    /// <summary>Whole seconds until the close button appears (0 once it is there).</summary>
    public int SecondsUntilClose(double now) => (int)Math.Ceiling(Math.Max(0, CloseAvailableAt - now));

    /// <summary>Whole seconds until a rewarded ad has been watched to the end.</summary>
    public int SecondsUntilEnd(double now) => (int)Math.Ceiling(Math.Max(0, EndsAt - now));

    /// <summary>How far the ad has played, 0 to 1.</summary>
    public float Progress(double now)
    {
        double length = Math.Max(EndsAt, CloseAvailableAt) - OpenedAt;
        return length <= 0 ? 1f : (float)Math.Clamp((now - OpenedAt) / length, 0, 1);
    }
}
