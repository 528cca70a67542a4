using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using ScriptRuntime.Tests.Harness;

namespace ScriptRuntime.Tests.Malformed;

/// <summary>The compiled fuzz target and the places in its file that the tests damage: the whole
/// metadata block, the rows of its tables, and the IL of each method body.</summary>
public sealed class FuzzImage
{
    public const string TypeName = "Fuzz.Target";

    private static readonly Dictionary<BuildVariant, FuzzImage> Images = Enum.GetValues<BuildVariant>()
        .ToDictionary(v => v, v => new FuzzImage(FixtureCompiler.CompileFixture("Standalone/FuzzTarget", v)));

    public static FuzzImage Of(BuildVariant variant) => Images[variant];

    private FuzzImage(byte[] image)
    {
        Bytes = image;
        using var pe = new PEReader(new MemoryStream(image));
        MetadataStart = pe.PEHeaders.MetadataStartOffset;
        MetadataLength = pe.PEHeaders.MetadataSize;
        MetadataReader md = pe.GetMetadataReader();
        var tables = Enum.GetValues<TableIndex>().Where(t => md.GetTableRowCount(t) > 0).ToArray();
        TablesStart = MetadataStart + tables.Min(t => md.GetTableMetadataOffset(t));
        TablesEnd = MetadataStart + tables.Max(t => md.GetTableMetadataOffset(t) + md.GetTableRowCount(t) * md.GetTableRowSize(t));
        Bodies = IlScanner.Bodies(image);
        StaticMethods = Bodies.Where(b => b.Method.StartsWith("Target.", StringComparison.Ordinal) && b.Method != "Target.Helper" && !b.Method.EndsWith("ctor", StringComparison.Ordinal))
            .Select(b => b.Method["Target.".Length..]).ToArray();
    }

    /// <summary>The intact image; never change it, copy it.</summary>
    public byte[] Bytes { get; }

    public int MetadataStart { get; }
    public int MetadataLength { get; }
    public int TablesStart { get; }
    public int TablesEnd { get; }
    public IReadOnlyList<IlScanner.Body> Bodies { get; }

    /// <summary>The public static methods of <see cref="TypeName"/> that each damaged image is asked to run.</summary>
    public IReadOnlyList<string> StaticMethods { get; }

    /// <summary>A copy with each (offset, xor mask) applied; a zero mask still changes the byte.</summary>
    public byte[] Mutated(IEnumerable<(int Offset, byte Mask)> changes)
    {
        byte[] copy = (byte[])Bytes.Clone();
        foreach (var (offset, mask) in changes)
            copy[offset] ^= mask == 0 ? (byte)0xFF : mask;
        return copy;
    }
}
