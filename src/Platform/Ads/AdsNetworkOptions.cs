namespace Platform.Ads;

/// <summary>
/// How the desktop ads network behaves. Times are seconds of the run's clock. Rates are chances
/// from 0 to 1, drawn from one random generator seeded with <see cref="Seed"/>, so a run with the
/// same options gives the same outcomes. A scripted outcome (<see cref="Script"/>) comes before the rates.
/// </summary>
public sealed record AdsNetworkOptions
{
    /// <summary>Time from Initialize to its completion.</summary>
    public double InitDelaySeconds { get; init; } = 0.2;

    /// <summary>Time from a load request to its completion.</summary>
    public double LoadLatencySeconds { get; init; } = 0.5;

    /// <summary>Chance that a load fills (else: the no-fill error, code 3).</summary>
    public double FillRate { get; init; } = 1.0;

    /// <summary>Chance that a load fails with a network error (code 2), checked before the fill rate.</summary>
    public double LoadErrorRate { get; init; }

    /// <summary>Chance that a display fails to show.</summary>
    public double ShowFailRate { get; init; }

    /// <summary>Time after its load when an ad stops passing its can-show query; null: never.</summary>
    public double? ExpirySeconds { get; init; }

    /// <summary>Length of a rewarded ad; watched to the end, it reports paid and the reward.</summary>
    public double RewardedSeconds { get; init; } = 5;

    /// <summary>Time before the close button of a rewarded ad appears (closing earlier than the end loses the reward).</summary>
    public double RewardedCloseAfterSeconds { get; init; } = 2;

    /// <summary>Time before the close button of an interstitial appears.</summary>
    public double InterstitialCloseAfterSeconds { get; init; } = 3;

    /// <summary>Time before the close button of an app-open ad appears.</summary>
    public double AppOpenCloseAfterSeconds { get; init; } = 1;

    /// <summary>The emulated viewer: closes a full-screen ad this long after it may (watching a
    /// rewarded ad to the end first). Null: only a person closes ads, with the close button.</summary>
    public double? AutoCloseSeconds { get; init; }

    /// <summary>A loaded banner loads a new creative every this many seconds (reported as loaded
    /// again); 0: never.</summary>
    public double BannerRefreshSeconds { get; init; }

    /// <summary>Time a banner's landing page stays open after a tap before the person comes back.</summary>
    public double BannerLandingSeconds { get; init; } = 1;

    /// <summary>Seed of the random generator behind the rates.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Scripted outcomes per format, taken before the rates.</summary>
    public AdsScript Script { get; init; } = new();

    /// <summary>Fails with a message naming the first option out of range.</summary>
    public void Validate()
    {
        Rate(FillRate, "fill rate");
        Rate(LoadErrorRate, "load error rate");
        Rate(ShowFailRate, "show failure rate");
        NotNegative(InitDelaySeconds, "init delay");
        NotNegative(LoadLatencySeconds, "load latency");
        NotNegative(RewardedSeconds, "rewarded length");
        NotNegative(RewardedCloseAfterSeconds, "rewarded close delay");
        NotNegative(InterstitialCloseAfterSeconds, "interstitial close delay");
        NotNegative(AppOpenCloseAfterSeconds, "app-open close delay");
        NotNegative(BannerRefreshSeconds, "banner refresh");
        NotNegative(BannerLandingSeconds, "banner landing time");
        if (ExpirySeconds is { } e) NotNegative(e, "expiry");
        if (AutoCloseSeconds is { } a) NotNegative(a, "auto-close delay");
    }

    static void Rate(double v, string name)
    {
        if (!(v >= 0 && v <= 1)) throw new ArgumentOutOfRangeException(name, v, $"ads network: the {name} must be between 0 and 1");
    }

    static void NotNegative(double v, string name)
    {
        if (!(v >= 0)) throw new ArgumentOutOfRangeException(name, v, $"ads network: the {name} must be 0 seconds or more");
    }
}
