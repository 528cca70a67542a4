namespace Shell;

/// <summary>
/// The build constants of the app. The player sets them from its build settings before the first
/// scene loads; the defaults are the values of the shipped game.
/// </summary>
public static class BuildSettings
{
    /// <summary>The first scene.</summary>
    public static string StartScene { get; set; } = "LoadingScene";

    /// <summary>The game logic's entry point: a type name and a static method name joined by ".".</summary>
    public static string EntryPoint { get; set; } = "MainManager.Init";

    /// <summary>The assembly name of the game logic built into the app (the no-server path).</summary>
    public static string BuiltInGameLogicAssembly { get; set; } = "GameLogic";

    /// <summary>Ad unit identifiers of the four formats.</summary>
    public static string RewardedAdUnitId { get; set; } = "rewarded-unit-placeholder";
    public static string InterstitialAdUnitId { get; set; } = "interstitial-unit-placeholder";
    public static string BannerAdUnitId { get; set; } = "banner-unit-placeholder";
    public static string AppOpenAdUnitId { get; set; } = "app-open-unit-placeholder";

    /// <summary>The two NTP servers asked for trusted time.</summary>
    public static string NtpHostPrimary { get; set; } = "ntp-primary.invalid";
    public static string NtpHostSecondary { get; set; } = "ntp-secondary.invalid";

    /// <summary>The UDP port of the NTP servers: 123, the standard port; tests point it at a
    /// server of their own on an unprivileged port.</summary>
    public static int NtpPort
    {
        get => ntpPort;
        set => ntpPort = value is > 0 and <= 65535 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "an NTP port is from 1 to 65535");
    }
    static int ntpPort = 123;

    /// <summary>The engine's player activity class on Android, reached through the Java bridge.</summary>
    public static string PlayerActivityClass { get; set; } = "com.rhythm.shell.PlayerActivity";

    /// <summary>The content key's public half, as SubjectPublicKeyInfo PEM ("-----BEGIN PUBLIC KEY-----"),
    /// set by the player from its build; empty when the build has none. Checks the game logic's
    /// signature (without a key no downloaded game logic runs) and the signed file list of
    /// downloaded content.</summary>
    public static string ContentPublicKeyPem { get; set; } = "";

    /// <summary>True to refuse downloaded content that comes without a valid signed file list (meant
    /// for release builds); false lets unsigned content run as it always has.</summary>
    public static bool RequireVerifiedContent { get; set; }

    /// <summary>Names of the analytics and attribution SDKs' scene objects in the first scene.</summary>
    public const string AnalyticsObjectName = "AnalyticsSdk";
    public const string AttributionObjectName = "AttributionSdk";
}
