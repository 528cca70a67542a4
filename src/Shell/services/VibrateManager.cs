using Engine;

namespace Shell;

/// <summary>
/// A short vibration as tap feedback, at most once per tenth of a second of game time, through the
/// Android vibrator service reached over the Java bridge. The vibrator is looked up once per run;
/// without an activity or a vibrator, or when a vibrate call fails, vibration switches itself off
/// (<see cref="enabled"/> = false) without a log. Main thread only.
/// </summary>
public static class VibrateManager
{
    /// <summary>Vibration allowed. The game logic reads and writes it; the service clears it when
    /// the vibrator is missing or fails.</summary>
    public static bool enabled = true;

    /// <summary>The pattern of a short vibration, in milliseconds: wait 0, vibrate 40.</summary>
    static readonly long[] _short = [0, 40];

    /// <summary>The least game time, in seconds, between two short vibrations.</summary>
    static float vibrateInterval = 0.1f;

    /// <summary>Game time, in seconds, of the last short vibration that was let through.</summary>
    static float lastVibrateTime;

    /// <summary>True until the vibrator has been looked up.</summary>
    static bool isCheck = true;

    /// <summary>The Android vibrator service, once found.</summary>
    static IJavaObject? vibrator;

    /// <summary>A short vibration, unless the last one let through is less than 0.1 s of game
    /// time ago (the count starts at 0, so nothing vibrates in the first 0.1 s).</summary>
    public static void Short()
    {
        float t = (float)Time.GameTime;
        if (t - lastVibrateTime >= vibrateInterval)
        {
            lastVibrateTime = t;
            Run(_short);
        }
    }

    /// <summary>Plays <paramref name="par"/> (milliseconds: wait, vibrate, wait, ...) once.</summary>
    static void Run(long[] par)
    {
        if (!enabled) return;
        if (isCheck)
        {
            isCheck = false;
            vibrator = LookUpVibrator();
        }
        if (vibrator == null)
        {
            enabled = false;
            return;
        }
        try
        {
            vibrator.Call("vibrate", par, -1);
        }
        catch (JavaBridgeException)
        {
            enabled = false;
        }
    }

    /// <summary>The activity's "vibrator" system service; null without an activity, when the
    /// service is missing, or when asking for it fails.</summary>
    static IJavaObject? LookUpVibrator()
    {
        var activity = AndroidUtils.currentActivity;
        if (activity == null) return null;
        try
        {
            return activity.Call("getSystemService", "vibrator") as IJavaObject;
        }
        catch (JavaBridgeException)
        {
            return null;
        }
    }

    /// <summary>Back to the first-use state (tests, and a second boot in one process).</summary>
    internal static void ResetState()
    {
        enabled = true;
        vibrateInterval = 0.1f;
        lastVibrateTime = 0;
        isCheck = true;
        vibrator = null;
    }
}
