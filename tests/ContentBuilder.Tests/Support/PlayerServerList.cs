namespace ContentBuilder.Tests.Support;

/// <summary>
/// How the player reads "http.dat", step by step as its boot code does, written here on its own so that
/// the builder's output is checked against the reading rather than against the builder's own code:
/// trim, turn CR LF into LF, split at LF keeping empty entries; stop at an empty first line; drop a
/// first line that is not a URL; move every "https://" or "http://" line to the server list.
/// </summary>
public static class PlayerServerList
{
    public static (List<string> Servers, List<string> PackagedFiles) Read(string text)
    {
        var files = text.Trim().Replace("\r\n", "\n").Split('\n').ToList();
        var servers = new List<string>();
        if (files[0].Length == 0) return (servers, files);
        if (!IsUrl(files[0])) files.RemoveAt(0);
        for (int i = 0; i < files.Count; i++)
        {
            if (!IsUrl(files[i])) continue;
            servers.Add(files[i]);
            files.RemoveAt(i--);
        }
        return (servers, files);
    }

    static bool IsUrl(string line) => line.StartsWith("https://", StringComparison.Ordinal) || line.StartsWith("http://", StringComparison.Ordinal);
}
