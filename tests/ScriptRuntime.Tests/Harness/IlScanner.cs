using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace ScriptRuntime.Tests.Harness;

/// <summary>Reads the IL of every method body in an image: which opcodes occur, where the bodies
/// lie in the file, and which kinds of exception regions they declare. The tests use it to check
/// that the fixtures really exercise the instructions they are meant to, and to aim mutations at
/// method bodies.</summary>
public static class IlScanner
{
    private static readonly Dictionary<ushort, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => (ushort)o.Value);

    /// <summary>A method body's place in the image file: the IL bytes start at <see cref="IlOffset"/>.</summary>
    public sealed record Body(string Method, int IlOffset, int IlLength, IReadOnlyList<ExceptionRegionKind> Regions);

    public static IReadOnlyList<Body> Bodies(byte[] image)
    {
        using var pe = new PEReader(new MemoryStream(image));
        MetadataReader md = pe.GetMetadataReader();
        var bodies = new List<Body>();
        foreach (MethodDefinitionHandle handle in md.MethodDefinitions)
        {
            MethodDefinition method = md.GetMethodDefinition(handle);
            if (method.RelativeVirtualAddress == 0)
                continue;
            MethodBodyBlock body = pe.GetMethodBody(method.RelativeVirtualAddress);
            int fileOffset = FileOffsetOf(pe.PEHeaders, method.RelativeVirtualAddress);
            // ECMA-335 II.25.4.1: the two low bits of the first byte tell a tiny (1-byte) header
            // from a fat one, whose size in 4-byte words is in the high nibble of its second byte.
            int headerSize = (image[fileOffset] & 3) == 2 ? 1 : (image[fileOffset + 1] >> 4) * 4;
            string name = md.GetString(md.GetTypeDefinition(method.GetDeclaringType()).Name) + "." + md.GetString(method.Name);
            bodies.Add(new Body(name, fileOffset + headerSize, body.GetILBytes()!.Length, body.ExceptionRegions.Select(r => r.Kind).ToArray()));
        }
        return bodies;
    }

    /// <summary>Every opcode (by name, as ECMA-335 spells it) in the image's method bodies.</summary>
    public static ISet<string> OpCodeNames(byte[] image)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (Body body in Bodies(image))
            foreach (OpCode op in Decode(image.AsSpan(body.IlOffset, body.IlLength)))
                names.Add(op.Name!);
        return names;
    }

    /// <summary>True when some branch (or switch target) of the IL goes to its own offset or an
    /// earlier one, the only way a body without calls can run forever.</summary>
    public static bool HasBackwardBranch(ReadOnlySpan<byte> il)
    {
        foreach (var (offset, op, operand, next) in Instructions(il))
        {
            IEnumerable<int> targets = op.OperandType switch
            {
                OperandType.ShortInlineBrTarget => [next + (sbyte)il[operand]],
                OperandType.InlineBrTarget => [next + BitConverter.ToInt32(il.Slice(operand, 4))],
                OperandType.InlineSwitch => SwitchTargets(il, operand, next),
                _ => [],
            };
            if (targets.Any(t => t <= offset))
                return true;
        }
        return false;
    }

    public static int[] SwitchTargets(ReadOnlySpan<byte> il, int operand, int next)
    {
        int count = BitConverter.ToInt32(il.Slice(operand, 4));
        var targets = new int[count];
        for (int i = 0; i < count; i++)
            targets[i] = next + BitConverter.ToInt32(il.Slice(operand + 4 + 4 * i, 4));
        return targets;
    }

    /// <summary>The offsets of the instructions with that opcode name (as ECMA-335 spells it), in order.</summary>
    public static int[] OffsetsOf(ReadOnlySpan<byte> il, string opName) =>
        Instructions(il).Where(i => i.Op.Name == opName).Select(i => i.Offset).ToArray();

    /// <summary>The number of instructions in a method's IL.</summary>
    public static int InstructionCount(ReadOnlySpan<byte> il) => Instructions(il).Count;

    private static IEnumerable<OpCode> Decode(ReadOnlySpan<byte> il) => Instructions(il).Select(i => i.Op).ToList();

    /// <summary>Each instruction's offset, opcode, operand offset and the offset that follows it.
    /// Throws on bytes that are no instruction (only damaged images have those).</summary>
    public static List<(int Offset, OpCode Op, int Operand, int Next)> Instructions(ReadOnlySpan<byte> il)
    {
        var result = new List<(int, OpCode, int, int)>();
        int pc = 0;
        while (pc < il.Length)
        {
            int start = pc;
            ushort value = il[pc] == 0xFE ? (ushort)(0xFE00 | il[pc + 1]) : il[pc];
            OpCode op = OpCodesByValue[value];
            pc += op.Size;
            int operand = pc;
            pc += op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il.Slice(pc, 4)),
                _ => 4,
            };
            if (pc > il.Length)
                throw new BadImageFormatException($"instruction at IL_{start:X4} runs past the end of the body");
            result.Add((start, op, operand, pc));
        }
        return result;
    }

    private static int FileOffsetOf(PEHeaders headers, int rva)
    {
        foreach (SectionHeader section in headers.SectionHeaders)
            if (rva >= section.VirtualAddress && rva < section.VirtualAddress + section.VirtualSize)
                return rva - section.VirtualAddress + section.PointerToRawData;
        throw new BadImageFormatException($"RVA 0x{rva:X} lies in no section");
    }
}
