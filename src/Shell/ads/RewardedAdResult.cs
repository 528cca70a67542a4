namespace Shell;

/// <summary>How a rewarded ad ended, as the game logic's callback receives it.</summary>
public enum RewardedAdResult
{
    NOT_READY = 0,
    PLAYING = 1,
    ERROR = 2,
    NOT_FINISHED = 3,
    FINISHED = 4,
}
