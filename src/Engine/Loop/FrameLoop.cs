using Engine.Backends;

namespace Engine;

/// <summary>
/// The engine's frame, in the one order it runs everywhere:
/// <list type="number">
/// <item>time: frame count, unscaled and game time, deltas</item>
/// <item>the main-thread queue (continuations posted by worker threads)</item>
/// <item>window and input events, pause and resume, then UI events</item>
/// <item>pending starts, in execution order</item>
/// <item>fixed steps (zero or more)</item>
/// <item>per-frame updates</item>
/// <item>frame tasks whose wait is over</item>
/// <item>tweens</item>
/// <item>late per-frame updates</item>
/// <item>delayed destroys, then scene switches</item>
/// <item>settings written if changed</item>
/// <item>render</item>
/// <item>pace to the target frame rate</item>
/// </list>
/// Subsystems that live above the core (UI events, tweens) plug into their step through the hooks.
/// </summary>
public static class FrameLoop
{
    /// <summary>UI event processing (pointer events to UI handlers), run after input is read.</summary>
    public static Action? UiEvents { get; set; }

    /// <summary>Tween stepping, run after frame tasks.</summary>
    public static Action? Tweens { get; set; }

    /// <summary>The max number of fixed steps in one frame, so a long stall cannot snowball.</summary>
    public const int MaxFixedStepsPerFrame = 8;

    static double lastClock = double.NaN;
    static double fixedAccumulator;
    static bool wasInBackground;

    internal static void Reset()
    {
        UiEvents = null;
        Tweens = null;
        lastClock = double.NaN;
        fixedAccumulator = 0;
        wasInBackground = false;
    }

    /// <summary>Runs one frame.</summary>
    internal static void RunFrame(World world, IBackend backend)
    {
        AdvanceTime(backend.Clock);

        MainThread.RunPending();

        backend.Window.PollEvents();
        Input.Update(backend.Input);
        DispatchPause(world, backend.Window.IsInBackground);
        UiEvents?.Invoke();

        world.RunPendingStarts();

        RunFixedSteps(world);

        world.RunUpdate();

        world.Tasks.ResumeDue();

        Tweens?.Invoke();

        world.RunLateUpdate();

        world.RunDestroys();
        SceneManager.RunSwitches();

        if (Settings.Store.IsDirty) Settings.Save();

        SceneRenderer.DrawFrame(world, backend.Renderer);

        int fps = Application.TargetFrameRate;
        backend.Clock.EndFrame(fps > 0 ? 1.0 / fps : 0);
    }

    static void AdvanceTime(IClock clock)
    {
        double now = clock.Now;
        double delta = double.IsNaN(lastClock) ? 0 : Math.Max(0, now - lastClock);
        lastClock = now;
        Time.FrameCount++;
        Time.UnscaledTime = now;
        Time.UnscaledDeltaTime = (float)delta;
        double scaled = delta * Time.TimeScale;
        Time.DeltaTime = (float)scaled;
        Time.GameTime += scaled;
        fixedAccumulator += scaled;
    }

    static void RunFixedSteps(World world)
    {
        double step = Time.FixedDeltaTime;
        int steps = 0;
        while (fixedAccumulator >= step && steps < MaxFixedStepsPerFrame)
        {
            fixedAccumulator -= step;
            steps++;
            world.RunFixedUpdate();
        }
        if (steps == MaxFixedStepsPerFrame) fixedAccumulator = Math.Min(fixedAccumulator, step);
    }

    static void DispatchPause(World world, bool inBackground)
    {
        if (inBackground == wasInBackground) return;
        wasInBackground = inBackground;
        Application.IsPaused = inBackground;
        Log.Info(inBackground ? "APP: went to the background (pause)" : "APP: came back (resume)");
        world.BroadcastPause(inBackground);
    }
}
