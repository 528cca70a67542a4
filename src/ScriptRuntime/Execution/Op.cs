namespace ScriptRuntime.Execution;

/// <summary>The interpreter's own instruction set: three-address instructions over frame
/// registers (A is the destination unless stated, B and C sources, K an immediate, X an object
/// operand). Register n is slot bp+n of the thread's value stack: arguments first, then locals,
/// then one register per evaluation-stack depth. The translator is the only producer and the
/// dispatch loop in <see cref="Interpreter"/> the only consumer; <see cref="Disassembler"/>
/// prints them. Comments give the CIL instructions each one implements (ECMA-335 Partition III).
/// Every Op has a row in <see cref="OpTable"/> (how it uses A, B, C, K and X) and a case in the
/// dispatch loop; a test names any Op that lacks either.</summary>
internal enum Op : ushort
{
    Nop,            // nop, prefixes (III.3.51)
    Mov,            // A = B (ldloc, stloc, ldarg, starg, dup) (III.3.38, 3.43, 3.61, 3.63, 3.33)
    MovI,           // A.I = B.I: the same for a number (see Translator.IsNumber), no reference to copy
    MovV,           // A = copy of struct B (same, for value types; into A's own box when it has one, see ValueSlots) (I.8.2.1)
    LdcI,           // A.I = K (ldc.i4, ldc.i8) (III.3.40)
    LdcR,           // A.D = K as double bits (ldc.r4, ldc.r8) (III.3.40)
    LdNull,         // A = null (ldnull) (III.3.45)
    LdStr,          // A.R = X (ldstr) (III.4.16)
    // int32 arithmetic; results are kept sign-extended in I (III.3.1 ff.)
    AddI4, SubI4, MulI4, DivI4, DivUnI4, RemI4, RemUnI4, ShlI4, ShrI4, ShrUnI4, NegI4,
    AddI4K,         // A = B + K (ldc + add, or ldc + sub with K negated, fused)
    AddAddI4K,      // A = B + C + K (add, ldc, add fused: i + j + 1)
    MulAddI4K,      // A = B * C + K for constants C and K (seed * 1103515245 + 12345, i * stride + offset)
    ShrAndI4K, ShrUnAndI4K, // A = (B >> C) & K, (B >>> C) & K for constants C and K (a bit field: (x >> 16) & 0xff)
    AddAndI4K, SubAndI4K,   // A = (B + C) & K, (B - C) & K for a constant K (a wrapped sum: (x + v) & 0xfff)
    AddI8K,         // A = B + K for int64 (ldc + conv.i8 + add/sub fused; the i += step of a long loop)
    MulI4K,         // A = B * K (ldc + mul fused)
    DivI4K, RemI4K, // A = B / K, B % K for a constant K other than 0 and -1 (which cannot fault)
    ShlI4K, ShrI4K, ShrUnI4K, // A = B << K, >> K, >>> K (ldc + shl/shr/shr.un fused)
    AndK,           // A = B & K, int32 or int64 (ldc + and fused)
    AddOvfI4, AddOvfUnI4, SubOvfI4, SubOvfUnI4, MulOvfI4, MulOvfUnI4,   // add.ovf... (III.3.2, 3.49, 3.65)
    // int64 and native int arithmetic
    AddI8, SubI8, MulI8, DivI8, DivUnI8, RemI8, RemUnI8, ShlI8, ShrI8, ShrUnI8, NegI8,
    AddOvfI8, AddOvfUnI8, SubOvfI8, SubOvfUnI8, MulOvfI8, MulOvfUnI8,
    AddPtr, SubPtr, // A = B + C, B - C for a pointer or native integer B: A.R = B.R, so the result is a pointer of B's kind (III.1.5 table 2); into slots C bytes move C / K elements
    And, Or, Xor, Not,  // bitwise on I, width-independent (III.3.3, 3.53, 3.67, 3.52)
    // floating point (III.3.1 ff.)
    AddR, SubR, MulR, DivR, RemR, NegR,
    AddR4, SubR4, MulR4, DivR4, // A.D = (float)(B.D op C.D): float32 operands, rounded to single as the JIT computes them (the double result of two float32 values rounds to the exact float32 result)
    AddR4FF, SubR4FF, MulR4FF, DivR4FF, // A.D = (float)(B.fields[(int)K].D op C.fields[K >> 32].D): two float32 fields of struct values (ldfld, ldfld, op fused; a.X + b.X)
    AddR4FR, SubR4FR, MulR4FR, DivR4FR, // A.D = (float)(B.fields[K].D op C.D): a float32 field of a struct value and a float32 register (ldfld, op fused; a.X * k)
    AddR4RF, SubR4RF, MulR4RF, DivR4RF, // A.D = (float)(B.D op C.fields[K].D): a float32 register and a float32 field of a struct value (a struct variable kept in registers, with a struct value)
    MovN,           // A + i = B + i for i < C, number halves (a struct variable kept in registers, one register per field: its copies)
    LdFldsN,        // A + i = B.fields[i] for i < C, number halves (a struct value copied into a struct variable kept in registers)
    SqrtR,          // A.D = Math.Sqrt(B.D) (a call of Math.Sqrt, the one host call of numeric kernels)
    // floating point with a constant (ldc.r8 / ldc.r4 + op fused: x * 0.5, t + 1f); K holds the
    // constant's double bits. A constant left operand of add or mul is moved right when it is not
    // NaN (the result is then the same to the bit); 1 - t and 1 / x have forms of their own.
    AddRK, SubRK, MulRK, DivRK,     // A.D = B.D op K
    AddR4K, SubR4K, MulR4K, DivR4K, // A.D = (float)(B.D op K): float32 operands
    SubKR, DivKR,                   // A.D = K op B.D
    SubKR4, DivKR4,                 // A.D = (float)(K op B.D)
    // conversions (III.3.27-3.30)
    ConvI4,         // A = (int)B (from int64) sign-extended
    ConvU4ToI8,     // A = (ulong)(uint)B (conv.u8 / conv.u of an int32)
    ConvNarrow,     // A = B narrowed to Prim C (I1, U1, I2, U2, I4, U4)
    ConvRFromI,     // A.D = (double)B.I
    ConvRFromU4,    // A.D = (double)(uint)B.I
    ConvRFromU8,    // A.D = (double)(ulong)B.I
    ConvR4,         // A.D = (float)B.D
    ConvR4FromI,    // A.D = (float)B.I
    ConvR4FromU8,   // A.D = (float)(ulong)B.I
    ConvFromR,      // A.I = B.D truncated to Prim C
    ToNative,       // A.I = B.I, A.R = null: an integer becomes a native integer, which may be used as an unmanaged pointer
    PinAddress,     // A = B as an address (conv.u, conv.i of a managed pointer): into a string or a host array of unmanaged elements, the object stays pinned until the frame returns and A is the element's real address; other pointers stay as they are
    ConvOvf,        // A = checked conversion of B to Prim C; K: 0 signed int, 1 unsigned int, 2 float source
    CkFinite,       // A = B or throw ArithmeticException (III.3.21)
    // comparisons, result 0/1 (III.3.22-3.26)
    CompareI,       // A = B < C ? -1 : B > C ? 1 : 0, signed (CompareTo of an integer type argument)
    CompareUnI,     // the same, unsigned (sign-extended uint32 values keep their unsigned order)
    CeqIK,          // A = B == K ? 1 : 0 (ldc + ceq fused)
    CeqI, CgtI, CltI, CgtUnI4, CltUnI4, CgtUnI8, CltUnI8, CeqR, CgtR, CltR, CgtUnR, CltUnR, CeqRef, CgtUnRef,
    // branches to instruction K (III.3.5-3.18)
    Br, BrTrueI, BrFalseI, BrTrueRef, BrFalseRef,
    BrTrueAndK, BrFalseAndK,                    // goto K when A & C (an int32 mask) is not zero / zero (and + brtrue/brfalse fused: if ((i & 1) == 0))
    BrTrueFld, BrFalseFld,          // goto K if number field A.fields[C] is (not) 0 (ldfld + brtrue fused: if (o.Active)), at the ldfld's IL offset
    BrTrueFldRef, BrFalseFldRef,    // goto K if reference field A.fields[C] is (not) null (if (node.Left == null))
    BeqI, BneI, BltI, BleI, BgtI, BgeI, BltUnI4, BleUnI4, BgtUnI4, BgeUnI4, BltUnI8, BleUnI8, BgtUnI8, BgeUnI8,
    BeqR, BneUnR, BltR, BleR, BgtR, BgeR, BltUnR, BleUnR, BgtUnR, BgeUnR, BeqRef, BneRef,
    BeqIK, BneIK, BltIK, BleIK, BgtIK, BgeIK,   // compare A with the constant C, goto K (ldc + b<cond> fused)
    BltElemI4, BleElemI4, BgtElemI4, BgeElemI4, // compare the int32 element A[B] with C, goto K (ldelem.i4 + b<cond> fused: while (a[i] < pivot)); errors at the ldelem
    AddBltI4,       // A += C (int32, C a register); if A < B goto K (j += step; j < n of a loop, as IncBltI)
    AddBltI8,       // A += C (int64, C a register); if A < B goto K
    IncBltI8,       // A += C (int64, C a constant); if A < B goto K (the i++ of a long counter)
    IncBltI,        // A += C (int32); if A < B goto K (the i++ and i < n of a loop, fused; the branch stays after it)
    IncBltIK,       // A += B (int32); if A < C goto K (the same with a constant bound)
    // a jump to one of the two above, replaced by what it jumps to (the end of an if/else or a
    // switch case inside a loop): K holds both targets, the loop's start in its low 32 bits and
    // the instruction after the jumped-to one in its high 32 bits
    IncBltIElse,    // A += C; goto A < B ? K.low : K.high
    IncBltIKElse,   // A += B; goto A < C ? K.low : K.high
    Switch,         // goto X[B] or fall through (III.3.66)
    // addresses and indirect access (III.3.39, 3.44, 3.42, 3.62, III.4.5, 4.4, 4.13, 4.29)
    LdLoca,         // A = &register B
    LdInd,          // A = *B as type X
    StInd,          // *A = B as type X
    InitObj,        // *A = default of X
    CpObj,          // *A = *B of X
    // fields (III.4.10, 4.11, 4.28, 4.14, 4.15, 4.30)
    LdFld,          // A = B.fields[C]
    LdFldI,         // A.I = B.fields[C].I (a number field; K = 1: B is a script struct value, never null, so the load may fuse into float32 arithmetic)
    LdFldV,         // A = copy of struct B.fields[C]
    StFld,          // A.fields[C] = B
    StFldI,         // A.fields[C].I = B.I (a number field)
    StFldV,         // A.fields[C] = copy of struct B (into the field's own box, see ValueSlots)
    LdFlda,         // A = &B.fields[C]
    LdElemFldI,     // A.I = B[C].fields[K].I: ldelem.ref + ldfld of a number field fused (b[i].X) where B[C] was accessed before
    // arithmetic whose right operand is a number field of an object: ldfld + op fused (x * b.Mass,
    // total + item.Points), at the ldfld's IL offset; K is the field index, C the object
    AddRFld, SubRFld, MulRFld, DivRFld,         // A.D = B.D op C.fields[K].D
    AddR4Fld, SubR4Fld, MulR4Fld, DivR4Fld,     // A.D = (float)(B.D op C.fields[K].D): float32 operands
    AddI4Fld, SubI4Fld,                         // A.I = (int)B.I op (int)C.fields[K].I
    StElemFldI,     // A[B].fields[K].I = C.I: ldelem.ref ... stfld of a number field (b[i].X = v), where A[B] was read before
    // compound assignment to a field of one object: ldfld + op + stfld on the same object and
    // field fused, the operations that compute the right operand run first (c.Hits += 1, c.Sum += v)
    FldAddI4K,      // A.fields[C].I = (int)(A.fields[C].I + K)
    FldAddI4, FldSubI4, FldAnd, FldOr, FldXor,   // A.fields[C].I = A.fields[C].I op B.I (int32 field)
    FldAddR4, FldSubR4,                          // A.fields[C].D = (float)(A.fields[C].D op B.D) (float32 field)
    // the same with a product as the right operand (o.X += v * dt), rounded as CIL computes it:
    // the product first (to single for a float32 field), then the update; K is the field index
    FldAddMulR, FldSubMulR,                      // A.fields[K].D = A.fields[K].D op B.D * C.D (float64 field)
    FldAddMulR4, FldSubMulR4,                    // A.fields[K].D = (float)(A.fields[K].D op (float)(B.D * C.D)) (float32 field)
    FldAddR, FldSubR,                            // A.fields[C].D = A.fields[C].D op B.D (float64 field; the last of the field updates)
    LdFldPtr,       // A = B->fields[C] for a pointer B, managed or unmanaged (X: NativeLayout.Field; K = 1: a struct field, copied)
    LdFldPtrI,      // A.I = B->fields[C].I (a number field)
    StFldPtr,       // A->fields[C] = B for a pointer A, managed or unmanaged (X: NativeLayout.Field; K = 1: a struct field, copied)
    StFldPtrI,      // A->fields[C].I = B.I (a number field)
    LdFldaPtr,      // A = &B->fields[C] for a pointer B, managed or unmanaged (X: NativeLayout.Field)
    LdsFld,         // A = X.statics[C] (runs the type initializer first)
    LdsFldI,        // A.I = X.statics[C].I (a number field)
    LdsFldV,        // A = copy of struct X.statics[C]
    StsFld,         // X.statics[C] = A
    StsFldI,        // X.statics[C].I = A.I (a number field)
    StsFldV,        // X.statics[C] = copy of struct A
    LdsFlda,        // A = &X.statics[C]
    LdFldHost,      // A = host field X of the object in A (the accessor stub reads and writes register A)
    StFldHost,      // host field X of A = B (the stub reads the value from A + 1, where B is copied first)
    LdsFldHost,     // A = host static field X
    StsFldHost,     // host static field X = A
    LdFldaHost,     // A = &host field X of B (boxed cell)
    // objects (III.4.21, 4.1, 4.32, 4.33, 4.6, 4.3, 4.17)
    NewObj,         // A = new script object X (ctor args from A+0, K args)
    NewInstance,    // A = new instance of script type X with default fields, no constructor run (an inlined newobj)
    NewStruct,      // A = new value of script struct X.Type whose fields X.Fields[i] are registers B + i (i < C): an inlined constructor that only stores its arguments (X: StructMaker)
    NewObjHost,     // A = host constructor stub X over args A..
    CallValueOp,    // A = host struct method X applied to B (and C): a static operator or method on values (X: ValueOperation)
    NewDelegate,    // A = delegate X over target A, function A+1
    NullableValue,  // A = value of nullable B, or InvalidOperationException (Nullable.Value of a script struct)
    NullableOrDefault, // A = value of nullable B, or the default of struct X
    NewValue,       // A = default value of script struct X (new T() without a constructor)
    Box,            // A = box of B (type X)
    Unbox,          // A = &value inside box B (type X)
    UnboxAny,       // A = value of box B (type X)
    IsInst,         // A = B if instance of X else null
    CastClass,      // A = B if instance of X or null, else InvalidCastException
    LdToken,        // A.R = X (a runtime handle)
    LdType,         // A.R = X (a System.Type: ldtoken + Type.GetTypeFromHandle)
    GetType,        // A = B.GetType() with script types
    // typed references: a TypedReferenceBox holds the pointer and its target's type (III.4.19, 4.22, 4.23)
    MkRefAny,       // A = typed reference to pointer B, target type X (mkrefany)
    RefAnyVal,      // A = the pointer in typed reference B, or InvalidCastException unless its type is exactly X (refanyval)
    RefAnyType,     // A = the runtime type handle of typed reference B's target type (refanytype)
    // arrays (III.4.20, 4.12, 4.7-4.9, 4.26-4.27)
    NewArr,         // A = new array of element X, length B
    LdLen,          // A = length of B
    LdElemI4Masked, // A = B[C & K] for an int32 element (and + ldelem.i4 fused: a ring buffer's a[(i + 1) & mask]); errors at the ldelem
    LdElemI4, LdElemI1, LdElemU1, LdElemI2, LdElemU2, LdElemU4, LdElemI8, LdElemR4, LdElemR8, LdElemRef, LdElemStr, LdElemAny,   // A = B[C] (LdElemStr: ldelem.ref of an array the translator sees as a string[])
    StElemI4, StElemI1, StElemI2, StElemI8, StElemR4, StElemR8, StElemRef, StElemAny,                                  // A[B] = C
    StElemI4Masked, // A[B & K] = C for an int32 element (the index's and moved into the store: a ring buffer's a[i & mask] = v)
    StElemI4K, StElemI1K,   // A[B] = K (ldc + stelem.i4 / stelem.i1 fused: clearing an array, setting a flag)
    LdElema,        // A = &B[C]
    // compound assignment to an int32 element: ldelema + ldind + op + stind fused, the operations
    // that compute the right operand run first (a[i] += v, counts[k]++); errors at the ldelema
    ElemAddI4K,     // A[B] = A[B] + K
    ElemAddI4, ElemSubI4, ElemAnd, ElemOr, ElemXor,   // A[B] = A[B] op C
    InitArray,      // copy constant data X into array A (RuntimeHelpers.InitializeArray)
    // calls (III.3.19, 4.2, 3.20, 3.56, 3.41, 4.18)
    Call,           // call script method X with arguments A..; result in A
    CallVirt,       // call site X: virtual or interface dispatch on A
    CallHost,       // host stub X over arguments A..; result in A
    CallIndirect,   // call the function in register B with arguments A..
    CallDelegate,   // invoke the delegate in B (the variable it is in, or A) with arguments A+1.. (X: DelegateSite)
    // calls of a host List<T>'s indexer and Count on registers in place (X: ListAccess of the element type)
    ListGet,        // A = list B [index C]
    ListSet,        // list A [index B] = C
    ListCount,      // A = count of list B
    // the same for a List<T> of a script struct (X: StructListAccess): values are copied in and out
    ListGetV,       // A = a copy of list B [index C], in the box A owns
    ListSetV,       // list A [index B] = a copy of C
    ListGetN,       // A.. = the number fields of list B [index C] (a struct variable kept in registers)
    ListSetN,       // list A [index B] = a new value of the number fields in C..
    // the same for a host Dictionary<TKey, TValue> (X: DictionaryAccess of the key and value types)
    DictGet,        // A = dictionary B [key C]
    DictSet,        // dictionary A [key B] = C
    DictTryGet,     // A = dictionary B .TryGetValue(key C, out register K)
    DictContains,   // A = dictionary B .ContainsKey(key C)
    DictCountK,     // dictionary B .TryGetValue(key C, out register A); dictionary B [key C] = A + K, the entry found once (an int-valued counter)
    CheckNull,      // NullReferenceException when A is null (the receiver check of an inlined call)
    ClaimV,         // the host struct box that host code just wrote into A as a result becomes A's own (reused for A's next result)
    Ret,            // return register A
    RetI,           // return the number in register A
    RetAddI4K,      // return the int32 A + K ("return x + k": the sum no instruction of its own)
    RetV,           // return a copy of the struct in register A (into the caller's register's own box)
    RetVoid,        // return
    LdFtn,          // A = function X
    LdVirtFtn,      // A = virtual function X resolved on object B
    // exceptions (III.4.23, 4.31, 3.46, 3.35, 3.34)
    Throw,          // throw A
    Rethrow,        // rethrow the exception saved in register A
    Leave,          // run the finally handlers X, then goto K
    EndFinally,     // end of a finally or fault handler
    EndFilter,      // end of a filter: A is the verdict
    // memory (III.3.47, 3.30, 3.36)
    Localloc,       // A = native block of B bytes, freed at return
    CpBlk,          // copy C bytes from B to A
    InitBlk,        // fill C bytes at A with B
    InlineArrayRef, // A = &fields(A)[B] (element of a compiler-generated inline array)
    InlineArraySpan,// A = span over the first B elements of inline array A (X: maker for the element type)
    ConstSpan,      // A = read-only span over constant data (X: maker) (RuntimeHelpers.CreateSpan)
    Unsupported,    // throws ScriptExecutionException with message X when reached
    HostFence,      // before a volatile access: host code of other threads may have run (see HostEpoch)
    LdElemaBox,     // LdElema of mode 2, and K = the element's box (its fields read as an object's until host code may run)
    LdElemaFldI,    // A.I = B[C].fields[K].I of an array of script structs (ldelema + ldfld of a number field; a null element reads 0)
    SqrtR4,         // A.D = (float)Math.Sqrt(B.D) (MathF.Sqrt: the root of a float32 taken in float64 and rounded once is the float32 root)
    FldAddR4K, FldSubR4K,   // A.fields[C].D = (float)(A.fields[C].D op K) (float32 field, K the constant's float64 bits)
    FldAddRK, FldSubRK,     // A.fields[C].D = A.fields[C].D op K (float64 field)
    MulR4FldK,      // A.D = (float)(B.fields[C].D * K) (float32 field of an object times a constant)
    MulRFldK,       // A.D = B.fields[C].D * K (float64 field)
    LdFldAddI4K,    // A.I = B.fields[C].I = (int)(B.fields[C].I + K) (--o.Count when the new count is used)
    // a field update by a product with a constant (o.X -= v * 0.5f; o.X += o.Vx * dt for a constant dt), rounded as CIL computes it
    FldAddMulR4K, FldSubMulR4K,     // A.fields[C].D = (float)(A.fields[C].D op (float)(B.D * K))
    FldAddMulRK, FldSubMulRK,       // A.fields[C].D = A.fields[C].D op B.D * K
    FldAddFldMulR4K, FldSubFldMulR4K,   // A.fields[C].D = (float)(A.fields[C].D op (float)(A.fields[B].D * K)) (B a field index)
    FldAddFldMulRK, FldSubFldMulRK,     // A.fields[C].D = A.fields[C].D op A.fields[B].D * K
    // arithmetic whose LEFT operand is a number field, loaded last (o.Vx * speed): the operands in their order
    AddRFldLeft, SubRFldLeft, MulRFldLeft, DivRFldLeft,         // A.D = C.fields[K].D op B.D
    AddR4FldLeft, SubR4FldLeft, MulR4FldLeft, DivR4FldLeft,     // A.D = (float)(C.fields[K].D op B.D)
    Count,
}
