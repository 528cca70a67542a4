namespace ScriptRuntime.Execution;

/// <summary>The operand of <see cref="Op.Unsupported"/>: the error the translator found at that
/// place (its family and message), raised afresh each time execution reaches it, so that the
/// rest of the method translates and runs up to it.</summary>
internal sealed class ErrorSite(ScriptExecutionException error)
{
    public ScriptErrorKind Kind { get; } = error.Kind;

    public string Message { get; } = error.Message;

    /// <summary>The error of an Unsupported instruction's operand (a bare message is an
    /// unsupported construct).</summary>
    public static ScriptExecutionException Raise(object? operand) => operand is ErrorSite site
        ? new ScriptExecutionException(site.Kind, site.Message)
        : new ScriptExecutionException(ScriptErrorKind.Unsupported, operand as string ?? "unsupported instruction");

    public override string ToString() => Message;
}
