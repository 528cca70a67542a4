using System.Collections;

namespace Engine;

/// <summary>
/// The handle of a running frame task: an iterator that the engine steps across frames. Each
/// yielded value says what the task waits for: null or <see cref="WaitForNextFrame"/> (the next
/// frame), <see cref="WaitForSeconds"/> (game time), <see cref="WaitForSecondsRealtime"/> (real
/// time), another <see cref="FrameTask"/> or a nested iterator (until it ends), an
/// <see cref="AsyncOperation"/> (until it is done), or a <see cref="CustomWait"/>.
/// </summary>
public sealed class FrameTask
{
    internal enum WaitKind : byte { NextFrame, GameTime, RealTime, Task, Operation, Custom }

    internal readonly IEnumerator routine;
    internal WaitKind waitKind;
    internal int minFrame;          // earliest frame on which the task may resume
    internal double wakeAt;         // seconds of game or real time, for the timed waits
    internal AsyncOperation? operation;
    internal CustomWait? custom;
    internal List<FrameTask>? waiters; // tasks that wait for this one to end

    internal FrameTask(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        this.routine = routine;
    }

    /// <summary>The behaviour the task runs on.</summary>
    public Behaviour Owner { get; }

    /// <summary>True while the task has neither ended nor been stopped.</summary>
    public bool IsRunning { get; internal set; } = true;

    /// <summary>True when the task was stopped before it ended.</summary>
    public bool WasStopped { get; internal set; }

    /// <summary>Stops the task; it never resumes. Ending an ended task does nothing.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        WasStopped = true;
        World.Current.Tasks.OnStopped(this);
    }
}
