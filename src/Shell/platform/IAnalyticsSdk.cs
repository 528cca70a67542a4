namespace Shell;

/// <summary>What the analytics SDK reports for an ad.</summary>
public enum AdAction { Request, Loaded, Show, FailedShow, Clicked, RewardReceived }

/// <summary>The ad kinds the analytics SDK knows.</summary>
public enum AdType { RewardedVideo, Interstitial, Banner, OfferWall }

/// <summary>The analytics SDK: design events and ad events.</summary>
public interface IAnalyticsSdk
{
    void Initialize();

    /// <summary>A design event with a colon-separated identifier, such as "EnterProgress:Loading".</summary>
    void DesignEvent(string eventId);

    /// <summary>An ad event: action, ad type, the ad SDK's name and the placement (ad unit id).</summary>
    void AdEvent(AdAction action, AdType type, string sdkName, string placement);
}
