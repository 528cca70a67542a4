namespace Engine;

/// <summary>
/// The server list "http.dat" of a package: the content servers, and the bundle files the package
/// itself holds. Reading: white space at both ends of the text is removed, CR LF becomes LF, the text
/// is split at LF keeping empty lines; line 1 is dropped when it is not a URL (a header); every line
/// that starts with "http://" or "https://" (case-sensitive) is a server, in order, every other line a
/// packaged bundle's file name (empty ones included). The builder always writes a header, so the
/// first bundle name can never be taken for one.
/// </summary>
public sealed class ServerList
{
    /// <summary>The header line of a package's list.</summary>
    public const string PackageHeader = "# content servers, then the bundle files of this package";

    /// <summary>The header line of a content root's list (it ships no bundles).</summary>
    public const string ContentRootHeader = "# content servers";

    ServerList(List<string> servers, List<string> packagedBundles)
    {
        Servers = servers;
        PackagedBundles = packagedBundles;
    }

    /// <summary>The content servers' base URLs, in file order.</summary>
    public List<string> Servers { get; }

    /// <summary>The other lines: file names of the bundles the package holds, as the manifest names
    /// them; an empty line stays as an empty string.</summary>
    public List<string> PackagedBundles { get; }

    /// <summary>Reads the text of a server list (see the class summary); never fails.</summary>
    public static ServerList Read(string text)
    {
        var lines = new List<string>(text.Trim().Replace("\r\n", "\n").Split('\n'));
        var servers = new List<string>();
        if (lines[0].Length == 0) return new ServerList(servers, lines);
        if (!IsServerUrl(lines[0])) lines.RemoveAt(0);
        for (int i = 0; i < lines.Count; i++)
        {
            if (!IsServerUrl(lines[i])) continue;
            servers.Add(lines[i]);
            lines.RemoveAt(i--);
        }
        return new ServerList(servers, lines);
    }

    /// <summary>The file's text: <paramref name="header"/>, the servers, then the bundle names,
    /// LF-separated with a final LF.</summary>
    public static string Format(string header, IEnumerable<string> servers, IEnumerable<string> bundleFiles)
    {
        var lines = new List<string> { header };
        lines.AddRange(servers);
        lines.AddRange(bundleFiles);
        return string.Join("\n", lines) + "\n";
    }

    /// <summary>True for a line that names a content server.</summary>
    public static bool IsServerUrl(string line) =>
        line.StartsWith("https://", StringComparison.Ordinal) || line.StartsWith("http://", StringComparison.Ordinal);
}
