using System.Reflection.Metadata;
using System.Runtime.CompilerServices;
using System.Reflection.Metadata.Ecma335;
using ScriptRuntime.Loading;
using ScriptRuntime.TypeSystem;

namespace ScriptRuntime.Execution;

/// <summary>Translates one CIL method body into the register instruction set of <see cref="Op"/>.
/// This is the only place where CIL semantics are decided: the evaluation stack is simulated with
/// its types (ECMA-335 III.1.7), every stack depth gets a fixed register, every token is resolved
/// once (fields to slot indices, methods to targets, types, strings, branch targets to instruction
/// indices) and each CIL instruction becomes one instruction (or none, for moves the register
/// layout makes unnecessary). Exception clauses are mapped to instruction indices.
/// The methods run for every CIL instruction are compiled with full optimisation on first use
/// (AggressiveOptimization): a game translates most of its methods in its first seconds, while
/// the .NET runtime would still run them as unoptimised first-tier code.</summary>
internal sealed partial class Translator
{
    private readonly ScriptMethod _method;
    private readonly ModuleData _module;
    private readonly TypeLoader _types;
    private readonly MethodBodyBlock _body;
    private readonly GenericContext _context;
    private readonly RtType[] _argTypes;
    private readonly RtType[] _localTypes;
    private readonly int _localBase;
    private readonly int _hiddenBase;
    private readonly int _evalBase;
    private readonly int _maxStack;

    private readonly List<Instr> _code = new();
    private readonly List<int> _ilOffsets = new();
    /// <summary>Instruction index of each IL offset (-1 where no instruction starts), one past the end included.</summary>
    private readonly int[] _ilToIndex;
    private readonly List<(int Index, int IlTarget)> _branchFixups = new();
    private readonly List<(int Index, int[] IlTargets)> _switchFixups = new();
    private readonly Dictionary<int, StackEntry[]> _targetStates = new();
    private readonly List<CilInstruction> _instructions = new();
    private readonly List<Clause> _clauses = new();
    private readonly List<(ExceptionRegion Region, Clause Clause)> _regions = new();

    private StackEntry[] _stack;
    private int _depth;
    private bool _reachable = true;
    private int _currentIl;
    private EntityHandle _constrained;
    /// <summary>A readonly. prefix precedes the current instruction (III.2.3: ldelema without the type check).</summary>
    private bool _readonlyPrefix;
    private int _position;
    private bool _skipNext;

    /// <summary>The instruction after the current one (for fused patterns), or null.</summary>
    private CilInstruction? NextInstruction => _position + 1 < _instructions.Count ? _instructions[_position + 1] : null;

    /// <summary>A simulated evaluation-stack entry: the slot kind and the most precise type known.</summary>
    internal readonly record struct StackEntry(SlotKind Kind, RtType Type);

    private Translator(ScriptMethod method)
    {
        _method = method;
        _module = method.Owner.Module;
        _types = _module.Domain.Types;
        _context = method.Context;
        var def = _module.Reader.GetMethodDefinition(method.Handle);
        if (def.RelativeVirtualAddress == 0)
            throw ScriptErrors.Unsupported(Where(-1), "a method without a body (abstract, extern or runtime-provided)");
        _body = _module.Pe.GetMethodBody(def.RelativeVirtualAddress);
        var args = new List<RtType>();
        if (!method.IsStatic)
            args.Add(method.Owner.IsValueType ? _types.ByRefOf(method.Owner) : method.Owner);
        args.AddRange(method.Params);
        _argTypes = args.ToArray();
        _localTypes = _body.LocalSignature.IsNil ? Array.Empty<RtType>() :
            _module.Reader.GetStandaloneSignature(_body.LocalSignature).DecodeLocalSignature(_module.Signatures, _context).ToArray();
        _localBase = _argTypes.Length;
        _hiddenBase = _localBase + _localTypes.Length;
        int hidden = _body.ExceptionRegions.Length;
        _evalBase = _hiddenBase + hidden;
        _maxStack = _body.MaxStack + 2;
        _stack = new StackEntry[_maxStack];
        _ilToIndex = new int[_body.GetILReader().Length + 1];
        Array.Fill(_ilToIndex, -1);
        _int = Host(typeof(int));
        _long = Host(typeof(long));
        _double = Host(typeof(double));
        _float = Host(typeof(float));
    }

    // The stack types of most results, looked up once per method.
    private readonly RtType _int, _long, _double, _float;

    /// <summary>Translates a method body; any fault of the IL, construct it does not support or
    /// fault of its own becomes a <see cref="ScriptExecutionException"/> of that family naming the
    /// assembly, the method and the IL offset.</summary>
    public static CompiledBody Translate(ScriptMethod method)
    {
        Translator? t = null;
        var translating = t_inTranslation ??= new List<ScriptMethod>();
        translating.Add(method);
        try
        {
            Hosting.PolicyGate.CheckBeforeTranslation(method);
            t = new Translator(method);
            return t.Run();
        }
        catch (ScriptExecutionException e) when (t is not null && !e.Message.StartsWith(t.Where(-1), StringComparison.Ordinal))
        {
            throw ScriptErrors.At(t.Where(t._currentIl), e);
        }
        catch (ScriptExecutionException)
        {
            throw;
        }
        catch (Exception e) when (ScriptErrors.IsWrappable(e))
        {
            // Malformed input, an unsupported construct, or a fault of the translator's own code.
            string where = t is null ? ScriptErrors.Where(method.Owner.Module.Name, method) : t.Where(t._currentIl);
            throw ScriptErrors.From(where, e);
        }
        finally
        {
            translating.RemoveAt(translating.Count - 1);
        }
    }

    private string Where(int il) => ScriptErrors.Where(_module.Name, _method, il);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private CompiledBody Run()
    {
        Decode();
        PrepareClauses();
        for (_position = 0; _position < _instructions.Count; _position++)
        {
            var ins = _instructions[_position];
            _currentIl = ins.Offset;
            if (_skipNext)
            {
                _skipNext = false;
                _ilToIndex[ins.Offset] = _code.Count;
                continue;
            }
            if (_targetStates.TryGetValue(ins.Offset, out var state))
            {
                if (!_reachable)
                {
                    _depth = state.Length;
                    state.CopyTo(_stack, 0);
                }
                _reachable = true;
            }
            else if (!_reachable)
            {
                _depth = 0;
                _reachable = true;
            }
            _ilToIndex[ins.Offset] = _code.Count;
            int before = _emitted;
            bool prefixed = _readonlyPrefix;
            int depth = _depth;
            if (ins.Info.Pops > depth)
                ThrowUnderflow(ins.Info, depth);
            TranslateInstruction(ins);
            // br, leave, ret, throw...: the next instruction is reached only by a branch.
            if ((ins.Info.Flags & CilFlags.EndsBlock) != 0)
                _reachable = false;
            CheckStackEffect(ins, depth);
            if (prefixed)
                _readonlyPrefix = false;
            if (_emitted == before && (ins.Info.Flags & CilFlags.Prefix) == 0 && IsBoundary(ins.Offset))
                Emit(Op.Nop);
        }
        _ilToIndex[^1] = _code.Count;
        Emit(Op.Unsupported, x: new ErrorSite(ScriptErrors.Malformed(Where(_currentIl), "execution ran past the end of the method body")));
        FixBranches();
        FuseLoopIncrements();
        ThreadJumpsToLatches();
        FinishClauses();
        int frameSize = Math.Max(_evalBase + _maxStack + 1, _inlinedFrameTop);
        var scalars = KeepStructsInRegisters(ref frameSize);
        KeepElementBoxes(ref frameSize);
        var code = _code.ToArray();
        return new CompiledBody
        {
            Method = _method,
            Code = code,
            IlOffsets = _ilOffsets.ToArray(),
            FrameSize = frameSize,
            ArgCount = _argTypes.Length,
            LocalCount = _localTypes.Length + _body.ExceptionRegions.Length,
            ValueLocals = _localTypes.Select((t, i) => (Register: _localBase + i, Type: t))
                .Where(l => l.Type.Kind is SlotKind.ScriptStruct or SlotKind.HostStruct && !scalars.Contains(l.Register)).ToArray(),
            Clauses = _clauses.ToArray(),
            Inlined = _inlined.ToArray(),
        };
    }

    /// <summary>The depth an instruction left must be the one its table row gives (for a fused
    /// pair, the two rows together). Instructions that end a block (the stack is then taken from
    /// the next branch target) and those whose effect depends on a signature are not checked.
    /// A mismatch is a fault of the translator, not of the IL.</summary>
    private void CheckStackEffect(CilInstruction ins, int depthBefore)
    {
        var info = ins.Info;
        if (!info.FixedStackEffect || (info.Flags & CilFlags.EndsBlock) != 0 || !_reachable)
            return;
        int expected = depthBefore - info.Pops + info.Pushes;
        if (_skipNext && NextInstruction is { } next)
        {
            if (!next.Info.FixedStackEffect || (next.Info.Flags & CilFlags.EndsBlock) != 0)
                return;
            expected += next.Info.Pushes - next.Info.Pops;
        }
        if (_depth != expected)
            throw new TranslatorFaultException($"{info.Name} left {_depth} values on the evaluation stack, its stack effect gives {expected}");
    }

    // The throws of the per-instruction loops live out of line, so that those loops stay small.
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private static void ThrowUnderflow(CilOpInfo info, int depth) =>
        throw new BadImageFormatException($"evaluation stack underflow: {info.Name} takes {info.Pops} values, the stack holds {depth}");

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private static void ThrowWrongToken(CilOpInfo info, int token) =>
        throw new BadImageFormatException($"the operand of {info.Name} is token 0x{token:X8}, which is no {info.Operand.ToString().ToLowerInvariant()} token");

    // ---- Decoding ----

    /// <summary>One decoded CIL instruction.</summary>
    internal sealed class CilInstruction
    {
        public int Offset;
        public int Next;
        public ILOpCode Code;
        /// <summary>The opcode's row of <see cref="CilOpcodeTable"/>.</summary>
        public CilOpInfo Info;
        public long Operand;
        public int[]? Targets;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Decode()
    {
        var reader = _body.GetILReader();
        while (reader.RemainingBytes > 0)
        {
            var ins = new CilInstruction { Offset = reader.Offset };
            _currentIl = ins.Offset;
            int b = reader.ReadByte();
            if (b == 0xFE)
                b = 0xFE00 | reader.ReadByte();
            ins.Code = (ILOpCode)b;
            var info = CilOpcodeTable.Get(ins.Code) ?? throw new BadImageFormatException($"unknown opcode 0x{b:X2} at IL_{ins.Offset:X4}");
            ins.Info = info;
            switch (info.Operand)
            {
                case CilOperand.ShortVar: ins.Operand = reader.ReadByte(); break;
                case CilOperand.Var: ins.Operand = reader.ReadUInt16(); break;
                case CilOperand.ShortI: ins.Operand = reader.ReadSByte(); break;
                case CilOperand.I4: ins.Operand = reader.ReadInt32(); break;
                case CilOperand.I8: ins.Operand = reader.ReadInt64(); break;
                case CilOperand.ShortR: ins.Operand = BitConverter.DoubleToInt64Bits(reader.ReadSingle()); break;
                case CilOperand.R8: ins.Operand = BitConverter.DoubleToInt64Bits(reader.ReadDouble()); break;
                case CilOperand.ShortBranch: ins.Operand = reader.ReadSByte(); break;
                case CilOperand.Branch: ins.Operand = reader.ReadInt32(); break;
                case CilOperand.Token or CilOperand.Type or CilOperand.Method or CilOperand.Field or CilOperand.String or CilOperand.Sig:
                    int token = reader.ReadInt32();
                    if (!CilOpcodeTable.AcceptsToken(info.Operand, token))
                        ThrowWrongToken(info, token);
                    ins.Operand = token;
                    break;
                case CilOperand.Switch:
                    uint n = reader.ReadUInt32();
                    if (n > (uint)reader.RemainingBytes / 4)
                        throw new BadImageFormatException($"switch table at IL_{ins.Offset:X4} runs past the body");
                    ins.Targets = new int[n];
                    for (int i = 0; i < n; i++)
                        ins.Targets[i] = reader.ReadInt32();
                    break;
            }
            ins.Next = reader.Offset;
            if (info.Operand is CilOperand.ShortBranch or CilOperand.Branch)
                ins.Operand += ins.Next;
            if (ins.Targets is not null)
            {
                for (int i = 0; i < ins.Targets.Length; i++)
                    ins.Targets[i] += ins.Next;
            }
            _instructions.Add(ins);
        }
        var starts = new HashSet<int>(_instructions.Select(i => i.Offset)) { reader.Offset };
        foreach (var ins in _instructions)
        {
            if ((ins.Info.Flags & CilFlags.Branch) != 0 && ins.Targets is null && !starts.Contains((int)ins.Operand))
                throw new BadImageFormatException($"branch at IL_{ins.Offset:X4} targets IL_{ins.Operand:X4}, which is not an instruction");
            if (ins.Targets is not null && ins.Targets.Any(t => !starts.Contains(t)))
                throw new BadImageFormatException($"switch at IL_{ins.Offset:X4} has a target that is not an instruction");
        }
        foreach (var region in _body.ExceptionRegions)
        {
            foreach (int o in new[] { region.TryOffset, region.TryOffset + region.TryLength, region.HandlerOffset, region.HandlerOffset + region.HandlerLength })
            {
                if (!starts.Contains(o))
                    throw new BadImageFormatException($"exception clause boundary IL_{o:X4} is not an instruction");
            }
            if (region.Kind == ExceptionRegionKind.Filter && !starts.Contains(region.FilterOffset))
                throw new BadImageFormatException($"filter start IL_{region.FilterOffset:X4} is not an instruction");
        }
    }

    // ---- Emission ----

    private int _emitted;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Emit(Op op, int a = 0, int b = 0, int c = 0, long k = 0, object? x = null)
    {
        _emitted++;
        _code.Add(new Instr { Op = op, A = a, B = b, C = c, K = k, X = x });
        _ilOffsets.Add(_currentIl);
        return _code.Count - 1;
    }

    /// <summary>Register of an evaluation-stack depth.</summary>
    private int R(int depth) => _evalBase + depth;

    private int Top => R(_depth - 1);

    private void Push(RtType type)
    {
        if (_depth >= _maxStack)
            throw new BadImageFormatException("evaluation stack overflow (more than .maxstack)");
        _stack[_depth++] = new StackEntry(StackKindOf(type), type);
    }

    private void Push(SlotKind kind, RtType type)
    {
        if (_depth >= _maxStack)
            throw new BadImageFormatException("evaluation stack overflow (more than .maxstack)");
        _stack[_depth++] = new StackEntry(kind, type);
    }

    private StackEntry Pop()
    {
        if (_depth <= 0)
            throw new BadImageFormatException("evaluation stack underflow");
        return _stack[--_depth];
    }

    private StackEntry Peek(int fromTop = 0)
    {
        if (_depth - 1 - fromTop < 0)
            throw new BadImageFormatException("evaluation stack underflow");
        return _stack[_depth - 1 - fromTop];
    }

    private static SlotKind StackKindOf(RtType type) => type.Kind == SlotKind.Void
        ? throw new BadImageFormatException("void value on the stack") : type.Kind;

    private RtType Host(Type t) => _types.Host(t);

    /// <summary>Records the stack state at a branch target; states must agree in depth.</summary>
    private void RecordTarget(int ilTarget)
    {
        if (_targetStates.TryGetValue(ilTarget, out var known))
        {
            if (known.Length != _depth)
                throw new BadImageFormatException($"stack depth {_depth} at the branch to IL_{ilTarget:X4} differs from {known.Length}");
            return;
        }
        _targetStates[ilTarget] = _stack.AsSpan(0, _depth).ToArray();
    }

    private void EmitBranch(Op op, int a, int b, int ilTarget)
    {
        RecordTarget(ilTarget);
        int index = Emit(op, a, b);
        _branchFixups.Add((index, ilTarget));
    }

    private void FixBranches()
    {
        var code = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_code);
        foreach (var (index, target) in _branchFixups)
            code[index].K = IndexOf(target);
        foreach (var (index, targets) in _switchFixups)
            code[index].X = targets.Select(IndexOf).ToArray();
    }

    /// <summary>"i++; if (i &lt; n) goto body" at the end of a loop becomes one instruction (also
    /// "j += step" and the i++ of a long counter). The comparison stays after it, as the target of
    /// the jump that enters the loop, and repeats the (false) test when the loop ends.</summary>
    private void FuseLoopIncrements()
    {
        var code = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_code);
        for (int i = 0; i + 1 < code.Length; i++)
        {
            ref Instr inc = ref code[i];
            var branch = code[i + 1];
            if (inc.A != inc.B || branch.A != inc.A)
                continue;
            // A step in a register (j += i) or of a long counter: the bound in a register.
            if (inc.Op is Op.AddI4 or Op.AddI8 && inc.C != inc.A && branch.Op == Op.BltI && branch.B != inc.A)
            {
                inc = new Instr { Op = inc.Op == Op.AddI4 ? Op.AddBltI4 : Op.AddBltI8, A = inc.A, B = branch.B, C = inc.C, K = branch.K };
                continue;
            }
            if (inc.Op == Op.AddI8K && inc.K == (int)inc.K && branch.Op == Op.BltI && branch.B != inc.A)
            {
                inc = new Instr { Op = Op.IncBltI8, A = inc.A, B = branch.B, C = (int)inc.K, K = branch.K };
                continue;
            }
            if (inc.Op != Op.AddI4K || inc.K != (int)inc.K)
                continue;
            if (branch.Op == Op.BltI && branch.B != inc.A)
                inc = new Instr { Op = Op.IncBltI, A = inc.A, B = branch.B, C = (int)inc.K, K = branch.K };
            else if (branch.Op == Op.BltIK)
                inc = new Instr { Op = Op.IncBltIK, A = inc.A, B = (int)inc.K, C = branch.C, K = branch.K };
        }
    }

    /// <summary>A jump to a fused loop increment (the end of an if/else or of a switch case in the
    /// loop's body) does the increment and the test itself, which saves the dispatch of the jump.</summary>
    private void ThreadJumpsToLatches()
    {
        var code = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_code);
        var targets = JumpTargets();
        for (int i = 0; i < code.Length; i++)
        {
            if (code[i].Op != Op.Br)
                continue;
            // "v = c ? x : y" stores the value of each arm where the arms meet: an arm that jumps
            // there computes into the variable itself and jumps past the store (the stack
            // register is not read after a store pops it). Only when nothing jumps to the jump.
            int t = (int)code[i].K;
            if (i > 0 && !targets[i] && code[t] is { Op: Op.MovI } store && store.A < _evalBase && store.B >= _evalBase &&
                code[i - 1].A == store.B && IsPureRegisterOp(code[i - 1].Op))
            {
                code[i - 1].A = store.A;
                code[i].K = t += 1;
            }
            var latch = code[t];
            if (latch.Op is Op.IncBltI or Op.IncBltIK)
                code[i] = latch with { Op = latch.Op == Op.IncBltI ? Op.IncBltIElse : Op.IncBltIKElse, K = PackTargets((int)latch.K, t + 1) };
        }
    }

    /// <summary>Instructions that something other than the one before them passes control to:
    /// branch and switch targets, finally handlers run by leave, and exception-region boundaries.</summary>
    private bool[] JumpTargets()
    {
        var targets = new bool[_code.Count + 1];
        foreach (var ins in _code)
        {
            if (IsBranchOp(ins.Op) || ins.Op == Op.Leave)
                targets[(int)ins.K] = true;
            if (IsLatchJump(ins.Op))
                targets[(int)ins.K] = targets[(int)(ins.K >> 32)] = true;
            if (ins.Op is Op.Switch or Op.Leave && ins.X is int[] indices)
                foreach (int t in indices)
                    targets[t] = true;
        }
        foreach (var (r, _) in _regions)
        {
            foreach (int il in new[] { r.TryOffset, r.TryOffset + r.TryLength, r.HandlerOffset, r.HandlerOffset + r.HandlerLength })
                targets[IndexOf(il)] = true;
            if (r.Kind == ExceptionRegionKind.Filter)
                targets[IndexOf(r.FilterOffset)] = true;
        }
        return targets;
    }

    /// <summary>The two targets of <see cref="Op.IncBltIElse"/> and <see cref="Op.IncBltIKElse"/> in one K.</summary>
    internal static long PackTargets(int taken, int otherwise) => (uint)taken | ((long)otherwise << 32);

    /// <summary>A jump to one of the two targets packed into its K (see <see cref="PackTargets"/>).</summary>
    internal static bool IsLatchJump(Op op) => Is(op, OpClass.TwoTargets);

    // ---- Register forwarding ----
    //
    // The stack-to-register mapping makes every ldloc a move into a stack register and every stloc
    // a move out of one. Two peepholes remove most of them: an operand that the instruction just
    // before loaded from a variable is read from the variable itself, and a stloc of a value that
    // the instruction just before computed makes that instruction write the variable directly.
    // Neither applies across a branch target or an exception-region boundary.

    private HashSet<int>? _boundaries;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool IsBoundary(int il)
    {
        if (_boundaries is null)
        {
            _boundaries = new HashSet<int>(_targetStates.Keys);
            foreach (var (r, _) in _regions)
            {
                _boundaries.Add(r.TryOffset);
                _boundaries.Add(r.TryOffset + r.TryLength);
                _boundaries.Add(r.HandlerOffset);
                _boundaries.Add(r.HandlerOffset + r.HandlerLength);
                if (r.Kind == ExceptionRegionKind.Filter)
                    _boundaries.Add(r.FilterOffset);
            }
            foreach (var ins in _instructions)
            {
                if (ins.Targets is not null)
                    _boundaries.UnionWith(ins.Targets);
                else if ((ins.Info.Flags & CilFlags.Branch) != 0)
                    _boundaries.Add((int)ins.Operand);
            }
        }
        return _boundaries.Contains(il);
    }

    /// <summary>The register to read a stack operand from: the variable that a recent move copied
    /// it from (the move is dropped), or the register itself. The move may be followed by the
    /// instructions that compute the operands above it (a few, each writing only a higher stack
    /// register and not reading this one: no call or store can change the variable in between),
    /// which stay. A move that starts at a
    /// branch target can only go when it is the deepest operand of this instruction
    /// (<paramref name="deepest"/>): a branch there then lands on this instruction, which reads
    /// the variable just as the move would have.</summary>
    /// <summary>How many instructions back <see cref="Operand"/> looks for the move.</summary>
    private const int OperandLookBack = 12;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    /// <param name="readsOnly">The instruction only reads the operand's fields (ldfld of a struct
    /// value): a struct copy (MovV) just made for it can go too, and the field is read from the
    /// variable's own value (ldarg s; ldfld X, which C# emits for s.X of a struct argument).</param>
    private int Operand(int register, bool deepest = true, bool readsOnly = false)
    {
        int n = _code.Count;
        if (n == 0 || IsBoundary(_currentIl))
            return register;
        for (int j = n - 1; j >= _peepholeFloor && j >= n - OperandLookBack; j--)
        {
            var ins = _code[j];
            int il = _ilOffsets[j];
            if (il == _currentIl)
                return register;
            if ((ins.Op is Op.Mov or Op.MovI || (readsOnly && ins.Op == Op.MovV)) && ins.A == register)
            {
                // A move from another stack register (dup) may go only when it is the last
                // instruction: nothing in between can then have changed that register.
                if ((ins.B >= _evalBase && j != n - 1) || (IsBoundary(il) && (!deepest || j != n - 1 && !LaterStartsAfter(j, il))))
                    return register;
                RemoveInstruction(j);
                return ins.B;
            }
            bool steppable = WritesOnlyA(ins.Op) && ins.A > register && ins.B != register && ins.C != register &&
                !(ins.Op == Op.NewStruct && register >= ins.B && register < ins.B + ins.C);
            if (!steppable || IsBoundary(il))
                return register;
        }
        return register;
    }

    /// <summary>True when every instruction after index j comes from a later IL instruction
    /// that is no boundary (so removing j shifts only straight-line code).</summary>
    private bool LaterStartsAfter(int j, int il)
    {
        for (int k = j + 1; k < _code.Count; k++)
        {
            if (_ilOffsets[k] == il || IsBoundary(_ilOffsets[k]))
                return false;
        }
        return true;
    }

    /// <summary>Removes an instruction of the straight-line tail and renumbers the IL map there.</summary>
    private void RemoveInstruction(int j)
    {
        _code.RemoveAt(j);
        _ilOffsets.RemoveAt(j);
        for (int k = _code.Count - 1; k >= j; k--)
            _ilToIndex[_ilOffsets[k]] = k;
        _ilToIndex[_currentIl] = _code.Count;
    }

    /// <summary>Makes the instruction that just computed the popped value write the variable
    /// directly; false when it cannot (then a move is needed).</summary>
    private bool RetargetLast(int from, int to)
    {
        int n = _code.Count;
        if ((n <= _peepholeFloor && n - 1 != _inlinedResultAt) || n == 0 || IsBoundary(_currentIl) || _ilOffsets[n - 1] == _currentIl)
            return false;
        var last = _code[n - 1];
        if (last.A != from || !WritesOnlyA(last.Op))
            return false;
        last.A = to;
        _code[n - 1] = last;
        return true;
    }

    /// <summary>The instruction's only effect is writing register A (its row in <see cref="OpTable"/>
    /// says so); a new instruction without that trait is never moved or looked past.</summary>
    internal static bool WritesOnlyA(Op op) => OpTable.OnlyWritesA(op);

    private int IndexOf(int il) => (uint)il < (uint)_ilToIndex.Length && _ilToIndex[il] is >= 0 and var i ? i
        : throw new BadImageFormatException($"branch target IL_{il:X4} is not an instruction");

    // ---- Exception clauses ----

    private void PrepareClauses()
    {
        int hidden = _hiddenBase;
        foreach (var region in _body.ExceptionRegions)
        {
            var clause = new Clause
            {
                Kind = region.Kind switch
                {
                    ExceptionRegionKind.Catch => ClauseKind.Catch,
                    ExceptionRegionKind.Filter => ClauseKind.Filter,
                    ExceptionRegionKind.Finally => ClauseKind.Finally,
                    _ => ClauseKind.Fault,
                },
                ExceptionRegister = R(0),
                SaveRegister = hidden++,
            };
            if (region.Kind == ExceptionRegionKind.Catch)
                clause.CatchType = _module.ResolveType(region.CatchType, _context);
            var exceptionState = new[] { new StackEntry(SlotKind.Ref, clause.CatchType ?? Host(typeof(Exception))) };
            if (region.Kind is ExceptionRegionKind.Catch)
                _targetStates[region.HandlerOffset] = exceptionState;
            else if (region.Kind is ExceptionRegionKind.Filter)
            {
                _targetStates[region.FilterOffset] = exceptionState;
                _targetStates[region.HandlerOffset] = exceptionState;
            }
            else
                _targetStates[region.HandlerOffset] = Array.Empty<StackEntry>();
            _targetStates.TryAdd(region.TryOffset, Array.Empty<StackEntry>());
            _clauses.Add(clause);
            _regions.Add((region, clause));
        }
    }

    private void FinishClauses()
    {
        foreach (var (region, clause) in _regions)
        {
            clause.TryStart = IndexOf(region.TryOffset);
            clause.TryEnd = IndexOf(region.TryOffset + region.TryLength);
            clause.HandlerStart = IndexOf(region.HandlerOffset);
            clause.HandlerEnd = IndexOf(region.HandlerOffset + region.HandlerLength);
            clause.FilterStart = region.Kind == ExceptionRegionKind.Filter ? IndexOf(region.FilterOffset) : -1;
        }
    }

    /// <summary>The innermost catch handler containing an IL offset (for rethrow).</summary>
    private Clause? EnclosingCatch(int il)
    {
        foreach (var (region, clause) in _regions)
        {
            if (region.Kind is ExceptionRegionKind.Catch or ExceptionRegionKind.Filter &&
                il >= region.HandlerOffset && il < region.HandlerOffset + region.HandlerLength)
                return clause;
        }
        return null;
    }

    /// <summary>Finally handlers that a leave from <paramref name="il"/> to <paramref name="target"/>
    /// exits, innermost first (ECMA-335 III.3.46), as IL handler offsets.</summary>
    private int[] FinallysLeft(int il, int target)
    {
        var list = new List<int>();
        foreach (var (region, _) in _regions)
        {
            if (region.Kind != ExceptionRegionKind.Finally)
                continue;
            bool inside = il >= region.TryOffset && il < region.TryOffset + region.TryLength;
            bool targetInside = target >= region.TryOffset && target < region.TryOffset + region.TryLength;
            if (inside && !targetInside)
                list.Add(region.HandlerOffset);
        }
        return list.ToArray();
    }
}
