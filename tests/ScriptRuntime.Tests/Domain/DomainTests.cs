/*
 * Exercises ScriptDomain from the host side. Each test has C# source compiled to an assembly image
 * by FixtureCompiler, loads the bytes into a fresh domain, calls static script methods by type and
 * method name through Invoke, and checks the result, the exception, the script stack trace or the
 * disassembly. Two images are shared by several tests and compiled on first use; the others are
 * built inside the test that needs them. Loading comes before invoking, and where a test reads the
 * static call counter, its expected value depends on the calls made earlier in that same domain.
 */
using ScriptRuntime.Tests.Harness;

namespace ScriptRuntime.Tests.Domain;

/// <summary>The domain's own contract: what it lists after a load, the existence queries, the
/// silent no-op for missing types and methods, arguments and results crossing the boundary,
/// several assemblies that reference each other, exceptions reaching the host.</summary>
public sealed class DomainTests
{
    /// <summary>
    /// Add is the one method here that changes Calls, and Touched reads it back without changing
    /// it. Tests use the pair to tell whether, and how often, script code really ran, so another
    /// increment elsewhere would break their counts.
    /// </summary>
    private const string Library = """
        namespace Game.Core.Util
        {
            public class Score
            {
                public int Points;
                public Score(int p) { Points = p; }
                public virtual string Show() => "score " + Points;
            }
            public static class Calc
            {
                public static int Calls;
                public static int Add(int a, int b) { Calls++; return a + b; }
                public static string Echo(string s, long l, double d, bool b) => $"{s}|{l}|{d}|{b}";
                public static int Touched() => Calls;
                public static void Fail() => throw new System.ArgumentException("bad argument", "x");
                public static int Sum(int[] values) { int s = 0; foreach (int v in values) s += v; return s; }
                public static object Box(object o) => o;
                public static int Overload(int x) => 1;
                public static int Overload(string s) => 2;
            }
        }
        """;

    /// <summary>
    /// Reaches into the library in three ways: a base class with an overridden virtual method, a
    /// static call, and a read of static state through Touched.
    /// </summary>
    private const string Dependent = """
        namespace Game.Main
        {
            public sealed class BonusScore : Game.Core.Util.Score
            {
                public BonusScore(int p) : base(p * 2) { }
                public override string Show() => "bonus " + base.Show();
            }
            public static class Entry
            {
                public static string Run() => new BonusScore(Game.Core.Util.Calc.Add(2, 3)).Show();
                public static int Counted() => Game.Core.Util.Calc.Touched();
            }
        }
        """;

    /// <summary>
    /// Compiled once and then handed to every domain that needs it, so tests must treat the bytes
    /// as read-only.
    /// </summary>
    private static readonly Lazy<byte[]> LibraryImage = new(() => FixtureCompiler.Compile("Game.Core", BuildVariant.Release, [Library]));
    /// <summary>
    /// Passing the library's image as a reference forces that compilation first, whichever test
    /// runs first.
    /// </summary>
    private static readonly Lazy<byte[]> DependentImage = new(() => FixtureCompiler.Compile("Game.Main", BuildVariant.Release, [Dependent], [LibraryImage.Value]));

    [Fact]
    public void Loading_lists_the_assembly_its_types_and_static_methods()
    {
        using var domain = new ScriptDomain();
        ScriptAssembly assembly = domain.LoadAssembly(LibraryImage.Value);

        Assert.Equal("Game.Core", assembly.Name);
        Assert.Same(assembly, Assert.Single(domain.Assemblies));
        Assert.Contains("Game.Core.Util.Score", assembly.TypeNames);
        Assert.Contains("Game.Core.Util.Calc", assembly.TypeNames);
        Assert.Contains(("Game.Core.Util.Calc", "Add"), assembly.StaticMethods);
        // Show is an instance method of Score, so finding it here would mean that the list is not
        // limited to static methods.
        Assert.DoesNotContain(assembly.StaticMethods, m => m.Method == "Show");
    }

    /// <summary>
    /// The rows after the first each break one part of the lookup: an unknown method, an unknown
    /// type, a type without its namespace, a type in the wrong case, and empty names. Type names
    /// therefore have to match in full and by case, and a method is never reported for a type that
    /// was not found.
    /// </summary>
    [Theory]
    [InlineData("Game.Core.Util.Calc", "Add", true, true)]
    [InlineData("Game.Core.Util.Calc", "Missing", true, false)]
    [InlineData("Game.Core.Util.Nope", "Add", false, false)]
    [InlineData("Calc", "Add", false, false)]
    [InlineData("game.core.util.calc", "Add", false, false)]
    [InlineData("", "", false, false)]
    public void Queries_tell_whether_a_type_and_method_exist(string type, string method, bool hasType, bool hasMethod)
    {
        using var domain = new ScriptDomain();
        domain.LoadAssembly(LibraryImage.Value);
        Assert.Equal(hasType, domain.HasType(type));
        Assert.Equal(hasMethod, domain.HasMethod(type, method));
    }

    [Theory]
    [InlineData("Game.Core.Util.Nope", "Add")]
    [InlineData("Game.Core.Util.Calc", "Missing")]
    [InlineData("", "Add")]
    public void Invoking_a_missing_type_or_method_does_nothing_and_returns_null(string type, string method)
    {
        using var domain = new ScriptDomain();
        domain.LoadAssembly(LibraryImage.Value);
        // The arguments 1 and 2 would suit Add, so a lookup that settled for a near match could
        // run it and return 3 instead of null.
        Assert.Null(domain.Invoke(type, method, null, 1, 2));
        // Null alone would not prove that nothing ran. The counter still being 0 shows that Add
        // was not called on the way.
        Assert.Equal(0, domain.Invoke("Game.Core.Util.Calc", "Touched", null));
    }

    [Fact]
    public void An_empty_domain_has_nothing_and_invokes_nothing()
    {
        using var domain = new ScriptDomain();
        Assert.Empty(domain.Assemblies);
        Assert.False(domain.HasType("MainManager"));
        Assert.Null(domain.Invoke("MainManager", "Init", null));
    }

    [Fact]
    public void Arguments_and_results_cross_with_their_types()
    {
        using var domain = new ScriptDomain();
        domain.LoadAssembly(LibraryImage.Value);
        Assert.Equal(7, domain.Invoke("Game.Core.Util.Calc", "Add", null, 3, 4));
        // 9,000,000,000 does not fit in an int, so a long narrowed at the boundary would show up
        // in the text. The four parameters have four different types, which also exposes arguments
        // that are swapped or converted.
        Assert.Equal("s|9000000000|2.5|True", domain.Invoke("Game.Core.Util.Calc", "Echo", null, "s", 9_000_000_000L, 2.5, true));
        // The outer array is the argument list and the int[] is its single element, so Sum
        // receives the whole array and adds 1 + 2 + 3.
        Assert.Equal(6, domain.Invoke("Game.Core.Util.Calc", "Sum", null, new object[] { new[] { 1, 2, 3 } }));
        var host = new Uri("http://127.0.0.1/");
        // Compares by reference: the host object must come back as the same instance, not as an
        // equal copy.
        Assert.Same(host, domain.Invoke("Game.Core.Util.Calc", "Box", null, host));
        // A bare null would be taken as the argument array itself. Wrapping it passes one argument
        // whose value is null.
        Assert.Null(domain.Invoke("Game.Core.Util.Calc", "Box", null, new object?[] { null }));
    }

    [Fact]
    public void Static_state_lives_as_long_as_the_domain_and_is_not_shared_with_another()
    {
        using var first = new ScriptDomain();
        using var second = new ScriptDomain();
        first.LoadAssembly(LibraryImage.Value);
        second.LoadAssembly(LibraryImage.Value);
        // The sums are ignored; the two calls only raise the counter in the first domain. The
        // second domain was loaded from the very same bytes, so its 0 shows that statics belong to
        // the domain and not to the image.
        first.Invoke("Game.Core.Util.Calc", "Add", null, 1, 1);
        first.Invoke("Game.Core.Util.Calc", "Add", null, 1, 1);
        Assert.Equal(2, first.Invoke("Game.Core.Util.Calc", "Touched", null));
        Assert.Equal(0, second.Invoke("Game.Core.Util.Calc", "Touched", null));
    }

    [Fact]
    public void Assemblies_in_one_domain_reference_each_other()
    {
        using var domain = new ScriptDomain();
        domain.LoadAssembly(LibraryImage.Value);
        // The library is already loaded when the assembly that refers to it arrives. This load
        // also goes through the overload that takes a stream.
        domain.LoadAssembly(new MemoryStream(DependentImage.Value));

        Assert.Equal(2, domain.Assemblies.Count);
        // Add(2, 3) gives 5, the BonusScore constructor passes 10 to its base, and the override
        // puts "bonus " before the base text "score 10". The run calls Add once, which is the 1
        // that both counter reads below expect, so it has to come before them.
        Assert.Equal("bonus score 10", domain.Invoke("Game.Main.Entry", "Run", null));
        // Static state of the library is the one both assemblies see.
        Assert.Equal(1, domain.Invoke("Game.Main.Entry", "Counted", null));
        Assert.Equal(1, domain.Invoke("Game.Core.Util.Calc", "Touched", null));
    }

    [Fact]
    public void A_host_exception_thrown_by_script_reaches_the_caller_as_that_type()
    {
        using var domain = new ScriptDomain();
        domain.LoadAssembly(LibraryImage.Value);
        // Assert.Throws accepts only the exact type, so an exception wrapped in another one, or a
        // derived type, fails here.
        var error = Assert.Throws<ArgumentException>(() => domain.Invoke("Game.Core.Util.Calc", "Fail", null));
        Assert.Equal("x", error.ParamName);
        // Only the start is compared because .NET appends the parameter name to the message of an
        // ArgumentException.
        Assert.StartsWith("bad argument", error.Message);
    }

    [Fact]
    public void A_script_exception_carries_a_script_stack_trace()
    {
        // Three nested calls with the throw at the bottom, so the expected order of frames is
        // Inner, Middle, Outer. Only Outer is called by the host.
        const string source = """
            namespace Traces
            {
                public static class Thrower
                {
                    public static void Outer() => Middle();
                    static void Middle() => Inner();
                    static void Inner() => throw new System.InvalidOperationException("deep");
                }
            }
            """;
        using var domain = new ScriptDomain();
        domain.LoadAssembly(FixtureCompiler.Compile("Traces", BuildVariant.Release, [source]));
        Assert.Throws<InvalidOperationException>(() => domain.Invoke("Traces.Thrower", "Outer", null));
        // One frame per line; dropping empty entries keeps a trailing line break from counting as
        // a frame.
        string[] frames = domain.LastScriptStackTrace.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Innermost first, each naming the type, the method and an IL offset.
        Assert.True(frames.Length >= 3, domain.LastScriptStackTrace);
        Assert.Contains("Thrower.Inner", frames[0]);
        Assert.Contains("Thrower.Middle", frames[1]);
        Assert.Contains("Thrower.Outer", frames[2]);
        // Looks at the three script frames only, since the length check above allows further lines
        // after them.
        Assert.All(frames.Take(3), f => Assert.Matches(@"IL_[0-9A-F]{4}", f));
    }

    [Fact]
    public void A_rethrown_exception_keeps_the_script_stack_trace_of_its_first_throw()
    {
        // The call to Log between the catch and the rethrow makes script code run again while the
        // exception is being handled. A trace rebuilt at the rethrow would begin at Outer and lose
        // Inner.
        const string source = """
            namespace Traces
            {
                public static class Thrower
                {
                    public static void Outer()
                    {
                        try { Inner(); }
                        catch (System.InvalidOperationException) { Log(); throw; }
                    }
                    static void Log() { }
                    static void Inner() => throw new System.InvalidOperationException("first");
                }
            }
            """;
        using var domain = new ScriptDomain();
        domain.LoadAssembly(FixtureCompiler.Compile("Traces", BuildVariant.Debug, [source]));
        var error = Assert.Throws<InvalidOperationException>(() => domain.Invoke("Traces.Thrower", "Outer", null));
        // Reads the trace from the exception object and not from the domain's last one. A missing
        // trace becomes an empty string, which splits into no frames, so the length check reports
        // it instead of a null reference.
        string[] frames = (ScriptDomain.GetScriptStackTrace(error) ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(frames.Length >= 2, ScriptDomain.GetScriptStackTrace(error));
        Assert.Contains("Thrower.Inner", frames[0]);
        Assert.Contains("Thrower.Outer", frames[1]);
    }

    [Theory]
    [InlineData(BuildVariant.Debug)]
    [InlineData(BuildVariant.Release)]
    public void An_exception_from_a_callback_keeps_the_script_frames_on_both_sides_of_the_host_frame(BuildVariant variant)
    {
        // The caller's filter runs while the callback's frames are still live (before its
        // finally); the trace recorded at the throw lists the callback and the caller.
        const string source = """
            using System.Collections.Generic;
            namespace Traces
            {
                public static class Thrower
                {
                    public static void Outer()
                    {
                        try { new List<int> { 1 }.ForEach(x => { try { Inner(x); } finally { Log(); } }); }
                        catch (System.InvalidOperationException e) when (e.Message == "deep") { throw; }
                    }
                    static void Log() { }
                    static void Inner(int x) => throw new System.InvalidOperationException("deep");
                }
            }
            """;
        // List.ForEach is host code, so the calls go from script to host and back into script:
        // Outer, ForEach, the lambda, Inner. The script trace is expected to join the two script
        // parts with no line for ForEach between them.
        using var domain = new ScriptDomain();
        domain.LoadAssembly(FixtureCompiler.Compile("Traces", variant, [source]));
        var error = Assert.Throws<InvalidOperationException>(() => domain.Invoke("Traces.Thrower", "Outer", null));
        string trace = ScriptDomain.GetScriptStackTrace(error) ?? "";
        string[] frames = trace.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(frames.Length >= 3, trace);
        Assert.Contains("Thrower.Inner", frames[0]);
        // The C# compiler names a lambda's method after the method that contains it, in angle
        // brackets, so this text identifies the callback and not Outer itself.
        Assert.Contains("<Outer>", frames[1]);
        Assert.Contains("Thrower.Outer", frames[2]);
    }

    [Fact]
    public void A_dictionary_counter_is_one_instruction_and_counts_as_written()
    {
        // d.TryGetValue(k, out c); d[k] = c + 1 finds the entry once; the conformance fixtures
        // (HostCalls Counters) check its results against the JIT's, with each kind of comparer.
        const string source = """
            using System.Collections.Generic;
            namespace Counting
            {
                public static class Words
                {
                    public static int Count(string[] words)
                    {
                        var counts = new Dictionary<string, int>();
                        foreach (string w in words)
                        {
                            counts.TryGetValue(w, out int c);
                            counts[w] = c + 1;
                        }
                        return counts["b"] * 10 + counts.Count;
                    }
                }
            }
            """;
        using var domain = new ScriptDomain();
        domain.LoadAssembly(FixtureCompiler.Compile("Counting", BuildVariant.Release, [source]));
        // TryGetValue leaves c at 0 for a new word, so its first occurrence stores 1. "b" ends at
        // 3 and there are two keys: 3 * 10 + 2 = 32. Without the cast to object, the string[]
        // would convert to object[] and its four words would be passed as four separate arguments.
        Assert.Equal(32, domain.Invoke("Counting.Words", "Count", null, (object)new[] { "a", "b", "b", "b" }));
        string listing = domain.Disassemble("Counting.Words", "Count");
        // The space after each instruction name keeps a longer name with the same beginning from
        // matching. Finding the combined instruction is not enough; the separate lookup and store
        // must be gone as well.
        Assert.Contains("DictCountK ", listing);
        Assert.DoesNotContain("DictTryGet ", listing);
        Assert.DoesNotContain("DictSet ", listing);
    }

    [Fact]
    public void The_disassembly_lists_each_translated_instance_of_a_generic_method_with_its_type_arguments()
    {
        // Each instance is translated for its own type argument: CompareTo on an int or a long is
        // a comparison and the list's indexer and Count are instructions, with no host call left.
        const string source = """
            using System;
            using System.Collections.Generic;
            namespace Generic
            {
                public static class Algorithms
                {
                    static T Max<T>(List<T> items) where T : IComparable<T>
                    {
                        T best = items[0];
                        for (int i = 1; i < items.Count; i++)
                            if (items[i].CompareTo(best) > 0) best = items[i];
                        return best;
                    }

                    public static long Run() => Max(new List<int> { 3, 9, 4 }) + Max(new List<long> { 5, -2 });
                }
            }
            """;
        using var domain = new ScriptDomain();
        domain.LoadAssembly(FixtureCompiler.Compile("Generic", BuildVariant.Release, [source]));
        // The int list gives 9 and the long list gives 5. The sum is a long, hence 14L. Running
        // the method uses both instances of Max before the listing is read.
        Assert.Equal(14L, domain.Invoke("Generic.Algorithms", "Run", null));
        string listing = domain.Disassemble("Generic.Algorithms", "Max");
        foreach (string instance in new[] { "<Int32>", "<Int64>" })
        {
            // Cuts out one instance's section, from its heading line to the next line that starts
            // with "<Int", or to the end of the listing when no other follows. Without the cut,
            // instructions of one instance could satisfy the checks for the other.
            int start = listing.IndexOf(instance + "\n", StringComparison.Ordinal);
            Assert.True(start >= 0, listing);
            int end = listing.IndexOf("\n<Int", start + instance.Length, StringComparison.Ordinal);
            string body = end < 0 ? listing[start..] : listing[start..end];
            Assert.Contains("CompareI ", body);
            Assert.Contains("ListGet ", body);
            Assert.Contains("ListCount ", body);
            // CompareTo, Count and the indexer are all method calls in the C# source, so a host or
            // virtual call left in the body would mean that one of them was not turned into an
            // instruction.
            Assert.DoesNotContain("CallHost", body);
            Assert.DoesNotContain("CallVirt", body);
        }
    }

    [Fact]
    public void A_method_copied_into_its_caller_keeps_its_frame_in_the_stack_trace()
    {
        // Inner is inlined into Middle and Middle into Outer; the trace must still name both.
        const string source = """
            namespace Traces
            {
                public static class Thrower
                {
                    public static int Outer(int x) => 1 + Middle(x);
                    static int Middle(int x) => Inner(x) * 2;
                    static int Inner(int x) => x > 0 ? x : throw new System.ArgumentException("negative");
                }
            }
            """;
        using var domain = new ScriptDomain();
        domain.LoadAssembly(FixtureCompiler.Compile("Traces", BuildVariant.Release, [source]));
        // Takes the path without a throw: Inner returns 3, Middle doubles it to 6 and Outer adds
        // 1.
        Assert.Equal(7, domain.Invoke("Traces.Thrower", "Outer", null, 3));
        // Proves that the calls were really inlined; otherwise the frames checked below would come
        // from ordinary calls and show nothing. The dot does not match a line break, so the call
        // and the name must be on one line.
        Assert.DoesNotMatch(@"Call .*(Inner|Middle)", domain.Disassemble("Traces.Thrower", "Outer"));
        Assert.Throws<ArgumentException>(() => domain.Invoke("Traces.Thrower", "Outer", null, -1));
        string[] frames = domain.LastScriptStackTrace.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(frames.Length >= 3, domain.LastScriptStackTrace);
        // Each inlined method must report an offset under its own name, not just lend its name to
        // a frame of Outer.
        Assert.Matches(@"Thrower\.Inner \[IL_[0-9A-F]{4}\]", frames[0]);
        Assert.Matches(@"Thrower\.Middle \[IL_[0-9A-F]{4}\]", frames[1]);
        Assert.Matches(@"Thrower\.Outer \[IL_[0-9A-F]{4}\]", frames[2]);
    }

    [Theory]
    [InlineData("Gone()", "method")]
    [InlineData("Field", "field")]
    public void A_missing_host_member_names_the_assembly_method_and_offset(string use, string kind)
    {
        // The script is compiled against version 1 of a host library; the process runs version 2,
        // which lacks the member: the call must fail clearly, not crash or call something else.
        string hostName = "HostLib" + Guid.NewGuid().ToString("N")[..8];
        const string v1 = "namespace HostLib { public static class Api { public static int Kept() => 1; public static int Gone() => 2; public static int Field = 3; } }";
        const string v2 = "namespace HostLib { public static class Api { public static int Kept() => 1; } }";
        byte[] hostV1 = FixtureCompiler.Compile(hostName, BuildVariant.Release, [v1]);
        byte[] hostV2 = FixtureCompiler.Compile(hostName, BuildVariant.Release, [v2]);
        // Kept uses a member that both host versions have, and Missing uses the one that only
        // version 1 has.
        string script = $"namespace Uses {{ public static class Caller {{ public static int Kept() => HostLib.Api.Kept(); public static int Missing() {{ int x = 1; return x + HostLib.Api.{use}; }} }} }}";
        byte[] scriptImage = FixtureCompiler.Compile("Uses" + kind, BuildVariant.Release, [script], [hostV1]);
        // Version 1 serves only as a compile-time reference. Version 2 has the same assembly name
        // and is the one loaded, so the script's references lead to it.
        System.Runtime.Loader.AssemblyLoadContext.Default.LoadFromStream(new MemoryStream(hostV2));

        using var domain = new ScriptDomain();
        domain.LoadAssembly(scriptImage);
        // Shows that the script loads and reaches the host library, and that the absent member
        // affects only the method that uses it.
        Assert.Equal(1, domain.Invoke("Uses.Caller", "Kept", null));
        var error = Assert.Throws<ScriptExecutionException>(() => domain.Invoke("Uses.Caller", "Missing", null));
        Assert.True(error.Message.Contains("Uses" + kind) && error.Message.Contains("Caller.Missing") && error.Message.Contains("IL_"),
            $"the message does not name the assembly, the method and the offset: {error.Message}");
        // Trimming the parentheses turns "Gone()" into "Gone", the bare member name; "Field" is
        // left as it is.
        Assert.True(error.Message.Contains(use.TrimEnd('(', ')')), $"the message does not name the missing {kind}: {error.Message}");
    }

    [Fact]
    public void Loading_garbage_raises_a_load_error_naming_the_problem()
    {
        using var domain = new ScriptDomain();
        var error = Assert.Throws<ScriptLoadException>(() => domain.LoadAssembly("this is not a PE image at all"u8.ToArray()));
        Assert.False(string.IsNullOrWhiteSpace(error.Message));
        // A failed load must leave no half-loaded assembly in the domain's list.
        Assert.Empty(domain.Assemblies);
    }
}
