/*
 * Checks what script code may reach under ScriptHostPolicy by compiling a probe with one class of
 * forbidden calls and one of permitted calls. Each test builds a domain of its own through the
 * Domain helper, which needs neither the rig nor the shell's Init, and disposes it at the end.
 * Forbidden direct references have to fail with a ScriptExecutionException, and forbidden
 * reflection targets with a MemberAccessException. The permitted code is compared with a native
 * run, and the game logic's own assembly is then translated method by method to show that the
 * policy does not refuse anything it uses.
 */
using Shell.Tests.Support;
using System.Reflection;
using ScriptRuntime;
using ScriptRuntime.Execution;

namespace Shell.Tests.ScriptHost;

/// <summary>The shell's sandbox policy (<see cref="ScriptHostPolicy"/>): script code that starts
/// processes, opens files, emits code, calls native code, loads assemblies, opens connections or
/// reaches the shell's own machinery fails when its method is first called, naming the member;
/// the engine, the shell's script-facing surface and the standard library areas of the game logic
/// run as natively; and every method of the real game logic translates under it.</summary>
public sealed class PolicyTests
{
    /// <summary>
    /// Each method of Denied holds one forbidden use, so a refusal can be tied to one member. Run
    /// gives values that can be checked by hand: the stable sort by length yields TAP|BEAT|HOLD,
    /// the vector (3, 4) doubled is (6, 8) with magnitude 10, which clamps to 0.5 after division by
    /// 20, the bytes 1 and 2 read as the little-endian number 513, and Score reads 5 after
    /// reflection has replaced the 3.
    /// </summary>
    private const string Source = """
        using System;
        using System.Collections.Generic;
        using System.Linq;
        using Engine;
        using Shell;

        namespace Probe
        {
            public static class Denied
            {
                public static object StartProcess() => System.Diagnostics.Process.Start("true")!;
                public static string ReadFile() => System.IO.File.ReadAllText("/etc/hostname");
                public static object OpenStream() => new System.IO.FileStream("/etc/hostname", System.IO.FileMode.Open);
                public static string TempFile() => System.IO.Path.GetTempFileName();
                public static object EmitCode() => new System.Reflection.Emit.DynamicMethod("emitted", typeof(int), Type.EmptyTypes);
                public static IntPtr NativeMemory() => System.Runtime.InteropServices.Marshal.AllocHGlobal(16);
                public static object LoadAssembly() => System.Reflection.Assembly.Load(new byte[16]);
                public static void Exit() => Environment.Exit(3);
                public static string Reinterpret(object o) => System.Runtime.CompilerServices.Unsafe.As<string>(o);
                public static object Http() => new System.Net.Http.HttpClient();
                public static object Socket() => new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                public static int Expression() => System.Linq.Expressions.Expression.Lambda<Func<int>>(System.Linq.Expressions.Expression.Constant(1)).Compile()();
                public static void WriteAnyFile() => AtomicFile.WriteAllBytes("/tmp/probe", new byte[1]);
                public static void ShellMachinery() => ScriptRuntimeManager.Init("MainManager.Init");
                public static void ReplaceSdk() => PlatformServices.Analytics = null!;
                public static object? ByReflection() => typeof(Main).GetMethod("Initialize")!.Invoke(null, null);
                public static object? TypeByName() => Type.GetType("System.IO.File");
            }

            public static class Allowed
            {
                public static int Score = 3;

                public static string Run()
                {
                    var words = new List<string> { "beat", "tap", "hold" };
                    string joined = string.Join("|", words.OrderBy(w => w.Length).Select(w => w.ToUpperInvariant()));
                    var v = new Vector2(3, 4) * 2;
                    float clamped = Mathf.Clamp01(v.magnitude / 20f);
                    object x = typeof(Vector2).GetField("x")!.GetValue(v)!;
                    object length = typeof(Vector2).GetProperty("magnitude")!.GetValue(v)!;
                    typeof(Allowed).GetField("Score")!.SetValue(null, 5);
                    var bytes = new System.IO.BinaryReader(new System.IO.MemoryStream(new byte[] { 1, 2 })).ReadInt16();
                    var span = TimeSpan.FromSeconds(90) + DateTime.UnixEpoch.TimeOfDay;
                    return $"{joined} {v.x},{v.y} {clamped} {x} {length} {Score} {bytes} {span} {Main.zone ?? "-"} {Math.Max(2, 7)}";
                }
            }
        }
        """;

    /// <summary>
    /// Compiled once and shared as plain bytes; the tests stay independent because each loads those
    /// bytes into a new domain.
    /// </summary>
    private static readonly Lazy<byte[]> Image = new(() => ScriptFixture.Compile(Source, "PolicyProbe"));

    /// <summary>
    /// Pairs a method of Denied with the member its error has to name. Constructors appear as
    /// "..ctor" and a property assignment as its set_ accessor. Where a method uses several
    /// forbidden members, the first one in instruction order is expected: Expression names
    /// Constant, because that argument is evaluated before Lambda is called. ByReflection and
    /// TypeByName are not listed, as they fail in another way and have their own test.
    /// </summary>
    public static TheoryData<string, string> DeniedReferences => new()
    {
        { "StartProcess", "System.Diagnostics.Process.Start" },
        { "ReadFile", "System.IO.File.ReadAllText" },
        { "OpenStream", "System.IO.FileStream..ctor" },
        { "TempFile", "System.IO.Path.GetTempFileName" },
        { "EmitCode", "System.Reflection.Emit.DynamicMethod..ctor" },
        { "NativeMemory", "System.Runtime.InteropServices.Marshal.AllocHGlobal" },
        { "LoadAssembly", "System.Reflection.Assembly.Load" },
        { "Exit", "System.Environment.Exit" },
        { "Reinterpret", "System.Runtime.CompilerServices.Unsafe.As" },
        { "Http", "System.Net.Http.HttpClient..ctor" },
        { "Socket", "System.Net.Sockets.Socket..ctor" },
        { "Expression", "System.Linq.Expressions.Expression.Constant" },
        { "WriteAnyFile", "Engine.AtomicFile.WriteAllBytes" },
        { "ShellMachinery", "Shell.ScriptRuntimeManager.Init" },
        { "ReplaceSdk", "Shell.PlatformServices.set_Analytics" },
    };

    [Theory]
    [MemberData(nameof(DeniedReferences))]
    public void Script_code_outside_the_policy_fails_at_its_first_call_naming_the_member(string method, string member)
    {
        using var domain = Domain(Image.Value);
        // Reinterpret is the one method in the table with a parameter; the others are invoked with
        // an empty argument list.
        object?[] args = method == "Reinterpret" ? ["text"] : [];

        var error = Assert.Throws<ScriptExecutionException>(() => domain.Invoke("Probe.Denied", method, null, args));

        Assert.Contains(member, error.Message);
        // The message also has to locate the failure by assembly, type and method. The text stops
        // at "IL_" so that the test does not depend on an instruction offset.
        Assert.Contains($"PolicyProbe: Probe.Denied.{method} at IL_", error.Message);
    }

    /// <summary>
    /// The forbidden member is not referenced by the script's code here but looked up while it
    /// runs, through typeof and GetMethod or through a type name in a string. The refusal therefore
    /// has to come from the reflection call itself.
    /// </summary>
    [Theory]
    [InlineData("ByReflection", "Shell.Main.Initialize")]
    [InlineData("TypeByName", "System.IO.File")]
    public void Reflection_cannot_reach_outside_the_policy(string method, string member)
    {
        using var domain = Domain(Image.Value);

        // Assert.Throws accepts this exact type only, so neither a derived exception nor one
        // wrapped by the interpreter or by reflection would pass.
        var error = Assert.Throws<MemberAccessException>(() => domain.Invoke("Probe.Denied", method, null));

        Assert.Contains(member, error.Message);
    }

    [Fact]
    public void The_engine_the_shell_surface_and_the_standard_library_run_as_natively()
    {
        // The native run has its own copy of the static Score, so its change to 5 is not visible
        // to the interpreted run.
        var native = Assembly.Load(Image.Value).GetType("Probe.Allowed", throwOnError: true)!;
        string expected = (string)native.GetMethod("Run")!.Invoke(null, null)!;
        using var domain = Domain(Image.Value);

        // The whole formatted string is compared, so one differing number, word or time span fails
        // the test.
        Assert.Equal(expected, domain.Invoke("Probe.Allowed", "Run", null));
    }

    [Fact]
    public void Every_method_of_the_game_logic_translates_under_the_policy()
    {
        // Takes the real game logic from the file its compiled MainManager was loaded from. The
        // domain holds this one assembly, which the Single call in TranslatableMethods relies on.
        using var domain = Domain(File.ReadAllBytes(typeof(MainManager).Assembly.Location));
        var interpreter = Interpreter.Current(domain);
        var translated = new List<string>();
        var failures = new List<string>();

        // Failures are collected rather than thrown, so one run reports every refused method and
        // not just the first.
        foreach (var method in TranslatableMethods(domain))
        {
            try
            {
                // Only the body is requested and the method is not invoked, so game code with side
                // effects or needed arguments can be checked as well.
                interpreter.BodyOf(method);
                translated.Add(method.ToString());
            }
            catch (ScriptExecutionException e)
            {
                // The message is kept because it names the refused member and the place that uses
                // it.
                failures.Add(e.Message);
            }
        }

        Assert.True(failures.Count == 0, string.Join("\n", failures));
        // Without these two names the test would also pass if the enumeration returned no methods
        // at all.
        Assert.Contains("MainManager.Init", translated);
        Assert.Contains("GameplayScreen.Start", translated);
    }

    /// <summary>The methods with a body of their own: not abstract, not of delegate types (the
    /// runtime provides those), not open generics (translated per instance when called), and not
    /// the compiler's inline-array helpers, which the interpreter runs as instructions of its own.</summary>
    private static IEnumerable<ScriptRuntime.TypeSystem.ScriptMethod> TranslatableMethods(ScriptDomain domain) =>
        domain.Assemblies.Single().TypeNames
            .Select(name => domain.FindType(name)!)
            .Where(t => t.GenericParamCount == 0 && !t.IsDelegate && t.Name != "<PrivateImplementationDetails>")
            .SelectMany(t => t.Methods)
            .Where(m => !m.IsAbstract && m.GenericParamCount == 0);

    /// <summary>
    /// Gives the caller a domain to dispose. The policy goes in through the constructor, so it is
    /// in force before the image is loaded.
    /// </summary>
    private static ScriptDomain Domain(byte[] image)
    {
        var domain = new ScriptDomain(ScriptHostPolicy.Create());
        domain.LoadAssembly(image);
        return domain;
    }
}
