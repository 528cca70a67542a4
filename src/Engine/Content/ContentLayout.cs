namespace Engine;

/// <summary>
/// The names of the files of a content root (what the content server and nginx serve) and of a
/// package data folder (what the player reads first), written down once for the shell, the content
/// builder and the content server. Names use "/"; each is joined to its folder with <see cref="SafePath"/>.
/// <code>
/// content root                        package data folder
///   http.dat                            http.dat               header, servers, packaged bundles
///   manifest_version.dat                manifest_version.dat   the content version
///   versions/&lt;app version&gt;.dat       res/manifest_&lt;v&gt;.dat
///   res/manifest_&lt;v&gt;.dat              res/manifest_&lt;v&gt;.files
///   res/manifest_&lt;v&gt;.files            &lt;bundle files&gt;
///   &lt;bundle files&gt;, any subfolder
/// </code>
/// </summary>
public static class ContentLayout
{
    /// <summary>The server list (<see cref="ServerList"/>).</summary>
    public const string ServerListFile = "http.dat";

    /// <summary>The content version a package holds (at a content root: the newest version built).</summary>
    public const string PackagedVersionFile = "manifest_version.dat";

    /// <summary>Folder of the version replies (<see cref="VersionReply"/>), one per app version.</summary>
    public const string VersionsFolder = "versions";

    /// <summary>The load level of bundles fetched when first needed; every other level is fetched at start-up.</summary>
    public const int OnDemandLevel = 3;

    /// <summary>The manifest (<see cref="ContentManifest"/>) of content version <paramref name="version"/>.</summary>
    public static string ManifestName(string version) => "res/manifest_" + version + ".dat";

    /// <summary>The signed file list (<see cref="ContentSidecar"/>) beside the manifest of <paramref name="version"/>.</summary>
    public static string SidecarName(string version) => "res/manifest_" + version + ".files";

    /// <summary>The version reply for app version <paramref name="appVersion"/>, below the content root.</summary>
    public static string VersionReplyName(string appVersion) => VersionsFolder + "/" + appVersion + ".dat";
}
