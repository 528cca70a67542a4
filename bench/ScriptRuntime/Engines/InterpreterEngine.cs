namespace ScriptRuntime.Bench.Engines;

/// <summary>The kernels' image in one script domain, called through the domain's public
/// <see cref="ScriptDomain.Invoke"/>, as the shell calls script code.</summary>
public sealed class InterpreterEngine : IEngine
{
    private readonly ScriptDomain _domain = new();

    public InterpreterEngine() => _domain.LoadAssembly(KernelSource.CSharpImage);

    public string Name => "interpreter";

    public double Call(string function, int n) => Convert.ToDouble(_domain.Invoke(KernelSource.TypeName, function, null, n));

    public void Dispose() => _domain.Dispose();
}
