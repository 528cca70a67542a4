using Engine;
using Shell;

/// <summary>
/// Moves the player between the game's screens: the menu scene, a song on the game scene with its
/// results over it, and back, with an interstitial between rounds. The loading screen goes once the
/// first menu is up. With autoplay the first song is chosen, downloaded and played by itself, and
/// its results lead back to the menu (or autoplay stops where <see cref="GameOptions.AutoplayUntil"/> says).
/// </summary>
public static class GameFlow
{
    public const string MenuScene = "Scenes/MenuScene.json";
    public const string GameScene = "Scenes/GameScene.json";

    /// <summary>Seconds autoplay leaves the menu and the results on screen.</summary>
    const float AutoplayPause = 1.5f;

    static bool loadingCleared;
    static bool autoplayed;

    /// <summary>The menu on screen, or null.</summary>
    public static MenuScreen? Menu { get; private set; }

    /// <summary>The song being played (or whose results show), or null.</summary>
    public static GameplayScreen? Play { get; private set; }

    public static void ShowMenu()
    {
        Play?.Leave();
        Play = null;
        ResManager.LoadScene(MenuScene, _ =>
        {
            Menu = MenuScreen.Build(StartSong);
            AdFlow.ShowBanner();
            if (!loadingCleared)
            {
                // The game's own screen is up: the loading screen can go.
                loadingCleared = true;
                Loading.RemoveAudioListener();
                Loading.ClearLoading();
            }
            if (GameOptions.Autoplay && !autoplayed && SongCatalog.Songs.Count > 0)
            {
                autoplayed = true;
                CoroutineManager.SetTimeout(AutoplayPause, () => Menu?.RowOf(SongCatalog.Songs[0].id)?.OnTap());
            }
        });
    }

    static void StartSong(SongInfo song, BeatMap map)
    {
        Menu?.Leave();
        Menu = null;
        AdFlow.HideBanner();
        ResManager.LoadScene(GameScene, _ =>
        {
            Play = new GameplayScreen(song, map, GameOptions.Autoplay && !GameOptions.AutoplayFails, play => Finished(play, map))
            {
                TakesOfferAfter = GameOptions.AutoplayUntil == GameOptions.UntilRewarded ? AutoplayPause : -1f,
            };
            Play.Start(ResManager.Load<AudioClip>(song.audio));
        });
    }

    static void Finished(GameplayScreen play, BeatMap map)
    {
        if (!play.Failed) PlayRecord.SongCompleted(play.Song.id, play.Score.Score, play.MaximumScore);
        Log.Info("GameFlow: largest offset of a hit from its note's time " + (int)(play.Judge.LargestHitOffset * 1000000) + " µs");
        ResultsScreen.Show(play, () => AdFlow.BetweenRounds(() => StartSong(play.Song, map)), () => AdFlow.BetweenRounds(ShowMenu));
        if (GameOptions.Autoplay && GameOptions.AutoplayUntil != GameOptions.UntilResults) CoroutineManager.SetTimeout(AutoplayPause * 2, () => { if (Play == play) AdFlow.BetweenRounds(ShowMenu); });
    }

    /// <summary>Back to the state before the first menu (tests that boot the game twice).</summary>
    public static void ResetState()
    {
        loadingCleared = false;
        autoplayed = false;
        Menu = null;
        Play = null;
    }
}
