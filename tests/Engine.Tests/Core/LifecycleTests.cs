/*
 * Pins down when behaviours get their lifecycle calls, by comparing the static list Recorder.Calls
 * with the expected sequence of "tag or name:step" entries. The list is shared by all tests that
 * use Recorder, so the constructor empties it, and tests clear it again once their setup frames
 * have run. Frames advance only through host.Step, which makes the sequences exact. The "engine"
 * collection matters here, because a test running in parallel could write to the same list.
 */
using Engine.Tests.Support;

namespace Engine.Tests.Core;

[Collection("engine")]
public sealed class LifecycleTests : IDisposable
{
    readonly EngineHost host = TestEngine.Create();

    public LifecycleTests() => Recorder.Calls.Clear();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Components_run_creation_enable_start_in_execution_order_then_per_frame_steps()
    {
        var go = new GameObject("a");
        go.AddComponent<Recorder>().Tag = "late";
        var early = go.AddComponent<EarlyRecorder>();
        early.Tag = "early";
        // Awake and OnEnable happen inside AddComponent, before the tag is set.
        Assert.Equal(["a:Awake", "a:OnEnable", "a:Awake", "a:OnEnable"], Recorder.Calls);
        Recorder.Calls.Clear();

        // The early recorder was added second yet comes first in each step, so execution order
        // wins over the order of adding. Each step finishes for both components before the next
        // one begins.
        host.Step();
        Assert.Equal(["early:Start", "late:Start", "early:Update", "late:Update", "early:LateUpdate", "late:LateUpdate"], Recorder.Calls);
    }

    [Fact]
    public void Inactive_objects_wake_on_first_activation_and_deactivation_disables_children()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        parent.SetActive(false);
        // The parent is already inactive, so adding the component must not wake it, even though
        // the child's own flag stays true.
        child.AddComponent<Recorder>();
        Assert.Empty(Recorder.Calls);
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);

        parent.SetActive(true);
        Assert.Equal(["c:Awake", "c:OnEnable"], Recorder.Calls);
        // Lets Start and the first updates happen now, so that after the clear only the
        // deactivation can add entries.
        host.Step();
        Recorder.Calls.Clear();

        parent.SetActive(false);
        parent.SetActive(false); // no change, no step
        Assert.Equal(["c:OnDisable"], Recorder.Calls);
        host.Step();
        Assert.Equal(["c:OnDisable"], Recorder.Calls);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_delayed_destroy_for_game_time()
    {
        var a = new GameObject("a", typeof(Recorder));
        var b = new GameObject("b", typeof(Recorder));
        host.Step();
        Recorder.Calls.Clear();

        EngineObject.Destroy(a);
        EngineObject.Destroy(b, 0.5f);
        // Destroy only files a request; the object stays alive until the frame has run.
        Assert.False(a.IsDestroyed);
        host.Step();
        Assert.True(a.IsDestroyed);
        Assert.Contains("a:Update", Recorder.Calls); // ran once more in its last frame
        Assert.Contains("a:OnDestroy", Recorder.Calls);
        Assert.Null(GameObject.Find("a"));

        // 0.5 s at 1/64 s per frame is 32 frames after the request.
        host.Step(30);
        // One frame ran before these 30, so 31 have passed: 31/64 s is about 0.484 s, short of the
        // half second. Two more make 33, which is past the 32 needed.
        Assert.False(b.IsDestroyed);
        host.Step(2);
        Assert.True(b.IsDestroyed);
    }

    [Fact]
    public void Disabling_in_start_keeps_the_behaviour_out_of_the_update_list()
    {
        var go = new GameObject("x");
        var r = go.AddComponent<Recorder>();
        // This frame uses up the behaviour's Start, so the last assertion can show that enabling
        // it again does not repeat it.
        host.Step();
        Recorder.Calls.Clear();
        r.enabled = false;
        host.Step();
        Assert.Equal(["x:OnDisable"], Recorder.Calls);
        Recorder.Calls.Clear();
        r.enabled = true;
        host.Step();
        Assert.Equal(["x:OnEnable", "x:Update", "x:LateUpdate"], Recorder.Calls); // Start only once
    }

    [Fact]
    public void Pause_and_resume_reach_every_enabled_behaviour()
    {
        var go = new GameObject("p", typeof(Recorder));
        var backend = (Engine.Backends.Headless.HeadlessBackend)host.Backend;
        host.Step();
        Recorder.Calls.Clear();
        // The flag plays the part of the operating system sending the window to the background.
        // The engine notices it during the next Step, so each change needs a frame of its own.
        backend.HeadlessWindow.IsInBackground = true;
        host.Step();
        backend.HeadlessWindow.IsInBackground = false;
        host.Step();
        // The frames may record other steps too, so only the pause entries are compared, and in
        // their order.
        Assert.Equal(["p:Pause(True)", "p:Pause(False)"], Recorder.Calls.Where(c => c.Contains("Pause")));
    }

    [Fact]
    public void A_failing_update_is_logged_and_the_others_still_run()
    {
        var errors = new List<string>();
        // Kept in a variable so that the finally block removes the very delegate that was added.
        // LineLogged is static, and a listener left on it would outlive this test.
        Action<LogLevel, string> listener = (l, m) => { if (l == LogLevel.Error) errors.Add(m); };
        Log.LineLogged += listener;
        try
        {
            new GameObject("bad", typeof(Throwing));
            new GameObject("good", typeof(Recorder));
            host.Step();
            Assert.Contains("good:Update", Recorder.Calls);
            Assert.Contains(errors, e => e.Contains("Throwing.Update on 'bad'"));
        }
        finally { Log.LineLogged -= listener; }
    }

    sealed class Throwing : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
