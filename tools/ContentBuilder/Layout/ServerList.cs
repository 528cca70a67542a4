namespace ContentBuilder;

/// <summary>
/// The server list file "http.dat". The player trims the text, splits it into lines, drops the first
/// line when it is not a URL (the header), takes every line that starts with "http://" or "https://"
/// as a content server, in order, and every other line as the name of a bundle file shipped in the
/// package. We always write a header, so the first bundle name can never be taken for one.
/// </summary>
public static class ServerList
{
    /// <summary>The header line of a package's list.</summary>
    public const string PackageHeader = "# content servers, then the bundle files of this package";

    /// <summary>The header line of a content root's list (it ships no bundles).</summary>
    public const string ContentRootHeader = "# content servers";

    /// <summary>The file's text: the header, the servers, then the bundle names, LF-separated with a final LF.</summary>
    public static string Format(string header, IEnumerable<string> servers, IEnumerable<string> bundleFiles)
    {
        var lines = new List<string> { header };
        lines.AddRange(servers);
        lines.AddRange(bundleFiles);
        return string.Join("\n", lines) + "\n";
    }

    /// <summary>The bundle names of a list written by <see cref="Format"/> (the lines that are neither
    /// the header nor a server). Used to find the bundles of an earlier package.</summary>
    public static IReadOnlyList<string> BundleFiles(string text)
    {
        var lines = text.Trim().Replace("\r\n", "\n").Split('\n').ToList();
        if (lines[0].Length == 0) return [];
        if (!IsServer(lines[0])) lines.RemoveAt(0);
        return lines.Where(line => !IsServer(line) && line.Length > 0).ToList();
    }

    static bool IsServer(string line) =>
        line.StartsWith("http://", StringComparison.Ordinal) || line.StartsWith("https://", StringComparison.Ordinal);
}
