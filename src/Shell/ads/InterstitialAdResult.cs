namespace Shell;

/// <summary>The outcome of <see cref="InterstitialAdManager.Play"/>.</summary>
public enum InterstitialAdResult
{
    /// <summary>No ad could be shown; given at once, inside Play.</summary>
    NOT_READY = 0,
    /// <summary>An ad is already on screen; given at once, inside Play.</summary>
    PLAYING = 1,
    /// <summary>The chosen ad failed to show; given on a later frame.</summary>
    ERROR = 2,
    /// <summary>The ad closed (paid or not); given on a later frame.</summary>
    FINISHED = 3,
}
