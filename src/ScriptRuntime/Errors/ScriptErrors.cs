namespace ScriptRuntime;

/// <summary>The one place that builds the runtime's own errors: every message starts with where
/// (assembly, method, IL offset) and says which family (<see cref="ScriptErrorKind"/>) it is in.
/// Exceptions thrown by script code are not built here: they reach the host as themselves.</summary>
internal static class ScriptErrors
{
    /// <summary>"Assembly: Type.Method at IL_xxxx"; the method and the offset when known.</summary>
    public static string Where(string assembly, object? method = null, int il = -1) =>
        method is null ? assembly : il < 0 ? $"{assembly}: {method}" : $"{assembly}: {method} at IL_{il:X4}";

    // The place goes in front of the family's words; without one (a fault found below the code
    // that knows the method, which adds it on the way out) the message starts with them.
    private static string Text(string? where, string detail) => where is null ? detail : $"{where}: {detail}";

    public static ScriptExecutionException Malformed(string? where, string detail, Exception? inner = null) =>
        new(ScriptErrorKind.MalformedInput, Text(where, $"invalid IL or metadata: {detail}"), inner);

    /// <summary>A reference to a host type or member that does not exist or cannot be formed.</summary>
    public static ScriptExecutionException Missing(string? where, string detail, Exception? inner = null) =>
        new(ScriptErrorKind.MalformedInput, Text(where, detail), inner);

    public static ScriptExecutionException Unsupported(string? where, string detail, Exception? inner = null) =>
        new(ScriptErrorKind.Unsupported, Text(where, $"unsupported instruction or construct: {detail}"), inner);

    public static ScriptExecutionException Refused(string? where, string detail, Exception? inner = null) =>
        new(ScriptErrorKind.Refused, Text(where, detail), inner);

    public static ScriptExecutionException Limit(string? where, string detail) =>
        new(ScriptErrorKind.Limit, Text(where, detail));

    public static ScriptExecutionException Invalid(string? where, string detail, Exception? inner = null) =>
        new(ScriptErrorKind.InvalidOperation, Text(where, detail), inner);

    public static ScriptExecutionException Internal(string? where, Exception fault) =>
        new(ScriptErrorKind.InternalFault, Text(where, $"internal fault of the script runtime ({fault.GetType().Name}): {fault.Message}"), fault);

    public static ScriptExecutionException Internal(string? where, string detail) =>
        new(ScriptErrorKind.InternalFault, Text(where, $"internal fault of the script runtime: {detail}"));

    /// <summary>An error whose family is the one of the exception that caused it.</summary>
    public static ScriptExecutionException Wrap(string? where, string detail, Exception inner) =>
        new(KindOf(inner), Text(where, $"{detail}: {inner.Message}"), inner);

    /// <summary>The same error with the place in front, when its message does not start with it
    /// already (an error raised below the translator, which did not know the method).</summary>
    public static ScriptExecutionException At(string where, ScriptExecutionException e)
    {
        if (e.Message.StartsWith(where, StringComparison.Ordinal))
            return e;
        return new ScriptExecutionException(e.Kind, $"{where}: {e.Message}", e) { ScriptStackTrace = e.ScriptStackTrace };
    }

    /// <summary>A host exception raised while reading or translating script code, as an error of
    /// its family: a damaged image or a missing member is malformed input, a construct the
    /// runtime refuses to carry out is unsupported, and any other exception thrown by the
    /// runtime's own code is an internal fault, never "invalid IL".</summary>
    public static ScriptExecutionException From(string where, Exception e) => KindOf(e) switch
    {
        ScriptErrorKind.MalformedInput => Malformed(where, e.Message, e),
        ScriptErrorKind.Unsupported => Unsupported(where, e.Message, e),
        ScriptErrorKind.Refused => Refused(where, e.Message, e),
        ScriptErrorKind.Limit => new ScriptExecutionException(ScriptErrorKind.Limit, Text(where, e.Message), e),
        ScriptErrorKind.InvalidOperation => Invalid(where, e.Message, e),
        _ => Internal(where, e),
    };

    /// <summary>The same for the loader, which reports <see cref="ScriptLoadException"/>.</summary>
    public static ScriptLoadException Load(string what, Exception e) => KindOf(e) switch
    {
        ScriptErrorKind.InternalFault => new ScriptLoadException(ScriptErrorKind.InternalFault,
            $"{what}: internal fault of the script runtime ({e.GetType().Name}): {e.Message}", e),
        var kind => new ScriptLoadException(kind, $"{what} is malformed: {e.Message}", e),
    };

    /// <summary>Exceptions that loading and translation turn into their errors: all but running
    /// out of memory, a cancellation, and an exception script code threw.</summary>
    public static bool IsWrappable(Exception e) => e is not (OutOfMemoryException or ScriptException or OperationCanceledException);

    internal static ScriptErrorKind KindOf(Exception e) => e switch
    {
        ScriptExecutionException s => s.Kind,
        ScriptLoadException l => l.Kind,
        BadImageFormatException or TypeLoadException or MissingMemberException or FileLoadException or FileNotFoundException => ScriptErrorKind.MalformedInput,
        NotSupportedException or PlatformNotSupportedException => ScriptErrorKind.Unsupported,
        MemberAccessException => ScriptErrorKind.Refused,
        InsufficientExecutionStackException => ScriptErrorKind.Limit,
        Execution.TranslatorFaultException => ScriptErrorKind.InternalFault,
        _ => ThrowerOf(e),
    };

    /// <summary>Whose code threw, from the innermost frame that is not in a class library helper
    /// (a dictionary lookup, a cast, LINQ): the metadata reader reading the input means the input
    /// is malformed; the runtime's own code is an internal fault; other code (the host's
    /// bindings, adaptors or binders) an operation that could not be carried out.</summary>
    private static ScriptErrorKind ThrowerOf(Exception e)
    {
        var ours = typeof(ScriptErrors).Assembly;
        var reader = typeof(System.Reflection.Metadata.MetadataReader).Assembly;
        string? framework = Path.GetDirectoryName(typeof(object).Assembly.Location);
        foreach (var frame in new System.Diagnostics.StackTrace(e, false).GetFrames())
        {
            var assembly = frame.GetMethod()?.Module.Assembly;
            // Code emitted at run time (host call stubs, proxy classes) is judged by its caller.
            if (assembly is null || assembly.IsDynamic)
                continue;
            if (assembly == ours)
                return ScriptErrorKind.InternalFault;
            if (assembly == reader)
                return ScriptErrorKind.MalformedInput;
            if (!string.IsNullOrEmpty(assembly.Location) && Path.GetDirectoryName(assembly.Location) != framework)
                return ScriptErrorKind.InvalidOperation;
        }
        return ScriptErrorKind.MalformedInput;
    }
}
