using Engine;
using Platform.Journal;
using Shell.Tests.Support;
using TestSupport;

namespace Shell.Tests.Services;

/// <summary>The built-in game logic's use of the services: a vibration per hit, the review prompt
/// after the third completed song, and the daily reward once network time is in force. Songs are
/// played by the game's autoplay, so every note is a hit.</summary>
[Collection("shell")]
public sealed class GameLogicServicesTests : IDisposable
{
    /// <summary>The shortest song of the packaged content.</summary>
    const string Song = "song3";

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
        // emulated region needs none and the game goes on.
        PlatformServices.Consent = new Platform.Consent.ConsentStandIn(new Platform.Consent.ConsentOptions { Region = Platform.Consent.ConsentRegion.Other }, shell.Journal);
        // The interstitial between two songs closes by itself, as the headless player's does.
        PlatformServices.MobileAds = new Platform.Ads.MobileAdsStandIn(new Platform.Ads.AdsNetworkOptions { AutoCloseSeconds = 0.5 }, shell.Journal);
        GameFlow.ResetState(); // an earlier boot in this process may have left its screens
        int initCalls = MainManager.InitCalls;
        shell.Boot(beforeLoad: () => Settings.SetInt(GameOptions.AutoplayKey, 0));
        Assert.True(shell.StepUntil(() => MainManager.InitCalls > initCalls && GameFlow.Menu != null));
    }

    public void Dispose()
    {
        shell.Dispose();
        ntp.Dispose();
        BuildSettings.NtpHostPrimary = "ntp-primary.invalid";
        BuildSettings.NtpPort = 123;
        GameFlow.ResetState();
        ShellState.ResetAll();
    }

    int Count(string sdk, string call) => shell.Journal.EntriesOf(sdk).Count(e => e.Call == call);

    /// <summary>Plays <see cref="Song"/> to its end from the menu or from the last results, by
    /// autoplay; returns its number of notes.</summary>
    int PlayOnce()
    {
        Settings.SetInt(GameOptions.AutoplayKey, 1);
        var last = GameFlow.Play;
        var again = GameObject.Find("AgainButton");
        if (again != null) again.GetComponent<Engine.UI.Button>()!.Press();
        else GameFlow.Menu!.RowOf(Song)!.OnTap();
        Assert.True(shell.StepUntil(() => GameFlow.Play is { } p && p != last && p.Song.id == Song && GameObject.Find("NoteLayer") != null, 20_000), "the song did not start");
        var play = GameFlow.Play!;
        for (int frame = 0; frame < 60 * 120 && GameObject.Find("Results") == null; frame++) shell.Host.Step();
        Assert.NotNull(GameObject.Find("Results"));
        Assert.False(play.Failed);
        Assert.Equal(play.MaximumScore, play.Score.Score);
        return play.Judge.NoteCount;
    }

    [Fact]
    public void Every_hit_vibrates_and_the_third_completed_song_asks_for_a_review_once()
    {
        int notes = PlayOnce();
        Assert.Equal(notes, Count(SdkNames.Vibrator, "vibrate"));
        notes += PlayOnce();
        Assert.Equal(notes, Count(SdkNames.Vibrator, "vibrate"));
        Assert.Equal(2, Settings.GetInt(PlayRecord.PlaysKey));
        Assert.Equal(0, Count(SdkNames.Review, "create_manager"));

        notes += PlayOnce();
        Assert.Equal(notes, Count(SdkNames.Vibrator, "vibrate"));
        Assert.Equal(1, Count(SdkNames.Review, "create_manager"));
        Assert.True(shell.Logged(LogLevel.Info, "OpenAndroidReview Start!"));
        var review = (Platform.Review.ReviewStandIn)PlatformServices.Review;
        Assert.True(shell.StepUntil(() => review.OpenDialog != null));
        review.OpenDialog!.NotNow();
        Assert.True(shell.StepUntil(() => shell.Logged(LogLevel.Info, "OpenAndroidReview End!")));

        PlayOnce();
        Assert.Equal(4, Settings.GetInt(PlayRecord.PlaysKey));
        Assert.Equal(1, Count(SdkNames.Review, "create_manager"));
        Assert.Equal(1, Settings.GetInt(PlayRecord.ReviewAskedKey));
        Assert.Equal(4, shell.DesignEvents().Count(e => e.StartsWith(PlayRecord.SongEndEvent + Song + ":", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_review_prompt_that_fails_is_asked_for_again_after_the_next_song()
    {
        ((Platform.Review.ReviewStandIn)PlatformServices.Review).Options = new Platform.Review.ReviewOptions { RequestError = ReviewErrorCode.STORE_NOT_FOUND };
        Settings.SetInt(PlayRecord.PlaysKey, PlayRecord.PlaysBeforeReview - 1);
        PlayOnce();
        Assert.True(shell.StepUntil(() => shell.Logged(LogLevel.Info, "requestFlowOperation Error:STORE_NOT_FOUND")));
        Assert.Equal(0, Settings.GetInt(PlayRecord.ReviewAskedKey));

        PlayOnce();
        Assert.Equal(2, Count(SdkNames.Review, "create_manager"));
    }

    [Fact]
    public void The_daily_reward_waits_for_network_time_and_is_granted_once_per_day()
    {
        Assert.True(shell.StepUntil(() => TimeManager.enabled));
        shell.Host.Step(70); // the menu checks the reward once a second
        long day = (long)(ServerTime - DateTime.UnixEpoch).TotalDays;
        Assert.Equal(day.ToString(), Settings.GetString(DailyReward.DayKey));
        Assert.Equal(DailyReward.Coins, Settings.GetInt(DailyReward.CoinsKey));
        shell.Host.Step(130);
        Assert.Single(shell.DesignEvents(), e => e == DailyReward.ClaimedEvent + day);
        Assert.Equal(DailyReward.Coins, Settings.GetInt(DailyReward.CoinsKey));
        Assert.Equal(GameTexts.Get("daily_claimed") + " " + DailyReward.Coins, GameObject.Find("DailyReward")!.GetComponent<Engine.UI.Text>()!.text);
    }
}
