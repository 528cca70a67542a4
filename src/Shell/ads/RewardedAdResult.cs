namespace Shell;

/// <summary>The outcome of <see cref="RewardedAdManager.Play"/>.</summary>
public enum RewardedAdResult
{
    /// <summary>No ad could be shown; given at once, inside Play.</summary>
    NOT_READY = 0,
    /// <summary>An ad is already on screen; given at once, inside Play.</summary>
    PLAYING = 1,
    /// <summary>The chosen ad failed to show; given on a later frame.</summary>
    ERROR = 2,
    /// <summary>The ad closed without reporting paid; given on a later frame.</summary>
    NOT_FINISHED = 3,
    /// <summary>The ad closed after reporting paid; given on a later frame.</summary>
    FINISHED = 4,
}
