// Two type initializers that each need the other's type, run on two threads: the first thread
// runs A's initializer, which waits until the second thread has begun B's, whose initializer needs
// A, and then needs B itself. Neither thread may wait for the other for ever: one of them goes on
// and sees the other type partly initialized, and both finish, each initializer having run once.
// Which thread goes on depends on the order they arrive in, so only what is the same either way
// is reported. Every wait is bounded (generously) so that a fault ends the case with a message
// instead of stalling the run, and the threads are background threads. (Several threads waiting
// for one initializer, and a failed one, are domain tests: the .NET runtime gives no way to see
// that a thread waits for a type initializer.)
using System.Threading;

namespace Fixtures.ThreadedInit
{
    /// <summary>The gates and counts of the two initializers; no static constructor of its own.</summary>
    internal static class CycleGates
    {
        public const int Bound = 20000;
        public static ManualResetEventSlim AStarted;
        public static ManualResetEventSlim BStarted;
        public static int ARuns;
        public static int BRuns;

        /// <summary>Joins the threads; null when all finished, otherwise what did not.</summary>
        public static string Join(params Thread[] threads)
        {
            foreach (Thread thread in threads)
            {
                if (!thread.Join(Bound))
                    return "a thread did not finish (hang)";
            }
            return null;
        }
    }

    internal static class CycleA
    {
        public static readonly int Value;

        static CycleA()
        {
            CycleGates.ARuns++;
            CycleGates.AStarted.Set();
            CycleGates.BStarted.Wait(CycleGates.Bound);
            // CycleB's initializer runs on the other thread and needs this type.
            int b = CycleB.Value;
            Value = 1 + b * 0;
        }
    }

    internal static class CycleB
    {
        public static readonly int Value;

        static CycleB()
        {
            CycleGates.BRuns++;
            CycleGates.BStarted.Set();
            int a = CycleA.Value;
            Value = 2 + a * 0;
        }
    }

    public static class Cases
    {
        public static string TwoInitializersWaitingForEachOtherFinish()
        {
            CycleGates.AStarted = new ManualResetEventSlim(false);
            CycleGates.BStarted = new ManualResetEventSlim(false);
            int a = -1, b = -1;
            var first = new Thread(() => a = CycleA.Value) { IsBackground = true };
            var second = new Thread(() => b = CycleB.Value) { IsBackground = true };
            first.Start();
            if (!CycleGates.AStarted.Wait(CycleGates.Bound))
                return "the first initializer did not start";
            second.Start();
            return CycleGates.Join(first, second)
                ?? $"A ran {CycleGates.ARuns}, B ran {CycleGates.BRuns}; the threads read {a} and {b}; afterwards {CycleA.Value} and {CycleB.Value}";
        }
    }
}
