namespace Engine;

/// <summary>
/// The engine's seeded random generator (xorshift128), shared by the whole app. The same seed
/// gives the same sequence on every run.
/// </summary>
public static class RandomGenerator
{
    static uint x, y, z, w;

    static RandomGenerator() => InitState(Environment.TickCount);

    /// <summary>Seeds the generator.</summary>
    public static void InitState(int seed)
    {
        LastSeed = seed;
        // Spread the seed over the four words with a linear congruential step, as xorshift needs a
        // state that is not all zero.
        x = (uint)seed;
        y = x * 1812433253u + 1;
        z = y * 1812433253u + 1;
        w = z * 1812433253u + 1;
        if ((x | y | z | w) == 0) w = 1;
    }

    /// <summary>The seed given last, as an integer (for logs and tests).</summary>
    public static int LastSeed { get; private set; }

    static uint Next()
    {
        uint t = x ^ (x << 11);
        x = y; y = z; z = w;
        return w = w ^ (w >> 19) ^ t ^ (t >> 8);
    }

    /// <summary>A whole number from <paramref name="minInclusive"/> up to but not including
    /// <paramref name="maxExclusive"/>; <paramref name="minInclusive"/> when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        ulong span = (ulong)((long)maxExclusive - minInclusive);
        return (int)(minInclusive + (long)(Next() % span));
    }

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A float from 0 to 1, both included.</summary>
    public static float Value => (Next() & 0x7FFFFF) / (float)0x7FFFFF;
}
