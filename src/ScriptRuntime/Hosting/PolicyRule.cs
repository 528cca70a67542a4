using System.Reflection;

namespace ScriptRuntime.Hosting;

/// <summary>One policy rule and how specifically it matches a type or member.</summary>
internal readonly record struct PolicyRule(PolicyRuleKind Kind, string Name)
{
    /// <summary>The score of a member rule (the most specific kind).</summary>
    public const int MemberScore = 2000;
    private const int TypeScore = 1000;
    private const int NamespaceScore = 100;

    public static PolicyRule Parse(string text)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(text);
        int colon = text.IndexOf(':');
        if (colon <= 0 || colon == text.Length - 1)
            throw new ArgumentException($"policy rule \"{text}\" must look like \"kind:name\" (assembly, namespace, type or member)", nameof(text));
        string name = text[(colon + 1)..].Trim();
        var kind = text[..colon].Trim() switch
        {
            "assembly" => PolicyRuleKind.Assembly,
            "namespace" => PolicyRuleKind.Namespace,
            "type" when name.EndsWith(".*", StringComparison.Ordinal) && name.Length > 2 => PolicyRuleKind.NamespaceTypes,
            "type" => PolicyRuleKind.Type,
            "member" when SplitMember(name).Type.Length > 0 => PolicyRuleKind.Member,
            "member" => throw new ArgumentException($"policy rule \"{text}\": a member rule must look like \"member:Ns.Type.Member\"", nameof(text)),
            var other => throw new ArgumentException($"policy rule \"{text}\": unknown kind \"{other}\" (assembly, namespace, type or member)", nameof(text)),
        };
        if (kind == PolicyRuleKind.NamespaceTypes)
            name = name[..^2];
        return new PolicyRule(kind, name);
    }

    /// <summary>-1 when the rule does not apply; otherwise a higher number for a more specific rule.</summary>
    public int Match(Type type, MemberInfo? member)
    {
        switch (Kind)
        {
            case PolicyRuleKind.Assembly:
                return type.Assembly.GetName().Name == Name ? 0 : -1;
            case PolicyRuleKind.Namespace:
                string ns = OuterMost(type).Namespace ?? "";
                return ns == Name || ns.StartsWith(Name + ".", StringComparison.Ordinal) ? NamespaceScore + 2 * Name.Length : -1;
            case PolicyRuleKind.NamespaceTypes:
                return (OuterMost(type).Namespace ?? "") == Name ? NamespaceScore + 2 * Name.Length + 1 : -1;
            case PolicyRuleKind.Type:
                return NestingOf(type) is int depth ? TypeScore + depth : -1;
            default:
                return member is not null && NamesMember(type, member) ? MemberScore : -1;
        }
    }

    /// <summary>True when this member rule names a member of the type (by its declaring type's name).</summary>
    public bool NamesMemberOf(Type type) => SplitMember(Name).Type == TypeName(type);

    private bool NamesMember(Type type, MemberInfo member)
    {
        var (typeName, memberName) = SplitMember(Name);
        if (typeName != TypeName(type))
            return false;
        if (member.Name == memberName)
            return true;
        // A property or event rule covers its accessors (get_X, set_X, add_X, remove_X).
        return member is MethodInfo { IsSpecialName: true } accessor && AccessorTarget(accessor.Name) == memberName;
    }

    private static string? AccessorTarget(string name)
    {
        foreach (var prefix in new[] { "get_", "set_", "add_", "remove_" })
            if (name.StartsWith(prefix, StringComparison.Ordinal))
                return name[prefix.Length..];
        return null;
    }

    /// <summary>"Ns.Type.Member" into type and member; "Ns.Type..ctor" keeps the constructor's dot.</summary>
    private static (string Type, string Member) SplitMember(string name)
    {
        foreach (var ctor in new[] { "..ctor", "..cctor" })
            if (name.EndsWith(ctor, StringComparison.Ordinal) && name.Length > ctor.Length)
                return (name[..^ctor.Length], ctor[1..]);
        int dot = name.LastIndexOf('.');
        return dot > 0 && dot < name.Length - 1 ? (name[..dot], name[(dot + 1)..]) : ("", "");
    }

    /// <summary>The nesting depth of the type or enclosing type the rule names, or null when it names none.</summary>
    private int? NestingOf(Type type)
    {
        for (Type? t = type; t is not null; t = t.DeclaringType)
        {
            if (TypeName(t) == Name)
                return Depth(t);
        }
        return null;
    }

    /// <summary>How deeply a type is nested (0 for a top-level type): a rule naming an inner type
    /// is more specific than one naming its outer type.</summary>
    private static int Depth(Type t)
    {
        int depth = 0;
        for (var d = t.DeclaringType; d is not null; d = d.DeclaringType)
            depth++;
        return depth;
    }

    private static Type OuterMost(Type t)
    {
        while (t.DeclaringType is { } d)
            t = d;
        return t;
    }

    internal static string TypeName(Type t) => (t.IsGenericType && !t.IsGenericTypeDefinition ? t.GetGenericTypeDefinition() : t).FullName ?? t.Name;

    public override string ToString() => Kind switch
    {
        PolicyRuleKind.NamespaceTypes => "type:" + Name + ".*",
        _ => Kind.ToString().ToLowerInvariant() + ":" + Name,
    };
}
