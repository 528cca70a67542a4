namespace Platform.Journal;

/// <summary>The "sdk" values of journal lines, one per stand-in, so that writers and readers agree.</summary>
public static class SdkNames
{
    public const string Analytics = "analytics";
    public const string Attribution = "attribution";
    public const string Social = "social";
    public const string AppServices = "appservices";
    public const string Ads = "ads";
    public const string Consent = "consent";
    public const string Review = "review";
    public const string Vibrator = "vibrator";
}
