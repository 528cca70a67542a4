// Unsafe code as C# emits it: sizeof, pointers with ldobj/stobj/ldind/stind, stackalloc
// (localloc), fixed (pinned locals), function pointers (ldftn + calli), and struct copies
// through pointers.
using System;

namespace Fixtures.Unsafe
{
    public struct Vec3 { public float X, Y, Z; public override string ToString() => $"{X},{Y},{Z}"; }
    /// <summary>
    /// Alignment puts L at offset 8 and S at 16 and pads the end, so the size is 24 and not the 11
    /// bytes of the fields.
    /// </summary>
    public struct Mixed { public byte B; public long L; public short S; }
    public struct Wrapper<T> where T : unmanaged { public T Value; public int Tag; }
    /// <summary>
    /// The four ints lie inside the struct, so its size is 20 and assignment copies the elements,
    /// unlike with an array field.
    /// </summary>
    public unsafe struct Buffer4 { public int Count; public fixed int Items[4]; }
    /// <summary>
    /// Name fills bytes 1 to 5 and Values starts at 8 for alignment, giving 24 bytes.
    /// </summary>
    public unsafe struct Record { public byte Tag; public fixed byte Name[5]; public fixed double Values[2]; }
    public enum Shade : byte { Dark = 1, Light = 200 }
    /// <summary>
    /// With 8-byte pointers the offsets are 0, 1, 2, 4, 16 and 24, and the size is 32. The order of
    /// the fields decides the printed size and offset.
    /// </summary>
    public unsafe struct Cell { public Shade Shade; public bool Lit; public char Mark; public Vec3 At; public int* Next; public long Id; }
    public struct Segment
    {
        public Vec3 From, To;
        /// <summary>
        /// Adds the signed differences in X and Y; Z is ignored and no square root is taken.
        /// </summary>
        public float Length() => To.X - From.X + To.Y - From.Y;
        public void Shift(float d) { From.X += d; To.X += d; }
    }

    public static unsafe class Pointers
    {
        /// <summary>
        /// nint follows the pointer size of the process, so its entry is 8 in a 64-bit one. The
        /// last two entries go through the generic helper, where the size depends on T.
        /// </summary>
        public static int[] Sizes() => new[] { sizeof(byte), sizeof(int), sizeof(long), sizeof(double), sizeof(char), sizeof(bool), sizeof(Vec3), sizeof(Mixed), sizeof(Wrapper<long>), sizeof(nint), SizeOf<Vec3>(), SizeOf<decimal>() };

        static int SizeOf<T>() where T : unmanaged => sizeof(T);

        public static int StackAlloc()
        {
            int* p = stackalloc int[16];
            for (int i = 0; i < 16; i++) p[i] = i * i;
            int sum = 0;
            // Walks by pointer up to the address just past the block, which is compared but not
            // read; the squares of 0 to 15 add up to 1240.
            for (int* q = p; q < p + 16; q++) sum += *q;
            return sum;
        }

        [Case(5)] [Case(100)]
        public static long StackAllocSpan(int n)
        {
            // Up to 64 elements live on the stack and larger counts on the heap, so the cases 5
            // and 100 take one branch each.
            Span<long> buffer = n <= 64 ? stackalloc long[n] : new long[n];
            // The cast comes before the shift because an int shift count wraps at 32. For n = 5
            // the XOR leaves 4 shifted by 33; for 100 it cancels to 0 and the result is 100.
            for (int i = 0; i < buffer.Length; i++) buffer[i] = (long)i << 33;
            long total = 0;
            foreach (long v in buffer) total ^= v;
            return total + buffer.Length;
        }

        public static string StructsThroughPointers()
        {
            Vec3 a = new Vec3 { X = 1, Y = 2, Z = 3 };
            Vec3 b;
            // Taking its address makes b count as assigned, so it can be filled through pb and
            // read later.
            Vec3* pa = &a, pb = &b;
            *pb = *pa;        // ldobj + stobj
            pb->Y = 20;
            Vec3* many = stackalloc Vec3[3];
            many[2] = *pb;
            many[1] = default;
            // Writes many[0] through a generic copy, which must move all 12 bytes of Vec3.
            Copy(&many[0], pb);
            return $"{a} {b} {many[0]} {many[1]} {many[2]}";
        }

        static void Copy<T>(T* to, T* from) where T : unmanaged => *to = *from;

        public static string NestedStructsThroughPointers()
        {
            Cell* cells = stackalloc Cell[2];
            int* numbers = stackalloc int[1];
            numbers[0] = 7;
            cells[1].Shade = Shade.Light;
            cells[1].Lit = true;
            cells[1].Mark = 'q';
            cells[1].At.Y = 2.5f;         // a field of a field, through the pointer
            cells[1].Next = numbers;
            cells[1].Id = -5;
            Cell copy = cells[1];
            cells[0] = copy;
            // Touches cells[0] alone; copy and cells[1] were separated by value and keep X as it
            // was.
            cells[0].At.X = 1;
            ref Cell first = ref cells[0];  // a managed reference into unmanaged memory
            // Aliases cells[0], so its Id goes from -5 to 5 while cells[1].Id stays.
            first.Id += 10;
            return $"{sizeof(Cell)} {cells[0].Shade} {cells[0].Lit} {cells[0].Mark} {cells[0].At} {*cells[0].Next} {first.Id} {copy.At} {(byte*)&cells[1].Id - (byte*)&cells[1]}";
        }

        public static string MethodsOnStructsThroughPointers()
        {
            Segment* s = stackalloc Segment[1];
            s->To = new Vec3 { X = 4, Y = 3 };
            // Both ends move by 1.5, so Length still gives 4 + 3 = 7; a call on a copy would leave
            // From.X at 0 in the output.
            s->Shift(1.5f);               // "this" is an unmanaged pointer
            float length = s->Length();
            Segment copy = *s;
            Wrapper<long>* w = stackalloc Wrapper<long>[2];
            w[1].Value = long.MaxValue;
            w[1].Tag = 3;
            return $"{length} {s->From} {s->To} {copy.From.X} {w[1].Value} {w[1].Tag} {w[0].Value} {sizeof(Wrapper<long>)}";
        }

        public static string FixedBytesHoldStructs()
        {
            byte[] bytes = new byte[32];
            fixed (byte* b = bytes)
            {
                Vec3* v = (Vec3*)b;
                // A Vec3 takes 12 bytes, so v[1] covers bytes 12 to 23, and v[0].Y on the next
                // line covers 4 to 7. The unaligned int fills 25 to 28, within the 32 bytes.
                v[1] = new Vec3 { X = 1, Y = -2, Z = 0.5f };
                v[0].Y = v[1].Y * 2;
                *(int*)(b + 25) = 0x01020304;   // unaligned
            }
            return string.Join(",", bytes);
        }

        [Case("hello")] [Case("")] [Case((string?)null)]
        public static string FixedStrings(string? text)
        {
            // Pinning a null string gives a null pointer, so the test below must come before any
            // read. For "hello" the sum is 532 and the first character is 104.
            fixed (char* c = text)
            {
                if (c == null) return "null";
                int sum = 0;
                for (char* p = c; *p != '\0'; p++) sum += *p;   // up to the terminating zero
                return sum + " " + new string(c, 0, text!.Length) + " " + (int)text.GetPinnableReference();
            }
        }

        public static string FixedArrayElementsAndSpans()
        {
            int[] data = { 1, 2, 3, 4 };
            long total = 0;
            // Indexes count from the pinned element: second[1] is data[2], which becomes 30, and
            // *second adds 2 to total.
            fixed (int* second = &data[1]) { second[1] *= 10; total += *second; }
            Span<int> span = data.AsSpan(2);
            // The span starts at data[2], so p[1] is data[3], which becomes -30.
            fixed (int* p = span) p[1] = -p[0];
            int[] empty = new int[0];
            // Fixed over an empty array yields a null pointer, which adds 100. Pinning one array
            // twice then gives equal addresses and adds 0, so total ends at 102.
            fixed (int* e = empty) total += e == null ? 100 : 0;
            fixed (int* a = data) fixed (int* again = data) total += again - a;   // one array pinned twice
            Shade[] shades = { Shade.Dark, Shade.Dark };
            fixed (Shade* sh = shades) sh[1] = Shade.Light;
            char[] letters = { 'a', 'b' };
            bool[] flags = new bool[3];
            fixed (char* l = letters) fixed (bool* f = flags) { l[1] = 'z'; f[2] = true; }
            return $"{total} {string.Join(",", data)} {shades[1]} {new string(letters)} {flags[2]}";
        }

        public static string FixedSizeBuffers()
        {
            Buffer4 local = default;
            local.Items[2] = 7;
            Buffer4* onStack = stackalloc Buffer4[1];
            onStack->Items[3] = 5;
            Buffer4 copy = local;
            // Changes just the copy: local.Items[2] is still 7, becomes 9 by adding its index in
            // the loop, and brings sum to 0 + 1 + 9 + 3 = 13.
            copy.Items[2] = 9;
            int sum = 0;
            for (int i = 0; i < 4; i++) { local.Items[i] += i; sum += local.Items[i]; }
            Record r = default;
            r.Name[4] = 65;
            r.Values[1] = 2.5;
            Record* many = stackalloc Record[2];
            // Copies the whole record including both inline buffers, so the -1 written next does
            // not reach r.Values[0].
            many[1] = r;
            many[1].Values[0] = -1;
            Record back = many[1];
            return $"{sizeof(Buffer4)} {sizeof(Record)} {local.Items[2]} {copy.Items[2]} {sum} {onStack->Items[3]} {back.Name[4]} {back.Values[0]} {back.Values[1]} {r.Values[0]}";
        }

        /// <summary>
        /// Returns its argument; the calls in AddressesAfterReferences put a string reference
        /// between the address computations.
        /// </summary>
        static string Id(string s) => s;

        public static int AddressesAfterReferences()
        {
            int* block = stackalloc int[4];
            block[2] = 40;
            block[3] = 2;
            nint start = (nint)block;
            string s = Id("x");
            int a = *(block + 2);
            s = Id(s);
            // The offset is in bytes here, so 12 means block[3]; block + 2 above counts ints. The
            // result is 40 + 2 + 1 + 40 = 83.
            int b = *(int*)(start + 12);
            s = Id(s);
            byte* bytes = (byte*)block + 8;
            return a + b + s.Length + *(int*)bytes;
        }

        public static string FixedArraysAndStrings()
        {
            int[] data = { 10, 20, 30 };
            int sum = 0;
            fixed (int* p = data)
                for (int i = 0; i < data.Length; i++) { p[i] += 1; sum += p[i]; }
            // Adds the code of 'e', 101, to the 63 from the array, giving 164.
            fixed (char* c = "hey") sum += c[1];
            return sum + " " + data[2];
        }

        public static long PointerArithmetic()
        {
            long* p = stackalloc long[4];
            byte* bytes = (byte*)p;
            for (int i = 0; i < 32; i++) bytes[i] = (byte)i;
            long* third = p + 2;
            // On a little-endian machine *third reads bytes 16 to 23, or 0x1716151413121110. The
            // pointer difference counts longs and adds 2; the nint difference counts bytes and
            // adds 8.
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
            int len = s.Length;
            // Gives 0, so the OR below leaves the address of block unchanged and masked reads 1.
            nint zero = len - 3;
            int masked = *(int*)((nint)block | zero);
            // The three reads give 41, 1 and 1, so the sum is 43.
            return *(int*)(s.Length - 3 + (long)block + sizeof(int)) + *(int*)(nint)addresses[0] + masked;
        }

        static int Square(int x) => x * x;
        static int Add(int a, int b) => a + b;
        static string Greet(string who) => "hi " + who;

        public static string FunctionPointers()
        {
            delegate*<int, int> sq = &Square;
            delegate*<int, int, int> add = &Add;
            delegate*<string, string> greet = &Greet;
            // Both entries share one signature and are called through the same variable: 49 and -7
            // add up to 42.
            delegate*<int, int>[] table = { &Square, &Negate };
            int t = 0;
            foreach (var f in table) t += f(7);
            return $"{sq(5)} {add(2, 3)} {greet("you")} {t}";
        }

        static int Negate(int x) => -x;

        /// <summary>
        /// Takes the address of a platform method instead of one declared in this class; the call
        /// returns 4.
        /// </summary>
        public static double HostFunctionPointer() { delegate*<double, double> sqrt = &Math.Sqrt; return sqrt(16.0); }

        /// <summary>Arrays of pointers: element addresses, loads and stores (ldelema, ldelem.i, stelem.i).</summary>
        public static int PointerArrays()
        {
            int x = 3, y = 40;
            int*[] pointers = new int*[3];
            pointers[0] = &x;
            // Refers to the array slot, not to an int, so the assignment below stores the address
            // of y in pointers[1].
            ref int* second = ref pointers[1];
            second = &y;
            *pointers[0] += 1;
            // The parts are 4, 40, 100 for the slot that was never set, and 3000 for the length,
            // giving 3144.
            return *pointers[0] + *pointers[1] + (pointers[2] == null ? 100 : 0) + pointers.Length * 1000;
        }

        /// <summary>Pointers into stackalloc memory kept in a pointer array and in stackalloc memory
        /// itself; an element address moved by pointer arithmetic; fixed over a pointer array.</summary>
        public static string PointersToBlocks()
        {
            int* block = stackalloc int[4];
            int** table = stackalloc int*[2];
            table[1] = block + 2;
            **(table + 1) = 5;
            int*[] pointers = { block, block + 1 };
            ref int* second = ref pointers[1];
            // Moves the pointer held in pointers[1] from block + 1 to block + 3, so block[1] is
            // not touched.
            second += 2;
            *second += 1;
            // first addresses the array slots, so **first writes block[0] and first[1][0] adds 10
            // to block[3].
            fixed (int** first = &pointers[0]) { **first = 9; first[1][0] += 10; }
            return $"{block[0]} {block[1]} {block[2]} {block[3]}";
        }

        /// <summary>Addresses of locals and of a pinned array element kept in stackalloc memory,
        /// read back, compared, written through, moved along, and replaced by a raw pointer.</summary>
        public static string LocalAddressInBlock()
        {
            int b = 2, c = 10;
            long wide = 5;
            int[] numbers = { 1, 2, 3 };
            int** table = stackalloc int*[3];
            long** longs = stackalloc long*[1];
            table[0] = &b;
            table[1] = &c;
            longs[0] = &wide;
            **table += 2;
            *table[1] *= 3;
            **longs <<= 4;
            bool same = table[0] == &b && table[1] != &b;
            fixed (int* first = numbers)
            {
                // Points into the array and is used just while the array is pinned. It changes
                // numbers[1] to 42, moves on one element and lowers numbers[2] to 2.
                table[2] = first + 1;
                *table[2] += 40;
                table[2]++;
                *table[2] -= 1;
            }
            // Both slots now hold the address of c, so the next write raises c from 30 to 31 and
            // leaves b at 4.
            table[0] = table[1];
            *table[0] += 1;
            int* raw = stackalloc int[1];
            *raw = 7;
            table[1] = raw;
            *table[1] += 1;
            // Holes are evaluated left to right, so b prints as 4 before Inner adds 100 to it
            // through its address and returns 104.
            return $"{b} {c} {wide} {same} {string.Join(",", numbers)} {*raw} {Inner(&b)}";
        }

        static int Inner(int* outer)
        {
            int** cell = stackalloc int*[1];
            *cell = outer;
            **cell += 100;
            return **cell;
        }
    }
}
