using ScriptRuntime.Execution;

namespace ScriptRuntime.TypeSystem;

/// <summary>Which arrays an array type accepts (ECMA-335 I.8.7.1, III.4.3 castclass and III.4.6
/// isinst): the same rank, and an element type that is the target element or, for reference
/// elements, derives from it or implements it (array covariance); value-type elements must have
/// the same reduced type (int[] is a uint[], an enum array an array of its underlying type).
/// Arrays whose host element type erases a script type remember that type
/// (<see cref="Arrays.ScriptElementTypes"/>); an <c>object[]</c> made by host code has no such
/// record and is taken to be an array of whatever reference type is asked for.</summary>
internal static class ArrayCompatibility
{
    /// <summary>True when <paramref name="o"/> is an array of rank <paramref name="rank"/> (0 for a
    /// one-dimensional zero-based array) whose elements are compatible with <paramref name="element"/>.</summary>
    public static bool IsArrayOf(object o, RtType element, int rank)
    {
        if (o is not Array array)
            return false;
        Type type = array.GetType();
        if (rank == 0 ? !type.IsSZArray : type.IsSZArray || type.GetArrayRank() != rank)
            return false;
        // An array of a host element type the target accepts needs no look-up, except object[]
        // (which may hold script structs): whatever script class an erased element stands for
        // derives from the host type it is erased to.
        bool erases = ErasesScriptType(element);
        if (!erases && type.GetElementType() != typeof(object) && element.Erased.MakeArrayTypeOfRank(rank).IsAssignableFrom(type))
            return true;
        if (Arrays.ScriptElementTypes.TryGetValue(array, out var scriptElement))
            return ElementCompatible(scriptElement, element);
        if (erases)
            return type.GetElementType() == typeof(object) && !element.IsValueType;
        return element.Erased.MakeArrayTypeOfRank(rank).IsAssignableFrom(type);
    }

    /// <summary>True when an array of <paramref name="actual"/> may be used as an array of <paramref name="target"/>.</summary>
    public static bool ElementCompatible(RtType actual, RtType target)
    {
        if (ReferenceEquals(actual, target))
            return true;
        if (actual.IsValueType || target.IsValueType)
            return actual.IsValueType && target.IsValueType && SameReducedType(actual, target);
        return actual switch
        {
            ScriptType st => st.IsSubtypeOf(target),
            SzArrayType inner => target is SzArrayType t ? ElementCompatible(inner.Element, t.Element) : target is HostType h && h.Type.IsAssignableFrom(typeof(Array)),
            _ => target is HostType host && host.Type.IsAssignableFrom(actual.Erased),
        };
    }

    /// <summary>A store of <paramref name="value"/> into an array with script element type
    /// <paramref name="element"/> is allowed (III.4.26: the value must be assignable to the element type).</summary>
    public static bool CanStore(RtType element, object value) => element.IsInstance(value);

    private static bool SameReducedType(RtType a, RtType b)
    {
        if (a is ScriptType { IsEnum: false } || b is ScriptType { IsEnum: false } || a.Kind == SlotKind.HostStruct || b.Kind == SlotKind.HostStruct)
            return ReferenceEquals(a, b) || (a.Kind == SlotKind.HostStruct && a.Erased == b.Erased);
        return Reduced(a.Prim) == Reduced(b.Prim);
    }

    private static Prim Reduced(Prim p) => p switch
    {
        Prim.U1 or Prim.Bool => Prim.I1,
        Prim.U2 or Prim.Char => Prim.I2,
        Prim.U4 => Prim.I4,
        Prim.U8 => Prim.I8,
        Prim.U => Prim.I,
        _ => p,
    };

    /// <summary>True when the type's host form loses a script type (so the host array type cannot decide).</summary>
    public static bool ErasesScriptType(RtType t) => t switch
    {
        ScriptType { IsEnum: false } => true,
        SzArrayType a => ErasesScriptType(a.Element),
        _ => false,
    };

    private static Type MakeArrayTypeOfRank(this Type element, int rank) => rank == 0 ? element.MakeArrayType() : element.MakeArrayType(rank);
}

/// <summary>A multi-dimensional array type as the target of isinst and castclass. Elsewhere such a
/// type is the host array type of the erased element (its members are the host array's), which
/// cannot tell an array of one script type from one of another.</summary>
internal sealed class MdArrayCastTarget : RtType
{
    public MdArrayCastTarget(RtType element, int rank, Type erased)
    {
        Element = element;
        Rank = rank;
        Erased = erased;
        Kind = SlotKind.Ref;
    }

    public RtType Element { get; }

    public int Rank { get; }

    internal override Type Erased { get; }

    internal override RtType? ElementType => Element;

    public override string FullName => Element.FullName + "[" + new string(',', Rank - 1) + "]";

    internal override bool IsInstance(object o) => ArrayCompatibility.IsArrayOf(o, Element, Rank);
}
