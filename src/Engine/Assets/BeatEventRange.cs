namespace Engine;

/// <summary>A run of consecutive events of one track, as found by a time query; a view that copies
/// nothing, enumerable with <c>foreach</c> without allocating.</summary>
public readonly struct BeatEventRange
{
    readonly BeatEvent[]? events;

    internal BeatEventRange(BeatEvent[] events, int start, int count)
    {
        this.events = events;
        Start = start;
        Count = count;
    }

    /// <summary>Index in the track of the first event of the range.</summary>
    public int Start { get; }

    /// <summary>Number of events.</summary>
    public int Count { get; }

    /// <summary>The <paramref name="index"/>-th event of the range.</summary>
    public BeatEvent this[int index] =>
        (uint)index < (uint)Count ? events![Start + index] : throw new ArgumentOutOfRangeException(nameof(index), $"index {index} is outside the range's {Count} events");

    public Enumerator GetEnumerator() => new(this);

    /// <summary>Walks the range without allocating.</summary>
    public struct Enumerator(BeatEventRange range)
    {
        int index = -1;

        public readonly BeatEvent Current => range[index];

        public bool MoveNext() => ++index < range.Count;
    }
}
