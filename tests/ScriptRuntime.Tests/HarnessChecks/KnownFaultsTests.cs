/*
 * Feeds hand-written case ids to KnownFaults.Matches with a private list, so the checks hold
 * whatever the real fault list contains.
 */
using ScriptRuntime.Tests.Harness;

namespace ScriptRuntime.Tests.HarnessChecks;

/// <summary>A method listed as a known fault is skipped in every build and for every argument
/// set, and only that method.</summary>
public sealed class KnownFaultsTests
{
    /// <summary>
    /// Entries carry no fixture or variant, because Matches drops both before an exact lookup.
    /// </summary>
    private static readonly HashSet<string> Listed = ["Fixtures.Exceptions.RuntimeRaised.Listed"];

    /// <summary>
    /// The name is cut at the first '#' or '(', so "Other#0(\"Listed\")" looks up only "Other"; the
    /// last id splits into two parts, not three, and is rejected.
    /// </summary>
    public static TheoryData<string, bool> Ids() => new()
    {
        { "Exceptions/Debug/Fixtures.Exceptions.RuntimeRaised.Listed", true },
        { "Exceptions/Release/Fixtures.Exceptions.RuntimeRaised.Listed", true },
        { "Exceptions/Debug/Fixtures.Exceptions.RuntimeRaised.Listed#0(\"nested\")", true },
        { "Exceptions/Release/Fixtures.Exceptions.RuntimeRaised.Listed#3(1, 2)", true },
        { "Exceptions/Debug/Fixtures.Exceptions.RuntimeRaised.ListedToo", false },
        { "Exceptions/Debug/Fixtures.Exceptions.RuntimeRaised.Other#0(\"Listed\")", false },
        { "Exceptions/Fixtures.Exceptions.RuntimeRaised.Listed", false },
    };

    [Theory]
    [MemberData(nameof(Ids))]
    public void Matches_the_listed_method_whatever_its_arguments(string caseId, bool expected) =>
        Assert.Equal(expected, KnownFaults.Matches(caseId, Listed));
}
