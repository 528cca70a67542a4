namespace Player;

/// <summary>
/// The build settings of the player: what a phone build would bake into the app. Ad unit ids are
/// placeholders here (a release build sets its own); the NTP hosts are public pool servers.
/// </summary>
public static partial class PlayerBuildSettings
{
    public const string StartScene = "LoadingScene";
    public const string EntryPoint = "MainManager.Init";

    /// <summary>The package identifier of a release build. A last part that starts with "v_"
    /// (for example "com.rhythm.shell.v_dev") makes a development build.</summary>
    public const string PackageIdentifier = "com.rhythm.shell";

    /// <summary>The app's version name; the version check asks the servers for this app version.</summary>
    public const string AppVersion = "1.0.0";

    /// <summary>The game logic built into the player, called directly on the no-server path.</summary>
    public const string BuiltInGameLogicAssembly = "GameLogic";

    public const string RewardedAdUnitId = "ca-rewarded-placeholder";
    public const string InterstitialAdUnitId = "ca-interstitial-placeholder";
    public const string BannerAdUnitId = "ca-banner-placeholder";
    public const string AppOpenAdUnitId = "ca-app-open-placeholder";

    /// <summary>The two public NTP servers asked for trusted time, in this order.</summary>
    public const string NtpHostPrimary = "0.pool.ntp.org";
    public const string NtpHostSecondary = "1.pool.ntp.org";

    // ContentPublicKeyPem, the public half of the content key that signs the game logic, is
    // written by the build into ContentKey.g.cs.

    /// <summary>The logical portrait canvas the game is drawn in.</summary>
    public const int LogicalWidth = 720;
    public const int LogicalHeight = 1280;

    /// <summary>Copies the constants into the shell's build settings.</summary>
    public static void ApplyToShell()
    {
        Shell.BuildSettings.StartScene = StartScene;
        Shell.BuildSettings.EntryPoint = EntryPoint;
        Shell.BuildSettings.BuiltInGameLogicAssembly = BuiltInGameLogicAssembly;
        Shell.BuildSettings.RewardedAdUnitId = RewardedAdUnitId;
        Shell.BuildSettings.InterstitialAdUnitId = InterstitialAdUnitId;
        Shell.BuildSettings.BannerAdUnitId = BannerAdUnitId;
        Shell.BuildSettings.AppOpenAdUnitId = AppOpenAdUnitId;
        Shell.BuildSettings.NtpHostPrimary = NtpHostPrimary;
        Shell.BuildSettings.NtpHostSecondary = NtpHostSecondary;
        Shell.BuildSettings.ContentPublicKeyPem = ContentPublicKeyPem;
    }
}
