// Generics: generic script types and methods instantiated over script types, host types and
// mixes of both; constraints (struct, class, new(), interface, base class); generic virtual
// methods; static fields per instantiation; host generic types over script types.
using System;
using System.Collections.Generic;

namespace Fixtures.Generics
{
    public interface IHasId { int Id { get; } }
    /// <summary>
    /// Id comes from the shared counter Created, raised before it is read, so the first entity gets
    /// 1. Nothing here sets the counter back, so printed ids depend on how many entities, players
    /// included, were made earlier in the process.
    /// </summary>
    public class Entity : IHasId { public Entity() { Id = ++Created; } public int Id { get; set; } public static int Created; public override string ToString() => "E" + Id; }
    /// <summary>
    /// The constructor chains to Entity's, so a player takes its Id from the same counter as plain
    /// entities.
    /// </summary>
    public sealed class Player : Entity { public string Nick = "p"; public override string ToString() => "P" + Id + Nick; }
    /// <summary>
    /// With no constructor and no Equals of its own, new Cell() is the all-zero value, and two
    /// cells are equal when their fields are.
    /// </summary>
    public struct Cell : IHasId { public int Id { get; set; } public override string ToString() => "C" + Id; }

    public sealed class Box<T>
    {
        public T Value;
        public Box(T value) { Value = value; }
        /// <summary>
        /// Builds a box of another instantiation and leaves this one alone: Box&lt;int&gt;(3)
        /// mapped with x * 2.5 gives Box&lt;double&gt; holding 7.5.
        /// </summary>
        public Box<TOut> Map<TOut>(Func<T, TOut> f) => new Box<TOut>(f(Value));
        /// <summary>
        /// Each closed type has its own copy. The constructor does not count; the number changes
        /// only where a caller adds to it.
        /// </summary>
        public static int Instances;
        public override string ToString() => $"Box<{typeof(T).Name}>({Value})";
    }

    public struct Pair<TA, TB>
    {
        public TA First; public TB Second;
        public Pair(TA a, TB b) { First = a; Second = b; }
        /// <summary>
        /// Both the values and the type arguments change places, so &lt;C7,s&gt; becomes
        /// &lt;s,C7&gt; of type Pair&lt;string, Cell&gt;, and the source pair keeps its value.
        /// </summary>
        public Pair<TB, TA> Swap() => new Pair<TB, TA>(Second, First);
        public override string ToString() => $"<{First},{Second}>";
    }

    public class Registry<TKey, TValue> where TKey : notnull where TValue : class, IHasId, new()
    {
        private readonly Dictionary<TKey, TValue> _items = new();
        /// <summary>
        /// The new value is stored before it is returned, so a second call with the same key gives
        /// the same object. The new() constraint permits new TValue(), and a null key makes the
        /// dictionary throw.
        /// </summary>
        public TValue GetOrCreate(TKey key) { if (!_items.TryGetValue(key, out var v)) { v = new TValue(); _items[key] = v; } return v; }
        public int Count => _items.Count;
    }

    /// <summary>
    /// Two things are settled at a call: T from the argument's compile-time type, the override from
    /// the receiver's runtime type.
    /// </summary>
    public abstract class Visitor { public abstract string Visit<T>(T item); }
    public sealed class NameVisitor : Visitor { public override string Visit<T>(T item) => typeof(T).Name + ":" + item; }

    public static class Algorithms
    {
        /// <summary>
        /// A tie returns a, because the test is &gt;= 0. A null reference as a fails on the
        /// CompareTo call.
        /// </summary>
        public static T Max<T>(T a, T b) where T : IComparable<T> => a.CompareTo(b) >= 0 ? a : b;
        public static int SumIds<T>(IEnumerable<T> items) where T : IHasId { int s = 0; foreach (var i in items) s += i.Id; return s; }
        /// <summary>
        /// For a class this runs the parameterless constructor, so a Player takes an id; for Cell
        /// it yields the zeroed value.
        /// </summary>
        public static T Create<T>() where T : new() => new T();
        /// <summary>
        /// The constraint TDerived : TBase is what lets d convert without a cast. The reference
        /// stays the same, so GetType still reports Player.
        /// </summary>
        public static TBase Upcast<TBase, TDerived>(TDerived d) where TDerived : TBase => d;
        /// <summary>
        /// Cell has no typed Equals, so the default comparer falls back on the inherited one and
        /// compares fields; new Cell() therefore counts as default.
        /// </summary>
        public static bool IsDefault<T>(T v) => EqualityComparer<T>.Default.Equals(v, default!);
        public static string Describe<T>(T v) where T : struct => typeof(T).Name + "=" + v;
        public static int CountNulls<T>(T?[] values) where T : class { int n = 0; foreach (var v in values) if (v == null) n++; return n; }
        /// <summary>
        /// f runs once per index in rising order. Zero gives an empty array, and a negative n
        /// throws at the allocation.
        /// </summary>
        public static T[] Fill<T>(int n, Func<int, T> f) { var a = new T[n]; for (int i = 0; i < n; i++) a[i] = f(i); return a; }
        public static TR Apply<T1, T2, TR>(T1 a, T2 b, Func<T1, T2, TR> f) => f(a, b);
    }

    public static class Instantiations
    {
        public static string OverScriptHostAndMixed()
        {
            // Three ids are taken in order: b's entity, the player in c, then e's entity. In a
            // fresh process b prints E1 and e prints E3.
            var a = new Box<int>(3);
            var b = new Box<Entity>(new Entity());
            var c = new Box<List<Player>>(new List<Player> { new Player() });
            var d = new Pair<Cell, string>(new Cell { Id = 7 }, "s");
            var e = new Box<Pair<Entity, double>>(new Pair<Entity, double>(new Entity(), 1.5));
            return $"{a} {b} {c.Value.Count} {d} {d.Swap()} {e} {a.Map(x => x * 2.5)} {b.Map(x => x.Id)}";
        }

        public static string GenericMethods()
        {
            // The sum over the new Entity and Player adds two consecutive ids, 1 + 2 = 3 if no
            // entity was made before, so it moves with the calls that ran earlier.
            return $"{Algorithms.Max(3, 9)} {Algorithms.Max("pear", "apple")} {Algorithms.SumIds(new[] { new Cell { Id = 2 }, new Cell { Id = 5 } })} "
                + $"{Algorithms.SumIds(new List<Entity> { new Entity(), new Player() })} {Algorithms.Create<Player>().Nick} {Algorithms.Create<Cell>().Id} "
                + $"{Algorithms.Upcast<Entity, Player>(new Player()).GetType().Name} {Algorithms.IsDefault(0)} {Algorithms.IsDefault<Entity?>(null)} {Algorithms.IsDefault(new Cell())} "
                + $"{Algorithms.Describe(new Cell { Id = 1 })} {Algorithms.CountNulls(new Entity?[] { null, new Entity(), null })} {string.Join(",", Algorithms.Fill(3, i => new Cell { Id = i * i }))} "
                + $"{Algorithms.Apply(2, "x", (n, s) => new string(s[0], n))}";
        }

        public static string Constraints()
        {
            var reg = new Registry<string, Player>();
            // The second "a" finds the stored player, so p1 and p2 are one object and Count ends
            // at 2, giving "True True 2".
            Player p1 = reg.GetOrCreate("a"), p2 = reg.GetOrCreate("a"), p3 = reg.GetOrCreate("b");
            return $"{ReferenceEquals(p1, p2)} {p3 != p1} {reg.Count}";
        }

        public static string GenericVirtualMethods()
        {
            Visitor v = new NameVisitor();
            // The first three calls give Int32:1, String:s and Cell:C3, each from its own
            // instantiation of the same override.
            return v.Visit(1) + " " + v.Visit("s") + " " + v.Visit(new Cell { Id = 3 }) + " " + v.Visit(new Box<Player>(new Player()));
        }

        public static string StaticsPerInstantiation()
        {
            // The static fields keep their values between calls: the first call returns "2 10 100
            // 0", a second one "4 20 200 0".
            Box<int>.Instances += 1; Box<string>.Instances += 10; Box<Entity>.Instances += 100; Box<int>.Instances += 1;
            return $"{Box<int>.Instances} {Box<string>.Instances} {Box<Entity>.Instances} {Box<Player>.Instances}";
        }

        public static string HostGenericsOverScriptTypes()
        {
            var players = new List<Player> { new Player { Nick = "b" }, new Player { Nick = "a" } };
            players.Sort((x, y) => string.CompareOrdinal(x.Nick, y.Nick));
            var byNick = new Dictionary<string, Player>();
            foreach (var p in players) byNick[p.Nick] = p;
            // Cells with equal fields have equal hashes and compare equal, so the two with Id 1
            // collapse and Count is 2.
            var cells = new HashSet<Cell> { new Cell { Id = 1 }, new Cell { Id = 1 }, new Cell { Id = 2 } };
            // A List<Player> is accepted as IEnumerable<Entity> through covariance, and the
            // dequeued element is still a Player at run time.
            var queue = new Queue<Entity>(players);
            var set = new SortedDictionary<int, Cell> { [5] = new Cell { Id = 5 }, [1] = new Cell { Id = 1 } };
            return $"{players[0].Nick} {byNick["b"].Nick} {cells.Count} {queue.Dequeue().GetType().Name} {string.Join(",", set.Values)} {players.IndexOf(players[1])}";
        }

        /// <summary>
        /// An empty Cell? takes the fallback with Id 9, while d gives 4 by both routes: "False 4 4
        /// 9".
        /// </summary>
        public static string NullableOfScriptStruct() { Cell? c = null; Cell? d = new Cell { Id = 4 }; return $"{c.HasValue} {d.Value.Id} {d.GetValueOrDefault().Id} {(c ?? new Cell { Id = 9 }).Id}"; }

        public static string GenericArraysAndDefaults()
        {
            // Array slots start zeroed: a Box slot is a null reference, while a Pair slot is a
            // usable value with First 0 and Second null.
            var boxes = new Box<Cell>[2];
            boxes[1] = new Box<Cell>(new Cell { Id = 8 });
            var pairs = new Pair<int, Entity?>[1];
            return $"{boxes[0] == null} {boxes[1].Value.Id} {pairs[0].First} {pairs[0].Second == null}";
        }
    }

    /// <summary>
    /// CompareTo is the type's own, but Equals and GetHashCode are inherited from ValueType, so
    /// calls to those need a box.
    /// </summary>
    public struct Ranked : IComparable<Ranked> { public int V; public int CompareTo(Ranked o) => V.CompareTo(o.V); public override string ToString() => "R" + V; }
    public struct Tagged { public int V; public string S; }
    public enum Grade { Low, High }
    public interface ICounter { int Next(); }
    public struct Counter : ICounter { public int N; public int Next() => ++N; public override string ToString() => "C" + N; }

    /// <summary>constrained. calls on a generic argument that is a value type without its own
    /// implementation: the value is boxed and the inherited method (ValueType.Equals, by value) runs.</summary>
    public static class ConstrainedBoxing
    {
        /// <summary>
        /// For Ranked with V 3 the parts join to "R3TrueRankedTrueFalse". Tagged has no ToString of
        /// its own, so its text starts with the full type name.
        /// </summary>
        static string Describe<T>(T v) => v!.ToString() + v.Equals(v) + ((object)v!).GetType().Name +
            System.Collections.Generic.EqualityComparer<T>.Default.Equals(v, v) + v.Equals((object?)null);

        /// <summary>
        /// T has no constraint here, so the call binds to object.Equals(object) and b is boxed too,
        /// even for types with a typed Equals.
        /// </summary>
        static bool Same<T>(T a, T b) => a!.Equals(b);

        /// <summary>
        /// The raw result is passed on, not just its sign: int gives -1, 0 or 1, while byte gives
        /// the difference, so 200 against 3 yields 197.
        /// </summary>
        static int Order<T>(T a, T b) where T : IComparable<T> => a.CompareTo(b);

        /// <summary>CompareTo through a type argument of every integer type, at the ends of their ranges.</summary>
        public static int[] IntegerOrder() => new[]
        {
            Order(1, 2), Order(int.MinValue, int.MaxValue), Order(7, 7), Order(uint.MaxValue, 1u), Order(1u, uint.MaxValue),
            Order(long.MinValue, 0L), Order(ulong.MaxValue, 0ul), Order((byte)200, (byte)3), Order((sbyte)-100, (sbyte)3),
            Order('z', 'a'), Order((short)-5, (short)5), Order((ushort)65535, (ushort)1), Order(true, false), Order((nint)(-3), (nint)4),
        };

        static Type TypeOfValue<T>(T v) => v!.GetType();
        static int Hash<T>(T v) => v!.GetHashCode();
        /// <summary>
        /// The ref passes the caller's variable itself, so the increment is kept there.
        /// </summary>
        static int NextOf<T>(ref T c) where T : ICounter => c.Next();
        /// <summary>
        /// The parameter is one copy that both calls advance: with N at 2 it returns 4, and a
        /// struct caller still holds 2.
        /// </summary>
        static int NextOfCopy<T>(T c) where T : ICounter { c.Next(); return c.Next(); }

        /// <summary>GetType through a type argument boxes the value and names its own type (a
        /// script struct, a script enum, a host integer); interface calls on the type argument do
        /// not box (the variable changes), and on a copy they change the copy only.</summary>
        public static string TypesAndMutation()
        {
            var c = new Counter();
            int a = NextOf(ref c), b = NextOf(ref c), copy = NextOfCopy(c);
            // Expected at the end are a = 1, b = 2, copy = 4 and C2, since the copy's two steps do
            // not reach c.
            return $"{TypeOfValue(new Tagged()).Name} {TypeOfValue(new Ranked { V = 1 }).FullName} {TypeOfValue(Grade.High).Name} {TypeOfValue(5).Name} " +
                $"{TypeOfValue(c).Name} {Hash(new Tagged { V = 3 }) == Hash(new Tagged { V = 3 })} {a} {b} {copy} {c}";
        }

        public static string[] Values() => new[]
        {
            Describe(new Ranked { V = 3 }), Describe(new Tagged { V = 2, S = "x" }), Describe(5),
            Same(new Ranked { V = 1 }, new Ranked { V = 1 }).ToString(), Same(new Ranked { V = 1 }, new Ranked { V = 2 }).ToString(),
            Same(new Tagged { V = 1, S = "a" }, new Tagged { V = 1, S = "a" }).ToString(),
            (new Ranked { V = 4 }.GetHashCode() == new Ranked { V = 4 }.GetHashCode()).ToString(),
        };
    }
}

