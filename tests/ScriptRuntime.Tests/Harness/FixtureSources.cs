using System.Reflection;

namespace ScriptRuntime.Tests.Harness;

/// <summary>The fixture sources embedded in this test assembly. A fixture is one file under
/// <c>Fixtures/</c> (its name is the file name without extension); the files under
/// <c>Fixtures/Common/</c> are compiled into every fixture; those under <c>Fixtures/Standalone/</c>
/// serve single tests (fuzzing, recursion, patched IL) and are not part of the conformance run.</summary>
public static class FixtureSources
{
    private const string Prefix = "Fixtures/";
    private const string CommonFolder = "Common/";

    /// <summary>Names of the conformance fixtures (every file directly under Fixtures/).</summary>
    public static IReadOnlyList<string> ConformanceFixtures { get; } = ResourceNames()
        .Where(n => !n.Contains('/', StringComparison.Ordinal))
        .Select(n => n[..^3])
        .Order(StringComparer.Ordinal)
        .ToArray();

    /// <summary>The source of a fixture: <paramref name="name"/> is either a conformance fixture
    /// name or a path relative to Fixtures/ such as <c>Standalone/DeepRecursion</c>.</summary>
    public static string Read(string name) => ReadResource(Prefix + name + ".cs");

    /// <summary>Sources compiled together with every fixture (the output log, the case attribute).</summary>
    public static IReadOnlyList<string> Common { get; } = ResourceNames()
        .Where(n => n.StartsWith(CommonFolder, StringComparison.Ordinal))
        .Select(n => ReadResource(Prefix + n))
        .ToArray();

    private static IEnumerable<string> ResourceNames() => typeof(FixtureSources).Assembly
        .GetManifestResourceNames()
        .Where(n => n.StartsWith(Prefix, StringComparison.Ordinal))
        .Select(n => n[Prefix.Length..]);

    private static string ReadResource(string resourceName)
    {
        using Stream stream = typeof(FixtureSources).Assembly.GetManifestResourceStream(resourceName)
            ?? throw new FileNotFoundException($"fixture resource '{resourceName}' is not embedded");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
