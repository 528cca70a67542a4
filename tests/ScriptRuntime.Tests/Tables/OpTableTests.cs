using System.Reflection;
using ScriptRuntime.Execution;
using ScriptRuntime.Tests.Harness;

namespace ScriptRuntime.Tests.Tables;

/// <summary>The interpreter's own instruction set: every <see cref="Op"/> has a row in
/// <see cref="OpTable"/> and a case in the dispatch loop, and the disassembler prints
/// instructions the way their rows describe them.</summary>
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
}
