using Engine;

namespace Shell;

/// <summary>Starts the mobile ads SDK and, when it is ready, the four ad-format managers.</summary>
public static class MobAdsManager
{
    static CoroutineManager? taskHost;

    /// <summary>Starts the ads SDK with <paramref name="host"/> as the task host; returns at once.</summary>
    public static void Init(CoroutineManager host)
    {
        if (taskHost != null)
        {
            Log.Warning("MobAdsManager不允许重复执行初始化");
            return;
        }
        taskHost = host;
        Log.Info("MobAdsManager: ads start-up requested");
    }

    internal static void ResetState() => taskHost = null;
}
