// Calls into the host: static, instance and virtual methods on host objects, generic methods,
// overloads, params, ref/out, constructors, static and instance fields, properties, indexers,
// operators, host collections, and host value types (DateTime, TimeSpan, Guid, decimal and
// others) kept and mutated as values.
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using System.Threading;

namespace Fixtures.HostCalls
{
    /// <summary>
    /// Equals and GetHashCode are not overridden, so items match by reference: two items with the
    /// same Name are different list elements and different dictionary keys.
    /// </summary>
    public sealed class Item { public string Name; public Item(string name) { Name = name; } public override string ToString() => "item " + Name; }

    public static class Members
    {
        /// <summary>
        /// Midpoints round to the even neighbour, so Math.Round(2.5) gives 2. Five strings are more
        /// than the fixed string.Concat overloads take, so that call goes through a params
        /// overload.
        /// </summary>
        public static string StaticMethods() => $"{Math.Max(3, 9)} {Math.Max(3.5, 1.0)} {Math.Max(2L, 7L)} {Math.Abs(-5)} {Math.Round(2.5)} {Math.Round(2.567, 2)} {Math.Clamp(15, 0, 10)} {Math.Pow(2, 10)} {int.Parse("42")} {Convert.ToInt32("-7")} {char.IsDigit('5')} {string.Concat("a", "b", "c", "d", "e")}";

        public static string Overloads()
        {
            var sb = new StringBuilder();
            // Each argument's static type picks a different Append overload. The cast to object
            // selects the boxed form, the char array is written as its characters, and the last
            // call takes 2 characters from index 1, "bc".
            sb.Append(1).Append(2L).Append(3.5).Append('c').Append("s").Append(true).Append(new char[] { 'x', 'y' }).Append((object)7).Append(4.5m).Append((byte)9).Append("abcdef", 1, 2);
            return sb.ToString() + " " + Convert.ToString(255, 16) + " " + Math.Sign(-2.0) + Math.Sign(3);
        }

        /// <summary>
        /// The arguments are packed into arrays by the compiler. An object[] given directly to
        /// Concat is used as the argument list itself, so it yields "12" and not the array's type
        /// name. The separator in Path.Combine follows the platform.
        /// </summary>
        public static string Params() => string.Join("-", 1, "two", 3.0) + " " + string.Format("{0}{1}{2}{3}", 'a', 'b', 'c', 'd') + " " + Path.Combine("a", "b", "c") + " " + string.Concat(new object[] { 1, 2 });

        public static string RefAndOut()
        {
            var dict = new Dictionary<string, int> { ["a"] = 1 };
            bool found = dict.TryGetValue("a", out int a);
            // A miss still assigns the out variable, setting b to 0, so the text shows False0.
            bool missing = dict.TryGetValue("b", out int b);
            int loc = 5;
            // Exchange returns the value it replaced: old is 5 and loc becomes 8.
            int old = Interlocked.Exchange(ref loc, 8);
            // The swap happens only because loc equals the third argument, 8. The return value is
            // again the earlier content, so cmp is 8 and loc ends at 10.
            int cmp = Interlocked.CompareExchange(ref loc, 10, 8);
            double.TryParse("2.5", NumberStyles.Float, CultureInfo.InvariantCulture, out double d);
            DateTime.TryParse("2021-03-04", CultureInfo.InvariantCulture, DateTimeStyles.None, out DateTime date);
            Guid.TryParse("00000000-0000-0000-0000-000000000001", out Guid g);
            // One call gives two results: 17 / 5 returns 3 and leaves 2 in rem.
            int q = Math.DivRem(17, 5, out int rem);
            return $"{found}{a} {missing}{b} {old} {cmp} {loc} {d} {date:yyyy-MM-dd} {g} {q} {rem}";
        }

        /// <summary>
        /// The capacities come back as requested, 32 and 10, because the contents fit. For Random
        /// only the sign is tested, so the result does not hang on the generator's sequence.
        /// </summary>
        public static string Constructors() => $"{new StringBuilder("init", 32).Capacity} {new List<int>(10).Capacity} {new string('x', 3)} {new Version(1, 2, 3)} {new Uri("http://127.0.0.1:8080/p?q").Port} {new Random(1).Next(1000) >= 0} {new object().GetType().Name} {new Exception("m").Message} {new int[3].Length}";

        /// <summary>
        /// Constants such as int.MaxValue are compiled into the caller, while string.Empty,
        /// TimeSpan.Zero and Guid.Empty are read from static fields. Byte order and the length of
        /// NewLine depend on the machine that runs this.
        /// </summary>
        public static string FieldsAndConstants() => $"{string.Empty.Length} {int.MaxValue} {double.Epsilon} {Math.PI} {DateTime.MinValue.Year} {EventArgs.Empty != null} {TimeSpan.Zero.Ticks} {Guid.Empty} {decimal.One} {BitConverter.IsLittleEndian} {char.MaxValue == '\uffff'} {Environment.NewLine.Length}";

        /// <summary>
        /// Tuple element names are only compile-time aliases: B is Item2, so the append through
        /// Item2 shows in kv.B and the text is "5b!1x".
        /// </summary>
        public static string HostStructFields() { var kv = (A: 1, B: "b"); kv.A = 5; kv.Item2 += "!"; var p = new KeyValuePair<int, string>(1, "x"); return $"{kv.A}{kv.B}{p.Key}{p.Value}"; }

        public static string Properties()
        {
            var list = new List<string> { "a", "b" };
            // The initializer runs after the constructor, so setting Length to 2 cuts "abc" down
            // to "ab".
            var sb = new StringBuilder("abc") { Length = 2 };
            var dt = new DateTime(2024, 12, 25, 10, 30, 0);
            // Capacity and ProcessorCount are only compared with a bound, because their exact
            // values depend on the runtime and the machine.
            return $"{list.Count} {list.Capacity >= 2} {sb.Length} {sb} {"hello".Length} {dt.DayOfWeek} {dt.Hour} {dt.Date:yyyy-MM-dd} {TimeSpan.FromMinutes(90).TotalHours} {Environment.ProcessorCount > 0} {CultureInfo.InvariantCulture.Name.Length}";
        }

        public static string Indexers()
        {
            var list = new List<int> { 1, 2, 3 };
            list[1] = 20;
            // A compound assignment on an indexer is a get, an add and a set: 3 becomes 8.
            list[2] += 5;
            var dict = new Dictionary<string, List<int>>();
            // The dictionary stores the reference, not a copy, so the write through dict["k"][0]
            // below changes list too, which then prints as -1,20,8.
            dict["k"] = list;
            dict["k"][0] = -1;
            var sb = new StringBuilder("xyz");
            sb[0] = 'X';
            return $"{string.Join(",", list)} {dict["k"].Count} {sb} {"hey"[1]} {list[^1]}";
        }

        public static string Operators()
        {
            DateTime a = new DateTime(2024, 1, 1), b = new DateTime(2024, 3, 1);
            // 2024 is a leap year, so January and February give 31 + 29 = 60 days.
            TimeSpan span = b - a;
            DateTime c = a + TimeSpan.FromDays(1.5);
            decimal m = 10.25m, n = 3m;
            // The cast to int drops the fraction, turning 10.25 into 10, and 10.25 % 3 leaves
            // 1.25. Adding span to itself and multiplying it by 2 must print the same 120 days.
            return $"{span.Days} {c:yyyy-MM-dd HH:mm} {a < b} {a == new DateTime(2024, 1, 1)} {m * n} {m / n} {m % n} {-m} {m > n} {(int)m} {(decimal)2.5} {(double)m} {span + span} {span * 2}";
        }

        /// <summary>Static operators and methods of host structs on values (vectors, decimal,
        /// TimeSpan): operands that are the variable the result goes to, unary ones, float32
        /// results compared by their bits, and an operator that throws.</summary>
        public static string OperatorsOnValues()
        {
            var p = new System.Numerics.Vector3(1.1f, 2.2f, 3.3f);
            var v = new System.Numerics.Vector3(0.7f, -0.3f, 0.9f);
            float s = 0;
            for (int i = 0; i < 10; i++)
            {
                // p is both operand and target, and the next statement reads the p just stored.
                // Swapping the steps, or writing a lane before all operands are read, would change
                // the final bits.
                p += v * 0.37f;
                v = v - p / 7f;
                s += System.Numerics.Vector3.Dot(p, v) * 0.5f;
            }
            // Negation binds to the whole vector before the call, and p itself keeps its value for
            // the output below.
            var n = System.Numerics.Vector3.Normalize(-p);
            var q = System.Numerics.Vector2.Max(new System.Numerics.Vector2(1, -2), new System.Numerics.Vector2(-1, 5));
            decimal m = 7.5m, zero = 0m;
            // The old m must serve all three reads before the store: 7.5 * 7.5 - 7.5 = 48.75.
            m = m * m - m;
            string thrown;
            // The division throws before the assignment completes, so m still prints as 48.75 and
            // thrown becomes "divide".
            try { m = m / zero; thrown = "none"; }
            catch (DivideByZeroException) { thrown = "divide"; }
            var t = TimeSpan.FromSeconds(2.5) + TimeSpan.FromMinutes(1);
            // Floats are printed as their int bit patterns because decimal text could hide a
            // difference in the last bit, such as one left by wider intermediate precision.
            return $"{BitConverter.SingleToInt32Bits(s)} {BitConverter.SingleToInt32Bits(p.X)} {BitConverter.SingleToInt32Bits(v.Z)} " +
                $"{BitConverter.SingleToInt32Bits(n.Y)} {q} {m} {thrown} {t}";
        }

        /// <summary>Component-wise Vector2/3/4 operators and Dot on every pair of edge values (NaN,
        /// signed zeros, infinities, subnormals, extremes), results compared by their bits, sums
        /// that depend on the order of their lanes, and a result written over one of its own
        /// operands.</summary>
        public static string VectorOperatorsOnEdgeValues()
        {
            // Twelve values give 144 ordered pairs. 3.3e38 is finite but overflows to infinity
            // when doubled, and -1e-40 is subnormal, so code that flushes such values to zero
            // gives other bits.
            float[] v = { 0f, -0f, 1.5f, -3.25f, float.NaN, float.PositiveInfinity, float.NegativeInfinity,
                float.Epsilon, -1e-40f, float.MaxValue, 1e-20f, 3.3e38f };
            var r = new StringBuilder();
            // Every result is folded into this running hash by h * 31 plus weighted lanes, so
            // order counts and a swap of unequal lanes normally shows. The int products wrap
            // before they widen to long, which needs unchecked arithmetic; a checked build would
            // throw.
            long h = 17;
            for (int i = 0; i < v.Length; i++)
            {
                for (int j = 0; j < v.Length; j++)
                {
                    // The third value is taken at (i + j) modulo the length, so it varies with
                    // both loops and the index stays in range.
                    float x = v[i], y = v[j], z = v[(i + j) % v.Length];
                    // The operands hold the same values in different lane orders, so a lane paired
                    // with the wrong partner tends to give another result.
                    var a3 = new System.Numerics.Vector3(x, y, z);
                    var b3 = new System.Numerics.Vector3(y, z, x);
                    var a2 = new System.Numerics.Vector2(x, z);
                    var b2 = new System.Numerics.Vector2(y, x);
                    var a4 = new System.Numerics.Vector4(x, y, z, y);
                    var b4 = new System.Numerics.Vector4(z, x, y, x);
                    // The eight results cover vector with vector, vector with scalar on either
                    // side, and unary minus. Bits of NaN results are hashed as well, including
                    // sign and payload, which can differ between processor types.
                    foreach (var q in new[] { a3 + b3, a3 - b3, a3 * b3, a3 / b3, a3 * y, y * a3, a3 / y, -a3 })
                        h = h * 31 + BitConverter.SingleToInt32Bits(q.X) * 7 + BitConverter.SingleToInt32Bits(q.Y) * 3 + BitConverter.SingleToInt32Bits(q.Z);
                    foreach (var q in new[] { a2 + b2, a2 - b2, a2 * b2, a2 / b2, a2 * z, z * a2, a2 / z, -a2 })
                        h = h * 31 + BitConverter.SingleToInt32Bits(q.X) * 5 + BitConverter.SingleToInt32Bits(q.Y);
                    foreach (var q in new[] { a4 + b4, a4 - b4, a4 * b4, a4 / b4, a4 * x, x * a4, a4 / x, -a4 })
                        h = h * 31 + BitConverter.SingleToInt32Bits(q.X) * 7 + BitConverter.SingleToInt32Bits(q.Y) * 5 +
                            BitConverter.SingleToInt32Bits(q.Z) * 3 + BitConverter.SingleToInt32Bits(q.W);
                    // Constant operands and sums of products by constants (p + v * k), either order.
                    foreach (var q in new[] { a3 * 1.5f + b3, b3 - a3 * -0f, a3 + a3 * 3.3e38f, a3 / 1e-20f, a3 * float.NaN - b3,
                        b3 + a3 * float.Epsilon, a3 * -2.5f - a3, b3 * 1e-40f + a3 })
                        h = h * 31 + BitConverter.SingleToInt32Bits(q.X) * 7 + BitConverter.SingleToInt32Bits(q.Y) * 3 + BitConverter.SingleToInt32Bits(q.Z);
                    foreach (var q in new[] { a2 * 0.1f + b2, b2 - a2 * 3f, a2 / -7f })
                        h = h * 31 + BitConverter.SingleToInt32Bits(q.X) * 5 + BitConverter.SingleToInt32Bits(q.Y);
                    // Multiplying by infinity turns a zero lane into NaN and other numbers into
                    // infinity, and 1e30 overflows the larger inputs, so the following add or
                    // subtract works on special values.
                    foreach (var q in new[] { a4 * 0.3f + b4, b4 - a4 * 1e30f, a4 * float.PositiveInfinity + b4 })
                        h = h * 31 + BitConverter.SingleToInt32Bits(q.X) * 7 + BitConverter.SingleToInt32Bits(q.Y) * 5 +
                            BitConverter.SingleToInt32Bits(q.Z) * 3 + BitConverter.SingleToInt32Bits(q.W);
                    // acc is a separate copy. The next two statements overwrite it while it is
                    // also an operand, and a3 must stay unchanged for the Dot calls below.
                    var acc = a3;
                    acc += acc * 0.75f;
                    acc = b3 - acc * 2f;
                    h = h * 31 + BitConverter.SingleToInt32Bits(acc.X) + BitConverter.SingleToInt32Bits(acc.Z) * 3;
                    h = h * 31 + BitConverter.SingleToInt32Bits(System.Numerics.Vector3.Dot(a3, b3));
                    h = h * 31 + BitConverter.SingleToInt32Bits(System.Numerics.Vector2.Dot(a2, b2));
                    h = h * 31 + BitConverter.SingleToInt32Bits(System.Numerics.Vector4.Dot(a4, b4));
                }
            }
            // Sums whose value depends on the order the lanes are added in.
            var ones3 = new System.Numerics.Vector3(1f, 1f, 1f);
            var ones4 = new System.Numerics.Vector4(1f, 1f, 1f, 1f);
            // Next to the three large values, 1 is lost to rounding: 1e8f + 1f is 1e8f again. With
            // 1e-8f it is the small value that vanishes beside 1. A dot product with ones is just
            // the sum of the lanes, so it shows which lanes were added first.
            foreach (var big in new[] { 1e8f, -3e7f, 16777216f, 1e-8f })
            {
                // For 1e8, adding left to right gives (big + 1) - big = 0, while adding X and Z
                // first gives 1.
                r.Append(BitConverter.SingleToInt32Bits(System.Numerics.Vector3.Dot(new System.Numerics.Vector3(big, 1f, -big), ones3))).Append(',');
                r.Append(BitConverter.SingleToInt32Bits(System.Numerics.Vector3.Dot(new System.Numerics.Vector3(1f, big, -big), ones3))).Append(',');
                // Three orders give three answers for 1e8: left to right 1, (X + Y) + (Z + W) 0,
                // and (X + Z) + (Y + W) 2.
                r.Append(BitConverter.SingleToInt32Bits(System.Numerics.Vector4.Dot(new System.Numerics.Vector4(big, 1f, -big, 1f), ones4))).Append(',');
                r.Append(BitConverter.SingleToInt32Bits(System.Numerics.Vector4.Dot(new System.Numerics.Vector4(big, -big, 1f, 1f), ones4))).Append(',');
                r.Append(BitConverter.SingleToInt32Bits(System.Numerics.Vector2.Dot(new System.Numerics.Vector2(big, 1f), new System.Numerics.Vector2(1f, -big)))).Append(',');
            }
            // A control without rounding: 9 + 16 + 144 = 169 in any order.
            var scaled = new System.Numerics.Vector3(3f, 4f, 12f);
            r.Append(BitConverter.SingleToInt32Bits(System.Numerics.Vector3.Dot(scaled, scaled))).Append(' ');
            // X stays 1e-39, since its square underflows to 0, and after the sign change X / X is
            // 1; if subnormals were flushed it would be NaN. Y goes from -0 to 0 and back to -0,
            // and its division gives NaN.
            var p = new System.Numerics.Vector3(1e-39f, -0f, 2f);
            p = p * p + p;
            p = -p;
            p = p / p;
            // Flipping the sign of 0 gives -0, but subtracting it from 0 gives +0. The printed
            // bits tell the two apart, which a comparison with == would not.
            var n = -new System.Numerics.Vector3(0f, float.NaN, -0f);
            r.Append(h).Append(' ').Append(BitConverter.SingleToInt32Bits(p.X)).Append(' ').Append(BitConverter.SingleToInt32Bits(p.Y))
                .Append(' ').Append(BitConverter.SingleToInt32Bits(n.X)).Append(' ').Append(BitConverter.SingleToInt32Bits(n.Y))
                .Append(' ').Append(BitConverter.SingleToInt32Bits(n.Z));
            return r.ToString();
        }

        public static string VirtualOnHostObjects()
        {
            // The int and the enum are boxed on entry to the array, so all seven ToString calls go
            // through an object reference and the runtime type picks the override.
            object[] things = { new StringBuilder("sb"), new List<int>(), 5, "str", new Version(1, 0), DayOfWeek.Monday, new Uri("http://127.0.0.1/") };
            var r = new StringBuilder();
            foreach (object o in things) r.Append(o.ToString()).Append('|');
            Stream s = new MemoryStream();
            s.WriteByte(7);
            // Writing moved the position to 1. Without this reset ReadByte would be at the end of
            // the stream and return -1 instead of 7.
            s.Position = 0;
            return r.ToString() + s.ReadByte() + s.Length;
        }

        public static string HostInterfaces()
        {
            IList<int> list = new List<int> { 3 };
            list.Add(4);
            // The int is boxed to serve as IComparable, and the 3 passed to CompareTo later is
            // boxed as well; the comparison gives 1.
            IComparable c = 5;
            IEquatable<string> e = "a";
            IDisposable d = new MemoryStream();
            d.Dispose();
            ICollection<Item> items = new List<Item> { new Item("x") };
            return $"{list.Count} {c.CompareTo(3)} {e.Equals("a")} {items.Count} {((IFormattable)3.5).ToString("F1", CultureInfo.InvariantCulture)}";
        }

        public static string GenericHostMethods()
        {
            int[] a = { 3, 1, 2 };
            var empty = Array.Empty<Item>();
            var list = new List<Item> { new Item("b"), new Item("a") };
            // Find returns the default, null, when nothing matches; the ! only silences the
            // compiler and adds no check.
            Item found = list.Find(i => i.Name == "a")!;
            // ConvertAll builds a new list in the source order, so the result is B,A although list
            // is unsorted.
            var copy = list.ConvertAll(i => i.Name.ToUpper());
            // Sorts in place, which moves the value 2 from index 2 to index 1, the number IndexOf
            // then reports.
            Array.Sort(a);
            return $"{Array.IndexOf(a, 2)} {empty.Length} {found} {string.Join(",", copy)} {EqualityComparer<int>.Default.Equals(1, 1)} {Comparer<string>.Default.Compare("a", "b")} {Tuple.Create(1, "x")} {Activator.CreateInstance<List<int>>().Count}";
        }

        public static string ListOfScriptType()
        {
            var items = new List<Item>();
            for (int i = 0; i < 5; i++) items.Add(new Item("n" + i));
            // Dropping n0 and inserting "first" keeps five items. After the reversal the order is
            // n4, n3, n2, n1, first.
            items.RemoveAt(0);
            items.Insert(0, new Item("first"));
            items.Reverse();
            // The array is a snapshot holding the same references, so Contains and IndexOf can
            // find its elements in the list by identity.
            Item[] array = items.ToArray();
            return $"{items.Count} {items[0]} {array[^1]} {items.Contains(array[2])} {items.IndexOf(array[1])}";
        }

        public static string Dictionaries()
        {
            var d = new Dictionary<string, int>();
            // A missing word starts at 1 and a known one goes up by 1, giving the 3, and 2, and 1
            // each for cat, hat and bat.
            foreach (string w in "the cat and the hat and the bat".Split(' '))
                d[w] = d.TryGetValue(w, out int n) ? n + 1 : 1;
            // A separate, key-ordered copy, so removing "and" from d in the return line does not
            // touch it.
            var sorted = new SortedDictionary<string, int>(d);
            var byItem = new Dictionary<Item, int>();
            var key = new Item("k");
            byItem[key] = 3;
            byItem[key]++;
            // The holes are evaluated left to right, so Count is read after the removal and gives
            // 4. The lookup with a second Item named k fails because the key is matched by
            // reference.
            return string.Join(",", sorted) + $" {d.ContainsKey("cat")} {d.Remove("and")} {d.Count} {byItem[key]} {byItem.ContainsKey(new Item("k"))}";
        }

        public static string HostValueTypes()
        {
            DateTime d = new DateTime(2000, 2, 28);
            // AddDays returns a new value and leaves d as it was. 2000 is a leap year, so later is
            // 29 February.
            DateTime later = d.AddDays(1);
            TimeSpan t = TimeSpan.FromHours(1);
            t += TimeSpan.FromMinutes(30);
            Guid g = new Guid("11111111-2222-3333-4444-555555555555");
            Guid copy = g;
            decimal money = 0.1m;
            // Ten decimal tenths add up to exactly 1.0, and the scale is kept, so the text has the
            // zero. Binary doubles would miss 1.
            for (int i = 0; i < 9; i++) money += 0.1m;
            var stamps = new List<DateTime> { later, d };
            stamps.Sort();
            DateTime[] arr = { d };
            // The array holds its own copy of d, and AddYears only returns a value, so the result
            // must be stored back. d still prints as 2000.
            arr[0] = arr[0].AddYears(1);
            // d has an unspecified kind, so the two-hour offset is accepted as given; a UTC value
            // with this offset would throw.
            var offset = new DateTimeOffset(d, TimeSpan.FromHours(2));
            return $"{d:yyyy-MM-dd} {later:yyyy-MM-dd} {t} {copy == g} {g.ToString()[..8]} {money} {stamps[0]:MM-dd} {arr[0].Year} {offset.Offset.Hours} {d.CompareTo(later)}";
        }

        public static DateTime ReturnsDateTime() => new DateTime(1999, 12, 31, 23, 59, 59, DateTimeKind.Utc);
        public static decimal ReturnsDecimal() => 1m / 3m;
        public static TimeSpan ReturnsTimeSpan() => TimeSpan.FromMilliseconds(1234.5);
        public static Guid ReturnsGuid() => new Guid(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16 });

        /// <summary>
        /// With 3 the loop adds the square root and sine of 0, 1 and 2, about 4.165 in all; with 0
        /// it does not run and the result is 0.
        /// </summary>
        [Case(3)] [Case(0)]
        public static double CallsWithArguments(int n) { double s = 0; for (int i = 0; i < n; i++) s += Math.Sqrt(i) + Math.Sin(i); return s; }

        /// <summary>
        /// Reflection reports an unknown name by returning null and does not throw, so the answer
        /// is "none".
        /// </summary>
        public static string MissingHostMember() => typeof(string).GetMethod("NoSuchMethod") == null ? "none" : "found";
    }

    /// <summary>A host List&lt;T&gt; read, written and counted from script code, over every kind of
    /// element slot (numbers of each width, floats, references, script objects, boxed script
    /// structs), with the failures of the host list itself.</summary>
    public static class Lists
    {
        public struct Pair { public int A, B; }
        /// <summary>
        /// Total reads through the inherited Count and indexer, so it sees writes made through a
        /// plain List&lt;int&gt; reference to the same object.
        /// </summary>
        public sealed class Scores : List<int> { public int Total() { int t = 0; for (int i = 0; i < Count; i++) t += this[i]; return t; } }

        public static string ElementKinds()
        {
            var ints = new List<int> { 1, -2, int.MaxValue };
            var longs = new List<long> { long.MinValue, 5 };
            var bytes = new List<byte> { 250, 7 };
            var shorts = new List<short> { -300 };
            var uints = new List<uint> { uint.MaxValue };
            var chars = new List<char> { 'a' };
            var bools = new List<bool> { true, false };
            var floats = new List<float> { 0.1f, 3f };
            var doubles = new List<double> { 0.1, 1e300 };
            var strings = new List<string> { "x", null };
            var items = new List<Item> { new Item("a") };
            var objects = new List<object> { new Pair { A = 1, B = 2 }, 4, "s" };
            ints[1] += ints[0] * 10;
            longs[1] = longs[0] + longs[1];
            // Compound assignment narrows the int result back to the element type: 250 + 10 = 260
            // is stored as 4.
            bytes[0] += 10;
            // The product -60000 does not fit a short and wraps to 5536.
            shorts[0] *= 200;
            // Unsigned addition wraps past the top, so uint.MaxValue + 2 is 1.
            uints[0] = uints[0] + 2;
            chars[0]++;
            bools[1] = !bools[0];
            floats[0] = floats[0] * floats[1] + 0.7f;
            doubles[1] *= 10;
            strings[1] = strings[0] + "y";
            items[0] = new Item(items[0].Name + "b");
            // Unboxing copies the struct. Setting pair.A to 9 leaves the boxed value at 1, and the
            // output prints both.
            var pair = (Pair)objects[0];
            pair.A = 9;
            // The sum needs an unbox first and a new box after it: 4 + 2 puts 6 in the slot.
            objects[1] = (int)objects[1] + pair.B;
            // The second line adds the Count of all twelve lists, 22, which shows that the indexer
            // writes replaced elements and added none.
            return $"{ints[1]} {ints[2]} {longs[1]} {bytes[0]} {shorts[0]} {uints[0]} {chars[0]} {bools[1]} {floats[0]:R} {doubles[1]} {strings[1]} {items[0]} {((Pair)objects[0]).A} {pair.A} {objects[1]} {objects[2]} " +
                $"{ints.Count + longs.Count + bytes.Count + shorts.Count + uints.Count + chars.Count + bools.Count + floats.Count + doubles.Count + strings.Count + items.Count + objects.Count}";
        }

        public static int SumInLoop()
        {
            var list = new List<int>();
            for (int i = 0; i < 50; i++) list.Add(i * i - 20);
            int sum = 0;
            // The sum uses the value read back after the store, so a lost write would show. The
            // XOR also works on negative numbers: the first element, -20, becomes -23.
            for (int i = 0; i < list.Count; i++) { list[i] = list[i] ^ 5; sum += list[i]; }
            return sum;
        }

        public static int SubclassedList()
        {
            var scores = new Scores { 4, 5 };
            scores[1] = 6;
            // This is the same object under its base type, not a copy. Total is 4 + 6 = 10, so the
            // result is 10 * 100 + 6 * 10 + 2 = 1062.
            List<int> plain = scores;
            return scores.Total() * 100 + plain[1] * 10 + plain.Count;
        }

        /// <summary>
        /// Index 2 is the last valid one and returns 3. Both 3, equal to Count, and -1 make the
        /// list throw ArgumentOutOfRangeException.
        /// </summary>
        [Case(2)] [Case(3)] [Case(-1)]
        public static int ReadPastTheEnd(int index) => new List<int> { 1, 2, 3 }[index];

        /// <summary>
        /// The setter replaces existing elements and does not grow the list, so both arguments
        /// throw before the return is reached.
        /// </summary>
        [Case(3)] [Case(-1)]
        public static string WritePastTheEnd(int index) { var list = new List<string> { "a" }; list[index] = "b"; return list[0]; }

        /// <summary>
        /// The indexer call on null throws NullReferenceException, so the cast to int is not
        /// reached.
        /// </summary>
        public static int ReadFromNullList() { List<long> list = null; return (int)list[0]; }

        public static void WriteToNullList() { List<object> list = null; list[0] = "x"; }

        /// <summary>
        /// Reading Count needs an instance too, so null raises NullReferenceException and is not
        /// treated as an empty list.
        /// </summary>
        public static int CountOfNullList() { List<Item> list = null; return list.Count; }

        /// <summary>The list changes while it is read: the indexer sees the new elements and count.</summary>
        public static string ChangedWhileRead()
        {
            var list = new List<double> { 1.5 };
            var seen = new List<double>();
            // Count is read anew on each pass, so elements added in the body are visited too.
            // Growth stops at four: 1.5,3,6,12. A foreach would throw after the first Add.
            for (int i = 0; i < list.Count; i++) { seen.Add(list[i]); if (list.Count < 4) list.Add(list[i] * 2); }
            return string.Join(",", seen);
        }
    }

    /// <summary>CompareTo on a type argument through every way of taking the receiver's address.</summary>
    public static class GenericCompare
    {
        /// <summary>
        /// Needs at least one element, since items[0] is read without a check. Only a strictly
        /// greater item replaces best, so the first of equal maxima is kept.
        /// </summary>
        static T Max<T>(List<T> items) where T : IComparable<T>
        {
            T best = items[0];
            for (int i = 1; i < items.Count; i++)
                if (items[i].CompareTo(best) > 0) best = items[i];
            return best;
        }

        static int CompareArgs<T>(T a, T b) where T : IComparable<T> => a.CompareTo(b);

        /// <summary>
        /// The receiver is an array slot, so CompareTo can run on the element's address without
        /// copying it out first.
        /// </summary>
        static int CompareElements<T>(T[] items, int i, int j) where T : IComparable<T> => items[i].CompareTo(items[j]);

        /// <summary>
        /// Here the receiver is a field of a heap object, reached through this.
        /// </summary>
        sealed class Holder<T> where T : IComparable<T> { public T Value; public int Compare(T other) => Value.CompareTo(other); }

        /// <summary>
        /// The extremes catch a wrong signed comparison: uint.MaxValue read as signed would be -1
        /// and lose to 7. For doubles, CompareTo ranks NaN below every number, so the maximum is
        /// 2.5.
        /// </summary>
        public static string Maxima() =>
            $"{Max(new List<int> { 3, -9, 12, 7 })} {Max(new List<long> { -1L << 40, 5, 1L << 41 })} {Max(new List<uint> { 1, uint.MaxValue, 7 })} " +
            $"{Max(new List<ulong> { 2, ulong.MaxValue - 1, 9 })} {Max(new List<short> { -5, 300, 2 })} {Max(new List<byte> { 200, 3 })} " +
            $"{Max(new List<double> { 0.5, double.NaN, 2.5 })} {Max(new List<string> { "pear", "apple", "zoo" })} {Max(new List<char> { 'q', 'z', 'a' })}";

        /// <summary>
        /// int.MinValue against int.MaxValue must give -1; a plain subtraction would wrap to 1. The
        /// short pair returns its difference, -7, so these values are more than signs.
        /// </summary>
        public static string Receivers() =>
            $"{CompareArgs(1, 2)} {CompareArgs(5L, 5L)} {CompareArgs(uint.MaxValue, 1u)} {CompareArgs(int.MinValue, int.MaxValue)} {CompareArgs((short)-3, (short)4)} {CompareArgs("b", "a")} " +
            $"{CompareElements(new[] { 1L, -4L }, 0, 1)} {CompareElements(new[] { 2UL, ulong.MaxValue }, 0, 1)} {new Holder<int> { Value = 4 }.Compare(9)} {new Holder<ulong> { Value = ulong.MaxValue }.Compare(0)}";
    }

    /// <summary>A host Dictionary&lt;TKey, TValue&gt; read and written from script code: keys and
    /// values of each kind of slot, out arguments into variables and elsewhere, and the failures
    /// of the host dictionary itself.</summary>
    public static class Dictionaries
    {
        /// <summary>
        /// Ids 1, 4 and 7 share hash 1, so lookups among them rest on Equals. Id is part of the
        /// hash and must not change while the key is in a dictionary.
        /// </summary>
        public sealed class Key { public int Id; public override int GetHashCode() => Id % 3; public override bool Equals(object o) => o is Key k && k.Id == Id; }

        static readonly string[] Words = { "alpha", "beta", "gamma", "alpha", "delta", "beta", "alpha" };

        public static string CountWords()
        {
            var counts = new Dictionary<string, int>();
            foreach (string w in Words)
            {
                // The returned flag can be ignored because a miss sets c to 0, which makes the
                // first stored count 1.
                counts.TryGetValue(w, out int c);
                counts[w] = c + 1;
            }
            return $"{counts["alpha"]} {counts["beta"]} {counts.ContainsKey("gamma")} {counts.ContainsKey("omega")} {counts.Count}";
        }

        public static string KeyAndValueKinds()
        {
            var byLong = new Dictionary<long, double> { [1L << 40] = 0.5 };
            var byChar = new Dictionary<char, float> { ['a'] = 1.5f };
            var byScriptKey = new Dictionary<Key, string> { [new Key { Id = 4 }] = "four" };
            var items = new Dictionary<int, Item> { [1] = new Item("one") };
            var objects = new Dictionary<string, object> { ["n"] = 3 };
            // Reads and writes the same key, 0.5 * 3 = 1.5, with a key too large for 32 bits, so a
            // truncated key would not match.
            byLong[1L << 40] *= 3;
            byChar['a'] = byChar['a'] * 0.1f;
            byScriptKey[new Key { Id = 7 }] = "seven";
            // A fresh Key with the same Id finds the entry, since Equals compares Id and not the
            // reference.
            bool found = byScriptKey.TryGetValue(new Key { Id = 4 }, out string four);
            bool missing = items.TryGetValue(2, out Item none);
            objects["n"] = (int)objects["n"] + 1;
            byLong.TryGetValue(5, out double zero);
            // The last lookup, Id 1, hashes like the stored 4 and 7 but equals neither, so it
            // prints False.
            return $"{byLong[1L << 40]} {byChar['a']:R} {byScriptKey[new Key { Id = 7 }]} {found}{four} {missing}{none == null} {items[1]} {objects["n"]} {zero} {byScriptKey.ContainsKey(new Key { Id = 1 })}";
        }

        /// <summary>Out arguments that are no plain variable: a field, an array element, a parameter.</summary>
        static int field;

        /// <summary>
        /// The caller's variable is handed straight on by reference, so the dictionary writes into
        /// it with no local in between.
        /// </summary>
        static bool IntoParameter(Dictionary<string, int> d, string key, out int value) => d.TryGetValue(key, out value);

        public static string OutElsewhere()
        {
            var d = new Dictionary<string, int> { ["a"] = 5, ["b"] = 6 };
            var slots = new int[2];
            d.TryGetValue("a", out field);
            d.TryGetValue("b", out slots[1]);
            bool viaParameter = IntoParameter(d, "b", out int p);
            int local = 9;
            // The miss overwrites the 9 with 0, so the text ends in False0; keeping the old value
            // would be wrong.
            bool kept = d.TryGetValue("z", out local);
            return $"{field} {slots[1]} {viaParameter}{p} {kept}{local}";
        }

        /// <summary>Counters: TryGetValue into a variable, then the variable plus a constant
        /// stored back, with each kind of key and comparer, and the variable read afterwards.</summary>
        public sealed class CountingComparer : IEqualityComparer<string>
        {
            public int Calls;
            public bool Equals(string a, string b) { Calls++; return a == b; }
            /// <summary>
            /// Using the length as hash makes alpha, gamma and delta collide, so Equals has to tell
            /// them apart, and those calls are counted as well.
            /// </summary>
            public int GetHashCode(string s) { Calls++; return s.Length; }
        }

        public static string Counters()
        {
            var comparer = new CountingComparer();
            var counted = new Dictionary<string, int>(comparer);
            var byName = new Dictionary<string, int>();
            var ignoringCase = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
            var byNumber = new Dictionary<long, int>();
            // Declared outside the loop because their last looked-up values are part of the
            // result: last ends at 2, the count of alpha before its final increment.
            int last = 0, lastNumber = 0;
            foreach (string w in Words)
            {
                byName.TryGetValue(w, out last);
                byName[w] = last + 1;
                ignoringCase.TryGetValue(w.ToUpperInvariant(), out int c);
                // Each visit takes off 2, so three visits leave alpha at -6. The lookup uses upper
                // case and the store does not, yet both hit one entry.
                ignoringCase[w] = c - 2;
                byNumber.TryGetValue(w.Length, out lastNumber);
                // The sum wraps on purpose of the data: five words of length 5 give 2147483647,
                // -2, 2147483645, -4, 2147483643, and lastNumber holds the -4 read before the last
                // store.
                byNumber[w.Length] = lastNumber + int.MaxValue;
                counted.TryGetValue(w, out int n);
                counted[w] = n + 1;
            }
            // Calls is evaluated last, so it includes the lookup of "beta" just before it. The
            // figure depends on each lookup and store really reaching the comparer; merging the
            // two would change it.
            return $"{byName["alpha"]} {byName["delta"]} {last} {ignoringCase["ALPHA"]} {ignoringCase.Count} {byNumber[5]} {byNumber[4]} {lastNumber} {string.Join(",", byName.Keys)} {counted["beta"]} {comparer.Calls}";
        }

        [Case(0)] [Case(1)]
        public static int CounterFailures(int which)
        {
            // With 0 the dictionary is null and TryGetValue throws NullReferenceException. With 1
            // the key is null and it throws ArgumentNullException. In both cases the store below
            // is not reached.
            Dictionary<string, int> d = which == 0 ? null : new Dictionary<string, int>();
            string key = which == 0 ? "a" : null;
            d.TryGetValue(key, out int c);
            d[key] = c + 1;
            return c;
        }

        /// <summary>String keys compared by the dictionary's own comparer, with class values.</summary>
        public static string StringKeysWithComparer()
        {
            var names = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["Alpha"] = "first" };
            // All three spellings mean one entry, so this replaces its value with "first!" and
            // Count stays 1.
            names["ALPHA"] = names["alpha"] + "!";
            bool found = names.TryGetValue("aLpHa", out string value);
            bool missing = names.TryGetValue("beta", out string none);
            return $"{value} {found} {missing}{none == null} {names.ContainsKey("ALPHA")} {names.Count}";
        }

        /// <summary>
        /// The indexer's getter throws KeyNotFoundException for an absent key, unlike TryGetValue,
        /// which returns false.
        /// </summary>
        public static int MissingKey() => new Dictionary<string, int> { ["a"] = 1 }["b"];

        /// <summary>
        /// A null key throws ArgumentNullException even though the dictionary is empty; the answer
        /// is not false.
        /// </summary>
        public static bool NullKey() => new Dictionary<string, int>().ContainsKey(null);

        public static void NullKeyWrite() { var d = new Dictionary<string, int>(); d[null] = 1; }

        /// <summary>
        /// The call on null throws NullReferenceException before v is assigned, so nothing is
        /// returned.
        /// </summary>
        public static int NullDictionary() { Dictionary<string, int> d = null; d.TryGetValue("a", out int v); return v; }
    }
}
