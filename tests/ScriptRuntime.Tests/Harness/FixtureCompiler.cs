using System.Collections.Concurrent;
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Emit;

namespace ScriptRuntime.Tests.Harness;

/// <summary>Compiles C# sources to an assembly image with Roslyn, against the assemblies the
/// test host itself runs on, so that the image's host references resolve in this process both
/// natively and in the interpreter. Results are cached per source set and variant.</summary>
public static class FixtureCompiler
{
    private static readonly ConcurrentDictionary<string, Lazy<byte[]>> Cache = new();

    private static readonly Lazy<ImmutableArray<MetadataReference>> HostReferences = new(() =>
        ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Where(p => !Path.GetFileName(p).StartsWith("ScriptRuntime", StringComparison.Ordinal))
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))
            .ToImmutableArray());

    /// <summary>Compiles a fixture (with the common sources) and caches the image.</summary>
    public static byte[] CompileFixture(string fixtureName, BuildVariant variant) =>
        Cache.GetOrAdd($"{fixtureName}|{variant}", _ => new Lazy<byte[]>(() =>
            Compile(AssemblyNameOf(fixtureName, variant), variant,
                FixtureSources.Common.Append(FixtureSources.Read(fixtureName)).ToArray()))).Value;

    public static string AssemblyNameOf(string fixtureName, BuildVariant variant) =>
        $"Fixture.{fixtureName.Replace('/', '.')}.{variant}";

    /// <summary>Compiles sources to a DLL image without debug symbols; a compile error throws with
    /// every diagnostic, so a broken fixture is reported as such and not as an interpreter fault.</summary>
    public static byte[] Compile(string assemblyName, BuildVariant variant, IReadOnlyList<string> sources,
        IEnumerable<byte[]>? referencedImages = null)
    {
        var parseOptions = new CSharpParseOptions(LanguageVersion.Latest);
        var trees = sources.Select((s, i) => CSharpSyntaxTree.ParseText(s, parseOptions, path: $"{assemblyName}_{i}.cs"));
        var references = HostReferences.Value.AddRange(
            (referencedImages ?? []).Select(image => (MetadataReference)MetadataReference.CreateFromImage(image)));
        var options = new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary,
            optimizationLevel: variant == BuildVariant.Release ? OptimizationLevel.Release : OptimizationLevel.Debug,
            allowUnsafe: true,
            nullableContextOptions: NullableContextOptions.Enable,
            concurrentBuild: false);
        var compilation = CSharpCompilation.Create(assemblyName, trees, references, options);

        using var image = new MemoryStream();
        // No symbol stream: the interpreter gets what a shipped bundle carries, the bare image.
        EmitResult result = compilation.Emit(image);
        if (!result.Success)
        {
            var errors = result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error);
            throw new InvalidOperationException($"fixture {assemblyName} does not compile:\n" + string.Join("\n", errors));
        }
        return image.ToArray();
    }
}
