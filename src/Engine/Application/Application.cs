namespace Engine;

/// <summary>
/// Facts about the running app (version, package identifier, platform, data folders) and its
/// run-wide settings (frame-rate target). The player sets the facts before the first scene loads.
/// </summary>
public static class Application
{
    /// <summary>The app's version string (the package's version name), e.g. "1.0.0".</summary>
    public static string Version { get; set; } = "1.0.0";

    /// <summary>The package identifier, e.g. "com.example.game".</summary>
    public static string Identifier { get; set; } = "com.rhythm.shell";

    /// <summary>The platform the app reports.</summary>
    public static RuntimePlatform Platform { get; set; } = RuntimePlatform.Android;

    /// <summary>True on an editor platform.</summary>
    public static bool IsEditor => Platform is RuntimePlatform.LinuxEditor or RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor;

    /// <summary>The package data folder: read-only content shipped with the app.</summary>
    public static string PackageDataPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "PackageData");

    /// <summary>The persistent data folder: downloads and saved state, kept across runs.</summary>
    public static string PersistentDataPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "persistent");

    /// <summary>The application data folder: where the app's own files lie.</summary>
    public static string AppDataPath { get; set; } = AppContext.BaseDirectory;

    /// <summary>Frames per second the loop aims at; 0 or less means as fast as possible.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>True while the app is in the background.</summary>
    public static bool IsPaused { get; internal set; }

    /// <summary>True once <see cref="Quit"/> has been called; the loop ends after this frame.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>Ends the run after the current frame.</summary>
    public static void Quit() => QuitRequested = true;

    internal static void ResetRunState()
    {
        TargetFrameRate = -1;
        IsPaused = false;
        QuitRequested = false;
    }
}
