/*
 * Checks tween values, callbacks and lifetimes by stepping a host a known number of frames. Tweens
 * are made through static calls and advance inside the host's Step, so a test creates the host
 * first, makes its tweens, steps, then compares the value the setter received. With 64 frames to
 * the second, a frame count divided by 64 is the elapsed time, and the expected numbers follow
 * from that. The tween list is shared engine state, so the tests run in the "engine" collection
 * and dispose their host.
 */
using Engine.Tests.Support;

namespace Engine.Tests.Tweens;

/// <summary>Tween values at known times, loops, rotation, stopping, and time sources. 64 frames per second, exactly.</summary>
[Collection("engine")]
public class TweenTests
{
    /// <summary>
    /// A power of two, so 1/64 has an exact binary form and adding it up frame after frame brings
    /// no rounding error. That is what lets tests expect a tween to finish on one particular frame.
    /// </summary>
    const int FramesPerSecond = 64;

    /// <summary>A host past its first frame (which has no time delta), so every later frame adds 1/64 s.</summary>
    static EngineHost Running()
    {
        var host = TestEngine.Create(1.0 / FramesPerSecond);
        host.Step();
        return host;
    }

    /// <summary>
    /// The fraction is the eased progress after frames/64 of the one-second tween. InQuad at 32
    /// frames gives 0.5 squared = 0.25, so the value is 2 + 4 * 0.25 = 3; InOutCubic at 16 frames
    /// gives 4 * 0.25 cubed = 0.0625, so 2.25.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 16, 0.25f)]
    [InlineData(Ease.Linear, 32, 0.5f)]
    [InlineData(Ease.InOutSine, 16, 0.14644661f)] // −(cos(π/4) − 1) / 2
    [InlineData(Ease.InOutSine, 32, 0.5f)]
    [InlineData(Ease.InOutSine, 48, 0.85355339f)]
    [InlineData(Ease.InQuad, 32, 0.25f)]
    [InlineData(Ease.OutQuad, 32, 0.75f)]
    [InlineData(Ease.InOutCubic, 16, 0.0625f)]
    public void AFloatTweenHasTheEasedValueAtAKnownTime(Ease ease, int frames, float fraction)
    {
        using var host = Running();
        float value = 2;
        Engine.Tweens.To(() => value, v => value = v, 6, 1f).SetEase(ease);

        host.Step(frames);

        Assert.Equal(2 + 4 * fraction, value, 5);
    }

    [Fact]
    public void ATweenEndsExactlyOnItsEndValueAndCompletesOnce()
    {
        using var host = Running();
        float value = 0;
        int completions = 0;
        var tween = Engine.Tweens.To(() => value, v => value = v, 1, 0.5f).SetEase(Ease.InOutSine).OnComplete(() => completions++);

        // Half a second is 32 frames, so 31 leave the tween one frame short and the next one must
        // land on the end value exactly.
        host.Step(31);
        Assert.True(value < 1);
        Assert.Equal(0, completions);
        host.Step(1);
        Assert.Equal(1f, value);
        Assert.Equal(1, completions);
        Assert.True(tween.IsComplete);
        // Further frames show that a finished tween has left the active list and does not call
        // back again.
        host.Step(10);
        Assert.Equal(1, completions);
        Assert.Equal(0, Engine.Tweens.ActiveCount);
    }

    [Fact]
    public void TheStartValueIsTheValueWhenTheTweenIsMadeAndTimeCountsFromTheNextStep()
    {
        using var host = Running();
        float value = 0;
        var owner = new GameObject("o").AddComponent<StartsTween>();
        // Begin is assigned after AddComponent and still runs, because Start waits for the next
        // frame.
        owner.Begin = () =>
        {
            value = 10;
            Engine.Tweens.To(() => value, v => value = v, 20, 1f);
        };

        host.Step(); // the tween is made in this frame's start phase, before the tween step
        Assert.Equal(10, value);
        // The frame that made the tween added no time, so these 32 frames are half of its second:
        // 10 + (20 - 10) * 0.5 = 15.
        host.Step(32);
        Assert.Equal(15, value, 4);
    }

    public sealed class StartsTween : Behaviour
    {
        public Action? Begin;
        protected override void Start() => Begin?.Invoke();
    }

    [Fact]
    public void AFullTurnRotationLoopedForeverTurnsOncePerSecond()
    {
        using var host = Running();
        var circle = new GameObject("Circle").transform;
        // A loop count of -1 repeats without end, so the tween stays active until it is killed or
        // its target goes.
        var spin = Engine.Tweens.LocalRotate(circle, new Vector3(0, 0, -360), 1f, RotationMode.FullTurn).SetLoops(-1, LoopType.Restart);

        host.Step(16);
        Assert.Equal(270, circle.localEulerAngles.z, 2); // a quarter turn backwards
        host.Step(16);
        Assert.Equal(180, circle.localEulerAngles.z, 2);
        host.Step(32);
        // The remainder lets a finished turn read as either 0 or 360.
        Assert.Equal(0, circle.localEulerAngles.z % 360, 2);
        Assert.Equal(1, spin.CompletedLoops);
        // This brings the total to 64 + 208 = 272 frames, which is four whole loops and 16 frames:
        // a quarter turn again, with four loops counted.
        host.Step(16 + 64 * 3);
        Assert.Equal(270, circle.localEulerAngles.z, 2);
        Assert.Equal(4, spin.CompletedLoops);
        Assert.True(spin.IsActive);
    }

    [Fact]
    public void TheFastModeTakesTheShortWay()
    {
        using var host = Running();
        var t = new GameObject("t").transform;
        var tween = Engine.Tweens.LocalRotate(t, new Vector3(0, 0, 270), 1f);
        // From 0 to 270 the shorter way is 90 degrees backwards, so the end angle is stored as -90
        // from the start. Halfway is -45, which reads back as 315.
        Assert.Equal(-90, tween.EndEuler.z - tween.StartEuler.z, 3);
        host.Step(32);
        Assert.Equal(315, t.localEulerAngles.z, 2);
    }

    /// <summary>
    /// 96 frames are one and a half loops of 64, so each case is sampled in the middle of its
    /// second loop.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Yoyo, 96, 0.5f)]          // half way back in the second loop
    [InlineData(LoopType.Incremental, 96, 1.5f)]   // the second loop adds the change again
    [InlineData(LoopType.Restart, 96, 0.5f)]
    public void LoopTypesReplayTheChangeTheirWay(LoopType type, int frames, float expected)
    {
        using var host = Running();
        float value = 0;
        Engine.Tweens.To(() => value, v => value = v, 1, 1f).SetLoops(3, type);
        host.Step(frames);
        Assert.Equal(expected, value, 4);
    }

    [Fact]
    public void KillByIdentityStopsWithoutCompletingAndLeavesOtherTweens()
    {
        using var host = Running();
        var owner = new object();
        float a = 0, b = 0;
        bool completed = false;
        Engine.Tweens.To(() => a, v => a = v, 1, 1f).SetId(owner).OnComplete(() => completed = true);
        Engine.Tweens.To(() => b, v => b = v, 1, 1f).SetId("other");
        host.Step(16);

        // Kill returns how many tweens it stopped; only the one carrying this id counts.
        Assert.Equal(1, Engine.Tweens.Kill(owner));
        host.Step(64);

        // The value stays where 16 of 64 frames had brought it. Killing neither jumps to the end
        // value nor raises OnComplete.
        Assert.Equal(0.25f, a, 5);
        Assert.False(completed);
        Assert.Equal(1f, b);
        Assert.False(Engine.Tweens.IsTweening(owner));
    }

    [Fact]
    public void KillByTargetStopsTheTweensOfThatTransform()
    {
        using var host = Running();
        var circle = new GameObject("Circle").transform;
        var other = new GameObject("Other").transform;
        Engine.Tweens.LocalRotate(circle, new Vector3(0, 0, -360), 1f, RotationMode.FullTurn).SetLoops(-1);
        Engine.Tweens.LocalRotate(other, new Vector3(0, 0, -360), 1f, RotationMode.FullTurn).SetLoops(-1);
        host.Step(16);

        // No id was set on these tweens, so Kill finds them through the transform they rotate. The
        // circle then keeps its quarter turn, 270, while the other goes on to a half turn, 180.
        Engine.Tweens.Kill(circle);
        host.Step(16);

        Assert.Equal(270, circle.localEulerAngles.z, 2);
        Assert.Equal(180, other.localEulerAngles.z, 2);
        Assert.True(Engine.Tweens.IsTweening(other));
    }

    [Fact]
    public void ATweenOfADestroyedTargetStopsItself()
    {
        using var host = Running();
        var go = new GameObject("Circle");
        var tween = Engine.Tweens.LocalRotate(go.transform, new Vector3(0, 0, -360), 1f, RotationMode.FullTurn).SetLoops(-1);
        host.Step(4);
        EngineObject.Destroy(go);
        // Destruction takes effect at the end of the first frame, after its tween step, so the
        // tween can only notice the missing target in the second.
        host.Step(2);
        Assert.False(tween.IsActive);
        Assert.Equal(0, Engine.Tweens.ActiveCount);
    }

    [Fact]
    public void KillingDuringAStepAndMakingTweensInCallbacksIsSafe()
    {
        using var host = Running();
        float a = 0, b = 0, c = 0;
        // This setter kills another tween while the list is being stepped. It reaches one half on
        // frame 32, and it was made first, so "b" keeps its value from frame 31.
        Engine.Tweens.To(() => a, v => { a = v; if (v >= 0.5f) Engine.Tweens.Kill("b"); }, 1, 1f);
        Engine.Tweens.To(() => b, v => b = v, 1, 1f).SetId("b");
        // This one completes on frame 16 and makes a new tween from inside the step. The new tween
        // needs 16 frames and has about 48 left, so c reaches its end.
        Engine.Tweens.To(() => 0f, _ => { }, 1, 0.25f).OnComplete(() => Engine.Tweens.To(() => c, v => c = v, 1, 0.25f));

        host.Step(64);

        Assert.Equal(1f, a);
        Assert.Equal(31f / 64, b, 5); // stopped within the step that reached one half, before its own turn
        Assert.Equal(1f, c);
    }

    [Fact]
    public void GameTimeTweensPauseWithTheTimeScaleAndUnscaledOnesKeepGoing()
    {
        using var host = Running();
        float scaled = 0, unscaled = 0;
        Engine.Tweens.To(() => scaled, v => scaled = v, 1, 1f);
        Engine.Tweens.To(() => unscaled, v => unscaled = v, 1, 1f).SetUpdate(ignoreTimeScale: true);
        host.Step(16);
        // Both tweens stand at 16/64 here. With the scale at zero only the unscaled one gets the
        // next 16 frames, which brings it to 32/64.
        Time.TimeScale = 0;
        host.Step(16);

        Assert.Equal(0.25f, scaled, 5);
        Assert.Equal(0.5f, unscaled, 5);
    }

    [Fact]
    public void ANewEngineHostStartsWithoutTheTweensOfTheLastRun()
    {
        float value = 0;
        // The first host is disposed with its tween unfinished. A tween left in the shared list
        // would move value during the later 64 steps.
        using (TestEngine.Create(1.0 / FramesPerSecond))
            Engine.Tweens.To(() => value, v => value = v, 1, 1f);
        using var host = Running();
        Assert.Equal(0, Engine.Tweens.ActiveCount);
        host.Step(64);
        Assert.Equal(0, value);
    }

    /// <summary>
    /// NaN needs its own row because it compares false with zero either way, so a plain "less than
    /// zero" test would let it through.
    /// </summary>
    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void ABadDurationIsRefused(float duration)
    {
        using var host = TestEngine.Create();
        Assert.Throws<ArgumentOutOfRangeException>(() => Engine.Tweens.To(() => 0, _ => { }, 1, duration));
    }

    [Fact]
    public void EveryEasingStartsAtZeroAndEndsAtOne()
    {
        // Walking the enum covers a newly added easing without a change here. The midpoint range
        // leaves room for curves that overshoot 1 and rejects one that is still flat at zero.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f));
            Assert.Equal(1f, Easing.Evaluate(ease, 1f));
            Assert.InRange(Easing.Evaluate(ease, 0.5f), 0.05f, 1.2f);
        }
    }

    public sealed class Gauge : Behaviour
    {
        public float percent;

        /// <summary>
        /// The lambdas use only instance state, so the delegate's own target is this component, and
        /// that is how the tween can learn its owner. Capturing a local variable as well would make
        /// the delegate's target a closure object instead.
        /// </summary>
        public FloatTween Fill() => Engine.Tweens.To(() => percent, v => percent = v, 1, 1f);
    }

    [Fact]
    public void AFloatTweenWhoseSetterBelongsToAComponentEndsWithIt()
    {
        using var host = Running();
        var gauge = new GameObject("Gauge").AddComponent<Gauge>();
        var tween = gauge.Fill();
        Assert.Same(gauge, tween.Target);
        host.Step(8);

        EngineObject.Destroy(gauge);
        host.Step(2);

        Assert.False(tween.IsActive);
        Assert.Equal(9f / 64, gauge.percent, 5); // destroying waits for the end of the next frame, after its tween step
    }
}
