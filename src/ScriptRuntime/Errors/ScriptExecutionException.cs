namespace ScriptRuntime;

/// <summary>The interpreter could not go on: invalid IL, a construct it does not support, a host
/// member that does not exist or is refused, a limit, or a fault of its own (<see cref="Kind"/>).
/// The message names the assembly, the method and the IL offset where they are known;
/// <see cref="ScriptStackTrace"/> lists the script frames. Exceptions that script code throws
/// reach the host as themselves (or as <see cref="ScriptException"/>), never as this type.</summary>
public class ScriptExecutionException : Exception
{
    // Without a kind (a caller of its own making one): an operation that could not be carried out.
    public ScriptExecutionException(string message) : this(ScriptErrorKind.InvalidOperation, message, null) { }

    public ScriptExecutionException(string message, Exception? inner) : this(ScriptErrorKind.InvalidOperation, message, inner) { }

    public ScriptExecutionException(ScriptErrorKind kind, string message, Exception? inner = null) : base(message, inner)
    {
        Kind = kind;
    }

    /// <summary>Which family of error this is.</summary>
    public ScriptErrorKind Kind { get; }

    /// <summary>Script frames at the point of failure, innermost first, one per line as
    /// "at Type.Method [IL_xxxx]"; empty when the failure happened outside any script frame.</summary>
    public string ScriptStackTrace { get; internal set; } = "";
}
