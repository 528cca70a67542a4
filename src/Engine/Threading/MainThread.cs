using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// The main-thread queue. Worker threads post continuations here; the frame loop runs them first
/// thing in every frame, so engine and shell state is only ever touched on the main thread.
/// </summary>
public static class MainThread
{
    static readonly ConcurrentQueue<Action> queue = new();
    static int mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>True when called on the thread that runs the frame loop.</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>Queues <paramref name="action"/> to run on the main thread at the start of the next frame
    /// (or of the current one, if its queue has not been run yet). Safe from any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        queue.Enqueue(action);
    }

    /// <summary>An awaitable that continues on the main thread in a later frame (see <see cref="MainThreadResume"/>).</summary>
    public static MainThreadResume Resume() => default;

    /// <summary>Number of continuations waiting.</summary>
    public static int PendingCount => queue.Count;

    /// <summary>Runs the continuations queued so far (not those they queue in turn, which wait for
    /// the next frame). A continuation that throws is logged and the rest still run.</summary>
    public static void RunPending()
    {
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { Log.Error($"MAINTHREAD: a posted continuation failed: {e}"); }
        }
    }

    /// <summary>Makes the calling thread the main thread and drops queued work (engine start, tests).</summary>
    internal static void Bind()
    {
        mainThreadId = Environment.CurrentManagedThreadId;
        queue.Clear();
        SynchronizationContext.SetSynchronizationContext(new MainThreadSynchronizationContext());
    }

    /// <summary>Routes <c>await</c> continuations that started on the main thread back to it.</summary>
    sealed class MainThreadSynchronizationContext : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state) => MainThread.Post(() => d(state));

        public override void Send(SendOrPostCallback d, object? state)
        {
            if (IsMainThread) { d(state); return; }
            using var done = new ManualResetEventSlim();
            Exception? error = null;
            MainThread.Post(() => { try { d(state); } catch (Exception e) { error = e; } finally { done.Set(); } });
            done.Wait();
            if (error != null) throw new AggregateException(error);
        }

        public override SynchronizationContext CreateCopy() => this;
    }
}
