// Unsafe code as C# emits it: sizeof, pointers with ldobj/stobj/ldind/stind, stackalloc
// (localloc), fixed (pinned locals), function pointers (ldftn + calli), and struct copies
// through pointers.
using System;

namespace Fixtures.Unsafe
{
    public struct Vec3 { public float X, Y, Z; public override string ToString() => $"{X},{Y},{Z}"; }
    public struct Mixed { public byte B; public long L; public short S; }
    public struct Wrapper<T> where T : unmanaged { public T Value; public int Tag; }

    public static unsafe class Pointers
    {
        public static int[] Sizes() => new[] { sizeof(byte), sizeof(int), sizeof(long), sizeof(double), sizeof(char), sizeof(bool), sizeof(Vec3), sizeof(Mixed), sizeof(Wrapper<long>), sizeof(nint), SizeOf<Vec3>(), SizeOf<decimal>() };

        static int SizeOf<T>() where T : unmanaged => sizeof(T);

        public static int StackAlloc()
        {
            int* p = stackalloc int[16];
            for (int i = 0; i < 16; i++) p[i] = i * i;
            int sum = 0;
            for (int* q = p; q < p + 16; q++) sum += *q;
            return sum;
        }

        [Case(5)] [Case(100)]
        public static long StackAllocSpan(int n)
        {
            Span<long> buffer = n <= 64 ? stackalloc long[n] : new long[n];
            for (int i = 0; i < buffer.Length; i++) buffer[i] = (long)i << 33;
            long total = 0;
            foreach (long v in buffer) total ^= v;
            return total + buffer.Length;
        }

        public static string StructsThroughPointers()
        {
            Vec3 a = new Vec3 { X = 1, Y = 2, Z = 3 };
            Vec3 b;
            Vec3* pa = &a, pb = &b;
            *pb = *pa;        // ldobj + stobj
            pb->Y = 20;
            Vec3* many = stackalloc Vec3[3];
            many[2] = *pb;
            many[1] = default;
            Copy(&many[0], pb);
            return $"{a} {b} {many[0]} {many[1]} {many[2]}";
        }

        static void Copy<T>(T* to, T* from) where T : unmanaged => *to = *from;

        public static string FixedArraysAndStrings()
        {
            int[] data = { 10, 20, 30 };
            int sum = 0;
            fixed (int* p = data)
                for (int i = 0; i < data.Length; i++) { p[i] += 1; sum += p[i]; }
            fixed (char* c = "hey") sum += c[1];
            return sum + " " + data[2];
        }

        public static long PointerArithmetic()
        {
            long* p = stackalloc long[4];
            byte* bytes = (byte*)p;
            for (int i = 0; i < 32; i++) bytes[i] = (byte)i;
            long* third = p + 2;
            return *third + (third - p) + ((nint)(bytes + 8) - (nint)bytes);
        }

        public static int NumbersBecomePointers()
        {
            int* block = stackalloc int[4];
            block[0] = 1;
            block[1] = 41;
            string s = "abc";
            long[] addresses = { (long)block };
            // s.Length lands in the register that held s, and the array element in one that held
            // the array: the addresses made from them must not keep those references.
            return *(int*)(s.Length - 3 + (long)block + sizeof(int)) + *(int*)(nint)addresses[0];
        }

        static int Square(int x) => x * x;
        static int Add(int a, int b) => a + b;
        static string Greet(string who) => "hi " + who;

        public static string FunctionPointers()
        {
            delegate*<int, int> sq = &Square;
            delegate*<int, int, int> add = &Add;
            delegate*<string, string> greet = &Greet;
            delegate*<int, int>[] table = { &Square, &Negate };
            int t = 0;
            foreach (var f in table) t += f(7);
            return $"{sq(5)} {add(2, 3)} {greet("you")} {t}";
        }

        static int Negate(int x) => -x;

        public static double HostFunctionPointer() { delegate*<double, double> sqrt = &Math.Sqrt; return sqrt(16.0); }
    }
}
