using System.Reflection;

namespace ScriptRuntime.Bench.Engines;

/// <summary>The kernel sources embedded in the benchmark, and the C# kernels compiled once.</summary>
public static class KernelSource
{
    public const string TypeName = "Kernels";

    public static string Read(string fileName)
    {
        using Stream stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Kernels/" + fileName)
            ?? throw new FileNotFoundException($"kernel source '{fileName}' is not embedded");
        return new StreamReader(stream).ReadToEnd();
    }

    private static readonly Lazy<byte[]> Image = new(() =>
        ScriptRuntime.Tests.Harness.FixtureCompiler.Compile("Kernels", ScriptRuntime.Tests.Harness.BuildVariant.Release, [Read("Kernels.cs")]));

    /// <summary>The C# kernels compiled with optimisation, the same image for the JIT and the interpreter.</summary>
    public static byte[] CSharpImage => Image.Value;
}
