using ScriptRuntime.TypeSystem;

namespace ScriptRuntime.Execution;

/// <summary>Host methods that the translator replaces by instructions: because script objects
/// must be seen for what they are (object.GetType and the object constructor), or because an
/// instruction is much cheaper than a host call (Math.Sqrt, MathF.Sqrt).</summary>
internal static class Intrinsics
{
    private static readonly System.Reflection.MethodInfo MathSqrt = typeof(Math).GetMethod(nameof(Math.Sqrt), [typeof(double)])!;
    private static readonly System.Reflection.MethodInfo MathFSqrt = typeof(MathF).GetMethod(nameof(MathF.Sqrt), [typeof(float)])!;

    /// <summary>Emits the replacement of a call (arguments at register a) and pushes its result;
    /// false when the call is an ordinary one.</summary>
    public static bool TryTranslate(Translator t, RtMethod method, int a)
    {
        if (method is NullableMethod nm)
            return TranslateNullable(t, nm, a);
        if (method is ScriptMethod sm && sm.Owner.Name == "<PrivateImplementationDetails>")
            return TranslateInlineArray(t, sm, a);
        if (method is HostMethod { Method: { Name: "CreateInstance", IsGenericMethod: true } } create &&
            create.Method.DeclaringType == typeof(Activator) && create.MethodArgs is [ScriptType created])
            return TranslateCreateInstance(t, created, a);
        if (method is HostMethod { Method: { Name: "GetCustomAttribute", IsGenericMethod: true } getAttribute } attr &&
            getAttribute.DeclaringType == typeof(System.Reflection.CustomAttributeExtensions) && attr.MethodArgs is [ScriptType attributeType])
        {
            // The generic argument is a script type the host cannot see: pass it as a Type.
            int n = attr.Params.Length;
            t.EmitFromIntrinsic(Op.LdType, a + n, x: Interop.ScriptReflection.TypeOf(attributeType));
            var helper = typeof(Interop.ScriptObjectOps).GetMethod(n == 1 ? nameof(Interop.ScriptObjectOps.GetCustomAttribute) : nameof(Interop.ScriptObjectOps.GetCustomAttributeInherit))!;
            t.EmitFromIntrinsic(Op.CallHost, a, x: t.StubsForIntrinsic.For(helper, virtualCall: false));
            t.PushFromIntrinsic(attributeType);
            return true;
        }
        if (method is HostMethod { Method: var sqrt } && sqrt == MathSqrt)
        {
            t.EmitFromIntrinsic(Op.SqrtR, a, t.OperandFromIntrinsic(a));
            t.PushFromIntrinsic(t.HostTypeOf(typeof(double)));
            return true;
        }
        if (method is HostMethod { Method: var sqrtF } && sqrtF == MathFSqrt)
        {
            // The square root of a float taken in double precision and rounded once to single
            // precision is the correctly rounded single-precision root, as MathF.Sqrt gives.
            t.EmitFromIntrinsic(Op.SqrtR4, a, t.OperandFromIntrinsic(a));
            t.PushFromIntrinsic(t.HostTypeOf(typeof(float)));
            return true;
        }
        // Exception declares a GetType of its own (hiding object's), the same intrinsic.
        if (method is HostMethod { Method: { Name: nameof(GetType), DeclaringType: var declaring } } getType && declaring == typeof(Exception) &&
            getType.Method.GetParameters().Length == 0)
        {
            t.EmitFromIntrinsic(Op.GetType, a, a);
            t.PushFromIntrinsic(t.HostTypeOf(typeof(Type)));
            return true;
        }
        if (method is not HostMethod hm || hm.Method.DeclaringType != typeof(object))
            return false;
        switch (hm.Method.Name)
        {
            case nameof(GetType) when hm.Method.GetParameters().Length == 0:
                t.EmitFromIntrinsic(Op.GetType, a, a);
                t.PushFromIntrinsic(t.HostTypeOf(typeof(Type)));
                return true;
            case ".ctor":
                // Script objects need no base initialisation from System.Object.
                t.EmitFromIntrinsic(Op.Nop, a);
                return true;
            default:
                return false;
        }
    }

    /// <summary>Members of Nullable of a script struct, on a pointer to the nullable slot.</summary>
    private static bool TranslateNullable(Translator t, NullableMethod m, int a)
    {
        var slotType = t.HostTypeOf(typeof(object));
        switch (m.Name)
        {
            case "get_HasValue":
                t.EmitFromIntrinsic(Op.LdInd, a, a, x: slotType);
                t.EmitFromIntrinsic(Op.LdNull, a + 1);
                t.EmitFromIntrinsic(Op.CgtUnRef, a, a, a + 1);
                break;
            case "get_Value":
                t.EmitFromIntrinsic(Op.LdInd, a, a, x: slotType);
                t.EmitFromIntrinsic(Op.NullableValue, a, a);
                break;
            case "GetValueOrDefault" when m.Params.Length == 0:
                t.EmitFromIntrinsic(Op.LdInd, a, a, x: slotType);
                t.EmitFromIntrinsic(Op.NullableOrDefault, a, a, x: m.Owner.Underlying);
                break;
            case ".ctor":
                // The nullable holds the value's box itself, shared by every copy of the
                // nullable and never changed in place: no slot owns it any more (Box disowns).
                t.EmitFromIntrinsic(Op.Box, a + 1, a + 1, x: m.Owner.Underlying);
                t.EmitFromIntrinsic(Op.StInd, a, a + 1, x: slotType);
                return true;
            default:
                t.EmitFromIntrinsic(Op.Unsupported, a, x: $"Nullable<{m.Owner.Underlying.FullName}>.{m.Name} is not supported for script structs");
                break;
        }
        if (m.Return.Kind != TypeSystem.SlotKind.Void)
            t.PushFromIntrinsic(m.Return);
        return true;
    }

    /// <summary>Activator.CreateInstance&lt;T&gt;() for a script type (the new() constraint).</summary>
    private static bool TranslateCreateInstance(Translator t, ScriptType type, int a)
    {
        var ctor = type.Methods.FirstOrDefault(m => m.Name == ".ctor" && !m.IsStatic && m.Params.Length == 0);
        if (ctor is not null)
            t.EmitFromIntrinsic(Op.NewObj, a, k: 0, x: ctor);
        else if (type.IsValueType)
            t.EmitFromIntrinsic(Op.NewValue, a, x: type);
        else
            throw ScriptErrors.Invalid(null, $"{type.FullName} has no parameterless constructor");
        t.PushFromIntrinsic(type);
        return true;
    }

    /// <summary>The compiler's inline-array helpers (params spans, collection expressions): the
    /// element ref is a pointer to the buffer's field slot, the span a copy of its elements.</summary>
    private static bool TranslateInlineArray(Translator t, ScriptMethod m, int a)
    {
        switch (m.Name)
        {
            case "InlineArrayElementRef":
                t.EmitFromIntrinsic(Op.InlineArrayRef, a, a + 1);
                break;
            case "InlineArrayFirstElementRef":
                t.EmitFromIntrinsic(Op.LdFlda, a, a, 0);
                break;
            case "InlineArrayAsSpan":
            case "InlineArrayAsReadOnlySpan":
                var element = m.MethodArgs[1].Erased;
                t.EmitFromIntrinsic(Op.InlineArraySpan, a, a + 1, x: SpanMakers.FromSlots(element, m.Name == "InlineArrayAsReadOnlySpan"));
                break;
            default:
                return false;
        }
        t.PushFromIntrinsic(m.Return);
        return true;
    }
}

/// <summary>Span constructors per element type for the span instructions (delegates made once).</summary>
internal static class SpanMakers
{
    public delegate void FromSlotsMaker(ref Slot dst, Slot[] fields, int length);

    public delegate void FromDataMaker(ref Slot dst, byte[] data);

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, bool), FromSlotsMaker> Slots = new();
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FromDataMaker> Data = new();

    public static FromSlotsMaker FromSlots(Type element, bool readOnly) => Slots.GetOrAdd((element, readOnly), key =>
        (FromSlotsMaker)Delegate.CreateDelegate(typeof(FromSlotsMaker),
            typeof(Maker<>).MakeGenericType(key.Item1).GetMethod(key.Item2 ? nameof(Maker<int>.ReadOnly) : nameof(Maker<int>.Writable))!));

    public static FromDataMaker FromData(Type element) => Data.GetOrAdd(element, e =>
        (FromDataMaker)Delegate.CreateDelegate(typeof(FromDataMaker),
            typeof(Interop.SpanSources).GetMethod(nameof(Interop.SpanSources.FromData))!.MakeGenericMethod(e)));

    private static class Maker<T>
    {
        public static void ReadOnly(ref Slot dst, Slot[] fields, int length) => Interop.SpanSources.FromSlots<T>(ref dst, fields, length, true);

        public static void Writable(ref Slot dst, Slot[] fields, int length) => Interop.SpanSources.FromSlots<T>(ref dst, fields, length, false);
    }
}
