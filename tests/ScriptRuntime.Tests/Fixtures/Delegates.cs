// Delegates: over static and instance methods (class and struct receivers), closures capturing
// locals, parameters and loop variables, multicast combination and removal, Func/Action and
// custom delegate types (generic, with ref/out), delegates handed to host code and back.
using System;
using System.Collections.Generic;
using System.Linq;

namespace Fixtures.Delegates
{
    /// <summary>
    /// Creates, combines, compares and invokes delegates, and returns what the calls produced as
    /// text or a number. Small receivers such as Counter, StepCounter and CountingEchoer keep a
    /// running count, so a result shows which object, box or copy a call reached. The echo and
    /// maker classes also write type names to the shared Out log, which makes the order of their
    /// calls visible. The scenario methods build their own receivers and closures, but within one
    /// method the calls depend on order, because interpolated strings evaluate their holes from
    /// left to right.
    /// </summary>
    public delegate int Transform(int x);
    public delegate void RefAction(ref int x);
    public delegate bool TryGet<T>(string key, out T value);
    /// <summary>
    /// Inside this namespace the name hides System.Converter, which therefore has to be written in
    /// full where it is needed. The in and out markers allow a converter from object to string to
    /// serve as one from string to object.
    /// </summary>
    public delegate TOut Converter<in TIn, out TOut>(TIn input);

    public sealed class Counter
    {
        public int Total;
        /// <summary>
        /// Returns the running total, not x, so a result depends on the earlier calls to the same
        /// object.
        /// </summary>
        public int Add(int x) { Total += x; return Total; }
        [Case(21)] public static int Twice(int x) => x * 2;
    }

    public struct Adder { public int Bias; public int Apply(int x) => x + Bias; }

    public static class Kinds
    {
        public static string StaticAndInstance()
        {
            var c = new Counter();
            // Binding c.Add keeps a reference to c, whereas binding Apply boxes a copy of the
            // struct, which the delegate then owns.
            Transform t1 = Counter.Twice, t2 = c.Add, t3 = new Adder { Bias = 10 }.Apply;
            Func<int, int> f = Counter.Twice;
            // Yields "8 3 7 7 11 12 True True Twice". c.Total reads 7 because both t2 calls come
            // before it, and a delegate to a static method has no target.
            return $"{t1(4)} {t2(3)} {t2(4)} {c.Total} {t3(1)} {f.Invoke(6)} {t2.Target == c} {t1.Target == null} {t1.Method.Name}";
        }

        public static string Closures()
        {
            int counter = 0;
            Action inc = () => counter++;
            Func<int> read = () => counter;
            inc(); inc();
            counter += 10;
            var actions = new List<Func<int>>();
            // The for loop has one i shared by all three lambdas, which run after it ends and
            // return 300 each. The foreach below gives each pass its own v, so those return 1 and
            // 2.
            for (int i = 0; i < 3; i++) actions.Add(() => i * 100);
            foreach (int v in new[] { 1, 2 }) actions.Add(() => v);
            Func<int, Func<int, int>> adder = a => b => a + b;
            return $"{read()} {string.Join(",", actions.ConvertAll(a => a()))} {adder(2)(3)} {MakeCounter()()}";
        }

        /// <summary>
        /// The increment comes before the multiplication, so the first call gives 6 * 2 = 12. The
        /// captured n outlives the method, and each MakeCounter call makes a new one.
        /// </summary>
        static Func<int> MakeCounter() { int n = 5; return () => ++n * 2; }

        public static string Multicast()
        {
            var log = new List<string>();
            Action a = () => log.Add("a"), b = () => log.Add("b");
            Action all = a + b + a;
            all();
            // Removal takes out the last match, leaving a then b, so the log reads "aba" followed
            // by "ab".
            all -= a;
            all();
            Func<int> one = () => 1, two = () => 2;
            Func<int> both = one + two;
            // Removing the only entry leaves null, not an empty delegate.
            Action? none = a - a;
            return $"{string.Join("", log)} {both()} {both.GetInvocationList().Length} {none == null}";
        }

        /// <summary>One invocation site that sees a long run of different delegates (closures,
        /// multicast, host delegates, the same one again) must call each of them.</summary>
        public static long OneSiteManyDelegates()
        {
            var fs = new List<Func<int, int>>();
            // The copy k gives each lambda its own factor; capturing i would make all 150 multiply
            // by 150.
            for (int i = 0; i < 150; i++) { int k = i; fs.Add(x => x * k + 1); }
            Func<int, int> host = Math.Abs;
            // Calls both entries but returns only the last result, x * 5 + 1.
            Func<int, int> multi = fs[3] + fs[5];
            fs.Add(host);
            fs.Add(multi);
            long total = 0;
            // Multiplying by 31 makes the total depend on call order. Over 456 calls it wraps
            // around the long range, so only the exact bits matter.
            for (int round = 0; round < 3; round++)
                foreach (var f in fs) total = total * 31 + Call(f, -round - 2);
            // Adds (7i + 1) + i + (5i + 1) for i from 0 to 4, which is 140.
            for (int i = 0; i < 5; i++) total += Call(fs[7], i) + Call(host, -i) + Call(multi, i);
            return total;
        }

        static int Call(Func<int, int> f, int x) => f(x);

        public static string CustomTypes()
        {
            RefAction bump = (ref int x) => x += 5;
            int v = 1;
            // Each call writes through the reference, taking v from 1 to 6 and then to 11.
            bump(ref v); bump(ref v);
            var dict = new Dictionary<string, double> { ["pi"] = 3.14 };
            TryGet<double> tryGet = dict.TryGetValue;
            // The missing key returns false and sets e to 0, the default for double.
            bool found = tryGet("pi", out double pi), missing = tryGet("e", out double e);
            Converter<object, string> conv = o => o.ToString()!;
            // A variance conversion, valid because both type arguments are reference types.
            Converter<string, object> variant = conv;
            return $"{v} {found} {pi} {missing} {e} {variant("s")}";
        }

        public static string ToHostAndBack()
        {
            var list = new List<int> { 5, 2, 8, 1 };
            // Swapping x and y in the comparison sorts in descending order: 8, 5, 2, 1.
            list.Sort((x, y) => y.CompareTo(x));
            int sum = 0;
            list.ForEach(x => sum += x);
            Predicate<int> even = x => x % 2 == 0;
            Comparison<string> byLength = (x, y) => x.Length - y.Length;
            var words = new[] { "ccc", "a", "bb" };
            Array.Sort(words, byLength);
            Func<string, int> len = s => s.Length;
            Func<int, int> composed = Compose<int, int, int>(x => x + 1, x => x * 10);
            // len has to be wrapped in a new System.Converter because delegate types with the same
            // signature do not convert to each other. The lengths add up to 6, and composed(4) is
            // (4 + 1) * 10 = 50.
            return $"{string.Join(",", list)} {sum} {list.FindAll(even).Count} {list.Exists(even)} {string.Join(",", words)} {Array.ConvertAll<string, int>(words, new System.Converter<string, int>(len)).Sum()} {composed(4)}";
        }

        static Func<T, TR> Compose<T, TM, TR>(Func<T, TM> f, Func<TM, TR> g) => x => g(f(x));

        public static string DelegateEquality()
        {
            var c = new Counter();
            Transform a = c.Add, b = c.Add, s = Counter.Twice;
            // Two delegates made separately are equal when target and method match, so the results
            // are True, True, False, True.
            return $"{a == b} {a.Equals(b)} {a == s} {((Delegate)s).Method.IsStatic}";
        }

        /// <summary>
        /// The invocation throws NullReferenceException, so the return is not reached. The ! only
        /// silences the compiler.
        /// </summary>
        public static int NullDelegateInvoke() { Action? a = null; a!(); return 1; }

        public static string DynamicInvokeAndCreate()
        {
            Func<int, int> sq = x => x * x;
            // DynamicInvoke takes and returns boxed values, giving 49. The combined delegate runs
            // sq twice and returns the last result, 9.
            return sq.DynamicInvoke(7)!.ToString() + " " + ((Func<int, int>)Delegate.Combine(sq, sq)!)(3);
        }
    }

    public interface IAccumulator<T> { T Add(T x); }
    /// <summary>
    /// K rises before it is added, so two equal calls on the same storage give different results.
    /// </summary>
    public struct StepCounter : IAccumulator<int> { public int K; public int Add(int x) { K++; return x + K; } }
    public interface IEcho { T Echo<T>(T x); }
    public class Echoer : IEcho { public virtual T Echo<T>(T x) { Out.Line("echo " + typeof(T).Name); return x; } }
    /// <summary>
    /// Logs its own line first and then the base class's, so one call leaves two lines.
    /// </summary>
    public sealed class LoudEchoer : Echoer { public override T Echo<T>(T x) { Out.Line("loud " + typeof(T).Name); return base.Echo(x); } }
    public struct CountingEchoer : IEcho { public int N; public T Echo<T>(T x) { N++; return x; } }
    public enum Hue { Red, Green }
    public class GenericMaker { public virtual T Make<T>(T x) => x; }
    public class LoggingMaker : GenericMaker { public override T Make<T>(T x) { Out.Line(typeof(T).Name); return x; } }

    /// <summary>Delegates to generic virtual methods (ldvirtftn) and open-instance delegates made by
    /// reflection from a generic interface's method, called with a script struct.</summary>
    public static class Reflected
    {
        public static int GenericVirtual()
        {
            GenericMaker g = new LoggingMaker();
            Func<int, int> f = g.Make<int>;
            Func<string, string> s = g.Make<string>;
            // Both delegates were bound through the base type yet reach the override, which logs
            // Int32 and String. The result is 4 + 2 = 6.
            return f(4) + s("ab").Length;
        }

        public static int OpenInstanceOverStruct()
        {
            var add = typeof(IAccumulator<int>).GetMethod("Add")!.CreateDelegate<Func<IAccumulator<int>, int, int>>();
            IAccumulator<int> boxed = new StepCounter { K = 3 };
            // The first receiver is a new box, so its K goes to 4 and gives 8. The other two calls
            // share boxed, whose K goes to 4 and then 5, giving 5 and 6: 800 + 50 + 6 = 856.
            return add(new StepCounter { K = 3 }, 4) * 100 + add(boxed, 1) * 10 + add(boxed, 1);
        }

        /// <summary>Delegate.CreateDelegate over a script interface's method: open (the receiver
        /// is the first argument, a boxed script struct changes in its box), closed over a target,
        /// and a bind failure reported as null when asked to.</summary>
        public static string StaticCreateDelegate()
        {
            var method = typeof(IAccumulator<int>).GetMethod("Add")!;
            var open = (Func<IAccumulator<int>, int, int>)Delegate.CreateDelegate(typeof(Func<IAccumulator<int>, int, int>), method);
            IAccumulator<int> boxed = new StepCounter { K = 1 };
            int first = open(boxed, 5), second = open(boxed, 5);
            var closed = (Func<int, int>)Delegate.CreateDelegate(typeof(Func<int, int>), boxed, method);
            // Func<string> has no parameter for the receiver and the wrong return type, so binding
            // fails; the flag turns the exception into null.
            var failed = Delegate.CreateDelegate(typeof(Func<string>), method, throwOnBindFailure: false);
            // Yields "7 8 14 4 True": the open and closed delegates raise K in the same box from 1
            // to 4.
            return $"{first} {second} {closed(10)} {((StepCounter)boxed).K} {failed == null}";
        }

        /// <summary>Delegates to generic virtual methods through a class, an interface and a
        /// script struct (ldvirtftn of a generic method resolved on the receiver).</summary>
        public static string GenericVirtualVariants()
        {
            Echoer e = new LoudEchoer();
            Func<int, int> f = e.Echo<int>;
            Func<StepCounter, StepCounter> s = e.Echo<StepCounter>;
            IEcho i = e;
            Func<string, string> t = i.Echo<string>;
            IEcho counting = new CountingEchoer();
            Func<Hue, Hue> h = counting.Echo<Hue>;
            // Yields "1 2 t Green Red 2 Echo". N is 2 because h is bound to the box that counting
            // refers to, and the cast reads it after both calls.
            return $"{f(1)} {s(new StepCounter { K = 2 }).K} {t("t")} {h(Hue.Green)} {h(Hue.Red)} {((CountingEchoer)counting).N} {f.Method.Name}";
        }

        /// <summary>
        /// Passing echo by reference and calling through the type parameter avoids boxing, so a
        /// struct's change to itself lands in the caller's variable.
        /// </summary>
        static T EchoThrough<T, TEcho>(ref TEcho echo, T x) where TEcho : IEcho => echo.Echo(x);

        /// <summary>A constrained call of a generic interface method on a script struct changes the variable.</summary>
        public static string ConstrainedGenericMethod()
        {
            var counting = new CountingEchoer();
            Echoer loud = new LoudEchoer();
            return $"{EchoThrough(ref counting, 5)} {EchoThrough(ref counting, "b")} {EchoThrough(ref loud, 1.5)} {counting.N}";
        }
    }

    /// <summary>One call site that meets delegates of every kind in turn: script lambdas with and
    /// without captures, instance methods of different objects, static methods, host methods,
    /// multicast delegates, and a null delegate.</summary>
    public static class CallSites
    {
        static int Call(Func<int, int> f, int x) => f(x);

        public static string MixedTargets()
        {
            var a = new Counter();
            var b = new Counter();
            int bias = 100;
            Func<int, int> doubled = Counter.Twice;
            var targets = new Func<int, int>[] { x => x + 1, x => x + bias, a.Add, b.Add, doubled, Math.Abs, a.Add, x => x ^ 3 };
            var log = new List<int>();
            for (int round = 0; round < 3; round++)
            {
                foreach (var f in targets)
                    log.Add(Call(f, -round - 2));
                // The second lambda captures the variable, not its value. As bias rises by 1 while
                // the argument falls by 1, it returns 98 in each round.
                bias++;
            }
            // a.Add appears twice in the array, so a receives -2, -3 and -4 twice and ends at -18,
            // while b ends at -9.
            return string.Join(",", log) + $" {a.Total} {b.Total}";
        }

        public static string SameLocalReassigned()
        {
            var objects = new[] { new Counter(), new Counter(), new Counter() };
            Func<int, int> f = x => x;
            int sum = 0;
            for (int i = 0; i < 9; i++)
            {
                sum = sum * 3 + f(i);
                // Takes effect on the next pass, so the identity lambda handles i = 0 and
                // objects[i % 3] receives i + 1. The last binding is never called. The result is
                // "5100 12 15 9".
                f = objects[i % 3].Add;
            }
            return $"{sum} {objects[0].Total} {objects[1].Total} {objects[2].Total}";
        }

        public static string Multicast()
        {
            var log = new List<string>();
            Action<string> first = s => log.Add("1" + s), second = s => log.Add("2" + s);
            Action<string> both = first + second;
            // both - first leaves just second, so the log reads "1x 1x 2x 2x 2x".
            foreach (var action in new[] { first, both, second, both - first })
                action("x");
            return string.Join(" ", log);
        }

        public static int NullDelegate() { Func<int, int> f = null; return f(1); }

        public static int NullAfterCalls()
        {
            Func<int, int> f = x => x * 2;
            int sum = 0;
            // f is cleared after the second call, so the third pass throws NullReferenceException
            // at a site that has already succeeded twice, and sum is not returned.
            for (int i = 0; i < 3; i++) { sum += f(i); if (i == 1) f = null; }
            return sum;
        }
    }
}
