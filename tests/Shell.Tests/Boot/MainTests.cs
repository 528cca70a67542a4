/*
 * Boots the whole shell on the headless engine and checks what Main does from its first frame
 * until it hands over to the game logic. Boot loads the scene without running a frame, so a test
 * can look at the state before start-up, then step once for Main's start or use StepUntil for
 * later stages. Results are read from static state such as Main.platform and
 * MainManager.InitCalls, and from the journal, which records SDK calls with their frame.
 */
using Engine;
using Shell.Tests.Support;

namespace Shell.Tests.Boot;

[Collection("shell")]
public sealed class MainTests
{
    [Fact]
    public void Start_up_applies_settings_starts_the_sdks_in_order_and_takes_the_no_server_path()
    {
        using var shell = new ShellHarness();
        Assert.Equal(EnumPLATFORM.editor, Main.platform);
        // The counter is static, so it is compared as a difference and calls from earlier tests do
        // not matter.
        int initCallsBefore = MainManager.InitCalls;
        shell.Boot();
        Assert.Equal(EnumPLATFORM.editor, Main.platform); // nothing has started yet
        shell.Host.Step();
        Assert.True(shell.Logged(LogLevel.Info, "------start------"));
        // Taken now because Main removes its component later; the reference keeps ServerListRead
        // within reach.
        var main = shell.MainComponent!;
        Assert.True(shell.StepUntil(() => main.ServerListRead));
        int readFrame = Time.FrameCount;

        Assert.Equal(EnumPLATFORM.android, Main.platform);
        Assert.Null(Main.zone);
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.Equal(SleepTimeout.NeverSleep, Screen.SleepTimeout);
        Assert.Equal(1f, GameObject.Find("BgmAudioSource")!.GetComponent<AudioSource>()!.volume);

        // The built-in entry point was called once, in the frame the server list was read.
        Assert.Equal(initCallsBefore + 1, MainManager.InitCalls);
        Assert.True(shell.Logged(LogLevel.Info, "Main.RunDll"));
        // Single also fails if the event was sent twice. Has comes first because not every journal
        // entry carries an event_id.
        Assert.Equal(readFrame, shell.Journal.Entries.Single(e => e.Has("event_id") && e.GetString("event_id") == MainManager.StartedEvent).Frame);
        Assert.Contains(MainManager.StartedEvent, shell.DesignEvents());
        // With no server there is no version check, and so none of its events.
        Assert.DoesNotContain(shell.DesignEvents(), e => e.StartsWith("LoadVersion:"));
        Assert.Equal("EnterProgress:Loading", shell.DesignEvents()[0]);

        // Main removes itself at the end of that frame; its object and the task host stay.
        shell.Host.Step();
        var mainObject = GameObject.Find("Main")!;
        Assert.Null(mainObject.GetComponent<Main>());
        Assert.NotNull(mainObject.GetComponent<CoroutineManager>());
        Assert.Same(mainObject.GetComponent<CoroutineManager>(), CoroutineManager.instance);
        // Further frames show that the entry point is not called again after Main has gone.
        shell.Host.Step(30);
        Assert.Equal(initCallsBefore + 1, MainManager.InitCalls);

        var calls = shell.Journal.Entries.Select(e => $"{e.Sdk}.{e.Call}").ToList();
        int analytics = calls.IndexOf("analytics.initialize");
        int attribution = calls.IndexOf("attribution.initialize");
        int social = calls.IndexOf("social.initialize");
        int appServices = calls.FindIndex(c => c.StartsWith("appservices."));
        // IndexOf gives -1 for a missing call. Testing only the first index against 0 is enough,
        // since the strict chain forces the others above it.
        Assert.True(analytics >= 0 && analytics < attribution && attribution < social && social < appServices, string.Join(", ", calls));
        Assert.Contains("social.activate_app", calls);
        var tutorial = shell.Journal.Entries.Single(e => e.Call == "log_app_event");
        Assert.Contains("tutorial_step_3", tutorial.Line);
        Assert.Contains("First step in the tutorial, clicking the first button!", tutorial.Line);
    }

    [Fact]
    public void The_task_host_starts_before_main_and_the_first_step_runs_inside_mains_start()
    {
        // Only one frame is run, so whatever is checked below must have happened in it.
        using var shell = new ShellHarness();
        shell.Boot();
        shell.Host.Step();
        // S0 ran inside Main's start in frame 1: it started the download pump through the task host
        // (which must have started already), marked its object persistent and set the platform.
        Assert.False(shell.Logged(LogLevel.Error, "CoroutineManager has not started"));
        Assert.Equal(EnumPLATFORM.android, Main.platform);
        Assert.Same(World.Current.PersistentScene, GameObject.Find("Main")!.Scene);
        Assert.Equal(1, shell.Journal.Entries.First(e => e.Call == "design_event").Frame);
    }

    /// <summary>
    /// The setting is a switch and not a level: 1 or no stored value gives full volume, while 2 and
    /// -1 are silent just like 0.
    /// </summary>
    [Theory]
    [InlineData(null, 1f)]
    [InlineData(1, 1f)]
    [InlineData(0, 0f)]
    [InlineData(2, 0f)]
    [InlineData(-1, 0f)]
    public void Background_music_volume_follows_the_setting(int? stored, float volume)
    {
        using var shell = new ShellHarness();
        // The value is stored before the scene loads, so that Main finds it at its start. For null
        // nothing is written, which tests the default.
        shell.Boot(beforeLoad: () => { if (stored is { } v) Settings.SetInt("SETTING_BGMUSIC", v); });
        shell.Host.Step();
        Assert.Equal(volume, GameObject.Find("BgmAudioSource")!.GetComponent<AudioSource>()!.volume);
    }

    [Fact]
    public void The_four_objects_persist_across_a_scene_load()
    {
        var scenes = new MemoryScenes();
        // "Fresh" exists only in this scene, so finding it proves that the switch took place and
        // that the four objects outlived it.
        scenes.Scenes["Other"] = """{ "name": "Other", "objects": [ { "name": "Fresh" } ] }""";
        using var shell = new ShellHarness();
        shell.Boot(extraScenes: scenes);
        // The built-in game logic opens its menu scene first; the switch below comes after it.
        Assert.True(shell.StepUntil(() => GameObject.Find("MenuCanvas") != null));
        SceneManager.LoadScene("Other");
        shell.Host.Step();
        foreach (var name in new[] { "Main", "BgmAudioSource", "AnalyticsSdk", "AttributionSdk" })
            Assert.NotNull(GameObject.Find(name));
        Assert.NotNull(GameObject.Find("Fresh"));
    }

    [Fact]
    public void Initialize_loads_the_start_scene_when_the_run_begins_elsewhere()
    {
        var scenes = new MemoryScenes();
        scenes.Scenes["Splash"] = """{ "name": "Splash", "objects": [ { "name": "SplashLogo" } ] }""";
        using var shell = new ShellHarness();
        shell.Boot("Splash", extraScenes: scenes);
        // No frame has been stepped yet: the change to the start scene is complete when Boot
        // returns, so Splash never gets a frame.
        Assert.Equal("LoadingScene", SceneManager.ActiveSceneName);
        Assert.Null(GameObject.Find("SplashLogo"));
        shell.Host.Step();
        Assert.True(shell.Logged(LogLevel.Info, "------start------"));
    }

    [Fact]
    public void Initialize_loads_nothing_when_the_run_begins_in_the_start_scene()
    {
        using var shell = new ShellHarness();
        shell.Boot();
        // A pending switch would mean that the start scene was about to be loaded a second time.
        Assert.False(SceneManager.HasPendingSwitch);
        Assert.Equal("LoadingScene", SceneManager.ActiveSceneName);
    }

    /// <summary>
    /// Hour, minute, second and millisecond are written side by side as decimal digits, the last
    /// three digits being milliseconds: 13:45:30.250 gives 134530250. Leading zeros vanish, so
    /// midnight is 0, and the latest time, 235959999, still fits in an int.
    /// </summary>
    [Theory]
    [InlineData(13, 45, 30, 250, 134530250)]
    [InlineData(0, 0, 0, 0, 0)]
    [InlineData(23, 59, 59, 999, 235959999)]
    public void The_seed_spells_the_local_time(int h, int m, int s, int ms, int seed)
    {
        Assert.Equal(seed, Main.SeedFrom(new DateTime(2026, 12, 23, h, m, s, ms)));
        using var shell = new ShellHarness();
        // The clock is replaced before Boot because the generator is seeded by the end of the
        // first frame.
        Main.localNow = () => new DateTime(2026, 12, 23, h, m, s, ms);
        shell.Boot();
        shell.Host.Step();
        Assert.Equal(seed, RandomGenerator.LastSeed);
    }
}
