namespace Shell;

/// <summary>
/// The mobile ads SDK: its start, the loads of the three full-screen formats and banner views.
/// Every completion and every notification of an ad or a view reaches its callback on the main
/// thread, never inside the call that asked for it.
/// </summary>
public interface IMobileAdsSdk
{
    /// <summary>Starts the SDK; <paramref name="onComplete"/> runs once it is ready.</summary>
    void Initialize(Action<AdsInitializationStatus> onComplete);

    /// <summary>Loads a rewarded ad. The completion gets the ad or null, and an error or null.</summary>
    void LoadRewardedAd(string adUnitId, AdRequest request, Action<IRewardedAd?, AdError?> onComplete);

    /// <summary>Loads an interstitial ad. The completion gets the ad or null, and an error or null.</summary>
    void LoadInterstitialAd(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> onComplete);

    /// <summary>Loads an app-open ad. The completion gets the ad or null, and an error or null.</summary>
    void LoadAppOpenAd(string adUnitId, AdRequest request, Action<IAppOpenAd?, AdError?> onComplete);

    /// <summary>The anchored adaptive banner size for portrait orientation at <paramref name="width"/>
    /// (<see cref="AdSize.FullWidth"/>: the whole width of the screen).</summary>
    AdSize AnchoredAdaptivePortraitBannerSize(int width);

    /// <summary>Creates a banner view at the top or bottom of the screen; it loads when asked to.</summary>
    IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position);

    /// <summary>Opens the ads debug view (a developer view of the ad set-up); <paramref name="onClosed"/>
    /// gets null when it was shown and closed, or why it could not open.</summary>
    void OpenAdDebugView(Action<AdDebugViewError?> onClosed);
}
