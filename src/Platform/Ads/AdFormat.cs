namespace Platform.Ads;

/// <summary>The ad formats of the ads network.</summary>
public enum AdFormat { Rewarded, Interstitial, AppOpen, Banner }
