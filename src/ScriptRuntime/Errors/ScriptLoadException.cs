namespace ScriptRuntime;

/// <summary>A script assembly image could not be loaded: it is truncated, is not a managed PE
/// image, or its metadata is damaged (<see cref="Kind"/> is then
/// <see cref="ScriptErrorKind.MalformedInput"/>), or the loader itself failed
/// (<see cref="ScriptErrorKind.InternalFault"/>). The message names the assembly (or the image
/// when no name could be read).</summary>
public class ScriptLoadException : Exception
{
    // Without a kind: a malformed image, the loader's usual finding.
    public ScriptLoadException(string message) : this(ScriptErrorKind.MalformedInput, message, null) { }

    public ScriptLoadException(string message, Exception? inner) : this(ScriptErrorKind.MalformedInput, message, inner) { }

    public ScriptLoadException(ScriptErrorKind kind, string message, Exception? inner = null) : base(message, inner)
    {
        Kind = kind;
    }

    /// <summary>Which family of error this is.</summary>
    public ScriptErrorKind Kind { get; }
}
