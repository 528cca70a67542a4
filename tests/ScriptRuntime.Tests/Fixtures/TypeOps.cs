// Type operations: box/unbox/unbox.any, isinst/castclass (classes, interfaces, arrays, generics,
// nullable), ldtoken/typeof, default values and initobj.
using System;
using System.Collections;
using System.Collections.Generic;

namespace Fixtures.TypeOps
{
    public interface IShape { double Area { get; } }
    public struct Square : IShape { public double Side; public double Area => Side * Side; }
    /// <summary>
    /// The factor 3 keeps areas whole: R = 1 gives 3, with no rounding to blur the printed text.
    /// </summary>
    public class Circle : IShape { public double R = 1; public double Area => 3 * R * R; }
    public sealed class Ring : Circle { }
    /// <summary>
    /// High is 1099511627776, which needs more than 32 bits, and Low is negative, so losing the
    /// long underlying type or its sign would change the results that use them.
    /// </summary>
    public enum Level : long { Low = -1, High = 1L << 40 }

    public static class Boxing
    {
        /// <summary>
        /// The order is a contract with UnboxEveryKind, which unboxes by position: a kind inserted
        /// in the middle shifts the later ones onto casts of the wrong type.
        /// </summary>
        public static object[] BoxEveryKind() => new object[] { (byte)1, (sbyte)-1, (short)2, 'c', 3, 4u, 5L, 6ul, 1.5f, 2.5, true, (nint)7, Level.High, new Square { Side = 2 }, 3.5m, new DateTime(2000, 1, 1) };

        public static string UnboxEveryKind()
        {
            // Unboxing converts nothing, so each cast must name the type boxed at that index;
            // casting boxes[0], a byte, to int would throw InvalidCastException.
            object[] boxes = BoxEveryKind();
            return $"{(byte)boxes[0]} {(sbyte)boxes[1]} {(short)boxes[2]} {(char)boxes[3]} {(int)boxes[4]} {(uint)boxes[5]} {(long)boxes[6]} {(ulong)boxes[7]} {(float)boxes[8]} {(double)boxes[9]} {(bool)boxes[10]} {(nint)boxes[11]} {(Level)boxes[12]} {((Square)boxes[13]).Side} {(decimal)boxes[14]} {((DateTime)boxes[15]).Year}";
        }

        /// <summary>
        /// Returns "25 1 1": the variable's area follows the later write, while the unboxed value
        /// and the interface call both see the box made earlier.
        /// </summary>
        public static string BoxIsACopy()
        {
            var s = new Square { Side = 1 };
            object box = s;
            // This has to come after the boxing; it changes only the variable and leaves the box
            // at Side 1.
            s.Side = 5;
            IShape shape = (IShape)box;
            return $"{s.Area} {((Square)box).Area} {shape.Area}";
        }

        /// <summary>
        /// An int converts to long, but a boxed int does not unbox as long, so this returns
        /// "InvalidCastException".
        /// </summary>
        public static string UnboxWrongType() { object o = 5; try { return ((long)o).ToString(); } catch (InvalidCastException e) { return e.GetType().Name; } }

        /// <summary>
        /// Unboxing null to a non-nullable value type throws NullReferenceException, which is left
        /// to reach the caller.
        /// </summary>
        public static int UnboxNull() { object? o = null; return (int)o!; }

        /// <summary>
        /// A boxed enum may be unboxed as its underlying type although the test "is long" is false:
        /// the result is "1099511627776FalseTrueTrueTrue".
        /// </summary>
        public static string EnumAndUnderlying() { object o = Level.High; return ((long)o).ToString() + (o is long) + (o is Level) + (o is Enum) + (o is ValueType); }

        /// <summary>
        /// Boxing an int? gives either a plain boxed int or null, never a boxed Nullable, and
        /// unboxing to int? accepts both. The result is "Int32 True 5 5 5 -2".
        /// </summary>
        public static string Nullables()
        {
            int? a = 5, none = null;
            object? boxA = a, boxNone = none;
            int? back = (int?)boxA;
            object five = 5;
            // The box holds a plain int that was never nullable, and "as int?" still yields 5.
            int? fromPlain = five as int?;
            return $"{boxA?.GetType().Name} {boxNone == null} {back} {fromPlain} {(boxA is int i ? i : -1)} {(int?)boxNone ?? -2}";
        }
    }

    public static class Casts
    {
        /// <summary>
        /// The order of the arms decides the answer: Ring must precede Circle, both classes and
        /// Square must precede IShape, and int[] must precede Array. Array must also precede IList,
        /// because arrays implement IList and would otherwise be called "list".
        /// </summary>
        static string Classify(object? o) => o switch
        {
            null => "null",
            Ring => "ring",
            Circle c => "circle " + c.R,
            Square s => "square " + s.Side,
            IShape => "shape",
            int[] => "int[]",
            Array a => "array " + a.Length,
            IEnumerable<char> => "chars",
            IList => "list",
            _ => "other " + o.GetType().Name,
        };

        /// <summary>
        /// Gives null, ring, circle 2, square 3, int[], array 2, chars, list, other Double, array
        /// 0. The string lands on "chars" through IEnumerable&lt;char&gt;, and the empty Ring[] is
        /// still an array.
        /// </summary>
        public static string[] IsInst() => new[]
        {
            Classify(null), Classify(new Ring()), Classify(new Circle { R = 2 }), Classify(new Square { Side = 3 }), Classify(new[] { 1 }),
            Classify(new string[2]), Classify("abc"), Classify(new List<int>()), Classify(4.5), Classify(new Ring[0]),
        };

        /// <summary>
        /// Every cast here succeeds and keeps the object's identity, so the last part names the
        /// real array type: "1 3 1 Ring[]".
        /// </summary>
        public static string CastClass()
        {
            object o = new Ring();
            Circle c = (Circle)o;
            IShape s = (IShape)o;
            object arr = new Ring[] { new Ring() };
            Circle[] circles = (Circle[])arr;
            // Combines array covariance with an interface the array type supplies: a Ring[] serves
            // as IEnumerable<IShape> because Ring inherits IShape from Circle.
            IEnumerable<IShape> shapes = (IEnumerable<IShape>)arr;
            return $"{c.R} {s.Area} {circles.Length} {shapes.GetType().Name}";
        }

        /// <summary>
        /// The object is exactly a Circle, so the downcast to the derived Ring throws and the
        /// exception's name is returned.
        /// </summary>
        public static string FailedCast() { object o = new Circle(); try { var r = (Ring)o; return "cast " + r; } catch (InvalidCastException e) { return e.GetType().Name; } }

        /// <summary>
        /// A failed "as" gives null instead of throwing: the result is "True str True".
        /// </summary>
        public static string AsOperator() { object o = "str"; var c = o as Circle; var s = o as string; var e = o as IComparable; return $"{c == null} {s} {e != null}"; }

        public static string CastNullIsFine() { object? o = null; var r = (Ring?)o; var s = (string?)o; return $"{r == null}{s == null}"; }

        /// <summary>
        /// Covers covariance of interfaces and of delegates; h is g seen through
        /// Func&lt;object&gt;, which works because string is a reference type. All three tests
        /// hold, so the result is true.
        /// </summary>
        public static bool GenericVariance() { IEnumerable<object> objects = new List<string> { "a" }; Func<object> f = () => "x"; Func<string> g = () => "y"; Func<object> h = g; return objects is IEnumerable<string> && f() is string && h() is string; }
    }

    public static class Tokens
    {
        /// <summary>
        /// Generic types report their arity, as in List`1 and Dictionary`2, whether closed or open,
        /// and Square? reports Nullable`1.
        /// </summary>
        public static string[] TypeofNames() => new[]
        {
            typeof(int).FullName!, typeof(Square).Name, typeof(Circle).FullName!, typeof(List<Circle>).Name, typeof(Dictionary<,>).Name,
            typeof(int[]).Name, typeof(Circle[]).Name, typeof(Level).Name, typeof(IShape).Namespace!, typeof(Square?).Name,
        };

        /// <summary>
        /// Each of the ten relations holds, so a single false points at the relation in that
        /// position.
        /// </summary>
        public static bool[] TypeofRelations() => new[]
        {
            typeof(Ring).BaseType == typeof(Circle), typeof(Square).IsValueType, typeof(IShape).IsInterface, typeof(Level).IsEnum,
            typeof(IShape).IsAssignableFrom(typeof(Ring)), new Ring().GetType() == typeof(Ring), typeof(Circle).IsClass, typeof(Ring).IsSealed,
            typeof(List<int>).IsGenericType, typeof(List<int>).GetGenericTypeDefinition() == typeof(List<>),
        };

        /// <summary>
        /// The token depends on the type argument, so each instantiation must resolve T for itself:
        /// the caller below gets "Int32SquareList`1String[]".
        /// </summary>
        static string Name<T>() => typeof(T).Name;
        public static string GenericTypeof() => Name<int>() + Name<Square>() + Name<List<Ring>>() + Name<string[]>();

        /// <summary>
        /// Enum lists its members by unsigned value, so High comes before Low, whose -1 is the
        /// largest when read as unsigned. The result is "High,Low High 1099511627776".
        /// </summary>
        public static string EnumReflection() => string.Join(",", Enum.GetNames(typeof(Level))) + " " + Enum.Parse<Level>("High") + " " + (long)Enum.GetValues<Level>()[0];

        /// <summary>
        /// Returns 1 when a type survives the round trip through its handle as the same Type
        /// object.
        /// </summary>
        public static int RuntimeHandles() { RuntimeTypeHandle h = typeof(Circle).TypeHandle; return Type.GetTypeFromHandle(h) == typeof(Circle) ? 1 : 0; }
    }

    public static class Defaults
    {
        /// <summary>
        /// One body must serve both cases: null for reference types and a zeroed value for value
        /// types, including a Nullable without a value.
        /// </summary>
        static T Make<T>() => default!;
        public static string DefaultsOfAll()
        {
            Square s = default;
            Circle? c = default;
            DateTime d = default;
            decimal m = default;
            // Level has no member for zero, so its default prints as the number 0 and not as a
            // name.
            return $"{s.Side} {c == null} {d.Ticks} {m} {Make<int>()} {Make<string>() == null} {Make<Square>().Area} {Make<Level>()} {Make<Guid>()} {Make<int?>().HasValue}";
        }

        /// <summary>
        /// The variables hold non-default values first, so a reset that did nothing would show; the
        /// result is "0 0 True".
        /// </summary>
        public static string InitObjResets()
        {
            var s = new Square { Side = 4 };
            s = default;
            var kv = new KeyValuePair<int, string>(1, "x");
            kv = default;
            return $"{s.Side} {kv.Key} {kv.Value == null}";
        }
    }

    /// <summary>
    /// No type declared here implements this, so arrays cast to IMarked[] are the failing
    /// counterpart of the casts to IShape[].
    /// </summary>
    public interface IMarked { }
    /// <summary>
    /// A script class with a host interface, for casts of its arrays to IComparable[].
    /// </summary>
    public sealed class Tile : IComparable { public int CompareTo(object? o) => 0; }
    /// <summary>
    /// The byte underlying type matters: it is what lets a Small[] pass as byte[].
    /// </summary>
    public enum Small : byte { A, B }

    /// <summary>Array covariance (I.8.7.1, III.4.3, III.4.6, III.4.9, III.4.26) where the host array
    /// type erases the script element type: casts to arrays of an interface the elements implement
    /// (script and host interfaces), multi-dimensional arrays, value-type arrays, and the type
    /// checks of stores and element addresses.</summary>
    public static class ArrayCovariance
    {
        /// <summary>
        /// Reference elements follow their own inheritance and interfaces. Value-type elements are
        /// never boxed by an array cast, so Square[] is neither IShape[] nor object[]. Integers and
        /// enums of the same size are interchangeable, so Small[] is byte[] and sbyte[] too.
        /// </summary>
        public static bool[] OneDimensional()
        {
            // Typed as object so that the tests are made at run time; from the static array types
            // the C# compiler would settle some of them itself, by stricter rules than the
            // runtime's.
            object circles = new Circle[2], shapes = new IShape[1], tiles = new Tile[1], squares = new Square[1], levels = new Small[2];
            return new[]
            {
                circles is IShape[], circles is IMarked[], circles is Circle[], circles is Ring[], circles is object[],
                shapes is Circle[], shapes is IShape[], shapes is object[],
                tiles is IComparable[], tiles is object[], tiles is Tile[], tiles is Circle[],
                squares is IShape[], squares is Square[], squares is object[], squares is ValueType[],
                levels is byte[], levels is Small[], levels is sbyte[], (object)new byte[1] is Small[], (object)new int[1] is uint[],
                (object)new Ring[1][] is Circle[][], (object)new Circle[1][] is IShape[][], (object)new Circle[1][] is Ring[][],
            };
        }

        /// <summary>
        /// The element rules are those of one dimension, but the rank must match as well: int[,] is
        /// uint[,] yet neither int[,,] nor object[,], and string[,] is not string[].
        /// </summary>
        public static bool[] MultiDimensional()
        {
            object ints = new int[2, 3], strings = new string[1, 1], objects = new object[1, 1], rings = new Ring[1, 1], uints = new uint[2, 2];
            return new[]
            {
                ints is int[,], ints is object[,], ints is long[,], ints is int[,,], ints is uint[,], strings is object[,], strings is IComparable[,],
                objects is string[,], rings is IShape[,], rings is Circle[,], rings is Ring[,], rings is IMarked[,], rings is object[,],
                uints is int[,], strings is string[], (object)new int[1] is int[,],
            };
        }

        /// <summary>Arrays of host element types as arrays of the interfaces and bases their
        /// elements have, one- and multi-dimensional, cast and used through the cast.</summary>
        public static string HostElementCasts()
        {
            // The jagged array's elements are int[], so it is an array of IList<int> and of Array,
            // but not long[][], since int and long differ in size.
            object strings = new[] { "b", "a" }, lists = new List<int>[1], jagged = new int[2][], md = new string[1, 2], mdInts = new int[1, 1];
            // The last four values use the casts instead of only testing them, giving "a,2,2,1";
            // the final 1 is the rank of the outer array, not its nesting depth.
            return string.Join(",", strings is IComparable[], strings is IEnumerable<char>[], strings is object[], strings is IComparable<string>[],
                lists is IEnumerable<int>[], lists is IList[], lists is ICollection<int>[], jagged is IEnumerable<int>[], jagged is IList<int>[], jagged is Array[], jagged is long[][],
                md is IComparable[,], md is object[,], md is object[], mdInts is object[,], mdInts is uint[,], mdInts is IComparable[,],
                ((IComparable[])strings)[1], ((IEnumerable<int>[])jagged).Length, ((IEnumerable<char>[,])md).GetLength(1), ((Array[])jagged).Rank);
        }

        /// <summary>
        /// Returns "cast,ok 2,cast,ok 1": each failing cast has a succeeding one on the same array
        /// beside it, in one and in two dimensions.
        /// </summary>
        public static string FailedCasts()
        {
            string Try(Func<object> f) { try { return f() is Array a ? "ok " + a.Length : "?"; } catch (InvalidCastException) { return "cast"; } }
            object circles = new Circle[2], rings = new Ring[1, 1];
            return string.Join(",", Try(() => (IMarked[])circles), Try(() => (IShape[])circles), Try(() => (IMarked[,])rings), Try(() => (Circle[,])rings));
        }

        /// <summary>
        /// A store is checked against the array's real element type, not the variable's type; null
        /// fits any reference element.
        /// </summary>
        public static string Stores()
        {
            string Try(Action a) { try { a(); return "ok"; } catch (ArrayTypeMismatchException) { return "mismatch"; } catch (IndexOutOfRangeException) { return "index"; } }
            // The variables are all object[], but only the last array really has object elements;
            // the others refuse what their own element type does not accept.
            object[] shapes = new IShape[1], circles = new Circle[1], tiles = new Tile[1], strings = new string[1], objects = new object[1];
            IShape[] typed = new Circle[1];
            // Gives ok, mismatch, ok, ok, mismatch, mismatch, mismatch, ok, mismatch, ok, index,
            // ok. The Square passes into the IShape[] because it is boxed first. Storing a Tile at
            // circles[5] is wrong twice and reports the index, as the bounds are checked before
            // the type.
            return string.Join(",",
                Try(() => shapes[0] = new Circle()), Try(() => shapes[0] = "s"), Try(() => shapes[0] = new Square()),
                Try(() => circles[0] = new Ring()), Try(() => circles[0] = new Tile()), Try(() => typed[0] = new Square()),
                Try(() => tiles[0] = new Circle()), Try(() => tiles[0] = null), Try(() => strings[0] = new Circle()),
                Try(() => objects[0] = new Circle()), Try(() => circles[5] = new Tile()), Try(() => circles[0] = null));
        }

        /// <summary>Stores into arrays of host element types seen as arrays of a base or interface.</summary>
        public static string HostElementStores()
        {
            // Only a type mismatch is turned into text; any other exception escapes and ends the
            // case.
            string Try(Action a) { try { a(); return "ok"; } catch (ArrayTypeMismatchException) { return "mismatch"; } }
            object[] strings = new string[1]; IComparable[] comparables = new string[1]; object[,] md = new string[1, 1];
            IEnumerable<char>[] sequences = new string[1]; object[] lists = new List<int>[1];
            // The boxed 5 does implement IComparable, but the array is a string[], so the store
            // fails; likewise a List<char> is an IEnumerable<char> and still does not fit.
            return string.Join(",", Try(() => strings[0] = 1), Try(() => strings[0] = "x"), Try(() => comparables[0] = 5), Try(() => comparables[0] = "y"),
                Try(() => md[0, 0] = new object()), Try(() => md[0, 0] = "z"), Try(() => sequences[0] = new List<char>()), Try(() => lists[0] = new List<long>()),
                Try(() => lists[0] = new List<int>()), Try(() => Array.Fill(strings, (object)3)), Try(() => strings.SetValue("w", 0)));
        }

        /// <summary>Covariant arrays reached through host code: copies, list views, by-reference elements.</summary>
        public static string CovariantThroughHost()
        {
            // The two failures are kept apart because host routes differ: an element that cannot
            // be converted makes Array.Copy throw InvalidCastException, while a direct store or a
            // span reports a mismatch.
            string Try(Action a) { try { a(); return "ok"; } catch (ArrayTypeMismatchException) { return "mismatch"; } catch (InvalidCastException) { return "cast"; } }
            static void Fill(ref object slot) => slot = "q";
            object[] strings = new string[2];
            // AsSpan fails even though nothing is written, since a span of object over a string[]
            // would allow unchecked stores. Adding 3 to the List<object> succeeds because the list
            // has copied the strings into storage of its own.
            return string.Join(",", Try(() => Array.Copy(new object[] { 1 }, strings, 1)), Try(() => Array.Copy(new object[] { "s" }, strings, 1)), Try(() => strings.AsSpan()),
                Try(() => Fill(ref strings[0])), Try(() => ((IList)strings)[0] = 4), Try(() => ((IList<object>)strings)[1] = 5), Try(() => new List<object>(strings).Add(3)));
        }

        /// <summary>Multi-dimensional arrays cast back from object and used: elements of script structs changed in place.</summary>
        public static string MultiDimensionalUse()
        {
            // The sizes differ per dimension in cells, so swapped indexes at [1, 2] would fall out
            // of range.
            object numbers = new int[2, 2], cells = new Cell[2, 3], cube = new string[1, 1, 1];
            int[,] m = (int[,])numbers;
            m[1, 1] = 4;
            object[,] strings = new string[2, 2];
            string store;
            try { strings[0, 0] = 1; store = "ok"; } catch (ArrayTypeMismatchException) { store = "mismatch"; }
            var grid = (Cell[,])cells;
            // Writes into the array's own element; reading it back as 7 shows that the cast and
            // the element access made no copy of the struct.
            grid[1, 2].A = 7;
            // A multi-dimensional array implements IList but not the generic ICollection<int>, so
            // the text ends in "True False".
            return $"{m[1, 1]} {store} {grid[1, 2].A} {cube is object[,,]} {cube is IComparable[,,]} {((Array)cube).Rank} {numbers is IList} {numbers is ICollection<int>}";
        }

        /// <summary>More covariant stores: exception arrays, arrays of interfaces of generic
        /// lists, by-reference and generic element writes, arrays of arrays, multi-dimensional.</summary>
        public static string CovariantArraysMore()
        {
            var log = new List<string>();
            // Logs each outcome under its name and carries on, so one failure does not hide the
            // later ones.
            void T(string name, Action a) { try { a(); log.Add(name + ":ok"); } catch (ArrayTypeMismatchException) { log.Add(name + ":atm"); } catch (InvalidCastException) { log.Add(name + ":cast"); } }
            object[] strs = new string[2];
            Exception[] exs = new ArgumentException[1];
            IEnumerable<object>[] seqs = new List<object>[1];
            T("exc", () => exs[0] = new InvalidOperationException());
            T("exc2", () => exs[0] = new ArgumentNullException());
            T("seq", () => seqs[0] = new object[0]);
            // Taking the address of strs[0] as a ref object already fails on a string[], so
            // SwapRefs is never entered.
            T("ref", () => SwapRefs(ref strs[0], ref strs[1]));
            // T is inferred as object, so the 5 is boxed and the check comes at the store inside
            // PutFirst, against the real string[].
            T("gen", () => PutFirst(strs, 5));
            T("gen2", () => PutFirst<object>(strs, "s"));
            // The outer array's elements are string[], so an object[] is refused here and the
            // string[] of the next case is accepted.
            T("arr", () => { object[][] jag = new string[1][]; jag[0] = new object[1]; });
            T("arr2", () => { object[][] jag = new string[1][]; jag[0] = new string[1]; });
            T("md", () => { object[,] m = new Exception[1, 1]; m[0, 0] = "s"; });
            return string.Join(",", log);
        }
        static void SwapRefs<T>(ref T a, ref T b) { var t = a; a = b; b = t; }
        static void PutFirst<T>(T[] arr, T v) => arr[0] = v;

        /// <summary>
        /// An element address needs the exact element type, because later writes through the
        /// reference are unchecked. The result is "mismatch,ok,mismatch", even though the values
        /// passed would fit their arrays.
        /// </summary>
        public static string ElementAddresses()
        {
            static void Fill(ref object slot, object value) => slot = value;
            string Try(Action a) { try { a(); return "ok"; } catch (ArrayTypeMismatchException) { return "mismatch"; } }
            object[] circles = new Circle[1], objects = new object[1], strings = new string[1];
            return string.Join(",", Try(() => Fill(ref circles[0], new Circle())), Try(() => Fill(ref objects[0], new Circle())),
                Try(() => Fill(ref strings[0], "x")));
        }
    }

    public struct Cell { public int A; public long B; }
    /// <summary>
    /// Inner is stored inline, so a reference to Inner.B points into the Holder itself.
    /// </summary>
    public struct Holder { public Cell Inner; public string Name; }

    /// <summary>Typed references (__makeref, __refvalue, __reftype: mkrefany, refanyval,
    /// refanytype, III.4.19, 4.22, 4.23): to locals, parameters, fields of nested structs, of
    /// objects and statics, array elements, whole structs, in generic code; TypedReference.ToObject
    /// and GetTargetType; a wrong type raises InvalidCastException.</summary>
    public static class TypedReferences
    {
        public static string OfLocal()
        {
            int x = 5;
            TypedReference tr = __makeref(x);
            // Writes through to x, which therefore prints as 7.
            __refvalue(tr, int) = 7;
            return __reftype(tr).Name + " " + x;
        }

        /// <summary>
        /// The write must land in h itself, two structs deep; a reference to a copy of Inner would
        /// leave h.Inner.B at 0 instead of 42.
        /// </summary>
        public static string OfNestedField()
        {
            var h = new Holder { Name = "h" };
            TypedReference tr = __makeref(h.Inner.B);
            __refvalue(tr, long) = 42;
            return h.Inner.B + " " + __reftype(tr).Name + " " + TypedReference.ToObject(tr);
        }

        public static string WrongType()
        {
            int x = 5;
            TypedReference tr = __makeref(x);
            // The requested type must be the exact one: int is not widened to long, so this
            // returns "cast".
            try { return __refvalue(tr, long).ToString(); }
            catch (InvalidCastException) { return "cast"; }
        }

        /// <summary>The exception itself (type and message), and a type that differs only by sign.</summary>
        [Case(false)] [Case(true)]
        public static string WrongTypeUncaught(bool unsigned)
        {
            int x = 5;
            TypedReference tr = __makeref(x);
            // Both cases throw, and nothing catches it: uint has the size of int but is another
            // type, and object is refused because no boxing takes place.
            return unsigned ? __refvalue(tr, uint).ToString() : __refvalue(tr, object).ToString()!;
        }

        public static string OfArrayElements()
        {
            var numbers = new[] { 1, 2, 3 };
            var cells = new Cell[2];
            var names = new[] { "a", "b" };
            // Three references are live at once, to a plain element, a field inside a struct
            // element and a reference-type element; each must keep its own target and type.
            TypedReference n = __makeref(numbers[1]), c = __makeref(cells[1].B), s = __makeref(names[0]);
            __refvalue(n, int) += 40;
            __refvalue(c, long) = -7;
            __refvalue(s, string) = "z";
            // Gives "1,42,3 -7 z,b Int32 Int64 String"; the untouched neighbours show that only
            // the addressed elements changed.
            return $"{string.Join(",", numbers)} {cells[1].B} {string.Join(",", names)} {__reftype(n).Name} {__reftype(c).Name} {__reftype(s).Name}";
        }

        sealed class Box { public double D = 1.5; public Cell Cell; }

        public static string OfObjectFieldsAndStatics()
        {
            var box = new Box();
            TypedReference d = __makeref(box.D), a = __makeref(box.Cell.A), st = __makeref(Shared);
            __refvalue(d, double) *= 4;
            __refvalue(a, int) = 9;
            // __refvalue denotes the variable itself, so setting a field through it changes the
            // static in place.
            __refvalue(st, Cell).B = 77;
            return $"{box.D} {box.Cell.A} {Shared.B} {TypedReference.ToObject(d)} {TypedReference.ToObject(a)}";
        }

        /// <summary>
        /// Keeps its value between calls; the only method that uses it writes B before reading it,
        /// so repeated runs give the same text.
        /// </summary>
        static Cell Shared;

        /// <summary>Whole script structs: the reference's value is a copy, writes through it reach the variable.</summary>
        public static string OfScriptStruct()
        {
            var h = new Holder { Name = "n", Inner = new Cell { A = 1, B = 2 } };
            TypedReference tr = __makeref(h);
            __refvalue(tr, Holder).Inner.A = 10;
            // ToObject boxes the current value, so setting A to 99 on the copy leaves h at 10.
            var copy = (Holder)TypedReference.ToObject(tr);
            copy.Inner.A = 99;
            // The right-hand side is built first and reads h.Inner while it still holds 10 and 2;
            // the reference made earlier then sees the whole new value, named "m".
            __refvalue(tr, Holder) = new Holder { Name = "m", Inner = h.Inner };
            return $"{h.Name} {h.Inner.A} {h.Inner.B} {copy.Inner.A} {__reftype(tr).Name} {TypedReference.GetTargetType(tr)!.FullName}";
        }

        /// <summary>Typed references passed to methods and copied between variables; of by-ref parameters.</summary>
        public static string PassedAround()
        {
            int x = 1;
            string text = "t";
            Bump(__makeref(x));
            Bump(__makeref(text));
            // Copying a typed reference copies the reference, not the value, so both name x.
            TypedReference first = __makeref(x), second = first;
            __refvalue(second, int) += 100;
            ViaRef(ref x);
            // x goes from 1 to 2 in Bump, to 102 through second and to 204 in ViaRef, and first
            // sees the final 204.
            return $"{x} {text} {Describe(first)} {Describe(__makeref(text))}";
        }

        /// <summary>
        /// Accepts int and string only: whatever is not int is taken for a string, and another type
        /// would throw InvalidCastException.
        /// </summary>
        static void Bump(TypedReference tr)
        {
            if (__reftype(tr) == typeof(int)) __refvalue(tr, int)++;
            else __refvalue(tr, string) += "!";
        }

        static void ViaRef(ref int target) { TypedReference tr = __makeref(target); __refvalue(tr, int) *= 2; }

        static string Describe(TypedReference tr) => TypedReference.GetTargetType(tr)!.Name + "=" + TypedReference.ToObject(tr);

        /// <summary>A typed reference made in generic code names the instantiated type.</summary>
        public static string InGenericCode()
        {
            int i = 3;
            string s = "s";
            var c = new Cell { A = 4 };
            // Operands are evaluated from left to right, so the trailing i, s and c.A are read
            // after the calls have replaced them and give "5u6".
            return Of(ref i, 5) + " " + Of(ref s, "u") + " " + Of(ref c, new Cell { A = 6 }) + " " + i + s + c.A;
        }

        static string Of<T>(ref T target, T value)
        {
            TypedReference tr = __makeref(target);
            // Must be read before the store below, since the reference follows the variable and
            // would show the new value. Cell has no ToString of its own, so its type name appears
            // here.
            string before = TypedReference.ToObject(tr)?.ToString() ?? "null";
            __refvalue(tr, T) = value;
            return __reftype(tr).Name + ":" + before;
        }

        public enum Tint { Pale, Deep }

        /// <summary>Elements of arrays of script structs and enums.</summary>
        public static string OfScriptElements()
        {
            var cells = new Cell[2];
            TypedReference c = __makeref(cells[1]);
            __refvalue(c, Cell).A = 5;
            // Boxed after the write, so the copy holds A = 5 like the element.
            object copy = TypedReference.ToObject(c);
            var tints = new Tint[1];
            TypedReference t = __makeref(tints[0]);
            // Deep is not the default, so printing it shows that the write reached the array and
            // that boxing kept the enum type.
            __refvalue(t, Tint) = Tint.Deep;
            return $"{cells[1].A} {((Cell)copy).A} {tints[0]} {TypedReference.ToObject(t)} {__reftype(t).Name} {__reftype(c) == typeof(Cell)} {TypedReference.GetTargetType(t) == typeof(Tint)}";
        }

        sealed class HostHolder { public System.Numerics.Vector3 Pos; public int? Maybe; public List<int> Items = new(); }

        /// <summary>Typed references to host structs and their fields (locals and object fields),
        /// nullables, a list and a DateTime; swapping through typed references passed to a method.</summary>
        public static string HostStructs()
        {
            var v = new System.Numerics.Vector3(1, 2, 3);
            TypedReference a = __makeref(v.Y);
            __refvalue(a, float) = 5;
            TypedReference whole = __makeref(v);
            // Reads and writes the whole vector after Y became 5 through the other reference, so v
            // ends as 2, 6, 4.
            __refvalue(whole, System.Numerics.Vector3) += new System.Numerics.Vector3(1, 1, 1);
            var n = new HostHolder();
            TypedReference p = __makeref(n.Pos.Z);
            __refvalue(p, float) = 9;
            TypedReference m = __makeref(n.Maybe);
            __refvalue(m, int?) = 4;
            TypedReference items = __makeref(n.Items);
            // Yields the list object itself, so Add changes n.Items and its count becomes 1.
            __refvalue(items, List<int>).Add(3);
            int? empty = null;
            TypedReference e = __makeref(empty);
            var dt = DateTime.MinValue;
            TypedReference d = __makeref(dt);
            __refvalue(d, DateTime) = new DateTime(2020, 1, 2);
            // A null int? becomes a null object, yet its typed reference still reports Nullable`1:
            // the type belongs to the variable, not to the value.
            return $"{v} {TypedReference.ToObject(whole)} {n.Pos} {n.Maybe} {TypedReference.ToObject(m)} {n.Items.Count} {TypedReference.ToObject(e) == null} {__reftype(e).Name} {dt.Year} {TypedReference.ToObject(d)} {__reftype(d).Name} {TypedReference.ToObject(items).GetType().Name}";
        }
        /// <summary>
        /// Returns "21yx", one swap through each branch of SwapAny.
        /// </summary>
        public static string Swap()
        {
            int a = 1, b = 2;
            SwapAny(__makeref(a), __makeref(b));
            string s = "x", t = "y";
            SwapAny(__makeref(s), __makeref(t));
            return $"{a}{b}{s}{t}";
        }
        /// <summary>
        /// Both references must have the same type, int or string, but only x is tested; a y of
        /// another type throws InvalidCastException before either variable is written.
        /// </summary>
        static void SwapAny(TypedReference x, TypedReference y)
        {
            if (__reftype(x) == typeof(int)) { int tmp = __refvalue(x, int); __refvalue(x, int) = __refvalue(y, int); __refvalue(y, int) = tmp; }
            else { string tmp = __refvalue(x, string); __refvalue(x, string) = __refvalue(y, string); __refvalue(y, string) = tmp; }
        }

        /// <summary>The default typed reference has no type.</summary>
        public static string DefaultValue()
        {
            TypedReference tr = default;
            string type = TypedReference.GetTargetType(tr)?.Name ?? "null";
            // With no type in the reference, int cannot match, so the write is refused and the
            // result is "null cast".
            try { __refvalue(tr, int) = 1; return type + " written"; }
            catch (InvalidCastException) { return type + " cast"; }
        }
    }
}

