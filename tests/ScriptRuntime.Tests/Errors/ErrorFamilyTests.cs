using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using ScriptRuntime.Execution;

namespace ScriptRuntime.Tests.Errors;

/// <summary>The runtime's errors by family: a host exception met while loading or translating is
/// malformed input when the input is at fault (a damaged image, a missing member, the metadata
/// reader refusing it), an unsupported construct, a refusal of the sandbox, or an internal fault
/// when the runtime's own code threw, and never "invalid IL" for the last.</summary>
public sealed class ErrorFamilyTests
{
    private const string Where = "Game: Logic.Update at IL_0004";

    public static TheoryData<string, Func<Exception>, ScriptErrorKind> Causes() => new()
    {
        { "a damaged image", () => Thrown(() => throw new BadImageFormatException("bad header")), ScriptErrorKind.MalformedInput },
        { "a member the image names that does not exist", () => Thrown(() => throw new MissingMethodException("Game.Missing")), ScriptErrorKind.MalformedInput },
        // The reader throws InvalidCastException for a handle of another table: still the input's fault.
        { "the metadata reader refusing a handle", () => Thrown(() => (TypeDefinitionHandle)MetadataTokens.EntityHandle(0x06000001)), ScriptErrorKind.MalformedInput },
        { "a construct the runtime does not carry out", () => Thrown(() => throw new NotSupportedException("ref returns")), ScriptErrorKind.Unsupported },
        { "the sandbox refusing a member", () => Thrown(() => throw new MemberAccessException("outside the policy")), ScriptErrorKind.Refused },
        { "nesting deeper than the thread's stack", () => Thrown(() => throw new InsufficientExecutionStackException()), ScriptErrorKind.Limit },
        { "the runtime's own code failing", () => Thrown(ReadSlotAsWrongType), ScriptErrorKind.InternalFault },
        { "the translator's bookkeeping disagreeing", () => Thrown(() => throw new TranslatorFaultException("depth")), ScriptErrorKind.InternalFault },
        // A dictionary lookup in the class library called by host code (here: the test's):
        // the library's frames are skipped and the host's code is found.
        { "host code failing", () => Thrown(() => new Dictionary<int, int>()[1]), ScriptErrorKind.InvalidOperation },
    };

    [Theory]
    [MemberData(nameof(Causes))]
    public void A_host_exception_becomes_an_error_of_its_family(string cause, Func<Exception> make, ScriptErrorKind kind)
    {
        Exception e = make();
        ScriptExecutionException error = ScriptErrors.From(Where, e);
        Assert.True(error.Kind == kind, $"{cause}: {error.Kind}, not {kind}: {error.Message}");
        Assert.StartsWith(Where + ": ", error.Message);
        Assert.Contains(e.Message, error.Message);
        Assert.Same(e, error.InnerException);
        Assert.Equal(kind == ScriptErrorKind.InternalFault, error.Message.Contains("internal fault"));
        Assert.Equal(kind == ScriptErrorKind.MalformedInput, error.Message.Contains("invalid IL or metadata"));
    }

    [Theory]
    [MemberData(nameof(Causes))]
    public void The_loader_reports_the_same_families(string cause, Func<Exception> make, ScriptErrorKind kind)
    {
        ScriptLoadException error = ScriptErrors.Load("assembly 'Game'", make());
        Assert.True(error.Kind == kind, $"{cause}: {error.Kind}, not {kind}: {error.Message}");
        Assert.StartsWith("assembly 'Game'", error.Message);
    }

    [Fact]
    public void An_error_raised_below_the_translator_gets_the_place_once_and_keeps_its_family()
    {
        var inner = ScriptErrors.Refused(null, "host type System.IO.File is outside the sandbox policy");
        var placed = ScriptErrors.At(Where, inner);
        Assert.Equal(ScriptErrorKind.Refused, placed.Kind);
        Assert.Equal($"{Where}: host type System.IO.File is outside the sandbox policy", placed.Message);
        Assert.Same(placed, ScriptErrors.At(Where, placed));
    }

    [Fact]
    public void Public_constructors_keep_working_for_callers_that_make_their_own()
    {
        Assert.Equal(ScriptErrorKind.InvalidOperation, new ScriptExecutionException("stopped").Kind);
        Assert.Equal(ScriptErrorKind.MalformedInput, new ScriptLoadException("truncated").Kind);
        Assert.Equal(ScriptErrorKind.Limit, new ScriptExecutionException(ScriptErrorKind.Limit, "deep").Kind);
    }

    private static void ReadSlotAsWrongType()
    {
        var slot = new Slot { R = new object() };
        _ = ScriptRuntime.Interop.SlotAccess<string>.Read(ref slot);
    }

    private static Exception Thrown(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            return e;
        }
        throw new InvalidOperationException("the action did not throw");
    }

    private static Exception Thrown(Func<object> action) => Thrown(() => { _ = action(); });
}
