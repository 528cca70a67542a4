using System.Collections;
using Engine;
using Engine.UI;
using Shell;

/// <summary>
/// The game's use of ads: the consent flow on the first start, the ad counters, a banner at the
/// bottom of the menu, an app-open ad when the app comes back from the background, an interstitial
/// between rounds and a rewarded ad to continue (the menu's Continue button). The privacy button
/// appears once the consent SDK says privacy options must be offered.
/// </summary>
public static class AdFlow
{
    /// <summary>Settings key: 1 once the consent flow has run on this install.</summary>
    public const string ConsentAskedKey = "GAME_CONSENT_ASKED";

    /// <summary>Seconds of game time per round; an interstitial follows every round.</summary>
    public const float RoundSeconds = 30f;

    public static int Round;
    public static int Continues;

    static Text status = null!;
    static GameObject privacyButton = null!;

    public static void Start()
    {
        ADCountManager.Init();
        if (Settings.GetInt(ConsentAskedKey, 0) != 1)
        {
            Settings.SetInt(ConsentAskedKey, 1);
            MobAdsManager.StartConsentRequest();
        }
        BuildMenu();
        BannerAdManager.Show(true);
        CoroutineManager.AddApplicationPauseHandler(OnPause);
        RewardedAdManager.onCloseEvent.AddListener(OnRewardedClosed);
        CoroutineManager.AddCoroutine(Rounds());
        CoroutineManager.AddCoroutine(WatchPrivacyOptions());
    }

    /// <summary>The menu's buttons, above the banner.</summary>
    static void BuildMenu()
    {
        var canvas = new GameObject("AdMenu", typeof(RectTransform), typeof(Canvas));
        canvas.GetComponent<Canvas>()!.sortingOrder = 10;
        var root = (RectTransform)canvas.transform;
        Button(root, "ContinueButton", "Continue (watch an ad)", new Vector2(0, 380), PlayRewarded);
        privacyButton = Button(root, "PrivacyButton", "Privacy options", new Vector2(0, 470), ShowPrivacy).gameObject;
        privacyButton.SetActive(false);
        var rt = new GameObject("AdStatus", typeof(RectTransform), typeof(Text)).transform as RectTransform;
        rt!.SetParent(root, false);
        rt.anchoredPosition = new Vector2(0, -450);
        rt.sizeDelta = new Vector2(700, 44);
        status = rt.GetComponent<Text>()!;
        status.fontSize = 28;
        status.color = Color.white;
        status.alignment = Engine.Text.TextAlignment.MiddleCenter;
        status.raycastTarget = false;
    }

    static Button Button(RectTransform parent, string name, string caption, Vector2 position, Engine.UI.UIAction onClick)
    {
        var go = new GameObject(name, typeof(RectTransform), typeof(Image), typeof(Button));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.anchoredPosition = position;
        rt.sizeDelta = new Vector2(440, 76);
        var image = go.GetComponent<Image>()!;
        image.color = Color.FromBytes(255, 92, 160);
        var button = go.GetComponent<Button>()!;
        button.targetGraphic = image;
        button.onClick.AddListener(onClick);
        var label = new GameObject("Caption", typeof(RectTransform), typeof(Text));
        var lrt = (RectTransform)label.transform;
        lrt.SetParent(rt, false);
        lrt.anchorMin = Vector2.zero;
        lrt.anchorMax = Vector2.one;
        lrt.sizeDelta = Vector2.zero;
        var text = label.GetComponent<Text>()!;
        text.text = caption;
        text.fontSize = 30;
        text.color = Color.white;
        text.alignment = Engine.Text.TextAlignment.MiddleCenter;
        text.raycastTarget = false;
        return button;
    }

    /// <summary>A rewarded ad to continue the run.</summary>
    public static void PlayRewarded() => RewardedAdManager.Play(OnRewardedResult);

    static void OnRewardedResult(RewardedAdResult result)
    {
        Log.Info("AdFlow: rewarded ad result " + result);
        if (result == RewardedAdResult.FINISHED)
        {
            Continues++;
            ADCountManager.addAdCount(AdType.reward);
            status.text = "Continue! (" + Continues + ")";
        }
        else if (result == RewardedAdResult.NOT_READY) status.text = "No ad ready yet, try again soon";
        else if (result == RewardedAdResult.NOT_FINISHED) status.text = "Watch to the end to continue";
    }

    static void OnRewardedClosed() => Log.Info("AdFlow: rewarded ad closed");

    /// <summary>Rounds of <see cref="RoundSeconds"/>; an interstitial plays between them.</summary>
    static IEnumerator Rounds()
    {
        while (true)
        {
            yield return new WaitForSeconds(RoundSeconds);
            Round++;
            Log.Info("AdFlow: round " + Round + " over");
            InterstitialAdManager.Play(OnInterstitialResult);
        }
    }

    static void OnInterstitialResult(InterstitialAdResult result)
    {
        Log.Info("AdFlow: interstitial result " + result);
        if (result == InterstitialAdResult.FINISHED) ADCountManager.addAdCount(AdType.interstitial);
    }

    /// <summary>Back from the background: an app-open ad (held back after a rewarded or interstitial display).</summary>
    static void OnPause(object? paused)
    {
        if (paused is bool p && !p) AppOpenAdManager.Show();
    }

    static void ShowPrivacy() => MobAdsManager.ShowPrivacyOptionsForm(OnPrivacyDone);

    static void OnPrivacyDone() => Log.Info("AdFlow: privacy options form done");

    /// <summary>Shows the privacy button once the consent SDK says it is needed.</summary>
    static IEnumerator WatchPrivacyOptions()
    {
        while (!MobAdsManager.IsShowPrivacyOptions()) yield return new WaitForSeconds(1f);
        privacyButton.SetActive(true);
    }

    /// <summary>Puts the flow back to its first-use state (tests that boot the game twice).</summary>
    public static void ResetState()
    {
        Round = 0;
        Continues = 0;
    }
}
