namespace Engine;

/// <summary>
/// Joins a data folder with a file name that came from outside (a manifest, a server list, a version
/// reply, a URL path) so that the result can never name a file outside that folder.
///
/// A safe name is relative, uses "/" between its segments, and has no empty, "." or ".." segment,
/// no backslash, no ":" (drive letters, alternate streams), no NUL or other control character.
/// Anything else is refused rather than repaired: a name that needs repairing was not made by our tools.
/// </summary>
public static class SafePath
{
    /// <summary>Longest name accepted, in characters.</summary>
    public const int MaxNameLength = 1024;

    /// <summary>Longest segment accepted, in UTF-8 bytes. File systems hold 255 bytes per name; the
    /// rest is room for what the shell adds around a name: "manifest_" and ".dat" around a version,
    /// and the "." + 32 hexadecimal digits + ".tmp" of the temporary file a download arrives in.</summary>
    public const int MaxSegmentBytes = 200;

    /// <summary>Joins <paramref name="root"/> and <paramref name="relativeName"/> (segments separated by "/").
    /// Throws <see cref="ArgumentException"/> naming the input when the name is not safe.</summary>
    public static string Combine(string root, string relativeName)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        string? problem = FindProblem(relativeName);
        if (problem != null)
            throw new ArgumentException($"unsafe file name \"{Printable(relativeName)}\": {problem}", nameof(relativeName));

        string joined = Path.Join(root, relativeName.Replace('/', Path.DirectorySeparatorChar));
        // The name rules above already keep the result inside; this guards against a rule being missed.
        string fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        if (!Path.GetFullPath(joined).StartsWith(fullRoot, StringComparison.Ordinal))
            throw new ArgumentException($"unsafe file name \"{Printable(relativeName)}\": resolves outside {root}", nameof(relativeName));
        return joined;
    }

    /// <summary>Like <see cref="Combine"/>, without throwing: false (and null) for an unsafe name.</summary>
    public static bool TryCombine(string root, string? relativeName, out string? path)
    {
        path = null;
        if (string.IsNullOrEmpty(root) || FindProblem(relativeName) != null) return false;
        try { path = Combine(root, relativeName!); return true; }
        catch (ArgumentException) { return false; }
    }

    /// <summary>True when <paramref name="relativeName"/> is a safe relative name (see the class summary).</summary>
    public static bool IsSafeName(string? relativeName) => FindProblem(relativeName) == null;

    /// <summary>True when <paramref name="segment"/> is a safe name of one segment (no "/" at all),
    /// as a version string or a single file name must be.</summary>
    public static bool IsSafeSegment(string? segment) => FindProblem(segment) == null && !segment!.Contains('/');

    /// <summary>Why <paramref name="name"/> is not a safe relative name, or null when it is.</summary>
    public static string? FindProblem(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "the name is empty";
        if (name.Length > MaxNameLength) return $"the name is longer than {MaxNameLength} characters";
        foreach (char c in name)
        {
            if (c == '\0') return "it contains a NUL character";
            if (char.IsControl(c)) return "it contains a control character";
            if (c == '\\') return "it contains a backslash";
            if (c == ':') return "it contains \":\" (drive letter or stream name)";
        }
        if (name[0] == '/') return "it is an absolute path";
        foreach (var segment in name.Split('/'))
        {
            if (segment.Length == 0) return "it has an empty path segment";
            if (segment == "..") return "it has a \"..\" segment";
            if (segment == ".") return "it has a \".\" segment";
            // A UTF-8 character takes at most three bytes per UTF-16 unit, so short segments need no count.
            int bytes = segment.Length * 3 <= MaxSegmentBytes ? segment.Length : System.Text.Encoding.UTF8.GetByteCount(segment);
            if (bytes > MaxSegmentBytes) return $"a path segment is {bytes} bytes long, more than the {MaxSegmentBytes} a file name may have here";
        }
        return null;
    }

    /// <summary>The name as it can be shown in a message (control characters escaped, length capped).</summary>
    static string Printable(string? name) => name == null ? "(null)" : LogText.Printable(name.Length > 200 ? name[..200] + "…" : name);
}
