namespace Engine;

/// <summary>
/// The behaviours of one per-frame call, kept sorted by execution order and then by the order in
/// which they were enabled. It tolerates change while it is walked: additions wait in a side
/// buffer and removals leave a hole, both settled when the walk ends. Buffers only grow, so a
/// normal frame allocates nothing.
/// </summary>
internal sealed class BehaviourList
{
    readonly List<Behaviour?> items = new();
    readonly List<Behaviour> additions = new();
    int walkers;
    bool hasHoles;

    public int Count => items.Count + additions.Count;

    public void Add(Behaviour b)
    {
        if (walkers > 0) additions.Add(b);
        else InsertSorted(b);
    }

    public void Remove(Behaviour b)
    {
        int i = items.IndexOf(b);
        if (i >= 0)
        {
            if (walkers > 0) { items[i] = null; hasHoles = true; }
            else items.RemoveAt(i);
            return;
        }
        additions.Remove(b);
    }

    public bool Contains(Behaviour b) => items.Contains(b) || additions.Contains(b);

    /// <summary>Begins a walk: items from index 0 to <see cref="WalkCount"/> - 1 may be read with
    /// <see cref="At"/>; a null entry was removed during the walk.</summary>
    public void BeginWalk() => walkers++;

    public int WalkCount => items.Count;

    public Behaviour? At(int index) => items[index];

    public void EndWalk()
    {
        if (--walkers > 0) return;
        if (hasHoles)
        {
            items.RemoveAll(static b => b == null);
            hasHoles = false;
        }
        if (additions.Count > 0)
        {
            foreach (var b in additions) InsertSorted(b);
            additions.Clear();
        }
    }

    void InsertSorted(Behaviour b)
    {
        int order = b.ExecutionOrder;
        int lo = 0, hi = items.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            var m = items[mid]!;
            int mo = m.ExecutionOrder;
            if (mo < order || (mo == order && m.sequence <= b.sequence)) lo = mid + 1;
            else hi = mid;
        }
        items.Insert(lo, b);
    }
}
