using System.Text.RegularExpressions;

namespace Engine;

/// <summary>
/// The version request and its reply. The shell asks each content server for
/// "/rs_&lt;tag&gt;_re/&lt;app version&gt;.dat", the tag being 32 lower-case hexadecimal digits that only
/// make the URL unique; the server answers with the file <see cref="ContentLayout.VersionReplyName"/>:
/// line 1 the newest content version for that app version, line 2 (optional) the server's name.
/// Lines end with LF; a CR before it is dropped. Nothing else of the reply is trimmed.
/// </summary>
public static partial class VersionReply
{
    /// <summary>The server name of a reply that has only one line.</summary>
    public const string DefaultServerName = "cs";

    /// <summary>Most bytes of a reply: two short lines; anything longer is not one.</summary>
    public const int MaxBytes = 16 * 1024;

    /// <summary>The reply a content root serves: the content version, then the server name.</summary>
    public static string Format(string version, string serverName) => version + "\n" + serverName;

    /// <summary>Reads a reply. The version becomes part of a file name, so one that is not a safe
    /// single name segment is refused: the result is null and <paramref name="problem"/> says why.</summary>
    public static (string Version, string Server)? Read(string reply, out string? problem)
    {
        var lines = LinesOf(reply);
        problem = SafePath.IsSafeSegment(lines[0]) ? null : SafePath.FindProblem(lines[0]) ?? "it contains \"/\"";
        if (problem != null) return null;
        return (lines[0], lines.Length > 1 ? lines[1] : DefaultServerName);
    }

    /// <summary>Line 1 of a reply, the version as sent (for messages about a refused one).</summary>
    public static string VersionLineOf(string reply) => LinesOf(reply)[0];

    static string[] LinesOf(string reply) => reply.Replace("\r\n", "\n").Split('\n');

    /// <summary>The path of a version request: "/rs_" + <paramref name="tag"/> + "_re/" + <paramref name="appVersion"/> + ".dat".</summary>
    public static string RequestPath(string tag, string appVersion) => "/rs_" + tag + "_re/" + appVersion + ".dat";

    /// <summary>A new request tag: a random GUID as 32 lower-case hexadecimal digits.</summary>
    public static string NewTag() => Guid.NewGuid().ToString("N");

    /// <summary>The reply file below the content root that the request path asks for, or null when the
    /// path is no version request or one with a bad tag or an unsafe or hidden file name.
    /// <paramref name="isVersionRequest"/> tells the two kinds of null apart.</summary>
    public static string? ReplyFileOf(string requestPath, out bool isVersionRequest)
    {
        var match = Request().Match(requestPath);
        isVersionRequest = match.Success;
        if (!match.Success) return null;
        string file = match.Groups["file"].Value;
        if (!Tag().IsMatch(match.Groups["tag"].Value) || !SafePath.IsSafeSegment(file) || file.StartsWith('.')) return null;
        return ContentLayout.VersionsFolder + "/" + file;
    }

    [GeneratedRegex("^/rs_(?<tag>[^/]*)_re/(?<file>[^/]+)$", RegexOptions.CultureInvariant)]
    private static partial Regex Request();

    [GeneratedRegex("^[0-9a-f]{32}$", RegexOptions.CultureInvariant)]
    private static partial Regex Tag();
}
