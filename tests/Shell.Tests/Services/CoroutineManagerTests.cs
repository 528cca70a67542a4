/*
 * Exercises delayed calls, coroutines and pause handlers on a headless engine whose frames last
 * exactly 1/64 s, so a delay in seconds becomes a known number of frames. The constructor builds
 * the harness, the engine and one object carrying `CoroutineManager`, then steps a frame before a
 * test registers work through the static methods. Tests then move time on with `host.Step` and
 * compare frame numbers or lists of calls.
 */
using System.Collections;
using Engine;
using Shell.Tests.Support;

namespace Shell.Tests.Services;

/// <summary>The task host on its own: an object with only a CoroutineManager.</summary>
[Collection("shell")]
public sealed class CoroutineManagerTests : IDisposable
{
    readonly ShellHarness shell = new();
    readonly EngineHost host;

    public CoroutineManagerTests()
    {
        host = new EngineHost(new EngineOptions { Backend = new Engine.Backends.Headless.HeadlessBackend(1.0 / 64) });
        new GameObject("host", typeof(CoroutineManager));
        host.Step();
    }

    public void Dispose()
    {
        host.Dispose();
        shell.Dispose();
    }

    [Fact]
    public void CallLater_runs_on_the_next_frame_never_inside_the_call()
    {
        var calledAt = new List<int>();
        int frame = Time.FrameCount;
        CoroutineManager.CallLater(() => calledAt.Add(Time.FrameCount));
        Assert.Empty(calledAt);
        // One frame is enough for the call; the two extra ones would put a second entry in the
        // list if it repeated.
        host.Step(3);
        Assert.Equal([frame + 1], calledAt);
    }

    /// <summary>
    /// At 64 frames a second, 0.5 s is 32 frames. Zero and negative delays both come out at one
    /// frame.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(-2f, 1)]
    [InlineData(0.5f, 32)]
    public void SetTimeout_fires_after_game_time_and_no_earlier_than_the_next_frame(float delay, int frames)
    {
        int frame = Time.FrameCount, fired = -1;
        CoroutineManager.SetTimeout(delay, () => fired = Time.FrameCount);
        // The three spare frames expose a repeated call too, since it would overwrite `fired` with
        // a later frame number.
        host.Step(frames + 3);
        Assert.Equal(frame + frames, fired);
    }

    [Fact]
    public void A_time_scale_of_zero_holds_a_timeout_until_game_time_moves_on()
    {
        bool fired = false;
        CoroutineManager.SetTimeout(0.25f, () => fired = true);
        Time.TimeScale = 0;
        host.Step(100);
        Assert.False(fired);
        Time.TimeScale = 1;
        // 0.25 s is 16 frames, so 17 leaves one to spare. The 100 frames at scale zero must have
        // counted for nothing.
        host.Step(17);
        Assert.True(fired);
    }

    [Fact]
    public void ClearTimeout_before_the_call_prevents_it_and_after_it_does_nothing()
    {
        int a = 0, b = 0;
        var ta = CoroutineManager.SetTimeout(0.1f, () => a++);
        var tb = CoroutineManager.SetTimeout(0.01f, () => b++);
        CoroutineManager.ClearTimeout(ta);
        // Uncleared, both would fire within 20 frames: 0.1 s is 6.4 frames and 0.01 s is less than
        // one. So `a` stays 0 only because of the clear.
        host.Step(20);
        CoroutineManager.ClearTimeout(tb);
        CoroutineManager.ClearTimeout(null);
        host.Step(5);
        Assert.Equal((0, 1), (a, b));
    }

    [Fact]
    public void A_removed_coroutine_never_resumes()
    {
        int steps = 0;
        var t = CoroutineManager.AddCoroutine(Counting(() => steps++));
        Assert.Equal(1, steps); // the first step runs inside the call
        // This frame brings the count from 1 to 2, where it must stay for the five frames after
        // the removal.
        host.Step();
        CoroutineManager.RemoveCoroutine(t);
        host.Step(5);
        Assert.Equal(2, steps);
    }

    /// <summary>
    /// Has no end of its own, so a count that stops can only be due to the removal.
    /// </summary>
    static IEnumerator Counting(Action step)
    {
        while (true)
        {
            step();
            yield return null;
        }
    }

    [Fact]
    public void Pause_handlers_get_true_then_false_and_a_double_registration_is_removed_once()
    {
        var seen = new List<string>();
        ResLoadedHandler h = o => seen.Add($"h:{o}");
        // Two registrations of one delegate are two entries: each change calls it twice, and one
        // removal leaves one call.
        CoroutineManager.AddApplicationPauseHandler(h);
        CoroutineManager.AddApplicationPauseHandler(h);
        SendToBackground(true);
        SendToBackground(false);
        Assert.Equal(["h:True", "h:True", "h:False", "h:False"], seen);

        seen.Clear();
        CoroutineManager.RemoveApplicationPauseHandler(h);
        SendToBackground(true);
        Assert.Equal(["h:True"], seen);
    }

    [Fact]
    public void A_handler_added_during_a_dispatch_is_called_in_that_dispatch()
    {
        var seen = new List<string>();
        ResLoadedHandler late = o => seen.Add("late");
        // The count check adds `late` once only. For `late` to appear, the dispatch has to reach
        // entries appended while it runs; looping over a copy taken beforehand would give just
        // "first".
        CoroutineManager.AddApplicationPauseHandler(o => { seen.Add("first"); if (seen.Count == 1) CoroutineManager.AddApplicationPauseHandler(late); });
        SendToBackground(true);
        Assert.Equal(["first", "late"], seen);
    }

    [Fact]
    public void Every_pause_handler_runs_when_an_earlier_one_throws_and_the_failure_is_logged()
    {
        var seen = new List<string>();
        CoroutineManager.AddApplicationPauseHandler(o => seen.Add("first"));
        // Sits between two good handlers, so the third entry shows that the dispatch went on past
        // the exception, in both directions of the change.
        CoroutineManager.AddApplicationPauseHandler(o => throw new InvalidOperationException("pause handler fault"));
        CoroutineManager.AddApplicationPauseHandler(o => seen.Add($"third:{o}"));
        SendToBackground(true);
        SendToBackground(false);
        Assert.Equal(["first", "third:True", "first", "third:False"], seen);
        Assert.True(shell.Logged(LogLevel.Error, "pause handler fault"));
    }

    [Fact]
    public void A_null_callback_fails_only_its_own_task_when_it_would_be_called()
    {
        bool other = false;
        // Registering null is accepted; the failure comes on the frame that runs the task, is
        // logged there, and leaves the task queued after it unharmed.
        CoroutineManager.CallLater(null!);
        CoroutineManager.CallLater(() => other = true);
        host.Step(2);
        Assert.True(other);
        Assert.True(shell.Logged(LogLevel.Error, "frame task"));
    }

    /// <summary>
    /// Changes the headless window's flag and runs a frame, so the engine has handled the change
    /// before the test looks at its list.
    /// </summary>
    void SendToBackground(bool background)
    {
        ((Engine.Backends.Headless.HeadlessBackend)host.Backend).HeadlessWindow.IsInBackground = background;
        host.Step();
    }
}
