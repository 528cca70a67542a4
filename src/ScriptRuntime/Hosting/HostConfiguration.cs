using System.Collections.Concurrent;
using System.Reflection;
using ScriptRuntime.Interop;
using ScriptRuntime.TypeSystem;

namespace ScriptRuntime.Hosting;

/// <summary>Everything a host registered with one domain: callback shapes and converters,
/// cross-binding adaptors, value-type binders, redirections, direct call paths and the policy.
/// Nothing here is shared between domains.</summary>
internal sealed class HostConfiguration
{
    private readonly ScriptDomain _domain;
    private readonly List<CrossBindingAdaptor> _adaptors = new();
    private readonly ConcurrentDictionary<(MethodBase Method, bool NewObj), HostCall> _direct = new();
    private readonly ConcurrentDictionary<FieldInfo, HostFieldAccessors> _directFields = new();
    private readonly ConcurrentDictionary<(MethodBase Definition, int Arity), Redirection> _redirections = new();
    private readonly List<Type> _binderOrder = new();

    public HostConfiguration(ScriptDomain domain)
    {
        _domain = domain;
        Context = new ScriptContext(domain);
    }

    public DelegateManager Delegates { get; } = new();

    public ScriptContext Context { get; }

    /// <summary>The sandbox policy; setting it makes the gate that applies it (null: no limit).</summary>
    public SandboxPolicy? Policy
    {
        get => Gate?.Policy;
        set => Gate = value is null ? null : new PolicyGate(_domain, value);
    }

    /// <summary>Applies the policy at translation and in reflection calls; null without a policy.</summary>
    public PolicyGate? Gate { get; private set; }

    public IReadOnlyList<CrossBindingAdaptor> Adaptors
    {
        get { lock (_adaptors) return _adaptors.ToArray(); }
    }

    public IReadOnlyCollection<Type> Binders
    {
        get { lock (_binderOrder) return _binderOrder.ToArray(); }
    }

    // ---- Registration ----

    public void AddAdaptor(CrossBindingAdaptor adaptor)
    {
        ArgumentNullException.ThrowIfNull(adaptor);
        if (!typeof(ICrossBindingCompanion).IsAssignableFrom(adaptor.AdaptorType))
            throw new ArgumentException($"the companion class {adaptor.AdaptorType.FullName} must implement {nameof(ICrossBindingCompanion)}", nameof(adaptor));
        if (adaptor.BaseCLRType is { } b && !b.IsAssignableFrom(adaptor.AdaptorType))
            throw new ArgumentException($"the companion class {adaptor.AdaptorType.FullName} must derive from {b.FullName}", nameof(adaptor));
        foreach (var i in adaptor.BaseCLRTypes)
            if (!i.IsAssignableFrom(adaptor.AdaptorType))
                throw new ArgumentException($"the companion class {adaptor.AdaptorType.FullName} must implement {i.FullName}", nameof(adaptor));
        lock (_adaptors)
            _adaptors.Add(adaptor);
    }

    public void AddBinder(ValueTypeBinder binder)
    {
        ArgumentNullException.ThrowIfNull(binder);
        if (!binder.ValueType.IsValueType)
            throw new ArgumentException($"{binder.ValueType.FullName} is not a value type", nameof(binder));
        lock (_binderOrder)
            if (!_binderOrder.Contains(binder.ValueType)) _binderOrder.Add(binder.ValueType);
        binder.RegisterIn(this);
    }

    public void AddDirectCall(MethodBase member, HostStub stub, bool constructs)
    {
        ArgumentNullException.ThrowIfNull(member);
        ArgumentNullException.ThrowIfNull(stub);
        var key = MethodKeyComparer.Canonical(member);
        _direct[(key, constructs && member is ConstructorInfo)] = new HostCall(key, stub, direct: true);
    }

    public void AddDirectField(FieldInfo field, HostStub get, HostStub set)
    {
        ArgumentNullException.ThrowIfNull(field);
        _directFields[field] = new HostFieldAccessors(field, get, set, direct: true);
    }

    public void AddRedirection(MethodBase method, Redirection redirection)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(redirection);
        var definition = method is MethodInfo { IsGenericMethod: true } mi && !mi.IsGenericMethodDefinition ? mi.GetGenericMethodDefinition() : method;
        int arity = definition.IsGenericMethod ? definition.GetGenericArguments().Length : 0;
        _redirections[(MethodKeyComparer.Canonical(definition), arity)] = redirection;
    }

    // ---- Look-up ----

    /// <summary>A registered call path; under a policy the checked reflection paths come first,
    /// so that no registration replaces them.</summary>
    public HostCall? DirectCall(MethodBase method, bool newObj) =>
        (Gate is { } gate && !newObj ? gate.CheckedCall(method) : null) ??
        (_direct.IsEmpty ? null : _direct.TryGetValue((method, newObj && method is ConstructorInfo), out var c) ? c : null);

    public HostFieldAccessors? DirectField(FieldInfo field) =>
        _directFields.IsEmpty ? null : _directFields.TryGetValue(field, out var a) ? a : null;

    // A hash look-up of both keys, not a scan: a binding registry asks once per member it registers.
    public bool HasDirectCall(MethodBase method)
    {
        var key = MethodKeyComparer.Canonical(method);
        return _direct.ContainsKey((key, false)) || _direct.ContainsKey((key, true));
    }

    /// <summary>The call path that replaces a call of a host method, when a redirection is
    /// registered for its definition and generic arity.</summary>
    public HostCall? RedirectedCall(HostMethod hm)
    {
        if (_redirections.IsEmpty)
            return null;
        var method = hm.Method;
        var definition = method is MethodInfo { IsGenericMethod: true } mi ? mi.GetGenericMethodDefinition() : method;
        int arity = definition.IsGenericMethod ? definition.GetGenericArguments().Length : 0;
        if (!_redirections.TryGetValue((MethodKeyComparer.Canonical(definition), arity), out var redirection))
            return null;
        var target = new RedirectedMethod(method, hm.MethodArgs.Select(ScriptReflection.TypeOf).ToArray());
        bool isInstance = !method.IsStatic;
        int argCount = hm.Params.Length + (isInstance ? 1 : 0);
        var context = Context;
        return new HostCall(method, (s, b) =>
        {
            int top = redirection(context, s, b + argCount, target, isInstance);
            if (top < b || top > b + 1)
                throw ScriptErrors.Invalid(null, $"the redirection of {target} left the stack at {top - b} values instead of 0 or 1");
        }, direct: true);
    }

    /// <summary>The adaptor that serves a script class, or null.</summary>
    public CrossBindingAdaptor? AdaptorFor(Type? hostBase, IReadOnlyCollection<Type> hostInterfaces)
    {
        lock (_adaptors)
            return _adaptors.FirstOrDefault(a => a.Serves(hostBase, hostInterfaces));
    }

    /// <summary>The companion of a script object of an adapted class, made by the adaptor's factory on first use.</summary>
    public object Companion(ScriptObject instance, CrossBindingAdaptor adaptor)
    {
        if (instance.Companion is { } existing)
            return existing;
        var made = adaptor.CreateCrossBindingAdaptorInstance(_domain, instance)
            ?? throw ScriptErrors.Invalid(null, $"the adaptor for {adaptor.BaseCLRType?.Name ?? adaptor.AdaptorType.Name} made no companion for {instance.ScriptType.FullName}");
        instance.Companion ??= made;
        return instance.Companion;
    }
}
