namespace Engine.Backends;

/// <summary>A source of real time for the frame loop.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Now { get; }

    /// <summary>Called by the frame loop at the end of a frame. A headless clock advances by its
    /// fixed step here; a wall clock sleeps until the frame's target end (0 = do not pace).</summary>
    void EndFrame(double targetFrameSeconds);
}
