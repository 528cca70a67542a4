/*
 * Executes the kernel script once at construction, so that later calls find its functions as
 * globals in the same engine.
 */
namespace ScriptRuntime.Bench.Engines;

/// <summary>Jint (JavaScript on .NET) with kernels.js loaded.</summary>
public sealed class JintEngine : IEngine
{
    private readonly Jint.Engine _engine = new();

    public JintEngine() => _engine.Execute(KernelSource.Read("kernels.js"));

    public string Name => "Jint";

    /// <summary>
    /// An undeclared global reads as undefined here.
    /// </summary>
    public bool Has(string function) => !Jint.JsValueExtensions.IsUndefined(_engine.GetValue(function));

    public double Call(string function, int n) => Jint.JsValueExtensions.AsNumber(_engine.Invoke(function, n));

    public void Dispose() => _engine.Dispose();
}
