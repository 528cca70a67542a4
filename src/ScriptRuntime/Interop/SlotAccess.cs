using System.Runtime.CompilerServices;
using ScriptRuntime.Execution;

namespace ScriptRuntime.Interop;

/// <summary>Reads and writes a slot as a host type. Generated host stubs call these; the type
/// tests fold away when the JIT specialises them for one type argument.</summary>
// Public: the binding stubs generated into the player (CLRBindings.g.cs) and the host's binders
// read and write their arguments with it.
public static class SlotAccess<T>
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Read(ref Slot s)
    {
        if (typeof(T) == typeof(int)) { int v = (int)s.I; return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(double)) { double v = s.D; return Unsafe.As<double, T>(ref v); }
        if (typeof(T) == typeof(long)) { long v = s.I; return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(bool)) { bool v = s.I != 0; return Unsafe.As<bool, T>(ref v); }
        if (typeof(T) == typeof(float)) { float v = (float)s.D; return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(char)) { char v = (char)s.I; return Unsafe.As<char, T>(ref v); }
        if (typeof(T) == typeof(byte)) { byte v = (byte)s.I; return Unsafe.As<byte, T>(ref v); }
        if (typeof(T) == typeof(sbyte)) { sbyte v = (sbyte)s.I; return Unsafe.As<sbyte, T>(ref v); }
        if (typeof(T) == typeof(short)) { short v = (short)s.I; return Unsafe.As<short, T>(ref v); }
        if (typeof(T) == typeof(ushort)) { ushort v = (ushort)s.I; return Unsafe.As<ushort, T>(ref v); }
        if (typeof(T) == typeof(uint)) { uint v = (uint)s.I; return Unsafe.As<uint, T>(ref v); }
        if (typeof(T) == typeof(ulong)) { ulong v = (ulong)s.I; return Unsafe.As<ulong, T>(ref v); }
        if (typeof(T) == typeof(nint)) { nint v = (nint)s.I; return Unsafe.As<nint, T>(ref v); }
        if (typeof(T) == typeof(nuint)) { nuint v = (nuint)s.I; return Unsafe.As<nuint, T>(ref v); }
        if (typeof(T).IsValueType)
        {
            if (typeof(T).IsEnum)
                return ReadEnum(ref s);
            if (s.R is ValueBox<T> box)
                return ValueBox<T>.Own(box.Value);
            return ReadOther(s.R);
        }
        // An object of exactly T (a string, a dictionary) needs no cast helper, and is no
        // script struct box to disown.
        object? r = s.R;
        if (r is not null && r.GetType() == typeof(T) && typeof(T) != typeof(ScriptObject))
            return Unsafe.As<object, T>(ref r);
        // A script struct handed to host code as an object is the slot's box itself, which
        // host code may keep (a list element): the slot no longer writes into it.
        ValueSlots.Disown(r);
        return r is T value ? value : ReadConverted(r);
    }

    /// <summary>The box the slot owned before it held something else (see <see cref="SpareBoxes"/>),
    /// holding the value; a new box when there is none.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static ValueBox<T> Spare(ref Slot s, T value)
    {
        if (SpareBoxes.OfThread?.Find<T>(ref s) is not { } spare)
            return new ValueBox<T>(value);
        spare.Value = value;
        return spare;
    }

    /// <summary>A script object whose class has a cross-binding adaptor reaches host code as
    /// its companion; anything else that is not a T is the caller's cast failure.</summary>
    private static T ReadConverted(object? r)
    {
        if (r is null)
            return default!;
        if (r is ScriptObject { ScriptType.Adaptor: { } adaptor } so && typeof(T) != typeof(ScriptObject))
        {
            var companion = so.ScriptType.Module.Domain.Configuration.Companion(so, adaptor);
            if (companion is T c)
                return c;
        }
        return (T)r;
    }

    /// <summary>True when a value of T may be a host companion (which script code sees as its script object).</summary>
    private static readonly bool MayBeCompanion = !typeof(T).IsValueType && (!typeof(T).IsSealed || typeof(Hosting.ICrossBindingCompanion).IsAssignableFrom(typeof(T)));

    private static T ReadEnum(ref Slot s)
    {
        long bits = s.I;
        switch (Unsafe.SizeOf<T>())
        {
            case 1: { byte v = (byte)bits; return Unsafe.As<byte, T>(ref v); }
            case 2: { ushort v = (ushort)bits; return Unsafe.As<ushort, T>(ref v); }
            case 4: { uint v = (uint)bits; return Unsafe.As<uint, T>(ref v); }
            default: return Unsafe.As<long, T>(ref bits);
        }
    }

    private static T ReadOther(object? r) => r switch
    {
        T value => value,
        ValueBox vb when vb.ToObject() is T v => v,
        null when default(T) is null => default!,
        _ => throw new InvalidCastException($"a slot holding {r?.GetType().Name ?? "null"} cannot be read as {typeof(T).Name}"),
    };

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Write(ref Slot s, T value)
    {
        if (typeof(T) == typeof(Slot)) { s = Unsafe.As<T, Slot>(ref value); return; }
        if (typeof(T) == typeof(int)) { s.I = Unsafe.As<T, int>(ref value); return; }
        if (typeof(T) == typeof(double)) { s.D = Unsafe.As<T, double>(ref value); return; }
        if (typeof(T) == typeof(long)) { s.I = Unsafe.As<T, long>(ref value); return; }
        if (typeof(T) == typeof(bool)) { s.I = Unsafe.As<T, bool>(ref value) ? 1 : 0; return; }
        if (typeof(T) == typeof(float)) { s.D = Unsafe.As<T, float>(ref value); return; }
        if (typeof(T) == typeof(char)) { s.I = Unsafe.As<T, char>(ref value); return; }
        if (typeof(T) == typeof(byte)) { s.I = Unsafe.As<T, byte>(ref value); return; }
        if (typeof(T) == typeof(sbyte)) { s.I = Unsafe.As<T, sbyte>(ref value); return; }
        if (typeof(T) == typeof(short)) { s.I = Unsafe.As<T, short>(ref value); return; }
        if (typeof(T) == typeof(ushort)) { s.I = Unsafe.As<T, ushort>(ref value); return; }
        if (typeof(T) == typeof(uint)) { s.I = (int)Unsafe.As<T, uint>(ref value); return; }
        if (typeof(T) == typeof(ulong)) { s.I = (long)Unsafe.As<T, ulong>(ref value); return; }
        // A native integer may be used as an unmanaged pointer, which has no reference half.
        if (typeof(T) == typeof(nint)) { s.I = Unsafe.As<T, nint>(ref value); s.R = null; return; }
        if (typeof(T) == typeof(nuint)) { s.I = (long)Unsafe.As<T, nuint>(ref value); s.R = null; return; }
        if (typeof(T).IsValueType)
        {
            if (typeof(T).IsEnum)
            {
                switch (Unsafe.SizeOf<T>())
                {
                    case 1: s.I = Unsafe.As<T, sbyte>(ref value); return;
                    case 2: s.I = Unsafe.As<T, short>(ref value); return;
                    case 4: s.I = Unsafe.As<T, int>(ref value); return;
                    default: s.I = Unsafe.As<T, long>(ref value); return;
                }
            }
            // The box the slot owns takes the value (see ValueSlots); otherwise a new one.
            value = ValueBox<T>.Own(value);
            if (s.R is ValueBox<T> box && ValueSlots.IsOwner(box.OwnerSlots, box.OwnerIndex, ref s))
                box.Value = value;
            else
                s.R = Spare(ref s, value);
            return;
        }
        s.R = MayBeCompanion && value is Hosting.ICrossBindingCompanion { ILInstance: { } instance } ? instance : value;
    }
}

/// <summary>Which host types a slot holds as they are.</summary>
internal static class SlotForms
{
    /// <summary>A slot holds values of the type as they are (see <see cref="SlotAccess{T}"/>):
    /// primitives and classes, not structs in boxes, pointers or open types.</summary>
    public static bool HeldAsIs(Type t) =>
        t.IsPrimitive || (!t.IsValueType && !t.IsPointer && !t.IsByRef && !t.ContainsGenericParameters);

    /// <summary>A host method given a reference to a value of the type gets a real reference into
    /// the script's storage (<see cref="Pointers.Ref{T}"/>), so it changes the value in place:
    /// structs in value boxes and classes. Primitives, enums and native integers, kept widened in
    /// slots, and pointers go through a local copy that is written back. The runtime's stubs
    /// (HostStubs) and the binding generator's (StubWriter) both follow this rule.</summary>
    public static bool PassedByDirectReference(Type t) =>
        !t.IsByRefLike && !t.IsPrimitive && !t.IsEnum && !t.IsPointer && t != typeof(IntPtr) && t != typeof(UIntPtr);
}

/// <summary>Loads and stores through interpreter pointers (see <see cref="Slot"/> for the forms).</summary>
// Public: the host's value-type binders read and write host structs through pointers with it.
public static class Pointers
{
    public static unsafe T Load<T>(ref Slot p)
    {
        switch (p.R)
        {
            case Slot[] slots:
                return SlotAccess<T>.Read(ref slots[p.I]);
            case T[] array:
                return array[p.I];
            case ValueBox<T> box:
                return box.Value;
            case RefCell cell:
                var v = cell.Load();
                return v is ValueBox<T> vb ? vb.Value : (T)v!;
            case null:
                if (typeof(T).IsValueType && !RuntimeHelpers.IsReferenceOrContainsReferences<T>())
                    return Unsafe.Read<T>((void*)p.I);
                throw new NullReferenceException();
            case T whole:
                return whole;
            case Array other:
                return (T)other.GetValue(p.I)!;
            default:
                throw new InvalidCastException($"a pointer into {p.R.GetType().Name} cannot be read as {typeof(T).Name}");
        }
    }

    public static unsafe void Store<T>(ref Slot p, T value)
    {
        switch (p.R)
        {
            case Slot[] slots:
                SlotAccess<T>.Write(ref slots[p.I], value);
                return;
            case T[] array:
                array[p.I] = value;
                return;
            case ValueBox<T> box:
                box.Value = value;
                return;
            case RefCell cell:
                cell.Store(value);
                return;
            case null:
                if (typeof(T).IsValueType && !RuntimeHelpers.IsReferenceOrContainsReferences<T>())
                {
                    Unsafe.Write((void*)p.I, value);
                    return;
                }
                throw new NullReferenceException();
            case Array other:
                other.SetValue(value, p.I);
                return;
            default:
                if (typeof(T) == typeof(object) || !typeof(T).IsValueType)
                    return;
                throw new InvalidCastException($"a pointer into {p.R.GetType().Name} cannot be written as {typeof(T).Name}");
        }
    }

    /// <summary>A real managed reference to a pointer's target, for host structs held in value
    /// boxes and for references; host code then mutates the script's storage in place. Targets
    /// without a stable location (a boxed value, a cell) give a reference to a scratch copy.</summary>
    public static ref T Ref<T>(ref Slot p)
    {
        switch (p.R)
        {
            case Slot[] slots:
                ref Slot target = ref slots[p.I];
                if (!typeof(T).IsValueType)
                    return ref Unsafe.As<object?, T>(ref target.R);
                if (target.R is ValueBox<T> inSlot)
                    return ref inSlot.Value;
                break;
            case ValueBox<T> box:
                return ref box.Value;
            case T[] array when array.GetType() == typeof(T[]):
                return ref array[p.I];
        }
        var scratch = new ValueBox<T>(Load<T>(ref p));
        return ref scratch.Value;
    }

    /// <summary>The object a pointer designates when the pointee is itself held by reference
    /// (a surrogate or struct box in a slot).</summary>
    public static object? Target(ref Slot p) => p.R is Slot[] slots ? slots[p.I].R : p.R;
}

/// <summary>A pointer target that is neither a slot nor an array element (host fields, boxed
/// host values).</summary>
internal abstract class RefCell
{
    public abstract object? Load();

    public abstract void Store(object? value);
}
