namespace ContentServer;

/// <summary>The fault chosen for one request.</summary>
public enum Fault { None, ServerError, NotFound, DropBody, ShortBody, UnsizedShortBody, SlowBody }

/// <summary>Seeded dice for the faults; one roll per request, shared by all connections.</summary>
internal sealed class FaultDice(int? seed)
{
    readonly Random random = seed is int s ? new Random(s) : new Random();
    readonly Lock gate = new();

    public Fault Roll(FaultSettings faults)
    {
        lock (gate)
        {
            if (Hit(faults.ErrorRate)) return Fault.ServerError;
            if (Hit(faults.NotFoundRate)) return Fault.NotFound;
            if (Hit(faults.DropRate)) return Fault.DropBody;
            if (Hit(faults.ShortBodyRate)) return Fault.ShortBody;
            if (Hit(faults.UnsizedShortBodyRate)) return Fault.UnsizedShortBody;
            if (Hit(faults.SlowBodyRate)) return Fault.SlowBody;
            return Fault.None;
        }
    }

    /// <summary>Milliseconds of jitter for one request: 0 to <see cref="FaultSettings.JitterMs"/>.</summary>
    public int Jitter(FaultSettings faults)
    {
        if (faults.JitterMs <= 0) return 0;
        lock (gate) return random.Next(faults.JitterMs + 1);
    }

    // A rate of 0 never draws, so that a run without faults leaves the dice where they were.
    bool Hit(double rate) => rate > 0 && (rate >= 1 || random.NextDouble() < rate);
}
