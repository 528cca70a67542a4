namespace Shell;

/// <summary>An interstitial ad.</summary>
public interface IInterstitialAd : IFullScreenAd
{
    void Show();
}
