using Engine;
using Platform.JavaBridge;
using Platform.Journal;
using Platform.Tests.Support;

namespace Platform.Tests.JavaBridge;

/// <summary>What a person sees of a vibrate call on the desktop: a brief shake of the view.</summary>
[Collection(EngineStateCollection.Name)]
public sealed class VibrationFeedbackTests : IDisposable
{
    readonly EventJournal journal = new();

    public VibrationFeedbackTests()
    {
        Time.Reset(null);
        ViewShake.Reset();
    }

    public void Dispose() => ViewShake.Reset();

    [Theory]
    [InlineData(new long[] { 0, 40 }, ViewShake.MinSeconds)]     // a tap's buzz still shows for a few frames
    [InlineData(new long[] { 100, 300, 50, 400 }, 0.85f)]       // the whole pattern once, waits included
    public void A_vibrate_call_shakes_the_view_for_as_long_as_its_pattern(long[] pattern, float seconds)
    {
        var vibrator = AndroidCalls.Vibrator(new JavaBridgeStandIn(null, journal))!;
        vibrator.Call("vibrate", pattern, -1);

        Assert.Equal(1, ViewShake.Count);
        Assert.NotEqual(Vector2.zero, ViewShake.CurrentOffset);
        // The second pattern sums to 100 + 300 + 50 + 400 = 850 ms, so the view must still shake
        // at 0.84 s and be at rest at 0.851 s.
        Time.UnscaledTime = seconds - 0.01;
        Assert.True(ViewShake.IsShaking);
        Time.UnscaledTime = seconds + 0.001;
        Assert.False(ViewShake.IsShaking);
        Assert.Equal(Vector2.zero, ViewShake.CurrentOffset);
        Assert.Single(journal.EntriesOf(SdkNames.Vibrator));
    }

    [Fact]
    public void A_duration_call_shakes_too_and_the_shake_can_be_switched_off()
    {
        AndroidCalls.Vibrator(new JavaBridgeStandIn(null, journal))!.Call("vibrate", 500L);
        Time.UnscaledTime = 0.49;
        Assert.True(ViewShake.IsShaking);

        // Clears the count left by the first call, so the zero below can only come from the
        // switched-off option.
        ViewShake.Reset();
        AndroidCalls.Vibrator(new JavaBridgeStandIn(new JavaBridgeOptions { ShakeViewOnVibrate = false }, journal))!.Call("vibrate", new long[] { 0, 40 }, -1);
        Assert.Equal(0, ViewShake.Count);
        // Switching the shake off does not silence the journal: both calls are recorded.
        Assert.Equal(2, journal.EntriesOf(SdkNames.Vibrator).Count);
    }

    [Fact]
    public void A_refused_vibrate_call_does_not_shake()
    {
        var vibrator = AndroidCalls.Vibrator(new JavaBridgeStandIn(new JavaBridgeOptions { VibrateFails = true }, journal))!;
        Assert.Throws<Shell.JavaBridgeException>(() => vibrator.Call("vibrate", new long[] { 0, 40 }, -1));
        Assert.Equal(0, ViewShake.Count);
    }
}
