namespace Shell;

/// <summary>How an interstitial ad ended, as the game logic's callback receives it.</summary>
public enum InterstitialAdResult
{
    NOT_READY = 0,
    PLAYING = 1,
    ERROR = 2,
    FINISHED = 3,
}
