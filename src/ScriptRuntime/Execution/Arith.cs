/*
 * Converts numeric slot values between widths and compares references, with no state of its own.
 * Narrow and FromDouble wrap or truncate without a range check, while Checked throws
 * OverflowException when the value does not fit. Results come back as a long in slot form, so
 * 32-bit ones are sign-extended, unsigned included.
 */
using ScriptRuntime.TypeSystem;

namespace ScriptRuntime.Execution;

/// <summary>Slow paths of numeric instructions: narrowing and checked conversions (ECMA-335 III.3.27-3.30).</summary>
internal static class Arith
{
    /// <summary>
    /// Keeps the low bits and extends them again: 200 gives -56 as I1, and 300 gives 44 as U1.
    /// </summary>
    public static long Narrow(long v, Prim p) => p switch
    {
        Prim.I1 => (sbyte)v,
        Prim.U1 => (byte)v,
        Prim.I2 => (short)v,
        Prim.U2 => (ushort)v,
        _ => (int)v,
    };

    /// <summary>
    /// U4 passes through int so that 4294967295.0 is stored as -1, the slot form of that uint32.
    /// </summary>
    public static long FromDouble(double d, Prim p) => p switch
    {
        Prim.I1 => (sbyte)d,
        Prim.U1 => (byte)d,
        Prim.I2 => (short)d,
        Prim.U2 => (ushort)d,
        Prim.I4 => (int)d,
        Prim.U4 => (int)(uint)d,
        Prim.U8 => (long)(ulong)d,
        _ => (long)d,
    };

    /// <summary>Checked conversion; source 0 int32, 1 uint32, 2 float, 3 int64, 4 uint64. The
    /// result is stored the way slots keep that width (uint32 sign-extended, uint64 as its bits).</summary>
    public static long Checked(in Slot s, Prim p, int source)
    {
        switch (source)
        {
            case 2:
            {
                // The fraction is dropped before the range check: 255.9 fits U1 as 255, but 256.0
                // and NaN throw.
                double d = s.D;
                return p switch
                {
                    Prim.I1 => checked((sbyte)d), Prim.U1 => checked((byte)d), Prim.I2 => checked((short)d), Prim.U2 => checked((ushort)d),
                    Prim.I4 => checked((int)d), Prim.U4 => unchecked((int)checked((uint)d)),
                    Prim.U8 or Prim.U => unchecked((long)checked((ulong)d)), _ => checked((long)d),
                };
            }
            case 1:
            case 4:
            {
                // A uint32 slot holding -1 means 4294967295; the uint cast drops the sign-extended
                // upper half, which would otherwise overflow U4.
                ulong u = source == 1 ? (uint)s.I : (ulong)s.I;
                return p switch
                {
                    Prim.I1 => checked((sbyte)u), Prim.U1 => checked((byte)u), Prim.I2 => checked((short)u), Prim.U2 => checked((ushort)u),
                    Prim.I4 => checked((int)u), Prim.U4 => unchecked((int)checked((uint)u)),
                    Prim.U8 or Prim.U => unchecked((long)u), _ => checked((long)u),
                };
            }
            default:
            {
                // Int32 and int64 share this path because int32 slots are already sign-extended;
                // negatives throw for every unsigned target.
                long v = s.I;
                return p switch
                {
                    Prim.I1 => checked((sbyte)v), Prim.U1 => checked((byte)v), Prim.I2 => checked((short)v), Prim.U2 => checked((ushort)v),
                    Prim.I4 => checked((int)v), Prim.U4 => unchecked((int)checked((uint)v)),
                    Prim.U8 or Prim.U => unchecked((long)checked((ulong)v)), _ => v,
                };
            }
        }
    }

    /// <summary>Equality of two object references, or (pointers) of container and index.</summary>
    public static bool SameRef(in Slot a, in Slot b, bool pointers) =>
        ReferenceEquals(a.R, b.R) && (!pointers || a.I == b.I);
}
