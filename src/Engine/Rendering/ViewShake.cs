namespace Engine;

/// <summary>
/// A brief shake of the whole view: the desktop's visible stand-in for a phone's haptic feedback.
/// The scene renderer shifts everything it draws by <see cref="CurrentOffset"/>; the offset is a
/// damped oscillation computed from the unscaled run time, so it does not depend on the time
/// scale and is exact on the headless clock. Raycasts are not shifted: the shake is only seen.
/// Main thread only.
/// </summary>
public static class ViewShake
{
    /// <summary>The shortest shake, in seconds: a 40 ms buzz would last only two or three frames.</summary>
    public const float MinSeconds = 0.2f;

    /// <summary>Peak shift, in logical pixels, at the start of a shake.</summary>
    public const float DefaultAmplitude = 14f;

    /// <summary>Oscillations per second; at 60 frames per second each frame sits at a new phase.</summary>
    const float Frequency = 22f;

    static double startedAt = double.NaN;   // unscaled seconds
    static float duration;                  // seconds
    static float amplitude;                 // logical pixels

    /// <summary>Starts (or restarts) a shake of at least <see cref="MinSeconds"/>.</summary>
    public static void Start(float seconds, float amplitudePixels = DefaultAmplitude)
    {
        if (!(seconds >= 0) || !(amplitudePixels >= 0))
            throw new ArgumentOutOfRangeException(nameof(seconds), "a shake needs a duration and an amplitude of 0 or more");
        startedAt = Time.UnscaledTime;
        duration = Math.Max(seconds, MinSeconds);
        amplitude = amplitudePixels;
        Count++;
    }

    /// <summary>Number of shakes started since the engine started (tests and logs).</summary>
    public static int Count { get; private set; }

    /// <summary>True while a shake is under way.</summary>
    public static bool IsShaking
    {
        get
        {
            double elapsed = Elapsed();
            return elapsed >= 0 && elapsed < duration;
        }
    }

    /// <summary>The shift of the view in this frame, in logical pixels; zero when no shake runs.</summary>
    public static Vector2 CurrentOffset
    {
        get
        {
            double elapsed = Elapsed();
            if (!(elapsed >= 0) || elapsed >= duration) return Vector2.zero;
            float damping = 1f - (float)(elapsed / duration);
            double phase = 2 * Math.PI * Frequency * elapsed + Math.PI / 2; // starts at full swing
            return new Vector2((float)(amplitude * damping * Math.Sin(phase)), (float)(0.35 * amplitude * damping * Math.Cos(phase * 1.5)));
        }
    }

    static double Elapsed() => Time.UnscaledTime - startedAt;

    internal static void Reset()
    {
        startedAt = double.NaN;
        duration = 0;
        amplitude = 0;
        Count = 0;
    }
}
