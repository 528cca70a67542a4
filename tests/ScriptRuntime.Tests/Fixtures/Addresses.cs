// Managed pointers: ldloca/ldarga, ldflda/ldsflda, ldelema, ref returns and ref locals, the
// indirect loads and stores (ldind.*/stind.*) of every type, ref/out/in parameters.
using System;
using System.Threading;

namespace Fixtures.Addresses
{
    public struct Point { public int X, Y; public override string ToString() => $"({X},{Y})"; }

    /// <summary>
    /// Volatile fields make the compiler put the volatile. prefix before each load and store, for
    /// instance and static fields alike.
    /// </summary>
    public sealed class Flag { public volatile bool Done; public volatile int Count; public static volatile string? Last; }

    public sealed class Holder { public int Value; public long Wide; public Point P; public string Name = "n"; public static int Shared; public static Point SharedPoint; }

    public static class ByAddress
    {
        static void Inc(ref int x) => x++;
        static void Set(out int x, int v) => x = v;
        /// <summary>
        /// The in parameter passes an address but allows only reads through it, so the caller's
        /// variable keeps its value.
        /// </summary>
        static int Read(in int x) => x * 2;
        static void Swap<T>(ref T a, ref T b) { T t = a; a = b; b = t; }
        /// <summary>
        /// Returns the address of the chosen variable, not its value, so a write through the result
        /// changes the caller's a or b.
        /// </summary>
        static ref int Pick(ref int a, ref int b, bool first) => ref first ? ref a : ref b;
        static void Move(ref Point p, int dx) { p.X += dx; p.Y -= dx; }

        public static string Locals()
        {
            // Two increments make a 3, the swap gives a = 2 and b = 3, and r then aliases b. The
            // result is "2 99 40 80".
            int a = 1, b = 2;
            Inc(ref a); Inc(ref a);
            Set(out int c, 40);
            Swap(ref a, ref b);
            ref int r = ref Pick(ref a, ref b, false);
            r = 99;
            return $"{a} {b} {c} {Read(in c)}";
        }

        [Case(5)] [Case(-3)]
        public static int Arguments(int x)
        {
            // Both the ref call and rx point at the argument slot itself: 5 becomes 6, then 60,
            // and -3 becomes -2, then -20.
            Inc(ref x);
            ref int rx = ref x;
            rx *= 10;
            return x;
        }

        public static string Fields()
        {
            // Expected on a first run: "6 swapped 1 (3,-103) 2 (7,-7)". The Holder instance is new
            // on each call, but the static fields keep their values, so a second run against the
            // same loaded type would give 4 and (14,-14).
            var h = new Holder();
            Inc(ref h.Value);
            Interlocked.Add(ref h.Value, 5);
            Interlocked.Exchange(ref h.Name, "swapped");
            Interlocked.Increment(ref h.Wide);
            Move(ref h.P, 3);
            Inc(ref Holder.Shared); Inc(ref Holder.Shared);
            Move(ref Holder.SharedPoint, 7);
            // The address reaches into a struct nested in an object, so the subtraction must land
            // in h.P and not in a copy: -3 - 100 = -103.
            ref int field = ref h.P.Y;
            field -= 100;
            return $"{h.Value} {h.Name} {h.Wide} {h.P} {Holder.Shared} {Holder.SharedPoint}";
        }

        public static string ArrayElements()
        {
            // Gives "1,3,3 (8,0) (4,-4) ba". Struct elements are changed in place through their
            // address, and swapping the strings exchanges references in the array.
            int[] ints = { 1, 2, 3 };
            Point[] points = new Point[2];
            string[] strings = { "a", "b" };
            Inc(ref ints[1]);
            Move(ref points[1], 4);
            Swap(ref strings[0], ref strings[1]);
            ref Point p = ref points[0];
            p.X = 8;
            return $"{string.Join(",", ints)} {points[0]} {points[1]} {strings[0]}{strings[1]}";
        }

        public static string IndirectOfEveryType()
        {
            // Values sit at or near type limits so that a load with the wrong width or sign shows
            // up. Doubling wraps 255 to 254, 65535 to 65534 and 4000000000 to 3705032704, while
            // ulong.MaxValue becomes 18446744073709551614.
            sbyte sb = -1; byte b = 255; short s = -2; ushort us = 65535; int i = -3; uint ui = 4000000000; long l = -4; ulong ul = ulong.MaxValue;
            float f = 1.5f; double d = 2.5; char c = 'x'; bool t = true; nint n = -5; object o = "obj";
            Twice(ref sb); Twice(ref b); Twice(ref s); Twice(ref us); Twice(ref i); Twice(ref ui); Twice(ref l); Twice(ref ul);
            Twice(ref f); Twice(ref d); Twice(ref c); Twice(ref t); Twice(ref n); Twice(ref o);
            return $"{sb} {b} {s} {us} {i} {ui} {l} {ul} {f} {d} {c} {t} {n} {o}";
        }

        /// <summary>
        /// A ref argument must match its parameter type exactly, so overload resolution picks one
        /// body per type. Types smaller than int are widened for the arithmetic and cast back
        /// before the store, which drops the high bits.
        /// </summary>
        static void Twice(ref sbyte v) => v = (sbyte)(v * 2);
        static void Twice(ref byte v) => v = (byte)(v * 2);
        static void Twice(ref short v) => v = (short)(v * 2);
        static void Twice(ref ushort v) => v = (ushort)(v * 2);
        static void Twice(ref int v) => v *= 2;
        static void Twice(ref uint v) => v *= 2;
        static void Twice(ref long v) => v *= 2;
        static void Twice(ref ulong v) => v *= 2;
        static void Twice(ref float v) => v *= 2;
        static void Twice(ref double v) => v *= 2;
        static void Twice(ref char v) => v = (char)(v + 1);
        static void Twice(ref bool v) => v = !v;
        static void Twice(ref nint v) => v *= 2;
        /// <summary>
        /// Replaces the reference held by the caller with a new string, here "objobj".
        /// </summary>
        static void Twice(ref object v) => v = v.ToString() + v;

        public static string RefToStructThis()
        {
            var p = new Point { X = 1, Y = 2 };
            ref Point rp = ref p;
            rp.X = 10;
            // Reading through rp copies the whole struct, so copy.Y = 50 leaves p alone: "(10,2)
            // (10,50)".
            Point copy = rp;
            copy.Y = 50;
            return $"{p} {copy}";
        }

        public static string VolatileFields()
        {
            var f = new Flag();
            // Each += is a volatile load followed by a volatile store; 0 + 1 + 2 gives 3, and the
            // result is "True 3 last3".
            for (int i = 0; i < 3; i++) f.Count += i;
            f.Done = f.Count == 3;
            Flag.Last = "last" + f.Count;
            return $"{f.Done} {f.Count} {Flag.Last}";
        }

        public static int OutOfHostMethods()
        {
            // The host writes into script locals through out. A failed parse stores 0, so the sum
            // is 123 + 0 + 0.
            int.TryParse("123", out int parsed);
            bool ok = int.TryParse("x", out int bad);
            return parsed + bad + (ok ? 1000 : 0);
        }
    }
}
