using System.Globalization;
using System.Text;
using Engine;

namespace Shell;

/// <summary>
/// The bundles of the persistent data folder that were already checked whole against the signed file
/// list of the content version in use, kept in the file <see cref="FileName"/> there, so that a
/// bundle is hashed once per content version and not at every start. Each line names a bundle with
/// the size and last-write time its file had when it was checked; a file that changed since (another
/// size or time) is checked again. A list made for another signed file list (another version, or the
/// same version built again) is started afresh.
/// <code>
/// checked-bundles 1
/// list 5f1c…(64 hex: SHA-256 of the signed file list)
/// 48213 638712345678901234 common_3f2a9c1e.ab
/// </code>
/// Lines are appended as bundles are checked; a line cut off by a crash (no line feed at its end) or
/// one that does not read is ignored, which costs only a second check of that bundle. Losing the
/// file costs the same. When the folder cannot be written the list lives in memory for the run.
/// </summary>
internal sealed class CheckedBundleList
{
    /// <summary>Name of the list in the persistent data folder. Registered as one of the shell's own
    /// files, so that content cannot name it.</summary>
    public const string FileName = ".checked-bundles";

    const string Magic = "checked-bundles 1";

    readonly string path;
    readonly string listDigest;
    readonly Dictionary<string, (long Size, long Ticks)> checkedFiles = new(StringComparer.Ordinal);
    bool writable = true;

    CheckedBundleList(string path, string listDigest)
    {
        this.path = path;
        this.listDigest = listDigest;
    }

    /// <summary>Bundles the list holds.</summary>
    public int Count => checkedFiles.Count;

    /// <summary>Opens the list of <paramref name="persistentFolder"/> for the signed file list whose
    /// SHA-256 is <paramref name="listDigest"/> (hexadecimal); a list for another one is replaced by an
    /// empty list.</summary>
    public static CheckedBundleList Open(string persistentFolder, string listDigest)
    {
        var list = new CheckedBundleList(Path.Combine(persistentFolder, FileName), listDigest);
        ReservedFiles.Register(list.path);
        if (!list.TryRead()) list.Restart();
        return list;
    }

    /// <summary>True when <paramref name="file"/> is the file that was checked as bundle
    /// <paramref name="name"/> (same size and last-write time).</summary>
    public bool IsChecked(string name, string file) =>
        checkedFiles.TryGetValue(name, out var seen) && Stamp(file) is { } now && now == seen;

    /// <summary>Records that <paramref name="file"/>, as it is now, was checked as bundle <paramref name="name"/>.</summary>
    public void Add(string name, string file)
    {
        if (Stamp(file) is not { } stamp) return;
        checkedFiles[name] = stamp;
        if (!writable) return;
        string line = stamp.Size.ToString(CultureInfo.InvariantCulture) + " " + stamp.Ticks.ToString(CultureInfo.InvariantCulture) + " " + name + "\n";
        try { File.AppendAllText(path, line, Utf8); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { GiveUpWriting(e); }
    }

    /// <summary>Reads the file; false when it is missing, unreadable or made for another signed list.</summary>
    bool TryRead()
    {
        string text;
        try
        {
            if (!File.Exists(path)) return false;
            text = File.ReadAllText(path, Utf8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException) { return false; }

        var lines = text.Split('\n');
        if (lines.Length < 3 || lines[0] != Magic || lines[1] != "list " + listDigest) return false;
        // The last element follows the last line feed: empty, or a line cut off by a crash.
        for (int i = 2; i < lines.Length - 1; i++)
        {
            var parts = lines[i].Split(' ', 3);
            if (parts.Length == 3
                && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long size)
                && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long ticks)
                && SafePath.IsSafeName(parts[2]))
                checkedFiles[parts[2]] = (size, ticks);
        }
        return true;
    }

    /// <summary>Writes an empty list for the current signed file list, in place of whatever was there.</summary>
    void Restart()
    {
        checkedFiles.Clear();
        try { AtomicFile.WriteAllBytes(path, Utf8.GetBytes(Magic + "\nlist " + listDigest + "\n")); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { GiveUpWriting(e); }
    }

    void GiveUpWriting(Exception e)
    {
        writable = false;
        Log.Warning($"ResManager: the list of checked bundles cannot be written to {path} ({StorageFault.Describe(e, path) ?? e.Message}); bundles are checked again at the next start");
    }

    static (long Size, long Ticks)? Stamp(string file)
    {
        try
        {
            var info = new FileInfo(file);
            return info.Exists ? (info.Length, info.LastWriteTimeUtc.Ticks) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    static readonly UTF8Encoding Utf8 = new(false, true);
}
