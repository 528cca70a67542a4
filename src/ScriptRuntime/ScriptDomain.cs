// ScriptDomain: the entry point of the script runtime.
//
// A domain holds the script assemblies loaded into it, the script types created from them and the
// interpreter state (one value stack per thread). Host assemblies are the ones loaded in the
// process; a reference that names one that is not loaded yet goes through Assembly.Load.
//
// Sections: Loading, Queries, Invocation, Host configuration, Settings.
using System.Reflection;
using ScriptRuntime.Execution;
using ScriptRuntime.Hosting;
using ScriptRuntime.Interop;
using ScriptRuntime.TypeSystem;
using ScriptRuntime.Loading;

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
        Configuration = new HostConfiguration(this);
        Stubs = new HostStubs(Configuration);
    }

    /// <summary>Creates an empty domain whose script code may reach only what the policy allows.</summary>
    public ScriptDomain(SandboxPolicy policy) : this()
    {
        ArgumentNullException.ThrowIfNull(policy);
        Configuration.Policy = policy;
    }

    internal HostConfiguration Configuration { get; }

    internal TypeLoader Types { get; }

    /// <summary>Compiled call paths to host members, shared by every call site of the domain.</summary>
    internal HostStubs Stubs { get; }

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
        {
            var overloads = type.GenericParamCount > 0 ? Array.Empty<ScriptMethod>() : type.FindMethods(methodName)
                .Where(m => m.IsStatic == (instance is null) && !m.IsAbstract && m.GenericParamCount == 0 && m.Params.Length != args.Length).ToArray();
            if (overloads.Length == 0)
                return null;
            throw new ArgumentException(
                $"no overload of {type.FullName}.{methodName} takes ({string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"))}); " +
                $"it has: {string.Join("; ", overloads.Select(m => $"{m}({string.Join(", ", m.Params.Select(p => p.Erased.Name))})"))}", nameof(args));
        }
        return Interpreter.Current(this).InvokeFromHost(method, instance, args);
    }

    /// <summary>The translated instructions of every method of that name (for tools), followed
    /// by those of the instances of a generic method already translated for its type arguments.</summary>
    public string Disassemble(string typeFullName, string methodName)
    {
        var type = FindType(typeFullName);
        if (type is null)
            return "";
        var interpreter = Interpreter.Current(this);
        var methods = type.FindMethods(methodName).Where(m => !m.IsAbstract).ToList();
        var instances = methods.SelectMany(m => m.Instances).Where(m => m.Body is not null);
        return string.Concat(methods.Select(m => Disassembler.Format(interpreter.BodyOf(m)))
            .Concat(instances.Select(m => $"<{string.Join(", ", m.MethodArgs.Select(a => a.Erased.Name))}>\n" + Disassembler.Format(m.Body!))));
    }

    // ---- Host configuration ----

    /// <summary>The callback shapes and converters for script methods handed to host code.</summary>
    public DelegateManager DelegateManager => Configuration.Delegates;

    /// <summary>The policy that limits which host members script code reaches (null: no limit).
    /// Set it before the first script method runs.</summary>
    public SandboxPolicy? Policy
    {
        get => Configuration.Policy;
        set => Configuration.Policy = value;
    }

    /// <summary>Registers an adaptor: script classes deriving from its host base class (or
    /// implementing its interfaces) reach the host as companions. Register before the first
    /// instance of such a class is made.</summary>
    public void RegisterCrossBindingAdaptor(CrossBindingAdaptor adaptor) => Configuration.AddAdaptor(adaptor);

    /// <summary>The registered adaptors, in registration order.</summary>
    public IReadOnlyList<CrossBindingAdaptor> CrossBindingAdaptors => Configuration.Adaptors;

    /// <summary>The host value types with a registered binder.</summary>
    public IReadOnlyCollection<Type> ValueTypeBinders => Configuration.Binders;

    /// <summary>Registers a binder for a host value type and the direct implementations of its operations.</summary>
    public void RegisterValueTypeBinder(Type valueType, ValueTypeBinder binder)
    {
        ArgumentNullException.ThrowIfNull(valueType);
        ArgumentNullException.ThrowIfNull(binder);
        if (binder.ValueType != valueType)
            throw new ArgumentException($"the binder serves {binder.ValueType.FullName}, not {valueType.FullName}", nameof(binder));
        Configuration.AddBinder(binder);
    }

    /// <summary>Replaces a host method (a generic one for every instantiation of its generic
    /// arity) when script code calls it. Register before script code that calls it is translated.</summary>
    public void RegisterRedirection(MethodBase method, Redirection redirection) => Configuration.AddRedirection(method, redirection);

    /// <summary>Registers a direct call path for a host method or constructor: script calls of it
    /// run <paramref name="stub"/> (arguments in s[b]..., the result into s[b]). With
    /// <paramref name="constructs"/> the stub serves <c>new</c> of the constructor.</summary>
    public void RegisterDirectCall(MethodBase member, HostStub stub, bool constructs = false) =>
        Configuration.AddDirectCall(member, stub, constructs);

    /// <summary>Registers direct read and write paths of a host field (see <see cref="HostFieldAccessors"/>).</summary>
    public void RegisterDirectField(FieldInfo field, HostStub get, HostStub set) => Configuration.AddDirectField(field, get, set);

    /// <summary>True when a direct call path is registered for the member.</summary>
    public bool HasDirectCall(MethodBase member) => Configuration.HasDirectCall(member);

    /// <summary>A script method of the object's class or one of its script base classes, by name
    /// and number of parameters; null when there is none.</summary>
    public ScriptMethodHandle? FindMethod(IScriptObject instance, string name, int parameterCount)
    {
        ArgumentNullException.ThrowIfNull(instance);
        for (var t = instance.ScriptType; t is not null; t = t.BaseType as TypeSystem.ScriptType)
        {
            var m = t.FindMethods(name).FirstOrDefault(m => !m.IsStatic && !m.IsAbstract && m.Params.Length == parameterCount);
            if (m is not null)
                return new ScriptMethodHandle(this, m);
        }
        return null;
    }

    /// <summary>A static or instance method of a script type by name and number of parameters, or null.</summary>
    public ScriptMethodHandle? FindMethod(string typeFullName, string name, int parameterCount) =>
        FindType(typeFullName)?.FindMethods(name).FirstOrDefault(m => !m.IsAbstract && m.Params.Length == parameterCount) is { } found
            ? new ScriptMethodHandle(this, found) : null;

    /// <summary>The System.Type of a script type (a <see cref="ScriptTypeInfo"/>), or null.</summary>
    public Type? GetScriptType(string typeFullName) => FindType(typeFullName) is { } t ? ScriptReflection.TypeOf(t) : null;

    /// <summary>Makes an instance of a script class; with <paramref name="runConstructor"/> false
    /// no constructor runs and every field holds its default value, otherwise the parameterless
    /// constructor runs (field initialisers included).</summary>
    public IScriptObject CreateInstance(Type scriptType, bool runConstructor)
    {
        if (scriptType is not ScriptTypeInfo { Script: var type } || type.Module.Domain != this)
            throw new ArgumentException($"{scriptType} is not a script type of this domain", nameof(scriptType));
        var instance = (IScriptObject)type.Allocate();
        if (runConstructor)
        {
            var ctor = type.FindMethods(".ctor").FirstOrDefault(m => !m.IsStatic && m.Params.Length == 0)
                ?? throw new MissingMethodException($"{type.FullName} has no constructor without parameters");
            Interpreter.Current(this).InvokeDirect<NoResult, NoResult, NoResult>(ctor, instance, 0, default, default);
        }
        return instance;
    }

    /// <summary>The host companion of a script object whose class has a registered adaptor (made
    /// on first use), or null for other objects.</summary>
    public object? GetCompanion(IScriptObject instance) =>
        instance is ScriptObject so && so.ScriptType.Adaptor is { } adaptor ? Configuration.Companion(so, adaptor) : null;

    // ---- Settings ----

    /// <summary>The deepest nesting of script frames on one thread before a call fails with a
    /// <see cref="ScriptExecutionException"/>. The default, 100000, is about as deep as compiled code
    /// of small frames gets on a thread of the default stack size.</summary>
    public int MaxCallDepth { get; set; } = DefaultMaxCallDepth;

    /// <summary>The default of <see cref="MaxCallDepth"/>.</summary>
    public const int DefaultMaxCallDepth = 100000;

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
        Interpreter.Forget(this);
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
