using System.CommandLine;
using Engine;
using Platform.Ads;
using Platform.Consent;

namespace Player;

/// <summary>The player's command line, parsed.</summary>
public sealed record PlayerOptions
{
    public bool Headless { get; init; }
    /// <summary>
    /// Null sets no frame limit. Program steps one frame before it starts testing the limits, so
    /// even 0 runs a frame.
    /// </summary>
    public int? Frames { get; init; }
    /// <summary>
    /// Null sets no time limit. Program adds this to the backend clock's time after the first scene
    /// is loaded, so loading does not count, and a headless run measures it on its own clock.
    /// </summary>
    public double? Seconds { get; init; }
    /// <summary>
    /// Parse fills this and PackageData with absolute paths; the empty defaults remain only in a
    /// record made another way, such as the partial one from ParseServiceOptions.
    /// </summary>
    public string DataDir { get; init; } = "";
    public string PackageData { get; init; } = "";
    /// <summary>
    /// Null means no picture. In a headless run a path here also makes Program create the software
    /// renderer, which costs time in each frame.
    /// </summary>
    public string? Screenshot { get; init; }
    public string? Locale { get; init; }
    public string? TimeZone { get; init; }
    public string PackageId { get; init; } = PlayerBuildSettings.PackageIdentifier;
    public string? Journal { get; init; }
    public string? LogFile { get; init; }
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Android;
    /// <summary>
    /// Reaches only the headless backend. The default of 1/60 is repeated in Parse and in the help
    /// text of --frame-step, so a change has to be made in all three.
    /// </summary>
    public double FrameStep { get; init; } = 1.0 / 60.0;
    public string? StartScene { get; init; }

    /// <summary>A PEM public key file that replaces the build's content key, or null.</summary>
    public string? ContentKeyFile { get; init; }
    /// <summary>
    /// Program passes the opposite of this to the headless clock's PaceToRealTime; a window run
    /// does not read it.
    /// </summary>
    public bool Unpaced { get; init; }
    public AdsNetworkOptions Ads { get; init; } = new();
    public ConsentOptions Consent { get; init; } = new();
    /// <summary>
    /// Null keeps the hosts from the build settings. From Parse a non-null array holds exactly two
    /// names, primary first, which is the shape Program's list pattern needs to apply them.
    /// </summary>
    public string[]? NtpHosts { get; init; }
    public int NtpPort { get; init; } = 123;
    public bool NoVibrator { get; init; }

    /// <summary>The game logic plays the first song by itself, perfectly.</summary>
    public bool Autoplay { get; init; }
    /// <summary>
    /// Parse sets this and ReviewLaunchError to NO_ERROR when their options are absent.
    /// </summary>
    public Shell.ReviewErrorCode ReviewRequestError { get; init; }
    public Shell.ReviewErrorCode ReviewLaunchError { get; init; }
    /// <summary>
    /// Null leaves the choice to Program: 3 seconds headless, no automatic close in a window.
    /// </summary>
    public float? ReviewAutoClose { get; init; }

    /// <summary>
    /// Absence has to stay visible in the parsed value: a missing string or nullable number reads
    /// as null, so Parse can supply a default or tell a typed value from an unset one. A plain bool
    /// flag reads as false when missing.
    /// </summary>
    static readonly Option<bool> autoplay = new("--autoplay") { Description = "The game chooses the first song, downloads it if needed and plays it perfectly by itself (also headless)." };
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
    static readonly Option<string> ntpHosts = new("--ntp-hosts") { Description = $"The two NTP servers asked for trusted time, as HOST1,HOST2. Default: {PlayerBuildSettings.NtpHostPrimary},{PlayerBuildSettings.NtpHostSecondary}" };
    static readonly Option<int?> ntpPort = new("--ntp-port") { Description = "The UDP port of the NTP servers (default 123)." };
    static readonly Option<bool> noVibrator = new("--no-vibrator") { Description = "Emulate a device without a vibrator: the first vibration switches vibration off." };
    static readonly Option<string> reviewRequestError = new("--review-request-error") { Description = $"Make every review-flow request fail with this code: {ReviewCodes}." };
    static readonly Option<string> reviewLaunchError = new("--review-launch-error") { Description = $"Make every review-flow launch fail with this code: {ReviewCodes}." };
    static readonly Option<double?> reviewAutoClose = new("--review-auto-close") { Description = "Close an unanswered rating dialog after this many seconds (default: wait for the person; headless: 3)." };

    /// <summary>
    /// Computed on each use because the review options above need it in their descriptions. Static
    /// initializers run in textual order, so a static field declared here would still be null at
    /// that point and the help would list no codes.
    /// </summary>
    static string ReviewCodes => string.Join(", ", Enum.GetNames<Shell.ReviewErrorCode>().Where(n => n != nameof(Shell.ReviewErrorCode.NO_ERROR)));

    // The ads network and consent stand-ins.
    static readonly Option<double?> adsFillRate = new("--ads-fill-rate") { Description = "Ads network: chance from 0 to 1 that a load fills; else the no-fill error (default 1)." };
    static readonly Option<double?> adsLatency = new("--ads-latency") { Description = "Ads network: seconds from a load request to its completion (default 0.5)." };
    static readonly Option<double?> adsLoadErrorRate = new("--ads-load-error-rate") { Description = "Ads network: chance from 0 to 1 that a load fails with a network error (default 0)." };
    static readonly Option<double?> adsShowFailRate = new("--ads-show-fail-rate") { Description = "Ads network: chance from 0 to 1 that a display fails to show (default 0)." };
    static readonly Option<double?> adsExpiry = new("--ads-expiry") { Description = "Ads network: seconds after its load when an ad can no longer be shown (default: never)." };
    static readonly Option<string> adsScript = new("--ads-script") { Description = "Ads network: scripted outcomes, taken before the rates, e.g. \"rewarded=fill,nofill,watch;interstitial=showfail\". Formats: rewarded, interstitial, app-open, banner; load outcomes fill, nofill, error, expired; display outcomes watch, skip, showfail." };
    /// <summary>
    /// Text rather than a number because it also accepts "off"; ParseAds converts it.
    /// </summary>
    static readonly Option<string> adsAutoClose = new("--ads-auto-close") { Description = "Ads network: seconds after an ad may close (rewarded: after its end) when the emulated viewer closes it, or off (only a person clicks Close). Default: 0.5 headless, off in a window." };
    static readonly Option<double?> adsBannerRefresh = new("--ads-banner-refresh") { Description = "Ads network: seconds between banner refreshes, each reported as a new load; 0 = off (default)." };
    static readonly Option<int?> adsSeed = new("--ads-seed") { Description = "Ads network: seed of the random draws behind the rates (default 1)." };
    static readonly Option<string> consentRegion = new("--consent-region") { Description = "Consent: the emulated region, eea (consent form and privacy options required; default) or other (neither)." };
    static readonly Option<string> consentAnswer = new("--consent-answer") { Description = "Consent: the emulated person's answer on every form, accept, reject or none (a person clicks). Default: accept headless, none in a window." };
    static readonly Option<string> consentUpdateError = new("--consent-update-error") { Description = "Consent: every consent information update fails with this message." };
    static readonly Option<string> consentFormError = new("--consent-form-error") { Description = "Consent: a required consent form fails to load with this message." };

    /// <summary>The command with every option, for parsing and help.</summary>
    public static RootCommand CreateCommand()
    {
        var root = new RootCommand("Rhythm game shell player: keeps the content current, then runs the game logic.");
        // An option has to be in this list to be accepted: one that is only declared as a field is
        // reported as an unrecognized argument when typed.
        foreach (var o in new Option[] { headless, frames, seconds, dataDir, packageData, screenshot, locale, timeZone, packageId, journal, log, platform, step, unpaced, scene, contentKey,
                     adsFillRate, adsLatency, adsLoadErrorRate, adsShowFailRate, adsExpiry, adsScript, adsAutoClose, adsBannerRefresh, adsSeed,
                     consentRegion, consentAnswer, consentUpdateError, consentFormError,
                     ntpHosts, ntpPort, noVibrator, reviewRequestError, reviewLaunchError, reviewAutoClose, autoplay })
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
        // Nothing is read from a result with errors. The help comes from a separate parse of
        // "--help", because invoking the failed result would report the errors again instead of
        // just showing the help.
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) Console.Error.WriteLine($"player: {e.Message}");
            root.Parse("--help").Invoke();
            exitCode = 2;
            return null;
        }
        // Looks at the raw arguments, so help is found at any position. The exit code stays 0, and
        // the null result keeps the player from starting.
        if (args.Any(a => a is "--help" or "-h" or "-?"))
        {
            result.Invoke();
            return null;
        }
        // The two default folders have different roots: output/data is resolved against the
        // current directory, PackageData against the player's own folder. Started from /work, the
        // data folder becomes /work/output/data wherever the player is installed.
        var baseDir = AppContext.BaseDirectory;
        // Platform, the ads, consent and service members are not set here; they hold their initial
        // values until the stages below replace them.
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
            Autoplay = result.GetValue(autoplay),
        };
        // Only a folder named on the command line is checked; a missing default folder passes. The
        // message shows the resolved path, but repeats the text as typed in the suggested command.
        if (result.GetValue(packageData) is { } given && !Directory.Exists(options.PackageData))
        {
            // A folder that is not there is a mistake in the command, not a package without servers.
            Console.Error.WriteLine($"player: the package data folder {options.PackageData} does not exist (make one with: dotnet run --project tools/ContentBuilder -- package --version <v> --from <content root> --out {given})");
            exitCode = 2;
            return null;
        }
        // Without the option the record keeps its initial value, Android.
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
        // Both helpers report a bad value by throwing. The filter turns format and argument
        // errors, including out-of-range ones, into a message and exit code 2; other exception
        // types pass on to the caller.
        try
        {
            options = options with { Ads = ParseAds(result, options.Headless), Consent = ParseConsent(result, options.Headless) };
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            Console.Error.WriteLine($"player: {e.Message}");
            exitCode = 2;
            return null;
        }
        var services = ParseServiceOptions(result, out string? problem);
        if (services == null)
        {
            Console.Error.WriteLine($"player: {problem}");
            exitCode = 2;
            return null;
        }
        // The services record carries meaningful values in these six members only, so they are
        // copied one by one. Using it whole would lose the paths, limits, ads and consent set
        // above. A new service option must be set in ParseServiceOptions and copied here.
        options = options with
        {
            NtpHosts = services.NtpHosts, NtpPort = services.NtpPort, NoVibrator = services.NoVibrator,
            ReviewRequestError = services.ReviewRequestError, ReviewLaunchError = services.ReviewLaunchError, ReviewAutoClose = services.ReviewAutoClose,
        };
        // A comparison with null is false, so unset limits pass. Zero is accepted for the two
        // limits but refused for the frame step.
        if (options.Frames is < 0 || options.Seconds is < 0 || options.FrameStep <= 0)
        {
            Console.Error.WriteLine("player: --frames, --seconds and --frame-step must not be negative");
            exitCode = 2;
            return null;
        }
        return options;
    }

    static AdsNetworkOptions ParseAds(ParseResult result, bool headless)
    {
        // Supplies the defaults for options that were not typed, so those numbers live in
        // AdsNetworkOptions alone.
        var d = new AdsNetworkOptions();
        string? autoClose = result.GetValue(adsAutoClose);
        // Null means the viewer never closes an ad by itself. Absent gives 0.5 headless and null
        // in a window, "off" gives null in both, and "2.5" gives 2.5. The invariant culture keeps
        // the dot as decimal sign on any desktop, so "2,5" ends in the FormatException.
        double? autoCloseSeconds = autoClose == null ? (headless ? 0.5 : null)
            : autoClose.Equals("off", StringComparison.OrdinalIgnoreCase) ? null
            : double.TryParse(autoClose, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double a) ? a
            : throw new FormatException($"--ads-auto-close takes seconds or off, not '{autoClose}'");
        var ads = new AdsNetworkOptions
        {
            FillRate = result.GetValue(adsFillRate) ?? d.FillRate,
            LoadLatencySeconds = result.GetValue(adsLatency) ?? d.LoadLatencySeconds,
            LoadErrorRate = result.GetValue(adsLoadErrorRate) ?? d.LoadErrorRate,
            ShowFailRate = result.GetValue(adsShowFailRate) ?? d.ShowFailRate,
            ExpirySeconds = result.GetValue(adsExpiry),
            Script = result.GetValue(adsScript) is { } script ? AdsScript.Parse(script) : new AdsScript(),
            AutoCloseSeconds = autoCloseSeconds,
            BannerRefreshSeconds = result.GetValue(adsBannerRefresh) ?? d.BannerRefreshSeconds,
            Seed = result.GetValue(adsSeed) ?? d.Seed,
        };
        // Rates and times are not range-checked in this method. Validate returns nothing that is
        // used here, so it can stop the parse only by throwing into the catch in Parse.
        ads.Validate();
        return ads;
    }

    static ConsentOptions ParseConsent(ParseResult result, bool headless)
    {
        // Lowercasing makes the match ignore case, so "EEA" works; a refused value therefore
        // appears in lowercase in the message.
        var region = result.GetValue(consentRegion)?.ToLowerInvariant() switch
        {
            null or "eea" => ConsentRegion.Eea,
            "other" => ConsentRegion.Other,
            var r => throw new FormatException($"--consent-region takes eea or other, not '{r}'"),
        };
        // Absent and "none" differ: absent gives Accept in a headless run, where nobody can click,
        // while "none" gives null in either mode and leaves the form unanswered.
        var answer = result.GetValue(consentAnswer)?.ToLowerInvariant() switch
        {
            null => headless ? ConsentAnswer.Accept : (ConsentAnswer?)null,
            "accept" => ConsentAnswer.Accept,
            "reject" => ConsentAnswer.Reject,
            "none" => null,
            var r => throw new FormatException($"--consent-answer takes accept, reject or none, not '{r}'"),
        };
        var consent = new ConsentOptions
        {
            Region = region,
            AutoAnswer = answer,
            UpdateError = result.GetValue(consentUpdateError),
            FormError = result.GetValue(consentFormError),
        };
        consent.Validate();
        return consent;
    }

    /// <summary>The network-time, vibrator and review options; null with <paramref name="problem"/>
    /// set when one of them is malformed.</summary>
    static PlayerOptions? ParseServiceOptions(ParseResult result, out string? problem)
    {
        // The checks run in order and stop at the first failure, so the caller prints a single
        // problem. It stays null when a record is returned.
        problem = null;
        string[]? hosts = null;
        if (result.GetValue(ntpHosts) is { } hostList)
        {
            // Spaces around names are trimmed but empty entries are kept, so "a.example,
            // b.example" gives two clean names, while "a.example," gives an empty second one and
            // is refused.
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
        // The second call runs only if the first succeeds, so the first message is not
        // overwritten. Past this test both codes are assigned.
        if (!TryParseReviewCode(result.GetValue(reviewRequestError), "--review-request-error", out var requestError, ref problem)
            || !TryParseReviewCode(result.GetValue(reviewLaunchError), "--review-launch-error", out var launchError, ref problem))
            return null;
        double? autoClose = result.GetValue(reviewAutoClose);
        // NaN is not below 0, so the finite test is what refuses it, along with positive infinity.
        // Null passes both tests.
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
        // Enum.TryParse also accepts numbers and comma-separated names. IsDefined refuses results
        // that match no member, and the int test refuses digits even when they match one, so "1"
        // fails whatever the enum holds.
        if (Enum.TryParse(text, ignoreCase: true, out code) && Enum.IsDefined(code) && !int.TryParse(text, out _)) return true;
        problem = $"{option} must be one of {ReviewCodes} (got '{text}')";
        return false;
    }

    static bool TryParsePlatform(string text, out RuntimePlatform platform)
    {
        // "editor" follows the system the player runs on, with Linux as the answer for anything
        // but Windows and macOS. Unknown text becomes -1, which the sign test below turns into
        // false; this relies on the real platform values not being negative.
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
