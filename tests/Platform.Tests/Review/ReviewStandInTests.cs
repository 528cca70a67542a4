/*
 * Runs the review flow in a UI scene whose frames are stepped by hand, each 1/64 s long. A
 * manager's request yields a ReviewInfo, launching with that opens the dialog, and the launch is
 * done only once the dialog has closed. Results arrive as frames are stepped, so tests poll IsDone
 * through StepUntil before reading an error or result. The outcome is checked on the operations,
 * in the journal and, for the stars, in the pixels of the software renderer.
 */
using Engine;
using Engine.Backends.Software;
using Platform.Journal;
using Platform.Review;
using Platform.Tests.Support;
using Shell;
using TestSupport;

namespace Platform.Tests.Review;

/// <summary>The review-service stand-in: timings, one launch per review information, and the
/// rating dialog answered by pointer, drawn into a headless picture.</summary>
[Collection(EngineStateCollection.Name)]
public sealed class ReviewStandInTests : IDisposable
{
    readonly EventJournal journal = new();
    readonly SoftwareRenderer renderer = new();
    readonly UiTestScene scene;
    readonly ReviewStandIn review;

    public ReviewStandInTests()
    {
        scene = new UiTestScene(renderer, stepFirstFrame: true);
        review = new ReviewStandIn(null, journal);
    }

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Runs a request to its end and returns its information, ready for a launch. It asserts
    /// success on the way, so a test that needs a dialog fails here if the request does not finish
    /// or ends in an error.
    /// </summary>
    ReviewInfo RequestedInfo(IReviewManager manager)
    {
        var request = manager.RequestReviewFlow();
        Assert.True(scene.Host.StepUntil(() => request.IsDone, 200));
        Assert.Equal(ReviewErrorCode.NO_ERROR, request.Error);
        return request.GetResult()!;
    }

    [Fact]
    public void A_request_answers_after_its_time_of_unscaled_time_even_when_the_game_is_paused()
    {
        // Half a second is 32 frames of 1/64 s: after 31 the request must still be open, and after
        // 33 it must be done.
        review.Options = new ReviewOptions { RequestSeconds = 0.5f };
        // Game time stands still at scale 0, so only unscaled time can bring the request to its
        // end.
        Time.TimeScale = 0;
        var request = review.CreateManager().RequestReviewFlow();
        scene.Host.Step(31); // 31/64 s
        Assert.False(request.IsDone);
        Assert.Null(request.GetResult());
        scene.Host.Step(2);
        Assert.True(request.IsDone);
        Assert.IsAssignableFrom<ReviewInfo>(request.GetResult());
        Time.TimeScale = 1;
    }

    [Fact]
    public void A_failing_request_yields_its_code_and_no_information()
    {
        review.Options = new ReviewOptions { RequestError = ReviewErrorCode.STORE_NOT_FOUND };
        var request = review.CreateManager().RequestReviewFlow();
        Assert.True(scene.Host.StepUntil(() => request.IsDone, 200));
        Assert.Equal(ReviewErrorCode.STORE_NOT_FOUND, request.Error);
        Assert.Null(request.GetResult());
        var done = journal.EntriesOf(SdkNames.Review).Single(e => e.Call == "request_review_flow_done");
        Assert.Equal("STORE_NOT_FOUND", done.GetString("error"));
    }

    [Fact]
    public void Review_information_is_good_for_one_launch_on_the_manager_that_asked_for_it()
    {
        var first = review.CreateManager();
        var second = review.CreateManager();
        var info = RequestedInfo(first);

        // A launch through the wrong manager is refused without using up the information: the
        // first manager can still open the dialog with it below.
        var foreign = second.LaunchReviewFlow(info);
        Assert.True(scene.Host.StepUntil(() => foreign.IsDone, 200));
        Assert.Equal(ReviewErrorCode.INVALID_REQUEST, foreign.Error);

        var launch = first.LaunchReviewFlow(info);
        Assert.NotNull(review.OpenDialog);
        // The information is spent as soon as a launch starts, so a second launch is refused while
        // the first dialog is still open, and the first launch stays pending.
        var again = first.LaunchReviewFlow(info);
        Assert.True(scene.Host.StepUntil(() => again.IsDone, 200));
        Assert.Equal(ReviewErrorCode.INVALID_REQUEST, again.Error);
        Assert.False(launch.IsDone);
        // A null argument throws straight from the call instead of being reported through an
        // operation's error code.
        Assert.Throws<ArgumentNullException>(() => first.LaunchReviewFlow(null!));
    }

    [Fact]
    public void The_dialog_is_answered_by_pointer_submit_waits_for_a_star_and_the_launch_then_completes()
    {
        var manager = review.CreateManager();
        var launch = manager.LaunchReviewFlow(RequestedInfo(manager));
        var dialog = review.OpenDialog!;
        scene.Host.Step(2);
        Assert.Equal("Enjoying Rhythm Shell?", dialog.Title);

        scene.Click(360 + 140, 640 + 150); // Submit before any star: nothing happens
        Assert.True(dialog.IsOpen);
        // Stars sit 96 pixels apart around x = 360, so the fourth, at index 3, is at 360 + (3 - 2)
        // * 96 = 456.
        scene.Click(360 + 1 * 96, 640 - 5); // the fourth star
        Assert.Equal(4, dialog.Stars);
        // Draws another frame so that the picture holds the new stars before the pixels are read.
        scene.Host.Step();
        Shot("review_dialog_four_stars.png");
        Assert.Equal([true, true, true, true, false], StarsLit());
        Assert.False(launch.IsDone);

        scene.Click(360 + 140, 640 + 150);
        Assert.True(scene.Host.StepUntil(() => launch.IsDone, 10));
        Assert.Equal(ReviewErrorCode.NO_ERROR, launch.Error);
        Assert.Null(review.OpenDialog);
        Assert.False(dialog.IsOpen);
        var closed = journal.EntriesOf(SdkNames.Review).Single(e => e.Call == "review_dialog_closed");
        Assert.Equal(("rated", 4L), (closed.GetString("answer"), closed.GetInt64("stars")));
    }

    [Fact]
    public void An_unanswered_dialog_closes_by_itself_when_told_to_and_blocks_taps_on_the_game_meanwhile()
    {
        int gameTaps = 0;
        // The button covers the whole 720 x 1280 view, so a tap at (100, 100) would reach it if
        // the dialog did not stop it.
        var button = scene.AddAt("GameButton", 0, 0, 720, 1280, null, typeof(Engine.UI.Image), typeof(Engine.UI.Button));
        button.GetComponent<Engine.UI.Button>()!.onClick.AddListener(() => gameTaps++);
        review.Options = new ReviewOptions { AutoCloseSeconds = 1 };
        var manager = review.CreateManager();
        var launch = manager.LaunchReviewFlow(RequestedInfo(manager));

        scene.Click(100, 100);
        Assert.Equal(0, gameTaps);
        scene.Host.Step(60); // with the two frames of the click: 62/64 s since the dialog came up
        Assert.False(launch.IsDone);
        // Two more frames make up the full 64; the limit of 4 leaves a little slack without hiding
        // a late close.
        Assert.True(scene.Host.StepUntil(() => launch.IsDone, 4));
        Assert.Equal("timed_out", journal.EntriesOf(SdkNames.Review).Single(e => e.Call == "review_dialog_closed").GetString("answer"));
        // The same tap now counts, which shows that the button worked and that the dialog was what
        // blocked it before.
        scene.Click(100, 100);
        Assert.Equal(1, gameTaps);
    }

    /// <summary>For each star, whether its box shows the lit (gold) colour rather than the grey one.</summary>
    bool[] StarsLit()
    {
        var lit = new bool[5];
        for (int i = 0; i < 5; i++)
        {
            // Centres run from x = 168 for the first star to 552 for the last. The 80-pixel box is
            // narrower than the 96-pixel spacing, so neighbouring boxes do not overlap.
            int cx = 360 + (i - 2) * 96, cy = 640 - 5, gold = 0;
            for (int y = cy - 40; y < cy + 40; y++)
                for (int x = cx - 40; x < cx + 40; x++)
                {
                    var c = renderer.GetPixel(x, y);
                    if (c.r > 0.9f && c.g is > 0.6f and < 0.8f && c.b < 0.25f) gold++;
                }
            // A box has 80 * 80 = 6400 pixels; asking for more than 150 gold ones keeps a few
            // stray pixels from counting as a lit star.
            lit[i] = gold > 150;
        }
        return lit;
    }

    /// <summary>
    /// Saves the picture beside the test binaries for a person to look at; no assertion reads it.
    /// </summary>
    void Shot(string name)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        renderer.SaveScreenshot(Path.Combine(folder, name));
    }
}
