using Engine.Backends.Window;

namespace Engine.Tests.Backends;

public class WallClockTests
{
    [Fact]
    public void PacingNeverEndsAFrameBeforeItsTarget()
    {
        // A lower bound only: a sleep may overshoot, it must never cut a frame short.
        // The first frame started when the clock did.
        var clock = new WallClock();
        for (int i = 0; i < 3; i++) clock.EndFrame(0.01);
        Assert.True(clock.Now >= 0.03, $"three 10 ms frames ended after {clock.Now:0.0000} s");
    }

    [Fact]
    public void NowOnlyMovesForward()
    {
        var clock = new WallClock();
        double previous = clock.Now;
        for (int i = 0; i < 1000; i++)
        {
            clock.EndFrame(0);
            double now = clock.Now;
            Assert.True(now >= previous);
            previous = now;
        }
    }
}
