// ScriptDomain: the entry point of the script runtime.
//
// A domain holds the script assemblies loaded into it, the script types created from them and the
// interpreter state (one value stack per thread). Host assemblies are the ones loaded in the
// process; a reference that names one that is not loaded yet goes through Assembly.Load.
//
// Sections: Loading, Queries, Invocation, Settings.
using ScriptRuntime.Execution;
using ScriptRuntime.Loading;
using ScriptRuntime.TypeSystem;

namespace ScriptRuntime;

/// <summary>A set of script assemblies that reference each other and the host, and the
/// interpreter that runs them.</summary>
public sealed class ScriptDomain : IDisposable
{
    private readonly List<ScriptAssembly> _assemblies = new();
    private readonly object _gate = new();

    /// <summary>Creates an empty domain; host references resolve against the process.</summary>
    public ScriptDomain()
    {
        Types = new TypeLoader(this);
    }

    internal TypeLoader Types { get; }

    /// <summary>Compiled call paths to host members, shared by every call site of the domain.</summary>
    internal Interop.HostStubs Stubs { get; } = new();

    private readonly ThreadLocal<Interpreter> _interpreters = new();

    /// <summary>This thread's interpreter of the domain (made on first use).</summary>
    internal Interpreter InterpreterForThread() =>
        _interpreters.Value ??= new Interpreter(this);

    // ---- Loading ----

    /// <summary>Loads a script assembly from a PE image (the stream is copied; no symbols are read).</summary>
    public ScriptAssembly LoadAssembly(Stream peImage)
    {
        ArgumentNullException.ThrowIfNull(peImage);
        using var copy = new MemoryStream();
        peImage.CopyTo(copy);
        return LoadAssembly(copy.ToArray());
    }

    /// <summary>Loads a script assembly from a PE image held in memory (the array is copied).</summary>
    public ScriptAssembly LoadAssembly(byte[] peImage)
    {
        ArgumentNullException.ThrowIfNull(peImage);
        ThrowIfDisposed();
        lock (_gate)
        {
            var module = ModuleData.Load(this, (byte[])peImage.Clone());
            var assembly = new ScriptAssembly(module.Name, module);
            module.Assembly = assembly;
            _assemblies.Add(assembly);
            return assembly;
        }
    }

    /// <summary>The assemblies loaded so far, in load order.</summary>
    public IReadOnlyList<ScriptAssembly> Assemblies
    {
        get { lock (_gate) return _assemblies.ToArray(); }
    }

    internal IEnumerable<ModuleData> Modules
    {
        get { lock (_gate) return _assemblies.Select(a => a.Module).ToArray(); }
    }

    // ---- Queries ----

    /// <summary>True when a loaded script assembly defines the type. Nested types may be written
    /// "Ns.Outer/Inner" or "Ns.Outer+Inner".</summary>
    public bool HasType(string typeFullName) => FindType(typeFullName) is not null;

    /// <summary>True when the script type exists and declares a method of that name.</summary>
    public bool HasMethod(string typeFullName, string methodName) =>
        FindType(typeFullName) is { } type && type.FindMethods(methodName).Any();

    // ---- Invocation ----

    /// <summary>Calls a method of a script type: a static one when <paramref name="instance"/> is
    /// null. A missing type or method calls nothing and returns null. Arguments and the result are
    /// host values: boxed primitives, strings, host objects and script objects. Exceptions thrown
    /// by the script reach the caller as they were thrown (host exception types stay what they are).</summary>
    public object? Invoke(string typeFullName, string methodName, object? instance, params object?[] args)
    {
        ThrowIfDisposed();
        args ??= Array.Empty<object?>();
        var type = FindType(typeFullName);
        if (type is null)
            return null;
        var method = MethodSelector.Select(type, methodName, instance is not null, args);
        if (method is null)
            return null;
        return Interpreter.Current(this).InvokeFromHost(method, instance, args);
    }

    /// <summary>The translated instructions of every method of that name (for tools).</summary>
    public string Disassemble(string typeFullName, string methodName)
    {
        var type = FindType(typeFullName);
        if (type is null)
            return "";
        var interpreter = Interpreter.Current(this);
        return string.Concat(type.FindMethods(methodName).Where(m => !m.IsAbstract)
            .Select(m => Disassembler.Format(interpreter.BodyOf(m))));
    }

    // ---- Settings ----

    /// <summary>The deepest nesting of script frames on one thread before a call fails with a
    /// <see cref="ScriptExecutionException"/>. Default 10000.</summary>
    public int MaxCallDepth { get; set; } = 10000;

    /// <summary>The script stack trace of the last script failure seen on this thread by this
    /// domain (also on the exception when it is one of the runtime's).</summary>
    public string LastScriptStackTrace => Interpreter.Current(this).LastStackTrace;

    /// <summary>The script stack trace recorded when the exception passed through script frames
    /// ("   at Type.Method [IL_xxxx]" per line, innermost first), or null.</summary>
    public static string? GetScriptStackTrace(Exception exception) =>
        Interpreter.Traces.TryGetValue(exception, out var trace) ? trace : null;

    /// <summary>Releases the interpreter state; the domain cannot be used afterwards.</summary>
    public void Dispose()
    {
        _disposed = true;
        _interpreters.Dispose();
    }

    private bool _disposed;

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    internal ScriptType? FindType(string typeFullName)
    {
        if (string.IsNullOrEmpty(typeFullName))
            return null;
        string name = typeFullName.Replace('+', '/');
        foreach (var module in Modules)
        {
            if (module.FindTypeByName(name) is { } type)
                return type;
        }
        return null;
    }
}
