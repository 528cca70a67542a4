using System.Diagnostics;

namespace ScriptRuntime.Bench;

/// <summary>Times and allocation of one engine on one kernel.</summary>
public sealed record Measurement(string Engine, double Milliseconds, double Checksum, double BytesPerCall, double BytesPerIteration)
{
    /// <summary>Median wall time of repeated calls after a warm-up, repeating until about
    /// <paramref name="budget"/> has passed (at least three and at most twenty calls).</summary>
    public static Measurement Take(string engine, Func<int, double> call, Kernel kernel, Func<int, double> emptyCall, TimeSpan budget)
    {
        // Warm-up with the larger size first, so that buffers the kernel keeps have their final size.
        call(kernel.LargerSize);
        double checksum = call(kernel.Size);

        var times = new List<double>();
        var total = Stopwatch.StartNew();
        while (times.Count < 3 || (total.Elapsed < budget && times.Count < 20))
        {
            var once = Stopwatch.StartNew();
            call(kernel.Size);
            times.Add(once.Elapsed.TotalMilliseconds);
        }
        times.Sort();

        double perCall = Allocated(() => call(kernel.Size)) - Allocated(() => emptyCall(kernel.Size));
        double larger = Allocated(() => call(kernel.LargerSize));
        double smaller = Allocated(() => call(kernel.Size));
        double perIteration = (larger - smaller) / (kernel.Work(kernel.LargerSize) - kernel.Work(kernel.Size));
        return new Measurement(engine, times[times.Count / 2], checksum, Math.Max(0, perCall), Math.Max(0, perIteration));
    }

    private static long Allocated(Action action)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        action();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
