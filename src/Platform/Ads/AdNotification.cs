namespace Platform.Ads;

/// <summary>A notification of a full-screen ad, for <see cref="MobileAdsStandIn.SendNotification"/>.</summary>
public enum AdNotification { Opened, FailedToShow, Paid, Closed, Impression }
