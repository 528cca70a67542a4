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

    /// <summary>A PEM public key file that replaces the build's content key, or null.</summary>
    public string? ContentKeyFile { get; init; }
    public bool Unpaced { get; init; }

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
    static readonly Option<string> contentKey = new("--content-key") { Description = "A public key (PEM) to check the downloaded game logic's signature with, instead of the build's own content key (for content signed with another key)." };
    static readonly Option<string> scene = new("--start-scene") { Description = "Start in this scene instead of the first scene (the boot controller then loads LoadingScene)." };

    /// <summary>The command with every option, for parsing and help.</summary>
    public static RootCommand CreateCommand()
    {
        var root = new RootCommand("Rhythm game shell player: keeps the content current, then runs the game logic.");
        foreach (var o in new Option[] { headless, frames, seconds, dataDir, packageData, screenshot, locale, timeZone, packageId, journal, log, platform, step, unpaced, scene, contentKey })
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
            ContentKeyFile = result.GetValue(contentKey),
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
        if (options.Frames is < 0 || options.Seconds is < 0 || options.FrameStep <= 0)
        {
            Console.Error.WriteLine("player: --frames, --seconds and --frame-step must not be negative");
            exitCode = 2;
            return null;
        }
        return options;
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
