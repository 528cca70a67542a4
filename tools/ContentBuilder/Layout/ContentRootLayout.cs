using Engine;

namespace ContentBuilder;

/// <summary>
/// The names of the files in a content root (what the content server and nginx serve) and in a
/// package data folder (what the player reads first). All names use "/" and are joined to their folder
/// with <see cref="SafePath"/>, so no name can leave it.
/// <code>
/// content root                      package data folder
///   http.dat                          http.dat             header, servers, packaged bundles
///   manifest_version.dat              manifest_version.dat the content version
///   versions/&lt;app version&gt;.dat     res/manifest_&lt;v&gt;.dat
///   res/manifest_&lt;v&gt;.dat            &lt;bundle files&gt;
///   &lt;bundle files&gt;, any subfolder
/// </code>
/// </summary>
public static class ContentRootLayout
{
    /// <summary>The server list of a package (also written at a content root, without bundles).</summary>
    public const string ServerListFile = "http.dat";

    /// <summary>The content version a package holds (at a content root: the newest version built).</summary>
    public const string PackagedVersionFile = "manifest_version.dat";

    /// <summary>Folder of the version replies, one per app version.</summary>
    public const string VersionsFolder = "versions";

    /// <summary>The manifest of content version <paramref name="version"/>.</summary>
    public static string ManifestName(string version) => "res/manifest_" + version + ".dat";

    /// <summary>The version reply for app version <paramref name="appVersion"/>.</summary>
    public static string VersionReplyName(string appVersion) => VersionsFolder + "/" + appVersion + ".dat";

    /// <summary>The reply to a player of some app version: line 1 the content version to use, line 2
    /// the name of the server that answers.</summary>
    public static string VersionReply(string version, string serverName) => version + "\n" + serverName;

    /// <summary>The full path of <paramref name="name"/> below <paramref name="root"/>; a name that is not
    /// safe is a <see cref="BuildFailure"/> naming <paramref name="origin"/>.</summary>
    public static string PathOf(string root, string name, string origin)
    {
        if (SafePath.FindProblem(name) is { } problem)
            throw new BuildFailure($"{origin}: the file name \"{InputChecks.Printable(name)}\" is not safe: {problem}",
                "file names must stay inside their folder; rebuild the content with this builder");
        return SafePath.Combine(root, name);
    }
}
