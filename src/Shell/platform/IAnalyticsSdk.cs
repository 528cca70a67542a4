namespace Shell;

/// <summary>What the analytics SDK reports for an ad.</summary>
public enum AdAction { Request, Loaded, Show, FailedShow, Clicked, RewardReceived }

/// <summary>The ad kinds the analytics SDK knows (it has no app-open kind: app-open ads are
/// reported as <see cref="OfferWall"/>). Not to be confused with the ad counters' <see cref="AdType"/>.</summary>
public enum AdEventType { RewardedVideo, Interstitial, Banner, OfferWall }

/// <summary>The analytics SDK: design events and ad events.</summary>
public interface IAnalyticsSdk
{
    void Initialize();

    /// <summary>A design event with a colon-separated identifier, such as "EnterProgress:Loading".</summary>
    void DesignEvent(string eventId);

    /// <summary>An ad event: action, ad type, the ad SDK's name and the placement (ad unit id).</summary>
    void AdEvent(AdAction action, AdEventType type, string sdkName, string placement);
}
