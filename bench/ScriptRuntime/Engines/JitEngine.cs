using System.Reflection;
using System.Runtime.Loader;

namespace ScriptRuntime.Bench.Engines;

/// <summary>The kernels' image loaded natively: each kernel is called through a delegate made
/// once, so the measured call costs what a compiled call costs.</summary>
public sealed class JitEngine : IEngine
{
    private readonly AssemblyLoadContext _context = new("jit kernels", isCollectible: true);
    private readonly Type _kernels;
    private readonly Dictionary<string, Func<int, double>> _calls = new();

    public JitEngine()
    {
        _kernels = _context.LoadFromStream(new MemoryStream(KernelSource.CSharpImage)).GetType(KernelSource.TypeName, throwOnError: true)!;
    }

    public string Name => "JIT";

    public double Call(string function, int n)
    {
        if (!_calls.TryGetValue(function, out var call))
            _calls[function] = call = Bind(function);
        return call(n);
    }

    /// <summary>Runs the kernel until the runtime has replaced its first-tier code (and that of
    /// everything it calls) by fully optimised code: with tiered compilation, a method is
    /// recompiled after 30 calls, in the background after a delay of about 100 ms, and a loop in
    /// first-tier code runs as on-stack-replaced code until then, which is slower than the final
    /// code. So the kernel is called in rounds of 40 calls at a small size with a pause after
    /// each, until a timed call at the small size stops getting faster (at least four rounds).</summary>
    public void WarmUp(string function, int smallSize)
    {
        double best = double.MaxValue;
        for (int round = 0; round < 12; round++)
        {
            for (int i = 0; i < 40; i++)
                Call(function, smallSize);
            Thread.Sleep(150);
            var once = System.Diagnostics.Stopwatch.StartNew();
            for (int i = 0; i < 5; i++)
                Call(function, smallSize);
            double t = once.Elapsed.TotalMilliseconds;
            if (round >= 3 && t > best * 0.97)
                return;
            best = Math.Min(best, t);
        }
    }

    private Func<int, double> Bind(string function)
    {
        MethodInfo method = _kernels.GetMethod(function, BindingFlags.Public | BindingFlags.Static)!;
        if (method.ReturnType == typeof(double))
            return method.CreateDelegate<Func<int, double>>();
        var intCall = method.CreateDelegate<Func<int, int>>();
        return n => intCall(n);
    }

    public void Dispose() => _context.Unload();
}
