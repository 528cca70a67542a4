using System.Diagnostics;

namespace Engine.Backends.Window;

/// <summary>
/// Real time from a <see cref="Stopwatch"/>. <see cref="EndFrame"/> paces frames to a target
/// length: it sleeps for most of the remaining time and spins for the last moment, because a
/// sleep can overshoot by a millisecond or more. A frame that ran late does not make the next
/// ones hurry: after falling more than one frame behind the schedule restarts from now. With a
/// <c>whileWaiting</c> action the sleep is cut into slices of about a millisecond and the action
/// runs after each (the window reads the system's events then).
/// </summary>
public sealed class WallClock(Action? whileWaiting = null) : IClock
{
    /// <summary>Below this many seconds left, spin instead of sleeping.</summary>
    const double SpinSeconds = 0.002;

    /// <summary>Longest sleep between two runs of the waiting action.</summary>
    const double SliceSeconds = 0.001;

    readonly Stopwatch watch = Stopwatch.StartNew();
    double deadline; // seconds: the scheduled end of the previous frame

    public double Now => watch.Elapsed.TotalSeconds;

    public void EndFrame(double targetFrameSeconds)
    {
        double now = Now;
        if (!(targetFrameSeconds > 0))
        {
            deadline = now;
            return;
        }
        double next = deadline + targetFrameSeconds;
        if (next < now - targetFrameSeconds) next = now; // far behind: restart the schedule
        for (double left = next - Now; left > 0; left = next - Now)
        {
            if (left > SpinSeconds)
            {
                Thread.Sleep(TimeSpan.FromSeconds(whileWaiting == null ? left - SpinSeconds : Math.Min(left - SpinSeconds, SliceSeconds)));
                whileWaiting?.Invoke();
            }
            else Thread.SpinWait(64);
        }
        deadline = next;
    }
}
