namespace Shell;

/// <summary>
/// A loaded full-screen ad (rewarded, interstitial or app-open). Its notifications run on the main
/// thread: opened when it covers the screen, failed when it cannot be shown, impression, paid with
/// the revenue of the display, closed when the person leaves it.
/// </summary>
public interface IFullScreenAd
{
    /// <summary>True while the ad may be shown: loaded, not shown yet, not expired, not destroyed.</summary>
    bool CanShowAd();

    /// <summary>Releases the ad; it raises nothing afterwards.</summary>
    void Destroy();

    event Action OnAdFullScreenContentOpened;
    event Action<AdError> OnAdFullScreenContentFailed;
    event Action<AdValue> OnAdPaid;
    event Action OnAdFullScreenContentClosed;
    event Action OnAdImpressionRecorded;
}
