using Engine;
using Platform.Journal;
using Platform.Social;
using Platform.Tests.Support;

namespace Platform.Tests.Social;

[Collection(EngineStateCollection.Name)]
public sealed class SocialStandInTests
{
    readonly EventJournal journal = new();

    [Theory]
    [InlineData(1, 0.0, 1)]    // default: the frame after Initialize
    [InlineData(3, 0.0, 3)]
    [InlineData(1, 0.5, 4)]    // 0.5 s at 0.125 s per frame
    [InlineData(0, 0.0, 0)]    // no delay: the next run of the queue, still not inside Initialize
    public void The_start_completes_on_a_later_run_of_the_main_thread_queue(int delayFrames, double delaySeconds, int expectedFrame)
    {
        // 0.125 is exact in binary, so four frames add up to exactly 0.5 s and the third row
        // completes on frame 4 without rounding trouble. Its frame delay of 1 has passed by then,
        // so the longer delay decides.
        var frames = new FakeFrames { Step = 0.125 };
        var sdk = new SocialStandIn(journal) { InitDelayFrames = delayFrames, InitDelaySeconds = delaySeconds };
        var completedAtFrames = new List<int>();

        sdk.Initialize(() => completedAtFrames.Add(Time.FrameCount));

        Assert.Empty(completedAtFrames);           // never inline
        Assert.False(sdk.IsInitialized);
        // Advance(0) does nothing, so the queue is run by hand here while the counter still stands
        // at frame 0.
        if (expectedFrame == 0) MainThread.RunPending();
        frames.Advance(expectedFrame);
        Assert.Equal([expectedFrame], completedAtFrames);
        Assert.True(sdk.IsInitialized);

        frames.Advance(5);
        Assert.Single(completedAtFrames);          // exactly once

        var entries = journal.EntriesOf(SdkNames.Social);
        Assert.Equal(["initialize", "initialized"], entries.Select(e => e.Call));
        // The start is journalled on the frame of the call and its completion on the frame when
        // the callback ran.
        Assert.Equal([0, expectedFrame], entries.Select(e => e.Frame));
    }

    [Fact]
    public void The_callback_is_not_run_before_its_frame_even_when_the_queue_runs_several_times()
    {
        // Built only for its constructor, which empties the queue and sets the clock to frame 0.
        new FakeFrames();
        var sdk = new SocialStandIn(journal) { InitDelayFrames = 2 };
        bool completed = false;
        sdk.Initialize(() => completed = true);

        // The delay counts frames, not runs of the queue: the counter stays at 0, so five runs
        // bring a two-frame delay no closer.
        for (int i = 0; i < 5; i++) MainThread.RunPending(); // same frame: nothing may happen
        Assert.False(completed);
    }

    [Fact]
    public void App_events_are_journalled_with_value_and_parameters()
    {
        var frames = new FakeFrames();
        var sdk = new SocialStandIn(journal);
        sdk.Initialize(() =>
        {
            sdk.ActivateApp();
            sdk.LogAppEvent(sdk.TutorialCompletedEventName, null, new Dictionary<string, object>
            {
                [sdk.ContentIdParameter] = "tutorial_step_3",
                [sdk.DescriptionParameter] = "First step in the tutorial, clicking the first button!",
                [sdk.SuccessParameter] = "2",
            });
        });
        // One frame is the default delay, so this runs the callback with its two calls; the next
        // event is logged from outside it.
        frames.Advance();
        sdk.LogAppEvent("level_done", 2.5f, new Dictionary<string, object> { ["level"] = 7 });

        var entries = journal.EntriesOf(SdkNames.Social);
        // "initialized" comes before the calls made in the callback, so completion is journalled
        // before the callback runs.
        Assert.Equal(["initialize", "initialized", "activate_app", "log_app_event", "log_app_event"], entries.Select(e => e.Call));

        var tutorial = entries[3];
        Assert.Equal("social_tutorial_completed", tutorial.GetString("event"));
        // A missing value is written as a JSON null, so the field is there for every event.
        Assert.Equal(System.Text.Json.JsonValueKind.Null, tutorial["value_to_sum"].ValueKind);
        var parameters = tutorial["parameters"];
        Assert.Equal("tutorial_step_3", parameters.GetProperty("social_content_id").GetString());
        Assert.Equal("First step in the tutorial, clicking the first button!", parameters.GetProperty("social_description").GetString());
        Assert.Equal("2", parameters.GetProperty("social_success").GetString());

        Assert.Equal(2.5, entries[4].GetDouble("value_to_sum"));
        Assert.Equal(7, entries[4]["parameters"].GetProperty("level").GetInt32());
    }

    [Fact]
    public void The_sdk_constants_are_its_own_and_distinct()
    {
        var sdk = new SocialStandIn(journal);
        string[] constants = [sdk.TutorialCompletedEventName, sdk.ContentIdParameter, sdk.DescriptionParameter, sdk.SuccessParameter];
        Assert.All(constants, c => Assert.StartsWith("social_", c));
        Assert.Equal(constants.Length, constants.Distinct().Count());
    }

    [Fact]
    public void Activation_and_events_before_the_start_has_completed_are_warned_about()
    {
        new FakeFrames();
        using var log = new LogCapture();
        var sdk = new SocialStandIn(journal);
        sdk.Initialize(() => { });

        sdk.ActivateApp();
        sdk.LogAppEvent("early", null, new Dictionary<string, object>());

        // One warning for the activation and one for the event; the filter ignores other warnings
        // that may be logged.
        Assert.Equal(2, log.Warnings.Count(w => w.StartsWith("SOCIAL:") && w.Contains("before initialize")));
        // The early calls are warned about but still journalled: the start, the activation and the
        // event make three. The queue never runs, so there is no completion entry.
        Assert.Equal(3, journal.Entries.Count);
    }

    [Theory]
    [InlineData(-1, 0.0)]
    [InlineData(0, -0.1)]
    public void Negative_delays_are_refused(int frames, double seconds)
    {
        // Each row makes just one delay negative, so each check is tested alone; zero itself is
        // allowed. The exception comes from the object initializer, before Initialize could be
        // called.
        Assert.Throws<ArgumentOutOfRangeException>(() => new SocialStandIn(journal) { InitDelayFrames = frames, InitDelaySeconds = seconds });
    }
}
