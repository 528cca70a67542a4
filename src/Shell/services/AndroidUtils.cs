namespace Shell;

/// <summary>
/// The current Android activity, fetched once through the Java bridge and then kept for the run.
/// A failed fetch is not retried: every later read returns null.
/// </summary>
public static class AndroidUtils
{
    /// <summary>True until the activity has been fetched (or the fetch has failed).</summary>
    static bool isCheckCurrentActivity = true;

    static IJavaObject? _currentActivity;

    /// <summary>The player activity's static "currentActivity", or null when the bridge could not give it.</summary>
    public static IJavaObject? currentActivity
    {
        get
        {
            if (isCheckCurrentActivity)
            {
                isCheckCurrentActivity = false;
                _currentActivity = FetchActivity();
            }
            return _currentActivity;
        }
    }

    static IJavaObject? FetchActivity()
    {
        try
        {
            return PlatformServices.JavaBridge.GetClass(BuildSettings.PlayerActivityClass).GetStatic("currentActivity") as IJavaObject;
        }
        catch (Exception e) when (e is JavaBridgeException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Forgets the activity, so that the next read fetches it again (tests).</summary>
    internal static void ResetState()
    {
        isCheckCurrentActivity = true;
        _currentActivity = null;
    }
}
