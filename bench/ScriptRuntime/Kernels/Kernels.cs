// The benchmark kernels in C#. One image of this file runs on the JIT and in the interpreter;
// kernels.lua and kernels.js are line-for-line the same algorithms. Every kernel takes its size
// n and returns a checksum that all engines must agree on. Buffers that a kernel reuses are
// kept in static fields and only grow, so that a steady-state iteration needs no allocation.
using System;
using System.Collections.Generic;
using System.Text;

/// <summary>
/// Runs small, self-contained workloads, one for each public method, with the private types and
/// helpers beside it doing the inner steps. The public kernels don't call one another, so they can
/// run in any order. Working data lives in static fields shared by successive calls, so a kernel
/// that uses them must not run twice at the same time. Some kernels rebuild that data on entry
/// (NBody, Sieve, ObjectFields) and others restore it on exit (StructList, StructArray,
/// ElementCompound), so that a repeated call starts from the same values. Checksums are often
/// masked to 24 bits, which keeps the running totals small.
/// </summary>
public static class Kernels
{
    /// <summary>
    /// Returns its argument with no work, so what a call to it costs is the cost of the call
    /// itself.
    /// </summary>
    public static int Nop(int n) => n;

    // --- recursive fib -------------------------------------------------------------------
    public static int Fib(int n) => n < 2 ? n : Fib(n - 1) + Fib(n - 2);

    // --- integer loop with array writes ------------------------------------------------------
    private static int[] _ring = new int[1024];

    public static int IntLoop(int n)
    {
        int[] a = _ring;
        int sum = 0;
        for (int i = 0; i < n; i++)
        {
            // The mask works as a modulo because the ring length is a power of two: at i = 1023
            // the read wraps round to slot 0. The next slot was last written 1023 iterations
            // earlier, so after the first lap every value depends on older ones and the loop can't
            // be reduced to a formula.
            a[i & 1023] = i * 3 + (a[(i + 1) & 1023] >> 1);
            sum += a[i & 1023] & 255;
        }
        return sum;
    }

    // --- nbody --------------------------------------------------------------------------------
    private sealed class Body { public double X, Y, Z, Vx, Vy, Vz, Mass; }

    private const double SolarMass = 4 * Math.PI * Math.PI;
    private const double DaysPerYear = 365.24;
    private static Body[]? _bodies;

    /// <summary>
    /// Converts velocities from per day to per year and masses from solar masses to the unit in
    /// which the gravitational constant is 1, so Advance and Energy need no constant of their own.
    /// </summary>
    private static Body NewBody(double x, double y, double z, double vx, double vy, double vz, double mass) =>
        new Body { X = x, Y = y, Z = z, Vx = vx * DaysPerYear, Vy = vy * DaysPerYear, Vz = vz * DaysPerYear, Mass = mass * SolarMass };

    /// <summary>
    /// Reuses the array but creates five new bodies, because Advance changes them in place and each
    /// NBody call must begin from the same positions.
    /// </summary>
    private static Body[] ResetBodies()
    {
        Body[] b = _bodies ??= new Body[5];
        b[0] = NewBody(0, 0, 0, 0, 0, 0, 1);
        b[1] = NewBody(4.84143144246472090e+00, -1.16032004402742839e+00, -1.03622044471123109e-01, 1.66007664274403694e-03, 7.69901118419740425e-03, -6.90460016972063023e-05, 9.54791938424326609e-04);
        b[2] = NewBody(8.34336671824457987e+00, 4.12479856412430479e+00, -4.03523417114321381e-01, -2.76742510726862411e-03, 4.99852801234917238e-03, 2.30417297573763929e-05, 2.85885980666130812e-04);
        b[3] = NewBody(1.28943695621391310e+01, -1.51111514016986312e+01, -2.23307578892655734e-01, 2.96460137564761618e-03, 2.37847173959480950e-03, -2.96589568540237556e-05, 4.36624404335156298e-05);
        b[4] = NewBody(1.53796971148509165e+01, -2.59193146099879641e+01, 1.79258772950371181e-01, 2.68067772490389322e-03, 1.62824170038242295e-03, -9.51592254519715870e-05, 5.15138902046611451e-05);
        double px = 0, py = 0, pz = 0;
        for (int i = 0; i < 5; i++) { px += b[i].Vx * b[i].Mass; py += b[i].Vy * b[i].Mass; pz += b[i].Vz * b[i].Mass; }
        // Gives body 0 the opposite of the summed momentum, so that the system as a whole doesn't
        // drift. Its own velocity was zero in the sum above, and its mass is exactly SolarMass,
        // hence the divisor.
        b[0].Vx = -px / SolarMass; b[0].Vy = -py / SolarMass; b[0].Vz = -pz / SolarMass;
        return b;
    }

    private static void Advance(Body[] bodies, double dt)
    {
        for (int i = 0; i < 5; i++)
        {
            Body a = bodies[i];
            // Starting at i + 1 visits each pair once; both bodies are updated in that one visit,
            // with opposite signs.
            for (int j = i + 1; j < 5; j++)
            {
                Body b = bodies[j];
                double dx = a.X - b.X, dy = a.Y - b.Y, dz = a.Z - b.Z;
                double d2 = dx * dx + dy * dy + dz * dz;
                // d2 * sqrt(d2) is the cube of the distance (d2 = 4 gives 4 * 2 = 8). One power of
                // it cancels the length of (dx, dy, dz), which leaves an inverse-square force.
                double mag = dt / (d2 * Math.Sqrt(d2));
                a.Vx -= dx * b.Mass * mag; a.Vy -= dy * b.Mass * mag; a.Vz -= dz * b.Mass * mag;
                b.Vx += dx * a.Mass * mag; b.Vy += dy * a.Mass * mag; b.Vz += dz * a.Mass * mag;
            }
        }
        // Positions move only after all velocities are final. Moving them inside the pair loop
        // would make later pairs see a mix of old and new positions and change the checksum.
        for (int i = 0; i < 5; i++) { Body a = bodies[i]; a.X += dt * a.Vx; a.Y += dt * a.Vy; a.Z += dt * a.Vz; }
    }

    /// <summary>
    /// Adds the kinetic energy of each body and subtracts the potential energy of each pair once.
    /// The total hardly changes over a good simulation, so it works as a checksum for the whole
    /// run.
    /// </summary>
    private static double Energy(Body[] bodies)
    {
        double e = 0;
        for (int i = 0; i < 5; i++)
        {
            Body a = bodies[i];
            e += 0.5 * a.Mass * (a.Vx * a.Vx + a.Vy * a.Vy + a.Vz * a.Vz);
            for (int j = i + 1; j < 5; j++)
            {
                Body b = bodies[j];
                double dx = a.X - b.X, dy = a.Y - b.Y, dz = a.Z - b.Z;
                e -= a.Mass * b.Mass / Math.Sqrt(dx * dx + dy * dy + dz * dz);
            }
        }
        return e;
    }

    public static double NBody(int n)
    {
        Body[] bodies = ResetBodies();
        for (int i = 0; i < n; i++) Advance(bodies, 0.01);
        return Energy(bodies);
    }

    // --- spectral norm ---------------------------------------------------------------------------
    private static double[] _u = new double[0], _v = new double[0], _t = new double[0];

    /// <summary>
    /// Computes a matrix element on demand instead of storing the matrix. The integer division is
    /// exact, because one of two consecutive numbers is even. The matrix is not symmetric: A(0, 1)
    /// = 1 / (1 + 0 + 1) = 1/2, but A(1, 0) = 1 / (1 + 1 + 1) = 1/3.
    /// </summary>
    private static double A(int i, int j) => 1.0 / ((i + j) * (i + j + 1) / 2 + i + 1);

    private static void MultiplyAv(int n, double[] v, double[] av)
    {
        for (int i = 0; i < n; i++) { double s = 0; for (int j = 0; j < n; j++) s += A(i, j) * v[j]; av[i] = s; }
    }

    /// <summary>
    /// Multiplies by the transpose, which differs from MultiplyAv only in the swapped arguments of
    /// A.
    /// </summary>
    private static void MultiplyAtv(int n, double[] v, double[] atv)
    {
        for (int i = 0; i < n; i++) { double s = 0; for (int j = 0; j < n; j++) s += A(j, i) * v[j]; atv[i] = s; }
    }

    /// <summary>
    /// Applies A and then its transpose. tmp must be a different array from v and atav, since each
    /// product reads its whole input while it writes its output.
    /// </summary>
    private static void MultiplyAtAv(int n, double[] v, double[] tmp, double[] atav) { MultiplyAv(n, v, tmp); MultiplyAtv(n, tmp, atav); }

    public static double SpectralNorm(int n)
    {
        // The three buffers are always replaced together, so the length of _u speaks for all of
        // them. They may be longer than n; every loop stops at n.
        if (_u.Length < n) { _u = new double[n]; _v = new double[n]; _t = new double[n]; }
        double[] u = _u, v = _v, t = _t;
        for (int i = 0; i < n; i++) u[i] = 1;
        // Power iteration: each round applies the product of transpose and matrix twice, from u to
        // v and back to u, which turns both towards the dominant eigenvector.
        for (int i = 0; i < 10; i++) { MultiplyAtAv(n, u, t, v); MultiplyAtAv(n, v, t, u); }
        double vbv = 0, vv = 0;
        for (int i = 0; i < n; i++) { vbv += u[i] * v[i]; vv += v[i] * v[i]; }
        // u is the product applied to v, so vbv / vv estimates its largest eigenvalue, and the
        // square root of that is the spectral norm. With n = 0 this is 0 / 0, which gives NaN.
        return Math.Sqrt(vbv / vv);
    }

    // --- binary trees -----------------------------------------------------------------------------
    private sealed class Node { public Node? Left, Right; }

    /// <summary>
    /// Builds a full tree of 2^(depth + 1) - 1 nodes: depth 0 is a single leaf and depth 2 has 7
    /// nodes.
    /// </summary>
    private static Node Bottom(int depth) => depth > 0 ? new Node { Left = Bottom(depth - 1), Right = Bottom(depth - 1) } : new Node();

    /// <summary>
    /// Counts the nodes. Testing Left alone is enough, because Bottom sets both children or
    /// neither.
    /// </summary>
    private static int Check(Node node) => node.Left == null ? 1 : 1 + Check(node.Left) + Check(node.Right!);

    public static int BinaryTrees(int maxDepth)
    {
        int total = Check(Bottom(maxDepth + 1));
        // Stays reachable until the final Check, so the garbage collector has to keep a large live
        // tree while the short-lived ones come and go.
        Node longLived = Bottom(maxDepth);
        for (int d = 4; d <= maxDepth; d += 2)
        {
            // Deeper trees are built fewer times, so each depth allocates about the same number of
            // nodes. With maxDepth = 10, depth 4 runs 1 << 10 = 1024 times and depth 10 runs 1 <<
            // 4 = 16 times.
            int iterations = 1 << (maxDepth - d + 4);
            for (int i = 0; i < iterations; i++) total += Check(Bottom(d));
        }
        return total + Check(longLived);
    }

    // --- string building -------------------------------------------------------------------------
    public static int StringBuild(int n)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < n; i++) { sb.Append("item"); sb.Append(i); sb.Append(';'); }
        string s = sb.ToString();
        // Adds the code of the middle character to the length, so the content counts too. For n =
        // 1 the string is "item0;": 6 + 'm' (109) = 115. n must be at least 1, as an empty string
        // has no character to read.
        return s.Length + s[s.Length / 2];
    }

    // --- quicksort ------------------------------------------------------------------------------
    private static int[] _data = new int[0];

    /// <summary>
    /// Sorts a[lo..hi], both ends included, in place. An empty or one-element range returns at
    /// once.
    /// </summary>
    private static void Quicksort(int[] a, int lo, int hi)
    {
        while (lo < hi)
        {
            // The pivot is copied by value, since the swaps below may move the element it came
            // from.
            int pivot = a[(lo + hi) >> 1], i = lo, j = hi;
            while (i <= j)
            {
                while (a[i] < pivot) i++;
                while (a[j] > pivot) j--;
                // Elements equal to the pivot are swapped as well. Both indices then move on, so
                // the partition always makes progress even when all values are the same.
                if (i <= j) { int t = a[i]; a[i] = a[j]; a[j] = t; i++; j--; }
            }
            // Recurses into the shorter part and loops on the longer one, which keeps the
            // recursion depth logarithmic even for bad pivots. Elements between j and i equal the
            // pivot and are already in place.
            if (j - lo < hi - i) { Quicksort(a, lo, j); lo = i; } else { Quicksort(a, i, hi); hi = j; }
        }
    }

    public static int QuickSort(int n)
    {
        if (_data.Length < n) _data = new int[n];
        int[] a = _data;
        int seed = 42;
        // A linear congruential generator gives every engine the same input. The mask keeps the
        // low 31 bits of the product, so seed and the remainder are never negative: seed 42
        // becomes 1250496027, which stores 96027.
        for (int i = 0; i < n; i++) { seed = (seed * 1103515245 + 12345) & 0x7fffffff; a[i] = seed % 100000; }
        Quicksort(a, 0, n - 1);
        int check = 0;
        // Samples every 97th element in order, so a misplaced value is likely to change the
        // result. check stays below 2^24, so check * 31 plus an element fits in an int.
        for (int i = 0; i < n; i += 97) check = (check * 31 + a[i]) & 0xffffff;
        return check;
    }

    // --- virtual and interface calls ------------------------------------------------------------
    private abstract class Shape { public abstract int Size(int k); }
    private sealed class Small : Shape { public override int Size(int k) => k + 1; }
    private sealed class Large : Shape { public override int Size(int k) => k * 2; }
    private interface IStep { int Step(int k); }
    private sealed class Up : IStep { public int Step(int k) => k + 3; }
    private sealed class Down : IStep { public int Step(int k) => k - 1; }

    private static readonly Shape[] Shapes = { new Small(), new Large() };
    private static readonly IStep[] Steps = { new Up(), new Down() };

    public static int VirtualCalls(int n)
    {
        int acc = 0;
        // The shape changes on every iteration and the step on every second one, so the four pairs
        // of receivers repeat every four iterations and no call site sees a single type. For n = 4
        // the terms are 4, 6, 4 and 8, which gives 22.
        for (int i = 0; i < n; i++) acc = (acc + Shapes[i & 1].Size(i) + Steps[(i >> 1) & 1].Step(i)) & 0xffffff;
        return acc;
    }

    // --- delegate calls ------------------------------------------------------------------------
    private static readonly Func<int, int>[] Funcs = { x => x + 7, x => x ^ 0x55 };

    public static int DelegateCalls(int n)
    {
        int acc = 0;
        // Taking the delegates out of the array first leaves just the invocations in the loop. For
        // n = 2 the result is f(0) + g(1) = 7 + 84 = 91.
        Func<int, int> f = Funcs[0], g = Funcs[1];
        for (int i = 0; i < n; i++) acc = (acc + ((i & 1) == 0 ? f(i) : g(i))) & 0xffffff;
        return acc;
    }

    // --- calls into the host ---------------------------------------------------------------------
    private static readonly List<int> List = new List<int>();

    public static double HostCalls(int n)
    {
        List<int> list = List;
        // Clear keeps the capacity, so once the list has grown to n, further calls add without
        // allocating.
        list.Clear();
        double s = 0;
        for (int i = 0; i < n; i++) { s += Math.Sqrt(i); list.Add(i); }
        return s + list.Count;
    }

    // ===== Game-shaped kernels: the code game logic is made of ====================================

    // --- a small script struct with operators (vector maths in single precision) -------------------
    private struct Vec3
    {
        public float X, Y, Z;
        public Vec3(float x, float y, float z) { X = x; Y = y; Z = z; }
        public static Vec3 operator +(Vec3 a, Vec3 b) => new Vec3(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
        public static Vec3 operator -(Vec3 a, Vec3 b) => new Vec3(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
        public static Vec3 operator *(Vec3 a, float k) => new Vec3(a.X * k, a.Y * k, a.Z * k);
        public static float Dot(Vec3 a, Vec3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;
        public static Vec3 Cross(Vec3 a, Vec3 b) => new Vec3(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);
    }

    public static double StructMath(int n)
    {
        var p = new Vec3(1, 2, 3);
        var v = new Vec3(0.5f, -0.25f, 0.125f);
        var axis = new Vec3(0, 1, 0);
        float s = 0;
        for (int i = 0; i < n; i++)
        {
            // p moves with the old v, before v is changed below; the order matters for the
            // checksum.
            p = p + v * 0.01f;
            // With the axis along Y the cross product is (-v.Z, 0, v.X), so the next line turns v
            // slightly in the XZ plane and leaves Y alone.
            var c = Vec3.Cross(v, axis);
            v = v - c * 0.001f;
            s += Vec3.Dot(p, v) * 0.0001f;
            // Puts p back after iteration 0 and then every 1024 iterations, so that it stays small
            // and the float sum keeps its precision.
            if ((i & 1023) == 0) p = new Vec3(1, 2, 3);
        }
        return s;
    }

    // --- the engine's host vectors (System.Numerics.Vector3: host struct, host operators) ----------
    public static double HostVectors(int n)
    {
        var p = new System.Numerics.Vector3(1, 2, 3);
        var v = new System.Numerics.Vector3(0.5f, -0.25f, 0.125f);
        float s = 0;
        for (int i = 0; i < n; i++)
        {
            p += v * 0.01f;
            s += System.Numerics.Vector3.Dot(p, v) * 0.0001f;
            if ((i & 1023) == 0) p = new System.Numerics.Vector3(1, 2, 3);
        }
        return s;
    }

    // --- a list of script structs (read, change, write back) ---------------------------------------
    private struct Particle { public float X, Vx; public int Life; }
    private static readonly List<Particle> Particles = new List<Particle>();

    public static double StructList(int n)
    {
        var list = Particles;
        // The list is filled on the first call only; later calls find the values that the last
        // loop put back.
        if (list.Count == 0)
            for (int i = 0; i < 256; i++) list.Add(new Particle { X = i, Vx = 1, Life = 100 });
        float s = 0;
        for (int i = 0; i < n; i++)
        {
            int k = i & 255;
            // The indexer returns a copy of the struct, so the changes to q reach the list only
            // through the write-back below.
            Particle q = list[k];
            q.X += q.Vx * 0.5f;
            // Life counts down from 100 to 0 and then starts again at 100, a cycle of 101 visits.
            // It isn't part of the checksum.
            q.Life = q.Life > 0 ? q.Life - 1 : 100;
            list[k] = q;
            s += q.X * 0.001f;
        }
        // Restores the starting values, since the next call skips the filling step.
        for (int i = 0; i < 256; i++) list[i] = new Particle { X = i, Vx = 1, Life = 100 };
        return s;
    }

    // --- an array of script structs changed in place (sparks: by-reference locals, element fields,
    // whole elements stored, host maths) -------------------------------------------------------------
    private struct Spark { public float X, Y, Vx, Vy; public int Life; }
    private static readonly Spark[] Sparks = new Spark[128];

    public static double StructArray(int n)
    {
        var a = Sparks;
        float s = 0;
        for (int i = 0; i < n; i++)
        {
            int k = i & 127;
            // p refers to the element itself, so writes through it change the array with no copy
            // back.
            ref Spark p = ref a[k];
            float speed = MathF.Sqrt(p.Vx * p.Vx + p.Vy * p.Vy);
            p.Vx -= p.Vx * speed * 0.001f;
            p.Vy -= 9.8f * 0.016f;
            p.X += p.Vx * 0.016f;
            p.Y += p.Vy * 0.016f;
            // Cleared sparks have Life 0, so the first visit to each slot takes it to -1 and
            // launches a new spark there.
            if (--p.Life <= 0)
            {
                float angle = (i & 63) * 0.1f;
                // Replaces the whole element; X and Y are left out and so become 0. At i = 0 the
                // spark gets Vx = 3, Vy = 2 and Life = 40.
                a[k] = new Spark { Vx = MathF.Cos(angle) * 3, Vy = MathF.Sin(angle) * 3 + 2, Life = 40 + (i & 31) };
            }
            s += a[k].X * 0.001f;
        }
        // Clears every slot, so that the next call launches its sparks from the same state.
        for (int i = 0; i < a.Length; i++) a[i] = default;
        return s;
    }

    // --- compound assignment to array elements with computed indices --------------------------------
    private static readonly int[] Cells = new int[1024];

    public static int ElementCompound(int n)
    {
        int[] a = Cells;
        int r = 7;
        for (int i = 0; i < n; i++)
        {
            // r comes from an element read in the previous iteration, so each step depends on the
            // one before. With cleared cells, i = 0 adds 0 ^ 7 = 7 to slot 0, and r then reads
            // that 7 back.
            a[i & 1023] += i ^ r;
            r = a[(i * 7) & 1023] & 0xffff;
        }
        int check = 0;
        // Folds every cell into the checksum and zeroes it in the same pass, which leaves the
        // array clean for the next call.
        for (int i = 0; i < 1024; i++) { check = (check * 31 + a[i]) & 0xffffff; a[i] = 0; }
        return check;
    }

    // --- a sieve over a bool array indexed by long --------------------------------------------------
    private static bool[] _composite = new bool[0];

    /// <summary>
    /// Counts the primes below n; for n = 10 these are 2, 3, 5 and 7, so the result is 4.
    /// </summary>
    public static int Sieve(int n)
    {
        if (_composite.Length < n) _composite = new bool[n];
        bool[] composite = _composite;
        // The buffer still holds the marks of the previous call, so the part in use must be
        // cleared first.
        for (long i = 0; i < n; i++) composite[i] = false;
        int count = 0;
        for (long i = 2; i < n; i++)
        {
            if (composite[i]) continue;
            count++;
            // Smaller multiples of i already have a smaller prime factor and are marked. i * i is
            // computed as a long, because as an int it would overflow from i = 46341.
            for (long j = i * i; j < n; j += i) composite[j] = true;
        }
        return count;
    }

    // --- fields of class objects taken from an array -------------------------------------------------
    private sealed class Mover { public int X, Vx; }
    private static readonly Mover[] Movers = MakeMovers();

    private static Mover[] MakeMovers()
    {
        var m = new Mover[16];
        for (int i = 0; i < m.Length; i++) m[i] = new Mover { X = i * 100, Vx = 0 };
        return m;
    }

    public static int ObjectFields(int n)
    {
        Mover[] b = Movers;
        // Resets the existing objects instead of creating new ones, so repeated calls start alike
        // without allocating.
        for (int i = 0; i < 16; i++) { b[i].X = i * 100; b[i].Vx = 0; }
        int check = 0;
        for (int k = 0; k < n; k++)
        {
            // i runs through the movers while j advances once per 16 steps, so 256 iterations
            // cover every ordered pair, including a mover with itself (d = 0).
            int i = k & 15, j = (k >> 4) & 15;
            int d = b[i].X - b[j].X;
            // The mask also brings negative results back into 0..4095. At k = 1, d = 100 gives 0 -
            // 6, which becomes 4090, and X becomes 100 + 1022 = 1122.
            b[i].Vx = (b[i].Vx - (d >> 4)) & 0xfff;
            b[i].X = (b[i].X + (b[i].Vx >> 2)) & 0xfff;
            check = (check + b[i].X) & 0xffffff;
        }
        return check;
    }

    // --- compound assignment to the fields of one object -----------------------------------------------
    private sealed class Stats { public int Hits, Sum, Last; }

    public static int FieldCompound(int n)
    {
        var c = new Stats();
        for (int i = 0; i < n; i++)
        {
            c.Hits += 1;
            c.Sum += i & 255;
            c.Last ^= i;
        }
        // For n = 3 the fields are Hits = 3, Sum = 0 + 1 + 2 = 3 and Last = 0 ^ 1 ^ 2 = 3, so the
        // result is 9.
        return (c.Hits + c.Sum + c.Last) & 0xffffff;
    }

    // --- a switch state machine (input handling, animation states) -------------------------------------
    public static int StateMachine(int n)
    {
        int state = 0, score = 0, seed = 1;
        for (int i = 0; i < n; i++)
        {
            seed = (seed * 1103515245 + 12345) & 0x7fffffff;
            // Takes bits 16 and 17 as an input from 0 to 3, because the lowest bits of such a
            // generator repeat after very few steps.
            int input = (seed >> 16) & 3;
            switch (state)
            {
                case 0: state = input == 0 ? 1 : 0; break;
                // The score depends on the state being left, not on the one entered. From state 0,
                // the inputs 0, 1, 3 and then any other score 0 + 1 + 2 + 5 = 8 and end in state 0
                // again.
                case 1: state = input == 1 ? 2 : input == 2 ? 0 : 1; score += 1; break;
                case 2: state = input == 3 ? 3 : 1; score += 2; break;
                case 3: state = 0; score += 5; break;
            }
        }
        return score;
    }

    // --- dictionaries keyed by strings ------------------------------------------------------------------
    private static readonly string[] Keys = MakeKeys();
    private static readonly Dictionary<string, int> Counts = new Dictionary<string, int>();

    /// <summary>
    /// Builds the keys once, so the kernel measures hashing and lookup and not string creation.
    /// </summary>
    private static string[] MakeKeys()
    {
        var keys = new string[64];
        for (int i = 0; i < keys.Length; i++) keys[i] = "item" + i;
        return keys;
    }

    public static int StringKeys(int n)
    {
        var counts = Counts;
        counts.Clear();
        for (int i = 0; i < n; i++)
        {
            // 7 is odd, so its multiples modulo 64 reach all 64 keys before any repeats.
            string key = Keys[(i * 7) & 63];
            // A missing key leaves c at 0, so the first sighting stores 1.
            counts.TryGetValue(key, out int c);
            counts[key] = c + 1;
        }
        // Needs n of at least 1, because "item0" is added at i = 0 and the indexer throws for a
        // missing key. For n = 64 the result is 1 * 1000 + 64 = 1064.
        return counts["item0"] * 1000 + counts.Count;
    }

    // --- a LINQ pipeline over script lambdas -------------------------------------------------------------
    private static readonly List<int> Numbers = MakeNumbers();

    private static List<int> MakeNumbers()
    {
        var list = new List<int>();
        // 37 and 1000 share no factor, so the list holds each value from 0 to 999 exactly once, in
        // scattered order.
        for (int i = 0; i < 1000; i++) list.Add((i * 37) % 1000);
        return list;
    }

    public static int LinqPipeline(int n)
    {
        int total = 0;
        // One pass handles 1000 elements, so n still counts elements; below 1000 there is no pass
        // and the result is 0. Each pass adds three times the sum of the even values, 3 * 249500 =
        // 748500.
        for (int r = 0; r < n / 1000; r++)
            total = (total + System.Linq.Enumerable.Sum(System.Linq.Enumerable.Select(System.Linq.Enumerable.Where(Numbers, x => (x & 1) == 0), x => x * 3))) & 0xffffff;
        return total;
    }

    // --- a generic method over IComparable<T> (int and long lists) ---------------------------------------
    private static readonly List<int> Ints = MakeNumbers();
    private static readonly List<long> Longs = MakeLongs();

    private static List<long> MakeLongs()
    {
        var list = new List<long>();
        for (int i = 0; i < 1000; i++) list.Add((i * 7919L) % 100003);
        return list;
    }

    /// <summary>
    /// Finds the largest item through the generic constraint, for int and long alike. The list must
    /// not be empty, as the first item is the starting value.
    /// </summary>
    private static T Max<T>(List<T> items) where T : IComparable<T>
    {
        T best = items[0];
        for (int i = 1; i < items.Count; i++)
            if (items[i].CompareTo(best) > 0) best = items[i];
        return best;
    }

    public static int GenericMax(int n)
    {
        long total = 0;
        // Each pass scans two lists of 1000 items, hence the division by 2000.
        for (int r = 0; r < n / 2000; r++)
            total += Max(Ints) + Max(Longs);
        return (int)(total & 0xffffff);
    }

    // --- List.Sort with a script comparison ---------------------------------------------------------------
    private static readonly List<int> Unsorted = new List<int>();

    public static int ListSort(int n)
    {
        var list = Unsorted;
        list.Clear();
        int seed = 3;
        for (int i = 0; i < n; i++) { seed = (seed * 1103515245 + 12345) & 0x7fffffff; list.Add(seed % 100000); }
        list.Sort((a, b) => a.CompareTo(b));
        // Combines the middle element and the smallest one, which are right only if the order is.
        // n must be at least 1.
        return list[n / 2] + list[0];
    }
}

