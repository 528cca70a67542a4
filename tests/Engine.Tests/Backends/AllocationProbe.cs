namespace Engine.Tests.Backends;

/// <summary>
/// Measures what a piece of per-frame code allocates on the calling thread. The runtime may
/// allocate now and then on its own (tiered recompilation swapping in new code), so the work is
/// measured several times and the smallest count is returned: code that allocates every frame
/// never reaches zero, runtime noise does not show up in every attempt.
/// </summary>
internal static class AllocationProbe
{
    public static long MinimumBytes(Action frame, int framesPerAttempt = 3, int attempts = 5)
    {
        frame(); // warm-up: first calls may lay out, rasterise and compile
        long best = long.MaxValue;
        for (int a = 0; a < attempts && best > 0; a++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < framesPerAttempt; i++) frame();
            best = Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return best;
    }
}
