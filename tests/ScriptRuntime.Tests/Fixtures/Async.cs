// async methods whose awaits are already complete or complete on the thread pool: the
// compiler's state machines (structs in optimised builds, classes in debug builds) driven by the
// host's method builders, awaiting Task.FromResult, Task.CompletedTask, ValueTask and a task
// started with Task.Run whose result is then awaited or read with .Result/GetAwaiter().
using System;
using System.Threading.Tasks;

namespace Fixtures.Async
{
    public static class Awaiting
    {
        /// <summary>
        /// Adds its arguments across three awaits that are already complete when reached, so the
        /// body runs straight through on the caller's thread.
        /// </summary>
        static async Task<int> AddLater(int a, int b)
        {
            int x = await Task.FromResult(a);
            await Task.CompletedTask;
            int y = await new ValueTask<int>(b);
            return x + y;
        }

        static async Task Log(string s) { await Task.CompletedTask; Out.Line(s); }

        /// <summary>
        /// Logs "one" and "two 5", then returns "chain 5"; sum has to survive the await that sits
        /// between its assignment and the return.
        /// </summary>
        static async Task<string> Chain()
        {
            await Log("one");
            int sum = await AddLater(2, 3);
            await Log("two " + sum);
            return "chain " + sum;
        }

        /// <summary>
        /// The exception is stored in the returned task, so the call itself does not throw; it
        /// surfaces when the task is awaited or its result is read.
        /// </summary>
        static async Task<int> Thrower(bool fail)
        {
            await Task.FromResult(fail);
            if (fail) throw new InvalidOperationException("async failure");
            return 1;
        }

        static async ValueTask<double> Half(int v) { await Task.CompletedTask; return v / 2.0; }

        public static int CompletedTasks() => AddLater(20, 22).Result;

        public static string ChainedAwaits() => Chain().GetAwaiter().GetResult();

        public static Task<int> ReturnsTask() => AddLater(1, 1);

        public static async Task<string> AsyncEntryPoint() { string s = await Chain(); return s + "!"; }

        public static string ExceptionInAsync()
        {
            Task<int> t = Thrower(true);
            // GetResult rethrows the stored exception itself, giving "async failure True"; .Result
            // would wrap it in an AggregateException, which this catch does not match.
            try { return t.GetAwaiter().GetResult().ToString(); }
            catch (InvalidOperationException e) { return $"{e.Message} {t.IsFaulted}"; }
        }

        public static string AwaitedException()
        {
            async Task<string> Inner() { try { await Thrower(true); return "no"; } catch (InvalidOperationException e) { return "caught " + e.Message; } }
            return Inner().Result;
        }

        /// <summary>
        /// Each ValueTask is consumed once, directly or through AsTask: 2.5 + 3.5 = 6.
        /// </summary>
        public static double ValueTasks() => Half(5).Result + Half(7).AsTask().Result;

        public static int TaskRunResult()
        {
            Task<int> work = Task.Run(() => 6 * 7);
            // Wait blocks until the pool has run the lambda; both reads then see 42 and the sum is
            // 84.
            work.Wait();
            return work.Result + work.GetAwaiter().GetResult();
        }

        public static int AwaitTaskRun()
        {
            async Task<int> Inner() { int v = await Task.Run(() => 40); return v + 2; }
            return Inner().Result;
        }

        public static string WhenAll()
        {
            // WhenAll keeps results in argument order, whichever task finishes last, so the text
            // is "3,7,5".
            var all = Task.WhenAll(AddLater(1, 2), AddLater(3, 4), Task.Run(() => 5));
            return string.Join(",", all.Result);
        }
    }
}
