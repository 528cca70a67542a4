using System.Reflection;
using System.Runtime.Loader;
using ScriptRuntime.TypeSystem;

namespace ScriptRuntime.Hosting;

/// <summary>
/// Generates the binding registry of a game-logic assembly: C# source of
/// <c>public static class CLRBindings</c> whose <c>Initialize(domain)</c> registers a direct
/// stub for every host method, constructor and field the assembly references that plain C#
/// can call with the runtime's meaning. Members it skips are named in the file with the reason
/// and keep the runtime's own path, as do members a later content update starts to use.
/// </summary>
public static class BindingGenerator
{
    /// <summary>The name of the generated class, which a host looks up among its assemblies.</summary>
    public const string ClassName = "CLRBindings";

    /// <summary>Reads the assembly image and writes the registry's source.</summary>
    /// <param name="gameLogic">The game-logic assembly, as shipped.</param>
    /// <param name="command">The command that generated it, for the file's header.</param>
    /// <param name="resolveHostAssembly">Finds a host assembly the game logic references that the
    /// process has not loaded and cannot load by name (null: only those).</param>
    public static BindingGeneratorResult Generate(byte[] gameLogic, string command, Func<AssemblyName, Assembly?>? resolveHostAssembly = null)
    {
        ArgumentNullException.ThrowIfNull(gameLogic);
        ArgumentNullException.ThrowIfNull(command);
        Func<AssemblyLoadContext, AssemblyName, Assembly?>? hook = resolveHostAssembly is null ? null : (_, name) => resolveHostAssembly(name);
        if (hook is not null)
            AssemblyLoadContext.Default.Resolving += hook;
        try
        {
            using var domain = new ScriptDomain();
            var assembly = domain.LoadAssembly(gameLogic);
            return Generate(assembly.Name, BindingReferences.Collect(assembly.Module), command);
        }
        finally
        {
            if (hook is not null)
                AssemblyLoadContext.Default.Resolving -= hook;
        }
    }

    private static BindingGeneratorResult Generate(string assemblyName, BindingReferences references, string command)
    {
        var entries = new List<BindingEntry>();
        var skipped = new List<(string Member, string Reason)>();
        foreach (var hm in references.Methods.DistinctBy(hm => hm.Method))
        {
            var m = hm.Method;
            if ((BindingFilter.Problem(hm) ?? CallSyntax.Problem(m) ?? LookupProblem(m)) is { } problem)
                skipped.Add((BindingDisplay.Of(m), problem));
            else
                entries.Add(BindingEntry.ForMethod(m));
        }
        foreach (var hf in references.Fields.DistinctBy(hf => hf.Field))
        {
            if (BindingFilter.Problem(hf) is { } problem)
                skipped.Add((BindingDisplay.Of(hf.Field), problem));
            else
                entries.Add(BindingEntry.ForField(hf.Field));
        }
        foreach (var (reference, reason) in references.Unresolved)
            skipped.Add((reference, "unresolved: " + reason));
        entries.Sort((x, y) => string.CompareOrdinal(x.Display, y.Display));
        skipped.Sort((x, y) => string.CompareOrdinal(x.Member + " " + x.Reason, y.Member + " " + y.Reason));
        string source = BindingSourceWriter.Write(assemblyName, command, entries, skipped);
        return new BindingGeneratorResult(source, entries.Select(e => e.Display).ToList(), skipped);
    }

    /// <summary>Checks that the registry's look-up finds this very member, and no other.</summary>
    private static string? LookupProblem(MethodBase m)
    {
        try
        {
            MethodBase found = m is MethodInfo mi
                ? BindingLookup.Method(m.DeclaringType!, m.Name, mi.IsGenericMethod ? mi.GetGenericArguments() : Type.EmptyTypes,
                    mi.ReturnType, m.GetParameters().Select(p => p.ParameterType).ToArray())
                : BindingLookup.Constructor(m.DeclaringType!, m.GetParameters().Select(p => p.ParameterType).ToArray());
            return MethodKeyComparer.Instance.Equals(found, MethodKeyComparer.Canonical(m)) ? null : $"its look-up finds {BindingDisplay.Of(found)} instead";
        }
        catch (InvalidOperationException e)
        {
            return e.Message;
        }
    }
}
