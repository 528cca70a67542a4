using System.Collections.Concurrent;
using ScriptRuntime.Interop;
using ScriptRuntime.TypeSystem;

namespace ScriptRuntime.Execution;

/// <summary>Conversions between slots and host objects: defaults, copies of structs, boxing and
/// unboxing (ECMA-335 III.4.1, III.4.33), and argument/result marshalling at the host boundary.</summary>
internal static class Values
{
    private static readonly ConcurrentDictionary<Type, ValueBox> DefaultBoxes = new();

    /// <summary>Sets a slot to the default value of a type (structs get a fresh value).</summary>
    public static void InitDefault(RtType type, ref Slot slot)
    {
        slot = default;
        if (type.Kind == SlotKind.ScriptStruct)
            slot.R = ((ScriptType)type).NewValue();
        else if (type.Kind == SlotKind.HostStruct)
            slot.R = NewHostValue(type.Erased);
    }

    /// <summary>A fresh box holding the default of a host value type.</summary>
    public static ValueBox NewHostValue(Type t)
    {
        if (Surrogates.TryCreate(t) is { } surrogate)
            return surrogate;
        // A ref struct cannot be a type argument, so no box can hold one.
        if (t.IsByRefLike)
            throw new NotSupportedException($"the ref struct {t.Name} cannot be held by script code");
        return DefaultBoxes.GetOrAdd(t, static type =>
            (ValueBox)Activator.CreateInstance(typeof(ValueBox<>).MakeGenericType(type), new object?[] { null })!).Clone();
    }

    /// <summary>A copy of a struct value held in a slot's reference.</summary>
    public static object? CloneValue(object? value) => value switch
    {
        ScriptObject so => so.CloneValue(),
        ValueBox vb => vb.Clone(),
        IScriptObject proxy when proxy.ScriptType.IsValueType => ScriptObject.CloneValue(proxy),
        _ => value,
    };

    /// <summary>The CLR box of a slot value of the given type. A script struct is its own box:
    /// it leaves its slot's ownership (see <see cref="ValueSlots"/>), since the holder of the box
    /// may keep it.</summary>
    public static object? Box(RtType type, in Slot s)
    {
        switch (type.Kind)
        {
            case SlotKind.Ref:
                return s.R;
            case SlotKind.ScriptStruct:
                ValueSlots.Disown(s.R);
                return s.R;
            case SlotKind.HostStruct:
                return ((ValueBox?)s.R)?.ToObject();
            case SlotKind.Ptr:
                return s.R is null ? (object)new IntPtr(s.I) : s.R;
        }
        object boxed = type.Prim switch
        {
            Prim.Bool => s.I != 0,
            Prim.Char => (char)s.I,
            Prim.I1 => (sbyte)s.I,
            Prim.U1 => (byte)s.I,
            Prim.I2 => (short)s.I,
            Prim.U2 => (ushort)s.I,
            Prim.I4 => (int)s.I,
            Prim.U4 => (uint)s.I,
            Prim.I8 => s.I,
            Prim.U8 => (ulong)s.I,
            Prim.R4 => (float)s.D,
            Prim.R8 => s.D,
            Prim.I => (nint)s.I,
            Prim.U => (nuint)s.I,
            _ => s.I,
        };
        if (type.Erased is { IsEnum: true } enumType)
            return Enum.ToObject(enumType, boxed);
        return boxed;
    }

    /// <summary>Sets a slot from a host object of the given type (unbox.any and host arguments).</summary>
    public static void Unbox(RtType type, object? o, ref Slot s)
    {
        switch (type.Kind)
        {
            case SlotKind.Ref:
                // Host code hands script code the script object of a companion.
                s.R = o is Hosting.ICrossBindingCompanion { ILInstance: { } instance } ? instance : o;
                return;
            case SlotKind.ScriptStruct:
                if (o is null)
                    throw new NullReferenceException();
                if (o is not IScriptObject so || !ReferenceEquals(so.ScriptType, type))
                    throw new InvalidCastException($"Unable to cast object of type '{TypeName(o)}' to type '{type.FullName}'.");
                s.R = ScriptObject.CloneValue(so);
                return;
            case SlotKind.HostStruct:
                s.R = UnboxHost(type.Erased, o);
                return;
            case SlotKind.Ptr:
                s.R = null;
                s.I = o is IntPtr p ? (long)p : 0;
                return;
        }
        if (o is null)
            throw new NullReferenceException();
        s.R = null;
        if (type.Kind == SlotKind.R8)
        {
            s.D = o switch
            {
                double d => d,
                float f => f,
                _ when type.Prim == Prim.R4 => Convert.ToSingle(o),
                _ => Convert.ToDouble(o),
            };
            if (o is not double && o is not float)
                CheckUnboxType(type, o);
            return;
        }
        CheckUnboxType(type, o);
        s.I = o switch
        {
            int i => i,
            long l => l,
            bool b => b ? 1 : 0,
            char c => c,
            byte b8 => b8,
            sbyte sb => sb,
            short sh => sh,
            ushort us => us,
            uint ui => (int)ui,
            ulong ul => (long)ul,
            nint n => n,
            nuint nu => (long)nu,
            Enum e => Convert.ToInt64(e) is var v && type.Prim is Prim.U4 ? (int)(uint)v : v,
            _ => throw new InvalidCastException($"Unable to cast object of type '{TypeName(o)}' to type '{type.FullName}'."),
        };
        if (type.Prim == Prim.U4)
            s.I = (int)s.I;
    }

    private static void CheckUnboxType(RtType type, object o)
    {
        var expected = type.Erased;
        var actual = o.GetType();
        if (actual == expected)
            return;
        var e = expected.IsEnum ? Enum.GetUnderlyingType(expected) : expected;
        var a = actual.IsEnum ? Enum.GetUnderlyingType(actual) : actual;
        if (e == a)
            return;
        throw new InvalidCastException($"Unable to cast object of type '{TypeName(o)}' to type '{expected.FullName}'.");
    }

    private static ValueBox UnboxHost(Type t, object? o)
    {
        if (o is ValueBox vb)
            return vb.Clone();
        var underlying = Nullable.GetUnderlyingType(t);
        if (o is null)
            return underlying is null ? throw new NullReferenceException() : NewHostValue(t);
        if (!t.IsInstanceOfType(o) && !(underlying?.IsInstanceOfType(o) ?? false))
            throw new InvalidCastException($"Unable to cast object of type '{TypeName(o)}' to type '{t.FullName}'.");
        var box = NewHostValue(t);
        box.SetObject(o);
        return box;
    }

    public static string TypeName(object o) => o is IScriptObject so ? so.ScriptType.FullName : o.GetType().FullName ?? o.GetType().Name;

    /// <summary>A host argument converted into a slot of a parameter type.</summary>
    public static void FromHost(RtType type, object? o, ref Slot s)
    {
        if (type.Kind is SlotKind.I4 or SlotKind.I8 && o is not null && o is not Enum && o.GetType() != type.Erased && IntegerBits(o) is long bits)
        {
            s.R = null;
            s.I = type.Kind == SlotKind.I4 ? Arith.Narrow(bits, type.Prim is Prim.Bool or Prim.U1 ? Prim.U1 : type.Prim is Prim.Char ? Prim.U2 : type.Prim) : bits;
            return;
        }
        if (type.Kind == SlotKind.R8 && o is IConvertible && o is not double && o is not float)
        {
            s.R = null;
            s.D = Convert.ToDouble(o);
            return;
        }
        if (type.Kind == SlotKind.ScriptStruct && o is IScriptObject so)
        {
            s.R = ScriptObject.CloneValue(so);
            return;
        }
        Unbox(type, o, ref s);
    }

    private static long? IntegerBits(object o) => o switch
    {
        int i => i, long l => l, bool b => b ? 1 : 0, char c => c, byte b8 => b8, sbyte sb => sb, short sh => sh,
        ushort us => us, uint ui => ui, ulong ul => unchecked((long)ul), nint n => n, nuint nu => unchecked((long)nu),
        _ => null,
    };

    /// <summary>A slot value as a host object of the given type (results handed to the host).</summary>
    public static object? ToHost(RtType type, in Slot s) => type.Kind == SlotKind.Void ? null : Box(type, s);
}

