/*
 * Turns C# source text into the bytes of a class library, in memory, so that a test can use
 * freshly built game logic. Compile parses one source, binds it against a reference list that is
 * built on first use and then shared, and emits the image. It returns the bytes, or throws with
 * the compiler's errors.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Shell.Tests.Support;

/// <summary>Compiles C# game-logic sources against the engine, the shell and the standard library,
/// as the content builder compiles the real game logic: a bare image without symbols.</summary>
public static class ScriptFixture
{
    /// <summary>
    /// The runtime gives this list as one string of assembly paths. Leaving out GameLogic and
    /// Shell.Tests keeps a fixture from binding to types in either.
    /// </summary>
    static readonly Lazy<ImmutableArray<MetadataReference>> References = new(() =>
        ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Where(p => Path.GetFileNameWithoutExtension(p) is not ("GameLogic" or "Shell.Tests"))
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))
            .ToImmutableArray());

    public static byte[] Compile(string source, string assemblyName = "GameLogic")
    {
        var tree = CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Latest));
        var compilation = CSharpCompilation.Create(assemblyName, [tree], References.Value,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, optimizationLevel: OptimizationLevel.Release, allowUnsafe: true,
                nullableContextOptions: NullableContextOptions.Enable));
        using var image = new MemoryStream();
        var result = compilation.Emit(image);
        // Emit reports errors in its result and does not throw, so without this check a broken
        // source would come back as unusable bytes.
        if (!result.Success)
            throw new InvalidOperationException("fixture does not compile:\n" + string.Join("\n", result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        return image.ToArray();
    }
}
