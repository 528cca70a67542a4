using Engine;

namespace Platform.Tests.Support;

/// <summary>
/// Steps the engine's frame counter and game time the way the frame loop does, and runs the
/// main-thread queue at the start of each frame. Construct it at the start of a test: it lets what
/// earlier tests left queued run out (a pending start polls once per frame until its frame comes)
/// and puts the clock back to frame 0.
/// </summary>
sealed class FakeFrames
{
    public FakeFrames()
    {
        for (int i = 0; i < 10_000 && MainThread.PendingCount > 0; i++)
        {
            Time.FrameCount++;
            Time.GameTime += 1;
            MainThread.RunPending();
        }
        Time.Reset(null);
    }

    /// <summary>Seconds of game time per frame.</summary>
    public double Step { get; init; } = 1.0 / 60;

    /// <summary>Starts <paramref name="count"/> frames: advance the counter and time, then run the queue.</summary>
    public void Advance(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            Time.FrameCount++;
            Time.GameTime += Step;
            MainThread.RunPending();
        }
    }
}
