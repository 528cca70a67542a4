// The benchmark kernels in C#. One image of this file runs on the JIT and in the interpreter;
// kernels.lua and kernels.js are line-for-line the same algorithms. Every kernel takes its size
// n and returns a checksum that all engines must agree on. Buffers that a kernel reuses are
// kept in static fields and only grow, so that a steady-state iteration needs no allocation.
using System;
using System.Collections.Generic;
using System.Text;

public static class Kernels
{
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

    private static Body NewBody(double x, double y, double z, double vx, double vy, double vz, double mass) =>
        new Body { X = x, Y = y, Z = z, Vx = vx * DaysPerYear, Vy = vy * DaysPerYear, Vz = vz * DaysPerYear, Mass = mass * SolarMass };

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
        b[0].Vx = -px / SolarMass; b[0].Vy = -py / SolarMass; b[0].Vz = -pz / SolarMass;
        return b;
    }

    private static void Advance(Body[] bodies, double dt)
    {
        for (int i = 0; i < 5; i++)
        {
            Body a = bodies[i];
            for (int j = i + 1; j < 5; j++)
            {
                Body b = bodies[j];
                double dx = a.X - b.X, dy = a.Y - b.Y, dz = a.Z - b.Z;
                double d2 = dx * dx + dy * dy + dz * dz;
                double mag = dt / (d2 * Math.Sqrt(d2));
                a.Vx -= dx * b.Mass * mag; a.Vy -= dy * b.Mass * mag; a.Vz -= dz * b.Mass * mag;
                b.Vx += dx * a.Mass * mag; b.Vy += dy * a.Mass * mag; b.Vz += dz * a.Mass * mag;
            }
        }
        for (int i = 0; i < 5; i++) { Body a = bodies[i]; a.X += dt * a.Vx; a.Y += dt * a.Vy; a.Z += dt * a.Vz; }
    }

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

    private static double A(int i, int j) => 1.0 / ((i + j) * (i + j + 1) / 2 + i + 1);

    private static void MultiplyAv(int n, double[] v, double[] av)
    {
        for (int i = 0; i < n; i++) { double s = 0; for (int j = 0; j < n; j++) s += A(i, j) * v[j]; av[i] = s; }
    }

    private static void MultiplyAtv(int n, double[] v, double[] atv)
    {
        for (int i = 0; i < n; i++) { double s = 0; for (int j = 0; j < n; j++) s += A(j, i) * v[j]; atv[i] = s; }
    }

    private static void MultiplyAtAv(int n, double[] v, double[] tmp, double[] atav) { MultiplyAv(n, v, tmp); MultiplyAtv(n, tmp, atav); }

    public static double SpectralNorm(int n)
    {
        if (_u.Length < n) { _u = new double[n]; _v = new double[n]; _t = new double[n]; }
        double[] u = _u, v = _v, t = _t;
        for (int i = 0; i < n; i++) u[i] = 1;
        for (int i = 0; i < 10; i++) { MultiplyAtAv(n, u, t, v); MultiplyAtAv(n, v, t, u); }
        double vbv = 0, vv = 0;
        for (int i = 0; i < n; i++) { vbv += u[i] * v[i]; vv += v[i] * v[i]; }
        return Math.Sqrt(vbv / vv);
    }

    // --- binary trees -----------------------------------------------------------------------------
    private sealed class Node { public Node? Left, Right; }

    private static Node Bottom(int depth) => depth > 0 ? new Node { Left = Bottom(depth - 1), Right = Bottom(depth - 1) } : new Node();

    private static int Check(Node node) => node.Left == null ? 1 : 1 + Check(node.Left) + Check(node.Right!);

    public static int BinaryTrees(int maxDepth)
    {
        int total = Check(Bottom(maxDepth + 1));
        Node longLived = Bottom(maxDepth);
        for (int d = 4; d <= maxDepth; d += 2)
        {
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
        return s.Length + s[s.Length / 2];
    }

    // --- quicksort ------------------------------------------------------------------------------
    private static int[] _data = new int[0];

    private static void Quicksort(int[] a, int lo, int hi)
    {
        while (lo < hi)
        {
            int pivot = a[(lo + hi) >> 1], i = lo, j = hi;
            while (i <= j)
            {
                while (a[i] < pivot) i++;
                while (a[j] > pivot) j--;
                if (i <= j) { int t = a[i]; a[i] = a[j]; a[j] = t; i++; j--; }
            }
            if (j - lo < hi - i) { Quicksort(a, lo, j); lo = i; } else { Quicksort(a, i, hi); hi = j; }
        }
    }

    public static int QuickSort(int n)
    {
        if (_data.Length < n) _data = new int[n];
        int[] a = _data;
        int seed = 42;
        for (int i = 0; i < n; i++) { seed = (seed * 1103515245 + 12345) & 0x7fffffff; a[i] = seed % 100000; }
        Quicksort(a, 0, n - 1);
        int check = 0;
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
        for (int i = 0; i < n; i++) acc = (acc + Shapes[i & 1].Size(i) + Steps[(i >> 1) & 1].Step(i)) & 0xffffff;
        return acc;
    }

    // --- delegate calls ------------------------------------------------------------------------
    private static readonly Func<int, int>[] Funcs = { x => x + 7, x => x ^ 0x55 };

    public static int DelegateCalls(int n)
    {
        int acc = 0;
        Func<int, int> f = Funcs[0], g = Funcs[1];
        for (int i = 0; i < n; i++) acc = (acc + ((i & 1) == 0 ? f(i) : g(i))) & 0xffffff;
        return acc;
    }

    // --- calls into the host ---------------------------------------------------------------------
    private static readonly List<int> List = new List<int>();

    public static double HostCalls(int n)
    {
        List<int> list = List;
        list.Clear();
        double s = 0;
        for (int i = 0; i < n; i++) { s += Math.Sqrt(i); list.Add(i); }
        return s + list.Count;
    }
}
