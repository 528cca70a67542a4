using System.Reflection;

namespace ScriptRuntime.Hosting;

/// <summary>
/// Which host assemblies, namespaces, types and members script code may reach. Rules are
/// allow or deny entries; the most specific matching rule wins (member over type over namespace
/// over assembly), and at equal specificity a deny wins. A member no rule matches is denied.
/// A domain without a policy lets script code reach every host member.
/// </summary>
/// <remarks>Rule forms: "assembly:Name", "namespace:Ns" (also covers nested namespaces),
/// "type:Ns.Type" (nested types as "Ns.Outer+Inner"), "member:Ns.Type.Member" (every overload).</remarks>
public sealed class SandboxPolicy
{
    private readonly List<(PolicyRule Rule, bool Allow)> _rules = new();

    /// <summary>Adds an allow rule.</summary>
    public SandboxPolicy Allow(string rule)
    {
        _rules.Add((PolicyRule.Parse(rule), true));
        return this;
    }

    /// <summary>Adds a deny rule.</summary>
    public SandboxPolicy Deny(string rule)
    {
        _rules.Add((PolicyRule.Parse(rule), false));
        return this;
    }

    /// <summary>The rules in the order they were added ("allow type:System.String").</summary>
    public IEnumerable<string> Rules => _rules.Select(r => (r.Allow ? "allow " : "deny ") + r.Rule);

    /// <summary>True when script code may use the type.</summary>
    public bool Permits(Type type) => Decide(type, null);

    /// <summary>True when script code may use the member (its declaring type's rules apply too).</summary>
    public bool Permits(MemberInfo member) =>
        member is Type t ? Permits(t) : member.DeclaringType is { } d && Decide(d, member.Name);

    private bool Decide(Type type, string? member)
    {
        while (type.HasElementType)
            type = type.GetElementType()!;
        if (type.IsGenericType && !type.IsGenericTypeDefinition)
        {
            if (type.GetGenericArguments().Any(a => !a.IsGenericParameter && !Permits(a)))
                return false;
            type = type.GetGenericTypeDefinition();
        }
        int best = -1;
        bool allowed = false;
        foreach (var (rule, allow) in _rules)
        {
            int score = rule.Match(type, member);
            if (score > best || (score == best && !allow))
            {
                if (score < 0)
                    continue;
                best = score;
                allowed = allow;
            }
        }
        return best >= 0 && allowed;
    }
}

/// <summary>One policy rule and how specifically it matches a type or member.</summary>
internal readonly record struct PolicyRule(PolicyRuleKind Kind, string Name)
{
    public static PolicyRule Parse(string text)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(text);
        int colon = text.IndexOf(':');
        if (colon <= 0 || colon == text.Length - 1)
            throw new ArgumentException($"policy rule \"{text}\" must look like \"kind:name\" (assembly, namespace, type or member)", nameof(text));
        var kind = text[..colon].Trim() switch
        {
            "assembly" => PolicyRuleKind.Assembly,
            "namespace" => PolicyRuleKind.Namespace,
            "type" => PolicyRuleKind.Type,
            "member" => PolicyRuleKind.Member,
            var other => throw new ArgumentException($"policy rule \"{text}\": unknown kind \"{other}\" (assembly, namespace, type or member)", nameof(text)),
        };
        return new PolicyRule(kind, text[(colon + 1)..].Trim());
    }

    /// <summary>-1 when the rule does not apply; otherwise a higher number for a more specific rule.</summary>
    public int Match(Type type, string? member)
    {
        switch (Kind)
        {
            case PolicyRuleKind.Assembly:
                return type.Assembly.GetName().Name == Name ? 0 : -1;
            case PolicyRuleKind.Namespace:
                string ns = OuterMost(type).Namespace ?? "";
                if (ns == Name) return 100 + Name.Length;
                return ns.StartsWith(Name + ".", StringComparison.Ordinal) ? 100 + Name.Length : -1;
            case PolicyRuleKind.Type:
                return TypeName(type) == Name || (type.IsNested && IsNestedIn(type, Name)) ? 1000 : -1;
            default:
                if (member is null)
                    return -1;
                int dot = Name.LastIndexOf('.');
                return dot > 0 && Name[(dot + 1)..] == member && TypeName(type) == Name[..dot] ? 2000 : -1;
        }
    }

    private static Type OuterMost(Type t)
    {
        while (t.DeclaringType is { } d)
            t = d;
        return t;
    }

    private static bool IsNestedIn(Type t, string name)
    {
        for (var d = t.DeclaringType; d is not null; d = d.DeclaringType)
            if (TypeName(d) == name)
                return true;
        return false;
    }

    internal static string TypeName(Type t) => (t.IsGenericType ? t.GetGenericTypeDefinition() : t).FullName ?? t.Name;

    public override string ToString() => Kind.ToString().ToLowerInvariant() + ":" + Name;
}

internal enum PolicyRuleKind { Assembly, Namespace, Type, Member }
