namespace ScriptRuntime.Tests.Harness;

/// <summary>
/// Fixture methods on which the interpreter still differs from .NET, each an open fault written up
/// in FAILURES.md. They run in their own skipped theory, so the suite stays green while they are
/// visible in every run as skipped; remove a line here as soon as its fault is fixed.
/// </summary>
public static class KnownFaults
{
    public const string Reason = "open interpreter fault, see tests/ScriptRuntime.Tests/FAILURES.md";

    /// <summary>Fixture methods (type and method, without the fixture and build variant).</summary>
    static readonly HashSet<string> Methods =
    [
    ];

    /// <summary>True for a case id ("Fixture/Variant/Type.Method", with "#n(args)" after it for a
    /// case with arguments) of a known fault.</summary>
    public static bool Contains(string caseId) => Matches(caseId, Methods);

    /// <summary>True when the case id names one of the methods (whatever its arguments).</summary>
    internal static bool Matches(string caseId, IReadOnlySet<string> methods)
    {
        var parts = caseId.Split('/', 3);
        if (parts.Length < 3) return false;
        var method = parts[2];
        int args = method.IndexOfAny(['#', '(']);
        return methods.Contains(args < 0 ? method : method[..args]);
    }
}
