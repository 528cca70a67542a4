using System.Collections.Concurrent;
using System.Reflection;

namespace ScriptRuntime.Hosting;

/// <summary>
/// Which host assemblies, namespaces, types and members script code may reach. Rules are
/// allow or deny entries; the most specific matching rule wins (member over type over namespace
/// over assembly; a longer namespace over a shorter one; a nested type over the type enclosing
/// it), and at equal specificity a deny wins. A member no rule matches is denied.
/// A domain without a policy lets script code reach every host member.
/// </summary>
/// <remarks>
/// <para>Rule forms: "assembly:Name" (by simple name), "namespace:Ns" (also covers nested
/// namespaces), "type:Ns.*" (the types of namespace Ns itself, not of nested namespaces),
/// "type:Ns.Type" (generic types as "Ns.List`1", nested types as "Ns.Outer+Inner"; covers the
/// types nested in it), "member:Ns.Type.Member" (every overload; "Ns.Type..ctor" for the
/// constructors; a property or event name also covers its accessors).</para>
/// <para>Beyond the rules: a constructed type is permitted only when its element and generic
/// arguments are; a generic method instance only when its generic arguments are. A member rule
/// that allows a member also lets script code name its declaring type (in signatures, casts and
/// <c>typeof</c>) without opening the type's other members. Host types and members that code
/// outside their assembly could not reach (private, internal) are never permitted, since the
/// interpreter itself ignores accessibility; protected members stay reachable for script classes
/// deriving from host classes. A member whose signature has unmanaged or function pointers
/// (raw memory) is permitted only by a member rule that names it.</para>
/// <para>Decisions are cached per type and member; add the rules before the policy is used.</para>
/// </remarks>
public sealed class SandboxPolicy
{
    private (PolicyRule Rule, bool Allow)[] _rules = Array.Empty<(PolicyRule, bool)>();
    private readonly object _gate = new();
    private readonly ConcurrentDictionary<Type, bool> _types = new();
    private readonly ConcurrentDictionary<MemberInfo, bool> _members = new();

    /// <summary>Adds an allow rule.</summary>
    public SandboxPolicy Allow(string rule) => Add(rule, true);

    /// <summary>Adds a deny rule.</summary>
    public SandboxPolicy Deny(string rule) => Add(rule, false);

    private SandboxPolicy Add(string text, bool allow)
    {
        var rule = PolicyRule.Parse(text);
        lock (_gate)
        {
            _rules = [.. _rules, (rule, allow)];
            _types.Clear();
            _members.Clear();
        }
        return this;
    }

    /// <summary>The rules in the order they were added ("allow type:System.String").</summary>
    public IEnumerable<string> Rules => _rules.Select(r => (r.Allow ? "allow " : "deny ") + r.Rule);

    /// <summary>True when script code may use the type.</summary>
    public bool Permits(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return _types.TryGetValue(type, out bool known) ? known : _types[type] = DecideType(type);
    }

    /// <summary>True when script code may use the member (its declaring type's rules apply too).</summary>
    public bool Permits(MemberInfo member)
    {
        ArgumentNullException.ThrowIfNull(member);
        if (member is Type t)
            return Permits(t);
        return _members.TryGetValue(member, out bool known) ? known : _members[member] = DecideMember(member);
    }

    private bool DecideType(Type type)
    {
        while (type.HasElementType)
            type = type.GetElementType()!;
        if (type.IsGenericParameter || Interop.ProxyBuilder.IsGenerated(type))
            return true;
        if (type.IsFunctionPointer)
            return false;
        if (type.IsGenericType && !type.IsGenericTypeDefinition)
        {
            if (type.GetGenericArguments().Any(a => !Permits(a)))
                return false;
            type = type.GetGenericTypeDefinition();
        }
        if (!Accessibility.IsReachable(type))
            return false;
        // A member rule names its declaring type too, even where a type rule denies the rest.
        return Best(type, null).Allowed || NamesAllowedMember(type);
    }

    private bool DecideMember(MemberInfo member)
    {
        if (member.DeclaringType is not { } declaring || !Accessibility.IsReachable(member))
            return false;
        if (member is MethodInfo { IsGenericMethod: true } generic && !generic.IsGenericMethodDefinition &&
            generic.GetGenericArguments().Any(a => !Permits(a)))
            return false;
        if (!DecideDeclaring(declaring))
            return false;
        var (score, allowed) = Best(declaring, member);
        if (allowed && Accessibility.TouchesRawMemory(member))
            return score >= PolicyRule.MemberScore;
        return allowed;
    }

    /// <summary>Generic arguments of the declaring type count like those of any other type.</summary>
    private bool DecideDeclaring(Type declaring)
    {
        if (declaring.IsGenericType && !declaring.IsGenericTypeDefinition)
            return declaring.GetGenericArguments().All(Permits);
        return true;
    }

    /// <summary>The score and verdict of the most specific rule that matches (-1 when none does).</summary>
    private (int Score, bool Allowed) Best(Type type, MemberInfo? member)
    {
        int best = -1;
        bool allowed = false;
        foreach (var (rule, allow) in _rules)
        {
            int score = rule.Match(type, member);
            if (score < 0)
                continue;
            if (score > best || (score == best && !allow))
            {
                best = score;
                allowed = allow;
            }
        }
        return (best, allowed);
    }

    /// <summary>True when an allow rule names one of the type's members.</summary>
    private bool NamesAllowedMember(Type type) =>
        _rules.Any(r => r.Allow && r.Rule.Kind == PolicyRuleKind.Member && r.Rule.NamesMemberOf(type));
}
