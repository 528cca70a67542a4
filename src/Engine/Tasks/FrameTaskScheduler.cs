using System.Collections;

namespace Engine;

/// <summary>
/// Steps frame tasks. A task's first step runs inside <see cref="Start"/>; afterwards the frame
/// loop calls <see cref="ResumeDue"/> once per frame, which resumes every task whose wait is over,
/// in the order the tasks were started. A task waiting for another resumes as soon as that one
/// ends, in the same frame. Tasks started during a phase wait for the next frame. The scheduler
/// allocates nothing per frame; only the tasks themselves may.
/// </summary>
internal sealed class FrameTaskScheduler
{
    readonly List<FrameTask> running = new();
    bool hasEnded;

    /// <summary>Number of tasks that have not ended.</summary>
    public int Count => running.Count;

    public FrameTask Start(Behaviour owner, IEnumerator routine)
    {
        var task = new FrameTask(owner, routine);
        running.Add(task);
        Step(task);
        return task;
    }

    /// <summary>Resumes every task whose wait has ended.</summary>
    public void ResumeDue()
    {
        int frame = Time.FrameCount;
        double game = Time.GameTime, real = Time.UnscaledTime;
        int n = running.Count; // tasks started while resuming wait for the next frame
        for (int i = 0; i < n; i++)
        {
            var t = running[i];
            if (!t.IsRunning || t.minFrame > frame) continue;
            bool due = t.waitKind switch
            {
                FrameTask.WaitKind.NextFrame => true,
                FrameTask.WaitKind.GameTime => game >= t.wakeAt,
                FrameTask.WaitKind.RealTime => real >= t.wakeAt,
                FrameTask.WaitKind.Operation => t.operation!.IsDone,
                FrameTask.WaitKind.Custom => CustomDone(t),
                _ => false, // waiting for another task: resumed when that one ends
            };
            if (due) Step(t);
        }
        Compact();
    }

    static bool CustomDone(FrameTask t)
    {
        try { return !t.custom!.KeepWaiting; }
        catch (Exception e)
        {
            Log.Error($"frame task on '{t.Owner.name}': its wait condition failed: {e}");
            return true;
        }
    }

    public void StopAllOf(Behaviour owner)
    {
        foreach (var t in running)
            if (t.Owner == owner && t.IsRunning) t.Stop();
    }

    internal void OnStopped(FrameTask task)
    {
        hasEnded = true;
        task.waiters = null; // tasks waiting for a stopped task wait forever, as they never see it end
    }

    void Step(FrameTask t)
    {
        object? yielded;
        try
        {
            if (!t.routine.MoveNext()) { End(t); return; }
            yielded = t.routine.Current;
        }
        catch (Exception e)
        {
            Log.Error($"frame task on '{t.Owner.name}' ({t.Owner.GetType().Name}) failed: {e}");
            End(t);
            return;
        }
        if (!t.IsRunning) return; // stopped itself during its step
        Wait(t, yielded);
    }

    void Wait(FrameTask t, object? yielded)
    {
        t.minFrame = Time.FrameCount + 1;
        t.operation = null;
        t.custom = null;
        switch (yielded)
        {
            case null or WaitForNextFrame:
                t.waitKind = FrameTask.WaitKind.NextFrame;
                break;
            case WaitForSeconds w:
                t.waitKind = FrameTask.WaitKind.GameTime;
                t.wakeAt = Time.GameTime + w.Seconds;
                break;
            case WaitForSecondsRealtime w:
                t.waitKind = FrameTask.WaitKind.RealTime;
                t.wakeAt = Time.UnscaledTime + w.Seconds;
                break;
            case FrameTask other:
                WaitForTask(t, other);
                break;
            case IEnumerator nested:
                WaitForTask(t, Start(t.Owner, nested));
                break;
            case AsyncOperation op:
                t.waitKind = FrameTask.WaitKind.Operation;
                t.operation = op;
                break;
            case CustomWait c:
                t.waitKind = FrameTask.WaitKind.Custom;
                t.custom = c;
                break;
            default:
                t.waitKind = FrameTask.WaitKind.NextFrame;
                break;
        }
    }

    void WaitForTask(FrameTask t, FrameTask other)
    {
        if (!other.IsRunning)
        {
            // An ended task is waited for until the next frame, like any other finished wait.
            t.waitKind = other.WasStopped ? FrameTask.WaitKind.Task : FrameTask.WaitKind.NextFrame;
            return;
        }
        t.waitKind = FrameTask.WaitKind.Task;
        (other.waiters ??= new List<FrameTask>(1)).Add(t);
    }

    void End(FrameTask t)
    {
        t.IsRunning = false;
        hasEnded = true;
        var waiters = t.waiters;
        t.waiters = null;
        if (waiters == null) return;
        foreach (var w in waiters)
            if (w.IsRunning) Step(w);
    }

    void Compact()
    {
        if (!hasEnded) return;
        hasEnded = false;
        running.RemoveAll(static t => !t.IsRunning);
    }
}
