namespace Shell;

/// <summary>The four ad unit identifiers, one per ad format. They are build constants: the player
/// copies them from its build settings into <see cref="BuildSettings"/> before the first scene.</summary>
public static class MainDefine
{
    public static string mobadsRewardedAdId => BuildSettings.RewardedAdUnitId;
    public static string mobadsInterstitialAdId => BuildSettings.InterstitialAdUnitId;
    public static string mobadsBannerAdId => BuildSettings.BannerAdUnitId;
    public static string mobadsAppOpenAdId => BuildSettings.AppOpenAdUnitId;

    /// <summary>The ad SDK name sent with every ad event.</summary>
    public const string AdSdkName = "mobads";
}
