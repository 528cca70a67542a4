namespace ScriptRuntime.Execution;

/// <summary>How an instruction uses one of its fields (see <see cref="Op"/> and <see cref="Instr"/>).</summary>
internal enum OperandUse : byte
{
    /// <summary>The field is not used.</summary>
    None,
    /// <summary>A register the instruction reads.</summary>
    Read,
    /// <summary>A register the instruction writes (its target).</summary>
    Write,
    /// <summary>A register the instruction reads and writes.</summary>
    ReadWrite,
    /// <summary>The first of a run of registers: arguments read from there, the result written there.</summary>
    Run,
    /// <summary>A register whose address is taken.</summary>
    Address,
    /// <summary>An integer immediate.</summary>
    Immediate,
    /// <summary>The bits of a float64 immediate.</summary>
    Float,
    /// <summary>A primitive type (<see cref="TypeSystem.Prim"/>).</summary>
    Prim,
    /// <summary>The index of a field or static slot.</summary>
    Field,
    /// <summary>A mode that selects a variant of the instruction.</summary>
    Mode,
    /// <summary>A number of registers or elements.</summary>
    Count,
    /// <summary>The index of the instruction a branch goes to.</summary>
    Target,
    /// <summary>Two instruction indices, one in each half (see Translator.PackTargets).</summary>
    TargetPair,
    /// <summary>An object resolved by the translator (type, method, call site, string, data...).</summary>
    Object,
    /// <summary>The instruction indices a switch goes to (int[]).</summary>
    Targets,
    /// <summary>The finally handlers a leave runs first, as instruction indices (int[]).</summary>
    Finallys,
}

/// <summary>What an instruction does besides using its fields.</summary>
[Flags]
internal enum OpTraits : byte
{
    None = 0,
    /// <summary>May throw (a host exception the script can catch, or the runtime's error).</summary>
    MayThrow = 1,
    /// <summary>Its only effect is writing register A (it may still throw): the translator may
    /// make it write a variable directly, or look past it for an operand's move.</summary>
    OnlyWritesA = 2,
    /// <summary>Reads memory: fields of objects, array elements, statics, the value in a struct
    /// register's box, or what a pointer points at.</summary>
    Loads = 4,
    /// <summary>Writes memory besides its register fields: fields of objects, array elements,
    /// statics, or a struct register's box (a struct copied into its target's own box).</summary>
    Stores = 8,
    /// <summary>Writes through a pointer operand, which may point at a register (a variable whose
    /// address was taken) as well as into an object.</summary>
    StoresThroughPointer = 16,
    /// <summary>May run other code: a script method, a type initializer, a host method or a host
    /// field accessor; that code may read and write anything.</summary>
    RunsCode = 32,
    /// <summary>Calls a script method, which runs in a frame of its own above this one.</summary>
    CallsScript = 64,
    /// <summary>Belongs to its frame: what it makes lasts until the frame returns (stack memory,
    /// a pinned object) or it is part of the frame's exception handling.</summary>
    FrameBound = 128,
}

/// <summary>What the translator reads from a row, one flag each (<see cref="OpTable.Class"/>):
/// worked out once from the rows, so that the translator's per-instruction checks are a lookup.</summary>
[Flags]
internal enum OpClass : ushort
{
    None = 0,
    /// <summary><see cref="OpInfo.IsPureRegisterOp"/>.</summary>
    PureRegisterOp = 1,
    /// <summary><see cref="OpInfo.IsMemoryLoad"/>.</summary>
    MemoryLoad = 2,
    /// <summary><see cref="OpInfo.IsObjectStore"/>.</summary>
    ObjectStore = 4,
    /// <summary><see cref="OpInfo.MayBeInlined"/>.</summary>
    MayBeInlined = 8,
    /// <summary>A, B, C are registers (<see cref="OpInfo.Registers"/>).</summary>
    RegisterA = 16, RegisterB = 32, RegisterC = 64,
    /// <summary>A is read (read, or read and written).</summary>
    ReadsA = 128,
    /// <summary><see cref="OpInfo.WritesA"/>.</summary>
    WritesA = 256,
    /// <summary><see cref="OpInfo.JumpsToK"/>.</summary>
    JumpsToK = 512,
    /// <summary>K holds two targets.</summary>
    TwoTargets = 1024,
    /// <summary>A is the first of the registers it reads, as many as X says (a host access's
    /// arguments), and the instruction may be inlined.</summary>
    RunFromA = 2048,
    /// <summary>B is the first of the C registers it reads.</summary>
    RunFromB = 4096,
}

/// <summary>One row of <see cref="OpTable"/>: what each field of an instruction means and how it
/// may change control flow.</summary>
internal readonly record struct OpInfo(Op Op, OperandUse A, OperandUse B, OperandUse C, OperandUse K, OperandUse X, OpTraits Traits, bool EndsBlock)
{
    public bool MayThrow => Has(OpTraits.MayThrow);

    public bool OnlyWritesA => Has(OpTraits.OnlyWritesA);

    public bool Has(OpTraits traits) => (Traits & traits) != 0;

    /// <summary>The instruction writes its target register A.</summary>
    public bool WritesA => A is OperandUse.Write or OperandUse.ReadWrite or OperandUse.Run;

    /// <summary>Register A is an operand the instruction reads (also when it writes A too).</summary>
    public bool ReadsA => A is OperandUse.Read or OperandUse.ReadWrite or OperandUse.Run;

    /// <summary>The instruction may go elsewhere than the next one: K or X holds its targets.</summary>
    public bool Branches => K is OperandUse.Target or OperandUse.TargetPair || X == OperandUse.Targets;

    /// <summary>A jump whose K is the one instruction it may go to (not a leave, which runs
    /// finally handlers first, nor a jump to one of two targets).</summary>
    public bool JumpsToK => K == OperandUse.Target && X != OperandUse.Finallys;

    /// <summary>Which of A, B and C are register numbers (read, written, a run's first or an
    /// address taken); K is one only for a second result (see <see cref="OperandUse.Write"/>).</summary>
    public (bool A, bool B, bool C) Registers => (IsRegister(A), IsRegister(B), IsRegister(C));

    /// <summary>Every register the instruction uses is named by A, B or C: no register in K and
    /// no run of registers other than the arguments of a host access at A or the C registers from
    /// B of a struct made from registers.</summary>
    public bool RegistersInABC => !IsRegister(K) && C != OperandUse.Run &&
        (A != OperandUse.Run || (B != OperandUse.Run && C != OperandUse.Count && K != OperandUse.Count)) &&
        (B != OperandUse.Run || (A != OperandUse.Run && C == OperandUse.Count));

    /// <summary>The instruction only computes register A from its register operands and
    /// constants: it cannot throw, reads and writes no memory and runs no other code, so it may
    /// run earlier or later than where it stands, as long as its registers allow.</summary>
    public bool IsPureRegisterOp => OnlyWritesA && !Has(AnyMemory | OpTraits.MayThrow) && ReadsValuesOnly;

    /// <summary>The instruction loads from memory into register A and does nothing else (it may
    /// throw: a null object, an index out of range): stores are all that can change what it
    /// reads.</summary>
    public bool IsMemoryLoad => OnlyWritesA && Has(OpTraits.Loads) && !Has(AnyMemory & ~OpTraits.Loads) && ReadsValuesOnly;

    /// <summary>The instruction stores into a field or element of an object (it may throw) and
    /// writes no register, neither directly nor through a pointer, and runs no other code.</summary>
    public bool IsObjectStore => Has(OpTraits.Stores) && !Has(OpTraits.StoresThroughPointer | OpTraits.RunsCode | OpTraits.FrameBound) &&
        !WritesA && !IsRegister(K) && !Branches && !EndsBlock && ReadsValuesOnly;

    /// <summary>The instruction may be copied into the body of another method (an inlined call):
    /// it calls no script method, has nothing bound to its frame, and its registers are all in
    /// fields the copy can move (A, B, C).</summary>
    public bool MayBeInlined => !Has(OpTraits.CallsScript | OpTraits.FrameBound) && RegistersInABC;

    private const OpTraits AnyMemory = OpTraits.Loads | OpTraits.Stores | OpTraits.StoresThroughPointer | OpTraits.RunsCode |
        OpTraits.CallsScript | OpTraits.FrameBound;

    /// <summary>Its register operands are values it reads (no address taken, no run).</summary>
    private bool ReadsValuesOnly => A is not (OperandUse.Address or OperandUse.Run) && B is not (OperandUse.Address or OperandUse.Run) &&
        C is not (OperandUse.Address or OperandUse.Run);

    public static bool IsRegister(OperandUse use) =>
        use is OperandUse.Read or OperandUse.Write or OperandUse.ReadWrite or OperandUse.Run or OperandUse.Address;
}

/// <summary>The interpreter's instruction set as data, one row per <see cref="Op"/>: which of
/// the fields A, B, C, K and X it uses and how, whether it may throw and whether it ends a block.
/// The disassembler prints instructions from it; a test checks that every Op has a row and a
/// case in the dispatch loop. A new Op gets its row here, next to its relatives.</summary>
internal static class OpTable
{
    private static readonly OpInfo?[] Rows = new OpInfo?[(int)Op.Count];
    private static readonly bool[] OnlyA = new bool[(int)Op.Count];
    private static readonly OpClass[] Classes = new OpClass[(int)Op.Count];

    // Shapes are five letters, one per field in the order A, B, C, K, X ('-': unused):
    //   r register read, d register written (A, or K: a second result), u register read and written, b first of a register
    //   run (arguments in, result out), a register whose address is taken, i integer immediate,
    //   f float64 bits (K) or field index (C), p primitive type, m mode, n count, t branch target
    //   (K) or switch targets (X), j two branch targets (K), l finally handlers (X), o object (X).
    // Traits: T may throw, W writes only A, L loads from memory, S stores to memory, P stores
    // through a pointer, C runs other code, N calls a script method, F bound to its frame.
    private const OpTraits T = OpTraits.MayThrow, W = OpTraits.OnlyWritesA, TW = T | W, L = OpTraits.Loads, S = OpTraits.Stores,
        P = OpTraits.StoresThroughPointer, C = OpTraits.RunsCode, N = OpTraits.CallsScript | C | T, F = OpTraits.FrameBound;

    static OpTable()
    {
        Def("-----", Op.Nop);
        Def("dr---", W, Op.Mov, Op.MovI);
        Def("dr---", W | L | S, Op.MovV);   // into the box A owns
        Def("d--i-", W, Op.LdcI);
        Def("d--f-", W, Op.LdcR);
        Def("d----", W, Op.LdNull);
        Def("d---o", W, Op.LdStr);
        // integer arithmetic
        Def("drr--", W, Op.AddI4, Op.SubI4, Op.MulI4, Op.ShlI4, Op.ShrI4, Op.ShrUnI4,
            Op.AddI8, Op.SubI8, Op.MulI8, Op.ShlI8, Op.ShrI8, Op.ShrUnI8, Op.And, Op.Or, Op.Xor);
        Def("drr--", TW, Op.DivI4, Op.DivUnI4, Op.RemI4, Op.RemUnI4, Op.DivI8, Op.DivUnI8, Op.RemI8, Op.RemUnI8);
        Def("dr---", W, Op.NegI4, Op.NegI8, Op.Not);
        Def("dr-i-", W, Op.AddI4K, Op.AddI8K, Op.MulI4K, Op.ShlI4K, Op.ShrI4K, Op.ShrUnI4K, Op.AndK);
        Def("dr-i-", W, Op.DivI4K, Op.RemI4K); // K is never 0 or -1: no fault
        Def("drri-", W, Op.AddAddI4K);
        Def("drii-", W, Op.MulAddI4K, Op.ShrAndI4K, Op.ShrUnAndI4K);
        Def("drri-", W, Op.AddAndI4K, Op.SubAndI4K);
        Def("drr--", TW, Op.AddOvfI4, Op.AddOvfUnI4, Op.SubOvfI4, Op.SubOvfUnI4, Op.MulOvfI4, Op.MulOvfUnI4,
            Op.AddOvfI8, Op.AddOvfUnI8, Op.SubOvfI8, Op.SubOvfUnI8, Op.MulOvfI8, Op.MulOvfUnI8);
        Def("drrn-", W, Op.AddPtr, Op.SubPtr);
        // floating point
        Def("drr--", W, Op.AddR, Op.SubR, Op.MulR, Op.DivR, Op.RemR, Op.AddR4, Op.SubR4, Op.MulR4, Op.DivR4);
        // float32 arithmetic on fields of struct values: K holds the field indices (two packed for FF)
        Def("drri-", TW | L, Op.AddR4FF, Op.SubR4FF, Op.MulR4FF, Op.DivR4FF, Op.AddR4FR, Op.SubR4FR, Op.MulR4FR, Op.DivR4FR,
            Op.AddR4RF, Op.SubR4RF, Op.MulR4RF, Op.DivR4RF);
        // struct variables kept in registers: runs of field registers
        Def("bbn--", Op.MovN);
        Def("brn--", T | L, Op.LdFldsN);
        Def("dr---", W, Op.NegR, Op.SqrtR);
        Def("dr-f-", W, Op.AddRK, Op.SubRK, Op.MulRK, Op.DivRK, Op.AddR4K, Op.SubR4K, Op.MulR4K, Op.DivR4K,
            Op.SubKR, Op.DivKR, Op.SubKR4, Op.DivKR4);
        // conversions
        Def("dr---", W, Op.ConvI4, Op.ConvU4ToI8, Op.ConvRFromI, Op.ConvRFromU4, Op.ConvRFromU8, Op.ConvR4, Op.ConvR4FromI,
            Op.ConvR4FromU8, Op.ToNative);
        Def("dr---", TW | F, Op.PinAddress);   // pinned until the frame returns
        Def("drp--", W, Op.ConvNarrow, Op.ConvFromR);
        Def("drpm-", TW, Op.ConvOvf);
        Def("dr---", TW, Op.CkFinite);
        // comparisons
        Def("dr-i-", W, Op.CeqIK);
        Def("drr--", W, Op.CompareI, Op.CompareUnI, Op.CeqI, Op.CgtI, Op.CltI, Op.CgtUnI4, Op.CltUnI4, Op.CgtUnI8, Op.CltUnI8,
            Op.CeqR, Op.CgtR, Op.CltR, Op.CgtUnR, Op.CltUnR, Op.CeqRef, Op.CgtUnRef);
        // branches
        Def("---t-", Op.Br);
        Def("r--t-", Op.BrTrueI, Op.BrFalseI, Op.BrTrueRef, Op.BrFalseRef);
        Def("r-it-", Op.BrTrueAndK, Op.BrFalseAndK);
        Def("r-ft-", T | L, Op.BrTrueFld, Op.BrFalseFld, Op.BrTrueFldRef, Op.BrFalseFldRef);
        Def("rr-t-", Op.BeqI, Op.BneI, Op.BltI, Op.BleI, Op.BgtI, Op.BgeI, Op.BltUnI4, Op.BleUnI4, Op.BgtUnI4, Op.BgeUnI4,
            Op.BltUnI8, Op.BleUnI8, Op.BgtUnI8, Op.BgeUnI8, Op.BeqR, Op.BneUnR, Op.BltR, Op.BleR, Op.BgtR, Op.BgeR,
            Op.BltUnR, Op.BleUnR, Op.BgtUnR, Op.BgeUnR, Op.BeqRef, Op.BneRef);
        Def("r-it-", Op.BeqIK, Op.BneIK, Op.BltIK, Op.BleIK, Op.BgtIK, Op.BgeIK);
        Def("rrrt-", T | L, Op.BltElemI4, Op.BleElemI4, Op.BgtElemI4, Op.BgeElemI4);
        Def("urrt-", Op.AddBltI4, Op.AddBltI8);
        Def("urit-", Op.IncBltI8);
        Def("urit-", Op.IncBltI);
        Def("uiit-", Op.IncBltIK);
        // K holds two targets (Translator.PackTargets)
        Def("urij-", Op.IncBltIElse);
        Def("uiij-", Op.IncBltIKElse);
        Def("-r--t", Op.Switch);
        // addresses and indirect access
        Def("da---", W, Op.LdLoca);
        Def("dr--o", TW | L | S, Op.LdInd);   // a struct is copied into the box A owns
        Def("rr-mo", T | S | P, Op.StInd);
        Def("rr--o", T | L | S | P, Op.CpObj);
        Def("r---o", T | S | P, Op.InitObj);
        // fields
        Def("drf--", TW | L, Op.LdFld, Op.LdFldI);
        Def("drf--", TW | L | S, Op.LdFldV);
        Def("drf--", TW, Op.LdFlda);
        Def("rrf--", T | S, Op.StFld, Op.StFldI);
        Def("rrf--", T | L | S, Op.StFldV);
        Def("drri-", TW | L, Op.LdElemFldI);   // K: the field index
        Def("rrri-", T | L | S, Op.StElemFldI);    // K: the field index
        Def("drri-", TW | L, Op.AddRFld, Op.SubRFld, Op.MulRFld, Op.DivRFld, Op.AddR4Fld, Op.SubR4Fld, Op.MulR4Fld, Op.DivR4Fld,
            Op.AddI4Fld, Op.SubI4Fld);      // K: the field index of object C
        Def("r-fi-", T | L | S, Op.FldAddI4K);
        Def("rrf--", T | L | S, Op.FldAddI4, Op.FldSubI4, Op.FldAnd, Op.FldOr, Op.FldXor, Op.FldAddR, Op.FldSubR, Op.FldAddR4, Op.FldSubR4);
        Def("rrri-", T | L | S, Op.FldAddMulR, Op.FldSubMulR, Op.FldAddMulR4, Op.FldSubMulR4);   // K: the field index
        Def("drfmo", T | L, Op.LdFldPtr);
        Def("drf-o", T | L, Op.LdFldPtrI);
        Def("drf-o", T, Op.LdFldaPtr);
        Def("rrfmo", T | L | S | P, Op.StFldPtr);
        Def("rrf-o", T | S | P, Op.StFldPtrI);
        // statics: the type initializer runs first
        Def("d-f-o", TW | L | C, Op.LdsFld, Op.LdsFldI);
        Def("d-f-o", TW | L | S | C, Op.LdsFldV);
        Def("d-f-o", TW | C, Op.LdsFlda);
        Def("r-f-o", T | S | C, Op.StsFld, Op.StsFldI, Op.StsFldV);
        // host fields, through the accessor stubs: the object and the value in registers from A on
        Def("b---o", T | L | C, Op.LdFldHost);
        Def("dr-mo", T | L | C, Op.LdFldaHost);
        Def("br--o", T | S | C, Op.StFldHost);
        Def("d---o", T | L | C, Op.LdsFldHost);
        Def("r---o", T | S | C, Op.StsFldHost);
        // objects
        Def("b--no", N, Op.NewObj);
        Def("d---o", T | S, Op.NewInstance, Op.NewValue);   // into the box A owns
        Def("dbn-o", TW | S, Op.NewStruct);
        Def("b---o", T | C, Op.NewObjHost);
        Def("b---o", T, Op.NewDelegate);
        Def("dr---", T | L | S, Op.NullableValue);
        Def("dr---", TW, Op.GetType);
        Def("dr--o", T | L | S, Op.NullableOrDefault);
        Def("dr--o", T, Op.Unbox);
        Def("dr--o", TW | L, Op.Box);
        Def("dr--o", TW | L | S, Op.UnboxAny);
        Def("dr--o", TW, Op.CastClass);
        Def("dr--o", W, Op.IsInst);
        Def("d---o", Op.LdToken);
        Def("d---o", W, Op.LdType);
        // typed references
        Def("dr--o", W, Op.MkRefAny);
        Def("dr--o", TW | L, Op.RefAnyVal);
        Def("dr---", W | L, Op.RefAnyType);
        // arrays
        Def("dr--o", T, Op.NewArr);
        Def("dr---", TW | L, Op.LdLen);
        Def("drr--", TW | L, Op.LdElemI4, Op.LdElemI1, Op.LdElemU1, Op.LdElemI2, Op.LdElemU2, Op.LdElemU4, Op.LdElemI8,
            Op.LdElemR4, Op.LdElemR8, Op.LdElemRef, Op.LdElemStr);
        Def("drr-o", TW | L | S, Op.LdElemAny);   // a struct is copied into the box A owns
        Def("rrr--", T | S, Op.StElemI4, Op.StElemI1, Op.StElemI2, Op.StElemI8, Op.StElemR4, Op.StElemR8, Op.StElemRef);
        Def("rrr-o", T | L | S, Op.StElemAny);
        Def("drri-", TW | L, Op.LdElemI4Masked);
        Def("rrri-", T | S, Op.StElemI4Masked);
        Def("rr-i-", T | S, Op.StElemI4K, Op.StElemI1K);
        Def("rr-i-", T | L | S, Op.ElemAddI4K);
        Def("rrr--", T | L | S, Op.ElemAddI4, Op.ElemSubI4, Op.ElemAnd, Op.ElemOr, Op.ElemXor);
        Def("drrmo", TW, Op.LdElema);
        Def("drrdo", T | L | S, Op.LdElemaBox);
        Def("drri-", TW | L, Op.LdElemaFldI);   // K: the field index
        Def("dr---", W, Op.SqrtR4);
        Def("r-ff-", T | L | S, Op.FldAddR4K, Op.FldSubR4K, Op.FldAddRK, Op.FldSubRK);
        Def("drff-", TW | L, Op.MulR4FldK, Op.MulRFldK);
        Def("drfi-", T | L | S, Op.LdFldAddI4K);
        Def("rrff-", T | L | S, Op.FldAddMulR4K, Op.FldSubMulR4K, Op.FldAddMulRK, Op.FldSubMulRK);
        Def("riff-", T | L | S, Op.FldAddFldMulR4K, Op.FldSubFldMulR4K, Op.FldAddFldMulRK, Op.FldSubFldMulRK);   // B: the source field
        Def("drri-", TW | L, Op.AddRFldLeft, Op.SubRFldLeft, Op.MulRFldLeft, Op.DivRFldLeft,
            Op.AddR4FldLeft, Op.SubR4FldLeft, Op.MulR4FldLeft, Op.DivR4FldLeft);   // K: the field index
        Def("r---o", T | S, Op.InitArray);
        // calls
        Def("b-m-o", N, Op.Call);
        Def("b---o", N, Op.CallVirt);
        Def("b---o", T | C, Op.CallHost);
        Def("br--o", N, Op.CallDelegate);
        Def("drr-o", TW | C, Op.CallValueOp);
        // host List<T> and Dictionary<TKey, TValue> members on registers in place
        Def("drr-o", TW | C, Op.ListGet, Op.DictGet, Op.DictContains);
        Def("dr--o", TW | C, Op.ListCount);
        Def("rrr-o", T | C, Op.ListSet, Op.DictSet);
        Def("drr-o", TW | L | S | C, Op.ListGetV);   // into the box A owns
        Def("rrr-o", T | S | C, Op.ListSetV);
        Def("brr-o", T | L | C, Op.ListGetN);       // the value's fields into the registers from A
        Def("rrb-o", T | S | C, Op.ListSetN);       // the registers from C as the value's fields
        Def("drrdo", T | C, Op.DictTryGet);
        Def("drrio", T | C, Op.DictCountK);
        Def("br-n-", N, Op.CallIndirect);
        Def("r----", T, Op.CheckNull);
        Def("-----", S, Op.HostFence);   // writes the thread's host-activity count
        Def("u----", S, Op.ClaimV);
        Def("r----", Op.Ret, Op.RetI);
        Def("r--i-", Op.RetAddI4K);
        Def("r----", L | S, Op.RetV);   // into the caller's register's box
        Def("-----", Op.RetVoid);
        Def("d---o", Op.LdFtn);
        Def("dr--o", T, Op.LdVirtFtn);
        // exceptions
        Def("r----", T, Op.Throw);
        Def("r----", T | F, Op.Rethrow);
        Def("---tl", F, Op.Leave);
        Def("-----", F, Op.EndFinally);
        Def("r----", T | F, Op.EndFilter);
        // memory
        Def("dr---", T | F, Op.Localloc);   // freed when the frame returns
        Def("rrr--", T | L | S | P, Op.CpBlk);
        Def("rrr--", T | S | P, Op.InitBlk);
        Def("ur---", T, Op.InlineArrayRef);
        Def("ur--o", T, Op.InlineArraySpan);
        Def("d---o", Op.ConstSpan);
        Def("----o", T, Op.Unsupported);
    }

    /// <summary>Instructions after which the next one is not reached by falling through.</summary>
    private static bool Ends(Op op) => op is Op.Br or Op.Ret or Op.RetI or Op.RetAddI4K or Op.RetV or Op.RetVoid or Op.Throw or Op.Rethrow or
        Op.Leave or Op.EndFinally or Op.EndFilter or Op.Unsupported;

    private static void Def(string shape, params Op[] ops) => Def(shape, OpTraits.None, ops);

    private static void Def(string shape, OpTraits traits, params Op[] ops)
    {
        if (shape.Length != 5)
            throw new ArgumentException($"shape '{shape}' is not five letters (A, B, C, K, X)");
        foreach (Op op in ops)
        {
            if (Rows[(int)op] is not null)
                throw new ArgumentException($"{op} has two rows");
            var row = new OpInfo(op, Use(shape, 0), Use(shape, 1), Use(shape, 2), Use(shape, 3), Use(shape, 4), traits, Ends(op));
            if (row.OnlyWritesA && row.A != OperandUse.Write)
                throw new ArgumentException($"{op} writes only A, but its A is no target register");
            Rows[(int)op] = row;
            OnlyA[(int)op] = row.OnlyWritesA;
            Classes[(int)op] = ClassOf(row);
        }
    }

    private static OperandUse Use(string shape, int field) => (shape[field], field) switch
    {
        ('-', _) => OperandUse.None,
        ('r', < 3) => OperandUse.Read,
        ('d', 0 or 3) => OperandUse.Write,
        ('u', 0) => OperandUse.ReadWrite,
        ('b', < 3) => OperandUse.Run,
        ('a', 1 or 2) => OperandUse.Address,
        ('i', 1 or 2 or 3) => OperandUse.Immediate,
        ('f', 2) => OperandUse.Field,
        ('f', 3) => OperandUse.Float,
        ('p', 2) => OperandUse.Prim,
        ('m', 2 or 3) => OperandUse.Mode,
        ('n', 2 or 3) => OperandUse.Count,
        ('t', 3) => OperandUse.Target,
        ('t', 4) => OperandUse.Targets,
        ('j', 3) => OperandUse.TargetPair,
        ('l', 4) => OperandUse.Finallys,
        ('o', 4) => OperandUse.Object,
        _ => throw new ArgumentException($"shape '{shape}': '{shape[field]}' means nothing for field {"ABCKX"[field]}"),
    };

    /// <summary>The instruction's only effect is writing register A (see <see cref="OpTraits.OnlyWritesA"/>);
    /// false for an instruction without a row.</summary>
    public static bool OnlyWritesA(Op op) => (uint)op < (uint)OnlyA.Length && OnlyA[(int)op];

    private static OpClass ClassOf(OpInfo row)
    {
        var (a, b, c) = row.Registers;
        return (row.IsPureRegisterOp ? OpClass.PureRegisterOp : 0) | (row.IsMemoryLoad ? OpClass.MemoryLoad : 0) |
            (row.IsObjectStore ? OpClass.ObjectStore : 0) | (row.MayBeInlined ? OpClass.MayBeInlined : 0) |
            (a ? OpClass.RegisterA : 0) | (b ? OpClass.RegisterB : 0) | (c ? OpClass.RegisterC : 0) |
            (row.A is OperandUse.Read or OperandUse.ReadWrite ? OpClass.ReadsA : 0) | (row.WritesA ? OpClass.WritesA : 0) |
            (row.JumpsToK ? OpClass.JumpsToK : 0) | (row.K == OperandUse.TargetPair ? OpClass.TwoTargets : 0) |
            (row.A == OperandUse.Run && row.RegistersInABC ? OpClass.RunFromA : 0) |
            (row.B == OperandUse.Run && row.C == OperandUse.Count ? OpClass.RunFromB : 0);
    }

    /// <summary>What the translator reads from the instruction's row (none for an instruction
    /// without a row).</summary>
    public static OpClass Class(Op op) => (uint)op < (uint)Classes.Length ? Classes[(int)op] : OpClass.None;

    /// <summary>The row of an instruction, or null when it has none.</summary>
    public static OpInfo? Get(Op op) => (uint)op < (uint)Rows.Length ? Rows[(int)op] : null;
}
