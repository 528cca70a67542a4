namespace Platform.JavaBridge;

/// <summary>
/// Argument checks for emulated Java members. The real bridge picks a Java overload from the exact
/// argument types (an int is not a long, an int[] is not a long[]), so the emulation is as strict:
/// a shell that passes the wrong type fails here as it would on the phone.
/// </summary>
public static class JavaArguments
{
    /// <summary>True when <paramref name="args"/> fit <paramref name="signature"/> exactly (null fits
    /// any reference type).</summary>
    public static bool Match(object?[] args, params Type[] signature)
    {
        if (args.Length != signature.Length) return false;
        for (int i = 0; i < args.Length; i++)
        {
            var expected = signature[i];
            if (args[i] is null)
            {
                if (expected.IsValueType) return false;
            }
            else if (expected.IsValueType ? args[i]!.GetType() != expected : !expected.IsInstanceOfType(args[i]))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Fails with both signatures in the message unless <paramref name="args"/> fit.</summary>
    public static void Expect(object?[] args, params Type[] signature)
    {
        if (!Match(args, signature)) throw NoOverload(args, [signature]);
    }

    /// <summary>The error for arguments that fit none of <paramref name="overloads"/>.</summary>
    public static ArgumentException NoOverload(object?[] args, params Type[][] overloads)
    {
        string given = Describe(args.Select(a => a?.GetType()));
        string known = string.Join(" or ", overloads.Select(o => Describe(o)));
        return new ArgumentException($"no overload takes {given}; expected {known}");
    }

    static string Describe(IEnumerable<Type?> types) => "(" + string.Join(", ", types.Select(t => t?.Name ?? "null")) + ")";
}
