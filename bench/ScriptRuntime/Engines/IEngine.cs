namespace ScriptRuntime.Bench.Engines;

/// <summary>A way to run the kernels: the .NET JIT, our interpreter, Lua 5.4 or Jint. Each
/// engine loads the whole kernel source once; <see cref="Call"/> runs one kernel function with
/// one integer argument and returns its checksum as a double.</summary>
public interface IEngine : IDisposable
{
    string Name { get; }

    double Call(string function, int n);
}
