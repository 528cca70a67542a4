namespace ScriptRuntime.Tests.Harness;

/// <summary>What one run of a fixture method produced: its return value or the exception it
/// threw, and the text it wrote to the fixture's output log.</summary>
public sealed record Outcome(object? Value, Exception? Exception, string Output)
{
    /// <summary>The exception's type as the script sees it (a script-defined exception class is
    /// named by its script type, whichever host object carries it).</summary>
    public string? ExceptionType => Exception is null ? null : ExceptionNames.TypeNameOf(Exception);

    public override string ToString() => Exception is null
        ? $"value {ValueFormatter.Format(Value)}; output \"{Output}\""
        : $"{ExceptionType}: \"{Exception.Message}\"; output \"{Output}\"";
}
