/*
 * Checks where a sandbox policy stops script code and which exception results. One compiled
 * fixture image is loaded into a new ScriptDomain per test, normally under TestPolicy. Methods in
 * Sandboxed.Reach that refer to denied members must raise ScriptExecutionException, while those in
 * Sandboxed.Reflect that get at them through reflection must raise MemberAccessException. Two
 * controls keep this honest: permitted code must return what it returns natively, and some refused
 * methods must succeed in a domain without a policy.
 */
using System.Reflection;
using ScriptRuntime.Hosting;
using ScriptRuntime.Interop;
using ScriptRuntime.Tests.Harness;

namespace ScriptRuntime.Tests.Policy;

/// <summary>A domain with a sandbox policy: script methods that name host members outside it fail
/// when first called (at translation, with the assembly, method, IL offset and member in the
/// message), reflection refuses such members at the call, and everything inside the policy runs
/// as it does natively.</summary>
public sealed class PolicyEnforcementTests
{
    /// <summary>
    /// Names the compiled assembly and also opens the error messages matched below.
    /// </summary>
    private const string AssemblyName = "Sandboxed";

    /// <summary>
    /// Compiled once, on first use, and shared by the tests, which each load the bytes into their
    /// own domain.
    /// </summary>
    private static readonly Lazy<byte[]> Image = new(() =>
        FixtureCompiler.Compile(AssemblyName, BuildVariant.Release, [FixtureSources.Read("Standalone/Sandboxed")]));

    /// <summary>The standard library's core, collections, LINQ, text, reflection and memory
    /// streams; no processes, files, emit, native interop, assembly loading or exit.</summary>
    private static SandboxPolicy TestPolicy() => new SandboxPolicy()
        .Allow("type:System.*")
        .Deny("member:System.Environment.Exit")
        .Deny("member:System.Environment.GetEnvironmentVariable")
        .Deny("member:System.Console.CancelKeyPress")
        .Allow("namespace:System.Collections")
        .Allow("namespace:System.Linq")
        .Allow("type:System.Text.*")
        .Allow("type:System.Reflection.*")
        .Deny("type:System.Reflection.Assembly")
        .Allow("type:System.Runtime.CompilerServices.*")
        .Allow("type:System.IO.Stream")
        .Allow("type:System.IO.MemoryStream")
        .Allow("type:System.IO.BinaryReader");

    private static ScriptDomain Domain(SandboxPolicy? policy)
    {
        // No policy means the parameterless constructor, because the other one throws
        // ArgumentNullException when given null.
        var domain = policy is null ? new ScriptDomain() : new ScriptDomain(policy);
        domain.LoadAssembly(Image.Value);
        return domain;
    }

    /// <summary>
    /// Pairs a Reach method with text its error must contain. Some rows hit an explicit Deny, such
    /// as Environment.Exit, others a type that TestPolicy never names, such as Process. Rows like
    /// Local or Cast expect just a type name.
    /// </summary>
    public static TheoryData<string, string> DeniedReferences => new()
    {
        { "StartProcess", "System.Diagnostics.Process.Start(System.String)" },
        { "ReadFile", "System.IO.File.ReadAllText(System.String)" },
        { "OpenStream", "System.IO.FileStream..ctor(System.String, System.IO.FileMode)" },
        { "EmitCode", "System.Reflection.Emit.DynamicMethod..ctor" },
        { "NativeMemory", "System.Runtime.InteropServices.Marshal.AllocHGlobal" },
        { "NativeLibraryLoad", "System.Runtime.InteropServices.NativeLibrary.Load" },
        { "LoadAssembly", "System.Reflection.Assembly.Load(System.Byte[])" },
        { "Exit", "System.Environment.Exit(System.Int32)" },
        { "Variable", "System.Environment.GetEnvironmentVariable(System.String)" },
        { "Local", "System.Diagnostics.Process" },
        { "Parameter", "System.IO.FileInfo" },
        { "Cast", "System.IO.FileStream" },
        { "Token", "System.IO.Directory" },
        { "GenericArgument", "System.IO.DriveInfo" },
        { "DerivedFromDenied", "System.IO.StreamWriter" },
        { "ImplementsDenied", "System.Runtime.InteropServices.ICustomMarshaler" },
    };

    [Theory]
    [MemberData(nameof(DeniedReferences))]
    public void A_method_naming_a_denied_member_fails_at_its_first_call(string method, string member)
    {
        using var domain = Domain(TestPolicy());
        // Arguments must fit the method's signature: Parameter gets a single null, which differs
        // from the empty list used by default.
        object?[] args = method switch { "Parameter" => [null], "Cast" => ["text"], _ => [] };

        var error = Assert.Throws<ScriptExecutionException>(() => domain.Invoke("Sandboxed.Reach", method, null, args));

        Assert.Contains(member, error.Message);
        Assert.Contains("outside the sandbox policy", error.Message);
        Assert.StartsWith($"{AssemblyName}: Sandboxed.", error.Message);
        // The same failure on every call: nothing of the method ran, nothing was half-translated.
        var again = Assert.Throws<ScriptExecutionException>(() => domain.Invoke("Sandboxed.Reach", method, null, args));
        Assert.Equal(error.Message, again.Message);
    }

    [Theory]
    [InlineData("StartProcess")]
    [InlineData("ReadFile")]
    [InlineData("Cast")]
    public void References_in_code_name_the_method_and_the_il_offset(string method)
    {
        using var domain = Domain(TestPolicy());
        object?[] args = method == "Cast" ? ["text"] : [];

        var error = Assert.Throws<ScriptExecutionException>(() => domain.Invoke("Sandboxed.Reach", method, null, args));

        // Stricter than the prefix check above: the exact method and a four-digit hexadecimal
        // offset must follow the assembly name. The doubled braces are interpolation escapes, so
        // the pattern receives {4}.
        Assert.Matches($@"^{AssemblyName}: Sandboxed\.Reach\.{method} at IL_[0-9A-F]{{4}}: ", error.Message);
    }

    [Theory]
    [InlineData("Sandboxed.Allowed", "Collections")]
    [InlineData("Sandboxed.Reflect", "Own")]
    [InlineData("Sandboxed.Reflect", "Host")]
    public void Code_inside_the_policy_runs_as_it_does_natively(string type, string method)
    {
        using var native = new NativeRunner(Image.Value, "policy-native");
        // Invoked directly rather than through NativeRunner.Run, which would store a thrown
        // exception in an Outcome; here it fails the test at once.
        object? expected = native.Assembly.GetType(type, throwOnError: true)!.GetMethod(method)!.Invoke(null, null);
        using var domain = Domain(TestPolicy());

        object? actual = domain.Invoke(type, method, null);

        // Two nulls would compare equal, so a fixture that returned nothing could pass unnoticed.
        Assert.NotNull(expected);
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// Pairs a Reflect method with text from the refusal. In the two InvokeThrough rows the member
    /// named is MethodBase.Invoke itself, so reflection cannot be used to call reflection's own
    /// invoker.
    /// </summary>
    public static TheoryData<string, string> RefusedReflection => new()
    {
        { "InvokeDenied", "System.Environment.GetEnvironmentVariable(System.String)" },
        { "PrivateField", "System.String._stringLength" },
        { "CreateDenied", "System.IO.FileInfo" },
        { "TypeByName", "System.IO.File" },
        { "CreateHidden", "non-public constructors of System.Collections.Generic.List`1" },
        { "EventDenied", "System.Console.add_CancelKeyPress(System.ConsoleCancelEventHandler)" },
        { "DelegateDenied", "System.Environment.GetEnvironmentVariable(System.String)" },
        { "InvokeMemberDenied", "System.Environment.GetEnvironmentVariable(System.String)" },
        { "InvokeThroughInvoke", "System.Reflection.MethodBase.Invoke(System.Object, System.Object[])" },
        { "InvokeThroughDelegate", "System.Reflection.MethodBase.Invoke(System.Object, System.Object[])" },
    };

    [Theory]
    [MemberData(nameof(RefusedReflection))]
    public void Reflection_refuses_members_outside_the_policy_at_the_call(string method, string member)
    {
        using var domain = Domain(TestPolicy());

        // Assert.Throws accepts only this exact type, so neither a ScriptExecutionException around
        // the refusal nor a subclass such as MissingMethodException would pass.
        var error = Assert.Throws<MemberAccessException>(() => domain.Invoke("Sandboxed.Reflect", method, null));

        Assert.Contains(member, error.Message);
    }

    [Fact]
    public void A_registered_direct_call_does_not_replace_a_checked_reflection_member()
    {
        using var domain = Domain(TestPolicy());
        var invoke = typeof(MethodBase).GetMethod(nameof(MethodBase.Invoke), [typeof(object), typeof(object[])])!;
        bool ranUnchecked = false;
        domain.RegisterDirectCall(invoke, (s, b) => { ranUnchecked = true; s[b].R = null; });

        Assert.Throws<MemberAccessException>(() => domain.Invoke("Sandboxed.Reflect", "InvokeDenied", null));
        // The exception alone would not show that the registered handler was skipped, since it
        // could have run before something else threw; the flag settles that.
        Assert.False(ranUnchecked);
    }

    /// <summary>
    /// Each row repeats a method that a test above expects to be refused, so the policy alone
    /// accounts for the difference.
    /// </summary>
    [Theory]
    [InlineData("Sandboxed.Reach", "Variable")]
    [InlineData("Sandboxed.Reach", "Local")]
    [InlineData("Sandboxed.Reflect", "InvokeDenied")]
    [InlineData("Sandboxed.Reflect", "InvokeMemberDenied")]
    public void A_domain_without_a_policy_reaches_every_host_member(string type, string method)
    {
        using var domain = Domain(null);

        object? result = domain.Invoke(type, method, null);

        // Local returns true; the other rows return the HOME variable, read here from the same
        // process, so an unset HOME gives null on both sides.
        Assert.Equal(method == "Local" ? true : Environment.GetEnvironmentVariable("HOME"), result);
    }

    [Fact]
    public void The_policy_is_read_back_from_the_domain()
    {
        var policy = TestPolicy();
        using var domain = new ScriptDomain(policy);
        Assert.Same(policy, domain.Policy);
        domain.Policy = null;
        Assert.Null(domain.Policy);
        // Null is accepted by the property setter but not by the constructor, so a missing policy
        // cannot silently create an unrestricted domain.
        Assert.Throws<ArgumentNullException>(() => new ScriptDomain(null!));
    }
}
