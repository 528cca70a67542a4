namespace ScriptRuntime.Tests.Bindings;

/// <summary>Records which stubs of a probed registry ran on this thread (the interpreter runs
/// script calls on the caller's thread), so a test sees that the registered path was taken.</summary>
public static class StubProbe
{
    [ThreadStatic]
    private static HashSet<string>? _hits;

    public static HashSet<string> Hits => _hits ??= new HashSet<string>(StringComparer.Ordinal);

    /// <summary>Called first by every stub of a probed registry, with the member it serves.</summary>
    public static void Hit(string member) => Hits.Add(member);

    /// <summary>The registry source with a call of <see cref="Hit"/> at the start of every stub.</summary>
    public static string Instrument(string source)
    {
        var lines = source.Split('\n').ToList();
        for (int i = lines.Count - 1; i >= 2; i--)
        {
            bool stubStart = lines[i].Trim() == "{" && lines[i - 1].StartsWith("    private static void ", StringComparison.Ordinal) &&
                lines[i - 1].EndsWith("(Slot[] s, int b)", StringComparison.Ordinal) && lines[i - 2].StartsWith("    // ", StringComparison.Ordinal);
            if (stubStart)
            {
                string member = lines[i - 2][7..];
                lines.Insert(i + 1, $"        global::{typeof(StubProbe).FullName}.Hit(\"{member.Replace("\"", "\\\"")}\");");
            }
        }
        return string.Join('\n', lines);
    }
}
