namespace ScriptRuntime.TypeSystem;

/// <summary>A type as the interpreter sees it: a host type, a script type (definition or
/// instance), an array, a pointer or a generic parameter placeholder. Instances are interned by
/// the <see cref="TypeLoader"/>, so reference equality is type identity.</summary>
// Public only as the base of ScriptType (see there); its members are internal but for the name
// and interface test the host reads.
public abstract class RtType
{
    /// <summary>Readable full name, for messages and reflection.</summary>
    public abstract string FullName { get; }

    /// <summary>The host type that stands for this type in host signatures, host generic
    /// arguments and host arrays (script reference types become their nearest host base class
    /// or <c>object</c>, script structs <c>object</c>, script enums their underlying type).</summary>
    internal abstract Type Erased { get; }

    /// <summary>How values sit in a slot.</summary>
    internal SlotKind Kind { get; private protected set; }

    /// <summary>The exact primitive for integer, float and enum types; <see cref="Prim.None"/> otherwise.</summary>
    internal Prim Prim { get; private protected set; }

    internal virtual bool IsValueType => Kind is SlotKind.I4 or SlotKind.I8 or SlotKind.R8 or SlotKind.ScriptStruct or SlotKind.HostStruct;

    /// <summary>Element type of arrays, pointers and by-refs.</summary>
    internal virtual RtType? ElementType => null;

    /// <summary>True for interfaces.</summary>
    public virtual bool IsInterface => false;

    /// <summary>True when the (non-null) object is an instance of this type, as isinst decides it.</summary>
    internal abstract bool IsInstance(object o);

    /// <summary>Replaces generic parameter placeholders by the given arguments.</summary>
    internal virtual RtType Substitute(TypeLoader loader, RtType[] typeArgs, RtType[] methodArgs) => this;

    /// <summary>True when the type contains generic parameter placeholders.</summary>
    internal virtual bool IsOpen => false;

    internal RtType? ArrayOfCache;
    internal RtType? ByRefCache;
    internal RtType? PointerCache;

    public override string ToString() => FullName;
}
