using Engine;

namespace Shell;

/// <summary>
/// Starts the mobile ads SDK once per run and, when it reports ready, the four ad-format managers.
/// Ads do not wait for consent: the boot controller calls <see cref="Init"/> at start-up, and the
/// consent flow runs only when the game logic asks for it, ending, whatever its outcome, by making
/// sure the SDK has been started. Also shows the privacy-options form on request.
/// </summary>
public static class MobAdsManager
{
    /// <summary>Set once the SDK reported ready and the four managers were started; never cleared.</summary>
    static bool isInitalezedAds;

    static CoroutineManager? taskHost;

    /// <summary>Stores the task host (handed on to the four managers) and starts the ads SDK.</summary>
    public static void Init(CoroutineManager host)
    {
        Log.Info("MobAdsManager.Init");
        taskHost = host;
        initializedMobAds();
    }

    /// <summary>Asks the SDK to start unless ads already run. The flag is set only when the SDK
    /// completes, so a call before that asks again; a second completion only makes the managers
    /// warn about a repeated start.</summary>
    internal static void initializedMobAds()
    {
        if (isInitalezedAds) return;
        PlatformServices.MobileAds.Initialize(_ =>
        {
            var host = taskHost!;
            RewardedAdManager.Init(host, MainDefine.mobadsRewardedAdId);
            InterstitialAdManager.Init(host, MainDefine.mobadsInterstitialAdId);
            BannerAdManager.Init(host, MainDefine.mobadsBannerAdId);
            AppOpenAdManager.Init(host, MainDefine.mobadsAppOpenAdId);
            isInitalezedAds = true;
        });
    }

    // ----- Consent --------------------------------------------------------------------------------

    /// <summary>Updates the consent information and shows the consent form when one is needed; the
    /// ads SDK is started in every outcome. The can-request-ads answer is only logged.</summary>
    public static void StartConsentRequest()
    {
        var consent = PlatformServices.Consent;
        var request = new ConsentRequestParameters();
        Log.Info("1>StartConsentRequest>" + consent.CanRequestAds());
        consent.Update(request, updateError =>
        {
            if (updateError != null)
            {
                initializedMobAds();
                Log.Info("consentError>" + updateError);
                return;
            }
            Log.Info("2>ConsentInformation.Update>" + consent.CanRequestAds());
            consent.LoadAndShowConsentFormIfRequired(formError =>
            {
                Log.Info("3>LoadAndShowConsentFormIfRequired>" + consent.CanRequestAds());
                initializedMobAds();
                if (formError != null) Log.Info("formError>" + formError);
            });
        });
    }

    /// <summary>Shows the privacy-options form; <paramref name="callback"/>, when not null, runs once
    /// the form is done (dismissed or failed).</summary>
    public static void ShowPrivacyOptionsForm(Action? callback)
    {
        var consent = PlatformServices.Consent;
        Log.Info("before>" + consent.PrivacyOptionsRequirementStatus);
        consent.ShowPrivacyOptionsForm(error =>
        {
            if (error != null) Log.Error("Error showing privacy options form with error: " + error.Message);
            Log.Info("after>" + consent.PrivacyOptionsRequirementStatus);
            callback?.Invoke();
        });
    }

    /// <summary>True exactly when the privacy-options form is required.</summary>
    public static bool IsShowPrivacyOptions() => PrivacyOptionsRequirementStatus == PrivacyOptionsRequirementStatus.Required;

    public static PrivacyOptionsRequirementStatus PrivacyOptionsRequirementStatus => PlatformServices.Consent.PrivacyOptionsRequirementStatus;

    /// <summary>Forgets the consent information; ads that run go on running.</summary>
    public static void ResetConsent() => PlatformServices.Consent.Reset();

    // Read-only views for tests.
    internal static bool IsInitializedAds => isInitalezedAds;
    internal static CoroutineManager? TaskHost => taskHost;

    internal static void ResetState()
    {
        isInitalezedAds = false;
        taskHost = null;
    }
}
