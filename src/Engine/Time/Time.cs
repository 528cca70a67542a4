namespace Engine;

/// <summary>
/// Game time as the frame loop publishes it at the start of each frame.
/// Game time follows <see cref="TimeScale"/>; unscaled time follows the clock.
/// </summary>
public static class Time
{
    /// <summary>Seconds of game time since the run started (scaled).</summary>
    public static double GameTime { get; internal set; }

    /// <summary>Seconds of game time that the current frame adds (scaled), as a float.</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Seconds of clock time since the run started, ignoring the time scale.</summary>
    public static double UnscaledTime { get; internal set; }

    /// <summary>Seconds of clock time that the current frame adds.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Frames started so far; the first frame is 1, 0 before the first frame.</summary>
    public static int FrameCount { get; internal set; }

    /// <summary>Multiplier from clock time to game time; 0 holds game time still.</summary>
    public static float TimeScale
    {
        get => timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be 0 or more");
            timeScale = value;
        }
    }

    /// <summary>Seconds of game time per fixed step (default 0.02, 50 steps per second).</summary>
    public static float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "fixed step must be positive");
            fixedDeltaTime = value;
        }
    }

    /// <summary>Seconds since the engine started, read from the clock now (not frame-stamped).</summary>
    public static double RealtimeSinceStartup => clock?.Now ?? 0;

    static float timeScale = 1f;
    static float fixedDeltaTime = 0.02f;
    static Backends.IClock? clock;

    internal static void Reset(Backends.IClock? newClock)
    {
        clock = newClock;
        GameTime = 0;
        DeltaTime = 0;
        UnscaledTime = 0;
        UnscaledDeltaTime = 0;
        FrameCount = 0;
        timeScale = 1f;
        fixedDeltaTime = 0.02f;
    }
}
