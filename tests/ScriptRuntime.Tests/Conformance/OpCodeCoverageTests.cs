/*
 * Checks which IL the conformance fixtures actually contain, without running any of it. On first
 * use, Emitted compiles the conformance fixtures in each build variant, scans the images and keeps
 * two sets of names: opcodes and kinds of exception region. The two theories then only look names
 * up in those sets, so a row passes when a single method in either build holds the instruction. A
 * failure here means the fixtures lost coverage, not that the interpreter is wrong.
 */
using ScriptRuntime.Tests.Harness;

namespace ScriptRuntime.Tests.Conformance;

/// <summary>Guards the fixtures themselves: the conformance suite only proves something about
/// an instruction if some fixture compiles to it. Each row lists the instructions of one feature
/// that the C# compiler emits and that the fixtures (both builds together) must contain.</summary>
public sealed class OpCodeCoverageTests
{
    /// <summary>
    /// Shared by the rows of both theories, so the fixtures are compiled and scanned once per run.
    /// If the factory throws, Lazy caches the exception and the remaining rows fail with the same
    /// error.
    /// </summary>
    private static readonly Lazy<(ISet<string> OpCodes, ISet<string> Regions)> Emitted = new(() =>
    {
        var opcodes = new HashSet<string>(StringComparer.Ordinal);
        var regions = new HashSet<string>(StringComparer.Ordinal);
        foreach (string fixture in FixtureSources.ConformanceFixtures)
            foreach (BuildVariant variant in Enum.GetValues<BuildVariant>())
            {
                byte[] image = FixtureCompiler.CompileFixture(fixture, variant);
                opcodes.UnionWith(IlScanner.OpCodeNames(image));
                // Regions are kept by the text of their kind, which has to equal the strings in
                // the InlineData rows below, such as "Catch".
                regions.UnionWith(IlScanner.Bodies(image).SelectMany(b => b.Regions).Select(r => r.ToString()));
            }
        return (opcodes, regions);
    });

    [Theory]
    [InlineData("arithmetic", "add sub mul div div.un rem rem.un and or xor not neg shl shr shr.un")]
    [InlineData("overflow checks", "add.ovf add.ovf.un sub.ovf sub.ovf.un mul.ovf mul.ovf.un")]
    [InlineData("conversions", "conv.i conv.i1 conv.i2 conv.i4 conv.i8 conv.u conv.u1 conv.u2 conv.u4 conv.u8 conv.r4 conv.r8 conv.r.un")]
    [InlineData("checked conversions", "conv.ovf.i conv.ovf.i1 conv.ovf.i2 conv.ovf.i4 conv.ovf.i8 conv.ovf.u conv.ovf.u1 conv.ovf.u2 conv.ovf.u4 conv.ovf.u8")]
    [InlineData("checked unsigned conversions", "conv.ovf.i.un conv.ovf.i1.un conv.ovf.i2.un conv.ovf.i4.un conv.ovf.i8.un conv.ovf.u.un conv.ovf.u1.un conv.ovf.u2.un conv.ovf.u4.un")]
    [InlineData("comparisons", "ceq cgt cgt.un clt clt.un")]
    [InlineData("branches", "br br.s brtrue brtrue.s brfalse brfalse.s beq beq.s bne.un bne.un.s bge bge.s bge.un bge.un.s bgt bgt.s bgt.un bgt.un.s ble.s ble.un ble.un.s blt blt.s blt.un blt.un.s switch")]
    [InlineData("arguments and locals", "ldarg.0 ldarg.1 ldarg.2 ldarg.3 ldarg.s ldarga.s starg.s ldloc ldloca stloc ldloc.0 ldloc.1 ldloc.2 ldloc.3 ldloc.s ldloca.s stloc.0 stloc.1 stloc.2 stloc.3 stloc.s")]
    [InlineData("constants", "ldc.i4 ldc.i4.s ldc.i4.m1 ldc.i4.0 ldc.i4.1 ldc.i4.2 ldc.i4.3 ldc.i4.4 ldc.i4.5 ldc.i4.6 ldc.i4.7 ldc.i4.8 ldc.i8 ldc.r4 ldc.r8 ldnull ldstr")]
    [InlineData("fields", "ldfld ldflda stfld ldsfld ldsflda stsfld")]
    [InlineData("indirect access", "ldind.i ldind.i1 ldind.i2 ldind.i4 ldind.i8 ldind.u1 ldind.u2 ldind.u4 ldind.r4 ldind.r8 ldind.ref stind.i stind.i1 stind.i2 stind.i4 stind.i8 stind.r4 stind.r8 stind.ref")]
    [InlineData("arrays", "newarr ldlen ldelema ldelem ldelem.i ldelem.i1 ldelem.i2 ldelem.i4 ldelem.i8 ldelem.u1 ldelem.u2 ldelem.u4 ldelem.r4 ldelem.r8 ldelem.ref stelem stelem.i stelem.i1 stelem.i2 stelem.i4 stelem.i8 stelem.r4 stelem.r8 stelem.ref")]
    [InlineData("calls", "call callvirt newobj ldftn ldvirtftn calli ret constrained.")]
    [InlineData("objects and types", "box unbox unbox.any isinst castclass ldtoken sizeof initobj ldobj stobj")]
    [InlineData("stack and memory", "dup pop nop localloc")]
    [InlineData("prefixes", "readonly. volatile. constrained.")]
    [InlineData("exceptions", "throw rethrow leave leave.s endfinally endfilter")]
    public void Fixtures_emit_every_instruction_of(string feature, string opcodes)
    {
        // Names are compared exactly, so prefixes need their trailing dot ("volatile.") and short
        // forms count separately: br.s does not satisfy br. Separate names by one space only,
        // since a double space yields an empty name that is reported as missing.
        var missing = opcodes.Split(' ').Where(op => !Emitted.Value.OpCodes.Contains(op)).ToArray();
        Assert.True(missing.Length == 0, $"no fixture emits these {feature} instructions: {string.Join(" ", missing)}");
    }

    /// <summary>
    /// C# has no syntax for a fault block; the compiler emits one for constructs such as an
    /// iterator with try/finally, so that row depends on a fixture of this sort.
    /// </summary>
    [Theory]
    [InlineData("Catch")]
    [InlineData("Filter")]
    [InlineData("Finally")]
    [InlineData("Fault")]
    public void Fixtures_declare_exception_regions_of_kind(string kind) =>
        Assert.Contains(kind, Emitted.Value.Regions);
}
