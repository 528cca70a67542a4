namespace Engine.Backends.Headless;

/// <summary>
/// An exact clock: every frame lasts <see cref="Step"/> seconds, whatever the machine does. With
/// <see cref="PaceToRealTime"/> the loop also waits until real time has caught up with the clock,
/// so that work done in real time (file reads, network) sees as many frames as on a device.
/// </summary>
public sealed class HeadlessClock(double step = 1.0 / 60.0) : IClock
{
    long frames;
    readonly System.Diagnostics.Stopwatch real = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>Sleep at the end of each frame until real time reaches the clock.</summary>
    public bool PaceToRealTime { get; set; }

    /// <summary>Seconds per frame.</summary>
    public double Step { get; set; } = step > 0 ? step : throw new ArgumentOutOfRangeException(nameof(step));

    double elapsed;

    public double Now => elapsed;

    public void EndFrame(double targetFrameSeconds)
    {
        frames++;
        elapsed = frames * Step;
        if (!PaceToRealTime) return;
        double ahead = elapsed - real.Elapsed.TotalSeconds;
        if (ahead > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(ahead));
    }

    /// <summary>Frames ended so far.</summary>
    public long Frames => frames;
}
