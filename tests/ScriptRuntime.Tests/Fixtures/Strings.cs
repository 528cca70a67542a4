// Strings: literals (ldstr), concatenation, host string methods, chars, comparisons, formatting
// and interpolation (which the compiler lowers to DefaultInterpolatedStringHandler or Concat).
using System;
using System.Globalization;
using System.Text;

namespace Fixtures.Strings
{
    public sealed class Named { public override string ToString() => "Named!"; }

    public static class Basics
    {
        /// <summary>
        /// The surrogate pair is two chars, the doubled quote in the verbatim part is one, and the
        /// raw part ends with a space.
        /// </summary>
        public static string Literals() => "plain" + "\t\u00e9\u4e2d\ud83d\ude00" + @"ver""batim" + """raw "quoted" """;

        /// <summary>
        /// The cases take both arms of the length test: "Hello, World" yields "llo", the shorter
        /// ones "-". The hash code is only compared with itself, because string hashes differ from
        /// process to process.
        /// </summary>
        [Case("Hello, World")] [Case("")] [Case("ab")]
        public static object[] Methods(string s) => new object[]
        {
            s.Length, s.ToUpperInvariant(), s.ToLowerInvariant(), s.Contains("lo"), s.IndexOf('o'), s.LastIndexOf("o", StringComparison.Ordinal),
            s.Replace("l", "L"), s.StartsWith("He"), s.EndsWith("ld"), s.Trim('H', 'd'), s.PadLeft(14, '*'), s.Split(',').Length,
            s.Length > 3 ? s.Substring(2, 3) : "-", s.Insert(0, ">"), string.IsNullOrEmpty(s), s.GetHashCode() == s.GetHashCode(),
        };

        public static string CharsAndIndexer()
        {
            string s = "abcxyz";
            var sb = new StringBuilder();
            // Adding 1 to a char gives an int, so without the cast digits would be appended. The
            // loop yields "bcdyz{", and the next one adds "XYZ".
            for (int i = 0; i < s.Length; i++) sb.Append((char)(s[i] + 1));
            foreach (char c in s) if (char.IsLetter(c) && c > 'm') sb.Append(char.ToUpper(c));
            return sb.ToString();
        }

        public static string Concatenations()
        {
            string? n = null; object o = 42; int i = 7; char c = 'c'; double d = 1.25;
            // Null operands add nothing and true becomes "True", so under a culture with a decimal
            // point the result is "a427c1.25TrueNamed!bz12".
            return "a" + n + o + i + c + d + true + new Named() + (object?)null + "b" + 'z' + 1L + 2u;
        }

        public static object[] Comparisons()
        {
            string a = "apple", b = "Apple";
            // The results are false, then five times true. The last two rest on interning: equal
            // literals share one instance, and Intern must return that instance for a string built
            // at run time; the cast to object forces a comparison of references.
            return new object[] { a == b, string.Equals(a, b, StringComparison.OrdinalIgnoreCase), string.CompareOrdinal(a, b) > 0, a.CompareTo("banana") < 0, ReferenceEquals(a, "apple"), string.Intern(string.Concat("app", "le")) == (object)a };
        }

        /// <summary>
        /// The result is "   42|3.14|000000FF|ab  |2024-02-29"; a negative width aligns to the
        /// left.
        /// </summary>
        public static string Formatting() => string.Format(CultureInfo.InvariantCulture, "{0,5}|{1:F2}|{2:X8}|{3,-4}|{4:yyyy-MM-dd}", 42, 3.14159, 255, "ab", new DateTime(2024, 2, 29));

        public static string Builder()
        {
            // The capacity of 4 is smaller than the text, so the builder has to grow. Where a new
            // line is "\n", the result is "[X1y2.5/]" followed by its length, 9.
            var sb = new StringBuilder(4);
            sb.Append("x").Append(1).Append('y').Append(2.5).AppendLine().Insert(0, "[").Append(']');
            sb[1] = 'X';
            sb.Replace("\n", "/");
            return sb.ToString() + sb.Length;
        }

        public static string JoinSplit() => string.Join("+", "a,b,,c".Split(',', StringSplitOptions.RemoveEmptyEntries)) + string.Concat(new[] { "1", "2" }) + new string('-', 3) + new string(new[] { 'o', 'k' });

        /// <summary>
        /// The null-forgiving mark has no effect at run time, so the call throws
        /// NullReferenceException.
        /// </summary>
        public static string NullString() { string? s = null; return s!.ToUpper(); }
    }

    public static class Interpolation
    {
        /// <summary>
        /// The conditional needs its parentheses, since a bare colon would start a format string.
        /// For -40, hex is the two's complement FFFFFFD8.
        /// </summary>
        [Case(3, 2.5, "x")] [Case(-40, double.NaN, "")]
        public static string Handler(int i, double d, string s) =>
            $"i={i} d={d:F3} s='{s}' pad=[{i,6}] left=[{s,-3}] hex={i:X} {{braces}} {(i > 0 ? "pos" : "neg")} {new Named()} {DateTime.MinValue:yyyy}";

        public static string OnlyStrings() { string a = "a", b = "b"; return $"{a}-{b}"; }

        public static string InvariantFormat() => string.Create(CultureInfo.InvariantCulture, $"{1234.5:N1} {0.5:P0}");

        /// <summary>
        /// With the interpolated handler overload, Append writes the parts straight into the
        /// builder; the result is "x=5;y=10".
        /// </summary>
        public static string IntoBuilder() { var sb = new StringBuilder(); int x = 5; sb.Append($"x={x};"); sb.Append($"y={x * 2}"); return sb.ToString(); }

        public static string Nested() { int n = 3; return $"outer {$"inner {n}"} {n switch { 3 => "three", _ => "?" }}"; }
    }
}
