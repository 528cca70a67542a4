// Script calls into a host static method with two int arguments and into a host instance method,
// through the runtime's own call path and through the binding registry generated for the script.
// Usage: dotnet run -c Release --project bench/ScriptHost
using ScriptHost.Bench;
using ScriptRuntime;
using ScriptRuntime.Hosting;
using ScriptRuntime.Tests.Harness;
using ScriptRuntime.Tests.Bindings;

byte[] script = FixtureCompiler.Compile("HostCalls", BuildVariant.Release, [ScriptSource.Text],
    [File.ReadAllBytes(typeof(Calc).Assembly.Location)]);
var generated = BindingGenerator.Generate(script, "bench/ScriptHost");
var registry = RegistryCompiler.Compile(generated.Source, typeof(Calc).Assembly);
if (registry.Initialize is null)
{
    Console.Error.WriteLine("the registry does not compile:\n" + string.Join("\n", registry.Diagnostics));
    return 1;
}

using var plain = new ScriptDomain();
plain.LoadAssembly(script);
using var bound = new ScriptDomain();
registry.Initialize(bound);
bound.LoadAssembly(script);
if (!bound.HasDirectCall(typeof(Calc).GetMethod(nameof(Calc.Add))!) || !bound.HasDirectCall(typeof(Accumulator).GetMethod(nameof(Accumulator.Add))!))
{
    Console.Error.WriteLine("the registry does not bind the measured members");
    return 1;
}

Console.WriteLine($"{CallMeasurement.Iterations:N0} calls per run, best of 7; call = loop iteration minus the empty loop's");
Console.WriteLine();
Console.WriteLine("| call | path | ns/iteration | ns/call | bytes/call |");
Console.WriteLine("|---|---|---|---|---|");
foreach (var (name, domain) in new[] { ("runtime's own path", plain), ("binding registry", bound) })
{
    var empty = CallMeasurement.Measure(domain, "Empty");
    foreach (var (label, loop) in new[] { ("host static, two ints", "Static"), ("host instance method", "Instance") })
    {
        var f = CallMeasurement.Measure(domain, loop);
        Console.WriteLine($"| {label} | {name} | {f.NsPerIteration:F1} | {f.NsPerIteration - empty.NsPerIteration:F1} | {f.BytesPerIteration:F1} |");
    }
}
return 0;
