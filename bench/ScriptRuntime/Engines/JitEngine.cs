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
