// Static fields and static constructors. A type with an explicit static constructor (not
// beforefieldinit) is initialised exactly at its first instance creation or static member use,
// which the output log shows in order. A beforefieldinit type may be initialised earlier, so only
// "before the first field read" is checked for it, never its position in the log.
using System;

namespace Fixtures.StaticInit
{
    public static class Precise
    {
        public static int Value;
        /// <summary>
        /// The log line comes before the assignment, and both finish before the access that
        /// triggered them goes on, so the first read of Value gives 42.
        /// </summary>
        static Precise() { Out.Line("Precise cctor"); Value = 42; }
        public static void Touch() => Out.Line("Precise.Touch");
    }

    public class PreciseInstance
    {
        static PreciseInstance() => Out.Line("PreciseInstance cctor");
        public PreciseInstance() => Out.Line("PreciseInstance ctor");
        public const int Constant = 5;
        /// <summary>
        /// Field initialisers run ahead of the static constructor's body, so the log shows
        /// "PreciseInstance field init", then "PreciseInstance cctor", then the first
        /// "PreciseInstance ctor".
        /// </summary>
        public static readonly int ReadOnly = Compute();
        static int Compute() { Out.Line("PreciseInstance field init"); return 9; }
    }

    public static class Relaxed
    {
        /// <summary>
        /// Static initialisers run in textual order: Make stores "initialised" in Log, and then
        /// Log's own initialiser runs and replaces it. The order of these two fields therefore
        /// decides what Log holds.
        /// </summary>
        public static readonly string Greeting = Make();
        static string Make() { Log = "initialised"; return "hello"; }
        public static string Log = "";
    }

    public static class Chain
    {
        /// <summary>
        /// Reading ChainB.B initialises ChainB in the middle of this initialiser, so "ChainB cctor"
        /// is logged first and A becomes 10 + 1 = 11 before Chain's own line.
        /// </summary>
        public static int A = ChainB.B + 1;
        static Chain() => Out.Line("Chain cctor, A=" + A);
    }

    public static class ChainB
    {
        public static int B = 10;
        static ChainB() => Out.Line("ChainB cctor");
    }

    public class Base { static Base() => Out.Line("Base cctor"); public static void S() => Out.Line("Base.S"); }
    public class Derived : Base { static Derived() => Out.Line("Derived cctor"); public Derived() => Out.Line("Derived ctor"); }

    /// <summary>
    /// Each closed type has its own Count and runs the static constructor for itself.
    /// </summary>
    public class Generic<T> { public static int Count; static Generic() => Out.Line("Generic cctor " + typeof(T).Name); }

    public static class Failing
    {
        /// <summary>
        /// The parse throws FormatException before the constructor body is reached, so its line is
        /// never logged and the type stays unusable.
        /// </summary>
        public static int Value = int.Parse("broken");
        static Failing() => Out.Line("never completes");
    }

    public static class ByDelegate
    {
        static ByDelegate() => Out.Line("ByDelegate cctor");
        public static int Get() { Out.Line("ByDelegate.Get"); return 3; }
    }

    public static class ByPointer
    {
        static ByPointer() => Out.Line("ByPointer cctor");
        public static int Get() { Out.Line("ByPointer.Get"); return 4; }
    }

    public static class Timing
    {
        /// <summary>
        /// The log is "start", "Precise cctor", "read 42"; the increment then makes the result
        /// "43".
        /// </summary>
        public static string FieldAccess() { Out.Line("start"); int v = Precise.Value; Out.Line("read " + v); Precise.Value++; return Precise.Value.ToString(); }

        public static void MethodCall() { Out.Line("start"); Precise.Touch(); Precise.Touch(); }

        public static void InstanceCreation()
        {
            Out.Line("start");
            int c = PreciseInstance.Constant; // constants are inlined and trigger nothing
            Out.Line("const " + c);
            _ = new PreciseInstance();
            _ = new PreciseInstance();
            // The type is already initialised by the first creation above, so this read logs only
            // "readonly 9".
            Out.Line("readonly " + PreciseInstance.ReadOnly);
        }

        public static string RelaxedInitialisedBeforeRead() { string g = Relaxed.Greeting; return g + " " + Relaxed.Log; }

        public static void DependentInitialisers() { Out.Line("start"); Out.Line("A=" + Chain.A); }

        /// <summary>
        /// Creating a Derived logs "Derived cctor" first; its constructor then calls Base's, which
        /// brings "Base cctor", and only then comes "Derived ctor". Base.S adds just its own line.
        /// </summary>
        public static void BaseAndDerived() { Out.Line("start"); _ = new Derived(); Base.S(); }

        public static void StaticMethodOfBaseDoesNotRunDerived() { Base.S(); Out.Line("end"); }

        /// <summary>
        /// The two constructors log Int32 and then String, and the last line is "2 5" because the
        /// counts are separate.
        /// </summary>
        public static void PerInstantiation() { Generic<int>.Count++; Generic<string>.Count += 5; Generic<int>.Count++; Out.Line(Generic<int>.Count + " " + Generic<string>.Count); }

        // Making a delegate or a function pointer runs nothing; the call through it runs the
        // initializer of the method's type first.
        public static int DelegateCall()
        {
            Func<int> get = ByDelegate.Get;
            Out.Line("made");
            return get() + get();
        }

        public static unsafe int PointerCall()
        {
            delegate*<int> get = &ByPointer.Get;
            Out.Line("made");
            return get() + get();
        }

        public static string FailingInitialiser()
        {
            string first, second;
            try { first = Failing.Value.ToString(); } catch (TypeInitializationException e) { first = "TIE " + e.InnerException!.GetType().Name; }
            // The runtime keeps the first failure and throws it again without rerunning the
            // initialiser, so both inner exceptions are FormatException.
            try { second = Failing.Value.ToString(); } catch (TypeInitializationException e) { second = "TIE again " + e.InnerException!.GetType().Name; }
            return first + " / " + second;
        }
    }
}
