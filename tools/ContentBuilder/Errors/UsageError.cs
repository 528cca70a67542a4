namespace ContentBuilder;

/// <summary>A command line the builder refuses before doing any work (exit code 2): a bad option value
/// such as a version name that could leave its folder.</summary>
public sealed class UsageError(string message, string? hint = null) : Exception(message)
{
    /// <summary>What the user can do, or null when the message says it all.</summary>
    public string? Hint { get; } = hint;
}
