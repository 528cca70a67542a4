using Engine;

namespace ContentBuilder;

/// <summary>
/// Checks of the names and URLs a user types. Version names become parts of file names on the
/// content server and on every player ("res/manifest_" + version + ".dat", "versions/" + app version +
/// ".dat"), so they must be one safe path segment; server URLs become lines of "http.dat" and the base
/// of every download URL.
/// </summary>
public static class InputChecks
{
    /// <summary>Returns <paramref name="value"/> when it can name a content or app version; otherwise
    /// throws a <see cref="UsageError"/> that names the option and the problem.</summary>
    public static string VersionName(string option, string? value)
    {
        string? problem = VersionProblem(value);
        if (problem != null)
            throw new UsageError($"{option} \"{Printable(value)}\" is not a usable version name: {problem}",
                "use a plain name made of letters, digits, '.', '-' or '_', such as 1.0.3");
        return value!;
    }

    /// <summary>Why <paramref name="value"/> cannot be a version name, or null when it can.</summary>
    public static string? VersionProblem(string? value)
    {
        if (string.IsNullOrEmpty(value)) return "it is empty";
        if (value.Contains('/')) return "it contains \"/\", so it would name a file in another folder";
        if (SafePath.FindProblem(value) is { } problem) return problem;
        if (value.Trim().Length != value.Length) return "it has white space at its start or end, which the player trims away";
        if (value.StartsWith('.')) return "it starts with \".\", and names starting with \".\" are never served";
        if (value.Contains(',')) return "it contains \",\", which separates the items of a list";
        return null;
    }

    /// <summary>The comma-separated list of app versions, each checked as a version name.</summary>
    public static IReadOnlyList<string> VersionList(string option, string value)
    {
        var names = SplitList(value).Select(v => VersionName(option, v)).ToList();
        if (names.Count == 0) throw new UsageError($"{option} names no version", "give one or more names separated by \",\", such as 1.0.0,1.0.1");
        var twice = names.GroupBy(n => n, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1);
        if (twice != null) throw new UsageError($"{option} names \"{twice.Key}\" twice");
        return names;
    }

    /// <summary>The comma-separated list of content server base URLs (possibly empty), each checked.</summary>
    public static IReadOnlyList<string> ServerUrls(string option, string? value)
    {
        var urls = new List<string>();
        foreach (var url in SplitList(value ?? ""))
        {
            if (ServerUrlProblem(url) is { } problem)
                throw new UsageError($"{option}: \"{Printable(url)}\" is not a usable server URL: {problem}",
                    "give base URLs such as http://127.0.0.1:8080 or https://cdn.example.com/content, separated by \",\"");
            if (urls.Contains(url, StringComparer.Ordinal)) throw new UsageError($"{option} names \"{url}\" twice");
            urls.Add(url);
        }
        return urls;
    }

    /// <summary>Why <paramref name="url"/> cannot be a content server base URL, or null when it can.
    /// The player takes a line for a server only when it starts with "http://" or "https://" in lower
    /// case, and appends "/" + a file name to it.</summary>
    public static string? ServerUrlProblem(string url)
    {
        if (!url.StartsWith("http://", StringComparison.Ordinal) && !url.StartsWith("https://", StringComparison.Ordinal))
            return "it must start with \"http://\" or \"https://\" (lower case)";
        if (url.Any(c => char.IsControl(c) || char.IsWhiteSpace(c))) return "it contains white space or a control character";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Host.Length == 0) return "it is not an absolute URL with a host";
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0 || url.Contains('?') || url.Contains('#'))
            return "it has a query or fragment, but file names are appended to it";
        if (url.EndsWith('/')) return "it ends with \"/\"; give the base URL without it (the player adds \"/\" itself)";
        return null;
    }

    static IEnumerable<string> SplitList(string value) =>
        value.Split(',').Select(item => item.Trim()).Where(item => item.Length > 0);

    /// <summary>The value as it can be shown in a message (control characters escaped).</summary>
    internal static string Printable(string? value) =>
        value == null ? "" : string.Concat(value.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString()));
}
