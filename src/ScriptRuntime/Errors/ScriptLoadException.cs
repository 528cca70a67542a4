namespace ScriptRuntime;

/// <summary>A script assembly image could not be loaded: it is truncated, is not a managed PE
/// image, or its metadata is damaged. The message names the assembly (or the image when no name
/// could be read).</summary>
public class ScriptLoadException : Exception
{
    public ScriptLoadException(string message) : base(message) { }

    public ScriptLoadException(string message, Exception? inner) : base(message, inner) { }
}
