namespace Shell;

/// <summary>Resets the static state of every shell subsystem, so that one process can boot the
/// shell more than once (tests, and the player's in-process end-to-end runs).</summary>
public static class ShellState
{
    public static void ResetAll()
    {
        Main.ResetState();
        Loading.ResetState();
        CoroutineManager.ResetState();
        ResManager.ResetState();
        TimeManager.ResetState();
        VibrateManager.ResetState();
        MobAdsManager.ResetState();
        RewardedAdManager.ResetState();
        InterstitialAdManager.ResetState();
        BannerAdManager.ResetState();
        AppOpenAdManager.ResetState();
        ADCountManager.ResetState();
        ScriptRuntimeManager.ResetState();
        AndroidUtils.ResetState();
        CommonUtil.ResetState();
        AssetTypes.ResetReported();
    }
}
