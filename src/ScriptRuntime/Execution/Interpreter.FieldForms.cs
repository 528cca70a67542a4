using System.Runtime.CompilerServices;

namespace ScriptRuntime.Execution;

// Fused field instructions of the later kinds (a field by a constant, a field as the left
// operand, an increment whose new value is kept), run out of line: each inlined field access
// in the dispatch loop adds temporaries to its frame, which every entry into it zeroes.
internal sealed unsafe partial class Interpreter
{
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void FieldForm(ref Slot f0, ref Instr ins)
    {
        ref Slot a = ref Unsafe.Add(ref f0, ins.A);
        switch (ins.Op)
        {
            case Op.FldAddR4K: { ref Slot f = ref Fields(ref a)[ins.C]; f.D = (float)(f.D + BitConverter.Int64BitsToDouble(ins.K)); break; }
            case Op.FldSubR4K: { ref Slot f = ref Fields(ref a)[ins.C]; f.D = (float)(f.D - BitConverter.Int64BitsToDouble(ins.K)); break; }
            case Op.FldAddRK: Fields(ref a)[ins.C].D += BitConverter.Int64BitsToDouble(ins.K); break;
            case Op.FldSubRK: Fields(ref a)[ins.C].D -= BitConverter.Int64BitsToDouble(ins.K); break;
            case Op.MulR4FldK: a.D = (float)(Fields(ref Unsafe.Add(ref f0, ins.B))[ins.C].D * BitConverter.Int64BitsToDouble(ins.K)); break;
            case Op.MulRFldK: a.D = Fields(ref Unsafe.Add(ref f0, ins.B))[ins.C].D * BitConverter.Int64BitsToDouble(ins.K); break;
            case Op.LdFldAddI4K:
            {
                ref Slot f = ref Fields(ref Unsafe.Add(ref f0, ins.B))[ins.C];
                f.I = (int)(f.I + ins.K);
                a.I = f.I;
                break;
            }
            case Op.FldAddMulR4K: case Op.FldSubMulR4K: case Op.FldAddMulRK: case Op.FldSubMulRK:
            {
                ref Slot f = ref Fields(ref a)[ins.C];
                UpdateByProduct(ref f, ins.Op - Op.FldAddMulR4K, Unsafe.Add(ref f0, ins.B).D, BitConverter.Int64BitsToDouble(ins.K));
                break;
            }
            case Op.FldAddFldMulR4K: case Op.FldSubFldMulR4K: case Op.FldAddFldMulRK: case Op.FldSubFldMulRK:
            {
                var fields = Fields(ref a);
                UpdateByProduct(ref fields[ins.C], ins.Op - Op.FldAddFldMulR4K, fields[ins.B].D, BitConverter.Int64BitsToDouble(ins.K));
                break;
            }
            default: FieldLeftOperand(ref f0, ref ins); break;
        }
    }

    /// <summary>field op= x * k, form 0-3: add or subtract a float32 product (each step rounded to
    /// single precision), add or subtract a float64 product.</summary>
    private static void UpdateByProduct(ref Slot field, int form, double x, double k)
    {
        switch (form)
        {
            case 0: field.D = (float)(field.D + (float)(x * k)); break;
            case 1: field.D = (float)(field.D - (float)(x * k)); break;
            case 2: field.D += x * k; break;
            default: field.D -= x * k; break;
        }
    }

    /// <summary>A.D = C.fields[K].D op B.D, the field read first (a null object faults before
    /// anything is written), float32 forms rounded.</summary>
    private static void FieldLeftOperand(ref Slot f0, ref Instr ins)
    {
        double field = Fields(ref Unsafe.Add(ref f0, ins.C))[(int)ins.K].D;
        double right = Unsafe.Add(ref f0, ins.B).D;
        Unsafe.Add(ref f0, ins.A).D = ins.Op switch
        {
            Op.AddRFldLeft => field + right,
            Op.SubRFldLeft => field - right,
            Op.MulRFldLeft => field * right,
            Op.DivRFldLeft => field / right,
            Op.AddR4FldLeft => (float)(field + right),
            Op.SubR4FldLeft => (float)(field - right),
            Op.MulR4FldLeft => (float)(field * right),
            Op.DivR4FldLeft => (float)(field / right),
            _ => throw new InvalidOperationException($"{ins.Op} is no field form"),
        };
    }
}
