using Engine;
using Engine.Backends;
using Engine.Backends.Headless;
using Platform;
using Platform.JavaBridge;
using Platform.Journal;
using Shell;

namespace Player;

/// <summary>The player: sets up the engine, the stand-ins and the shell, then runs frames.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var options = PlayerOptions.Parse(args, out int exitCode);
        if (options == null) return exitCode;
        try
        {
            return Run(options);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SceneFileException or FormatException)
        {
            Console.Error.WriteLine($"player: {e.Message}");
            return 1;
        }
    }

    /// <summary>Runs the player with parsed options; returns the process exit code.</summary>
    public static int Run(PlayerOptions options)
    {
        // Fonts are read while the scene loads; the first frame draws the loading screen's texts.
        _ = Engine.Text.FontLibrary.Prefetch();
        // The HTTP stack starts on a worker thread meanwhile, so that the version check's requests
        // do not wait for it.
        _ = WebRequest.WarmUp();
        if (options.LogFile != null) Log.SetFile(options.LogFile);
        Directory.CreateDirectory(options.DataDir);

        PlayerBuildSettings.ApplyToShell();
        if (options.ContentKeyFile != null) Shell.BuildSettings.ContentPublicKeyPem = File.ReadAllText(options.ContentKeyFile);
        ApplyNtpOptions(options);
        Application.Version = PlayerBuildSettings.AppVersion;
        Application.Identifier = options.PackageId;
        Application.Platform = options.Platform;
        Application.PackageDataPath = options.PackageData;
        Application.PersistentDataPath = options.DataDir;
        Application.AppDataPath = AppContext.BaseDirectory;
        // A release build runs downloaded content only with a valid signed file list.
        Shell.BuildSettings.RequireVerifiedContent = CommonUtil.IsReleaseApk();
        ShellState.ResetAll();
        RegisterStandIns(options);

        using var host = new EngineHost(new EngineOptions
        {
            Backend = CreateBackend(options),
            SceneSources = { new FolderSceneSource(Path.Combine(AppContext.BaseDirectory, "Resources", "Scenes")) },
            HookAssemblies = { typeof(Main).Assembly },
            SettingsPath = Path.Combine(options.DataDir, "settings.json"),
        });
        // The game logic reads the option from the settings store, written afresh at every start.
        Settings.SetInt("AUTOPLAY", options.Autoplay ? 1 : 0);
        Log.Info($"PLAYER: {Application.Identifier} {Application.Version} on {Application.Platform}, {host.Backend.Name} backend, " +
                 $"package data {options.PackageData}, data {options.DataDir}");
        host.LoadFirstScene(options.StartScene ?? PlayerBuildSettings.StartScene);

        double? stopAt = options.Seconds is { } s ? host.Backend.Clock.Now + s : null;
        host.Step();
        Log.Info($"PLAYER: first frame after {(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms since process start");
        host.Run(() => (options.Frames is { } f && Time.FrameCount >= f) || (stopAt is { } t && host.Backend.Clock.Now >= t));

        if (options.Screenshot != null)
        {
            host.Backend.Renderer.SaveScreenshot(options.Screenshot);
            Log.Info($"PLAYER: screenshot written to {options.Screenshot}");
        }
        Log.Info($"PLAYER: stopped after {Time.FrameCount} frames");
        EventJournal.Default.Dispose();
        return 0;
    }

    static void RegisterStandIns(PlayerOptions options)
    {
        var journal = options.Journal != null ? new EventJournal(options.Journal) : new EventJournal();
        DesktopServices.Register(journal,
            new JavaBridgeOptions { Locale = options.Locale, TimeZone = options.TimeZone, HasVibrator = !options.NoVibrator },
            options.Ads, options.Consent,
            new Platform.Review.ReviewOptions
            {
                RequestError = options.ReviewRequestError,
                LaunchError = options.ReviewLaunchError,
                // Nobody can answer a dialog in a headless run; it closes by itself there.
                AutoCloseSeconds = options.ReviewAutoClose ?? (options.Headless ? 3f : null),
            });
    }

    static void ApplyNtpOptions(PlayerOptions options)
    {
        if (options.NtpHosts is [var primary, var secondary])
        {
            BuildSettings.NtpHostPrimary = primary;
            BuildSettings.NtpHostSecondary = secondary;
        }
        BuildSettings.NtpPort = options.NtpPort;
    }

    static IBackend CreateBackend(PlayerOptions options)
    {
        if (options.Headless)
        {
            // Drawing into memory costs a little per frame; only a run that keeps a picture needs it.
            IRenderer? renderer = options.Screenshot != null
                ? new Engine.Backends.Software.SoftwareRenderer(PlayerBuildSettings.LogicalWidth, PlayerBuildSettings.LogicalHeight)
                : null;
            var backend = new HeadlessBackend(options.FrameStep, PlayerBuildSettings.LogicalWidth, PlayerBuildSettings.LogicalHeight, renderer);
            backend.Clock.PaceToRealTime = !options.Unpaced;
            return backend;
        }
        return WindowFactory.Create(PlayerBuildSettings.LogicalWidth, PlayerBuildSettings.LogicalHeight);
    }
}
