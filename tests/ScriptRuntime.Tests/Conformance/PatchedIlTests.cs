using ScriptRuntime.Tests.Harness;

namespace ScriptRuntime.Tests.Conformance;

/// <summary>Constructs that the C# compiler does not emit but that are valid ECMA-335 (cpobj, the
/// tail. prefix, throwing an object that is not an exception): a fixture is compiled, then a few
/// bytes of one method body are rewritten to use the construct, and the patched image is run
/// natively and in the interpreter like any fixture.</summary>
public sealed class PatchedIlTests
{
    private const byte Ldobj = 0x71, Stobj = 0x81, Cpobj = 0x70, Nop = 0x00;

    [Theory]
    [InlineData(BuildVariant.Release)]
    [InlineData(BuildVariant.Debug)]
    public void Cpobj_copies_a_struct_between_pointers(BuildVariant variant)
    {
        // Pointers.Copy<T>(T* to, T* from) => *to = *from; is "ldarg.0 ldarg.1 ldobj T stobj T":
        // "cpobj T" takes the same two addresses (destination, source), so "ldobj T stobj T"
        // becomes "cpobj T" followed by five nops.
        byte[] image = (byte[])FixtureCompiler.CompileFixture("Unsafe", variant).Clone();
        IlScanner.Body copy = IlScanner.Bodies(image).Single(b => b.Method == "Pointers.Copy");
        int at = FindLdobjStobj(image, copy);
        image[at] = Cpobj;                              // the token at at+1..at+4 stays
        Array.Fill(image, Nop, at + 5, 5);              // replaces "stobj T"

        using var native = new NativeRunner(image, "cpobj");
        Outcome expected = native.Run("Fixtures.Unsafe.Pointers", "StructsThroughPointers", []);
        Outcome actual = InterpretedRunner.Run(image, "Fixtures.Unsafe.Pointers", "StructsThroughPointers", []);

        Assert.Null(expected.Exception);
        string? difference = OutcomeComparer.Difference(expected, actual, native.Assembly);
        Assert.True(difference is null, $"native: {expected}\ninterpreted: {actual}\n{difference}");
    }

    [Fact]
    public void Tail_prefixed_call_returns_the_callee_result()
    {
        // The optimised build only: the debug build's IL for Tail has another shape.
        byte[] image = (byte[])FixtureCompiler.CompileFixture("Standalone/Patchable", BuildVariant.Release).Clone();
        IlScanner.Body tail = IlScanner.Bodies(image).Single(b => b.Method == "Methods.Tail");
        // ldarg.0 (02), ldc.i4 1000 (20 E8 03 00 00), add (58), call (28 tok), ret (2A)
        int at = tail.IlOffset;
        Assert.True(image.AsSpan(at, 7).SequenceEqual(new byte[] { 0x02, 0x20, 0xE8, 0x03, 0x00, 0x00, 0x58 }), "Methods.Tail no longer compiles to the expected IL");
        // ldarg.0, ldc.i4.s 100 (1F 64), add (58), nop (00), tail. (FE 14), then the unchanged call and ret
        new byte[] { 0x02, 0x1F, 0x64, 0x58, 0x00, 0xFE, 0x14 }.CopyTo(image, at);

        using var native = new NativeRunner(image, "tail");
        Outcome expected = native.Run("Patchable.Methods", "Tail", [5]);
        Outcome actual = InterpretedRunner.Run(image, "Patchable.Methods", "Tail", [5]);

        Assert.Equal(211, expected.Value);
        string? difference = OutcomeComparer.Difference(expected, actual, native.Assembly);
        Assert.True(difference is null, $"native: {expected}\ninterpreted: {actual}\n{difference}");
    }

    [Fact]
    public void A_thrown_object_that_is_no_exception_reaches_the_host_as_ScriptException()
    {
        // CIL may throw any object; the compiled "newobj InvalidOperationException" is blanked out so
        // that the string it was given is thrown. Natively that arrives wrapped in
        // RuntimeWrappedException; the interpreter's documented form is ScriptException.
        byte[] image = (byte[])FixtureCompiler.CompileFixture("Standalone/Patchable", BuildVariant.Release).Clone();
        IlScanner.Body body = IlScanner.Bodies(image).Single(b => b.Method == "Methods.ThrowsString");
        int newobj = Array.IndexOf(image, (byte)0x73, body.IlOffset, body.IlLength);
        Assert.True(newobj >= 0 && image[newobj + 5] == 0x7A, "Methods.ThrowsString no longer compiles to newobj + throw");
        Array.Fill(image, (byte)0x00, newobj, 5);

        var (error, finished) = Watchdog.Run(() =>
        {
            using var domain = new ScriptDomain();
            domain.LoadAssembly(image);
            var thrown = Record.Exception(() => domain.Invoke("Patchable.Methods", "ThrowsString", null));
            return (thrown, domain.Invoke("Patchable.Methods", "FinishedCount", null));
        }, Watchdog.DefaultLimit, "throwing a string");

        var scriptException = Assert.IsType<ScriptException>(error);
        Assert.Equal("thrown", scriptException.ScriptObject);
        Assert.Equal(1, finished); // the finally block ran on the way out
    }

    private static int FindLdobjStobj(byte[] image, IlScanner.Body body)
    {
        for (int i = body.IlOffset; i + 10 <= body.IlOffset + body.IlLength; i++)
            if (image[i] == Ldobj && image[i + 5] == Stobj && image.AsSpan(i + 1, 4).SequenceEqual(image.AsSpan(i + 6, 4)))
                return i;
        throw new InvalidOperationException("Pointers.Copy no longer compiles to ldobj/stobj of one type");
    }
}
