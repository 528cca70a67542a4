using ScriptRuntime.Tests.Harness;

namespace ScriptRuntime.Tests.Malformed;

/// <summary>Loads a damaged image into a fresh domain and runs every static method of the fuzz
/// target, under a watchdog. Allowed endings: the runtime's own exceptions, an exception that the
/// CIL instruction set itself defines (a damaged but valid body may divide by zero or index out
/// of range), or a normal result. Anything else — another host exception escaping from the
/// runtime's internals, an error that reports an internal fault, or a hang — is a fault of the
/// runtime.</summary>
public static class MalformedRun
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(5);

    private static readonly Type[] Allowed =
    [
        typeof(ScriptLoadException), typeof(ScriptExecutionException), typeof(ScriptException),
        // ECMA-335 Partition III lists these as the exceptions the base instructions throw.
        typeof(ArithmeticException), typeof(NullReferenceException), typeof(IndexOutOfRangeException),
        typeof(InvalidCastException), typeof(ArrayTypeMismatchException), typeof(OutOfMemoryException),
        typeof(TypeInitializationException),
    ];

    // The fuzz target throws (and normally catches) this one itself; damage may let it escape.
    private const string TargetsOwnMessage = "x";

    /// <summary>Null when the run ended in an allowed way, otherwise what went wrong.</summary>
    public static string? Fault(byte[] image, string what)
    {
        try
        {
            return Watchdog.Run(() => RunAll(image), Limit, what);
        }
        catch (TimeoutException e)
        {
            return BranchesBackward(image) ? null : e.Message + " and no body of the image branches backward";
        }
    }

    private static string? RunAll(byte[] image)
    {
        using var domain = new ScriptDomain { MaxCallDepth = 300 };
        ScriptAssembly assembly;
        try
        {
            assembly = domain.LoadAssembly(image);
            _ = assembly.TypeNames.Count() + assembly.StaticMethods.Count();
        }
        catch (Exception e)
        {
            return Judge(e, "loading");
        }
        foreach (string method in FuzzImage.Of(BuildVariant.Release).StaticMethods)
        {
            try
            {
                domain.Invoke(FuzzImage.TypeName, method, null);
            }
            catch (Exception e)
            {
                if (Judge(e, method) is { } fault)
                    return fault;
            }
        }
        return null;
    }

    // An internal fault of the runtime is its own fault even though it comes as the runtime's error.
    private static string? Judge(Exception e, string during) =>
        (Allowed.Any(t => t.IsInstanceOfType(e)) || e is InvalidOperationException { Message: TargetsOwnMessage }) &&
        e is not (ScriptExecutionException { Kind: ScriptErrorKind.InternalFault } or ScriptLoadException { Kind: ScriptErrorKind.InternalFault })
            ? null
            : $"{during}: {e.GetType().FullName}: {e.Message}\n{e}";

    // A damaged body may legitimately loop forever (a branch whose offset now points back), which
    // no runtime can tell from a slow loop; such a hang proves nothing. Without any backward
    // branch every path through the program ends, so a hang is the runtime's own fault.
    private static bool BranchesBackward(byte[] image)
    {
        try
        {
            return IlScanner.Bodies(image).Any(b => IlScanner.HasBackwardBranch(image.AsSpan(b.IlOffset, b.IlLength)));
        }
        catch (Exception)
        {
            return true; // bodies that cannot even be found or decoded could hold anything
        }
    }
}
