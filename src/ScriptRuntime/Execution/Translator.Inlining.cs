using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using ScriptRuntime.TypeSystem;

namespace ScriptRuntime.Execution;

// Inlining of small script methods that call no other script method (property getters and
// setters, tiny arithmetic helpers): a call costs more than such a body. The callee's translated
// instructions are copied into the caller with its registers moved up to the call's argument
// registers, where its frame would have started anyway, so arguments need no moves. Its returns
// become a move of the result into the call register and a branch past the copy.
internal sealed partial class Translator
{
    private const int MaxInlinedInstructions = 24;
    private const int MaxInlinedLocals = 4;

    /// <summary>The methods this thread is translating, outermost first: none of them is inlined
    /// (so mutually calling methods never translate each other without end), and callees are
    /// translated early only this many levels deep.</summary>
    [ThreadStatic] private static List<ScriptMethod>? t_inTranslation;

    private const int MaxEarlyTranslationDepth = 3;

    /// <summary>Instructions below this index belong to an inlined body, whose branches carry
    /// final instruction indices: the peepholes that remove or rewrite earlier instructions
    /// stop here.</summary>
    private int _peepholeFloor;

    /// <summary>One past the highest register an inlined body uses.</summary>
    private int _inlinedFrameTop;

    private readonly List<InlinedRange> _inlined = new();

    /// <summary>Copies the body of a direct call to a small leaf method in place of the call;
    /// false when the callee does not qualify (then an ordinary call is emitted).</summary>
    private bool TryInline(ScriptMethod callee, int a, bool nullCheck)
    {
        if (InlinableBody(callee) is not { } body)
            return false;
        if (callee.IsConstructor && TryConstructInVariable(callee, body, a))
            return true;
        var plan = new InlinePlan(body, a);
        plan.Arguments = ForwardArguments(body, a, firstArgument: 0);
        if (nullCheck && !DereferencesThisFirst(body.Code[0]))
            Emit(Op.CheckNull, plan.Arguments[0] >= 0 ? plan.Arguments[0] : a);
        EmitInlined(callee, plan);
        return true;
    }

    /// <summary>Copies a small constructor in place of newobj (arguments at a.., n of them): the
    /// new object is made in the register above the arguments, where the constructor finds its
    /// this, the arguments are read where they are, and the object moves to a at the end.</summary>
    private bool TryInlineNewObj(ScriptMethod ctor, int a, int n)
    {
        if (ctor.Owner.IsAbstract || ctor.Owner.IsInterface || InlinableBody(ctor) is not { } body ||
            body.ArgCount != n + 1 || Enumerable.Range(0, n + 1).Any(k => WritesArgument(body, k)))
            return false;
        if (StoresArgumentsOnly(ctor, body) is { } maker)
        {
            Emit(Op.NewStruct, a, a, n, x: maker);
            _peepholeFloor = _code.Count;
            return true;
        }
        var plan = new InlinePlan(body, a);
        var forwarded = ForwardArguments(body, a, firstArgument: 1);
        var arguments = new int[n + 1];
        arguments[0] = a + n;
        for (int k = 1; k <= n; k++)
            arguments[k] = forwarded[k] >= 0 ? forwarded[k] : a + k - 1;
        plan.Arguments = arguments;
        Emit(Op.NewInstance, a + n, x: ctor.Owner);
        EmitInlined(ctor, plan);
        if (n > 0)
            Emit(ctor.Owner.IsValueType ? Op.MovV : Op.Mov, a, a + n);
        _peepholeFloor = _code.Count;
        return true;
    }

    /// <summary>"v = new Vec3(x, y, z)" on a struct variable (ldloca v; the arguments; call .ctor),
    /// by a constructor that only stores every field from its arguments: one NewStruct writes the
    /// variable (into the box it owns), and the pointer to it goes. The arguments' instructions in
    /// between must not read the pointer or write the variable.</summary>
    private bool TryConstructInVariable(ScriptMethod ctor, CompiledBody body, int a)
    {
        if (StoresArgumentsOnly(ctor, body) is not { CoversAllFields: true } maker || IsBoundary(_currentIl))
            return false;
        int n = _code.Count;
        for (int j = n - 1; j >= _peepholeFloor && j >= n - body.ArgCount - StructCopyLookBack; j--)
        {
            var ins = _code[j];
            if (ins.Op == Op.LdLoca && ins.A == a)
            {
                int variable = ins.B;
                if (variable >= _evalBase || _ilOffsets[j] == _currentIl)
                    return false;
                for (int i = j + 1; i < n; i++)
                {
                    if (_code[i].A == variable || IsBoundary(_ilOffsets[i]))
                        return false;
                }
                RemoveInstruction(j);
                Emit(Op.NewStruct, variable, a + 1, body.ArgCount - 1, x: maker);
                _peepholeFloor = _code.Count;
                return true;
            }
            if (!WritesOnlyA(ins.Op) || ins.A == a || ReadsRegisterIn(ins, a, a + 1))
                return false;
        }
        return false;
    }

    /// <summary>A struct constructor whose body only stores each of its arguments into a field of
    /// its own (a vector's <c>X = x; Y = y; Z = z;</c>): one instruction makes the value.</summary>
    private static StructMaker? StoresArgumentsOnly(ScriptMethod ctor, CompiledBody body)
    {
        if (ctor.Owner is not { IsValueType: true, NeedsProxy: false } type)
            return null;
        int n = body.ArgCount - 1;
        var fields = new int[n];
        var numbers = new bool[n];
        Array.Fill(fields, -1);
        var code = body.Code;
        for (int i = 0; i < code.Length - 1; i++)
        {
            var ins = code[i];
            if (ins.Op == Op.Nop)
                continue;
            if (ins.Op == Op.RetVoid && i == code.Length - 2)
                break;
            if (ins.Op is not (Op.StFldPtr or Op.StFldPtrI) || ins.K != 0 || ins.A != 0 || ins.B < 1 || ins.B > n ||
                fields[ins.B - 1] >= 0 || fields.Contains(ins.C))
                return null;
            fields[ins.B - 1] = ins.C;
            numbers[ins.B - 1] = ins.Op == Op.StFldPtrI;
        }
        if (code.Length < 2 || code[^2].Op != Op.RetVoid || fields.Any(f => f < 0))
            return null;
        return new StructMaker(type, fields, numbers);
    }

    /// <summary>The translated body of a callee that may be copied into its caller, or null.</summary>
    private CompiledBody? InlinableBody(ScriptMethod callee)
    {
        if (t_inTranslation?.Contains(callee) == true || callee.IsAbstract || callee.NeedsClassInit ||
            callee.Owner.IsDelegate || callee.Owner.Name == "<PrivateImplementationDetails>")
            return null;
        var body = callee.Body ?? TranslateForInlining(callee);
        return body is not null && CanInline(body) ? body : null;
    }

    private void EmitInlined(ScriptMethod callee, InlinePlan plan)
    {
        var body = plan.Body;
        // The callee's locals start zeroed, as in a frame of its own.
        for (int i = 0; i < body.LocalCount; i++)
            Emit(Op.LdNull, plan.Base + body.ArgCount + i);
        plan.Place(_code.Count);
        foreach (int i in plan.Copied)
            EmitCopy(plan, i);
        _inlined.Add(new InlinedRange(plan.Start, plan.End, callee, plan.IlOffsets()));
        // Methods inlined into the callee keep their frames too.
        foreach (var nested in body.Inlined)
            _inlined.Add(plan.Map(nested));
        _peepholeFloor = _code.Count;
        // The computation of the result, when it is the body's last instruction and writes the
        // call register directly, may still write a variable instead (a stloc that follows).
        _inlinedResultAt = plan.ResultInPlace && _code.Count > plan.Start ? _code.Count - 1 : -1;
        _inlinedFrameTop = Math.Max(_inlinedFrameTop, plan.Base + body.FrameSize);
    }

    /// <summary>The index of an inlined body's last instruction when it computes the body's
    /// result straight into the call register (see <see cref="RetargetLast"/>), or -1.</summary>
    private int _inlinedResultAt = -1;

    /// <summary>For each argument of the callee, the caller's variable it was just moved from, when
    /// the inlined body may read the variable itself (the move is then removed); -1 otherwise.
    /// The caller's register a holds the callee's argument <paramref name="firstArgument"/> (1 for
    /// a constructor, whose this the caller does not pass).</summary>
    private int[] ForwardArguments(CompiledBody body, int a, int firstArgument)
    {
        var from = new int[body.ArgCount];
        Array.Fill(from, -1);
        if (IsBoundary(_currentIl) || _code.Count == 0 || _ilOffsets[^1] == _currentIl || MayWriteThroughPointers(body))
            return from;
        if (_code.Count > _peepholeFloor)
            ForwardLoadedArguments(body, a, firstArgument, from);
        ForwardStructCopies(body, a, firstArgument, from);
        return from;
    }

    /// <summary>The argument moves at the end of the code that the body may do without (see
    /// <see cref="ForwardArguments"/>): they are removed and from[k] names the variable.</summary>
    private void ForwardLoadedArguments(CompiledBody body, int a, int firstArgument, int[] from)
    {
        // The instructions that loaded the arguments, last first, as long as each writes another
        // argument register and no branch lands after them (a path entering there has its own
        // arguments). Moves from variables go; an argument computed otherwise (a constant) stays
        // in its register, provided it reads no argument register (a move before it may go).
        var loaded = new bool[body.ArgCount];
        int scanned = _code.Count;
        for (int j = _code.Count - 1; j >= _peepholeFloor && j >= _code.Count - (body.ArgCount - firstArgument); j--)
        {
            var ins = _code[j];
            int k = ins.A - a + firstArgument;
            if (k < firstArgument || k >= body.ArgCount || loaded[k] || j + 1 < _code.Count && IsBoundary(_ilOffsets[j + 1]))
                break;
            loaded[k] = true;
            // A struct copy (MovV) may go when the body only reads the argument's fields: it then
            // reads them from the caller's variable, which nothing can change meanwhile.
            if (ins.Op is Op.Mov or Op.MovI or Op.MovV && ins.B < _evalBase && !WritesArgument(body, k) &&
                (ins.Op != Op.MovV || ReadsFieldsOnly(body, k)))
                from[k] = ins.B;
            else if (!WritesOnlyA(ins.Op) || ReadsRegisterIn(ins, a, a + body.ArgCount - firstArgument))
            {
                loaded[k] = false;
                break;
            }
            scanned = j;
        }
        // Remove the moves among the instructions scanned (from the end: they are the tail of
        // the code), keeping the others.
        for (int j = _code.Count - 1; j >= scanned; j--)
        {
            if (_code[j] is { Op: Op.Mov or Op.MovI or Op.MovV } m && m.A - a + firstArgument is var k && k >= firstArgument && k < from.Length && from[k] == m.B)
                RemoveInstruction(j);
        }
    }

    /// <summary>How far back <see cref="ForwardStructCopies"/> looks for an argument's copy.</summary>
    private const int StructCopyLookBack = 32;

    /// <summary>A struct argument copied from a variable before the instructions that compute
    /// the later arguments (<c>p + v * k</c>, whose <c>v * k</c> was itself inlined): when the body
    /// only reads the argument's fields, the copy becomes a Nop and the body reads the variable.
    /// The instructions in between must be plain register computations in straight-line code
    /// that neither read the copy nor write the variable.</summary>
    private void ForwardStructCopies(CompiledBody body, int a, int firstArgument, int[] from)
    {
        for (int k = firstArgument; k < body.ArgCount; k++)
        {
            if (from[k] >= 0 || WritesArgument(body, k) || !ReadsFieldsOnly(body, k))
                continue;
            if (CopiedFrom(a + k - firstArgument) is { } j)
            {
                from[k] = _code[j].B;
                _code[j] = new Instr { Op = Op.Nop };
            }
        }
    }

    /// <summary>The index of the struct copy (MovV from a variable) that last wrote register r,
    /// when everything after it keeps both r and the variable as they are; null otherwise.</summary>
    private int? CopiedFrom(int r)
    {
        int n = _code.Count;
        for (int j = n - 1; j >= 0 && j >= n - StructCopyLookBack; j--)
        {
            var ins = _code[j];
            if (ins.Op == Op.MovV && ins.A == r)
            {
                if (ins.B >= _evalBase || ins.B == r || j == _inlinedResultAt || _ilOffsets[j] == _currentIl)
                    return null;
                for (int i = j + 1; i < n; i++)
                {
                    if (_code[i].Op != Op.Nop && _code[i].A == ins.B)
                        return null;
                }
                return j;
            }
            if (ins.Op != Op.Nop && (!WritesOnlyA(ins.Op) || ins.A == r || ReadsRegisterIn(ins, r, r + 1) || IsBoundary(_ilOffsets[j])))
                return null;
        }
        return null;
    }

    /// <summary>Instructions that may change a caller's variable behind its back (through a
    /// pointer, or host code given one): a body with one keeps its arguments in its own registers.
    /// Stores through the pointer to an object the body itself just made (an inlined struct
    /// constructor filling its new value) are harmless.</summary>
    private static bool MayWriteThroughPointers(CompiledBody body)
    {
        var fresh = body.Code.Where(i => i.Op == Op.NewInstance).Select(i => i.A).ToHashSet();
        foreach (var i in body.Code)
        {
            if (i.Op is Op.StFldPtr or Op.StFldPtrI && fresh.Contains(i.A) && body.Code.Count(w => w.A == i.A && RegistersOf(w.Op) is { A: true } && !ReadsA(w.Op)) == 1)
                continue;
            if (i.Op is Op.StInd or Op.InitObj or Op.StFldPtr or Op.StFldPtrI or Op.CallHost or Op.NewObjHost or
                Op.LdFldHost or Op.LdsFldHost or Op.StFldHost or Op.StsFldHost or Op.LdLoca)
                return true;
        }
        return false;
    }

    /// <summary>True when argument k is only read for its fields (ldfld of the struct value), never
    /// moved, stored, passed on or addressed, so the caller's own value may stand in for the copy.</summary>
    private static bool ReadsFieldsOnly(CompiledBody body, int k)
    {
        foreach (var i in body.Code)
        {
            if (RegistersOf(i.Op) is not { } registers)
                return false;
            bool fieldRead = i.Op is Op.LdFld or Op.LdFldI or Op.LdFldV or (>= Op.AddR4FF and <= Op.DivR4FR) && i.B == k;
            bool secondFieldRead = i.Op is (>= Op.AddR4FF and <= Op.DivR4FF) or (>= Op.AddR4RF and <= Op.DivR4RF) && i.C == k;
            if ((registers.A && i.A == k) || (registers.C && i.C == k && !secondFieldRead) || (registers.B && i.B == k && !fieldRead) ||
                ReadsRunFromB(i, k, k + 1))
                return false;
        }
        return true;
    }

    /// <summary>Does the instruction read a register in [from, to)?</summary>
    private static bool ReadsRegisterIn(Instr ins, int from, int to) =>
        RegistersOf(ins.Op) is not var (a, b, c) ||
        b && ins.B >= from && ins.B < to || c && ins.C >= from && ins.C < to || a && ReadsA(ins.Op) && ins.A >= from && ins.A < to ||
        ReadsRunFromB(ins, from, to) || ReadsRunFromA(ins, to - 1);

    /// <summary>Does the body write argument k (as a target, or read and written, as a loop's
    /// counter)?</summary>
    private static bool WritesArgument(CompiledBody body, int k) =>
        body.Code.Any(i => i.A == k && RegistersOf(i.Op) is { A: true } && WritesA(i.Op));

    /// <summary>Instructions whose register A is an operand (read, or read and written), not only
    /// the destination.</summary>
    internal static bool ReadsA(Op op) => Is(op, OpClass.ReadsA);

    /// <summary>Instructions that write their register A (also those that read it first).</summary>
    private static bool WritesA(Op op) => Is(op, OpClass.WritesA);

    /// <summary>IL bodies larger than this are not worth translating early to see whether they
    /// qualify.</summary>
    private const int MaxInlinedIlBytes = 100;

    private static CompiledBody? TranslateForInlining(ScriptMethod callee)
    {
        if (IlSize(callee) is not (> 0 and <= MaxInlinedIlBytes) || t_inTranslation?.Count >= MaxEarlyTranslationDepth)
            return null;
        // Another thread translating the callee may be waiting for this caller's lock: rather
        // than wait, call the callee normally.
        if (!Monitor.TryEnter(callee))
            return null;
        try
        {
            if (callee.Body is { } known)
                return known;
            // Kept only when it can be inlined (it then inlined all its own callees). Any other
            // body may lack inlining cut off by the depth limit: it is translated anew on its
            // first call.
            var body = Translate(callee);
            if (CanInline(body))
                callee.Body = body;
            return body;
        }
        catch (ScriptExecutionException)
        {
            // Its fault shows when it is called.
            return null;
        }
        finally
        {
            Monitor.Exit(callee);
        }
    }

    /// <summary>The size of a method's IL body; -1 when it has none or it cannot be read (its
    /// fault shows when it is called).</summary>
    private static int IlSize(ScriptMethod method)
    {
        try
        {
            var module = method.Owner.Module;
            int rva = module.Reader.GetMethodDefinition(method.Handle).RelativeVirtualAddress;
            return rva == 0 ? -1 : module.Pe.GetMethodBody(rva).Size;
        }
        catch (BadImageFormatException)
        {
            return -1;
        }
    }

    private static bool CanInline(CompiledBody body) =>
        body.Clauses.Length == 0 && !body.HasValueLocals && body.LocalCount <= MaxInlinedLocals &&
        body.Code.Length - 1 <= MaxInlinedInstructions && body.Code[^1].Op == Op.Unsupported &&
        body.Code.Length >= 2 && body.Code.All(i => RegistersOf(i.Op) is not null);

    /// <summary>A jump whose K is the instruction it may go to (see <see cref="OpInfo.JumpsToK"/>).</summary>
    internal static bool IsBranchOp(Op op) => Is(op, OpClass.JumpsToK);

    /// <summary>A first instruction that reads a field of this raises the null reference itself.</summary>
    private static bool DereferencesThisFirst(Instr first) =>
        first.Op is Op.LdFld or Op.LdFldI or Op.LdFldV && first.B == 0 || first.Op is Op.StFld or Op.StFldI or (>= Op.FldAddI4K and <= Op.FldSubR) or (>= Op.FldAddR4K and <= Op.FldSubRK) or
            (>= Op.FldAddMulR4K and <= Op.FldSubFldMulRK) && first.A == 0;

    private void EmitCopy(InlinePlan plan, int i)
    {
        var ins = plan.Body.Code[i];
        int a = plan.Base;
        switch (ins.Op)
        {
            case Op.RetAddI4K:
                Emit(Op.AddI4K, a, plan.Read(ins.A), k: ins.K);
                if (!plan.ReturnsAtEnd)
                    Emit(Op.Br, k: plan.End);
                return;
            case Op.Ret or Op.RetI or Op.RetV or Op.RetVoid:
                if (plan.NeedsResultMove(ins))
                    Emit(ins.Op == Op.RetI ? Op.MovI : ins.Op == Op.RetV ? Op.MovV : Op.Mov, a, plan.Read(ins.A));
                if (!plan.ReturnsAtEnd)
                    Emit(Op.Br, k: plan.End);
                return;
            case Op.Switch:
                Emit(Op.Switch, ins.A, plan.Read(ins.B), x: ((int[])ins.X!).Select(plan.IndexOf).ToArray());
                return;
        }
        var (ra, rb, rc) = RegistersOf(ins.Op)!.Value;
        var copy = ins;
        if (ra) copy.A = ReadsA(ins.Op) ? plan.Read(ins.A) : a + ins.A;
        if (rb) copy.B = plan.Read(ins.B);
        if (rc) copy.C = plan.Read(ins.C);
        if (IsBranchOp(ins.Op))
            copy.K = plan.IndexOf((int)ins.K);
        else if (IsLatchJump(ins.Op))
            copy.K = PackTargets(plan.IndexOf((int)ins.K), plan.IndexOf((int)(ins.K >> 32)));
        if (i == plan.ResultProducer)
            copy.A = a;
        _emitted++;
        _code.Add(copy);
        _ilOffsets.Add(_currentIl);
    }

    /// <summary>Which of A, B and C are registers (their rows in <see cref="OpTable"/>), for the
    /// instructions an inlined body may contain (<see cref="OpInfo.MayBeInlined"/>); null for all
    /// others (calls of script methods, handlers, stackalloc...).</summary>
    internal static (bool A, bool B, bool C)? RegistersOf(Op op) => OpTable.Class(op) is var c && (c & OpClass.MayBeInlined) != 0
        ? ((c & OpClass.RegisterA) != 0, (c & OpClass.RegisterB) != 0, (c & OpClass.RegisterC) != 0)
        : null;

    /// <summary>The instruction reads registers from its A upwards, as many as its operand X says
    /// (a host call's arguments).</summary>
    internal static bool ReadsRunFromA(Instr ins, int register) =>
        register >= ins.A && Is(ins.Op, OpClass.RunFromA);

    /// <summary>The instruction reads C registers from its B on (a struct made from registers).</summary>
    internal static bool ReadsRunFromB(Instr ins, int from, int to) =>
        ins.B < to && ins.B + ins.C > from && Is(ins.Op, OpClass.RunFromB);

    private static bool Is(Op op, OpClass c) => (OpTable.Class(op) & c) != 0;
}

/// <summary>Instructions [Start, End) of a body copied from an inlined method, with the callee's
/// IL offset of each, so that stack traces still show the callee's frame.</summary>
internal sealed record InlinedRange(int Start, int End, ScriptMethod Method, int[] IlOffsets);

/// <summary>How one inlined body is laid out in its caller: which instructions are copied, where
/// each lands, and which registers its reads come from.</summary>
internal sealed class InlinePlan
{
    private readonly int[] _index;
    private readonly int[] _size;

    public InlinePlan(CompiledBody body, int a)
    {
        Body = body;
        Base = a;
        var code = body.Code;
        int last = code.Length - 1; // the closing "ran past the end" instruction
        // A body that returns only at its end, and whose branches never reach past it, needs no
        // branch to its end and no closing instruction.
        ReturnsAtEnd = IsReturn(code[last - 1].Op) && !BranchesTo(code, last) && Enumerable.Range(0, last - 1).All(i => !IsReturn(code[i].Op));
        // Moves into registers the body never reads again (an argument loaded for an intrinsic
        // that became a Nop) and Nops are left out.
        Copied = Enumerable.Range(0, ReturnsAtEnd ? last : code.Length)
            .Where(i => code[i].Op != Op.Nop && !(code[i].Op is Op.Mov or Op.MovI or Op.MovV && !IsRead(code, code[i].A))).ToArray();
        // "compute r; return r" at the end: the computation writes the call register itself.
        if (ReturnsAtEnd && last >= 2 && code[last - 1].Op is Op.Ret or Op.RetI or Op.RetV && code[last - 2] is var producer &&
            producer.A == code[last - 1].A && Translator.WritesOnlyA(producer.Op) && !BranchesTo(code, last - 1))
        {
            ResultProducer = last - 2;
            ResultInPlace = true;
        }
        _index = new int[code.Length + 1];
        _size = new int[code.Length];
        Arguments = [];
    }

    public CompiledBody Body { get; }

    /// <summary>The caller register where the callee's register 0 lands.</summary>
    public int Base { get; }

    public bool ReturnsAtEnd { get; }

    public int[] Copied { get; }

    /// <summary>The instruction whose result is the return value, when it writes the call register directly.</summary>
    public int ResultProducer { get; } = -1;

    public bool ResultInPlace { get; }

    /// <summary>Caller variables that arguments are read from (-1: the argument's own register).</summary>
    public int[] Arguments { get; set; }

    public int Start { get; private set; }

    public int End { get; private set; }

    /// <summary>A return that must move its value into the call register (it is elsewhere: in
    /// another register, or in the caller variable an argument is read from).</summary>
    public bool NeedsResultMove(Instr ret) => ret.Op != Op.RetVoid && !ResultInPlace && Read(ret.A) != Base;

    /// <summary>Fixes where the copy starts (once the arguments are known); every instruction's
    /// caller index follows.</summary>
    public void Place(int start)
    {
        var code = Body.Code;
        foreach (int i in Copied)
            _size[i] = code[i].Op switch
            {
                Op.RetVoid => ReturnsAtEnd ? 0 : 1,
                Op.RetAddI4K => ReturnsAtEnd ? 1 : 2,
                Op.Ret or Op.RetI or Op.RetV => (NeedsResultMove(code[i]) ? 1 : 0) + (ReturnsAtEnd ? 0 : 1),
                _ => 1,
            };
        Start = start;
        int next = start;
        // An instruction left out lands where the next copied one does.
        for (int i = 0; i < code.Length; i++)
        {
            _index[i] = next;
            next += _size[i];
        }
        End = next;
        _index[code.Length] = End;
    }

    /// <summary>Does any instruction of the body read the register? Host accesses read the
    /// registers from their A upwards (their arguments), so they count for all of those, and
    /// NewStruct reads C registers from B.</summary>
    private static bool IsRead(Instr[] code, int register) => code.Any(i =>
        Translator.RegistersOf(i.Op) is var (a, b, c) &&
        (b && i.B == register || c && i.C == register || a && Translator.ReadsA(i.Op) && i.A == register ||
         Translator.ReadsRunFromB(i, register, register + 1) || Translator.ReadsRunFromA(i, register)));

    /// <summary>The caller instruction index of a callee instruction index (its end past the last).</summary>
    public int IndexOf(int calleeIndex) => _index[calleeIndex];

    /// <summary>The caller register to read a callee register from.</summary>
    public int Read(int register) => register < Arguments.Length && Arguments[register] >= 0 ? Arguments[register] : Base + register;

    /// <summary>The callee's IL offset of every copied instruction, for stack traces.</summary>
    public int[] IlOffsets() => OffsetsOf(0, Body.Code.Length, i => Body.IlOffsets[i]);

    /// <summary>A range of the callee that came from a method inlined into it, where it lands in the caller.</summary>
    public InlinedRange Map(InlinedRange nested) =>
        new(IndexOf(nested.Start), IndexOf(nested.End), nested.Method, OffsetsOf(nested.Start, nested.End, i => nested.IlOffsets[i - nested.Start]));

    private int[] OffsetsOf(int from, int to, Func<int, int> ilOffset)
    {
        var offsets = new List<int>();
        for (int i = from; i < to; i++)
        {
            for (int k = _size[i]; k > 0; k--)
                offsets.Add(ilOffset(i));
        }
        return offsets.ToArray();
    }

    private static bool IsReturn(Op op) => op is Op.Ret or Op.RetI or Op.RetAddI4K or Op.RetV or Op.RetVoid;

    private static bool BranchesTo(Instr[] code, int index) =>
        code.Any(i => Translator.IsBranchOp(i.Op) && i.K == index ||
            Translator.IsLatchJump(i.Op) && ((int)i.K == index || (int)(i.K >> 32) == index) || i.Op == Op.Switch && ((int[])i.X!).Contains(index));
}
