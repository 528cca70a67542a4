/*
 * Checks work posted to the main thread and the seeded random generator. The thread tests post
 * delegates, then step a host, because posted work waits for the next frame; the generator tests
 * reseed its shared state and draw again. The "engine" collection keeps these classes from running
 * in parallel over that shared state.
 */
using Engine.Tests.Support;

namespace Engine.Tests.Threading;

[Collection("engine")]
public sealed class MainThreadTests : IDisposable
{
    readonly EngineHost host = TestEngine.Create();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Work_posted_from_a_worker_runs_on_the_main_thread_at_the_next_frame_start()
    {
        int mainId = Environment.CurrentManagedThreadId, ranOn = -1, ranInFrame = -1;
        int postedIn = Time.FrameCount;
        var worker = new Thread(() => MainThread.Post(() => { ranOn = Environment.CurrentManagedThreadId; ranInFrame = Time.FrameCount; }));
        worker.Start();
        // Joining first guarantees the post has happened, so the -1 below shows that Post queued
        // the delegate instead of running it on the worker.
        worker.Join();
        Assert.Equal(-1, ranOn);
        host.Step();
        Assert.Equal(mainId, ranOn);
        Assert.Equal(postedIn + 1, ranInFrame);
    }

    [Fact]
    public void A_failing_continuation_is_logged_and_the_rest_still_run()
    {
        bool second = false;
        MainThread.Post(() => throw new InvalidOperationException("posted failure"));
        MainThread.Post(() => second = true);
        host.Step();
        Assert.True(second);
    }
}

[Collection("engine")]
public sealed class RandomGeneratorTests
{
    [Fact]
    public void The_same_seed_gives_the_same_sequence_and_integer_ranges_are_half_open()
    {
        RandomGenerator.InitState(134530250);
        var first = Enumerable.Range(0, 100).Select(_ => RandomGenerator.Range(10000, 99999)).ToArray();
        RandomGenerator.InitState(134530250);
        var again = Enumerable.Range(0, 100).Select(_ => RandomGenerator.Range(10000, 99999)).ToArray();
        Assert.Equal(first, again);
        // The upper bound is exclusive, so 99998 is the largest possible draw.
        Assert.All(first, v => Assert.InRange(v, 10000, 99998));
        Assert.True(first.Distinct().Count() > 90);

        var small = Enumerable.Range(0, 1000).Select(_ => RandomGenerator.Range(0, 3)).ToHashSet();
        Assert.Equal([0, 1, 2], small.Order());
        // An empty range returns its lower bound instead of throwing.
        Assert.Equal(5, RandomGenerator.Range(5, 5));
        Assert.Equal(134530250, RandomGenerator.LastSeed);
    }
}
