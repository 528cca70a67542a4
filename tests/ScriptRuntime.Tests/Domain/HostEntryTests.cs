/*
 * Drives script code from the host through ScriptDomain.Invoke and checks return values, error
 * messages and recursion depth. One C# source string is compiled on first use, and its bytes are
 * shared by the tests. Each test loads them into a new domain, so static fields and type
 * initializers start fresh. Invoke takes a type name, a method name, a target (null for these
 * static methods) and the arguments.
 */
using ScriptRuntime.Tests.Harness;

namespace ScriptRuntime.Tests.Domain;

/// <summary>Calls from the host into script code: arguments arrive whole, a wrong call is named as
/// such, and the depth limit matches what compiled code of small frames reaches.</summary>
public sealed class HostEntryTests
{
    private static readonly Lazy<byte[]> Image = new(() => FixtureCompiler.Compile("HostEntry", BuildVariant.Release, ["""
        public static class C2
        {
            static int seed;
            static int[] table;
            static C2() { seed = 777; table = new[] { 1, 2, 3 }; }
            public static int Add(int a, int b) => a + b + table.Length;
            public static int Seed() => seed;
        }
        public static class C3
        {
            static readonly string prefix;
            static C3() { prefix = new string('x', 3); }
            public static int PassOn(int value) { Put(value, out int copy); return copy; }
            static void Put(int value, out int copy) => copy = value + prefix.Length - 3;
        }
        public static class Calls
        {
            public static int Two(int a, int b) => a * b;
            public static int Two(string a, string b) => a.Length + b.Length;
            public static int Depth(int n) => n == 0 ? 0 : 1 + Depth(n - 1);
        }
        """]));

    [Fact]
    public void A_type_initializer_run_by_the_first_call_leaves_the_calls_arguments_alone()
    {
        using var domain = new ScriptDomain();
        domain.LoadAssembly(Image.Value);
        // The static constructor of C2 has to finish before Add reads table.Length, yet 1 and 2
        // must survive it: 1 + 2 + 3 = 6.
        Assert.Equal(6, domain.Invoke("C2", "Add", null, 1, 2));
        Assert.Equal(777, domain.Invoke("C2", "Seed", null));

        using var other = new ScriptDomain();
        other.LoadAssembly(Image.Value);
        // PassOn hands 42 to Put, which writes 42 + 3 - 3 through the out parameter, so a lost
        // argument or an uninitialized prefix would show.
        Assert.Equal(42, other.Invoke("C3", "PassOn", null, 42));
    }

    [Fact]
    public void A_call_with_the_wrong_number_of_arguments_names_the_overloads()
    {
        using var domain = new ScriptDomain();
        domain.LoadAssembly(Image.Value);
        var e = Assert.Throws<ArgumentException>(() => domain.Invoke("Calls", "Two", null, 1));
        Assert.Contains("Calls.Two", e.Message);
        Assert.Contains("Int32", e.Message);
        Assert.Contains("String", e.Message);
        Assert.Null(domain.Invoke("Calls", "Missing", null, 1)); // a missing method still calls nothing
    }

    [Fact]
    public void The_default_depth_limit_matches_compiled_code_and_its_error_lists_a_bounded_trace()
    {
        // Compiled code of this size reaches 60,000 frames on a thread of 8 MB; the interpreter's
        // frames live in its own memory, so its default limit lets script code go as deep.
        Exception? failure = null;
        // The work runs on its own thread so that the host stack has a known size, 8 << 20 =
        // 8,388,608 bytes.
        var thread = new Thread(() =>
        {
            try
            {
                using var domain = new ScriptDomain();
                domain.LoadAssembly(Image.Value);
                Assert.Equal(ScriptDomain.DefaultMaxCallDepth, domain.MaxCallDepth);
                // Depth adds 1 per level, so the result equals n only if all the nested calls
                // returned properly.
                Assert.Equal(60_000, domain.Invoke("Calls", "Depth", null, 60_000));
                var e = Assert.Throws<ScriptExecutionException>(() => domain.Invoke("Calls", "Depth", null, ScriptDomain.DefaultMaxCallDepth + 10));
                Assert.Contains("depth", e.Message);
                int lines = e.ScriptStackTrace.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length;
                // Thousands of frames must shrink to at most 101 lines, with a "more frames" note
                // for those left out.
                Assert.InRange(lines, 2, 101);
                Assert.Contains("more frames", e.ScriptStackTrace);
            }
            catch (Exception e)
            {
                // An exception escaping a thread would end the process, so it is kept here and
                // rethrown by the test after Join.
                failure = e;
            }
        }, maxStackSize: 8 << 20);
        thread.Start();
        thread.Join();
        if (failure != null) throw failure;
    }
}
