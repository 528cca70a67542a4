/*
 * Checks the decisions of a sandbox policy by building one from a compact rule string and asking
 * it about real reflection objects. The theories feed tables of rules and targets through one
 * private helper, which turns each signed entry into an allow or deny call on a fresh policy, so
 * no state passes between cases. The facts cover what a table shows poorly: reachability, pointer
 * parameters, generic arguments, cached answers and the rule list. Expected values rest on the
 * namespaces and visibility of actual runtime types, and two small nested types at the end supply
 * the visibility cases.
 */
using System.Diagnostics;
using System.Reflection;
using System.Text;
using ScriptRuntime.Hosting;

namespace ScriptRuntime.Tests.Policy;

/// <summary>How the rules of a <see cref="SandboxPolicy"/> decide: the most specific rule wins, a
/// deny wins a tie, nothing matched is denied, and what the policy adds to its rules.</summary>
public sealed class SandboxPolicyTests
{
    /// <summary>Rules (comma separated, "+" allow, "-" deny), a type, and whether it is permitted.</summary>
    public static TheoryData<string, Type, bool> TypeCases => new()
    {
        { "", typeof(string), false },
        { "+assembly:System.Private.CoreLib", typeof(string), true },
        { "+assembly:System.Private.CoreLib,-namespace:System", typeof(string), false },
        { "-assembly:System.Private.CoreLib,+namespace:System", typeof(string), true },
        { "+namespace:System", typeof(StringBuilder), true },
        { "+namespace:System,-namespace:System.Text", typeof(StringBuilder), false },
        { "+namespace:System,-namespace:System.Text", typeof(string), true },
        { "+type:System.*", typeof(string), true },
        { "+type:System.*", typeof(Environment.SpecialFolder), true },
        { "+type:System.*", typeof(StringBuilder), false },
        { "+namespace:System,-type:System.*", typeof(string), false },
        { "+namespace:System,-type:System.*", typeof(StringBuilder), true },
        { "+type:System.String,-type:System.String", typeof(string), false },
        { "-type:System.String,+type:System.String", typeof(string), false },
        { "-namespace:System,+type:System.Environment", typeof(Environment.SpecialFolder), true },
        { "+type:System.Environment,-type:System.Environment+SpecialFolder", typeof(Environment.SpecialFolder), false },
        { "-type:System.Environment,+type:System.Environment+SpecialFolder", typeof(Environment.SpecialFolder), true },
        { "+type:System.*,+namespace:System.Collections", typeof(List<string>), true },
        { "+namespace:System.Collections", typeof(List<string>), false },
        { "+type:System.*,+namespace:System.Collections", typeof(List<Process>), false },
        { "+type:System.*", typeof(string[][]), true },
        { "+type:System.*", typeof(Process[]), false },
        { "+type:System.*", typeof(int*), true },
        { "+type:System.Collections.Generic.List`1", typeof(List<>), true },
        { "+type:System.*,+member:System.Diagnostics.Process.Id", typeof(Process), true },
        { "+type:System.*,-member:System.Diagnostics.Process.Id", typeof(Process), false },
        { "+namespace:ScriptRuntime", typeof(SandboxPolicy), true },
        { "+namespace:ScriptRuntime", typeof(PolicyGate), false },
        { "+namespace:ScriptRuntime", typeof(Visible), true },
        { "+namespace:ScriptRuntime", typeof(Nested.Hidden), false },
    };

    /// <summary>
    /// Worked cases: with "+type:System.*", string and the nested Environment.SpecialFolder pass,
    /// but StringBuilder fails because it lives in System.Text. Arrays and pointers follow their
    /// element type, and List&lt;Process&gt; fails on its argument even where List itself is
    /// allowed. An allow rule for Process.Id is enough to permit the Process type, while a deny
    /// rule for it leaves the type denied.
    /// </summary>
    [Theory]
    [MemberData(nameof(TypeCases))]
    public void Types_are_decided_by_their_most_specific_rule(string rules, Type type, bool permitted) =>
        Assert.Equal(permitted, Policy(rules).Permits(type));

    /// <summary>
    /// Rules, the reflection name of a member of Environment, and whether it is permitted. A rule
    /// naming the property NewLine also decides its accessor get_NewLine, and a rule may name the
    /// accessor directly.
    /// </summary>
    public static TheoryData<string, string, bool> MemberCases => new()
    {
        { "+type:System.Environment", "Exit", true },
        { "+type:System.Environment,-member:System.Environment.Exit", "Exit", false },
        { "+type:System.Environment,-member:System.Environment.Exit", "get_NewLine", true },
        { "-type:System.Environment,+member:System.Environment.NewLine", "get_NewLine", true },
        { "-type:System.Environment,+member:System.Environment.NewLine", "Exit", false },
        { "+member:System.Environment.Exit,-member:System.Environment.Exit", "Exit", false },
        { "+type:System.Environment", "FailFast", true },
        { "+namespace:System,-member:System.Environment.FailFast", "FailFast", false },
        { "+member:System.Environment.get_NewLine", "get_NewLine", true },
    };

    /// <summary>
    /// GetMember finds public members only, and an unknown name gives an empty array, so a mistyped
    /// case fails on the index. For an overloaded name such as FailFast only the first overload is
    /// checked.
    /// </summary>
    [Theory]
    [MemberData(nameof(MemberCases))]
    public void Members_are_decided_by_member_then_type_rules(string rules, string member, bool permitted) =>
        Assert.Equal(permitted, Policy(rules).Permits(typeof(Environment).GetMember(member)[0]));

    /// <summary>
    /// Reflection names a constructor ".ctor", so joining it to the type name with a dot gives two
    /// dots in a row.
    /// </summary>
    [Theory]
    [InlineData("+type:System.Text.StringBuilder", true)]
    [InlineData("+type:System.Text.StringBuilder,-member:System.Text.StringBuilder..ctor", false)]
    [InlineData("-type:System.Text.StringBuilder,+member:System.Text.StringBuilder..ctor", true)]
    public void Constructors_are_named_with_a_double_dot(string rules, bool permitted) =>
        Assert.Equal(permitted, Policy(rules).Permits(typeof(StringBuilder).GetConstructor(Type.EmptyTypes)!));

    /// <summary>
    /// Allow rules cover the declaring types of all the members here, so a refusal comes from the
    /// member's accessibility and not from a missing rule.
    /// </summary>
    [Fact]
    public void Members_that_other_assemblies_cannot_reach_are_never_permitted()
    {
        var policy = Policy("+assembly:System.Private.CoreLib,+namespace:ScriptRuntime");
        Assert.True(policy.Permits(typeof(string).GetProperty("Length")!));
        // The non-public names are looked up as strings: if one is renamed, the lookup gives null
        // and the test no longer asks about that member.
        Assert.False(policy.Permits(typeof(string).GetField("_stringLength", BindingFlags.NonPublic | BindingFlags.Instance)!));
        Assert.False(policy.Permits(typeof(SandboxPolicy).GetMethod("DecideType", BindingFlags.NonPublic | BindingFlags.Instance)!));
        // Protected members stay reachable: script classes deriving from host classes call them.
        Assert.True(policy.Permits(typeof(object).GetMethod("MemberwiseClone", BindingFlags.NonPublic | BindingFlags.Instance)!));
    }

    [Fact]
    public void Members_over_raw_memory_need_a_member_rule()
    {
        // The parameter types are needed because MemoryCopy also has an overload taking ulong
        // sizes, and a lookup by name alone would be ambiguous.
        var pointerCopy = typeof(Buffer).GetMethod(nameof(Buffer.MemoryCopy), [typeof(void*), typeof(void*), typeof(long), typeof(long)])!;
        Assert.False(Policy("+type:System.Buffer").Permits(pointerCopy));
        Assert.True(Policy("+type:System.Buffer,+member:System.Buffer.MemoryCopy").Permits(pointerCopy));
        // BlockCopy takes arrays and no pointers, so the type rule alone is enough.
        Assert.True(Policy("+type:System.Buffer").Permits(typeof(Buffer).GetMethod(nameof(Buffer.BlockCopy))!));
    }

    [Fact]
    public void Generic_method_instances_need_permitted_arguments()
    {
        var empty = typeof(Array).GetMethod(nameof(Array.Empty))!;
        var policy = Policy("+type:System.*");
        Assert.True(policy.Permits(empty.MakeGenericMethod(typeof(int))));
        // Process is in System.Diagnostics, which "System.*" does not cover, so this instance is
        // refused although Array and its Empty method are allowed.
        Assert.False(policy.Permits(empty.MakeGenericMethod(typeof(Process))));
    }

    [Fact]
    public void A_rule_added_later_changes_a_cached_decision()
    {
        var policy = Policy("+type:System.*");
        // This first question must come before the Deny: it gives the policy an answer to
        // remember, which the later rule has to displace.
        Assert.True(policy.Permits(typeof(Math)));
        policy.Deny("type:System.Math");
        Assert.False(policy.Permits(typeof(Math)));
    }

    [Fact]
    public void Rules_read_back_in_order()
    {
        // The spaces inside the second rule are deliberate: it must read back trimmed, as "deny
        // type:System.Math", and in its place between the two allow rules.
        var policy = new SandboxPolicy().Allow("namespace:System").Deny(" type : System.Math ").Allow("type:System.Text.*");
        Assert.Equal(["allow namespace:System", "deny type:System.Math", "allow type:System.Text.*"], policy.Rules);
    }

    /// <summary>
    /// In turn: nothing at all, no colon, no name, no kind, an unknown kind, and a member without
    /// its type.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("System")]
    [InlineData("type:")]
    [InlineData(":System")]
    [InlineData("class:System.String")]
    [InlineData("member:Exit")]
    public void Malformed_rules_are_refused_with_the_rule_in_the_message(string rule)
    {
        var error = Assert.ThrowsAny<ArgumentException>(() => new SandboxPolicy().Allow(rule));
        // Every string contains the empty string, so the check would prove nothing for that case.
        if (rule.Length > 0)
            Assert.Contains(rule, error.Message);
    }

    /// <summary>
    /// Rules are added from left to right, which lets a case list the same target in both orders to
    /// show that a deny wins either way.
    /// </summary>
    private static SandboxPolicy Policy(string rules)
    {
        var policy = new SandboxPolicy();
        // Dropping empty entries turns "" into a policy without rules, and guarantees that the
        // sign can be read from index 0.
        foreach (var rule in rules.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            // Any first character other than "+" counts as a deny and is cut off, so a case
            // written without a sign would lose the first letter of its rule.
            if (rule[0] == '+')
                policy.Allow(rule[1..]);
            else
                policy.Deny(rule[1..]);
        }
        return policy;
    }

    public sealed class Visible;

    /// <summary>
    /// Hidden is itself public, but its private container keeps it out of reach of other
    /// assemblies, which is why the namespace rule does not permit it.
    /// </summary>
    private static class Nested
    {
        public sealed class Hidden;
    }
}
