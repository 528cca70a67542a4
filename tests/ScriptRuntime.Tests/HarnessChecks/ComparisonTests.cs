/*
 * Feeds DeepComparer and OutcomeComparer pairs whose verdict is known and asserts only whether a
 * difference is reported, not its wording. Two data tables supply values that must differ or
 * match, and one test sets enums against plain numbers. The remaining tests compare whole
 * outcomes, first built by hand and then produced by compiling two variants of a small program and
 * running them through NativeRunner.
 */
using ScriptRuntime.Tests.Harness;

namespace ScriptRuntime.Tests.HarnessChecks;

/// <summary>The conformance suite is only as strict as its comparison: these cases pin down what
/// counts as equal and what as different, so that a lenient comparer cannot let interpreter
/// faults through.</summary>
public sealed class ComparisonTests
{
    /// <summary>
    /// The two tables hold only framework types, so naming this assembly as the script's marks none
    /// of their values as script-defined.
    /// </summary>
    private static readonly System.Reflection.Assembly NoScript = typeof(ComparisonTests).Assembly;

    /// <summary>
    /// Several pairs would pass under a looser rule: 0.0 == -0.0 is true in C#, 1 and 1L differ
    /// only in type, and 0.1 + 0.2 is 0.30000000000000004 rather than 0.3.
    /// </summary>
    public static TheoryData<object?, object?> Different() => new()
    {
        { 1, 2 },
        { 1, 1L },
        { 0.0, -0.0 },
        { 1.0f, 1.0 },
        { 0.1 + 0.2, 0.3 },
        { "a", "A" },
        { null, 0 },
        { "", null },
        { new[] { 1, 2 }, new[] { 1, 3 } },
        { new[] { 1, 2 }, new[] { 1, 2, 3 } },
        { new[] { 1, 2 }, new long[] { 1, 2 } },
        { new List<string> { "x" }, new List<string> { "y" } },
        { (1, "a"), (1, "b") },
        { new object?[] { 1, null }, new object?[] { 1, "x" } },
        { 1.5m, 1.50001m },
        { new DateTime(2000, 1, 1), new DateTime(2000, 1, 2) },
    };

    /// <summary>
    /// NaN is unequal to itself under ==, so its rows need more than that operator; -double.NaN
    /// also flips the sign bit, which must not matter for NaN although it does for zero.
    /// </summary>
    public static TheoryData<object?, object?> Equal() => new()
    {
        { null, null },
        { 5, 5 },
        { double.NaN, -double.NaN },
        { float.NaN, float.NaN },
        { -0.0, -0.0 },
        { "s", "s" },
        { new[] { 1.5, double.NaN }, new[] { 1.5, double.NaN } },
        { new List<int> { 1 }, new List<int> { 1 } },
        { (2, "b"), (2, "b") },
        { new object?[] { 'c', null, 2u }, new object?[] { 'c', null, 2u } },
    };

    [Theory]
    [MemberData(nameof(Different))]
    public void Different_values_are_reported(object? expected, object? actual) =>
        Assert.NotNull(DeepComparer.Difference(expected, actual, NoScript));

    [Theory]
    [MemberData(nameof(Equal))]
    public void Equal_values_pass(object? expected, object? actual) =>
        Assert.Null(DeepComparer.Difference(expected, actual, NoScript));

    /// <summary>
    /// 200 fits byte but not sbyte, where the same bits would read as -56.
    /// </summary>
    private enum ScriptLike : byte { A = 1, B = 200 }

    [Fact]
    public void Script_enum_values_compare_by_their_number()
    {
        // Here the test assembly plays the script assembly, so ScriptLike counts as script-defined.
        Assert.Null(DeepComparer.Difference(ScriptLike.B, (byte)200, NoScript));
        Assert.Null(DeepComparer.Difference(new[] { ScriptLike.A }, new byte[] { 1 }, NoScript));
        Assert.NotNull(DeepComparer.Difference(ScriptLike.B, (byte)1, NoScript));
        Assert.NotNull(DeepComparer.Difference(ScriptLike.A, "A", NoScript));
    }

    [Theory]
    [InlineData(null, "x", "", "")]
    [InlineData("System.InvalidOperationException", "a", "", "")]
    [InlineData(null, null, "out", "other out")]
    public void Outcomes_differ_by_exception_message_or_output(string? exceptionType, string? message, string output, string otherOutput)
    {
        Exception? first = exceptionType is null ? null : new InvalidOperationException(message);
        // The added mark keeps messages apart: the second row compares "a" with "a!", while the
        // first compares no exception with one.
        Exception? second = message is null ? null : new InvalidOperationException(message + "!");
        var expected = new Outcome(1, first, output);
        var actual = new Outcome(1, second, otherOutput);
        Assert.NotNull(OutcomeComparer.Difference(expected, actual, NoScript));
    }

    [Fact]
    public void A_fixture_variant_that_behaves_differently_is_caught()
    {
        // Two natively compiled versions of one method that differ in result, in output and in
        // the exception thrown must each fail the comparison that the conformance suite makes.
        const string template = """
            namespace Probe { public static class P {
                public static int Value() => VALUE;
                public static void Log() => Out.Line("LOG");
                public static void Throw() => throw new System.ArgumentException("THROW");
            } }
            """;
        byte[] Build(string value, string log, string thrown) => FixtureCompiler.Compile($"Probe{value}", BuildVariant.Release,
            [.. FixtureSources.Common, template.Replace("VALUE", value).Replace("LOG", log).Replace("THROW", thrown)]);
        using var a = new NativeRunner(Build("1", "x", "e"), "a");
        using var b = new NativeRunner(Build("2", "y", "f"), "b");
        // Value differs by 1 against 2, Log by its output, and Throw by "e" against "f", since
        // messages are checked before the log.
        foreach (string method in new[] { "Value", "Log", "Throw" })
            Assert.NotNull(OutcomeComparer.Difference(a.Run("Probe.P", method, []), b.Run("Probe.P", method, []), a.Assembly));
        // One variant against itself must match; otherwise a comparer that reports everything as
        // different would pass the loop.
        Assert.Null(OutcomeComparer.Difference(a.Run("Probe.P", "Throw", []), a.Run("Probe.P", "Throw", []), a.Assembly));
    }
}
