// Exception handling: throw/rethrow/leave/endfinally/endfilter; nested try/catch/finally, catch
// by type and order, filters (when) and their evaluation order, fault blocks (compiler-made in
// iterators), finally on return/break/goto, exceptions from host code caught by script code and
// from script code escaping to the host (or through a host callback), script exception classes.
using System;
using System.Collections.Generic;
using System.Linq;

namespace Fixtures.Exceptions
{
    public class GameException : Exception
    {
        /// <summary>
        /// Passes on the message only, so InnerException stays null even when one GameException
        /// replaces another exception.
        /// </summary>
        public GameException(string message, int code) : base(message) { Code = code; }
        public int Code { get; }
    }

    public sealed class LevelException : GameException { public LevelException(string m) : base(m, 7) { } }

    public struct Wide { public long A, B; }

    public static class Scope
    {
        public sealed class NestedFailure : Exception { public NestedFailure() : base("nested") { } }
        public static class Deeper { public sealed class DeepFailure : InvalidOperationException { public DeepFailure() : base("deep") { } } }
    }

    /// <summary>Exception classes nested in script classes, as the host's Exception.ToString and
    /// Type members name them (real nested types: Outer+Inner).</summary>
    public static class NestedExceptionNames
    {
        public static string Texts()
        {
            static string Head(Exception e) => e.ToString().Split('\n')[0].Trim();
            try { throw new Scope.NestedFailure(); }
            catch (Exception e)
            {
                Exception deep = new Scope.Deeper.DeepFailure();
                return $"{Head(e)} | {Head(deep)} | {e.GetType()} {deep.GetType().Name} {deep.GetType().IsNested} {deep is InvalidOperationException}";
            }
        }
    }

    public static class Handling
    {
        /// <summary>
        /// Each kind from 0 to 5 raises a different exception type; 4 indexes past a one-element
        /// array and 5 dereferences null. Other values return normally after the log line.
        /// </summary>
        static void Thrower(int kind)
        {
            Out.Line("throwing " + kind);
            switch (kind)
            {
                case 0: throw new InvalidOperationException("bad op");
                case 1: throw new ArgumentNullException("param");
                case 2: throw new GameException("game", 42);
                case 3: throw new LevelException("level");
                case 4: { int[] a = new int[1]; a[kind]++; break; }
                case 5: { string? s = null; _ = s!.Length; break; }
                default: break;
            }
        }

        /// <summary>
        /// Kinds 1 to 3 are handled by the inner clauses. Kinds 0, 4 and 5 match none of them and
        /// reach the outer SystemException handler, and 6 returns "no throw". Each path logs the
        /// inner finally before the outer one.
        /// </summary>
        [Case(0)] [Case(1)] [Case(2)] [Case(3)] [Case(4)] [Case(5)] [Case(6)]
        public static string CatchByType(int kind)
        {
            try
            {
                try { Thrower(kind); return "no throw"; }
                catch (LevelException e) { return "level " + e.Code; }
                catch (GameException e) when (e.Code == 42) { return "game 42"; }
                catch (ArgumentException e) { return "arg " + e.GetType().Name + " " + e.Message; }
                finally { Out.Line("inner finally"); }
            }
            catch (SystemException e) { return "system " + e.GetType().Name; }
            finally { Out.Line("outer finally"); }
        }

        /// <summary>
        /// Logs and then returns the given result, so the output shows when, and in what order, the
        /// filters run.
        /// </summary>
        static bool Log(string s, bool result) { Out.Line(s); return result; }

        /// <summary>
        /// Filters run while a handler is being sought, before the inner finally. For 3 the log is
        /// "try", the filters a, b and c, then the finally line, and the result is "c".
        /// </summary>
        [Case(1)] [Case(2)] [Case(3)]
        public static string FilterOrder(int which)
        {
            try
            {
                try { Out.Line("try"); throw new GameException("x", which); }
                finally { Out.Line("finally runs after filters"); }
            }
            catch (GameException e) when (Log("filter a", e.Code == 1)) { return "a"; }
            catch (GameException e) when (Log("filter b", e.Code == 2)) { return "b"; }
            catch (Exception) when (Log("filter c", true)) { return "c"; }
        }

        /// <summary>A caller's filter runs while the callee's frame is live; the callee's finally
        /// then reads its argument and local (the values the filter computed must not land in them).</summary>
        public static string CallerFilterKeepsCalleeValues()
        {
            var log = new List<string>();
            try { FinallyReadsValues(log, 40); }
            catch (InvalidOperationException e) when (Log(log, "filter " + e.Message + " " + e.Message.Length * 3)) { log.Add("caught"); }
            return string.Join(",", log);
        }

        static void FinallyReadsValues(List<string> log, int n)
        {
            string local = "local " + n;
            try { throw new InvalidOperationException("from callee"); }
            finally { log.Add(local + " " + (n + 2)); }
        }

        static bool Log(List<string> log, string s) { log.Add(s); return true; }

        public static string FilterThatThrows()
        {
            try
            {
                // "first" has five letters, so the filter divides by zero. An exception inside a
                // filter is swallowed and counts as false, so the original goes on to the outer
                // catch and the result is "outer first".
                try { throw new InvalidOperationException("first"); }
                catch (Exception e) when (e.Message.Length / (e.Message.Length - 5) > 100) { return "filtered"; }
            }
            catch (InvalidOperationException e) { return "outer " + e.Message; }
        }

        [Case(false)] [Case(true)]
        public static string Rethrow(bool wrap)
        {
            try
            {
                try { Thrower(0); return "?"; }
                catch (Exception e)
                {
                    Out.Line("caught " + e.Message);
                    if (wrap) throw new GameException("wrapped: " + e.Message, 1);
                    // A bare throw passes on the same exception, so the outer catch reports
                    // InvalidOperationException and "bad op". In both cases the inner message
                    // prints as "-".
                    throw;
                }
            }
            catch (Exception e) { return $"{e.GetType().Name} {e.Message} {e.InnerException?.Message ?? "-"}"; }
        }

        public static int FinallyOnEveryExit()
        {
            int count = 0;
            for (int i = 0; i < 5; i++)
            {
                try
                {
                    // Both continue and break pass through the finally. Passes 0 and 2 add 11,
                    // passes 1 and 3 add 1, and pass 4 is not reached, so count is 24 and the
                    // method returns 25.
                    if (i == 1) continue;
                    if (i == 3) break;
                    count += 10;
                }
                finally { count++; Out.Line("finally " + i); }
            }
            return count + ReturnThroughFinally();
        }

        static int ReturnThroughFinally()
        {
            int x = 1;
            // The return value is taken before the finally runs, so setting x to 100 there does
            // not change the result of 1.
            try { return x; }
            finally { x = 100; Out.Line("x set in finally"); }
        }

        /// <summary>
        /// Unwinding runs the inner blocks first, then the handler, then the handler's own finally:
        /// "f1", "f2", "catch 3", "f3".
        /// </summary>
        public static string NestedFinallyOrder()
        {
            try
            {
                try
                {
                    try { throw new GameException("deep", 3); }
                    finally { Out.Line("f1"); }
                }
                finally { Out.Line("f2"); }
            }
            catch (GameException e) { Out.Line("catch " + e.Code); }
            finally { Out.Line("f3"); }
            return "done";
        }

        public static string ThrowFromFinallyReplaces()
        {
            try
            {
                try { throw new InvalidOperationException("original"); }
                finally { throw new GameException("replacement", 0); }
            }
            catch (Exception e) { return e.Message; }
        }

        /// <summary>A finally block run by the second pass throws inside a try/finally of its own:
        /// that inner finally runs once, before the handler of the new exception.</summary>
        public static string NestedFinallyInThrowingFinally()
        {
            try
            {
                try { throw new InvalidOperationException("first"); }
                finally
                {
                    try { throw new ArgumentException("second"); }
                    finally { Out.Line("nested finally"); }
                }
            }
            catch (Exception e) { return "caught " + e.Message; }
        }

        public static string ThrowInCatchCaughtOutside()
        {
            try
            {
                try { throw new InvalidOperationException("one"); }
                catch (InvalidOperationException) { throw new ArgumentException("two"); }
            }
            catch (ArgumentException e) { return e.Message; }
        }

        public static string ExceptionProperties()
        {
            try { throw new GameException("props", 9); }
            catch (GameException e) { return $"{e.Message} {e.Code} {e is Exception} {e.GetType().Name} {e.GetType().BaseType!.Name} {e.Data.Count}"; }
        }

        public static string TryInLoopWithGoto()
        {
            int i = 0;
        again:
            try
            {
                i++;
                // The jump leaves the try, so the finally runs each time round: it logs "leave 1",
                // "leave 2" and "leave 3", and the method returns "3".
                if (i < 3) goto again;
            }
            finally { Out.Line("leave " + i); }
            return i.ToString();
        }
    }

    /// <summary>
    /// The first three methods let their exception leave the method for the caller to observe; the
    /// others catch one that was thrown in, or passed through, host code.
    /// </summary>
    public static class Escaping
    {
        public static void HostExceptionEscapes() => throw new InvalidOperationException("escaped to host");

        public static void NullReferenceEscapes() { object? o = null; o!.ToString(); }

        public static int ScriptExceptionEscapes() => throw new GameException("script type escapes", 5);

        public static string HostThrowsScriptCatches()
        {
            try { int.Parse("not a number"); return "parsed"; }
            catch (FormatException e) { return "format: " + e.GetType().Name; }
        }

        public static string ScriptThrowsThroughHostCallback()
        {
            var list = new List<int> { 3, 1, 2 };
            try
            {
                // Sorting three items has to compare 2 with something, so the comparer is certain
                // to throw. The two catches report whether the exception comes back wrapped by
                // Sort or as it was thrown.
                list.Sort((a, b) => a == 2 || b == 2 ? throw new GameException("from comparer", 2) : a.CompareTo(b));
                return "sorted";
            }
            catch (InvalidOperationException e) { return "wrapped by host: " + (e.InnerException as GameException)?.Code; }
            catch (GameException e) { return "direct " + e.Code; }
        }

        public static string ScriptThrowsThroughLinq()
        {
            // Select is lazy, so the division by zero happens inside Sum, when the third element
            // is pulled through the lambda.
            try { return new[] { 1, 2, 0 }.Select(x => 10 / x).Sum().ToString(); }
            catch (DivideByZeroException e) { return e.GetType().Name; }
        }

        public static string HostCallbackThrowsHostException()
        {
            var d = new Dictionary<string, int>();
            Action add = () => d.Add("k", 1);
            // The first add must succeed outside the try; the second then fails on the duplicate
            // key "k".
            add();
            try { add(); return "added twice"; }
            catch (ArgumentException e) { return e.GetType().Name; }
        }
    }

    public static class Faults
    {
        /// <summary>
        /// Nothing in the body runs until the first MoveNext. The finally runs at the normal end,
        /// on the throw, or when the enumerator is disposed while paused at a yield.
        /// </summary>
        static IEnumerable<int> Guarded(int failAt)
        {
            try
            {
                for (int i = 0; i < 5; i++)
                {
                    if (i == failAt) throw new GameException("iterator fault", i);
                    yield return i;
                }
            }
            finally { Out.Line("iterator finally"); }
        }

        /// <summary>
        /// 2 yields 0 and 1 and then throws, giving "0,1,-2"; 9 lies beyond the loop, so the
        /// sequence completes as "0,1,2,3,4".
        /// </summary>
        [Case(2)] [Case(9)]
        public static string IteratorThrows(int failAt)
        {
            var seen = new List<int>();
            try { foreach (int v in Guarded(failAt)) seen.Add(v); }
            catch (GameException e) { seen.Add(-e.Code); }
            return string.Join(",", seen);
        }

        public static string EarlyBreakDisposes()
        {
            int first = -1;
            // Leaving the foreach early disposes the enumerator, which resumes the iterator only
            // to run its finally. 99 keeps the iterator from throwing.
            foreach (int v in Guarded(99)) { first = v; if (v == 1) break; }
            return "broke at " + first;
        }

        sealed class Resource : IDisposable
        {
            private readonly string _name;
            public Resource(string name) { _name = name; Out.Line("open " + name); }
            public void Dispose() => Out.Line("close " + _name);
        }

        /// <summary>
        /// Resources close in reverse order, b then a, whether or not the body throws. On failure
        /// both are closed before the catch body runs, and on success a closes after the return
        /// value is set.
        /// </summary>
        [Case(false)] [Case(true)]
        public static string UsingDisposesOnThrow(bool fail)
        {
            try
            {
                using var a = new Resource("a");
                using (var b = new Resource("b"))
                {
                    if (fail) throw new InvalidOperationException("inside using");
                }
                return "ok";
            }
            catch (InvalidOperationException e) { return e.Message; }
        }
    }

    /// <summary>throw; keeps the stack trace of the first throw: every frame the trace held when
    /// the exception was caught is still in it after the rethrow, the innermost first. The
    /// exceptions are raised inside host methods (whose frames are the same natively and
    /// interpreted) or by script code, and rethrown once or at several nested levels.</summary>
    public static class RethrownTraces
    {
        [Case("parse", 1)] [Case("parse", 3)] [Case("dictionary", 1)] [Case("script", 1)] [Case("script", 2)] [Case("callback", 2)]
        public static string KeepsFirstFrames(string source, int levels)
        {
            string before = "";
            try { Rethrow(source, levels, ref before); return "no exception"; }
            catch (Exception e)
            {
                string after = e.StackTrace ?? "";
                bool kept = Frames(before).All(frame => Frames(after).Contains(frame));
                // Only the parse error's innermost frame is named: which host frames remain
                // natively depends on what the JIT inlines into the caller.
                string top = source == "parse" ? Frames(after).FirstOrDefault() ?? "none" : "-";
                return $"{e.GetType().Name} kept={kept} same top={Frames(before).FirstOrDefault() == Frames(after).FirstOrDefault()} {top}";
            }
        }

        static void Rethrow(string source, int levels, ref string trace)
        {
            try
            {
                if (levels > 1) Rethrow(source, levels - 1, ref trace);
                else Raise(source);
            }
            catch (Exception e)
            {
                if (trace.Length == 0) trace = e.StackTrace ?? "";
                throw;
            }
        }

        static void Raise(string source)
        {
            switch (source)
            {
                case "parse": Out.Line(int.Parse("not a number").ToString()); break;
                case "dictionary": Out.Line(new Dictionary<string, int>()["missing"].ToString()); break;
                case "callback": new List<int> { 3, 1, 2 }.Sort((a, b) => throw new InvalidOperationException("compare " + a)); break;
                default: throw new InvalidOperationException("script");
            }
        }

        static string[] Frames(string trace) =>
            trace.Split('\n').Select(line => line.Trim()).Where(line => line.StartsWith("at ") && !line.Contains("Fixtures.")).ToArray();

        /// <summary>throw; inside a finally inside the handler of a filter: the trace is not marked
        /// as one dispatched again (no "--- End of stack trace ..." line, which ExceptionDispatchInfo adds).</summary>
        public static string RethrowInFilteredHandler()
        {
            var log = new List<string>();
            try
            {
                try { throw new InvalidOperationException("x"); }
                catch (InvalidOperationException e) when (Note(log, "filter " + e.Message))
                {
                    try { throw; }
                    finally { log.Add("finally"); }
                }
            }
            catch (Exception e) { log.Add("caught " + e.Message + " marked=" + (e.StackTrace ?? "").Contains("---")); }
            return string.Join(",", log);
        }

        static bool Note(List<string> log, string s) { log.Add(s); return true; }

        /// <summary>ExceptionDispatchInfo.Throw from script code keeps the captured frames too.</summary>
        public static string DispatchInfoKeepsFrames()
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo? captured = null;
            string before = "";
            try { int.Parse("x"); }
            catch (FormatException e) { before = e.StackTrace ?? ""; captured = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e); }
            try { captured!.Throw(); return "no exception"; }
            catch (FormatException e)
            {
                string after = e.StackTrace ?? "";
                return $"kept={Frames(before).All(f => Frames(after).Contains(f))} top={Frames(after).FirstOrDefault()} marker={after.Contains("---")}";
            }
        }
    }

    /// <summary>Exceptions the runtime raises for allocations and reflection calls: catchable in script code.</summary>
    public static class RuntimeRaised
    {
        /// <summary>
        /// int.MaxValue is more elements than the runtime allows in an array, and 2,000,000,000
        /// decimals of 16 bytes need 32 GB; the first return covers a host that can supply that.
        /// </summary>
        [Case(2_000_000_000)] [Case(int.MaxValue)]
        public static string ArrayTooLarge(int n)
        {
            try { var a = new decimal[n]; return "allocated " + a.Length; }
            catch (OutOfMemoryException) { return "out of memory"; }
        }

        /// <summary>
        /// 0x1_0000_0000 has zero in its low 32 bits, so a length cut down to an int would wrongly
        /// allocate an empty array. Either exception counts as a refusal.
        /// </summary>
        [Case(0x1_0000_0000L)] [Case(long.MaxValue / 16)]
        public static string NativeLengthBeyondInt32(long n)
        {
            try { var a = new long[n]; return "allocated " + a.Length; }
            catch (OutOfMemoryException) { return "out of memory"; }
            catch (OverflowException) { return "overflow"; }
        }

        /// <summary>Allocations too large for the runtime, by several routes, caught in script code.</summary>
        public static string TooLargeByOtherRoutes()
        {
            string Try(Func<object> f) { try { return f().ToString()!; } catch (OutOfMemoryException) { return "oom"; } catch (OverflowException) { return "overflow"; } catch (ArgumentException e) { return e.GetType().Name; } }
            return string.Join(",", Try(() => new long[int.MaxValue, 4].Length), Try(() => Array.CreateInstance(typeof(decimal), int.MaxValue).Length),
                Try(() => new List<decimal>(int.MaxValue).Capacity), Try(() => new string('x', int.MaxValue).Length), Try(() => new Wide[int.MaxValue].Length),
                Try(() => new object[0x7FFFFFC8].Length));
        }

        /// <summary>Filters in methods entered through a delegate's DynamicInvoke, a LINQ callback and
        /// MethodInfo.Invoke (whose exception arrives wrapped).</summary>
        public static string FiltersBehindHostCalls()
        {
            Func<string, string> filtered = Filtered;
            var method = typeof(RuntimeRaised).GetMethod(nameof(Filtered), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
            string dynamic = (string)filtered.DynamicInvoke("b")!;
            string linq = string.Join(";", new[] { "a", "b" }.Select(Filtered));
            string wrapped;
            try { method.Invoke(null, new object?[] { null }); wrapped = "none"; }
            catch (System.Reflection.TargetInvocationException e) { wrapped = e.InnerException!.GetType().Name; }
            return $"{dynamic} {linq} {wrapped}";
        }

        /// <summary>A filter of a script method runs before the finally blocks of a script callback
        /// that host code (List.ForEach) called between them: the first pass over the stack comes
        /// before any finally.</summary>
        public static string FilterBeforeCallbackFinally()
        {
            var log = new List<string>();
            try
            {
                new List<int> { 1 }.ForEach(x =>
                {
                    try { throw new InvalidOperationException("callback"); }
                    finally { log.Add("callback finally"); }
                });
            }
            catch (InvalidOperationException e) when (Note(log, "filter " + e.Message)) { log.Add("caught"); }
            return string.Join(",", log);
        }

        static bool Note(List<string> log, string entry) { log.Add(entry); return true; }

        static bool Note(List<string> log, string entry, bool verdict) { log.Add(entry); return verdict; }

        /// <summary>The order of filters, finally blocks and handlers when the exception crosses
        /// host frames that call script callbacks: the first pass runs every filter from the throw
        /// point out to the handler (host frames that catch end it), and only then the second pass
        /// runs the finally blocks. Each case writes what ran, in order.</summary>
        [Case("nested")] [Case("throwing filter")] [Case("host catches")] [Case("host wraps")] [Case("rethrow")]
        [Case("finally replaces")] [Case("finally replaced inside")] [Case("host exception")] [Case("uncaught in callback")]
        [Case("declined then resumed")] [Case("host throws")]
        public static string AcrossHostFrames(string scenario)
        {
            var log = new List<string>();
            try
            {
                switch (scenario)
                {
                    case "nested": NestedCallbacks(log); break;
                    case "throwing filter": ThrowingFilter(log); break;
                    case "host catches": HostCatches(log); break;
                    case "host wraps": HostWraps(log); break;
                    case "rethrow": RethrowInCallback(log); break;
                    case "finally replaces": FinallyReplaces(log); break;
                    case "finally replaced inside": FinallyReplacedInside(log); break;
                    case "host exception": HostException(log); break;
                    case "uncaught in callback": UncaughtInCallback(log); break;
                    case "declined then resumed": DeclinedThenResumed(log); break;
                    case "host throws": HostThrows(log); break;
                }
                log.Add("returned");
            }
            catch (Exception e) when (Note(log, "outermost filter " + e.Message, scenario == "uncaught in callback")) { log.Add("outermost caught"); }
            return string.Join(",", log);
        }

        /// <summary>Two host frames deep: a callback of a callback throws; the middle callback's
        /// filter declines, the outer method's accepts.</summary>
        static void NestedCallbacks(List<string> log)
        {
            try
            {
                new List<int> { 1 }.ForEach(x =>
                {
                    try
                    {
                        new List<int> { 2 }.ForEach(y =>
                        {
                            try { throw new InvalidOperationException("inner"); }
                            finally { log.Add("inner finally"); }
                        });
                    }
                    catch (InvalidOperationException e) when (Note(log, "middle filter " + e.Message, false)) { log.Add("middle caught"); }
                    finally { log.Add("middle finally"); }
                });
            }
            catch (InvalidOperationException e) when (Note(log, "outer filter " + e.Message)) { log.Add("outer caught"); }
            finally { log.Add("outer finally"); }
        }

        /// <summary>A filter that throws counts as false; the search goes on outwards before any finally.</summary>
        static void ThrowingFilter(List<string> log)
        {
            try
            {
                try
                {
                    new List<int> { 1 }.ForEach(x =>
                    {
                        try { throw new InvalidOperationException("x"); }
                        finally { log.Add("callback finally"); }
                    });
                }
                catch (InvalidOperationException e) when (Note(log, "throwing filter") && e.Data["missing"]!.ToString() == "") { log.Add("wrong handler"); }
            }
            catch (InvalidOperationException e) when (Note(log, "next filter " + e.Message)) { log.Add("caught"); }
        }

        /// <summary>A host frame that catches (a task run on this thread keeps the exception): the
        /// script filter outside it never sees the exception.</summary>
        static void HostCatches(List<string> log)
        {
            var task = new System.Threading.Tasks.Task(() =>
            {
                try { throw new InvalidOperationException("kept by the task"); }
                finally { log.Add("callback finally"); }
            });
            try { task.RunSynchronously(); }
            catch (Exception e) when (Note(log, "outer filter " + e.Message)) { log.Add("outer caught"); }
            log.Add("task " + task.Status + " " + task.Exception!.InnerException!.Message);
        }

        /// <summary>A host frame that catches and throws its own exception (a failing comparer):
        /// the script filter sees only the host's.</summary>
        static void HostWraps(List<string> log)
        {
            try
            {
                new List<int> { 2, 1 }.Sort((a, b) =>
                {
                    try { throw new ArgumentException("comparer"); }
                    finally { log.Add("comparer finally"); }
                });
            }
            catch (ArgumentException e) when (Note(log, "argument filter " + e.Message)) { log.Add("wrong handler"); }
            catch (InvalidOperationException e) when (Note(log, "wrapper filter " + e.InnerException!.Message)) { log.Add("wrapper caught"); }
        }

        /// <summary>throw; in a callback's catch: the rethrow starts a new search, whose filters
        /// run before the callback's finally.</summary>
        static void RethrowInCallback(List<string> log)
        {
            try
            {
                new List<int> { 1 }.ForEach(x =>
                {
                    try { throw new InvalidOperationException("again"); }
                    catch (InvalidOperationException e) when (Note(log, "callback filter " + e.Message)) { log.Add("callback caught"); throw; }
                    finally { log.Add("callback finally"); }
                });
            }
            catch (InvalidOperationException e) when (Note(log, "outer filter " + e.Message)) { log.Add("outer caught " + e.Message); }
        }

        /// <summary>A callback's finally throws a new exception after the outer filter accepted the
        /// first: the new one is searched for anew and replaces it.</summary>
        static void FinallyReplaces(List<string> log)
        {
            try
            {
                new List<int> { 1 }.ForEach(x =>
                {
                    try { throw new InvalidOperationException("first"); }
                    finally { log.Add("callback finally"); throw new ArgumentException("second"); }
                });
            }
            catch (InvalidOperationException e) when (Note(log, "first filter " + e.Message)) { log.Add("first caught"); }
            catch (ArgumentException e) when (Note(log, "second filter " + e.Message)) { log.Add("second caught"); }
        }

        /// <summary>The same, where the callback itself catches the new exception: the callback
        /// returns normally and the first exception is gone.</summary>
        static void FinallyReplacedInside(List<string> log)
        {
            try
            {
                new List<int> { 1, 2 }.ForEach(x =>
                {
                    try
                    {
                        try { throw new InvalidOperationException("first " + x); }
                        finally { log.Add("callback finally " + x); throw new ArgumentException("second " + x); }
                    }
                    catch (ArgumentException e) { log.Add("callback caught " + e.Message); }
                });
                log.Add("for each done");
            }
            catch (InvalidOperationException e) when (Note(log, "outer filter " + e.Message)) { log.Add("outer caught"); }
        }

        /// <summary>An exception raised by host code (not script code) in a callback, through
        /// script frames with filters and finally blocks.</summary>
        static void HostException(List<string> log)
        {
            try
            {
                new List<string> { "not a number" }.ForEach(s =>
                {
                    try { log.Add("parsed " + int.Parse(s)); }
                    catch (FormatException) when (Note(log, "callback filter", false)) { log.Add("callback caught"); }
                    finally { log.Add("callback finally"); }
                });
            }
            catch (FormatException e) when (Note(log, "outer filter " + e.GetType().Name)) { log.Add("outer caught"); }
        }

        /// <summary>No script method between declines: the exception leaves the callback, the
        /// caller's filter declines too, and the outermost handler takes it after every finally.</summary>
        static void UncaughtInCallback(List<string> log)
        {
            try
            {
                new List<int> { 1 }.ForEach(x =>
                {
                    try { throw new InvalidOperationException("through"); }
                    finally { log.Add("callback finally"); }
                });
            }
            catch (InvalidOperationException e) when (Note(log, "caller filter " + e.Message, false)) { log.Add("wrong handler"); }
            finally { log.Add("caller finally"); }
        }

        /// <summary>Host code throws (List.ForEach after its callback changed the list) through a
        /// script callback with a filter and a finally block, to the caller's filter.</summary>
        static void HostThrows(List<string> log)
        {
            try
            {
                new List<int> { 1 }.ForEach(x =>
                {
                    var inner = new List<int> { 1, 2 };
                    try { inner.ForEach(y => inner.Add(y)); }
                    catch (InvalidOperationException) when (Note(log, "callback filter", false)) { log.Add("wrong handler"); }
                    finally { log.Add("callback finally " + inner.Count); }
                });
            }
            catch (InvalidOperationException e) when (Note(log, "caller filter " + e.GetType().Name)) { log.Add("caller caught"); }
        }

        /// <summary>A method declines the first exception, which a host frame outside it would
        /// take, but the finally block that runs on the way throws a second one that the callback
        /// catches: the method goes on normally, and its own finally runs once, when it returns.</summary>
        static void DeclinedThenResumed(List<string> log)
        {
            var task = new System.Threading.Tasks.Task(() =>
            {
                try
                {
                    new List<int> { 1 }.ForEach(x =>
                    {
                        try
                        {
                            try { throw new InvalidOperationException("first"); }
                            finally { log.Add("callback finally"); throw new ArgumentException("second"); }
                        }
                        catch (ArgumentException e) { log.Add("callback caught " + e.Message); }
                    });
                    log.Add("method resumed");
                }
                catch (InvalidOperationException e) when (Note(log, "method filter " + e.Message, false)) { log.Add("wrong handler"); }
                finally { log.Add("method finally"); }
            });
            try { task.RunSynchronously(); }
            finally { log.Add("caller finally"); }
            log.Add("task " + task.Status);
        }

        /// <summary>A filter that calls host code that calls script code, where an exception is
        /// thrown and caught (with a filter and finally blocks of its own) while the outer
        /// exception waits for the filter's verdict.</summary>
        public static string FilterRunsCallbacks()
        {
            var log = new List<string>();
            try
            {
                try
                {
                    new List<int> { 1 }.ForEach(x =>
                    {
                        try { throw new InvalidOperationException("outer"); }
                        finally { log.Add("callback finally"); }
                    });
                }
                catch (InvalidOperationException e) when (Probe(log, e.Message)) { log.Add("caught " + e.Message); }
            }
            catch (Exception e) { log.Add("escaped " + e.Message); }
            return string.Join(",", log);
        }

        static bool Probe(List<string> log, string message)
        {
            log.Add("probe " + message);
            bool verdict = false;
            try
            {
                new List<int> { 1 }.ForEach(x =>
                {
                    try { throw new ArgumentException("inside filter"); }
                    finally { log.Add("probe callback finally"); }
                });
            }
            catch (ArgumentException e) when (Note(log, "probe filter " + e.Message)) { verdict = true; }
            finally { log.Add("probe finally"); }
            return verdict;
        }

        /// <summary>The stack trace of an exception from a callback, caught by a filtered handler
        /// after crossing List.ForEach: it holds the host frame and is not marked as rethrown.</summary>
        public static string TraceAcrossCallback()
        {
            var log = new List<string>();
            try
            {
                new List<int> { 1 }.ForEach(x =>
                {
                    try { throw new InvalidOperationException("traced"); }
                    finally { log.Add("finally"); }
                });
            }
            catch (InvalidOperationException e) when (Note(log, "filter"))
            {
                string trace = e.StackTrace ?? "";
                log.Add($"for each={trace.Contains("List`1.ForEach")} marked={trace.Contains("---")}");
            }
            return string.Join(",", log);
        }

        /// <summary>A finally block that leaves normally through leave and then throws, inside a
        /// callback: the finally runs once, and the enclosing catch of the callback takes it.</summary>
        public static string ThrowFromFinallyAfterLeave()
        {
            var log = new List<string>();
            new List<int> { 1 }.ForEach(x =>
            {
                try
                {
                    try { log.Add("try"); }
                    finally { log.Add("finally"); throw new InvalidOperationException("from finally"); }
                }
                catch (InvalidOperationException e) when (Note(log, "filter " + e.Message)) { log.Add("caught"); }
            });
            return string.Join(",", log);
        }

        /// <summary>A filter in a method entered through MethodInfo.Invoke (a nested run of the interpreter).</summary>
        public static string FilterBehindReflection()
        {
            // Filtered is private, so both flags are needed; without them GetMethod finds no match
            // and returns null.
            var method = typeof(RuntimeRaised).GetMethod(nameof(Filtered), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
            return method.Invoke(null, new object[] { "a" }) + "," + method.Invoke(null, new object[] { "b" });
        }

        /// <summary>
        /// "a" passes the filter and "b" falls through to the outer catch, so the two reflection
        /// calls give "filtered a,outer b". No exception leaves the method, so Invoke has none to
        /// wrap.
        /// </summary>
        static string Filtered(string message)
        {
            try
            {
                try { throw new ArgumentException(message); }
                catch (ArgumentException e) when (e.Message == "a") { return "filtered " + e.Message; }
            }
            catch (ArgumentException e) { return "outer " + e.Message; }
        }
    }
}

