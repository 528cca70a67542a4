namespace Shell;

/// <summary>A rewarded ad: shown with a callback that receives the reward when it was watched to the end.</summary>
public interface IRewardedAd : IFullScreenAd
{
    void Show(Action<AdReward> onUserEarnedReward);
}
