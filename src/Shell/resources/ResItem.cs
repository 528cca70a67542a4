using Engine;

namespace Shell;

/// <summary>
/// One entry of the catalogue: a resource bundle file of the current content version, where it
/// lives, where it comes from and what it holds. A plain record shared by reference between the
/// catalogue, the download queue, load handles and the game logic; entries are never removed.
/// </summary>
public sealed class ResItem
{
    /// <summary>Bundle file name exactly as the manifest gives it ("/" for a subfolder); the key of the
    /// URL, the local path and the dependency lines.</summary>
    public string abFileName = "";

    /// <summary>Asset paths stored in the bundle ("Assets/Resources/..."); also the names they are loaded under.</summary>
    public string[] resFileNameList = [];

    /// <summary>Size of the bundle file in bytes; only weights load progress.</summary>
    public int size;

    /// <summary>Load level: 3 is fetched on demand, every other value at start-up.</summary>
    public int level;

    /// <summary>Entries whose bundles must be loaded before this one (direct dependencies only).</summary>
    public ResItem[] depResItemList = [];

    /// <summary>Download URL: the content server's base URL + "/" + <see cref="abFileName"/>.</summary>
    public string abUrl = "";

    /// <summary>Local path of the bundle file, in the package data folder or the persistent data folder.</summary>
    public string abFile = "";

    /// <summary>The file at <see cref="abFile"/> is present.</summary>
    public bool abFileExists;

    /// <summary>The open bundle, or null while it is not loaded.</summary>
    public Bundle? assetBundle;

    /// <summary>Progress (0 to 1) of the running download of this entry, as the download pump last saw it.</summary>
    public float downloadProgress;

    /// <summary>The last download of this entry failed after all its attempts.</summary>
    public bool isDownloadError;

    public override string ToString() => $"ResItem({abFileName}, level {level}, {(abFileExists ? "present" : "missing")}{(assetBundle != null ? ", open" : "")})";
}
