// Arithmetic of ECMA-335 Partition III 3.1-3.x: the binary and unary numeric instructions on
// every stack type, with and without overflow checks, signed and unsigned, and every conversion.
using System;
using System.Collections.Generic;

namespace Fixtures.Arithmetic
{
    /// <summary>
    /// Operands arrive as parameters or sit in locals, so C# cannot fold the arithmetic away and
    /// the instructions are carried out at run time. Methods without parameters cover the divisions
    /// that must raise.
    /// </summary>
    public static class Integers
    {
        /// <summary>
        /// One raising element would lose the whole array, so the quotient and remainder are
        /// guarded: b = 0 yields 0 for both, and int.MinValue with -1 yields 1 and 0. Shift counts
        /// wrap modulo 32, so b = -1 shifts by 31, a &lt;&lt; 33 equals a &lt;&lt; 1 and a &gt;&gt;
        /// 40 equals a &gt;&gt; 8.
        /// </summary>
        [Case(7, 3)] [Case(-7, 3)] [Case(int.MaxValue, 2)] [Case(int.MinValue, -1)] [Case(0, 0)]
        public static int[] Int32Ops(int a, int b) => new[]
        {
            a + b, a - b, a * b, b == 0 ? 0 : (b == -1 && a == int.MinValue ? 1 : a / b),
            b == 0 ? 0 : (b == -1 ? 0 : a % b), a & b, a | b, a ^ b, ~a, -a, a << (b & 31), a >> (b & 31),
            (int)((uint)a >> (b & 31)), a << 33, a >> 40,
        };

        /// <summary>A sum or difference masked with a constant, which the translator fuses: the
        /// int32 result wraps before the mask, and a negative mask keeps the sign.</summary>
        [Case(7, 3)] [Case(int.MaxValue, 1)] [Case(int.MinValue, 1)] [Case(-5, int.MaxValue)] [Case(0xfff, 0x1001)]
        public static string MaskedSums(int a, int b)
        {
            // For (int.MaxValue, 1) the sum wraps to int.MinValue, so p is 0 and r stays negative.
            // For (int.MinValue, 1) the difference wraps to int.MaxValue, so q is 4095 and t is 0.
            int p = (a + b) & 0xfff, q = (a - b) & 0xfff, r = (a + b) & -16, t = (a - b) & int.MinValue;
            // The addition is done in 64 bits and keeps 33 of them, so it must not wrap like the
            // int32 sums: (int.MaxValue, 1) gives 2147483648, and (int.MinValue, 1) gives
            // 6442450945.
            long wide = ((long)a + b) & 0x1ffffffffL;
            return $"{p} {q} {r} {t} {wide} {r < 0} {t < 0} {(a + b) & -1}";
        }

        /// <summary>
        /// Division is unguarded here, so a new case must avoid b = 0 and long.MinValue with -1.
        /// Counts wrap modulo 64, which makes a &lt;&lt; 65 equal a &lt;&lt; 1. For -7 and 3 the
        /// quotient is -2 and the remainder -1, while the two right shifts differ because only the
        /// signed one copies the sign bit.
        /// </summary>
        [Case(7L, 3L)] [Case(-7L, 3L)] [Case(long.MaxValue, 2L)] [Case(long.MinValue, 7L)]
        public static long[] Int64Ops(long a, long b) => new[]
        {
            a + b, a - b, a * b, a / b, a % b, a & b, a | b, a ^ b, ~a, -a, a << (int)b, a >> (int)b,
            (long)((ulong)a >> (int)b), a << 65,
        };

        /// <summary>
        /// The last case tells unsigned division from signed: 0x80000000 / 0xFFFFFFFF is 0 with
        /// remainder 0x80000000, whereas the same bits read as signed are int.MinValue / -1, which
        /// overflows.
        /// </summary>
        [Case(7u, 3u)] [Case(0xFFFFFFFFu, 2u)] [Case(0x80000000u, 0xFFFFFFFFu)]
        public static uint[] UInt32Ops(uint a, uint b) => new[] { a + b, a - b, a * b, a / b, a % b, a >> 3, a << 3, ~a };

        /// <summary>
        /// ulong.MaxValue / 2 must give 0x7FFFFFFFFFFFFFFF; read as signed, the same bits would be
        /// -1 / 2, which is 0.
        /// </summary>
        [Case(7ul, 3ul)] [Case(ulong.MaxValue, 2ul)] [Case(0x8000000000000000ul, ulong.MaxValue)]
        public static ulong[] UInt64Ops(ulong a, ulong b) => new[] { a + b, a - b, a * b, a / b, a % b, a >> 5, a << 5 };

        /// <summary>
        /// Sums and products are computed as int32 and cut back to the small type on each store.
        /// For (200, 100), b goes 200 to 44, sb goes -56 to 44, s goes 14464 to -22144, us goes
        /// 14464 to 43392, and c ends at 301.
        /// </summary>
        [Case(200, 100)] [Case(-100, 100)]
        public static int[] SmallTypesWrap(int x, int y)
        {
            byte b = (byte)x; sbyte sb = (sbyte)x; short s = (short)(x * 400); ushort us = (ushort)(x * 400); char c = (char)(x + y);
            b += (byte)y; sb += (sbyte)y; s *= 3; us *= 3; c++;
            return new int[] { b, sb, s, us, c };
        }

        /// <summary>
        /// The divisor is a local because C# rejects a division by a constant zero at compile time.
        /// </summary>
        public static int DivideByZero() { int zero = 0; return 1 / zero; }

        public static long RemainderByZero() { long zero = 0; return 5L % zero; }

        /// <summary>
        /// The quotient 2147483648 does not fit int32, and the division raises an arithmetic
        /// exception instead of wrapping, which is why Int32Ops steps around this pair.
        /// </summary>
        public static int MinValueDividedByMinusOne() { int m = int.MinValue, n = -1; return m / n; }

        public static uint UnsignedDivideByZero() { uint zero = 0; return 5u / zero; }
    }

    /// <summary>
    /// B and S are narrower than the int32 they are computed in, so their overflow is found when
    /// the result is converted back to the field's type, not in the addition.
    /// </summary>
    public sealed class Counters { public uint U; public ulong L; public byte B; public ushort S; }
    public struct CounterValues { public uint U; public ulong L; }

    /// <summary>
    /// Methods that return one number let OverflowException escape to the caller; those that return
    /// a string or an array catch it per operation, so one overflow does not hide the other
    /// results.
    /// </summary>
    public static class Checked
    {
        /// <summary>Checked increments, decrements and compound assignments of unsigned fields,
        /// struct fields and array elements near the top of their ranges, in loops.</summary>
        [Case(uint.MaxValue - 2, ulong.MaxValue - 2)] [Case(0x7FFF_FFFFu, 0x7FFF_FFFF_FFFF_FFFFul)] [Case(2u, 2ul)]
        public static string CheckedStorage(uint u, ulong l)
        {
            var log = new List<string>();
            // Only OverflowException is turned into a log entry; another exception type ends the
            // method. Writes made before the overflow remain, and the totals printed at the end
            // show them.
            void T(string name, Action a) { try { a(); log.Add(name + ":ok"); } catch (OverflowException) { log.Add(name + ":ovf"); } }
            var acc = new Counters { U = u, L = l, B = 254, S = 65534 };
            var s = new CounterValues { U = u, L = l };
            // The object, the struct and both arrays start from the same u and l but are separate
            // storage, so one step's increments do not shift the starting point of another.
            var ua = new[] { u }; var la = new[] { l };
            // With u = uint.MaxValue - 2, two increments succeed and the third raises before its
            // store, so the log says f:ovf and acc.U stays at uint.MaxValue.
            T("f", () => { for (int i = 0; i < 3; i++) checked { acc.U++; } });
            T("fl", () => { for (int i = 0; i < 3; i++) checked { acc.L += 1; } });
            // B starts at 254, so the first increment stores 255 and the second raises, leaving
            // 255 whatever the case.
            T("b", () => { checked { acc.B++; acc.B++; } });
            T("s", () => { checked { acc.S += 2; } });
            // Order matters: when u is 2 the first subtraction raises, the second is not reached,
            // and both s.U and s.L keep the value 2.
            T("sd", () => { checked { s.U -= 3; s.L -= 3; } });
            T("a", () => { for (int i = 0; i < 3; i++) checked { ua[0]++; } });
            T("al", () => { for (int i = 0; i < 3; i++) checked { la[0] += 1; } });
            T("dec", () => { uint x = u; for (int i = 0; i < 3; i++) checked { x--; } });
            // 0x7FFFFFFFFFFFFFFF doubled is 0xFFFFFFFFFFFFFFFE, which fits ulong and must not
            // raise, although it would overflow a signed multiplication.
            T("mul", () => { ulong x = l; checked { x *= 2; } });
            // This fits for any l: l >> 1 is at most long.MaxValue, its negation is long.MinValue
            // + 1, and the decrement lands on long.MinValue at the lowest.
            T("neg", () => { checked { long n = -(long)(l >> 1); n--; } });
            T("conv", () => { checked { int i = (int)u; } });
            // After the shift the value is at most 0x7FFFFFFF, so both conversions succeed, while
            // the direct cast in the step above raises for a u beyond int.MaxValue.
            T("conv2", () => { checked { uint i = (uint)(int)(u >> 1); } });
            return string.Join(",", log) + $" {acc.U} {acc.L} {acc.B} {acc.S} {s.U} {s.L} {ua[0]} {la[0]}";
        }

        /// <summary>
        /// The first case passes the top of the range and the last one the bottom, so both
        /// directions of signed overflow are reached.
        /// </summary>
        [Case(int.MaxValue, 1)] [Case(5, 6)] [Case(int.MinValue, -1)]
        public static int AddInt32(int a, int b) => checked(a + b);

        [Case(int.MinValue, 1)] [Case(5, 6)]
        public static int SubInt32(int a, int b) => checked(a - b);

        /// <summary>
        /// 65536 * 65536 is 2^32, whose low 32 bits are all zero, so the overflow cannot be seen
        /// from the truncated product.
        /// </summary>
        [Case(65536, 65536)] [Case(-3, 7)]
        public static int MulInt32(int a, int b) => checked(a * b);

        [Case(long.MaxValue, 1L)] [Case(1L, 2L)]
        public static long AddInt64(long a, long b) => checked(a + b);

        [Case(long.MaxValue, 2L)] [Case(-4L, 5L)]
        public static long MulInt64(long a, long b) => checked(a * b);

        /// <summary>
        /// Read as signed, uint.MaxValue + 1 is -1 + 1 and does not overflow, so this case raises
        /// only if the check is unsigned.
        /// </summary>
        [Case(uint.MaxValue, 1u)] [Case(1u, 2u)]
        public static uint AddUInt32(uint a, uint b) => checked(a + b);

        [Case(1u, 2u)] [Case(5u, 2u)]
        public static uint SubUInt32(uint a, uint b) => checked(a - b);

        /// <summary>
        /// The product of the first case is 2^64 and its low 64 bits are zero, the 64-bit
        /// counterpart of the case in MulInt32.
        /// </summary>
        [Case(0x100000000ul, 0x100000000ul)] [Case(3ul, 5ul)]
        public static ulong MulUInt64(ulong a, ulong b) => checked(a * b);

        [Case(0ul, 1ul)]
        public static ulong SubUInt64(ulong a, ulong b) => checked(a - b);

        /// <summary>Checked unsigned arithmetic at the top of the range (values whose slot bits are
        /// negative as signed numbers): subtraction, increment and decrement must not raise there.</summary>
        [Case(uint.MaxValue)] [Case(0x8000_0000u)] [Case(0u)] [Case(1u)]
        public static string[] UInt32NearLimits(uint a)
        {
            // Each expression has its own try, so an overflow fills only its own element. For a =
            // 0x80000000, doubling gives "ovf" while a - 0x7FFFFFFF gives "1"; for a = 0, both the
            // subtraction of 1 and the decrement give "ovf".
            string Try(Func<uint> f) { try { return f().ToString(); } catch (OverflowException) { return "ovf"; } }
            return new[]
            {
                Try(() => checked(a - 1u)), Try(() => { uint b = a; checked { b++; } return b; }), Try(() => { uint b = a; checked { b--; } return b; }),
                Try(() => checked(a + 1u)), Try(() => checked(uint.MaxValue - a)), Try(() => checked(a * 2u)), Try(() => checked(a - 0x7FFF_FFFFu)),
            };
        }

        [Case(ulong.MaxValue)] [Case(0x8000_0000_0000_0000ul)] [Case(0ul)] [Case(1ul)]
        public static string[] UInt64NearLimits(ulong a)
        {
            string Try(Func<ulong> f) { try { return f().ToString(); } catch (OverflowException) { return "ovf"; } }
            // A uint operand has to be zero-extended to 64 bits before the checked operation:
            // ulong.MaxValue + five gives "ovf", while ulong.MaxValue - five succeeds.
            uint five = 5;
            return new[]
            {
                Try(() => checked(a - 1ul)), Try(() => { ulong b = a; checked { b++; } return b; }), Try(() => { ulong b = a; checked { b--; } return b; }),
                Try(() => checked(a + 1ul)), Try(() => checked(ulong.MaxValue - a)), Try(() => checked(a * 2ul)),
                Try(() => checked(a + five)), Try(() => checked(a - five)),
            };
        }

        /// <summary>Checked operations mixing uint32 and uint64 near the top of their ranges, and
        /// checked conversions between signed and unsigned kinds of both widths.</summary>
        [Case(ulong.MaxValue, uint.MaxValue)] [Case(0x8000_0000_0000_0000ul, 0x8000_0000u)] [Case(1ul, 0u)] [Case(0xFFFF_FFFFul, 2u)]
        public static string MixedUnsigned(ulong x, uint y)
        {
            // Returning object boxes each result, so one helper serves uint, int, ulong, long and
            // nuint expressions.
            string T(Func<object> f) { try { return f().ToString()!; } catch (OverflowException) { return "ovf"; } }
            // Casts inside checked are checked too, so y - (uint)x can raise in the cast (x =
            // ulong.MaxValue) or in the subtraction (x = 0xFFFFFFFF, y = 2). Negating (long)y fits
            // for any uint. The nuint results depend on the process's pointer size: in a 32-bit
            // process the cast itself raises for a large x.
            return string.Join(",", T(() => checked(x - y)), T(() => checked(y - (uint)x)), T(() => checked(x + y)), T(() => { ulong z = x; checked { z += 1; } return z; }),
                T(() => { uint z = y; for (int i = 0; i < 3; i++) checked { z++; } return z; }), T(() => checked((uint)x)), T(() => checked((int)y)), T(() => checked((long)x)),
                T(() => checked(x * y)), T(() => checked(-(long)y)), T(() => checked((ulong)(long)y - 1)), T(() => checked(y * 2u)), T(() => checked((nuint)x - 1)), T(() => checked((nuint)x + 1)));
        }

        /// <summary>
        /// The inner addition wraps to int.MinValue, and adding 0 under the outer check then fits,
        /// so the method returns -2147483648 and does not raise.
        /// </summary>
        public static int UncheckedInsideChecked() { int m = int.MaxValue; return checked(unchecked(m + 1) + 0); }

        public static string OverflowCaught()
        {
            // Kept in a local because C# rejects a checked constant expression that overflows.
            int m = int.MaxValue;
            try { return checked(m + 1).ToString(); }
            catch (OverflowException e) { return "caught " + e.GetType().Name; }
        }
    }

    public static class Conversions
    {
        /// <summary>
        /// The results are widened to long so that sign and zero extension can be told apart: for
        /// -1, (long)(ulong)(uint)v is 4294967295, while (long)(ulong)v is -1.
        /// </summary>
        [Case(-1)] [Case(300)] [Case(int.MinValue)] [Case(65)]
        public static long[] FromInt32(int v) => new long[]
        {
            (sbyte)v, (byte)v, (short)v, (ushort)v, (char)v, (uint)v, (long)v, (long)(ulong)(uint)v, (long)(ulong)v,
            (long)(float)v, (long)(double)v, (long)(nint)v, (long)(nuint)(uint)v,
        };

        [Case(-1L)] [Case(0x1_0000_0001L)] [Case(long.MinValue)]
        public static long[] FromInt64(long v) => new long[] { (int)v, (uint)v, (short)v, (byte)v, (long)(ulong)v, (long)(double)v };

        /// <summary>
        /// The top bit must count as magnitude, not sign: ulong.MaxValue becomes about 1.8E19,
        /// while going through long first gives -1.
        /// </summary>
        [Case(0xFFFF_FFFF_FFFF_FFFFul)] [Case(0x8000_0000_0000_0000ul)] [Case(12345ul)]
        public static double[] FromUInt64(ulong v) => new double[] { v, (float)v, (double)(uint)v, (double)(long)v };

        [Case(0xFFFF_FFFFu)] [Case(0x8000_0000u)]
        public static double[] FromUInt32(uint v) => new double[] { v, (float)v, (long)v, (int)v };

        /// <summary>
        /// In-range values truncate toward zero, so 3.7 gives 3 and -3.7 gives -3 as int. 1e20 fits
        /// none of the integer types, and ECMA-335 leaves the result of such an unchecked
        /// conversion unspecified.
        /// </summary>
        [Case(3.7)] [Case(-3.7)] [Case(2147483648.0)] [Case(-0.0)] [Case(1e20)]
        public static long[] FromDoubleUnchecked(double d) => new long[] { (int)d, (long)d, (short)d, (byte)d, (long)(uint)d, (long)(ulong)d, (long)(float)d, (char)d };

        public static long[] FromSpecialDoubles()
        {
            double[] specials = { double.NaN, double.PositiveInfinity, double.NegativeInfinity, double.MaxValue, double.Epsilon };
            // Three results per input, so input i fills elements i * 3 to i * 3 + 2.
            // double.Epsilon, the fourth index, truncates to 0 in all three.
            var result = new long[specials.Length * 3];
            for (int i = 0; i < specials.Length; i++)
            {
                result[i * 3] = (int)specials[i];
                result[i * 3 + 1] = (long)specials[i];
                result[i * 3 + 2] = (long)(ulong)specials[i];
            }
            return result;
        }

        /// <summary>
        /// The range test applies to the truncated value: 2147483647.5 becomes int.MaxValue and
        /// fits, while 2147483648.0 and NaN raise.
        /// </summary>
        [Case(3.9)] [Case(-1.5)] [Case(2147483647.5)] [Case(2147483648.0)] [Case(double.NaN)]
        public static int CheckedDoubleToInt32(double d) => checked((int)d);

        /// <summary>
        /// -0.5 truncates to 0 and is accepted, -1.0 raises, and the last two cases sit on either
        /// side of the upper limit.
        /// </summary>
        [Case(-0.5)] [Case(-1.0)] [Case(4294967295.0)] [Case(4294967296.0)]
        public static uint CheckedDoubleToUInt32(double d) => checked((uint)d);

        /// <summary>
        /// 1e19 is above long.MaxValue but below 2^64, so it must succeed; a conversion that went
        /// through long would reject it.
        /// </summary>
        [Case(1e19)] [Case(2e19)] [Case(-1.0)]
        public static ulong CheckedDoubleToUInt64(double d) => checked((ulong)d);

        /// <summary>
        /// The cases straddle the limits of sbyte (127 and 128, -129) and byte (255 and 256). For
        /// -1 the signed targets give "-1" and the unsigned ones and char give "ovf".
        /// </summary>
        [Case(-1)] [Case(127)] [Case(128)] [Case(255)] [Case(256)] [Case(-129)]
        public static string[] CheckedNarrowing(int v)
        {
            string Try(Func<object> f) { try { return f().ToString()!; } catch (OverflowException) { return "ovf"; } }
            return new[] { Try(() => checked((sbyte)v)), Try(() => checked((byte)v)), Try(() => checked((short)v)),
                Try(() => checked((ushort)v)), Try(() => checked((char)v)), Try(() => checked((uint)v)), Try(() => checked((ulong)v)) };
        }

        /// <summary>
        /// 0xFFFFFFFF must be read as 4294967295 and give "ovf" throughout; read as signed it would
        /// be -1, which fits int, sbyte and short.
        /// </summary>
        [Case(0xFFFF_FFFFu)] [Case(0x7FFF_FFFFu)] [Case(200u)]
        public static string[] CheckedFromUnsigned(uint v)
        {
            string Try(Func<object> f) { try { return f().ToString()!; } catch (OverflowException) { return "ovf"; } }
            return new[] { Try(() => checked((int)v)), Try(() => checked((sbyte)v)), Try(() => checked((byte)v)), Try(() => checked((short)v)) };
        }

        [Case(0xFFFF_FFFF_FFFF_FFFFul)] [Case(0x7FFF_FFFF_FFFF_FFFFul)] [Case(9ul)]
        public static string[] CheckedFromUInt64(ulong v)
        {
            string Try(Func<object> f) { try { return f().ToString()!; } catch (OverflowException) { return "ovf"; } }
            return new[] { Try(() => checked((long)v)), Try(() => checked((int)v)), Try(() => checked((uint)v)), Try(() => checked((nint)v).ToString()) };
        }

        /// <summary>
        /// 0x100000000 is one past uint.MaxValue, so int and uint give "ovf" and ulong succeeds;
        /// nuint succeeds only in a 64-bit process.
        /// </summary>
        [Case(-5L)] [Case(0x1_0000_0000L)] [Case(12L)]
        public static string[] CheckedFromInt64(long v)
        {
            string Try(Func<object> f) { try { return f().ToString()!; } catch (OverflowException) { return "ovf"; } }
            return new[] { Try(() => checked((ulong)v)), Try(() => checked((int)v)), Try(() => checked((uint)v)), Try(() => checked((nuint)v).ToString()) };
        }

        [Case(1e10)] [Case(-5.5)] [Case(double.NaN)]
        public static string[] CheckedDoubleToNative(double d)
        {
            string Try(Func<object> f) { try { return f().ToString()!; } catch (OverflowException) { return "ovf"; } }
            return new[] { Try(() => checked((long)d)), Try(() => checked((nint)d)), Try(() => checked((nuint)d)) };
        }

        [Case(70000u)] [Case(65535u)]
        public static string[] CheckedUnsignedNarrowing(uint v)
        {
            string Try(Func<object> f) { try { return f().ToString()!; } catch (OverflowException) { return "ovf"; } }
            // Moves the value above bit 32 while keeping it below 2^63, so both native conversions
            // succeed in a 64-bit process and overflow in a 32-bit one.
            ulong wide = (ulong)v << 40;
            return new[] { Try(() => checked((ushort)v)), Try(() => checked((char)v)), Try(() => checked((nuint)wide).ToString()), Try(() => checked((nint)(long)wide).ToString()) };
        }

        /// <summary>
        /// The operands are constants, so C# does these conversions at compile time and the method
        /// only loads the float32 results: 1e40 is infinity and 1e-50 is zero.
        /// </summary>
        public static float[] DoubleToFloat() => new[] { (float)1e40, (float)-1e40, (float)1e-50, (float)0.1, (float)double.NaN, (float)-0.0 };

        /// <summary>
        /// Both values round up when converted to float: u to 2^64 and w, a tie, to 2^32. The sum
        /// is therefore 18446744078004518912; keeping extra precision would give a smaller one.
        /// </summary>
        public static double UnsignedToFloatRounding() { ulong u = 0xFFFF_FFFF_FFFF_F800; uint w = 0xFFFF_FF80; return (double)(float)u + (float)w; }
    }

    public static class Floats
    {
        /// <summary>
        /// Division by zero does not raise here: 5.5 / 0.0 is infinity and 5.5 % 0.0 is NaN.
        /// Math.Abs keeps a negative input from turning the square root into NaN.
        /// </summary>
        [Case(1.5, 0.25)] [Case(-0.0, 0.0)] [Case(1e308, 10.0)] [Case(double.NaN, 1.0)] [Case(double.PositiveInfinity, double.NegativeInfinity)] [Case(5.5, 0.0)]
        public static double[] DoubleOps(double a, double b) => new[] { a + b, a - b, a * b, a / b, a % b, -a, Math.Sqrt(Math.Abs(a)) };

        /// <summary>
        /// 3.4e38f * 10f is infinity in single precision but finite in double, so the case shows
        /// whether the product is rounded to float32. The remainder takes the dividend's sign: -7.5
        /// % 2 is -1.5.
        /// </summary>
        [Case(1.5f, 0.25f)] [Case(3.4e38f, 10f)] [Case(-7.5f, 2f)] [Case(1f, 0f)]
        public static float[] SingleOps(float a, float b) => new[] { a + b, a - b, a * b, a / b, a % b, -a };

        /// <summary>
        /// Prints raw bits because a numeric comparison would miss differences: -0.0 equals 0.0,
        /// yet prints 8000000000000000 instead of 0.
        /// </summary>
        static string Bits(double[] values)
        {
            string s = "";
            foreach (double v in values) s += BitConverter.DoubleToInt64Bits(v).ToString("X") + " ";
            return s;
        }

        /// <summary>Arithmetic with a constant operand on either side, which the translator folds
        /// into the instruction: signed zeros, NaN (also as the constant), infinities, subnormals,
        /// and float32 results rounded to single before they are widened.</summary>
        [Case(1.5)] [Case(-0.0)] [Case(0.0)] [Case(double.NaN)] [Case(double.NegativeInfinity)] [Case(3e-320)] [Case(1e308)]
        public static string DoubleConstants(double x)
        {
            double nan = double.NaN;
            // Adding -0.0 or subtracting 0.0 leaves x as it is, but 0.0 - x is not a plain
            // negation: for x = 0.0 it gives 0.0, not -0.0. The two constants in the last element
            // must not be merged: for x = 3e-320 the product is about 3e-11, while 1e309 would
            // already be infinity.
            return Bits(new[]
            {
                x + 1.0, x - 0.5, x * 0.1, x / 3.0, 1.0 - x, 1.0 / x, 0.5 * x, 2.0 + x, -0.0 + x, x + -0.0, x - 0.0, 0.0 - x,
                x * -0.0, -0.0 * x, double.NaN * x, x / double.NaN, nan - x, 1e308 * x * 10.0,
            });
        }

        [Case(1.1f)] [Case(-0.0f)] [Case(float.NaN)] [Case(16777217f)] [Case(3.4e38f)] [Case(1e-45f)] [Case(float.PositiveInfinity)]
        public static string SingleConstants(float x)
        {
            // These are rounded to single and then widened, unlike x * 0.1 at the end of the
            // array, which is computed in double. 16777217f is itself stored as 16777216, and
            // adding 1f rounds back to 16777216.
            double widened = x * 0.1f, left = 1f - x, inverse = 1f / x;
            return Bits(new double[]
            {
                x + 1f, x - 0.1f, x * 0.1f, x / 3f, 1f - x, 1f / x, 0.5f * x, 2f + x, x * 3.4e38f, widened, left, inverse,
                (double)(x + 0.3f), (double)(0.7f * x), x * 0.1,
            });
        }

        public static bool[] SpecialValueChecks()
        {
            // inf holds negative infinity, since dividing by -0.0 flips the sign; that makes inf <
            // 0 true.
            double nan = double.NaN, negZero = -0.0, inf = 1.0 / negZero;
            return new[] { double.IsNaN(nan), nan == nan, nan != nan, negZero == 0.0, double.IsNegative(negZero), inf < 0, float.IsInfinity((float)inf), double.IsFinite(inf) };
        }

        public static double FloatAccumulation()
        {
            float f = 0; double d = 0;
            // Each float sum is rounded to single, so the returned difference depends on the
            // rounding of all 1000 steps and changes if f is kept at higher precision.
            for (int i = 1; i <= 1000; i++) { f += 1f / i; d += 1.0 / i; }
            return d - f;
        }

        /// <summary>
        /// Each statement must see the parameter value stored by the one before. For (10, 3), a
        /// becomes 13, b becomes 26, a drops to 0, and the result is 26.
        /// </summary>
        [Case(10, 3)] [Case(-1, 8)]
        public static int AssignsParameters(int a, int b)
        {
            a += b;
            b = a * 2;
            a -= b >> 1;
            return a * 1000 + b;
        }

        [Case(5.0)] [Case(double.NaN)] [Case(double.PositiveInfinity)]
        public static double CheckFinite(double d) => d * 2; // ckfinite is never emitted by C#; plain arithmetic on specials
    }
}
