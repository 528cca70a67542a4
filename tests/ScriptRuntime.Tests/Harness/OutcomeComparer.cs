/*
 * Returns null when two runs agree, otherwise a message for the first mismatch found, checking
 * exception type, exception message, output log and value in that order.
 */
using System.Reflection;

namespace ScriptRuntime.Tests.Harness;

/// <summary>Compares two outcomes: the same exception type and message (or none), the same
/// value, the same output log.</summary>
public static class OutcomeComparer
{
    public static string? Difference(Outcome expected, Outcome actual, Assembly scriptAssembly)
    {
        if (expected.ExceptionType != actual.ExceptionType)
            return $"exception: expected {expected.ExceptionType ?? "none"}, got {actual.ExceptionType ?? "none"}"
                + (actual.Exception is null ? "" : $" \"{actual.Exception.Message}\"");
        // Exception types already match here, so a non-null expected exception implies a non-null
        // actual one.
        if (expected.Exception is not null && expected.Exception.Message != actual.Exception!.Message)
            return $"exception message: expected \"{expected.Exception.Message}\", got \"{actual.Exception.Message}\"";
        if (expected.Output != actual.Output)
            return $"output: expected \"{expected.Output}\", got \"{actual.Output}\"";
        // A run that threw has no value to compare.
        return expected.Exception is null ? DeepComparer.Difference(expected.Value, actual.Value, scriptAssembly) : null;
    }
}
