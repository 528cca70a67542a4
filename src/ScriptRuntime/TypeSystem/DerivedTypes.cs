namespace ScriptRuntime.TypeSystem;

/// <summary>A one-dimensional zero-based array (ECMA-335 II.14.1). Its host form is an array of
/// the element's erased type.</summary>
internal sealed class SzArrayType : RtType
{
    internal SzArrayType(RtType element)
    {
        Element = element;
        Kind = SlotKind.Ref;
        // Arrays of unmanaged pointers hold slots: a pointer the script made from a managed one
        // (&local) is a (container, index) pair, and host arrays of pointer types cannot be
        // read or written through reflection anyway.
        Erased = element.IsOpen ? typeof(object[]) : element is PointerType { IsManaged: false } ? typeof(Execution.Slot[]) : element.Erased.MakeArrayType();
    }

    public RtType Element { get; }

    internal override RtType? ElementType => Element;

    internal override Type Erased { get; }

    public override string FullName => Element.FullName + "[]";

    internal override bool IsOpen => Element.IsOpen;

    internal override bool IsInstance(object o) => IsOpen ? Erased.IsInstanceOfType(o) : ArrayCompatibility.IsArrayOf(o, Element, 0);

    internal override RtType Substitute(TypeLoader loader, RtType[] typeArgs, RtType[] methodArgs) =>
        IsOpen ? loader.ArrayOf(Element.Substitute(loader, typeArgs, methodArgs)) : this;
}

/// <summary>A managed (by-ref) or unmanaged pointer to a type.</summary>
internal sealed class PointerType : RtType
{
    internal PointerType(RtType element, bool managed)
    {
        Element = element;
        IsManaged = managed;
        Kind = SlotKind.Ptr;
    }

    public RtType Element { get; }

    public bool IsManaged { get; }

    internal override RtType? ElementType => Element;

    internal override Type Erased => Element.IsOpen ? typeof(IntPtr) :
        IsManaged ? Element.Erased.MakeByRefType() : (Element.Erased.IsValueType || Element.Erased == typeof(void) ? Element.Erased.MakePointerType() : typeof(IntPtr));

    public override string FullName => Element.FullName + (IsManaged ? "&" : "*");

    internal override bool IsOpen => Element.IsOpen;

    internal override bool IsInstance(object o) => false;

    internal override RtType Substitute(TypeLoader loader, RtType[] typeArgs, RtType[] methodArgs) =>
        IsOpen ? (IsManaged ? loader.ByRefOf(Element.Substitute(loader, typeArgs, methodArgs)) : loader.PointerOf(Element.Substitute(loader, typeArgs, methodArgs))) : this;
}

/// <summary>A generic parameter in a signature that has not been substituted (!n or !!n).</summary>
internal sealed class GenericParamType : RtType
{
    internal GenericParamType(int index, bool isMethod)
    {
        Index = index;
        IsMethodParam = isMethod;
        Kind = SlotKind.Ref;
    }

    public int Index { get; }

    public bool IsMethodParam { get; }

    internal override Type Erased => typeof(object);

    public override string FullName => (IsMethodParam ? "!!" : "!") + Index;

    internal override bool IsOpen => true;

    internal override bool IsInstance(object o) => true;

    internal override RtType Substitute(TypeLoader loader, RtType[] typeArgs, RtType[] methodArgs)
    {
        var args = IsMethodParam ? methodArgs : typeArgs;
        return Index < args.Length ? args[Index] : this;
    }
}

/// <summary>Nullable&lt;S&gt; of a script struct S (the host's Nullable cannot hold a script
/// value): a reference slot that is null without a value and the struct's box with one, which is
/// also exactly what boxing a nullable produces.</summary>
internal sealed class NullableScriptType : RtType
{
    internal NullableScriptType(ScriptType underlying)
    {
        Underlying = underlying;
        Kind = SlotKind.Ref;
    }

    public ScriptType Underlying { get; }

    internal override Type Erased => typeof(object);

    public override string FullName => "System.Nullable`1[" + Underlying.FullName + "]";

    internal override bool IsInstance(object o) => Underlying.IsInstance(o);
}

/// <summary>A member of Nullable&lt;S&gt; for a script struct S; the translator implements each.</summary>
internal sealed class NullableMethod : RtMethod
{
    internal NullableMethod(NullableScriptType owner, string name, RtType[] parameters, RtType returnType, bool isStatic)
    {
        Owner = owner;
        _name = name;
        Params = parameters;
        Return = returnType;
        IsStatic = isStatic;
        IsConstructor = name == ".ctor";
    }

    private readonly string _name;

    public NullableScriptType Owner { get; }

    public override string Name => _name;

    public override RtType DeclaringType => Owner;
}
