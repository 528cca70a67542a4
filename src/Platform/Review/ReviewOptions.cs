using Shell;

namespace Platform.Review;

/// <summary>The knobs of the review-service stand-in: what its operations report and how long they take.</summary>
public sealed record ReviewOptions
{
    /// <summary>What a review-flow request reports (the player's --review-request-error).</summary>
    public ReviewErrorCode RequestError { get; init; } = ReviewErrorCode.NO_ERROR;

    /// <summary>What a launch reports (the player's --review-launch-error); with an error no dialog is shown.</summary>
    public ReviewErrorCode LaunchError { get; init; } = ReviewErrorCode.NO_ERROR;

    /// <summary>Seconds of unscaled time a request takes to answer, as the store service's round trip.</summary>
    public float RequestSeconds
    {
        get => requestSeconds;
        init => requestSeconds = NotNegative(value, nameof(RequestSeconds));
    }

    /// <summary>Seconds of unscaled time a launch that fails takes to report its error.</summary>
    public float FailedLaunchSeconds
    {
        get => failedLaunchSeconds;
        init => failedLaunchSeconds = NotNegative(value, nameof(FailedLaunchSeconds));
    }

    /// <summary>Seconds after which an unanswered rating dialog closes by itself; null (the default)
    /// waits for the person. Headless runs set it, as nobody can answer there.</summary>
    public float? AutoCloseSeconds
    {
        get => autoCloseSeconds;
        init => autoCloseSeconds = value is { } v ? NotNegative(v, nameof(AutoCloseSeconds)) : null;
    }

    /// <summary>The app name the rating dialog shows.</summary>
    public string AppName { get; init; } = "Rhythm Shell";

    float requestSeconds = 0.25f;
    float failedLaunchSeconds = 0.1f;
    float? autoCloseSeconds;

    static float NotNegative(float value, string name) =>
        value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(name, value, "review timings are seconds, 0 or more");
}
