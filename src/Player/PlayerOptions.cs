using System.CommandLine;
using Engine;

namespace Player;

/// <summary>The player's command line, parsed.</summary>
public sealed record PlayerOptions
{
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public double? Seconds { get; init; }
    public string DataDir { get; init; } = "";
    public string PackageData { get; init; } = "";
    public string? Screenshot { get; init; }
    public string? Locale { get; init; }
    public string? TimeZone { get; init; }
    public string PackageId { get; init; } = PlayerBuildSettings.PackageIdentifier;
    public string? Journal { get; init; }
    public string? LogFile { get; init; }
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Android;
    public double FrameStep { get; init; } = 1.0 / 60.0;
    public string? StartScene { get; init; }
    public bool Unpaced { get; init; }
    public string[]? NtpHosts { get; init; }
    public int NtpPort { get; init; } = 123;
    public bool NoVibrator { get; init; }
    public Shell.ReviewErrorCode ReviewRequestError { get; init; }
    public Shell.ReviewErrorCode ReviewLaunchError { get; init; }
    public float? ReviewAutoClose { get; init; }

    static readonly Option<bool> headless = new("--headless") { Description = "Run without a window (exact clock, one fixed step per frame)." };
    static readonly Option<int?> frames = new("--frames") { Description = "Quit after this many frames." };
    static readonly Option<double?> seconds = new("--seconds") { Description = "Quit after this many seconds (clock time of the run)." };
    static readonly Option<string> dataDir = new("--data-dir") { Description = "The persistent data folder (downloads, settings). Default: ./output/data" };
    static readonly Option<string> packageData = new("--package-data") { Description = "The package data folder (http.dat, manifest_version.dat, packaged bundles). Default: PackageData beside the player." };
    static readonly Option<string> screenshot = new("--screenshot") { Description = "Write a PNG of the last frame to this file when the run ends." };
    static readonly Option<string> locale = new("--locale") { Description = "Device locale as language_COUNTRY, for example pt_BR (default: the desktop's culture)." };
    static readonly Option<string> timeZone = new("--timezone") { Description = "Device time zone as an IANA id, for example Asia/Shanghai (default: the desktop's)." };
    static readonly Option<string> packageId = new("--package-id") { Description = $"Package identifier; a last part starting with v_ makes a development build. Default: {PlayerBuildSettings.PackageIdentifier}" };
    static readonly Option<string> journal = new("--journal") { Description = "Write the SDK event journal (JSON Lines) to this file." };
    static readonly Option<string> log = new("--log") { Description = "Also write the log to this file." };
    static readonly Option<string> platform = new("--platform") { Description = "Reported platform: android (default), editor (this desktop's editor platform), windows-editor, linux-editor, osx-editor." };
    static readonly Option<double?> step = new("--frame-step") { Description = "Headless only: seconds per frame (default 1/60)." };
    static readonly Option<bool> unpaced = new("--unpaced") { Description = "Headless only: run frames as fast as possible instead of in step with real time." };
    static readonly Option<string> scene = new("--start-scene") { Description = "Start in this scene instead of the first scene (the boot controller then loads LoadingScene)." };
    static readonly Option<string> ntpHosts = new("--ntp-hosts") { Description = $"The two NTP servers asked for trusted time, as HOST1,HOST2. Default: {PlayerBuildSettings.NtpHostPrimary},{PlayerBuildSettings.NtpHostSecondary}" };
    static readonly Option<int?> ntpPort = new("--ntp-port") { Description = "The UDP port of the NTP servers (default 123)." };
    static readonly Option<bool> noVibrator = new("--no-vibrator") { Description = "Emulate a device without a vibrator: the first vibration switches vibration off." };
    static readonly Option<string> reviewRequestError = new("--review-request-error") { Description = $"Make every review-flow request fail with this code: {ReviewCodes}." };
    static readonly Option<string> reviewLaunchError = new("--review-launch-error") { Description = $"Make every review-flow launch fail with this code: {ReviewCodes}." };
    static readonly Option<double?> reviewAutoClose = new("--review-auto-close") { Description = "Close an unanswered rating dialog after this many seconds (default: wait for the person; headless: 3)." };

    static string ReviewCodes => string.Join(", ", Enum.GetNames<Shell.ReviewErrorCode>().Where(n => n != nameof(Shell.ReviewErrorCode.NO_ERROR)));

    /// <summary>The command with every option, for parsing and help.</summary>
    public static RootCommand CreateCommand()
    {
        var root = new RootCommand("Rhythm game shell player: keeps the content current, then runs the game logic.");
        foreach (var o in new Option[] { headless, frames, seconds, dataDir, packageData, screenshot, locale, timeZone, packageId, journal, log, platform, step, unpaced, scene,
                                           ntpHosts, ntpPort, noVibrator, reviewRequestError, reviewLaunchError, reviewAutoClose })
            root.Options.Add(o);
        return root;
    }

    /// <summary>Parses the command line. Returns null with <paramref name="exitCode"/> set when the
    /// player must not run: help shown (0) or a bad command line (2, after printing the help).</summary>
    public static PlayerOptions? Parse(string[] args, out int exitCode)
    {
        var root = CreateCommand();
        var result = root.Parse(args);
        exitCode = 0;
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) Console.Error.WriteLine($"player: {e.Message}");
            root.Parse("--help").Invoke();
            exitCode = 2;
            return null;
        }
        if (args.Any(a => a is "--help" or "-h" or "-?"))
        {
            result.Invoke();
            return null;
        }
        var baseDir = AppContext.BaseDirectory;
        var options = new PlayerOptions
        {
            Headless = result.GetValue(headless),
            Frames = result.GetValue(frames),
            Seconds = result.GetValue(seconds),
            DataDir = Path.GetFullPath(result.GetValue(dataDir) ?? Path.Combine("output", "data")),
            PackageData = Path.GetFullPath(result.GetValue(packageData) ?? Path.Combine(baseDir, "PackageData")),
            Screenshot = result.GetValue(screenshot),
            Locale = result.GetValue(locale),
            TimeZone = result.GetValue(timeZone),
            PackageId = result.GetValue(packageId) ?? PlayerBuildSettings.PackageIdentifier,
            Journal = result.GetValue(journal),
            LogFile = result.GetValue(log),
            FrameStep = result.GetValue(step) ?? 1.0 / 60.0,
            StartScene = result.GetValue(scene),
            Unpaced = result.GetValue(unpaced),
        };
        var p = result.GetValue(platform);
        if (p != null)
        {
            if (!TryParsePlatform(p, out var rp))
            {
                Console.Error.WriteLine($"player: unknown --platform '{p}'");
                root.Parse("--help").Invoke();
                exitCode = 2;
                return null;
            }
            options = options with { Platform = rp };
        }
        var services = ParseServiceOptions(result, out string? problem);
        if (services == null)
        {
            Console.Error.WriteLine($"player: {problem}");
            exitCode = 2;
            return null;
        }
        options = options with
        {
            NtpHosts = services.NtpHosts, NtpPort = services.NtpPort, NoVibrator = services.NoVibrator,
            ReviewRequestError = services.ReviewRequestError, ReviewLaunchError = services.ReviewLaunchError, ReviewAutoClose = services.ReviewAutoClose,
        };
        if (options.Frames is < 0 || options.Seconds is < 0 || options.FrameStep <= 0)
        {
            Console.Error.WriteLine("player: --frames, --seconds and --frame-step must not be negative");
            exitCode = 2;
            return null;
        }
        return options;
    }

    /// <summary>The network-time, vibrator and review options; null with <paramref name="problem"/>
    /// set when one of them is malformed.</summary>
    static PlayerOptions? ParseServiceOptions(ParseResult result, out string? problem)
    {
        problem = null;
        string[]? hosts = null;
        if (result.GetValue(ntpHosts) is { } hostList)
        {
            hosts = hostList.Split(',', StringSplitOptions.TrimEntries);
            if (hosts.Length != 2 || hosts.Any(h => h.Length == 0))
            {
                problem = $"--ntp-hosts needs two host names separated by a comma, for example pool-a.example,pool-b.example (got '{hostList}')";
                return null;
            }
        }
        int port = result.GetValue(ntpPort) ?? 123;
        if (port is < 1 or > 65535)
        {
            problem = $"--ntp-port must be from 1 to 65535 (got {port})";
            return null;
        }
        if (!TryParseReviewCode(result.GetValue(reviewRequestError), "--review-request-error", out var requestError, ref problem)
            || !TryParseReviewCode(result.GetValue(reviewLaunchError), "--review-launch-error", out var launchError, ref problem))
            return null;
        double? autoClose = result.GetValue(reviewAutoClose);
        if (autoClose is < 0 || (autoClose is { } a && !double.IsFinite(a)))
        {
            problem = "--review-auto-close must be a number of seconds, 0 or more";
            return null;
        }
        return new PlayerOptions
        {
            NtpHosts = hosts, NtpPort = port, NoVibrator = result.GetValue(noVibrator),
            ReviewRequestError = requestError, ReviewLaunchError = launchError, ReviewAutoClose = (float?)autoClose,
        };
    }

    static bool TryParseReviewCode(string? text, string option, out Shell.ReviewErrorCode code, ref string? problem)
    {
        code = Shell.ReviewErrorCode.NO_ERROR;
        if (text == null) return true;
        if (Enum.TryParse(text, ignoreCase: true, out code) && Enum.IsDefined(code) && !int.TryParse(text, out _)) return true;
        problem = $"{option} must be one of {ReviewCodes} (got '{text}')";
        return false;
    }

    static bool TryParsePlatform(string text, out RuntimePlatform platform)
    {
        platform = text.ToLowerInvariant() switch
        {
            "android" => RuntimePlatform.Android,
            "editor" => OperatingSystem.IsWindows() ? RuntimePlatform.WindowsEditor : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXEditor : RuntimePlatform.LinuxEditor,
            "windows-editor" => RuntimePlatform.WindowsEditor,
            "linux-editor" => RuntimePlatform.LinuxEditor,
            "osx-editor" => RuntimePlatform.OSXEditor,
            _ => (RuntimePlatform)(-1),
        };
        return (int)platform >= 0;
    }
}
