using Engine;
using Platform.Journal;
using Shell.Tests.Support;
using TestSupport;

namespace Shell.Tests.Services;

/// <summary>The built-in game logic's use of the services: a vibration per hit, the review prompt
/// after three plays, and the daily reward once network time is in force.</summary>
[Collection("shell")]
public sealed class GameLogicServicesTests : IDisposable
{
    static readonly DateTime ServerTime = new(2030, 7, 1, 12, 0, 0, DateTimeKind.Utc);
    readonly SntpTestServer ntp = new();
    readonly ShellHarness shell;

    public GameLogicServicesTests()
    {
        ntp.Now = () => ServerTime;
        BuildSettings.NtpHostPrimary = "127.0.0.1";
        BuildSettings.NtpPort = ntp.Port;
        shell = new ShellHarness();
        // The game logic's first start asks for consent; nobody answers a form here, so the
        // emulated region needs none and the taps reach the game.
        PlatformServices.Consent = new Platform.Consent.ConsentStandIn(new Platform.Consent.ConsentOptions { Region = Platform.Consent.ConsentRegion.Other }, shell.Journal);
        MainManager.Session = null; // an earlier boot in this process may have left its session
        int initCalls = MainManager.InitCalls;
        shell.Boot();
        Assert.True(shell.StepUntil(() => MainManager.InitCalls > initCalls && MainManager.Session != null));
        shell.Host.Step(10); // past the first 0.1 s of game time, in which nothing vibrates
    }

    public void Dispose()
    {
        shell.Dispose();
        ntp.Dispose();
        BuildSettings.NtpHostPrimary = "ntp-primary.invalid";
        BuildSettings.NtpPort = 123;
        MainManager.Session = null;
        ShellState.ResetAll();
    }

    void Tap(float x, float y)
    {
        var input = shell.Backend.HeadlessInput;
        input.PointerPosition = new Vector2(x, y);
        input.PointerDown = true;
        shell.Host.Step();
        input.PointerDown = false;
        shell.Host.Step(8); // more than the 0.1 s between two vibrations
    }

    int Count(string sdk, string call) => shell.Journal.EntriesOf(sdk).Count(e => e.Call == call);

    [Fact]
    public void Every_hit_vibrates_and_the_third_play_asks_for_a_review_once()
    {
        for (int hit = 0; hit < PlaySession.HitsPerPlay * 2; hit++) Tap(100 + hit * 20, 250);
        Assert.Equal(PlaySession.HitsPerPlay * 2, Count(SdkNames.Vibrator, "vibrate"));
        Assert.Equal(2, Settings.GetInt(PlaySession.PlaysKey));
        Assert.Equal(0, Count(SdkNames.Review, "create_manager"));

        for (int hit = 0; hit < PlaySession.HitsPerPlay; hit++) Tap(360, 600); // on the beat square too
        Assert.Equal(PlaySession.HitsPerPlay * 3, Count(SdkNames.Vibrator, "vibrate"));
        Assert.Equal(1, Count(SdkNames.Review, "create_manager"));
        Assert.True(shell.Logged(LogLevel.Info, "OpenAndroidReview Start!"));

        // The rating dialog covers the game: taps go to it until it is answered.
        var review = (Platform.Review.ReviewStandIn)PlatformServices.Review;
        Assert.True(shell.StepUntil(() => review.OpenDialog != null));
        Tap(100, 250);
        Assert.Equal(PlaySession.HitsPerPlay * 3, Count(SdkNames.Vibrator, "vibrate"));
        review.OpenDialog!.NotNow();
        Assert.True(shell.StepUntil(() => shell.Logged(LogLevel.Info, "OpenAndroidReview End!")));

        for (int hit = 0; hit < PlaySession.HitsPerPlay; hit++) Tap(360, 300);
        Assert.Equal(PlaySession.HitsPerPlay * 4, Count(SdkNames.Vibrator, "vibrate"));
        Assert.Equal(4, Settings.GetInt(PlaySession.PlaysKey));
        Assert.Equal(1, Count(SdkNames.Review, "create_manager"));
        Assert.Equal(1, Settings.GetInt(PlaySession.ReviewAskedKey));
    }

    [Fact]
    public void A_review_prompt_that_fails_is_asked_for_again_after_the_next_play()
    {
        ((Platform.Review.ReviewStandIn)PlatformServices.Review).Options = new Platform.Review.ReviewOptions { RequestError = ReviewErrorCode.STORE_NOT_FOUND };
        for (int hit = 0; hit < PlaySession.HitsPerPlay * 3; hit++) Tap(360, 250);
        Assert.True(shell.StepUntil(() => shell.Logged(LogLevel.Info, "requestFlowOperation Error:STORE_NOT_FOUND")));
        Assert.Equal(0, Settings.GetInt(PlaySession.ReviewAskedKey));

        for (int hit = 0; hit < PlaySession.HitsPerPlay; hit++) Tap(360, 250);
        Assert.Equal(2, Count(SdkNames.Review, "create_manager"));
    }

    [Fact]
    public void The_daily_reward_waits_for_network_time_and_is_granted_once_per_day()
    {
        Assert.True(shell.StepUntil(() => TimeManager.enabled));
        shell.Host.Step(70); // the reward is checked once a second
        long day = (long)(ServerTime - DateTime.UnixEpoch).TotalDays;
        Assert.Equal(day.ToString(), Settings.GetString(DailyReward.DayKey));
        Assert.Equal(DailyReward.Coins, Settings.GetInt(DailyReward.CoinsKey));
        shell.Host.Step(130);
        Assert.Single(shell.DesignEvents(), e => e == DailyReward.ClaimedEvent + day);
        Assert.Equal(DailyReward.Coins, Settings.GetInt(DailyReward.CoinsKey));
        Assert.StartsWith("Daily reward: claimed today", GameObject.Find("DailyReward")!.GetComponent<Engine.UI.Text>()!.text);
    }
}
