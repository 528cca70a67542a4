using System.Collections.Immutable;
using System.Reflection;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace ScriptRuntime.Tests.Bindings;

/// <summary>Compiles a generated binding registry with Roslyn, as the player's build does, against
/// the assemblies this process runs on plus the runtime and the host assemblies it names, and
/// loads it. Every diagnostic, warnings included, is kept for the caller to check.</summary>
public sealed class RegistryCompiler
{
    private RegistryCompiler(ImmutableArray<Diagnostic> diagnostics, Action<ScriptDomain>? initialize)
    {
        Diagnostics = diagnostics;
        Initialize = initialize;
    }

    /// <summary>Errors and warnings of the compile.</summary>
    public ImmutableArray<Diagnostic> Diagnostics { get; }

    /// <summary>CLRBindings.Initialize of the loaded registry; null when it did not compile.</summary>
    public Action<ScriptDomain>? Initialize { get; }

    public static RegistryCompiler Compile(string source, params Assembly[] hostAssemblies)
    {
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Append(typeof(ScriptDomain).Assembly.Location)
            .Concat(hostAssemblies.Select(a => a.Location))
            .Distinct(StringComparer.Ordinal)
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p));
        var tree = CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Latest), path: "CLRBindings.g.cs");
        var options = new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, optimizationLevel: OptimizationLevel.Release,
            nullableContextOptions: NullableContextOptions.Enable, warningLevel: 9999);
        var compilation = CSharpCompilation.Create("Bindings" + Guid.NewGuid().ToString("N"), [tree], references, options);
        using var image = new MemoryStream();
        var result = compilation.Emit(image);
        var diagnostics = result.Diagnostics.Where(d => d.Severity >= DiagnosticSeverity.Warning).ToImmutableArray();
        if (!result.Success)
            return new RegistryCompiler(diagnostics, null);
        var initialize = Assembly.Load(image.ToArray()).GetType("CLRBindings")!.GetMethod("Initialize")!
            .CreateDelegate<Action<ScriptDomain>>();
        return new RegistryCompiler(diagnostics, initialize);
    }
}
