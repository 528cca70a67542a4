using System.Reflection;
using ScriptRuntime.Hosting;
using ScriptRuntime.Interop;
using ScriptRuntime.Tests.Bindings.Host;
using ScriptRuntime.Tests.Harness;

namespace ScriptRuntime.Tests.Bindings;

/// <summary>The binding registry end to end: generated from a fixture that calls the host types
/// in Host/, compiled with Roslyn, initialised on a domain; each call gives the native result
/// with the registry and without it, and the registry's stubs are the ones that ran.</summary>
public sealed class BindingRegistryTests
{
    private const string Command = "test: BindingGenerator.Generate(BindingCalls)";

    private static readonly Lazy<byte[]> Fixture = new(() => FixtureCompiler.Compile("BindingCalls", BuildVariant.Release,
        [FixtureSources.Read("Standalone/BindingCalls")], [File.ReadAllBytes(typeof(Calc).Assembly.Location)]));

    private static readonly Lazy<BindingGeneratorResult> Generated = new(() => BindingGenerator.Generate(Fixture.Value, Command));

    private static readonly Lazy<RegistryCompiler> Probed = new(() =>
        RegistryCompiler.Compile(StubProbe.Instrument(Generated.Value.Source), typeof(Calc).Assembly, typeof(StubProbe).Assembly));

    private static readonly Lazy<Assembly> Native = new(() => Assembly.Load(Fixture.Value));

    private const string C = "global::ScriptRuntime.Tests.Bindings.Host.";

    /// <summary>Fixture methods and the stubs each must run (members as the registry names them).</summary>
    public static TheoryData<string, string[]> Cases => new()
    {
        { "StaticTwoInts", [C + "Calc.Add(int, int)"] },
        { "StaticWide", [C + "Calc.Mul(long, long)", C + "Calc.Scale(double, float)"] },
        { "InstanceMethod", ["new " + C + "Counter(int)", C + "Counter.Next()", C + "Counter.Step"] },
        { "Properties", [C + "Counter.set_Value(int)", C + "Counter.get_Value()", C + "Counter.get_Item(int)"] },
        { "Fields", [C + "Calc.Total", C + "Counter.Step"] },
        { "Structs", ["new " + C + "Point(int, int)", C + "Point.Move(int)", C + "Point.Y", C + "Point.op_Addition(" + C + "Point, " + C + "Point)",
            C + "Point.get_Sum()", C + "Point.op_Explicit(" + C + "Point)"] },
        { "Generics", [C + "Calc.Pick<string>(string, string, bool)", C + "Calc.Pick<int>(int, int, bool)",
            C + "Calc.CountOf<int>(global::System.Collections.Generic.IEnumerable<int>)"] },
        { "ByRef", [C + "Calc.Bump(ref int)", C + "Calc.TryHalf(int, out int)", C + "Calc.Shift(ref " + C + "Point, in " + C + "Point)"] },
        { "OperatorsAndEvents", [C + "Counter.op_Addition(" + C + "Counter, " + C + "Counter)",
            C + "Counter.add_Changed(global::System.Action<int>)", C + "Counter.remove_Changed(global::System.Action<int>)",
            C + "Calc.Join(string, string[])"] },
        { "VirtualOnHostObject", [C + "Counter.Describe()", C + "Counter.Weigh(int)"] },
        { "VirtualScriptOverride", [] },
        { "SpanParameter", [] },
        { "OverScriptTypes", [] },
        { "Intrinsic", [] },
        { "DelegateInvoke", [] },
    };

    [Fact]
    public void The_registry_compiles_without_warnings()
    {
        var plain = RegistryCompiler.Compile(Generated.Value.Source, typeof(Calc).Assembly);
        Assert.True(plain.Initialize is not null, string.Join("\n", plain.Diagnostics));
        Assert.Empty(plain.Diagnostics.Select(d => d.ToString()));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Calls_give_the_native_result_with_and_without_the_registry_and_the_registry_serves_them(string method, string[] stubs)
    {
        object? native = Native.Value.GetType("BindingCalls")!.GetMethod(method)!.Invoke(null, null);

        using var bound = new ScriptDomain();
        Probed.Value.Initialize!(bound);
        bound.LoadAssembly(Fixture.Value);
        StubProbe.Hits.Clear();
        object? withRegistry = bound.Invoke("BindingCalls", method, null);
        var hits = StubProbe.Hits.ToArray();

        using var plain = new ScriptDomain();
        plain.LoadAssembly(Fixture.Value);
        object? withoutRegistry = plain.Invoke("BindingCalls", method, null);

        Assert.Equal(native, withRegistry);
        Assert.Equal(native, withoutRegistry);
        Assert.Empty(stubs.Except(hits));
    }

    [Fact]
    public void A_base_call_from_a_script_override_takes_the_host_implementation_and_a_virtual_call_the_override()
    {
        using var bound = new ScriptDomain();
        Probed.Value.Initialize!(bound);
        bound.LoadAssembly(Fixture.Value);
        StubProbe.Hits.Clear();

        Assert.Equal("COUNTER 4!50", bound.Invoke("BindingCalls", "VirtualScriptOverride", null));
        // base.Describe() is a non-virtual call: C# stubs always dispatch, so the runtime's own path serves it.
        Assert.DoesNotContain(C + "Counter.Describe()", StubProbe.Hits);
        Assert.True(bound.HasDirectCall(typeof(Counter).GetMethod(nameof(Counter.Describe))!));
    }

    [Fact]
    public void The_domain_knows_the_registered_paths_and_the_disassembly_marks_them_direct()
    {
        var add = typeof(Calc).GetMethod(nameof(Calc.Add))!;
        using var bound = new ScriptDomain();
        Probed.Value.Initialize!(bound);
        bound.LoadAssembly(Fixture.Value);
        using var plain = new ScriptDomain();
        plain.LoadAssembly(Fixture.Value);

        Assert.True(bound.HasDirectCall(add));
        Assert.False(plain.HasDirectCall(add));
        Assert.Contains($"{typeof(Calc).FullName}.Add [direct]", bound.Disassemble("BindingCalls", "StaticTwoInts"));
        Assert.DoesNotContain("[direct]", plain.Disassemble("BindingCalls", "StaticTwoInts"));
    }

    [Fact]
    public void A_path_the_domain_already_has_is_kept()
    {
        using var domain = new ScriptDomain();
        domain.RegisterDirectCall(typeof(Calc).GetMethod(nameof(Calc.Add))!, (s, b) => SlotAccess<int>.Write(ref s[b], 1000));
        Probed.Value.Initialize!(domain);
        domain.LoadAssembly(Fixture.Value);
        StubProbe.Hits.Clear();

        Assert.Equal(2000, domain.Invoke("BindingCalls", "StaticTwoInts", null));
        Assert.DoesNotContain(C + "Calc.Add(int, int)", StubProbe.Hits);
    }

    /// <summary>Referenced members the registry must leave to the runtime, with a word of the reason.</summary>
    [Theory]
    [InlineData("Calc.Sum(", "ref struct")]
    [InlineData("Calc.Limit", "read-only")]
    [InlineData("List<object>.Add(object)", "script types")]
    [InlineData("Add(T)", "open generic")]
    [InlineData("Math.Sqrt(double)", "instruction of the interpreter")]
    [InlineData("Func<int, int>.Invoke(int)", "delegate member")]
    [InlineData("object.ToString()", "redirected")]
    public void Members_plain_CSharp_cannot_call_as_the_runtime_does_are_skipped_and_named(string member, string reason)
    {
        var result = Generated.Value;
        Assert.Contains(result.Skipped, s => s.Member.Contains(member, StringComparison.Ordinal) && s.Reason.Contains(reason, StringComparison.Ordinal));
        Assert.DoesNotContain(result.Bound, b => b.Contains(member, StringComparison.Ordinal));
        Assert.Contains(result.Skipped, s => result.Source.Contains($"// skipped: {s.Member} - {s.Reason}", StringComparison.Ordinal));
    }

    [Fact]
    public void The_source_is_deterministic_sorted_and_says_how_it_was_made()
    {
        var again = BindingGenerator.Generate(Fixture.Value, Command);
        string source = Generated.Value.Source;

        Assert.Equal(source, again.Source);
        Assert.StartsWith("// <auto-generated>", source);
        Assert.Contains("//   " + Command + "\n", source);
        Assert.Contains("public static class CLRBindings", source);
        Assert.Equal(Generated.Value.Bound.Order(StringComparer.Ordinal), Generated.Value.Bound);
        Assert.DoesNotContain("namespace", source);
    }

    [Fact]
    public void A_damaged_image_is_refused_with_a_load_error()
    {
        var damaged = Fixture.Value[..200];
        Assert.Throws<ScriptLoadException>(() => BindingGenerator.Generate(damaged, Command));
    }
}
