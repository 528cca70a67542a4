/*
 * Reads, writes and resets the value that a pointer slot refers to. The object in p.R picks the
 * form: a container indexed by p.I, a single object or cell, or null for unmanaged memory with p.I
 * as the raw address. Load, Store and InitObj branch on that form. Scalars in unmanaged memory go
 * through LoadNative and StoreNative, which check the range before ReadScalar and WriteScalar
 * touch it. StorePointer and ReadPointer belong together: one leaves a cookie for a pointer that
 * carries an object, the other turns it back into the full slot.
 */
using ScriptRuntime.Interop;
using ScriptRuntime.TypeSystem;

namespace ScriptRuntime.Execution;

/// <summary>Loads and stores through pointers of any form (ldind, stind, ldobj, stobj, initobj;
/// ECMA-335 III.3.42, 3.62, 4.13, 4.29, 4.5).</summary>
internal static unsafe class Indirect
{
    public static void Load(RtType type, ref Slot p, ref Slot dst)
    {
        // Element addresses of the common number arrays (a[i] += x compiles to ldelema, ldind,
        // stind) are read without boxing; the array's own element type decides, as for ldelem.
        switch (p.R)
        {
            // At run time a uint[] also passes the int[] test, so both types share this path. The
            // element is read as signed: 0xFFFFFFFF arrives as -1, as it does in ReadScalar.
            case int[] ints when type.Prim is Prim.I4 or Prim.U4: dst.I = ints[p.I]; return;
            case float[] floats when type.Prim == Prim.R4: dst.D = floats[p.I]; return;
            case double[] doubles when type.Kind == SlotKind.R8: dst.D = doubles[p.I]; return;
            // R is cleared because a stale object there would make this number look like a pointer
            // into that object if the slot is later dereferenced.
            case long[] longs when type.Kind == SlotKind.I8: dst.I = longs[p.I]; dst.R = null; return;
        }
        switch (p.R)
        {
            case Slot[] slots:
            {
                // A struct is cloned so that later writes to the loaded value do not reach the
                // source slot; a reference needs only R, and other kinds take both halves.
                ref Slot src = ref slots[p.I];
                if (type.Kind is SlotKind.ScriptStruct or SlotKind.HostStruct)
                    dst.R = Values.CloneValue(src.R);
                else if (type.Kind == SlotKind.Ref)
                    dst.R = src.R;
                else
                    dst = src;
                return;
            }
            case Array array:
                Arrays.Load(type, array, p.I, ref dst);
                return;
            // The guard leaves class instances to the default case, where the reference itself is
            // the value.
            case IScriptObject whole when type.Kind == SlotKind.ScriptStruct:
                dst.R = Values.CloneValue(whole);
                return;
            case ValueBox box:
                dst.R = box.Clone();
                return;
            case RefCell cell:
                Values.FromHost(type, cell.Load(), ref dst);
                return;
            case string text when type.Prim is Prim.Char or Prim.U2 or Prim.I2:
                // A pointer into a string's characters (GetPinnableReference), where the
                // terminating zero is readable too.
                if ((ulong)p.I > (ulong)text.Length)
                    throw new IndexOutOfRangeException("Index was outside the bounds of the array.");
                // For "ab", index 2 gives 0, while 3 and -1 throw, since the unsigned comparison
                // above turns a negative index into a huge one. A character 0xFFFF gives -1 as I2
                // and 65535 as Char or U2.
                dst.I = p.I < text.Length ? (type.Prim == Prim.I2 ? (short)text[(int)p.I] : text[(int)p.I]) : 0;
                return;
            case null:
                LoadNative(type, (void*)p.I, ref dst);
                return;
            default:
                if (type.Kind == SlotKind.Ref)
                {
                    dst.R = p.R;
                    return;
                }
                throw new InvalidCastException($"cannot read a {type.FullName} through a pointer into {p.R.GetType().Name}");
        }
    }

    public static void Store(RtType type, ref Slot p, Slot value)
    {
        switch (p.R)
        {
            case int[] ints when type.Prim is Prim.I4 or Prim.U4: ints[p.I] = (int)value.I; return;
            case float[] floats when type.Prim == Prim.R4: floats[p.I] = (float)value.D; return;
            case double[] doubles when type.Prim == Prim.R8: doubles[p.I] = value.D; return;
            case long[] longs when type.Kind == SlotKind.I8: longs[p.I] = value.I; return;
        }
        switch (p.R)
        {
            case Slot[] slots:
                if (type.Kind == SlotKind.Ref)
                    slots[p.I].R = value.R;
                else if (type.Kind is SlotKind.ScriptStruct or SlotKind.HostStruct)
                    ValueSlots.Copy(slots, (int)p.I, value.R);
                else
                    slots[p.I] = value;
                return;
            case Array array:
                Arrays.Store(type, array, p.I, value, HostEpoch.OfThread.Value);
                return;
            // When type or field count differ, the target keeps its own script type and is
            // attached to a fresh copy of the value's fields, so the two never share a field
            // array.
            case IScriptObject whole when value.R is IScriptObject v:
                // The target keeps its field array (pointers into it stay valid).
                if (ReferenceEquals(v.ScriptType, whole.ScriptType) && v.Fields.Length == whole.Fields.Length)
                    whole.ScriptType.CopyFieldsInto(v.Fields, whole.Fields);
                else
                    whole.Attach(whole.ScriptType, whole.ScriptType.CopyFields(v.Fields));
                return;
            case ValueBox box:
                box.SetObject(((ValueBox?)value.R)?.ToObject());
                return;
            case RefCell cell:
                cell.Store(Values.Box(type, value));
                return;
            case null:
                StoreNative(type, (void*)p.I, value);
                return;
            default:
                throw new InvalidCastException($"cannot write a {type.FullName} through a pointer into {p.R.GetType().Name}");
        }
    }

    public static void InitObj(RtType type, ref Slot p)
    {
        // This comes first because the pointer may lead to an inline array box, whose elements are
        // cleared in place.
        if (Pointers.Target(ref p) is InlineArrayBox inline)
        {
            Array.Clear(inline.Elements);
            return;
        }
        if (p.R is null && type.Kind is not (SlotKind.HostStruct or SlotKind.Ref))
        {
            // Unmanaged memory: the default of a primitive or of a script struct is all zero bytes.
            int size = type is ScriptType { Kind: SlotKind.ScriptStruct } st0 ? NativeLayout.Of(st0).Size : Layout.SizeOf(type);
            // The span is built from a bare address and knows nothing of the block behind it, so
            // the range must be checked before clearing.
            NativeBlocks.Check(p.I, size);
            new Span<byte>((void*)p.I, size).Clear();
            return;
        }
        if (p.R is Slot[] slots && type.Kind is SlotKind.ScriptStruct or SlotKind.HostStruct)
        {
            ValueSlots.Default(type, slots, (int)p.I);
            return;
        }
        // Resetting the existing field array, rather than attaching a new one, keeps pointers into
        // the fields valid.
        if (p.R is ScriptObject whole && ReferenceEquals(whole.ScriptType, type))
        {
            whole.ScriptType.ResetFields(whole.Fields);
            return;
        }
        Slot fresh = default;
        Values.InitDefault(type, ref fresh);
        if (p.R is IScriptObject proxy && type is ScriptType st)
        {
            proxy.Attach(proxy.ScriptType, st.NewFields());
            return;
        }
        // Whatever is left is an ordinary store of the default value, so an int[] element takes
        // the fast path in Store and becomes 0.
        Store(type, ref p, fresh);
    }

    /// <summary>
    /// The byte count to check before a scalar access. Pointers and 64-bit values fall to the last
    /// arm.
    /// </summary>
    private static long NativeSize(RtType type) => type.Prim switch
    {
        Prim.Bool or Prim.U1 or Prim.I1 => 1,
        Prim.I2 or Prim.U2 or Prim.Char => 2,
        Prim.I4 or Prim.U4 or Prim.R4 => 4,
        _ => 8,
    };

    private static void LoadNative(RtType type, void* address, ref Slot dst)
    {
        if (type.Kind == SlotKind.ScriptStruct && type is ScriptType st)
        {
            dst.R = NativeLayout.Of(st).Load((byte*)address);
            return;
        }
        // ReadScalar dereferences without a check of its own, so this must come first; an I2 needs
        // 2 readable bytes at the address.
        NativeBlocks.Check((long)address, NativeSize(type));
        ReadScalar(type, address, ref dst);
    }

    private static void StoreNative(RtType type, void* address, Slot value)
    {
        if (type.Kind == SlotKind.ScriptStruct && type is ScriptType st)
        {
            NativeLayout.Of(st).Store((byte*)address, value.R);
            return;
        }
        NativeBlocks.Check((long)address, NativeSize(type));
        WriteScalar(type, address, value);
    }

    /// <summary>Reads a primitive, enum or pointer from memory the caller has checked. The
    /// reference half is cleared: a native integer read here may be used as a pointer.</summary>
    internal static void ReadScalar(RtType type, void* address, ref Slot dst)
    {
        // Cleared before the switch, not after it, because ReadPointer may fill in R with the
        // object of a recalled pointer.
        dst.R = null;
        switch (type.Prim)
        {
            // Signedness decides how a narrow value widens: the byte 0xFF reads as 255 for U1 and
            // as -1 for I1 below.
            case Prim.Bool: case Prim.U1: dst.I = *(byte*)address; return;
            case Prim.I1: dst.I = *(sbyte*)address; return;
            case Prim.I2: dst.I = *(short*)address; return;
            case Prim.U2: case Prim.Char: dst.I = *(ushort*)address; return;
            case Prim.I4: case Prim.U4: dst.I = *(int*)address; return;
            case Prim.I8: case Prim.U8: dst.I = *(long*)address; return;
            case Prim.I: case Prim.U: ReadPointer(address, ref dst); return;
            case Prim.R4: dst.D = *(float*)address; return;
            case Prim.R8: dst.D = *(double*)address; return;
        }
        if (type is PointerType)
        {
            ReadPointer(address, ref dst);
            return;
        }
        throw ScriptErrors.Unsupported(null, $"reading a {type.FullName} through an unmanaged pointer");
    }

    /// <summary>A pointer-sized value: raw, or the slot pointer whose cookie is there (see NativeBlocks).</summary>
    private static void ReadPointer(void* address, ref Slot dst)
    {
        // The raw number stands unless a slot pointer was remembered for this very address and
        // value; then both halves of dst are replaced. The flag skips the lookup while no slot
        // pointers are held.
        dst.I = *(long*)address;
        if (NativeBlocks.HoldsSlotPointers && NativeBlocks.TryRecallSlotPointer((long)address, dst.I, out var pointer))
            dst = pointer;
    }

    /// <summary>stind.i of a pointer into unmanaged memory: a slot pointer (the address of a
    /// local, field or element) is kept as a cookie (see NativeBlocks), a raw one as it is.</summary>
    public static void StorePointer(RtType type, ref Slot p, in Slot value)
    {
        if (p.R is not null || value.R is null)
        {
            Store(type, ref p, value);
            return;
        }
        // Checked before the pointer is remembered, so a bad address throws without leaving an
        // entry behind.
        NativeBlocks.Check(p.I, sizeof(long));
        *(long*)p.I = NativeBlocks.RememberSlotPointer(p.I, value);
    }

    /// <summary>Writes a primitive, enum or pointer to memory the caller has checked.</summary>
    internal static void WriteScalar(RtType type, void* address, in Slot value)
    {
        switch (type.Prim)
        {
            // Narrowing keeps the low bits, so signed and unsigned types of one width share a
            // case: 300 stored as U1 becomes 44.
            case Prim.Bool: case Prim.U1: case Prim.I1: *(byte*)address = (byte)value.I; return;
            case Prim.I2: case Prim.U2: case Prim.Char: *(short*)address = (short)value.I; return;
            case Prim.I4: case Prim.U4: *(int*)address = (int)value.I; return;
            case Prim.I8: case Prim.U8: case Prim.I: case Prim.U: *(long*)address = value.I; return;
            case Prim.R4: *(float*)address = (float)value.D; return;
            case Prim.R8: *(double*)address = value.D; return;
        }
        // Only the number is written here; a pointer with an object in R keeps it only by way of
        // StorePointer.
        if (type is PointerType)
        {
            *(long*)address = value.I;
            return;
        }
        throw ScriptErrors.Unsupported(null, $"writing a {type.FullName} through an unmanaged pointer");
    }
}
