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
}

/// <summary>One row of <see cref="OpTable"/>: what each field of an instruction means and how it
/// may change control flow.</summary>
internal readonly record struct OpInfo(Op Op, OperandUse A, OperandUse B, OperandUse C, OperandUse K, OperandUse X, OpTraits Traits, bool EndsBlock)
{
    public bool MayThrow => (Traits & OpTraits.MayThrow) != 0;

    public bool OnlyWritesA => (Traits & OpTraits.OnlyWritesA) != 0;

    /// <summary>The instruction writes its target register A.</summary>
    public bool WritesA => A is OperandUse.Write or OperandUse.ReadWrite or OperandUse.Run;

    /// <summary>The instruction may go elsewhere than the next one: K or X holds its targets.</summary>
    public bool Branches => K == OperandUse.Target || X == OperandUse.Targets;
}

/// <summary>The interpreter's instruction set as data, one row per <see cref="Op"/>: which of
/// the fields A, B, C, K and X it uses and how, whether it may throw and whether it ends a block.
/// The disassembler prints instructions from it; a test checks that every Op has a row and a
/// case in the dispatch loop. A new Op gets its row here, next to its relatives.</summary>
internal static class OpTable
{
    private static readonly OpInfo?[] Rows = new OpInfo?[(int)Op.Count];
    private static readonly bool[] OnlyA = new bool[(int)Op.Count];

    // Shapes are five letters, one per field in the order A, B, C, K, X ('-': unused):
    //   r register read, d register written (A, or K: a second result), u register read and written, b first of a register
    //   run (arguments in, result out), a register whose address is taken, i integer immediate,
    //   f float64 bits (K) or field index (C), p primitive type, m mode, n count, t branch target
    //   (K) or switch targets (X), l finally handlers (X), o object (X).
    // Traits: T may throw, W writes only A.
    private const OpTraits T = OpTraits.MayThrow, W = OpTraits.OnlyWritesA, TW = T | W;

    static OpTable()
    {
        Def("-----", Op.Nop);
        Def("dr---", W, Op.Mov, Op.MovI, Op.MovV);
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
        Def("drri-", TW, Op.AddR4FF, Op.SubR4FF, Op.MulR4FF, Op.DivR4FF, Op.AddR4FR, Op.SubR4FR, Op.MulR4FR, Op.DivR4FR,
            Op.AddR4RF, Op.SubR4RF, Op.MulR4RF, Op.DivR4RF);
        // struct variables kept in registers: runs of field registers
        Def("bbn--", Op.MovN);
        Def("brn--", T, Op.LdFldsN);
        Def("dr---", W, Op.NegR, Op.SqrtR);
        Def("dr-f-", W, Op.AddRK, Op.SubRK, Op.MulRK, Op.DivRK, Op.AddR4K, Op.SubR4K, Op.MulR4K, Op.DivR4K,
            Op.SubKR, Op.DivKR, Op.SubKR4, Op.DivKR4);
        // conversions
        Def("dr---", W, Op.ConvI4, Op.ConvU4ToI8, Op.ConvRFromI, Op.ConvRFromU4, Op.ConvRFromU8, Op.ConvR4, Op.ConvR4FromI,
            Op.ConvR4FromU8, Op.ToNative);
        Def("dr---", TW, Op.PinAddress);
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
        Def("r-ft-", T, Op.BrTrueFld, Op.BrFalseFld, Op.BrTrueFldRef, Op.BrFalseFldRef);
        Def("rr-t-", Op.BeqI, Op.BneI, Op.BltI, Op.BleI, Op.BgtI, Op.BgeI, Op.BltUnI4, Op.BleUnI4, Op.BgtUnI4, Op.BgeUnI4,
            Op.BltUnI8, Op.BleUnI8, Op.BgtUnI8, Op.BgeUnI8, Op.BeqR, Op.BneUnR, Op.BltR, Op.BleR, Op.BgtR, Op.BgeR,
            Op.BltUnR, Op.BleUnR, Op.BgtUnR, Op.BgeUnR, Op.BeqRef, Op.BneRef);
        Def("r-it-", Op.BeqIK, Op.BneIK, Op.BltIK, Op.BleIK, Op.BgtIK, Op.BgeIK);
        Def("rrrt-", T, Op.BltElemI4, Op.BleElemI4, Op.BgtElemI4, Op.BgeElemI4);
        Def("urrt-", Op.AddBltI4, Op.AddBltI8);
        Def("urit-", Op.IncBltI8);
        Def("urit-", Op.IncBltI);
        Def("uiit-", Op.IncBltIK);
        // K holds two targets (Translator.PackTargets); the disassembler prints both
        Def("urit-", Op.IncBltIElse);
        Def("uiit-", Op.IncBltIKElse);
        Def("-r--t", Op.Switch);
        // addresses and indirect access
        Def("da---", W, Op.LdLoca);
        Def("dr--o", TW, Op.LdInd);
        Def("rr-mo", T, Op.StInd);
        Def("rr--o", T, Op.CpObj);
        Def("r---o", T, Op.InitObj);
        // fields
        Def("drf--", TW, Op.LdFld, Op.LdFldI, Op.LdFldV, Op.LdFlda);
        Def("rrf--", T, Op.StFld, Op.StFldI, Op.StFldV);
        Def("drri-", TW, Op.LdElemFldI);   // K: the field index
        Def("rrri-", T, Op.StElemFldI);    // K: the field index
        Def("drri-", TW, Op.AddRFld, Op.SubRFld, Op.MulRFld, Op.DivRFld, Op.AddR4Fld, Op.SubR4Fld, Op.MulR4Fld, Op.DivR4Fld,
            Op.AddI4Fld, Op.SubI4Fld);      // K: the field index of object C
        Def("r-fi-", T, Op.FldAddI4K);
        Def("rrf--", T, Op.FldAddI4, Op.FldSubI4, Op.FldAnd, Op.FldOr, Op.FldXor, Op.FldAddR, Op.FldSubR, Op.FldAddR4, Op.FldSubR4);
        Def("rrri-", T, Op.FldAddMulR, Op.FldSubMulR, Op.FldAddMulR4, Op.FldSubMulR4);   // K: the field index
        Def("drfmo", T, Op.LdFldPtr);
        Def("drf-o", T, Op.LdFldPtrI, Op.LdFldaPtr);
        Def("rrfmo", T, Op.StFldPtr);
        Def("rrf-o", T, Op.StFldPtrI);
        Def("d-f-o", TW, Op.LdsFld, Op.LdsFldI, Op.LdsFldV, Op.LdsFlda);
        Def("r-f-o", T, Op.StsFld, Op.StsFldI, Op.StsFldV);
        Def("dr--o", T, Op.LdFldHost);
        Def("dr-mo", T, Op.LdFldaHost);
        Def("rr--o", T, Op.StFldHost);
        Def("d---o", T, Op.LdsFldHost);
        Def("r---o", T, Op.StsFldHost);
        // objects
        Def("b--no", T, Op.NewObj);
        Def("d---o", T, Op.NewInstance, Op.NewValue);
        Def("dbn-o", TW, Op.NewStruct);
        Def("b---o", T, Op.NewObjHost, Op.NewDelegate);
        Def("dr---", T, Op.NullableValue);
        Def("dr---", TW, Op.GetType);
        Def("dr--o", T, Op.NullableOrDefault, Op.Unbox);
        Def("dr--o", TW, Op.Box, Op.UnboxAny, Op.CastClass);
        Def("dr--o", W, Op.IsInst);
        Def("d---o", Op.LdToken);
        Def("d---o", W, Op.LdType);
        // typed references
        Def("dr--o", W, Op.MkRefAny);
        Def("dr--o", TW, Op.RefAnyVal);
        Def("dr---", W, Op.RefAnyType);
        // arrays
        Def("dr--o", T, Op.NewArr);
        Def("dr---", TW, Op.LdLen);
        Def("drr--", TW, Op.LdElemI4, Op.LdElemI1, Op.LdElemU1, Op.LdElemI2, Op.LdElemU2, Op.LdElemU4, Op.LdElemI8,
            Op.LdElemR4, Op.LdElemR8, Op.LdElemRef);
        Def("drr-o", TW, Op.LdElemAny);
        Def("rrr--", T, Op.StElemI4, Op.StElemI1, Op.StElemI2, Op.StElemI8, Op.StElemR4, Op.StElemR8, Op.StElemRef);
        Def("rrr-o", T, Op.StElemAny);
        Def("drri-", TW, Op.LdElemI4Masked);
        Def("rrri-", T, Op.StElemI4Masked);
        Def("rr-i-", T, Op.StElemI4K, Op.StElemI1K, Op.ElemAddI4K);
        Def("rrr--", T, Op.ElemAddI4, Op.ElemSubI4, Op.ElemAnd, Op.ElemOr, Op.ElemXor);
        Def("drrmo", TW, Op.LdElema);
        Def("r---o", T, Op.InitArray);
        // calls
        Def("b-m-o", T, Op.Call);
        Def("b---o", T, Op.CallVirt, Op.CallHost);
        Def("br--o", T, Op.CallDelegate);
        Def("drr-o", TW, Op.CallValueOp);
        // host List<T> and Dictionary<TKey, TValue> members on registers in place
        Def("drr-o", TW, Op.ListGet, Op.DictGet, Op.DictContains);
        Def("dr--o", TW, Op.ListCount);
        Def("rrr-o", T, Op.ListSet, Op.DictSet);
        Def("drrdo", T, Op.DictTryGet);
        Def("br-n-", T, Op.CallIndirect);
        Def("r----", T, Op.CheckNull);
        Def("u----", Op.ClaimV);
        Def("r----", Op.Ret, Op.RetI, Op.RetV);
        Def("-----", Op.RetVoid);
        Def("d---o", Op.LdFtn);
        Def("dr--o", T, Op.LdVirtFtn);
        // exceptions
        Def("r----", T, Op.Throw, Op.Rethrow);
        Def("---tl", Op.Leave);
        Def("-----", Op.EndFinally);
        Def("r----", T, Op.EndFilter);
        // memory
        Def("dr---", T, Op.Localloc);
        Def("rrr--", T, Op.CpBlk, Op.InitBlk);
        Def("ur---", T, Op.InlineArrayRef);
        Def("ur--o", T, Op.InlineArraySpan);
        Def("d---o", Op.ConstSpan);
        Def("----o", T, Op.Unsupported);
    }

    /// <summary>Instructions after which the next one is not reached by falling through.</summary>
    private static bool Ends(Op op) => op is Op.Br or Op.Ret or Op.RetI or Op.RetV or Op.RetVoid or Op.Throw or Op.Rethrow or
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
        ('l', 4) => OperandUse.Finallys,
        ('o', 4) => OperandUse.Object,
        _ => throw new ArgumentException($"shape '{shape}': '{shape[field]}' means nothing for field {"ABCKX"[field]}"),
    };

    /// <summary>The instruction's only effect is writing register A (see <see cref="OpTraits.OnlyWritesA"/>);
    /// false for an instruction without a row.</summary>
    public static bool OnlyWritesA(Op op) => (uint)op < (uint)OnlyA.Length && OnlyA[(int)op];

    /// <summary>The row of an instruction, or null when it has none.</summary>
    public static OpInfo? Get(Op op) => (uint)op < (uint)Rows.Length ? Rows[(int)op] : null;
}
