using System.Reflection;

namespace ScriptRuntime.Hosting;

/// <summary>
/// The C# that calls a host method, constructor, accessor or operator with given argument
/// expressions. Special methods cannot be called by name in C#, so property and indexer
/// accessors become member and element access, event accessors <c>+=</c>/<c>-=</c>, operator
/// methods the operator and conversion methods a cast.
/// </summary>
internal static class CallSyntax
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static |
        BindingFlags.Instance | BindingFlags.DeclaredOnly;

    private static readonly Dictionary<string, string> Unary = new()
    {
        ["op_UnaryNegation"] = "-", ["op_UnaryPlus"] = "+", ["op_LogicalNot"] = "!", ["op_OnesComplement"] = "~",
    };

    private static readonly Dictionary<string, string> Binary = new()
    {
        ["op_Addition"] = "+", ["op_Subtraction"] = "-", ["op_Multiply"] = "*", ["op_Division"] = "/",
        ["op_Modulus"] = "%", ["op_BitwiseAnd"] = "&", ["op_BitwiseOr"] = "|", ["op_ExclusiveOr"] = "^",
        ["op_LeftShift"] = "<<", ["op_RightShift"] = ">>", ["op_UnsignedRightShift"] = ">>>",
        ["op_Equality"] = "==", ["op_Inequality"] = "!=", ["op_LessThan"] = "<", ["op_GreaterThan"] = ">",
        ["op_LessThanOrEqual"] = "<=", ["op_GreaterThanOrEqual"] = ">=",
    };

    private static readonly Dictionary<string, string> Checked = new()
    {
        ["op_CheckedAddition"] = "+", ["op_CheckedSubtraction"] = "-", ["op_CheckedMultiply"] = "*",
        ["op_CheckedDivision"] = "/", ["op_CheckedUnaryNegation"] = "-",
    };

    /// <summary>Why C# has no plain call of the method, or null when it has one.</summary>
    public static string? Problem(MethodBase m)
    {
        if (m is ConstructorInfo || !m.IsSpecialName)
            return null;
        var decl = m.DeclaringType!;
        if (Property(m) is { } property)
        {
            if (property.GetIndexParameters().Length > 0 && !IsDefaultMember(decl, property.Name))
                return "indexed property that C# cannot name";
            if (Same(Setter(property), m) && IsInitOnly((MethodInfo)m))
                return "init-only setter";
            return null;
        }
        if (Event(m) is not null)
            return null;
        int n = m.GetParameters().Length;
        if (Unary.ContainsKey(m.Name) && n == 1 || Binary.ContainsKey(m.Name) && n == 2 || m.Name is "op_Implicit" or "op_Explicit" or "op_CheckedExplicit" && n == 1)
            return null;
        if (Checked.TryGetValue(m.Name, out _) && n is 1 or 2)
            return null;
        return $"special method {m.Name} that C# cannot call by name";
    }

    /// <summary>The call as a C# expression (a statement for setters and event accessors).
    /// <paramref name="receiver"/> is the instance, or null for static members and constructors.</summary>
    public static string Expression(MethodBase m, string? receiver, IReadOnlyList<string> args)
    {
        var decl = m.DeclaringType!;
        string target = receiver ?? CSharpNames.Type(decl);
        if (m is ConstructorInfo)
            return $"new {CSharpNames.Type(decl)}({string.Join(", ", args)})";
        if (!m.IsSpecialName)
            return $"{target}.{CSharpNames.Identifier(m.Name)}{GenericArguments(m)}({string.Join(", ", args)})";
        if (Property(m) is { } property)
            return PropertyAccess(m, property, target, args);
        if (Event(m) is { } e)
            return $"{target}.{CSharpNames.Identifier(e.Name)} {(m.Name.StartsWith("add_", StringComparison.Ordinal) ? "+=" : "-=")} {args[0]}";
        if (Unary.TryGetValue(m.Name, out var unary))
            return $"{unary}{args[0]}";
        if (Binary.TryGetValue(m.Name, out var binary))
            return $"{args[0]} {binary} {args[1]}";
        if (Checked.TryGetValue(m.Name, out var op))
            return args.Count == 1 ? $"checked({op}{args[0]})" : $"checked({args[0]} {op} {args[1]})";
        string conversion = $"({CSharpNames.Type(((MethodInfo)m).ReturnType)}){args[0]}";
        return m.Name == "op_CheckedExplicit" ? $"checked({conversion})" : conversion;
    }

    /// <summary>True when the expression is an assignment and yields no value.</summary>
    public static bool IsStatement(MethodBase m) =>
        m.IsSpecialName && (Property(m) is { } p && Same(Setter(p), m) || Event(m) is not null);

    private static string PropertyAccess(MethodBase m, PropertyInfo property, string target, IReadOnlyList<string> args)
    {
        bool isSetter = Same(Setter(property), m);
        var index = isSetter ? args.Take(args.Count - 1) : args;
        string access = property.GetIndexParameters().Length > 0
            ? $"{target}[{string.Join(", ", index)}]"
            : $"{target}.{CSharpNames.Identifier(property.Name)}";
        return isSetter ? $"{access} = {args[^1]}" : access;
    }

    private static string GenericArguments(MethodBase m) =>
        m.IsGenericMethod ? "<" + string.Join(", ", m.GetGenericArguments().Select(CSharpNames.Type)) + ">" : "";

    private static PropertyInfo? Property(MethodBase m) =>
        m.DeclaringType!.GetProperties(Declared).FirstOrDefault(p => Same(p.GetMethod, m) || Same(Setter(p), m));

    private static EventInfo? Event(MethodBase m) =>
        m.DeclaringType!.GetEvents(Declared).FirstOrDefault(e => Same(e.AddMethod, m) || Same(e.RemoveMethod, m));

    private static MethodInfo? Setter(PropertyInfo p) => p.SetMethod;

    private static bool Same(MethodBase? a, MethodBase b) => a is not null && a.MetadataToken == b.MetadataToken && a.Module == b.Module;

    private static bool IsDefaultMember(Type decl, string name) =>
        decl.GetCustomAttribute<DefaultMemberAttribute>()?.MemberName == name;

    private static bool IsInitOnly(MethodInfo setter) =>
        setter.ReturnParameter.GetRequiredCustomModifiers().Any(t => t.FullName == "System.Runtime.CompilerServices.IsExternalInit");
}
