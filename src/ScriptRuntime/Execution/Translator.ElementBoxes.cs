namespace ScriptRuntime.Execution;

// Element boxes: the address of a script struct element (an array and an index) is resolved to
// the element's box at every field access through it. Where the address is used for several
// field accesses in straight-line code, the box is kept in a register of its own from the
// ldelema on, and those accesses read and write the box's fields as those of an object.
internal sealed partial class Translator
{
    /// <summary>At most this many element boxes get a register in one method.</summary>
    private const int MaxElementBoxes = 8;

    /// <summary>Gives ldelema of a script struct element for writing (mode 2) a second result,
    /// the element's box, when the address is the object of two or more field accesses before
    /// the first instruction that may run other code or change the host-activity count, the
    /// first jump target, or the first write of the address's register. In between nothing can
    /// replace the element's box: once ldelema has checked that the element owns it, stores into
    /// the element copy into it (see Arrays.Store), and host code, which could put another box
    /// there, does not run.</summary>
    private void KeepElementBoxes(ref int frameSize)
    {
        if (_clauses.Count > 0)
            return;
        bool[]? targets = null;
        int kept = 0;
        var uses = new List<(int Index, int Operand)>();
        for (int i = 0; i < _code.Count && kept < MaxElementBoxes; i++)
        {
            if (_code[i] is not { Op: Op.LdElema, K: 2 } element)
                continue;
            targets ??= JumpTargets();
            uses.Clear();
            for (int j = i + 1; j < _code.Count && !targets[j]; j++)
            {
                var ins = _code[j];
                if (OpTable.Get(ins.Op) is not { } row || row.Has(OpTraits.RunsCode) || ins.Op == Op.HostFence)
                    break;
                foreach (int operand in ObjectOperands(ins))
                {
                    if (Operand(ins, operand) == element.A)
                        uses.Add((j, operand));
                }
                if (row.WritesA && ins.A == element.A || row.K == OperandUse.Write && ins.K == element.A)
                    break;
            }
            if (uses.Count < 2)
                continue;
            int box = frameSize++;
            kept++;
            _code[i] = element with { Op = Op.LdElemaBox, K = box };
            foreach (var (index, operand) in uses)
                _code[index] = WithOperand(_code[index], operand, box);
        }
    }

    private static readonly int[] OperandA = [0], OperandB = [1], OperandC = [2], OperandsBC = [1, 2];

    /// <summary>Which fields of an instruction (0 = A, 1 = B, 2 = C) are objects whose fields it
    /// reads or writes through <see cref="Interpreter"/>'s Fields, for the instructions that do.</summary>
    private static int[] ObjectOperands(Instr ins) => ins.Op switch
    {
        Op.LdFld or Op.LdFldI or Op.LdFldV or Op.LdFlda or Op.MulR4FldK or Op.MulRFldK or Op.LdFldAddI4K => OperandB,
        >= Op.AddR4FR and <= Op.DivR4FR => OperandB,
        >= Op.AddR4FF and <= Op.DivR4FF => OperandsBC,
        Op.StFld or Op.StFldI or Op.StFldV => OperandA,
        (>= Op.AddRFld and <= Op.SubI4Fld) or (>= Op.AddRFldLeft and <= Op.DivR4FldLeft) or (>= Op.AddR4RF and <= Op.DivR4RF) => OperandC,
        (>= Op.FldAddI4K and <= Op.FldSubR) or (>= Op.FldAddR4K and <= Op.FldSubRK) or (>= Op.FldAddMulR4K and <= Op.FldSubFldMulRK) => OperandA,
        _ => [],
    };

    private static int Operand(Instr ins, int operand) => operand switch { 0 => ins.A, 1 => ins.B, _ => ins.C };

    private static Instr WithOperand(Instr ins, int operand, int register) => operand switch
    {
        0 => ins with { A = register },
        1 => ins with { B = register },
        _ => ins with { C = register },
    };
}
