using System.Reflection;
using ScriptRuntime.Execution;
using ScriptRuntime.Tests.Harness;

namespace ScriptRuntime.Tests.Tables;

/// <summary>The interpreter's own instruction set: every <see cref="Op"/> has a row in
/// <see cref="OpTable"/> and a case in the dispatch loop, the disassembler prints instructions
/// the way their rows describe them, and what the translator reads from the rows (which fields
/// are registers, which instructions it may move, look past or inline) follows from them.</summary>
public sealed class OpTableTests
{
    private static readonly Op[] AllOps = Enum.GetValues<Op>().Where(op => op != Op.Count).ToArray();

    [Fact]
    public void Every_instruction_has_a_row()
    {
        var missing = AllOps.Where(op => OpTable.Get(op) is null).ToArray();
        Assert.True(missing.Length == 0, $"these instructions have no row in OpTable (Execution/OpTable.cs; a shape, and W when writing A is all they do): {string.Join(", ", missing)}");
    }

    [Fact]
    public void Every_instruction_has_a_case_in_the_dispatch_loop()
    {
        MethodInfo dispatch = typeof(Interpreter).GetMethod("Dispatch", BindingFlags.NonPublic | BindingFlags.Instance)
            ?? throw new InvalidOperationException("the dispatch loop Interpreter.Dispatch is gone: update this test");
        var missing = SwitchCoverage.ValuesWithoutCase(dispatch, (int)Op.Count).Select(v => (Op)v).ToArray();
        Assert.True(missing.Length == 0, $"these instructions have no case in Interpreter.Dispatch: {string.Join(", ", missing)}");
    }

    private enum Sample { Zero, One, Two, Three, Four, Five, Six, Seven, Eight, Nine }

    private static int WithoutThreeAndNine(Sample s)
    {
        switch (s)
        {
            case Sample.Zero: return 10;
            case Sample.One: return 11;
            case Sample.Two: return 12;
            case Sample.Four: return 14;
            case Sample.Five: return 15;
            case Sample.Six: return 16;
            case Sample.Seven: return 17;
            case Sample.Eight: return 18;
            default: return -1;
        }
    }

    [Fact]
    public void The_case_check_finds_values_that_reach_the_default()
    {
        MethodInfo method = typeof(OpTableTests).GetMethod(nameof(WithoutThreeAndNine), BindingFlags.NonPublic | BindingFlags.Static)!;
        Assert.Equal(14, WithoutThreeAndNine(Sample.Four));
        Assert.Equal([3, 9], SwitchCoverage.ValuesWithoutCase(method, 10));
    }

    [Fact]
    public void Branch_rows_name_their_targets()
    {
        foreach (Op op in new[] { Op.Br, Op.BltI, Op.BeqIK, Op.IncBltI, Op.Switch, Op.Leave })
            Assert.True(OpTable.Get(op)!.Value.Branches, $"{op} branches");
        foreach (Op op in new[] { Op.AddI4, Op.Call, Op.Ret, Op.Throw })
            Assert.False(OpTable.Get(op)!.Value.Branches, $"{op} does not branch");
    }

    // The instruction goes in as object: the instruction type is internal to the runtime.
    [Fact]
    public void Instructions_that_only_write_their_target_write_a_register()
    {
        foreach (Op op in AllOps.Where(OpTable.OnlyWritesA))
            Assert.True(OpTable.Get(op)!.Value.A == OperandUse.Write, $"{op} writes only A, so A is its target register");
        // Stores, calls and branches have effects beyond A: the translator must not move them.
        foreach (Op op in new[] { Op.StFld, Op.StElemI4, Op.Call, Op.CallHost, Op.NewObj, Op.BltI, Op.Ret, Op.Throw, Op.LdFtn, Op.NewArr })
            Assert.False(OpTable.OnlyWritesA(op), $"{op} does more than write A");
    }

    public static TheoryData<object, string> Printed() => new()
    {
        { new Instr { Op = Op.AddI4, A = 5, B = 1, C = 2 }, "AddI4 r5 <- r1, r2" },
        { new Instr { Op = Op.AddI4K, A = 3, B = 3, K = -1 }, "AddI4K r3 <- r3, -1" },
        { new Instr { Op = Op.LdcR, A = 0, K = BitConverter.DoubleToInt64Bits(1.5) }, "LdcR r0 <- 1.5" },
        { new Instr { Op = Op.BltI, A = 1, B = 2, K = 17 }, "BltI r1, r2 -> 17" },
        { new Instr { Op = Op.BeqIK, A = 4, C = 7, K = 3 }, "BeqIK r4, 7 -> 3" },
        { new Instr { Op = Op.IncBltI, A = 2, B = 6, C = 1, K = 9 }, "IncBltI r2 <-> r6, 1 -> 9" },
        { new Instr { Op = Op.IncBltIElse, A = 2, B = 6, C = 1, K = Translator.PackTargets(9, 14) }, "IncBltIElse r2 <-> r6, 1 -> 9 else 14" },
        { new Instr { Op = Op.LdFldHost, A = 4, B = 1, X = "Field" }, "LdFldHost r4.., Field" },
        { new Instr { Op = Op.Switch, B = 4, X = new[] { 3, 5, 8 } }, "Switch r4 -> [3,5,8]" },
        { new Instr { Op = Op.Leave, K = 12, X = new[] { 20 } }, "Leave -> 12 after finally [20]" },
        { new Instr { Op = Op.Leave, K = 12, X = Array.Empty<int>() }, "Leave -> 12" },
        { new Instr { Op = Op.StFld, A = 3, B = 4, C = 2 }, "StFld r3, r4, field 2" },
        { new Instr { Op = Op.LdLoca, A = 7, B = 1 }, "LdLoca r7 <- &r1" },
        { new Instr { Op = Op.ConvNarrow, A = 1, B = 1, C = (int)ScriptRuntime.TypeSystem.Prim.U1 }, "ConvNarrow r1 <- r1, U1" },
        { new Instr { Op = Op.LdStr, A = 2, X = "hi" }, "LdStr r2 <- hi" },
        { new Instr { Op = Op.RetVoid }, "RetVoid" },
        { new Instr { Op = Op.NewObj, A = 8, K = 2, X = "Ctor" }, "NewObj r8.., n=2, Ctor" },
    };

    [Theory]
    [MemberData(nameof(Printed))]
    public void Instructions_print_as_their_rows_describe(object instruction, string expected) =>
        Assert.Equal(expected, Disassembler.Format((Instr)instruction));

    /// <summary>Rules every row keeps: what runs other code may throw, what calls a script method
    /// runs other code, what stores through a pointer stores, what writes only A does not end a
    /// block or branch, and a jump to one of two targets counts its register A.</summary>
    public static TheoryData<string> RowRules() => new(Rules.Keys);

    private static readonly Dictionary<string, Func<OpInfo, bool>> Rules = new()
    {
        ["running other code may throw"] = r => !r.Has(OpTraits.RunsCode) || r.MayThrow,
        ["calling a script method runs other code"] = r => !r.Has(OpTraits.CallsScript) || r.Has(OpTraits.RunsCode),
        ["a store through a pointer is a store"] = r => !r.Has(OpTraits.StoresThroughPointer) || r.Has(OpTraits.Stores),
        ["writing only A neither branches nor ends a block"] = r => !r.OnlyWritesA || !r.Branches && !r.EndsBlock,
        ["two targets in K only for jumps that read and write A"] = r => r.K != OperandUse.TargetPair || r.A == OperandUse.ReadWrite,
    };

    [Theory]
    [MemberData(nameof(RowRules))]
    public void Every_row_keeps_the_rule(string rule)
    {
        var broken = AllOps.Where(op => OpTable.Get(op) is { } row && !Rules[rule](row)).ToArray();
        Assert.True(broken.Length == 0, $"{rule}: not so for {string.Join(", ", broken)}");
    }

    // Instructions by name: the instruction type is internal to the runtime.
    /// <summary>What the translator makes of a row: "pure" (computes A from registers and
    /// constants: may move), "load" (loads memory into A, nothing else), "store" (into an object,
    /// no register written), "-" (none of these); and which of A, B, C an inlined copy moves as
    /// registers ("ABC", "A--"...), or "no" when the instruction is never inlined.</summary>
    public static TheoryData<string, string, string> Classified() => new()
    {
        { "AddI4", "pure", "ABC" },
        { "Mov", "pure", "AB-" },
        { "LdcI", "pure", "A--" },
        { "LdStr", "pure", "A--" },
        { "DivI4K", "pure", "AB-" },               // K is never 0 or -1
        { "CeqIK", "pure", "AB-" },                // K is the constant, C unused
        { "MulAddI4K", "pure", "AB-" },            // C is a constant
        { "ConvNarrow", "pure", "AB-" },           // C is a primitive type
        { "DivI4", "-", "ABC" },                   // may throw
        { "MovV", "-", "AB-" },                    // copies into the box A owns
        { "LdLoca", "-", "AB-" },                  // takes B's address
        { "LdFldI", "load", "AB-" },
        { "LdFld", "load", "AB-" },
        { "LdElemI4", "load", "ABC" },
        { "LdElemFldI", "load", "ABC" },
        { "LdLen", "load", "AB-" },
        { "MulR4FR", "load", "ABC" },
        { "LdFldV", "-", "AB-" },                  // copies into the box A owns
        { "LdElemAny", "-", "ABC" },
        { "LdInd", "-", "AB-" },
        { "LdsFld", "-", "A--" },                  // runs the type initializer
        { "CallValueOp", "-", "ABC" },             // host code
        { "StFld", "store", "AB-" },
        { "StElemI4", "store", "ABC" },
        { "StElemI4Masked", "store", "ABC" },
        { "ElemAddI4", "store", "ABC" },
        { "FldAddI4K", "store", "A--" },
        { "InitArray", "store", "A--" },
        { "StInd", "-", "AB-" },                   // may write a register through the pointer
        { "StFldPtr", "-", "AB-" },
        { "StsFld", "-", "A--" },                  // runs the type initializer
        { "StFldHost", "-", "AB-" },               // host code; the object and the value from A on
        { "LdFldHost", "-", "A--" },               // the accessor reads and writes A
        { "CallHost", "-", "A--" },
        { "NewStruct", "-", "AB-" },               // fields from the C registers at B
        { "NewDelegate", "-", "A--" },
        { "ListGet", "-", "ABC" },
        { "BltI", "-", "AB-" },
        { "IncBltI", "-", "AB-" },
        { "IncBltIKElse", "-", "A--" },
        { "Switch", "-", "-B-" },
        { "Ret", "-", "A--" },
        { "RetV", "-", "A--" },
        { "Call", "-", "no" },                     // a script method's frame
        { "CallVirt", "-", "no" },
        { "NewObj", "-", "no" },
        { "Localloc", "-", "no" },                 // freed when its frame returns
        { "PinAddress", "-", "no" },               // pinned until its frame returns
        { "Leave", "-", "no" },                    // exception handling of its frame
        { "DictTryGet", "-", "no" },               // a second result in register K
        { "MovN", "-", "no" },                     // runs of C registers at A and B
        { "LdFldsN", "-", "no" },
    };

    [Theory]
    [MemberData(nameof(Classified))]
    public void The_translator_reads_its_lists_from_the_rows(string name, string kind, string registers)
    {
        Op op = Enum.Parse<Op>(name);
        OpClass cls = OpTable.Class(op);
        string actual = ((cls & OpClass.PureRegisterOp) != 0, (cls & OpClass.MemoryLoad) != 0, (cls & OpClass.ObjectStore) != 0) switch
        {
            (true, false, false) => "pure",
            (false, true, false) => "load",
            (false, false, true) => "store",
            (false, false, false) => "-",
            _ => "several",
        };
        Assert.Equal(kind, actual);
        string moved = Translator.RegistersOf(op) is var (a, b, c) ? $"{(a ? "A" : "-")}{(b ? "B" : "-")}{(c ? "C" : "-")}" : "no";
        Assert.Equal(registers, moved);
    }

    /// <summary>How the translator reads A and K: A an operand (not only the target), K a jump
    /// target, K two targets.</summary>
    [Theory]
    [InlineData("AddI4", false, false, false)]
    [InlineData("StFld", true, false, false)]
    [InlineData("CheckNull", true, false, false)]
    [InlineData("ClaimV", true, false, false)]
    [InlineData("CallHost", false, false, false)]    // a run: arguments in place, result at A
    [InlineData("Br", false, true, false)]
    [InlineData("BltIK", true, true, false)]
    [InlineData("BgeElemI4", true, true, false)]
    [InlineData("IncBltI", true, true, false)]
    [InlineData("IncBltIK", true, true, false)]
    [InlineData("IncBltIElse", true, false, true)]
    [InlineData("IncBltIKElse", true, false, true)]
    [InlineData("Leave", false, false, false)]        // K is its target, but finally handlers run first
    [InlineData("Switch", false, false, false)]
    public void Operands_and_targets_come_from_the_rows(string name, bool readsA, bool branch, bool latch)
    {
        Op op = Enum.Parse<Op>(name);
        Assert.Equal(readsA, Translator.ReadsA(op));
        Assert.Equal(branch, Translator.IsBranchOp(op));
        Assert.Equal(latch, Translator.IsLatchJump(op));
    }
}
