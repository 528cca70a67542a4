// Language patterns the compiler lowers to calls and state: using (class and struct
// disposables), lock (Monitor.Enter/Exit in try/finally), foreach over arrays, strings, host
// collections and the duck-typed enumerator pattern, nullable value types with lifted operators,
// tuples and deconstruction, records, pattern matching and switch expressions.
using System;
using System.Collections.Generic;

namespace Fixtures.Language
{
    /// <summary>
    /// Exercises statements and types that rest on generated calls and state, and reports what
    /// happened as strings, arrays or numbers that can be compared. The types declared first feed
    /// the static classes below: StructDisposable serves Using, CountDown serves Foreach, and the
    /// records serve Tuples, Records and Matching. Methods work on arguments or fresh locals,
    /// except Patterns.Lock, whose static counter makes its text depend on how often it has run.
    /// Using also shows its order of events through Out.Line.
    /// </summary>
    public struct StructDisposable : IDisposable { public string Name; public void Dispose() => Out.Line("dispose struct " + Name); }

    public sealed class CountDown
    {
        private readonly int _from;
        public CountDown(int from) { _from = from; }
        public Enumerator GetEnumerator() => new Enumerator(_from);
        /// <summary>
        /// Starts one above the first value because MoveNext decrements before it tests:
        /// CountDown(3) yields 3, 2, 1, and a start of 0 yields nothing. foreach binds to these
        /// members by shape, without IEnumerable.
        /// </summary>
        public struct Enumerator { private int _n; public Enumerator(int n) { _n = n + 1; } public int Current => _n; public bool MoveNext() => --_n > 0; }
    }

    /// <summary>
    /// Tag is public, so the generated ToString evaluates and prints it; an empty Name makes
    /// Name[..1] throw there too. Equality ignores Tag because it has no backing field.
    /// </summary>
    public record Person(string Name, int Age) { public string Tag => Name[..1]; }
    public record Employee(string Name, int Age, string Role) : Person(Name, Age);
    public record struct Point(int X, int Y);
    public sealed record Bag(List<int> Items);

    public abstract record Shape;
    public sealed record Circle(double R) : Shape;
    public sealed record Rect(double W, double H) : Shape;

    public static class Patterns
    {
        /// <summary>
        /// Logs body a, dispose struct a, the null message, then dispose struct b: the using
        /// declaration disposes b on leaving the method, after the return value is evaluated.
        /// </summary>
        public static string Using()
        {
            using (new StructDisposable { Name = "a" }) Out.Line("body a");
            using var b = new StructDisposable { Name = "b" };
            IDisposable? none = null;
            // The generated cleanup tests the resource for null, so no Dispose call is attempted.
            using (none) Out.Line("null resource is fine");
            return "end";
        }

        static readonly object Gate = new object();
        /// <summary>
        /// Never reset: each Lock call adds 2, so the first returns "2 False False" and the second
        /// "4 False False".
        /// </summary>
        static int _guarded;

        public static string Lock()
        {
            // Monitor is reentrant, so the inner lock does not deadlock; Gate is free again only
            // after both levels exit.
            lock (Gate) { _guarded++; lock (Gate) _guarded++; }
            bool entered = System.Threading.Monitor.IsEntered(Gate);
            // The exception leaves through the lock's finally, which must release Gate before the
            // last IsEntered reads it.
            try { lock (Gate) throw new InvalidOperationException("in lock"); }
            catch (InvalidOperationException) { }
            return $"{_guarded} {entered} {System.Threading.Monitor.IsEntered(Gate)}";
        }

        /// <summary>
        /// Each loop takes a different enumeration path and appends to one builder, giving
        /// "abc12xyk13217123489"; a wrong path shows up at its own position in the text.
        /// </summary>
        public static string Foreach()
        {
            var r = new System.Text.StringBuilder();
            foreach (var c in "abc") r.Append(c);
            foreach (var i in new[] { 1, 2 }) r.Append(i);
            foreach (var s in new List<string> { "x", "y" }) r.Append(s);
            foreach (var (k, v) in new Dictionary<string, int> { ["k"] = 1 }) r.Append(k).Append(v);
            foreach (var n in new CountDown(3)) r.Append(n);
            foreach (int[] row in new[] { new[] { 7 } }) r.Append(row[0]);
            // A rectangular array is walked row by row, so this adds 1234.
            int[,] grid = { { 1, 2 }, { 3, 4 } };
            foreach (int g in grid) r.Append(g);
            foreach (ref readonly int x in new Span<int>(new[] { 8, 9 })) r.Append(x);
            return r.ToString();
        }

        /// <summary>
        /// The first Add succeeds and changes the list's version, so the next MoveNext throws and
        /// the exception's type name is returned.
        /// </summary>
        public static string ModifyDuringForeach() { var l = new List<int> { 1, 2 }; try { foreach (int v in l) l.Add(v); return "no error"; } catch (InvalidOperationException e) { return e.GetType().Name; } }
    }

    public static class Nullables
    {
        /// <summary>
        /// For (3, 4) the sum is 7 and the comparisons are ordinary. With a null operand,
        /// arithmetic gives null, which prints as nothing, while &lt; &gt; and &lt;= give false,
        /// not null. So (null, null) has a == b true but a &lt;= b false.
        /// </summary>
        [Case(3, 4)] [Case(null, 4)] [Case(null, null)]
        public static string Lifted(int? a, int? b)
        {
            int? sum = a + b;
            bool? less = a < b;
            return $"{sum} {sum.HasValue} {a ?? -1} {a.GetValueOrDefault(9)} {a == b} {a != null} {less} {(a > b) || (a <= b)} {-a} {a << 1} {(a is int v ? v : 0)}";
        }

        /// <summary>
        /// Three-valued logic: false &amp; null is False and true | null is True, because one
        /// operand decides; true &amp; null and false | null stay null and print as nothing.
        /// </summary>
        public static string NullableBools() { bool? t = true, f = false, n = null; return $"{t & n} {f & n} {t | n} {f | n} {(n ?? true)} {n == null}"; }

        public static string NullableStructs() { DateTime? d = null; TimeSpan? ts = TimeSpan.FromSeconds(3); decimal? m = 1.5m; return $"{d?.Year} {ts?.TotalMilliseconds} {m * 2} {(m > 1)} {d.HasValue}"; }

        /// <summary>
        /// A null receiver skips the whole access, so the first two slots are blank and ToUpper is
        /// not called; the rest read q, 1 and none.
        /// </summary>
        public static string NullConditional() { string? s = null; int[]? a = null; List<string>? l = new() { "q" }; return $"{s?.Length} {a?[0]} {l?[0]} {l?.Count ?? -1} {s?.ToUpper() ?? "none"}"; }

        /// <summary>
        /// The ! only quiets the compiler; Value still throws InvalidOperationException.
        /// </summary>
        public static int NullableValueThrows() { int? n = null; return n!.Value; }
    }

    public static class Tuples
    {
        /// <summary>
        /// The extreme starting values let any element replace them. An empty array returns them
        /// unchanged with a NaN mean, since 0.0 / 0 does not throw.
        /// </summary>
        static (int Min, int Max, double Mean) Stats(int[] v) { int lo = int.MaxValue, hi = int.MinValue; double s = 0; foreach (var x in v) { lo = Math.Min(lo, x); hi = Math.Max(hi, x); s += x; } return (lo, hi, s / v.Length); }

        public static string CreateAndDeconstruct()
        {
            var t = Stats(new[] { 4, 1, 9 });
            var (lo, hi, mean) = t;
            (int a, int b) = (1, 2);
            (a, b) = (b, a);
            var nested = (1, ("two", 3.0));
            // A ValueTuple holds seven items directly, so Item10 is read from the tuple nested in
            // Rest.
            var big = (1, 2, 3, 4, 5, 6, 7, 8, 9, 10);
            return $"{t} {lo} {hi} {mean} {a}{b} {nested.Item2.Item1} {big.Item10} {t.Min == lo} {(1, "x") == (1, "x")} {(1, 2) != (1, 3)}";
        }

        public static (int, string) ReturnTuple() => (7, "seven");

        /// <summary>
        /// Tuples compare by value: a new (1, 2) finds the key, and Sort orders by Name first,
        /// giving "aa2".
        /// </summary>
        public static string TuplesInCollections() { var d = new Dictionary<(int, int), string> { [(1, 2)] = "a" }; var l = new List<(string Name, int N)> { ("b", 2), ("a", 1) }; l.Sort(); return d[(1, 2)] + l[0].Name + l.Count; }

        public static string DeconstructUserType() { var (n, age) = new Person("Ann", 30); var (x, y) = new Point(3, 4); return $"{n}{age}{x}{y}"; }
    }

    public static class Records
    {
        /// <summary>
        /// a and e hold the same Name and Age but compare unequal both ways, because record
        /// equality also compares the runtime record type.
        /// </summary>
        public static string Equality()
        {
            var a = new Person("Ann", 30); var b = new Person("Ann", 30); var c = a with { Age = 31 };
            Person e = new Employee("Ann", 30, "dev");
            return $"{a == b} {a.Equals(b)} {a == c} {ReferenceEquals(a, b)} {a.GetHashCode() == b.GetHashCode()} {a == e} {e.Equals(a)} {c.Age} {a.Tag}";
        }

        public static string[] ToStrings() => new[] { new Person("Bo", 5).ToString(), new Employee("Cy", 6, "qa").ToString(), new Point(1, 2).ToString(), new Circle(1.5).ToString() };

        /// <summary>
        /// with clones through a virtual method, so p is still an Employee although f is changed
        /// through a Person variable; e keeps its role ops.
        /// </summary>
        public static string With() { var e = new Employee("Di", 40, "ops"); var f = e with { Role = "lead" }; Person p = f with { Name = "Ed" }; return $"{f.Role} {e.Role} {p.GetType().Name} {p.Name}"; }

        /// <summary>
        /// Assignment and with copy the struct, so setting p.X to 9 leaves q at (1, 5).
        /// </summary>
        public static string RecordStructs() { var p = new Point(1, 2); var q = p with { Y = 5 }; p.X = 9; return $"{p} {q} {p == q} {new Point(1, 5) == q}"; }

        public static string RecordSets() => new HashSet<Person> { new("A", 1), new("A", 1), new("B", 1) }.Count.ToString();
    }

    public static class Matching
    {
        /// <summary>
        /// Arms are tried from the top, so narrow ones must precede wide ones: the empty string has
        /// to be caught before s[0] would throw, and 1 is a bit before it is an int. The NaN
        /// constant pattern matches NaN although == would not. A boxed tuple is matched through
        /// ITuple.
        /// </summary>
        static string Classify(object? o) => o switch
        {
            null => "null",
            int i when i < 0 => "negative int",
            int and (0 or 1) => "bit",
            int i => "int " + i,
            string { Length: 0 } => "empty string",
            string s => "string " + s[0],
            Person { Age: >= 18, Name: var n } => "adult " + n,
            Person p => "minor " + p.Name,
            int[] { Length: > 2 } arr => "long array " + arr[2],
            double d and (double.NaN or double.PositiveInfinity) => "special " + d,
            (int x, int y) => "pair " + (x + y),
            _ => "other",
        };

        public static string[] TypeAndPropertyPatterns() => new[]
        {
            Classify(null), Classify(-4), Classify(1), Classify(17), Classify(""), Classify("zed"), Classify(new Person("Al", 30)),
            Classify(new Employee("Bea", 12, "x")), Classify(new[] { 1, 2, 3 }), Classify(double.NaN), Classify((3, 4)), Classify(2.5),
        };

        /// <summary>
        /// NaN fails each comparison and reaches the discard arm; 0 is cold because the lower
        /// bounds are inclusive.
        /// </summary>
        [Case(0.0)] [Case(5.0)] [Case(50.0)] [Case(-1.0)] [Case(double.NaN)]
        public static string Relational(double t) => t switch { < 0 => "freezing", >= 0 and < 10 => "cold", >= 10 and < 30 => "mild", >= 30 => "hot", _ => "unknown" };

        public static string[] ListPatterns()
        {
            // Length is tested before elements: { 5 } stops at the one-element arm, { 1, 2, 3 } at
            // the third, and { 2, 3, 4, 5 } leaves a rest of 2.
            string Match(int[] a) => a switch { [] => "empty", [var one] => "one " + one, [1, .., var last] => "starts 1 ends " + last, [_, _, .. var rest] => "rest " + rest.Length };
            return new[] { Match(new int[0]), Match(new[] { 5 }), Match(new[] { 1, 2, 3 }), Match(new[] { 2, 3, 4, 5 }) };
        }

        public static double ShapeArea()
        {
            Shape[] shapes = { new Circle(1), new Rect(2, 3) };
            double total = 0;
            // Circle is read by property and Rect by its generated Deconstruct: 3 + 6 = 9. The
            // throwing arm covers other Shape subtypes.
            foreach (var s in shapes) total += s switch { Circle { R: var r } => 3 * r * r, Rect(var w, var h) => w * h, _ => throw new InvalidOperationException() };
            return total;
        }

        /// <summary>
        /// The zero arms come first, so (0, 0) would give "a zero" and not "same".
        /// </summary>
        [Case(1, 1)] [Case(0, 5)] [Case(3, 0)]
        public static string TupleSwitch(int a, int b) => (a, b) switch { (0, _) => "a zero", (_, 0) => "b zero", var (x, y) when x == y => "same", _ => "diff" };

        /// <summary>
        /// A double fits neither arm, so the switch itself throws SwitchExpressionException.
        /// </summary>
        public static string NoMatch() { object o = 2.5; return o switch { int i => i.ToString(), string s => s }; }
    }
}
