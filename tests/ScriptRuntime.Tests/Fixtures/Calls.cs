// Calls of every kind: call, callvirt (virtual, sealed, on interfaces, on null), newobj of
// classes and structs, ldftn/ldvirtftn (through delegates), constrained. calls on generic
// receivers (structs, classes, enums, boxed and in place), params, optional and named arguments,
// local functions, static lambdas, recursion and mutual recursion.
using System;
using System.Collections.Generic;

namespace Fixtures.Calls
{
    public interface ICounter { int Next(); string Describe(); }

    public struct StructCounter : ICounter
    {
        private int _n;
        public int Next() => ++_n;
        public string Describe() => "struct " + _n;
        public override string ToString() => "SC" + _n;
        public override int GetHashCode() => _n * 31;
    }

    public class ClassCounter : ICounter
    {
        protected int N;
        public virtual int Next() => ++N;
        public string Describe() => GetType().Name + " " + N;
        public override string ToString() => "CC" + N;
    }

    public sealed class DoubleCounter : ClassCounter { public override int Next() { N += 2; return N; } }

    public enum Mode { Off, On }

    public class Base
    {
        public virtual string Who() => "base";
        public string CallWho() => Who();
        [Case("m")] public static string Make(string s) => "[" + s + "]";
    }

    public class Derived : Base { public override string Who() => "derived:" + base.Who(); }

    public static class Kinds
    {
        public static string StaticInstanceVirtual()
        {
            Base b = new Derived();
            return Base.Make(b.Who()) + b.CallWho() + new Base().Who();
        }

        public static string NonVirtualCallOnNull()
        {
            Base? b = null;
            try { return b!.Who(); }
            catch (NullReferenceException) { return "null receiver"; }
        }

        static int Run<T>(ref T counter) where T : ICounter { counter.Next(); return counter.Next(); }
        static string Text<T>(T value) => value!.ToString() + "/" + value.Equals(value);
        static int Hash<T>(T value) where T : struct => value.GetHashCode();

        public static string ConstrainedOnStructInPlace()
        {
            var s = new StructCounter();
            int r = Run(ref s);
            ICounter boxed = s;
            boxed.Next();
            return $"{r} {s.Describe()} {boxed.Describe()} {s}";
        }

        public static string ConstrainedOnClass() { ClassCounter c = new DoubleCounter(); int r = Run(ref c); return r + " " + c.Describe(); }

        public static string ConstrainedToStringAndHash() => Text(new StructCounter()) + " " + Text(Mode.On) + " " + Text(42) + " " + Text("s") + " " + Text(new ClassCounter())
            + " " + Hash(new StructCounter()) + Hash(Mode.On) + Hash(7L) + Hash('c');

        public static string EnumHostMethods() { Mode m = Mode.On; return m.ToString() + m.CompareTo(Mode.Off) + m.HasFlag(Mode.Off) + Enum.GetName(typeof(Mode), 0); }

        static int Sum(params int[] values) { int s = 0; foreach (int v in values) s += v; return s; }
        static string Optional(int a, string b = "dflt", double c = 1.5) => $"{a}{b}{c}";

        public static string ParamsAndOptional() => $"{Sum()} {Sum(1)} {Sum(1, 2, 3)} {Sum(new[] { 4, 5 })} {Optional(1)} {Optional(2, c: 3)} {Optional(b: "n", a: 3)}";

        [Case(10)] [Case(20)]
        public static long Recursion(int n) { return Fib(n) + (IsEven(n) ? 1 : 0); }
        static long Fib(int n) => n < 2 ? n : Fib(n - 1) + Fib(n - 2);
        static bool IsEven(int n) => n == 0 || IsOdd(n - 1);
        static bool IsOdd(int n) => n != 0 && IsEven(n - 1);

        public static int LocalFunctions()
        {
            int captured = 5;
            int Add(int x) => x + captured;
            static int Twice(int x) => x * 2;
            captured++;
            return Add(Twice(3));
        }

        public static string StructConstructors()
        {
            var a = new KeyValuePair<string, int>("k", 1);
            var b = new StructCounter();
            var c = new DateTime(2020, 1, 2, 3, 4, 5);
            return $"{a.Key}{a.Value} {b} {c:O}";
        }

        public static int ManyArguments() => Many(1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20);
        static int Many(int a, int b, int c, int d, int e, int f, int g, int h, int i, int j, int k, int l, int m, int n, int o, int p, int q, int r, int s, int t)
            => a - b + c - d + e - f + g - h + i - j + k - l + m - n + o - p + q - r + s * t;

        public static string VirtualDelegates()
        {
            Base b = new Derived();
            Func<string> f = b.Who;      // ldvirtftn
            Func<string> g = new Base().Who;
            Func<string, string> h = Base.Make; // ldftn
            return f() + g() + h("x");
        }

        public static string CallsThroughObject()
        {
            object o = new Derived();
            object boxed = 17;
            return o.ToString()! + boxed.ToString() + boxed.Equals(17) + o.GetHashCode().GetType().Name;
        }
    }

    /// <summary>Virtual and interface call sites that meet one, two, three and more receiver types
    /// in turn, script classes and host objects mixed, so that each site's remembered types change.</summary>
    public static class ReceiverMixes
    {
        public abstract class Shape { public abstract int Size(int k); public virtual string Name => "shape"; }
        public sealed class Small : Shape { public override int Size(int k) => k + 1; }
        public sealed class Large : Shape { public override int Size(int k) => k * 2; public override string Name => "large"; }
        public class Odd : Shape { public override int Size(int k) => k ^ 5; }
        public sealed class Odder : Odd { public override int Size(int k) => base.Size(k) - 1; public override string Name => "odder"; }
        public sealed class Named : IFormattable { public string ToString(string f, IFormatProvider p) => "named:" + f; }

        static int SizeOf(Shape s, int k) => s.Size(k);

        public static string Rotations()
        {
            var shapes = new Shape[] { new Small(), new Large(), new Odd(), new Odder() };
            var sb = new System.Text.StringBuilder();
            foreach (int period in new[] { 1, 2, 3, 4 })
            {
                int acc = 0;
                for (int i = 0; i < 24; i++)
                    acc = acc * 7 + SizeOf(shapes[(i / (period == 4 ? 5 : 1)) % period], i) & 0xffff;
                sb.Append(acc).Append(' ');
            }
            foreach (var s in shapes) sb.Append(s.Name).Append(' ');
            return sb.ToString();
        }

        public static string HostAndScriptReceivers()
        {
            var formattables = new IFormattable[] { new Named(), 12.5, new Named(), 7, DateTime.MinValue, new Named() };
            var parts = new System.Collections.Generic.List<string>();
            for (int round = 0; round < 2; round++)
                foreach (var f in formattables)
                    parts.Add(f.ToString("0", System.Globalization.CultureInfo.InvariantCulture));
            return string.Join(",", parts);
        }
    }
}
