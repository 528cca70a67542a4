using System.Runtime.InteropServices;
using ScriptRuntime.TypeSystem;

namespace ScriptRuntime.Execution;

// Struct variables kept in registers (scalar replacement). A local of a script struct whose
// fields are all numbers, and which the method only uses for its fields (reads, float32
// arithmetic on them, stores through a field's address that stays in its stack register),
// whole-value writes (NewStruct, copies from and to other struct values, list elements) — never
// an address that escapes, never handed on as a value — lives in one register per field instead
// of a box: `p = p + v * k` then runs on plain registers. A copy of such a variable into a struct
// value elsewhere (an argument, a field) makes a box at that point, as the variable's own box
// would have been copied. The rewriting is one instruction for one, so branch targets and the
// inlined-method map keep their indices, except for the address computations of field stores,
// which are removed afterwards (jumps renumbered); the field registers lie above the frame's other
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
        var edits = new List<FieldAddressEdit>();
        var jumps = new List<(int From, int To)>();
        for (int i = 0; i < code.Length; i++)
            foreach (int t in TargetsOf(code[i]))
                jumps.Add((i, t));
        int next = frameSize;
        for (int i = 0; i < _localTypes.Length; i++)
        {
            int variable = _localBase + i;
            int editCount = edits.Count;
            if (_localTypes[i] is ScriptType { Kind: SlotKind.ScriptStruct, NeedsProxy: false } st && NumbersOnly(st) &&
                OnlyFieldUses(code, variable, st, edits, jumps))
            {
                first[variable] = (st, next);
                next += st.InstanceFields.Length;
                kept.Add(variable);
            }
            else
            {
                edits.RemoveRange(editCount, edits.Count - editCount);
            }
        }
        var dropped = ForwardStructTemporaries(code, jumps);
        if (first.Count == 0)
        {
            RemoveDropped(dropped);
            return kept;
        }
        foreach (ref Instr ins in code)
            Rewrite(ref ins, first);
        foreach (var edit in edits)
        {
            int field = first[edit.Variable].Register + edit.Field;
            code[edit.Index] = edit.Kind switch
            {
                FieldAddressUse.Load => new Instr { Op = Op.MovI, A = edit.Other, B = field },
                FieldAddressUse.Store => new Instr { Op = Op.MovI, A = field, B = edit.Other },
                _ => new Instr { Op = Op.Nop },
            };
        }
        dropped.UnionWith(edits.Where(e => e.Kind == FieldAddressUse.Drop).Select(e => e.Index));
        RemoveDropped(dropped);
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
    private bool OnlyFieldUses(Span<Instr> code, int variable, ScriptType type, List<FieldAddressEdit> edits, List<(int From, int To)> jumps)
    {
        for (int index = 0; index < code.Length; index++)
        {
            var ins = code[index];
            switch (ins.Op)
            {
                case Op.LdLoca when ins.B == variable:
                    if (!FieldAddressWindow(code, index, type, edits, jumps))
                        return false;
                    continue;
                case Op.ListGetV when ins.A == variable && ins.B != variable && ins.C != variable &&
                    ReferenceEquals(((Interop.StructListAccess)ins.X!).Element, type):
                case Op.ListSetV when ins.C == variable && ins.A != variable && ins.B != variable &&
                    ReferenceEquals(((Interop.StructListAccess)ins.X!).Element, type):
                    continue;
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

    /// <summary>
    /// A struct made in a stack register from registers (<c>NewStruct t &lt;- r..</c>: an inlined
    /// operator's result) and then only read field by field before the register is written again
    /// (the next inlined operator's float arithmetic on it), on a straight line no jump enters or
    /// leaves: the reads take the registers it was made from, which nothing in between wrote, and
    /// the struct is not made. Returns the instructions to remove.
    /// </summary>
    private HashSet<int> ForwardStructTemporaries(Span<Instr> code, List<(int From, int To)> jumps)
    {
        var dropped = new HashSet<int>();
        var targets = jumps.Select(j => j.To).ToHashSet();
        var reads = new List<int>();
        for (int i = 0; i < code.Length; i++)
        {
            if (code[i] is not { Op: Op.NewStruct, X: StructMaker maker } make || make.A < _evalBase || !InFieldOrder(maker) ||
                !NumbersOnly(maker.Type) || make.C != maker.Type.InstanceFields.Length || (make.A >= make.B && make.A < make.B + make.C))
                continue;
            int t = make.A, from = make.B, n = make.C;
            var temporary = new Dictionary<int, (ScriptType Type, int Register)> { [t] = (maker.Type, from) };
            var clobbered = new bool[n];
            reads.Clear();
            bool ended = false;
            for (int j = i + 1; j < code.Length && !ended; j++)
            {
                var ins = code[j];
                if (targets.Contains(j))
                    break;
                if (Reads(ins, t))
                {
                    if (FieldsRead(ins, t) is not { } fields || fields.Any(f => f < 0 || f >= n || clobbered[f]))
                        break;
                    reads.Add(j);
                }
                for (int f = 0; f < n; f++)
                    clobbered[f] |= Writes(ins, from + f);
                if (Writes(ins, t))
                    ended = true;
                else if (TargetsOf(ins).Any() || OpTable.Get(ins.Op) is not { EndsBlock: false })
                    break;
            }
            if (!ended || reads.Count == 0)
                continue;
            foreach (int j in reads)
                Rewrite(ref code[j], temporary);
            code[i] = new Instr { Op = Op.Nop };
            dropped.Add(i);
        }
        return dropped;
    }

    /// <summary>The fields of the struct in register t that a field-reading instruction reads
    /// (float32 arithmetic on fields, a number field load); null for any other use of t.</summary>
    private static int[]? FieldsRead(Instr ins, int t)
    {
        switch (ins.Op)
        {
            case Op.LdFldI when ins.B == t && ins.A != t:
                return [ins.C];
            case >= Op.AddR4FF and <= Op.DivR4FF:
            {
                var fields = new List<int>();
                if (ins.B == t) fields.Add((int)(uint)ins.K);
                if (ins.C == t) fields.Add((int)(ins.K >> 32));
                return fields.ToArray();
            }
            case >= Op.AddR4FR and <= Op.DivR4FR when ins.B == t && ins.C != t:
            case >= Op.AddR4RF and <= Op.DivR4RF when ins.C == t && ins.B != t:
                return [(int)ins.K];
        }
        return null;
    }

    /// <summary>How an instruction that goes through the address of a kept variable's field is rewritten.</summary>
    private enum FieldAddressUse { Drop, Load, Store }

    /// <summary>One instruction of an address window (see <see cref="FieldAddressWindow"/>): dropped
    /// (the address computations), or a move between the field's register and register Other.</summary>
    private readonly record struct FieldAddressEdit(int Index, FieldAddressUse Kind, int Variable, int Field, int Other);

    /// <summary>
    /// The address of the variable taken at index i for its fields only: <c>v.f = x</c>
    /// (ldloca; ...; stfld through the pointer) or <c>v.f op= x</c> (ldloca; ldflda; dup;
    /// ldind; ...; stind). The address lives in a stack register that nothing else reads until the
    /// store that ends the window, control enters the window only through its first instruction
    /// and leaves it only after the store, and the register is dead after it; then the loads and
    /// stores become moves from and to the field's register and the address computations go.
    /// </summary>
    private bool FieldAddressWindow(Span<Instr> code, int i, ScriptType type, List<FieldAddressEdit> edits, List<(int From, int To)> jumps)
    {
        var load = code[i];
        int p = load.A, variable = load.B;
        if (p < _evalBase)
            return false;
        int field = -1, start = i + 1;
        if (start < code.Length && code[start] is { Op: Op.LdFldaPtr } address && address.A == p && address.B == p && FieldOf(address, type) is { } f)
        {
            field = f;
            start++;
        }
        var window = new List<FieldAddressEdit> { new(i, FieldAddressUse.Drop, variable, 0, 0) };
        if (field >= 0)
            window.Add(new(i + 1, FieldAddressUse.Drop, variable, 0, 0));
        int end = -1;
        for (int j = start; j < code.Length && end < 0; j++)
        {
            var ins = code[j];
            if (OpTable.Get(ins.Op) is not { } row || row.EndsBlock && !TargetsOf(ins).Any())
                return false;
            if (field >= 0 && ins.Op == Op.LdInd && ins.B == p && ins.A != p && ins.X is RtType t && IsNumber(t))
            {
                window.Add(new(j, FieldAddressUse.Load, variable, field, ins.A));
            }
            else if (field >= 0 && ins.Op == Op.StInd && ins.A == p && ins.B != p && ins.K == 0 && ins.X is RtType st && IsNumber(st))
            {
                window.Add(new(j, FieldAddressUse.Store, variable, field, ins.B));
                end = j;
            }
            else if (field < 0 && ins.Op == Op.StFldPtrI && ins.A == p && ins.B != p && FieldOf(ins, type) is { } stored)
            {
                window.Add(new(j, FieldAddressUse.Store, variable, stored, ins.B));
                end = j;
            }
            else if (Reads(ins, p) || Writes(ins, p))
            {
                return false;
            }
        }
        if (end < 0 || !EnteredOnlyAtStart(jumps, i, end) || !DeadAfter(code, end + 1, p))
            return false;
        edits.AddRange(window);
        return true;
    }

    /// <summary>The index of a number field of the type that a field instruction names, or null.</summary>
    private static int? FieldOf(Instr ins, ScriptType type) =>
        ins.X is NativeLayout.Field { Member: var f } && ReferenceEquals(f.Owner, type) && f.Index == ins.C && IsNumber(f.Type) ? f.Index : null;

    /// <summary>No jump goes into (start, end] from elsewhere, and none goes from [start, end) out of it.</summary>
    private static bool EnteredOnlyAtStart(List<(int From, int To)> jumps, int start, int end)
    {
        foreach (var (from, to) in jumps)
        {
            if ((from >= start && from < end) != (to > start && to <= end))
                return false;
        }
        return true;
    }

    /// <summary>The instructions an instruction may jump to (besides the next one).</summary>
    private static IEnumerable<int> TargetsOf(Instr ins)
    {
        if (IsBranchOp(ins.Op))
            return [(int)ins.K];
        if (IsLatchJump(ins.Op))
            return [(int)ins.K, (int)(ins.K >> 32)];
        if (ins.Op == Op.Switch)
            return (int[])ins.X!;
        return [];
    }

    /// <summary>Register p is written before it is read on the straight line from index k; at the
    /// first jump or jump target the stack register the address was in has been popped.</summary>
    private static bool DeadAfter(Span<Instr> code, int k, int p)
    {
        for (; k < code.Length; k++)
        {
            var ins = code[k];
            if (Reads(ins, p))
                return false;
            if (Writes(ins, p))
                return true;
            if (TargetsOf(ins).Any() || OpTable.Get(ins.Op) is not { EndsBlock: false })
                return true;
        }
        return true;
    }

    /// <summary>Does the instruction read register r (by its row in <see cref="OpTable"/>; a run
    /// of registers counts from its first on, an instruction without a row reads every register)?</summary>
    private static bool Reads(Instr ins, int r)
    {
        if (OpTable.Get(ins.Op) is not { } row)
            return true;
        return Uses(row.A, ins.A, r, reading: true) || Uses(row.B, ins.B, r, reading: true) || Uses(row.C, ins.C, r, reading: true);
    }

    /// <summary>Does the instruction write register r (A, a run from A, or a register in K)?</summary>
    private static bool Writes(Instr ins, int r)
    {
        if (OpTable.Get(ins.Op) is not { } row)
            return true;
        return Uses(row.A, ins.A, r, reading: false) || Uses(row.B, ins.B, r, reading: false) ||
            Uses(row.C, ins.C, r, reading: false) || row.K == OperandUse.Write && ins.K == r;
    }

    private static bool Uses(OperandUse use, int field, int r, bool reading) => use switch
    {
        OperandUse.Read or OperandUse.Address => reading && field == r,
        OperandUse.Write => !reading && field == r,
        OperandUse.ReadWrite => field == r,
        OperandUse.Run => field <= r,
        _ => false,
    };

    /// <summary>Gives every jump (branches, two-target loop jumps, switches) the targets
    /// <paramref name="move"/> makes of its old ones.</summary>
    private static void MoveJumpTargets(Span<Instr> code, Func<int, int> move)
    {
        foreach (ref Instr ins in code)
        {
            if (IsBranchOp(ins.Op))
                ins.K = move((int)ins.K);
            else if (IsLatchJump(ins.Op))
                ins.K = PackTargets(move((int)ins.K), move((int)(ins.K >> 32)));
            else if (ins.Op == Op.Switch)
                ins.X = ((int[])ins.X!).Select(move).ToArray();
        }
    }

    /// <summary>Removes the dropped instructions; jumps to one go to the instruction after it,
    /// and inlined ranges lose their IL offsets.</summary>
    private void RemoveDropped(HashSet<int> dropped)
    {
        if (dropped.Count == 0)
            return;
        int n = _code.Count;
        var map = new int[n + 1];
        for (int i = 0, kept = 0; i <= n; i++)
        {
            map[i] = kept;
            if (i < n && !dropped.Contains(i))
                kept++;
        }
        MoveJumpTargets(CollectionsMarshal.AsSpan(_code), t => map[t]);
        for (int i = 0; i < _inlined.Count; i++)
        {
            var range = _inlined[i];
            var offsets = Enumerable.Range(range.Start, range.End - range.Start).Where(k => !dropped.Contains(k))
                .Select(k => range.IlOffsets[k - range.Start]).ToArray();
            _inlined[i] = range with { Start = map[range.Start], End = map[range.End], IlOffsets = offsets };
        }
        for (int i = n - 1; i >= 0; i--)
        {
            if (dropped.Contains(i))
            {
                _code.RemoveAt(i);
                _ilOffsets.RemoveAt(i);
            }
        }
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
        // The collection instructions name each register they use in their rows.
        if (ins.Op is Op.ListGet or Op.ListSet or Op.ListCount or Op.ListGetV or Op.ListSetV or Op.ListGetN or Op.ListSetN or
            Op.DictGet or Op.DictSet or Op.DictTryGet or Op.DictContains)
            return Reads(ins, register) || Writes(ins, register);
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
            case Op.ListGetV when Kept(ins.A):
                ins = ins with { Op = Op.ListGetN, A = Field(ins.A, 0) };
                return;
            case Op.ListSetV when Kept(ins.C):
                ins = ins with { Op = Op.ListSetN, C = Field(ins.C, 0) };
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
        MoveJumpTargets(CollectionsMarshal.AsSpan(_code), t => t + count);
        for (int i = 0; i < _inlined.Count; i++)
            _inlined[i] = _inlined[i] with { Start = _inlined[i].Start + count, End = _inlined[i].End + count };
        _code.InsertRange(0, Enumerable.Range(from, count).Select(r => new Instr { Op = Op.LdcI, A = r }));
        _ilOffsets.InsertRange(0, Enumerable.Repeat(0, count));
    }
}
