namespace ScriptRuntime;

/// <summary>The interpreter could not go on: invalid IL, a construct it does not support, a host
/// member that does not exist, or the call-depth limit. The message names the assembly, the
/// method and the IL offset; <see cref="ScriptStackTrace"/> lists the script frames.</summary>
public class ScriptExecutionException : Exception
{
    public ScriptExecutionException(string message) : base(message) { }

    public ScriptExecutionException(string message, Exception? inner) : base(message, inner) { }

    /// <summary>Script frames at the point of failure, innermost first, one per line as
    /// "at Type.Method [IL_xxxx]"; empty when the failure happened outside any script frame.</summary>
    public string ScriptStackTrace { get; internal set; } = "";
}
