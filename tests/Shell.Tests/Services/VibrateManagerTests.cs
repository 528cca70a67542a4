using Engine;
using Platform.JavaBridge;
using Platform.Journal;
using Shell.Tests.Support;

namespace Shell.Tests.Services;

/// <summary>Short vibrations through the Java bridge stand-in: the 0.1 s gate on game time and the
/// self switch-off when the device cannot vibrate.</summary>
[Collection("shell")]
public sealed class VibrateManagerTests : IDisposable
{
    readonly ShellHarness shell = new();
    readonly EventJournal journal;

    public VibrateManagerTests()
    {
        Time.Reset(null);
        journal = shell.Journal;
    }

    public void Dispose()
    {
        VibrateManager.ResetState();
        Time.Reset(null);
        shell.Dispose();
    }

    JavaBridgeStandIn Bridge(JavaBridgeOptions options)
    {
        var bridge = new JavaBridgeStandIn(options, journal);
        PlatformServices.JavaBridge = bridge;
        return bridge;
    }

    int Vibrations => journal.EntriesOf(SdkNames.Vibrator).Count;

    /// <summary>Calls Short at each game time and records which calls vibrated.</summary>
    bool[] ShortAt(params double[] gameTimes)
    {
        var vibrated = new bool[gameTimes.Length];
        for (int i = 0; i < gameTimes.Length; i++)
        {
            int before = Vibrations;
            Time.GameTime = gameTimes[i];
            VibrateManager.Short();
            vibrated[i] = Vibrations > before;
        }
        return vibrated;
    }

    public static TheoryData<double[], bool[]> Gate => new()
    {
        // Two calls 0.05 s apart: only the first; a third 0.15 s after the first: again.
        { [1.0, 1.05, 1.15], [true, false, true] },
        // Nothing within the first 0.1 s of game time (the last time starts at 0).
        { [0.0, 0.05, 0.099, 0.1, 0.15, 0.2], [false, false, false, true, false, true] },
        // A refused call does not move the gate: 0.1 s counts from the last call let through.
        // (Times in 1/16 s, exact in single precision, which the gate compares in.)
        { [2.0, 2.0625, 2.125, 2.1875, 2.25], [true, false, true, false, true] },
    };

    [Theory]
    [MemberData(nameof(Gate))]
    public void A_short_vibration_is_let_through_at_most_once_per_tenth_of_a_second_of_game_time(double[] times, bool[] vibrated)
    {
        Assert.Equal(vibrated, ShortAt(times));
        Assert.True(VibrateManager.enabled);
        var line = journal.EntriesOf(SdkNames.Vibrator)[0];
        Assert.Equal("[0,40]", line["pattern"].GetRawText());
        Assert.Equal(-1, line.GetInt64("repeat"));
    }

    [Fact]
    public void While_the_time_scale_is_0_game_time_stands_still_and_only_the_first_call_vibrates()
    {
        using var host = new EngineHost(new EngineOptions { Backend = new Engine.Backends.Headless.HeadlessBackend(1.0 / 60) });
        host.Step(30);
        Time.TimeScale = 0;
        int vibrated = 0;
        for (int frame = 0; frame < 60; frame++)
        {
            host.Step();
            int before = Vibrations;
            VibrateManager.Short();
            vibrated += Vibrations - before;
        }
        Assert.Equal(1, vibrated);

        Time.TimeScale = 1;
        host.Step(7);
        VibrateManager.Short();
        Assert.Equal(2, Vibrations);
    }

    public static TheoryData<string, JavaBridgeOptions> DevicesThatCannotVibrate => new()
    {
        { "no activity", new JavaBridgeOptions { HasActivity = false } },
        { "no vibrator service", new JavaBridgeOptions { HasVibrator = false } },
    };

    [Theory]
    [MemberData(nameof(DevicesThatCannotVibrate))]
    public void Without_a_vibrator_the_first_call_switches_vibration_off_for_the_run(string device, JavaBridgeOptions options)
    {
        Bridge(options);
        ShortAt(1.0);
        Assert.False(VibrateManager.enabled, device);

        // The game logic may switch it on again; the lookup is not repeated, so it goes off again.
        PlatformServices.JavaBridge = new JavaBridgeStandIn(new JavaBridgeOptions(), journal);
        VibrateManager.enabled = true;
        Assert.Equal([false], ShortAt(2.0));
        Assert.False(VibrateManager.enabled);
        Assert.Equal(0, Vibrations);
    }

    [Fact]
    public void A_failing_lookup_counts_as_no_vibrator_and_nothing_reaches_the_caller()
    {
        // An activity class whose objects have no getSystemService: the bridge raises.
        var bridge = Bridge(new JavaBridgeOptions());
        var activityClass = new FakeJavaClass(JavaBridgeStandIn.DefaultActivityClassName);
        var activity = activityClass.NewObject();
        bridge.RegisterClass(activityClass.WithStaticField("currentActivity", () => activity));

        ShortAt(1.0);
        Assert.False(VibrateManager.enabled);
        Assert.Empty(shell.LogLines);
    }

    [Fact]
    public void A_failing_vibrate_call_switches_vibration_off_until_the_game_logic_switches_it_on()
    {
        var bridge = Bridge(new JavaBridgeOptions());
        int calls = 0;
        var vibratorClass = new FakeJavaClass("android.os.Vibrator")
            .WithMethod("vibrate", (_, args) => ++calls == 1 ? throw new InvalidOperationException("no permission") : null);
        var vibrator = vibratorClass.NewObject();
        var activityClass = new FakeJavaClass(JavaBridgeStandIn.DefaultActivityClassName);
        var activity = activityClass.NewObject();
        bridge.RegisterClass(activityClass
            .WithStaticField("currentActivity", () => activity)
            .WithMethod("getSystemService", (_, args) => (string?)args[0] == "vibrator" ? vibrator : null));

        ShortAt(1.0);
        Assert.False(VibrateManager.enabled);
        ShortAt(1.5);
        Assert.Equal(1, calls); // off: no call at all

        VibrateManager.enabled = true;
        ShortAt(2.0);
        Assert.Equal(2, calls); // the vibrator found first is used again
        Assert.True(VibrateManager.enabled);
        Assert.Empty(shell.LogLines);
    }

    [Fact]
    public void Switched_off_by_the_game_logic_nothing_is_looked_up_or_played()
    {
        int lookups = 0;
        var bridge = Bridge(new JavaBridgeOptions());
        var activityClass = new FakeJavaClass(JavaBridgeStandIn.DefaultActivityClassName);
        var activity = activityClass.NewObject();
        bridge.RegisterClass(activityClass.WithStaticField("currentActivity", () => { lookups++; return activity; }));

        VibrateManager.enabled = false;
        Assert.Equal([false, false], ShortAt(1.0, 2.0));
        Assert.Equal(0, lookups);
    }
}
