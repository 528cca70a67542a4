/*
 * Runs `GameReviewManager.Show` from its first log line to the end of the dialog, with a
 * `CoroutineManager` object on a headless engine to carry its task from frame to frame. Tests
 * steer the outcome through `review.Options`, set before `Show`, or by answering
 * `review.OpenDialog`. They judge it by three records: the `callbacks` counter, the shell's log
 * lines and the journal of review calls. The callback signals failure only; a prompt that succeeds
 * leaves the counter at 0.
 */
using Engine;
using Platform.Journal;
using Platform.Review;
using Shell.Tests.Support;

namespace Shell.Tests.Services;

/// <summary>The review prompt's task against the review-service stand-in, on the headless clock.</summary>
[Collection("shell")]
public sealed partial class GameReviewManagerTests : IDisposable
{
    readonly ShellHarness shell = new();
    readonly EngineHost host;
    readonly ReviewStandIn review;
    /// <summary>
    /// A count rather than a flag, so that a callback run twice for one failure is noticed.
    /// </summary>
    int callbacks;

    public GameReviewManagerTests()
    {
        host = new EngineHost(new EngineOptions { Backend = new Engine.Backends.Headless.HeadlessBackend(1.0 / 64) });
        new GameObject("host", typeof(CoroutineManager));
        host.Step();
        review = new ReviewStandIn(null, shell.Journal);
        PlatformServices.Review = review;
    }

    public void Dispose()
    {
        host.Dispose();
        shell.Dispose();
    }

    void Callback() => callbacks++;

    List<string> ReviewCalls() => shell.Journal.EntriesOf(SdkNames.Review).Select(e => e.Call).ToList();

    /// <summary>The shell's own log lines of a level, without the engine's ("TEXT: ...", "APP: ...").</summary>
    List<string> Logged(LogLevel level) =>
        shell.LogLines.Where(l => l.Level == level && !EngineLine().IsMatch(l.Text)).Select(l => l.Text).ToList();

    /// <summary>
    /// Matches capitals, a colon and a space at the start of a line. The review lines pass the
    /// filter: "OpenAndroidReview Start!" has small letters after the first, and "INTERNAL_ERROR"
    /// has no colon.
    /// </summary>
    [System.Text.RegularExpressions.GeneratedRegex("^[A-Z]+: ")]
    private static partial System.Text.RegularExpressions.Regex EngineLine();

    /// <summary>
    /// The limit is 1920 frames, or 30 s of game time, after which the result is false.
    /// </summary>
    bool StepUntil(Func<bool> condition) => host.StepUntil(condition, maxFrames: 64 * 30);

    [Theory]
    [InlineData("rated")]
    [InlineData("not_now")]
    public void A_successful_prompt_logs_start_and_end_and_calls_nothing(string answer)
    {
        GameReviewManager.Show(Callback);
        // No frame has run since `Show`, so the start line is written inside the call.
        Assert.Equal(["OpenAndroidReview Start!"], Logged(LogLevel.Info));
        Assert.True(StepUntil(() => review.OpenDialog != null));
        Assert.Equal(["create_manager", "request_review_flow", "request_review_flow_done", "launch_review_flow", "review_dialog_shown"], ReviewCalls());

        // Keeps the dialog open for 320 frames, to show that the end line depends on the answer
        // and not on time passing.
        host.Step(64 * 5); // the launch waits for the person
        Assert.DoesNotContain("OpenAndroidReview End!", Logged(LogLevel.Info));
        if (answer == "rated")
        {
            review.OpenDialog!.Rate(4);
            review.OpenDialog.Submit();
        }
        else
        {
            review.OpenDialog!.NotNow();
        }
        // Gives the task frames in which to notice the closed dialog and log its end.
        host.Step(2);

        Assert.Equal(["OpenAndroidReview Start!", "OpenAndroidReview End!"], Logged(LogLevel.Info));
        Assert.Empty(Logged(LogLevel.Error));
        Assert.Equal(0, callbacks);
        var closed = shell.Journal.EntriesOf(SdkNames.Review).Single(e => e.Call == "review_dialog_closed");
        Assert.Equal(answer, closed.GetString("answer"));
        // Declining is journaled with zero stars, so the field is present for both answers.
        Assert.Equal(answer == "rated" ? 4 : 0, closed.GetInt64("stars"));
        Assert.Null(GameObject.Find("ReviewDialog"));
    }

    [Theory]
    [InlineData(ReviewErrorCode.STORE_NOT_FOUND)]
    [InlineData(ReviewErrorCode.INVALID_REQUEST)]
    [InlineData(ReviewErrorCode.INTERNAL_ERROR)]
    public void A_failing_request_logs_the_codes_name_calls_the_callback_and_launches_nothing(ReviewErrorCode code)
    {
        review.Options = new ReviewOptions { RequestError = code };
        GameReviewManager.Show(Callback);
        Assert.True(StepUntil(() => callbacks > 0));
        // Ten more frames give a second callback or a stray launch the chance to show up.
        host.Step(10);

        // A failed request is logged at info level with the name of the code, and the end line is
        // missing.
        Assert.Equal(["OpenAndroidReview Start!", "requestFlowOperation Error:" + code], Logged(LogLevel.Info));
        Assert.Equal(1, callbacks);
        Assert.DoesNotContain("launch_review_flow", ReviewCalls());
        Assert.Null(review.OpenDialog);
    }

    [Fact]
    public void A_failing_launch_logs_the_error_and_calls_the_callback()
    {
        review.Options = new ReviewOptions { LaunchError = ReviewErrorCode.INTERNAL_ERROR };
        GameReviewManager.Show(Callback);
        Assert.True(StepUntil(() => callbacks > 0));
        host.Step(10);

        Assert.Equal(["OpenAndroidReview Start!"], Logged(LogLevel.Info));
        // Unlike a failed request, a failed launch is logged at error level, as the bare name of
        // the code.
        Assert.Equal(["INTERNAL_ERROR"], Logged(LogLevel.Error));
        Assert.Equal(1, callbacks);
        Assert.Null(review.OpenDialog);
    }

    [Fact]
    public void An_empty_callback_is_fine_on_failure_and_on_success()
    {
        review.Options = new ReviewOptions { RequestError = ReviewErrorCode.STORE_NOT_FOUND };
        GameReviewManager.Show(null);
        // Swapped in with no frame in between, yet the first prompt still reports STORE_NOT_FOUND,
        // so its request took the earlier options inside `Show`. The dialog of the second closes
        // by itself after a second, as nobody answers it here.
        review.Options = new ReviewOptions { AutoCloseSeconds = 1 };
        GameReviewManager.Show(null);
        Assert.True(StepUntil(() => Logged(LogLevel.Info).Contains("OpenAndroidReview End!")));

        Assert.Contains("requestFlowOperation Error:STORE_NOT_FOUND", Logged(LogLevel.Info));
        Assert.Empty(Logged(LogLevel.Error));
    }

    [Fact]
    public void Two_prompts_at_once_each_run_their_own_task_and_only_one_dialog_shows()
    {
        GameReviewManager.Show(Callback);
        GameReviewManager.Show(Callback);
        // One task finishes while the dialog is still open: its launch found a dialog showing and
        // completed without one.
        Assert.True(StepUntil(() => Logged(LogLevel.Info).Count(l => l == "OpenAndroidReview End!") == 1));
        Assert.NotNull(review.OpenDialog);
        Assert.Single(GameObject.FindObjectsOfType<ReviewDialog>());

        // The answer lets the other task finish, which brings the end lines to two.
        review.OpenDialog!.NotNow();
        host.Step(2);
        Assert.Equal(2, Logged(LogLevel.Info).Count(l => l == "OpenAndroidReview Start!"));
        Assert.Equal(2, Logged(LogLevel.Info).Count(l => l == "OpenAndroidReview End!"));
        Assert.Equal(0, callbacks);
        var launches = shell.Journal.EntriesOf(SdkNames.Review).Where(e => e.Call == "launch_review_flow_done").ToList();
        // Completion order: the launch that showed nothing is done first, the one with the dialog
        // only after the answer.
        Assert.Equal([false, true], launches.Select(e => e.GetBoolean("shown")));
        // Each `Show` creates a manager of its own, numbered 1 and 2 in the journal.
        Assert.Equal([1L, 2L], shell.Journal.EntriesOf(SdkNames.Review).Where(e => e.Call == "create_manager").Select(e => e.GetInt64("manager")));
    }
}
