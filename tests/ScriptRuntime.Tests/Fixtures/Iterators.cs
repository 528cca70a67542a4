// Iterators (yield return / yield break): compiler-generated state-machine classes implementing
// the host's IEnumerable<T>/IEnumerator<T>, consumed by script foreach and by host code (string.Join,
// List constructor, LINQ), with finally blocks, nesting, infinite sequences and laziness.
using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq;

namespace Fixtures.Iterators
{
    public sealed class Range : IEnumerable<int>
    {
        private readonly int _from, _to;
        public Range(int from, int to) { _from = from; _to = to; }
        /// <summary>
        /// The upper bound is exclusive, and an empty or reversed range yields nothing. Each call
        /// starts an independent pass.
        /// </summary>
        public IEnumerator<int> GetEnumerator() { for (int i = _from; i < _to; i++) yield return i; }
        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    public static class Sequences
    {
        /// <summary>
        /// Does not end by itself, so callers must limit it, as Take(10) does. The tuple assignment
        /// computes both right-hand values before storing either.
        /// </summary>
        static IEnumerable<int> Fibonacci() { int a = 0, b = 1; while (true) { yield return a; (a, b) = (b, a + b); } }

        /// <summary>
        /// Nothing here runs until the first MoveNext, and each new enumeration starts again from
        /// the top.
        /// </summary>
        static IEnumerable<string> Lazy(string tag)
        {
            Out.Line("start " + tag);
            yield return tag + 1;
            Out.Line("middle " + tag);
            yield return tag + 2;
            Out.Line("end " + tag);
        }

        /// <summary>
        /// The loop has no condition of its own; yield break ends it. With n = 0 it yields nothing.
        /// </summary>
        static IEnumerable<int> Limited(int n) { for (int i = 0; ; i++) { if (i >= n) yield break; yield return i * i; } }

        static IEnumerable<T> Flatten<T>(IEnumerable<IEnumerable<T>> nested) { foreach (var inner in nested) foreach (var x in inner) yield return x; }

        /// <summary>
        /// Adds 1 to each value of the level below and then appends -depth: depth 1 gives 1,-1 and
        /// depth 3 gives 3,1,-1,-3. Recursion stops only at 0, so depth must not be negative.
        /// </summary>
        static IEnumerable<int> Tree(int depth) { if (depth == 0) { yield return 0; yield break; } foreach (int x in Tree(depth - 1)) yield return x + 1; yield return -depth; }

        static IEnumerator<char> Letters() { yield return 'x'; yield return 'y'; }

        public static string ScriptForeach()
        {
            // The squares 0 to 16 add 30, and 3, 4 and 5 times 100 add 1200, so the result is
            // 1230.
            int s = 0;
            foreach (int v in Limited(5)) s += v;
            foreach (int v in new Range(3, 6)) s += v * 100;
            return s.ToString();
        }

        public static string Laziness()
        {
            var seq = Lazy("a");
            Out.Line("created");
            using var e = seq.GetEnumerator();
            e.MoveNext();
            Out.Line("got " + e.Current);
            // The first call reaches a2; the second runs the tail of the iterator and returns
            // false. Current still holds the last yielded value, so the result is "moved a2".
            e.MoveNext(); e.MoveNext();
            return "moved " + e.Current;
        }

        public static string ConsumedByHost()
        {
            // Here the host drives the iterators, and Concat pulls Lazy to its end, so its three
            // lines are written while this string is being built.
            return string.Join(",", Fibonacci().Take(10)) + " " + new List<int>(new Range(0, 4)).Count + " " + string.Concat(Lazy("b")) + " " + Limited(4).Sum() + " " + new Range(1, 5).Where(x => x % 2 == 0).Max();
        }

        public static string Nested() => string.Join(",", Flatten(new[] { new[] { 1, 2 }, Array.Empty<int>(), new[] { 3 } })) + " " + string.Join(",", Tree(3));

        /// <summary>
        /// Calling MoveNext again after the end keeps returning false, so the result is "xyFalse".
        /// </summary>
        public static string RawEnumerator() { var e = Letters(); string r = ""; while (e.MoveNext()) r += e.Current; return r + e.MoveNext(); }

        public static string NonGenericEnumeration()
        {
            // Goes through the non-generic GetEnumerator, which boxes each int; the result is
            // "Int327Int328".
            IEnumerable plain = new Range(7, 9);
            string r = "";
            foreach (object o in plain) r += o.GetType().Name + o;
            return r;
        }

        /// <summary>
        /// Iterator methods do not support Reset and throw NotSupportedException, whose name is
        /// returned.
        /// </summary>
        public static string ResetNotSupported() { var e = Limited(2).GetEnumerator(); try { e.Reset(); return "reset"; } catch (NotSupportedException ex) { return ex.GetType().Name; } }

        /// <summary>
        /// Count runs the whole body and First restarts it but stops at the first yield, so "start
        /// c" is written twice and "end c" once. The result is "2/c1".
        /// </summary>
        public static string MultipleEnumerations() { var seq = Lazy("c"); return seq.Count() + "/" + seq.First(); }
    }
}
