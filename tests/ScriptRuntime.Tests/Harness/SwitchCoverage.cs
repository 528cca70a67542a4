using System.Reflection;
using System.Reflection.Emit;

namespace ScriptRuntime.Tests.Harness;

/// <summary>Which values of an enum a compiled <c>switch</c> statement has no case for, read from
/// the method's IL: the C# compiler turns a switch over a dense enum into one CIL <c>switch</c>
/// whose table entries for the missing values (and every value past the table's end) go where
/// the default goes.</summary>
public static class SwitchCoverage
{
    /// <summary>The values in [0, count) of the method's largest switch that reach its default.</summary>
    public static IReadOnlyList<int> ValuesWithoutCase(MethodInfo method, int count)
    {
        byte[] il = method.GetMethodBody()?.GetILAsByteArray() ?? throw new ArgumentException($"{method.Name} has no IL");
        var code = IlScanner.Instructions(il);
        int at = -1, most = -1;
        for (int i = 0; i < code.Count; i++)
        {
            if (code[i].Op == OpCodes.Switch && BitConverter.ToInt32(il, code[i].Operand) is var n && n > most)
                (at, most) = (i, n);
        }
        if (at < 0)
            throw new ArgumentException($"{method.Name} has no switch instruction");
        var (_, _, operand, next) = code[at];
        int[] table = IlScanner.SwitchTargets(il, operand, next);
        // "ldc.i4 base; sub; switch" when the first case is not 0.
        int first = at >= 2 && code[at - 1].Op == OpCodes.Sub && ConstantOf(il, code[at - 2]) is int k ? k : 0;
        int fallback = Resolve(il, code, next);
        var missing = new List<int>();
        for (int value = 0; value < count; value++)
        {
            int slot = value - first;
            if (slot < 0 || slot >= table.Length || Resolve(il, code, table[slot]) == fallback)
                missing.Add(value);
        }
        return missing;
    }

    /// <summary>Where control ends up from an offset after following unconditional branches.</summary>
    private static int Resolve(byte[] il, List<(int Offset, OpCode Op, int Operand, int Next)> code, int offset)
    {
        for (int hops = 0; hops < code.Count; hops++)
        {
            var ins = code.Find(c => c.Offset == offset);
            if (ins.Op == OpCodes.Br_S)
                offset = ins.Next + (sbyte)il[ins.Operand];
            else if (ins.Op == OpCodes.Br)
                offset = ins.Next + BitConverter.ToInt32(il, ins.Operand);
            else
                return offset;
        }
        return offset;
    }

    private static int? ConstantOf(byte[] il, (int Offset, OpCode Op, int Operand, int Next) ins)
    {
        if (ins.Op == OpCodes.Ldc_I4)
            return BitConverter.ToInt32(il, ins.Operand);
        if (ins.Op == OpCodes.Ldc_I4_S)
            return (sbyte)il[ins.Operand];
        if (ins.Op.Value >= OpCodes.Ldc_I4_0.Value && ins.Op.Value <= OpCodes.Ldc_I4_8.Value)
            return ins.Op.Value - OpCodes.Ldc_I4_0.Value;
        return null;
    }
}
