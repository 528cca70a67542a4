namespace Engine.Backends.Headless;

/// <summary>An exact clock: every frame lasts <see cref="Step"/> seconds, whatever the machine does.</summary>
public sealed class HeadlessClock(double step = 1.0 / 60.0) : IClock
{
    long frames;

    /// <summary>Seconds per frame.</summary>
    public double Step { get; set; } = step > 0 ? step : throw new ArgumentOutOfRangeException(nameof(step));

    double elapsed;

    public double Now => elapsed;

    public void EndFrame(double targetFrameSeconds)
    {
        frames++;
        elapsed += Step;
    }

    /// <summary>Frames ended so far.</summary>
    public long Frames => frames;
}
