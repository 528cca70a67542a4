// Small methods that the translator copies into their callers instead of calling them: getters
// and setters (also on null receivers), helpers with several returns, with locals, that change
// their own arguments (also as a loop's counter), take them by reference or twice, throw, or
// divide by zero inside a caller's try block; calls whose arguments come from both arms of a
// conditional.
using System;

namespace Fixtures.Inlining
{
    public sealed class Box
    {
        private int _v;
        public Box(int v) => _v = v;
        public int V => _v;
        public int Twice => _v * 2;
        /// <summary>
        /// Reads no field, yet calling it on a null Box must still throw. A copied body has to keep
        /// the null check that the call would have made.
        /// </summary>
        public int Constant => 5;
        public int W { get; set; }
        public void Set(int v) => _v = v;
    }

    public struct Pair
    {
        public int X, Y;
        public int Sum => X + Y;
        /// <summary>
        /// Changes the struct in place, so it must work on the caller's variable and not on a copy.
        /// </summary>
        public void Swap() { int t = X; X = Y; Y = t; }
    }

    public sealed class Point
    {
        public readonly int X, Y;
        public int Tag = 7;
        /// <summary>
        /// Field initialisers run before this body, so Tag is already 7. Y stores twice the
        /// argument.
        /// </summary>
        public Point(int x, int y) { X = x; Y = y * 2; }
        public override string ToString() => $"({X},{Y},{Tag})";
    }

    public struct Size
    {
        public int W, H;
        public Size(int w, int h) { W = w; H = h; }
    }

    public sealed class Checked
    {
        public readonly int Value;
        /// <summary>
        /// When the value is negative, the throw ends construction before Value is assigned.
        /// </summary>
        public Checked(int value) => Value = value >= 0 ? value : throw new ArgumentException("negative", nameof(value));
    }

    public sealed class Logged
    {
        /// <summary>
        /// An explicit static constructor runs exactly when the type is first used, here at the
        /// first new Logged, and only once. A copied constructor must still trigger it at that
        /// point.
        /// </summary>
        static Logged() => Out.Line("Logged initialised");
        public readonly int N;
        public Logged(int n) => N = n;
    }

    public record Pos(int Row, int Col);

    internal static class Helpers
    {
        public static int Clamp(int v, int lo, int hi) => v < lo ? lo : v > hi ? hi : v;
        public static int Square(int v) { int r = v * v; return r; }
        public static int Bumped(int x) { x += 10; return x * 2; }
        public static int FirstMinusSecond(int a, int b) { a -= b; return a; }
        public static void Bump(ref int x) => x++;
        public static int Checked(int x) => x >= 0 ? x : throw new ArgumentOutOfRangeException(nameof(x), "negative");
        public static int Divide(int a, int b) => a / b;
        public static double Half(double d) => d / 2;
        public static string Tag(string s) => s + "!";
        public static long Wide(int x) => (long)x << 33;
        public static T Same<T>(T x) => x;
        public static int Id(int x) => x;
        public static int Plus(Counted c, int k) => c.V + k;
        public static int SumFrom(int i, int n) { int s = 0; for (; i < n; i++) s += i; return s; }
        public static int SumFromToSix(int i) { int s = 0; for (; i < 6; i++) s += i; return s; }
    }

    /// <summary>Methods that return a sum with a constant: called directly (copied into the
    /// caller, with one return or several), through a virtual call, a delegate and recursion,
    /// with sums that wrap and results that are read by the caller's next sum.</summary>
    public static class ReturnedSums
    {
        public abstract class Step { public abstract int Next(int k); }
        public sealed class Up : Step { public override int Next(int k) => k + 3; }
        public sealed class Down : Step { public override int Next(int k) => k - 1; }

        static int Seven(int x) => x + 7;
        static int Early(int x) { if (x < 0) return x + 1; return x - 2; }
        static long Wide(long x) => x + 5;
        static int Depth(int n) => n == 0 ? 0 : Depth(n - 1) + 1;
        static byte Low(byte b) => (byte)(b + 1);

        [Case(0)] [Case(-5)] [Case(int.MaxValue)] [Case(int.MinValue)]
        public static string Sums(int x)
        {
            Func<int, int> lambda = v => v + 100;
            Step[] steps = { new Up(), new Down() };
            int viaSteps = steps[0].Next(x) + steps[1].Next(x);
            return $"{Seven(x)} {Early(x)} {Early(-x - 1)} {Wide(x)} {viaSteps} {lambda(x) + lambda(-x)} {Depth(x & 15)} {Low((byte)x)}";
        }
    }

    public sealed class Counted
    {
        public int Calls;
        public int V = 5;
        /// <summary>
        /// The counter is a visible side effect, so the call must run even when its result is
        /// discarded.
        /// </summary>
        public override string ToString() { Calls++; return "counted"; }
    }

    public static class Uses
    {
        public static string GettersAndSetters()
        {
            var b = new Box(4);
            int s = 0;
            // Set comes last, so the reads see the old V. V runs from 4 to 8 and each pass adds 3
            // * V + i + 5, making s 125 and leaving V at 9.
            for (int i = 0; i < 5; i++) { b.W = i; s += b.V + b.Twice + b.W + b.Constant; b.Set(b.V + 1); }
            var p = new Pair { X = 1, Y = 2 };
            p.Swap();
            return $"{s} {b.V} {p.X} {p.Y} {p.Sum}";
        }

        [Case(0)] [Case(1)] [Case(2)]
        public static int NullReceiver(int which)
        {
            // The listed cases are 0, 1 and 2, so b is null in each of them and the member access
            // throws NullReferenceException.
            Box? b = which == 5 ? new Box(1) : null;
            return which switch { 0 => b!.V, 1 => b!.Constant, _ => b!.W };
        }

        public static string ArgumentsAndLocals()
        {
            int x = 3, y = 8, total = 0;
            // i takes -2, 1, 4, 7 and 10. The clamped values sum to 21 and the squares to 170, so
            // total is 191.
            for (int i = -2; i < 12; i += 3) total += Helpers.Clamp(i, 0, 9) + Helpers.Square(i);
            int kept = x;
            int bumped = Helpers.Bumped(kept);
            // Gives 5 + 0. It must precede the two Bump calls, which raise x from 3 to 5.
            int diff = Helpers.FirstMinusSecond(y, x) + Helpers.FirstMinusSecond(x, x);
            Helpers.Bump(ref x);
            Helpers.Bump(ref x);
            string t = Helpers.Same("t");
            t = Helpers.Same(t) + Helpers.Id(y);
            return $"{total} {kept} {bumped} {diff} {x} {y} {Helpers.Half(y)} {Helpers.Tag("a")} {Helpers.Wide(x)} {t} {Helpers.Id(Helpers.Id(x))}";
        }

        // The callee counts its argument up: the caller's variable passed to it stays as it was.
        public static string ArgumentsAsLoopCounters()
        {
            int i = 2, n = 6;
            int s = Helpers.SumFrom(i, n) + 100 * Helpers.SumFromToSix(i);
            return $"{s} {i} {n}";
        }

        // The receiver of a call whose result is dropped is loaded into the register where the
        // next call's arguments go: only the next call's own argument loads may be forwarded.
        public static string ArgumentsAfterDiscardedCall()
        {
            var c = new Counted();
            c.ToString();
            c.ToString();
            // Uses V = 5 and gives 12. After V is set to 1 the later Plus gives 2, and Calls ends
            // at 3.
            int r = Helpers.Plus(c, 7);
            c.V = 1;
            c.ToString();
            return $"{r} {Helpers.Plus(c, 1)} {c.Calls}";
        }

        /// <summary>
        /// For true this is Clamp(2, 3, 4) + Square(7) = 52; for false it is Clamp(7, 3, 6) +
        /// Square(2) = 10.
        /// </summary>
        [Case(true)] [Case(false)]
        public static int ConditionalArguments(bool left)
        {
            int a = 2, b = 7;
            return Helpers.Clamp(left ? a : b, 3, left ? 4 : 6) + Helpers.Square(left ? b : a);
        }

        /// <summary>
        /// 5 gives 6; -1 throws inside the helper, so the addition is not reached.
        /// </summary>
        [Case(5)] [Case(-1)]
        public static int Throws(int x) => Helpers.Checked(x) + 1;

        [Case(2)] [Case(-2)]
        public static string Constructors(int v)
        {
            int x = v + 1;
            var p = new Point(x, v);
            var q = new Point(v * 3, x);
            var s = new Size(x, p.Y);
            // Zeroes the struct without running the two-argument constructor, so it prints 0x0.
            var e = new Size();
            Out.Line("before");
            var l = new Logged(v);
            Out.Line("after " + l.N);
            var pos = new Pos(v, x);
            string made;
            // For -2 the exception supplies the parameter name, and the split keeps the first word
            // of the message, giving "value negative". For 2 the result is "checked 2".
            try { made = "checked " + new Checked(v).Value; }
            catch (ArgumentException ex) { made = ex.ParamName + " " + ex.Message.Split(' ')[0]; }
            return $"{p} {q} {s.W}x{s.H} {e.W}x{e.H} {pos} {pos == new Pos(v, x)} {made}";
        }

        [Case(0)] [Case(3)]
        public static string CaughtInCaller(int d)
        {
            // The division must stay within this try even when its body is copied here. d = 0
            // gives "caught" and d = 3 gives "ok 4"; the finally line is written before either
            // result is returned.
            try { return "ok " + Helpers.Divide(12, d); }
            catch (DivideByZeroException) { return "caught"; }
            finally { Out.Line("finally"); }
        }
    }
}
