/*
 * Uses reflection over the class library's opcodes as the reference. One test walks that list and
 * compares each opcode with its table row column by column, then walks the table the other way to
 * find rows the library does not know. Mismatches collect in a list that is asserted once at the
 * end, so a single run reports them together. A separate theory checks which metadata tokens each
 * operand kind accepts.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using ScriptRuntime.Execution;

namespace ScriptRuntime.Tests.Tables;

/// <summary>The interpreter's CIL opcode table against the one of the .NET class library
/// (<see cref="OpCodes"/>): the same opcodes, and for each the same name, operand type, stack
/// transition and control flow.</summary>
public sealed class CilOpcodeTableTests
{
    /// <summary>
    /// Reads the public static fields, so opcodes need no list here. Nternal entries are reserved
    /// encodings such as Prefix1 (0xFE, the first byte of two-byte opcodes), not instructions, and
    /// the table needs no row for them.
    /// </summary>
    private static readonly OpCode[] Library = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .Where(o => o.OpCodeType != OpCodeType.Nternal)
        .ToArray();

    [Fact]
    public void Every_row_agrees_with_the_class_library()
    {
        var problems = new List<string>();
        foreach (OpCode op in Library)
        {
            // Value is a signed short, so two-byte opcodes are negative: ceq is -511, which the
            // ushort cast turns back into 0xFE01.
            CilOpInfo? row = CilOpcodeTable.Get((ILOpCode)(ushort)op.Value);
            if (row is not { } info)
            {
                problems.Add($"{op.Name} (0x{(ushort)op.Value:X4}) has no row");
                // Without a row there are no columns to compare; the loop goes on to the remaining
                // opcodes.
                continue;
            }
            Check(problems, op, "name", op.Name, info.Name);
            Check(problems, op, "operand", OperandOf(op.OperandType), info.Operand);
            Check(problems, op, "pops", PopsOf(op.StackBehaviourPop), info.Pops);
            Check(problems, op, "pushes", PushesOf(op.StackBehaviourPush), info.Pushes);
            // The flag comparisons work in both directions: a missing flag is reported, and so is
            // one set on an opcode that should not have it.
            Check(problems, op, "prefix", op.OpCodeType == OpCodeType.Prefix, (info.Flags & CilFlags.Prefix) != 0);
            Check(problems, op, "branch", op.FlowControl is FlowControl.Branch or FlowControl.Cond_Branch, (info.Flags & CilFlags.Branch) != 0);
            Check(problems, op, "call", op.FlowControl == FlowControl.Call, (info.Flags & CilFlags.Call) != 0);
            // jmp is a call that does not come back: the block ends there too.
            bool ends = op.FlowControl is FlowControl.Branch or FlowControl.Return or FlowControl.Throw || op == OpCodes.Jmp;
            // Conditional branches are left out of ends because execution can fall through: brtrue
            // must carry Branch but not EndsBlock, while br must carry both.
            Check(problems, op, "ends block", ends, (info.Flags & CilFlags.EndsBlock) != 0);
        }
        // The loop above starts from library opcodes and cannot notice surplus rows, so this pass
        // starts from the table.
        var known = Library.Select(o => (ushort)o.Value).ToHashSet();
        foreach (CilOpInfo info in CilOpcodeTable.All.Where(i => !known.Contains((ushort)i.Code)))
            problems.Add($"{info.Name} (0x{(ushort)info.Code:X4}) is a row for no opcode of the class library");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// The top byte of a token selects the table and the low 24 bits the row: 0x1B000001 is row 1
    /// of TypeSpec. Operand kinds are given by name, so renaming a CilOperand member breaks these
    /// cases at run time, not at compile time.
    /// </summary>
    [Theory]
    // Type tokens: TypeRef, TypeDef, TypeSpec
    [InlineData("Type", 0x01000001, true)]
    [InlineData("Type", 0x02000001, true)]
    [InlineData("Type", 0x1B000001, true)]
    [InlineData("Type", 0x06000001, false)]
    [InlineData("Type", 0x0A000001, false)]
    // Method tokens: MethodDef, MemberRef, MethodSpec
    [InlineData("Method", 0x06000001, true)]
    [InlineData("Method", 0x0A000001, true)]
    [InlineData("Method", 0x2B000001, true)]
    [InlineData("Method", 0x04000001, false)]
    [InlineData("Method", 0x02000001, false)]
    // Field tokens: FieldDef, MemberRef
    [InlineData("Field", 0x04000001, true)]
    [InlineData("Field", 0x0A000001, true)]
    [InlineData("Field", 0x06000001, false)]
    [InlineData("Field", 0x70000001, false)]
    // ldtoken takes any type, method or field token, nothing else
    [InlineData("Token", 0x02000001, true)]
    [InlineData("Token", 0x2B000001, true)]
    [InlineData("Token", 0x04000001, true)]
    [InlineData("Token", 0x11000001, false)]
    [InlineData("Token", 0x70000001, false)]
    // strings and signatures
    [InlineData("String", 0x70000001, true)]
    [InlineData("String", 0x02000001, false)]
    [InlineData("Sig", 0x11000001, true)]
    [InlineData("Sig", 0x06000001, false)]
    // a table that does not exist
    [InlineData("Type", 0x55000001, false)]
    public void Token_operands_point_into_the_tables_of_their_kind(string operand, int token, bool accepted) =>
        Assert.Equal(accepted, CilOpcodeTable.AcceptsToken(Enum.Parse<CilOperand>(operand), token));

    /// <summary>
    /// Records a mismatch instead of asserting, so one wrong column does not hide the others.
    /// </summary>
    private static void Check<T>(List<string> problems, OpCode op, string column, T expected, T actual)
    {
        if (!EqualityComparer<T>.Default.Equals(expected, actual))
            problems.Add($"{op.Name}: {column} is {actual}, the class library says {expected}");
    }

    /// <summary>
    /// Short and long forms stay distinct because their encoded sizes differ: br.s has a one-byte
    /// offset, br a four-byte one. An unlisted operand type throws, which stops the test at once
    /// instead of adding to the problem list.
    /// </summary>
    private static CilOperand OperandOf(OperandType type) => type switch
    {
        OperandType.InlineNone => CilOperand.None,
        OperandType.ShortInlineVar => CilOperand.ShortVar,
        OperandType.InlineVar => CilOperand.Var,
        OperandType.ShortInlineI => CilOperand.ShortI,
        OperandType.InlineI => CilOperand.I4,
        OperandType.InlineI8 => CilOperand.I8,
        OperandType.ShortInlineR => CilOperand.ShortR,
        OperandType.InlineR => CilOperand.R8,
        OperandType.ShortInlineBrTarget => CilOperand.ShortBranch,
        OperandType.InlineBrTarget => CilOperand.Branch,
        OperandType.InlineTok => CilOperand.Token,
        OperandType.InlineType => CilOperand.Type,
        OperandType.InlineMethod => CilOperand.Method,
        OperandType.InlineField => CilOperand.Field,
        OperandType.InlineString => CilOperand.String,
        OperandType.InlineSwitch => CilOperand.Switch,
        OperandType.InlineSig => CilOperand.Sig,
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "no operand kind for this operand type"),
    };

    // The class library names each transition after the values it takes ("Popref_popi_pop1":
    // three) and leaves ("Push1_push1": two); "Varpop" and "Varpush" depend on a signature.
    private static sbyte PopsOf(StackBehaviour pop) => pop switch
    {
        StackBehaviour.Pop0 => 0,
        StackBehaviour.Varpop => CilOpInfo.Variable,
        _ => (sbyte)pop.ToString().Split('_').Length,
    };

    /// <summary>
    /// Push0 and Varpush need their own arms because neither name contains an underscore, so
    /// counting pieces would give 1 for both. Pushref correctly gives 1 that way.
    /// </summary>
    private static sbyte PushesOf(StackBehaviour push) => push switch
    {
        StackBehaviour.Push0 => 0,
        StackBehaviour.Varpush => CilOpInfo.Variable,
        _ => (sbyte)push.ToString().Split('_').Length,
    };
}
