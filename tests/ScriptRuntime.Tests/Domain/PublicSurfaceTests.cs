namespace ScriptRuntime.Tests.Domain;

/// <summary>The runtime's public surface is its API: the domain and its assemblies, the host
/// configuration, the errors, and the few types that host code, the generated bindings and the
/// classes emitted at run time have to reach. Everything else is internal; a type that becomes
/// public by accident is named here.</summary>
public sealed class PublicSurfaceTests
{
    private static readonly string[] Api =
    [
        // the domain
        "ScriptRuntime.ScriptDomain", "ScriptRuntime.ScriptAssembly",
        // errors
        "ScriptRuntime.ScriptException", "ScriptRuntime.ScriptExecutionException", "ScriptRuntime.ScriptLoadException",
        "ScriptRuntime.ScriptErrorKind",
        // host configuration
        "ScriptRuntime.Hosting.DelegateManager", "ScriptRuntime.Hosting.CrossBindingAdaptor", "ScriptRuntime.Hosting.ICrossBindingCompanion",
        "ScriptRuntime.Hosting.ValueTypeBinder", "ScriptRuntime.Hosting.ValueTypeBinder`1", "ScriptRuntime.Hosting.ValueTypeOperations`1",
        "ScriptRuntime.Hosting.Redirection", "ScriptRuntime.Hosting.RedirectedMethod", "ScriptRuntime.Hosting.ScriptContext",
        "ScriptRuntime.Hosting.ScriptMethodHandle", "ScriptRuntime.Hosting.SandboxPolicy",
        // the binding generator (tools/ContentBuilder) and what the code it generates calls
        "ScriptRuntime.Hosting.BindingGenerator", "ScriptRuntime.Hosting.BindingGeneratorResult", "ScriptRuntime.Hosting.BindingLookup",
        "ScriptRuntime.Interop.HostStub", "ScriptRuntime.Interop.SlotAccess`1", "ScriptRuntime.Interop.Pointers", "ScriptRuntime.Execution.Slot",
        // script instances and types as host code and the emitted host classes see them
        "ScriptRuntime.Interop.IScriptObject", "ScriptRuntime.Interop.ScriptObject", "ScriptRuntime.Interop.ScriptTypeInfo",
        "ScriptRuntime.Interop.ProxyEntry", "ScriptRuntime.TypeSystem.RtType", "ScriptRuntime.TypeSystem.ScriptType",
    ];

    [Fact]
    public void Only_the_api_is_public()
    {
        var exported = typeof(ScriptDomain).Assembly.GetExportedTypes()
            .Where(t => !t.IsNested).Select(t => t.FullName!).ToHashSet();
        var extra = exported.Except(Api).Order().ToArray();
        var gone = Api.Except(exported).Order().ToArray();
        Assert.True(extra.Length == 0, $"public but not part of the API (make them internal, or add them here and to the README saying why): {string.Join(", ", extra)}");
        Assert.True(gone.Length == 0, $"part of the API but no longer public: {string.Join(", ", gone)}");
    }

    [Fact]
    public void Script_types_show_the_host_only_what_it_reads()
    {
        var members = typeof(ScriptRuntime.TypeSystem.ScriptType).GetMembers()
            .Where(m => typeof(object).GetMember(m.Name).Length == 0).Select(m => m.Name).Distinct().Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(["BaseType", "FullName", "Interfaces", "IsInterface", "get_BaseType", "get_FullName", "get_Interfaces", "get_IsInterface"], members);
    }
}
