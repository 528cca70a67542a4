namespace ScriptRuntime.TypeSystem;

/// <summary>
/// The one lock of every type initializer's state (of every domain: an initializer may need a
/// type of another domain), and which type each thread blocked on another thread's initializer
/// waits for. A thread about to wait first follows the chain of waits from the thread that runs
/// the initializer; when the chain leads back to itself, waiting would close a cycle of threads
/// waiting for each other for ever, so it goes on without waiting and sees the type partly
/// initialized, as a thread that needs the type inside its own initializer does.
/// </summary>
internal static class TypeInitWaits
{
    /// <summary>Held while reading or changing any type's initializer state; waiters sleep on it
    /// and every state change wakes them all to look again.</summary>
    internal static readonly object Gate = new();

    // Thread id -> the type that thread waits for. Only under Gate.
    private static readonly Dictionary<int, ScriptType> Waiting = new();

    /// <summary>True when <paramref name="thread"/> waiting for <paramref name="type"/> would never
    /// end: the thread running its initializer waits, through zero or more other threads, for a
    /// type whose initializer <paramref name="thread"/> runs. Under <see cref="Gate"/>.</summary>
    internal static bool WouldDeadlock(ScriptType type, int thread)
    {
        int owner = type.InitThread;
        // Every thread waits for one type at most, so the chain has no more links than waiters.
        for (int links = 0; links <= Waiting.Count; links++)
        {
            if (owner == thread)
                return true;
            if (!Waiting.TryGetValue(owner, out var next))
                return false;
            owner = next.InitThread;
        }
        return false;
    }

    /// <summary>Sleeps until some initializer's state changes, recorded as waiting for
    /// <paramref name="type"/> meanwhile. Under <see cref="Gate"/>.</summary>
    internal static void Wait(ScriptType type, int thread)
    {
        Waiting[thread] = type;
        try
        {
            Monitor.Wait(Gate);
        }
        finally
        {
            Waiting.Remove(thread);
        }
    }

    /// <summary>Wakes every waiter to look at the states again. Under <see cref="Gate"/>.</summary>
    internal static void Changed() => Monitor.PulseAll(Gate);
}
