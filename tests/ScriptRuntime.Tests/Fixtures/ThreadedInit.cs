// Type initializers that need each other's types, run on as many threads: each thread runs the
// initializer of one type of a ring, which waits until the next thread has begun the next type's
// initializer and then needs that type. Every thread ends up waiting for the next one; none may
// wait for ever: one of them goes on and sees the next type partly initialized, and all finish,
// each initializer having run once. Which thread goes on depends on the order they arrive in, so
// only what is the same either way is reported. Every wait is bounded (generously) so that a
// fault ends the case with a message instead of stalling the run, and the threads are background
// threads. (Several threads waiting for one initializer, and a failed one, are domain tests: the
// .NET runtime gives no way to see that a thread waits for a type initializer.)
using System;
using System.Linq;
using System.Threading;

namespace Fixtures.ThreadedInit
{
    /// <summary>The gates and counts of the initializers of a ring; no static constructor of its own.</summary>
    internal static class Ring
    {
        public const int Bound = 20000;
        public static ManualResetEventSlim[] Started;
        public static int[] Runs;

        /// <summary>Called first by the initializer of the ring's type <paramref name="index"/>:
        /// counts the run, says it has begun and waits until the next one has begun too.</summary>
        public static void Enter(int index)
        {
            Runs[index]++;
            Started[index].Set();
            if (index + 1 < Started.Length)
                Started[index + 1].Wait(Bound);
        }

        /// <summary>Runs each reader on a thread of its own, the next one once the previous one's
        /// initializer has begun; reports what every thread read and what the types hold afterwards.</summary>
        public static string Run(Func<int>[] readers, Func<string> afterwards)
        {
            Started = readers.Select(_ => new ManualResetEventSlim(false)).ToArray();
            Runs = new int[readers.Length];
            var seen = new int[readers.Length];
            var threads = new Thread[readers.Length];
            for (int i = 0; i < readers.Length; i++)
            {
                int k = i;
                threads[k] = new Thread(() => seen[k] = readers[k]()) { IsBackground = true };
                threads[k].Start();
                if (!Started[k].Wait(Bound))
                    return $"initializer {k} did not start";
            }
            foreach (Thread thread in threads)
            {
                if (!thread.Join(Bound))
                    return "a thread did not finish (hang)";
            }
            return $"runs {string.Join(" ", Runs)}; the threads read {string.Join(" ", seen)}; afterwards {afterwards()}";
        }
    }

    internal static class PairA
    {
        public static readonly int Value;

        static PairA()
        {
            Ring.Enter(0);
            // PairB's initializer runs on the other thread and needs this type.
            Value = 1 + PairB.Value * 0;
        }
    }

    internal static class PairB
    {
        public static readonly int Value;

        static PairB()
        {
            Ring.Enter(1);
            Value = 2 + PairA.Value * 0;
        }
    }

    internal static class TrioA
    {
        public static readonly int Value;

        static TrioA()
        {
            Ring.Enter(0);
            Value = 1 + TrioB.Value * 0;
        }
    }

    internal static class TrioB
    {
        public static readonly int Value;

        static TrioB()
        {
            Ring.Enter(1);
            Value = 2 + TrioC.Value * 0;
        }
    }

    internal static class TrioC
    {
        public static readonly int Value;

        static TrioC()
        {
            Ring.Enter(2);
            Value = 3 + TrioA.Value * 0;
        }
    }

    public static class Cases
    {
        public static string TwoInitializersWaitingForEachOtherFinish() =>
            Ring.Run([() => PairA.Value, () => PairB.Value], () => $"{PairA.Value} {PairB.Value}");

        public static string ThreeInitializersWaitingInARingFinish() =>
            Ring.Run([() => TrioA.Value, () => TrioB.Value, () => TrioC.Value], () => $"{TrioA.Value} {TrioB.Value} {TrioC.Value}");
    }
}
