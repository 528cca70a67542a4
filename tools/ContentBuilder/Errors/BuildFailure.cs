namespace ContentBuilder;

/// <summary>
/// A build or package run that cannot finish (exit code 1): a message that names the file or input at
/// fault, and a hint that tells the user what to do about it. Thrown anywhere in the builder and shown
/// once, in red, by <see cref="BuilderCommands"/>.
/// </summary>
public sealed class BuildFailure(string message, string? hint = null, Exception? inner = null) : Exception(message, inner)
{
    /// <summary>What the user can do, or null when the message says it all.</summary>
    public string? Hint { get; } = hint;
}
