using ScriptRuntime.Interop;

namespace ScriptRuntime.TypeSystem;

/// <summary>A type of the host: anything from the host's assemblies, including generic instances
/// (whose arguments may be script types, erased in <see cref="Erased"/>) and multi-dimensional
/// arrays.</summary>
internal sealed class HostType : RtType
{
    internal HostType(Type type, RtType? definition = null, RtType[]? genericArgs = null)
    {
        Type = type;
        Definition = definition;
        GenericArgs = genericArgs ?? Array.Empty<RtType>();
        (Kind, Prim) = Classify(type);
    }

    /// <summary>The host type (erased when the generic arguments include script types).</summary>
    public Type Type { get; }

    /// <summary>For generic instances: the generic definition.</summary>
    public RtType? Definition { get; }

    /// <summary>For generic instances: the arguments as the script wrote them.</summary>
    public RtType[] GenericArgs { get; }

    internal override Type Erased => Type;

    public override string FullName => Type.FullName ?? Type.Name;

    public override bool IsInterface => Type.IsInterface;

    internal override bool IsOpen => GenericArgs.Any(a => a.IsOpen) || (Definition is null && Type.ContainsGenericParameters);

    internal override bool IsInstance(object o)
    {
        if (Type == typeof(object))
            return true;
        if (Type.IsInstanceOfType(o))
            return true;
        // Boxed script enums and script structs in host generic code are erased values.
        return false;
    }

    internal override RtType Substitute(TypeLoader loader, RtType[] typeArgs, RtType[] methodArgs)
    {
        if (Definition is null || !IsOpen)
            return this;
        var args = GenericArgs.Select(a => a.Substitute(loader, typeArgs, methodArgs)).ToArray();
        return loader.Instantiate(Definition, args);
    }

    internal static (SlotKind, Prim) Classify(Type t)
    {
        if (t.IsByRef || t.IsPointer || t.IsFunctionPointer)
            return (SlotKind.Ptr, Prim.None);
        if (t == typeof(void))
            return (SlotKind.Void, Prim.None);
        if (t.IsEnum)
            t = Enum.GetUnderlyingType(t);
        return Type.GetTypeCode(t) switch
        {
            TypeCode.Boolean => (SlotKind.I4, Prim.Bool),
            TypeCode.Char => (SlotKind.I4, Prim.Char),
            TypeCode.SByte => (SlotKind.I4, Prim.I1),
            TypeCode.Byte => (SlotKind.I4, Prim.U1),
            TypeCode.Int16 => (SlotKind.I4, Prim.I2),
            TypeCode.UInt16 => (SlotKind.I4, Prim.U2),
            TypeCode.Int32 => (SlotKind.I4, Prim.I4),
            TypeCode.UInt32 => (SlotKind.I4, Prim.U4),
            TypeCode.Int64 => (SlotKind.I8, Prim.I8),
            TypeCode.UInt64 => (SlotKind.I8, Prim.U8),
            TypeCode.Single => (SlotKind.R8, Prim.R4),
            TypeCode.Double => (SlotKind.R8, Prim.R8),
            _ when t == typeof(IntPtr) => (SlotKind.I8, Prim.I),
            _ when t == typeof(UIntPtr) => (SlotKind.I8, Prim.U),
            _ when t.IsValueType && !t.ContainsGenericParameters => (SlotKind.HostStruct, Prim.None),
            _ when t.IsValueType => (SlotKind.HostStruct, Prim.None),
            _ => (SlotKind.Ref, Prim.None),
        };
    }
}
