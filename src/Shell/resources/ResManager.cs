using System.Collections;
using Engine;

namespace Shell;

/// <summary>
/// The resource manager: path conventions, the catalogue of resource bundles (bundle mode) and
/// the download queue's per-frame pump.
/// </summary>
public static partial class ResManager
{
    /// <summary>Prefix of every asset path in the catalogue and in the bundles.</summary>
    public const string AB_RESOURCES_PATH = "Assets/Resources/";

    /// <summary>Prefix of scene names inside bundles.</summary>
    public const string RESOURCES_PATH = "Resources/";

    /// <summary>Base URL of the content server; empty outside bundle mode.</summary>
    static string httpUrl = "";

    static bool pumpStarted;

    /// <summary>True exactly when a content server's base URL was passed to preparation.</summary>
    public static bool isAbMode => httpUrl.Length > 0;

    /// <summary>Starts the download pump as a frame task on the task host.</summary>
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

    /// <summary>The package data folder joined with <paramref name="path"/>, with "/" separators.</summary>
    public static string GetStreamingPath(string path) => JoinPath(Application.PackageDataPath, path);

    /// <summary>The persistent data folder joined with <paramref name="path"/>, with "/" separators.</summary>
    public static string GetPersistentPath(string path) => JoinPath(Application.PersistentDataPath, path);

    static string JoinPath(string folder, string path) => folder.Replace('\\', '/').TrimEnd('/') + "/" + path;

    internal static void ResetState()
    {
        httpUrl = "";
        pumpStarted = false;
        ResetQueue();
        ResetCatalogue();
    }
}
