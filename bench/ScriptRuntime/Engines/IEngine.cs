namespace ScriptRuntime.Bench.Engines;

/// <summary>A way to run the kernels: the .NET JIT, our interpreter, Lua 5.4 or Jint. Each
/// engine loads the whole kernel source once; <see cref="Call"/> runs one kernel function with
/// one integer argument and returns its checksum as a double.</summary>
public interface IEngine : IDisposable
{
    string Name { get; }

    double Call(string function, int n);

    /// <summary>False when the engine's kernel source has no such function (the Lua and
    /// JavaScript sources leave out the kernels built on C# structs, host types and LINQ).</summary>
    bool Has(string function) => true;

    /// <summary>Brings the engine to its steady state on a kernel before it is timed (the JIT
    /// tiers its code up; the interpreters need nothing beyond the measurement's own warm-up call).</summary>
    void WarmUp(string function, int smallSize) { }
}
