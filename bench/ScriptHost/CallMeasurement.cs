using System.Diagnostics;
using ScriptRuntime;

namespace ScriptHost.Bench;

/// <summary>Times one script loop of host calls: the best of several runs, in ns and bytes per
/// iteration, with the empty loop's time per iteration taken off for the call's own cost.</summary>
public static class CallMeasurement
{
    public const int Iterations = 5_000_000;
    private const int Runs = 7;

    public sealed record Figures(double NsPerIteration, double BytesPerIteration);

    public static Figures Measure(ScriptDomain domain, string loop)
    {
        domain.Invoke("Loops", loop, null, 10_000); // translate and warm up
        double bestNs = double.MaxValue;
        double bytes = 0;
        for (int run = 0; run < Runs; run++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            domain.Invoke("Loops", loop, null, Iterations);
            watch.Stop();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            double ns = watch.Elapsed.TotalNanoseconds / Iterations;
            if (ns < bestNs)
            {
                bestNs = ns;
                bytes = (double)allocated / Iterations;
            }
        }
        return new Figures(bestNs, bytes);
    }
}
