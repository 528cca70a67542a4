// Compound assignment to fields and array elements (+=, -=, &=, |=, ^=, ++ on int, uint, enum,
// double, long and byte locations, of this and of other objects, with right operands computed
// in between, on the left or right of the operator, or by calls), fields of objects read
// straight from array elements, arithmetic on fields of objects and field updates by products, comparisons with constants and a switch on a variable, with
// the null, bounds and overflow cases each can meet.
using System;

namespace Fixtures.Updates
{
    /// <summary>
    /// The values are single bits, so they can be combined with | and cleared with &amp; ~, but
    /// there is no Flags attribute: a combination without a name, such as Low | High, prints as the
    /// number 5.
    /// </summary>
    public enum Level { Low = 1, Mid = 2, High = 4 }

    /// <summary>
    /// A record of running values in different widths. Narrow fields keep only their own bits after
    /// an update, so Small, for example, wraps at 256.
    /// </summary>
    public sealed class Counter
    {
        public int Hits, Sum, Mask, Last;
        public uint Bits;
        public double Total, Drift;
        public long Wide;
        public byte Small;
        public float Single;

        public void Tick(int v)
        {
            // v may be negative: v & 255 still gives 0 to 255, while (uint)v adds the same bit
            // pattern, so for v = -1 Bits goes down by one.
            Hits += 1; Sum += v & 255; Mask |= v; Last ^= v; Bits += (uint)v; Total += v * 0.5; Drift -= v / 3.0;
            // Mask is cleared here after it was set above, so bits in v >> 3 win over bits in v.
            // The shifts keep the sign and round down: -7 >> 2 is -2, which raises Sum by 2.
            Mask &= ~(v >> 3); Sum -= v >> 2; Wide += v; Small += (byte)v; Single += v * 0.1f;
        }

        /// <summary>
        /// Prints all ten fields in a fixed order, so one string compares the whole state. The R
        /// format writes float and double so that they read back to the same value, which makes a
        /// difference in the last bit visible.
        /// </summary>
        public override string ToString() => $"{Hits} {Sum} {Mask} {Last} {Bits} {Total:R} {Drift:R} {Wide} {Small} {Single:R}";
    }

    public sealed class Mover { public int X, Vx; public double Speed; }

    public static class FieldUpdates
    {
        /// <summary>
        /// Hits goes up at both ends of the pass, giving 600. Adding 0xFFFF0001 to Bits equals
        /// subtracting 65535 modulo 2^32, and Last returns to 0 because each run of four numbers
        /// from a multiple of 4 cancels under ^.
        /// </summary>
        public static string OneObject()
        {
            var c = new Counter();
            for (int i = 0; i < 300; i++)
            {
                c.Hits += 1; c.Sum += i & 255; c.Last ^= i; c.Mask |= i << 3; c.Mask &= ~i; c.Sum -= i >> 1;
                c.Total += i * 0.25; c.Drift -= i; c.Bits += 0xFFFF0001; c.Hits++;
            }
            return c.ToString();
        }

        /// <summary>
        /// Does the updates through this, inside Tick, rather than through a local. The arguments
        /// run from -395950 to 1971831, so both signs are met and the multiplication itself does
        /// not overflow.
        /// </summary>
        public static string ThisObject()
        {
            var c = new Counter();
            for (int i = -50; i < 250; i++) c.Tick(i * 7919);
            return c.ToString();
        }

        public static string Wrapping()
        {
            var c = new Counter { Hits = int.MaxValue, Sum = int.MinValue, Bits = uint.MaxValue, Mask = -1 };
            // Relies on unchecked arithmetic. Hits goes to int.MinValue and then to -1, Sum to
            // int.MaxValue, Bits to 1, Mask to int.MaxValue, and Last stays int.MinValue because
            // negating that value wraps to itself.
            c.Hits += 1; c.Sum -= 1; c.Bits += 2; c.Hits += int.MaxValue; c.Mask ^= int.MinValue; c.Last -= int.MinValue;
            return c.ToString();
        }

        public static string OperandOnEitherSide()
        {
            var c = new Counter { Sum = 5, Mask = 12, Last = 40, Total = 1.5, Drift = 8 };
            int v = 3;
            // Order of operands matters for the subtractions: Last becomes 3 - 40 = -37 and Drift
            // 1 - 8 = -7, the negated results of the usual compound form.
            c.Sum = v + c.Sum; c.Mask = v | c.Mask; c.Last = v - c.Last; c.Hits = v ^ c.Hits; c.Total = 0.25 + c.Total; c.Drift = 1 - c.Drift;
            // The field is both operands here: Sum doubles from 8 to 16, and Mask stays 15.
            c.Sum = c.Sum + c.Sum; c.Mask = c.Mask & c.Mask;
            return c.ToString();
        }

        public static string OtherObjectsInTheOperand()
        {
            var a = new Counter { Sum = 1 };
            var b = new Counter { Sum = 2 };
            // Each statement reads what the one before it has just stored in the other object, so
            // fields cannot be cached across them. In the first pass a.Sum = 1 + 2 + 0 = 3, then
            // b.Sum = 2 + 3 = 5, and b.Hits = 3 - 0 = 3.
            for (int i = 0; i < 10; i++) { a.Sum += b.Sum + i; b.Sum += a.Sum; a.Total -= b.Total + 1; b.Total += a.Sum; a.Hits = b.Hits + 1; b.Hits = a.Sum - b.Hits; }
            return a + " | " + b;
        }

        /// <summary>
        /// Writes a line before it returns its argument, so the output shows whether and when an
        /// operand was evaluated.
        /// </summary>
        static int Logged(string what, int value) { Out.Line(what); return value; }

        /// <summary>
        /// step is set before each update, so the returned text tells which access threw. With 0
        /// the first update throws and the result is "null at 1"; with 1 all updates run and
        /// "operand" is logged once.
        /// </summary>
        [Case(0)] [Case(1)]
        public static string NullObject(int which)
        {
            Counter? c = which == 0 ? null : new Counter();
            int step = 0;
            try
            {
                // The ! only silences the compiler's null warning; a null c still throws here,
                // when its field is read.
                step = 1; c!.Sum += which * 3 + 1;
                step = 2; c.Hits += 1;
                step = 3; c.Mask ^= Logged("operand", which);
                step = 4; c.Total -= which;
                return "done " + c;
            }
            catch (NullReferenceException)
            {
                return "null at " + step;
            }
        }
    }

    public static class ElementUpdates
    {
        /// <summary>
        /// Mixes reads and writes of one array whose indices often coincide, so the order of the
        /// statements decides the result. In the first pass a[0] ends at 11, a[3] goes from -7 to
        /// 14, and a[4] becomes 7.
        /// </summary>
        public static int[] Ints()
        {
            var a = new int[16];
            int r = 7;
            for (int i = 0; i < 200; i++)
            {
                a[i & 15] += i ^ r;
                // The mask keeps r between 0 and 65535 even when the element is negative. This new
                // r, not the one used above, feeds the rest of the pass and the first line of the
                // next.
                r = a[(i * 7) & 15] & 0xffff;
                a[(i + 3) & 15] -= r;
                a[i & 7] ^= i;
                // The shifted bit reaches the sign bit when i & 31 is 31, so elements can turn
                // negative here.
                a[(i >> 2) & 15] |= 1 << (i & 31);
                a[i % 16] &= ~(1 << (i & 7));
                a[r & 15]++;
                a[i & 15] += 5;
                // Not a compound subtraction: the element is the right operand, so its sign flips
                // before r is added.
                a[3] = r - a[3];
                a[4] = r + a[4];
            }
            return a;
        }

        /// <summary>
        /// Wraps in both directions: a[0] becomes 0, a[1] goes from 1 to uint.MaxValue and back to
        /// 0 by the last increment, and a[2] goes from 0x7FFFFFFF to 0x7FFFFFFE.
        /// </summary>
        public static uint[] UInts() { var a = new uint[] { uint.MaxValue, 1, 0x80000000 }; a[0] += 1; a[1] -= 2; a[2] ^= 0xFFFFFFFF; a[2] += a[1]; a[1]++; return a; }

        /// <summary>
        /// Works on the underlying int. a[0] goes 1, 5, 4 and ends as High; a[1] goes 2, 0, 1 and
        /// ends as Low, passing through 0, which has no name.
        /// </summary>
        public static Level[] Enums() { var a = new[] { Level.Low, Level.Mid }; a[0] |= Level.High; a[1] ^= Level.Mid; a[1]++; a[0] &= ~Level.Low; return a; }

        public static uint[] SharedWithInts()
        {
            // The runtime lets an int[] be used as a uint[], but C# accepts the cast only by way
            // of object. The array stays an int[] at run time, so element access must not insist
            // on an exact type match. The results are 0, 6 and uint.MaxValue.
            uint[] u = (uint[])(object)new int[] { -1, 5, 9 };
            u[0] += 1; u[1] ^= 3; u[2] -= 10;
            return u;
        }

        static int Next(ref int calls) { calls++; Out.Line("next " + calls); return calls * 10; }

        /// <summary>
        /// The element is read before the right operand is computed, so a bad index throws in the
        /// first update and calls stays 0. For 3 the element goes 9, 19, 20, 23 and the result is
        /// "23 1".
        /// </summary>
        [Case(-1)] [Case(16)] [Case(3)]
        public static string OutOfRange(int i)
        {
            var a = new int[16];
            int calls = 0;
            try
            {
                a[i] += i * 3;
                a[i] += Next(ref calls);
                a[i]++;
                a[i & 0xff] ^= i;
                return a[i & 15] + " " + calls;
            }
            catch (IndexOutOfRangeException e)
            {
                return e.Message + " after " + calls;
            }
        }

        /// <summary>
        /// With 1 the array is null and the first update throws. With 2, a[0] gains 2 ^ 5 = 7 and
        /// a[2] gains 1, giving "7,0,1,0".
        /// </summary>
        [Case(1)] [Case(2)]
        public static string NullArray(int v)
        {
            int[]? a = v == 1 ? null : new int[4];
            try { a![v & 1] += v ^ 5; a[v]++; return string.Join(",", a); }
            catch (NullReferenceException) { return "null"; }
        }
    }

    public sealed class Body { public double X, Vx, Mass; public float Fx, Fv, Fm; public int Points; }

    /// <summary>Arithmetic with a field of an object as its right operand (x * b.Mass,
    /// total + item.Points) and field updates by a product (b.X += v * dt), on double, float and
    /// int fields: rounding, NaN, infinities, wrapping, null objects and null elements.</summary>
    public static class FieldOperands
    {
        /// <summary>
        /// Derives the other fields from x and m, narrowing to float where needed. C# does not
        /// define the int cast for NaN or values out of range, so Points should be read only after
        /// a Make call with an ordinary m, as NullObject does.
        /// </summary>
        static Body Make(double x, double m) => new Body { X = x, Vx = x * 0.25, Mass = m, Fx = (float)x, Fv = (float)(x * 0.1), Fm = (float)m, Points = (int)m };

        /// <summary>
        /// b is built with the arguments swapped, so x * b.Mass is x squared and m / a.Mass is m
        /// over itself. That gives infinity for 1e308 and NaN for a zero m, while 16777217 loses
        /// its last unit as a float.
        /// </summary>
        [Case(1.5, 3.0)] [Case(-0.0, 0.0)] [Case(double.NaN, 2.0)] [Case(double.PositiveInfinity, -1.0)] [Case(1e308, 1e-308)] [Case(16777217.0, 3.3)] [Case(1.1, 3.3)]
        public static string Operands(double x, double m)
        {
            var a = Make(x, m);
            var b = Make(m, x);
            double d = x + a.Mass, e = m - a.X, f = x * b.Mass, g = m / a.Mass, h = a.X - b.X;
            float fx = (float)x, fm = (float)m;
            float p = fx + a.Fm, q = fm - a.Fx, r = fx * b.Fm, s = fm / a.Fm, t = a.Fx - b.Fx;
            double mixed = x * a.Fm;
            // The last three values widen float results to double, which would expose any
            // precision kept beyond that of a float.
            return $"{d:R} {e:R} {f:R} {g:R} {h:R} {p:R} {q:R} {r:R} {s:R} {t:R} {mixed:R} {(double)r:R} {(double)s:R} {(double)p:R}";
        }

        /// <summary>
        /// items[0] is a itself, so fromArray comes to 2 * m modulo 2^32. For int.MaxValue and 1,
        /// total wraps to int.MinValue and fromArray wraps back to 2.
        /// </summary>
        [Case(int.MaxValue, 1)] [Case(int.MinValue, 1)] [Case(-7, int.MinValue)] [Case(0, 0)]
        public static string IntOperands(int x, int m)
        {
            var a = new Body { Points = m };
            var items = new[] { a, new Body { Points = x } };
            int total = x + a.Points, less = x - a.Points, fromArray = total - items[1].Points + items[0].Points;
            return $"{total} {less} {fromArray} {less < 0} {total > fromArray}";
        }

        [Case(0.01, 4.0)] [Case(double.NaN, 1.0)] [Case(1e300, 1e300)] [Case(-3.3, 1.1)]
        public static string Products(double dt, double v)
        {
            var b = Make(1.25, 7.5);
            // The second element is b itself, but the loop reads only the first element through
            // the array.
            var others = new[] { Make(2.5, 0.5), b };
            for (int i = 0; i < 4; i++)
            {
                // dx is taken once, before b.X moves, so both velocity updates below use the same
                // distance. With dt = 0.01 the first pass has dx = -1.25, and b.Vx goes from
                // 0.3125 to about 0.31875.
                double dx = b.X - others[0].X;
                b.Vx -= dx * others[0].Mass * dt;
                others[0].Vx += dx * b.Mass * dt;
                b.X += dt * b.Vx;
                b.X -= v * dt;
                // Both factors are narrowed before the product. 1e300 becomes infinity as a float,
                // so in that case Fx turns infinite here and NaN two lines below, when negative
                // infinity is added.
                b.Fx += (float)v * (float)dt;
                b.Fv -= b.Fm * (float)dt;
                b.Fx += b.Fv * 0.1f;
                // Fm changes after its use above, so the passes see about 7.5, 4.2, 0.9 and -2.4,
                // and the last one pushes Fv the other way.
                b.Fm -= 3.3f;
            }
            return $"{b.X:R} {b.Vx:R} {others[0].Vx:R} {b.Fx:R} {b.Fv:R} {b.Fm:R}";
        }

        static double Logged(string what, double value) { Out.Line(what); return value; }

        /// <summary>
        /// x is printed with the step to show that a failing statement leaves it alone: 0 gives
        /// "null at 1 1.5" and 1 gives "null at 2 4.5". With 2 every step runs, and x ends at 4.5 -
        /// 4 = 0.5.
        /// </summary>
        [Case(0)] [Case(1)] [Case(2)]
        public static string NullObject(int which)
        {
            Body? a = which == 0 ? null : Make(2, 3);
            Body? b = which == 1 ? null : Make(4, 5);
            double dt = 0.5, x = 1.5;
            int step = 0;
            try
            {
                step = 1; x = x * a!.Mass;
                step = 2; x = x - b!.X;
                step = 3; a.Vx -= x * dt;
                step = 4; b.Fx += (float)x * (float)dt;
                step = 5; a.X += Logged("operand", x) * dt;
                step = 6; b.Points = step + b.Points;
                return $"done {x:R} {a.Vx:R} {b.Fx:R} {a.X:R} {b.Points}";
            }
            catch (NullReferenceException)
            {
                return "null at " + step + $" {x:R}";
            }
        }

        /// <summary>
        /// For 1 the product is already computed when b[1] turns out to be null, but x is not yet
        /// assigned, so the catch must print 3 and not 6. For 0 the result is 3 * 2 - 1 = 5.
        /// </summary>
        [Case(0)] [Case(1)]
        public static string NullElement(int i)
        {
            var b = new Body?[2];
            b[0] = Make(1, 2);
            double x = 3;
            try { x = x * b[0]!.Mass - b[i]!.X; return $"{x:R}"; }
            catch (NullReferenceException) { return "null element " + x; }
        }
    }

    public sealed class Link { public Link? Next; public bool Active; public int Count; public long Wide; public byte Small; }

    /// <summary>Branches on a field of an object (if (o.Active), while (node.Next != null)), which
    /// the translator fuses with the field's load: bool, int, long, byte and reference fields,
    /// a null object, and a loop along a chain.</summary>
    public static class FieldBranches
    {
        /// <summary>
        /// Nodes are added at the front, so the head has the highest i and the tail i = 0. Wide has
        /// its low 32 bits clear, so a test on half of it would take each value for zero; Small
        /// wraps, so i = 3 stores 44. With n = 0 the result is null despite the !.
        /// </summary>
        static Link Chain(int n)
        {
            Link? head = null;
            for (int i = 0; i < n; i++) head = new Link { Next = head, Active = i % 3 == 0, Count = i - 2, Wide = (long)i << 33, Small = (byte)(i * 100) };
            return head!;
        }

        /// <summary>
        /// Adds letters for each condition that holds, node by node. One node gives "ac0end 0";
        /// five give "ics,acs,is,ics,ac0end 4", where the node with i = 2 has a Count of 0 and so
        /// no c.
        /// </summary>
        [Case(1)] [Case(5)] [Case(9)]
        public static string Walk(int n)
        {
            string s = "";
            for (Link? l = Chain(n); l != null; l = l.Next)
            {
                if (l.Active) s += "a";
                if (!l.Active) s += "i";
                if (l.Count != 0) s += "c";
                if (l.Wide == 0) s += "0";
                if (l.Small != 0) s += "s";
                if (l.Next == null) s += "end";
                if (l.Next != null) s += ",";
            }
            int length = 0;
            var node = Chain(n);
            // Tests the field of node without a null check of node, so the chain needs at least
            // one link; length ends at n - 1.
            while (node.Next != null) { node = node.Next; length++; }
            return s + " " + length;
        }

        /// <summary>
        /// A branch that is taken changes step, so the result shows both failures and outcomes.
        /// With 0 and 1 it stops at steps 1 and 2; with 2, b.Count is -2 and the result is "done
        /// 40".
        /// </summary>
        [Case(0)] [Case(1)] [Case(2)]
        public static string NullObject(int which)
        {
            Link? a = which == 0 ? null : Chain(2);
            Link? b = which == 1 ? null : Chain(1);
            int step = 0;
            try
            {
                step = 1; if (a!.Active) step = 10;
                step = 2; if (b!.Next == null) step = 20;
                step = 3; if (a.Next!.Next != null) step = 30;
                step = 4; if (b.Count != 0) step = 40;
                return "done " + step;
            }
            catch (NullReferenceException)
            {
                return "null at " + step;
            }
        }
    }

    public static class ObjectsFromArrays
    {
        static Mover[] Make(int n)
        {
            var m = new Mover[n];
            for (int i = 0; i < n; i++) m[i] = new Mover { X = i * 100, Speed = i * 0.5 };
            return m;
        }

        /// <summary>
        /// i runs through the array while j stays put for 16 passes, so each pair comes up,
        /// including i == j, where both elements are one object and the stores must be seen by
        /// later reads.
        /// </summary>
        public static int Kernel()
        {
            Mover[] b = Make(16);
            int check = 0;
            for (int k = 0; k < 3000; k++)
            {
                int i = k & 15, j = (k >> 4) & 15;
                int d = b[i].X - b[j].X;
                // The mask turns a negative result into a value from 0 to 4095. At k = 1, d is
                // 100, so Vx becomes -6 & 0xfff = 4090 and X then becomes 100 + 1022 = 1122.
                b[i].Vx = (b[i].Vx - (d >> 4)) & 0xfff;
                b[i].X = (b[i].X + (b[i].Vx >> 2)) & 0xfff;
                b[j].Speed = b[i].Speed * 0.5 + b[j].Speed;
                check = (check + b[i].X) & 0xffffff;
            }
            return check + (int)b[3].Speed;
        }

        /// <summary>
        /// Only the first index can fail, since i &amp; 15 fits the 16 elements. Index 3 gives
        /// "300".
        /// </summary>
        [Case(3)] [Case(16)] [Case(-1)]
        public static string OutOfRange(int i)
        {
            Mover[] b = Make(16);
            try { return (b[i].X + b[i & 15].Vx).ToString(); }
            catch (IndexOutOfRangeException e) { return e.Message; }
        }

        [Case(0)] [Case(1)]
        public static string NullElement(int i)
        {
            var b = new Mover?[2];
            b[0] = new Mover { X = 4 };
            try { return (b[i]!.X + b[0]!.Vx).ToString(); }
            catch (NullReferenceException) { return "null element"; }
        }

        /// <summary>
        /// Here the array itself is null, so the access must raise NullReferenceException before
        /// any bounds check could matter.
        /// </summary>
        public static string NullArray()
        {
            Mover[]? b = null;
            try { return b![0].X.ToString(); }
            catch (NullReferenceException) { return "null array"; }
        }

        /// <summary>
        /// b[1] is null in both cases. With 1 the first store throws; with 0, X becomes 5 and Vx
        /// 15, then the test of the other element replaces Vx with -1, giving "5 -1 False".
        /// </summary>
        [Case(0)] [Case(1)]
        public static string ElementStoreAfterRead(int i)
        {
            var b = new Mover?[2];
            b[0] = new Mover { X = 4 };
            try
            {
                var seen = b[i];
                b[i]!.X = i + 5;
                b[i]!.Vx = b[i]!.X * 2 + b[0]!.X;
                b[0]!.Vx = b[1 - i] is null ? -1 : b[0]!.Vx;
                return b[i]!.X + " " + b[i]!.Vx + " " + (seen is null);
            }
            catch (NullReferenceException) { return "null element"; }
        }

        /// <summary>
        /// Array covariance lets a Mover[] stand as an object[]. The cast back checks the array's
        /// run-time type and yields the same array, so the sum is 200 + 100 = 300.
        /// </summary>
        public static int ThroughObjectArray()
        {
            object[] o = Make(3);
            Mover[] b = (Mover[])o;
            return b[2].X + b[1].X;
        }
    }

    /// <summary>
    /// Loops whose bodies end in a branch, a conditional value or a continue, so several paths meet
    /// at the increment.
    /// </summary>
    public static class LoopEnds
    {
        [Case(0)] [Case(5)] [Case(-3)]
        public static string IfElseAtTheEnd(int start)
        {
            int even = 0, odd = 0, pick = 0;
            long wide = 0;
            for (int i = start; i < 40; i++)
            {
                // i & 1 is 1 for negative odd numbers too, so the start of -3 is sorted correctly;
                // i % 2 would give -1 there.
                if ((i & 1) == 0) even += i; else odd -= i;
                pick = i % 3 == 0 ? i : i > 20 ? -i : pick + 1;
                // The nine passes from 31 to 39 triple the sum built so far. From a start of 0
                // that is 465 * 19683 = 9152595.
                wide = i > 30 ? wide * 3 : wide + i;
            }
            for (int k = 0; k < 16; k++)
            {
                // continue must still run k++. The remaining passes add 20 to odd, and 13, 14 and
                // 15 together flip the bits of 12 in even.
                if (k == 7) continue;
                if (k > 12) even ^= k; else odd += k > 3 ? 2 : 1;
            }
            return even + " " + odd + " " + pick + " " + wide;
        }

        public static string TernaryOfObjects()
        {
            string s = "";
            for (int i = 0; i < 6; i++)
            {
                string part = i % 2 == 0 ? "a" : i % 3 == 0 ? "b" : "c";
                // The int -i is widened to double only after the negation, so i = 0 gives 0 and
                // not negative zero.
                double d = i > 2 ? i * 0.5 : -i;
                s += part + d;
            }
            return s;
        }

        /// <summary>
        /// The inner continue drops one addend and the outer one drops only the ^= step, after the
        /// inner loop has run. With skip = 0, total is 4 after i = 1, then 4 + 3 = 7 and 7 ^ 8 = 15
        /// after i = 2.
        /// </summary>
        [Case(3)] [Case(0)]
        public static int NestedContinue(int skip)
        {
            int total = 0;
            for (int i = 0; i < 10; i++)
            {
                for (int j = 0; j < i; j++)
                {
                    if (j == skip) continue;
                    total += j % 4 == 1 ? 3 : j;
                }
                if (i == skip) continue;
                total ^= i << 2;
            }
            return total;
        }
    }

    public static class ConstantOperands
    {
        public static string ConstantStores()
        {
            var flags = new bool[5]; var bytes = new byte[3]; var signed = new sbyte[2]; var ints = new int[4]; var uints = new uint[2]; var levels = new Level[2];
            // The later store to flags[1] must win, which leaves only flags[3] true.
            flags[1] = true; flags[3] = true; flags[1] = false;
            bytes[0] = 255; bytes[2] = 7; signed[0] = -5; signed[1] = 127;
            ints[0] = -1; ints[3] = int.MinValue; uints[1] = 0xFFFFFFFF; levels[1] = Level.High;
            // Overwrites the -1 in ints[0], so the array ends as 42, 0, 42, int.MinValue. In the
            // output below levels[0] prints as 0, as no Level has that value.
            for (int i = 0; i < ints.Length; i += 2) ints[i] = 42;
            return string.Join(",", flags) + " " + string.Join(",", bytes) + " " + string.Join(",", signed) + " " + string.Join(",", ints) + " " + string.Join(",", uints) + " " + string.Join(",", levels);
        }

        /// <summary>
        /// Index 5 is one past the end and -1 lies before the start; both must throw at the first
        /// store. Index 2 gives "stored 9True".
        /// </summary>
        [Case(-1)] [Case(5)] [Case(2)]
        public static string ConstantStoreOutOfRange(int k)
        {
            var flags = new bool[5];
            var ints = new int[5];
            try { ints[k] = 9; flags[k] = true; return "stored " + ints[k] + flags[k]; }
            catch (IndexOutOfRangeException e) { return e.Message; }
        }

        public static string ConstantStoreIntoNull()
        {
            int[]? a = null;
            try { a![0] = 3; return "stored"; }
            catch (NullReferenceException) { return "null"; }
        }

        /// <summary>
        /// Integer division rounds toward zero and the remainder takes the sign of x: -7 / 2 is -3
        /// and -7 % 2 is -1, where a plain shift would give -4. Dividing by int.MinValue gives 0
        /// except for int.MinValue itself, which gives 1.
        /// </summary>
        [Case(7)] [Case(-7)] [Case(int.MinValue)] [Case(int.MaxValue)] [Case(0)]
        public static string DivideByConstants(int x) =>
            $"{x / 2} {x % 2} {x / -3} {x % -3} {x / 1} {x % 1} {x / 1000} {x % 16} {x / int.MinValue} {x % int.MinValue} {x / -2} {x % -2}";

        /// <summary>
        /// The quotient of int.MinValue and -1 does not fit an int and throws even in unchecked
        /// code. Each operation has its own try, so a failure of the first does not hide the
        /// second. For 5 the result is "-5 0".
        /// </summary>
        [Case(int.MinValue)] [Case(5)]
        public static string DivideByMinusOne(int x)
        {
            string r = "";
            try { r += x / -1; } catch (OverflowException) { r += "overflow"; }
            try { r += " " + x % -1; } catch (OverflowException) { r += " overflow"; }
            return r;
        }

        /// <summary>
        /// 4294967296 has its low 32 bits clear, so an index cut to int would wrongly hit element
        /// 0. In a 64-bit process it must fail the bounds check, as -1 does. For 3 and 9 the result
        /// is "7 True 0.5 s 0 7".
        /// </summary>
        [Case(3L)] [Case(-1L)] [Case(4294967296L)] [Case(9L)]
        public static string LongIndices(long i)
        {
            var a = new int[10]; var b = new bool[10]; var d = new double[10]; var s = new string[10];
            try
            {
                a[i] = 5; b[i] = true; d[i] = 0.5; a[i] += 2; s[i] = "s";
                return a[i] + " " + b[i] + " " + d[i] + " " + s[i] + " " + a[i / 2] + " " + a[(nint)i];
            }
            catch (IndexOutOfRangeException e) { return e.Message; }
        }
    }

    public static class ElementBranches
    {
        public static int[] Partition()
        {
            var a = new[] { 5, -3, 9, 9, 0, int.MinValue, 7, int.MaxValue, 2, -3, 8 };
            // The middle element, a[5], is int.MinValue, the smallest possible value. The first
            // swap brings it to a[0], where it then stops the downward scan; one swap is all that
            // happens.
            int lo = 0, hi = a.Length - 1, pivot = a[(lo + hi) >> 1];
            int i = lo, j = hi;
            while (i <= j)
            {
                while (a[i] < pivot) i++;
                while (a[j] > pivot) j--;
                // The scans may have crossed, so the order is checked again before the swap.
                // Moving both indices afterwards guarantees progress even when both elements equal
                // the pivot.
                if (i <= j) { int t = a[i]; a[i] = a[j]; a[j] = t; i++; j--; }
            }
            return a;
        }

        /// <summary>
        /// Tests each comparison with the element on the left and then on the right, so mirrored
        /// operators must agree. For x = 4 the element -5 gives "&lt;lGR", 4 gives "lgER" and 9
        /// gives "&gt;gLE".
        /// </summary>
        [Case(4)] [Case(-4)] [Case(0)]
        public static string EveryCondition(int x)
        {
            var a = new[] { -5, 0, 4, 9 };
            var e = new[] { Level.Low, Level.High };
            string s = "";
            for (int k = 0; k < a.Length; k++)
            {
                if (a[k] < x) s += "<"; if (a[k] <= x) s += "l"; if (a[k] > x) s += ">"; if (a[k] >= x) s += "g";
                if (x < a[k]) s += "L"; if (x <= a[k]) s += "E"; if (x > a[k]) s += "G"; if (x >= a[k]) s += "R";
                s += "|";
            }
            // Enums compare as signed ints, and a cast to an undefined value is legal: High is
            // above 0 and -4 but not above 4.
            if (e[1] > (Level)x) s += "enum";
            return s;
        }

        /// <summary>
        /// The loop condition itself does the failing read. For 2 the element is 3, which is not
        /// below 2, so the loop ends at once with "n=0".
        /// </summary>
        [Case(-1)] [Case(4)] [Case(2)]
        public static string OutOfRange(int k)
        {
            var a = new[] { 1, 2, 3, 4 };
            int limit = 2;
            try { int n = 0; while (a[k] < limit + n) n++; return "n=" + n; }
            catch (IndexOutOfRangeException e) { return e.Message; }
        }

        public static string NullArray()
        {
            int[]? a = null;
            int x = 3;
            try { return a![0] > x ? "greater" : "not"; }
            catch (NullReferenceException) { return "null"; }
        }
    }

    public static class MaskedIndices
    {
        public static int RingBuffer()
        {
            var ring = new int[16];
            int sum = 0;
            for (int i = 0; i < 100; i++)
            {
                // Reads the slot after the one it writes, which holds the oldest value, stored 15
                // passes earlier, or 0 during the first 15 passes.
                ring[i & 15] = i * 3 + (ring[(i + 1) & 15] >> 1);
                sum += ring[i & 15] & 255;
                long wide = i * 7L;
                sum ^= ring[wide & 15];
            }
            return sum;
        }

        /// <summary>
        /// A mask removes the need for a bounds check only if it is non-negative and below the
        /// length of 8, as 7 is. Masks 31 and -1 fail at i = 9 after "10,13,16,", and -16 reads
        /// element 0 six times before failing at i = 18.
        /// </summary>
        [Case(31)] [Case(-1)] [Case(-16)] [Case(7)]
        public static string MaskBeyondTheArray(int mask)
        {
            var a = new[] { 10, 11, 12, 13, 14, 15, 16, 17 };
            string s = "";
            try
            {
                for (int i = 0; i < 40; i += 3) s += a[i & mask] + ",";
                return s;
            }
            catch (IndexOutOfRangeException e) { return s + e.Message; }
        }

        /// <summary>
        /// The index is always within 0 to 3, but the null check is still needed.
        /// </summary>
        public static string NullArray()
        {
            int[]? a = null;
            int i = 5;
            try { return a![i & 3].ToString(); }
            catch (NullReferenceException) { return "null"; }
        }

        /// <summary>
        /// i is declared outside the try so that the catch can report it. Masks 31 and -1 fail at i
        /// = 8, and the array printed then must hold the stores of the eight finished passes.
        /// </summary>
        [Case(7)] [Case(31)] [Case(-1)]
        public static string MaskedStores(int mask)
        {
            var a = new int[8];
            int i = 0;
            try
            {
                for (i = 0; i < 20; i++) { a[i & mask] = i * 3 + (a[(i + 1) & 7] >> 1); a[i & 7] = a[i & mask] + 1; }
                return string.Join(",", a);
            }
            catch (IndexOutOfRangeException e) { return i + " " + e.Message + " " + string.Join(",", a); }
        }

        public static string MaskedStoreIntoNull()
        {
            int[]? a = null;
            int i = 9, calls = 0;
            // In a plain assignment the right side is evaluated before the array is checked, so
            // calls is already 1 and the result is "null after 1".
            try { a![i & 3] = ++calls; return "stored"; }
            catch (NullReferenceException) { return "null after " + calls; }
        }
    }

    public static class Sums
    {
        [Case(3, 4)] [Case(int.MaxValue, 1)] [Case(int.MinValue, -1)] [Case(-5, 5)] [Case(int.MaxValue, 0)]
        public static string ThreeTerms(int i, int j)
        {
            int a = i + j + 1, b = i + j - 7, c = (i + j) * (i + j + 1) / 2 + i + 1, d = i - j + 2;
            int e = i + j;
            // For 3 and 4, e is 7 and f is 15.
            int f = e + 1 + e;
            // The sum wraps as an int and is widened afterwards: int.MaxValue and 1 give
            // -2147483647, not 2147483649.
            long widened = i + j + 1;
            // The sum may wrap, so this must not be rewritten as a comparison of i + j with a
            // constant: for 3 and 4 it is false.
            bool positive = i + j + int.MaxValue > 0;
            return $"{a} {b} {c} {d} {f} {i + j + int.MaxValue} {i + j + int.MinValue} {widened} {positive}";
        }

        [Case(1)] [Case(-1)] [Case(int.MinValue)] [Case(0x12345678)]
        public static string ScaledAndShifted(int x)
        {
            uint u = (uint)x;
            // The product and sum wrap in 32 bits before widening. For int.MinValue the odd factor
            // leaves the value unchanged, so the result is -2147471303.
            long wideProduct = x * 1103515245 + 12345;
            bool negative = x * 3 + 1 < 0;
            int seed = x;
            for (int i = 0; i < 5; i++) seed = (seed * 1103515245 + 12345) & 0x7fffffff;
            // The same shift copies the sign bit for x but brings in zeros for u: with x = -1, (x
            // >> 31) & 7 is 7 while (u >> 31) & 1 is 1.
            return $"{(x >> 16) & 0xff} {(x >> 28) & -1} {(x >> 31) & 7} {(u >> 16) & 0xff} {(u >> 31) & 1} {x * 7 - 3} {x * -2 + int.MaxValue} {wideProduct} {negative} {seed}";
        }

        // (x * c) & k: the product wraps in 32 bits before the mask; a negative mask keeps the sign.
        [Case(1)] [Case(-1)] [Case(int.MinValue)] [Case(0x12345678)] [Case(int.MaxValue)]
        public static string ScaledAndMasked(int x)
        {
            long widened = (x * 7) & -2;
            bool negative = ((x * 3) & int.MinValue) != 0;
            int slot = 0;
            for (int i = 0; i < 5; i++) slot = ((slot + x) * 1103515245) & 0x3f;
            int[] table = { 10, 20, 30, 40 };
            // The masks limit the indices to 0 to 3 and to 0 or 2, even for negative products. For
            // x = 1 they are 3 and 2, so read is 40 + 30 = 70.
            int read = table[(x * 7) & 3] + table[(x * -5) & 2];
            // The mask 0xffff0000L is a long, so the wrapped int product is sign-extended first
            // and its upper half then cleared: x = -1 gives 4294901760, not -65536.
            return $"{(x * 7) & 63} {(x * 65537) & 0x7fffffff} {(x * -3) & -16} {(x * 0x10000) & 0xffff0000L} {widened} {negative} {slot} {read}";
        }
    }

    public static class Constants
    {
        /// <summary>
        /// Walks four states driven by a pseudo-random input. States 1, 2 and 3 add 1, 2 and 5 to
        /// the score, and as no transition leaves the range 0 to 3, the default branch is not
        /// reached.
        /// </summary>
        [Case(0)] [Case(1)] [Case(2)] [Case(-7)] [Case(123456)]
        public static int StateMachine(int seed)
        {
            int state = 0, score = 0;
            for (int i = 0; i < 500; i++)
            {
                seed = (seed * 1103515245 + 12345) & 0x7fffffff;
                // Takes two bits from the middle of seed, so input is 0 to 3. The mask above keeps
                // seed from being negative.
                int input = (seed >> 16) & 3;
                switch (state)
                {
                    case 0: state = input == 0 ? 1 : 0; break;
                    case 1: state = input == 1 ? 2 : input == 2 ? 0 : 1; score += 1; break;
                    case 2: state = input == 3 ? 3 : 1; score += 2; break;
                    case 3: state = 0; score += 5; break;
                    default: score -= 1000; break;
                }
                bool negative = seed == -1;
                // Compares two bools after the switch, so state is the new one: the point is also
                // given when input is not 2 and state is not 1.
                bool same = (input == 2) == (state == 1);
                score += (negative ? 100 : 0) + (same ? 1 : 0);
            }
            return score;
        }

        /// <summary>
        /// 0x1_0000_0005 shares its low 32 bits with 5, so a comparison of only that half would
        /// wrongly add "five" as well.
        /// </summary>
        [Case(5L)] [Case(-1L)] [Case(0x1_0000_0005L)] [Case(0L)]
        public static string Longs(long l) => (l == 5 ? "five " : "") + (l == -1 ? "minus one " : "") + (l == 0x1_0000_0005L ? "big " : "") + (l == 0 ? "zero" : "");

        /// <summary>
        /// 2 and 3 share one result; -1 and 10 lie on either side of the listed values and must
        /// both reach the default.
        /// </summary>
        [Case(0)] [Case(3)] [Case(-1)] [Case(10)]
        public static string SwitchOnArgument(int k)
        {
            switch (k)
            {
                case 0: return "zero";
                case 1: return "one";
                case 2: case 3: return "two or three";
                default: return "other " + k;
            }
        }
    }
}
