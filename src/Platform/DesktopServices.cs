/*
 * Creates the desktop services and assigns them to the static PlatformServices slots, where the
 * shell finds them. Calling Register again replaces every one of these slots with a new instance.
 */
using Platform.Ads;
using Platform.Analytics;
using Platform.AppServices;
using Platform.Attribution;
using Platform.Consent;
using Platform.JavaBridge;
using Platform.Journal;
using Platform.Review;
using Platform.Social;
using Platform.TextShaping;
using Shell;

namespace Platform;

/// <summary>Fills the shell's service registry with the desktop stand-ins, all writing to one journal.</summary>
public static class DesktopServices
{
    public static void Register(EventJournal journal, JavaBridgeOptions? bridgeOptions = null,
        AdsNetworkOptions? adsOptions = null, ConsentOptions? consentOptions = null, ReviewOptions? reviewOptions = null)
    {
        EventJournal.Default = journal;
        PlatformServices.Analytics = new AnalyticsStandIn(journal);
        PlatformServices.Attribution = new AttributionStandIn(journal);
        PlatformServices.Social = new SocialStandIn(journal);
        PlatformServices.AppServices = new AppServicesStandIn(journal);
        PlatformServices.JavaBridge = new JavaBridgeStandIn(bridgeOptions, journal);
        PlatformServices.TextShaper = new ArabicShaper();
        PlatformServices.MobileAds = new MobileAdsStandIn(adsOptions, journal);
        // Null options give the defaults; a negative latency such as -1 throws from the
        // constructor, before Review is assigned.
        PlatformServices.Consent = new ConsentStandIn(consentOptions, journal);
        PlatformServices.Review = new ReviewStandIn(reviewOptions, journal);
    }
}
