using Engine;

namespace Shell;

/// <summary>
/// Lifetime counters of ads, one per format, kept in the settings store across restarts. When the
/// count of rewarded plus interstitial ads is 14, 20 or 30 after a call, an attribution event goes
/// out ("AD10", "AD20", "AD30"). The game logic drives them: the ad managers never count.
/// </summary>
public static class ADCountManager
{
    public static string COUNT_AD_BANNER = "COUNT_AD_BANNER";
    public static string COUNT_AD_REWARD = "COUNT_AD_REWARD";
    public static string COUNT_AD_INTERSTITIAL = "COUNT_AD_INTERSTITIAL";
    public static string COUNT_AD_OPEN = "COUNT_AD_OPEN";

    public static int countAdBanner;
    public static int countAdReward;
    public static int countAdInterstitial;
    public static int countAdOpen;

    /// <summary>Reads the stored counters; call once, before the first count.</summary>
    public static void Init() => loadCountAdData();

    public static void loadCountAdData()
    {
        countAdBanner = Settings.GetInt(COUNT_AD_BANNER, 0);
        countAdReward = Settings.GetInt(COUNT_AD_REWARD, 0);
        countAdInterstitial = Settings.GetInt(COUNT_AD_INTERSTITIAL, 0);
        countAdOpen = Settings.GetInt(COUNT_AD_OPEN, 0);
    }

    /// <summary>Counts one ad of <paramref name="type"/> and stores that counter. A type outside
    /// the four counts nothing; the milestone check runs after every call.</summary>
    public static void addAdCount(AdType type)
    {
        switch (type)
        {
            case AdType.banner: countAdBanner++; saveCountAdBanner(); break;
            case AdType.reward: countAdReward++; saveCountAdReward(); break;
            case AdType.interstitial: countAdInterstitial++; saveCountAdInterstitial(); break;
            case AdType.open: countAdOpen++; saveCountAdOpen(); break;
        }
        int s = countAdReward + countAdInterstitial;
        string? milestone = s switch { 14 => "AD10", 20 => "AD20", 30 => "AD30", _ => null };
        if (milestone != null) PlatformServices.Attribution.TrackEvent(milestone);
    }

    public static void saveCountAdBanner() => Settings.SetInt(COUNT_AD_BANNER, countAdBanner);
    public static void saveCountAdReward() => Settings.SetInt(COUNT_AD_REWARD, countAdReward);
    public static void saveCountAdInterstitial() => Settings.SetInt(COUNT_AD_INTERSTITIAL, countAdInterstitial);
    public static void saveCountAdOpen() => Settings.SetInt(COUNT_AD_OPEN, countAdOpen);

    internal static void ResetState()
    {
        countAdBanner = countAdReward = countAdInterstitial = countAdOpen = 0;
    }
}
