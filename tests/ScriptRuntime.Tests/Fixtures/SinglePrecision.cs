// Single precision (ECMA-335 III.1.1.1, and what the .NET JIT does): every float32 operation is
// computed in single precision and rounded to float32 before the next one reads it, whether the
// value then goes to a local, a field, an array element, a call or straight into a comparison.
using System;
using System.Collections.Generic;
using System.Linq;

namespace Fixtures.SinglePrecision
{
    public struct Vec3
    {
        public float X, Y, Z;
        public Vec3(float x, float y, float z) { X = x; Y = y; Z = z; }
        public static Vec3 operator +(Vec3 a, Vec3 b) => new Vec3(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
        public static Vec3 operator *(Vec3 a, float k) => new Vec3(a.X * k, a.Y * k, a.Z * k);
        public float Dot(Vec3 b) => X * b.X + Y * b.Y + Z * b.Z;
    }

    public sealed class Body { public float Position; public float[] Trail = new float[4]; }
    public sealed class Mover { public float X, Vx; public double D; public int Life; }
    public struct Pair32 { public float A; public double D; public Pair32(float a) { A = a * 1.1f; D = a * 1.1f; } }

    public static class Rounding
    {
        /// <summary>2^24 + 1 is not a float32: the sum rounds back to 2^24 before the comparison.</summary>
        [Case(16777216f, 1f)] [Case(1e8f, 3f)] [Case(0.1f, 0.2f)]
        public static bool[] SumComparedUnstored(float a, float b) =>
            new[] { a + b == a, a + b > a, a * b + b == a * b, (a + b) - a == b };

        /// <summary>A chain of operations: each intermediate result rounds.</summary>
        [Case(0.1f, 0.2f, 0.3f)] [Case(1e-7f, 1f, 3f)] [Case(16777216f, 1f, 1f)]
        public static int[] ChainedBits(float a, float b, float c) => new[]
        {
            BitConverter.SingleToInt32Bits(a + b + c), BitConverter.SingleToInt32Bits(a * b + c),
            BitConverter.SingleToInt32Bits(a / b * c), BitConverter.SingleToInt32Bits((a - c) * (b + c)),
            BitConverter.SingleToInt32Bits(a % c + b),
        };

        /// <summary>Arithmetic on fields of struct values, field with field and field with a
        /// number, in both orders (subtraction and division tell them apart), each result rounded.</summary>
        [Case(0.1f, 0.7f, 3f)] [Case(16777216f, 1f, -0.3f)] [Case(1e-30f, 1e30f, 7f)]
        public static int[] StructFieldOperands(float x, float y, float k)
        {
            var a = new Vec3(x, y, k);
            var b = new Vec3(y, k, x);
            float[] r =
            {
                a.X + b.X, a.X - b.Y, a.Y * b.Z, a.Z / b.X, b.Y / a.X,
                a.X + k, a.Y - k, a.Z * k, a.X / k, k - a.Y, k / a.Z,
                (a.X - b.X) * (a.Y - b.Y) / (a.Z - k), a.Dot(b), (a + b * k).Dot(a),
                a.X - 0.1f, b.Z / 3f, a.Y * 0.25f + b.X, a.Z - (k + 1f),
            };
            return Array.ConvertAll(r, BitConverter.SingleToInt32Bits);
        }

        /// <summary>A float32 product widened to double keeps its single-precision rounding.</summary>
        [Case(0.1f, 0.2f)] [Case(3.3f, 1.7f)]
        public static long[] WidenedProducts(float a, float b)
        {
            double product = a * b;
            double quotient = a / b;
            double mixed = a * b + 0.1;
            return new[] { BitConverter.DoubleToInt64Bits(product), BitConverter.DoubleToInt64Bits(quotient), BitConverter.DoubleToInt64Bits(mixed) };
        }

        /// <summary>Branches on float32 expressions (compare-and-branch of unstored results).</summary>
        [Case(16777216f)] [Case(5f)]
        public static int Branches(float a)
        {
            int r = 0;
            if (a + 1f > a) r |= 1;
            if (a + 1f == a) r |= 2;
            if (a * 3f / 3f != a) r |= 4;
            while (a + 1f > a && r < 100) { a *= 2f; r += 8; }
            return r;
        }

        public static int MathFLoop()
        {
            float s = 0;
            for (int i = 0; i < 2000; i++)
                s += MathF.Sin(i * 0.1f) * 0.3f + i * 1.1f + MathF.Sqrt(i * 0.7f);
            return BitConverter.SingleToInt32Bits(s);
        }

        /// <summary>The same sum kept in fields, array elements and struct fields.</summary>
        public static int[] Storage()
        {
            var body = new Body();
            var v = new Vec3(0.1f, 0.2f, 0.3f);
            var acc = new Vec3();
            for (int i = 0; i < 500; i++)
            {
                body.Position += 0.1f * i;
                body.Trail[i & 3] += body.Position * 0.01f;
                acc = acc + v * (i * 0.37f);
            }
            return new[]
            {
                BitConverter.SingleToInt32Bits(body.Position), BitConverter.SingleToInt32Bits(body.Trail[1]),
                BitConverter.SingleToInt32Bits(acc.X + acc.Y + acc.Z), BitConverter.SingleToInt32Bits(acc.Dot(v)),
            };
        }

        /// <summary>Values passed to and returned from script methods and delegates.</summary>
        public static int[] CallsAndDelegates()
        {
            Func<float, float, float> mad = (x, y) => x * y + x;
            float viaCall = Halve(0.3f + 0.7f * 1e-7f) + 1e-8f;
            return new[] { BitConverter.SingleToInt32Bits(mad(0.1f, 0.7f) + 1e-9f), BitConverter.SingleToInt32Bits(viaCall) };
        }

        static float Halve(float x) => x / 2f + x * 1e-3f;

        /// <summary>Every float32 compare-and-branch and comparison against NaN and a number, the
        /// negated forms included (the unordered branches of !(a &lt; b)).</summary>
        [Case(0.5f)] [Case(1f)] [Case(2f)] [Case(float.NaN)] [Case(float.NegativeInfinity)]
        public static string NaNBranches(float x)
        {
            var r = new System.Text.StringBuilder();
            float n = float.NaN;
            r.Append(x < n ? 'a' : 'A').Append(x > n ? 'b' : 'B').Append(x <= n ? 'c' : 'C').Append(x >= n ? 'd' : 'D');
            r.Append(x == n ? 'e' : 'E').Append(x != n ? 'f' : 'F');
            if (!(x < 1f)) r.Append('g'); else r.Append('G');
            if (!(x > 1f)) r.Append('h'); else r.Append('H');
            if (!(x <= 1f)) r.Append('i'); else r.Append('I');
            if (!(x >= 1f)) r.Append('j'); else r.Append('J');
            if (x * 2f - x != x) r.Append('k'); else r.Append('K');
            bool lt = x < 1f, gt = x > 1f, le = x <= 1f, ge = x >= 1f;
            r.Append(lt).Append(gt).Append(le).Append(ge).Append(x.CompareTo(n)).Append(n.CompareTo(x)).Append(x.Equals(n));
            return r.ToString();
        }

        /// <summary>Host MathF calls, their results stored, converted and compared; conversions of
        /// float32 results to integers and back.</summary>
        [Case(1.1f, 3.3f)] [Case(-0.7f, 1e-30f)] [Case(16777217f, 3f)] [Case(float.MaxValue, 0.5f)]
        public static string HostCallsAndConversions(float a, float b)
        {
            float c = a * b + a / b;
            float m = MathF.Sin(a) * MathF.Cos(b) + MathF.Sqrt(MathF.Abs(c)) + MathF.Pow(MathF.Abs(a), 0.3f) + MathF.FusedMultiplyAdd(a, b, c) +
                MathF.Round(c * 10f) / 10f + MathF.Atan2(a, b) + MathF.Max(a, b) * MathF.Min(a, c);
            float conv = (float)(a * 1e10) + (float)(long)(c * 1e-6f) + (float)(uint)MathF.Abs(b) + (float)(a * (double)b);
            int[] ints = { (int)(a * b), (int)(c * 1e-7f), (short)(b * 100f), (byte)(b * 7f) };
            return $"{c:R} {m:R} {conv:R} {string.Join(",", ints)} {BitConverter.SingleToInt32Bits(c)} {float.IsNaN(a / 0f * 0f)} {(a * b).ToString(System.Globalization.CultureInfo.InvariantCulture)}";
        }

        /// <summary>A loop over a float32 struct with inlined operators, constructor and method.</summary>
        public static string InlinedStructLoop()
        {
            float s = 0.1f, t = 1f;
            var acc = new Vec3();
            for (int i = 0; i < 200; i++)
            {
                s = s * 1.0001f + 0.3f / (i + 1);
                t -= s * 0.001f;
                acc = acc + new Vec3(s, t, s * t) * 0.5f;
                if (acc.Dot(new Vec3(1f, -1f, 0.5f)) > t) t += 0.5f;
            }
            return $"{s:R} {t:R} {acc.X:R} {acc.Y:R} {acc.Z:R}";
        }

        static float Shared;

        static void Scale(ref float x, float k) => x *= k;

        static T Same<T>(T x) => x;

        /// <summary>float32 statics, by-ref parameters, generic arguments and nullables.</summary>
        [Case(0.1f)] [Case(3e38f)]
        public static int[] StaticsRefsAndGenerics(float a)
        {
            Shared = a * 0.3f;
            Shared += a / 7f;
            float local = a;
            Scale(ref local, 1.1f);
            Scale(ref Shared, 0.9f);
            float? maybe = a * 3f;
            float generic = Same(a) * Same(1.3f) - Same(a / 3f);
            return new[]
            {
                BitConverter.SingleToInt32Bits(Shared), BitConverter.SingleToInt32Bits(local), BitConverter.SingleToInt32Bits(maybe.Value + 0.1f),
                BitConverter.SingleToInt32Bits(generic), BitConverter.SingleToInt32Bits(Same<float>(a * 1.7f)),
            };
        }
    }

    public static class ObjectFields
    {
        /// <summary>Arithmetic with a field of an object as the left operand and a variable as the
        /// right one (and the other way round), by a constant, and fields changed by constants
        /// and decremented with the new value kept.</summary>
        [Case(0.1f, 3f)] [Case(16777216f, -0.3f)] [Case(1e30f, 7e-30f)]
        public static long[] OperandOrders(float x, float k)
        {
            var m = new Mover { X = x, Vx = x * 0.5f, D = x, Life = 3 };
            double kd = k;
            var bits = new List<long>
            {
                BitConverter.SingleToInt32Bits(m.X * k), BitConverter.SingleToInt32Bits(m.X / k),
                BitConverter.SingleToInt32Bits(m.X - k), BitConverter.SingleToInt32Bits(m.X + k),
                BitConverter.SingleToInt32Bits(k / m.X), BitConverter.SingleToInt32Bits(k - m.Vx),
                BitConverter.DoubleToInt64Bits(m.D * kd), BitConverter.DoubleToInt64Bits(m.D / kd),
                BitConverter.DoubleToInt64Bits(m.D - kd), BitConverter.DoubleToInt64Bits(m.D + kd),
                BitConverter.SingleToInt32Bits(m.Vx * 0.016f), BitConverter.DoubleToInt64Bits(m.D * 0.016),
            };
            m.X -= 9.8f * 0.016f;
            m.D += 0.25;
            m.Vx += m.X * 0.5f;
            m.X += m.Vx * 0.016f;
            m.X -= k * 0.25f;
            m.D -= kd * 0.5;
            m.D += m.D * 1e-3;
            m.Vx -= m.Vx * 3f;
            int left = 0;
            while (--m.Life > 0)
                left += m.Life;
            bits.Add(BitConverter.SingleToInt32Bits(m.X));
            bits.Add(BitConverter.DoubleToInt64Bits(m.D));
            bits.Add(BitConverter.SingleToInt32Bits(m.Vx));
            bits.Add(left * 100 + m.Life);
            return bits.ToArray();
        }
    }

    public static class ScaledFieldUpdates
    {
        /// <summary>Field updates by a product with a constant (o.X += o.Vx * dt, o.X -= v * dt),
        /// with values where rounding the product to single precision before the sum, as CIL
        /// computes it, changes the result.</summary>
        [Case(16.852975845336914f, 556.88525390625f)] [Case(-527.753173828125f, -952.2838134765625f)] [Case(0.1f, 3f)]
        public static long[] ProductsRounded(float x, float v)
        {
            var m = new Mover { X = x, Vx = v, D = x };
            m.X += m.Vx * 0.016f;
            var n = new Mover { X = x, Vx = v, D = v };
            n.X -= n.Vx * 0.016f;
            var o = new Mover { X = x };
            o.X += v * 0.016f;
            var p = new Mover { X = x };
            p.X -= v * 0.016f;
            m.D += m.D * 0.016;
            n.D -= v * 0.016;
            return new long[]
            {
                BitConverter.SingleToInt32Bits(m.X), BitConverter.SingleToInt32Bits(n.X), BitConverter.SingleToInt32Bits(o.X),
                BitConverter.SingleToInt32Bits(p.X), BitConverter.DoubleToInt64Bits(m.D), BitConverter.DoubleToInt64Bits(n.D),
            };
        }
    }

    public static class Conversions
    {
        /// <summary>Subnormals, negative zero, the top of the range and 2^24 + 1: arithmetic,
        /// remainder, reciprocal, widening, decimal, struct fields set by a constructor, integer
        /// conversions, rounding and formatting.</summary>
        [Case(1e-45f)] [Case(-0f)] [Case(3.4e38f)] [Case(0.1f)] [Case(16777217f)]
        public static string FloatEdges(float x)
        {
            float y = x * 0.5f, z = x * 2f, w = x % 0.3f, inv = 1f / x;
            double wide = x;
            decimal dec = x > 1e28f || x < -1e28f ? 0 : (decimal)x;
            var fs = new Pair32(x);
            return $"{y:R} {z:R} {w:R} {inv:R} {wide:R} {dec} {fs.A:R} {fs.D:R} {(int)x} {(long)(x * 3f)} {Math.Round(x * 3f)} {MathF.Round(x * 7.5f, MidpointRounding.AwayFromZero):R} {float.IsNegative(x)} {BitConverter.SingleToInt32Bits(-x)} {(float)(x * (double)x):R} {x.ToString("F3", System.Globalization.CultureInfo.InvariantCulture)}";
        }

        /// <summary>float32 values through delegates, host lists and LINQ, params arrays, tuples,
        /// nullables, boxes and host Math calls.</summary>
        static float F(float a) => a * 3.3f;
        static float Sum(params float[] xs) { float s = 0; foreach (var v in xs) s += v; return s; }

        [Case(0.1f, 0.7f)] [Case(1e20f, 3e-20f)]
        public static string FloatPassing(float a, float b)
        {
            Func<float, float, float> mul = (p, q) => p * q;
            var list = new List<float> { a * b, a + b };
            list.Add(a / b);
            float max = list.Max(), lsum = list.Sum();
            float[] arr = { a * b, F(a), Sum(a, b, a * b) };
            var tuple = (a * b, b * 3f);
            float? n = a * b;
            object boxed = a * b;
            return $"{mul(a, b):R} {max:R} {lsum:R} {string.Join(",", arr.Select(v => v.ToString("R")))} {tuple.Item1:R} {tuple.Item2:R} {n:R} {boxed} {Math.Max(a, b * 1.0001f):R} {(a * b).CompareTo(b * a)} {(a * b).Equals(F(a) / 3.3f)}";
        }

        /// <summary>Integers to float32 round once, straight from the integer (a ulong with bits that a
        /// detour through double would round away first).</summary>
        [Case(0x8000_0080_0000_0001ul)] [Case(0xFFFF_FF7F_FFFF_FFFFul)] [Case(16777217ul)]
        public static int[] FromUInt64(ulong u)
        {
            long l = (long)(u >> 1);
            uint w = (uint)(u >> 32) | 1;
            return new[] { BitConverter.SingleToInt32Bits(u), BitConverter.SingleToInt32Bits(l), BitConverter.SingleToInt32Bits(w), BitConverter.SingleToInt32Bits((int)u) };
        }

        [Case(0.1)] [Case(1e39)] [Case(16777217.0)]
        public static int[] FromDouble(double d)
        {
            float f = (float)d;
            float g = (float)(d * 3) + f;
            return new[] { BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(g), BitConverter.SingleToInt32Bits((float)d * 3f) };
        }
    }
}
