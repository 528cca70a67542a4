using Engine;

namespace Platform.Ads;

/// <summary>
/// Delayed calls and per-frame listeners of the ads and consent stand-ins, run on the main thread
/// from the engine's main-thread queue at the start of a frame, never inside the call that set them
/// up. Delays are in seconds of the run's clock (<see cref="Time.UnscaledTime"/>: a network does
/// not slow down with the game's time scale). While nothing is pending it posts nothing, so idle
/// stand-ins cost nothing per frame; while something is pending one cached tick is posted per frame.
/// A call that throws is logged and the others still run.
/// </summary>
public sealed class MainThreadTimers
{
    readonly record struct Pending(double DueTime, int NotBeforeFrame, Action Call);

    readonly List<Pending> pending = new();
    readonly List<Action> perFrame = new();
    readonly List<Action> perFrameSnapshot = new();
    readonly Action tick;
    readonly string logPrefix;
    bool tickPosted;

    public MainThreadTimers(string logPrefix)
    {
        this.logPrefix = logPrefix;
        tick = Tick;
    }

    /// <summary>Calls <paramref name="call"/> once <paramref name="seconds"/> have passed, and no
    /// earlier than the next frame.</summary>
    public void After(double seconds, Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        pending.Add(new Pending(Time.UnscaledTime + Math.Max(0, seconds), Time.FrameCount + 1, call));
        EnsureTick();
    }

    /// <summary>Calls <paramref name="listener"/> once per frame from the next frame on, until removed.</summary>
    public void AddPerFrame(Action listener)
    {
        perFrame.Add(listener);
        EnsureTick();
    }

    public void RemovePerFrame(Action listener) => perFrame.Remove(listener);

    /// <summary>Calls waiting or listening (tests).</summary>
    public int PendingCount => pending.Count + perFrame.Count;

    void EnsureTick()
    {
        if (tickPosted) return;
        tickPosted = true;
        MainThread.Post(tick);
    }

    void Tick()
    {
        tickPosted = false;
        double now = Time.UnscaledTime;
        int frame = Time.FrameCount;
        // Due calls in the order they were set up; calls they set up wait for a later tick.
        int count = pending.Count;
        for (int i = 0; i < count && i < pending.Count; i++)
        {
            var p = pending[i];
            if (p.DueTime > now || p.NotBeforeFrame > frame) continue;
            pending.RemoveAt(i);
            i--;
            count--;
            Run(p.Call);
        }
        perFrameSnapshot.Clear();
        perFrameSnapshot.AddRange(perFrame);
        for (int i = 0; i < perFrameSnapshot.Count; i++) Run(perFrameSnapshot[i]);
        if (pending.Count > 0 || perFrame.Count > 0) EnsureTick();
    }

    void Run(Action call)
    {
        try { call(); }
        catch (Exception e) { Log.Error($"{logPrefix}: a handler failed and was skipped: {e}"); }
    }
}
