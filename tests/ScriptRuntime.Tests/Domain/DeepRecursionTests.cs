using ScriptRuntime.Tests.Harness;

namespace ScriptRuntime.Tests.Domain;

/// <summary>Recursion in script code is bounded by the domain's call depth, not by the host's
/// stack: endless recursion ends in <see cref="ScriptExecutionException"/>, deep but finite
/// recursion within the limit completes, and the domain stays usable afterwards. Run only in the
/// interpreter: natively the endless case would end the test process.</summary>
public sealed class DeepRecursionTests
{
    private const string Type = "Deep.Recursion";

    private static byte[] Image(BuildVariant variant) => FixtureCompiler.CompileFixture("Standalone/DeepRecursion", variant);

    [Theory]
    [InlineData(BuildVariant.Release, "Forever", null)]
    [InlineData(BuildVariant.Debug, "Forever", null)]
    [InlineData(BuildVariant.Release, "Start", null)]
    [InlineData(BuildVariant.Release, "Forever", 50)]
    [InlineData(BuildVariant.Release, "Forever", 100_000)]
    public void Endless_recursion_ends_in_a_clear_exception(BuildVariant variant, string method, int? maxDepth)
    {
        object?[] args = method == "Forever" ? [0] : [];
        Outcome outcome = InterpretedRunner.Run(Image(variant), Type, method, args, maxDepth);

        var error = Assert.IsType<ScriptExecutionException>(outcome.Exception);
        Assert.Contains("depth", error.Message, StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [InlineData(10, 1000)]
    [InlineData(500, 1000)]
    [InlineData(5000, 20_000)]
    public void Recursion_within_the_limit_completes(int depth, int maxDepth)
    {
        Outcome outcome = InterpretedRunner.Run(Image(BuildVariant.Release), Type, "Depth", [depth], maxDepth);
        Assert.Null(outcome.Exception);
        Assert.Equal(depth, outcome.Value);
    }

    [Fact]
    public void The_limit_is_a_property_of_the_domain()
    {
        byte[] image = Image(BuildVariant.Release);
        Assert.IsType<ScriptExecutionException>(InterpretedRunner.Run(image, Type, "Depth", [400], maxCallDepth: 100).Exception);
        Assert.Equal(400, InterpretedRunner.Run(image, Type, "Depth", [400], maxCallDepth: 1000).Value);
    }

    [Fact]
    public void The_domain_runs_on_after_hitting_the_limit()
    {
        var result = Watchdog.Run(() =>
        {
            using var domain = new ScriptDomain { MaxCallDepth = 200 };
            domain.LoadAssembly(Image(BuildVariant.Release));
            Assert.Throws<ScriptExecutionException>(() => domain.Invoke(Type, "Forever", null, 0));
            return domain.Invoke(Type, "Depth", null, 150);
        }, Watchdog.DefaultLimit, "recursion after the limit");
        Assert.Equal(150, result);
    }

    /// <summary>A filter that recurses without end: the limit error is not taken for the filter's
    /// "false" (which would let the first exception go on to the next handler), it ends the run,
    /// directly and with a host frame between the throw and the filter.</summary>
    [Theory]
    [InlineData("Direct")]
    [InlineData("ThroughCallback")]
    public void The_limit_reached_inside_a_filter_ends_the_run(string method)
    {
        const string source = """
            using System;
            using System.Collections.Generic;
            namespace Limits
            {
                public static class Filters
                {
                    static int Forever(int n) => Forever(n + 1) + 1;
                    static bool Deep(Exception e) => Forever(e.Message.Length) > 0;
                    public static string Direct()
                    {
                        try { throw new InvalidOperationException("x"); }
                        catch (InvalidOperationException e) when (Deep(e)) { return "filtered"; }
                        catch (InvalidOperationException) { return "next handler"; }
                    }
                    public static string ThroughCallback()
                    {
                        try { new List<int> { 1 }.ForEach(x => throw new InvalidOperationException("x")); return "none"; }
                        catch (InvalidOperationException e) when (Deep(e)) { return "filtered"; }
                        catch (InvalidOperationException) { return "next handler"; }
                    }
                }
            }
            """;
        var result = Watchdog.Run(() =>
        {
            using var domain = new ScriptDomain { MaxCallDepth = 200 };
            domain.LoadAssembly(FixtureCompiler.Compile("Limits", BuildVariant.Release, [source]));
            return Assert.Throws<ScriptExecutionException>(() => domain.Invoke("Limits.Filters", method, null));
        }, Watchdog.DefaultLimit, "limit inside a filter");
        Assert.Equal(ScriptErrorKind.Limit, result.Kind);
    }

    /// <summary>A filter that calls a method, below thousands of live frames (the exception's,
    /// which fill more than one chunk of the value stack): the call gets the filter's arguments.
    /// Run only here: natively the frames would take most of a test thread's stack.</summary>
    [Theory]
    [InlineData(10)]
    [InlineData(8000)]
    public void A_filter_call_below_frames_filling_a_stack_chunk_gets_its_arguments(int depth)
    {
        const string source = """
            using System;
            namespace Limits
            {
                public static class DeepFilter
                {
                    public static string Run(int depth)
                    {
                        try { Recurse(depth, 1, 2, 3); return "none"; }
                        catch (InvalidOperationException e) when (Matches(e.Message, 7, "x")) { return "filtered " + e.Message; }
                        catch (InvalidOperationException e) { return "not filtered " + e.Message; }
                    }

                    static long Recurse(int n, long a, long b, long c)
                    {
                        long d = a * 3, e = b * 5, f = c * 7, g = d + e + f, h = g * a;
                        if (n == 0) throw new InvalidOperationException("deep");
                        return Recurse(n - 1, a + 1 + h, b + a + g, c ^ b ^ d ^ e ^ f) + h;
                    }

                    // Recursive, so it stays a call of its own.
                    static bool Matches(string message, int k, string s) => k > 0 ? Matches(message, k - 1, s) : message == "deep" && s == "x";
                }
            }
            """;
        var result = Watchdog.Run(() =>
        {
            using var domain = new ScriptDomain { MaxCallDepth = 20000 };
            domain.LoadAssembly(FixtureCompiler.Compile("Limits", BuildVariant.Release, [source]));
            return domain.Invoke("Limits.DeepFilter", "Run", null, depth);
        }, Watchdog.DefaultLimit, "filter below deep frames");
        Assert.Equal("filtered deep", result);
    }
}
