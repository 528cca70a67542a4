namespace Shell;

/// <summary>
/// A banner view, anchored at the top or bottom of the screen. Notifications run on the main thread:
/// loaded (also after every refresh), load failed, opened when a tap opens the advertiser's page,
/// closed when the person comes back.
/// </summary>
public interface IBannerView
{
    void LoadAd(AdRequest request);
    void SetPosition(AdPosition position);
    void Destroy();

    /// <summary>The view's size in screen pixels.</summary>
    float GetWidthInPixels();
    float GetHeightInPixels();

    event Action OnBannerAdLoaded;
    event Action<AdError> OnBannerAdLoadFailed;
    event Action OnAdFullScreenContentOpened;
    event Action OnAdFullScreenContentClosed;
}
