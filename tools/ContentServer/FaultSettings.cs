namespace ContentServer;

/// <summary>
/// The faults the server injects, decided per request by seeded dice in this order: latency and
/// jitter (always), then HTTP 500, HTTP 404, a connection dropped half-way through the body, a body
/// that ends early with a length header that says so, one that ends early without a length header, a
/// body trickled slowly. A server can also vanish after a number of requests.
/// Immutable: change the faults of a running server by assigning a new value to
/// <see cref="ContentServerHost.Faults"/>.
/// </summary>
public sealed record FaultSettings
{
    /// <summary>No faults at all.</summary>
    public static readonly FaultSettings None = new();

    /// <summary>Milliseconds every request waits before it is answered.</summary>
    public int LatencyMs { get; init; }

    /// <summary>Up to this many milliseconds more, drawn per request, on top of <see cref="LatencyMs"/>.</summary>
    public int JitterMs { get; init; }

    /// <summary>Share of requests (0 to 1) answered with HTTP 500.</summary>
    public double ErrorRate { get; init; }

    /// <summary>Share of requests (0 to 1) answered with HTTP 404 although the file exists.</summary>
    public double NotFoundRate { get; init; }

    /// <summary>Share of requests (0 to 1) whose connection is cut after half of the body.</summary>
    public double DropRate { get; init; }

    /// <summary>Share of requests (0 to 1) that get only the first half of the body, with a length
    /// header that names that half: a complete answer, to HTTP, of the wrong bytes.</summary>
    public double ShortBodyRate { get; init; }

    /// <summary>Share of requests (0 to 1) that get only the first half of the body without any length
    /// header (chunked), the answer ending normally: nothing in HTTP says it is short.</summary>
    public double UnsizedShortBodyRate { get; init; }

    /// <summary>Share of requests (0 to 1) whose body is sent in small pieces with pauses.</summary>
    public double SlowBodyRate { get; init; }

    /// <summary>Bytes per piece of a slow body.</summary>
    public int SlowBodyChunkBytes { get; init; } = 16 * 1024;

    /// <summary>Milliseconds between the pieces of a slow body.</summary>
    public int SlowBodyChunkDelayMs { get; init; } = 50;

    /// <summary>After this many requests (counted from when these settings took effect) the server
    /// vanishes: every further connection is closed at once, without an answer, as when a host drops
    /// off the network. 0 = never.</summary>
    public int VanishAfterRequests { get; init; }

    /// <summary>Which files the faults apply to, by name below the content root (for example
    /// "versions/1.0.0.dat"); null = every request. Latency applies to every request regardless.</summary>
    public Func<string, bool>? AppliesTo { get; init; }

    /// <summary>Throws <see cref="ArgumentOutOfRangeException"/> for a rate outside 0..1 or a negative time.</summary>
    public void Validate()
    {
        CheckRate(ErrorRate, nameof(ErrorRate));
        CheckRate(NotFoundRate, nameof(NotFoundRate));
        CheckRate(DropRate, nameof(DropRate));
        CheckRate(ShortBodyRate, nameof(ShortBodyRate));
        CheckRate(UnsizedShortBodyRate, nameof(UnsizedShortBodyRate));
        CheckRate(SlowBodyRate, nameof(SlowBodyRate));
        ArgumentOutOfRangeException.ThrowIfNegative(LatencyMs, nameof(LatencyMs));
        ArgumentOutOfRangeException.ThrowIfNegative(JitterMs, nameof(JitterMs));
        ArgumentOutOfRangeException.ThrowIfNegative(VanishAfterRequests, nameof(VanishAfterRequests));
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(SlowBodyChunkBytes, nameof(SlowBodyChunkBytes));
        ArgumentOutOfRangeException.ThrowIfNegative(SlowBodyChunkDelayMs, nameof(SlowBodyChunkDelayMs));
    }

    static void CheckRate(double rate, string name)
    {
        if (!(rate >= 0 && rate <= 1)) throw new ArgumentOutOfRangeException(name, rate, "a rate must lie between 0 and 1");
    }
}
