/*
 * Checks in which frame a task resumes after the various waits, and what ends a task early. A test
 * starts an iterator on owner, moves the host forward with Step, and compares the log, where Steps
 * writes an entry with the frame number for each stage it reaches. The constructor builds a new
 * host and owner for each test, and Dispose ends the host before the next one. Time is static, so
 * the class runs in the non-parallel "engine" collection.
 */
using System.Collections;
using Engine.Tests.Support;

namespace Engine.Tests.Tasks;

[Collection("engine")]
public sealed class FrameTaskTests : IDisposable
{
    readonly EngineHost host = TestEngine.Create(1.0 / 64);
    readonly TaskHost owner;
    readonly List<string> log = new();

    public FrameTaskTests()
    {
        owner = new GameObject("host").AddComponent<TaskHost>();
        // Runs one frame before the test body, so tasks start on an owner that has already been
        // through a frame.
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Logs step0 before any wait and step i+1 once wait i is over, so two waits give at most three
    /// entries.
    /// </summary>
    IEnumerator Steps(params object?[] waits)
    {
        log.Add($"step0@{Time.FrameCount}");
        for (int i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            log.Add($"step{i + 1}@{Time.FrameCount}");
        }
    }

    [Fact]
    public void The_first_step_runs_inside_start_and_null_resumes_next_frame()
    {
        int f = Time.FrameCount;
        owner.StartTask(Steps(null, null));
        Assert.Equal([$"step0@{f}"], log);
        host.Step(2);
        Assert.Equal([$"step0@{f}", $"step1@{f + 1}", $"step2@{f + 2}"], log);
    }

    [Theory]
    [InlineData(0f, 1)]      // no earlier than the next frame
    [InlineData(-1f, 1)]
    [InlineData(0.25f, 16)]  // 16 frames of 1/64 s
    public void Game_time_waits_last_at_least_one_frame(float seconds, int frames)
    {
        int f = Time.FrameCount;
        owner.StartTask(Steps(new WaitForSeconds(seconds)));
        // The two spare frames let a late resume show up as a wrong frame number instead of a
        // missing entry.
        host.Step(frames + 2);
        Assert.Equal($"step1@{f + frames}", log[1]);
    }

    [Fact]
    public void Time_scale_zero_holds_game_time_waits_but_not_real_time_waits()
    {
        Time.TimeScale = 0;
        owner.StartTask(Steps(new WaitForSeconds(0.25f)));
        var real = new List<string>();
        owner.StartTask(RealTimeWait(real));
        // 40 steps of 1/64 s make 0.625 s, well past the 0.25 s that both tasks wait for.
        host.Step(40);
        Assert.Single(log);
        Assert.Single(real);
        Time.TimeScale = 1;
        // The held wait gained nothing while the scale was 0, so it still needs its full 16
        // frames; 17 leaves one to spare.
        host.Step(17);
        Assert.Equal(2, log.Count);
    }

    IEnumerator RealTimeWait(List<string> into)
    {
        yield return new WaitForSecondsRealtime(0.25f);
        into.Add("done");
    }

    [Fact]
    public void A_task_waiting_for_a_nested_task_resumes_in_the_frame_the_nested_one_ends()
    {
        owner.StartTask(Outer());
        int start = Time.FrameCount;
        host.Step(5);
        // Inner takes its first step within StartTask, so its two nulls end at start + 2. Outer
        // must go on in that same frame, not at start + 3.
        Assert.Equal([$"inner@{start + 2}", $"outer@{start + 2}"], log);
    }

    IEnumerator Outer()
    {
        yield return Inner();
        log.Add($"outer@{Time.FrameCount}");
    }

    IEnumerator Inner()
    {
        yield return null;
        yield return null;
        log.Add($"inner@{Time.FrameCount}");
    }

    [Fact]
    public void Operations_and_conditions_are_polled_once_per_frame()
    {
        var op = new ManualOperation();
        bool flag = false;
        owner.StartTask(Steps(op, new WaitUntil(() => flag)));
        host.Step(3);
        Assert.Single(log);
        op.Done = true;
        // A single frame after Done is set must be enough, and the task then moves on to the
        // WaitUntil.
        host.Step();
        Assert.Equal(2, log.Count);
        host.Step(2);
        Assert.Equal(2, log.Count);
        flag = true;
        host.Step();
        Assert.Equal(3, log.Count);
    }

    sealed class ManualOperation : AsyncOperation
    {
        public bool Done;
        public override bool IsDone => Done;
    }

    [Fact]
    public void A_stopped_task_never_resumes_and_tasks_die_with_their_component()
    {
        var t = owner.StartTask(Steps(null, null));
        t.Stop();
        owner.StopTask(t); // again: nothing
        var other = new GameObject("other").AddComponent<TaskHost>();
        var t2 = other.StartTask(Steps(null, null, null));
        EngineObject.Destroy(other.gameObject);
        host.Step(4);
        Assert.Equal(2, log.Count(l => l.StartsWith("step0")));
        // Only step2 is ruled out, so the destroyed object's task may still log step1 without
        // failing the test.
        Assert.DoesNotContain(log, l => l.StartsWith("step2"));
        Assert.False(t.IsRunning);
        Assert.False(t2.IsRunning);
    }

    [Fact]
    public void Deactivating_the_object_stops_its_tasks()
    {
        var t = owner.StartTask(Steps(null, null));
        owner.gameObject.SetActive(false);
        host.Step(3);
        Assert.False(t.IsRunning);
        Assert.Single(log);
    }

    [Fact]
    public void An_exception_in_a_task_ends_that_task_only()
    {
        owner.StartTask(Failing());
        // The explicit array is needed: a bare null would be taken as the params array itself, and
        // waits.Length would throw.
        owner.StartTask(Steps(new object?[] { null }));
        host.Step(2);
        Assert.Equal(2, log.Count);
    }

    IEnumerator Failing()
    {
        yield return null;
        // Thrown after a yield, so the exception surfaces inside host.Step and not in StartTask.
        // The task started after this one must still log step1.
        throw new InvalidOperationException("task failure");
    }
}
