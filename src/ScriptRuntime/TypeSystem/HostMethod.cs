using System.Reflection;
using ScriptRuntime.Interop;

namespace ScriptRuntime.TypeSystem;

/// <summary>A host method or constructor as a call target. The parameter types are the script's
/// view (script types where the host sees their erased form); the stub that reads the arguments
/// from the slots is made once per host member and shared.</summary>
internal sealed class HostMethod : RtMethod
{
    internal HostMethod(MethodBase method, RtType declaringType, RtType[] parameters, RtType returnType)
    {
        Method = method;
        _declaringType = declaringType;
        Params = parameters;
        Return = returnType;
        IsStatic = method.IsStatic;
        IsVirtual = method.IsVirtual && !method.IsFinal && !(method.DeclaringType?.IsSealed ?? false) ||
            (method.IsVirtual && (method.DeclaringType?.IsInterface ?? false));
        IsAbstract = method.IsAbstract;
        IsConstructor = method.IsConstructor;
    }

    private readonly RtType _declaringType;

    /// <summary>Type arguments of a generic method instance, as the script wrote them.</summary>
    public RtType[] MethodArgs { get; init; } = Array.Empty<RtType>();

    public MethodBase Method { get; }

    public override string Name => Method.Name;

    public override RtType DeclaringType => _declaringType;

    /// <summary>The method that declares the virtual slot (for matching script overrides).</summary>
    public MethodInfo? BaseDefinition => Method is MethodInfo mi ? mi.GetBaseDefinition() : null;

    public override string ToString() => $"{Method.DeclaringType?.FullName}.{Method.Name}";
}

/// <summary>A host field with its script-side type.</summary>
internal sealed class HostField
{
    internal HostField(FieldInfo field, RtType type)
    {
        Field = field;
        Type = type;
    }

    public FieldInfo Field { get; }

    public RtType Type { get; }

    public bool IsStatic => Field.IsStatic;

    internal HostFieldAccessors? Accessors;

    public override string ToString() => $"{Field.DeclaringType?.FullName}::{Field.Name}";
}
