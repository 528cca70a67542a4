namespace Shell;

/// <summary>
/// The registry through which the shell reaches the SDKs and the device. The player fills it with
/// the desktop stand-ins at start-up; tests replace single entries. Every entry must be set before
/// the boot controller starts; an entry left empty fails with a message that names it.
/// </summary>
public static class PlatformServices
{
    static IAnalyticsSdk? analytics;
    static IAttributionSdk? attribution;
    static ISocialSdk? social;
    static IAppServicesSdk? appServices;
    static IJavaBridge? javaBridge;
    static ITextShaper? textShaper;
    static IMobileAdsSdk? mobileAds;
    static IConsentSdk? consent;
    static IReviewService? review;

    public static IAnalyticsSdk Analytics { get => analytics ?? throw Missing(nameof(Analytics)); set => analytics = value; }
    public static IAttributionSdk Attribution { get => attribution ?? throw Missing(nameof(Attribution)); set => attribution = value; }
    public static ISocialSdk Social { get => social ?? throw Missing(nameof(Social)); set => social = value; }
    public static IAppServicesSdk AppServices { get => appServices ?? throw Missing(nameof(AppServices)); set => appServices = value; }
    public static IJavaBridge JavaBridge { get => javaBridge ?? throw Missing(nameof(JavaBridge)); set => javaBridge = value; }
    public static ITextShaper TextShaper { get => textShaper ?? throw Missing(nameof(TextShaper)); set => textShaper = value; }
    public static IMobileAdsSdk MobileAds { get => mobileAds ?? throw Missing(nameof(MobileAds)); set => mobileAds = value; }
    public static IConsentSdk Consent { get => consent ?? throw Missing(nameof(Consent)); set => consent = value; }
    public static IReviewService Review { get => review ?? throw Missing(nameof(Review)); set => review = value; }

    static InvalidOperationException Missing(string name) =>
        new($"PlatformServices.{name} is not set: the player (or the test) must register it before the shell starts");

    /// <summary>Clears every entry (tests).</summary>
    internal static void Reset()
    {
        analytics = null; attribution = null; social = null; appServices = null; javaBridge = null; textShaper = null;
        mobileAds = null; consent = null;
        review = null;
    }
}
