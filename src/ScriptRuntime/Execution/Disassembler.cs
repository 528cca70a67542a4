using System.Text;

namespace ScriptRuntime.Execution;

/// <summary>Prints translated code, one instruction per line with its IL offset (for tools and
/// failure messages).</summary>
internal static class Disassembler
{
    public static string Format(in Instr ins)
    {
        var sb = new StringBuilder(ins.Op.ToString());
        sb.Append(" r").Append(ins.A).Append(", r").Append(ins.B).Append(", ").Append(ins.C);
        if (Translator.IsLatchJump(ins.Op))
            sb.Append(" k=").Append((int)ins.K).Append(" else ").Append((int)(ins.K >> 32));
        else if (ins.K != 0)
            sb.Append(" k=").Append(ins.K);
        if (ins.X is not null)
            sb.Append(" x=").Append(ins.X is int[] targets ? "[" + string.Join(",", targets) + "]" : ins.X.ToString());
        return sb.ToString();
    }

    public static string Format(CompiledBody body)
    {
        var sb = new StringBuilder();
        sb.Append(body.Method).Append(" frame=").Append(body.FrameSize).Append(" args=").Append(body.ArgCount)
            .Append(" locals=").Append(body.LocalCount).Append('\n');
        for (int i = 0; i < body.Code.Length; i++)
        {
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
