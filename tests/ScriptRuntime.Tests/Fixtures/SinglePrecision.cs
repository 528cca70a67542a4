// Single precision (ECMA-335 III.1.1.1, and what the .NET JIT does): every float32 operation is
// computed in single precision and rounded to float32 before the next one reads it, whether the
// value then goes to a local, a field, an array element, a call or straight into a comparison.
using System;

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
    }

    public static class Conversions
    {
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
