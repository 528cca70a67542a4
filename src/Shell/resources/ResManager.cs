using Engine;

namespace Shell;

/// <summary>
/// The resource manager: the catalogue of resource bundles and the path conventions
/// (ResManager.Catalogue.cs), the download queue and its per-frame pump (ResManager.DownloadQueue.cs),
/// and asset, bundle and scene loading (ResManager.Loading.cs, ResManager.Scenes.cs).
///
/// In bundle mode (a content server's base URL was passed to <see cref="PrepareForAb"/>) assets come
/// from the bundles of the catalogue; otherwise the catalogue stays empty and every load goes to the
/// built-in resources (<see cref="BuiltInResources"/>). Main thread only. Depends on the engine's web
/// requests, bundles, scenes and data folders, and on <see cref="CoroutineManager"/> for the pump.
/// </summary>
public static partial class ResManager
{
    // ---------------------------------------------------------------- Constants

    /// <summary>Attempts per download at most.</summary>
    public const int maxRetryNum = 3;

    /// <summary>Requests on the network at once at most.</summary>
    public const int maxDownload = 5;

    /// <summary>Seconds an attempt may take when the caller gives no time-out of its own.</summary>
    public const int DEFAULT_TIMEOUT = 15;

    /// <summary>Prefix of every asset path in the catalogue and in the bundles.</summary>
    public const string AB_RESOURCES_PATH = "Assets/Resources/";

    /// <summary>Prefix of scene names.</summary>
    public const string RESOURCES_PATH = "Resources/";

    // ---------------------------------------------------------------- State

    /// <summary>Base URL of the content server; empty outside bundle mode.</summary>
    static string httpUrl = "";

    static bool pumpStarted;

    /// <summary>True exactly when a content server's base URL was passed to preparation.</summary>
    public static bool isAbMode => httpUrl.Length > 0;

    /// <summary>The content server's base URL, or "" outside bundle mode.</summary>
    public static string GetHttpUrl() => httpUrl;

    /// <summary>Starts the download pump as a frame task on the task host; nothing downloads before.
    /// <see cref="CoroutineManager"/> must have started.</summary>
    public static void Init()
    {
        if (pumpStarted)
        {
            Log.Warning("ResManager不允许重复执行初始化");
            return;
        }
        pumpStarted = true;
        CoroutineManager.AddCoroutine(DownloadPump());
    }

    // ---------------------------------------------------------------- Data folders

    /// <summary>The package data folder joined with <paramref name="path"/>, with "/" separators.</summary>
    public static string GetStreamingPath(string path) => JoinPath(Application.PackageDataPath, path);

    /// <summary>The persistent data folder joined with <paramref name="path"/>, with "/" separators.</summary>
    public static string GetPersistentPath(string path) => JoinPath(Application.PersistentDataPath, path);

    /// <summary>The application data folder joined with <paramref name="path"/>, with "/" separators.</summary>
    public static string GetDataPath(string path) => JoinPath(Application.AppDataPath, path);

    /// <summary>One directory separator between folder and path, then "/" for every platform separator.</summary>
    static string JoinPath(string folder, string path) => ToSlashes(Path.Join(folder, path));

    static string ToSlashes(string path) =>
        Path.DirectorySeparatorChar == '/' ? path : path.Replace(Path.DirectorySeparatorChar, '/');

    /// <summary>Forgets the catalogue, the queue and the open bundles, and lets <see cref="Init"/> run
    /// again (tests, and in-process reboots through <see cref="ShellState.ResetAll"/>).</summary>
    internal static void ResetState()
    {
        httpUrl = "";
        pumpStarted = false;
        ResetQueue();
        ResetLoading();
        ResetCatalogue();
    }
}
