/*
 * Checks that the offset in a script stack trace is that of the CIL instruction at fault. Each
 * case names a method in the script source, the instruction expected to fail and the arguments
 * that make it fail. The test compiles the source, finds that instruction's offset by scanning the
 * image's own IL, then runs the method in a domain loaded from the same image and compares the
 * offset with the one in the top frame.
 */
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text.RegularExpressions;
using ScriptRuntime.Tests.Harness;

namespace ScriptRuntime.Tests.Domain;

/// <summary>A fault inside a compound assignment, a field update or arithmetic or a branch on a
/// field (which the translator turns into one instruction) is reported at the IL offset of the CIL instruction that faults when
/// the .NET runtime runs the same method: the script stack trace names that offset.</summary>
public sealed class FaultOffsetTests
{
    /// <summary>
    /// The cases count instructions inside these bodies, so changing a statement can shift an index
    /// in the table. Methods are looked up by name alone, so the names must stay unique across all
    /// the types here.
    /// </summary>
    const string Source = """
        namespace Faults
        {
            public sealed class Counter { public int Hits, Sum; public double Total; }
            public sealed class Cell { public int X, Y; }
            public sealed class Link { public Link Next; public float Speed; }

            public static class Updates
            {
                public static int FieldOfNull(Counter c, int v) { c.Sum += v & 3; return c.Sum; }
                public static int ElementOutOfRange(int[] a, int i, int v) { a[i & 255] += v ^ 1; return a[0]; }
                public static int OtherObjectNull(Counter a, Counter b) { int s = a.Hits; a.Total -= b.Total * 2; return s; }
                public static int BothNull(Counter a, Counter b) { a.Total -= b.Total * 2; return 0; }
                public static int OwnFieldAfterUpdate(Counter c, int v) { c.Hits += v; c.Sum += v; return c.Hits; }
                public static int ElementFieldLoad(Cell[] cells, int i) => cells[i].X;
                public static int ElementFieldLoadAgain(Cell[] cells, int i) { var seen = cells[i]; return cells[i].X + (seen == null ? 0 : 1); }
                public static int ScanPast(int[] a, int from, int limit) { int i = from; while (a[i] < limit) i++; return i; }
                public static int ElementFieldStore(Cell[] cells, int i) { var seen = cells[i]; cells[i].X = i * 3; return seen == null ? 0 : 1; }
                public static double FieldOperand(Counter c, double x) => x * c.Total;
                public static int IntFieldOperand(Cell c, int total) => total + c.Y;
                public static int ProductUpdate(Counter c, double v, double dt) { c.Total += v * dt; return 0; }
                public static int SingleProductUpdate(Link l, float v, float dt) { l.Speed -= v * dt; return 0; }
                public static int FieldBranch(Cell c) { if (c.X != 0) return 1; return 2; }
                public static int ReferenceFieldBranch(Link l) => l.Next == null ? 0 : 1;
            }
        }
        """;

    /// <summary>
    /// The index counts from zero among instructions of the same name. In OtherObjectNull the ldfld
    /// instructions read a.Hits, a.Total and b.Total in that order, so a null b fails at index 2,
    /// while in BothNull the read of a.Total fails first, at index 0. The strings "counter" and
    /// "cells" ask the test for script objects, which can only be made once a domain exists.
    /// </summary>
    public static TheoryData<string, string, int, object?[]> Cases() => new()
    {
        // method, CIL instruction that faults natively, which of its kind in the body, arguments
        { "FieldOfNull", "ldfld", 0, [null, 5] },
        { "ElementOutOfRange", "ldelema", 0, [new int[4], 9, 1] },
        { "ElementOutOfRange", "ldelema", 0, [null, 1, 1] },
        { "OtherObjectNull", "ldfld", 2, ["counter", null] },
        { "BothNull", "ldfld", 0, [null, null] },
        { "OwnFieldAfterUpdate", "ldfld", 0, [null, 2] },
        { "ElementFieldStore", "stfld", 0, ["cells", 1] },
        { "ScanPast", "ldelem.i4", 0, [new[] { 1, 2, 3 }, 0, 10] },
        { "ElementFieldLoad", "ldfld", 0, ["cells", 1] },
        { "ElementFieldLoad", "ldelem.ref", 0, ["cells", 2] },
        { "ElementFieldLoadAgain", "ldfld", 0, ["cells", 1] },
        { "ElementFieldStore", "ldelem.ref", 0, ["cells", 2] },
        { "FieldOperand", "ldfld", 0, [null, 1.5] },
        { "IntFieldOperand", "ldfld", 0, [null, 3] },
        { "ProductUpdate", "ldfld", 0, [null, 2.0, 0.5] },
        { "SingleProductUpdate", "ldfld", 0, [null, 2f, 0.5f] },
        { "FieldBranch", "ldfld", 0, [null] },
        { "ReferenceFieldBranch", "ldfld", 0, [null] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_fault_in_a_fused_update_names_the_offset_of_the_faulting_instruction(string method, string opName, int nth, object?[] args)
    {
        // Debug and Release code differ in their IL, so the expected offset is worked out anew for
        // each image.
        foreach (var variant in new[] { BuildVariant.Debug, BuildVariant.Release })
        {
            byte[] image = FixtureCompiler.Compile("Faults", variant, [Source]);
            using var domain = new ScriptDomain();
            domain.LoadAssembly(image);
            object?[] arguments = args.Select(a => a switch
            {
                "counter" => domain.CreateInstance(domain.GetScriptType("Faults.Counter")!, runConstructor: true),
                "cells" => Cells(domain),
                _ => a,
            }).ToArray();
            var expected = ExpectedOffset(image, method, opName, nth);

            // The array is passed as the argument list itself. The kind of exception depends on
            // the case, so any is accepted here and the next check narrows it to the two that .NET
            // raises for a null reference or a bad index.
            var error = Assert.ThrowsAny<Exception>(() => domain.Invoke("Faults.Updates", method, null, arguments));

            Assert.True(error is NullReferenceException or IndexOutOfRangeException, error.ToString());
            // The innermost frame comes first, and it is the method that was invoked, since these
            // methods call no other script method.
            string top = domain.LastScriptStackTrace.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            var offset = Regex.Match(top, @"\[IL_([0-9A-F]{4})\]");
            Assert.True(offset.Success, top);
            // The offset is compared as four upper-case hexadecimal digits, the form used in the
            // trace: 26 becomes 001A.
            Assert.Equal($"{expected:X4}", offset.Groups[1].Value);
        }
    }

    /// <summary>An array of two cells made by script code, the second one null.</summary>
    static object Cells(ScriptDomain domain)
    {
        // An array of a script class is an object[] to host code.
        return new object?[] { domain.CreateInstance(domain.GetScriptType("Faults.Cell")!, runConstructor: true), null };
    }

    /// <summary>
    /// Walks the image's method table to the first method with this name and reads its IL bytes.
    /// The result is the offset of the nth instruction called opName, counted from zero. An index
    /// past the last match throws, as does an unknown method name, so a wrong table row cannot pass
    /// unnoticed.
    /// </summary>
    static int ExpectedOffset(byte[] image, string method, string opName, int nth)
    {
        using var pe = new PEReader(new MemoryStream(image));
        MetadataReader md = pe.GetMetadataReader();
        foreach (MethodDefinitionHandle handle in md.MethodDefinitions)
        {
            MethodDefinition definition = md.GetMethodDefinition(handle);
            if (md.GetString(definition.Name) != method)
                continue;
            byte[] il = pe.GetMethodBody(definition.RelativeVirtualAddress).GetILBytes()!;
            return IlScanner.OffsetsOf(il, opName)[nth];
        }
        throw new InvalidOperationException($"no method {method}");
    }
}
