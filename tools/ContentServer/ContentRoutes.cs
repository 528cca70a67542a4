using Engine;

namespace ContentServer;

/// <summary>What a request path names in the content root.</summary>
public enum ContentKind
{
    /// <summary>A version reply, "versions/&lt;app version&gt;.dat", asked for as "/rs_&lt;tag&gt;_re/&lt;app version&gt;.dat".</summary>
    VersionReply,
    /// <summary>A manifest "res/manifest_&lt;version&gt;.dat", or its signed file list ".files".</summary>
    Manifest,
    /// <summary>Any other file: a bundle.</summary>
    Bundle,
}

/// <summary>
/// Maps request paths to files of the content root. The version request carries a random tag that only
/// makes each URL unique; it is checked and dropped (<see cref="VersionReply.ReplyFileOf"/>). Every
/// name is checked with <see cref="SafePath"/>, and names with a segment starting with "." (the
/// temporary files of atomic writes, hidden files) are never served.
/// </summary>
public static class ContentRoutes
{
    /// <summary>The file name below the content root that <paramref name="requestPath"/> asks for, or null
    /// when it names nothing that may be served (bad tag, unsafe or hidden name).</summary>
    public static string? Resolve(string requestPath, out ContentKind kind)
    {
        kind = ContentKind.Bundle;
        string? reply = VersionReply.ReplyFileOf(requestPath, out bool isVersionRequest);
        if (isVersionRequest)
        {
            kind = ContentKind.VersionReply;
            return reply;
        }

        if (!requestPath.StartsWith('/')) return null;
        string name = requestPath[1..];
        if (!SafePath.IsSafeName(name) || name.Split('/').Any(segment => segment.StartsWith('.'))) return null;
        if (name.StartsWith("res/manifest_", StringComparison.Ordinal)) kind = ContentKind.Manifest;
        else if (name.StartsWith(ContentLayout.VersionsFolder + "/", StringComparison.Ordinal)) kind = ContentKind.VersionReply;
        return name;
    }

    /// <summary>The Cache-Control header for a kind: version replies change at any time and are never
    /// cached, manifests briefly, bundles forever (a changed bundle gets a new file name).</summary>
    public static string CacheControl(ContentKind kind) => kind switch
    {
        ContentKind.VersionReply => "no-store",
        ContentKind.Manifest => "public, max-age=60",
        _ => "public, max-age=31536000, immutable",
    };
}
