using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using ScriptRuntime.Interop;
using ScriptRuntime.Loading;
using ScriptRuntime.TypeSystem;

namespace ScriptRuntime.Hosting;

/// <summary>
/// Applies a domain's <see cref="SandboxPolicy"/>. At translation, every host type, method,
/// constructor and field a script method names (in its code, its signature and locals, the
/// fields of its type; base classes and interfaces when the type is set up) is checked, and one
/// outside the policy fails the translation with a <see cref="ScriptExecutionException"/>
/// naming it. At run time, the reflection members that reach other members by a reflection
/// object (<see cref="CheckedReflection"/>) refuse members outside the policy with a
/// <see cref="MemberAccessException"/>. Script types and members are always permitted.
/// Nothing here runs on the interpreter's hot path: translation checks run once per method and
/// the policy caches its decisions per type and member.
/// </summary>
internal sealed class PolicyGate
{
    private readonly ScriptDomain _domain;
    private readonly ConcurrentDictionary<ScriptType, bool> _checkedOwners = new();
    private readonly ConcurrentDictionary<MethodBase, HostCall> _checkedCalls = new(MethodKeyComparer.Instance);

    public PolicyGate(ScriptDomain domain, SandboxPolicy policy)
    {
        _domain = domain;
        Policy = policy;
    }

    public SandboxPolicy Policy { get; }

    // ---- Translation ----

    /// <summary>Checks a script method's signature, locals and the fields of its type before its
    /// body is translated (its code is checked token by token as it is resolved).</summary>
    public static void CheckBeforeTranslation(ScriptMethod method)
    {
        if (method.Owner.Module.Domain.Configuration.Gate is not { } gate)
            return;
        var module = method.Owner.Module;
        try
        {
            gate.CheckSignature(method);
        }
        catch (ScriptExecutionException e)
        {
            throw ScriptErrors.At(ScriptErrors.Where(module.Name, method), e);
        }
    }

    private void CheckSignature(ScriptMethod method)
    {
        foreach (var p in method.Params)
            CheckType(p);
        CheckType(method.Return);
        foreach (var a in method.MethodArgs)
            CheckType(a);
        foreach (var local in Locals(method))
            CheckType(local);
        CheckOwner(method.Owner);
    }

    /// <summary>The fields of a script type, checked once per type.</summary>
    private void CheckOwner(ScriptType owner)
    {
        if (_checkedOwners.ContainsKey(owner))
            return;
        foreach (var a in owner.GenericArgs)
            CheckType(a);
        foreach (var f in owner.OwnFields)
            CheckType(f.Type);
        _checkedOwners[owner] = true;
    }

    private static IEnumerable<RtType> Locals(ScriptMethod method)
    {
        var module = method.Owner.Module;
        return module.Guard(() =>
        {
            var def = module.Reader.GetMethodDefinition(method.Handle);
            if (def.RelativeVirtualAddress == 0)
                return Array.Empty<RtType>();
            var body = module.Pe.GetMethodBody(def.RelativeVirtualAddress);
            return body.LocalSignature.IsNil ? Array.Empty<RtType>()
                : module.Reader.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(module.Signatures, method.Context).ToArray();
        });
    }

    /// <summary>A type a script names: script types pass (their generic arguments are checked),
    /// host types must be permitted, arrays and pointers by their element.</summary>
    public void CheckType(RtType type)
    {
        switch (type)
        {
            case ScriptType st:
                foreach (var a in st.GenericArgs)
                    CheckType(a);
                break;
            case SzArrayType array:
                CheckType(array.Element);
                break;
            case PointerType pointer:
                CheckType(pointer.Element);
                break;
            case HostType { Definition: HostType definition } instance:
                CheckHostType(definition.Type);
                foreach (var a in instance.GenericArgs)
                    CheckType(a);
                break;
            case HostType host:
                CheckHostType(host.Type);
                break;
        }
    }

    private void CheckHostType(Type type)
    {
        if (!Policy.Permits(type))
            throw ScriptErrors.Refused(null, $"host type {Describe(type)} is outside the sandbox policy");
    }

    /// <summary>A method a script calls, constructs with or takes the address of.</summary>
    public void CheckMethod(RtMethod method)
    {
        switch (method)
        {
            case HostMethod host:
                var member = host.Method is MethodInfo { IsGenericMethod: true } generic ? generic.GetGenericMethodDefinition() : host.Method;
                if (!Policy.Permits(member))
                    throw ScriptErrors.Refused(null, $"host {(member.IsConstructor ? "constructor" : "method")} {Describe(member)} is outside the sandbox policy");
                // The type as the script wrote it: its generic arguments may be script types.
                CheckType(host.DeclaringType);
                foreach (var a in host.MethodArgs)
                    CheckType(a);
                break;
            case ScriptMethod script:
                foreach (var a in script.MethodArgs)
                    CheckType(a);
                break;
        }
    }

    /// <summary>A field a script reads, writes or takes the address of.</summary>
    public void CheckField(object field)
    {
        if (field is HostField host && !Policy.Permits(host.Field))
            throw ScriptErrors.Refused(null, $"host field {Describe(host.Field)} is outside the sandbox policy");
    }

    // ---- Reflection ----

    /// <summary>The checked call path that stands for a reflection member, or null for other members.</summary>
    public HostCall? CheckedCall(MethodBase method)
    {
        if (!CheckedReflection.IsChecked(method))
            return null;
        return _checkedCalls.GetOrAdd(method, m => CheckedReflection.Stub(this, m));
    }

    /// <summary>Refuses a member reached by a reflection object when the policy does not permit
    /// it; checked reflection members themselves are refused too, so that reflection cannot call
    /// them unchecked.</summary>
    public void CheckReflected(MemberInfo? member)
    {
        if (member is null || IsScript(member))
            return;
        if (member is MethodBase method && CheckedReflection.IsChecked(method))
            throw new MemberAccessException($"{Describe(member)} cannot be reached through reflection or a delegate from script code; call it directly");
        if (!Policy.Permits(member))
            throw new MemberAccessException($"{Describe(member)} is outside the sandbox policy");
    }

    /// <summary>Refuses a delegate to a checked reflection member (the target itself was checked
    /// when the script code naming it was translated).</summary>
    public void CheckDelegateTarget(MethodInfo method)
    {
        if (CheckedReflection.IsChecked(method))
            throw new MemberAccessException($"{Describe(method)} cannot be reached through reflection or a delegate from script code; call it directly");
    }

    /// <summary>Refuses the type and every member of that name a by-name reflection call could reach.</summary>
    public void CheckNamed(Type? type, string? name, bool constructors = false)
    {
        if (type is null || name is null || IsScript(type))
            return;
        CheckReflected(type);
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        foreach (var member in type.GetMember(name, all))
            CheckReflected(member);
        if (constructors)
            foreach (var ctor in type.GetConstructors(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance))
                CheckReflected(ctor);
    }

    /// <summary>A script type found by its name (for Type.GetType from script code), or null.</summary>
    public Type? FindScriptType(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('['))
            return null;
        int comma = name.IndexOf(',');
        string typeName = (comma < 0 ? name : name[..comma]).Trim();
        return _domain.GetScriptType(typeName);
    }

    private static bool IsScript(MemberInfo member) =>
        member is ScriptTypeInfo || member.DeclaringType is ScriptTypeInfo;

    /// <summary>A member as the errors name it: "Ns.Type.Method(ParamTypes)", "Ns.Type.Field",
    /// types with their assembly.</summary>
    internal static string Describe(MemberInfo member) => member switch
    {
        Type t => $"{t.FullName ?? t.Name} (assembly {t.Assembly.GetName().Name})",
        MethodBase m => $"{m.DeclaringType?.FullName}.{m.Name}({string.Join(", ", m.GetParameters().Select(p => p.ParameterType.FullName ?? p.ParameterType.Name))})",
        _ => $"{member.DeclaringType?.FullName}.{member.Name}",
    };
}
