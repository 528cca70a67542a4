/*
 * Turns translated code into readable text. The overload for a whole body writes a header, then
 * each instruction with its index and IL offset, then the exception clauses, and gets each
 * instruction's text from the other overload. That one asks OpTable how the instruction uses its
 * fields and appends the pieces in print order. Field words the plain operands, while written
 * registers, jump targets and finally lists are worded by Format itself.
 */
using System.Text;

namespace ScriptRuntime.Execution;

/// <summary>Prints translated code, one instruction per line with its IL offset (for tools and
/// failure messages).</summary>
internal static class Disassembler
{
    /// <summary>One instruction, its fields printed as <see cref="OpTable"/> describes them:
    /// "AddI4 r5 <- r1, r2", "BltI r1, r2 -> 17", "StFld r3, r4, field 2". An instruction
    /// without a row prints all its fields.</summary>
    public static string Format(in Instr ins)
    {
        if (OpTable.Get(ins.Op) is not { } row)
            return FormatRaw(ins);
        var sb = new StringBuilder(ins.Op.ToString());
        var parts = new List<string>(4);
        // Field has no case for Write or ReadWrite, so a register named here is not repeated among
        // the operands.
        string? target = row.A switch
        {
            OperandUse.Write => $"r{ins.A} <-",
            OperandUse.ReadWrite => $"r{ins.A} <->",
            _ => null,
        };
        Field(parts, row.A, ins.A);
        Field(parts, row.B, ins.B);
        Field(parts, row.C, ins.C);
        Field(parts, row.K, ins.K);
        if (row.K == OperandUse.Write)
            parts.Add($"out r{ins.K}");
        if (row.X == OperandUse.Object)
            parts.Add(ins.X?.ToString() ?? "null");
        if (target is not null)
            sb.Append(' ').Append(target);
        if (parts.Count > 0)
            sb.Append(' ').Append(string.Join(", ", parts));
        // K packs two instruction indices, the first target in the low 32 bits and the other in
        // the high 32 bits: (20L << 32) | 17 prints " -> 17 else 20".
        if (row.K == OperandUse.TargetPair)
            sb.Append(" -> ").Append((int)ins.K).Append(" else ").Append((int)(ins.K >> 32));
        else if (row.K == OperandUse.Target)
            sb.Append(" -> ").Append(ins.K);
        if (row.X == OperandUse.Targets)
            sb.Append(" -> ").Append(Indices(ins.X));
        if (row.X == OperandUse.Finallys && ins.X is int[] { Length: > 0 })
            sb.Append(" after finally ").Append(Indices(ins.X));
        return sb.ToString();
    }

    /// <summary>
    /// Adds the text of one operand. A use without a case here adds nothing, which lets Format pass
    /// all four numeric fields without testing them first.
    /// </summary>
    private static void Field(List<string> parts, OperandUse use, long value)
    {
        switch (use)
        {
            case OperandUse.Read: parts.Add($"r{value}"); break;
            case OperandUse.Run: parts.Add($"r{value}.."); break;
            case OperandUse.Address: parts.Add($"&r{value}"); break;
            case OperandUse.Immediate: parts.Add(value.ToString(System.Globalization.CultureInfo.InvariantCulture)); break;
            // The field holds the bits of a double, not a number to convert: 0x3FF0000000000000
            // prints as 1.
            case OperandUse.Float: parts.Add(BitConverter.Int64BitsToDouble(value).ToString("R", System.Globalization.CultureInfo.InvariantCulture)); break;
            case OperandUse.Prim: parts.Add(((TypeSystem.Prim)value).ToString()); break;
            case OperandUse.Field: parts.Add($"field {value}"); break;
            case OperandUse.Mode: parts.Add($"mode {value}"); break;
            case OperandUse.Count: parts.Add($"n={value}"); break;
        }
    }

    private static string Indices(object? x) => x is int[] targets ? "[" + string.Join(",", targets) + "]" : "[?]";

    /// <summary>
    /// With no row to tell registers from numbers, A and B are shown as registers and C as a bare
    /// number; K and X appear only when set.
    /// </summary>
    private static string FormatRaw(in Instr ins)
    {
        var sb = new StringBuilder(ins.Op.ToString());
        sb.Append(" r").Append(ins.A).Append(", r").Append(ins.B).Append(", ").Append(ins.C);
        if (ins.K != 0)
            sb.Append(" k=").Append(ins.K);
        if (ins.X is not null)
            sb.Append(" x=").Append(ins.X is int[] targets ? Indices(targets) : ins.X.ToString());
        return sb.ToString();
    }

    public static string Format(CompiledBody body)
    {
        var sb = new StringBuilder();
        sb.Append(body.Method).Append(" frame=").Append(body.FrameSize).Append(" args=").Append(body.ArgCount)
            .Append(" locals=").Append(body.LocalCount).Append('\n');
        for (int i = 0; i < body.Code.Length; i++)
        {
            // End is exclusive, so a range from 4 to 7 prints as 4-6. Several ranges may start at
            // one index; they print in list order, the outer method before the one inlined into
            // it.
            foreach (var range in body.Inlined)
            {
                if (range.Start == i)
                    sb.Append(range.End > range.Start ? $"     ; inlined {range.Method} (instructions {range.Start}-{range.End - 1})\n" : $"     ; inlined {range.Method} (nothing left to do)\n");
            }
            sb.Append($"{i,4} IL_{body.IlOffsets[i]:X4}  ").Append(Format(body.Code[i])).Append('\n');
        }
        foreach (var c in body.Clauses)
            sb.Append($"  {c.Kind} try [{c.TryStart},{c.TryEnd}) handler [{c.HandlerStart},{c.HandlerEnd}) {c.CatchType}\n");
        return sb.ToString();
    }
}
