using Engine;
using Shell;

/// <summary>
/// What the game keeps about finished songs: every song played to its end is reported as the design
/// event "SongEnd:&lt;song id&gt;:&lt;score&gt;:&lt;maximum score&gt;" and counted in the settings
/// store; after the <see cref="PlaysBeforeReview"/>th completed song the store's review prompt is
/// asked for, once (again after the next song if it could not come up).
/// </summary>
public static class PlayRecord
{
    public const int PlaysBeforeReview = 3;
    public const string PlaysKey = "plays_total";
    public const string ReviewAskedKey = "review_asked";
    public const string SongEndEvent = "SongEnd:";

    /// <summary>Songs completed in this run.</summary>
    public static int CompletedThisRun;

    public static void SongCompleted(string songId, int score, int maximum)
    {
        CompletedThisRun++;
        PlatformServices.Analytics.DesignEvent(SongEndEvent + songId + ":" + score + ":" + maximum);
        int plays = Settings.GetInt(PlaysKey, 0) + 1;
        Settings.SetInt(PlaysKey, plays);
        if (plays >= PlaysBeforeReview && Settings.GetInt(ReviewAskedKey, 0) == 0)
        {
            Settings.SetInt(ReviewAskedKey, 1);
            GameReviewManager.Show(OnReviewFailed);
        }
    }

    /// <summary>The prompt did not come up: ask again after the next song.</summary>
    static void OnReviewFailed() => Settings.SetInt(ReviewAskedKey, 0);
}
