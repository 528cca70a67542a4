namespace ScriptRuntime;

/// <summary>Carries an object thrown by script code that is not a host exception (CIL allows any
/// object to be thrown) out to the host.</summary>
public class ScriptException : Exception
{
    public ScriptException(string message, object? scriptObject) : base(message)
    {
        ScriptObject = scriptObject;
    }

    /// <summary>The object the script threw.</summary>
    public object? ScriptObject { get; }

    /// <summary>Script frames at the throw, innermost first, one per line as
    /// "at Type.Method [IL_xxxx]".</summary>
    public string ScriptStackTrace { get; internal set; } = "";
}
