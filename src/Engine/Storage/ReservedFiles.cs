namespace Engine;

/// <summary>
/// The files the program itself keeps (the settings store, the log, the event journal). Content
/// from outside may name files in the same folders, but never one of these: a bundle called
/// "settings.json" must not overwrite the settings. The owners register their paths as they open
/// them; the resource catalogue asks before it takes a name.
/// </summary>
public static class ReservedFiles
{
    static readonly object gate = new();
    static readonly List<string> paths = new();

    /// <summary>Marks <paramref name="path"/> as one of the program's own files (null is ignored).</summary>
    public static void Register(string? path)
    {
        if (string.IsNullOrEmpty(path)) return;
        string full = Normalise(path);
        lock (gate) if (!paths.Contains(full, Comparer)) paths.Add(full);
    }

    /// <summary>True when <paramref name="path"/> is a registered file, or one its owner makes beside it
    /// (a copy set aside as damaged, "NAME.damaged-…"). Compared without case, as some file systems do.</summary>
    public static bool Contains(string path)
    {
        string full = Normalise(path);
        lock (gate)
            foreach (var own in paths)
                if (Comparer.Equals(own, full) || full.StartsWith(own + ".damaged-", StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>The registered paths, full and with "/" separators.</summary>
    public static IReadOnlyList<string> All { get { lock (gate) return paths.ToArray(); } }

    /// <summary>Forgets every registration (tests).</summary>
    public static void Clear() { lock (gate) paths.Clear(); }

    static StringComparer Comparer => StringComparer.OrdinalIgnoreCase;

    static string Normalise(string path) => Path.GetFullPath(path).Replace('\\', '/');
}
