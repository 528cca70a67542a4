// Script-defined types: classes and abstract classes, structs with value semantics (copies on
// assignment, passing and return; ref/out/in), enums, interfaces with explicit and generic and
// default implementations, nested types, and the virtual/override/new slot rules.
using System;
using System.Collections.Generic;
using System.Linq;

namespace Fixtures.Types
{
    public abstract class Shape
    {
        /// <summary>
        /// Base constructors finish before derived bodies run, so new Square(4) passes "Shape ctor
        /// square" to Out.Line first and "Rect ctor" second.
        /// </summary>
        protected Shape(string name) { Name = name; Out.Line("Shape ctor " + name); }
        public string Name { get; }
        public abstract double Area();
        /// <summary>
        /// Area is dispatched on the run-time type, so a Rect of 2 by 3 gives "rect 6.0" although
        /// this body sits in the base class.
        /// </summary>
        public virtual string Describe() => $"{Name} {Area():F1}";
        public override string ToString() => "Shape:" + Name;
    }

    public class Rect : Shape
    {
        public Rect(double w, double h) : this("rect", w, h) { }
        protected Rect(string name, double w, double h) : base(name) { W = w; H = h; Out.Line("Rect ctor"); }
        public double W, H;
        public override double Area() => W * H;
    }

    public sealed class Square : Rect
    {
        public Square(double s) : base("square", s, s) { }
        /// <summary>
        /// The base call is non-virtual and lands in Shape.Describe, since Rect has no override;
        /// without "base." the method would call itself without end.
        /// </summary>
        public override string Describe() => "square! " + base.Describe();
    }

    public struct Money
    {
        public long Cents;
        public string Currency;
        public Money(long cents, string currency) { Cents = cents; Currency = currency; }
        /// <summary>
        /// Changes the receiver in place, so the effect lasts only if the caller holds the variable
        /// itself and not a copy.
        /// </summary>
        public void Add(long c) => Cents += c;
        public readonly Money Doubled() => new Money(Cents * 2, Currency);
        /// <summary>
        /// D2 pads the remainder to two digits, so 5 cents print as 0.05 and 150 as 1.50.
        /// </summary>
        public override string ToString() => $"{Cents / 100}.{Cents % 100:D2} {Currency}";
    }

    /// <summary>
    /// Assigning a Line duplicates both Money values but copies just the reference in Shared, so
    /// both copies see one array.
    /// </summary>
    public struct Line { public Money From; public Money To; public int[] Shared; }

    [Flags] public enum Perm { None = 0, Read = 1, Write = 2, Exec = 4, All = Read | Write | Exec }
    /// <summary>
    /// Members without a value count up from Neg, so Zero is -4 and One is -3, whatever their names
    /// suggest.
    /// </summary>
    public enum Small : sbyte { Neg = -5, Zero, One }

    /// <summary>
    /// The default Polite calls Greet on the implementing object. A class without its own Polite,
    /// such as Greeter, offers it through an IGreeter reference and not through the class type.
    /// </summary>
    public interface IGreeter { string Greet(string who); string Polite(string who) => "Dear " + Greet(who); }
    public interface IStore<T> { void Put(T item); T Take(); int Count { get; } }
    public interface ILeft { string Side(); }
    public interface IRight { string Side(); }

    public class Greeter : IGreeter { public string Greet(string who) => "hi " + who; }
    public class PoliteGreeter : IGreeter { public string Greet(string who) => "hello " + who; public string Polite(string who) => "Most honoured " + who; }

    /// <summary>
    /// Three separate methods share one name: the static type of the reference, ILeft, IRight or
    /// Both, picks which one runs.
    /// </summary>
    public sealed class Both : ILeft, IRight
    {
        string ILeft.Side() => "left";
        string IRight.Side() => "right";
        public string Side() => "public";
    }

    public sealed class Stack<T> : IStore<T>
    {
        private readonly List<T> _items = new();
        public void Put(T item) => _items.Add(item);
        /// <summary>
        /// Last in, first out. On an empty stack the index is out of range and the read throws
        /// before anything is removed.
        /// </summary>
        public T Take() { T t = _items[^1]; _items.RemoveAt(_items.Count - 1); return t; }
        /// <summary>
        /// The factor of 100 shows which Count was reached: with one item, a call through
        /// IStore&lt;T&gt; gives 100 and one through Stack&lt;T&gt; gives 1.
        /// </summary>
        int IStore<T>.Count => _items.Count * 100;
        public int Count => _items.Count;
    }

    public class Outer
    {
        private int _secret = 3;
        public class Inner { public int Peek(Outer o) => o._secret; public class Deeper { public string Where => nameof(Deeper); } }
        private struct Hidden { public int V; }
        /// <summary>
        /// The copy is incremented to 5 while h keeps 4, so the result is 45; shared storage would
        /// give 55.
        /// </summary>
        public static int UseHidden() { var h = new Hidden { V = 4 }; Hidden copy = h; copy.V++; return h.V * 10 + copy.V; }
    }

    public class A { public virtual string M() => "A.M"; public string N() => "A.N"; public virtual string P() => "A.P"; }
    /// <summary>
    /// M reuses the slot of A. N and P merely hide theirs, and P opens a new virtual slot that
    /// later overrides fill.
    /// </summary>
    public class B : A { public override string M() => "B.M"; public new string N() => "B.N"; public new virtual string P() => "B.P"; }
    /// <summary>
    /// P overrides the slot opened in B, so a call through an A reference still reaches A.P.
    /// </summary>
    public class C : B { public override string M() => "C.M+" + base.M(); public override string P() => "C.P"; }

    public static class Classes
    {
        public static string Hierarchy()
        {
            Shape[] shapes = { new Rect(2, 3), new Square(4) };
            var parts = new List<string>();
            foreach (Shape s in shapes) parts.Add(s.Describe() + " " + s);
            return string.Join(" | ", parts);
        }

        public static string[] VirtualNewOverride()
        {
            C c = new C(); B b = c; A a = c;
            // One object is seen through three static types. M gives "C.M+B.M" each time, N gives
            // A.N, B.N, B.N, and P gives A.P, C.P, C.P.
            return new[] { a.M(), b.M(), c.M(), a.N(), b.N(), c.N(), a.P(), b.P(), c.P() };
        }

        /// <summary>
        /// Concatenates the private field read by Inner (3), the type name and 45, giving
        /// "3Deeper45".
        /// </summary>
        public static string Nested() => new Outer.Inner().Peek(new Outer()) + new Outer.Inner.Deeper().Where + Outer.UseHidden();

        public static string AbstractInstantiationAndNullFields() { var r = new Rect(1, 1); Shape s = r; return (s as Square == null) + " " + (s is Rect) + " " + r.W; }
    }

    public static class Structs
    {
        /// <summary>
        /// The parameter is a copy, so the added 1000 is lost on return; MutateRef makes the same
        /// call on the caller's variable.
        /// </summary>
        static void Mutate(Money m) => m.Add(1000);
        static void MutateRef(ref Money m) => m.Add(1000);
        static void Create(out Money m) => m = new Money(5, "EUR");
        static long ReadIn(in Money m) => m.Cents;
        static Money Return(Money m) { m.Add(1); return m; }

        public static string CopySemantics()
        {
            var a = new Money(150, "USD");
            Money b = a;
            // From here b goes its own way: 200 now and 1200 after MutateRef, while a stays at 150
            // and c, returned from a changed copy, holds 151.
            b.Add(50);
            Mutate(a);
            Money c = Return(a);
            MutateRef(ref b);
            Create(out Money d);
            return $"{a} | {b} | {c} | {d} | {ReadIn(in a)} | {a.Doubled()}";
        }

        public static string NestedStructCopies()
        {
            var line = new Line { From = new Money(1, "A"), To = new Money(2, "B"), Shared = new[] { 0 } };
            Line copy = line;
            copy.From.Add(100);
            // Writes through the shared array, so line.Shared[0] also reads 9, whereas
            // copy.From.Add above left line.From at 1.
            copy.Shared[0] = 9;
            Line[] lines = { line, copy };
            // An array element is a variable, so Add changes it in place to 7; line.To stays at 2.
            lines[0].To.Add(5);
            var list = new List<Line> { line };
            // The list indexer returns a copy, so adding 77 to it leaves list[0].To at 2.
            Line fromList = list[0];
            fromList.To.Add(77);
            return $"{line.From} {copy.From} {line.Shared[0]} {lines[0].To} {line.To} {list[0].To}";
        }

        public static string StructsInCollections()
        {
            var dict = new Dictionary<string, Money> { ["a"] = new Money(1, "X") };
            Money m = dict["a"];
            m.Add(10);
            // The changed copy must be stored to be kept; "a" still holds 1 while "b" holds 11.
            dict["b"] = m;
            return $"{dict["a"]} {dict["b"]} {dict.Count}";
        }

        /// <summary>
        /// Money has no Equals of its own, so ValueType.Equals compares the fields and returns
        /// false for null.
        /// </summary>
        public static bool StructEquality() { var a = new Money(1, "X"); var b = new Money(1, "X"); var c = new Money(2, "X"); return a.Equals(b) && !a.Equals(c) && !a.Equals(null); }
    }

    public static class Enums
    {
        public static string Flags()
        {
            Perm p = Perm.Read | Perm.Exec;
            p |= Perm.Write;
            // The value goes 5, 7, 6, printed as "Write, Exec". (Perm)8 matches no member and
            // prints as a number.
            p &= ~Perm.Read;
            return $"{p} {(int)p} {p.HasFlag(Perm.Write)} {Perm.All} {(Perm)8} {Perm.None}";
        }

        /// <summary>
        /// Incrementing -5 gives -4, which is Zero. Subtracting two members yields the numeric
        /// distance, here 2.
        /// </summary>
        public static string Underlying() { Small s = Small.Neg; s++; return $"{s} {(sbyte)s} {Small.One - Small.Neg} {Enum.GetUnderlyingType(typeof(Small)).Name} {s.CompareTo(Small.One)}"; }

        [Case(0)] [Case(1)] [Case(7)] [Case(12)]
        public static string Conversion(int v) => ((Perm)v).ToString() + " " + Enum.IsDefined(typeof(Perm), v);

        /// <summary>
        /// A failed TryParse leaves p at its default, None, so the text ends in "FalseNone".
        /// </summary>
        public static string Parse() => Enum.Parse<Perm>("Read, Write").ToString() + Enum.TryParse<Perm>("nope", out var p) + p;

        public sealed class Failure : Exception { public Failure() : base("failed") { } }
        /// <summary>
        /// Each construction of Holder&lt;T&gt; has its own Stage type, so Holder&lt;int&gt;.Stage
        /// and Holder&lt;string&gt;.Stage are distinct although their values match.
        /// </summary>
        public sealed class Holder<T> { public enum Stage : short { Idle = 2, Busy = 5 } public Stage Current = Stage.Busy; public T? Item; }

        /// <summary>An exception class nested in a script class, seen through GetType (which
        /// Exception declares again); an enum nested in a generic class, boxed, formatted and parsed.</summary>
        public static string NestedInGenericAndExceptions()
        {
            Exception e = new Failure();
            Type failure = e.GetType();
            var holder = new Holder<int>();
            object stage = holder.Current;
            var other = new Holder<string>();
            return $"{failure.Name} {failure.FullName} {failure.IsNested} {failure.DeclaringType?.Name} {e.Message} | {stage} {stage.GetType().Name} {holder.Current} " +
                $"{Enum.Parse<Holder<int>.Stage>("Idle")} {string.Join(",", Enum.GetNames(typeof(Holder<int>.Stage)))} {(short)other.Current} {other.Current == Holder<string>.Stage.Busy} {Holder<int>.Stage.Idle:D}";
        }

        /// <summary>
        /// On is 2 to the power 40, which needs the long underlying type; cutting it to 32 bits
        /// would leave 0.
        /// </summary>
        public enum Mode : long { Off = -1, On = 1L << 40 }
        [Flags] public enum Bits : byte { A = 1, B = 2 }
        public sealed class Deeper { public enum Phase { Start, End } }

        /// <summary>Enums nested in a script class, and in a class nested in it: their own names,
        /// boxed, formatted, parsed and listed (the second one used before the first).</summary>
        public static string Nested()
        {
            object bits = Bits.A | Bits.B, mode = Mode.On, phase = Deeper.Phase.End;
            // FullName joins nesting levels with a plus sign, so Phase ends in
            // "Enums+Deeper+Phase".
            Type[] types = { bits.GetType(), mode.GetType(), phase.GetType(), typeof(Mode) };
            return string.Join(" ", types.Select(t => t.Name + "|" + t.FullName + "|" + t.IsNested)) +
                $" {bits} {mode} {phase} {Enum.Parse<Mode>("On") == Mode.On} {string.Join(",", Enum.GetNames(typeof(Deeper.Phase)))} {Enum.GetUnderlyingType(typeof(Mode)).Name} {mode is Mode} {(long)(Mode)mode}";
        }
    }

    public static class Interfaces
    {
        public static string[] Dispatch()
        {
            IGreeter g1 = new Greeter(), g2 = new PoliteGreeter();
            var both = new Both();
            // g1.Polite falls back to the interface body and gives "Dear hi b"; g2 supplies its
            // own and never reaches Greet.
            return new[] { g1.Greet("a"), g1.Polite("b"), g2.Polite("c"), ((ILeft)both).Side(), ((IRight)both).Side(), both.Side() };
        }

        public static string GenericInterface()
        {
            IStore<string> store = new Stack<string>();
            store.Put("x"); store.Put("y");
            string top = store.Take();
            var concrete = (Stack<string>)store;
            IStore<int> ints = new Stack<int>();
            ints.Put(4);
            // Operands run left to right: Take returns 4 and empties the stack, so Count adds 0.
            // The reverse order would give 104.
            return $"{top} {store.Count} {concrete.Count} {ints.Take() + ints.Count}";
        }

        public static string HostInterfacesOnScriptTypes()
        {
            var list = new List<Version2> { new Version2(2), new Version2(1), new Version2(3) };
            // Sort finds its order through IComparable<Version2>, and Contains below matches by
            // value through IEquatable<Version2>, not by reference.
            list.Sort();
            IComparable<Version2> c = list[0];
            IEquatable<Version2> e = list[1];
            return string.Join(",", list) + " " + c.CompareTo(list[2]) + " " + e.Equals(new Version2(2)) + " " + list.Contains(new Version2(3));
        }
    }

    public sealed class Version2 : IComparable<Version2>, IEquatable<Version2>
    {
        public Version2(int n) { N = n; }
        public int N { get; }
        /// <summary>
        /// Needs a non-null argument; the exclamation mark only silences the compiler.
        /// </summary>
        public int CompareTo(Version2? other) => N.CompareTo(other!.N);
        public bool Equals(Version2? other) => other is not null && other.N == N;
        /// <summary>
        /// The cast yields null for a foreign type, which the typed overload turns into false.
        /// GetHashCode uses the same N, so equal objects hash alike.
        /// </summary>
        public override bool Equals(object? obj) => Equals(obj as Version2);
        public override int GetHashCode() => N;
        public override string ToString() => "v" + N;
    }
}
