// Arrays: newarr/ldlen/ldelem.*/stelem.*/ldelema for every element type, array initializers
// (ldtoken of the data field and RuntimeHelpers.InitializeArray), covariance checks, bounds
// checks, multi-dimensional arrays through the host's array type, jagged arrays.
using System;
using System.Collections.Generic;

namespace Fixtures.Arrays
{
    /// <summary>
    /// Blue does not fit a signed byte, so an element loaded with sign extension would come back as
    /// -56.
    /// </summary>
    public enum Color : byte { Red = 1, Green = 2, Blue = 200 }
    /// <summary>
    /// Mixes a number with a reference, and a default value prints as "0" because a null B adds
    /// nothing to the string.
    /// </summary>
    public struct Pair { public int A; public string B; public override string ToString() => A + B; }
    public class Animal { public virtual string Name => "animal"; }
    public sealed class Cat : Animal { public override string Name => "cat"; }

    public static class ElementTypes
    {
        /// <summary>
        /// Most methods here compute one element from others and return the array, so loads, stores
        /// and the wrap to the element type all show in the result.
        /// </summary>
        public static bool[] Bools() { var a = new bool[3]; a[1] = true; a[2] = !a[1]; return a; }
        /// <summary>
        /// The sum is an int32 and the store narrows it: -128 + 127 is -1.
        /// </summary>
        public static sbyte[] SBytes() { var a = new sbyte[] { -128, 127, 0 }; a[2] = (sbyte)(a[0] + a[1]); return a; }
        /// <summary>
        /// 1 + 255 is 256, which wraps to 0 when stored in a byte.
        /// </summary>
        public static byte[] Bytes() { var a = new byte[] { 1, 2, 255 }; a[0] += a[2]; return a; }
        public static short[] Shorts() { var a = new short[] { -32768, 32767, 5 }; a[2] *= a[2]; return a; }
        public static ushort[] UShorts() { var a = new ushort[] { 65535, 1, 2 }; a[1] += a[0]; return a; }
        public static char[] Chars() { var a = "hello".ToCharArray(); a[0] = char.ToUpper(a[0]); a[4]++; return a; }
        /// <summary>
        /// Element 0 becomes int.MaxValue + -5, which is 2147483642.
        /// </summary>
        public static int[] Ints() { var a = new[] { 5, 4, 3, 2, 1, 0, -1, -2, -3, -4, -5, int.MaxValue }; a[0] = a[11] + a[10]; return a; }
        public static uint[] UInts() { var a = new uint[] { uint.MaxValue, 7 }; a[1] *= a[0]; return a; }
        public static long[] Longs() { var a = new long[] { long.MinValue, 1L << 40 }; a[1] <<= 2; return a; }
        /// <summary>
        /// ulong.MaxValue / 3 is 0x5555555555555555; a signed division of the same bits would give
        /// 0.
        /// </summary>
        public static ulong[] ULongs() { var a = new ulong[] { ulong.MaxValue, 3 }; a[0] /= a[1]; return a; }
        public static float[] Floats() { var a = new float[] { 1.5f, float.NaN, float.NegativeInfinity }; a[0] /= 3; float first = a[0]; a[1] = first * 2; return a; }
        /// <summary>
        /// Calling ToString on an element of type T takes the element's address, so one generic
        /// body serves ints, strings and structs.
        /// </summary>
        static string DescribeAll<T>(T[] items) { var s = ""; for (int i = 0; i < items.Length; i++) s += items[i]!.ToString(); return s; }
        public static string ReadonlyElementAccess() => DescribeAll(new[] { 1, 2 }) + DescribeAll(new[] { "a", "b" }) + DescribeAll(new[] { new Pair { A = 3, B = "p" } });
        public static double[] Doubles() { var a = new double[] { 0.1, 0.2, -0.0 }; a[2] = a[0] + a[1]; return a; }
        public static nint[] NativeInts() { var a = new nint[] { -1, 2 }; a[1] = a[0] * 5; return a; }
        public static string?[] Strings() { var a = new string?[] { "a", null, "c" }; a[1] = a[0] + a[2]; return a; }
        public static object?[] Objects() { var a = new object?[] { 1, "two", 3.0, null, 'c' }; a[3] = a.Length; return a; }
        /// <summary>
        /// Red | Green is 3, a value with no named member, so the element has to be handled by its
        /// number.
        /// </summary>
        public static Color[] Enums() { var a = new[] { Color.Red, Color.Blue }; a[0] |= Color.Green; return a; }
        public static string StructElements()
        {
            var a = new Pair[3];
            // Writes through an element's address and so changes the array itself. The assignment
            // to a[1] copies the struct, so setting a[1].A to 6 leaves a[0].A at 5.
            a[0].A = 5; a[0].B = "x";
            a[1] = a[0];
            a[1].A = 6;
            // A copy in a local: the write to copy.B does not reach a[2], and the method returns
            // "5x|6x|0".
            Pair copy = a[2];
            copy.B = "never";
            return string.Join("|", a);
        }
        public static string ClassElements() { Animal[] a = { new Animal(), new Cat() }; return a[0].Name + a[1].Name; }
        /// <summary>
        /// Adds a distinct amount per default: 10 for the null string and 100 for the null field,
        /// so 110 means that all of them start zeroed.
        /// </summary>
        public static int DefaultValues() { var a = new long[4]; var b = new string[2]; var c = new Pair[1]; return (int)a[3] + (b[1] == null ? 10 : 0) + c[0].A + (c[0].B == null ? 100 : 0); }
        public static int[] EmptyAndLength() { var empty = Array.Empty<int>(); var sized = new int[0]; return new[] { empty.Length, sized.Length, new byte[70000].Length }; }
    }

    public static class Checks
    {
        [Case(-1)] [Case(3)] [Case(2)]
        public static int IndexOutOfRange(int i) { int[] a = { 1, 2, 3 }; return a[i]; }

        public static string CovariantStore()
        {
            // The static type is object[] but the array is a string[], so each store is checked
            // against the real element type: the string passes and the boxed 5 raises.
            object[] objects = new string[2];
            objects[0] = "fine";
            try { objects[1] = 5; return "stored"; }
            catch (ArrayTypeMismatchException e) { return "mismatch " + e.GetType().Name; }
        }

        public static string CovariantReadThroughBase() { Animal[] animals = new Cat[] { new Cat() }; return animals[0].Name + (animals is Cat[]) + animals.GetType().Name; }

        /// <summary>Elements of a string[] read as strings and through object[], and the read's failures.</summary>
        [Case(0)] [Case(2)] [Case(3)] [Case(-1)]
        public static string StringElements(int i)
        {
            string[] names = { "a", null!, "c" };
            object[] objects = names;
            // names[i] is evaluated first, so indexes 3 and -1 raise there, before the read
            // through object[].
            return names[i] + "|" + objects[i] + "|" + (objects[i] is string);
        }

        /// <summary>
        /// The null reference must raise at the element read, before Length is called.
        /// </summary>
        public static int NullStringArray() { string[]? a = null; return a![0].Length; }

        /// <summary>An array that is a string[] on one path and an object[] on the other, read
        /// where the paths join (in a local and straight from the stack).</summary>
        [Case(0)] [Case(1)]
        public static string StringOrObjectElements(int which)
        {
            // Neither path's type may be assumed after the join. For 0 the result is
            // "s|t|String[]", for 1 it is "5|6|Object[]".
            object[] array = which == 0 ? new string[] { "s" } : new object[] { 5 };
            object direct = (which == 0 ? new string[] { "t" } : new object[] { 6 })[0];
            return array[0] + "|" + direct + "|" + array.GetType().Name;
        }

        /// <summary>
        /// The size is a parameter, so the check falls on the allocation at run time, where a
        /// negative length raises OverflowException.
        /// </summary>
        [Case(-1)]
        public static int NegativeSize(int n) => new int[n].Length;

        public static int NullArray() { int[]? a = null; return a!.Length; }
    }

    public static class MultiDimensional
    {
        public static int[] Rectangular()
        {
            var grid = new int[3, 4];
            for (int i = 0; i < 3; i++)
                for (int j = 0; j < 4; j++)
                    grid[i, j] = i * 10 + j;
            grid[1, 2] += 100;
            // A reference to the element itself, so assigning to cell changes grid[2, 3]. The
            // result is 112, -1, 12, 3, 4, 2.
            ref int cell = ref grid[2, 3];
            cell = -1;
            return new[] { grid[1, 2], grid[2, 3], grid.Length, grid.GetLength(0), grid.GetLength(1), grid.Rank };
        }

        public static string Initialized()
        {
            double[,] m = { { 1.5, 2.5 }, { 3.5, 4.5 } };
            string[,,] cube = new string[2, 2, 2];
            cube[1, 0, 1] = "deep";
            return $"{m[1, 0]} {m[0, 1]} {cube[1, 0, 1]} {cube.Rank}";
        }

        public static string OfStructs()
        {
            var grid = new Pair[2, 2];
            // The field is set through the element's address; a copy fetched from the grid would
            // lose the write. The untouched grid[1, 1] adds 0, which gives "3z0".
            grid[0, 1].A = 3;
            grid[0, 1].B = "z";
            return grid[0, 1].ToString() + grid[1, 1].A;
        }

        public static int OutOfBounds() { var grid = new int[2, 2]; return grid[2, 0]; }

        public static string Jagged()
        {
            int[][] jag = new int[3][];
            // The rows of a jagged array start as null, so each must be created before it is
            // indexed. Row i has i + 1 elements, which gives "0;0,1;0,0,4".
            for (int i = 0; i < jag.Length; i++) { jag[i] = new int[i + 1]; jag[i][i] = i * i; }
            return string.Join(";", Array.ConvertAll(jag, row => string.Join(",", row)));
        }
    }

    public static class HostArrayCalls
    {
        /// <summary>
        /// After the reversal a is 9, 5, 3, 1, so 3 is at index 2. BinarySearch needs ascending
        /// order and therefore gets an array of its own.
        /// </summary>
        public static int[] SortAndSearch() { int[] a = { 5, 3, 9, 1 }; Array.Sort(a); Array.Reverse(a); return new[] { Array.IndexOf(a, 3), a[0], Array.BinarySearch(new[] { 1, 3, 5 }, 5) }; }
        /// <summary>
        /// The second copy overwrites part of the first: b goes from null, x, y, z, null to null,
        /// x, x, y, z, and the null joins as an empty string.
        /// </summary>
        public static string Copy() { var a = new[] { "x", "y", "z" }; var b = new string[5]; Array.Copy(a, 0, b, 1, 3); a.CopyTo(b, 2); return string.Join(",", b); }
        /// <summary>
        /// Resize allocates a new array and stores it through the ref argument, so a must be read
        /// again afterwards; the result is 1, 2, 0, 7.
        /// </summary>
        public static int[] Resize() { int[] a = { 1, 2 }; Array.Resize(ref a, 4); a[3] = 7; return a; }
        public static List<int> ToList() => new List<int>(new[] { 3, 1, 2 });
        /// <summary>
        /// The span shares the array's memory, starting at index 1, so s[0] = 20 also changes a[1]:
        /// 20 + 3 from the loop plus 20 makes 43.
        /// </summary>
        public static int SpanOverArray() { int[] a = { 1, 2, 3, 4 }; Span<int> s = a.AsSpan(1, 2); s[0] = 20; int sum = 0; foreach (int v in s) sum += v; return sum + a[1]; }
    }
}
