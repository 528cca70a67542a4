/*
 * Presents a script type, or a one-dimensional array of one, as a System.Type. Names, hierarchy
 * tests, flags and attributes are worked out from Script together with _isArray, and what is not
 * overridden falls to the host type handed to TypeDelegator. ScriptReflection makes and caches the
 * instances, and answers that name another type go back through its TypeOf, so a base, argument or
 * element that is a script type also shows its script face. Member lookups take their lists from
 * ScriptMembers and filter them by name here.
 */
using System.Globalization;
using System.Reflection;
using ScriptRuntime.TypeSystem;

namespace ScriptRuntime.Interop;

/// <summary>The System.Type of a script type: names, hierarchy tests and equality. It stands
/// on the erased host type for everything the script runtime does not model.</summary>
// Public: a System.Type the host receives for a script type (generic arguments of redirected
// calls); Script gives the host the script type behind it.
public sealed class ScriptTypeInfo : TypeDelegator
{
    internal ScriptTypeInfo(ScriptType type, bool isArray = false) : base(isArray ? type.Erased.MakeArrayType() : ErasedBase(type))
    {
        Script = type;
        _isArray = isArray;
    }

    private readonly bool _isArray;

    /// <summary>
    /// A script struct stands on ValueType and an enum on Enum rather than on the erased type that
    /// stores them. IsSubclassOf compares host types against this same choice, so the two must
    /// change together.
    /// </summary>
    private static Type ErasedBase(ScriptType t) => t.Kind == SlotKind.ScriptStruct ? typeof(ValueType) : t.IsEnum ? typeof(Enum) : t.Erased;

    public ScriptType Script { get; }

    public override string Name => (Script.GenericParamCount == 0 ? Script.Name : Script.Name) + (_isArray ? "[]" : "");

    /// <summary>
    /// A nested type has no namespace of its own in metadata, so the question climbs to the
    /// outermost declaring type.
    /// </summary>
    public override string? Namespace => Script.DeclaringType is { } d ? d.Namespace : Script.Namespace;

    /// <summary>
    /// Reflection separates nested types with '+' where metadata uses '/'. An array of N.A/B with
    /// one int argument gives "N.A+B[[System.Int32]][]".
    /// </summary>
    public override string? FullName => Script.MetadataName.Replace('/', '+') + GenericSuffix() + (_isArray ? "[]" : "");

    private string GenericSuffix() => Script.GenericArgs.Length == 0 ? "" :
        "[" + string.Join(",", Script.GenericArgs.Select(a => "[" + ScriptReflection.TypeOf(a).FullName + "]")) + "]";

    public override string ToString() => FullName ?? Name;

    /// <summary>
    /// The base is mapped by TypeOf, so the chain continues through script types until it reaches a
    /// host type.
    /// </summary>
    public override Type? BaseType => _isArray ? typeof(Array) : Script.BaseType is { } b ? ScriptReflection.TypeOf(b) : null;

    public override bool IsEnum => Script.IsEnum && !_isArray;

    /// <summary>
    /// An array is a reference type even when its element is a script struct, so the array flag is
    /// tested first.
    /// </summary>
    protected override bool IsValueTypeImpl() => !_isArray && Script.IsValueType;

    protected override bool IsArrayImpl() => _isArray;

    public override bool IsGenericType => Script.GenericArgs.Length > 0;

    public override Type[] GetGenericArguments() => Script.GenericArgs.Select(ScriptReflection.TypeOf).ToArray();

    /// <summary>
    /// Identity is the script type object plus the array flag, so two instances over the same pair
    /// are equal. ScriptTypeHandles uses these objects as dictionary keys and depends on this and
    /// GetHashCode agreeing.
    /// </summary>
    public override bool Equals(object? o) => o is ScriptTypeInfo other && ReferenceEquals(other.Script, Script) && other._isArray == _isArray;

    public override bool Equals(Type? o) => Equals((object?)o);

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Script) ^ (_isArray ? 1 : 0);

    public override bool IsAssignableFrom(Type? c) => c switch
    {
        ScriptTypeInfo s => !_isArray && !s._isArray && s.Script.IsSubtypeOf(Script),
        _ => false,
    };

    /// <summary>
    /// Between script types the test is strict: a type is not its own subclass. A host type c
    /// passes if it lies above the erased base, or is that base and also the script's HostBase. For
    /// a script struct, object passes by the first route, while ValueType needs the second.
    /// </summary>
    public override bool IsSubclassOf(Type c) => c switch
    {
        ScriptTypeInfo s => !ReferenceEquals(s.Script, Script) && Script.IsSubtypeOf(s.Script),
        _ => c.IsAssignableFrom(ErasedBase(Script)) && c != ErasedBase(Script) || c == ErasedBase(Script) && Script.HostBase == c,
    };

    public override bool IsInstanceOfType(object? o) => o is not null && Script.IsInstance(o);

    /// <summary>
    /// TypeDelegator would answer with the host type here, and code that unwraps a Type before
    /// comparing would then lose the script type.
    /// </summary>
    public override Type UnderlyingSystemType => this;

    public override RuntimeTypeHandle TypeHandle => ScriptTypeHandles.Of(this);

    public override Assembly Assembly => typeof(ScriptTypeInfo).Assembly;

    public override string? AssemblyQualifiedName => FullName + ", " + Script.Module.Name;

    public override Type? DeclaringType => Script.DeclaringType is { } d ? ScriptReflection.TypeOf(d) : null;

    /// <summary>
    /// For an array, Script is the element type, so mapping it again without the array flag gives
    /// the element.
    /// </summary>
    public override Type? GetElementType() => _isArray ? ScriptReflection.TypeOf(Script) : null;

    protected override TypeAttributes GetAttributeFlagsImpl() => Script.Attributes;

    public override FieldInfo[] GetFields(BindingFlags bindingAttr) => ScriptMembers.Fields(this, bindingAttr);

    public override FieldInfo? GetField(string name, BindingFlags bindingAttr) => GetFields(bindingAttr).FirstOrDefault(f => f.Name == name);

    public override PropertyInfo[] GetProperties(BindingFlags bindingAttr) => ScriptMembers.Properties(this, bindingAttr);

    protected override PropertyInfo? GetPropertyImpl(string name, BindingFlags bindingAttr, Binder? binder, Type? returnType, Type[]? types, ParameterModifier[]? modifiers) =>
        GetProperties(bindingAttr).FirstOrDefault(p => p.Name == name);

    public override MethodInfo[] GetMethods(BindingFlags bindingAttr) => ScriptMembers.Methods(this, bindingAttr);

    /// <summary>GetMethod(name, flags[, types]) over the script's methods (the delegated marker type has none).</summary>
    protected override MethodInfo? GetMethodImpl(string name, BindingFlags bindingAttr, Binder? binder, CallingConventions callConvention, Type[]? types, ParameterModifier[]? modifiers)
    {
        // With types null the name alone decides; otherwise the parameter types must match in
        // number, order and identity, with no conversions. Given M(int) and M(string), null types
        // throw as ambiguous, while a lone string finds one.
        var candidates = GetMethods(bindingAttr).Where(m => m.Name == name &&
            (types is null || m.GetParameters().Select(p => p.ParameterType).SequenceEqual(types))).ToArray();
        return candidates.Length switch
        {
            0 => null,
            1 => candidates[0],
            _ => throw new AmbiguousMatchException($"more than one method {FullName}.{name} matches"),
        };
    }

    public override object[] GetCustomAttributes(bool inherit) => ScriptMembers.Attributes(Script.Module, Script.Module.Reader.GetTypeDefinition(Script.Handle).GetCustomAttributes(), null);

    public override object[] GetCustomAttributes(Type attributeType, bool inherit)
    {
        var found = new List<object>();
        // Attributes of the nearest type come first. The walk ends at the first base that is not a
        // script type, so attributes on host bases are not collected.
        for (var t = Script; t is not null; t = inherit ? t.BaseType as ScriptType : null)
            found.AddRange(ScriptMembers.Attributes(t.Module, t.Module.Reader.GetTypeDefinition(t.Handle).GetCustomAttributes(), attributeType));
        // Callers may cast the result to an array of the attribute type they asked for, so the
        // array is created with that element type. A script attribute type cannot be the element
        // of a host array, so Attribute is used instead.
        var typed = Array.CreateInstance(attributeType is ScriptTypeInfo || !typeof(Attribute).IsAssignableFrom(attributeType) ? typeof(Attribute) : attributeType, found.Count);
        for (int i = 0; i < found.Count; i++)
            typed.SetValue(found[i], i);
        return (object[])typed;
    }

    public override bool IsDefined(Type attributeType, bool inherit) => GetCustomAttributes(attributeType, inherit).Length > 0;
}
