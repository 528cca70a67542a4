// Value semantics of structs: every copy is a value of its own, whichever way it travels (locals,
// arguments, returns, fields, statics, array and list elements, closures, iterators, pointers,
// boxes), and temporaries reused for the next value never change a value stored before. The
// interpreter reuses a slot's struct storage for the next value it gets, so each case stores a
// value, reuses the temporaries that carried it and reads the stored value back.
using System;
using System.Collections.Generic;

namespace Fixtures.StructValues
{
    public struct Equatable : IEquatable<Equatable>
    {
        public int X;
        public bool Equals(Equatable other) => X == other.X;
        public override int GetHashCode() => X;
        public override string ToString() => "E" + X;
    }

    /// <summary>
    /// The fields are mutable on purpose of the cases: a copy is changed after it is stored, and
    /// any storage shared by mistake shows up in the printed text.
    /// </summary>
    internal struct V
    {
        public float X, Y, Z;
        public V(float x, float y, float z) { X = x; Y = y; Z = z; }
        public static V operator +(V a, V b) => new V(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
        public static V operator -(V a, V b) => new V(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
        public static V operator *(V a, float k) => new V(a.X * k, a.Y * k, a.Z * k);
        public static V Cross(V a, V b)
        {
            // All three components are computed before the new value is made, so the result never
            // mixes with the operands.
            float x = a.Y * b.Z - a.Z * b.Y, y = a.Z * b.X - a.X * b.Z, z = a.X * b.Y - a.Y * b.X;
            var r = new V(x, y, z);
            return r;
        }
        public V Scaled(float k) => new V(X * k, Y * k, Z * k);
        /// <summary>
        /// Changes the value in place, by a different amount in each component, so the printed
        /// result shows which copy was bumped and how often.
        /// </summary>
        public void Bump() { X += 1; Y += 2; Z += 3; }
        public override string ToString() => $"({X},{Y},{Z})";
    }

    /// <summary>A struct holding a struct and a reference.</summary>
    internal struct Body
    {
        public V Position;
        public string Name;
        public int Hits;
        public Body(string name, V position) { Name = name; Position = position; Hits = 0; }
        public override string ToString() => $"{Name}{Position}#{Hits}";
    }

    internal sealed class Holder
    {
        public V Field;
        public Body Inner;
        public V Get() => Field;
        public V GetThroughLocal() { var f = Field; return f; }
        /// <summary>
        /// The assignment's own value is returned, so the caller gets a copy separate from Field.
        /// </summary>
        public V Set(V v) => Field = v;
        public V Property { get => Field; set => Field = value; }
    }

    internal static class Helpers
    {
        public static V Id(V v) => v;
        public static V Make(float k) => new V(k, k + 1, k + 2);
        public static V Twice(V v) { var t = v + v; return t; }
        /// <summary>
        /// The caller's variable gains 100 in X, and the returned value is a copy of it after that
        /// change.
        /// </summary>
        public static V FromRef(ref V v) { v.X += 100; return v; }
        public static void Out(out V v, float k) => v = new V(k, -k, k);
        public static float SumIn(in V v) => v.X + v.Y + v.Z;
        public static V Throwing(float k) => k < 0 ? throw new InvalidOperationException("negative") : new V(k, k, k);
        public static V ViaBox(object o) => (V)o;
        /// <summary>
        /// The type test works on the unconstrained kind of struct T; any type other than V gives
        /// the default value.
        /// </summary>
        public static V Generic<T>(T t) where T : struct => t is V v ? v : default;
        public static V Default() => default;
        /// <summary>
        /// The two halves cancel in X, and for small whole k the sum is (0,2,4), so SumOfTwoCalls
        /// gets (0,0,0) for Nested(3) - Nested(4).
        /// </summary>
        public static V Nested(float k) => Id(Make(k)) + Id(Make(-k));
    }

    public static class Cases
    {
        public static string StoredThenTemporaryReused()
        {
            var a = new V(1, 2, 3);
            var b = a + a;
            var c = a - a;
            var d = b * 2;
            // b is overwritten after d was computed from it, so d must keep (4,8,12) from the old
            // b, and the new b is equal to it only because c is zero.
            b = d + c;
            return $"{a} {b} {c} {d}";
        }

        public static string LoopAccumulates()
        {
            var p = new V(1, 2, 3);
            var v = new V(0.5f, -0.25f, 0.125f);
            var axis = new V(0, 1, 0);
            V first = default, last = default;
            for (int i = 0; i < 50; i++)
            {
                p = p + v * 0.5f;
                var c = V.Cross(v, axis);
                v = v - c * 0.25f;
                // first is taken once, as (1.25,1.875,3.0625), and must survive 49 more
                // assignments to p.
                if (i == 0) first = p;
                last = c;
            }
            return $"{p} {v} {first} {last}";
        }

        public static string SumOfTwoCalls()
        {
            // The result of the first call waits on the stack while the second call runs, so r is
            // (11,13,15) only if the calls don't share return storage.
            var r = Helpers.Make(1) + Helpers.Make(10);
            var s = Helpers.Id(r) + Helpers.Twice(Helpers.Id(r));
            var t = Helpers.Nested(3) - Helpers.Nested(4);
            return $"{r} {s} {t}";
        }

        public static string IdentityThenMutated()
        {
            var a = new V(1, 1, 1);
            // Each result of Id is changed after its argument was read: a stays (1,1,1), b is
            // (9,1,1) and c is (10,3,4).
            var b = Helpers.Id(a);
            b.X = 9;
            var c = Helpers.Id(b);
            c.Bump();
            return $"{a} {b} {c}";
        }

        public static string FieldFromGetterThenMutated()
        {
            var h = new Holder { Field = new V(1, 2, 3) };
            var g = h.Get();
            g.X = 50;
            var l = h.GetThroughLocal();
            l.Bump();
            var p = h.Property;
            p.Z = -1;
            var s = h.Set(new V(7, 8, 9));
            s.Y = 0;
            // A chained assignment passes on the assigned value without calling the getter, and q
            // is a copy of it: the property stays (4,4,4) while q becomes (5,4,4).
            var q = h.Property = new V(4, 4, 4);
            q.X = 5;
            return $"{h.Field} {g} {l} {p} {s} {q}";
        }

        public static string FieldsAndNestedFields()
        {
            var h = new Holder();
            var v = new V(1, 2, 3);
            h.Field = v;
            v.X = 10;
            h.Inner = new Body("b", v);
            v.Y = 20;
            var inner = h.Inner;
            inner.Position.Z = 30;
            // Holder is a class, so this writes through to the nested field itself and gives X =
            // 11. The copy in inner, changed one line earlier, keeps X = 10 and has Z = 30.
            h.Inner.Position.X += 1;
            var pos = h.Inner.Position;
            pos.Y = -5;
            h.Field.Bump();
            return $"{h.Field} {h.Inner} {v} {inner} {pos}";
        }

        private static V s_static;
        /// <summary>
        /// The array outlives a call. StaticsAndArrays writes elements 0 and 1 before it reads them
        /// and leaves element 2 at its default, so repeated calls print the same.
        /// </summary>
        private static V[] s_array = new V[3];

        public static string StaticsAndArrays()
        {
            var v = new V(1, 2, 3);
            s_static = v;
            v.X = 100;
            var a = new V[4];
            for (int i = 0; i < a.Length; i++) { a[i] = v; v.Y += 1; }
            a[1].Z = 42;
            var e = a[2];
            e.X = -7;
            s_array[0] = s_static;
            s_static.Y = -1;
            s_array[1] = a[3] + a[0];
            scoped ref V r = ref a[0];
            r.Bump();
            var copy = s_static;
            copy.Z = 0;
            return $"{s_static} {string.Join(",", a)} {e} {string.Join(",", s_array)} {copy}";
        }

        public static string ListOfStructs()
        {
            var list = new List<V>();
            var v = new V(1, 1, 1);
            for (int i = 0; i < 4; i++) { list.Add(v); v.X += 1; }
            // The indexer returns a copy, so q and q2 are independent: q gets Y = 50 and q2 stays
            // (3,1,1).
            var q = list[2];
            q.Y = 50;
            var q2 = list[2];
            list[1] = q;
            q.Z = -3;
            for (int i = 0; i < list.Count; i++)
            {
                var item = list[i];
                item.Z += i;
                // The changed copy has to be written back, or the list would not see the new Z;
                // element 3 goes from (4,1,1) to (4,1,4).
                list[i] = item;
            }
            // ToArray copies the elements, so array[0] remains (1,1,1) after list[0] is replaced.
            var array = list.ToArray();
            list[0] = new V(9, 9, 9);
            return $"{string.Join(",", list)} {q} {q2} {string.Join(",", array)}";
        }

        /// <summary>Array.Clone of struct arrays (one- and two-dimensional): the copy is an array
        /// of the struct type whose values are its own.</summary>
        public static string ClonedArrays()
        {
            var a = new[] { new V(1, 1, 1), new V(2, 2, 2) };
            var copy = (V[])a.Clone();
            copy[0].Bump();
            a[1].X = 70;
            var grid = new V[2, 2];
            grid[1, 0] = new V(5, 5, 5);
            var gridCopy = (V[,])grid.Clone();
            gridCopy[1, 0].Bump();
            object boxed = a.Clone();
            return $"{string.Join(",", a)} {string.Join(",", copy)} {grid[1, 0]} {gridCopy[1, 0]} {boxed is V[]} {boxed.GetType().Name}";
        }

        /// <summary>Struct variables used only through their fields and whole values, in loops
        /// whose bodies end in an if/else or a switch (the jump to the loop's end goes straight to
        /// its test), read after the loop.</summary>
        public static string FieldOnlyVariablesInBranchyLoops()
        {
            var acc = new V(0, 0, 0);
            var step = new V(1, 0.5f, 0.25f);
            float s = 0;
            for (int i = 0; i < 12; i++)
            {
                acc = new V(acc.X + step.X, acc.Y + step.Y * i, acc.Z - step.Z);
                if ((i & 1) == 0)
                    s += acc.X * 0.5f;
                else
                    s -= acc.Y;
            }
            var b = new V(1, 2, 3);
            int k = 0;
            while (k < 9)
            {
                b = new V(b.Y, b.Z, b.X + k);
                switch (k % 3)
                {
                    case 0: s += b.X; break;
                    case 1: s *= 0.5f; break;
                    default: s -= b.Z; break;
                }
                k++;
            }
            return $"{acc} {b} {s}";
        }

        internal struct Particle { public float X, Vx; public int Life; public double Mass; public long Ticks; }

        /// <summary>Elements of a list of number-only structs read into a variable, changed field by
        /// field (compound assignments through the field's address, conditional stores, a store
        /// inside another field's compound assignment, a by-reference local and an out argument
        /// of a host method on a field) and written back; the list reversed by host code between
        /// rounds. No script calls and no exception blocks, so that the variables can live in
        /// registers.</summary>
        public static string ListElementsChangedByField()
        {
            var list = new List<Particle>();
            for (int i = 0; i < 6; i++) list.Add(new Particle { X = i, Vx = 0.5f * i, Life = i - 2, Mass = i * 1.25, Ticks = 1L << (40 + i) });
            float s = 0;
            for (int round = 0; round < 4; round++)
            {
                for (int k = 0; k < list.Count; k++)
                {
                    var q = list[k];
                    q.X += q.Vx * 0.5f;
                    q.Life = q.Life > 0 ? q.Life - 1 : 100;
                    q.Mass *= 1.5;
                    q.Ticks++;
                    q.Vx = q.X - q.Vx;
                    q.X += (q.Vx = q.Vx * 2f) + 1f;
                    list[k] = q;
                    s += q.X * 0.001f;
                }
                list.Reverse();
                var r = list[round];
                ref float rx = ref r.X;
                rx -= 3f;
                float.TryParse("2.5", System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out r.Vx);
                list[round] = r;
            }
            var text = new System.Text.StringBuilder();
            for (int k = 0; k < list.Count; k++)
            {
                var p = list[k];
                text.Append(BitConverter.SingleToInt32Bits(p.X)).Append('/').Append(BitConverter.SingleToInt32Bits(p.Vx)).Append('/')
                    .Append(p.Life).Append('/').Append(p.Mass).Append('/').Append(p.Ticks).Append(' ');
            }
            text.Append(BitConverter.SingleToInt32Bits(s));
            return text.ToString(0, text.Length);
        }

        /// <summary>Lists of structs copied or read by host code (ToList, the copy constructor,
        /// ToArray, GetRange, CopyTo, LINQ, an enumerator, a lazy query evaluated later), then
        /// written element by element through the original and through the copies: each keeps
        /// its own values.</summary>
        public static string HostCopiesOfLists()
        {
            var list = new List<V>();
            for (int i = 0; i < 4; i++) list.Add(new V(i, 0, 0));
            // Elements written back once before the copies, so that the list holds values it got
            // from its own indexer.
            for (int i = 0; i < list.Count; i++) { var q = list[i]; q.Y = 1; list[i] = q; }
            var lazy = System.Linq.Enumerable.Select(list, v => v);
            var toList = System.Linq.Enumerable.ToList(list);
            var constructed = new List<V>(list);
            var array = list.ToArray();
            var range = list.GetRange(1, 2);
            var copiedTo = new V[4];
            list.CopyTo(copiedTo);
            var ordered = System.Linq.Enumerable.ToList(System.Linq.Enumerable.OrderBy(list, v => -v.X));
            var enumerated = new List<V>();
            using (var e = list.GetEnumerator())
                while (e.MoveNext()) enumerated.Add(e.Current);
            var asInterface = (IList<V>)list;
            var viaInterface = asInterface[2];
            for (int round = 0; round < 3; round++)
            {
                for (int i = 0; i < list.Count; i++) { var q = list[i]; q.Z += 10; list[i] = q; }
                for (int i = 0; i < toList.Count; i++) { var q = toList[i]; q.Z -= 1; toList[i] = q; }
                for (int i = 0; i < range.Count; i++) { var q = range[i]; q.X *= 2; range[i] = q; }
            }
            var evaluated = System.Linq.Enumerable.ToArray(lazy);
            var c = constructed[3]; c.Y = 7; constructed[3] = c;
            for (int i = 0; i < list.Count; i++) { var q = list[i]; q.Y += 100; list[i] = q; }
            return $"{string.Join(",", list)} | {string.Join(",", toList)} | {string.Join(",", constructed)} | {string.Join(",", array)} | " +
                $"{string.Join(",", range)} | {string.Join(",", copiedTo)} | {string.Join(",", ordered)} | {string.Join(",", enumerated)} | " +
                $"{viaInterface} | {string.Join(",", evaluated)}";
        }

        /// <summary>A value read from a list and kept (in a variable, in a box, on the evaluation
        /// stack as an argument) while the element it came from is overwritten.</summary>
        public static string ListValuesKeptWhileOverwritten()
        {
            var list = new List<V> { new V(1, 1, 1), new V(2, 2, 2) };
            var kept = list[0];
            object boxed = list[1];
            for (int i = 0; i < 3; i++)
            {
                var q = list[0]; q.X += 1; list[0] = q;
                var r = list[1]; r.Y += 1; list[1] = r;
            }
            string pair = Pair(list[0], Overwrite(list, 0, new V(-5, -5, -5)));
            var again = list[1];
            list[1] = new V(9, 9, 9);
            again.Z = 4;
            return $"{kept} {boxed} {pair} {again} {string.Join(",", list)}";
        }

        private static string Pair(V read, V written) => $"[{read} {written}]";

        private static V Overwrite(List<V> list, int index, V value)
        {
            list[index] = value;
            return list[index];
        }

        /// <summary>An array of structs that host code keeps (a lazy query over it) and copies
        /// later, after an element was changed in place; the element is then changed again.</summary>
        public static string ArrayCopiedLaterByHost()
        {
            var a = new V[2];
            var lazy = System.Linq.Enumerable.Skip(a, 0);
            a[0].X = 1;
            var snapshot = System.Linq.Enumerable.ToArray(lazy);
            a[0].X = 2;
            a[1].Bump();
            return $"{string.Join(",", a)} {string.Join(",", snapshot)}";
        }

        /// <summary>A struct stored into an array element, then the element changed in place
        /// (by address and by a later store): the variable stored keeps its value.</summary>
        public static string ElementStoredThenChanged()
        {
            var a = new V[2];
            var v = new V(1, 2, 3);
            a[0] = v;
            a[0].X = 5;
            var w = v;
            a[1] = w;
            a[1] = new V(7, 7, 7);
            ref V p = ref a[0];
            a[0] = new V(4, 4, 4);
            p.Y = 9;
            return $"{v} {w} {string.Join(",", a)}";
        }

        /// <summary>Compound assignments to fields through by-reference locals (of an array
        /// element and of a local), one with a call in the middle that stores a new value into
        /// the element before the field is written back.</summary>
        public static string CompoundThroughRefs()
        {
            var a = new V[3];
            ref V p = ref a[1];
            p.X += 2;
            p.Y -= p.X * 0.5f;
            p.Z *= 3;
            p.Z += 1;
            p.X += Replace(a, 1);
            var local = new V(1, 1, 1);
            ref V q = ref local;
            q.Y += 5;
            q.X -= q.Y;
            scoped ref V r = ref a[0];
            r.X += 1;
            r = ref local;
            r.Z += 2;
            ref V t = ref (a.Length > 2 ? ref a[2] : ref local);
            t.Y -= 4;
            t.Y *= t.Y;
            return $"{string.Join(",", a)} {local}";
        }

        private static float Replace(V[] a, int i)
        {
            a[i] = new V(10, 20, 30);
            return 1;
        }

        private struct Mote { public float X, Vx; public double D; public int N; }

        /// <summary>Fields of struct elements changed through by-reference locals by constants,
        /// by MathF.Sqrt and around host calls, with the whole element stored meanwhile (the
        /// local sees the stored value) and the array replaced by a copy halfway.</summary>
        public static string FieldUpdatesThroughElementRefs()
        {
            var a = new Mote[4];
            float total = 0;
            for (int i = 0; i < 8; i++)
            {
                int k = i & 3;
                ref Mote p = ref a[k];
                p.Vx -= 0.25f;
                p.X += 1.5f;
                p.D -= 0.1;
                p.D += 1e-3;
                p.X *= MathF.Sqrt(p.X + 2f);
                p.X += (float)Math.Round(p.Vx * 3);
                float length = MathF.Sqrt(p.X * p.X + p.Vx * p.Vx);
                p.Vx -= p.Vx * length * 0.01f;
                if (p.X - length > p.Vx / length)
                    p.N += 100;
                a[k] = new Mote { X = p.X, Vx = p.Vx * 2, D = p.D, N = p.N + 1 };
                p.N += 10;
                total += a[k].X + p.Vx + a[(k + 1) & 3].X;
                if (i == 5)
                    a = (Mote[])a.Clone();
            }
            var text = new System.Text.StringBuilder().Append(total);
            foreach (var m in a)
                text.Append(' ').Append(m.X).Append('/').Append(m.Vx).Append('/').Append(m.D).Append('/').Append(m.N);
            return text.ToString();
        }

        /// <summary>A by-reference local into a struct array that host code keeps and copies
        /// between two writes through the local: the copy keeps the first write.</summary>
        public static string ElementRefAcrossHostCopy()
        {
            var a = new V[1];
            var lazy = System.Linq.Enumerable.Skip(a, 0);
            ref V p = ref a[0];
            p.X = 1;
            var snapshot = System.Linq.Enumerable.ToArray(lazy);
            p.X = 2;
            return $"{a[0]} {snapshot[0]}";
        }

        /// <summary>Elements of a list of structs written twice in a row, and read by host code
        /// (which hands back the element itself) between script callbacks that write them: what
        /// host code kept keeps its values.</summary>
        public static string ListElementsKeptByHost()
        {
            var list = new List<V> { new V(0, 0, 0), new V(0, 0, 0) };
            var copies = System.Linq.Enumerable.ToArray(System.Linq.Enumerable.Select(System.Linq.Enumerable.Range(1, 3), i =>
            {
                list[0] = new V(i, 0, 0);
                list[0] = new V(i, i, 0);
                var first = System.Linq.Enumerable.First(list);
                list[0] = new V(i, i, i);
                return first;
            }));
            var lazy = System.Linq.Enumerable.Skip(list, 0);
            list[1] = new V(5, 5, 5);
            var snapshot = System.Linq.Enumerable.ToArray(lazy);
            list[1] = new V(6, 6, 6);
            list[1] = new V(7, 7, 7);
            var q = list[1];
            q.X = 1;
            list[0] = q;
            q.Y = 2;
            return $"{string.Join(",", copies)} {string.Join(",", snapshot)} {string.Join(",", list)} {q}";
        }

        /// <summary>Struct arrays copied by host code (LINQ, List, Array.Copy, CopyTo), then
        /// changed in place through an element: the copies keep their values.</summary>
        public static string HostCopiesOfArrays()
        {
            var a = new[] { new V(1, 1, 1), new V(2, 2, 2) };
            var list = new List<V>(a);
            var viaLinq = System.Linq.Enumerable.ToArray(a);
            var copied = new V[2];
            Array.Copy(a, copied, 2);
            var copiedTo = new V[2];
            a.CopyTo(copiedTo, 0);
            var fromList = list.ToArray();
            a[0].Bump();
            fromList[1].X = 40;
            return $"{string.Join(",", a)} {string.Join(",", list)} {string.Join(",", viaLinq)} {string.Join(",", copied)} {string.Join(",", copiedTo)} {string.Join(",", fromList)}";
        }

        /// <summary>Struct arrays that host code read, sorted in place and reversed: writes through
        /// element addresses and by-reference locals still reach the array's elements.</summary>
        public static string ElementsAfterHostCalls()
        {
            var a = new[] { new V(3, 0, 0), new V(1, 0, 0), new V(2, 0, 0) };
            string before = string.Join(",", a);
            ref V first = ref a[0];
            first.Bump();
            Array.Sort(a, (x, y) => x.X.CompareTo(y.X));
            a[0].Bump();
            ref V last = ref a[2];
            last.Z = 9;
            Array.Reverse(a);
            a[2].Y = 7;
            var list = new List<V>(a);
            a[1].Bump();
            list.Sort((x, y) => y.X.CompareTo(x.X));
            return $"{before} {string.Join(",", a)} {string.Join(",", list)} {first}";
        }

        /// <summary>Struct arrays filled, resized, cleared and sorted by host code, and written
        /// through spans after a host copy.</summary>
        public static string HostFilledArrays()
        {
            var a = new V[3];
            Array.Fill(a, new V(1, 1, 1));
            a[0].X = 5;
            a[1].Bump();
            var b = a;
            Array.Resize(ref b, 4);
            b[2].X = 9;
            var span = a.AsSpan();
            span[2].Y = 44;
            var sorted = System.Linq.Enumerable.ToArray(System.Linq.Enumerable.OrderBy(a, v => v.X));
            sorted[0].X = -1;
            var cleared = (V[])a.Clone();
            Array.Clear(cleared, 1, 1);
            cleared[0].Bump();
            string clearedText = string.Join(",", cleared);
            cleared[1].Z = 3;
            var copy = System.Linq.Enumerable.ToArray(a);
            Span<V> view = a;
            view[0].X = 10;
            foreach (ref var v in a.AsSpan()) v.Z += 100;
            return $"{string.Join(",", a)} {string.Join(",", b)} {b.GetType().Name} {string.Join(",", sorted)} {clearedText} {cleared[1]} {string.Join(",", copy)}";
        }

        internal struct Outer { public V Inner; public V[] Many; }

        /// <summary>Structs holding structs and struct arrays, in arrays and jagged arrays: copies
        /// share the inner array (a reference) but not the inner struct.</summary>
        public static string NestedValues()
        {
            var o = new Outer { Many = new V[2] };
            o.Many[1].X = 3;
            o.Inner.X = 4;
            var copy = o;
            copy.Inner.X = 40;
            copy.Many[1].Y = 30;
            var array = new Outer[2];
            array[0].Inner.X = 7;
            array[1] = array[0];
            array[1].Inner.X = 8;
            var list = new List<Outer>(array);
            array[0].Inner.Bump();
            var jagged = new V[2][];
            jagged[0] = new V[1];
            jagged[1] = jagged[0];
            jagged[1][0].X = 6;
            return $"{o.Inner} {o.Many[1]} {copy.Inner} {array[0].Inner} {array[1].Inner} {list[0].Inner} {jagged[0][0]}";
        }

        /// <summary>One value stored into several elements by chained assignments, then each
        /// element changed in place: the elements are values of their own.</summary>
        public static string ChainedStores()
        {
            var v = new V { X = 1 };
            var a = new V[3];
            a[0] = a[1] = v;
            a[1].X = 5;
            a[2] = a[0];
            a[0].X = 7;
            var b = new V[2];
            V w;
            b[0] = w = a[1];
            b[0].X++;
            w.X += 10;
            var list = new List<V> { a[0] };
            list.Add(a[0]);
            a[0].X = 100;
            return $"{string.Join(",", a)} {string.Join(",", b)} {w} {string.Join(",", list)}";
        }

        /// <summary>Struct values inside host structs (tuple elements) and host collections
        /// (queue, stack, set, dictionary, LINQ groups), changed after they were read out.</summary>
        public static string InsideHostValues()
        {
            var v = new V(1, 1, 1);
            var tuples = new List<(V, int)> { (v, 1) };
            var t = tuples[0];
            t.Item1.X = 77;
            var e = new List<(Equatable, string)> { (new Equatable { X = 3 }, "e") };
            var u = e[0];
            u.Item1.X = 30;
            var queue = new Queue<V>();
            queue.Enqueue(v);
            var stack = new Stack<V>();
            stack.Push(v);
            v.X = 2;
            var peeked = stack.Peek();
            peeked.X = 50;
            var dequeued = queue.Dequeue();
            dequeued.Bump();
            var set = new HashSet<Equatable> { new Equatable { X = 4 } };
            var dict = new Dictionary<string, V> { ["a"] = v };
            foreach (var pair in dict) { var value = pair.Value; value.Y = 99; }
            var grouped = System.Linq.Enumerable.First(System.Linq.Enumerable.First(System.Linq.Enumerable.GroupBy(new[] { v, v }, x => x.X)));
            grouped.Z = -5;
            return $"{tuples[0].Item1} {t.Item1} {e[0].Item1} {u.Item1} {stack.Peek()} {dequeued} {set.Contains(new Equatable { X = 4 })} {dict["a"]} {v} {grouped}";
        }

        /// <summary>Arrays of a struct that implements a host interface, copied by host code and
        /// changed in place.</summary>
        public static string HostCopiesOfInterfaceStructArrays()
        {
            var a = new[] { new Equatable { X = 1 }, new Equatable { X = 2 } };
            var copy = System.Linq.Enumerable.ToArray(a);
            var list = new List<Equatable>(a);
            a[0].X = 10;
            copy[1].X = 20;
            return $"{string.Join(",", a)} {string.Join(",", copy)} {string.Join(",", list)}";
        }

        public static string DictionaryValues()
        {
            var d = new Dictionary<string, V>();
            var v = new V(1, 2, 3);
            d["a"] = v;
            v.X = 5;
            d["b"] = v;
            // Both ways of reading, the indexer and the out argument, give copies; the stored
            // values stay (1,2,3) and (5,2,3).
            var got = d["a"];
            got.Y = 99;
            d.TryGetValue("b", out var b);
            b.Z = -1;
            return $"{d["a"]} {d["b"]} {got} {b}";
        }

        public static string Closures()
        {
            var v = new V(1, 2, 3);
            Func<V> get = () => v;
            // Both lambdas and the method share one captured variable, so this bump changes v to
            // (2,4,6), while first, returned earlier, keeps (40,2,3).
            Action bump = () => v.Bump();
            var first = get();
            first.X = 40;
            bump();
            var second = get();
            V captured = v;
            Func<V, V> add = w => w + captured;
            var sum = add(new V(1, 1, 1));
            // The lambda reads captured when it is called, so sum used (2,4,6) and gave (3,5,7),
            // but sum2 adds (1000,4,6) and gives (1003,9,13).
            captured.X = 1000;
            var sum2 = add(sum);
            return $"{v} {first} {second} {sum} {sum2}";
        }

        private static IEnumerable<V> Walk(V start, int n)
        {
            // v lives in the iterator's state between steps, so each yielded value must be a copy
            // that the addition below does not alter.
            var v = start;
            for (int i = 0; i < n; i++)
            {
                yield return v;
                v = v + new V(1, 0, 0);
            }
        }

        public static string Iterators()
        {
            var start = new V(0, 1, 2);
            var seen = new List<V>();
            foreach (var v in Walk(start, 4))
            {
                var w = v;
                w.Z = 9;
                // The unchanged loop variable is stored, not w, so Z stays 2 in each element and X
                // runs from 0 to 3.
                seen.Add(v);
            }
            start.X = -1;
            return $"{start} {string.Join(",", seen)}";
        }

        public static string ByReference()
        {
            var a = new V(1, 2, 3);
            var r = Helpers.FromRef(ref a);
            r.Y = 0;
            Helpers.Out(out var o, 4);
            var o2 = o;
            o2.X = 1;
            // The sum is 101 + 2 + 3 = 106, because FromRef has already changed a and the write
            // through alias comes later.
            float s = Helpers.SumIn(in a);
            ref V alias = ref a;
            alias.Z = 77;
            var copy = alias;
            copy.Z = 1;
            return $"{a} {r} {o} {o2} {s} {copy}";
        }

        public static string Dup()
        {
            var h = new Holder();
            // A chained assignment duplicates the struct value on the stack.
            V a, b;
            a = b = h.Field = new V(3, 2, 1);
            a.X = 0;
            b.Y = 0;
            var arr = new V[2];
            // One value is duplicated for two elements; after the next line arr[0] is (5,6,-9) and
            // arr[1] must still be (5,6,7).
            arr[0] = arr[1] = Helpers.Make(5);
            arr[0].Z = -9;
            return $"{a} {b} {h.Field} {arr[0]} {arr[1]}";
        }

        public static string Boxing()
        {
            var v = new V(1, 2, 3);
            object boxed = v;
            v.X = 10;
            // Unboxing copies the value out, so boxed stays (1,2,3). The box made from back below
            // is likewise fixed at (1,20,3) before Z changes.
            var back = (V)boxed;
            back.Y = 20;
            object again = back;
            back.Z = 30;
            var viaHelper = Helpers.ViaBox(boxed);
            viaHelper.X = -1;
            var generic = Helpers.Generic(back);
            generic.Z = 0;
            var list = new List<object> { v, back };
            v.Y = -2;
            return $"{v} {boxed} {back} {again} {viaHelper} {generic} {list[0]} {list[1]}";
        }

        public static string Nullables()
        {
            V? n = new V(1, 2, 3);
            var v = n.Value;
            v.X = 7;
            // The nullable takes its own copy of v, so m stays (7,2,3) when v.Y changes, and
            // changing w afterwards leaves m alone too.
            V? m = v;
            v.Y = 8;
            var w = m.GetValueOrDefault();
            w.Z = 9;
            V? none = null;
            var d = none.GetValueOrDefault();
            d.X = 1;
            return $"{n} {v} {m} {w} {none.HasValue} {d}";
        }

        [Case(1)] [Case(-1)]
        public static string ThrownMidExpression(int sign)
        {
            var a = new V(1, 2, 3);
            var kept = a;
            try
            {
                // With sign -1 the second operand throws before the assignment, so a is still
                // (1,2,3) and Make(7) never runs. With sign 1, a becomes (13,15,17).
                a = Helpers.Make(5) + Helpers.Throwing(sign) + Helpers.Make(7);
            }
            catch (InvalidOperationException e)
            {
                kept.X = -100;
                // The string is built before the finally block runs, so it shows a without the
                // added 1000; only the normal path prints Z as 1017.
                return $"caught {e.Message} {a} {kept} {Helpers.Make(2) + a}";
            }
            finally
            {
                a.Z += 1000;
            }
            return $"{a} {kept}";
        }

        public static string DefaultsAndNewInLoops()
        {
            var all = new List<string>();
            for (int i = 0; i < 3; i++)
            {
                // All three must be zero again in each pass, although the previous pass wrote i
                // into them; the first Add of a pass shows any value left over.
                V fresh = default;
                var made = new V();
                var d = Helpers.Default();
                all.Add($"{fresh}{made}{d}");
                fresh.X = i;
                made.Y = i;
                d.Z = i;
                all.Add($"{fresh}{made}{d}");
            }
            return string.Join(" ", all);
        }

        public static string MethodsOnValues()
        {
            var a = new V(1, 2, 3);
            var s = a.Scaled(2).Scaled(3);
            var t = a.Scaled(-1);
            a.Bump();
            var bodies = new Body[2];
            bodies[0] = new Body("x", a);
            // An array element is a variable, so Bump works on the stored Position and makes it
            // (3,6,9). The copy in bodies[1] is scaled afterwards to (30,60,90).
            bodies[0].Position.Bump();
            bodies[0].Hits++;
            bodies[1] = bodies[0];
            bodies[1].Position = bodies[1].Position.Scaled(10);
            return $"{a} {s} {t} {bodies[0]} {bodies[1]}";
        }

        public static string HostCallbacks()
        {
            var list = new List<V> { new V(1, 1, 1), new V(2, 2, 2) };
            float sum = 0;
            // The host passes each element by value, so the lambda changes only its parameter: sum
            // is 11 + 12 = 23 and the list is unchanged.
            list.ForEach(v => { v.X += 10; sum += v.X; });
            var sorted = new List<V>(list);
            // The comparer orders by falling X, and its write to a.Y must not reach the elements
            // being sorted.
            sorted.Sort((a, b) => { a.Y = -1; return b.X.CompareTo(a.X); });
            var found = list.Find(v => v.X > 1);
            found.Z = 5;
            var mapped = list.ConvertAll(v => { v.Z = 100; return v * 2; });
            return $"{sum} {string.Join(",", list)} {string.Join(",", sorted)} {found} {string.Join(",", mapped)}";
        }

        public static string TupleElements()
        {
            var t = (new V(1, 2, 3), 4);
            var inner = t.Item1;
            inner.X = 9;
            // Right is computed from the untouched Item1 and the changed inner: (1,2,3) + (9,2,3)
            // = (10,4,6).
            var pair = (Left: new V(0, 0, 1), Right: t.Item1 + inner);
            var right = pair.Right;
            right.Y = -8;
            return $"{t.Item1} {inner} {pair.Left} {pair.Right} {right} {t.Item2}";
        }

        // A host struct (a tuple) holding a script struct: every copy of the tuple has its own
        // inner value, whichever way the copy is made.
        public static string TupleCopiedToVariable()
        {
            var t = (new V(1, 2, 3), 4);
            var u = t;
            u.Item1.X = 100;
            u.Item1.Bump();
            var w = u;
            w.Item1 = new V(0, 0, 0);
            return $"{t.Item1} {u.Item1} {w.Item1} {t.Item2}";
        }

        public static string TupleCopiedThroughArray()
        {
            var t = (new V(1, 2, 3), 4);
            var tuples = new[] { t, t };
            tuples[0].Item1.Y = -1;
            var back = tuples[1];
            back.Item1.X = 8;
            return $"{t.Item1} {tuples[0].Item1} {tuples[1].Item1} {back.Item1}";
        }

        public static string TupleCopiedThroughList()
        {
            var t = (new V(1, 2, 3), 4);
            var list = new List<(V, int)> { t };
            var fromList = list[0];
            fromList.Item1.Z = 50;
            t.Item1.X = -5;
            return $"{t.Item1} {list[0].Item1} {fromList.Item1}";
        }

        public static string TupleCopiedIntoTuple()
        {
            var t = (new V(1, 2, 3), 4);
            var nested = (Outer: t, Flag: true);
            nested.Outer.Item1.X = 7;
            var copy = nested;
            copy.Outer.Item1.Y = 70;
            return $"{t.Item1} {nested.Outer.Item1} {copy.Outer.Item1}";
        }

        private static (V, int) Changed((V, int) p) { p.Item1.Y = 9; return p; }

        public static string TupleCopiedThroughCallsAndBoxes()
        {
            var t = (new V(1, 2, 3), 4);
            var passed = Changed(t);
            object boxed = t;
            var unboxed = ((V, int))boxed;
            unboxed.Item1.Z = -9;
            return $"{t.Item1} {passed.Item1} {((V, int))boxed} {unboxed.Item1}";
        }

        /// <summary>An operator's first operand is a variable that computing the second one
        /// changes: the operator still gets the value from before.</summary>
        public static string VariableChangedByLaterOperand()
        {
            var a = new V(1, 2, 3);
            var r = a + (a = new V(10, 20, 30)) * 2;
            var b = new V(1, 1, 1);
            var s = b - (b += new V(5, 5, 5));
            var c = new V(2, 2, 2);
            var t = c + Helpers.FromRef(ref c) * 0.5f;
            var d = new V(4, 5, 6);
            var u = d - (d.X > 0 ? d = d * 3 : d);
            return $"{a} {r} {b} {s} {c} {t} {d} {u}";
        }

        /// <summary>Struct variables used only through their fields and whole-value copies (the
        /// interpreter may keep them in registers): copies between them, to and from array
        /// elements and into calls stay values of their own, across a loop and a switch.</summary>
        public static string VariablesUsedForFieldsOnly()
        {
            var a = new V(1, 2, 3);
            var b = a;
            b = b + new V(10, 10, 10);
            var arr = new V[2];
            arr[0] = a;
            a = a * 2;
            var c = arr[0];
            arr[0] = arr[0] + b;
            float s = 0;
            for (int i = 0; i < 20; i++)
            {
                switch (i % 3)
                {
                    case 0: c = c + a * 0.5f; break;
                    case 1: c = c - b; break;
                    default: a = b; b = c; break;
                }
                s += c.X * a.Y - b.Z / (c.Z + 100f);
                if (i == 7)
                    arr[1] = c;
            }
            return $"{a} {b} {c} {arr[0]} {arr[1]} {s}";
        }

        public static string SwapThroughTemporary()
        {
            var a = new V(1, 0, 0);
            var b = new V(0, 1, 0);
            for (int i = 0; i < 3; i++)
            {
                var t = a;
                a = b;
                b = t;
                // t was the source of b, so this write would put Z = 5 into b if the two shared
                // storage. Three swaps and the tuple swap restore a to (1,0,0) and b to (0,1,0).
                t.Z = 5;
            }
            (a, b) = (b, a);
            return $"{a} {b}";
        }
    }
}
