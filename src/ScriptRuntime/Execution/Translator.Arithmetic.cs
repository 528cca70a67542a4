using System.Reflection.Metadata;
using System.Runtime.CompilerServices;
using ScriptRuntime.TypeSystem;

namespace ScriptRuntime.Execution;

// Numeric instructions: the operand kinds decide the typed instruction (ECMA-335 III.1.5, tables 2-9).
internal sealed partial class Translator
{
    private enum Width { I4, I8, R, Ref }

    private static Width WidthOf(StackEntry a, StackEntry b)
    {
        if (a.Kind == SlotKind.R8 || b.Kind == SlotKind.R8)
            return Width.R;
        if (a.Kind == SlotKind.I4 && b.Kind == SlotKind.I4)
            return Width.I4;
        if (a.Kind == SlotKind.Ref || b.Kind == SlotKind.Ref)
            return Width.Ref;
        return Width.I8;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void TranslateBinary(ILOpCode code)
    {
        var b = Pop();
        var a = Pop();
        var w = WidthOf(a, b);
        int dst = R(_depth);
        // "x op constant" (x + 1, i & 0xff, i * 3...): the constant load folds into the instruction
        // (x - k wraps exactly as x + (-k) in 32 bits, also for k = int.MinValue).
        if (ConstantForm(code, w) is { } withConstant && !(withConstant == Op.AddI8K && (IsAddress(a) || IsAddress(b))) &&
            !(withConstant is Op.DivI4K or Op.RemI4K && _code is [.., { Op: Op.LdcI, K: 0 or -1 }]) && TakeConstant(out long k))
        {
            int source = Operand(R(_depth));
            if (source == dst && _code.Count - 1 >= _peepholeFloor && _ilOffsets[^1] != _currentIl && _code[^1].A == dst &&
                ChainedConstantForm(_code[^1], withConstant, w) is { } chained)
            {
                // (x op1 y) op2 k where x op1 y is a stack value only this instruction reads: one instruction.
                var first = _code[^1];
                _code[^1] = chained is Op.AddAddI4K or Op.AddAndI4K or Op.SubAndI4K
                    ? first with { Op = chained, K = code == ILOpCode.Sub ? -k : k }
                    : first with { Op = chained, C = (int)first.K, K = code == ILOpCode.Sub ? -k : k };
                Push(_int);
                return;
            }
            Emit(withConstant, dst, source, k: code == ILOpCode.Sub ? -k : k);
            Push(w == Width.I4 ? _int : _long);
            return;
        }
        bool bothSingle = w == Width.R && IsSingle(a) && IsSingle(b);
        if (w == Width.R && TryFuseRealConstant(code, bothSingle, dst))
        {
            Push(bothSingle ? _float : _double);
            return;
        }
        int rb = Operand(R(_depth + 1), deepest: false);
        int ra = Operand(R(_depth));
        if (bothSingle && SingleForm(code) is { } single)
        {
            // Both operands float32: the JIT computes in single precision, and so do we.
            if (!TryFuseFieldOperands(single, dst, ra, rb) && !TryFuseFieldOperand(single, dst, ra, rb))
                Emit(single, dst, ra, rb);
            Push(_float);
            return;
        }
        Op op = (code, w) switch
        {
            (ILOpCode.Add, Width.I4) => Op.AddI4, (ILOpCode.Add, Width.I8) => Op.AddI8, (ILOpCode.Add, Width.R) => Op.AddR,
            (ILOpCode.Sub, Width.I4) => Op.SubI4, (ILOpCode.Sub, Width.I8) => Op.SubI8, (ILOpCode.Sub, Width.R) => Op.SubR,
            (ILOpCode.Mul, Width.I4) => Op.MulI4, (ILOpCode.Mul, Width.I8) => Op.MulI8, (ILOpCode.Mul, Width.R) => Op.MulR,
            (ILOpCode.Div, Width.I4) => Op.DivI4, (ILOpCode.Div, Width.I8) => Op.DivI8, (ILOpCode.Div, Width.R) => Op.DivR,
            (ILOpCode.Div_un, Width.I4) => Op.DivUnI4, (ILOpCode.Div_un, Width.I8) => Op.DivUnI8,
            (ILOpCode.Rem, Width.I4) => Op.RemI4, (ILOpCode.Rem, Width.I8) => Op.RemI8, (ILOpCode.Rem, Width.R) => Op.RemR,
            (ILOpCode.Rem_un, Width.I4) => Op.RemUnI4, (ILOpCode.Rem_un, Width.I8) => Op.RemUnI8,
            (ILOpCode.And, Width.I4 or Width.I8) => Op.And,
            (ILOpCode.Or, Width.I4 or Width.I8) => Op.Or,
            (ILOpCode.Xor, Width.I4 or Width.I8) => Op.Xor,
            (ILOpCode.Add_ovf, Width.I4) => Op.AddOvfI4, (ILOpCode.Add_ovf, Width.I8) => Op.AddOvfI8,
            (ILOpCode.Add_ovf_un, Width.I4) => Op.AddOvfUnI4, (ILOpCode.Add_ovf_un, Width.I8) => Op.AddOvfUnI8,
            (ILOpCode.Sub_ovf, Width.I4) => Op.SubOvfI4, (ILOpCode.Sub_ovf, Width.I8) => Op.SubOvfI8,
            (ILOpCode.Sub_ovf_un, Width.I4) => Op.SubOvfUnI4, (ILOpCode.Sub_ovf_un, Width.I8) => Op.SubOvfUnI8,
            (ILOpCode.Mul_ovf, Width.I4) => Op.MulOvfI4, (ILOpCode.Mul_ovf, Width.I8) => Op.MulOvfI8,
            (ILOpCode.Mul_ovf_un, Width.I4) => Op.MulOvfUnI4, (ILOpCode.Mul_ovf_un, Width.I8) => Op.MulOvfUnI8,
            _ => throw new BadImageFormatException($"{code} is not defined on {a.Kind} and {b.Kind}"),
        };
        if (w == Width.I8 && AddressArithmetic(code, a, b) is { } address)
        {
            EmitAddressArithmetic(code, dst, ra, rb, a, b, address);
            return;
        }
        if (!TryFuseFieldOperand(op, dst, ra, rb))
            Emit(op, dst, ra, rb);
        if (w == Width.I8 && (IsAddress(a) || IsAddress(b)))
        {
            // Native integer arithmetic other than add and sub (masks, products): the result
            // may be used as an address, so its reference half is cleared like any native integer's.
            Emit(Op.ToNative, dst, dst);
            Push(Host(typeof(IntPtr)));
            return;
        }
        if (w == Width.I4)
            Push(_int);
        else if (w == Width.R)
            Push(_double);
        else
            Push(_long);
    }

    /// <summary>Floating-point add, sub, mul or div with a constant operand (x * 0.5, 1 - t,
    /// 1.0 / d): the ldc.r8 / ldc.r4 folds into the instruction. A constant right operand is the
    /// instruction just before; a constant left operand may lie further back, when the
    /// instructions since (those computing the right operand) leave its register alone.</summary>
    private bool TryFuseRealConstant(ILOpCode code, bool single, int dst)
    {
        if (code is not (ILOpCode.Add or ILOpCode.Sub or ILOpCode.Mul or ILOpCode.Div) || IsBoundary(_currentIl))
            return false;
        int offset = code switch { ILOpCode.Add => 0, ILOpCode.Sub => 1, ILOpCode.Mul => 2, _ => 3 };
        int n = _code.Count;
        if (n - 1 >= _peepholeFloor && _code[n - 1] is { Op: Op.LdcR } right && right.A == R(_depth + 1) && _ilOffsets[n - 1] != _currentIl &&
            !IsBoundary(_ilOffsets[n - 1]))
        {
            RemoveInstruction(n - 1);
            int source = Operand(R(_depth));
            if (!(offset == 2 && TryFuseFieldTimesConstant(single, dst, source, right.K)))
                Emit(Shift(single ? Op.AddR4K : Op.AddRK, offset), dst, source, k: right.K);
            return true;
        }
        int left = R(_depth), other = R(_depth + 1);
        for (int j = n - 1; j >= _peepholeFloor && j > n - 1 - 2 * FusionLookBack; j--)
        {
            var ins = _code[j];
            if (ins.Op == Op.LdcR && ins.A == left)
            {
                bool commutes = code is ILOpCode.Add or ILOpCode.Mul;
                if (commutes && double.IsNaN(BitConverter.Int64BitsToDouble(ins.K)) || !NoBoundaryFrom(_ilOffsets[j]))
                    return false;
                int rb = Operand(other, deepest: false);
                RemoveInstruction(j);
                Op fused = commutes ? Shift(single ? Op.AddR4K : Op.AddRK, offset)
                    : code == ILOpCode.Sub ? (single ? Op.SubKR4 : Op.SubKR) : (single ? Op.DivKR4 : Op.DivKR);
                Emit(fused, dst, rb, k: ins.K);
                return true;
            }
            if (!WritesOnlyA(ins.Op) || ins.A <= left || ReadsRegisterIn(ins, left, left + 1))
                return false;
        }
        return false;
    }

    /// <summary>"field of an object times a constant" (o.Vx * 0.016f) where the field load was
    /// the last instruction, into a stack register only the product reads: one instruction at
    /// the load's IL offset (its only fault is the load's). Loads of fields of struct values
    /// kept in registers stay as they are for the scalar pass.</summary>
    private bool TryFuseFieldTimesConstant(bool single, int dst, int source, long k)
    {
        int n = _code.Count;
        if (source != dst || dst < _evalBase || n - 1 < _peepholeFloor || _code[n - 1] is not { Op: Op.LdFldI } load || !IsObjectFieldLoad(load) ||
            load.A != source || load.B == source || _ilOffsets[n - 1] == _currentIl)
            return false;
        _code[n - 1] = new Instr { Op = single ? Op.MulR4FldK : Op.MulRFldK, A = dst, B = load.B, C = load.C, K = k };
        return true;
    }

    /// <summary>float32 arithmetic on fields of struct values (a.X + b.X, a.X * k, the body of
    /// every vector operator): the field loads just emitted for its operands fold into the
    /// instruction, which reads the fields itself. The loads write stack registers that die
    /// here; the fusion needs straight-line code from the first load on.</summary>
    private bool TryFuseFieldOperands(Op op, int dst, int ra, int rb)
    {
        if (op is not (Op.AddR4 or Op.SubR4 or Op.MulR4 or Op.DivR4) || ra != R(_depth) || ra == rb)
            return false;
        int n = _code.Count;
        if (n == 0)
            return false;
        int offset = op - Op.AddR4;
        if (rb == R(_depth + 1) && IsValueFieldLoad(n - 1, rb) && n >= 2 && IsValueFieldLoad(n - 2, ra) && _code[n - 1].B != ra &&
            StraightFrom(n - 2))
        {
            var (first, second) = (_code[n - 2], _code[n - 1]);
            RemoveInstruction(n - 1);
            RemoveInstruction(n - 2);
            Emit(Shift(Op.AddR4FF, offset), dst, first.B, second.B, k: (uint)first.C | (long)second.C << 32);
            return true;
        }
        if (IsValueFieldLoad(n - 1, ra) && StraightFrom(n - 1))
        {
            var load = _code[n - 1];
            RemoveInstruction(n - 1);
            Emit(Shift(Op.AddR4FR, offset), dst, load.B, rb, k: load.C);
            return true;
        }
        // "a.X * 0.5f": the load, then the instruction that computes the other operand (which
        // neither reads the loaded register nor changes the struct's register).
        if (rb == R(_depth + 1) && n >= 2 && IsValueFieldLoad(n - 2, ra) && _code[n - 1] is var other && other.A == rb &&
            WritesOnlyA(other.Op) && other.A != _code[n - 2].B && !ReadsRegisterIn(other, ra, ra + 1) && StraightFrom(n - 2))
        {
            var load = _code[n - 2];
            RemoveInstruction(n - 2);
            Emit(Shift(Op.AddR4FR, offset), dst, load.B, rb, k: load.C);
            return true;
        }
        return false;
    }

    /// <summary>Instruction j is a number field load from a script struct value into register r,
    /// in the tail that peepholes may rewrite.</summary>
    private bool IsValueFieldLoad(int j, int r) =>
        j >= _peepholeFloor && j >= 0 && _code[j] is { Op: Op.LdFldI, K: 1 } load && load.A == r && _ilOffsets[j] != _currentIl;

    /// <summary>No branch target or region boundary lies between instruction j's IL and the
    /// current IL instruction (both included).</summary>
    private bool StraightFrom(int j)
    {
        for (int il = _ilOffsets[j]; il <= _currentIl; il++)
        {
            if (IsBoundary(il))
                return false;
        }
        return true;
    }

    /// <summary>A float32 value on the stack. Such a value always holds a number representable in
    /// single precision (every producer rounds: float32 arithmetic, conv.r4, loads of float32
    /// variables, fields and elements, results of float32 methods), so it needs no rounding
    /// when stored into a float32 location.</summary>
    internal static bool IsSingle(StackEntry e) => e.Kind == SlotKind.R8 && e.Type.Prim == Prim.R4;

    /// <summary>The float32 form of a floating-point operation. The remainder has none: fmod of
    /// two float32 values is exact, so its double result is already the float32 one.</summary>
    private static Op? SingleForm(ILOpCode code) => code switch
    {
        ILOpCode.Add => Op.AddR4, ILOpCode.Sub => Op.SubR4, ILOpCode.Mul => Op.MulR4, ILOpCode.Div => Op.DivR4,
        ILOpCode.Rem => Op.RemR,
        _ => null,
    };

    /// <summary>A pointer or native integer operand, whose register may be used as an address.</summary>
    private static bool IsAddress(StackEntry e) => e.Kind == SlotKind.Ptr || (e.Kind == SlotKind.I8 && e.Type.Prim is Prim.I or Prim.U);

    /// <summary>For add and sub whose result is a pointer or native integer (pointer ± integer,
    /// native integer ± integer), the operand that the result takes its kind from; null for the
    /// rest (the difference of two pointers is a plain number).</summary>
    private static StackEntry? AddressArithmetic(ILOpCode code, StackEntry a, StackEntry b)
    {
        if (code is not (ILOpCode.Add or ILOpCode.Sub) || (a.Kind == SlotKind.Ptr && b.Kind == SlotKind.Ptr))
            return null;
        if (a.Kind == SlotKind.Ptr || (b.Kind != SlotKind.Ptr && IsAddress(a)))
            return a;
        return code == ILOpCode.Add && IsAddress(b) ? b : null;
    }

    /// <summary>The result's reference half is the address operand's (null for an unmanaged
    /// pointer or a native integer): the register may last have held an object, which must not
    /// turn the sum into a managed pointer.</summary>
    private void EmitAddressArithmetic(ILOpCode code, int dst, int ra, int rb, StackEntry a, StackEntry b, StackEntry address)
    {
        bool first = address == a;
        Emit(code == ILOpCode.Add ? Op.AddPtr : Op.SubPtr, dst, first ? ra : rb, first ? rb : ra, k: ElementSizeOf(address.Type));
        if (address.Kind == SlotKind.Ptr)
            Push(SlotKind.Ptr, address.Type);
        else
            Push(Host(typeof(IntPtr)));
    }

    /// <summary>The size of what a pointer points to (1 for void and unknown types): a managed
    /// pointer into slots moves by elements, which byte offsets are divided by.</summary>
    private static long ElementSizeOf(RtType pointer)
    {
        if (pointer is not PointerType { Element: var element } || element.Kind == SlotKind.Void || element.IsOpen)
            return 1;
        try
        {
            return Math.Max(1, Layout.SizeOf(element));
        }
        catch (ArgumentException)
        {
            return 1;
        }
    }

    /// <summary>The one instruction for "the previous instruction's result, then this constant
    /// operation" where there is one: x + y + k, x * c + k, (x >> c) &amp; k.</summary>
    private static Op? ChainedConstantForm(Instr first, Op second, Width w) => (first.Op, second) switch
    {
        (Op.AddI4, Op.AddI4K) => Op.AddAddI4K,
        (Op.MulI4K, Op.AddI4K) when first.K == (int)first.K => Op.MulAddI4K,
        (Op.ShrI4K, Op.AndK) when w == Width.I4 => Op.ShrAndI4K,
        (Op.ShrUnI4K, Op.AndK) when w == Width.I4 => Op.ShrUnAndI4K,
        (Op.AddI4, Op.AndK) when w == Width.I4 => Op.AddAndI4K,
        (Op.SubI4, Op.AndK) when w == Width.I4 => Op.SubAndI4K,
        _ => null,
    };

    /// <summary>The instruction with a constant right operand for an integer operation, if any.</summary>
    private static Op? ConstantForm(ILOpCode code, Width w) => (code, w) switch
    {
        (ILOpCode.Add or ILOpCode.Sub, Width.I4) => Op.AddI4K,
        (ILOpCode.Add or ILOpCode.Sub, Width.I8) => Op.AddI8K,
        (ILOpCode.Mul, Width.I4) => Op.MulI4K,
        (ILOpCode.Div, Width.I4) => Op.DivI4K,
        (ILOpCode.Rem, Width.I4) => Op.RemI4K,
        (ILOpCode.And, Width.I4 or Width.I8) => Op.AndK,
        (ILOpCode.Shl, Width.I4) => Op.ShlI4K,
        (ILOpCode.Shr, Width.I4) => Op.ShrI4K,
        (ILOpCode.Shr_un, Width.I4) => Op.ShrUnI4K,
        _ => null,
    };

    /// <summary>Removes the constant load just emitted for the stack top (the right operand of the
    /// instruction being translated) and gives its value; false when there is none or a branch
    /// target or region boundary lies in between.</summary>
    private bool TakeConstant(out long k)
    {
        k = 0;
        if (IsBoundary(_currentIl) || _code.Count <= _peepholeFloor || _code[^1] is not { Op: Op.LdcI } constant ||
            constant.A != R(_depth + 1) || _ilOffsets[^1] == _currentIl || IsBoundary(_ilOffsets[^1]))
            return false;
        _code.RemoveAt(_code.Count - 1);
        _ilOffsets.RemoveAt(_ilOffsets.Count - 1);
        _ilToIndex[_currentIl] = _code.Count;
        k = constant.K;
        return true;
    }

    private bool IsBranchTarget(int il) => _targetStates.ContainsKey(il);

    private void TranslateShift(ILOpCode code)
    {
        var count = Pop();
        var a = Pop();
        bool wide = a.Kind != SlotKind.I4;
        if (!wide && count.Kind == SlotKind.I4 && ConstantForm(code, Width.I4) is { } withConstant && TakeConstant(out long k))
        {
            Emit(withConstant, R(_depth), Operand(R(_depth)), k: k);
            Push(a.Kind, a.Type);
            return;
        }
        Op op = code switch
        {
            ILOpCode.Shl => wide ? Op.ShlI8 : Op.ShlI4,
            ILOpCode.Shr => wide ? Op.ShrI8 : Op.ShrI4,
            _ => wide ? Op.ShrUnI8 : Op.ShrUnI4,
        };
        Emit(op, R(_depth), R(_depth), R(_depth + 1));
        if (IsAddress(a))
            Emit(Op.ToNative, R(_depth), R(_depth));
        Push(a.Kind == SlotKind.Ptr ? SlotKind.Ptr : a.Kind, a.Type);
    }

    private void TranslateCompare(ILOpCode code)
    {
        var b = Pop();
        var a = Pop();
        var w = WidthOf(a, b);
        if (a.Kind is SlotKind.Ref || b.Kind is SlotKind.Ref)
            w = Width.Ref;
        Op op = (code, w) switch
        {
            (ILOpCode.Ceq, Width.I4 or Width.I8) => Op.CeqI,
            (ILOpCode.Ceq, Width.R) => Op.CeqR,
            (ILOpCode.Ceq, Width.Ref) => Op.CeqRef,
            (ILOpCode.Cgt, Width.I4 or Width.I8) => Op.CgtI,
            (ILOpCode.Cgt, Width.R) => Op.CgtR,
            (ILOpCode.Clt, Width.I4 or Width.I8) => Op.CltI,
            (ILOpCode.Clt, Width.R) => Op.CltR,
            (ILOpCode.Cgt_un, Width.I4) => Op.CgtUnI4,
            (ILOpCode.Cgt_un, Width.I8) => Op.CgtUnI8,
            (ILOpCode.Cgt_un, Width.R) => Op.CgtUnR,
            (ILOpCode.Cgt_un, Width.Ref) => Op.CgtUnRef,
            (ILOpCode.Clt_un, Width.I4) => Op.CltUnI4,
            (ILOpCode.Clt_un, Width.I8) => Op.CltUnI8,
            (ILOpCode.Clt_un, Width.R) => Op.CltUnR,
            _ => throw new BadImageFormatException($"{code} is not defined on {a.Kind} and {b.Kind}"),
        };
        bool pointers = a.Kind == SlotKind.Ptr || b.Kind == SlotKind.Ptr;
        if (op == Op.CeqI && !pointers && ConstantOperand(R(_depth + 1)) is int constant)
        {
            // x == constant (the conditions of a switch state machine): the constant load folds in.
            Emit(Op.CeqIK, R(_depth), Operand(R(_depth)), k: constant);
            Push(_int);
            return;
        }
        int rb = Operand(R(_depth + 1), deepest: false);
        int ra = Operand(R(_depth));
        Emit(op, R(_depth), ra, rb, k: pointers ? 1 : 0);
        Push(_int);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void TranslateCompareBranch(ILOpCode code, int target)
    {
        var b = Pop();
        var a = Pop();
        var w = WidthOf(a, b);
        if (a.Kind is SlotKind.Ref || b.Kind is SlotKind.Ref)
            w = Width.Ref;
        Op op = (code, w) switch
        {
            (ILOpCode.Beq or ILOpCode.Beq_s, Width.I4 or Width.I8) => Op.BeqI,
            (ILOpCode.Beq or ILOpCode.Beq_s, Width.R) => Op.BeqR,
            (ILOpCode.Beq or ILOpCode.Beq_s, Width.Ref) => Op.BeqRef,
            (ILOpCode.Bne_un or ILOpCode.Bne_un_s, Width.I4 or Width.I8) => Op.BneI,
            (ILOpCode.Bne_un or ILOpCode.Bne_un_s, Width.R) => Op.BneUnR,
            (ILOpCode.Bne_un or ILOpCode.Bne_un_s, Width.Ref) => Op.BneRef,
            (ILOpCode.Blt or ILOpCode.Blt_s, Width.I4 or Width.I8) => Op.BltI,
            (ILOpCode.Blt or ILOpCode.Blt_s, Width.R) => Op.BltR,
            (ILOpCode.Ble or ILOpCode.Ble_s, Width.I4 or Width.I8) => Op.BleI,
            (ILOpCode.Ble or ILOpCode.Ble_s, Width.R) => Op.BleR,
            (ILOpCode.Bgt or ILOpCode.Bgt_s, Width.I4 or Width.I8) => Op.BgtI,
            (ILOpCode.Bgt or ILOpCode.Bgt_s, Width.R) => Op.BgtR,
            (ILOpCode.Bge or ILOpCode.Bge_s, Width.I4 or Width.I8) => Op.BgeI,
            (ILOpCode.Bge or ILOpCode.Bge_s, Width.R) => Op.BgeR,
            (ILOpCode.Blt_un or ILOpCode.Blt_un_s, Width.I4) => Op.BltUnI4,
            (ILOpCode.Blt_un or ILOpCode.Blt_un_s, Width.I8) => Op.BltUnI8,
            (ILOpCode.Blt_un or ILOpCode.Blt_un_s, Width.R) => Op.BltUnR,
            (ILOpCode.Ble_un or ILOpCode.Ble_un_s, Width.I4) => Op.BleUnI4,
            (ILOpCode.Ble_un or ILOpCode.Ble_un_s, Width.I8) => Op.BleUnI8,
            (ILOpCode.Ble_un or ILOpCode.Ble_un_s, Width.R) => Op.BleUnR,
            (ILOpCode.Bgt_un or ILOpCode.Bgt_un_s, Width.I4) => Op.BgtUnI4,
            (ILOpCode.Bgt_un or ILOpCode.Bgt_un_s, Width.I8) => Op.BgtUnI8,
            (ILOpCode.Bgt_un or ILOpCode.Bgt_un_s, Width.R) => Op.BgtUnR,
            (ILOpCode.Bgt_un or ILOpCode.Bgt_un_s, Width.Ref) => Op.BneRef,
            (ILOpCode.Bge_un or ILOpCode.Bge_un_s, Width.I4) => Op.BgeUnI4,
            (ILOpCode.Bge_un or ILOpCode.Bge_un_s, Width.I8) => Op.BgeUnI8,
            (ILOpCode.Bge_un or ILOpCode.Bge_un_s, Width.R) => Op.BgeUnR,
            _ => throw new BadImageFormatException($"{code} is not defined on {a.Kind} and {b.Kind}"),
        };
        if (KForm(op) is Op kOp && ConstantOperand(R(_depth + 1)) is int constant)
        {
            EmitBranch(kOp, Operand(R(_depth)), 0, target);
            var emitted = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_code);
            emitted[^1].C = constant;
            return;
        }
        int rb = Operand(R(_depth + 1), deepest: false);
        int ra = Operand(R(_depth));
        if (TryFuseElementBranch(op, ra, rb, target))
            return;
        int index = _code.Count;
        EmitBranch(op, ra, rb, target);
        if (a.Kind == SlotKind.Ptr || b.Kind == SlotKind.Ptr)
        {
            var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_code);
            span[index].C = 1;
        }
    }

    private static Op? KForm(Op op) => op switch
    {
        Op.BeqI => Op.BeqIK, Op.BneI => Op.BneIK, Op.BltI => Op.BltIK, Op.BleI => Op.BleIK, Op.BgtI => Op.BgtIK, Op.BgeI => Op.BgeIK,
        _ => null,
    };

    /// <summary>When the instruction just before computed the stack register as "value & mask"
    /// with a 32-bit mask, drops it and returns the value's register and the mask, for a branch
    /// on the result to test them itself.</summary>
    private (int Value, int Mask)? MaskedOperand(int register)
    {
        int n = _code.Count;
        if (n <= _peepholeFloor || register < _evalBase || IsBoundary(_currentIl))
            return null;
        var last = _code[n - 1];
        if (last.Op != Op.AndK || last.A != register || last.K != (int)last.K || _ilOffsets[n - 1] == _currentIl || IsBoundary(_ilOffsets[n - 1]))
            return null;
        RemoveInstruction(n - 1);
        return (last.B, (int)last.K);
    }

    /// <summary>When the instruction just before loaded a 32-bit constant into the register (and
    /// may be dropped), drops it and returns the constant.</summary>
    private int? ConstantOperand(int register)
    {
        int n = _code.Count;
        if (n <= _peepholeFloor || IsBoundary(_currentIl))
            return null;
        var last = _code[n - 1];
        if (last.Op != Op.LdcI || last.A != register || last.K != (int)last.K || _ilOffsets[n - 1] == _currentIl || IsBoundary(_ilOffsets[n - 1]))
            return null;
        RemoveInstruction(n - 1);
        return (int)last.K;
    }

    private void TranslateConversion(ILOpCode code)
    {
        var e = Pop();
        int r = R(_depth);
        bool fromR = e.Kind == SlotKind.R8;
        bool fromI4 = e.Kind == SlotKind.I4;
        switch (code)
        {
            case ILOpCode.Conv_i1: Narrow(Prim.I1); break;
            case ILOpCode.Conv_u1: Narrow(Prim.U1); break;
            case ILOpCode.Conv_i2: Narrow(Prim.I2); break;
            case ILOpCode.Conv_u2: Narrow(Prim.U2); break;
            case ILOpCode.Conv_i4: case ILOpCode.Conv_u4:
                if (fromR) Emit(Op.ConvFromR, r, r, (int)(code == ILOpCode.Conv_i4 ? Prim.I4 : Prim.U4));
                else if (!fromI4) Emit(Op.ConvI4, r, r);
                Push(_int);
                break;
            case ILOpCode.Conv_i8: case ILOpCode.Conv_i:
                if (fromR) Emit(Op.ConvFromR, r, r, (int)Prim.I8);
                else if (code == ILOpCode.Conv_i && e.Kind != SlotKind.Ptr) Emit(Op.ToNative, r, r);
                else if (code == ILOpCode.Conv_i && IsManagedPointer(e)) Emit(Op.PinAddress, r, Operand(r));
                Push(code == ILOpCode.Conv_i8 ? _long : Host(typeof(IntPtr)));
                break;
            case ILOpCode.Conv_u8: case ILOpCode.Conv_u:
                if (fromR) Emit(Op.ConvFromR, r, r, (int)Prim.U8);
                else if (fromI4) Emit(Op.ConvU4ToI8, r, r);
                else if (code == ILOpCode.Conv_u && e.Kind != SlotKind.Ptr) Emit(Op.ToNative, r, r);
                else if (code == ILOpCode.Conv_u && IsManagedPointer(e)) Emit(Op.PinAddress, r, Operand(r));
                if (e.Kind == SlotKind.Ptr && code == ILOpCode.Conv_u)
                    Push(SlotKind.Ptr, IsManagedPointer(e) ? _types.PointerOf(e.Type.ElementType!) : e.Type);
                else
                    Push(code == ILOpCode.Conv_u8 ? Host(typeof(ulong)) : Host(typeof(UIntPtr)));
                break;
            case ILOpCode.Conv_r4:
                if (!IsSingle(e))
                    Emit(fromR ? Op.ConvR4 : Op.ConvR4FromI, r, r);
                Push(_float);
                break;
            case ILOpCode.Conv_r8:
                if (!fromR) Emit(Op.ConvRFromI, r, r);
                Push(_double);
                break;
            case ILOpCode.Conv_r_un:
                if (!fromR && !fromI4 && NextInstruction is { Code: ILOpCode.Conv_r4 } next && !IsBoundary(next.Offset))
                {
                    // (float)ulong: the JIT converts straight to float32, rounding once; a detour
                    // through double would round twice.
                    Emit(Op.ConvR4FromU8, r, r);
                    _skipNext = true;
                    Push(_float);
                    break;
                }
                if (!fromR) Emit(fromI4 ? Op.ConvRFromU4 : Op.ConvRFromU8, r, r);
                Push(_double);
                break;
            default:
                TranslateCheckedConversion(code, e);
                break;
        }

        void Narrow(Prim p)
        {
            if (fromR)
                Emit(Op.ConvFromR, r, r, (int)p);
            else
                Emit(Op.ConvNarrow, r, r, (int)p);
            Push(_int);
        }
    }

    /// <summary>A managed pointer (a by-reference type), which conv.u or conv.i turns into an address
    /// (fixed: a pinned local converted to an unmanaged pointer).</summary>
    private static bool IsManagedPointer(StackEntry e) => e.Kind == SlotKind.Ptr && e.Type is PointerType { IsManaged: true };

    private void TranslateCheckedConversion(ILOpCode code, StackEntry e)
    {
        int r = R(_depth);
        bool unsignedSource = code is >= ILOpCode.Conv_ovf_i1_un and <= ILOpCode.Conv_ovf_u_un;
        Prim target = code switch
        {
            ILOpCode.Conv_ovf_i1 or ILOpCode.Conv_ovf_i1_un => Prim.I1,
            ILOpCode.Conv_ovf_u1 or ILOpCode.Conv_ovf_u1_un => Prim.U1,
            ILOpCode.Conv_ovf_i2 or ILOpCode.Conv_ovf_i2_un => Prim.I2,
            ILOpCode.Conv_ovf_u2 or ILOpCode.Conv_ovf_u2_un => Prim.U2,
            ILOpCode.Conv_ovf_i4 or ILOpCode.Conv_ovf_i4_un => Prim.I4,
            ILOpCode.Conv_ovf_u4 or ILOpCode.Conv_ovf_u4_un => Prim.U4,
            ILOpCode.Conv_ovf_i8 or ILOpCode.Conv_ovf_i8_un => Prim.I8,
            ILOpCode.Conv_ovf_u8 or ILOpCode.Conv_ovf_u8_un => Prim.U8,
            ILOpCode.Conv_ovf_i or ILOpCode.Conv_ovf_i_un => Prim.I,
            _ => Prim.U,
        };
        // K: 0 signed int32, 1 unsigned int32, 2 float, 3 signed int64, 4 unsigned int64.
        long source = e.Kind == SlotKind.R8 ? 2 : e.Kind == SlotKind.I4 ? (unsignedSource ? 1 : 0) : (unsignedSource ? 4 : 3);
        if (target is Prim.I or Prim.I8 && source is 0 or 3)
        {
            // A signed integer to a 64-bit signed one (conv.ovf.i of a long index) cannot
            // overflow: only the native integer's reference half is cleared.
            Emit(Op.ToNative, r, Operand(r));
            Push(target == Prim.I8 ? _long : Host(typeof(IntPtr)));
            return;
        }
        Emit(Op.ConvOvf, r, r, (int)target, source);
        Push(target is Prim.I8 or Prim.U8 or Prim.I or Prim.U ? _long : _int);
    }

    private RtType LdindType(ILOpCode code) => Host(code switch
    {
        ILOpCode.Ldind_i1 => typeof(sbyte), ILOpCode.Ldind_u1 => typeof(byte), ILOpCode.Ldind_i2 => typeof(short),
        ILOpCode.Ldind_u2 => typeof(ushort), ILOpCode.Ldind_i4 => typeof(int), ILOpCode.Ldind_u4 => typeof(uint),
        ILOpCode.Ldind_i8 => typeof(long), ILOpCode.Ldind_i => typeof(IntPtr), ILOpCode.Ldind_r4 => typeof(float),
        ILOpCode.Ldind_r8 => typeof(double), _ => typeof(object),
    });

    private RtType StindType(ILOpCode code) => Host(code switch
    {
        ILOpCode.Stind_i1 => typeof(sbyte), ILOpCode.Stind_i2 => typeof(short), ILOpCode.Stind_i4 => typeof(int),
        ILOpCode.Stind_i8 => typeof(long), ILOpCode.Stind_i => typeof(IntPtr), ILOpCode.Stind_r4 => typeof(float),
        ILOpCode.Stind_r8 => typeof(double), _ => typeof(object),
    });

    private RtType LdelemType(ILOpCode code) => Host(code switch
    {
        ILOpCode.Ldelem_i1 => typeof(sbyte), ILOpCode.Ldelem_u1 => typeof(byte), ILOpCode.Ldelem_i2 => typeof(short),
        ILOpCode.Ldelem_u2 => typeof(ushort), ILOpCode.Ldelem_i4 => typeof(int), ILOpCode.Ldelem_u4 => typeof(uint),
        ILOpCode.Ldelem_i8 => typeof(long), ILOpCode.Ldelem_i => typeof(IntPtr), ILOpCode.Ldelem_r4 => typeof(float),
        ILOpCode.Ldelem_r8 => typeof(double), _ => typeof(object),
    });

    private RtType StelemType(ILOpCode code) => Host(code switch
    {
        ILOpCode.Stelem_i1 => typeof(sbyte), ILOpCode.Stelem_i2 => typeof(short), ILOpCode.Stelem_i4 => typeof(int),
        ILOpCode.Stelem_i8 => typeof(long), ILOpCode.Stelem_i => typeof(IntPtr), ILOpCode.Stelem_r4 => typeof(float),
        ILOpCode.Stelem_r8 => typeof(double), _ => typeof(object),
    });

    private RtType ArrayElementOf(StackEntry array) => array.Type.ElementType ?? Host(typeof(object));
}
