namespace Shell;

/// <summary>Ad events and design events of the ad managers, all sent with the ad SDK name "mobads".</summary>
internal static class AdAnalytics
{
    public static void Send(AdAction action, AdEventType type, string? placement) =>
        PlatformServices.Analytics.AdEvent(action, type, MainDefine.AdSdkName, placement ?? "");

    public static void Design(string eventId) => PlatformServices.Analytics.DesignEvent(eventId);

    /// <summary>An error's message for a log line; a missing error reads as an empty message.</summary>
    public static string MessageOf(AdError? error) => error?.GetMessage() ?? "";
}
