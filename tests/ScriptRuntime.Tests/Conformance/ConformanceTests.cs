using ScriptRuntime.Tests.Harness;

namespace ScriptRuntime.Tests.Conformance;

/// <summary>Every public static method of every fixture, in both build variants, runs natively and
/// in the interpreter; the return value, the thrown exception (type and message) and the output
/// log must be the same.</summary>
public sealed class ConformanceTests
{
    public static TheoryData<string> Cases() => CasesWhere(id => !KnownFaults.Contains(id));

    public static TheoryData<string> KnownFaultCases() => CasesWhere(KnownFaults.Contains);

    static TheoryData<string> CasesWhere(Func<string, bool> keep)
    {
        var data = new TheoryData<string>();
        foreach (string id in CaseCatalog.Ids)
            if (keep(id)) data.Add(id);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Interpreter_matches_native(string caseId) => Check(caseId);

    /// <summary>The same check for the open faults; un-skip to see where they stand.</summary>
    [Theory(Skip = KnownFaults.Reason)]
    [MemberData(nameof(KnownFaultCases))]
    public void Known_faults_match_native_once_fixed(string caseId) => Check(caseId);

    static void Check(string caseId)
    {
        FixtureCase fixtureCase = CaseCatalog.Get(caseId);
        byte[] image = FixtureCompiler.CompileFixture(fixtureCase.Fixture, fixtureCase.Variant);

        using var native = new NativeRunner(image, caseId);
        Outcome expected = native.Run(fixtureCase.TypeName, fixtureCase.MethodName, fixtureCase.CopyArgs());
        Outcome actual = InterpretedRunner.Run(image, fixtureCase.TypeName, fixtureCase.MethodName, fixtureCase.CopyArgs());

        string? difference = OutcomeComparer.Difference(expected, actual, native.Assembly);
        Assert.True(difference is null, $"{caseId}\n  native:      {expected}\n  interpreted: {actual}\n  {difference}"
            + (actual.Exception is { } e && expected.Exception is null ? $"\n  interpreter exception:\n{e}" : ""));
    }
}
