using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using ScriptRuntime.Interop;
using ScriptRuntime.TypeSystem;

namespace ScriptRuntime.Execution;

/// <summary>
/// Struct values in slots. A struct value is a box in a slot's reference half: a
/// <see cref="ScriptObject"/> for a script struct, a <see cref="ValueBox"/> for a host struct. A
/// box records the one slot that owns it (array and index), and that slot writes every later value
/// of the same type into the box in place, so steady-state struct code allocates nothing. Two rules
/// keep values from aliasing:
/// <list type="bullet">
/// <item>A struct value that moves from one slot to another (loads, stores, returns, fields,
/// statics, array elements, pointers) is copied into the destination's own box. A slot that only
/// holds a reference to a box it does not own (a leftover of an earlier value, a managed pointer
/// into a box, a boxed struct, a value host code handed in) never writes into that box: it gets a
/// box of its own first.</item>
/// <item>A box that leaves for host code or the heap (boxing, an argument of a host method, an
/// element of an object array, a result returned to the host) is disowned first (<see cref="Disown"/>),
/// since its new holder may keep it.</item>
/// </list>
/// Proxies of script structs (structs implementing host interfaces) are always copied into new
/// boxes.
/// </summary>
internal static class ValueSlots
{
    /// <summary>True when the owner recorded in a box is this very slot.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsOwner(Slot[]? owner, int index, ref Slot slot) =>
        owner is not null && Unsafe.AreSame(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(owner), index), ref slot);

    /// <summary>Writes a copy of a struct value into the box the slot owns, when it owns one of
    /// the value's type; false otherwise (the caller then makes a new box).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryCopyInPlace(ref Slot dst, object? value)
    {
        object? current = dst.R;
        if (current is ScriptObject d)
        {
            if (value is not ScriptObject s || !ReferenceEquals(d.ScriptType, s.ScriptType) || !IsOwner(d.OwnerSlots, d.OwnerIndex, ref dst))
                return false;
            if (!ReferenceEquals(d, s))
                d.ScriptType.CopyFieldsInto(s.Fields, d.Fields);
            return true;
        }
        return current is ValueBox vd && value is ValueBox vs && IsOwner(vd.OwnerSlots, vd.OwnerIndex, ref dst) &&
            (ReferenceEquals(vd, vs) || vd.TryCopyFrom(vs));
    }

    /// <summary>slots[index] = a copy of a struct value (null, a nullable without value, stays null).</summary>
    public static void Copy(Slot[] slots, int index, object? value)
    {
        ref Slot dst = ref slots[index];
        if (!TryCopyInPlace(ref dst, value))
            dst.R = OwnedCopy(value, slots, index);
    }

    /// <summary>A new copy of a struct value, owned by slots[index].</summary>
    public static object? OwnedCopy(object? value, Slot[] slots, int index)
    {
        var copy = Values.CloneValue(value);
        Own(copy, slots, index);
        return copy;
    }

    /// <summary>slots[index] = the default value of a struct type, written into the box the
    /// slot owns when it owns one of that type. The number half is cleared.</summary>
    public static void Default(RtType type, Slot[] slots, int index)
    {
        ref Slot dst = ref slots[index];
        dst.I = 0;
        if (type.Kind == SlotKind.ScriptStruct)
        {
            var st = (ScriptType)type;
            if (dst.R is ScriptObject d && ReferenceEquals(d.ScriptType, st) && IsOwner(d.OwnerSlots, d.OwnerIndex, ref dst))
            {
                st.ResetFields(d.Fields);
                return;
            }
            var fresh = st.NewValue();
            Own(fresh, slots, index);
            dst.R = fresh;
            return;
        }
        if (type.Kind == SlotKind.HostStruct)
        {
            if (dst.R is ValueBox vb && vb.ValueType == type.Erased && IsOwner(vb.OwnerSlots, vb.OwnerIndex, ref dst) && vb.TryReset())
                return;
            var fresh = Values.NewHostValue(type.Erased);
            Own(fresh, slots, index);
            dst.R = fresh;
            return;
        }
        dst.R = null;
    }

    /// <summary>Records slots[index] as the owner of a fresh box.</summary>
    public static void Own(object? box, Slot[] slots, int index)
    {
        switch (box)
        {
            case ScriptObject so:
                so.OwnerSlots = slots;
                so.OwnerIndex = index;
                break;
            case ValueBox vb:
                vb.OwnerSlots = slots;
                vb.OwnerIndex = index;
                break;
        }
    }

    /// <summary>A host struct box that host code has just written into slots[index] (a result)
    /// becomes that slot's own, so that the next result written there reuses it. Only a box
    /// nobody owns is taken: host code makes a new one for every result it cannot write in place.</summary>
    public static void Claim(Slot[] slots, int index)
    {
        if (slots[index].R is ValueBox { OwnerSlots: null } vb)
        {
            vb.OwnerSlots = slots;
            vb.OwnerIndex = index;
        }
    }

    /// <summary>A box that host code or the heap may keep from now on: no slot writes into it
    /// any more.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Disown(object? box)
    {
        if (box is ScriptObject { OwnerSlots: not null } so)
            so.OwnerSlots = null;
        else if (box is not null && box.GetType() == typeof(object[]))
            Arrays.DisownElements(Unsafe.As<object?[]>(box)); // arrays of script structs are exactly object[]
    }
}
