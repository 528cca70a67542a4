/*
 * Turns CIL stack instructions into register instructions, one per call of TranslateInstruction.
 * Evaluation stack positions map to registers: R(_depth) is the next free one, and Pop and Push
 * move _depth while tracking the static kind and type of what would be there at run time. The
 * usual path is to pop the operands, emit with the registers they occupied, then push the result
 * type; emitting before the pops would name the wrong registers. Arguments take registers from 0,
 * locals from _localBase and stack values from _evalBase, so comparing a register number tells
 * what it holds. Jumps go through fixup lists, because they name IL offsets rather than positions
 * in _code.
 */
using System.Reflection.Metadata;
using System.Runtime.CompilerServices;
using System.Reflection.Metadata.Ecma335;
using ScriptRuntime.TypeSystem;

namespace ScriptRuntime.Execution;

// The translation of each CIL instruction.
internal sealed partial class Translator
{
    /// <summary>
    /// Either emits code for the instruction, leaves state for a following one (the prefixes), or
    /// throws BadImageFormatException for an opcode or index that is not valid. After one Pop,
    /// R(_depth) is the popped operand; after two, R(_depth) is the deeper operand and R(_depth +
    /// 1) the one that was on top. A result is normally written to the register of the deepest
    /// operand, which is where the next Push expects it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void TranslateInstruction(CilInstruction ins)
    {
        var code = ins.Code;
        switch (code)
        {
            case ILOpCode.Nop: case ILOpCode.Break: return;
            // What another thread's host code did before a volatile access is seen after it.
            case ILOpCode.Volatile: Emit(Op.HostFence); return;
            // These two prefixes emit nothing and set no state here, so the instruction after them
            // is translated on its own terms.
            case ILOpCode.Tail: case ILOpCode.Unaligned: return;
            // This flag is read when ldelema is translated, where it turns off the element check.
            case ILOpCode.Readonly: _readonlyPrefix = true; return;
            case ILOpCode.Constrained: _constrained = MetadataTokens.EntityHandle((int)ins.Operand); return;

            // The short forms have consecutive opcodes, so the subtraction gives the index:
            // ldarg.2 minus ldarg.0 is 2. Arg runs before _argTypes is indexed, since C# evaluates
            // arguments left to right, so a bad index ends in BadImageFormatException and not in
            // an array bounds error. The local variable cases rely on the same order with Loc.
            case ILOpCode.Ldarg_0: case ILOpCode.Ldarg_1: case ILOpCode.Ldarg_2: case ILOpCode.Ldarg_3:
                LoadVar(Arg(code - ILOpCode.Ldarg_0), _argTypes[code - ILOpCode.Ldarg_0]); return;
            case ILOpCode.Ldarg_s: case ILOpCode.Ldarg: LoadVar(Arg((int)ins.Operand), _argTypes[(int)ins.Operand]); return;
            case ILOpCode.Ldarga_s: case ILOpCode.Ldarga: LoadAddress(Arg((int)ins.Operand), _argTypes[(int)ins.Operand]); return;
            case ILOpCode.Starg_s: case ILOpCode.Starg: StoreVar(Arg((int)ins.Operand)); return;
            case ILOpCode.Ldloc_0: case ILOpCode.Ldloc_1: case ILOpCode.Ldloc_2: case ILOpCode.Ldloc_3:
                LoadVar(Loc(code - ILOpCode.Ldloc_0), _localTypes[code - ILOpCode.Ldloc_0]); return;
            case ILOpCode.Ldloc_s: case ILOpCode.Ldloc: LoadVar(Loc((int)ins.Operand), _localTypes[(int)ins.Operand]); return;
            case ILOpCode.Ldloca_s: case ILOpCode.Ldloca: LoadAddress(Loc((int)ins.Operand), _localTypes[(int)ins.Operand]); return;
            case ILOpCode.Stloc_0: case ILOpCode.Stloc_1: case ILOpCode.Stloc_2: case ILOpCode.Stloc_3:
                StoreVar(Loc(code - ILOpCode.Stloc_0)); return;
            case ILOpCode.Stloc_s: case ILOpCode.Stloc: StoreVar(Loc((int)ins.Operand)); return;

            case ILOpCode.Ldnull: Emit(Op.LdNull, R(_depth)); Push(Host(typeof(object))); return;
            // ldc.i4.m1 is numbered just below ldc.i4.0, so the subtraction yields -1 for it and 0
            // to 8 for the others.
            case ILOpCode.Ldc_i4_m1: case ILOpCode.Ldc_i4_0: case ILOpCode.Ldc_i4_1: case ILOpCode.Ldc_i4_2: case ILOpCode.Ldc_i4_3:
            case ILOpCode.Ldc_i4_4: case ILOpCode.Ldc_i4_5: case ILOpCode.Ldc_i4_6: case ILOpCode.Ldc_i4_7: case ILOpCode.Ldc_i4_8:
                LoadInt((int)code - (int)ILOpCode.Ldc_i4_0); return;
            case ILOpCode.Ldc_i4_s: case ILOpCode.Ldc_i4: LoadInt((int)ins.Operand); return;
            case ILOpCode.Ldc_i8: Emit(Op.LdcI, R(_depth), k: ins.Operand); Push(_long); return;
            case ILOpCode.Ldc_r4: case ILOpCode.Ldc_r8: Emit(Op.LdcR, R(_depth), k: ins.Operand); Push(code == ILOpCode.Ldc_r4 ? _float : _double); return;
            case ILOpCode.Ldstr:
                // Interning gives equal literals the same object, as the CLI requires of ldstr,
                // and it happens once at translation rather than each time the instruction runs.
                Emit(Op.LdStr, R(_depth), x: string.Intern(_module.Reader.GetUserString(MetadataTokens.UserStringHandle((int)ins.Operand))));
                Push(Host(typeof(string))); return;

            case ILOpCode.Dup:
            {
                var e = Peek();
                // dup right after a load of a variable copies the variable once more, so that both
                // copies can be read from the variable itself (see Operand).
                int source = _code.Count > _peepholeFloor && _code[^1] is { Op: Op.Mov or Op.MovI } load && load.A == Top &&
                    load.B < _evalBase && _ilOffsets[^1] != _currentIl && !IsBoundary(_currentIl) ? load.B : Top;
                Emit(IsValue(e.Kind) ? Op.MovV : IsNumber(e) ? Op.MovI : Op.Mov, R(_depth), source);
                Push(e.Kind, e.Type);
                return;
            }
            case ILOpCode.Pop: Pop(); return;

            case ILOpCode.Call: case ILOpCode.Callvirt:
                TranslateCall(_module.ResolveMethod(Token(ins), _context), code == ILOpCode.Callvirt, ins);
                return;
            // The last argument is null unless the constructor belongs to an array shape whose
            // element is a ScriptType.
            case ILOpCode.Newobj: TranslateNewObj(_module.ResolveMethod(Token(ins), _context), _module.ArrayShapeOfMember(Token(ins), _context)?.Element as ScriptType); return;
            case ILOpCode.Calli: TranslateCalli(ins); return;
            case ILOpCode.Ret: TranslateRet(); return;
            case ILOpCode.Jmp: Unsupported("jmp"); return;
            case ILOpCode.Ldftn:
                Emit(Op.LdFtn, R(_depth), x: _module.ResolveMethod(Token(ins), _context));
                Push(SlotKind.Ptr, Host(typeof(IntPtr))); return;
            case ILOpCode.Ldvirtftn:
                Pop();
                // The object's register is both source and destination: the function pointer
                // replaces the object on the stack.
                Emit(Op.LdVirtFtn, R(_depth), R(_depth), x: new CallSite(_module.ResolveMethod(Token(ins), _context)));
                Push(SlotKind.Ptr, Host(typeof(IntPtr))); return;

            case ILOpCode.Br: case ILOpCode.Br_s:
                EmitBranch(Op.Br, 0, 0, (int)ins.Operand); return;
            case ILOpCode.Brtrue: case ILOpCode.Brtrue_s: case ILOpCode.Brfalse: case ILOpCode.Brfalse_s:
            {
                var e = Pop();
                bool onTrue = code is ILOpCode.Brtrue or ILOpCode.Brtrue_s;
                bool isRef = e.Kind is SlotKind.Ref;
                // The forms are tried from the most fused to the plainest: a field test, then a
                // masked test, then a test of one register. A true result means the branch has
                // been dealt with, so nothing more may be emitted for it.
                if (TryFuseFieldBranch(onTrue, isRef, (int)ins.Operand))
                    return;
                int tested = Operand(R(_depth));
                // The positional pattern matches only a non-null result, so a null from
                // MaskedOperand falls through to the plain branch. References skip this step,
                // since a bit mask has no meaning for them.
                if (!isRef && MaskedOperand(tested) is var (value, mask))
                {
                    EmitBranch(onTrue ? Op.BrTrueAndK : Op.BrFalseAndK, value, 0, (int)ins.Operand);
                    // EmitBranch is given no third operand, so the mask is written into the
                    // instruction it has just added. The span is needed because indexing a List of
                    // structs returns a copy. This must run before anything else is emitted, while
                    // the branch is still the last element.
                    System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_code)[^1].C = mask;
                    return;
                }
                EmitBranch(isRef ? (onTrue ? Op.BrTrueRef : Op.BrFalseRef) : (onTrue ? Op.BrTrueI : Op.BrFalseI), tested, 0, (int)ins.Operand);
                return;
            }
            case ILOpCode.Beq: case ILOpCode.Beq_s: case ILOpCode.Bne_un: case ILOpCode.Bne_un_s:
            case ILOpCode.Blt: case ILOpCode.Blt_s: case ILOpCode.Ble: case ILOpCode.Ble_s:
            case ILOpCode.Bgt: case ILOpCode.Bgt_s: case ILOpCode.Bge: case ILOpCode.Bge_s:
            case ILOpCode.Blt_un: case ILOpCode.Blt_un_s: case ILOpCode.Ble_un: case ILOpCode.Ble_un_s:
            case ILOpCode.Bgt_un: case ILOpCode.Bgt_un_s: case ILOpCode.Bge_un: case ILOpCode.Bge_un_s:
                TranslateCompareBranch(code, (int)ins.Operand); return;
            case ILOpCode.Switch:
            {
                // The index is popped before the targets are recorded, because the code at each
                // target starts without it on the stack.
                Pop();
                foreach (int t in ins.Targets!)
                    RecordTarget(t);
                int index = Emit(Op.Switch, 0, Operand(R(_depth)));
                _switchFixups.Add((index, ins.Targets!));
                return;
            }
            case ILOpCode.Leave: case ILOpCode.Leave_s:
            {
                int target = (int)ins.Operand;
                // leave empties the evaluation stack, so the depth is cleared before the target is
                // recorded; otherwise the target would be recorded with values that no longer
                // exist there.
                _depth = 0;
                var finallys = FinallysLeft(ins.Offset, target);
                RecordTarget(target);
                int index = Emit(Op.Leave);
                // One Leave instruction goes into both fixup lists: its destination into the
                // branch list, and the finally handlers passed on the way into the switch list.
                // The switch list therefore holds Leave entries beside real switches.
                _branchFixups.Add((index, target));
                _switchFixups.Add((index, finallys));
                return;
            }
            case ILOpCode.Endfinally: Emit(Op.EndFinally); _depth = 0; return;
            case ILOpCode.Endfilter: Pop(); Emit(Op.EndFilter, R(_depth)); return;
            case ILOpCode.Throw: Pop(); Emit(Op.Throw, R(_depth)); return;
            case ILOpCode.Rethrow:
            {
                // The exception comes from the register the enclosing catch clause keeps it in,
                // not from the evaluation stack, so rethrow works at whatever depth the handler
                // has reached.
                var clause = EnclosingCatch(ins.Offset) ?? throw new BadImageFormatException("rethrow outside a catch handler");
                Emit(Op.Rethrow, clause.SaveRegister);
                return;
            }

            case ILOpCode.Add: case ILOpCode.Sub: case ILOpCode.Mul: case ILOpCode.Div: case ILOpCode.Div_un:
            case ILOpCode.Rem: case ILOpCode.Rem_un: case ILOpCode.And: case ILOpCode.Or: case ILOpCode.Xor:
            case ILOpCode.Add_ovf: case ILOpCode.Add_ovf_un: case ILOpCode.Sub_ovf: case ILOpCode.Sub_ovf_un:
            case ILOpCode.Mul_ovf: case ILOpCode.Mul_ovf_un:
                TranslateBinary(code); return;
            case ILOpCode.Shl: case ILOpCode.Shr: case ILOpCode.Shr_un: TranslateShift(code); return;
            case ILOpCode.Neg:
            {
                var e = Pop();
                // Kinds other than R8 and I4, native integers included, take the 64-bit form.
                Emit(e.Kind == SlotKind.R8 ? Op.NegR : e.Kind == SlotKind.I4 ? Op.NegI4 : Op.NegI8, R(_depth), R(_depth));
                Push(e.Kind, e.Type); return;
            }
            case ILOpCode.Not:
            {
                var e = Pop();
                // One op serves both integer widths, because the complement of a sign-extended
                // int32 is itself a sign-extended int32: ~5 is -6 either way. Negation differs,
                // since -(-2147483648) does not fit in an int32 and has to wrap.
                Emit(Op.Not, R(_depth), R(_depth));
                Push(e.Kind, e.Type); return;
            }
            case ILOpCode.Ckfinite: Emit(Op.CkFinite, Top, Top); return;

            case ILOpCode.Ceq: case ILOpCode.Cgt: case ILOpCode.Cgt_un: case ILOpCode.Clt: case ILOpCode.Clt_un:
                TranslateCompare(code); return;

            // The range patterns rest on the opcode numbers of ECMA-335, where these conversions
            // are contiguous; the ones numbered elsewhere are listed singly.
            case >= ILOpCode.Conv_i1 and <= ILOpCode.Conv_u8 when code is not (ILOpCode.Callvirt or ILOpCode.Cpobj):
            case ILOpCode.Conv_r_un: case ILOpCode.Conv_u2: case ILOpCode.Conv_u1: case ILOpCode.Conv_i: case ILOpCode.Conv_u:
            case >= ILOpCode.Conv_ovf_i1_un and <= ILOpCode.Conv_ovf_u_un:
            case >= ILOpCode.Conv_ovf_i1 and <= ILOpCode.Conv_ovf_u8:
            case ILOpCode.Conv_ovf_i: case ILOpCode.Conv_ovf_u:
                TranslateConversion(code); return;

            case >= ILOpCode.Ldind_i1 and <= ILOpCode.Ldind_ref:
            {
                var type = LdindType(code);
                Pop();
                Emit(Op.LdInd, R(_depth), Operand(R(_depth)), x: type);
                // A native int read through a pointer may be a pointer kept there, the address of
                // a variable included (see Indirect.StorePointer): it stays whole in moves.
                if (code == ILOpCode.Ldind_i)
                    Push(SlotKind.Ptr, type);
                else
                    Push(type);
                return;
            }
            case ILOpCode.Stind_ref: case ILOpCode.Stind_i1: case ILOpCode.Stind_i2: case ILOpCode.Stind_i4:
            case ILOpCode.Stind_i8: case ILOpCode.Stind_r4: case ILOpCode.Stind_r8: case ILOpCode.Stind_i:
            {
                var type = StindType(code);
                var stored = Pop();
                // This reads the entry of the value just popped, so it has to come before the
                // second Pop, after which _depth names the address instead.
                bool pointer = code == ILOpCode.Stind_i && _stack[_depth].Kind == SlotKind.Ptr;
                Pop();
                if (!pointer && TryFusePointerFieldUpdate(type, stored))
                    return;
                // Operands are resolved from the top of the stack down, the value before the
                // address; ldelema does the same with index and array.
                int value = Operand(R(_depth + 1), deepest: false);
                int address = Operand(R(_depth));
                // K = 1: the value is a pointer, which may be the address of a variable (see Indirect.StorePointer).
                if (!(code == ILOpCode.Stind_i4 && TryFuseElementUpdate(address, value)))
                    Emit(Op.StInd, address, value, k: pointer ? 1 : 0, x: type);
                return;
            }
            case ILOpCode.Ldobj:
            {
                var type = ResolveType(ins);
                Pop();
                Emit(Op.LdInd, R(_depth), R(_depth), x: type);
                Push(type); return;
            }
            case ILOpCode.Stobj:
            {
                var type = ResolveType(ins);
                Pop(); Pop();
                Emit(Op.StInd, R(_depth), R(_depth + 1), x: type);
                return;
            }
            case ILOpCode.Cpobj:
            {
                var type = ResolveType(ins);
                Pop(); Pop();
                Emit(Op.CpObj, R(_depth), R(_depth + 1), x: type);
                return;
            }
            case ILOpCode.Initobj:
            {
                var type = ResolveType(ins);
                Pop();
                Emit(Op.InitObj, R(_depth), x: type);
                return;
            }
            // The size is worked out during translation, so at run time this is a plain int32
            // constant.
            case ILOpCode.Sizeof: LoadInt(Layout.SizeOf(ResolveType(ins))); return;
            case ILOpCode.Localloc: Pop(); Emit(Op.Localloc, R(_depth), R(_depth)); Push(SlotKind.Ptr, _types.PointerOf(Host(typeof(byte)))); return;
            case ILOpCode.Cpblk: Pop(); Pop(); Pop(); Emit(Op.CpBlk, R(_depth), R(_depth + 1), R(_depth + 2)); return;
            case ILOpCode.Initblk: Pop(); Pop(); Pop(); Emit(Op.InitBlk, R(_depth), R(_depth + 1), R(_depth + 2)); return;

            case ILOpCode.Ldfld: case ILOpCode.Ldflda: case ILOpCode.Stfld:
            case ILOpCode.Ldsfld: case ILOpCode.Ldsflda: case ILOpCode.Stsfld:
                TranslateField(code, _module.ResolveField(Token(ins), _context)); return;

            case ILOpCode.Newarr:
            {
                var element = ResolveType(ins);
                Pop();
                Emit(Op.NewArr, R(_depth), R(_depth), x: new ArrayInfo(element));
                Push(_types.ArrayOf(element)); return;
            }
            case ILOpCode.Ldlen: Pop(); Emit(Op.LdLen, R(_depth), Operand(R(_depth))); Push(Host(typeof(IntPtr))); return;
            case ILOpCode.Ldelema:
            {
                var element = ResolveType(ins);
                Pop(); Pop();
                // Without the readonly prefix, the address of a reference element needs the exact
                // element type (K = 1), and that of a script struct element may be written
                // through, so the element must own its box (K = 2, see Arrays.OwnElement).
                int index = IndexOperand(R(_depth + 1));
                int check = _readonlyPrefix ? 0 : element.Kind == SlotKind.Ref ? 1 : element.Kind == SlotKind.ScriptStruct ? 2 : 0;
                Emit(Op.LdElema, R(_depth), Operand(R(_depth)), index, k: check, x: element);
                Push(SlotKind.Ptr, _types.ByRefOf(element)); return;
            }
            case >= ILOpCode.Ldelem_i1 and <= ILOpCode.Ldelem_ref:
                // ldelem.ref carries no type token, so the element type is taken from the static
                // type of the array, which lies one below the index on the stack. The other short
                // forms name their type in the opcode.
                TranslateLoadElement(code == ILOpCode.Ldelem_ref ? ArrayElementOf(Peek(1)) : LdelemType(code)); return;
            case ILOpCode.Ldelem: TranslateLoadElement(ResolveType(ins)); return;
            case ILOpCode.Stelem_i: case ILOpCode.Stelem_i1: case ILOpCode.Stelem_i2: case ILOpCode.Stelem_i4:
            case ILOpCode.Stelem_i8: case ILOpCode.Stelem_r4: case ILOpCode.Stelem_r8: case ILOpCode.Stelem_ref:
                TranslateStoreElement(code == ILOpCode.Stelem_ref ? Host(typeof(object)) : StelemType(code)); return;
            case ILOpCode.Stelem: TranslateStoreElement(ResolveType(ins)); return;

            case ILOpCode.Box:
            {
                var type = ResolveType(ins);
                var e = Pop();
                // Boxing a reference type leaves the value as it is, which happens in generic code
                // when the type argument is a class. The value then keeps its static type, while a
                // real box is known only as object.
                if (type.Kind is SlotKind.Ref)
                    Emit(Op.Nop);
                else
                    Emit(Op.Box, R(_depth), R(_depth), x: type);
                Push(SlotKind.Ref, e.Kind == SlotKind.Ref ? e.Type : Host(typeof(object)));
                return;
            }
            case ILOpCode.Unbox:
            {
                var type = ResolveType(ins);
                Pop();
                Emit(Op.Unbox, R(_depth), R(_depth), x: type);
                Push(SlotKind.Ptr, _types.ByRefOf(type)); return;
            }
            case ILOpCode.Unbox_any:
            {
                var type = ResolveType(ins);
                Pop();
                // For a reference type, unbox.any is defined to act as castclass; only value types
                // are copied out of a box.
                Emit(type.Kind == SlotKind.Ref ? Op.CastClass : Op.UnboxAny, R(_depth), R(_depth), x: type);
                Push(type); return;
            }
            case ILOpCode.Isinst: case ILOpCode.Castclass:
            {
                var type = ResolveType(ins);
                Pop();
                // An array shape with a closed element type is checked by element and rank along
                // with the erased type; anything else is checked against the resolved type itself.
                // The stack entry gets the resolved type in both cases.
                RtType target = _module.ArrayShapeOf(Token(ins), _context) is var (element, rank) && !element.IsOpen
                    ? new MdArrayCastTarget(element, rank, type.Erased) : type;
                Emit(code == ILOpCode.Isinst ? Op.IsInst : Op.CastClass, R(_depth), R(_depth), x: target);
                // The kind is given explicitly because the type may be a value type: isinst on a
                // struct leaves the reference to the box, not the struct.
                Push(SlotKind.Ref, type); return;
            }
            case ILOpCode.Ldtoken: TranslateLdToken(ins); return;

            case ILOpCode.Mkrefany:
            {
                var type = ResolveType(ins);
                Pop();
                Emit(Op.MkRefAny, R(_depth), Operand(R(_depth)), x: type);
                Push(SlotKind.HostStruct, Host(typeof(TypedReference))); return;
            }
            case ILOpCode.Refanyval:
            {
                var type = ResolveType(ins);
                Pop();
                Emit(Op.RefAnyVal, R(_depth), Operand(R(_depth), readsOnly: true), x: type);
                Push(SlotKind.Ptr, _types.ByRefOf(type)); return;
            }
            case ILOpCode.Refanytype:
                Pop();
                Emit(Op.RefAnyType, R(_depth), Operand(R(_depth), readsOnly: true));
                Push(SlotKind.HostStruct, Host(typeof(RuntimeTypeHandle))); return;
            case ILOpCode.Arglist:
                // Not implemented (no vararg calls): the instruction throws when reached. It
                // pushes its one value, so the rest of the method translates and runs up to it.
                Emit(Op.Unsupported, x: new ErrorSite(ScriptErrors.Unsupported(Where(_currentIl), ins.Info.Name)));
                Push(SlotKind.HostStruct, Host(typeof(RuntimeArgumentHandle)));
                return;
            default:
                // This fails the translation itself, unlike an Unsupported instruction, which
                // throws only if execution gets to it.
                throw new BadImageFormatException($"opcode {code} is not valid here");
        }
    }

    private static EntityHandle Token(CilInstruction ins) => MetadataTokens.EntityHandle((int)ins.Operand);

    private RtType ResolveType(CilInstruction ins) => _module.ResolveType(Token(ins), _context);

    /// <summary>
    /// The unsigned comparison covers both ends at once: -1 becomes 4294967295 and fails like any
    /// index past the end. Argument n lives in register n, so the index is returned unchanged.
    /// </summary>
    private int Arg(int n) => (uint)n < (uint)_argTypes.Length ? n : throw new BadImageFormatException($"argument {n} does not exist");

    /// <summary>
    /// With _localBase at 2, local 1 is register 3. StoreVar undoes this addition to find the type
    /// again.
    /// </summary>
    private int Loc(int n) => (uint)n < (uint)_localTypes.Length ? _localBase + n : throw new BadImageFormatException($"local {n} does not exist");

    private static bool IsValue(SlotKind kind) => kind is SlotKind.ScriptStruct or SlotKind.HostStruct;

    /// <summary>A number (int32 and narrower, int64, floating point) lives in the number half of
    /// a register alone: moves and field accesses of numbers copy only that half, so the
    /// reference half of a register holding a number may be a leftover and is never read.
    /// Native integers are not numbers in this sense, since they may be used as unmanaged
    /// pointers, whose reference half must be null: every instruction that makes a native
    /// integer writes both halves.</summary>
    internal static bool IsNumber(RtType type) =>
        type.Kind is SlotKind.I4 or SlotKind.R8 || (type.Kind == SlotKind.I8 && type.Prim is Prim.I8 or Prim.U8);

    /// <summary>
    /// The same rule as for a type, but the kind comes from the stack entry, which can differ from
    /// its type's: ldftn pushes kind Ptr with type IntPtr. The two versions must agree, or a move
    /// could copy too little of a register.
    /// </summary>
    private static bool IsNumber(StackEntry e) => e.Kind is SlotKind.I4 or SlotKind.R8 || (e.Kind == SlotKind.I8 && e.Type.Prim is Prim.I8 or Prim.U8);

    /// <summary>Emits an instruction that will throw when reached (the method still runs up to it).</summary>
    private void Unsupported(string what)
    {
        // Clearing _reachable ends the path here, which suits jmp, since control does not continue
        // past it.
        Emit(Op.Unsupported, x: new ErrorSite(ScriptErrors.Unsupported(Where(_currentIl), what)));
        _reachable = false;
    }

    private void LoadInt(int value)
    {
        Emit(Op.LdcI, R(_depth), k: value);
        Push(_int);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void LoadVar(int register, RtType type)
    {
        // Structs, numbers and everything else each have their own move. The Mov and MovI emitted
        // here, from a register below _evalBase to the stack top, are the pattern that dup looks
        // for.
        Emit(IsValue(type.Kind) ? Op.MovV : IsNumber(type) ? Op.MovI : Op.Mov, R(_depth), register);
        Push(type);
    }

    private void LoadAddress(int register, RtType type)
    {
        Emit(Op.LdLoca, R(_depth), register);
        Push(SlotKind.Ptr, _types.ByRefOf(type));
    }

    /// <summary>Stores coerce values to the variable's type: float32 rounding and integer
    /// truncation (III.1.6 implicit narrowing on stores).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void StoreVar(int register)
    {
        // The register alone tells which variable it is: with _localBase at 3, register 1 is
        // argument 1 and register 4 is local 1.
        var target = register < _localBase ? _argTypes[register] : _localTypes[register - _localBase];
        var e = Pop();
        EmitStoreCoercion(target, R(_depth), register, e);
    }

    /// <summary>
    /// Writes the value in one register to a variable, converting where the variable is narrower
    /// than the stack value. Without a conversion, RetargetLast is tried first, so that the
    /// instruction that made the value can write the variable directly; a move is emitted only if
    /// that fails, and nothing at all if both registers are the same.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void EmitStoreCoercion(RtType target, int from, int to, StackEntry e)
    {
        switch (target.Prim)
        {
            // A value already known to be single precision needs no rounding and goes on to the
            // plain move.
            case Prim.R4 when e.Kind == SlotKind.R8 && !IsSingle(e): Emit(Op.ConvR4, to, from); return;
            // Bool narrows as an unsigned byte and char as an unsigned 16-bit integer. Storing 300
            // in a byte variable leaves 44, and storing 200 in an sbyte leaves -56. The conversion
            // is emitted even when both registers are the same, since the value itself may change.
            case Prim.Bool or Prim.I1 or Prim.U1 or Prim.I2 or Prim.U2 or Prim.Char when e.Kind is SlotKind.I4 or SlotKind.I8:
                Emit(Op.ConvNarrow, to, from, (int)(target.Prim == Prim.Bool ? Prim.U1 : target.Prim == Prim.Char ? Prim.U2 : target.Prim)); return;
            // Only a 64-bit stack value is cut down; one of kind I4 already has the right width.
            // Signed and unsigned targets share the op, as the CLI stack does not tell int32 from
            // uint32.
            case Prim.I4 or Prim.U4 when e.Kind == SlotKind.I8: Emit(Op.ConvI4, to, from); return;
        }
        // A struct is copied into the variable's own box (see ValueSlots), never shared with
        // the stack register that carried it.
        if (from != to && !RetargetLast(from, to))
            Emit(IsValue(e.Kind) ? Op.MovV : IsNumber(e) && IsNumber(target) ? Op.MovI : Op.Mov, to, from);
    }
}
