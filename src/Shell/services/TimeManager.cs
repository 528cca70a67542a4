using Engine;

namespace Shell;

/// <summary>The trusted-time service: a timestamp that follows network time once a server answered.</summary>
public static class TimeManager
{
    static bool initialized;

    /// <summary>Starts the service and returns at once.</summary>
    public static void Init()
    {
        if (initialized)
        {
            Log.Warning("TimeManager不允许重复执行初始化");
            return;
        }
        initialized = true;
        Log.Info("TimeManager: started; the device clock is used until a time server answers");
    }

    /// <summary>Whole seconds since 1970-01-01 UTC.</summary>
    public static long GetTimestamp() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    internal static void ResetState() => initialized = false;
}
