namespace Engine;

/// <summary>One named track of a beat map ("beat", "notes", ...): its events in time order.</summary>
public sealed class BeatMapTrack
{
    readonly BeatEvent[] events;

    internal BeatMapTrack(string name, BeatEvent[] events)
    {
        this.name = name;
        this.events = events;
    }

    public string name { get; }

    /// <summary>Number of events.</summary>
    public int Count => events.Length;

    /// <summary>The <paramref name="index"/>-th event, in time order.</summary>
    public BeatEvent this[int index] => events[index];

    /// <summary>All events, in time order.</summary>
    public IReadOnlyList<BeatEvent> Events => events;

    /// <summary>The events from <paramref name="t0"/> (included) to <paramref name="t1"/> (excluded),
    /// seconds; empty when <paramref name="t1"/> is not after <paramref name="t0"/>. Consecutive
    /// windows [a, b), [b, c) see every event exactly once.</summary>
    public BeatEventRange EventsBetween(double t0, double t1) => Range(FirstAtOrAfter(t0), FirstAtOrAfter(t1));

    /// <summary>Index of the first event at or after <paramref name="time"/> (<see cref="Count"/> when none).</summary>
    public int FirstAtOrAfter(double time) => LowerBound(time, inclusive: true);

    /// <summary>Index of the first event strictly after <paramref name="time"/> (<see cref="Count"/> when none).</summary>
    public int FirstAfter(double time) => LowerBound(time, inclusive: false);

    /// <summary>The events with indices from <paramref name="from"/> up to, not including, <paramref name="to"/>.</summary>
    internal BeatEventRange Range(int from, int to) => new(events, from, Math.Max(0, to - from));

    /// <summary>Binary search over the times: the first index whose event is at or after (inclusive)
    /// or strictly after <paramref name="time"/>.</summary>
    int LowerBound(double time, bool inclusive)
    {
        int lo = 0, hi = events.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            double t = events[mid].time;
            if (inclusive ? t < time : t <= time) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    public override string ToString() => $"{name} ({events.Length} events)";
}
