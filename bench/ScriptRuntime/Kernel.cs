namespace ScriptRuntime.Bench;

/// <summary>One kernel of the suite: the function name (the same in C#, Lua and JavaScript), its
/// size for a measured call, and how much work a call of a given size does (in the kernel's own
/// inner iterations), from which steady-state allocation per iteration is computed; Struct marks
/// the struct and vector kernels, whose goals are stricter.</summary>
public sealed record Kernel(string Name, string Function, int Size, Func<int, double> Work, bool Numeric, bool Struct = false)
{
    /// <summary>The suite, in the order of the report. Sizes are chosen so that one interpreted
    /// call takes tens to hundreds of milliseconds on a current desktop.</summary>
    public static IReadOnlyList<Kernel> Suite(double scale) =>
    [
        new("fib(27)", "Fib", 27, n => 2 * FibValue(n + 1) - 1, Numeric: true),
        new("integer loop, array writes", "IntLoop", Scaled(3_000_000, scale), n => n, Numeric: true),
        new("nbody", "NBody", Scaled(100_000, scale), n => n, Numeric: true),
        new("spectral-norm", "SpectralNorm", Scaled(100, Math.Sqrt(scale)), n => 20.0 * 2 * n * n, Numeric: true),
        new("binary-trees", "BinaryTrees", 12, n => Math.Pow(2, n + 2), Numeric: false),
        new("string building", "StringBuild", Scaled(200_000, scale), n => n, Numeric: false),
        new("quicksort", "QuickSort", Scaled(200_000, scale), n => n, Numeric: true),
        new("virtual + interface calls", "VirtualCalls", Scaled(2_000_000, scale), n => n, Numeric: true),
        new("delegate calls", "DelegateCalls", Scaled(2_000_000, scale), n => n, Numeric: true),
        new("host calls (Math.Sqrt, List.Add)", "HostCalls", Scaled(1_000_000, scale), n => n, Numeric: false),
        // Game-shaped kernels.
        new("script struct operators (Vec3 +, -, *, dot, cross)", "StructMath", Scaled(300_000, scale), n => n, Numeric: true, Struct: true),
        new("host vectors (Vector3 operators)", "HostVectors", Scaled(300_000, scale), n => n, Numeric: true, Struct: true),
        new("list of script structs (read, change, write back)", "StructList", Scaled(300_000, scale), n => n, Numeric: true, Struct: true),
        new("array of script structs changed in place (ref locals, stores, MathF)", "StructArray", Scaled(300_000, scale), n => n, Numeric: true, Struct: true),
        new("compound assignment to elements (a[i & 1023] += i ^ r)", "ElementCompound", Scaled(2_000_000, scale), n => n, Numeric: true),
        new("sieve, bool array indexed by long", "Sieve", Scaled(2_000_000, scale), n => n, Numeric: true),
        new("fields of objects from an array", "ObjectFields", Scaled(1_000_000, scale), n => n, Numeric: true),
        new("compound assignment to fields (c.Hits += 1...)", "FieldCompound", Scaled(2_000_000, scale), n => n, Numeric: true),
        new("switch state machine", "StateMachine", Scaled(2_000_000, scale), n => n, Numeric: true),
        new("dictionary keyed by strings", "StringKeys", Scaled(500_000, scale), n => n, Numeric: false),
        new("LINQ Where/Select/Sum over script lambdas", "LinqPipeline", Scaled(500_000, scale), n => n, Numeric: false),
        new("generic Max<T> over IComparable<T> (int, long)", "GenericMax", Scaled(2_000_000, scale), n => n, Numeric: true),
        new("List.Sort with a script comparison", "ListSort", Scaled(100_000, scale), n => n * Math.Log2(n), Numeric: false),
    ];

    /// <summary>The size of the second call used to compute steady-state allocation: twice the
    /// work, or one more level for the kernels whose size is a depth or an exponent.</summary>
    public int LargerSize => Function is "Fib" or "BinaryTrees" ? Size + 1 : Size * 2;

    /// <summary>A size for the JIT's warm-up calls: a few milliseconds of work at most.</summary>
    public int WarmUpSize => Function is "Fib" or "BinaryTrees" ? Math.Max(2, Size - 8) : Math.Max(1, Size / 100);

    private static int Scaled(int size, double scale) => Math.Max(1, (int)(size * scale));

    private static double FibValue(int n) { double a = 0, b = 1; for (int i = 0; i < n; i++) (a, b) = (b, a + b); return a; }
}
