// Comparisons (ceq/cgt/clt and their .un forms), conditional branches in short and long form,
// and switch: the IL table switch, sparse cases lowered to compare chains, string switches.
using System;

namespace Fixtures.Branches
{
    /// <summary>
    /// Compares numbers and references, takes branches and runs loops and switches whose results
    /// show which path was followed. The methods are pure and static: each builds its answer in
    /// locals and returns it as an array, a string or a number, so they share no state and can run
    /// in any order. Case attributes supply the arguments, and a method without them runs once.
    /// Many results are folded with a multiplier or appended as text, so a skipped, repeated or
    /// reordered step changes the outcome. When editing an expression, keep its operand types and
    /// operators, since those decide which instruction is emitted.
    /// </summary>
    public static class Comparisons
    {
        [Case(1, 2)] [Case(2, 1)] [Case(-1, 1)] [Case(5, 5)] [Case(int.MinValue, int.MaxValue)]
        public static bool[] Signed(int a, int b) => new[] { a == b, a != b, a < b, a <= b, a > b, a >= b };

        /// <summary>
        /// With 0xFFFFFFFF and 1 the first argument is the larger one; read as signed it would be
        /// -1 and each ordering result would flip.
        /// </summary>
        [Case(1u, 2u)] [Case(0xFFFFFFFFu, 1u)] [Case(3u, 3u)]
        public static bool[] Unsigned(uint a, uint b) => new[] { a == b, a != b, a < b, a <= b, a > b, a >= b };

        /// <summary>
        /// The last two elements reinterpret the same bits as unsigned. For -1 and 1 the signed a
        /// &lt; b is true, while (ulong)a is 2^64 - 1, so the unsigned less-than is false.
        /// </summary>
        [Case(1L, 2L)] [Case(-1L, 1L)] [Case(long.MaxValue, long.MinValue)]
        public static bool[] Int64(long a, long b) => new[] { a < b, a <= b, a > b, a >= b, (ulong)a < (ulong)b, (ulong)a >= (ulong)b };

        /// <summary>
        /// The negated forms are not redundant: with NaN an ordered comparison is false, so !(a
        /// &lt; b) is true while a &gt;= b is false. Rewriting one as the other would change the
        /// NaN rows. -0.0 and 0.0 compare equal.
        /// </summary>
        [Case(1.0, 2.0)] [Case(double.NaN, 1.0)] [Case(1.0, double.NaN)] [Case(-0.0, 0.0)] [Case(double.NegativeInfinity, -1e308)]
        public static bool[] Doubles(double a, double b) => new[] { a == b, a != b, a < b, a <= b, a > b, a >= b, !(a < b), !(a >= b), !(a > b), !(a <= b) };

        [Case(1.0f, 2.0f)] [Case(float.NaN, 0f)]
        public static bool[] Singles(float a, float b) => new[] { a == b, a < b, a >= b, !(a > b) };

        /// <summary>
        /// Each test has an else, so a false comparison leaves a mark too. NaN against 2 gives "!lt
        /// !gt !le !ge", and 3 against 4 gives "lt !gt le !ge".
        /// </summary>
        [Case(3, 4)] [Case(9, 2)] [Case(double.NaN, 2)]
        public static string BranchesOnDoubles(double a, double b)
        {
            string r = "";
            if (a < b) r += "lt "; else r += "!lt ";
            if (a > b) r += "gt "; else r += "!gt ";
            if (a <= b) r += "le "; else r += "!le ";
            if (a >= b) r += "ge"; else r += "!ge";
            return r;
        }

        /// <summary>
        /// 0x80000000 against 1 gives "gt ge ", which a signed reading would turn into "lt le ".
        /// The trailing space belongs to the result.
        /// </summary>
        [Case(0u, 5u)] [Case(7u, 5u)] [Case(0x80000000u, 1u)]
        public static string BranchesOnUnsigned(uint a, uint b)
        {
            string r = "";
            if (a < b) r += "lt ";
            if (a > b) r += "gt ";
            if (a <= b) r += "le ";
            if (a >= b) r += "ge ";
            return r;
        }

        public static object?[] ReferenceComparisons()
        {
            object a = new object(), b = a, c = new object();
            // string.Concat builds its string at run time, so s1 and s2 hold equal text in two
            // objects. The casts to object below compare references and give false, while s1 == s2
            // compares text and gives true.
            string s1 = "ab", s2 = string.Concat("a", "b");
            return new object?[] { a == b, a == c, (object)s1 == (object)s2, s1 == s2, null == a };
        }

        public static int LongBranches()
        {
            // A body longer than 127 bytes between branch and target forces the long branch forms.
            int total = 0;
            for (int i = 0; i < 40; i++)
            {
                if (i % 3 == 0)
                {
                    total += i * 7 + (i << 2) - (i >> 1) + (i ^ 5) + (i | 9) + (i & 3) + i * i - i / 2 + i % 5;
                    total += i * 3 + (i << 3) - (i >> 2) + (i ^ 6) + (i | 2) + (i & 7) + i * 3 - i / 3 + i % 7;
                    total += i * 5 + (i << 1) - (i >> 3) + (i ^ 7) + (i | 4) + (i & 1) + i * 9 - i / 4 + i % 3;
                    total += i * 2 + (i << 4) - (i >> 1) + (i ^ 1) + (i | 8) + (i & 5) + i * 1 - i / 5 + i % 9;
                }
                else total -= i;
            }
            return total;
        }

        /// <summary>
        /// With NaN only the a &gt;= b block runs, giving 1079. With 2, 2, 3.0, 3.0 the first two
        /// blocks cancel to 0, then the &lt;= and &gt;= blocks each reduce r to 4 and add 1075,
        /// giving 1079 again. The first operator differs between most blocks so that their order
        /// matters.
        /// </summary>
        [Case(1u, 2u, 1.0, 2.0)] [Case(5u, 2u, double.NaN, 0.0)] [Case(2u, 2u, 3.0, 3.0)]
        public static int LongUnorderedBranches(uint a, uint b, double x, double y)
        {
            // Each guarded block is longer than a short branch reaches, so the compiler emits the
            // long unsigned/unordered forms (blt.un, bgt.un, bge.un, ble).
            int r = 0;
            if (a >= b) { r += Pad(1); r += Pad(2); r += Pad(3); r += Pad(4); r += Pad(5); r += Pad(6); r += Pad(7); r += Pad(8); r += Pad(9); r += Pad(10); r += Pad(11); r += Pad(12); r += Pad(13); r += Pad(14); r += Pad(15); r += Pad(16); r += Pad(17); r += Pad(18); r += Pad(19); r += Pad(20); r += Pad(21); r += Pad(22); r += Pad(23); r += Pad(24); r += Pad(25); r += Pad(26); }
            if (a <= b) { r -= Pad(1); r -= Pad(2); r -= Pad(3); r -= Pad(4); r -= Pad(5); r -= Pad(6); r -= Pad(7); r -= Pad(8); r -= Pad(9); r -= Pad(10); r -= Pad(11); r -= Pad(12); r -= Pad(13); r -= Pad(14); r -= Pad(15); r -= Pad(16); r -= Pad(17); r -= Pad(18); r -= Pad(19); r -= Pad(20); r -= Pad(21); r -= Pad(22); r -= Pad(23); r -= Pad(24); r -= Pad(25); r -= Pad(26); }
            if (x < y) { r *= Pad(1); r += Pad(2); r += Pad(3); r += Pad(4); r += Pad(5); r += Pad(6); r += Pad(7); r += Pad(8); r += Pad(9); r += Pad(10); r += Pad(11); r += Pad(12); r += Pad(13); r += Pad(14); r += Pad(15); r += Pad(16); r += Pad(17); r += Pad(18); r += Pad(19); r += Pad(20); r += Pad(21); r += Pad(22); r += Pad(23); r += Pad(24); r += Pad(25); r += Pad(26); }
            if (x > y) { r ^= Pad(1); r += Pad(2); r += Pad(3); r += Pad(4); r += Pad(5); r += Pad(6); r += Pad(7); r += Pad(8); r += Pad(9); r += Pad(10); r += Pad(11); r += Pad(12); r += Pad(13); r += Pad(14); r += Pad(15); r += Pad(16); r += Pad(17); r += Pad(18); r += Pad(19); r += Pad(20); r += Pad(21); r += Pad(22); r += Pad(23); r += Pad(24); r += Pad(25); r += Pad(26); }
            if (x <= y) { r |= Pad(1); r += Pad(2); r += Pad(3); r += Pad(4); r += Pad(5); r += Pad(6); r += Pad(7); r += Pad(8); r += Pad(9); r += Pad(10); r += Pad(11); r += Pad(12); r += Pad(13); r += Pad(14); r += Pad(15); r += Pad(16); r += Pad(17); r += Pad(18); r += Pad(19); r += Pad(20); r += Pad(21); r += Pad(22); r += Pad(23); r += Pad(24); r += Pad(25); r += Pad(26); }
            if (x >= y) { r &= Pad(1); r += Pad(2); r += Pad(3); r += Pad(4); r += Pad(5); r += Pad(6); r += Pad(7); r += Pad(8); r += Pad(9); r += Pad(10); r += Pad(11); r += Pad(12); r += Pad(13); r += Pad(14); r += Pad(15); r += Pad(16); r += Pad(17); r += Pad(18); r += Pad(19); r += Pad(20); r += Pad(21); r += Pad(22); r += Pad(23); r += Pad(24); r += Pad(25); r += Pad(26); }
            if (a < b) { r += Pad(1); r += Pad(2); r += Pad(3); r += Pad(4); r += Pad(5); r += Pad(6); r += Pad(7); r += Pad(8); r += Pad(9); r += Pad(10); r += Pad(11); r += Pad(12); r += Pad(13); r += Pad(14); r += Pad(15); r += Pad(16); r += Pad(17); r += Pad(18); r += Pad(19); r += Pad(20); r += Pad(21); r += Pad(22); r += Pad(23); r += Pad(24); r += Pad(25); r += Pad(26); }
            return r;
        }

        /// <summary>
        /// Pad(1) to Pad(26) add up to 3 * 351 + 26 = 1079, and without Pad(1), which is 4, to
        /// 1075.
        /// </summary>
        static int Pad(int v) => v * 3 + 1;

        [Case(true, false)] [Case(true, true)] [Case(false, false)]
        public static int ShortCircuit(bool a, bool b)
        {
            // Both local functions change this one captured variable, A by 1 and B by 10, so the
            // sum tells which operands were evaluated.
            int calls = 0;
            bool A() { calls += 1; return a; }
            bool B() { calls += 10; return b; }
            // For true, false the && evaluates both operands (11) and the || only A (1), so the
            // method returns 1000 + 12 = 1012. For false, false it returns 12. The calls must
            // finish before calls is read in the return.
            int r = (A() && B() ? 100 : 0) + (A() || B() ? 1000 : 0);
            return r + calls;
        }
    }

    /// <summary>Branches on "value & mask" being zero or not: int32 and int64 values, masks
    /// with the sign bit, both senses, inside a loop and as a loop's condition.</summary>
    public static class MaskTests
    {
        [Case(0)] [Case(1)] [Case(6)] [Case(-1)] [Case(int.MinValue)]
        public static string Bits(int x)
        {
            // Both halves hold the bits of x. The cast to uint stops a negative x from
            // sign-extending over the upper half.
            long wide = (long)x << 32 | (uint)x;
            string s = "";
            s += (x & 1) == 0 ? "e" : "o";
            s += (x & 6) != 0 ? "6" : "-";
            s += (x & int.MinValue) != 0 ? "n" : "p";
            // Bit 32 of wide is bit 0 of x, so "h" appears for odd x, and only if the mask is
            // applied in 64 bits.
            s += (wide & 0x100000000L) != 0 ? "h" : "l";
            // The mask -2 widens to a long with only bit 0 clear. For x = 1 the copy in bit 32
            // survives, so "z" appears for x = 0 alone.
            s += (wide & -2) == 0 ? "z" : "w";
            if ((x & 4) == 0) s += "!";
            int count = 0;
            for (int i = 0; i < 20; i++)
                if ((i & 3) != 0 && (i & x) == 0) count++;
            // Setting bit 0 makes the loop below shift exactly seven times before the low seven
            // bits are clear: x = 6 starts at 7 and ends at 896. The whole result for 6 is "e6plw3
            // 896".
            int k = x | 1;
            while ((k & 0x7f) != 0) k <<= 1;
            return s + count + " " + k;
        }
    }

    public static class Loops
    {
        /// <summary>Counting loops, whose increment and test the translator fuses: no iteration,
        /// a bound that changes inside, constant bounds and steps, negative starts, the top of
        /// the int range, a loop entered by a jump to its test, nested loops.</summary>
        [Case(0)] [Case(1)] [Case(7)]
        public static string CountingLoops(int n)
        {
            int a = 0;
            for (int i = 0; i < n; i++) a += i * i;
            int b = 0, bound = n + 3;
            // The test must read bound afresh on each pass. For n = 0 it starts at 3 and rises to
            // 5, for n = 7 it drops from 10 to 5, and b is 10 either way.
            for (int i = 0; i < bound; i++) { b += i; if (i == 2) bound = 5; }
            int c = 0;
            // Visits 0, 5, 10 and 15, so c becomes 5, 60 and finally 615.
            for (int i = 0; i < 16; i += 5) c = c * 10 + i;
            int d = 0;
            for (int i = -3; i < n; i++) d = d * 3 + i;
            int e = 0, top = int.MaxValue;
            // Runs n + 1 times and stops when i equals int.MaxValue. The strict < matters, because
            // <= would hold for every int and the loop would not end.
            for (int i = int.MaxValue - n - 1; i < top; i++) e++;
            int f = 0;
            for (int i = 0; i < n; i++) for (int j = i; j < n; j++) f += j - i;
            int g = 0, k = n;
            // Tested before the first pass: n = 7 adds 7 + 8 + 9 = 24.
            while (k < 10) { g += k; k++; }
            return $"{a} {b} {c} {d} {e} {f} {g}";
        }

        /// <summary>Loops stepping by a variable and over long counters, whose add and test are
        /// fused too: steps of 0 ending by a break, negative steps, a step that wraps past the
        /// top of the int range, a step that changes inside, continue, the long range's top.</summary>
        [Case(1, 10)] [Case(3, 30)] [Case(-2, 5)] [Case(0, 4)] [Case(7, 0)]
        public static string SteppedLoops(int step, int n)
        {
            int a = 0, count = 0;
            // With step 0 or a negative step j never reaches n, so the counter ends the loop on
            // its 13th pass.
            for (int j = 1; j < n; j += step) { a = a * 3 + j; if (++count > 12) break; }
            int b = 0;
            count = 0;
            // Step 1 advances by 4: two passes lie below the top, then j wraps to a negative value
            // and continues until the 7th pass breaks. Step -2 advances by 1 and ends at the bound
            // after five passes.
            for (int j = int.MaxValue - 5; j < int.MaxValue; j += step + 3) { b ^= j; if (++count > 6) break; }
            long c = 0, wide = step;
            count = 0;
            // The break comes before the step change, so the tenth pass leaves wide alone. For
            // step -2 and n = 5, wide climbs through -1, 0 and 1 to 2 as j meets multiples of 3,
            // and c ends at 22.
            for (long j = n; j < 100L + n; j += wide) { c += j; if (++count > 9) break; if (j % 3 == 0) wide += 1; }
            long d = 0;
            // The continue must still run i++. Odd negative values give a remainder of -1, not 1,
            // so testing against 0 keeps them.
            for (long i = -4; i < n; i++) { if (i % 2 == 0) continue; d = d * 5 + i; }
            long e = 0, top = long.MaxValue;
            count = 0;
            // Three passes whose low four bits are 12, 13 and 14, so e is 39 and count is 3 for
            // any arguments.
            for (long i = long.MaxValue - 3; i < top; i++) { e += i & 15; count++; }
            int f = 0;
            for (int i = 0; i < n; i++) for (int j = i; j < n; j += i + 1) f += j;
            return $"{a} {b} {c} {d} {e} {count} {f}";
        }
    }

    public static class Switches
    {
        [Case(-1)] [Case(0)] [Case(1)] [Case(2)] [Case(3)] [Case(4)] [Case(5)] [Case(6)] [Case(100)]
        public static string Dense(int v)
        {
            switch (v)
            {
                case 0: return "zero";
                case 1: return "one";
                case 2: case 3: return "two-three";
                case 4: return "four";
                // Jumps to another label's body, so 5 gives "one".
                case 5: goto case 1;
                default: return "other";
            }
        }

        [Case(1)] [Case(10)] [Case(100)] [Case(1000)] [Case(-5)] [Case(7)]
        public static int Sparse(int v) => v switch { 1 => 11, 10 => 22, 100 => 33, 1000 => 44, -5 => 55, _ => 0 };

        /// <summary>
        /// "theta" has no label and gives -1. Null and the empty string have separate labels, 9 and
        /// 8, so neither may be treated as the other.
        /// </summary>
        [Case("alpha")] [Case("beta")] [Case("gamma")] [Case("delta")] [Case("epsilon")] [Case("zeta")] [Case("eta")] [Case("theta")] [Case("")] [Case((string?)null)]
        public static int OnString(string? s)
        {
            switch (s)
            {
                case "alpha": return 1;
                case "beta": return 2;
                case "gamma": return 3;
                case "delta": return 4;
                case "epsilon": return 5;
                case "zeta": return 6;
                case "eta": return 7;
                case "": return 8;
                case null: return 9;
                default: return -1;
            }
        }

        /// <summary>
        /// 5000000000 does not fit in 32 bits; its low half alone is 705032704, so the comparison
        /// has to use the full long.
        /// </summary>
        [Case(0L)] [Case(3L)] [Case(5000000000L)]
        public static int OnInt64(long v) => v switch { 0 => 1, 1 => 2, 2 => 3, 3 => 4, 5000000000 => 5, _ => 6 };

        [Case('a')] [Case('c')] [Case('z')]
        public static int OnChar(char c) => c switch { 'a' => 1, 'b' => 2, 'c' => 3, 'd' => 4, _ => 0 };

        /// <summary>
        /// Returns "aaabc012d".
        /// </summary>
        public static string Nested()
        {
            string r = "";
            for (int i = 0; i < 4; i++)
                for (int j = 0; j < 3; j++)
                    switch (i)
                    {
                        case 0: r += "a"; break;
                        // The inner break leaves only the inner switch, so the outer one needs its
                        // own. The continue passes through both switches to the next j, adding
                        // nothing for j = 1.
                        case 1: switch (j) { case 0: r += "b"; break; case 1: continue; default: r += "c"; break; } break;
                        case 2: r += j; break;
                        // A break here would leave only the switch; the goto ends both loops after
                        // a single "d".
                        default: if (j == 1) goto done; r += "d"; break;
                    }
            done:
            return r;
        }
    }
}
