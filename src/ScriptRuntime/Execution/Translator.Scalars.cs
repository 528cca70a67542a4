using System.Runtime.InteropServices;
using ScriptRuntime.TypeSystem;

namespace ScriptRuntime.Execution;

// Struct variables kept in registers (scalar replacement). A local of a script struct whose
// fields are all numbers, and which the method only uses for its fields (reads, float32
// arithmetic on them), whole-value writes (NewStruct, copies from and to other struct values)
// — never its address, never handed on as a value — lives in one register per field instead of
// a box: `p = p + v * k` then runs on plain registers. A copy of such a variable into a struct
// value elsewhere (an argument, a field) makes a box at that point, as the variable's own box
// would have been copied. The rewriting is one instruction for one, so branch targets and the
// inlined-method map keep their indices; the field registers lie above the frame's other
// registers, so instructions put in front clear them (a new frame clears its locals only), and a
// method that calls script methods (whose frames start at the call's registers) keeps its boxes.
internal sealed partial class Translator
{
    private const int MaxScalarFields = 8;

    /// <summary>Rewrites the eligible struct locals into field registers from frameSize upwards
    /// (which grows); returns their registers, which then need no box at frame entry.</summary>
    private HashSet<int> KeepStructsInRegisters(ref int frameSize)
    {
        var kept = new HashSet<int>();
        var code = CollectionsMarshal.AsSpan(_code);
        if (_clauses.Count > 0 || PushesFrames(code))
            return kept;
        var first = new Dictionary<int, (ScriptType Type, int Register)>();
        int next = frameSize;
        for (int i = 0; i < _localTypes.Length; i++)
        {
            int variable = _localBase + i;
            if (_localTypes[i] is ScriptType { Kind: SlotKind.ScriptStruct, NeedsProxy: false } st && NumbersOnly(st) &&
                OnlyFieldUses(code, variable, st))
            {
                first[variable] = (st, next);
                next += st.InstanceFields.Length;
                kept.Add(variable);
            }
        }
        if (first.Count == 0)
            return kept;
        foreach (ref Instr ins in code)
            Rewrite(ref ins, first);
        ClearInFront(frameSize, next - frameSize);
        frameSize = next;
        return kept;
    }

    /// <summary>Script calls put the callee's frame at their argument registers, over every
    /// register above them, field registers included: a method that makes one keeps its boxes.</summary>
    private static bool PushesFrames(Span<Instr> code)
    {
        foreach (var ins in code)
        {
            if (ins.Op is Op.Call or Op.CallVirt or Op.CallDelegate or Op.CallIndirect or Op.NewObj)
                return true;
        }
        return false;
    }

    private static bool NumbersOnly(ScriptType type)
    {
        var fields = type.InstanceFields;
        return fields.Length is > 0 and <= MaxScalarFields && fields.All(f => IsNumber(f.Type));
    }

    /// <summary>Does every instruction that mentions the variable use it in a way the field
    /// registers can stand in for?</summary>
    private static bool OnlyFieldUses(Span<Instr> code, int variable, ScriptType type)
    {
        foreach (var ins in code)
        {
            switch (ins.Op)
            {
                case Op.LdFldI when ins.B == variable && ins.A != variable:
                case >= Op.AddR4FF and <= Op.DivR4FF when (ins.B == variable || ins.C == variable) && ins.A != variable:
                case >= Op.AddR4FR and <= Op.DivR4FR when ins.B == variable && ins.A != variable && ins.C != variable:
                case >= Op.AddR4RF and <= Op.DivR4RF when ins.C == variable && ins.A != variable && ins.B != variable:
                case Op.MovV when (ins.A == variable) != (ins.B == variable):
                    continue;
                case Op.NewStruct when ins.A == variable:
                    if (ins.X is not StructMaker maker || !ReferenceEquals(maker.Type, type) || !InFieldOrder(maker) ||
                        (variable >= ins.B && variable < ins.B + ins.C))
                        return false;
                    continue;
            }
            if (Mentions(ins, variable))
                return false;
        }
        return true;
    }

    /// <summary>A maker that sets every field, the i-th argument into the i-th field, as numbers.</summary>
    private static bool InFieldOrder(StructMaker maker) =>
        maker.CoversAllFields && maker.Fields.Select((f, i) => f == i).All(x => x) && maker.Numbers.All(x => x);

    /// <summary>Does the instruction read or write the register in any way? Instructions whose
    /// operands are not known count as mentioning every register from their A upwards (calls read
    /// their arguments there) and their A, B and C.</summary>
    private static bool Mentions(Instr ins, int register)
    {
        if (ins.Op is Op.Nop)
            return false;
        if (RegistersOf(ins.Op) is not var (a, b, c))
            return ins.A <= register || ins.B == register || ins.C == register;
        return a && ins.A == register || b && ins.B == register || c && ins.C == register ||
            ReadsRunFromB(ins, register, register + 1) || ReadsRunFromA(ins, register);
    }

    /// <summary>The instruction with every kept variable replaced by its field registers.</summary>
    private static void Rewrite(ref Instr ins, Dictionary<int, (ScriptType Type, int Register)> first)
    {
        int Field(int variable, long field) => first[variable].Register + (int)field;
        bool Kept(int register) => first.ContainsKey(register);
        switch (ins.Op)
        {
            case Op.LdFldI when Kept(ins.B):
                ins = new Instr { Op = Op.MovI, A = ins.A, B = Field(ins.B, ins.C) };
                return;
            case >= Op.AddR4FF and <= Op.DivR4FF when Kept(ins.B) || Kept(ins.C):
            {
                int offset = ins.Op - Op.AddR4FF;
                long left = (uint)ins.K, right = ins.K >> 32;
                if (Kept(ins.B) && Kept(ins.C))
                    ins = new Instr { Op = Shift(Op.AddR4, offset), A = ins.A, B = Field(ins.B, left), C = Field(ins.C, right) };
                else if (Kept(ins.B))
                    ins = new Instr { Op = Shift(Op.AddR4RF, offset), A = ins.A, B = Field(ins.B, left), C = ins.C, K = right };
                else
                    ins = new Instr { Op = Shift(Op.AddR4FR, offset), A = ins.A, B = ins.B, C = Field(ins.C, right), K = left };
                return;
            }
            case >= Op.AddR4FR and <= Op.DivR4FR when Kept(ins.B):
                ins = new Instr { Op = Shift(Op.AddR4, ins.Op - Op.AddR4FR), A = ins.A, B = Field(ins.B, ins.K), C = ins.C };
                return;
            case >= Op.AddR4RF and <= Op.DivR4RF when Kept(ins.C):
                ins = new Instr { Op = Shift(Op.AddR4, ins.Op - Op.AddR4RF), A = ins.A, B = ins.B, C = Field(ins.C, ins.K) };
                return;
            case Op.NewStruct when Kept(ins.A):
                ins = new Instr { Op = Op.MovN, A = Field(ins.A, 0), B = ins.B, C = ins.C };
                return;
            case Op.MovV when Kept(ins.A):
            {
                int n = first[ins.A].Type.InstanceFields.Length;
                ins = Kept(ins.B)
                    ? new Instr { Op = Op.MovN, A = Field(ins.A, 0), B = Field(ins.B, 0), C = n }
                    : new Instr { Op = Op.LdFldsN, A = Field(ins.A, 0), B = ins.B, C = n };
                return;
            }
            case Op.MovV when Kept(ins.B):
            {
                var type = first[ins.B].Type;
                int n = type.InstanceFields.Length;
                var maker = new StructMaker(type, Enumerable.Range(0, n).ToArray(), Enumerable.Repeat(true, n).ToArray());
                ins = new Instr { Op = Op.NewStruct, A = ins.A, B = Field(ins.B, 0), C = n, X = maker };
                return;
            }
        }
    }

    /// <summary>The operation offset places after op (the add, sub, mul, div families are in that order).</summary>
    private static Op Shift(Op op, int offset) => (Op)((int)op + offset);

    /// <summary>Puts instructions that clear registers [from, from + count) in front of the code
    /// (a struct variable starts as its default value); branch targets and inlined ranges move.</summary>
    private void ClearInFront(int from, int count)
    {
        var code = CollectionsMarshal.AsSpan(_code);
        foreach (ref Instr ins in code)
        {
            if (IsBranchOp(ins.Op))
                ins.K += count;
            else if (ins.Op == Op.Switch)
                ins.X = ((int[])ins.X!).Select(t => t + count).ToArray();
        }
        for (int i = 0; i < _inlined.Count; i++)
            _inlined[i] = _inlined[i] with { Start = _inlined[i].Start + count, End = _inlined[i].End + count };
        _code.InsertRange(0, Enumerable.Range(from, count).Select(r => new Instr { Op = Op.LdcI, A = r }));
        _ilOffsets.InsertRange(0, Enumerable.Repeat(0, count));
    }
}
