using ScriptRuntime.Tests.Harness;

namespace ScriptRuntime.Tests.Malformed;

/// <summary>Hand-made invalid bodies: the IL of <c>Target.Arithmetic</c> is overwritten with a
/// short sequence (the rest of the body becomes nops) and calling the method must raise
/// <see cref="ScriptExecutionException"/> of the right family (malformed input or unsupported
/// construct) naming the assembly, the method and the IL offset.</summary>
public sealed class InvalidIlTests
{
    private const ScriptErrorKind Malformed = ScriptErrorKind.MalformedInput, Unsupported = ScriptErrorKind.Unsupported;

    /// <summary>What the body is, its IL, the offset the message names (-1: none), the family of
    /// the error and a word the message has to contain ("" for none).</summary>
    public static TheoryData<string, byte[], int, ScriptErrorKind, string> Bodies() => new()
    {
        // pop (26) with nothing on the stack
        { "stack underflow", [0x26, 0x2A], 0, Malformed, "pop" },
        // ldc.i4.1 (17), add (58): add takes two values, the stack holds one
        { "add with one value", [0x17, 0x58, 0x2A], 1, Malformed, "add" },
        // br.s +100 (2B 64): a target beyond the end of the body
        { "branch out of the body", [0x2B, 0x64], 0, Malformed, "" },
        // nop (00), then A6: a byte that is no opcode of ECMA-335 Partition III
        { "undefined opcode", [0x00, 0xA6, 0x2A], 1, Malformed, "0xA6" },
        // call (28) of MemberRef (0A) row 0xFFFFFF, which does not exist
        { "call of a missing member row", [0x28, 0xFF, 0xFF, 0xFF, 0x0A, 0x2A], 0, Malformed, "" },
        // ldstr (72) of user string 0x70FFFFFF, past the end of the #US heap
        { "string token past its heap", [0x72, 0xFF, 0xFF, 0xFF, 0x70, 0x2A], 0, Malformed, "" },
        // ldsfld (7E) with a token of table 0x55, which ECMA-335 does not define
        { "token of an undefined table", [0x7E, 0x01, 0x00, 0x00, 0x55, 0x2A], 0, Malformed, "ldsfld" },
        // ldnull (14), ldfld (7B) of MethodDef 1 (06000001): a method token where a field belongs
        { "ldfld of a method token", [0x14, 0x7B, 0x01, 0x00, 0x00, 0x06, 0x2A], 1, Malformed, "ldfld" },
        // call (28) of FieldDef 1 (04000001): a field token where a method belongs
        { "call of a field token", [0x28, 0x01, 0x00, 0x00, 0x04, 0x2A], 0, Malformed, "call" },
        // ldloc.s 200 (11 C8): the method has far fewer locals
        { "local out of range", [0x11, 0xC8, 0x2A], 0, Malformed, "local 200" },
        // ldarg.3 (05) in a method without parameters
        { "argument out of range", [0x05, 0x2A], 0, Malformed, "argument 3" },
        // ldc.i4.1 (17), ldnull (14), add (58): adds an object reference to an integer
        { "type-unsafe add", [0x17, 0x14, 0x58, 0x2A], 2, Malformed, "" },
        // ldc.i4.0 (16), then the body's nops run off its end without a ret
        { "falls off the end", [0x16], -1, Malformed, "past the end" },
        // jmp (27) to MethodDef 1: valid CIL the interpreter does not carry out
        { "jmp", [0x27, 0x01, 0x00, 0x00, 0x06], 0, Unsupported, "jmp" },
        // arglist (FE 00), pop (26), ldc.i4.0 (16), ret (2A): arglist is not carried out
        { "arglist", [0xFE, 0x00, 0x26, 0x16, 0x2A], 0, Unsupported, "arglist" },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Invalid_body_raises_a_clear_execution_error(string what, byte[] il, int offset, ScriptErrorKind kind, string mentions)
    {
        FuzzImage target = FuzzImage.Of(BuildVariant.Release);
        IlScanner.Body body = target.Bodies.Single(b => b.Method == "Target.Arithmetic");
        Assert.True(il.Length <= body.IlLength, $"the body is too short for '{what}'");
        byte[] image = (byte[])target.Bytes.Clone();
        Array.Fill(image, (byte)0x00, body.IlOffset, body.IlLength);
        il.CopyTo(image, body.IlOffset);

        var error = Watchdog.Run(() =>
        {
            using var domain = new ScriptDomain();
            domain.LoadAssembly(image);
            return Record.Exception(() => domain.Invoke(FuzzImage.TypeName, "Arithmetic", null));
        }, TimeSpan.FromSeconds(5), what);

        var execution = Assert.IsType<ScriptExecutionException>(error);
        string message = execution.Message;
        Assert.True(message.Contains("Target.Arithmetic"), $"the method is not named: {message}");
        Assert.True(message.Contains(FixtureCompiler.AssemblyNameOf("Standalone/FuzzTarget", BuildVariant.Release)), $"the assembly is not named: {message}");
        Assert.True(offset < 0 || message.Contains($"IL_{offset:X4}"), $"the offset IL_{offset:X4} is not named: {message}");
        Assert.True(execution.Kind == kind, $"a {execution.Kind} error, not {kind}: {message}");
        Assert.True(message.Contains(mentions, StringComparison.Ordinal), $"the message does not mention '{mentions}': {message}");
    }

    [Fact]
    public void Other_methods_of_the_assembly_still_run_after_an_invalid_one()
    {
        FuzzImage target = FuzzImage.Of(BuildVariant.Release);
        IlScanner.Body body = target.Bodies.Single(b => b.Method == "Target.Arithmetic");
        byte[] image = (byte[])target.Bytes.Clone();
        image[body.IlOffset] = 0x26; // pop on an empty stack
        using var domain = new ScriptDomain();
        domain.LoadAssembly(image);
        Assert.Throws<ScriptExecutionException>(() => domain.Invoke(FuzzImage.TypeName, "Arithmetic", null));
        Assert.Equal(27, domain.Invoke(FuzzImage.TypeName, "Calls", null));
    }
}
