using System.Diagnostics;
using System.Text;
using ScriptRuntime.Tests.Harness;

namespace ScriptRuntime.Bench;

/// <summary>Start-up costs: loading a large assembly and calling its entry point in a fresh
/// domain, and translating one method of about 200 IL instructions.</summary>
public static class LoadBenchmarks
{
    /// <summary>Generates C# whose compiled image is at least <paramref name="bytes"/> long: many
    /// classes with fields and methods, plus an entry point that touches a few of them.</summary>
    public static byte[] LargeAssembly(int bytes)
    {
        // The image grows linearly with the number of classes: measure a small one, then scale.
        byte[] probe = CompileClasses(200);
        int classes = (int)(200.0 * bytes / probe.Length) + 1;
        byte[] image;
        while ((image = CompileClasses(classes)).Length < bytes)
            classes += classes / 20 + 1;
        return image;
    }

    private static byte[] CompileClasses(int classes)
    {
        var source = new StringBuilder("namespace Big {\n");
        for (int c = 0; c < classes; c++)
        {
            source.Append($"public class C{c} {{ public int F; public string S = \"s{c}\";\n");
            for (int m = 0; m < 6; m++)
                source.Append($"  public int M{m}(int x) {{ int y = x * {m + 1} + F; if (y > {c}) y -= {m}; for (int i = 0; i < 3; i++) y ^= i + {c}; return y + S.Length; }}\n");
            source.Append("}\n");
        }
        source.Append("public static class Program { public static int Main() { int t = 0; ");
        for (int c = 0; c < classes; c += Math.Max(1, classes / 8))
            source.Append($"t += new C{c}().M3({c}); ");
        source.Append("return t; } }\n}\n");
        return FixtureCompiler.Compile("Big", BuildVariant.Release, [source.ToString()]);
    }

    /// <summary>Median over fresh domains of load + first call of the entry point, in ms.</summary>
    public static double LoadAndRun(byte[] image, int repetitions)
    {
        var times = new List<double>();
        for (int i = 0; i < repetitions; i++)
        {
            var watch = Stopwatch.StartNew();
            using var domain = new ScriptDomain();
            domain.LoadAssembly(image);
            domain.Invoke("Big.Program", "Main", null);
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        return times[times.Count / 2];
    }

    /// <summary>A method of straight-line arithmetic and branches with about
    /// <paramref name="instructions"/> IL instructions, and its exact instruction count.</summary>
    public static (byte[] Image, int Instructions) LongMethod(int instructions)
    {
        // Add statements until the compiled body has at least the requested instruction count.
        for (int statements = 4; ; statements++)
        {
            var body = new StringBuilder("public static class Long { public static int Run(int a) { int b = a + 1, c = a * 3; long d = a;\n");
            for (int i = 0; i < statements; i++)
                body.Append(i % 4 == 0 ? $"if (b > {i}) c ^= b << 1; else c += {i};\n" : $"b = b * {i + 3} + (c >> 2); d += c - {i};\n");
            body.Append("return b + c + (int)d; } public static int Empty() => 0; }\n");
            byte[] image = FixtureCompiler.Compile("Long", BuildVariant.Release, [body.ToString()]);
            var run = IlScanner.Bodies(image).Single(b => b.Method == "Long.Run");
            int count = IlScanner.InstructionCount(image.AsSpan(run.IlOffset, run.IlLength));
            if (count >= instructions)
                return (image, count);
        }
    }

    /// <summary>Translation time of the long method in µs with the translator warm: the method is
    /// translated again and again in one domain (translation leaves the method as it was), first
    /// for <paramref name="warmUp"/> so that the .NET runtime has compiled the translator itself
    /// with full optimisation, then measured; the median of the measured translations.</summary>
    public static double WarmTranslation(byte[] image, TimeSpan warmUp, int repetitions)
    {
        using var domain = new ScriptDomain();
        domain.LoadAssembly(image);
        var method = (ScriptRuntime.TypeSystem.ScriptMethod)domain.FindType("Long")!.FindMethods("Run").Single();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < warmUp)
            ScriptRuntime.Execution.Translator.Translate(method);
        var times = new double[repetitions];
        for (int i = 0; i < repetitions; i++)
        {
            long start = Stopwatch.GetTimestamp();
            ScriptRuntime.Execution.Translator.Translate(method);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        Array.Sort(times);
        return times[repetitions / 2];
    }

    /// <summary>Translation time of the long method in µs: its first call in a fresh domain minus
    /// its second call (which only executes), median over fresh domains. Each domain has already
    /// run another method, so that one-time start-up of the domain is not counted.</summary>
    public static double Translation(byte[] image, int repetitions)
    {
        var times = new List<double>();
        for (int i = 0; i < repetitions; i++)
        {
            using var domain = new ScriptDomain();
            domain.LoadAssembly(image);
            domain.Invoke("Long", "Empty", null);
            var first = Stopwatch.StartNew();
            domain.Invoke("Long", "Run", null, 5);
            double firstUs = first.Elapsed.TotalMicroseconds;
            var second = Stopwatch.StartNew();
            domain.Invoke("Long", "Run", null, 5);
            times.Add(firstUs - second.Elapsed.TotalMicroseconds);
        }
        times.Sort();
        return times[times.Count / 2];
    }
}
