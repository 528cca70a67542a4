/*
 * Reads the options, measures in a fixed order and writes the results. The first-call translation
 * time comes first, then each selected kernel on each engine, and last the loading and warm
 * translation times, after the engines are disposed. Rows and notes collect in one Report, which
 * is turned into Markdown at the end. Progress and kernel errors go to standard error, and a
 * failed measurement does not stop the rest. The exit code is 2 for an unknown option and 0 at a
 * normal end.
 */
using System.Globalization;
using System.Text;
using ScriptRuntime.Bench;
using ScriptRuntime.Bench.Engines;

// The script runtime's kernel suite: every kernel on the JIT, the interpreter, Lua 5.4 and Jint
// in one run, then the start-up measurements; prints one Markdown report.
//   dotnet run -c Release --project bench/ScriptRuntime -- [--scale X] [--only Fib,NBody] [--out FILE]
//   dotnet run -c Release --project bench/ScriptRuntime -- --disasm Quicksort,IntLoop   (the translated instructions of kernel methods)
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
// Makes numbers print with a decimal point whatever the machine's settings, which matters for
// formats such as F1 below.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

double scale = 1;
string[]? only = null;
string? outFile = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // The increment takes the next argument as the value, so the loop doesn't read it as an
        // option.
        case "--scale": scale = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
        // The names are matched exactly, including case, against Kernel.Function.
        case "--only": only = args[++i].Split(','); break;
        case "--out": outFile = args[++i]; break;
        case "--disasm":
            // Runs as soon as the option is read and then ends the program, so options after its
            // value are ignored and nothing is measured.
            using (var domain = new ScriptRuntime.ScriptDomain())
            {
                domain.LoadAssembly(ScriptRuntime.Bench.Engines.KernelSource.CSharpImage);
                foreach (string method in args[++i].Split(','))
                    Console.WriteLine($"{method}:\n{domain.Disassemble(ScriptRuntime.Bench.Engines.KernelSource.TypeName, method)}");
            }
            return 0;
        default:
            Console.Error.WriteLine($"unknown option '{args[i]}'; use --scale X, --only Fib,NBody, --out FILE, --disasm Fib,NBody");
            return 2;
    }
}

// The first translation is measured before anything else runs, so that the process has
// translated nothing before it (as at a game's very first start).
double? coldTranslation = null;
try
{
    // An odd number of domains gives a true middle value as the median.
    coldTranslation = LoadBenchmarks.Translation(LoadBenchmarks.LongMethod(200).Image, 21);
}
catch (Exception e)
{
    // coldTranslation stays null here, and its note then shows an empty value.
    Console.Error.WriteLine($"first-call translation failed: {e.GetType().Name}: {e.Message}");
}

var budget = TimeSpan.FromSeconds(1.5);
var engines = new List<IEngine>
{
    UnavailableEngine.Start("JIT", () => new JitEngine()),
    UnavailableEngine.Start("interpreter", () => new InterpreterEngine()),
    UnavailableEngine.Start("Lua 5.4", () => new LuaEngine()),
    UnavailableEngine.Start("Jint", () => new JintEngine()),
};
var report = new Report();
foreach (Kernel kernel in Kernel.Suite(scale).Where(k => only is null || only.Contains(k.Function)))
{
    // Holds one entry per engine in the order of the list above, with null where there is no
    // result, so that the columns stay aligned.
    var row = new List<Measurement?>();
    foreach (IEngine engine in engines)
    {
        if (!engine.Has(kernel.Function))
        {
            row.Add(null);
            continue;
        }
        try
        {
            engine.WarmUp(kernel.Function, kernel.WarmUpSize);
            // Nop is passed as the empty call, so that Take can subtract what calling the engine
            // itself allocates.
            row.Add(Measurement.Take(engine.Name, n => engine.Call(kernel.Function, n), kernel, n => engine.Call("Nop", n), budget));
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"{kernel.Name} on {engine.Name}: {e.GetType().Name}: {e.Message.Split('\n')[0]}");
            row.Add(null);
        }
    }
    report.Add(kernel, row);
    Console.Error.WriteLine($"measured {kernel.Name}");
}
foreach (IEngine engine in engines)
    engine.Dispose();

try
{
    // 1 << 20 bytes is 1 MiB, the least size the image may have.
    byte[] big = LoadBenchmarks.LargeAssembly(1 << 20);
    report.Note($"Load a {big.Length / 1024} KiB assembly and call its entry point (fresh domain, median of 5): {LoadBenchmarks.LoadAndRun(big, 5):F1} ms (goal < 100 ms)");
    var (image, count) = LoadBenchmarks.LongMethod(200);
    double warm = LoadBenchmarks.WarmTranslation(image, TimeSpan.FromSeconds(1.5), 2000);
    report.Note($"Translate a {count}-instruction method, translator warm (median of 2000 after 1.5 s of translating): {warm:F1} µs (goal < 50 µs)");
    report.Note($"First call of that method in a fresh domain minus its second call, measured first in the process, before any other translation, while the runtime still compiles the translator (median of 21 domains): {coldTranslation:F1} µs");
}
catch (Exception e)
{
    // Notes added before the failure stay in the report.
    report.Note($"start-up measurements failed: {e.GetType().Name}: {e.Message}");
}

string markdown = report.ToMarkdown();
Console.WriteLine(markdown);
// Writes the file as UTF-8 without a byte order mark.
if (outFile is not null)
    File.WriteAllText(outFile, markdown, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
return 0;
