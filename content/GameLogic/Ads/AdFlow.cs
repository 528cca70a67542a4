using Engine;
using Shell;

/// <summary>
/// The game's use of ads: the consent flow on the first start, the ad counters, the banner at the
/// bottom of the menu, an app-open ad when the app comes back from the background, and an
/// interstitial between rounds (after a song's results, before the next screen). The rewarded ad to
/// continue a failed song is the <see cref="ContinueOffer"/>'s.
/// </summary>
public static class AdFlow
{
    /// <summary>Settings key: 1 once the consent flow has run on this install.</summary>
    public const string ConsentAskedKey = "GAME_CONSENT_ASKED";

    /// <summary>Rounds (songs ended) in this run; an interstitial follows each.</summary>
    public static int Round;

    public static void Start()
    {
        ADCountManager.Init();
        if (Settings.GetInt(ConsentAskedKey, 0) != 1)
        {
            Settings.SetInt(ConsentAskedKey, 1);
            MobAdsManager.StartConsentRequest();
        }
        CoroutineManager.AddApplicationPauseHandler(OnPause);
    }

    public static void ShowBanner()
    {
        BannerAdManager.Show(true);
        ADCountManager.addAdCount(AdType.banner);
    }

    public static void HideBanner() => BannerAdManager.Close();

    /// <summary>An interstitial between two rounds; <paramref name="next"/> runs when it is over, or at
    /// once when none could be shown (none ready, or another ad already on screen).</summary>
    public static void BetweenRounds(Action next)
    {
        Round++;
        InterstitialAdManager.Play(result =>
        {
            Log.Info("AdFlow: interstitial after round " + Round + ": " + result);
            if (result == InterstitialAdResult.FINISHED) ADCountManager.addAdCount(AdType.interstitial);
            next();
        });
    }

    /// <summary>Back from the background: an app-open ad (held back after a rewarded or interstitial display).</summary>
    static void OnPause(object? paused)
    {
        if (paused is bool p && !p)
        {
            AppOpenAdManager.Show();
            ADCountManager.addAdCount(AdType.open);
        }
    }

    /// <summary>Puts the flow back to its first-use state (tests that boot the game twice).</summary>
    public static void ResetState() => Round = 0;
}
