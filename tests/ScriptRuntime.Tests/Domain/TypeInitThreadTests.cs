using ScriptRuntime.Tests.Harness;

namespace ScriptRuntime.Tests.Domain;

/// <summary>Type initializers needed by several host threads at once: the initializer runs once,
/// the other threads wait until it has finished (by every way script code reaches a type), then
/// all see the initialized statics, or all fail with the one inner exception. The initializer holds
/// on a gate the test hands it and lets go once every other thread is blocked, so no timing is
/// assumed; every wait is bounded generously, and a bound that passes fails the test instead of
/// stalling the suite. (Initializers on several threads that need each other's types are a
/// conformance fixture, ThreadedInit, checked against the .NET runtime.)</summary>
public sealed class TypeInitThreadTests
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    private static readonly Lazy<byte[]> Image = new(() => FixtureCompiler.Compile("TypeInitThreads", BuildVariant.Release, ["""
        using System;
        using System.Threading;

        public static class Gates
        {
            static ManualResetEventSlim entered, release;
            static int runs, depth;
            public static void Hand(ManualResetEventSlim enteredGate, ManualResetEventSlim releaseGate) { entered = enteredGate; release = releaseGate; }
            public static void SetDepth(int value) => depth = value;
            public static int Runs() => runs;
            public static int Depth() => depth;
            public static void Hold() { runs++; entered.Set(); release.Wait(60000); }
        }

        public static class Slow
        {
            static readonly int value;
            static readonly string text;
            static Slow() { Gates.Hold(); value = 42; text = "ready"; }
            public static string Read() => value + " " + text;
            public static int Value => value;
            public static string Text => text;
        }

        public sealed class SlowInstance
        {
            static readonly int value;
            static SlowInstance() { Gates.Hold(); value = 42; }
            public readonly string Seen = value + " ready";
        }

        public static class Failing
        {
            static readonly int value;
            static Failing() { Gates.Hold(); throw new InvalidOperationException("the initializer failed in run " + Gates.Runs()); }
            public static int Read() => value;
        }

        /// <summary>Reaches the slow type each way the interpreter runs initializers for.</summary>
        public static class Readers
        {
            public static string ByCall() => Slow.Read();
            public static string ByField() => Slow.Value + " " + Slow.Text;
            public static string ByNew() => new SlowInstance().Seen;
            public static string ByDelegate() { Func<string> read = Slow.Read; return read(); }
            public static string ByFailingCall() => Failing.Read().ToString();
        }

        /// <summary>An initializer as deep as the host says: deeper than the call depth limit, the
        /// runtime gives up on it.</summary>
        public static class Deep
        {
            static readonly int value;
            static Deep() { Gates.Hold(); value = Down(Gates.Depth()); }
            static int Down(int n) => n == 0 ? 7 : Down(n - 1);
            public static int Read() => value;
        }
        """]));

    /// <summary>Who the threads call (through the host entry or from script code) and what each
    /// of them gets.</summary>
    public static TheoryData<string, string, string> SlowPaths() => new()
    {
        { "Slow", "Read", "42 ready" },
        { "Readers", "ByCall", "42 ready" },
        { "Readers", "ByField", "42 ready" },
        { "Readers", "ByNew", "42 ready" },
        { "Readers", "ByDelegate", "42 ready" },
    };

    [Theory]
    [MemberData(nameof(SlowPaths))]
    public void An_initializer_runs_once_and_every_thread_waits_for_it(string type, string method, string expected)
    {
        using var domain = new ScriptDomain();
        domain.LoadAssembly(Image.Value);
        var results = RunWhileHeld(domain, 4, () => domain.Invoke(type, method, null));
        Assert.Equal(1, domain.Invoke("Gates", "Runs", null));
        Assert.All(results, r => Assert.Equal(expected, r));
        Assert.Equal(expected, domain.Invoke(type, method, null));
    }

    [Theory]
    [InlineData("Failing", "Read")]
    [InlineData("Readers", "ByFailingCall")]
    public void A_failed_initializer_fails_every_thread_and_every_later_access_with_one_inner_exception(string type, string method)
    {
        using var domain = new ScriptDomain();
        domain.LoadAssembly(Image.Value);
        var results = RunWhileHeld(domain, 3, () =>
        {
            try { return domain.Invoke(type, method, null); }
            catch (TypeInitializationException e) { return e; }
        });
        var later = Assert.Throws<TypeInitializationException>(() => domain.Invoke(type, method, null));

        Assert.Equal(1, domain.Invoke("Gates", "Runs", null));
        var inner = Assert.IsType<InvalidOperationException>(later.InnerException);
        Assert.Equal("the initializer failed in run 1", inner.Message);
        Assert.Equal("Failing", later.TypeName);
        Assert.All(results, r => Assert.Same(inner, Assert.IsType<TypeInitializationException>(r).InnerException));
    }

    [Fact]
    public void An_initializer_the_runtime_gave_up_on_runs_again_at_the_next_access_instead_of_being_skipped()
    {
        using var domain = new ScriptDomain { MaxCallDepth = 200 };
        domain.LoadAssembly(Image.Value);
        domain.Invoke("Gates", "Hand", null, new ManualResetEventSlim(false), new ManualResetEventSlim(true));
        domain.Invoke("Gates", "SetDepth", null, 1000);
        var e = Assert.Throws<ScriptExecutionException>(() => domain.Invoke("Deep", "Read", null));
        Assert.Equal(ScriptErrorKind.Limit, e.Kind);

        domain.Invoke("Gates", "SetDepth", null, 10);
        Assert.Equal(7, domain.Invoke("Deep", "Read", null));
        Assert.Equal(2, domain.Invoke("Gates", "Runs", null));
    }

    /// <summary>A type with many static fields of a struct type takes a while to lay out (each
    /// field gets a default value of its own); threads that arrive while one lays it out must
    /// still run (or wait for) its initializer, never call into it uninitialized. No script code
    /// runs while a type is laid out, so no gate can hold that moment open: the threads start
    /// together, each a little later than the one before, so that some arrive in the middle of
    /// it, and the round is repeated in fresh domains.</summary>
    private static readonly Lazy<byte[]> WideImage = new(() => FixtureCompiler.Compile("TypeInitWide", BuildVariant.Release, [$$"""
        public struct Pair { public long A, B; }
        public static class Wide
        {
            static readonly int ready;
            {{string.Concat(Enumerable.Range(0, 400).Select(i => $"static Pair f{i}; "))}}
            static Wide() { ready = 1; }
            public static int Read() => ready;
        }
        """]));

    [Fact]
    public void Threads_arriving_while_another_lays_the_type_out_still_find_it_initialized()
    {
        const int Threads = 8;
        for (int round = 0; round < 200; round++)
        {
            using var domain = new ScriptDomain();
            domain.LoadAssembly(WideImage.Value);
            using var start = new Barrier(Threads);
            var results = new object?[Threads];
            var threads = Enumerable.Range(0, Threads).Select(k => new Thread(() =>
            {
                start.SignalAndWait(Bound);
                Thread.SpinWait(k * 1500);
                try { results[k] = domain.Invoke("Wide", "Read", null); }
                catch (Exception e) { results[k] = e; }
            }) { IsBackground = true }).ToArray();
            foreach (var thread in threads)
                thread.Start();
            foreach (var thread in threads)
                Assert.True(thread.Join(Bound), "a thread did not finish (hang)");
            Assert.All(results, r => Assert.Equal(1, r));
        }
    }

    /// <summary>Runs <paramref name="work"/> on the given number of threads: the first enters the
    /// held initializer, then each other thread starts and is let run until it is blocked (waiting
    /// for the initializer, or inside the initializer's gate when it ran it as well); then the gate
    /// opens. Gives each thread's result.</summary>
    private static object?[] RunWhileHeld(ScriptDomain domain, int count, Func<object?> work)
    {
        var entered = new ManualResetEventSlim(false);
        var release = new ManualResetEventSlim(false);
        domain.Invoke("Gates", "Hand", null, entered, release);
        var results = new object?[count];
        var failures = new Exception?[count];
        var threads = new Thread[count];
        for (int i = 0; i < count; i++)
        {
            int k = i;
            threads[k] = new Thread(() =>
            {
                try { results[k] = work(); }
                catch (Exception e) { failures[k] = e; }
            }) { IsBackground = true, Name = $"type initializer test thread {k}" };
        }
        try
        {
            threads[0].Start();
            Assert.True(entered.Wait(Bound), "the initializer did not start");
            for (int i = 1; i < count; i++)
            {
                threads[i].Start();
                WaitUntilBlocked(threads[i]);
            }
        }
        finally
        {
            release.Set();
        }
        foreach (var thread in threads)
            Assert.True(thread.Join(Bound), $"{thread.Name} did not finish (hang)");
        foreach (var failure in failures)
        {
            if (failure is not null)
                throw new Xunit.Sdk.XunitException($"a thread failed: {failure}");
        }
        return results;
    }

    private static void WaitUntilBlocked(Thread thread)
    {
        var limit = DateTime.UtcNow + Bound;
        while (thread.IsAlive && (thread.ThreadState & ThreadState.WaitSleepJoin) == 0)
        {
            Assert.True(DateTime.UtcNow < limit, $"{thread.Name} neither blocked nor finished");
            Thread.Sleep(1);
        }
    }
}
