using System.Reflection.Metadata;
using System.Runtime.CompilerServices;
using ScriptRuntime.TypeSystem;

namespace ScriptRuntime.Execution;

// Fused instructions, made when the last CIL instruction of a sequence is translated: the
// instructions emitted for the ones before it become one instruction (or fewer).
//
//   c.Sum += v        ldfld Sum; <v>; add; stfld Sum             FldAddI4 c, v, Sum
//   a[i] += v         ldelema; dup; ldind.i4; <v>; add; stind.i4  ElemAddI4 a, i, v
//   b[i].X            ldelem.ref; ldfld X                         LdElemFldI (b[i] accessed before)
//   b[i].X = v        ldelem.ref; <v>; stfld X                    StElemFldI (b[i] accessed before)
//   s[i].X (struct)   ldelema; ldfld X                            LdElemaFldI
//   p.X += v (ref p)  ldflda X; dup; ldind; <v>; add; stind       FldAddR4 p, v, X (p an element's address)
//   a[i] < x          ldelem.i4; blt                              BltElemI4...
//   a[i & m]          and; ldelem.i4 / and; <v>; stelem.i4        LdElemI4Masked, StElemI4Masked
//   a[i] = k          ldc; stelem.i4 / stelem.i1                  StElemI4K, StElemI1K
//   a[l] (long l)     conv.ovf.i; ldelem...                       the index read without ToNative
//   x * b.Mass        ldfld Mass; mul (a field as right operand)  MulRFld (AddRFld, SubI4Fld...)
//   b.X += v * dt     ldfld X; <v>; <dt>; mul; add; stfld X       FldAddMulR (FldSubMulR, float32 forms)
//   if (o.Active)     ldfld Active; brtrue / brfalse              BrTrueFld (BrFalseFldRef: o.Next == null)
//
// The instructions that compute a right operand (<v>) lie between the load and the operation.
// The load may move after them only when they cannot throw or touch memory and leave the
// registers involved alone, or, for the field of an object known not to be null (a field of it
// was read or written before in straight-line code), when they only load from memory: then the
// fused instruction cannot fault, so moving it changes nothing that can be seen. A fused
// instruction reports its faults at the IL offset of the CIL instruction that faults natively.
// Nothing in the sequence may be a branch target or an exception-region boundary.
internal sealed partial class Translator
{
    /// <summary>How far back the load of a fused sequence is looked for.</summary>
    private const int FusionLookBack = 8;

    /// <summary>stfld of a number field whose value is "the same field of the same object, op
    /// something": the fused field update instead. False when the code before does not have
    /// that shape (the plain store is emitted then).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool TryFuseFieldUpdate(int obj, int value, ScriptField field)
    {
        int n = _code.Count;
        if (value < _evalBase || obj == value || n - 2 < _peepholeFloor || IsBoundary(_currentIl))
            return false;
        var op = _code[n - 1];
        if (op.A != value || _ilOffsets[n - 1] == _currentIl)
            return false;
        bool int32 = field.Type.Prim is Prim.I4 or Prim.U4;
        var real = field.Type.Prim switch { Prim.R8 => RealField.Double, Prim.R4 => RealField.Single, _ => RealField.None };
        if (!int32 && real == RealField.None || UpdateForm(op, value, real) is not var (fused, other))
            return false;
        // o.X += v * dt, o.X += v * k, o.X += o.Vx * k: a product that only this update reads
        // goes into it as well.
        int from = n - 2;
        Instr? withProduct = null;
        if (fused is Op.FldAddR or Op.FldSubR or Op.FldAddR4 or Op.FldSubR4 && from >= _peepholeFloor && other >= _evalBase &&
            _code[from] is var mul && mul.A == other && other != obj && other != value && mul.B != value && _ilOffsets[from] != _ilOffsets[n - 1] &&
            UpdateByProduct(mul, fused is Op.FldAddR or Op.FldAddR4, real == RealField.Single, obj, value, field.Index) is { } form)
        {
            withProduct = form;
            from--;
        }
        int load = FindLoad(from, i => i.Op == Op.LdFldI && i.A == value && i.B == obj && i.C == field.Index, reserved: [obj, value], target: obj);
        if (load < 0)
            return false;
        int loadIl = _ilOffsets[load];
        if (withProduct is { } update)
        {
            RemoveInstruction(n - 2);
            RemoveInstruction(load);
            _code[^1] = update;
        }
        else
        {
            RemoveInstruction(load);
            bool constant = fused is Op.FldAddI4K or Op.FldAddR4K or Op.FldSubR4K or Op.FldAddRK or Op.FldSubRK;
            _code[^1] = new Instr { Op = fused, A = obj, B = Math.Max(other, 0), C = field.Index, K = constant ? op.K : 0 };
        }
        _ilOffsets[^1] = loadIl;
        _ilToIndex[loadIl] = _code.Count - 1;
        return true;
    }

    /// <summary>The field update of object <paramref name="obj"/> that adds (or subtracts) the
    /// product <paramref name="mul"/> computes: of two registers (FldAddMulR...), of a register
    /// and a constant (FldAddMulR4K...) or of another field of the same object and a constant
    /// (FldAddFldMulR4K...), in the field's precision; null for any other instruction.</summary>
    private static Instr? UpdateByProduct(Instr mul, bool add, bool single, int obj, int value, int field) => mul.Op switch
    {
        Op.MulR or Op.MulR4 when (mul.Op == Op.MulR4) == single && mul.C != value => new Instr
        {
            Op = single ? (add ? Op.FldAddMulR4 : Op.FldSubMulR4) : add ? Op.FldAddMulR : Op.FldSubMulR,
            A = obj, B = mul.B, C = mul.C, K = field,
        },
        Op.MulR4K or Op.MulRK when (mul.Op == Op.MulR4K) == single => new Instr
        {
            Op = single ? (add ? Op.FldAddMulR4K : Op.FldSubMulR4K) : add ? Op.FldAddMulRK : Op.FldSubMulRK,
            A = obj, B = mul.B, C = field, K = mul.K,
        },
        Op.MulR4FldK or Op.MulRFldK when (mul.Op == Op.MulR4FldK) == single && mul.B == obj => new Instr
        {
            Op = single ? (add ? Op.FldAddFldMulR4K : Op.FldSubFldMulR4K) : add ? Op.FldAddFldMulRK : Op.FldSubFldMulRK,
            A = obj, B = mul.C, C = field, K = mul.K,
        },
        _ => null,
    };

    /// <summary>stind.i4 of "the int32 at the same element address, op something", where the
    /// address came from ldelema: the fused element update instead.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool TryFuseElementUpdate(int address, int value)
    {
        int n = _code.Count;
        if (value < _evalBase || address < _evalBase || address == value || n - 3 < _peepholeFloor || IsBoundary(_currentIl))
            return false;
        var op = _code[n - 1];
        if (op.A != value || _ilOffsets[n - 1] == _currentIl || UpdateForm(op, value, RealField.None) is not var (fused, other))
            return false;
        int read = FindLoad(n - 2, i => i.Op == Op.LdInd && i.A == value && i.B == address && IsInt32(i.X), reserved: [address, value]);
        if (read - 1 < _peepholeFloor || _code[read - 1] is not { Op: Op.LdElema, K: 0 } element || element.A != address ||
            !IsInt32(element.X) || element.B == value || element.B == address || other == address || !NoBoundaryFrom(_ilOffsets[read - 1]))
            return false;
        // The index may be in the register the element's value was loaded into (a[i & m] += v):
        // once that load has gone it keeps the index, as long as nothing in between writes the
        // array's or the index's register.
        for (int k = read + 1; k < n - 1; k++)
        {
            if (_code[k].A == element.B || _code[k].A == element.C)
                return false;
        }
        int loadIl = _ilOffsets[read - 1];
        RemoveInstruction(read);
        RemoveInstruction(read - 1);
        _code[^1] = fused == Op.FldAddI4K
            ? new Instr { Op = Op.ElemAddI4K, A = element.B, B = element.C, K = op.K }
            : new Instr { Op = ElementForm(fused), A = element.B, B = element.C, C = other };
        _ilOffsets[^1] = loadIl;
        _ilToIndex[loadIl] = _code.Count - 1;
        return true;
    }

    /// <summary>stfld of "the int32 field plus a constant" whose new value a variable keeps
    /// (<c>if (--o.Life &lt;= 0)</c>: ldfld; ldc; sub; dup; stloc; stfld): the field load, the
    /// addition and the store as one instruction that also writes the variable, at the load's IL
    /// offset.</summary>
    private bool TryFuseFieldIncrementKept(int obj, int value, ScriptField field)
    {
        int n = _code.Count;
        if (field.Type.Prim is not (Prim.I4 or Prim.U4) || value == obj || n - 2 < _peepholeFloor || IsBoundary(_currentIl) ||
            _code[n - 1] is not { Op: Op.AddI4K } add || add.A != value || _ilOffsets[n - 1] == _currentIl ||
            _code[n - 2] is not { Op: Op.LdFldI } load || !IsObjectFieldLoad(load) || load.A != add.B || load.B != obj || load.C != field.Index ||
            load.A < _evalBase || load.A == value || !NoBoundaryFrom(_ilOffsets[n - 2]))
            return false;
        RemoveInstruction(n - 1);
        _code[n - 2] = new Instr { Op = Op.LdFldAddI4K, A = value, B = obj, C = field.Index, K = add.K };
        return true;
    }

    /// <summary>Registers of by-reference locals that only ever hold addresses of array
    /// elements: every store to such a local takes the address an ldelema just made (the store is
    /// no branch target, so no other path reaches it), and the local's own address is never
    /// taken. The address is a managed one into an element (never null, never into unmanaged
    /// memory), so number fields through it are read and written with the instructions of object
    /// fields, and their fused updates apply.</summary>
    private HashSet<int>? _elementRefLocals;

    private bool IsElementRef(int register) => (_elementRefLocals ??= FindElementRefLocals()).Contains(register);

    /// <summary>A number field load that the object-field fusions may take: from an object
    /// (K = 0), or from a struct element through a by-reference local that only holds element
    /// addresses (K = 1 there, never null, so the fusions of struct-value fields take it too).
    /// Other loads with K = 1 read struct values the scalar pass may keep in registers.</summary>
    private bool IsObjectFieldLoad(Instr load) => load.K == 0 || IsElementRef(load.B);

    private HashSet<int> FindElementRefLocals()
    {
        var targets = new HashSet<int>();
        foreach (var ins in _instructions)
        {
            if (ins.Targets is not null)
                targets.UnionWith(ins.Targets);
            else if ((ins.Info.Flags & CilFlags.Branch) != 0)
                targets.Add((int)ins.Operand);
        }
        foreach (var region in _body.ExceptionRegions)
            targets.Add(region.HandlerOffset);
        var fromElements = new HashSet<int>();
        var others = new HashSet<int>();
        for (int p = 0; p < _instructions.Count; p++)
        {
            var ins = _instructions[p];
            int local = ins.Code switch
            {
                >= ILOpCode.Stloc_0 and <= ILOpCode.Stloc_3 => ins.Code - ILOpCode.Stloc_0,
                ILOpCode.Stloc_s or ILOpCode.Stloc or ILOpCode.Ldloca_s or ILOpCode.Ldloca => (int)ins.Operand,
                _ => -1,
            };
            if ((uint)local >= (uint)_localTypes.Length || _localTypes[local].Kind != SlotKind.Ptr)
                continue;
            bool store = ins.Code is not (ILOpCode.Ldloca_s or ILOpCode.Ldloca);
            bool fromElement = store && p > 0 && _instructions[p - 1].Code == ILOpCode.Ldelema && !targets.Contains(ins.Offset);
            (fromElement ? fromElements : others).Add(local);
        }
        fromElements.ExceptWith(others);
        return fromElements.Select(Loc).ToHashSet();
    }

    /// <summary>stind of "the number field at an address, op something", where the address is a
    /// field of a struct that a variable points to (<c>p.X -= v</c> on a by-reference local or on
    /// <c>this</c> of a struct method: ldloc p; ldflda X; dup; ldind; ...; stind): a load and a
    /// store of the field through the variable's pointer instead of the field address and the two
    /// indirect accesses. The pointer is resolved at the store again, as at the load.</summary>
    private bool TryFusePointerFieldUpdate(RtType type, StackEntry stored)
    {
        if (type.Prim is not (Prim.I4 or Prim.I8 or Prim.R4 or Prim.R8) || IsBoundary(_currentIl))
            return false;
        int address = R(_depth), value = R(_depth + 1);
        int n = _code.Count;
        int load = -1;
        for (int j = n - 1; j > _peepholeFloor && j > n - FusionLookBack; j--)
        {
            var ins = _code[j];
            if (ins.Op == Op.LdInd && ins.B == address && ReferenceEquals(ins.X, type))
            {
                load = j;
                break;
            }
            if (ins.A == address || ins.B == address || ins.C == address || ReadsRunFromA(ins, address))
                return false;
        }
        if (load < 0 || _code[load - 1] is not { Op: Op.LdFldaPtr } field || field.A != address ||
            field.X is not NativeLayout.Field { Member.Type: var fieldType } || fieldType.Prim != type.Prim)
            return false;
        // The pointer is a variable, loaded onto the stack by a move just before (or read in place).
        int first = load - 1, pointer = field.B;
        if (pointer == address && first - 1 >= _peepholeFloor && _code[first - 1] is { Op: Op.Mov } move && move.A == address &&
            _ilOffsets[first - 1] != _ilOffsets[first])
        {
            first--;
            pointer = move.B;
        }
        if (pointer == address || pointer >= _evalBase || !NoBoundaryFrom(_ilOffsets[first]))
            return false;
        for (int k = load + 1; k < n; k++)
        {
            // Nothing in between may write the variable or go elsewhere; a call writes only the
            // stack registers of its arguments and result.
            var ins = _code[k];
            if (OpTable.Get(ins.Op) is not { } row || row.Branches || row.WritesA && ins.A == pointer ||
                row.K is OperandUse.Write or OperandUse.Address && ins.K == pointer || row.A == OperandUse.Address && ins.A == pointer)
                return false;
        }
        var loaded = _code[load];
        bool element = IsElementRef(pointer);
        _code[load] = element ? new Instr { Op = Op.LdFldI, A = loaded.A, B = pointer, C = field.C }
            : new Instr { Op = Op.LdFldPtrI, A = loaded.A, B = pointer, C = field.C, X = field.X };
        for (int k = load - 1; k >= first; k--)
            RemoveInstruction(k);
        EmitStoreCoercion(type, value, value, stored);
        int result = Operand(value, deepest: false);
        if (!element)
            Emit(Op.StFldPtrI, pointer, result, field.C, x: field.X);
        else if (!TryFuseFieldUpdate(pointer, result, ((NativeLayout.Field)field.X!).Member) &&
            !TryFuseFieldIncrementKept(pointer, result, ((NativeLayout.Field)field.X!).Member))
            Emit(Op.StFldI, pointer, result, field.C);
        return true;
    }

    /// <summary>ldfld of a number field through the address of a script struct element that
    /// ldelema just took (s[i].X): one instruction, which reads the field of the element's box
    /// without making the element own it (nothing is written through the address). Its faults are
    /// the ldelema's (a null array, an index out of range), at whose IL offset it stands.</summary>
    private bool TryFuseStructElementField(int address, ScriptField field)
    {
        int n = _code.Count;
        if (address != R(_depth) || n - 1 < _peepholeFloor || IsBoundary(_currentIl) ||
            _code[n - 1] is not { Op: Op.LdElema, K: 0 or 2 } element || element.A != address || _ilOffsets[n - 1] == _currentIl ||
            element.X is not ScriptType { Kind: SlotKind.ScriptStruct } || element.B == address && element.C == address)
            return false;
        _code[n - 1] = new Instr { Op = Op.LdElemaFldI, A = address, B = element.B, C = element.C, K = field.Index };
        return true;
    }

    /// <summary>ldfld of a number field of the object that ldelem.ref just loaded (b[i].X), where
    /// the same element was accessed before in straight-line code: one instruction, whose only
    /// possible fault (a null element) belongs to the ldfld, at whose IL offset it stands.</summary>
    private bool TryFuseElementField(int obj, ScriptField field)
    {
        int n = _code.Count;
        if (obj != R(_depth) || n - 1 < _peepholeFloor || IsBoundary(_currentIl) ||
            _code[n - 1] is not { Op: Op.LdElemRef } element || element.A != obj || _ilOffsets[n - 1] == _currentIl ||
            element.B == obj || element.C == obj || !KnownElement(element.B, element.C, n - 1))
            return false;
        _code[n - 1] = new Instr { Op = Op.LdElemFldI, A = obj, B = element.B, C = element.C, K = field.Index };
        _ilOffsets[n - 1] = _currentIl;
        return true;
    }

    /// <summary>Arithmetic whose right operand is a number field of an object that the ldfld just
    /// before loaded (x * b.Mass, total + item.Points): one instruction that reads the field
    /// itself. It stands at the ldfld's IL offset, where its only fault (a null object) belongs;
    /// the operation itself cannot fault.</summary>
    private bool TryFuseFieldOperand(Op op, int dst, int ra, int rb)
    {
        Op? fused = op switch
        {
            Op.AddR => Op.AddRFld, Op.SubR => Op.SubRFld, Op.MulR => Op.MulRFld, Op.DivR => Op.DivRFld,
            Op.AddR4 => Op.AddR4Fld, Op.SubR4 => Op.SubR4Fld, Op.MulR4 => Op.MulR4Fld, Op.DivR4 => Op.DivR4Fld,
            Op.AddI4 => Op.AddI4Fld, Op.SubI4 => Op.SubI4Fld,
            _ => null,
        };
        int n = _code.Count;
        if (fused is null || ra == rb || n - 1 < _peepholeFloor || IsBoundary(_currentIl) ||
            _code[n - 1] is not { Op: Op.LdFldI } load || !IsObjectFieldLoad(load) || _ilOffsets[n - 1] == _currentIl)
            return false;
        if (load.A == rb && rb == R(_depth + 1))
        {
            _code[n - 1] = new Instr { Op = fused.Value, A = dst, B = ra, C = load.B, K = load.C };
            return true;
        }
        // The field is the left operand and the right one a variable read in place (o.Vx * speed):
        // the form that keeps the operands in their order (the NaN an operation gives depends on it).
        Op? left = op switch
        {
            Op.AddR => Op.AddRFldLeft, Op.SubR => Op.SubRFldLeft, Op.MulR => Op.MulRFldLeft, Op.DivR => Op.DivRFldLeft,
            Op.AddR4 => Op.AddR4FldLeft, Op.SubR4 => Op.SubR4FldLeft, Op.MulR4 => Op.MulR4FldLeft, Op.DivR4 => Op.DivR4FldLeft,
            _ => null,
        };
        if (left is null || load.A != ra || ra != R(_depth) || rb >= _evalBase)
            return false;
        _code[n - 1] = new Instr { Op = left.Value, A = dst, B = rb, C = load.B, K = load.C };
        return true;
    }

    /// <summary>brtrue or brfalse of a field that the ldfld just before loaded (if (o.Active),
    /// if (node.Left == null)): one instruction that tests the field itself, at the ldfld's IL
    /// offset, where its only fault (a null object) belongs.</summary>
    private bool TryFuseFieldBranch(bool onTrue, bool isRef, int ilTarget)
    {
        int n = _code.Count;
        if (n - 1 < _peepholeFloor || IsBoundary(_currentIl) || _ilOffsets[n - 1] == _currentIl)
            return false;
        var load = _code[n - 1];
        if (load.A != R(_depth) || !(isRef ? load.Op == Op.LdFld : load.Op == Op.LdFldI && IsObjectFieldLoad(load)))
            return false;
        RecordTarget(ilTarget);
        _code[n - 1] = new Instr
        {
            Op = isRef ? (onTrue ? Op.BrTrueFldRef : Op.BrFalseFldRef) : (onTrue ? Op.BrTrueFld : Op.BrFalseFld),
            A = load.B, C = load.C,
        };
        _branchFixups.Add((n - 1, ilTarget));
        return true;
    }

    /// <summary>The register to read an array index from: as <see cref="Operand"/>, and an index
    /// that was converted to a native integer just before (C# converts a long index with
    /// conv.ovf.i or conv.i) is read from the number itself, the conversion dropped: element
    /// instructions read only the number half of the index.</summary>
    private int IndexOperand(int register)
    {
        int index = Operand(register, deepest: false);
        if (index != register || IsBoundary(_currentIl))
            return index;
        for (int j = _code.Count - 1; j >= _peepholeFloor && j > _code.Count - 1 - OperandLookBack; j--)
        {
            var ins = _code[j];
            if (_ilOffsets[j] == _currentIl)
                return index;
            if (ins.Op == Op.ToNative && ins.A == register)
            {
                for (int k = j + 1; k < _code.Count; k++)
                {
                    if (_code[k].A == ins.B)
                        return index;
                }
                if (!NoBoundaryFrom(_ilOffsets[j]))
                    return index;
                RemoveInstruction(j);
                return ins.B;
            }
            if (!WritesOnlyA(ins.Op) || ins.A <= register || RegistersOf(ins.Op) is not var (_, readsB, readsC) ||
                readsB && ins.B == register || readsC && ins.C == register)
                return index;
        }
        return index;
    }

    /// <summary>stfld of a number field of an object that ldelem.ref loaded before the value was
    /// computed (b[i].X = expression): the element is read at the store instead, when the
    /// same element was already accessed in straight-line code before (so the ldelem.ref could not
    /// fail) and nothing in between can store into an array or change the registers involved.
    /// A null element still faults at the stfld.</summary>
    private bool TryFuseElementFieldStore(int obj, int value, ScriptField field)
    {
        int n = _code.Count;
        if (obj != R(_depth) || value == obj || n - 1 < _peepholeFloor || IsBoundary(_currentIl))
            return false;
        for (int j = n - 1; j >= _peepholeFloor && j > n - 1 - 2 * FusionLookBack; j--)
        {
            var ins = _code[j];
            if (ins.Op == Op.LdElemRef && ins.A == obj)
            {
                if (ins.B == obj || ins.C == obj || !NoBoundaryFrom(_ilOffsets[j]) || !KnownElement(ins.B, ins.C, j))
                    return false;
                for (int k = j + 1; k < n; k++)
                {
                    if (_code[k].A == ins.B || _code[k].A == ins.C)
                        return false;
                }
                RemoveInstruction(j);
                Emit(Op.StElemFldI, ins.B, ins.C, value, k: field.Index);
                return true;
            }
            if (!IsPureRegisterOp(ins.Op) && !IsMemoryLoad(ins.Op) || RegistersOf(ins.Op) is not var (_, readsB, readsC) ||
                ins.A == obj || readsB && ins.B == obj || readsC && ins.C == obj)
                return false;
        }
        return false;
    }

    /// <summary>Instruction <paramref name="before"/> is reached only after an access of the
    /// element of the same array and index registers (straight-line code since, which does not
    /// write them): the array is not null there and the index within its bounds.</summary>
    private bool KnownElement(int array, int index, int before)
    {
        for (int j = before - 1; j >= _peepholeFloor && j > before - 4 * FusionLookBack; j--)
        {
            var ins = _code[j];
            if (!NoBoundaryFrom(_ilOffsets[j + 1]))
                return false;
            bool accesses = ins.Op is (>= Op.LdElemI4 and <= Op.LdElemAny) or Op.LdElemFldI or Op.LdElema && ins.B == array && ins.C == index ||
                ins.Op is (>= Op.StElemI4 and <= Op.StElemI1K) and not Op.StElemI4Masked or Op.StElemFldI or (>= Op.ElemAddI4K and <= Op.ElemXor) &&
                    ins.A == array && ins.B == index;
            if (accesses)
                return true;
            if (!IsObjectStore(ins.Op) && (!WritesOnlyA(ins.Op) || ins.A == array || ins.A == index))
                return false;
        }
        return false;
    }

    /// <summary>A signed comparison branch of an int32 element loaded just before with another
    /// register (while (a[i] &lt; pivot)): one instruction that reads the element itself, at the
    /// ldelem's IL offset (where its faults belong).</summary>
    private bool TryFuseElementBranch(Op op, int left, int right, int ilTarget)
    {
        int n = _code.Count;
        if (op is not (Op.BltI or Op.BleI or Op.BgtI or Op.BgeI) || n - 1 < _peepholeFloor || IsBoundary(_currentIl) || left == right)
            return false;
        var load = _code[n - 1];
        if (load.Op != Op.LdElemI4 || _ilOffsets[n - 1] == _currentIl || (load.A != left && load.A != right) || load.A < _evalBase)
            return false;
        bool elementLeft = load.A == left;
        int other = elementLeft ? right : left;
        // With the element on the right, the comparison is turned around: x < a[i] is a[i] > x.
        Op fused = (op, elementLeft) switch
        {
            (Op.BltI, true) or (Op.BgtI, false) => Op.BltElemI4,
            (Op.BleI, true) or (Op.BgeI, false) => Op.BleElemI4,
            (Op.BgtI, true) or (Op.BltI, false) => Op.BgtElemI4,
            _ => Op.BgeElemI4,
        };
        int loadIl = _ilOffsets[n - 1];
        RemoveInstruction(n - 1);
        EmitBranch(fused, load.B, load.C, ilTarget);
        var emitted = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_code);
        emitted[^1].C = other;
        _ilOffsets[^1] = loadIl;
        return true;
    }

    /// <summary>ldelem.i4 whose index the instruction just before masked with a constant
    /// (a[(i + 1) &amp; 1023]): one instruction, at the ldelem's IL offset.</summary>
    private bool TryFuseMaskedLoad(int array, int index)
    {
        int n = _code.Count;
        if (index != R(_depth + 1) || array == index || n - 1 < _peepholeFloor || IsBoundary(_currentIl) ||
            _code[n - 1] is not { Op: Op.AndK } mask || mask.A != index || _ilOffsets[n - 1] == _currentIl)
            return false;
        _code[n - 1] = new Instr { Op = Op.LdElemI4Masked, A = R(_depth), B = array, C = mask.B, K = mask.K };
        _ilOffsets[n - 1] = _currentIl;
        return true;
    }

    /// <summary>stelem.i4 whose index was masked with a constant before the value was computed
    /// (a[i &amp; m] = v): the and moves into the store. It cannot fault, so running it later
    /// changes nothing, as long as nothing in between writes its source or reads its result.</summary>
    private bool TryFuseMaskedStore(int array, int index, int value)
    {
        int n = _code.Count;
        if (index != R(_depth + 1) || array == index || value == index || IsBoundary(_currentIl))
            return false;
        for (int j = n - 1; j >= _peepholeFloor && j > n - 1 - 2 * FusionLookBack; j--)
        {
            var ins = _code[j];
            if (ins.Op == Op.AndK && ins.A == index)
            {
                if (ins.B == index || !NoBoundaryFrom(_ilOffsets[j]))
                    return false;
                for (int k = j + 1; k < n; k++)
                {
                    if (_code[k].A == ins.B || _code[k].A == array || RegistersOf(_code[k].Op) is not var (_, readsB, readsC) ||
                        readsB && _code[k].B == index || readsC && _code[k].C == index)
                        return false;
                }
                RemoveInstruction(j);
                Emit(Op.StElemI4Masked, array, ins.B, value, k: ins.K);
                return true;
            }
            if (!WritesOnlyA(ins.Op) || ins.A == index)
                return false;
        }
        return false;
    }

    /// <summary>The floating-point kind of a field a fused update writes.</summary>
    private enum RealField { None, Double, Single }

    private static bool IsInt32(object? type) => type is RtType { Prim: Prim.I4 or Prim.U4 };

    private static Op ElementForm(Op fieldForm) => fieldForm switch
    {
        Op.FldAddI4 => Op.ElemAddI4, Op.FldSubI4 => Op.ElemSubI4, Op.FldAnd => Op.ElemAnd, Op.FldOr => Op.ElemOr,
        _ => Op.ElemXor,
    };

    /// <summary>The field form of "value = value op other" (for a commutative operation also
    /// "value = other op value") and its other register (-1 for a constant), or null.</summary>
    private static (Op Fused, int Other)? UpdateForm(Instr op, int value, RealField real)
    {
        if (real == RealField.None && op.Op == Op.AddI4K && op.B == value)
            return (Op.FldAddI4K, -1);
        if (op.B == value && (real, op.Op) switch
            {
                (RealField.Single, Op.AddR4K) => Op.FldAddR4K, (RealField.Single, Op.SubR4K) => Op.FldSubR4K,
                (RealField.Double, Op.AddRK) => Op.FldAddRK, (RealField.Double, Op.SubRK) => Op.FldSubRK,
                _ => (Op?)null,
            } is { } withConstant)
            return (withConstant, -1);
        (Op Fused, bool Commutative)? form = (real, op.Op) switch
        {
            (RealField.Double, Op.AddR) => (Op.FldAddR, true),
            (RealField.Double, Op.SubR) => (Op.FldSubR, false),
            (RealField.Single, Op.AddR4) => (Op.FldAddR4, true),
            (RealField.Single, Op.SubR4) => (Op.FldSubR4, false),
            (RealField.None, Op.AddI4) => (Op.FldAddI4, true),
            (RealField.None, Op.SubI4) => (Op.FldSubI4, false),
            (RealField.None, Op.And) => (Op.FldAnd, true),
            (RealField.None, Op.Or) => (Op.FldOr, true),
            (RealField.None, Op.Xor) => (Op.FldXor, true),
            _ => null,
        };
        if (form is not var (fused, commutative))
            return null;
        if (op.B == value && op.C != value)
            return (fused, op.C);
        if (commutative && op.C == value && op.B != value)
            return (fused, op.B);
        return null;
    }

    /// <summary>The index of the load, looking back from <paramref name="from"/> over instructions
    /// that may run before the fused one (see the top of this file); -1 when there is none. The
    /// instructions stepped over must neither write nor read the reserved registers, and no IL
    /// instruction from the load's on may be a branch target or region boundary.</summary>
    /// <param name="target">The object register of a field update: when that object is known
    /// not to be null, the fused instruction cannot throw, so it may also move after loads from
    /// memory (other fields, elements), which may throw themselves (loads of the target object's
    /// own fields included).</param>
    private int FindLoad(int from, Func<Instr, bool> isLoad, int[] reserved, int target = -1)
    {
        int? nonNullFrom = null;
        for (int j = from; j >= _peepholeFloor && j > from - FusionLookBack; j--)
        {
            var ins = _code[j];
            if (isLoad(ins))
            {
                if (!NoBoundaryFrom(_ilOffsets[j]))
                    return -1;
                return nonNullFrom is null || KnownNotNull(target, j) ? j : -1;
            }
            bool memory = target >= 0 && IsMemoryLoad(ins.Op);
            if (!IsPureRegisterOp(ins.Op) && !memory || RegistersOf(ins.Op) is not var (_, readsB, readsC) || Array.IndexOf(reserved, ins.A) >= 0 ||
                readsB && Array.IndexOf(reserved, ins.B) >= 0 && !(memory && ins.B == target) ||
                readsC && Array.IndexOf(reserved, ins.C) >= 0 && !(memory && ins.C == target && ins.Op is (>= Op.AddRFld and <= Op.SubI4Fld) or (>= Op.AddRFldLeft and <= Op.DivR4FldLeft)))
                return -1;
            if (memory)
                nonNullFrom = j;
        }
        return -1;
    }

    /// <summary>Loads that read memory and write only A; they may throw (null, bounds). See
    /// <see cref="OpInfo.IsMemoryLoad"/>.</summary>
    private static bool IsMemoryLoad(Op op) => Is(op, OpClass.MemoryLoad);

    /// <summary>Stores into a field or element of an object, which write no register and run no
    /// code: registers known not to be null or to index an element stay so past them. See
    /// <see cref="OpInfo.IsObjectStore"/>.</summary>
    private static bool IsObjectStore(Op op) => Is(op, OpClass.ObjectStore);

    /// <summary>The object in the register has had a field read or written before instruction
    /// <paramref name="before"/> on every path to it (straight-line code since, which does not
    /// write the register), so it is not null there.</summary>
    private bool KnownNotNull(int obj, int before)
    {
        for (int j = before - 1; j >= _peepholeFloor && j > before - 4 * FusionLookBack; j--)
        {
            var ins = _code[j];
            if (!NoBoundaryFrom(_ilOffsets[j + 1]))
                return false;
            bool dereferences = ins.Op is Op.LdFld or Op.LdFldI or Op.LdFldV or Op.LdFlda && ins.B == obj ||
                ins.Op is (>= Op.AddR4FF and <= Op.DivR4FF) or (>= Op.AddR4FR and <= Op.DivR4FR) && ins.B == obj ||
                ins.Op is (>= Op.AddR4FF and <= Op.DivR4FF) or (>= Op.AddR4RF and <= Op.DivR4RF) && ins.C == obj ||
                ins.Op is (>= Op.AddRFld and <= Op.SubI4Fld) or (>= Op.AddRFldLeft and <= Op.DivR4FldLeft) && ins.C == obj ||
                ins.Op is Op.StFld or Op.StFldI or Op.StFldV or (>= Op.FldAddI4K and <= Op.FldSubR) or (>= Op.FldAddR4K and <= Op.FldSubRK) or
                    (>= Op.FldAddMulR4K and <= Op.FldSubFldMulRK) && ins.A == obj;
            if (dereferences)
                return true;
            if (!IsObjectStore(ins.Op) && (!WritesOnlyA(ins.Op) || ins.A == obj))
                return false;
        }
        return false;
    }

    /// <summary>No IL instruction from <paramref name="il"/> up to the current one is a branch
    /// target or a region boundary.</summary>
    private bool NoBoundaryFrom(int il)
    {
        for (int p = _position; p >= 0 && _instructions[p].Offset >= il; p--)
        {
            if (IsBoundary(_instructions[p].Offset))
                return false;
        }
        return true;
    }

    /// <summary>Instructions that only compute a register from registers and constants: they
    /// cannot throw, read no memory and write nothing but A. See <see cref="OpInfo.IsPureRegisterOp"/>.</summary>
    private static bool IsPureRegisterOp(Op op) => Is(op, OpClass.PureRegisterOp);
}
